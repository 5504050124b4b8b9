/*
 * Creates the panel's nodes and dresses them in art. The constructor runs BuildBody, BuildTabs and
 * BuildPages, whose buttons start transparent and are listed in _art. Tick later calls Build once
 * a UI pack is present, filling _icons for ShowPage and the animation, and calls ShowArt after
 * each tab change to give the listed buttons a sprite or a plain box.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>The panel's pieces in art units, the emotion grid and the "talkact/" art with its plain-box fallback.</summary>
public sealed partial class TalkActPanel
{
    /// <summary>What the help button writes on the status line.</summary>
    public const string HelpText = "Pick an emotion to add it to your line; it shows animated in the chat log. Last and Next turn the page.";

    /// <summary>The couple-actions page.</summary>
    public const string CoupleText = "Couple actions (embrace, hold hands, walk or ride together, kisses) need the other player's consent and aren't on this server yet.";

    private static readonly Vector4 BodyColor = new(0.05f, 0.07f, 0.06f, 0.92f);
    private static readonly Vector4 BoxColor = new(0.20f, 0.25f, 0.30f, 0.90f);

    /// <summary>A rectangle w by h whose top-left corner stands x right of and y below the parent's top-left corner.</summary>
    private static RectNode At(string name, Node parent, float x, float y, float w, float h) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y - h), new Vector2(x + w, -y));

    private Image BuildBody()
    {
        var body = At("Body", _panel, 0, Tabs, W, H - Tabs).Add<Image>();
        body.Color = BodyColor;
        return body;
    }

    private void BuildTabs()
    {
        for (var i = 0; i < TabKeys.Count; i++)
        {
            // A for loop shares one variable among its closures. Without this copy every tap would
            // read the final 3, which ShowTab clamps to the last tab.
            var tab = i;
            // Tabs are 64 wide but stand 62 apart, so neighbours overlap by 2 units.
            Button(_panel, 62 * i, 0, 64, 24, TabKeys[i], () => ShowTab(tab), 0);
        }
    }

    private void BuildPages()
    {
        for (var i = 0; i < _pages.Length; i++)
        {
            _pages[i] = At(TabKeys[i] + "Page", _panel, 0, Tabs, W, H - Tabs);
            // The initial _tab is 1, so the emotion page is the one left active.
            _pages[i].SetActive(i == _tab);
        }

        for (var j = 0; j < Acts.Count; j++)
        {
            var code = Acts[j].Code;
            // Five to a row, 43 apart across and 48 down: act 6 falls in column 1, row 1, at x 51
            // and y 70. The pad of 2 widens the tap area to 39 by 39 around art of 35 by 35.
            Button(_pages[0], ((j % 5) * 43) + 8, ((j / 5) * 48) + 22, 35, 35, "a" + j.ToString(CultureInfo.InvariantCulture), () =>
            {
                Hide();
                _act(code);
            }, 2);
        }

        Button(_pages[1], 22, 129, 46, 24, "help", () => _say(HelpText), 0);
        Button(_pages[1], 70, 129, 46, 24, "last", () => Turn(-1), 0);
        Button(_pages[1], 115, 129, 46, 24, "next", () => Turn(1), 0);

        var note = UiKit.Label(At("Note", _pages[2], 12, 14, 202, 120), CoupleText, 11, TextAnchor.MiddleCenter, new Vector4(0.90f, 0.84f, 0.66f, 1));
        note.TapTarget = false;
        var outline = note.Node.Add<Outline>();
        outline.EffectColor = new Vector4(0, 0, 0, 0.9f);
    }

    /// <summary>
    /// A transparent tappable rectangle named after its key, grown by <paramref name="pad"/> on every side,
    /// holding the "Art" image inset by the pad; a tap plays the click and runs <paramref name="onClick"/>.
    /// </summary>
    private Button Button(RectNode parent, float x, float y, float w, float h, string key, Action onClick, float pad)
    {
        var rt = At(key, parent, x - pad, y - pad, w + (2 * pad), h + (2 * pad));
        // The transparent outer image takes the taps, while the inner art is the button's target
        // graphic and shows its pressed state.
        rt.Add<Image>().Color = Vector4.Zero;
        var artRect = UiKit.Rect("Art", rt, Vector2.Zero, Vector2.One, new Vector2(pad, pad), new Vector2(-pad, -pad));
        var art = artRect.Add<Image>();
        art.Color = Vector4.Zero;
        art.TapTarget = false;
        var button = rt.Add<Button>();
        button.TargetGraphic = art;
        button.Colors = UiKitDefaults.Tints;
        button.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            onClick();
        });
        // ShowArt finds buttons through this list alone; one left out would stay transparent.
        _art.Add((art, key));
        return button;
    }

    /// <summary>The emotion cells: a code's cell depends only on the code, so missing art leaves a gap.</summary>
    private void Build()
    {
        // Set before the loop, so the grid is built once and emotions without art are not tried
        // again.
        _built = true;
        for (var i = 0; i < ChatEmotions.Count; i++)
        {
            var texture = ChatEmotions.Art(i);
            if (texture == null)
            {
                continue;
            }

            var code = i;
            // Code 57 becomes k 9, which is column 1, row 1, at x 27 and y 28; ShowPage puts it on
            // page 1, since 57 / 48 is 1.
            var k = i % PerPage;
            var cell = At("Emotion" + i.ToString(CultureInfo.InvariantCulture), _pages[1], (k % Columns * 28) - 1, (k / Columns * 20) + 8, 28, 20);
            cell.Add<Image>().Color = Vector4.Zero;
            var button = cell.Add<Button>();
            button.Transition = Transition.None;
            button.OnClick.AddListener(() => Pick(code));
            // The middle five sevenths of a cell 28 wide make the icon 20 by 20, a square.
            var icon = UiKit.Rect("Icon", cell, new Vector2(1f / 7, 0), new Vector2(6f / 7, 1)).Add<RawImage>();
            icon.Texture = texture;
            icon.TapTarget = false;
            _icons.Add((icon, code));
        }

        // Cells of both pages share one parent and overlap, so those off the current page must be
        // hidden now.
        ShowPage();
    }

    private void ShowArt(UiPack pack)
    {
        var frame = pack.Ui("talkact/frame");
        _frame.Sprite = frame != null ? SpriteOf(frame) : null;
        if (frame != null)
        {
            // White leaves the frame's own colours untinted. Without a frame the colour is not
            // changed, so BodyColor remains from construction.
            _frame.Color = Vector4.One;
        }

        foreach (var (image, key) in _art)
        {
            var tab = IndexOfTab(key);
            // Only the current tab asks for the "sel" art: with _tab at 1 that is
            // "talkact/phizsel". Other buttons give -1, which never matches because _tab is held
            // to 0..2.
            var texture = pack.Ui("talkact/" + (tab == _tab ? key + "sel" : key));
            // The list holds the inner "Art" image, and the Button sits on its parent.
            var button = image.Node.Parent!.Get<Button>()!;
            if (texture == null)
            {
                // A plain box has no pressed sprite, so the button goes back to tinting and the
                // click art is skipped.
                image.Sprite = null;
                image.Color = BoxColor;
                button.Transition = Transition.ColorTint;
                continue;
            }

            image.Sprite = SpriteOf(texture);
            image.Color = Vector4.One;
            // Tabs show their state through the "sel" art, so only other buttons look for click
            // art; if it is missing, their transition stays as it was.
            if (tab < 0 && pack.Ui("talkact/" + key + "click") is { } pressed)
            {
                button.Transition = Transition.SpriteSwap;
                button.SpriteState = new SpriteState(null, SpriteOf(pressed), null, null);
            }
        }
    }

    /// <summary>
    /// Returns -1 for a key that is not a tab, which ShowArt uses to tell the two kinds of button
    /// apart.
    /// </summary>
    private static int IndexOfTab(string key)
    {
        for (var i = 0; i < TabKeys.Count; i++)
        {
            if (TabKeys[i] == key)
            {
                return i;
            }
        }

        return -1;
    }
}
