using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Builds the one look of every HUD button: a code-drawn face (or, for tall buttons with an emblem,
/// the theme's slot frame when it ships), an emblem from the UI pack's HUD icons or a drawn glyph,
/// and a gold caption. Also builds the large round attack button. Keeps no state.
/// </summary>
public static class HudButton
{
    /// <summary>Theme picture of the slot frame used by tall buttons.</summary>
    public const string SlotArt = "theme-slot-v1";

    /// <summary>Theme picture of the attack button's medallion.</summary>
    public const string AttackArt = "hud-winter-attack-v1";

    /// <summary>Smallest height that takes the slot frame.</summary>
    public const float SlotHeight = 100;

    /// <summary>Well colour of the slot frame.</summary>
    public static readonly Vector4 SlotWell = new(0.06f, 0.06f, 0.07f, 0.92f);

    /// <summary>Caption colour in slot mode.</summary>
    public static readonly Vector4 SlotCaption = new(0.95f, 0.95f, 0.97f, 1);

    /// <summary>Caption colour in face mode.</summary>
    public static readonly Vector4 FaceCaption = new(1.0f, 0.90f, 0.64f, 1);

    /// <summary>The colour states of every HUD button.</summary>
    public static ColorBlock Tints => new(
        Vector4.One,
        new Vector4(1, 0.92f, 0.72f, 1),
        new Vector4(0.55f, 0.62f, 0.60f, 1),
        Vector4.One,
        UiKitDefaults.Disabled,
        UiKitDefaults.ColorMultiplier,
        0.08f);

    /// <summary>
    /// A HUD button "Hud" + label under <paramref name="parent"/>, both anchors at
    /// <paramref name="anchor"/>, its centre at <paramref name="centre"/> from there. A tap runs
    /// <paramref name="click"/>. With a symbol it carries an emblem; a symbol and a height of 100 or
    /// more take the slot frame when the theme ships it. Returns the clickable widget.
    /// </summary>
    public static Button Create(RectNode parent, Vector2 anchor, Vector2 centre, Vector2 size, string label, Action? click, string? symbol = null, Vector4? tone = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        label ??= string.Empty;
        var rt = UiKit.Rect("Hud" + label, parent, anchor, anchor);
        rt.Size = size;
        rt.AnchoredPosition = centre;

        var face = rt.Add<HudButtonFace>();
        face.Tone = tone ?? HudButtonFace.DefaultTone;
        var button = rt.Add<Button>();
        button.TargetGraphic = face;
        button.Colors = Tints;
        button.OnClick.AddListener(() => click?.Invoke());

        var hasSymbol = !string.IsNullOrEmpty(symbol);
        var slot = hasSymbol && size.Y >= SlotHeight ? UiKit.ThemeSprite(SlotArt, 130, 100) : null;
        if (slot != null)
        {
            face.Enabled = false;
            var frameRect = UiKit.Rect("Frame", rt, Vector2.Zero, Vector2.One, new Vector2(2, 18), new Vector2(-2, 0));
            var frame = frameRect.Add<Image>();
            frame.Sprite = slot;
            frame.Type = ImageType.Sliced;
            frame.PixelsPerUnitMultiplier = 4;
            button.TargetGraphic = frame;
            var well = UiKit.Rect("Well", frameRect, Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8));
            well.Add<Image>().Color = SlotWell;
            well.SetAsFirstSibling();
            frameRect.SetAsFirstSibling();
        }

        if (hasSymbol)
        {
            Emblem(rt, size, symbol!, slot != null);
        }

        Caption(rt, size, label, hasSymbol, slot != null);
        return button;
    }

    /// <summary>
    /// The round attack button "WinterAttack" of the combat pad, 220 across, in crimson; with the
    /// shipped medallion art the rim and ring give way to the medallion and the caption sits on a
    /// rounded plate below it. Returns the clickable face.
    /// </summary>
    public static Button Attack(RectNode parent, Vector2 anchor, Vector2 centre, Action? click)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var button = UiKit.RoundButton(parent, anchor, centre, 220, "ATTACK", click, 28, WinterGate.Crimson2);
        var faceRect = (RectNode)button.Node;
        var rimNode = faceRect.Parent!;
        rimNode.Name = "WinterAttack";

        var art = UiKit.ThemeSprite(AttackArt);
        if (art == null)
        {
            return button;
        }

        var rim = rimNode.Get<Image>();
        if (rim != null)
        {
            rim.Enabled = false;
        }

        UiKit.HideRing(button);
        var face = faceRect.Get<Image>();
        if (face != null)
        {
            face.Color = Vector4.Zero;
        }

        var medallionRect = UiKit.Rect("Medallion", faceRect, Vector2.Zero, Vector2.One, new Vector2(-10, -10), new Vector2(10, 10));
        var medallion = medallionRect.Add<RawImage>();
        medallion.Texture = art.Texture;
        medallion.TapTarget = false;
        medallionRect.SetAsFirstSibling();
        button.TargetGraphic = medallion;
        button.Colors = button.Colors with { Pressed = new Vector4(0.75f, 0.85f, 1, 1) };

        var plate = UiKit.Rect("Plate", faceRect, new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        plate.Pivot = new Vector2(0.5f, 0);
        plate.Size = new Vector2(132, 38);
        plate.AnchoredPosition = new Vector2(0, 10);
        var plateImage = plate.Add<Image>();
        plateImage.Color = WinterGate.Crimson2;
        plateImage.TapTarget = false;
        WinterGate.Rounded(plateImage, 19);
        plate.Add<Outline>().EffectColor = WinterGate.Frost;

        var label = faceRect.FindChild("Label");
        if (label is RectNode labelRect && labelRect.Get<Text>() is { } text)
        {
            labelRect.SetParent(plate);
            labelRect.Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            text.FontSize = 24;
            text.Bold = true;
            text.Color = Vector4.One;
            text.Alignment = TextAnchor.MiddleCenter;
        }

        return button;
    }

    private static void Emblem(RectNode rt, Vector2 size, string symbol, bool slot)
    {
        var e = slot ? MathF.Min(size.X, size.Y - 18) * 0.58f : MathF.Min(size.X * 0.53f, size.Y * 0.52f);
        var emblem = UiKit.Rect("Emblem", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        emblem.Size = new Vector2(e, e);
        emblem.AnchoredPosition = new Vector2(0, slot ? 9 : 0.12f * size.Y);
        var image = emblem.Add<RawImage>();
        image.Color = UiKit.Accent;
        image.TapTarget = false;

        var glyph = UiKit.Stretch("Glyph", emblem).Add<HudButtonGlyph>();
        glyph.Symbol = symbol;
        glyph.Color = UiKit.Accent;
        glyph.TapTarget = false;

        var icon = emblem.Add<HudButtonIcon>();
        icon.Key = symbol;
        icon.Image = image;
        icon.Fallback = glyph;
        icon.Refresh();
    }

    private static void Caption(RectNode rt, Vector2 size, string label, bool hasSymbol, bool slot)
    {
        var text = slot ? label : label.ToUpper(CultureInfo.InvariantCulture);
        var fontSize = slot || label.Length < 8 ? 20 : 16;
        var caption = UiKit.Label(rt, text, fontSize, TextAnchor.MiddleCenter, slot ? SlotCaption : FaceCaption);
        caption.Bold = true;
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        caption.TapTarget = slot;
        var captionRect = (RectNode)caption.Node;
        if (slot)
        {
            captionRect.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(-16, -6), new Vector2(16, 18));
        }
        else
        {
            var top = hasSymbol ? -(0.67f * size.Y) : -5;
            captionRect.Place(Vector2.Zero, Vector2.One, new Vector2(4, 5), new Vector2(-4, top));
        }

        var shadow = captionRect.Add<Shadow>();
        shadow.EffectColor = UiKitDefaults.ShadowColor;
        shadow.Distance = new Vector2(1, -2);
    }
}
