using System.Numerics;
using Duskmere.Engine;
using TextWidget = Duskmere.Engine.Text;

namespace Duskmere.App;

/// <summary>The login screen's pills, text fields and spaced captions.</summary>
public static partial class WinterGate
{
    /// <summary>Tint of a pill's edge while the pointer is over it.</summary>
    public static readonly Vector4 PillHighlighted = new(1, 1, 1, 1);

    /// <summary>Tint of a pill's edge while it is held down.</summary>
    public static readonly Vector4 PillPressed = new(0.75f, 0.8f, 0.9f, 1);

    /// <summary>Tint of a pill's edge while it cannot be pressed.</summary>
    public static readonly Vector4 PillDisabled = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Selection highlight of a login text field.</summary>
    public static readonly Vector4 FieldSelection = new(0.43f, 0.70f, 0.93f, 0.45f);

    /// <summary>The fill colours, edge and caption colour of a pill style.</summary>
    public static (Vector4 Top, Vector4 Bottom, Vector4 Edge, Vector4 Caption) PillColours(Style style) => style switch
    {
        Style.Primary => (Hex("#ef5560"), Crimson2, new Vector4(1, 1, 1, 0.18f), Vector4.One),
        Style.Frost => (Hex("#8cc8f5"), Hex("#3f7fbf"), new Vector4(1, 1, 1, 0.25f), Hex("#04101e")),
        _ => (new Vector4(1, 1, 1, 0.05f), new Vector4(1, 1, 1, 0.02f), Line2, Text),
    };

    /// <summary>
    /// A login pill on <paramref name="at"/>: a rounded card in the style's gradient whose edge
    /// line takes the button's state tints, and a bold centred caption kept 18 units from both ends.
    /// A negative radius makes a full capsule of the rectangle's current height.
    /// </summary>
    public static Button Pill(RectNode at, string text, Action? onClick, int size, Style style, float radius = -1)
    {
        ArgumentNullException.ThrowIfNull(at);
        radius = PillRadius(radius, at.Height);
        var (top, bottom, edge, caption) = PillColours(style);
        Card(at, radius, top, bottom, edge, true);

        var button = at.Add<Button>();
        button.TargetGraphic = at.Get<Image>();
        button.Colors = UiKitDefaults.TintsWith(PillHighlighted, PillPressed, PillDisabled);
        button.OnClick.AddListener(() =>
        {
            GameAudio.Current?.Click();
            onClick?.Invoke();
        });

        var label = UiKit.Label(at, text, size, TextAnchor.MiddleCenter, caption);
        label.Bold = true;
        var rect = (RectNode)label.Node;
        rect.OffsetMin = new Vector2(18, 0);
        rect.OffsetMax = new Vector2(-18, 0);
        return button;
    }

    /// <summary>
    /// A login text field in <paramref name="at"/>: the toolkit's input with a thin rounded
    /// <see cref="Line2"/> border around a dark rounded fill instead of the theme surface.
    /// </summary>
    public static InputField Field(RectNode at, string placeholder, bool password, string value = "")
    {
        var field = UiKit.Input(at, placeholder, password, value);
        var input = (RectNode)field.Node;
        input.Get<ThemeSurface>()?.Remove();
        var border = input.Get<Image>()!;
        border.Color = Line2;
        Rounded(border, 12);

        var fillRect = UiKit.Rect("Fill", input, Vector2.Zero, Vector2.One, new Vector2(1.5f, 1.5f), new Vector2(-1.5f, -1.5f));
        fillRect.SetAsFirstSibling();
        var fill = fillRect.Add<Image>();
        Rounded(fill, 10.5f);
        fill.Color = Bg;
        fill.TapTarget = false;

        if (field.TextComponent != null)
        {
            field.TextComponent.Color = Text;
        }

        if (field.Placeholder != null)
        {
            field.Placeholder.Color = Dim;
        }

        field.SelectionColor = FieldSelection;
        return field;
    }

    /// <summary>
    /// A spaced caption with a rule in <paramref name="at"/>: a 30 by 2 line at the left edge and
    /// the spaced-out text 44 units in, bold, in <paramref name="color"/> or <see cref="Frost2"/>.
    /// </summary>
    public static TextWidget Eyebrow(RectNode at, string text, int size, Vector4? color = null)
    {
        var c = color ?? Frost2;
        var rule = UiKit.Rect("Rule", at, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        rule.Size = new Vector2(30, 2);
        rule.AnchoredPosition = new Vector2(15, 0);
        rule.Add<Image>().Color = c;

        var label = UiKit.Label(at, Spaced(text), size, TextAnchor.MiddleLeft, c);
        label.Bold = true;
        ((RectNode)label.Node).OffsetMin = new Vector2(44, 0);
        return label;
    }
}
