/*
 * Checks the bag window itself: layout, cell labels, picking and tooltip, item buttons, silver
 * drops, the alternate equipment set, questions and the test hooks. Each test builds its own
 * BagRig, fills the inventory through Add and works the window by taps or direct calls. Inventory
 * and wallet changes reach the screen when the window ticks, so a test calls Open, Frame or Tap
 * before it reads the result. Item actions collect in rig.Sent and silver drops in rig.Dropped,
 * and neither changes the inventory or the balances.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

public sealed class BagScreenTests : OwnContext
{
    /// <summary>
    /// Uid 0 stands for no pick, so a tap on an empty cell must leave it at 0, with the hint
    /// showing, no tooltip and no Use button.
    /// </summary>
    [Fact]
    public void An_empty_bag_shows_0_of_40_and_a_tap_on_an_empty_cell_picks_nothing()
    {
        using var rig = new BagRig();
        Assert.False(rig.Bag.Visible);
        rig.Open();
        Assert.Equal("Bag  0/40", rig.Title);
        for (var j = 0; j < 40; j++)
        {
            Assert.Equal(BagScreen.SlotColor, rig.FrameOf("Cell" + j).Color);
            Assert.False(rig.Node("Cell" + j + "/Icon").Get<Image>()!.Enabled);
            Assert.Equal("", rig.Corner("Cell" + j));
        }

        rig.Tap("Cell5");
        Assert.Equal(0u, rig.Bag.PickedUid);
        Assert.Equal(BagScreen.Hint, rig.Detail);
        Assert.Null(rig.Bag.TooltipPlace);
        Assert.False(rig.Shown("Details/Use"));
    }

    [Fact]
    public void Cells_sit_where_the_layout_puts_them()
    {
        using var rig = new BagRig();
        // Gives the node's rectangle relative to the window root, rounded so that the comparisons
        // can be exact.
        RectF In(string path) => UiKitTests.Round(UiRig.RectIn(rig.Node(path), rig.Bag.Root));

        // Rectangles from the window's lower-left corner: y = 800 - top - height.
        Assert.Equal(new RectF(320, 800 - 146 - 104, 104, 104), In("Cell0"));
        // Cells are 104 wide with a step of 110 in both directions, eight to a row. Cell39 is row
        // 4, column 7 (4 * 8 + 7), so its left edge is 320 + 770 = 1090 and its bottom edge 110.
        Assert.Equal(new RectF(320 + (7 * 110), 800 - 146 - (4 * 110) - 104, 104, 104), In("Cell39"));
        Assert.Equal(new RectF(30, 800 - 146 - 88, 88, 88), In("Gear1"));
        // Worn cells step 94 across and 104 down: Gear5 is in column 1, row 1, which puts it at x
        // 124 and y 462.
        Assert.Equal(new RectF(30 + 94, 800 - 146 - 104 - 88, 88, 88), In("Gear5"));
        Assert.Equal(new RectF(30, 800 - 146 - (5 * 104) - 88, 88, 88), In("Gear18"));
        // Alternate cells use the same grid as the worn ones; Alt9 sits in column 2, row 2.
        Assert.Equal(new RectF(30 + 188, 800 - 146 - 208 - 88, 88, 88), In("Alt9"));
        Assert.Equal(new RectF(872, 10, 158, 44), In("SilverAmount"));
        Assert.Equal(new RectF(1036, 10, 164, 44), In("DropSilver"));
        Assert.Equal(new RectF(1210, 30, 1560 - 1210 - 24, 800 - 146 - 30), In("Details"));
        Assert.Equal("Helmet", rig.Node("Gear1/Caption").FindComponent<Text>()!.Value);
        Assert.Equal("Crop", rig.Node("Gear18/Caption").FindComponent<Text>()!.Value);
        // No cell is built for location 13, so code that walks the locations must expect gaps.
        Assert.Null(rig.Bag.Root.FindChild("Gear13"));
    }

    /// <summary>
    /// A plus wins over a count, and a count shows from 2 up. For a stack the durability is the
    /// count, so 1000000 with durability 5 shows 5, with durability 1 shows nothing, and with +3
    /// shows only the plus.
    /// </summary>
    [Fact]
    public void Corner_labels_follow_the_icon_plus_and_count_rule()
    {
        // 1050000 and 123456789 have no picture; the others do.
        using var rig = new BagRig();
        rig.Add(1, 1050000, durability: 3, max: 10); // no picture: short name
        rig.Add(2, 123456789, durability: 1, max: 1); // no picture, no catalog row: the type number, cut
        rig.Add(3, 420009, plus: 3);
        rig.Add(4, 1000000, durability: 5, max: 10);
        rig.Add(5, 1000000, durability: 1, max: 10);
        rig.Add(6, 1000000, durability: 5, max: 10, plus: 3);
        rig.Add(7, 900005, durability: 5, max: 10); // a shield is no stack
        rig.Open();
        Assert.Equal("Bag  7/40", rig.Title);
        // One entry per cell, in the uid order of the items added above.
        string[] expected = ["Moonwater", "123456789", "+3", "5", "", "+3", ""];
        for (var j = 0; j < expected.Length; j++)
        {
            Assert.Equal(expected[j], rig.Corner("Cell" + j));
        }

        // The icon is switched off when the type has no picture, and the text in the corner takes
        // its place.
        Assert.False(rig.Node("Cell0/Icon").Get<Image>()!.Enabled);
        Assert.True(rig.Node("Cell2/Icon").Get<Image>()!.Enabled);
    }

    [Fact]
    public void A_tap_picks_the_item_shows_its_name_and_the_tooltip_beside_the_cell()
    {
        using var rig = new BagRig();
        rig.Add(10, 420009, plus: 3);
        // Seven stacks after the sword fill Cell1 to Cell7, so the first row is full up to its
        // last column.
        for (uint i = 11; i < 18; i++)
        {
            rig.Add(i, 1000000, durability: 2, max: 10);
        }

        rig.Open();
        rig.Tap("Cell0");
        Assert.Equal(10u, rig.Bag.PickedUid);
        Assert.Equal(BagScreen.Picked, rig.FrameOf("Cell0").Color);
        Assert.Equal(BagScreen.SlotColor, rig.FrameOf("Cell1").Color);
        Assert.Equal("<color=#ffff00>SuperDuskblade(+3)</color>", rig.Detail);
        Assert.Equal(ItemTooltip.Text(rig.Inventory.Items[10]), rig.Node("Tooltip/Text").FindComponent<Text>()!.Value);
        var tip = rig.Bag.TooltipPlace!.Value;
        // Right edge of Cell0 (320 + 104 = 424) plus a gap of 6, which gives 430.
        Assert.Equal(320 + 104 + 6, tip.Left);
        // The panel lines up with the top of the cell unless it would come closer than 8 to the
        // window's lower edge; a height of 700 would move it up to 92.
        Assert.Equal(Math.Min(146, 800 - tip.Height - 8), tip.Top);
        Assert.True(tip.Width > 100 && tip.Height > 100, tip.ToString());
        // The tooltip must be the last child of the window.
        Assert.Equal(rig.Bag.Root.Children.Count - 1, rig.Node("Tooltip").SiblingIndex);

        // The last column: the panel would cross x 1202, so it opens on the cell's left.
        rig.Tap("Cell7");
        Assert.Equal(17u, rig.Bag.PickedUid);
        tip = rig.Bag.TooltipPlace!.Value;
        // Cell7 starts at 1090, so a panel on its right would begin at 1200 and cross the limit.
        // It ends 6 before the cell instead.
        Assert.Equal(1090 - tip.Width - 6, tip.Left, 3);
        Assert.Equal(BagScreen.SlotColor, rig.FrameOf("Cell0").Color);
    }

    /// <summary>
    /// Removing an item does not touch the screen directly; the tick finds that the picked uid is
    /// gone and resets pick, tooltip and detail together.
    /// </summary>
    [Fact]
    public void An_item_the_server_removes_clears_pick_and_tooltip_at_the_next_tick()
    {
        using var rig = new BagRig();
        rig.Add(10, 420009);
        rig.Add(11, 500009);
        rig.Open();
        rig.Tap("Cell1");
        Assert.NotNull(rig.Bag.TooltipPlace);
        rig.Inventory.Remove(11);
        rig.Frame();
        Assert.Equal(0u, rig.Bag.PickedUid);
        Assert.Null(rig.Bag.TooltipPlace);
        Assert.Equal(BagScreen.Hint, rig.Detail);
        Assert.Equal("Bag  1/40", rig.Title);

        // Nothing happens for a tap on a button of a vanished pick.
        rig.Tap("Cell0");
        rig.Inventory.Remove(10);
        // Picks a uid that has already left the inventory. The rig runs no frame before the tap on
        // Use, so the button handler itself has to cope with the missing item.
        rig.Bag.Pick(10);
        rig.Tap("Details/Use");
        Assert.Empty(rig.Sent);
    }

    /// <summary>
    /// The id in each request depends on the action: 0 for Use, the target location 5 for the left
    /// hand, and the current location 4 for Unequip.
    /// </summary>
    [Fact]
    public void Use_take_off_and_left_hand_send_their_frames()
    {
        using var rig = new BagRig();
        rig.Add(1, 500009);
        rig.Add(2, 900005);
        rig.Add(3, 420009, location: 4);
        rig.Open();

        rig.Tap("Cell0");
        // A bow in the bag offers Use alone; the left-hand button appears for the shield tapped
        // next.
        Assert.True(rig.Shown("Details/Use") && !rig.Shown("Details/TakeOff") && !rig.Shown("Details/Left") && !rig.Shown("Details/ToAlt"));
        rig.Tap("Details/Use");
        rig.Tap("Cell1");
        Assert.True(rig.Shown("Details/Left"));
        rig.Tap("Details/Left");
        rig.Tap("Gear4");
        Assert.True(rig.Shown("Details/TakeOff") && !rig.Shown("Details/Use"));
        rig.Tap("Details/TakeOff");
        Assert.Equal([(1u, 0u, ItemAction.Use), (2u, 5u, ItemAction.Equip), (3u, 4u, ItemAction.Unequip)], rig.Sent);

        // The gem and talisman buttons of the later work stay hidden.
        foreach (var name in new[] { "FeedFan", "FeedTower", "Finish", "Embed", "NextGem", "Unsocket", "Confirm", "Cancel" })
        {
            Assert.False(rig.Shown("Details/" + name), name);
        }
    }

    /// <summary>
    /// The first tap arms the button and the second drops. The balance is 300 and the cap
    /// 10,000,000, and a refused amount must leave the button unarmed.
    /// </summary>
    [Fact]
    public void Silver_drop_refusals_arming_and_a_single_drop()
    {
        using var rig = new BagRig();
        rig.Balances = (300, 0, 0);
        rig.Open();
        (string Typed, string Said)[] refusals =
        [
            ("10000001", "At most 10,000,000 silver per drop."),
            ("500", "You don't carry that much silver."),
            ("", "Type how much silver to drop."),
            ("0", "Type how much silver to drop."),
        ];
        foreach (var (typed, said) in refusals)
        {
            rig.SilverBox.Value = typed;
            rig.Tap("DropSilver");
            Assert.Equal(said, rig.Detail);
            Assert.Equal("Drop silver", rig.DropLabel);
        }

        rig.SilverBox.Value = "250";
        rig.Tap("DropSilver");
        Assert.Equal("Tap: drop 250", rig.DropLabel);
        Assert.Empty(rig.Dropped);

        // An edit between the taps starts over.
        rig.SilverBox.Value = "200";
        // Read without a frame in between: the edit itself disarms the button, so an amount that
        // was never confirmed cannot go out.
        Assert.Equal("Drop silver", rig.DropLabel);
        rig.Tap("DropSilver");
        Assert.Empty(rig.Dropped);
        rig.Tap("DropSilver");
        Assert.Equal([200u], rig.Dropped);
        Assert.Equal("", rig.SilverBox.Value);
        Assert.Equal("Drop silver", rig.DropLabel);
        // The drop emptied the box, so a third tap is refused instead of repeating the 200.
        rig.Tap("DropSilver");
        Assert.Equal([200u], rig.Dropped);
        Assert.Equal("Type how much silver to drop.", rig.Detail);
        Assert.Empty(rig.Sent);
    }

    /// <summary>
    /// Without a wallet even 5 silver counts as more than is carried. Two taps are made because a
    /// single one could merely have armed the button.
    /// </summary>
    [Fact]
    public void Without_a_wallet_there_is_no_wallet_line_and_silver_drops_are_refused()
    {
        using var rig = new BagRig(wallet: false);
        rig.Open();
        Assert.Equal("", rig.Wallet);
        rig.SilverBox.Value = "5";
        rig.Tap("DropSilver");
        rig.Tap("DropSilver");
        Assert.Empty(rig.Dropped);
        Assert.Equal("You don't carry that much silver.", rig.Detail);
    }

    [Fact]
    public void The_wallet_line_groups_thousands_and_an_unchanged_bag_never_redraws()
    {
        using var rig = new BagRig();
        rig.Add(1, 500009);
        rig.Open();
        Assert.Equal("<color=#e6c35c>Silver</color> 125,000     <color=#8fd0ff>Crowns</color> 3,200     <color=#c9a0ff>Bound Crowns</color> 40", rig.Wallet);
        var wallet = rig.Node("Wallet").FindComponent<Text>()!;
        var walletChanges = 0;
        // Counts text changes as well as redraws, so a frame that writes the wallet text again for
        // nothing would show up.
        wallet.TextChanged += () => walletChanges++;
        var redraws = rig.Bag.Redraws;
        for (var i = 0; i < 100; i++)
        {
            rig.Frame();
        }

        Assert.Equal((redraws, 0), (rig.Bag.Redraws, walletChanges));
        // Balance and bag change before the same frame, and together they may cost one redraw and
        // one text change.
        rig.Balances = (124_500, 3_200, 40);
        rig.Add(2, 500009);
        rig.Frame();
        Assert.Equal((redraws + 1, 1), (rig.Bag.Redraws, walletChanges));
        Assert.StartsWith("<color=#e6c35c>Silver</color> 124,500 ", rig.Wallet, StringComparison.Ordinal);

        // Hidden, nothing is drawn at all.
        rig.Bag.Visible = false;
        rig.Add(3, 500009);
        rig.Frame();
        // The item added while hidden causes no redraw, so the count stays where the visible
        // change left it.
        Assert.Equal(redraws + 1, rig.Bag.Redraws);
    }

    [Fact]
    public void More_than_forty_bag_items_show_the_first_forty_by_uid()
    {
        using var rig = new BagRig();
        for (uint i = 0; i < 41; i++)
        {
            // Uids run down from 1000 to 960, so the order of adding is the reverse of the order
            // shown. Cell0 gets 960, Cell39 gets 999, and 1000 has no cell though the title counts
            // it.
            rig.Add(1000 - i, 1000000, durability: 2, max: 10);
        }

        rig.Open();
        Assert.Equal("Bag  41/40", rig.Title);
        rig.Tap("Cell0");
        Assert.Equal(960u, rig.Bag.PickedUid);
        rig.Tap("Cell39");
        Assert.Equal(999u, rig.Bag.PickedUid);
    }

    /// <summary>
    /// Here k is 3, the items in the alternate set, so 4 cells must be free. 38 items leave 2 free,
    /// removing one leaves 3, which is still refused, and removing another leaves 4.
    /// </summary>
    [Fact]
    public void Switch_sets_needs_k_plus_one_free_cells()
    {
        using var rig = new BagRig();
        rig.Open();
        rig.Tap("AltToggle");
        Assert.True(rig.Bag.AlternateShown);
        Assert.Equal("WORN SET", rig.Node("AltToggle").FindComponent<Text>()!.Value);
        Assert.Equal(BagScreen.AltHint, rig.Detail);
        Assert.False(rig.Node("Gear1").ActiveInHierarchy);
        Assert.True(rig.Node("Alt1").ActiveInHierarchy && rig.Node("AltPanel").ActiveInHierarchy);
        rig.Tap("AltPanel/Switch");
        Assert.Equal("Both equipment sets are empty.", rig.Detail);

        // Alternate locations are the worn ones plus 20, so these three are helmet, armor and
        // right hand.
        rig.Add(1, 111009, location: 21);
        rig.Add(2, 130009, location: 23);
        rig.Add(3, 420009, location: 24);
        for (uint i = 0; i < 38; i++)
        {
            rig.Add(100 + i, 1000000, durability: 2, max: 10);
        }

        rig.Frame();
        rig.Tap("AltPanel/Switch");
        Assert.Equal("Free 4 bag slots to switch equipment.", rig.Detail);
        Assert.Empty(rig.Sent);

        rig.Inventory.Remove(100);
        rig.Frame();
        rig.Tap("AltPanel/Switch");
        Assert.Equal("Free 4 bag slots to switch equipment.", rig.Detail);
        rig.Inventory.Remove(101);
        rig.Frame();
        rig.Tap("AltPanel/Switch");
        Assert.Equal("Switching equipment sets...", rig.Detail);
        // The switch concerns no single item, so uid and id are both 0 and the action code alone
        // carries the request.
        Assert.Equal([(0u, 0u, (ItemAction)BagScreen.SwitchSets)], rig.Sent);

        rig.Tap("AltToggle");
        Assert.Equal(("ALT. SET", BagScreen.Hint), (rig.Node("AltToggle").FindComponent<Text>()!.Value, rig.Detail));
        Assert.True(rig.Node("Gear1").ActiveInHierarchy);
    }

    /// <summary>
    /// 24 is the right hand of the alternate set and 25 the left. With both taken the weapon goes
    /// to 24 again, so a full set never pushes it to the left hand.
    /// </summary>
    [Theory]
    [InlineData(true, false, 25u)] // right hand taken, left free: the left hand
    [InlineData(false, false, 24u)]
    [InlineData(true, true, 24u)]
    public void To_alt_set_puts_a_one_handed_weapon_in_the_left_hand_only_when_the_right_is_taken(bool rightTaken, bool leftTaken, uint slot)
    {
        using var rig = new BagRig();
        rig.Add(1, 410003);
        if (rightTaken)
        {
            rig.Add(2, 420009, location: 24);
        }

        if (leftTaken)
        {
            rig.Add(3, 900005, location: 25);
        }

        rig.Open();
        rig.Tap("Cell0");
        // The button depends on the view as well as the item: it stays hidden until the alternate
        // set is shown.
        Assert.False(rig.Shown("Details/ToAlt"));
        rig.Tap("AltToggle");
        rig.Tap("Cell0");
        Assert.True(rig.Shown("Details/ToAlt"));
        rig.Tap("Details/ToAlt");
        Assert.Equal([(1u, slot, ItemAction.Equip)], rig.Sent);
    }

    [Fact]
    public void Onto_alternate_refuses_worn_items_and_gear_that_does_not_fit()
    {
        using var rig = new BagRig();
        var cap = rig.Add(1, 111009);
        var worn = rig.Add(2, 130009, location: 3);
        var bow = rig.Add(3, 500009);
        rig.Open();
        // Mail worn at location 3 would suit slot 3, so the refusal comes from its being worn and
        // not from the slot.
        rig.Bag.OntoAlternate(worn, 3, "Wayfarer Mail");
        rig.Frame();
        Assert.Equal("Take Wayfarer Mail off first: only bag items go into the alternate set.", rig.Detail);
        rig.Bag.OntoAlternate(cap, 3, "Iron Cap");
        rig.Frame();
        Assert.Equal("Iron Cap doesn't fit the alternate Armor slot.", rig.Detail);
        rig.Bag.OntoAlternate(bow, 5, "Ashwood Bow");
        rig.Bag.OntoAlternate(cap, 1, "Iron Cap");
        // Both accepted calls send the slot plus 20: 5 becomes 25 and 1 becomes 21. The two
        // refusals above have sent nothing.
        Assert.Equal([(3u, 25u, ItemAction.Equip), (1u, 21u, ItemAction.Equip)], rig.Sent);
        Assert.Equal(1, BagScreen.AltSlot(cap));
        // 0 means that the item has no alternate slot.
        Assert.Equal(0, BagScreen.AltSlot(new Item { Type = 1000000 }));
        Assert.Equal(7, BagScreen.AltSlot(new Item { Type = 2100025 }));
    }

    /// <summary>
    /// Asking clears the pick, which takes the item buttons away. Confirm runs the callback once
    /// and closes the question; Cancel closes it without running the callback, so the counter stays
    /// at 1.
    /// </summary>
    [Fact]
    public void A_question_hides_the_item_buttons_until_confirm_or_cancel()
    {
        using var rig = new BagRig();
        rig.Add(1, 500009);
        rig.Open();
        rig.Tap("Cell0");
        var yes = 0;
        rig.Bag.Ask("Feed it?", () => yes++);
        rig.Frame();
        Assert.Equal("Feed it?", rig.Detail);
        Assert.True(rig.Shown("Details/Confirm") && rig.Shown("Details/Cancel") && !rig.Shown("Details/Use"));
        Assert.Equal(0u, rig.Bag.PickedUid);
        rig.Tap("Details/Confirm");
        Assert.Equal(1, yes);
        Assert.False(rig.Shown("Details/Confirm"));

        rig.Bag.Ask("Again?", () => yes++);
        rig.Frame();
        rig.Tap("Details/Cancel");
        Assert.Equal((1, BagScreen.Hint), (yes, rig.Detail));
    }

    [Fact]
    public void Open_embed_names_the_npc_escaped_and_clears_the_pick()
    {
        using var rig = new BagRig();
        rig.Add(1, 500009);
        rig.Open();
        rig.Tap("Cell0");
        rig.Bag.OpenEmbed("Gem<b>smith");
        rig.Frame();
        Assert.Equal(0u, rig.Bag.PickedUid);
        Assert.Equal("Gem<\u200Bb>smith: drag a gem onto gear (or the worn Fan / Tower) with an open socket to embed it.", rig.Detail);
        // An empty name drops the prefix and its colon, leaving the bare instruction.
        rig.Bag.OpenEmbed("");
        rig.Frame();
        Assert.Equal("drag a gem onto gear (or the worn Fan / Tower) with an open socket to embed it.", rig.Detail);
    }

    [Fact]
    public void Auto_test_hooks_log_the_tooltip_and_drop_silver_once()
    {
        using var rig = new BagRig();
        rig.Add(1, 1000000, durability: 5, max: 10);
        rig.Add(2, 500009);
        rig.Bag.AutoTestPickType(500009);
        rig.Bag.AutoTestPickType(42);
        var lines = rig.Items.Lines.Select(l => l.Line).Where(l => l.StartsWith("AUTOTEST", StringComparison.Ordinal)).ToList();
        Assert.Equal(["AUTOTEST tooltip 500009:\n" + ItemTooltip.Text(rig.Inventory.Items[2]), "AUTOTEST bag: no item of type 42"], lines);
        // The lookup for type 42 found nothing and left the earlier pick in place.
        Assert.Equal(2u, rig.Bag.PickedUid);

        // One call drops the silver without a second tap, and the rig's default balance of 125,000
        // covers the 700.
        rig.Bag.AutoTestDropSilver(700);
        Assert.True(rig.Bag.Visible);
        Assert.Equal([700u], rig.Dropped);
    }
}
