using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>The whisper window's look: the two panels drawn from the UI pack's "chat/" art at a fixed scale.</summary>
public sealed partial class WhisperWindow
{
    /// <summary>Width of the whole window in canvas units.</summary>
    public const float WindowWidth = 1220.08f;

    /// <summary>Height of the whole window in canvas units.</summary>
    public const float WindowHeight = 638;

    /// <summary>
    /// Doubles as the left edge of the conversation panel, which takes the rest of WindowWidth.
    /// Widening the list therefore narrows that panel, while the controls inside it keep their own
    /// positions and sizes.
    /// </summary>
    private const float ListWidth = 183 * ListS;

    private static readonly Vector4 Cream = new(1, 0.93f, 0.78f, 1);
    private static readonly Vector4 ReplyFill = new(0.05f, 0.10f, 0.14f, 0.85f);
    private static readonly Vector2 TopLeft = new(0, 1);

    private readonly RectNode _root;
    private readonly (RectNode Row, Text Label)[] _rows;
    private readonly Text _name;
    private readonly Text _guild;
    private readonly Text _class;
    private readonly Text _level;
    private readonly Text _history;
    private readonly Image _face;
    private readonly Image _ownFace;
    private readonly InputField _reply;
    private readonly Button _friend;
    private readonly Button _details;
    /// <summary>
    /// Filled by Picture during Build and read by LoadArt. Stand is the caption to hide once the
    /// art arrives, null for pictures without one.
    /// </summary>
    private readonly List<(Image Picture, string Key, Text? Stand)> _art = [];
    private bool _artDone;

    /// <summary>A picture of the UI pack's chat art, or null when no pack is loaded or it lacks the entry.</summary>
    internal static Sprite? ChatSprite(string key) =>
        UiPack.Current?.Ui("chat/" + key) is { } texture ? Sprite.Whole(texture) : null;

    /// <summary>
    /// Turns an art rectangle measured down from the parent's top-left into offsets, where y grows
    /// upward, hence the negated y and the bottom edge at y + h. A portrait at 365, 77 with side 56
    /// runs from (365, -133) to (421, -77), each times the scale.
    /// </summary>
    private static RectNode At(string name, RectNode parent, float x, float y, float w, float h, float scale) =>
        UiKit.Rect(name, parent, TopLeft, TopLeft, new Vector2(x * scale, -(y + h) * scale), new Vector2((x + w) * scale, -y * scale));

    /// <summary>
    /// Rich text is off so that markup in a name is shown literally, and the label lets taps
    /// through to whatever lies under it.
    /// </summary>
    private static Text Plain(RectNode at, int size, TextAnchor anchor, Vector4 color)
    {
        var t = UiKit.Label(at, string.Empty, size, anchor, color);
        t.RichText = false;
        t.TapTarget = false;
        return t;
    }

    private static Image Face(string name, RectNode window, float x, float y)
    {
        var image = At(name, window, x, y, 56, 56, S).Add<Image>();
        image.TapTarget = false;
        image.Node.SetActive(false);
        return image;
    }

    private static void ShowFace(Image image, uint look)
    {
        // A look of 12340000 gives 1234, then 234, so "face/234" is fetched. Number 0 means no
        // portrait, and a missing texture hides the node too.
        var n = look / 10000 % 1000;
        var texture = n == 0 ? null : UiPack.Current?.Ui("face/" + n.ToString(CultureInfo.InvariantCulture));
        image.Node.SetActive(texture != null);
        // The comparison avoids making a new sprite when the same portrait is shown again.
        if (texture != null && image.Sprite?.Texture != texture)
        {
            image.Sprite = Sprite.Whole(texture);
        }
    }

    /// <summary>
    /// Returns the controls instead of storing them because readonly fields can only be assigned in
    /// the constructor. Five neighbouring results are all Text, so swapping two still compiles but
    /// sends words to the wrong label; keep the order here and at the caller in step.
    /// </summary>
    private (RectNode, (RectNode, Text)[], Text, Text, Text, Text, Text, Image, Image, InputField, Button, Button) Build(Node hud)
    {
        var top = new Vector2(0.5f, 1);
        var root = UiKit.Rect("Whisper", hud, top, top);
        root.Pivot = top;
        root.Size = new Vector2(WindowWidth, WindowHeight);
        root.AnchoredPosition = new Vector2(0, -8);

        var list = UiKit.Rect("List", root, TopLeft, TopLeft, new Vector2(0, -362 * ListS), new Vector2(ListWidth, 0));
        Picture(list, "list", UiKit.Panel);
        var title = UiKit.Rect("Title", list, TopLeft, Vector2.One, new Vector2(10 * ListS, -30 * ListS), new Vector2(-10 * ListS, -4 * ListS));
        Plain(title, 22, TextAnchor.MiddleCenter, UiKit.Accent).Value = "WHISPERS";
        var rows = new (RectNode, Text)[ListRows];
        for (var c = 0; c < ListRows; c++)
        {
            // Each row needs its own copy: the loop variable is shared by all the handlers and
            // would read ListRows by the time a tap arrives.
            var index = c;
            // Rows are 25 art pixels high with a gap of 1: row 0 spans 35 to 60 below the list's
            // top, row 1 spans 61 to 86.
            var row = UiKit.Rect("Row" + c.ToString(CultureInfo.InvariantCulture), list, TopLeft, Vector2.One, new Vector2(12 * ListS, -(60 + (26 * c)) * ListS), new Vector2(-12 * ListS, -(35 + (26 * c)) * ListS));
            row.Add<Image>().Color = Vector4.Zero;
            row.Add<Button>().OnClick.AddListener(() => OpenRow(index));
            var label = UiKit.Rect("Label", row, Vector2.Zero, Vector2.One, new Vector2(10, 0), Vector2.Zero);
            var text = Plain(label, 24, TextAnchor.MiddleLeft, Vector4.One);
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            row.SetActive(false);
            rows[c] = (row, text);
        }

        var window = UiKit.Rect("Window", root, TopLeft, TopLeft, new Vector2(ListWidth, -WindowHeight), new Vector2(WindowWidth, 0));
        Picture(window, "window", UiKit.Panel);
        var name = Plain(At("Name", window, 96, 14, 258, 20, S), 26, TextAnchor.MiddleCenter, UiKit.Accent);
        var guild = Plain(At("Guild", window, 22, 46, 146, 20, S), 20, TextAnchor.MiddleLeft, Cream);
        var nearby = Plain(At("Nearby", window, 181, 46, 146, 20, S), 20, TextAnchor.MiddleLeft, Cream);

        // The history sits at the bottom of its masked area and grows upward: the newest lines stay
        // in view and the oldest are cut off at the top.
        var area = At("History", window, 22, 76, 316, 108, S);
        area.Add<RectMask>();
        var history = UiKit.Label(UiKit.Stretch("Text", area), string.Empty, 22, TextAnchor.LowerLeft, Vector4.One);
        history.TapTarget = false;

        var face = Face("Face", window, 365, 77);
        Picture(At("Power", window, 346, 152, 90, 37, S), "power", UiKit.Inset).TapTarget = false;
        var level = Plain(At("Level", window, 352, 168, 78, 20, S), 20, TextAnchor.MiddleCenter, Vector4.One);
        var friend = ArtButton(At("Friend", window, 257, 189, 23, 23, S), "friend", "+", () => Act("friend"));
        var details = ArtButton(At("Details", window, 303, 194, 49, 13, S), "details", "Gear", () => Act("observe"));

        var reply = UiKit.Input(At("Reply", window, 20, 214, 320, 60, S), "Whisper...");
        reply.TargetGraphic!.Color = ReplyFill;
        reply.TextComponent!.FontSize = 28;
        ((Text)reply.Placeholder!).FontSize = 28;
        reply.OnEndEdit.AddListener(_ =>
        {
            // Editing can also end without Enter, for instance when the field loses focus; without
            // this test that would send the half-written reply.
            if (reply.EndedByEnter)
            {
                Send();
            }
        });

        var ownFace = Face("OwnFace", window, 365, 217);
        ArtButton(At("Send", window, 300, 290, 64, 22, S), "send", "Send", Send);
        ArtButton(At("Close", window, 373, 290, 64, 22, S), "close", "Close", () => Visible = false);

        // A clear 44 by 40 area takes the tap, since the visible cross is only 17 by 16 and
        // ignores taps itself.
        var corner = At("XHit", window, 400, 4, 44, 40, S);
        corner.Add<Image>().Color = Vector4.Zero;
        corner.Add<Button>().OnClick.AddListener(() => Visible = false);
        Picture(At("X", corner, 13, 13, 17, 16, S), "x", UiKit.Danger).TapTarget = false;

        root.SetActive(false);
        return (root, rows, name, guild, nearby, level, history, face, ownFace, reply, friend, details);
    }

    /// <summary>A picture showing the art <paramref name="key"/> once it is loaded, a flat <paramref name="stand"/> until then.</summary>
    private Image Picture(RectNode at, string key, Vector4 stand, Text? caption = null)
    {
        var image = at.Add<Image>();
        image.Color = stand;
        _art.Add((image, key, caption));
        return image;
    }

    /// <summary>
    /// A button drawn with the art <paramref name="key"/> that swaps to its "click" look while
    /// pressed and plays the UI click before its action; without art it shows a caption.
    /// </summary>
    private Button ArtButton(RectNode at, string key, string caption, Action action)
    {
        var stand = Plain(UiKit.Stretch("Caption", at), 18, TextAnchor.MiddleCenter, Vector4.One);
        stand.Value = caption;
        var image = Picture(at, key, UiKit.ButtonFill, stand);
        // Added before the button so that it sees the press first; the button's own transition is
        // turned off below, leaving the pressed look to this swap.
        at.Add<PressSwap>().Key = key;
        var button = at.Add<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.None;
        button.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            action();
        });
        return button;
    }

    /// <summary>Loads the chat art once, on the first showing after a UI pack is loaded.</summary>
    private void LoadArt()
    {
        if (_artDone || UiPack.Current == null)
        {
            return;
        }

        // Set only once a pack exists, so earlier calls can try again later. After that there is
        // no second pass: a key the pack lacks keeps its flat colour and caption.
        _artDone = true;
        foreach (var (picture, key, stand) in _art)
        {
            if (ChatSprite(key) is { } sprite)
            {
                picture.Sprite = sprite;
                picture.Color = new Vector4(1, 1, 1, picture.Color.W);
                stand?.Node.SetActive(false);
            }
        }
    }

    private void OpenRow(int row)
    {
        // Row numbers match positions in _talks, so a tap on a row beyond the last talk does
        // nothing.
        if (row < _talks.Count)
        {
            Open(_talks[row].Name);
        }
    }
}
