/*
 * Builds the window's controls once and redraws them from the state the frames left behind. Build
 * creates the pills, rows and pager and must run before Redraw or the text properties, which use
 * those controls. Redraw turns the chosen tab, group and view into one list of text lines, then
 * shows the slice that belongs to the current page in a fixed set of reused rows. Brackets are
 * paged either by the server or here, and that decides where the slice starts.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The window's layout and its redraw: nine rows a page of bracket, top-eight or flag lines.</summary>
public sealed partial class PvpEventsWindow
{
    /// <summary>
    /// Indexed by tab number, in the order of TabNames; _groups follows GroupNames the same way.
    /// The loops over both count to 4, so a new tab or group means changing them too.
    /// </summary>
    private readonly Button[] _tabs = new Button[4];
    private readonly Button[] _groups = new Button[4];
    private readonly (RectNode Row, Text Label)[] _rows = new (RectNode, Text)[RowCount];
    /// <summary>
    /// This and the controls below stay null until Build assigns them.
    /// </summary>
    private Text _summary = null!;
    private RectNode _pager = null!;
    private Button _prev = null!;
    private Button _next = null!;
    private Text _pageLabel = null!;
    private Button _brackets = null!;
    private Button _topButton = null!;

    /// <summary>The summary line as drawn.</summary>
    public string Summary => _summary.Value;

    /// <summary>The shown rows' texts.</summary>
    public IReadOnlyList<string> ShownRows => _rows.Where(r => r.Row.ActiveSelf).Select(r => r.Label.Value).ToList();

    /// <summary>The page label, or empty while the pager is hidden.</summary>
    public string PageText => _pager.ActiveSelf ? _pageLabel.Value : string.Empty;

    /// <summary>The line of one bracket match: its sides coloured by status, then its state.</summary>
    public static string MatchLine(string label, Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var sides = new List<string>(match.Sides.Count);
        foreach (var s in match.Sides)
        {
            var colour = s.Status switch { 1 => "#f2c568", 2 => "#a6a8ae", 3 => "#7ad07a", _ => "#ffffff" };
            sides.Add("<color=" + colour + ">" + UiKit.Escape(s.Name) + (s.Members >= 2 ? " (" + s.Members.ToString(CultureInfo.InvariantCulture) + ")" : string.Empty) + "</color>"
                + (s.Wins > 0 ? " " + s.Wins.ToString(CultureInfo.InvariantCulture) + "W" : string.Empty));
        }

        // The flag is tested before the side count, so a finished match with one side reads
        // "done", and "bye" is left for a lone side whose flag is neither 1 nor 2.
        var state = match.Flag == 1 ? "fighting" : match.Flag == 2 ? "done" : match.Sides.Count == 1 ? "bye" : "waiting";
        return label + "   " + (sides.Count > 0 ? string.Join("   vs   ", sides) : "-") + "   <color=#a6a8ae>" + state + "</color>";
    }

    /// <summary>Redraws the pills, the summary, the rows and the pager.</summary>
    public void Redraw()
    {
        // The flag tab has no groups and no bracket or top-eight view, so those pills are hidden
        // and its branch is taken before _showTop is looked at.
        var flag = _tab == TabFlag;
        for (var i = 0; i < 4; i++)
        {
            UiKit.PillSelected(_tabs[i], i == _tab);
            UiKit.PillSelected(_groups[i], i == _group);
            _groups[i].Node.SetActive(!flag);
        }

        _brackets.Node.SetActive(!flag);
        _topButton.Node.SetActive(!flag);
        UiKit.PillSelected(_brackets, !_showTop);
        UiKit.PillSelected(_topButton, _showTop);

        var row = FindEvent(_tab);
        var schedule = row is { } e ? e.When + "  -  sign up with the " + e.Npc : string.Empty;
        _summary.Value = EventNames[_tab] + (schedule.Length > 0 ? "   <color=#a6a8ae>" + schedule + "</color>" : string.Empty);

        var groupName = GroupNames[Math.Clamp(_group, 0, 3)];
        var lines = new List<string>();
        // Holds the server's page size first and the page count after that; 0 means the lines are
        // paged here.
        var serverPage = 0;
        if (flag)
        {
            FlagLines(lines);
        }
        else if (_showTop)
        {
            var top = _top8[_tab];
            if (top == null || top.Count == 0)
            {
                lines.Add("<color=#a6a8ae>No results for " + groupName + " yet.</color>");
            }
            else
            {
                for (var k = 0; k < top.Count; k++)
                {
                    // A rank below 1 falls back to the position in the list, so a first row with
                    // rank 0 still reads "Champion".
                    var rank = top[k].Rank < 1 ? k + 1 : top[k].Rank;
                    var place = rank switch { 1 => "Champion", 2 => "2nd Place", 3 => "3rd Place", _ => "Top 8" };
                    lines.Add("<color=#f2c568>" + place + "</color>   <b>" + UiKit.Escape(top[k].Name) + "</b>");
                }
            }
        }
        else if (_tab != TabElite && _quarter[_tab] is { } quarter && _bracket[_tab] is { } later)
        {
            // Reached only with both sets of matches held; the later round may be an empty
            // placeholder, and then only the quarter-finals are listed.
            lines.Add("<b>" + StageName(later.Stage) + "</b>   " + groupName);
            foreach (var m in quarter)
            {
                lines.Add(MatchLine("QF " + (m.Index + 1).ToString(CultureInfo.InvariantCulture), m));
            }

            // The match index picks the label, 0 for "Semi 1" up to 3 for "Final". Matches without
            // sides and indexes outside the array are left out.
            string[] labels = ["Semi 1", "Semi 2", "3rd place", "Final"];
            foreach (var m in later.Matches)
            {
                if (m.Sides.Count > 0 && m.Index is >= 0 and < 4)
                {
                    lines.Add(MatchLine(labels[m.Index], m));
                }
            }
        }
        else if (_bracket[_tab] is { Matches.Count: > 0 } round)
        {
            lines.Add("<b>" + StageName(round.Stage) + "</b>   " + groupName + (round.Total >= 1 ? "   " + round.Total.ToString(CultureInfo.InvariantCulture) + " matches" : string.Empty));
            foreach (var m in round.Matches)
            {
                lines.Add(MatchLine("#" + (m.Index + 1).ToString(CultureInfo.InvariantCulture), m));
            }

            serverPage = ServerPage(round.Stage);
            if (serverPage > 0)
            {
                // Rounds up: 20 matches at 8 a page give (20 + 7) / 8 = 3 pages. The total is the
                // server's, as the round holds only the matches of the last frame.
                serverPage = Math.Max((round.Total + serverPage - 1) / serverPage, 1);
            }
        }
        else
        {
            lines.Add("<color=#a6a8ae>No tournament for " + groupName + " right now. " + schedule + "</color>");
        }

        int pages, first;
        if (serverPage > 0)
        {
            pages = serverPage;
            // The lines are already one server page, so drawing starts at the top whatever _page
            // is.
            first = 0;
        }
        else
        {
            pages = Math.Max((lines.Count + RowCount - 1) / RowCount, 1);
            _page = Math.Clamp(_page, 0, pages - 1);
            first = _page * RowCount;
        }

        for (var r = 0; r < RowCount; r++)
        {
            var (node, label) = _rows[r];
            var k = first + r;
            node.SetActive(k < lines.Count);
            if (k < lines.Count)
            {
                label.Value = lines[k];
            }
        }

        _pager.SetActive(pages > 1);
        _prev.Interactable = _page > 0;
        _next.Interactable = _page < pages - 1;
        _pageLabel.Value = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);
    }

    private void FlagLines(List<string> lines)
    {
        // A negative count leaves the line out, while 0 is shown as a real answer.
        if (_flagBases >= 0)
        {
            lines.Add("Bases your guild holds: <color=#f2c568>" + _flagBases.ToString(CultureInfo.InvariantCulture) + "</color>");
        }

        void Ranking(string title, List<(int Rank, long Value, string Name)> list)
        {
            if (list.Count == 0)
            {
                return;
            }

            lines.Add("<b>" + title + "</b>");
            foreach (var (rank, value, name) in list)
            {
                lines.Add("#" + rank.ToString(CultureInfo.InvariantCulture) + "   " + UiKit.Escape(name) + "   <color=#f2c568>" + value.ToString("N0", CultureInfo.CurrentCulture) + "</color>");
            }
        }

        Ranking("Point ranking", _flagPoints);
        Ranking("Attack ranking", _flagAttack);
        // Nothing was added above, neither bases nor a ranking, so a hint fills the page.
        if (lines.Count == 0)
        {
            lines.Add("<color=#a6a8ae>The rankings show while Capture the Flag runs and you are in its map (Saturday 21:00-21:30).</color>");
        }
    }

    private void Build()
    {
        UiKit.Heading(_root, "PK Tournaments", "Brackets, results and rankings of the PK events");
        UiKit.RoundButton(_root, Vector2.One, new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);
        _summary = UiKit.Label(UiKit.Rect("Summary", _root, new Vector2(0, 1), Vector2.One, new Vector2(30, -140), new Vector2(-30, -104)), string.Empty, 23, TextAnchor.MiddleLeft, UiKit.Accent);
        _summary.TapTarget = false;
        for (var i = 0; i < 4; i++)
        {
            // The click handler needs its own copy: the loop variable is shared by all handlers
            // and is 4 once the loop ends. _group is read at the click, so changing tab keeps the
            // group chosen by then.
            var tab = i;
            var at = UiKit.Rect("Tab" + i, _root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(30 + (215 * i), -206), new Vector2(230 + (215 * i), -154));
            _tabs[i] = UiKit.Pill(at, TabNames[i], () => Show(tab, _group), 22);
        }

        for (var g = 0; g < 4; g++)
        {
            var group = g;
            // The four tabs are 200 wide in steps of 215 and end at 875; the groups start at 900
            // on the same line, 112 wide in steps of 120.
            var at = UiKit.Rect("Group" + g, _root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(900 + (120 * g), -202), new Vector2(1012 + (120 * g), -158));
            _groups[g] = UiKit.Pill(at, GroupNames[g], () => Show(_tab, group), 17);
        }

        for (var r = 0; r < RowCount; r++)
        {
            // Offsets run down from the top edge: row 0 spans -224 to -278 and row 1 starts at
            // -284, which leaves a gap of 6.
            var top = -224 - (60 * r);
            var row = UiKit.Rect("Row" + r, _root, new Vector2(0, 1), Vector2.One, new Vector2(30, top - 54), new Vector2(-30, top));
            UiKit.Surface(row);
            var label = UiKit.Label(UiKit.Rect("Text", row, Vector2.Zero, Vector2.One, new Vector2(18, 0), new Vector2(-12, 0)), string.Empty, 21, TextAnchor.MiddleLeft);
            // Rows have a fixed height, so text that wraps too far is cut instead of running over
            // the row below.
            label.VerticalOverflow = VerticalWrapMode.Truncate;
            label.TapTarget = false;
            _rows[r] = (row, label);
        }

        // Sits at 100 to 142 above the bottom edge, just clear of the bottom buttons, which end at
        // 96.
        _pager = UiKit.Rect("Pager", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 100), new Vector2(-30, 142));
        _prev = UiKit.Button(UiKit.Rect("Prev", _pager, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(120, 0)), "<", () => Turn(-1), 22);
        _next = UiKit.Button(UiKit.Rect("Next", _pager, new Vector2(1, 0), Vector2.One, new Vector2(-120, 0), Vector2.Zero), ">", () => Turn(1), 22);
        _pageLabel = UiKit.Label(UiKit.Rect("Page", _pager, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-150, 0), new Vector2(150, 0)), string.Empty, 20, TextAnchor.MiddleCenter, UiKit.Muted);
        _pageLabel.RichText = false;
        _pageLabel.TapTarget = false;

        _brackets = UiKit.Pill(UiKit.Rect("Brackets", _root, Vector2.Zero, Vector2.Zero, new Vector2(30, 30), new Vector2(330, 96)), "BRACKETS", () => ShowTopEight(false), 22);
        _topButton = UiKit.Pill(UiKit.Rect("LastTop8", _root, Vector2.Zero, Vector2.Zero, new Vector2(345, 30), new Vector2(645, 96)), "LAST TOP 8", () => ShowTopEight(true), 22);
        UiKit.Button(UiKit.Rect("GoToNpc", _root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-390, 30), new Vector2(-30, 96)), "GO TO NPC", GoToNpc, 22, UiKit.Positive);
    }
}
