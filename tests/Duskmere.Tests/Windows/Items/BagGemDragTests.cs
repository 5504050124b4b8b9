/*
 * Drives the bag screen's gem sockets, talisman feeding and drag-and-drop, then checks the
 * requests it hands out and the text it shows. Rig builds a BagRig and points the screen's
 * SocketGem delegate at a list, so gem requests land in that list while item actions land in
 * rig.Sent. The pointer tests fill the inventory with Put, open the window, tap or drag, and read
 * both lists and the detail line. The recording delegates change nothing in the inventory, so an
 * item stays in its cell after a request until the test itself moves or removes it.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>Gem sockets, talisman feeding and dragging items, through the stage's pointer path.</summary>
public sealed class BagGemDragTests : OwnContext
{
    /// <summary>
    /// Passed to BagRig, where a non-empty list replaces the default icon set instead of adding to
    /// it.
    /// </summary>
    private static readonly uint[] Icons = [420009, 410003, 111009, 900005, 150006, 160003, 420006, 700013, 700003, 700023, 700101, 700123, 201006, 202006];

    /// <summary>
    /// A socket byte of 0 is no socket, 255 an open one, and another value a gem. OpenSocket gives
    /// the number of the first open socket, or 0; FilledSocket gives the highest filled one, or 0.
    /// Socket 2 counts only when socket 1 exists: (13, 255) gives open 2 and filled 1, but (0, 255)
    /// gives 0 and 0.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 1, 0)]
    [InlineData(13, 255, 2, 1)]
    [InlineData(0, 255, 0, 0)]
    [InlineData(13, 3, 0, 2)]
    [InlineData(255, 255, 1, 0)]
    [InlineData(0, 0, 0, 0)]
    public void Open_and_filled_sockets_follow_the_socket_bytes(byte gem1, byte gem2, int open, int filled)
    {
        var item = new Item { Type = 420009, Gem1 = gem1, Gem2 = gem2 };
        Assert.Equal(open, BagScreen.OpenSocket(item));
        Assert.Equal(filled, BagScreen.FilledSocket(item));
    }

    /// <summary>
    /// The answer depends on the pair: 201006 takes 700101 and refuses 700123, 202006 does the
    /// reverse, and the sword 420009 refuses 700101. In the last row 1000000 is not a gem, and the
    /// result must still be a plain false.
    /// </summary>
    [Theory]
    [InlineData(420009u, 700013u, true)]
    [InlineData(201006u, 700003u, false)] // an ordinary gem never fits a talisman
    [InlineData(201006u, 700101u, true)]
    [InlineData(202006u, 700101u, false)]
    [InlineData(202006u, 700123u, true)]
    [InlineData(201006u, 700123u, false)]
    [InlineData(420009u, 700101u, false)]
    [InlineData(420009u, 700085u, false)] // code 85 fits nothing
    [InlineData(201006u, 700085u, false)]
    [InlineData(420009u, 1000000u, false)]
    public void Gems_fit_by_their_code(uint gear, uint gem, bool fits) =>
        Assert.Equal(fits, BagScreen.GemFits(gear, gem));

    /// <summary>
    /// The choices follow uid order, so 21, 22 and 23 are numbers 0, 1 and 2. Gem 24 does not fit
    /// and gets no number, which is why the choice wraps from 2 back to 0.
    /// </summary>
    [Fact]
    public void Next_gem_cycles_through_the_fitting_gems_and_Embed_sends_the_chosen_one()
    {
        using var rig = Rig(out var sockets);
        Put(rig, 10, 420009, gem1: 255);
        Put(rig, 21, 700023);
        Put(rig, 22, 700003);
        Put(rig, 23, 700013);
        Put(rig, 24, 700101); // a thunder gem does not fit a sword
        rig.Open();
        rig.Tap("Cell0");

        var seen = new List<(int, string)>();
        // Each pass records the choice before tapping, so four passes show 0, 1, 2, 0 and the
        // fourth tap leaves choice 1 selected.
        for (var i = 0; i < 4; i++)
        {
            seen.Add((rig.Bag.GemState.GemChoice, Label(rig, "Details/Embed")));
            Assert.True(rig.Shown("Details/NextGem"));
            rig.Tap("Details/NextGem");
        }

        Assert.Equal(
            [(0, "Embed FuryGem (socket 1)"), (1, "Embed PhoenixGem (socket 1)"), (2, "Embed DragonGem (socket 1)"), (0, "Embed FuryGem (socket 1)")],
            seen);
        rig.Tap("Details/Embed");
        // Choice 1 is the PhoenixGem with uid 22. The tuple holds item uid, gem uid, socket number
        // and the remove flag.
        Assert.Equal([(10u, 22u, (ushort)1, false)], sockets);
        Assert.Empty(rig.Sent);
    }

    /// <summary>
    /// Both sockets hold gems, so there is nothing to embed into, and removal starts with the
    /// higher socket. The first tap only changes the label; the request goes out on the second.
    /// </summary>
    [Fact]
    public void Remove_gem_takes_socket_2_first_and_only_on_the_second_tap()
    {
        using var rig = Rig(out var sockets);
        Put(rig, 10, 420009, gem1: 13, gem2: 3);
        rig.Open();
        rig.Tap("Cell0");
        Assert.False(rig.Shown("Details/Embed"));
        Assert.Equal("Remove gem 2", Label(rig, "Details/Unsocket"));
        rig.Tap("Details/Unsocket");
        Assert.Equal("Tap again: the gem is destroyed", Label(rig, "Details/Unsocket"));
        Assert.Empty(sockets);
        rig.Tap("Details/Unsocket");
        // A removal carries gem uid 0 and sets the flag. The label then returns to its first
        // wording, still for gem 2, because the item in the inventory has not changed.
        Assert.Equal([(10u, 0u, (ushort)2, true)], sockets);
        Assert.Equal("Remove gem 2", Label(rig, "Details/Unsocket"));
    }

    /// <summary>
    /// The Fan and the Tower are worn at locations 10 and 11 and take no bag cell, so the gem is in
    /// Cell0. The refused drop leaves it there for the second drag.
    /// </summary>
    [Fact]
    public void A_thunder_gem_is_refused_by_the_Tower_and_embedded_in_the_Fan()
    {
        using var rig = Rig(out var sockets);
        Put(rig, 1, 201006, location: 10, gem1: 255);
        Put(rig, 2, 202006, location: 11, gem1: 255);
        Put(rig, 20, 700101);
        rig.Open();

        Drag(rig, "Cell0", Centre(rig, "Gear11"));
        Assert.Equal("ThunderGem doesn't fit Tower.", rig.Detail);
        Assert.Empty(sockets);

        Drag(rig, "Cell0", Centre(rig, "Gear10"));
        Assert.Equal([(1u, 20u, (ushort)1, false)], sockets);
        Assert.Equal("Embedding ThunderGem in Fan (socket 1).", rig.Detail);
        Assert.Empty(rig.Sent);
    }

    /// <summary>
    /// Both socket bytes of the sword are 0, so the drop is refused. Dropping the gem on its own
    /// cell must leave the detail line alone, which is why the same text is expected twice.
    /// </summary>
    [Fact]
    public void A_gem_onto_a_bag_item_inserts_it_and_onto_its_own_cell_does_nothing()
    {
        using var rig = Rig(out var sockets);
        Put(rig, 10, 420009);
        Put(rig, 20, 700013);
        rig.Open();
        Drag(rig, "Cell1", Centre(rig, "Cell0"));
        Assert.Equal("Duskblade has no open socket.", rig.Detail);
        Drag(rig, "Cell1", Centre(rig, "Cell1"));
        Assert.Equal("Duskblade has no open socket.", rig.Detail);
        Assert.Empty(sockets);
        Assert.Empty(rig.Sent);
    }

    /// <summary>
    /// The ring lands on the slot of the boots yet is sent as a plain Use with id 0, so the target
    /// slot does not decide its request. For the shield it does: Gear5 gives Equip with id 5, Gear4
    /// gives Use.
    /// </summary>
    [Fact]
    public void Drops_onto_worn_cells_and_the_bag_send_the_equip_requests()
    {
        using var rig = Rig(out _);
        Put(rig, 1, 111009, location: 1);
        Put(rig, 2, 160003, location: 8);
        Put(rig, 10, 150006);
        Put(rig, 11, 900005);
        rig.Open();

        Drag(rig, "Cell0", Centre(rig, "Gear8")); // the ring onto the Boots
        Drag(rig, "Cell1", Centre(rig, "Gear5")); // the shield onto the left hand
        Drag(rig, "Cell1", Centre(rig, "Gear4")); // the shield onto the right hand
        Drag(rig, "Gear1", Centre(rig, "Cell20")); // the worn helmet onto an empty bag cell
        Drag(rig, "Gear1", new Vector2(6, 6)); // the worn helmet out of the window
        Drag(rig, "Gear1", Centre(rig, "Gear2")); // worn gear is not moved between slots
        // The whole list is compared in order, so the three helmet drags together may add a single
        // Unequip, whose id is the location the helmet is worn at.
        Assert.Equal(
            [(10u, 0u, ItemAction.Use), (11u, 5u, ItemAction.Equip), (11u, 0u, ItemAction.Use), (1u, 1u, ItemAction.Unequip)],
            rig.Sent);
    }

    /// <summary>
    /// Three Shortswords differ in one property each: the plain one drops at once, the +1 asks
    /// first, and the locked one is refused.
    /// </summary>
    [Fact]
    public void Drops_on_the_ground_go_at_once_ask_first_or_are_refused()
    {
        using var rig = Rig(out _);
        // Covers the release point (60, 60), so that drop ends on a window and not on the ground.
        var other = UiKit.Rect("Other", rig.Ui.Canvas, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(120, 120));
        other.Add<Image>();
        Put(rig, 10, 410003);
        Put(rig, 11, 410003, plus: 1);
        Put(rig, 12, 410003, locked: true);
        rig.Open();
        var ground = new Vector2(1900, 1070);

        Drag(rig, "Cell0", new Vector2(60, 60)); // over another window
        Assert.Empty(rig.Sent);
        Drag(rig, "Cell0", ground);
        Assert.Equal([(10u, 0u, ItemAction.Drop)], rig.Sent);

        Drag(rig, "Cell1", ground);
        Assert.Equal("Drop Shortsword (+1) on the ground?", rig.Detail);
        // The count is still 1 from the first sword, so the question alone has sent nothing.
        Assert.Single(rig.Sent);
        rig.Tap("Details/Confirm");
        Assert.Equal((11u, 0u, ItemAction.Drop), rig.Sent[^1]);

        Drag(rig, "Cell2", ground);
        Assert.Equal(BagScreen.LockedText, rig.Detail);
        // Two requests, from the plain and the confirmed drop; the locked sword adds none.
        Assert.Equal(2, rig.Sent.Count);
    }

    [Fact]
    public void A_press_that_moves_less_than_the_threshold_is_a_tap_and_a_drag_ghost_follows_the_pointer()
    {
        using var rig = Rig(out _);
        Put(rig, 10, 420009);
        rig.Open();
        var p = rig.Ui.Stage.Pointer;
        var from = Centre(rig, "Cell0");
        p.Press(0, from);
        // Two units short of the threshold, so the release counts as a tap: it picks uid 10 and
        // Dragged stays 0.
        p.Move(0, from + new Vector2(p.DragThreshold - 2, 0));
        p.Release(0, from + new Vector2(p.DragThreshold - 2, 0));
        rig.Frame();
        Assert.Equal(10u, rig.Bag.PickedUid);
        Assert.Equal(0u, rig.Bag.Dragged);

        // The offset keeps the target away from the centre of the cell, so a ghost that snapped to
        // cells would fail the position checks below.
        var to = Centre(rig, "Cell12") + new Vector2(7, -5);
        p.Press(0, from);
        // One unit past the threshold starts the drag before the long move to the target.
        p.Move(0, from + new Vector2(p.DragThreshold + 1, 0));
        p.Move(0, to);
        rig.Frame();
        Assert.Equal(10u, rig.Bag.Dragged);
        var ghost = rig.Node("Ghost");
        Assert.True(ghost.ActiveInHierarchy);
        Assert.Equal(new Vector4(1, 1, 1, 0.8f), ghost.Get<Image>()!.Color);
        Assert.Equal(to.X, ghost.ScreenRect.Center.X, 1);
        Assert.Equal(to.Y, ghost.ScreenRect.Center.Y, 1);

        // The item leaves while dragged: the drop finds nothing and does nothing.
        rig.Inventory.Remove(10);
        // The release point is open ground, where an item still in the bag could be dropped; the
        // drag must end cleanly all the same.
        p.Release(0, new Vector2(1900, 1070));
        rig.Frame();
        Assert.False(ghost.ActiveInHierarchy);
        Assert.Equal(0u, rig.Bag.Dragged);
        Assert.Empty(rig.Sent);
    }

    /// <summary>
    /// A socket takes 8,000 points, so 30 percent is 2,400: at 2,399 the button is hidden and at
    /// 2,400 it shows.
    /// </summary>
    [Fact]
    public void Finish_shows_from_30_percent_and_spends_Crowns_on_one_tap()
    {
        using var rig = Rig(out _);
        Put(rig, 1, 201006, location: 10, progress: 2_399);
        rig.Open();
        rig.Tap("Gear10");
        Assert.False(rig.Shown("Details/Finish"));

        // Same uid, so Set replaces the Fan, and the next frame lets the open window pick up the
        // new progress.
        Put(rig, 1, 201006, location: 10, progress: 2_400);
        rig.Frame();
        Assert.True(rig.Shown("Details/Finish"));
        Assert.Equal("Finish socket (3,920 Crowns)", Label(rig, "Details/Finish"));
        rig.Tap("Details/Finish");
        Assert.Equal([(1u, 0u, ItemAction.TalismanFinishWithCrown)], rig.Sent);
    }

    /// <summary>
    /// The Tower has one filled and one empty socket, so both are open already and FeedTower stays
    /// hidden. The Fan has none and can still gain points.
    /// </summary>
    [Fact]
    public void Feeding_arms_on_the_first_tap_and_sends_once_and_a_full_Tower_takes_nothing()
    {
        using var rig = Rig(out _);
        Put(rig, 1, 201006, location: 10, progress: 2_400);
        Put(rig, 2, 202006, location: 11, gem1: 13, gem2: 255);
        Put(rig, 10, 420006);
        rig.Open();
        rig.Tap("Cell0");
        Assert.False(rig.Shown("Details/FeedTower"));
        Assert.Equal("Feed Fan +5", Label(rig, "Details/FeedFan"));
        rig.Tap("Details/FeedFan");
        Assert.Equal("Tap again: use it up", Label(rig, "Details/FeedFan"));
        Assert.Empty(rig.Sent);
        rig.Tap("Details/FeedFan");
        // The talisman's uid comes first and the uid of the gear used up second.
        Assert.Equal([(1u, 10u, ItemAction.TalismanSocket)], rig.Sent);

        Drag(rig, "Cell0", Centre(rig, "Gear11"));
        Assert.Equal("Both sockets of the Tower are open.", rig.Detail);

        // Feeding by drag asks through Confirm instead of arming a button. The sword is still in
        // Cell0, so confirming repeats the earlier request.
        Drag(rig, "Cell0", Centre(rig, "Gear10"));
        Assert.Equal("Use up Tempered Sword for the Fan's socket: +5 points (2,400/8,000)?", rig.Detail);
        rig.Tap("Details/Confirm");
        Assert.Equal([(1u, 10u, ItemAction.TalismanSocket), (1u, 10u, ItemAction.TalismanSocket)], rig.Sent);

        Put(rig, 11, 410003);
        Drag(rig, "Cell1", Centre(rig, "Gear10"));
        Assert.Equal("Shortsword can't open sockets (it needs Refined or better gear, unlocked).", rig.Detail);
    }

    /// <summary>
    /// The hooks act on item types and need no opened window or pointer here. A gem type of 0 asks
    /// for removal, and a type that is not found logs a line and sends nothing.
    /// </summary>
    [Fact]
    public void Auto_test_hooks_embed_remove_feed_and_drag()
    {
        using var rig = Rig(out var sockets);
        Put(rig, 1, 201006, location: 10, gem1: 255);
        Put(rig, 5, 420009, gem1: 13);
        Put(rig, 10, 420006);
        Put(rig, 20, 700101);
        Put(rig, 21, 410003);
        rig.Bag.AutoTestGem(201006, 700101);
        rig.Bag.AutoTestGem(201006, 700123);
        rig.Bag.AutoTestGem(420009, 0);
        rig.Bag.AutoTestGem(999999, 0);
        rig.Bag.AutoTestFeed(420006, 10);
        rig.Bag.AutoTestFeed(123, 10);
        rig.Bag.AutoTestDrag(410003, "ground", 0);
        rig.Bag.AutoTestDrag(700101, "gem", 201006);
        rig.Bag.AutoTestDrag(4242, "ground", 0);

        // The third entry comes from the drag hook, which ends in the same embed request as the
        // gem hook.
        Assert.Equal([(1u, 20u, (ushort)1, false), (5u, 0u, (ushort)1, true), (1u, 20u, (ushort)1, false)], sockets);
        Assert.Equal([(1u, 10u, ItemAction.TalismanSocket), (21u, 0u, ItemAction.Drop)], rig.Sent);
        var lines = rig.Items.Lines.Select(l => l.Line).Where(l => l.StartsWith("AUTOTEST", StringComparison.Ordinal)).ToList();
        // Lines are checked by index, so the successful removal and the successful feed must write
        // no AUTOTEST line, or the later ones would shift.
        Assert.Equal("AUTOTEST gem: 201006 socket 1 <- 700101", lines[0]);
        Assert.Equal("AUTOTEST gem: 201006 socket 1 <- 700123 (does not fit / not in bag)", lines[1]);
        Assert.Equal("AUTOTEST gem: no item 999999", lines[2]);
        Assert.Equal("AUTOTEST feed: no bag item 123", lines[3]);
        Assert.StartsWith("AUTOTEST drag 410003 -> ground: Tap an item, or drag it. | detail '", lines[4], StringComparison.Ordinal);
        Assert.StartsWith("AUTOTEST drag 700101 -> gem: Embedding ThunderGem in Fan (socket 1). | detail 'Embedding", lines[5], StringComparison.Ordinal);
        Assert.Equal("AUTOTEST drag: no bag item 4242", lines[6]);
    }

    private static BagRig Rig(out List<(uint, uint, ushort, bool)> sockets)
    {
        var rig = new BagRig(true, Icons);
        var calls = new List<(uint, uint, ushort, bool)>();
        // The lambda fills a local list because C# does not let a lambda capture an out parameter.
        rig.Bag.SocketGem = (item, gem, socket, remove) => calls.Add((item, gem, socket, remove));
        sockets = calls;
        return rig;
    }

    /// <summary>
    /// Location 0 puts the item in the bag, where cells fill in ascending uid order; another
    /// location means worn. Reusing a uid replaces that item.
    /// </summary>
    private static void Put(BagRig rig, uint uid, uint type, byte location = 0, byte gem1 = 0, byte gem2 = 0, byte plus = 0, bool locked = false, uint progress = 0) =>
        rig.Inventory.Set(new ItemInfoPacket
        {
            Uid = uid, ItemType = type, Location = location, Durability = 1000, MaxDurability = 1000,
            Gem1 = gem1, Gem2 = gem2, Plus = plus, Locked = locked, SocketProgress = progress, Action = ItemInfoPacket.AddItem,
        });

    private static string Label(BagRig rig, string path) => rig.Node(path).FindComponent<Text>()!.Value;

    private static Vector2 Centre(BagRig rig, string path)
    {
        var node = rig.Node(path);
        // The pointer works in screen coordinates, so the centre of the node's own rectangle is
        // converted first.
        return node.LocalToScreen(node.Rect.Center);
    }

    /// <summary>Press on a cell, move past the threshold, move to the target, release there: a frame after each.</summary>
    private static void Drag(BagRig rig, string from, Vector2 to)
    {
        var p = rig.Ui.Stage.Pointer;
        var start = Centre(rig, from);
        p.Press(0, start);
        // The threshold must be crossed, or the release would count as a tap. The frame after it
        // lets the window see the drag begin before the pointer reaches the target.
        p.Move(0, start + new Vector2(p.DragThreshold + 2, 0));
        rig.Frame();
        p.Move(0, to);
        rig.Frame();
        p.Release(0, to);
        rig.Frame();
    }
}
