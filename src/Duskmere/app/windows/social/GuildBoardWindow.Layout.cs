/*
 * Builds the guild board's controls once and leaves them hidden, for the rest of the class to fill
 * and show. Build creates the panel first, since everything else hangs from it, then the tabs,
 * kind buttons, rows, page line and bottom strip. Row and bottom buttons are wired once to
 * handlers that look up the current action at each press, so a redraw only has to swap the stored
 * action. Positions are given as distances down from the top, which Top and BuildRow turn into
 * negative offsets because y grows upward.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The guild board's look: a toolkit window on the 1920 x 1080 reference canvas, offsets in canvas units from its top-left.</summary>
public sealed partial class GuildBoardWindow
{
    public const float Width = 1400;
    public const float Height = 900;

    /// <summary>
    /// Anchors are fractions of the parent, with y = 1 at its top edge.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 BottomLeft = Vector2.Zero;

    private readonly Button[] _tabs = new Button[4];
    private readonly Button[] _kinds = new Button[6];
    private readonly (RectNode Root, Text Text, Button A, Button B)[] _rows = new (RectNode, Text, Button, Button)[RowCount];
    /// <summary>
    /// This and the controls below stay null until Build has run, so nothing may touch them
    /// earlier.
    /// </summary>
    private RectNode _root = null!;
    private Text _summary = null!;
    private Text _pageLabel = null!;
    private Text _hint = null!;
    private Button _previous = null!;
    private Button _next = null!;
    private Button _bottom1 = null!;
    private Button _bottom2 = null!;
    private Button _bottom3 = null!;
    private InputField _input = null!;

    // A rectangle x0..x1 across and y0..y1 down from the panel's top-left corner.
    private static RectNode Top(string name, RectNode parent, float x0, float y0, float x1, float y1) =>
        UiKit.Rect(name, parent, TopLeft, TopLeft, new Vector2(x0, -y1), new Vector2(x1, -y0));

    private void Build(Node hud)
    {
        _root = UiKit.Box("GuildBoard", hud, Width, Height);
        _root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(_root, "Guild", "Members, donation ranks, recruitment and the arsenal");
        UiKit.RoundButton(_root, Vector2.One, new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);

        // Anchored to both top corners, so it spans the panel's width less 30 on each side, from
        // 108 to 162 down.
        var summary = UiKit.Rect("Summary", _root, TopLeft, Vector2.One, new Vector2(30, -162), new Vector2(-30, -108));
        _summary = UiKit.Label(summary, string.Empty, 24, TextAnchor.MiddleLeft, UiKit.Accent);
        _summary.TapTarget = false;

        for (var i = 0; i < _tabs.Length; i++)
        {
            // The loop variable is shared by all handlers, so without this copy every tab would
            // call Show(4).
            var tab = i;
            // Tabs are 200 wide with gaps of 15; the last runs from 675 to 875, just short of the
            // kind buttons at 890.
            var x = 30 + (215 * i);
            _tabs[i] = UiKit.Pill(Top("Tab" + TabNames[i], _root, x, 170, x + 200, 222), TabNames[i], () => Show(tab), 22);
        }

        for (var i = 0; i < _kinds.Length; i++)
        {
            // KindsShown maps a button's place to its kind, so button order and kind numbers can
            // differ.
            var kind = KindsShown[i];
            // The sixth button runs from 1300 to 1376, inside the panel's 1400.
            var x = 890 + (82 * i);
            _kinds[i] = UiKit.Pill(Top("Kind" + i, _root, x, 174, x + 76, 218), KindNames[kind], () => PickKind(kind), 17);
        }

        for (var i = 0; i < RowCount; i++)
        {
            _rows[i] = BuildRow(i);
        }

        _previous = UiKit.Button(Top("Prev", _root, 30, 764, 150, 800), "<", () => Turn(-1), 22);
        _next = UiKit.Button(Top("Next", _root, Width - 150, 764, Width - 30, 800), ">", () => Turn(1), 22);
        var page = Top("Page", _root, 160, 764, Width - 160, 800);
        _pageLabel = UiKit.Label(page, string.Empty, 20, TextAnchor.MiddleCenter, UiKit.Muted);
        _pageLabel.TapTarget = false;

        // The bottom strip: the input line and the hint share one place; three buttons beside them.
        RectNode Strip(string name, float x0, float x1) => UiKit.Rect(name, _root, BottomLeft, BottomLeft, new Vector2(x0, 20), new Vector2(x1, 86));
        _input = UiKit.Input(Strip("Entry", 30, 560), string.Empty);
        _input.CharacterLimit = 250;
        _input.TextComponent!.FontSize = 22;
        ((Text)_input.Placeholder!).FontSize = 22;
        // Entry line and hint occupy the same rectangle, so both start hidden and only one should
        // be shown at a time.
        _input.Node.SetActive(false);
        _hint = UiKit.Label(Strip("Hint", 30, 560), string.Empty, 20, TextAnchor.MiddleLeft, UiKit.Muted);
        _hint.TapTarget = false;
        _hint.Node.SetActive(false);
        // The field is read at the press, not here, and a null action does nothing.
        _bottom1 = UiKit.Button(Strip("Bottom1", 580, 830), string.Empty, () => _do1?.Invoke(), 22, UiKit.Positive);
        _bottom2 = UiKit.Button(Strip("Bottom2", 845, 1095), string.Empty, () => _do2?.Invoke(), 22);
        _bottom3 = UiKit.Button(Strip("Bottom3", 1110, 1370), string.Empty, () => _do3?.Invoke(), 22, UiKit.Danger);

        _root.SetActive(false);
    }

    private (RectNode Root, Text Text, Button A, Button B) BuildRow(int i)
    {
        // Rows are 60 high with gaps of 6. Eight of them end at 235 + 66 * 7 + 60 = 757, above the
        // page line at 764; a ninth would overlap it.
        var top = 235 + (66 * i);
        var row = UiKit.Rect("Row" + i, _root, TopLeft, Vector2.One, new Vector2(30, -(top + 60)), new Vector2(-30, -top));
        UiKit.Surface(row);
        // The whole row is a button too. Its index is a parameter, so each handler keeps its own
        // row number.
        row.Add<Button>().OnClick.AddListener(() => _rowTap[i]?.Invoke());

        // Text takes 62% of the row and the two buttons 19% each: of 1340 units, about 831 and 255
        // before the margins.
        var textAt = UiKit.Rect("Text", row, Vector2.Zero, new Vector2(0.62f, 1), new Vector2(18, 0), Vector2.Zero);
        var text = UiKit.Label(textAt, string.Empty, 22, TextAnchor.MiddleLeft, Vector4.One);
        // Lets a tap on the text reach the row's own button.
        text.TapTarget = false;

        var a = UiKit.Button(UiKit.Rect("A", row, new Vector2(0.62f, 0), new Vector2(0.81f, 1), new Vector2(6, 8), new Vector2(-4, -8)), string.Empty, () => _rowA[i]?.Invoke(), 21, UiKit.Positive);
        var b = UiKit.Button(UiKit.Rect("B", row, new Vector2(0.81f, 0), Vector2.One, new Vector2(4, 8), new Vector2(-8, -8)), string.Empty, () => _rowB[i]?.Invoke(), 21, UiKit.Danger);
        // A row stays hidden until it has something to show.
        row.SetActive(false);
        return (row, text, a, b);
    }
}
