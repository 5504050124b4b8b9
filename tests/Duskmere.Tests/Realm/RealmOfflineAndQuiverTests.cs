/*
 * Checks four realm answers at packet level: offline training, remote repair, knocked-back kills
 * and the archer's quiver. A test starts its own realm with RealmKit, logs an account in through
 * RealmClient, enters the world, then sends raw packets and reads the frames that come back.
 * NextAsync waits for a matching frame and ends in a TimeoutException when none comes, while
 * ArrivesAsync turns the same question into a bool, which is how silence is asserted. Entering
 * comes before any packet about the hero, because HeroId and the start position belong to the hero
 * in the world.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The realm's offline training, remote repair, knocked-back kills and the archer's quiver.</summary>
public class RealmOfflineAndQuiverTests : OwnContext
{
    [Fact]
    public async Task A_veteran_is_granted_offline_training_and_stays_on_the_map_for_the_others()
    {
        await using var realm = RealmKit.Start(5165);
        await using var demo = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await demo.EnterAsync();
        // Held without await using because the connection has to end in the middle of the test;
        // the finally block closes it even when an assertion fails.
        var veteran = await RealmClient.ConnectAsync(realm, "veteran", "veteran1234");
        try
        {
            var hero = await veteran.EnterAsync();
            Assert.Equal(("Greymantle", (byte)120), (hero.Name, hero.Level));
            // Demo must have seen the veteran appear first, or the missing removal at the end
            // would prove nothing.
            await demo.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == veteran.HeroId);

            veteran.Client.SendPacket(Msg.OfflineTG, w => OfflineTGPacket.Write(w, OfflineTGPacket.Ask));
            // Ask is answered by Ask with the minutes on offer, and Enter further down by Enter
            // with 0.
            Assert.Equal((OfflineTGPacket.Ask, RealmWorld.OfflineTrainingMinutes), OfflineTGPacket.Parse((await veteran.NextAsync(Msg.OfflineTG)).Data));
            veteran.Client.SendPacket(Msg.OfflineTG, w => OfflineTGPacket.Write(w, OfflineTGPacket.Enter));
            Assert.Equal((OfflineTGPacket.Enter, 0u), OfflineTGPacket.Parse((await veteran.NextAsync(Msg.OfflineTG)).Data));
        }
        finally
        {
            await veteran.DisposeAsync();
        }

        // The veteran's socket is closed by now, so a removal frame for that hero within this wait
        // would mean the realm had dropped the hero.
        Assert.False(await demo.ArrivesAsync(Msg.Action, f => ActionPacket.Parse(f) is { Action: DataAction.RemoveEntity } a && a.Uid == veteran.HeroId, 600));
    }

    /// <summary>
    /// Each row changes one condition of the granted case: the first keeps 5165 but takes another
    /// hero, the second keeps the veteran but takes another protocol.
    /// </summary>
    [Theory]
    [InlineData(5165, "demo")]
    [InlineData(5517, "veteran")]
    public async Task A_low_hero_or_a_5517_realm_gets_no_offline_answer(int protocol, string account)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, account, account + "1234");
        await c.EnterAsync();
        c.Client.SendPacket(Msg.OfflineTG, w => OfflineTGPacket.Write(w, OfflineTGPacket.Ask));
        Assert.False(await c.ArrivesAsync(Msg.OfflineTG));
    }

    [Fact]
    public async Task A_remote_repair_is_answered_by_a_system_line()
    {
        await using var realm = RealmKit.Start(5165);
        await using var c = await RealmClient.ConnectAsync(realm, "miner", "miner1234");
        await c.EnterAsync();
        c.Client.SendPacket(Msg.ItemAction, w => ItemActionPacket.Write(w, c.HeroId, 0, ItemAction.RemoteRepair, 0));
        // The reply is a chat line on the system channel, so it is awaited as talk and not as an
        // item action.
        var line = await c.TalkAsync(ChatType.System);
        Assert.Equal(("SYSTEM", RealmWorld.RepairedLine), (line.Speaker, line.Words));
    }

    [Theory]
    [InlineData("veteran", 2u)]
    [InlineData("demo", 1u)]
    public async Task A_killing_blow_of_70_percent_of_the_life_is_a_knocked_back_kill(string account, uint kind)
    {
        await using var realm = RealmKit.Start(5165, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, account, account + "1234");
        await c.EnterAsync();
        // (35, 30) touches the target's cell (34, 31) diagonally, which brings it into melee
        // reach.
        await c.JumpAsync(32, 32, 35, 30);
        InteractPacket? kill = null;
        // Stops at the first kill frame; ten swings without one leave kill null and fail the
        // NotNull check.
        for (var swing = 0; swing < 10 && kill == null; swing++)
        {
            c.Client.SendPacket(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, 400001, 34, 31, InteractAction.Attack));
            // Waits for the blow's own frame first, so the short wait for the kill starts once the
            // realm has handled the swing.
            await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f) is { Action: InteractAction.Attack, Target: 400001 });
            try
            {
                kill = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f) is { Action: InteractAction.Kill, Target: 400001 }, 150)).Data);
            }
            catch (TimeoutException)
            {
                // Not yet dead: another swing.
            }
        }

        Assert.NotNull(kill);
        // The low 16 bits carry the kind of kill; a value of 0x00030002, for example, gives 2. The
        // upper bits are left unchecked.
        Assert.Equal(kind, kill.Value & 0xFFFF);
    }

    [Fact]
    public async Task Each_of_the_archers_shots_takes_one_arrow_from_her_quiver()
    {
        await using var realm = RealmKit.Start(5165, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "archer", "archer1234");
        var hero = await c.EnterAsync();
        Assert.Equal(("Fenna", (byte)40), (hero.Name, hero.Class));
        var quiver = ItemInfoPacket.Parse((await c.NextAsync(Msg.ItemInfo, f => ItemInfoPacket.Parse(f).ItemType == 1050009)).Data);
        // The quiver's durability is its arrow count, 300 at the start.
        Assert.Equal((5, 300), ((int)quiver.Location, (int)quiver.Durability));
        Assert.Equal(500009u, ItemInfoPacket.Parse((await c.NextAsync(Msg.ItemInfo, f => ItemInfoPacket.Parse(f).Location == 4)).Data).ItemType);

        // One shot fells a MireRat: the second goes to the other one.
        var shots = new (uint Id, ushort X, ushort Y)[] { (400001, 34, 31), (400002, 28, 35) };
        for (var shot = 1; shot <= 2; shot++)
        {
            var (id, x, y) = shots[shot - 1];
            c.Client.SendPacket(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, id, x, y, InteractAction.Shoot));
            var left = ItemInfoPacket.Parse((await c.NextAsync(Msg.ItemInfo, f => ItemInfoPacket.Parse(f).ItemType == 1050009)).Data);
            // The count drops by one per shot: 299 after the first, 298 after the second.
            Assert.Equal(300 - shot, (int)left.Durability);
        }
    }
}
