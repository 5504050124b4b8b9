/*
 * Checks the state QuestWindow keeps behind its display: which quests are current, how long they
 * have left, which are traced and what has been asked of the server. The constructor builds a
 * 200-quest catalog in memory and points the process-wide pack and settings at test copies, which
 * Dispose undoes. Tests push hand-built status and detail frames through OnPacket, then read the
 * window's state and the frames collected in _sent. Time moves only when a test steps the rig.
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
/// The journal's quest state over a catalog of generated quests: queries by protocol, status and
/// detail frames, timers on the manual clock, the traced list and its stored copy. The protocol
/// switch is process-wide, so these run in the wire tests' serial collection.
/// </summary>
public sealed class QuestStateTests : OwnContext
{
    private readonly UiRig _rig = new();
    private readonly UiPack? _previousPack = UiPack.Current;
    private bool _keepsQuests = true;
    /// <summary>
    /// Read before the constructor body installs the in-memory store, so Dispose can put the
    /// earlier one back.
    /// </summary>
    private readonly ISettingsStore _previousSettings = Settings.Current;
    private readonly List<byte[]> _sent = [];
    private readonly HeroInfo _hero = new() { Id = 1000001, Name = "Wayfarer", Level = 15, Class = 10, Lookface = 1003 };
    private readonly WdfArchive _archive;
    private readonly QuestWindow _window;

    public QuestStateTests()
    {
        var ini = new StringBuilder();
        for (var i = 1; i <= 200; i++)
        {
            // Ids run from 3001 to 3200 and TypeId cycles through 1, 2 and 0. Two hundred quests
            // are more than one query frame carries, which the query test depends on.
            ini.Append('[').Append(i).Append("]\nMissionId=").Append(3000 + i).Append("\nName=Q").Append(i).Append("\nTypeId=").Append(i % 3).Append('\n');
        }

        var wdf = new WdfWriter();
        wdf.Add(QuestCatalog.PackPath, Encoding.ASCII.GetBytes(ini.ToString()));
        _archive = new WdfArchive(new MemoryStream(wdf.Build()));
        UiPack.Current = new UiPack(_archive);
        QuestCatalog.Reset();
        Settings.Current = new MemorySettingsStore();
        // Command and status callbacks are left empty because these tests look only at frames and
        // state.
        _window = new QuestWindow(UiKit.Stretch("Hud", _rig.Canvas), () => _hero, (t, b) => _sent.Add(PacketWriter.Build(t, b)), _ => { }, _ => { }, () => 1002, (_, _) => { }, new Inventory())
        {
            RealmKeepsQuests = () => _keepsQuests,
        };
    }

    protected override void Dispose(bool disposing)
    {
        Settings.Current = _previousSettings;
        QuestCatalog.Reset();
        // The earlier pack becomes current before the archive behind the test's pack is closed.
        UiPack.Current = _previousPack;
        _archive.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void Two_hundred_quests_go_out_in_runs_of_80_on_5517_only()
    {
        _window.Query();
        // Bytes 6 and 7 hold the row count, so 200 ids give two full frames of 80 and one of 40.
        Assert.Equal([80, 80, 40], _sent.Select(f => (int)new FrameReader(f).U16(6)));
        // The body opens with action 3 and count 80 (0x50), then the first row: id 3001 as
        // B90B0000, with state, padding and value all zero.
        Assert.Equal("03005000" + "B90B0000" + "00000000" + "00000000", Convert.ToHexString(_sent[0].AsSpan(4, 16)));
        Assert.True(_window.Queried);

        _sent.Clear();
        _keepsQuests = false;
        _window.Query();
        Assert.Empty(_sent);
    }

    [Fact]
    public void A_list_takes_state_5_as_current_without_timer_and_traces_the_first_five()
    {
        // Current are 3001, 3002 and 3004 to 3007, six in all; 3003 with state 1 and 3008 with
        // state 2 are not. State 5 is stored as 0 and its value of 77 starts no timer.
        _window.OnPacket(Status(3, (3001, 0, 90), (3002, 5, 77), (3003, 1, 0), (3004, 0, 0), (3005, 0, 0), (3006, 0, 0), (3007, 0, 0), (3008, 2, 0)));
        Assert.Equal(0, _window.StatusOf(3002));
        Assert.Null(_window.TimeLeft(3002));
        Assert.Equal(6, _window.Listed(0).Count);
        Assert.Equal(5, _window.TracedIds.Count);

        // Counters go out for the accepted ones; a timer of 90 read 30.6 s later leaves 60.
        Assert.Equal(6, _sent.Count(f => new FrameReader(f).Type == TaskPacket.Detail));
        // 59.4 seconds remain after the step and read as 60, so a started second still counts as a
        // full one.
        _rig.Step(30.6);
        Assert.Equal(60, _window.TimeLeft(3001));
        Assert.Equal("00:01:00", QuestWindow.Clock(60));
        // 100000 seconds are 1 day (86400), 3 hours (10800), 46 minutes (2760) and 40 seconds; the
        // day part is absent from the shorter time above.
        Assert.Equal("1:03:46:40", QuestWindow.Clock(100000));

        // A sixth accepted quest is not traced; a quit one leaves the tracker and the stored list.
        _window.OnPacket(Status(1, (3009, 0, 0)));
        Assert.DoesNotContain(3009u, _window.TracedIds);
        // The id is copied first because the quit frame changes the list it is read from.
        var traced = _window.TracedIds[0];
        _window.OnPacket(Status(2, (traced, 0, 0)));
        Assert.DoesNotContain(traced, _window.TracedIds);
        // Splitting on commas compares whole ids, so a match inside a longer number cannot count.
        Assert.DoesNotContain(traced.ToString(System.Globalization.CultureInfo.InvariantCulture), Settings.Current.GetString("dm.trace.Wayfarer", "x").Split(','));

        // Finished in this login: the completed tab.
        _window.OnPacket(Status(4, (3004, 0, 0)));
        // Only 3004 is listed, although 3003 arrived with state 1: a finished state in the list
        // frame does not put a quest on this tab.
        Assert.Equal([3004u], _window.Listed(2).Select(q => q.Id));
    }

    [Fact]
    public void A_stored_empty_trace_traces_nothing()
    {
        Settings.Current.SetString("dm.trace.Wayfarer", string.Empty);
        _window.OnPacket(Status(3, (3001, 0, 0), (3002, 0, 0)));
        Assert.Empty(_window.TracedIds);

        // A stored list keeps the ids still current and traceable, in its order.
        _window.Reset();
        // Of the four entries, x is not a number and 9999 is not a current quest, so both are
        // dropped; 3002 stays ahead of 3001 as stored. 3003 is current but not in the stored text,
        // so it is not traced.
        Settings.Current.SetString("dm.trace.Wayfarer", "3002,x,9999,3001");
        _window.OnPacket(Status(3, (3001, 0, 0), (3002, 0, 0), (3003, 0, 0)));
        Assert.Equal([3002u, 3001], _window.TracedIds);
        var rows = _window.Traced();
        Assert.Equal(("Q2", true), (rows[0].Title, !rows[0].Ready));
    }

    [Fact]
    public void Details_fill_the_counters_and_only_a_traced_id_moves_the_tracker()
    {
        var changed = 0;
        _window.TraceChanged = () => changed++;
        _window.OnPacket(Status(3, (3001, 0, 0), (3002, 0, 0)));
        // The list itself may raise the callback, so the count is cleared to measure the detail
        // frames alone.
        changed = 0;
        // After two 16-bit fields come the quest id and seven 32-bit values. 3001 is traced, so
        // the tracker is told; the same frame for 4444 leaves the count at 1.
        _window.OnPacket(PacketWriter.Build(TaskPacket.Detail, w => w.U16(0).U16(0).U32(3001).U32(2).U32(0).U32(0).U32(0).U32(0).U32(0).U32(0)));
        Assert.Equal(1, changed);
        _window.OnPacket(PacketWriter.Build(TaskPacket.Detail, w => w.U16(0).U16(0).U32(4444).U32(2).U32(0).U32(0).U32(0).U32(0).U32(0).U32(0)));
        Assert.Equal(1, changed);
    }

    [Fact]
    public void A_full_status_frame_asks_only_for_catalog_quests_and_each_once_until_its_state_changes()
    {
        using var log = new Duskmere.Tests.Services.LogCapture();
        // An 8-byte head and 12 bytes a row leave room for exactly 682 rows in 8192 bytes.
        const int Rows = (8192 - 8) / 12;
        var strangers = Enumerable.Range(0, Rows).Select(i => ((uint)(90_000 + i), (ushort)0, 0u)).ToArray();
        var frame = Status(3, strangers);
        Assert.Equal(8192, frame.Length);
        _window.OnPacket(frame);
        // The repeated frame shows that unknown ids bring one warning in total, not one per row or
        // per frame, and no counter queries.
        _window.OnPacket(frame);
        Assert.DoesNotContain(_sent, f => new FrameReader(f).Type == TaskPacket.Detail);
        Assert.Equal(TaskPacket.StatusNotTaken, _window.StatusOf(90_000));
        Assert.Single(log.Sink.Warnings, w => w.StartsWith("Quest status: ", StringComparison.Ordinal));

        // 682 rows over the 200 catalog quests, twice: one question per quest.
        var known = Enumerable.Range(0, Rows).Select(i => ((uint)(3001 + (i % 200)), (ushort)0, 0u)).ToArray();
        // 682 rows over 200 quests name each one three or four times per frame, and the frame is
        // sent twice, yet each quest may be asked about once.
        _window.OnPacket(Status(3, known));
        _window.OnPacket(Status(3, known));
        var asked = _sent.Where(f => new FrameReader(f).Type == TaskPacket.Detail).Select(f => new FrameReader(f).U32(8)).ToList();
        Assert.Equal(200, asked.Count);
        Assert.Equal(200, asked.Distinct().Count());

        // Quit and accepted again: the state changed, so it is asked once more.
        _sent.Clear();
        // The quit clears the way for a new question; the first accept asks it and the second,
        // with the state unchanged, does not.
        _window.OnPacket(Status(2, (3001, 0, 0)));
        _window.OnPacket(Status(1, (3001, 0, 0)));
        _window.OnPacket(Status(1, (3001, 0, 0)));
        Assert.Single(_sent, f => new FrameReader(f).Type == TaskPacket.Detail);
    }

    /// <summary>
    /// Lays out the same rows the window reads: id, state, two bytes of padding and value, 12 bytes
    /// each, after an action and a count.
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
}
