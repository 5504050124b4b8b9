/*
 * Runs the quest exchange end to end: a local realm is started, a client logs in over a socket,
 * and the realm's answers are handed to a QuestWindow by the test itself. Each test swaps the
 * process-wide UI pack, catalog and settings before building the window and restores them in a
 * finally block. The order on the wire matters: the status list comes first because it decides
 * which quests are traced, and detail frames then fill the counters of those rows. The first test
 * covers list, accept, detail and road command; the second follows one counter through a kill.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Realm;
using Duskmere.Tests.Ui;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Progression;

/// <summary>
/// The local realm's quests over real sockets, on both wires: the status list of the demo
/// catalog's ids, an accept, the counters and the road command; the journal reads the answers.
/// The catalog and the UI pack are process-wide, so this runs in the serial collection.
/// </summary>
public sealed class QuestRealmTests : OwnContext
{
    /// <summary>
    /// Each value becomes one run of both tests, so every assertion below has to hold on each
    /// protocol.
    /// </summary>
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task The_realm_answers_the_catalogs_ids_an_accept_the_counters_and_the_road_command(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var hero = await c.EnterAsync();
        using var rig = new UiRig();
        using var archive = new WdfArchive(new MemoryStream(UiPackBuilder.Build()));
        // The old pack is kept before the swap because the finally block needs it; the catalog is
        // reset afterwards so that its quests come from the demo archive.
        var previous = UiPack.Current;
        UiPack.Current = new UiPack(archive);
        QuestCatalog.Reset();
        var settings = Settings.Current;
        Settings.Current = new MemorySettingsStore();
        try
        {
            // This window sends through the live client, so what it asks on its own also reaches
            // the realm.
            var window = new QuestWindow(UiKit.Stretch("Hud", rig.Canvas), () => hero, c.Client.SendPacket, _ => { }, _ => { }, () => RealmWorld.MapId, (_, _) => { }, new Inventory())
            {
                RealmKeepsQuests = () => c.Client.Features.Speaks5517,
            };
            var ids = QuestCatalog.All.Select(q => q.Id).ToList();
            // One frame asks for the whole catalog, from index 0 for the full count, and the
            // answer must hold the same ids in the same order.
            c.Client.SendPacket(TaskPacket.Status, w => TaskPacket.WriteQuery(w, ids, 0, ids.Count));
            var list = (await c.NextAsync(TaskPacket.Status)).Data;
            var rows = new List<(uint Id, ushort State, uint Value)>();
            Assert.True(TaskPacket.ParseStatus(list, rows));
            Assert.Equal(ids, rows.Select(r => r.Id));
            // Three kinds of row are covered: 2001 is current with 3600 seconds left, 2002 has
            // state 5, which also counts as current, and 2003 has state 1, which keeps it off the
            // current tab checked below.
            Assert.Equal([(2001u, (ushort)0, 3600u), (2002u, (ushort)5, 0u), (2003u, (ushort)1, 0u)], rows.Where(r => r.Id is >= 2001 and <= 2003));
            window.OnPacket(list);
            Assert.Equal(new uint[] { 2001, 2002 }, window.Listed(0).Select(q => q.Id).Order());
            // The timer is already running when it is read, so one second of drift is allowed.
            Assert.InRange(window.TimeLeft(2001)!.Value, 3599, 3600);
            // The settings store is new and holds no trace list, so the current quests are traced
            // automatically.
            Assert.Equal(new uint[] { 2001, 2002 }, window.TracedIds.Order());

            c.Client.SendPacket(TaskPacket.Status, w => TaskPacket.WriteAccept(w, 2004));
            // The wait filters on the accepted action, so another status frame arriving first is
            // not taken for the answer.
            window.OnPacket((await c.NextAsync(TaskPacket.Status, f => TaskPacket.Action(f) == TaskPacket.ActionAccepted)).Data);
            Assert.Contains(2004u, window.TracedIds);
            // The accept must also reach the stored trace list, whose key ends in the hero's name.
            Assert.Contains("2004", Settings.Current.GetString("dm.trace.Wayfarer", string.Empty), StringComparison.Ordinal);

            c.Client.SendPacket(TaskPacket.Detail, w => TaskPacket.WriteDetail(w, 2001));
            window.OnPacket((await c.NextAsync(TaskPacket.Detail)).Data);
            Assert.Contains("<color=#f0a050>2/5</color>", window.Traced().Single(r => r.Id == 2001).Objective, StringComparison.Ordinal);

            c.Client.SendPacket(Msg.Talk, w => TalkWriter.Write(w, hero.Name ?? string.Empty, "/quest auto", ChatType.Talk, "ALLUSERS"));
            // Two system lines answer the command and are read in turn, the walk line first and
            // the orders second.
            Assert.Equal(RealmWorld.RoadWalkLine, (await c.TalkAsync(ChatType.System)).Words);
            Assert.Equal(RealmWorld.RoadOrdersLine, (await c.TalkAsync(ChatType.System)).Words);
        }
        finally
        {
            // Restoring in finally keeps a failed assertion from leaving the demo pack or the
            // temporary settings to later tests.
            Settings.Current = settings;
            QuestCatalog.Reset();
            UiPack.Current = previous;
        }
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Killing_a_mire_rat_moves_the_cellar_counter_the_tracker_shows_and_the_realm_keeps_it(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var hero = await c.EnterAsync();
        using var rig = new UiRig();
        using var archive = new WdfArchive(new MemoryStream(UiPackBuilder.Build()));
        var previous = UiPack.Current;
        UiPack.Current = new UiPack(archive);
        QuestCatalog.Reset();
        var settings = Settings.Current;
        Settings.Current = new MemorySettingsStore();
        try
        {
            // The journal's own counter queries are not sent: every answer here is to the test's asking or to the kill.
            var window = new QuestWindow(UiKit.Stretch("Hud", rig.Canvas), () => hero, (_, _) => { }, _ => { }, _ => { }, () => RealmWorld.MapId, (_, _) => { }, new Inventory())
            {
                RealmKeepsQuests = () => c.Client.Features.Speaks5517,
            };
            var ids = QuestCatalog.All.Select(q => q.Id).ToList();
            c.Client.SendPacket(TaskPacket.Status, w => TaskPacket.WriteQuery(w, ids, 0, ids.Count));
            // The list has to be applied before the detail frame, since the objective is read from
            // a traced row and the list is what gets the quest traced.
            window.OnPacket((await c.NextAsync(TaskPacket.Status)).Data);
            c.Client.SendPacket(TaskPacket.Detail, w => TaskPacket.WriteDetail(w, RealmWorld.QuestTimed));
            window.OnPacket((await c.NextAsync(TaskPacket.Detail)).Data);
            // Looks the row up afresh on every call, so the same check can be repeated after the
            // counter moves. Single throws if the quest is not traced exactly once.
            string Objective() => window.Traced().Single(r => r.Id == RealmWorld.QuestTimed).Objective;
            Assert.Contains("2/5", Objective(), StringComparison.Ordinal);

            // The MireRat next to the start, struck until it dies: the counter comes unasked.
            Assert.Equal(RealmWorld.QuestCountedMonster, realm.World.Monsters.Single(m => m.Id == 400001).Name);
            // Declared outside the loop because the loop condition reads it. Each round sends one
            // blow and waits for an interact frame whose attacker is this hero, so other fighters'
            // blows are skipped; a Kill action ends the loop.
            InteractPacket blow;
            do
            {
                c.Client.SendPacket(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, 400001, 34, 31, InteractAction.Attack));
                blow = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f).Attacker == c.HeroId)).Data);
            }
            while (blow.Action != InteractAction.Kill);

            // No query was sent since the last answer, so this frame is the realm's own report of
            // the kill. The count goes from 2 to 3 in the window and in the realm's world alike.
            window.OnPacket((await c.NextAsync(TaskPacket.Detail)).Data);
            Assert.Contains("3/5", Objective(), StringComparison.Ordinal);
            Assert.Equal(3, realm.World.QuestKills("demo"));

            // A later detail query answers the count the hero has reached.

            c.Client.SendPacket(TaskPacket.Detail, w => TaskPacket.WriteDetail(w, RealmWorld.QuestTimed));
            // The answer is parsed directly here, without the window, to check the number on the
            // wire: the first counter must be 3.
            var counters = new uint[TaskPacket.Counters];
            Assert.True(TaskPacket.ParseDetail((await c.NextAsync(TaskPacket.Detail)).Data, out var id, counters));
            Assert.Equal((RealmWorld.QuestTimed, 3u), (id, counters[0]));
        }
        finally
        {
            Settings.Current = settings;
            QuestCatalog.Reset();
            UiPack.Current = previous;
        }
    }
}
