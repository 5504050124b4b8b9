/*
 * Calls the controller's request methods directly, or clicks the mine button, and compares the
 * frames that the rig collects with the expected bytes or fields. A frame starts with its length
 * and type, two little-endian 16-bit numbers, so the body begins at offset 4 and the reader's
 * offsets count from the start of the frame. Tests that never enter the world index the sent list
 * from 0, while those that do clear it first. With the rig disconnected, the client's own effects
 * must still happen although nothing is sent.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>The windows' request delegates: the exact bodies they send, and what they do on the client first, also without a client.</summary>
public class WindowRequestTests : OwnContext
{
    /// <summary>
    /// In the trade frame 0x14 is the length 20, followed by the type and the arguments 7 and 0x0D
    /// = 13. The donation is 16 bytes long and carries 1000 as E8 03 at offset 8. The zero tails
    /// count too, since whole arrays are compared.
    /// </summary>
    [Fact]
    public void The_trade_and_donation_bodies_are_exact()
    {
        using var rig = new ControllerRig();
        rig.Controller.Items.TradeRequest(7, 13);
        rig.Controller.Progression.DonateNobility(1000);
        Assert.Equal(new byte[] { 0x14, 0x00, 0x20, 0x04, 0x07, 0x00, 0x00, 0x00, 0x0D, 0x00, 0x00, 0x00, 0, 0, 0, 0, 0, 0, 0, 0 }, rig.Sent[0]);
        Assert.Equal(new byte[] { 0x10, 0x00, 0x10, 0x08, 0x01, 0x00, 0x00, 0x00, 0xE8, 0x03, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 }, rig.Sent[1]);
    }

    /// <summary>
    /// The values are what must arrive, not always what is passed in: dropped silver travels in the
    /// uid field with amount 0, and mounting the steed passes only 7 while the controller adds id
    /// 12 and the equip action.
    /// </summary>
    public static TheoryData<string, uint, uint, uint, uint> ItemActions => new()
    {
        // what, uid, id, action, amount
        { "bag equip", 11, 4, 4, 0 },
        { "drop silver", 500, 0, 12, 0 },
        { "warehouse deposit", 100, 5000, 10, 0 },
        { "item bar use", 5, 0, 8, 0 },
        { "shop buy", 1001, 420009, 1, 3 },
        { "booth add", 21, 0, 22, 0 },
        { "steed mount", 7, 12, 4, 0 },
        { "repair", 9, 0, 14, 0 },
    };

    [Theory]
    [MemberData(nameof(ItemActions))]
    public void Item_action_delegates_put_each_value_in_its_field(string what, uint uid, uint id, uint action, uint amount)
    {
        using var rig = new ControllerRig();
        var c = rig.Controller;
        // The last arm stands for "repair", so a row with a mistyped label would run the repair
        // request and fail on its values.
        Action send = what switch
        {
            "bag equip" => () => c.Items.BagAction(11, 4, ItemAction.Equip),
            "drop silver" => () => c.Items.DropMoney(500),
            "warehouse deposit" => () => c.Items.WarehouseItem(100, 5000, ItemAction.WarehouseDeposit),
            "item bar use" => () => c.Widgets.UseItem(5),
            "shop buy" => () => c.Items.ShopRequest(1001, 420009, ItemAction.BuyFromNpc, 3),
            "booth add" => () => c.Items.BoothRequest(21, 0, ItemAction.BoothAdd),
            "steed mount" => () => c.Progression.MountSteed(7),
            _ => () => c.Items.RepairItem(9),
        };
        send();
        var r = new FrameReader(Assert.Single(rig.Sent));
        Assert.Equal((24, Msg.ItemAction), (r.Length, r.Type));
        // Offset 16 lies between action and amount and is not checked here.
        Assert.Equal((uid, id, action, amount), (r.U32(4), r.U32(8), r.U32(12), r.U32(20)));
    }

    /// <summary>
    /// The stamp starts at -10 and the clock is moved to another time first, so a use that stamped
    /// it by mistake would show. The step between the two drops gives the second a time of its own.
    /// </summary>
    [Fact]
    public void Only_drops_stamp_the_drop_time_and_they_do_without_a_client()
    {
        using var rig = new ControllerRig(connected: false);
        var c = rig.Controller;
        rig.Step(5);
        c.Items.BagAction(11, 0, ItemAction.Use);
        c.Widgets.UseItem(11);
        Assert.Equal(-10, c.Movement.DroppedAt);
        c.Items.BagAction(11, 0, ItemAction.Drop);
        Assert.Equal(c.Now, c.Movement.DroppedAt);
        rig.Step(1);
        c.Items.DropMoney(10);
        Assert.Equal(c.Now, c.Movement.DroppedAt);
        Assert.Empty(rig.Sent);
    }

    /// <summary>
    /// The seven calls are checked by position, so their order must match the indexes 0 to 6 below.
    /// </summary>
    [Fact]
    public void Gem_team_guild_assign_and_leader_bodies()
    {
        using var rig = new ControllerRig();
        var c = rig.Controller;
        c.Items.SocketGem(800001, 700001, 2, true);
        c.Items.SocketGem(800001, 700001, 1, false);
        c.TeamRequest(3, 2000001);
        c.SocialWindows.AutoInviteRequest(true);
        c.Progression.AssignPoints([1, 2, 3]);
        c.SocialWindows.GuildTextRequest(24, "Hold the gate");
        c.Items.WarehouseRequest(1004, 9, 250);

        var gem = new FrameReader(rig.Sent[0]);
        Assert.Equal((Msg.SocketGem, 24), (gem.Type, gem.Length));
        Assert.Equal((rig.World.HeroId, 800001u, 700001u, (ushort)2, (ushort)1, 0u), (gem.U32(4), gem.U32(8), gem.U32(12), gem.U16(16), gem.U16(18), gem.U32(20)));
        // The last argument of SocketGem ends up at offset 18, as 1 for true and 0 for false.
        Assert.Equal(0, new FrameReader(rig.Sent[1]).U16(18));
        // 81 84 1E 00 is the player id 2000001 in little-endian order, after the action 3.
        Assert.Equal(new byte[] { 20, 0, 0xFF, 0x03, 3, 0, 0, 0, 0x81, 0x84, 0x1E, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, rig.Sent[2]);
        Assert.Equal(new byte[] { 20, 0, 0xFD, 0x07, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, rig.Sent[3]);
        // Each assigned point value takes one byte, so three of them make a frame of 4 + 3 = 7
        // bytes.
        Assert.Equal(new byte[] { 7, 0, 0, 0x04, 1, 2, 3 }, rig.Sent[4]);
        var guild = new FrameReader(rig.Sent[5]);
        // Offset 24 holds the number of strings, 1, and offset 25 the length of "Hold the gate",
        // 13.
        Assert.Equal((24u, 0u, (byte)1, (byte)13), (guild.U32(4), guild.U32(8), guild.U8(24), guild.U8(25)));
        var store = new FrameReader(rig.Sent[6]);
        Assert.Equal((Msg.Warehouse, 1004u, (byte)9, 250u), (store.Type, store.U32(4), store.U8(8), store.U32(12)));
    }

    /// <summary>
    /// The counter goes up before the frame is built, so a sequence of 41 leaves as 42.
    /// </summary>
    [Fact]
    public void The_vip_request_carries_the_sequence_of_the_moment_it_is_sent()
    {
        using var rig = new ControllerRig();
        rig.Controller.Progression.Vip.Sequence = 41;
        rig.Controller.Progression.Vip.Request(3);
        var r = new FrameReader(Assert.Single(rig.Sent));
        Assert.Equal((Msg.VipSnapshot, (ushort)1, (ushort)3, 42u, 0u), (r.Type, r.U16(4), r.U16(6), r.U32(8), r.U32(12)));
    }

    [Fact]
    public void The_road_walk_hawk_and_booth_close_talk_and_act_for_the_hero()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Sent.Clear();
        rig.Controller.Progression.WalkRoad();
        rig.Controller.Items.Hawk("Fine blades!");
        rig.Controller.Items.CloseBooth();
        rig.Controller.Items.ChangeFace(12);
        var walk = TalkMessage.Parse(rig.Sent[0]);
        Assert.Equal((ChatType.Talk, "Wayfarer", "/quest auto", "ALLUSERS"), (walk.Type, walk.Speaker, walk.Words, walk.Hearer));
        var hawk = TalkMessage.Parse(rig.Sent[1]);
        Assert.Equal((ChatType.CryOut, "Fine blades!"), (hawk.Type, hawk.Words));
        // The first two frames are the talk messages read above, so the kinds of the booth and
        // face requests start at the third.
        Assert.Equal(["1010/114", "1010/142"], rig.SentKinds().Skip(2));
        Assert.Equal(12u, new FrameReader(rig.Sent[3]).U32(12));
    }

    /// <summary>
    /// One row has a dead hero who is placed, the other a living one without a place, so each
    /// condition blocks the click by itself.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Mine_does_nothing_while_dead_or_unplaced(bool dead, bool located)
    {
        using var rig = new ControllerRig();
        rig.Enter(life: dead ? 0 : 100, locate: located);
        // Also asserts that the button is showing, so the missing frame below can't be blamed on a
        // hidden button.
        WearPickaxe(rig);
        rig.Sent.Clear();
        rig.Controller.Movement.SetWalkTarget(40, rig.Controller.Movement.WalkTarget.Y);
        rig.Controller.Widgets.Mine.Click();
        Assert.Empty(rig.Sent);
        // The walk target stays at 40: a refused click must not even stop the hero.
        Assert.Equal(40, rig.Controller.Movement.WalkTarget.X);
        Assert.Null(rig.View.EmoteOf(rig.World.HeroId));
    }

    /// <summary>
    /// Walk target, attack target and path are all set first, so that stopping has something to
    /// clear. Only the dig request depends on the connection; the pose "290" plays in both rows.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mine_stops_the_hero_asks_to_dig_and_plays_the_pose_even_without_a_client(bool connected)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        WearPickaxe(rig);
        // Switched after entering and wearing the pickaxe, so both rows begin from the same state.
        rig.Connected = connected;
        rig.Sent.Clear();
        var c = rig.Controller;
        c.Movement.SetWalkTarget(40, c.Movement.WalkTarget.Y);
        c.Combat.SetAttackTarget(400001);
        c.Movement.AddPathCell((41, 41));
        c.Widgets.Mine.Click();
        Assert.Equal((-1, 0u, 0), (c.Movement.WalkTarget.X, c.Combat.AttackTarget, c.Movement.Path.Count));
        Assert.Equal(connected ? ["1010/99"] : [], rig.SentKinds());
        Assert.Equal("290", rig.View.EmoteOf(rig.World.HeroId));
    }

    /// <summary>A pickaxe in the right hand, so the MINE button shows on the next tick.</summary>
    private static void WearPickaxe(ControllerRig rig)
    {
        // The hero must have entered already. The root is switched on because the button counts as
        // shown only when its parents are active, and the step lets the controller react to the
        // new item.
        rig.Handle(ControllerCoreTests.ItemInfo(1, 4, uid: 810001, type: 562009));
        rig.Hud.Root.SetActive(true);
        rig.Step();
        Assert.True(rig.Controller.Widgets.Mine.Node.ActiveInHierarchy);
    }
}
