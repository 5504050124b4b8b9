using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>Layout and text builders, canvases and the safe area.</summary>
public static partial class UiKit
{
    /// <summary>The name of the one pointer-event object of a scene.</summary>
    public const string EventSystemName = "EventSystem";

    /// <summary>
    /// A new rectangle called <paramref name="name"/> under <paramref name="parent"/> (a top-level
    /// one on the current stage when parent is null), with the given anchors and offsets.
    /// Every builder but <see cref="CreateCanvas"/> makes its objects here.
    /// </summary>
    public static RectNode Rect(string name, Node? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var rt = new RectNode(name, parent);
        rt.Place(anchorMin, anchorMax, offsetMin, offsetMax);
        return rt;
    }

    /// <summary>A child filling its parent; with <paramref name="bg"/>, an image of that colour on it.</summary>
    public static RectNode Stretch(string name, Node? parent, Vector4? bg = null)
    {
        var rt = Rect(name, parent, Vector2.Zero, Vector2.One);
        if (bg is { } c)
        {
            rt.Add<Image>().Color = c;
        }

        return rt;
    }

    /// <summary>
    /// "Row": a full-width strip <paramref name="height"/> high whose top edge lies
    /// <paramref name="y"/> below the parent's top, keeping <paramref name="margin"/> free at both sides.
    /// </summary>
    public static RectNode Row(Node? parent, float y, float height, float margin = 40)
    {
        var rt = Rect("Row", parent, new Vector2(0, 1), new Vector2(1, 1));
        rt.Pivot = new Vector2(0.5f, 1);
        rt.Size = new Vector2(-2 * margin, height);
        rt.AnchoredPosition = new Vector2(0, -y);
        return rt;
    }

    /// <summary>
    /// "Label": a stretched text widget in the toolkit font, wrapping horizontally and free to run
    /// past the bottom, rich text on, white unless <paramref name="color"/> is given. It takes taps
    /// until a caller turns <see cref="Graphic.TapTarget"/> off.
    /// </summary>
    public static Text Label(Node? parent, string text, int size = 32, TextAnchor anchor = TextAnchor.MiddleLeft, Vector4? color = null)
    {
        var rt = Stretch("Label", parent);
        var t = rt.Add<Text>();
        t.Family = Font;
        t.Value = text;
        t.FontSize = size;
        t.Alignment = anchor;
        t.Color = color ?? Vector4.One;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.RichText = true;
        return t;
    }

    /// <summary>
    /// A 28-unit-high caption named after its text, its top <paramref name="y"/> below the parent's
    /// top and its left edge <paramref name="x"/> from the parent's left, <paramref name="width"/> wide:
    /// bold size 20 in <see cref="Accent"/>, not taking taps.
    /// </summary>
    public static Text Caption(Node? parent, string text, float x, float y, float width)
    {
        var rt = Rect(text, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -28 - y), new Vector2(x + width, -y));
        var t = Label(rt, text, 20, TextAnchor.MiddleLeft, Accent);
        t.Bold = true;
        t.TapTarget = false;
        return t;
    }

    /// <summary>
    /// The header of a window inside <paramref name="root"/>: "WindowHeader" band with its
    /// "HeaderRidge", the "Title" and the "WindowSubtitle". Returns the title's text widget.
    /// </summary>
    public static Text Heading(RectNode root, string title, string description)
    {
        var band = Rect("WindowHeader", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(14, -66), new Vector2(-14, -14));
        var bandImage = band.Add<Image>();
        bandImage.Color = Band;
        bandImage.TapTarget = false;

        var ridge = Rect("HeaderRidge", band, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 2));
        var ridgeImage = ridge.Add<Image>();
        ridgeImage.Color = new Vector4(1, 0.45f, 0.4f, 0.35f);
        ridgeImage.TapTarget = false;

        var titleRect = Rect("Title", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(100, -66), new Vector2(-100, -14));
        var t = Label(titleRect, title, 32, TextAnchor.MiddleCenter, Vector4.One);
        t.Bold = true;
        t.TapTarget = false;
        var shadow = t.Node.Add<Shadow>();
        shadow.EffectColor = UiKitDefaults.ShadowColor;
        shadow.Distance = new Vector2(1, -1.5f);

        var sub = Rect("WindowSubtitle", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, -100), new Vector2(-30, -70));
        Label(sub, description, 20, TextAnchor.MiddleCenter, Muted).TapTarget = false;
        return t;
    }

    /// <summary>Replaces the text of the window's "WindowSubtitle" (a direct child of root); nothing without one.</summary>
    public static void Description(RectNode root, string text)
    {
        var label = root.FindChild("WindowSubtitle")?.FindComponent<Text>();
        if (label != null)
        {
            label.Value = text;
        }
    }

    /// <summary>
    /// A sunken surface on <paramref name="at"/>: its image (reused when it has one) in
    /// <see cref="Inset"/>, shaded and bordered by a <see cref="ThemeSurface"/> when framed.
    /// </summary>
    public static Image Surface(RectNode at, bool framed = true)
    {
        var image = at.Get<Image>() ?? at.Add<Image>();
        image.Color = Inset;
        if (framed && at.Get<ThemeSurface>() == null)
        {
            at.Add<ThemeSurface>();
        }

        return image;
    }

    /// <summary>
    /// A disc called <paramref name="name"/>: both anchors at <paramref name="anchor"/>, centred at
    /// <paramref name="centre"/>, <paramref name="diameter"/> across, showing <see cref="Circle"/> in <paramref name="color"/>.
    /// </summary>
    public static Image Disc(string name, Node? parent, Vector2 anchor, Vector2 centre, float diameter, Vector4 color)
    {
        var rt = Rect(name, parent, anchor, anchor);
        rt.Size = new Vector2(diameter, diameter);
        rt.AnchoredPosition = centre;
        var image = rt.Add<Image>();
        image.Sprite = Circle;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// A top-level screen-space canvas drawn through <paramref name="camera"/> at
    /// <paramref name="planeDistance"/>, scaled by the expand rule on the 1920 x 1080 reference and
    /// taking taps. The first canvas of a scene also makes its "EventSystem" object; the drag
    /// threshold of the stage's pointer events is max(10, round(dpi x 0.16)).
    /// The caller sets the sorting order.
    /// </summary>
    public static Canvas CreateCanvas(string name, Camera camera, float planeDistance)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var stage = camera.Stage;
        var canvas = new Canvas(name, stage, camera, planeDistance).ScaleWithScreen(1920, 1080);
        canvas.TakesTaps = true;
        if (stage.FindRoot(EventSystemName) == null)
        {
            _ = new Node(EventSystemName, stage);
        }

        return canvas;
    }

    /// <summary>"SafeArea": a stretched child of the canvas kept inside the screen's safe area.</summary>
    public static RectNode SafeArea(Canvas canvas)
    {
        var rt = Stretch("SafeArea", canvas);
        rt.Add<SafeAreaFitter>();
        return rt;
    }
}
