using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The reusable window for simple lists: header, close button, summary box, optional tab pills,
/// ten rows each with an optional action button, a hint line, bottom buttons and a pager. The
/// owner keeps its data and calls <see cref="Set"/> whenever it changes or the player picks a tab
/// or page. The window pages by itself, ten lines a page, unless <see cref="PageTurn"/> is set,
/// in which case the owner pages on the server and gives one page at a time.
/// </summary>
public sealed class ListWindow
{
    /// <summary>Rows on a page.</summary>
    public const int RowCount = 10;

    private readonly RectNode _root;
    private readonly Text _summary;
    private readonly Text _hint;
    private readonly Text _pageLabel;
    private readonly Button[] _tabs;
    private readonly List<RowParts> _rows = new(RowCount);
    private readonly Action?[] _rowAct = new Action?[RowCount];
    private readonly Button _prev;
    private readonly Button _next;
    private List<Line> _lines = [];
    private int _page;
    private int _bottomCount;

    /// <summary>Builds the whole window, hidden, as the panel <paramref name="name"/> under <paramref name="hud"/>.</summary>
    public ListWindow(Node hud, string name, string title, string description, string[]? tabs = null)
    {
        _root = UiKit.Box(name, hud, 1400, 920, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 20);
        UiKit.Heading(_root, title, description);
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);

        var summary = UiKit.Rect("Summary", _root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, -236), new Vector2(-30, -120));
        UiKit.Surface(summary);
        var summaryText = UiKit.Rect("Text", summary, Vector2.Zero, Vector2.One, new Vector2(20, 8), new Vector2(-20, -8));
        _summary = UiKit.Label(summaryText, string.Empty, 22, TextAnchor.UpperLeft, Vector4.One);
        _summary.LineSpacing = 1.15f;

        var names = tabs ?? [];
        _tabs = new Button[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var index = i;
            var rt = UiKit.Rect("Tab" + i.ToString(CultureInfo.InvariantCulture), _root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(30 + (240 * i), -292), new Vector2(255 + (240 * i), -246));
            _tabs[i] = UiKit.Pill(rt, names[i], () => PickTab(index), 20);
        }

        var top = names.Length > 0 ? -302f : -250f;
        for (var i = 0; i < RowCount; i++)
        {
            var index = i;
            var row = UiKit.Rect("Row" + i.ToString(CultureInfo.InvariantCulture), _root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, top - (50 * i) - 45), new Vector2(-30, top - (50 * i)));
            UiKit.Surface(row);
            var textRect = UiKit.Rect("Text", row, Vector2.Zero, new Vector2(0.76f, 1), new Vector2(16, 0), Vector2.Zero);
            var text = UiKit.Label(textRect, string.Empty, 21, TextAnchor.MiddleLeft, Vector4.One);
            var actRect = UiKit.Rect("Act", row, new Vector2(0.77f, 0), Vector2.One, new Vector2(0, 4), new Vector2(-4, -4));
            var act = UiKit.Button(actRect, string.Empty, () => _rowAct[index]?.Invoke(), 19, UiKit.Positive);
            _rows.Add(new RowParts(row, text, act, act.Node.FindComponent<Text>()!));
        }

        var hint = UiKit.Rect("Hint", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 78), new Vector2(-30, 112));
        _hint = UiKit.Label(hint, string.Empty, 18, TextAnchor.MiddleLeft, UiKit.Muted);

        var corner = new Vector2(1, 0);
        _prev = UiKit.Button(UiKit.Rect("Prev", _root, corner, corner, new Vector2(-330, 16), new Vector2(-250, 70)), "<", () => Turn(-1), 28);
        var page = UiKit.Rect("Page", _root, corner, corner, new Vector2(-245, 16), new Vector2(-115, 70));
        _pageLabel = UiKit.Label(page, string.Empty, 20, TextAnchor.MiddleCenter, UiKit.Muted);
        _next = UiKit.Button(UiKit.Rect("Next", _root, corner, corner, new Vector2(-110, 16), new Vector2(-30, 70)), ">", () => Turn(+1), 28);

        UiKit.ShowPanel(_root, false);
    }

    /// <summary>Raised with the tab index when the player picks a tab.</summary>
    public event Action<int>? TabChanged;

    /// <summary>Raised when the window becomes visible after being hidden.</summary>
    public event Action? Opened;

    /// <summary>When set, the owner pages on the server: the pager raises this with -1 or +1 and the window shows one page.</summary>
    public event Action<int>? PageTurn;

    /// <summary>The selected tab, from 0.</summary>
    public int Tab { get; set; }

    /// <summary>The page label shown while <see cref="PageTurn"/> is set.</summary>
    public string? ServerPage { get; set; }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The current page, from 0.</summary>
    public int Page => _page;

    /// <summary>Whether the panel is shown (active and in front). Showing brings it to the front and raises <see cref="Opened"/> when it was not visible.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            if (!value)
            {
                UiKit.ShowPanel(_root, false);
                return;
            }

            var was = Visible;
            UiKit.ShowPanel(_root, true);
            _root.SetAsLastSibling();
            if (!was)
            {
                Opened?.Invoke();
            }
        }
    }

    /// <summary>Selects a tab and returns to the first page, without raising <see cref="TabChanged"/> or redrawing.</summary>
    public void ShowTab(int tab)
    {
        Tab = tab;
        _page = 0;
    }

    /// <summary>Adds the next bottom button ("Bottom1", "Bottom2", ...) from the lower-left corner rightwards.</summary>
    public Button AddButton(string label, Action? act, Vector4? color = null)
    {
        var n = _bottomCount++;
        var rt = UiKit.Rect("Bottom" + (n + 1).ToString(CultureInfo.InvariantCulture), _root, Vector2.Zero, Vector2.Zero, new Vector2(30 + (250 * n), 16), new Vector2(265 + (250 * n), 70));
        return UiKit.Button(rt, label, act, 20, color);
    }

    /// <summary>Shows the summary and hint and replaces all lines by a copy of <paramref name="lines"/>, then redraws.</summary>
    public void Set(string? summary, IEnumerable<Line>? lines, string? hint = "")
    {
        _summary.Value = summary ?? string.Empty;
        _hint.Value = hint ?? string.Empty;
        _lines = lines != null ? [.. lines] : [];
        Redraw();
    }

    /// <summary>Pages by <paramref name="by"/>: raises <see cref="PageTurn"/> when set, otherwise moves (never before the first page) and redraws.</summary>
    public void Turn(int by)
    {
        if (PageTurn != null)
        {
            PageTurn(by);
            return;
        }

        _page = Math.Max(_page + by, 0);
        Redraw();
    }

    /// <summary>Runs the action of line <paramref name="k"/> (over all lines, not the page) when it exists, is enabled and has one.</summary>
    public void Press(int k)
    {
        if (k < 0 || k >= _lines.Count)
        {
            return;
        }

        var line = _lines[k];
        if (line.Enabled)
        {
            line.Act?.Invoke();
        }
    }

    /// <summary>A one-line description: tab, summary, every line with its button, hint, joined by " | ".</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("tab=").Append(Tab.ToString(CultureInfo.InvariantCulture));
        sb.Append(" | ").Append(_summary.Value.Replace("\r\n", " / ", StringComparison.Ordinal).Replace("\n", " / ", StringComparison.Ordinal).Replace("\r", " / ", StringComparison.Ordinal));
        foreach (var line in _lines)
        {
            sb.Append(" | ").Append(line.Text ?? string.Empty);
            if (line.Button != null)
            {
                sb.Append(" [").Append(line.Button);
                if (!line.Enabled)
                {
                    sb.Append(" off");
                }

                sb.Append(']');
            }
        }

        sb.Append(" | hint: ").Append(_hint.Value);
        return sb.ToString();
    }

    private void PickTab(int i)
    {
        Tab = i;
        _page = 0;
        TabChanged?.Invoke(i);
    }

    private void Redraw()
    {
        for (var i = 0; i < _tabs.Length; i++)
        {
            UiKit.PillSelected(_tabs[i], i == Tab);
        }

        var server = PageTurn != null;
        var pages = server ? 1 : Math.Max((_lines.Count + RowCount - 1) / RowCount, 1);
        _page = Math.Clamp(_page, 0, pages - 1);

        for (var i = 0; i < RowCount; i++)
        {
            var k = (_page * RowCount) + i;
            var row = _rows[i];
            var shown = k < _lines.Count;
            row.Row.SetActive(shown);
            _rowAct[i] = null;
            if (!shown)
            {
                continue;
            }

            var line = _lines[k];
            row.Text.Value = line.Text ?? string.Empty;
            var hasButton = line.Button != null;
            row.Act.Node.Parent!.SetActive(hasButton);
            if (hasButton)
            {
                row.Caption.Value = line.Button!;
                row.Act.Interactable = line.Enabled;
                _rowAct[i] = line.Act;
            }
        }

        var pager = server || pages > 1;
        _prev.Node.Parent!.SetActive(pager);
        _next.Node.Parent!.SetActive(pager);
        _pageLabel.Node.Parent!.SetActive(pager);
        _pageLabel.Value = server
            ? ServerPage ?? string.Empty
            : (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One line of the list: its text, the caption of its action button (none: no button), the action and whether it can be pressed.</summary>
    public readonly record struct Line(string? Text, string? Button = null, Action? Act = null, bool Enabled = true);

    private readonly record struct RowParts(RectNode Row, Text Text, Button Act, Text Caption);
}
