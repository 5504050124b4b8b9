/*
 * Checks how ground items are asked for and forgotten, with the hero starting at (50, 50). Drop
 * feeds in the server's packet for a new item, and Picks filters the ground item frames out of
 * rig.Sent. The time limits are tested by stepping the rig's clock or by back-dating when an item
 * was first seen.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;
using static Duskmere.Tests.Controller.HeroMovementTests;

namespace Duskmere.Tests.Controller;

/// <summary>Picking items up by tap and automatically, and forgetting stale ground items.</summary>
public class PickUpTests : OwnContext
{
    [Fact]
    public void A_pick_up_request_is_the_sixteen_byte_body()
    {
        using var rig = Entered();
        rig.Controller.Pick(new GroundItem { Uid = 7, ItemType = 1088000, X = 100, Y = 200, Color = 3 });
        // After the 4-byte header come uid 7, type 1088000 as 009A1000, x 100 as 6400, y 200 as
        // C800, the colour 3 and the action 3.
        Assert.Equal("14004D0407000000009A10006400C80003000300", Convert.ToHexString(Picks(rig).Single()));
        Assert.Equal(rig.Controller.Now, rig.Controller.Movement.LootTried[7]);
    }

    [Fact]
    public void Auto_loot_asks_for_one_item_each_0_4_s_and_for_each_item_at_most_every_5_s()
    {
        using var rig = Entered();
        Settings.Current.SetInt("set.autoLoot", 1);
        // Items 1 to 3 lie within two cells of the hero; item 4 is three away and is not asked
        // for, as looting does not walk.
        Drop(rig, 1, 51, 50);
        Drop(rig, 2, 52, 52);
        Drop(rig, 3, 48, 49);
        Drop(rig, 4, 53, 50);

        var asked = new List<(uint Uid, float At)>();
        // 130 steps of 0.05 s make 6.5 s, enough for two rounds over three items but not for a
        // third.
        for (var i = 0; i < 130; i++)
        {
            var before = rig.Sent.Count;
            rig.Step(0.05);
            asked.AddRange(rig.Sent.Skip(before).Where(f => new FrameReader(f).Type == Msg.GroundItem).Select(f => (new FrameReader(f).U32(4), rig.Controller.Now)));
        }

        Assert.Equal([1u, 2u, 3u, 1u, 2u, 3u], asked.Select(a => a.Uid));
        Assert.All(asked.Zip(asked.Skip(1)), p => Assert.True(p.Second.At - p.First.At >= 0.4f - 1e-4f));
        // Skipping three pairs each request with the next one for the same item.
        Assert.All(asked.Zip(asked.Skip(3)), p => Assert.True(p.Second.At - p.First.At >= 5f - 1e-4f));
        Assert.Empty(Walks(rig));
    }

    [Fact]
    public void An_own_drop_is_never_looted_but_a_tap_picks_it()
    {
        using var rig = Entered();
        Settings.Current.SetInt("set.autoLoot", 1);
        // Dropped is called before the item appears, and that makes the new item count as the
        // hero's own.
        rig.Controller.Movement.Dropped();
        Drop(rig, 9, 51, 51);
        Assert.Contains(9u, rig.Controller.Movement.OwnDrops);
        rig.Run(1);
        Assert.Empty(Picks(rig));

        rig.Controller.OnDropTapped(rig.World.GroundItems[9]);
        Assert.Equal("Moving to 51, 51", rig.Controller.StatusText);
        rig.Run(0.5);
        Assert.Equal((51, 51), (rig.World.HeroX, rig.World.HeroY));
        Assert.Single(Picks(rig));
        Assert.Equal(0u, rig.Controller.Movement.PickUid);
    }

    [Fact]
    public void A_tap_on_an_item_under_the_hero_picks_it_at_once_and_ends_the_targets()
    {
        using var rig = Entered();
        Drop(rig, 5, 50, 50);
        rig.Controller.Combat.SetAttackTarget(400001);
        rig.Controller.OnDropTapped(rig.World.GroundItems[5]);
        Assert.Single(Picks(rig));
        Assert.Equal(0u, rig.Controller.Combat.AttackTarget);

        // An asked pick-up goes once; the item lying on afterwards is not asked for again.
        rig.Run(6);
        Assert.Single(Picks(rig));
    }

    [Fact]
    public void The_sweep_forgets_items_far_out_of_view_and_items_first_seen_long_ago()
    {
        using var rig = Entered();
        // Item 1 is 18 cells away and stays; item 2 is 19 away and goes. Item 3 is near enough but
        // is back-dated by 126 s. Uid 99 has a sighting and no item, and 251 s removes that too.
        // The sighting of item 2 outlives the item.
        Drop(rig, 1, 68, 50);
        Drop(rig, 2, 69, 50);
        Drop(rig, 3, 40, 40);
        rig.Controller.Movement.SeeDrop(3, rig.Controller.Now - 126);
        rig.Controller.Movement.SeeDrop(99, rig.Controller.Now - 251);
        rig.Run(0.6);
        Assert.Equal([1u], rig.World.GroundItems.Keys);
        Assert.False(rig.Controller.Movement.DropSeenAt.ContainsKey(99));
        Assert.True(rig.Controller.Movement.DropSeenAt.ContainsKey(2));

        rig.Handle(Ground(1, 68, 50, GroundItemPacket.Delete));
        Assert.Empty(rig.World.GroundItems);
        Assert.False(rig.Controller.Movement.DropSeenAt.ContainsKey(1));
    }

    private static void Drop(ControllerRig rig, uint uid, int x, int y) => rig.Handle(Ground(uid, x, y, GroundItemPacket.Create));

    private static byte[] Ground(uint uid, int x, int y, ushort action) =>
        PacketWriter.Build(Msg.GroundItem, w => w.U32(uid).U32(1000000).U16((ushort)x).U16((ushort)y).U8(0).U8(0).U16(action));

    private static List<byte[]> Picks(ControllerRig rig) => [.. rig.Sent.Where(f => new FrameReader(f).Type == Msg.GroundItem)];
}
