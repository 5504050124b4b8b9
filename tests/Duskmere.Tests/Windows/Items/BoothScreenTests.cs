/*
 * Tests BoothScreen without a server: the rig hands it delegates that write each request, message,
 * question and close into lists, and the tests play the server by calling OnItemAction, AddGood,
 * Opened and Closed themselves. A test puts items in the bag, opens its own stall or browses
 * another, taps nodes by path and then reads the lists and labels. Time moves only through Frame,
 * so a wait of three seconds passes in one call. Questions are answered by running the recorded
 * Yes action.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>The stall window over the toolkit with recording delegates, a manual clock and taps through the stage.</summary>
public sealed class BoothScreenTests : OwnContext
{
    /// <summary>
    /// The owner uid of the browsed stall. Good gives it to each record, and the own stall is
    /// opened as 1009 to keep the two apart.
    /// </summary>
    private const uint Stall = 1010;

    [Fact]
    public void Seven_own_listings_make_two_pages_ordered_by_uid_and_listed_cells_are_darker()
    {
        using var rig = new BoothRig();
        // The uids are put and listed out of order on purpose, and each price is the uid times
        // 100. The price labels therefore show the sorting: uid 11 must come first as 1,100.
        foreach (var uid in new uint[] { 17, 11, 15, 12, 16, 13, 14 })
        {
            rig.Put(uid, 420009);
        }

        rig.Put(18, 420009);
        rig.Booth.Opened(1009);
        foreach (var uid in new uint[] { 17, 11, 15, 12, 16, 13, 14 })
        {
            // True means the booth took the packet as its own. The Use action at the end of the
            // test returns false.
            Assert.True(rig.Booth.OnItemAction(new ItemActionPacket(uid, uid * 100, 0, ItemAction.BoothAdd)));
        }

        rig.Frame();
        // Six listings fit on a page, so seven need two, and the second page holds uid 17 with
        // five blank slots.
        Assert.Equal("1/2", rig.Label("Booth", "Words", 1));
        Assert.Equal(["1,100", "1,200", "1,300", "1,400", "1,500", "1,600"], Enumerable.Range(0, 6).Select(rig.Price));
        Assert.True(rig.Node("Booth/Remove0").ActiveSelf);
        Assert.False(rig.Node("Booth/Buy0").ActiveSelf);
        rig.Tap("Booth/Down");
        Assert.Equal("2/2", rig.Label("Booth", "Words", 1));
        Assert.Equal(["1,700", "", "", "", "", ""], Enumerable.Range(0, 6).Select(rig.Price));

        // W is the icon's opacity. Item 18 has the highest uid and was also put last, so it is the
        // eighth cell whether the bag sorts by uid or by arrival, and it is the only one not
        // listed.
        Assert.Equal(0.35f, rig.BagIcon(0).Color.W);
        Assert.Equal(1f, rig.BagIcon(7).Color.W);
        Assert.False(rig.Booth.OnItemAction(new ItemActionPacket(11, 0, 0, ItemAction.Use)));
    }

    [Fact]
    public void The_price_dialog_takes_exactly_one_currency_and_the_listing_waits_for_the_echo()
    {
        using var rig = new BoothRig();
        rig.Put(10, 420009);
        rig.Put(11, 420009, locked: true);
        rig.Booth.Opened(1009);
        rig.Frame();

        // A locked item is turned away at the first tap with a message, before the dialog or the
        // tip opens.
        rig.Tap("BoothBag/Cell1");
        Assert.Equal([BoothScreen.LockedText], rig.Said);
        Assert.False(rig.Node("BoothPrice").ActiveSelf);
        Assert.False(rig.Node("BoothTip").ActiveSelf);

        rig.Tap("BoothBag/Cell0");
        Assert.True(rig.Node("BoothPrice").ActiveSelf);
        Assert.True(rig.Node("BoothTip").ActiveSelf);
        rig.Input("BoothPrice/SilverPrice").Value = "800";
        rig.Input("BoothPrice/CrownPrice").Value = "5";
        rig.Tap("BoothPrice/Ok");
        // With both fields filled nothing is sent, and the dialog stays open so that the player
        // can correct it.
        Assert.Equal(BoothScreen.BothPrices, rig.Said[^1]);
        Assert.True(rig.Node("BoothPrice").ActiveSelf);

        // A silver price of 0 counts as none, which leaves 5 Crowns as the only price and selects
        // BoothAddCrown.
        rig.Input("BoothPrice/SilverPrice").Value = "0";
        rig.Tap("BoothPrice/Ok");
        Assert.False(rig.Node("BoothPrice").ActiveSelf);
        Assert.Equal([(10u, 5u, ItemAction.BoothAddCrown)], rig.Sent);
        Assert.Empty(rig.Booth.Mine);

        // Silence for 3 seconds: the refusal text, nothing listed.
        rig.Frame(3.1);
        // One step of 3.1 seconds runs past the wait for an answer. The text names the item that
        // was refused.
        Assert.Equal("Duskblade can't be sold in a booth.", rig.Said[^1]);
        Assert.Empty(rig.Booth.Mine);

        rig.Booth.OnItemAction(new ItemActionPacket(10, 800, 0, ItemAction.BoothAdd));
        rig.Frame();
        // The listing takes its price and currency from the echo: 800 silver, not the 5 Crowns
        // typed before. It is accepted even though the wait has already run out.
        Assert.Equal(new BoothScreen.Listing(rig.Inventory.Items[10], 800, false), rig.Booth.Mine[10]);
        Assert.Equal("800", rig.Price(0));
    }

    [Fact]
    public void Buying_checks_the_balance_and_the_bag_and_awaits_one_answer_at_a_time()
    {
        using var rig = new BoothRig();
        rig.Booth.Browse(Stall, "Ansel");
        Assert.Equal([(Stall, 0u, ItemAction.BoothQuery)], rig.Sent);
        rig.Booth.AddGood(Good(1, 420009, 1_000));
        rig.Booth.AddGood(Good(2, 700012, 30, crown: true));
        rig.Booth.AddGood(Good(3, 420009, 5) with { Owner = 999 }); // another stall's record
        rig.Frame();
        // Three records were added but only two kept, because the third belongs to owner 999 and
        // not to the browsed stall.
        Assert.Equal(2, rig.Booth.Goods.Count);
        Assert.True(rig.Node("Booth/Buy0").ActiveSelf);
        Assert.Equal(("R", new Vector4(0.5f, 1, 0.5f, 1)), (rig.Grade(1).Value, rig.Grade(1).Color));
        Assert.Equal("Ansel's booth", rig.Label("Booth", "Words", 0));

        // One silver short of the price brings the message and no question. Exactly 1,000 is
        // enough.
        rig.Hero.Money = 999;
        rig.Tap("Booth/Buy0");
        Assert.Equal("You need 1,000 silver.", rig.Said[^1]);
        rig.Hero.Money = 1_000;
        rig.Tap("Booth/Buy0");
        Assert.Equal("Buy Duskblade for 1,000 silver?", rig.Asked[^1].Question);
        // The request leaves only when the question is answered with yes.
        rig.Asked[^1].Yes();
        Assert.Equal((1u, 0u, ItemAction.BoothBuy), rig.Sent[^1]);

        rig.Tap("Booth/Buy1");
        Assert.Single(rig.Asked); // awaiting: nothing
        rig.Frame(3.1);
        Assert.Equal(BoothScreen.BuyRefused, rig.Said[^1]);
        // After a silent purchase the shown goods may be out of date, so the list is emptied and
        // the stall is queried again.
        Assert.Empty(rig.Booth.Goods);
        Assert.Equal((Stall, 0u, ItemAction.BoothQuery), rig.Sent[^1]);

        rig.Booth.AddGood(Good(2, 700012, 30, crown: true));
        // Forty items fill the bag. The good costs 30 Crowns and the hero has 3,200, so the
        // balance check passes and only the full bag stops the purchase.
        for (uint uid = 100; uid < 140; uid++)
        {
            rig.Put(uid, 1000000);
        }

        rig.Frame();
        rig.Tap("Booth/Buy0");
        Assert.Equal(BoothScreen.BagFull, rig.Said[^1]);

        // The server's echo of a purchase takes the good away.
        Assert.True(rig.Booth.OnItemAction(new ItemActionPacket(2, 0, 0, ItemAction.BoothBuy)));
        // No purchase was awaiting an answer here, so the echo removes the good by its uid alone.
        Assert.Empty(rig.Booth.Goods);
    }

    [Fact]
    public void Tips_toggle_on_a_second_tap_and_help_hides_a_shown_tip()
    {
        using var rig = new BoothRig();
        rig.Booth.Browse(Stall, "Ansel");
        rig.Booth.AddGood(Good(1, 420009, 1_000));
        rig.Booth.AddGood(Good(2, 410003, 2_000));
        rig.Frame();
        rig.Tap("Booth/Good0");
        Assert.True(rig.Node("BoothTip").ActiveSelf);
        Assert.StartsWith("<color=#ffff00>Price: 1,000 silver</color>\n", rig.Label("BoothTip", "Text", 0), StringComparison.Ordinal);
        // A tap on another good replaces the shown tip, while a second tap on the same good closes
        // it.
        rig.Tap("Booth/Good1");
        Assert.StartsWith("<color=#ffff00>Price: 2,000 silver</color>", rig.Label("BoothTip", "Text", 0), StringComparison.Ordinal);
        rig.Tap("Booth/Good1");
        Assert.False(rig.Node("BoothTip").ActiveSelf);

        rig.Tap("Booth/Good0");
        rig.Tap("Booth/Help");
        // The first tap on Help only closes the open tip. The help text needs a second tap, when
        // nothing is shown.
        Assert.False(rig.Node("BoothTip").ActiveSelf);
        rig.Tap("Booth/Help");
        Assert.Equal("Tap an item to see it. Buy takes it for the price beside it.", rig.Label("BoothTip", "Text", 0));
    }

    [Fact]
    public void Closing_hides_the_own_view_but_not_a_browsed_stall_and_the_purse_is_compared_as_a_pair()
    {
        using var rig = new BoothRig();
        rig.Booth.Opened(1009);
        rig.Hero.Money = 100;
        rig.Hero.StormrealmPoints = 0;
        rig.Frame();
        Assert.Equal("100", rig.Label("BoothBag", "Words", 0));
        // Silver goes from 100 to 0 while Crowns go from 0 to 100, so the sum stays the same. The
        // label changes only if both amounts are compared separately.
        rig.Hero.Money = 0;
        rig.Hero.StormrealmPoints = 100;
        rig.Frame();
        Assert.Equal("0", rig.Label("BoothBag", "Words", 0));

        rig.Tap("Booth/Close");
        Assert.Equal("Close your booth? Your goods stay in your bag.", rig.Asked[^1].Question);
        rig.Asked[^1].Yes();
        // The yes only calls the close delegate. The test then calls Closed, as the confirmation,
        // and that hides the window.
        Assert.Equal(1, rig.Closes);
        rig.Booth.Closed();
        Assert.False(rig.Booth.Visible);

        rig.Booth.Opened(1009);
        rig.Booth.Browse(Stall, "Ansel");
        // With another stall in view, Closed ends the selling but leaves the window open for
        // browsing.
        rig.Booth.Closed();
        Assert.True(rig.Booth.Visible);
        Assert.False(rig.Booth.Selling);
    }

    [Fact]
    public void The_auto_test_hook_logs_the_state_and_lists_an_item()
    {
        using var rig = new BoothRig();
        rig.Put(10, 700012);
        rig.Booth.Opened(1009);
        rig.Frame();
        rig.Booth.AutoTest(["booth", "list", "700012", "800"]);
        rig.Booth.AutoTest(["booth", "list", "4242", "800"]);
        rig.Booth.AutoTest(["booth", "prices"]);
        // Only the first command sends anything: 4242 is not in the bag, and prices makes no
        // request.
        Assert.Equal([(10u, 800u, ItemAction.BoothAdd)], rig.Sent);
        var lines = rig.Items.Lines.Select(l => l.Line).Where(l => l.StartsWith("AUTOTEST", StringComparison.Ordinal)).ToList();
        // The state line shows nothing on sale because the listing still waits for its echo. The
        // leading R in bagGrades belongs to the one item put in the bag.
        Assert.Equal("AUTOTEST booth booth:list:700012:800 selling=True browsing=False onsale=0 goods=0 price=False hawk=False slotGrades=-,-,-,-,-,- bagGrades=R.......................................", lines[0]);
        Assert.Equal("AUTOTEST booth: no 4242 in the bag", lines[2]);
    }

    /// <summary>
    /// The currency is carried by ViewType: CrownView marks a price in Crowns, and 1 is used for
    /// silver.
    /// </summary>
    private static VendorItemPacket Good(uint uid, uint type, uint price, bool crown = false) =>
        new() { Uid = uid, Owner = Stall, ItemType = type, Price = price, Durability = 10, MaxDurability = 10, ViewType = crown ? VendorItemPacket.CrownView : (ushort)1 };

    private sealed class BoothRig : IDisposable
    {
        /// <summary>
        /// Inventory, Hero and the lists have initializers, so they exist before this body builds
        /// the booth. The hero is passed as a function, so the booth can read the current purse
        /// when it needs it.
        /// </summary>
        public BoothRig()
        {
            Ui = new UiRig();
            Items = new ItemsScope(true, 420009, 700012);
            var hud = UiKit.Stretch("Hud", Ui.Canvas);
            Hud = hud;
            Booth = new BoothScreen(hud, Inventory, () => Hero, (u, i, a) => Sent.Add((u, i, a)), () => Closes++, Hawked.Add, Said.Add, (q, yes) => Asked.Add((q, yes)));
        }

        public UiRig Ui { get; }

        public ItemsScope Items { get; }

        public RectNode Hud { get; }

        public Inventory Inventory { get; } = new();

        public BoothScreen Booth { get; }

        public HeroInfo Hero { get; } = new() { Name = "Wayfarer", Money = 125_000, StormrealmPoints = 3_200 };

        public List<(uint Uid, uint Id, ItemAction Action)> Sent { get; } = [];

        public List<string> Said { get; } = [];

        public List<string> Hawked { get; } = [];

        public List<(string Question, Action Yes)> Asked { get; } = [];

        public int Closes { get; set; }

        public void Put(uint uid, uint type, bool locked = false) =>
            Inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Durability = 10, MaxDurability = 10, Locked = locked, Action = ItemInfoPacket.AddItem });

        /// <summary>
        /// The clock moves before the booth ticks, so a wait that ends within this step is noticed
        /// in the same call.
        /// </summary>
        public void Frame(double seconds = 1.0 / 60)
        {
            Ui.Step(seconds);
            Booth.Tick();
        }

        /// <summary>
        /// A wrong path throws with the name that was not found, instead of failing later on a
        /// null.
        /// </summary>
        public RectNode Node(string path)
        {
            Node n = Hud.FindChild("BoothScreen")!;
            foreach (var name in path.Split('/'))
            {
                n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name + " in " + path);
            }

            return (RectNode)n;
        }

        /// <summary>The text of the n-th child of that name under the panel.</summary>
        public string Label(string panel, string name, int n) =>
            Node(panel).Children.Where(c => c.Name == name).ElementAt(n).FindComponent<Text>()!.Value;

        /// <summary>
        /// The panel's Words children come in a fixed order: title, page number, then the six
        /// prices. Slot 0 is therefore the third child.
        /// </summary>
        public string Price(int slot) =>
            Node("Booth").Children.Where(c => c.Name == "Words").ElementAt(2 + slot).FindComponent<Text>()!.Value;

        public Text Grade(int slot) => Node("Booth/Good" + slot + "/Grade").FindComponent<Text>()!;

        public Image BagIcon(int cell) => Node("BoothBag/Cell" + cell + "/Icon").Get<Image>()!;

        public InputField Input(string path) => Node(path).FindComponent<InputField>()!;

        public void Tap(string path)
        {
            Ui.Tap(Node(path));
            Frame();
        }

        public void Dispose()
        {
            Items.Dispose();
            Ui.Dispose();
        }
    }
}
