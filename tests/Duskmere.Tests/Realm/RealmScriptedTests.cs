/*
 * Checks what a newly entered client sees of the realm's scripted players, their boss and their
 * sparring rats. The first class reads spawn frames for names, guilds and status marks. The second
 * adds gear, then follows the sparring on a sped-up realm from walk and interact frames to the
 * kill, the gold pile and the hero's pick-up. Most waits filter frames by a hero or rat id,
 * because several actors send frames at once, and the checks on the realm's own state come after
 * the frames that announce the change.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.TestRealm;
using Duskmere.Tests.Session;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The scripted players and the boss that every hero meets, over both protocols.</summary>
public class RealmScriptedTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task The_scripted_players_come_with_their_marks_and_guild_and_the_warden_is_a_boss(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // Takes a spawn frame by its id, so the spawns of other entities do not disturb the check.
        async Task<SpawnEntity> Next(uint id) => SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == id)).Data);

        var garrick = await Next(2000101);
        Assert.Equal(("Garrick", 9u, (byte)100), (garrick.Name, garrick.GuildId, garrick.GuildRank));
        // The whole status word is compared, not a mask: bits 6 and 18 must be set and no other
        // bit may be.
        Assert.Equal((1UL << 6) | (1UL << 18), garrick.Status);

        var marek = await Next(2000103);
        Assert.Equal((1UL << 0) | (1UL << 14), marek.Status);
        Assert.Equal(0u, marek.GuildId);

        var warden = await Next(RealmWorld.WardenId);
        Assert.Equal(("TwinGateWarden", (ushort)40, 103u), (warden.Name, warden.Level, warden.Lookface));
        Assert.True(Duskmere.Game.WorldBossCatalog.IsBossName(warden.Name));
    }
}

/// <summary>The scripted players on the move, their gear, and Garrick's sparring with his own rats.</summary>
[Collection(LoopbackAloneCollection.Name)]
public class RealmSparringTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    /// <summary>
    /// Starts a realm whose script runs at a twentieth of its time, so a scripted wait of 3 s would
    /// last 150 ms. The 10 ms tick keeps such short waits from being rounded up to a coarse step,
    /// and the timeouts in the tests below count on this pace.
    /// </summary>
    private static LocalRealm Fast(int protocol) =>
        LocalRealm.Start(protocol, RealmKit.Shipped, world: (p, a, port) => new RealmWorld(p, a, port)
        {
            WanderInterval = TimeSpan.Zero,
            RespawnDelay = TimeSpan.FromMilliseconds(300),
            TickInterval = TimeSpan.FromMilliseconds(10),
            ScriptPace = 0.05,
        });

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Scripted_players_wear_their_gear_and_the_sparring_rats_stand_west_of_the_square(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        async Task<SpawnEntity> Next(uint id) => SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == id)).Data);

        var garrick = await Next(RealmWorld.GarrickId);
        Assert.Equal((4, 111009u, 130009u, 420009u, 900009u), (Duskmere.Models.CharacterLook.BodyFromLookface(garrick.Lookface), garrick.Helmet, garrick.Armor, garrick.WeaponR, garrick.WeaponL));
        Assert.Equal((ushort)310, garrick.Hair);
        // The armour colour is expected only over 5517; over the other protocol the parsed field
        // stays 0.
        Assert.Equal(protocol == 5517 ? (byte)5 : (byte)0, garrick.ArmorColor);
        var isolde = await Next(RealmWorld.IsoldeId);
        Assert.Equal((1, 183009u, 500009u), (Duskmere.Models.CharacterLook.BodyFromLookface(isolde.Lookface), isolde.Garment, isolde.WeaponR));
        var marek = await Next(RealmWorld.MarekId);
        Assert.Equal((3, 420009u, 410009u), (Duskmere.Models.CharacterLook.BodyFromLookface(marek.Lookface), marek.WeaponR, marek.WeaponL));
        var rat = await Next(RealmWorld.SparRatA);
        // The comparison is strict, so the rat stands at least six cells west of the start column,
        // and also on a higher y.
        Assert.True(rat.X < RealmWorld.StartX - 5 && rat.Y > RealmWorld.StartY);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Garrick_runs_spars_kills_with_his_streak_and_jumps_back_while_isolde_sits_and_waves(int protocol)
    {
        await using var realm = Fast(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();

        // From here the waits follow the script's order: run up, strike, be struck, kill, jump
        // back. A wait that runs out fails the test at the step that is missing.
        var run = await c.NextAsync(Msg.Walk, f => WalkPacket.Parse(f).Uid == RealmWorld.GarrickId, 5000);
        Assert.Equal(WalkPacket.Run, WalkPacket.Parse(run.Data).Mode);
        var swing = await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f) is { Attacker: RealmWorld.GarrickId, Action: InteractAction.Attack }, 10000);
        var target = InteractPacket.Parse(swing.Data).Target;
        Assert.True(target is RealmWorld.SparRatA or RealmWorld.SparRatB);
        // A sparring rat strikes back. Isolde shoots the same rats, so the one he struck may fall
        // before it answers, and the other may answer an earlier spar first.
        var back = await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f) is { Target: RealmWorld.GarrickId, Action: InteractAction.Attack }, 5000);
        Assert.True(InteractPacket.Parse(back.Data).Attacker is RealmWorld.SparRatA or RealmWorld.SparRatB);
        var kill = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f) is { Attacker: RealmWorld.GarrickId, Action: InteractAction.Kill }, 5000)).Data);
        Assert.True(kill.Target is RealmWorld.SparRatA or RealmWorld.SparRatB);
        // Value packs two 16-bit numbers, and both must be 1 for this kill: 0x00010001, or 65537,
        // splits into 1 and 1.
        Assert.Equal((1u, 1u), (kill.Value >> 16, kill.Value & 0xFFFF));
        await c.NextAsync(Msg.Action, f => ActionPacket.Parse(f) is { Uid: RealmWorld.GarrickId, Action: DataAction.Jump }, 5000);
        await c.NextAsync(Msg.Action, f => ActionPacket.Parse(f) is { Uid: RealmWorld.IsoldeId, Action: DataAction.ChangeAction, Data1: 1 }, 10000);
        await c.NextAsync(Msg.Action, f => ActionPacket.Parse(f) is { Uid: RealmWorld.IsoldeId, Action: DataAction.ChangeAction, Data1: 230 }, 10000);

        // A rat has struck him by now, yet his life must still be 500 or more.
        Assert.True(realm.World.ScriptedCells[RealmWorld.GarrickId].Life >= 500);
        // The ordinary monster must be in the list, so that the absence check after it cannot pass
        // merely because the list is empty.
        Assert.Contains(realm.World.Monsters, m => m.Id == 400001);
        Assert.DoesNotContain(realm.World.Monsters, m => m.Id == RealmWorld.SparRatA);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task A_sparring_kill_leaves_a_gold_pile_on_the_rats_cell_that_the_hero_picks_from_next_to_it(int protocol)
    {
        await using var realm = Fast(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();

        var kill = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f) is { Attacker: RealmWorld.GarrickId, Action: InteractAction.Kill }, 10000)).Data);
        var pile = GroundItemPacket.Parse((await c.NextAsync(Msg.GroundItem, f => GroundItemPacket.Parse(f) is { Action: GroundItemPacket.Create, ItemType: RealmWorld.GoldPile }, 2000)).Data);
        // The kill frame carries the cell where the rat fell, and the pile must lie on that same
        // cell.
        Assert.Equal((kill.X, kill.Y), (pile.X, pile.Y));
        Assert.Contains(realm.World.Drops, d => d.Uid == pile.Uid && d.ItemType == RealmWorld.GoldPile);

        // Tries six of the neighbouring cells in this order and takes the first that is not
        // blocked. For a pile at (20, 40) the first try is (20, 41). If all six were blocked,
        // First would throw and end the test.
        var (x, y) = new[] { (0, 1), (1, 0), (-1, 0), (0, -1), (1, 1), (-1, 1) }
            .Select(d => (pile.X + d.Item1, pile.Y + d.Item2)).First(p => !RealmWorld.Blocked(p.Item1, p.Item2));
        await c.JumpAsync(RealmWorld.StartX, RealmWorld.StartY, x, y);
        c.Client.SendPacket(Msg.GroundItem, w => GroundItemPacket.WritePick(w, pile.Uid, pile.ItemType, pile.X, pile.Y, 0));
        await c.NextAsync(Msg.GroundItem, f => GroundItemPacket.Parse(f) is { Action: GroundItemPacket.Delete } g && g.Uid == pile.Uid);
        var money = new List<StatUpdate>();
        // The id at offset 4 is compared first, so that only the hero's own updates are unpacked
        // in the search for a money entry.
        UpdatePacket.Read((await c.NextAsync(Msg.Update, f => new FrameReader(f).U32(4) == c.HeroId && Reads(f).Any(u => u.Type == UpdatePacket.Money))).Data, money);
        // The update carries the new total, not the gain: the 125000 the hero enters with plus the
        // pile. Single also fails the test if the frame holds two money entries.
        Assert.Equal(new StatUpdate(UpdatePacket.Money, 125000 + RealmWorld.GoldPileAmount), money.Single(u => u.Type == UpdatePacket.Money));
        Assert.DoesNotContain(realm.World.Drops, d => d.Uid == pile.Uid);
    }

    /// <summary>
    /// Unpacks an update frame into a list of its own, so that the wait's filter can look at the
    /// entries without touching the list the test asserts on.
    /// </summary>
    private static List<StatUpdate> Reads(byte[] f)
    {
        var list = new List<StatUpdate>();
        UpdatePacket.Read(f, list);
        return list;
    }
}
