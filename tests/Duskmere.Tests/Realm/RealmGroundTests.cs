/*
 * Checks the realm's ground rules, some directly on RealmWorld.Blocked and the rest through a
 * connected hero who walks, jumps, fights and rides. A refused move is answered with
 * NewCoordinates holding the cell where the hero still stands, and the movement tests rest on
 * that. KillAndDropAsync fights a monster to its death and returns the drop, while VigorAsync and
 * Updates read single values out of frames. The class belongs to the process-state collection
 * because one test changes the static TerrainNpc tables.
 */
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Demo;
using Duskmere.Tests.Game;
using Duskmere.Tests.Session;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The local realm's ground: walls and the gate, the portal, monster drops and the demo hero's steed.</summary>
[Collection(ProcessStateCollection.Name)]
public class RealmGroundTests
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    /// <summary>
    /// The gate closes x 30 to 34 in row 44, while rows 43 and 45 are open at x 32. A cell off the
    /// map, such as -1,5, counts as blocked.
    /// </summary>
    [Theory]
    [InlineData(32, 44, true)]
    [InlineData(31, 44, true)]
    [InlineData(33, 44, true)]
    [InlineData(30, 44, true)]
    [InlineData(34, 44, true)]
    [InlineData(32, 43, false)]
    [InlineData(32, 45, false)]
    [InlineData(32, 20, false)]
    [InlineData(34, 20, true)]
    [InlineData(1, 32, true)]
    [InlineData(46, 47, true)]
    [InlineData(32, 10, false)]
    [InlineData(-1, 5, true)]
    public void The_realm_blocks_the_painted_walls_water_cliffs_and_the_gate(int x, int y, bool blocked) =>
        Assert.Equal(blocked, RealmWorld.Blocked(x, y));

    [Fact]
    public void The_shipped_gate_footprint_covers_the_cells_the_realm_closes()
    {
        var store = new MemoryResourceStore();
        store.AddText("terrainnpc", File.ReadAllText(Path.Combine(ShippedTables.Dir, "terrainnpc.txt")));
        foreach (var png in Directory.GetFiles(Path.Combine(ShippedTables.Dir, "TerrainNpc"), "*.png"))
        {
            store.AddBytes("TerrainNpc/" + Path.GetFileNameWithoutExtension(png), File.ReadAllBytes(png));
        }

        using var scope = new CatalogScope(store);
        // The tables are static, so they are reset before use to load from this test's store, and
        // again in the finally block so that no later test sees them.
        TerrainNpc.Reset();
        try
        {
            // The range is wider than the gate on every side, so the picture's footprint and the
            // realm's rule must agree on the open cells around it as well as on the closed ones.
            for (var x = 28; x <= 37; x++)
            {
                for (var y = 42; y <= 47; y++)
                {
                    // Dividing the mesh by 10 drops its last digit, which leaves the number the
                    // terrain table is keyed by.
                    Assert.Equal(RealmWorld.UnderGate(x, y), TerrainNpc.Blocks(RealmWorld.GateMesh / 10, RealmWorld.GateX, RealmWorld.GateY, x, y));
                }
            }

            Assert.Equal(2, TerrainNpc.Of(RealmWorld.GateMesh / 10)![0].Frames.Length);
        }
        finally
        {
            TerrainNpc.Reset();
        }
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task The_gate_is_shown_and_steps_into_walls_or_the_gate_are_pushed_back(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        var gate = SpawnSob.Parse((await c.NextAsync(Msg.SpawnSob)).Data);
        Assert.Equal((RealmWorld.GateId, RealmWorld.GateMesh, SpawnSob.CityGate, (ushort)34, (ushort)45), (gate.Id, gate.Mesh, gate.Flag, gate.X, gate.Y));

        // The jump names its landing cell first and its starting cell second. Since 34,44 lies
        // under the gate, the answer is the starting cell.
        c.SendAction(DataAction.Jump, RealmClient.Cell(34, 44), RealmClient.Cell(32, 32));
        Assert.Equal(RealmClient.Cell(32, 32), (await c.ActionAsync(DataAction.NewCoordinates)).Data2);

        await c.JumpAsync(32, 32, 32, 43);
        // One step in direction 0 from 32,43 leads into the gate's row, so the hero is put back on
        // 32,43.
        c.Client.SendPacket(Msg.Walk, w => WalkPacket.Write(w, c.HeroId, 0, 1));
        Assert.Equal(RealmClient.Cell(32, 43), (await c.ActionAsync(DataAction.NewCoordinates)).Data2);
        // The same gate can be jumped over: 32,45 behind it is open, and the realm confirms the
        // jump instead of pushing the hero back.
        c.SendAction(DataAction.Jump, RealmClient.Cell(32, 45), RealmClient.Cell(32, 43));
        await c.ActionAsync(DataAction.Jump);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Monsters_drop_in_a_fixed_order_and_a_pick_from_next_to_the_drop_gives_it(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, respawn: TimeSpan.FromMilliseconds(200));
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == 400001);
        // 35,30 touches the rat's cell 34,31 at a corner, which is near enough both to strike it
        // and to pick up its drop.
        await c.JumpAsync(32, 32, 35, 30);

        var draught = await KillAndDropAsync(c, 400001, 34, 31);
        Assert.Equal((1000000u, (ushort)34, (ushort)31), (draught.ItemType, draught.X, draught.Y));
        c.Client.SendPacket(Msg.GroundItem, w => GroundItemPacket.WritePick(w, draught.Uid, draught.ItemType, 34, 31, 0));
        var gone = GroundItemPacket.Parse((await c.NextAsync(Msg.GroundItem, f => GroundItemPacket.Parse(f).Uid == draught.Uid)).Data);
        Assert.Equal(GroundItemPacket.Delete, gone.Action);
        var item = ItemInfoPacket.Parse((await c.NextAsync(Msg.ItemInfo, f => ItemInfoPacket.Parse(f).ItemType == 1000000)).Data);
        Assert.Equal(1000000u, item.ItemType);
        // The item in the bag gets a uid of its own, so the uid seen on the ground can't be used
        // to find it.
        Assert.NotEqual(draught.Uid, item.Uid);

        // The same id is fought twice, so the body must be gone and the rat spawned again before
        // the next swing. The short respawn time given above keeps this wait brief.
        Assert.Equal(400001u, (await c.ActionAsync(DataAction.RemoveEntity, 400001)).Uid);
        await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == 400001);
        var silver = await KillAndDropAsync(c, 400001, 34, 31);
        Assert.Equal(RealmWorld.SilverPile, silver.ItemType);

        // From two cells away the pick does nothing; from next to it the silver is counted in.
        await c.JumpAsync(35, 30, 36, 31);
        c.Client.SendPacket(Msg.GroundItem, w => GroundItemPacket.WritePick(w, silver.Uid, silver.ItemType, 34, 31, 0));
        Assert.False(await c.ArrivesAsync(Msg.GroundItem, f => GroundItemPacket.Parse(f).Uid == silver.Uid, 150));
        await c.JumpAsync(36, 31, 35, 32);
        c.Client.SendPacket(Msg.GroundItem, w => GroundItemPacket.WritePick(w, silver.Uid, silver.ItemType, 34, 31, 0));
        await c.NextAsync(Msg.GroundItem, f => GroundItemPacket.Parse(f) is { Action: GroundItemPacket.Delete } g && g.Uid == silver.Uid);
        var money = new List<StatUpdate>();
        UpdatePacket.Read((await c.NextAsync(Msg.Update, f => Updates(f, c.HeroId).Any(u => u.Type == UpdatePacket.Money))).Data, money);
        // The update carries the new total, the 125000 the hero had plus the pile, and not just
        // the amount gained.
        Assert.Equal(new StatUpdate(UpdatePacket.Money, 125000 + RealmWorld.SilverPileAmount), money.Single(u => u.Type == UpdatePacket.Money));
    }

    [Fact]
    public async Task The_fen_stalker_leaves_its_blade()
    {
        await using var realm = RealmKit.Start(5165);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // The candidates all touch the monster's cell 38,37, and the first open one is used. First
        // throws if every one is blocked.
        var (x, y) = new[] { (37, 36), (37, 37), (37, 38), (38, 36), (39, 36) }.First(p => !RealmWorld.Blocked(p.Item1, p.Item2));
        await c.JumpAsync(32, 32, x, y);
        var blade = await KillAndDropAsync(c, 400003, 38, 37);
        Assert.Equal((RealmWorld.DuskbladeType, (ushort)38, (ushort)37), (blade.ItemType, blade.X, blade.Y));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task The_riding_skill_mounts_and_each_ride_step_costs_two_vigor_until_none_is_left(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        c.Client.SendPacket(Msg.Interact, w => InteractPacket.WriteMagic(w, c.HeroId, c.HeroId, 32, 32, RealmWorld.RidingSkill, 0));
        var status = Updates((await c.NextAsync(Msg.Update, f => Updates(f, c.HeroId).Any(u => u.Type == UpdatePacket.StatusEffects))).Data, c.HeroId);
        // Only the riding bit is tested, since the same value can hold other status bits.
        Assert.NotEqual(0UL, status.Single(u => u.Type == UpdatePacket.StatusEffects).Value & RealmWorld.RidingBit);
        Assert.Equal(30u, await VigorAsync(c));

        // Fifteen strides east and west spend the 30 vigor; the next is refused where the hero stands.
        for (var i = 0; i < 15; i++)
        {
            // Even strides use code 6 and odd ones code 2, so the hero shuttles between two cells.
            // The vigor left is 28 after the first stride and 0 after the fifteenth.
            var code = i % 2 == 0 ? 6 : 2;
            c.Client.SendPacket(Msg.Walk, w => WalkPacket.Write(w, c.HeroId, code, WalkPacket.Ride));
            Assert.Equal((uint)(28 - (2 * i)), await VigorAsync(c));
        }

        c.Client.SendPacket(Msg.Walk, w => WalkPacket.Write(w, c.HeroId, 2, WalkPacket.Ride));
        // Eight strides east and seven west leave the hero one stride east of 32, and a stride is
        // two cells long, hence 34.
        Assert.Equal(RealmClient.Cell(34, 32), (await c.ActionAsync(DataAction.NewCoordinates)).Data2);
    }

    private static async Task<uint> VigorAsync(RealmClient c) => new FrameReader((await c.NextAsync(WorldControllerVigor)).Data).U32(8);

    private const ushort WorldControllerVigor = Duskmere.App.WorldController.VigorPacketType;

    // The hero's kill's drop, never a gold pile of the sparring next to the square.
    private static async Task<GroundItemPacket> KillAndDropAsync(RealmClient c, uint id, int x, int y)
    {
        // Swings until the monster dies, thirty times at most. The kill may be the answer to the
        // swing itself or follow the hit as a packet of its own, so after an ordinary hit there is
        // a further wait of 50 ms.
        for (var swing = 0; swing < 30; swing++)
        {
            c.Client.SendPacket(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, id, (ushort)x, (ushort)y, InteractAction.Attack));
            var hit = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f).Target == id)).Data);
            if (hit.Action == InteractAction.Kill || await c.ArrivesAsync(Msg.Interact, f => InteractPacket.Parse(f) is { Action: InteractAction.Kill } k && k.Target == id, 50))
            {
                break;
            }
        }

        // The item that lies on the ground from the start is also announced with a ground packet,
        // so its uid is left out here.
        return GroundItemPacket.Parse((await c.NextAsync(Msg.GroundItem, f => GroundItemPacket.Parse(f) is { Action: GroundItemPacket.Create } g && g.Uid != RealmWorld.ItemUid && g.ItemType != RealmWorld.GoldPile)).Data);
    }

    /// <summary>
    /// Gives an empty list for a frame about anyone but this hero, which lets the filters above
    /// pass over other entities' updates.
    /// </summary>
    private static List<StatUpdate> Updates(byte[] f, uint hero)
    {
        var list = new List<StatUpdate>();
        if (new FrameReader(f).U32(4) == hero)
        {
            UpdatePacket.Read(f, list);
        }

        return list;
    }
}
