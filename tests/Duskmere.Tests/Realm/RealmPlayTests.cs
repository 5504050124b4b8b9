/*
 * Plays through the basic exchanges of a hero in the world: fighting, moving, portals, talk,
 * seeing others, picking up and wandering monsters. Every test runs once per protocol against a
 * realm of its own, so positions, monster life and ground items start fresh. Heroes begin at (32,
 * 32), and the later cells follow from the moves made, so changing one jump shifts the start cell
 * of the next. Refusals show either as a correcting frame or as silence, which ArrivesAsync checks
 * with a bounded wait.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>What the local realm answers once the hero stands in its world, in both protocols.</summary>
public class RealmPlayTests : OwnContext
{
    /// <summary>
    /// Supplies the protocol numbers to the theories of this class, where MemberData looks the name
    /// up.
    /// </summary>
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Attacks_in_reach_deal_damage_until_the_kill_and_the_monster_comes_back(int protocol)
    {
        // The respawn leaves time for the blow at the dead monster below to reach the realm first,
        // on a loaded machine too.
        await using var realm = RealmKit.Start(protocol, respawn: TimeSpan.FromMilliseconds(1500));
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // Done before the fight because the next Update frame naming this hero is later taken to
        // be the experience for the kill.
        c.ForgetEntryBalance();

        // The FenStalker stands 6 cells away: out of a melee swing's reach.
        c.Client.SendPacket(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, 400003, 38, 37, InteractAction.Attack));
        Assert.False(await c.ArrivesAsync(Msg.Interact, f => c.Blow(f, 400003)));

        // Ends diagonally next to the monster at (34, 31), one cell away on both axes.
        await c.JumpAsync(32, 32, 35, 30);
        var dealt = 0;
        for (var swing = 0; swing < 10; swing++)
        {
            c.Client.SendPacket(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, 400001, 34, 31, InteractAction.Attack));
            // Reading the answer to each swing before sending another keeps the running sum in
            // step with the realm.
            var hit = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f) is { Action: InteractAction.Attack, Target: 400001 })).Data);
            Assert.Equal((c.HeroId, 400001u), (hit.Attacker, hit.Target));
            Assert.InRange(hit.Value, 1u, 80u);
            dealt += (int)hit.Value;
            // The monster has 80 life, so this sum means it is dead, and another swing would get
            // no answer.
            if (dealt >= 80)
            {
                break;
            }
        }

        // An exact 80 shows that the last blow is reported as the life that was left. Blows of 30
        // and 30 must be followed by at most 20, even if the swing was stronger.
        Assert.Equal(80, dealt);
        var kill = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f).Action == InteractAction.Kill)).Data);
        Assert.Equal((c.HeroId, 400001u), (kill.Attacker, kill.Target));
        var gains = new List<StatUpdate>();
        // The id at offset 4 names whom the update is about, so updates for other entities are
        // passed over.
        UpdatePacket.Read((await c.NextAsync(Msg.Update, f => new FrameReader(f).U32(4) == c.HeroId)).Data, gains);
        Assert.Equal(new StatUpdate(UpdatePacket.Experience, RealmWorld.KillExperience(3)), Assert.Single(gains));

        // A dead monster takes no more blows.
        c.Client.SendPacket(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, 400001, 34, 31, InteractAction.Attack));
        // This wait must stay well below the respawn time, or the monster could be back before the
        // check ends.
        Assert.False(await c.ArrivesAsync(Msg.Interact, f => c.Blow(f, 400001), 100));

        Assert.Equal(400001u, (await c.ActionAsync(DataAction.RemoveEntity, 400001)).Uid);
        // The removal is read before the spawn, and the monster returns under the same id with
        // full life on its home cell.
        var back = SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == 400001)).Data);
        Assert.Equal((80, (ushort)34, (ushort)31), ((int)back.Life, back.X, back.Y));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Walks_and_jumps_are_taken_on_the_map_and_pushed_back_off_it(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();

        c.Client.SendPacket(Msg.Walk, w => WalkPacket.Write(w, c.HeroId, 6, 1));
        // The walker gets its own step back, which is how an accepted walk is told from a refused
        // one.
        var walk = WalkPacket.Parse((await c.NextAsync(Msg.Walk, f => WalkPacket.Parse(f).Uid == c.HeroId)).Data);
        Assert.Equal((6, (byte)1), (walk.Direction, walk.Mode));

        // Now at (33, 32): a jump farther than the realm allows is refused with the hero's cell.
        c.SendAction(DataAction.Jump, RealmClient.Cell(33, 60), RealmClient.Cell(33, 32));
        // The target (33, 60) is 28 cells away. The longest jump accepted below covers 16, so
        // shortening this one could turn the refusal into a move.
        var refused = await c.ActionAsync(DataAction.NewCoordinates);
        Assert.Equal((1002u, RealmClient.Cell(33, 32)), (refused.Data1, refused.Data2));

        // Out through the west opening of the walls to the cliff at the map's edge, which stops a step.
        await c.JumpAsync(33, 32, 20, 32);
        // The way west is split into legs of 13, 15 and 3 cells to stay within the jump limit.
        await c.JumpAsync(20, 32, 5, 32);
        await c.JumpAsync(5, 32, 2, 32);
        c.Client.SendPacket(Msg.Walk, w => WalkPacket.Write(w, c.HeroId, 2, 1));
        var pushed = await c.ActionAsync(DataAction.NewCoordinates);
        // The refusal carries the cell the hero still stands on, not the one the step aimed at.
        Assert.Equal(RealmClient.Cell(2, 32), pushed.Data2);

        // The location answer follows the hero.
        c.SendAction(DataAction.SetLocation, 0, 0);
        Assert.Equal(RealmClient.Cell(2, 32), (await c.ActionAsync(DataAction.SetLocation)).Data2);

        // A portal far away does nothing, nor a cell next to the hero that is no portal; the
        // map's portal from next to it takes the hero back to the middle.
        c.SendAction(DataAction.UsePortal, RealmClient.Cell(32, 10), 0);
        c.SendAction(DataAction.UsePortal, RealmClient.Cell(1, 33), 0);
        // One wait covers both portal requests. From (2, 32) the real portal is 30 cells away,
        // while (1, 33) is adjacent but leads nowhere.
        Assert.False(await c.ArrivesAsync(Msg.Action, f => ActionPacket.Parse(f).Action == DataAction.Teleport, 100));
        // Three more jumps, the longest of 16 cells, end at (32, 11), directly beside the portal
        // at (32, 10).
        await c.JumpAsync(2, 32, 18, 32);
        await c.JumpAsync(18, 32, 32, 20);
        await c.JumpAsync(32, 20, 32, 11);
        c.SendAction(DataAction.UsePortal, RealmClient.Cell(32, 10), 0);
        var teleport = await c.ActionAsync(DataAction.Teleport);
        // The portal leads back into the same map, 1002, so just the cell changes.
        Assert.Equal((c.HeroId, 1002u, RealmClient.Cell(32, 32)), (teleport.Uid, teleport.Data1, teleport.Data2));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Talk_reaches_the_other_heroes_on_the_nearby_channel_in_the_heros_name(int protocol)
    {
        // Tab-separated rows with account, password and hero name first; the numbers after them
        // may be left out, as the knight's row shows.
        var accounts = AccountsFile.Parse("demo\tdemo1234\tWayfarer\t15\t10\t1003\nknight\tSw0rd&Shield!\tSirKnight\n");
        await using var realm = RealmKit.Start(protocol, accounts: accounts);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        await using var other = await RealmClient.ConnectAsync(realm, "knight", "Sw0rd&Shield!");
        await other.EnterAsync();

        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Impostor", "héllo <realm>", ChatType.Talk, "ALLUSERS"));
        // The packet claims to come from Impostor, yet the line arrives under the name of the
        // logged-in hero. The accent and angle brackets check that the words pass through
        // unchanged.
        var line = await other.TalkAsync(ChatType.Talk);
        Assert.Equal(("Wayfarer", "ALLUSERS", "héllo <realm>"), (line.Speaker, line.Hearer, line.Words));

        // The sender's client shows its own line itself.
        Assert.False(await c.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Words == "héllo <realm>"));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Heroes_see_each_other_arrive_walk_and_leave(int protocol)
    {
        var accounts = AccountsFile.Parse("demo\tdemo1234\tWayfarer\t15\t10\t1003\nknight\tSw0rd&Shield!\tSirKnight\t30\t20\t2002\n");
        await using var realm = RealmKit.Start(protocol, accounts: accounts);
        // Not declared with await using, because this hero must leave before the last assertion;
        // the finally block does the closing.
        var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await using var other = await RealmClient.ConnectAsync(realm, "knight", "Sw0rd&Shield!");
        try
        {
            // The order matters: the first hero hears of a newcomer, while the second is told of
            // someone already standing there.
            await c.EnterAsync();
            await other.EnterAsync();

            var knight = SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == other.HeroId)).Data);
            // The account row's 30 comes back as the level, and its 2002 as the last four digits
            // of lookface 12002.
            Assert.Equal(("SirKnight", (ushort)30, 12002u, (ushort)310), (knight.Name, knight.Level, knight.Lookface, knight.Hair));
            var wayfarer = SpawnEntity.Parse((await other.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == c.HeroId)).Data);
            Assert.Equal(("Wayfarer", (ushort)32, (ushort)32), (wayfarer.Name, wayfarer.X, wayfarer.Y));

            c.Client.SendPacket(Msg.Walk, w => WalkPacket.Write(w, c.HeroId, 0, 0));
            var seen = WalkPacket.Parse((await other.NextAsync(Msg.Walk, f => WalkPacket.Parse(f).Uid == c.HeroId)).Data);
            Assert.Equal(0, seen.Direction);
        }
        finally
        {
            await c.DisposeAsync();
        }

        // HeroId is still read from the closed client, since the realm names the departed hero by
        // that id.
        Assert.Equal(c.HeroId, (await other.ActionAsync(DataAction.RemoveEntity, c.HeroId)).Uid);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Pings_are_echoed_and_the_ground_item_is_picked_up_from_next_to_it(int protocol)
    {
        // The short respawn also governs how soon the picked-up item returns to the ground.
        await using var realm = RealmKit.Start(protocol, respawn: TimeSpan.FromMilliseconds(200));
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // Consumes the item frame sent on entry, so that the unfiltered reads below see the
        // results of the pick-up.
        await c.NextAsync(Msg.GroundItem);

        c.Client.SendPacket(Msg.ItemAction, w => ItemActionPacket.Write(w, c.HeroId, 0, ItemAction.Ping, 0));
        var ping = ItemActionPacket.Parse((await c.NextAsync(Msg.ItemAction)).Data);
        Assert.Equal((c.HeroId, ItemAction.Ping), (ping.Uid, ping.Action));

        // From (32, 32) the item at (34, 33) is out of reach.
        c.Client.SendPacket(Msg.GroundItem, w => GroundItemPacket.WritePick(w, RealmWorld.ItemUid, RealmWorld.ItemType, 34, 33, 0));
        Assert.False(await c.ArrivesAsync(Msg.GroundItem, f => GroundItemPacket.Parse(f).Uid == RealmWorld.ItemUid));

        // From (33, 33) the item is one cell away instead of two.
        await c.JumpAsync(32, 32, 33, 33);
        c.Client.SendPacket(Msg.GroundItem, w => GroundItemPacket.WritePick(w, RealmWorld.ItemUid, RealmWorld.ItemType, 34, 33, 0));
        // Both reads take whatever item frame comes next, so their order is part of the check:
        // action 2 takes the item away, action 1 puts it back.
        var gone = GroundItemPacket.Parse((await c.NextAsync(Msg.GroundItem)).Data);
        Assert.Equal((RealmWorld.ItemUid, (ushort)2), (gone.Uid, gone.Action));
        var back = GroundItemPacket.Parse((await c.NextAsync(Msg.GroundItem)).Data);
        Assert.Equal((RealmWorld.ItemUid, (ushort)1, (ushort)34, (ushort)33), (back.Uid, back.Action, back.X, back.Y));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Monsters_wander_near_home_with_walk_frames(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.FromMilliseconds(30));
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // Holds each monster's current cell, starting from its spawn frame and moved on by every
        // walk frame.
        var spawns = new Dictionary<uint, (int X, int Y)>();
        // The first three spawn frames have to be the three monsters; a monster missing here would
        // make the lookup below throw.
        for (var i = 0; i < 3; i++)
        {
            var s = SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity)).Data);
            spawns[s.Id] = (s.X, s.Y);
        }

        var home = new Dictionary<uint, (int X, int Y)> { [400001] = (34, 31), [400002] = (28, 35), [400003] = (38, 37) };
        for (var i = 0; i < 20; i++)
        {
            // The scripted players walk their own loops; only the monsters' steps are looked at.
            var step = WalkPacket.Parse((await c.NextAsync(Msg.Walk, f => home.ContainsKey(WalkPacket.Parse(f).Uid))).Data);
            var (x, y) = spawns[step.Uid];
            // The cell is worked out from the step's direction, so a skipped walk frame would
            // falsify every later position of that monster.
            spawns[step.Uid] = (x + Direction.DX[step.Direction], y + Direction.DY[step.Direction]);
            var (hx, hy) = home[step.Uid];
            // Distance is the larger of the two axis offsets: a monster from (34, 31) now at (35,
            // 33) is max(1, 2) = 2 cells from home.
            Assert.InRange(Math.Max(Math.Abs(spawns[step.Uid].X - hx), Math.Abs(spawns[step.Uid].Y - hy)), 0, RealmWorld.WanderRadius);
        }

    }
}
