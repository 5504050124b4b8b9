/*
 * Drives a QuestWindow over a small generated catalog and checks what it shows and what it sends.
 * The constructor writes the quests as ini text, packs them into an in-memory archive, makes that
 * the current UI pack and only then builds the window; Dispose puts the process-wide pack and
 * settings back. Status frames go in through OnPacket, while Pick, PickTab and the buttons play
 * the user's part. Frames, commands and status lines that come out are collected in three lists
 * for the assertions.
 */
using Duskmere.Tests;
using System.Text;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>
/// The journal window over generated quests: tabs and pages, the selection, the details text and
/// the four buttons. The protocol switch is process-wide, so these run in the wire collection.
/// </summary>
public sealed class QuestJournalTests : OwnContext
{
    private readonly UiRig _rig = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the pack that was current
    /// before the test swaps in its own.
    /// </summary>
    private readonly UiPack? _previousPack = UiPack.Current;
    /// <summary>
    /// The window reads this through a lambda, so a test can flip it after construction and the
    /// next redraw sees the change.
    /// </summary>
    private bool _keepsQuests = true;
    private readonly ISettingsStore _previousSettings = Settings.Current;
    private readonly List<byte[]> _sent = [];
    private readonly List<string> _commands = [];
    private readonly List<string> _status = [];
    private readonly HeroInfo _hero = new() { Id = 1000001, Name = "Wayfarer", Level = 15, Class = 10, Lookface = 1003 };
    private readonly WdfArchive _archive;
    private readonly QuestWindow _window;

    public QuestJournalTests()
    {
        var ini = new StringBuilder();
        for (var i = 1; i <= 23; i++)
        {
            // Gives ids 3001 to 3023 with names Q1 to Q23, enough to fill two pages of ten and
            // leave three rows on a third.
            ini.Append('[').Append(i).Append("]\nMissionId=").Append(3000 + i).Append("\nName=Q").Append(i).Append("\nTypeId=1\n");
        }

        // The 1001, 30 and 31 in BeginNpcId are what the walk command carries after an accept.
        // This event quest has them too, so the absence of a command for it is not caused by
        // missing data.
        ini.Append("[40]\nMissionId=7005\nName=Event\nBeginNpcId=9,1001,30,31,Brina\n");
        ini.Append("[41]\nMissionId=4001\nName=Giver <b>\nLv_min=10\nBeginNpcId=9,1001,30,31,Brina\nPrize=[item 1000000,Gold]\n");
        // The angle brackets in the name test markup handling: the row label must swap them for
        // other characters, while the status line keeps them.
        ini.Append("[42]\nMissionId=4002\nName=Ranged\nLv_min=10\nLv_max=20\n");
        ini.Append("[43]\nMissionId=651\nName=Road\n");
        var wdf = new WdfWriter();
        wdf.Add(QuestCatalog.PackPath, Encoding.ASCII.GetBytes(ini.ToString()));
        _archive = new WdfArchive(new MemoryStream(wdf.Build()));
        UiPack.Current = new UiPack(_archive);
        // The catalog is process-wide, so it is reset after the pack is swapped and before the
        // window exists; otherwise quests loaded by an earlier test could remain.
        QuestCatalog.Reset();
        Settings.Current = new MemorySettingsStore();
        // Outgoing packets are built into whole frames here, so offsets in the assertions count
        // from the length and type: the body starts at byte 4.
        _window = new QuestWindow(UiKit.Stretch("Hud", _rig.Canvas), () => _hero, (t, b) => _sent.Add(PacketWriter.Build(t, b)), _commands.Add, _status.Add, () => 1002, (_, _) => { }, new Inventory())
        {
            RealmKeepsQuests = () => _keepsQuests,
        };
    }

    protected override void Dispose(bool disposing)
    {
        // The archive is disposed only after the previous pack is current again, so the
        // process-wide pack does not point at a closed archive.
        Settings.Current = _previousSettings;
        QuestCatalog.Reset();
        UiPack.Current = _previousPack;
        _archive.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void Twenty_three_current_quests_make_three_pages_and_a_tab_switch_returns_to_page_one()
    {
        // Action 3 carries the list; state 0 means current and 2 available. The catalog holds 27
        // quests and 23 are current. The 4 available are 4001 and 4002 from the frame plus 7005
        // and 651, which have no row in it.
        _window.OnPacket(Status(3, [.. Enumerable.Range(3001, 23).Select(id => ((uint)id, (ushort)0, 0u)), (4001, 2, 0), (4002, 2, 0)]));
        _window.Visible = true;
        Assert.Equal("23 current   4 available   0 completed", _window.Summary);
        Assert.Equal(3001u, _window.Selected);
        Assert.False(_window.PreviousButton.Interactable);
        Assert.Equal(UiKit.Selected, _window.Rows[0].Button.TargetGraphic!.Color);
        Assert.Equal(QuestWindow.RowFace, _window.Rows[1].Button.TargetGraphic!.Color);

        // With ten rows to a page, 23 quests split 10, 10 and 3, so two clicks reach the last page
        // and seven rows go inactive.
        _window.NextButton.Click();
        _window.NextButton.Click();
        Assert.Equal("3 / 3", _window.PageText);
        Assert.False(_window.NextButton.Interactable);
        Assert.Equal([true, true, true, false, false, false, false, false, false, false], _window.Rows.Select(r => r.Button.Node.ActiveSelf));

        // Pick counts rows within the page: row 2 of page 3 is the 23rd quest, 3023.
        _window.Pick(2);
        Assert.Equal(3023u, _window.Selected);
        Assert.Equal(UiKit.Selected, _window.Rows[2].Button.TargetGraphic!.Color);

        _window.PickTab(QuestWindow.Available);
        Assert.Equal(("1 / 1", _window.Shown[0].Id), (_window.PageText, _window.Selected));
        Assert.Contains(_window.Rows, r => r.Label.Value.StartsWith("Giver \u2039b\u203a  <size=17>", StringComparison.Ordinal));

        // A finished quest leaves the current tab; the next redraw selects the page's first.
        _window.PickTab(QuestWindow.Current);
        // Action 4 finishes 3001, which the tab switch had just selected as the first row. Its
        // removal moves the selection to 3002 and one count from current to completed.
        _window.OnPacket(Status(4, (3001, 0, 0)));
        Assert.Equal(3002u, _window.Selected);
        Assert.Equal("22 current   4 available   1 completed", _window.Summary);
    }

    /// <summary>
    /// Without Lv_max the range is open and reads 10+; with both bounds it reads 10-20.
    /// </summary>
    [Theory]
    [InlineData(4001u, "Level 10+")]
    [InlineData(4002u, "Level 10-20")]
    public void The_level_line_reads_the_range(uint id, string level) =>
        Assert.Contains("<color=#9aa0a0>" + level + "</color>", _window.Details(QuestCatalog.Get(id)!), StringComparison.Ordinal);

    [Fact]
    public void Accept_sends_on_either_protocol_and_walks_to_the_giver_except_for_event_quests()
    {
        _window.OnPacket(Status(3, (7005, 2, 0), (4001, 2, 0), (3001, 0, 0)));
        _window.Visible = true;
        // The switch is turned off after the list has arrived, so quests can still be picked while
        // the summary says the realm keeps none.
        _keepsQuests = false;
        _window.Redraw();
        Assert.Equal("This realm has no quest list.", _window.Summary);

        Select(7005);
        // Earlier frames, such as counter queries for current quests, are dropped so that Single
        // sees the accept alone.
        _sent.Clear();
        _window.Primary();
        // After the 4-byte header come action 1, count 1 and the id 7005 as little-endian
        // 5D1B0000, then eight zero bytes for state, padding and value.
        Assert.Equal("010001005D1B00000000000000000000", Convert.ToHexString(_sent.Single().AsSpan(4)));
        Assert.Empty(_commands);

        Select(4001);
        _window.Primary();
        // Byte 8 is the first row's id: 4 bytes of header, 2 of action and 2 of count come before
        // it.
        Assert.Equal(4001u, new FrameReader(_sent[^1]).U32(8));
        Assert.Equal("Taking Giver <b>...", _status[^1]);
        Assert.StartsWith("/quest goto:1001:30:31", Assert.Single(_commands), StringComparison.Ordinal);
    }

    [Fact]
    public void Auto_sends_the_road_walk_without_an_id_and_other_quests_with_theirs()
    {
        // Quest 651 is the special case: its command carries no id and it offers no TRACK button,
        // while 3001 is sent with its id.
        _window.OnPacket(Status(3, (651, 0, 0), (3001, 0, 0)));
        _window.Visible = true;
        Select(651);
        Assert.Equal("AUTO", Caption(_window.MainButton));
        Assert.False(_window.TrackButton.Node.ActiveSelf);
        _window.Primary();
        Select(3001);
        _window.Primary();
        Assert.Equal(["/quest auto", "/quest auto 3001"], _commands);
        Assert.Equal("Q1: on auto.", _status[^1]);
    }

    [Fact]
    public void Track_stops_at_five_with_the_limit_line_and_untrack_frees_a_place()
    {
        // A trace list stored before the frame arrives replaces the automatic tracing of the first
        // five, so the toggles below start from none.
        Settings.Current.SetString("dm.trace.Wayfarer", string.Empty);
        _window.OnPacket(Status(3, [.. Enumerable.Range(3001, 6).Select(id => ((uint)id, (ushort)0, 0u)), (4001, 2, 0)]));
        _window.Visible = true;
        var changed = 0;
        _window.TraceChanged = () => changed++;
        // Six rows are toggled but the sixth is refused, so the callback count, the traced ids and
        // the stored text all stop at five.
        for (var row = 0; row < 6; row++)
        {
            _window.Pick(row);
            _window.ToggleTrace();
        }

        Assert.Equal([3001u, 3002, 3003, 3004, 3005], _window.TracedIds);
        Assert.Equal("Trace 5 quests` information simultaneously.", _status[^1]);
        Assert.Equal(5, changed);
        Assert.Equal("3001,3002,3003,3004,3005", Settings.Current.GetString("dm.trace.Wayfarer", string.Empty));

        _window.Pick(0);
        Assert.Equal("UNTRACK", Caption(_window.TrackButton));
        _window.ToggleTrace();
        Assert.Equal("TRACK", Caption(_window.TrackButton));

        // An available quest has no TRACK.
        Select(4001);
        Assert.False(_window.TrackButton.Node.ActiveSelf);
        Assert.Equal("ACCEPT", Caption(_window.MainButton));
    }

    [Fact]
    public void Refresh_asks_again_and_waits_for_the_list()
    {
        _window.OnPacket(Status(3, (3001, 0, 0), (3002, 0, 0)));
        _window.Visible = true;
        _sent.Clear();
        _window.Refresh();
        Assert.Equal("Asking the server...", _window.Summary);
        // The refresh must send a status query with action 3, read at byte 4; other frames may go
        // out beside it.
        Assert.Contains(_sent, f => new FrameReader(f).Type == TaskPacket.Status && new FrameReader(f).U16(4) == 3);
    }

    private static string Caption(Button b) => b.Node.FindComponent<Text>()!.Value;

    /// <summary>
    /// Selects a quest by id as a user would, trying the current tab and then the available one.
    /// The completed tab is not tried, and the closing assertion fails the test if the id was not
    /// reached.
    /// </summary>
    private void Select(uint id)
    {
        _window.PickTab(QuestWindow.Current);
        if (_window.Shown.All(q => q.Id != id))
        {
            _window.PickTab(QuestWindow.Available);
        }

        _window.Pick(_window.Shown.ToList().FindIndex(q => q.Id == id));
        Assert.Equal(id, _window.Selected);
    }

    /// <summary>
    /// Builds a status frame of 8 bytes plus 12 per row, where a row is id, state, two bytes of
    /// padding and value.
    /// </summary>
    private static byte[] Status(ushort action, params (uint Id, ushort State, uint Value)[] rows) =>
        PacketWriter.Build(TaskPacket.Status, w =>
        {
            w.U16(action).U16((ushort)rows.Length);
            foreach (var (id, state, value) in rows)
            {
                w.U32(id).U16(state).U16(0).U32(value);
            }
        });

    [Fact]
    public void The_auto_test_hook_accepts_traces_lists_toggles_and_resets()
    {
        var logs = new RecordingLogSink();
        var sink = Log.Sink;
        // The log sink is shared by the process, so it is swapped inside this test and restored in
        // the finally block even when an assertion fails.
        Log.Sink = logs;
        try
        {
            _window.AutoTest("3001:90");
            _window.AutoTest("3002");
            Assert.Equal([3001u, 3002u], _window.TracedIds);
            Assert.Equal(3002u, _window.Selected);
            Assert.Equal("3001,3002", Settings.Current.GetString(QuestWindow.TraceKey + "Wayfarer", string.Empty));
            _window.AutoTest("list");
            // The toggle acts on the selected quest, 3002, which leaves 3001 as the one traced.
            _window.AutoTest("toggle");
            Assert.Equal([3001u], _window.TracedIds);

            // Five are the most traced at once; a sixth says so and stays untraced.
            foreach (var id in new[] { "3003", "3004", "3005", "3006", "3007" })
            {
                _window.AutoTest(id);
            }

            // 3001 and 3003 to 3006 fill the five places, so 3007 is the one refused.
            Assert.Equal(5, _window.TracedIds.Count);
            Assert.Equal("Trace 5 quests` information simultaneously.", _status[^1]);
            _window.AutoTest("tap:9");
            _window.AutoTest("999999");
            _window.AutoTest("reset");
            Assert.Empty(_window.TracedIds);
            // Reset removes the stored key itself instead of saving a shorter list; the last log
            // line still reports what had been kept.
            Assert.False(Settings.Current.Has(QuestWindow.TraceKey + "Wayfarer"));

            // Filtering by prefix makes the positions predictable: two accepts, two lines from the
            // list command, the toggle, and the reset at the end.
            var lines = logs.Lines.Select(l => l.Line).Where(l => l.StartsWith("AUTOTEST trace", StringComparison.Ordinal)).ToList();
            Assert.Equal("AUTOTEST trace accepted 3001 traced=3001", lines[0]);
            Assert.Equal("AUTOTEST trace accepted 3002 traced=3001,3002", lines[1]);
            Assert.StartsWith("AUTOTEST trace 3001 | Q1", lines[2], StringComparison.Ordinal);
            Assert.StartsWith("AUTOTEST trace 3002 | Q2 | ", lines[3], StringComparison.Ordinal);
            Assert.Equal("AUTOTEST trace toggle 3002 -> 3001", lines[4]);
            Assert.Equal("AUTOTEST trace reset (kept: '3001,3003,3004,3005,3006')", lines[^1]);
            Assert.DoesNotContain(lines, l => l.Contains("tap", StringComparison.Ordinal) || l.Contains("999999", StringComparison.Ordinal));
        }
        finally
        {
            Log.Sink = sink;
        }
    }
}
