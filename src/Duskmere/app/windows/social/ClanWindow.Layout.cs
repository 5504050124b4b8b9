/*
 * Builds the clan window's nodes once, hidden, and offers the small setters that later change what
 * they show. The constructor calls Build, which creates the root first because the other
 * rectangles hang from it. Buttons are wired here to closures that look up their action when
 * pressed, so a redraw only swaps captions and delegates and never rebuilds a node. Redraw then
 * drives the page through Set, Bottom and ShowInput. Body and rows cover the same area, as do
 * entry box and hint, so only one of each pair should be active.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The clan window's look: a toolkit panel on the 1920 x 1080 reference canvas, offsets in canvas units from its edges.</summary>
public sealed partial class ClanWindow
{
    public const float Width = 1400;
    public const float Height = 900;

    /// <summary>
    /// Anchor y runs upward, with 1 at the top edge, so offsets that lie below the top edge are
    /// negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);

    private readonly Button[] _tabs = new Button[5];
    private readonly (RectNode Root, Text Text, Button A, Button B)[] _rows = new (RectNode, Text, Button, Button)[RowCount];
    /// <summary>
    /// Actions by position on the page, not by index in the tab's list; Redraw refills them, and
    /// null means a press does nothing.
    /// </summary>
    private readonly Action?[] _rowA = new Action?[RowCount];
    private readonly Action?[] _rowB = new Action?[RowCount];
    private RectNode _root = null!;
    private RectNode _bodyArea = null!;
    private Text _summary = null!;
    private Text _body = null!;
    private Text _pageLabel = null!;
    private Text _hint = null!;
    private Button _previous = null!;
    private Button _next = null!;
    private Button _bottom1 = null!;
    private Button _bottom2 = null!;
    private Button _bottom3 = null!;
    private InputField _input = null!;
    /// <summary>
    /// Read at press time by the bottom buttons, so Bottom can give a button new work without
    /// wiring it again.
    /// </summary>
    private Action? _do1;
    private Action? _do2;
    private Action? _do3;

    // A rectangle x0..x1 across and y0..y1 down from the panel's top-left corner.
    private static RectNode Top(string name, RectNode parent, float x0, float y0, float x1, float y1) =>
        UiKit.Rect(name, parent, TopLeft, TopLeft, new Vector2(x0, -y1), new Vector2(x1, -y0));

    private void Build(Node hud)
    {
        _root = UiKit.Box("Clan", hud, Width, Height);
        _root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(_root, "Clan", "Your clan, its members, allies and enemies");
        UiKit.RoundButton(_root, Vector2.One, new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);

        var summary = UiKit.Rect("Summary", _root, TopLeft, Vector2.One, new Vector2(30, -162), new Vector2(-30, -108));
        _summary = UiKit.Label(summary, string.Empty, 26, TextAnchor.MiddleLeft, UiKit.Accent);
        _summary.TapTarget = false;

        for (var i = 0; i < _tabs.Length; i++)
        {
            // A for loop has one variable for all its turns; without this copy every tab would
            // call ShowTab(5), which ShowTab rejects.
            var tab = i;
            var x = 30 + (215 * i);
            _tabs[i] = UiKit.Pill(Top("Tab" + TabNames[i], _root, x, 170, x + 200, 222), TabNames[i], () => ShowTab(tab), 22);
        }

        // Spans 235 to 757 below the top, exactly the stretch the eight rows fill, so Redraw has
        // to hide one to show the other.
        _bodyArea = UiKit.Rect("Body", _root, TopLeft, Vector2.One, new Vector2(30, -757), new Vector2(-30, -235));
        UiKit.Surface(_bodyArea);
        var bodyText = UiKit.Rect("Text", _bodyArea, Vector2.Zero, Vector2.One, new Vector2(22, 14), new Vector2(-22, -14));
        _body = UiKit.Label(bodyText, string.Empty, 25, TextAnchor.UpperLeft, Vector4.One);
        _body.LineSpacing = 1.15f;
        _body.TapTarget = false;

        for (var i = 0; i < RowCount; i++)
        {
            _rows[i] = BuildRow(i);
        }

        _previous = UiKit.Button(Top("Prev", _root, 30, 764, 150, 800), "<", () => Turn(-1), 22);
        _next = UiKit.Button(Top("Next", _root, Width - 150, 764, Width - 30, 800), ">", () => Turn(1), 22);
        _pageLabel = UiKit.Label(Top("Page", _root, 160, 764, Width - 160, 800), string.Empty, 20, TextAnchor.MiddleCenter, UiKit.Muted);
        _pageLabel.TapTarget = false;

        RectNode Strip(string name, float x0, float x1) => UiKit.Rect(name, _root, Vector2.Zero, Vector2.Zero, new Vector2(x0, 20), new Vector2(x1, 86));
        _input = UiKit.Input(Strip("Entry", 30, 560), string.Empty);
        _input.CharacterLimit = 250;
        _input.TextComponent!.FontSize = 24;
        ((Text)_input.Placeholder!).FontSize = 24;
        _input.Node.SetActive(false);
        // Lies on the same strip as the entry box, so Redraw activates it only while the box is
        // hidden.
        _hint = UiKit.Label(Strip("Hint", 30, 560), string.Empty, 21, TextAnchor.MiddleLeft, UiKit.Muted);
        _hint.TapTarget = false;
        _hint.Node.SetActive(false);
        _bottom1 = UiKit.Button(Strip("Bottom1", 580, 830), string.Empty, () => _do1?.Invoke(), 24, UiKit.Positive);
        _bottom2 = UiKit.Button(Strip("Bottom2", 845, 1095), string.Empty, () => _do2?.Invoke(), 24);
        _bottom3 = UiKit.Button(Strip("Bottom3", 1110, 1370), string.Empty, () => _do3?.Invoke(), 24, UiKit.Danger);

        _root.SetActive(false);
    }

    private (RectNode Root, Text Text, Button A, Button B) BuildRow(int i)
    {
        // Rows are 60 high with a gap of 6: row 0 spans 235 to 295 and row 7 spans 697 to 757,
        // just above the pager at 764. A larger RowCount would run into it.
        var top = 235 + (66 * i);
        var row = UiKit.Rect("Row" + i, _root, TopLeft, Vector2.One, new Vector2(30, -(top + 60)), new Vector2(-30, -top));
        UiKit.Surface(row);
        var textAt = UiKit.Rect("Text", row, Vector2.Zero, new Vector2(0.62f, 1), new Vector2(18, 0), Vector2.Zero);
        var text = UiKit.Label(textAt, string.Empty, 23, TextAnchor.MiddleLeft, Vector4.One);
        text.TapTarget = false;
        // The closure may capture i directly, since the parameter is a separate variable in each
        // call.
        var a = UiKit.Button(UiKit.Rect("A", row, new Vector2(0.62f, 0), new Vector2(0.81f, 1), new Vector2(6, 8), new Vector2(-4, -8)), string.Empty, () => _rowA[i]?.Invoke(), 22, UiKit.Positive);
        var b = UiKit.Button(UiKit.Rect("B", row, new Vector2(0.81f, 0), Vector2.One, new Vector2(4, 8), new Vector2(-8, -8)), string.Empty, () => _rowB[i]?.Invoke(), 22, UiKit.Danger);
        row.SetActive(false);
        return (row, text, a, b);
    }

    /// <summary>
    /// Shows or hides a button through its parent, the rectangle made for it alone. A null label
    /// hides it and leaves the old caption in place; an empty label would still show the button.
    /// </summary>
    private static void Set(Button button, string? label)
    {
        button.Node.Parent!.SetActive(label != null);
        if (label != null && button.Node.FindComponent<Text>() is { } caption)
        {
            caption.Value = label;
        }
    }

    /// <summary>
    /// Sets captions and actions together, so no button keeps the action of an earlier tab; passing
    /// all nulls empties the bar.
    /// </summary>
    private void Bottom(string? one, Action? doOne, string? two, Action? doTwo, string? three, Action? doThree)
    {
        Set(_bottom1, one);
        Set(_bottom2, two);
        Set(_bottom3, three);
        (_do1, _do2, _do3) = (doOne, doTwo, doThree);
    }

    /// <summary>
    /// Changes only the placeholder and the visibility, so text already typed survives a redraw.
    /// </summary>
    private void ShowInput(string placeholder)
    {
        ((Text)_input.Placeholder!).Value = placeholder;
        _input.Node.SetActive(true);
    }
}
