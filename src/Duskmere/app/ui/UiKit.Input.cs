using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The single-line text input and the scrolling text body.</summary>
public static partial class UiKit
{
    /// <summary>Fill of a text input's box.</summary>
    public static readonly Vector4 InputFill = new(0.045f, 0.045f, 0.052f, 1);

    /// <summary>
    /// A single-line text input on a stretched child "Input": a shaded box, the text (rich text off)
    /// and the placeholder, both inset 16 units left and right and 4 above and below. Password
    /// inputs mask every character. The returned field also takes a character limit
    /// (<see cref="InputField.CharacterLimit"/>) and the integer content type
    /// (<see cref="ContentType.IntegerNumber"/>).
    /// </summary>
    public static InputField Input(Node? parent, string placeholder, bool password = false, string value = "")
    {
        var box = Stretch("Input", parent);
        var image = box.Add<Image>();
        image.Color = InputFill;
        box.Add<ThemeSurface>();
        var field = box.Add<InputField>();

        var text = Label(box, string.Empty, 32, TextAnchor.MiddleLeft, Vector4.One);
        var textRect = (RectNode)text.Node;
        textRect.OffsetMin = new Vector2(16, 4);
        textRect.OffsetMax = new Vector2(-16, -4);
        text.RichText = false;

        var hint = Label(box, placeholder, 32, TextAnchor.MiddleLeft, Muted);
        var hintRect = (RectNode)hint.Node;
        hintRect.OffsetMin = new Vector2(16, 4);
        hintRect.OffsetMax = new Vector2(-16, -4);

        field.TargetGraphic = image;
        field.Colors = UiKitDefaults.Tints;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.MaskCharacter = UiKitDefaults.MaskCharacter;
        field.ContentType = password ? ContentType.Password : ContentType.Standard;
        field.Value = value ?? string.Empty;
        return field;
    }

    /// <summary>
    /// Turns <paramref name="box"/> into a vertically scrolling text body: a masked "Viewport"
    /// (20 units in from the sides and bottom, <paramref name="top"/> from the top) holding a
    /// size-26 label whose height follows its text. Returns the label; the caller sets its text.
    /// </summary>
    public static Text ScrollBody(RectNode box, float top = 64)
    {
        var viewport = Rect("Viewport", box, Vector2.Zero, Vector2.One, new Vector2(20, 20), new Vector2(-20, -top));
        viewport.Add<RectMask>();

        var label = Label(viewport, string.Empty, 26, TextAnchor.UpperLeft, Vector4.One);
        label.LineSpacing = 1.25f;
        var content = (RectNode)label.Node;
        content.Place(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1);
        content.Add<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var scroll = box.Add<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        return label;
    }
}
