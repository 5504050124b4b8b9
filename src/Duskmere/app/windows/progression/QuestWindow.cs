using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The quest journal: the keeper of the hero's quest progress and its window of three tabs
/// (current, available, completed), a page of ten rows, the selected quest's details and the
/// TRACK, GO, main (ACCEPT / AUTO) and REFRESH buttons. Main thread only.
/// </summary>
public sealed partial class QuestWindow
{
    /// <summary>The tab of accepted quests.</summary>
    public const int Current = 0;

    /// <summary>The tab of quests open to the hero.</summary>
    public const int Available = 1;

    /// <summary>The tab of quests finished in this login.</summary>
    public const int Completed = 2;

    /// <summary>Rows on a page.</summary>
    public const int RowCount = 10;

    /// <summary>Row pitch in pixels.</summary>
    public const int RowH = 62;

    /// <summary>The face of a row that is not selected.</summary>
    public static readonly Vector4 RowFace = new(0.19f, 0.19f, 0.215f, 1);

    /// <summary>The tab captions.</summary>
    public static readonly IReadOnlyList<string> TabNames = ["CURRENT", "AVAILABLE", "COMPLETED"];

    private readonly Func<HeroInfo?> _hero;
    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Action<string> _chatCommand;
    private readonly Action<string> _statusLine;
    private readonly Func<uint> _heroMap;
    private readonly Action<int, int> _walkHere;
    private readonly Inventory _bag;
    private readonly RectNode _root;
    private readonly Text _summary;
    private readonly Text _body;
    private readonly Text _pageLabel;
    private readonly ScrollRect? _scroll;
    private readonly Button[] _tabs = new Button[3];
    private readonly (Button Button, Text Label)[] _rows = new (Button, Text)[RowCount];
    private readonly Button _go;
    private readonly Button _main;
    private readonly Button _track;
    private readonly Button _previous;
    private readonly Button _next;
    private List<QuestInfo> _shown = [];
    private int _tab;
    private int _page;
    private uint _selected;

    /// <summary>
    /// The realm keeps quests (it speaks protocol 5517): the journal asks the server only then. The world
    /// gives its session's answer; by default what a session made without a protocol speaks.
    /// </summary>
    public Func<bool> RealmKeepsQuests { get; init; } = () => Wire5517.Enabled;

    /// <summary>Builds the journal, hidden, under the HUD root <paramref name="hud"/>.</summary>
    public QuestWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> chatCommand, Action<string> status, Func<uint> heroMap, Action<int, int> walkHere, Inventory bag)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _chatCommand = chatCommand ?? throw new ArgumentNullException(nameof(chatCommand));
        _statusLine = status ?? throw new ArgumentNullException(nameof(status));
        _heroMap = heroMap ?? throw new ArgumentNullException(nameof(heroMap));
        _walkHere = walkHere ?? throw new ArgumentNullException(nameof(walkHere));
        _bag = bag ?? throw new ArgumentNullException(nameof(bag));

        _root = UiKit.Box("Quests", hud, 1560, 960, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(_root, "Quests", "Your quests, the quests open to you and the ones you finished");
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);

        for (var i = 0; i < 3; i++)
        {
            var tab = i;
            var x = 30 + (230 * i);
            var rt = UiKit.Rect("Tab" + i.ToString(CultureInfo.InvariantCulture), _root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -176), new Vector2(x + 220, -120));
            _tabs[i] = UiKit.Pill(rt, TabNames[i], () => PickTab(tab), 22);
        }

        _summary = QuestStyle.Words(
            UiKit.Rect("Summary", _root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(740, -176), new Vector2(-30, -120)),
            string.Empty,
            22,
            TextAnchor.MiddleRight,
            UiKit.Muted);

        var list = UiKit.Rect("List", _root, Vector2.Zero, new Vector2(0, 1), new Vector2(30, 104), new Vector2(560, -190));
        UiKit.Surface(list);
        for (var j = 0; j < RowCount; j++)
        {
            var row = j;
            var rt = UiKit.Rect("Row" + j.ToString(CultureInfo.InvariantCulture), list, new Vector2(0, 1), Vector2.One, new Vector2(8, -66 - (RowH * j)), new Vector2(-8, -8 - (RowH * j)));
            var button = UiKit.Button(rt, string.Empty, () => Pick(row), 22, RowFace);
            var label = button.Node.FindComponent<Text>()!;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RichText = true;
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            var lrt = (RectNode)label.Node;
            lrt.OffsetMin = new Vector2(14, 0);
            lrt.OffsetMax = new Vector2(-8, 0);
            _rows[j] = (button, label);
            button.Node.SetActive(false);
        }

        _previous = UiKit.Button(UiKit.Rect("Previous", _root, Vector2.Zero, Vector2.Zero, new Vector2(30, 30), new Vector2(130, 90)), "<", () => Turn(-1), 26);
        _pageLabel = QuestStyle.Words(UiKit.Rect("Page", _root, Vector2.Zero, Vector2.Zero, new Vector2(140, 30), new Vector2(450, 90)), "1 / 1", 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _next = UiKit.Button(UiKit.Rect("Next", _root, Vector2.Zero, Vector2.Zero, new Vector2(460, 30), new Vector2(560, 90)), ">", () => Turn(1), 26);

        var details = UiKit.Rect("Details", _root, Vector2.Zero, Vector2.One, new Vector2(580, 104), new Vector2(-30, -190));
        UiKit.Surface(details);
        _body = UiKit.ScrollBody(details, 20);
        _body.FontSize = 24;
        _body.RichText = true;
        _scroll = details.Get<ScrollRect>();

        _track = Corner("Track", 940, "TRACK", ToggleTrace, null);
        _go = Corner("Go", 710, "GO", Go, UiKit.Positive);
        _main = Corner("Main", 480, "ACCEPT", Primary, null);
        Corner("Refresh", 250, "REFRESH", Refresh, null);
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>Raised when the traced rows may have changed; the controller refreshes the tracker.</summary>
    public Action? TraceChanged { get; set; }

    /// <summary>Times the quest states were asked for (sent or not).</summary>
    public int Queries { get; private set; }

    /// <summary>Times the journal was reset.</summary>
    public int Resets { get; private set; }

    /// <summary>The window's panel.</summary>
    public RectNode Root => _root;

    /// <summary>The open tab.</summary>
    public int Tab => _tab;

    /// <summary>The page shown, from 0.</summary>
    public int Page => _page;

    /// <summary>The selected quest, 0 for none.</summary>
    public uint Selected => _selected;

    /// <summary>The quests of the open tab as listed.</summary>
    public IReadOnlyList<QuestInfo> Shown => _shown;

    /// <summary>The summary line.</summary>
    public string Summary => _summary.Value;

    /// <summary>The details body.</summary>
    public string Body => _body.Value;

    /// <summary>The page label.</summary>
    public string PageText => _pageLabel.Value;

    /// <summary>The row buttons and their labels.</summary>
    public IReadOnlyList<(Button Button, Text Label)> Rows => _rows;

    /// <summary>The TRACK / UNTRACK button.</summary>
    public Button TrackButton => _track;

    /// <summary>The GO button.</summary>
    public Button GoButton => _go;

    /// <summary>The ACCEPT / AUTO button.</summary>
    public Button MainButton => _main;

    /// <summary>The previous-page button.</summary>
    public Button PreviousButton => _previous;

    /// <summary>The next-page button.</summary>
    public Button NextButton => _next;

    /// <summary>Whether the window shows; showing asks for the states once a login, the selection's counters, and redraws.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (!value)
            {
                return;
            }

            _root.SetAsLastSibling();
            if (!_queried)
            {
                Query();
            }

            AskCounters(_selected);
            Redraw();
        }
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Per-frame upkeep: nothing; the journal redraws on packets and taps.</summary>
    public void Tick()
    {
    }

    /// <summary>Rebuilds the tabs, summary, rows, pager, details and buttons.</summary>
    public void Redraw()
    {
        for (var i = 0; i < _tabs.Length; i++)
        {
            UiKit.PillSelected(_tabs[i], i == _tab);
        }

        _summary.Value = !RealmKeepsQuests() ? "This realm has no quest list."
            : QuestCatalog.All.Count == 0 ? "Quest data missing (Questinfo)."
            : !_heard ? "Asking the server..."
            : Listed(Current).Count.ToString(CultureInfo.InvariantCulture) + " current   "
                + Listed(Available).Count.ToString(CultureInfo.InvariantCulture) + " available   "
                + _completed.Count.ToString(CultureInfo.InvariantCulture) + " completed";

        _shown = Listed(_tab);
        var pages = (_shown.Count + RowCount - 1) / RowCount;
        var last = pages < 2 ? 0 : pages - 1;
        _page = Math.Clamp(_page, 0, last);
        if (!_shown.Any(q => q.Id == _selected))
        {
            _selected = _page * RowCount < _shown.Count ? _shown[_page * RowCount].Id : 0;
        }

        for (var i = 0; i < RowCount; i++)
        {
            var index = (_page * RowCount) + i;
            var (button, label) = _rows[i];
            if (index >= _shown.Count)
            {
                button.Node.SetActive(false);
                continue;
            }

            var q = _shown[index];
            button.Node.SetActive(true);
            label.Value = Plain(q.Name) + "  <size=17><color=#9aa0a0>" + QuestCatalog.TypeName(q.Type) + "</color></size>";
            if (button.TargetGraphic != null)
            {
                button.TargetGraphic.Color = q.Id == _selected ? UiKit.Selected : RowFace;
            }
        }

        _pageLabel.Value = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(pages, 1).ToString(CultureInfo.InvariantCulture);
        _previous.Interactable = _page > 0;
        _next.Interactable = _page < last;

        var quest = _selected != 0 ? QuestCatalog.Get(_selected) : null;
        _body.Value = quest != null ? Details(quest) : Empty();
        if (quest == null)
        {
            _go.Node.SetActive(false);
            _main.Node.SetActive(false);
            _track.Node.SetActive(false);
            return;
        }

        var accepted = IsAccepted(quest.Id);
        _go.Node.SetActive(Target(quest, out _, out _, out _, out _, out _));
        _main.Node.SetActive(_tab != Completed);
        Caption(_main, accepted ? "AUTO" : "ACCEPT");
        _track.Node.SetActive(accepted && Traceable(quest.Id));
        Caption(_track, _traced.Contains(quest.Id) ? "UNTRACK" : "TRACK");
    }

    /// <summary>Selects the quest in that row of the page.</summary>
    public void Pick(int row)
    {
        var index = (_page * RowCount) + row;
        if (row < 0 || index >= _shown.Count)
        {
            return;
        }

        _selected = _shown[index].Id;
        AskCounters(_selected);
        Redraw();
        if (_scroll != null)
        {
            _scroll.VerticalNormalizedPosition = 1;
        }
    }

    /// <summary>Opens a tab at its first page with its first quest selected.</summary>
    public void PickTab(int tab)
    {
        _tab = Math.Clamp(tab, Current, Completed);
        _page = 0;
        _selected = 0;
        Redraw();
    }

    /// <summary>The rich text of the details body for <paramref name="quest"/>.</summary>
    public string Details(QuestInfo quest)
    {
        ArgumentNullException.ThrowIfNull(quest);
        var accepted = IsAccepted(quest.Id);
        var state = _completed.Contains(quest.Id) ? "Completed" : accepted ? "In progress" : "Not taken";
        var sb = new StringBuilder();
        sb.Append("<b><color=#f2c46a>").Append(Plain(quest.Name)).Append("</color></b>   <color=#9aa0a0>")
            .Append(QuestCatalog.TypeName(quest.Type)).Append(" - ").Append(state).Append("</color>\n");
        sb.Append("<color=#9aa0a0>Level ").Append(quest.LevelMin.ToString(CultureInfo.InvariantCulture))
            .Append(quest.LevelMax > 0 ? "-" + quest.LevelMax.ToString(CultureInfo.InvariantCulture) : "+").Append("</color>");
        if (accepted && TimeLeft(quest.Id) is { } left)
        {
            sb.Append("   <color=#f0a050>Time left ").Append(Clock(left)).Append("</color>");
        }

        sb.Append("\n\n<b>Objective</b>\n");
        if (!string.IsNullOrEmpty(quest.Desc))
        {
            sb.Append(Render(quest, quest.Desc)).Append('\n');
        }

        foreach (var intention in quest.Intentions)
        {
            sb.Append("\u2022 ").Append(Render(quest, intention)).Append('\n');
        }

        if (quest.Begin.Map != 0)
        {
            sb.Append("\n<b>Start</b>  ").Append(NpcText(quest.Begin.Name, quest.Begin.Map, quest.Begin.X, quest.Begin.Y)).Append('\n');
        }

        if (quest.Finish.Map != 0)
        {
            sb.Append("<b>Hand in</b>  ").Append(NpcText(quest.Finish.Name, quest.Finish.Map, quest.Finish.X, quest.Finish.Y)).Append('\n');
        }

        if (!string.IsNullOrEmpty(quest.Prize))
        {
            sb.Append("\n<b>Reward</b>\n").Append(Render(quest, quest.Prize)).Append('\n');
        }

        if (!string.IsNullOrEmpty(quest.Content))
        {
            sb.Append("\n<color=#c8ccd4>").Append(Render(quest, quest.Content)).Append("</color>\n");
        }

        if (accepted)
        {
            sb.Append("\n<size=19><color=#9aa0a0>To give a quest up, talk to its NPC.</color></size>");
        }

        return sb.ToString();
    }

    /// <summary>The details body without a selected quest.</summary>
    public string Empty() => !_heard
        ? "<color=#9aa0a0>Waiting for the server's quest list.</color>"
        : _tab switch
        {
            Current => "<color=#9aa0a0>No quest in progress. Take one from AVAILABLE or from a quest NPC.</color>",
            Available => "<color=#9aa0a0>No quest is open to you right now. New ones open with your level and finished quests.</color>",
            _ => "<color=#9aa0a0>Quests you finish while playing are listed here.</color>",
        };

    /// <summary>TRACK / UNTRACK: traces the selected quest or stops tracing it (at most five).</summary>
    public void ToggleTrace()
    {
        if (_selected == 0)
        {
            return;
        }

        if (_traced.Contains(_selected))
        {
            _traced.Remove(_selected);
            SaveTrace();
        }
        else if (_traced.Count >= MaxTraced)
        {
            _statusLine("Trace " + MaxTraced.ToString(CultureInfo.InvariantCulture) + " quests` information simultaneously.");
            return;
        }
        else
        {
            _traced.Add(_selected);
            SaveTrace();
            AskCounters(_selected);
        }

        Redraw();
        TraceChanged?.Invoke();
    }

    /// <summary>GO: travels to the selected quest's target when it has one.</summary>
    public void Go()
    {
        if (_selected != 0 && QuestCatalog.Get(_selected) is { } q && Target(q, out var map, out var x, out var y, out var npc, out var label))
        {
            EventsTravel.Go(_chatCommand, _statusLine, map, x, y, npc, label, _heroMap, _walkHere);
        }
    }

    /// <summary>The main button: ACCEPT sends the accept (and walks to the giver), AUTO runs the quest on auto.</summary>
    public void Primary()
    {
        if (_selected == 0 || QuestCatalog.Get(_selected) is not { } q)
        {
            return;
        }

        if (!IsAccepted(q.Id))
        {
            var id = q.Id;
            _send(TaskPacket.Status, w => TaskPacket.WriteAccept(w, id));
            _statusLine("Taking " + q.Name + "...");
            if (id is < 7001 or > 7099 && q.Begin.Map != 0)
            {
                EventsTravel.Go(_chatCommand, null, q.Begin.Map, q.Begin.X, q.Begin.Y, q.Begin.Id, q.Begin.Name, _heroMap, _walkHere);
            }

            return;
        }

        _chatCommand(q.Id == 7001 || RoadIds.Contains(q.Id) ? "/quest auto" : "/quest auto " + q.Id.ToString(CultureInfo.InvariantCulture));
        _statusLine(q.Name + ": on auto.");
    }

    /// <summary>REFRESH: asks for every state again.</summary>
    public void Refresh()
    {
        _heard = false;
        Query();
        AskCounters(_selected);
        Redraw();
    }

    /// <summary>Sets what the journal knows of a quest: its state, whether it is finished, its seven counters.</summary>
    internal void Know(uint id, ushort state, bool completed = false, int[]? counters = null)
    {
        _statusOf[id] = state;
        if (completed)
        {
            _completed.Add(id);
        }

        if (counters != null)
        {
            _counters[id] = counters;
        }
    }

    private static void Caption(Button button, string text)
    {
        if (button.Node.FindComponent<Text>() is { } label)
        {
            label.Value = text;
        }
    }

    private bool IsAccepted(uint id) => _statusOf.TryGetValue(id, out var s) && s == TaskPacket.StatusAccepted;

    private void Turn(int by)
    {
        _page += by;
        Redraw();
    }

    private Button Corner(string name, float right, string text, Action onClick, Vector4? colour)
    {
        var rt = UiKit.Rect(name, _root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-right, 24), new Vector2(-right + 220, 90));
        return UiKit.Button(rt, text, onClick, 26, colour);
    }

    private void RedrawIfShown()
    {
        if (Visible)
        {
            Redraw();
        }
    }
}
