using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The optional framed art "theme-frame-v1" around a window panel. The component keeps its
/// object the last child of its parent, so the frame stays above anything added beside it.
/// <see cref="Skin"/> builds the backdrop of every window panel.
/// </summary>
public sealed class ThemeFrame : Component
{
    /// <summary>How far the frame art reaches beyond the skin on every side.</summary>
    public const float Overhang = 12;

    /// <summary>Nine-slice border of the frame art, in pixels.</summary>
    public const float Border = 300;

    /// <summary>Pixels per unit of the frame art.</summary>
    public const float Scale = 200;

    /// <summary>The name of the frame art.</summary>
    public const string ArtName = "theme-frame-v1";

    /// <summary>
    /// "Skin": the backdrop of a window, 28 units beyond it on every side and drawn beneath
    /// everything else in it, in <paramref name="bg"/> or <see cref="UiKit.Panel"/>, with its
    /// surface shading and, when the art exists, the frame. Returns the skin.
    /// </summary>
    public static RectNode Skin(RectNode window, Vector4? bg = null)
    {
        var skin = UiKit.Rect("Skin", window, Vector2.Zero, Vector2.One, new Vector2(-28, -28), new Vector2(28, 28));
        skin.SetAsFirstSibling();
        skin.Add<Image>().Color = bg ?? UiKit.Panel;
        skin.Add<ThemeSurface>();
        Add(skin);
        return skin;
    }

    /// <summary>
    /// "ThemeFrame" over <paramref name="window"/>, reaching 12 units beyond it: the frame art
    /// nine-sliced, not taking taps. Nothing (null) when the art is missing.
    /// </summary>
    public static RectNode? Add(RectNode window)
    {
        var sprite = UiKit.ThemeSprite(ArtName, Border, Scale);
        if (sprite == null)
        {
            return null;
        }

        var frame = UiKit.Rect("ThemeFrame", window, Vector2.Zero, Vector2.One, new Vector2(-Overhang, -Overhang), new Vector2(Overhang, Overhang));
        var image = frame.Add<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.TapTarget = false;
        frame.Add<ThemeFrame>();
        return frame;
    }

    protected override void OnLateUpdate()
    {
        var parent = Node.Parent;
        if (parent != null && parent.Children[^1] != Node)
        {
            Node.SetAsLastSibling();
        }
    }
}
