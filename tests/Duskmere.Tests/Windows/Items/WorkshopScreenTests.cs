/*
 * Tests the workshop screen's rules and its behaviour on a test stage, with no server behind it.
 * WorkshopRig builds the screen over a small catalog, an inventory and a purse, and its delegates
 * only record what the screen asks for. Tests fill the rig with Add, call Open, tap nodes by path
 * and read back hints, labels and rows. The screen catches up with changes in Tick, so a change to
 * inventory or silver shows only after Step. Because nothing answers a request, a test that needs
 * an answer plays it by editing the inventory itself.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Game;
using Duskmere.Tests.Packets;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>A workshop on the test stage over its own small catalog, recording what it asks to compose and repair.</summary>
internal sealed class WorkshopRig : IDisposable
{
    /// <summary>
    /// The rows are chosen for the cases below: a bow and a blade, two different kinds of armor, a
    /// cap whose level is too low for composing, boots at an extreme price and two stones. The
    /// repair costs expected below follow from the prices here.
    /// </summary>
    public static readonly string Types = string.Join(
        "\n",
        ItemsScope.Row(500305, "Thornstring Longbow", 0, 40, 5000, 20, 40, 0, 5000, "Bow", 0, 0, 0, 5),
        ItemsScope.Row(410305, "Reaver Blade", 0, 30, 4000, 30, 50, 0, 4000, "Blade", 0, 0, 0, 6),
        ItemsScope.Row(130305, "Ranger Coat", 0, 20, 3000, 0, 0, 20, 5000, "Armor", 0, 0, 0, 8),
        ItemsScope.Row(131305, "Iron Plate", 0, 20, 3000, 0, 0, 25, 5000, "Armor", 0, 0, 0, 9),
        ItemsScope.Row(160305, "Worn Boots", 0, 15, 5000, 0, 0, 5, 5000, "Boots", 0, 0, 0, 2),
        ItemsScope.Row(160999, "Gilded Boots", 0, 15, 2_000_000_000, 0, 0, 5, 5000, "Boots", 0, 0, 0, 2),
        ItemsScope.Row(111003, "Leather Cap", 0, 5, 300, 0, 0, 2, 2000, "Helmet", 0, 0, 0, 1),
        ItemsScope.Row(730001, "+1 Stone", 0, 1, 0, 0, 0, 0, 1, "Stone", 0, 0, 0, 1),
        ItemsScope.Row(730003, "+3 Stone", 0, 1, 0, 0, 0, 0, 1, "Stone", 0, 0, 0, 1));

    /// <summary>
    /// The current culture and UiPack.Current are shared state. These initializers run before the
    /// constructor body, so they hold the values from before the rig replaced them, and Dispose
    /// puts them back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly UiPack? _pack = UiPack.Current;
    private readonly CatalogScope _catalog;

    public WorkshopRig()
    {
        // The expected strings group digits with commas, as in 79,720, so the culture has to be
        // fixed before text is formatted.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _catalog = new CatalogScope(("itemtype", Types));
        // The stage reads from the catalog's store, so the catalog has to exist first. The screen
        // comes last because it needs the stage's canvas.
        Ui = new UiRig(store: _catalog.Store);
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(ItemsScope.Pack(false, 500305, 730003))));
        Screen = new WorkshopScreen(UiKit.Stretch("Hud", Ui.Canvas), Inventory, () => Silver, (main, minors) => Composed.Add((main, minors)), Repaired.Add);
    }

    public UiRig Ui { get; }

    public Inventory Inventory { get; } = new();

    public WorkshopScreen Screen { get; }

    /// <summary>
    /// The screen reads this through a delegate, so a test can change it at any time and see the
    /// effect at the next step.
    /// </summary>
    public uint Silver { get; set; } = 10_000;

    public List<(uint Main, uint[] Minors)> Composed { get; } = [];

    public List<uint> Repaired { get; } = [];

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => _catalog.Lines;

    /// <summary>
    /// Walks down from the screen's root one child name at a time, so "Go/Button" is the Button
    /// under Go. A missing step throws with the full path, which shows a renamed node at once.
    /// </summary>
    public RectNode Node(string path)
    {
        Duskmere.Engine.Node n = Screen.Root;
        foreach (var part in path.Split('/'))
        {
            n = n.FindChild(part) ?? throw new InvalidOperationException("no " + path);
        }

        return (RectNode)n;
    }

    /// <summary>
    /// Returns the raw text, colour markup included, so expected values have to contain the tags.
    /// </summary>
    public string RowText(int row) => Node("Row" + row).FindChild("Text")!.FindComponent<Text>()!.Value;

    /// <summary>
    /// Looks at the row's own flag only, so it does not tell whether the screen around it is
    /// visible.
    /// </summary>
    public bool RowShown(int row) => Node("Row" + row).ActiveSelf;

    public void TapRow(int row) => Tap("Row" + row);

    public void TapGo() => Tap("Go/Button");

    /// <summary>
    /// Each tap is followed by one frame of 1/60 second, so the test can read the result straight
    /// away. Those frames also count towards the screen's time limits.
    /// </summary>
    public void Tap(string path)
    {
        Ui.Tap(Node(path));
        Step();
    }

    /// <summary>
    /// Advances the stage's time before the screen's Tick, so timeouts are judged by the new time.
    /// A large value passes in a single frame, which is how the tests skip seconds.
    /// </summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Ui.Step(seconds);
        Screen.Tick();
    }

    /// <summary>
    /// Feeds an item in through a packet, as a server would. The defaults describe an unlocked bag
    /// item at full durability. Using a uid again updates that item, which is how a test plays the
    /// answer to a compose.
    /// </summary>
    public Item Add(uint uid, uint type, byte plus = 0, byte location = 0, uint progress = 0, ushort durability = 5000, ushort max = 5000, bool locked = false)
    {
        Inventory.Set(new ItemInfoPacket
        {
            Uid = uid,
            ItemType = type,
            Plus = plus,
            Location = location,
            CompositionProgress = progress,
            Durability = durability,
            MaxDurability = max,
            Action = ItemInfoPacket.AddItem,
            Locked = locked,
        });
        return Inventory.Items[uid];
    }

    public void Open()
    {
        Screen.Visible = true;
        Step();
    }

    /// <summary>
    /// Restores the shared pack before the stage and catalog go away, and the culture last.
    /// </summary>
    public void Dispose()
    {
        UiPack.Current = _pack;
        Ui.Dispose();
        _catalog.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}

public sealed class WorkshopScreenTests : OwnContext
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one starts with an empty inventory
    /// and 10,000 silver.
    /// </summary>
    private readonly WorkshopRig _rig = new();

    protected override void Dispose(bool disposing) => _rig.Dispose();

    /// <summary>
    /// After four leading bytes come three little-endian 32-bit uids, the main 1 and then the
    /// minors 2 and 3. Swapping their order would improve the wrong item.
    /// </summary>
    [Fact]
    public void The_compose_request_lists_the_main_then_the_minors()
    {
        Assert.Equal(
            Convert.FromHexString("00030000010000000200000003000000"),
            ItemPacketTests.Body(w => ComposePacket.Write(w, 1, [2, 3])));
    }

    /// <summary>
    /// Points fill one level after another. From +0, 100 points pay 20 for +1 and 20 for +2, which
    /// leaves 60 of 80. At +10, 66,000 + 600 passes 66,520 and carries 80 over. +12 is the top, so
    /// what is left there is dropped. The last row exceeds 32 bits and would wrap to a lower level
    /// in a narrower sum.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, "+2 (60/80)")]
    [InlineData(11, 0, 1, "+11 (1/79,720)")]
    [InlineData(12, 0, 0, "+12")]
    [InlineData(11, 79000, 5000, "+12")]
    [InlineData(3, 100, 0, "+3 (100/240)")]
    [InlineData(10, 66000, 600, "+11 (80/79,720)")]
    [InlineData(0, 0, 4_294_967_295L * 2, "+12")]
    public void Outcome_carries_the_remainder_across_levels(int plus, uint progress, long points, string expected)
    {
        var main = new Item { Type = 500305, Plus = (byte)plus, CompositionProgress = progress };
        Assert.Equal(expected, WorkshopScreen.Outcome(main, (ulong)points));
    }

    /// <summary>
    /// At +12 there is no next level, so the stored progress of 5 is not shown.
    /// </summary>
    [Theory]
    [InlineData(3, 100, "+3: 100/240 to +4")]
    [InlineData(0, 0, "+0: 0/20 to +1")]
    [InlineData(8, 12345, "+8: 12,345/58,320 to +9")]
    [InlineData(12, 5, "+12")]
    public void Progress_reads_the_way_to_the_next_level(int plus, uint progress, string expected) =>
        Assert.Equal(expected, WorkshopScreen.Progress(new Item { Plus = (byte)plus, CompositionProgress = progress }));

    [Fact]
    public void Points_names_and_repair_costs()
    {
        // An item is worth the points of its level plus its own progress: 120 for +3, and 7 more.
        // A plus of 13 lies beyond the levels that have points, so only the progress counts.
        Assert.Equal(120u + 7, WorkshopScreen.Points(new Item { Plus = 3, CompositionProgress = 7 }));
        Assert.Equal(5u, WorkshopScreen.Points(new Item { Plus = 13, CompositionProgress = 5 }));
        Assert.Equal("Thornstring Longbow (+3)", WorkshopScreen.Name(new Item { Type = 500305, Plus = 3 }));
        Assert.Equal("Item 999999", WorkshopScreen.Name(new Item { Type = 999999 }));

        // The cost is the price times the missing share of durability: 5000 * 3000 / 5000 = 3000.
        Assert.Equal(3000u, WorkshopScreen.RepairCost(new Item { Type = 160305, Durability = 2000, MaxDurability = 5000 }));
        Assert.Equal(0u, WorkshopScreen.RepairCost(new Item { Type = 160305, Durability = 5000, MaxDurability = 5000 }));
        // A maximum of zero costs nothing instead of dividing by zero, and a type that is not in
        // the catalog has no price to charge.
        Assert.Equal(0u, WorkshopScreen.RepairCost(new Item { Type = 160305, Durability = 0, MaxDurability = 0 }));
        Assert.Equal(0u, WorkshopScreen.RepairCost(new Item { Type = 999999, Durability = 0, MaxDurability = 10 }));
        // 2,000,000,000 * 65,534 does not fit in 32 bits, so the product needs a wider type.
        // Divided by 65,535 it is about 1,999,969,481.96, and the fraction is cut off.
        Assert.Equal(1_999_969_481u, WorkshopScreen.RepairCost(new Item { Type = 160999, Durability = 1, MaxDurability = 65535 }));
    }

    [Fact]
    public void Mains_are_bag_gear_of_level_15_and_below_plus_12()
    {
        var bow = _rig.Add(1, 500305, plus: 3);
        Assert.True(WorkshopScreen.CanBeMain(bow));
        // +12 is the top level and cannot be improved, while +11 is the last that can.
        Assert.False(WorkshopScreen.CanBeMain(new Item { Type = 500305, Plus = 12 }));
        Assert.True(WorkshopScreen.CanBeMain(new Item { Type = 500305, Plus = 11 }));
        // The remaining refusals are a worn item, a cap of level 5, a stone and a type missing
        // from the catalog.
        Assert.False(WorkshopScreen.CanBeMain(new Item { Type = 500305, Location = 4 }));
        Assert.False(WorkshopScreen.CanBeMain(new Item { Type = 111003 }));
        Assert.False(WorkshopScreen.CanBeMain(new Item { Type = 730003, Plus = 3 }));
        Assert.False(WorkshopScreen.CanBeMain(new Item { Type = 999999 }));
    }

    /// <summary>
    /// A stone needs a plus of at least 1 but no catalog row, as 730009 shows. A blade fits a bow,
    /// while armor has to match the main's kind: 130305 takes its own type but not 131305. A plus
    /// of 13 is out of range even for a matching item.
    /// </summary>
    [Theory]
    [InlineData(500305, 730001, 1, true)]
    [InlineData(130305, 730009, 12, true)]
    [InlineData(500305, 730003, 0, false)]
    [InlineData(500305, 410305, 1, true)]
    [InlineData(500305, 690000, 2, true)]
    [InlineData(500305, 130305, 1, false)]
    [InlineData(130305, 130305, 1, true)]
    [InlineData(130305, 131305, 1, false)]
    [InlineData(130305, 130305, 13, false)]
    public void Minors_are_stones_or_gear_that_fits_the_main(uint mainType, uint type, int plus, bool fits)
    {
        var main = new Item { Uid = 1, Type = mainType, Plus = 3 };
        Assert.Equal(fits, WorkshopScreen.CanBeMinor(main, new Item { Uid = 2, Type = type, Plus = (byte)plus }));
    }

    /// <summary>
    /// Each candidate would fit the main but for one property, so a failure points to the rule that
    /// broke: the same uid, a worn location or the lock.
    /// </summary>
    [Fact]
    public void A_minor_is_never_the_main_a_worn_or_a_locked_item()
    {
        var main = new Item { Uid = 1, Type = 500305, Plus = 3 };
        Assert.False(WorkshopScreen.CanBeMinor(main, new Item { Uid = 1, Type = 500305, Plus = 3 }));
        Assert.False(WorkshopScreen.CanBeMinor(main, new Item { Uid = 2, Type = 730003, Plus = 3, Location = 4 }));
        Assert.False(WorkshopScreen.CanBeMinor(main, new Item { Uid = 2, Type = 730003, Plus = 3, Locked = true }));
    }

    [Fact]
    public void Picking_a_main_lists_its_minors_stones_first_then_by_level()
    {
        // Uids 12, 13 and 16 are stones and cannot be mains. With 10 as the main, the coat 15 does
        // not fit a bow and stone 16 has no plus, so four minors remain.
        _rig.Add(10, 500305, plus: 3, progress: 100);
        _rig.Add(11, 500305, plus: 1);
        _rig.Add(12, 730001, plus: 1);
        _rig.Add(13, 730003, plus: 3);
        _rig.Add(14, 410305, plus: 2);
        _rig.Add(15, 130305);
        _rig.Add(16, 730001, plus: 0);
        _rig.Open();

        Assert.Equal("1. Pick the item to improve (from the bag).", _rig.Screen.Hint);
        Assert.Equal([10u, 14u, 11u, 15u], _rig.Screen.Listed.Select(i => i.Uid));
        Assert.Equal("Thornstring Longbow (+3)   <color=#8a8494>+3: 100/240 to +4</color>", _rig.RowText(0));
        Assert.False(_rig.Node("Go").ActiveSelf);

        _rig.TapRow(0);
        Assert.Equal(10u, _rig.Screen.Main!.Uid);
        Assert.Equal([13u, 12u, 14u, 11u], _rig.Screen.Listed.Select(i => i.Uid));
        Assert.Equal("+3 Stone (+3)   <color=#8a8494>adds 120 pts</color>", _rig.RowText(0));
        Assert.Equal("2. Thornstring Longbow (+3) +3: 100/240 to +4. Pick one or two minor items.", _rig.Screen.Hint);
        Assert.Equal("BACK", _rig.Screen.GoLabel);
        Assert.False(_rig.RowShown(4));

        // Rows 0 and 3 are stone 13 and bow 11. The third tap is ignored because two minors are
        // the limit. The picks add 120 + 10 = 130 points, which takes 100 to 230 of 240.
        _rig.TapRow(0);
        _rig.TapRow(3);
        _rig.TapRow(1);
        Assert.Equal([13u, 11u], _rig.Screen.Minors);
        Assert.Equal("2. Thornstring Longbow (+3) +3: 100/240 to +4  ->  +3 (230/240)", _rig.Screen.Hint);
        Assert.Equal("COMPOSE (+130 pts)", _rig.Screen.GoLabel);
        var gold = _rig.Node("Row0").Get<Image>()!.Color;
        Assert.Equal(WorkshopScreen.PickedGold, gold);
        Assert.Equal(UiKit.Inset, _rig.Node("Row1").Get<Image>()!.Color);

        // A tap on a picked minor unpicks it.
        _rig.TapRow(0);
        Assert.Equal([11u], _rig.Screen.Minors);
    }

    [Fact]
    public void Compose_takes_two_taps_within_4_seconds_and_sends_once()
    {
        _rig.Add(10, 500305, plus: 3, progress: 100);
        _rig.Add(11, 500305, plus: 1);
        _rig.Add(13, 730003, plus: 3);
        _rig.Open();
        _rig.TapRow(0);
        // The first tap chose the bow as main and the list changed to minors, so the same row is
        // now stone 13.
        _rig.TapRow(0);

        _rig.TapGo();
        Assert.Equal("TAP AGAIN TO COMPOSE", _rig.Screen.GoLabel);
        Assert.Empty(_rig.Composed);
        // Just past the 4 seconds the button is disarmed again but the pick stays. The later 3.9
        // seconds plus the tap's own frame remain inside the limit.
        _rig.Step(4.1);
        Assert.Equal("COMPOSE (+120 pts)", _rig.Screen.GoLabel);

        _rig.TapGo();
        _rig.Step(3.9);
        _rig.TapGo();
        var sent = Assert.Single(_rig.Composed);
        Assert.Equal(10u, sent.Main);
        Assert.Equal([13u], sent.Minors);
        Assert.Equal("Composing Thornstring Longbow (+3)...", _rig.Screen.Status);
        // Sending clears the minors, so a further tap cannot repeat the request. The main stays
        // picked for the next round.
        Assert.Empty(_rig.Screen.Minors);
        Assert.Equal(10u, _rig.Screen.Main!.Uid);
        Assert.Equal("BACK", _rig.Screen.GoLabel);

        // The server's answer: the stone gone, the bow updated; the picks follow at the next tick.
        _rig.Inventory.Remove(13);
        _rig.Add(10, 500305, plus: 3, progress: 220);
        _rig.Step();
        // The screen has to hold the item the inventory holds now for uid 10, or it would go on
        // showing 100 instead of 100 + 120 = 220.
        Assert.Same(_rig.Inventory.Items[10], _rig.Screen.Main);
        Assert.Equal("2. Thornstring Longbow (+3) +3: 220/240 to +4. Pick one or two minor items.", _rig.Screen.Hint);

        // With a main but no minors the button means BACK, so one tap drops the main and sends
        // nothing.
        _rig.TapGo();
        Assert.Null(_rig.Screen.Main);
    }

    [Fact]
    public void A_new_pick_disarms_the_go_button()
    {
        _rig.Add(10, 500305, plus: 3);
        _rig.Add(11, 500305, plus: 1);
        _rig.Add(13, 730003, plus: 3);
        _rig.Open();
        _rig.TapRow(0);
        _rig.TapRow(0);
        _rig.TapGo();
        // Changing the picks changes what would be consumed, so the earlier confirmation no longer
        // counts. The next tap on the button only arms it again.
        _rig.TapRow(1);
        Assert.Equal("COMPOSE (+130 pts)", _rig.Screen.GoLabel);
        _rig.TapGo();
        Assert.Empty(_rig.Composed);
    }

    [Fact]
    public void Repair_lists_worn_gear_by_slot_a_row_repairs_at_once_and_all_takes_two_taps()
    {
        // Coat 22 is damaged but lies in the bag, and bow 23 is worn but whole, so neither is
        // listed. The other two go by location, 3 before 8. They cost 3000 * 1000 / 5000 = 600 and
        // 5000 * 3000 / 5000 = 3000, together 3,600.
        _rig.Add(20, 160305, location: 8, durability: 2000, max: 5000);
        _rig.Add(21, 130305, location: 3, durability: 4000, max: 5000);
        _rig.Add(22, 130305, location: 0, durability: 100, max: 5000);
        _rig.Add(23, 500305, location: 4);
        _rig.Open();
        _rig.Screen.AutoTest("repair");

        Assert.Equal([21u, 20u], _rig.Screen.Listed.Select(i => i.Uid));
        // The row shows durability in hundredths of the stored value, so 4000 of 5000 reads 40/50.
        Assert.Equal("Ranger Coat   durability 40/50   <color=#e6c35c>600 silver</color>", _rig.RowText(0));
        Assert.Equal("Tap an item to repair it, or repair everything. You carry 10,000 silver.", _rig.Screen.Hint);
        Assert.Equal("REPAIR ALL (3,600)", _rig.Screen.GoLabel);

        _rig.TapRow(1);
        Assert.Equal([20u], _rig.Repaired);
        Assert.Equal("Repairing Worn Boots...", _rig.Screen.Status);

        _rig.TapGo();
        Assert.Equal("TAP AGAIN TO PAY 3,600", _rig.Screen.GoLabel);
        Assert.Equal([20u], _rig.Repaired);
        _rig.TapGo();
        // The rig only records requests, so boots 20 are still damaged after their own repair and
        // are asked for again. Repair all follows the order of the list.
        Assert.Equal([20u, 21u, 20u], _rig.Repaired);
        Assert.Equal("Repairing 2 item(s)...", _rig.Screen.Status);

        // Silver moves the hint without an inventory change.
        _rig.Silver = 400;
        _rig.Step();
        Assert.Equal("Tap an item to repair it, or repair everything. You carry 400 silver.", _rig.Screen.Hint);

        _rig.Inventory.Clear();
        _rig.Step();
        Assert.Equal("Nothing needs repair.", _rig.Screen.Hint);
        Assert.False(_rig.Node("Go").ActiveSelf);
    }

    /// <summary>
    /// A page holds eight rows. With nine entries the second page shows one, and Next on the last
    /// page stays there instead of wrapping or running past the end.
    /// </summary>
    [Theory]
    [InlineData(8, false, "1 / 1")]
    [InlineData(9, true, "1 / 2")]
    public void The_pager_shows_past_eight_entries(int count, bool shown, string page)
    {
        for (var i = 0; i < count; i++)
        {
            _rig.Add((uint)(100 + i), 130305);
        }

        _rig.Open();
        Assert.Equal(shown, _rig.Node("Pager").ActiveSelf);
        Assert.Equal(page, _rig.Node("Pager/Page").FindComponent<Text>()!.Value);
        if (shown)
        {
            _rig.Tap("Pager/Next/Button");
            Assert.Equal("2 / 2", _rig.Node("Pager/Page").FindComponent<Text>()!.Value);
            Assert.True(_rig.RowShown(0));
            Assert.False(_rig.RowShown(1));
            _rig.Tap("Pager/Next/Button");
            Assert.Equal("2 / 2", _rig.Node("Pager/Page").FindComponent<Text>()!.Value);
        }
    }

    [Fact]
    public void System_lines_replace_the_status_for_3_seconds_after_a_request()
    {
        _rig.Add(20, 160305, location: 8, durability: 2000, max: 5000);
        _rig.Open();
        var system = new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "Repaired <b>boots</b>." };
        // Nothing has been requested yet, so the line is not the workshop's to show.
        Assert.False(_rig.Screen.Take(system));

        _rig.Screen.AutoTest("repair");
        _rig.TapRow(0);
        // Each of these differs from the accepted line in one thing: the chat type, the speaker or
        // empty words.
        Assert.False(_rig.Screen.Take(system with { Type = ChatType.Talk }));
        Assert.False(_rig.Screen.Take(system with { Speaker = "Mirelle" }));
        Assert.False(_rig.Screen.Take(system with { Words = "" }));
        Assert.True(_rig.Screen.Take(system));
        // A zero-width space after each "<" keeps server text from being read as markup.
        Assert.Equal("Repaired <\u200Bb>boots<\u200B/b>.", _rig.Screen.Status);
        Assert.True(_rig.Screen.Take(system with { Type = (ChatType)2007, Words = "again" }));
        Assert.Equal("again", _rig.Screen.Status);

        _rig.Step(3.1);
        Assert.False(_rig.Screen.Take(system));

        // A new request opens the time window again, so this refusal comes from the screen being
        // hidden.
        _rig.TapRow(0);
        _rig.Screen.Visible = false;
        Assert.False(_rig.Screen.Take(system));
    }

    [Fact]
    public void An_unchanged_inventory_never_redraws()
    {
        _rig.Add(10, 500305, plus: 3);
        _rig.Open();
        // The count is taken after opening, which draws by itself. A hundred idle ticks must add
        // nothing, and one inventory change adds exactly one redraw.
        var redraws = _rig.Screen.Redraws;
        for (var i = 0; i < 100; i++)
        {
            _rig.Step();
        }

        Assert.Equal(redraws, _rig.Screen.Redraws);
        _rig.Add(11, 500305, plus: 1);
        _rig.Step();
        Assert.Equal(redraws + 1, _rig.Screen.Redraws);
    }

    [Fact]
    public void Showing_again_clears_the_picks_and_the_status_and_keeps_the_mode()
    {
        _rig.Add(10, 500305, plus: 3);
        _rig.Add(20, 160305, location: 8, durability: 2000, max: 5000);
        _rig.Open();
        _rig.TapRow(0);
        _rig.Screen.Visible = false;
        _rig.Screen.Visible = true;
        Assert.Null(_rig.Screen.Main);

        _rig.Screen.AutoTest("repair");
        _rig.TapRow(0);
        // The first Toggle hides the screen and the second shows it. The repair status is gone
        // after that, but the mode is still Repair.
        _rig.Screen.Toggle();
        _rig.Screen.Toggle();
        Assert.Equal(WorkshopScreen.Mode.Repair, _rig.Screen.Current);
        Assert.Equal(string.Empty, _rig.Screen.Status);

        // Opening at the server's request forces compose mode, whatever mode was kept.
        _rig.Screen.OpenCompose();
        Assert.Equal(WorkshopScreen.Mode.Compose, _rig.Screen.Current);
        Assert.Contains(_rig.Lines, l => l.Line == "Workshop: compose window opened by the server");
    }

    [Fact]
    public void The_artifacts_tab_hides_the_workshop_and_opens_the_artifacts_and_the_x_wins_the_overlap()
    {
        var opened = 0;
        _rig.Screen.OpenArtifacts = () => opened++;
        _rig.Open();
        Assert.False(_rig.Node("ComposeTab").ActiveSelf);
        Assert.False(_rig.Node("RepairTab").ActiveSelf);
        _rig.Tap("ArtifactsTab");
        Assert.Equal(1, opened);
        Assert.False(_rig.Screen.Visible);

        // The X reaches over the tab's right end and takes the taps there.
        _rig.Open();
        var tab = _rig.Node("ArtifactsTab");
        // The point lies 3 units inside the tab's right edge, where the X covers it. Both buttons
        // hide the workshop, so only the counter tells them apart: it would reach 2 if the tab
        // took the tap.
        var px = tab.LocalToScreen(new System.Numerics.Vector2(tab.Rect.XMax - 3, tab.Rect.Center.Y));
        _rig.Ui.Stage.Pointer.Press(0, px);
        _rig.Ui.Stage.Pointer.Release(0, px);
        _rig.Step();
        Assert.Equal(1, opened);
        Assert.False(_rig.Screen.Visible);
    }

    [Fact]
    public void Auto_test_picks_by_name_and_logs_its_state()
    {
        _rig.Add(10, 500305, plus: 3);
        _rig.Add(11, 500305, plus: 1);
        _rig.Add(13, 730003, plus: 3);
        _rig.Open();
        _rig.Screen.AutoTest("pick=Thornstring Longbow (+3)");
        _rig.Screen.AutoTest("pick=+3 Stone");
        // Picking by name only adds, so a repeated name leaves the stone picked where a second row
        // tap would unpick it. A name that matches nothing changes nothing.
        _rig.Screen.AutoTest("pick=+3 Stone");
        _rig.Screen.AutoTest("pick=Nothing");
        Assert.Equal([13u], _rig.Screen.Minors);
        // Each command logs the state, so the last line describes the screen after all four. The
        // hint counts the one stone: 0 + 120 of 240.
        var last = _rig.Lines.Last(l => l.Line.StartsWith("AUTOTEST workshop", StringComparison.Ordinal)).Line;
        Assert.Equal(
            "AUTOTEST workshop Compose main=Thornstring Longbow (+3) minors=1 hint=2. Thornstring Longbow (+3) +3: 0/240 to +4  ->  +3 (120/240) status= list=[+3 Stone (+3) dur 5000/5000; Thornstring Longbow (+1) dur 5000/5000]",
            last);
    }
}
