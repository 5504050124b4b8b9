/*
 * Takes the client's real login and session code into the realm and checks the paths a connection
 * can follow: entering with a hero, registering one first, being turned away without a login, and
 * being closed for silence. Entering goes in a set order, with the Entrance answer first, then the
 * hero, the location and the surroundings. LogRecorder, at the end, stands in as the log sink
 * while a test runs, so that the test can search what was logged.
 */
using Duskmere.Tests;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The client's login and session code entering the local realm's world, in both protocols.</summary>
public class RealmEntryTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task The_demo_account_enters_the_world_with_its_hero_map_and_surroundings(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");

        // The entry is walked step by step here, because EnterAsync would hide the packets that
        // this test checks.
        Assert.Equal("ANSWER_OK", (await c.TalkAsync(ChatType.Entrance)).Words);
        var hero = HeroInfo.Parse((await c.NextAsync(GameClient.MsgHero)).Data);
        Assert.Equal(c.HeroId, hero.Id);
        Assert.Equal("Wayfarer", hero.Name);
        Assert.Equal(15, hero.Level);
        Assert.Equal(10, hero.Class);
        Assert.Equal(11003u, hero.Lookface);
        Assert.Equal(310, hero.Hair);
        // Life follows from the level: 100 + 15 * 30 gives 550.
        Assert.Equal(100 + 15 * 30, hero.Life);
        Assert.Equal(20, hero.Strength);
        Assert.False(hero.Female);

        c.SendAction(DataAction.SetLocation, 0, 0);
        var at = await c.ActionAsync(DataAction.SetLocation);
        Assert.Equal(c.HeroId, at.Uid);
        Assert.Equal(1002u, at.Data1);
        // Data2 holds the cell in two 16-bit halves, x in the low one and y in the high one.
        Assert.Equal((ushort)32, at.Data2Low);
        Assert.Equal((ushort)32, at.Data2High);

        c.SendAction(DataAction.GetSurroundings, 0, 0);
        var monsters = new List<SpawnEntity>();
        // The spawns are taken without a filter, so the checks below also fix the order in which
        // the realm sends its first three monsters.
        for (var i = 0; i < 3; i++)
        {
            monsters.Add(SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity)).Data));
        }

        Assert.Equal([400001u, 400002u, 400003u], monsters.Select(m => m.Id));
        Assert.Equal(["MireRat", "MireRat", "FenStalker"], monsters.Select(m => m.Name));
        Assert.Equal([80, 80, 420], monsters.Select(m => (int)m.Life));
        Assert.Equal([3, 3, 8], monsters.Select(m => (int)m.Level));
        Assert.Equal([RealmWorld.MireRatLook, RealmWorld.MireRatLook, RealmWorld.FenStalkerLook], monsters.Select(m => m.Lookface));
        Assert.Equal((34, 31), (monsters[0].X, monsters[0].Y));

        var npc = SpawnNpc.Parse((await c.NextAsync(Msg.SpawnNpc)).Data);
        Assert.Equal((1001u, string.Empty, (ushort)1230, (ushort)RealmWorld.NpcX, (ushort)RealmWorld.NpcY), (npc.Id, npc.Name, npc.Mesh, npc.X, npc.Y));

        var item = GroundItemPacket.Parse((await c.NextAsync(Msg.GroundItem)).Data);
        Assert.Equal((RealmWorld.ItemUid, 1000000u, (ushort)34, (ushort)33, (ushort)1), (item.Uid, item.ItemType, item.X, item.Y, item.Action));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task An_account_without_a_hero_registers_one_and_then_enters_with_it(int protocol)
    {
        var log = new LogRecorder();
        await using var realm = RealmKit.Start(protocol);
        using (log.Install())
        {
            await using (var c = await RealmClient.ConnectAsync(realm, "fresh", "fresh1234"))
            {
                Assert.Equal("NEW_ROLE", (await c.TalkAsync(ChatType.Entrance)).Words);

                // Refusals keep the session open for another try.
                foreach (var (name, mesh, profession, answer) in new (string, ushort, byte, string)[]
                {
                    ("Wayfarer", 1003, 10, RealmWorld.NameTaken),
                    ("wayFARER", 1003, 10, RealmWorld.NameTaken),
                    ("ab", 1003, 10, RealmWorld.NameRefused),
                    ("Bad Name", 1003, 10, RealmWorld.NameRefused),
                    ("Newcomer", 1005, 10, RealmWorld.LookRefused),
                    ("Newcomer", 2001, 30, RealmWorld.LookRefused),
                    ("Newcomer", 2001, 40, RealmWorld.AnswerOk),
                    ("Othername", 2001, 40, RealmWorld.HeroExists),
                })
                {
                    // The rows run on one connection and build on each other: HeroExists can only
                    // follow the row that succeeded. "wayFARER" shows that a taken name is
                    // compared without regard to case, and mesh 2001 is refused with profession 30
                    // but accepted with 40.
                    Register(c, "fresh", name, "fresh1234", mesh, profession);
                    Assert.Equal(answer, (await c.TalkAsync(ChatType.Register)).Words);
                }
            }

            // The hero is looked up through the login grant's account, after the registering
            // connection has closed.
            Assert.Equal("Newcomer", realm.World.HeroOf(realm.Accounts.AccountOfGrant(1000002)!.AccountId)?.Name);

            // A second login must find the hero without registering again, so the realm has to
            // keep it beyond the connection that made it.
            await using var again = await RealmClient.ConnectAsync(realm, "fresh", "fresh1234");
            var hero = await again.EnterAsync();
            // The registered mesh 2001 comes back as look 12001, which is 10000 higher, and the
            // new hero starts at level 1.
            Assert.Equal(("Newcomer", (byte)1, (byte)40, 12001u), (hero.Name, hero.Level, hero.Class, hero.Lookface));
            Assert.True(hero.Female);
        }

        // The password must not appear in the log. The next check, for a line that must be there,
        // shows that the recorder was really capturing, since an empty log would pass this one
        // too.
        Assert.DoesNotContain(log.Lines, l => l.Contains("fresh1234", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("created the hero Newcomer", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task A_ticket_that_no_login_granted_is_turned_away(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        using var client = new GameClient { Features = ProtocolFeatures.Of(protocol) };
        // This connects straight to the game port with a number that no login on this fresh realm
        // has handed out.
        await client.ConnectAsync("127.0.0.1", realm.GamePort, 1000001).WaitAsync(TimeSpan.FromSeconds(5));
        GamePacket p;
        var until = Environment.TickCount64 + 15000;
        while (!client.TryDequeue(out p))
        {
            Assert.True(Environment.TickCount64 < until, "the realm kept the connection");
            await Task.Delay(5);
        }

        // A packet of type 0 is how the client reports a closed connection; nothing else may come
        // before it.
        Assert.Equal(0, p.Type);
        Assert.Equal(0, realm.World.Players);
    }

    [Fact]
    public async Task A_silent_client_is_closed_after_the_idle_time()
    {
        await using var realm = RealmKit.Start(5165, idle: TimeSpan.FromSeconds(2));
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // The test sends nothing once the hero is in, so the two idle seconds run out and the
        // close arrives as a type 0 packet with its reason.
        var notice = await c.NextAsync(0);
        Assert.StartsWith("Server closed", notice.Reason, StringComparison.Ordinal);
        Assert.Equal(0, realm.World.Players);
    }

    /// <summary>The registration body in the client's internal layout: account, name, password (16 bytes each), mesh, profession.</summary>
    internal static void Register(RealmClient c, string account, string name, string password, ushort mesh, byte profession) =>
        c.Client.SendPacket(GameClient.MsgRegister, w => w.Fixed(account, 16).Fixed(name, 16).Fixed(password, 16).U16(mesh).U8(profession));
}

/// <summary>Records log lines while installed.</summary>
internal sealed class LogRecorder : ILogSink
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Lines can be written from the realm's threads while a test reads them, so reading
            // and writing take the same lock, and the reader gets a copy that later writes can't
            // change.
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    /// <summary>
    /// Makes this recorder the log sink for the whole process and returns a handle that puts the
    /// previous sink back. Nested installs must be disposed in reverse order, or an older sink
    /// would be restored too early.
    /// </summary>
    public IDisposable Install()
    {
        var old = Log.Sink;
        Log.Sink = this;
        return new Restore(() => Log.Sink = old);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
