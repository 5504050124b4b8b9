/*
 * Checks the warehouse window: the stored list, its pages, the pick and the silver box. Server
 * answers are passed in through OnPacket and OnSilver, and the rig records outgoing messages in
 * two lists, Requests for items and Actions for silver. Stored items change as soon as a packet is
 * handled, but cells, page label and a vanished pick follow only at the next Rig.Frame. Tests
 * therefore run a frame between a packet and a check of what is drawn; Rig.Open and Rig.Tap
 * include one.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

public sealed class WarehouseScreenTests : OwnContext
{
    /// <summary>
    /// The id of the keeper the window is opened for; it must come back in each recorded message.
    /// </summary>
    private const uint Keeper = 1004;

    [Fact]
    public void Open_empties_the_list_and_asks_for_the_items_then_the_silver()
    {
        using var rig = new Rig();
        // Fills the list before the window opens, so that the empty list below is the work of
        // Open.
        rig.Screen.OnPacket(List(1, 2, 3));
        rig.Open();
        Assert.Empty(rig.Screen.Stored);
        Assert.Equal([(Keeper, WarehousePacket.List, 0u)], rig.Requests);
        Assert.Equal([(Keeper, 0u, ItemAction.ViewWarehouse)], rig.Actions);
        // Dots stand in for the balance until the server has told it, so an unknown amount does
        // not look like zero.
        Assert.Equal("Stored silver: ...", rig.Label("Silver/Stored"));
        Assert.Equal("Warehouse  0 items", rig.Label("Title"));
        // The silver label changes at once, without a frame in between.
        rig.Screen.OnSilver(1234);
        Assert.Equal("Stored silver: 1,234", rig.Label("Silver/Stored"));
        Assert.Equal(1234u, rig.Screen.Silver);
    }

    /// <summary>
    /// A list replaces what is stored, except the first one after a clear, which adds to it. So
    /// clear, add1, list20 keeps 1 + 20 = 21, while in clear, list20, list20 the first list uses up
    /// the clear and the second replaces it, leaving 20. A second clear drops the added item, and
    /// adding uid 999 twice keeps it once.
    /// </summary>
    [Theory]
    [InlineData("clear,add1,list20", 21)]
    [InlineData("clear,list20,list20", 20)]
    [InlineData("list20,list20", 20)]
    [InlineData("list20,add1,remove", 20)]
    [InlineData("clear,add1,clear,list20", 20)]
    [InlineData("list20,add1,add1", 21)]
    public void Answers_apply_by_action_with_the_clear_then_list_rule(string steps, int kept)
    {
        using var rig = new Rig();
        rig.Open();
        // Uids count up across lists, so two lists share none: a list wrongly added to another
        // would give 40 and could not hide behind the duplicate rule. They stay far below 999, the
        // uid that add1 uses.
        uint next = 100;
        foreach (var step in steps.Split(','))
        {
            // In a remove packet, Count holds the uid to take out and not a number of items.
            rig.Screen.OnPacket(step switch
            {
                "clear" => new WarehousePacket { Npc = Keeper, Action = WarehousePacket.Clear },
                "add1" => Packet(WarehousePacket.Add, 999),
                "list20" => List(Enumerable.Range(0, 20).Select(_ => next++).ToArray()),
                "remove" => new WarehousePacket { Npc = Keeper, Action = WarehousePacket.Remove, Count = 999 },
                _ => throw new ArgumentException(step),
            });
        }

        Assert.Equal(kept, rig.Screen.Stored.Count);
        Assert.Equal(kept, rig.Screen.Stored.Select(i => i.Uid).Distinct().Count());
    }

    [Fact]
    public void Duplicates_are_dropped_and_other_actions_change_nothing()
    {
        using var rig = new Rig();
        rig.Open();
        // The second 5 is dropped within one list, and 6 is dropped by the add because it is
        // stored already; only 7 is new, and the order of arrival stays.
        rig.Screen.OnPacket(List(5, 6, 5));
        rig.Screen.OnPacket(Packet(WarehousePacket.Add, 6, 7));
        Assert.Equal([5u, 6u, 7u], rig.Screen.Stored.Select(i => i.Uid));
        rig.Frame();
        // Read after a frame, so the redraw owed to the packets above is already counted.
        var redraws = rig.Screen.Redraws;
        // Action 9 is none the window handles, so uid 8 is not stored and no redraw follows.
        rig.Screen.OnPacket(Packet(9, 8));
        rig.Frame();
        Assert.Equal(3, rig.Screen.Stored.Count);
        Assert.Equal(redraws, rig.Screen.Redraws);
    }

    [Fact]
    public void Forty_one_stored_items_make_two_pages_and_the_arrows_follow()
    {
        using var rig = new Rig();
        rig.Open();
        // Exactly one full page, the edge case: 40 items must not produce an empty second page.
        rig.Screen.OnPacket(List(Enumerable.Range(1, 40).Select(i => (uint)i).ToArray()));
        rig.Frame();
        Assert.Equal("1 / 1", rig.Label("Page"));
        Assert.False(rig.Enabled("Prev") || rig.Enabled("Next"));

        rig.Screen.OnPacket(Packet(WarehousePacket.Add, 41));
        rig.Frame();
        Assert.Equal(("1 / 2", false, true), (rig.Label("Page"), rig.Enabled("Prev"), rig.Enabled("Next")));
        rig.Tap("Next");
        Assert.Equal(("2 / 2", true, false), (rig.Label("Page"), rig.Enabled("Prev"), rig.Enabled("Next")));
        // Page two holds only item 41, so its first cell has an icon and its second has none.
        Assert.True(rig.Icon("Stored0"));
        Assert.False(rig.Icon("Stored1"));
        // Next on the last page does nothing. Page counts from 0, so 1 here is the "2 / 2" of the
        // label.
        rig.Tap("Next");
        Assert.Equal(1, rig.Screen.Page);

        // The argument counts from 1 and is held to the last page: 9 shows page 2 of 2, and 1
        // shows the first.
        rig.Screen.AutoTestPage(9);
        rig.Screen.AutoTestPage(1);
        Assert.Contains(rig.Items.Lines, l => l.Line == "AUTOTEST warehouse 41 items, page 2/2 shows 1");
        Assert.Contains(rig.Items.Lines, l => l.Line == "AUTOTEST warehouse 41 items, page 1/2 shows 40");
    }

    [Fact]
    public void A_pick_highlights_only_its_own_side_and_move_sends_add_or_remove()
    {
        using var rig = new Rig();
        rig.Add(7, 420009, plus: 3);
        rig.Open();
        rig.Screen.OnPacket(Packet(WarehousePacket.List, 7, 8));
        rig.Frame();
        Assert.Equal("Tap an item to deposit or withdraw it.", rig.Label("Detail/Text"));
        Assert.False(rig.Node("Detail/Move").ActiveSelf);

        // Uid 7 stands on both sides; only the bag side lights up for a bag pick.
        rig.Tap("Bag0");
        Assert.Equal(WarehouseScreen.PickedColor, rig.Back("Bag0"));
        Assert.Equal(WarehouseScreen.Slot, rig.Back("Stored0"));
        Assert.Equal("DEPOSIT to warehouse", rig.Label("Detail/Move"));
        Assert.Equal(ItemTooltip.Text(rig.Inventory.Items[7]), rig.Label("Detail/Text"));
        Assert.Equal("+3", rig.Label("Bag0/Corner"));
        // The pick is dropped as soon as the request goes out, without waiting for the server, so
        // a second tap cannot send the same move again.
        rig.Tap("Detail/Move");
        Assert.Equal((Keeper, WarehousePacket.Add, 7u), rig.Requests[^1]);
        Assert.Equal(0u, rig.Screen.PickedUid);
        Assert.Equal(WarehouseScreen.Slot, rig.Back("Bag0"));

        rig.Tap("Stored1");
        Assert.Equal(WarehouseScreen.PickedColor, rig.Back("Stored1"));
        Assert.Equal("WITHDRAW to bag", rig.Label("Detail/Move"));
        rig.Tap("Detail/Move");
        Assert.Equal((Keeper, WarehousePacket.Remove, 8u), rig.Requests[^1]);
        // The three are the List from Open, the deposit and the withdrawal.
        Assert.Equal(3, rig.Requests.Count);

        // Empty cells pick nothing.
        rig.Tap("Stored5");
        // With nothing picked there is no uid to move, so the count of requests stays at three.
        rig.Tap("Detail/Move");
        Assert.Equal(3, rig.Requests.Count);
    }

    [Fact]
    public void A_remove_of_an_unknown_uid_keeps_the_list_but_clears_a_vanished_pick()
    {
        using var rig = new Rig();
        rig.Open();
        rig.Screen.OnPacket(List(1, 2));
        rig.Frame();
        rig.Tap("Stored1");
        // Uid 77 is not stored, so both the list and the pick on uid 2 stay as they are.
        rig.Screen.OnPacket(new WarehousePacket { Npc = Keeper, Action = WarehousePacket.Remove, Count = 77 });
        Assert.Equal((2, 2u), (rig.Screen.Stored.Count, rig.Screen.PickedUid));
        // Now the picked item itself goes, and the pick goes with it, back to 0, which means no
        // pick.
        rig.Screen.OnPacket(new WarehousePacket { Npc = Keeper, Action = WarehousePacket.Remove, Count = 2 });
        rig.Frame();
        Assert.Equal((1, 0u), (rig.Screen.Stored.Count, rig.Screen.PickedUid));
        Assert.Equal("Tap an item to deposit or withdraw it.", rig.Label("Detail/Text"));
    }

    [Fact]
    public void A_bag_pick_survives_a_page_turn_and_a_vanished_bag_pick_clears_at_the_redraw()
    {
        using var rig = new Rig();
        rig.Add(500, 1000000, durability: 5, max: 10);
        rig.Open();
        rig.Screen.OnPacket(List(Enumerable.Range(1, 45).Select(i => (uint)i).ToArray()));
        rig.Frame();
        // The corner shows the current durability, 5, and not the maximum of 10.
        Assert.Equal("5", rig.Label("Bag0/Corner"));
        rig.Tap("Bag0");
        rig.Tap("Next");
        Assert.Equal((500u, false), (rig.Screen.PickedUid, rig.Screen.PickedStored));
        Assert.Equal(WarehouseScreen.PickedColor, rig.Back("Bag0"));

        // Page two starts at uid 41, so its third cell is uid 43. That pick holds after turning
        // back, though its cell is no longer shown.
        rig.Tap("Stored2");
        rig.Tap("Prev");
        Assert.Equal(43u, rig.Screen.PickedUid);
        Assert.Equal("WITHDRAW to bag", rig.Label("Detail/Move"));

        rig.Tap("Bag0");
        // The item is taken from the inventory without a word to the window, which notices only
        // when the next frame redraws.
        rig.Inventory.Remove(500);
        rig.Frame();
        Assert.Equal(0u, rig.Screen.PickedUid);
    }

    /// <summary>
    /// The amount must be above zero and fit in 32 bits: 4294967296 is one more than the largest
    /// uint. Spaces around the number and a plus sign are accepted.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("-5", false)]
    [InlineData("4294967296", false)]
    [InlineData("500", true)]
    [InlineData(" +500 ", true)]
    public void Silver_moves_only_for_a_positive_amount_and_then_asks_for_the_balance(string typed, bool sent)
    {
        using var rig = new Rig();
        rig.Open();
        // Open has already asked for the balance; clearing the list leaves only what the tap
        // sends.
        rig.Actions.Clear();
        rig.Node("Silver/Amount").FindComponent<InputField>()!.Value = typed;
        rig.Tap("Silver/Deposit");
        if (sent)
        {
            // The balance is asked for again after the deposit, and the box is emptied so that a
            // second tap does not repeat the amount.
            Assert.Equal([(Keeper, 500u, ItemAction.WarehouseDeposit), (Keeper, 0u, ItemAction.ViewWarehouse)], rig.Actions);
            Assert.Equal("", rig.Node("Silver/Amount").FindComponent<InputField>()!.Value);
        }
        else
        {
            // A refused amount sends nothing, not even the balance request, and the typed text
            // stays for the player to correct.
            Assert.Empty(rig.Actions);
            Assert.Equal(typed, rig.Node("Silver/Amount").FindComponent<InputField>()!.Value);
        }
    }

    [Fact]
    public void Withdraw_sends_its_own_action_and_an_unchanged_window_never_redraws()
    {
        using var rig = new Rig();
        rig.Open();
        rig.Actions.Clear();
        rig.Node("Silver/Amount").FindComponent<InputField>()!.Value = "200";
        rig.Tap("Silver/Withdraw");
        Assert.Equal((Keeper, 200u, ItemAction.WarehouseWithdraw), rig.Actions[0]);
        // Tap has already run a frame, so the redraw count has settled before the hundred idle
        // frames.
        var redraws = rig.Screen.Redraws;
        for (var i = 0; i < 100; i++)
        {
            rig.Frame();
        }

        Assert.Equal(redraws, rig.Screen.Redraws);
        rig.Screen.OnPacket(Packet(WarehousePacket.Add, 1));
        rig.Frame();
        Assert.Equal(redraws + 1, rig.Screen.Redraws);
    }

    [Fact]
    public void The_stored_list_is_bounded()
    {
        using var rig = new Rig();
        rig.Open();
        // Eleven rounds of 100 give the uids 1 to 1,100 without a repeat, for example 101 to 200
        // for k = 1. So it is the limit and not the duplicate rule that stops the list, and it is
        // reported with a single warning.
        for (uint k = 0; k < 11; k++)
        {
            rig.Screen.OnPacket(Packet(WarehousePacket.Add, Enumerable.Range(0, 100).Select(i => (k * 100) + (uint)i + 1).ToArray()));
        }

        Assert.Equal(WarehouseScreen.MaxStored, rig.Screen.Stored.Count);
        Assert.Single(rig.Items.Warnings, w => w.Contains("warehouse", StringComparison.Ordinal));
    }

    private static WarehousePacket List(params uint[] uids) => Packet(WarehousePacket.List, uids);

    /// <summary>
    /// Count is set to the number of uids, which suits lists and adds; removes are built by hand
    /// because Count means a uid there. The items share one type, as these tests tell them apart by
    /// uid alone.
    /// </summary>
    private static WarehousePacket Packet(byte action, params uint[] uids) => new()
    {
        Npc = Keeper,
        Action = action,
        Count = (uint)uids.Length,
        Items = uids.Select(u => new Item { Uid = u, Type = 410003 }).ToList(),
    };

    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Ui = new UiRig();
            Items = new ItemsScope(true, 410003, 420009, 1000000);
            // The two delegates order their arguments differently: item requests give the action
            // before the value, silver actions give the amount before the action.
            Screen = new WarehouseScreen(UiKit.Stretch("Hud", Ui.Canvas), Inventory, (npc, action, value) => Requests.Add((npc, action, value)), (npc, amount, action) => Actions.Add((npc, amount, action)));
            // Labels such as "1,234" depend on the culture, so a wrong one fails here rather than
            // in some text comparison later.
            Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        }

        public UiRig Ui { get; }

        public ItemsScope Items { get; }

        public Inventory Inventory { get; } = new();

        public WarehouseScreen Screen { get; }

        public List<(uint Npc, byte Action, uint Value)> Requests { get; } = [];

        public List<(uint Npc, uint Amount, ItemAction Action)> Actions { get; } = [];

        public void Add(uint uid, uint type, ushort durability = 1, ushort max = 1, byte plus = 0) =>
            Inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Durability = durability, MaxDurability = max, Plus = plus, Action = ItemInfoPacket.AddItem });

        public void Open()
        {
            Screen.Open(Keeper);
            Frame();
        }

        /// <summary>
        /// The window's Tick comes first, because it redraws what has changed, and the stage steps
        /// afterwards with the new cells in place.
        /// </summary>
        public void Frame()
        {
            Screen.Tick();
            Ui.Step();
        }

        public RectNode Node(string path)
        {
            Node n = Screen.Root;
            foreach (var name in path.Split('/'))
            {
                n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name + " in " + path);
            }

            return (RectNode)n;
        }

        /// <summary>
        /// Prefers the "Button" child, then runs a full frame, so picks and page turns are drawn
        /// when it returns.
        /// </summary>
        public void Tap(string path)
        {
            var node = Node(path);
            if (node.FindChild("Button") is RectNode button)
            {
                node = button;
            }

            Ui.Tap(node);
            Frame();
        }

        public string Label(string path) => Node(path).FindComponent<Text>()!.Value;

        public bool Enabled(string path) => Node(path).FindChild("Button")!.Get<Button>()!.Interactable;

        public bool Icon(string cell) => Node(cell + "/Icon").Get<Image>()!.Enabled;

        /// <summary>
        /// The colour of the cell's own image, behind the icon, which is what changes when the cell
        /// is picked.
        /// </summary>
        public System.Numerics.Vector4 Back(string cell) => Node(cell).Get<Image>()!.Color;

        public void Dispose()
        {
            Items.Dispose();
            Ui.Dispose();
        }
    }
}
