using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The look of the quest tracker and the quest dialog: warm gold and ivory on near-black plates, apart
/// from the toolkit's own palette, and four small builders on top of the toolkit.
/// </summary>
public static class QuestStyle
{
    public static readonly Vector4 Gold = Rgb(0xD6AD59, 255);
    public static readonly Vector4 Ink = Rgb(0x1E180A, 255);
    public static readonly Vector4 Plate = Rgb(0xCDBB93, 255);
    public static readonly Vector4 PlateEdge = Rgb(0xD2AA3C, 255);
    public static readonly Vector4 Band = Rgb(0x12141C, 252);
    public static readonly Vector4 Hud = Rgb(0x12141C, 200);
    public static readonly Vector4 Night = Rgb(0x0D0D14, 255);
    public static readonly Vector4 Line = Rgb(0xE8E3D8, 255);
    public static readonly Vector4 Ivory = Rgb(0xF3E2B8, 255);

    /// <summary>A plain image of <paramref name="colour"/> on the rectangle; with <paramref name="raycast"/> false taps pass through it.</summary>
    public static Image Fill(RectNode rect, Vector4 colour, bool raycast)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var image = rect.Add<Image>();
        image.Color = colour;
        image.TapTarget = raycast;
        return image;
    }

    /// <summary>
    /// A child of <paramref name="size"/> anchored at the point <paramref name="anchor"/> of the parent with
    /// its pivot at the same point, placed <paramref name="position"/> from it.
    /// </summary>
    public static RectNode Corner(string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UiKit.Rect(name, parent, anchor, anchor);
        rt.Pivot = anchor;
        rt.Size = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Makes the rectangle a button whose face is a tap-taking fill of <paramref name="colour"/>; a tap
    /// stamps the click sound (when a sound service exists), then runs <paramref name="onTap"/>.
    /// </summary>
    public static Button Press(RectNode rect, Vector4 colour, Action onTap)
    {
        ArgumentNullException.ThrowIfNull(onTap);
        var face = Fill(rect, colour, true);
        var button = rect.Add<Button>();
        button.TargetGraphic = face;
        button.Colors = UiKitDefaults.Tints;
        button.OnClick.AddListener(() =>
        {
            UiKit.Sounds?.Click();
            onTap();
        });
        return button;
    }

    /// <summary>A toolkit label in <paramref name="colour"/> that lets taps through to what lies below.</summary>
    public static Text Words(Node parent, string text, int size, TextAnchor alignment, Vector4 colour)
    {
        var label = UiKit.Label(parent, text, size, alignment, colour);
        label.TapTarget = false;
        return label;
    }

    private static Vector4 Rgb(int hex, int alpha) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, alpha / 255f);
}
