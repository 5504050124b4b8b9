/*
 * Plays one long trading scenario in which each step starts from the items and balances the
 * previous one left, so the steps cannot be reordered. Tap presses a node found by its path and
 * Frames lets the answer arrive. Same and SameStore then poll until the client's bag, purse and
 * store match the realm's own records. Successful trades are awaited by their expected balance,
 * while refused ones get a fixed number of frames in which a wrong change could show.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// Brina's shop, the mall and the keeper's warehouse through the whole client over loopback
/// against the local realm, on the shipped tables: NPC taps open them, taps on their cells and
/// buttons trade. After each step the bag, the store and both silver balances equal the realm's
/// and each request reached the realm once; refused or unaffordable requests move nothing.
/// </summary>
public sealed class ShopAppTests : OwnContext
{
    /// <summary>
    /// An item type, used to find the goods in the shop's list; the two constants below are uids of
    /// single items the hero owns.
    /// </summary>
    private const uint Draught = 1000000;
    private const uint Healing = 800101;
    private const uint LockedMail = 800106;

    [Fact]
    public void Brina_the_mall_and_the_keeper_trade_through_the_whole_client()
    {
        var store = new MemoryResourceStore();
        foreach (var name in new[] { "itemtype", "shops", "npcnames" })
        {
            store.AddText(name, File.ReadAllText(Path.Combine(Demo.ShippedTables.Dir, name + ".txt")));
        }

        // Puts the shipped tables in place as the catalogue for the length of the test.
        using var tables = new Game.CatalogScope(store);
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var run = new RealmApp();
            run.Enter("demo");
            var c = run.App.Controller;
            var world = c.World;
            var inventory = world.Inventory;
            var realm = run.Realm.World;
            // The starting items, purse and neighbours arrive over the connection after the login,
            // so they are awaited before any baseline is taken.
            run.Until(() => inventory.Items.Count == RealmLedger.Wayfarer().Items.Count, "the demo hero's items");
            run.Until(() => c.Hero!.Money == 125_000, "the purse");
            run.Until(() => world.Entities.ContainsKey(RealmWorld.BrinaId) && world.Entities.ContainsKey(RealmWorld.KeeperId), "Brina and the keeper");

            // Tapping Brina opens her shop; three draughts cost three times their price and add three items.
            var shop = c.Items.Shop;
            c.OnEntityTapped(world.Entities[RealmWorld.BrinaId]);
            Assert.True(shop.Visible);
            Frames(run, 2);
            Assert.Equal("silver", shop.Currency);
            // The price comes from the realm's own goods, so the expected sums follow the tables.
            var price = RealmWorld.Merchants[RealmWorld.BrinaId].Goods[Draught];
            var bagCount = inventory.Bag().Count;
            // Shop cells are numbered by the position of the goods in the shop's list.
            Tap(run, shop.Root, "Cell" + shop.Shop!.Items.IndexOf(Draught));
            // The amount starts at one, so two taps on More make three.
            Tap(run, shop.Root, "Detail/Amount/More");
            Tap(run, shop.Root, "Detail/Amount/More");
            Tap(run, shop.Root, "Detail/Buy");
            run.Until(() => c.Hero!.Money == 125_000 - (3 * price), "the price of three");
            run.Until(() => inventory.Bag().Count == bagCount + 3, "three draughts in the bag");
            Same(run);
            // The three draughts must go out as one request, not one for each.
            Assert.Single(realm.RequestsOf("demo"), r => r.Action == ItemAction.BuyFromNpc);

            // Selling one gives a third of its price; the locked mail takes no taps.
            Tap(run, shop.Root, "SellTab");
            // On the sell tab the cells follow the bag's order, so the index is looked up afresh
            // after the purchase.
            Tap(run, shop.Root, "Cell" + inventory.Bag().FindIndex(i => i.Uid == RealmWorld.FirstBoughtUid));
            // Two taps on Sell make one sale: the count of SellToNpc requests below must be
            // exactly one.
            Tap(run, shop.Root, "Detail/Sell");
            Tap(run, shop.Root, "Detail/Sell");
            // With a price of 30, for example, the purse goes 125,000 - 90 + 10 = 124,920.
            run.Until(() => c.Hero!.Money == 125_000 - (3 * price) + (price / 3), "the sale");
            Tap(run, shop.Root, "Cell" + inventory.Bag().FindIndex(i => i.Uid == LockedMail));
            Tap(run, shop.Root, "Detail/Sell");
            Tap(run, shop.Root, "Detail/Sell");
            // Nothing is expected to change, so there is no condition to wait for; the frames give
            // a wrongly sent request time to take effect.
            Frames(run, 10);
            Same(run);
            Assert.Single(realm.RequestsOf("demo"), r => r.Action == ItemAction.SellToNpc);

            // The side menu's "Shop" opens the mall in Crowns; a purchase beyond the purse moves nothing.
            UiKit.ShowPanel(shop.Root, false);
            c.Menu["Shop"]();
            // The mall uses the same screen as Brina's shop, which is why it was hidden first:
            // otherwise this would pass without the menu doing anything.
            Assert.True(shop.Visible);
            Assert.Equal(("Shopping Mall", "Crowns"), (shop.Shop!.Name, shop.Currency));
            Tap(run, shop.Root, "Cell1");
            // 39 steps up from one aim at an amount of 40, to bring the total above the purse.
            for (var i = 0; i < 39; i++)
            {
                shop.Amount(1);
            }

            Tap(run, shop.Root, "Detail/Buy");
            Frames(run, 20);
            Same(run);
            // StormrealmPoints is the hero's balance in Crowns, the value Same compares with the
            // ledger's Crowns.
            Assert.Equal(3_200u, c.Hero!.StormrealmPoints);
            UiKit.ShowPanel(shop.Root, false);

            // The keeper opens the warehouse.
            var house = c.Items.Warehouse;
            c.OnEntityTapped(world.Entities[RealmWorld.KeeperId]);
            // The contents and the silver come from the realm, so the panel being visible is not
            // enough to go on.
            run.Until(() => house.Visible && house.Stored.Count == RealmWorld.StartStored && house.Silver == RealmWorld.StartStoredSilver, "the warehouse");
            SameStore(run, house);

            // Deposit the draughts and take them back: one side holds them at every frame.
            void OneSide() => Assert.True(inventory.Items.ContainsKey(Healing) ^ house.Stored.Any(i => i.Uid == Healing) || (!inventory.Items.ContainsKey(Healing) && !house.Stored.Any(i => i.Uid == Healing)));
            Tap(run, house.Root, "Bag" + inventory.Bag().FindIndex(i => i.Uid == Healing));
            Tap(run, house.Root, "Detail/Move");
            // OneSide runs at each poll and fails if bag and store show the draughts together.
            // Neither showing them is accepted, as while the move is under way.
            Until(run, () => house.Stored.Any(i => i.Uid == Healing), OneSide, "the draughts stored");
            SameStore(run, house);
            var at = house.Stored.ToList().FindIndex(i => i.Uid == Healing);
            // Turns to the page that holds the item. With pages of 20, index 45 would need two
            // taps on Next and then cell 5.
            for (var p = 0; p < at / WarehouseScreen.PageSize; p++)
            {
                Tap(run, house.Root, "Next");
            }

            Tap(run, house.Root, "Stored" + (at % WarehouseScreen.PageSize));
            // Makes sure the tap picked the draughts before Move acts on the picked item.
            Assert.Equal(Healing, house.PickedUid);
            Tap(run, house.Root, "Detail/Move");
            Until(run, () => inventory.Items.ContainsKey(Healing), OneSide, "the draughts back in the bag");
            SameStore(run, house);

            // 500 in, 200 out: carried plus stored silver stays; a deposit above the purse moves nothing.
            var sum = c.Hero.Money + house.Silver;
            var amount = house.Root.FindChild("Silver")!.FindChild("Amount")!.FindComponent<InputField>()!;
            amount.Value = "500";
            Tap(run, house.Root, "Silver/Deposit");
            run.Until(() => house.Silver == RealmWorld.StartStoredSilver + 500, "the deposit");
            amount.Value = "200";
            Tap(run, house.Root, "Silver/Withdraw");
            // 500 in and 200 out leave 300 more in store. The sum is checked in the same condition
            // because purse and store may be updated in different frames.
            run.Until(() => house.Silver == RealmWorld.StartStoredSilver + 300 && c.Hero.Money + house.Silver == sum, "the withdrawal");
            // One more than the purse holds is the smallest deposit that must fail.
            amount.Value = (c.Hero.Money + 1).ToString(CultureInfo.InvariantCulture);
            Tap(run, house.Root, "Silver/Deposit");
            Frames(run, 20);
            Assert.Equal(RealmWorld.StartStoredSilver + 300, house.Silver);
            SameStore(run, house);
            var requests = realm.RequestsOf("demo");
            // For silver requests the Id field carries the amount.
            Assert.Single(requests, r => r.Action == ItemAction.WarehouseDeposit && r.Id == 500);
            Assert.Single(requests, r => r.Action == ItemAction.WarehouseWithdraw && r.Id == 200);
            // Three store requests in order: opening the warehouse with no item, then putting the
            // draughts in and taking them out.
            Assert.Equal([(RealmWorld.KeeperId, (byte)0, 0u), (RealmWorld.KeeperId, (byte)1, Healing), (RealmWorld.KeeperId, (byte)2, Healing)], realm.StoreRequestsOf("demo"));

            // Refused: nothing moves on either side.
            realm.RefuseItems = true;
            // Taken from the realm's side; with Same at the end it shows that the client has not
            // moved either.
            var before = Ledger(run);
            Tap(run, house.Root, "Bag" + inventory.Bag().FindIndex(i => i.Uid == Healing));
            Tap(run, house.Root, "Detail/Move");
            // Closes the warehouse so that the following taps go to the shop.
            UiKit.ShowPanel(house.Root, false);
            c.OnEntityTapped(world.Entities[RealmWorld.BrinaId]);
            Tap(run, shop.Root, "Cell" + shop.Shop!.Items.IndexOf(Draught));
            Tap(run, shop.Root, "Detail/Buy");
            // 60 frames are 1.2 s of stage time, enough for both refusals to come back.
            Frames(run, 60);
            Assert.Equal(before, Ledger(run));
            Same(run);
            Assert.True(inventory.Items.ContainsKey(Healing));
        }
        finally
        {
            // The culture is restored even when an assertion fails, so it does not leak into later
            // tests on this thread.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Flattens the realm's record of the account into one string, so that a single comparison
    /// covers items, places, durability, silver, Crowns and store. An account without a store gives
    /// an empty last part.
    /// </summary>
    private static string Ledger(RealmApp run)
    {
        var l = run.Realm.World.LedgerOf("demo")!.Value;
        var s = run.Realm.World.StoreOf("demo");
        return string.Join(";", l.Items.Select(i => (i.Uid, i.Type, i.Location, i.Durability))) + "|" + l.Silver + "|" + l.Crowns
            + "|" + (s == null ? "" : string.Join(";", s.Value.Items.Select(i => i.Uid)) + "|" + s.Value.Silver);
    }

    /// <summary>
    /// Polls, because the realm changes its ledger before the client has heard of it. The client's
    /// items are sorted by uid, so the ledger must list its own in that order; the casts give both
    /// tuples the same types.
    /// </summary>
    private static void Same(RealmApp run)
    {
        var c = run.App.Controller;
        run.Until(
            () =>
            {
                var l = run.Realm.World.LedgerOf("demo")!.Value;
                return l.Items.Select(i => (i.Uid, i.Type, (int)i.Location, (int)i.Durability))
                    .SequenceEqual(c.World.Inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location, (int)i.Durability)))
                    && (l.Silver, l.Crowns) == (c.Hero!.Money, c.Hero.StormrealmPoints);
            },
            "the client to equal the realm's ledger");
    }

    /// <summary>
    /// Checks the bag and purse first, then the store item by item in the order shown, without
    /// sorting. While the realm has no store for the account the condition stays false.
    /// </summary>
    private static void SameStore(RealmApp run, WarehouseScreen house)
    {
        Same(run);
        run.Until(
            () => run.Realm.World.StoreOf("demo") is { } s
                && s.Items.Select(i => (i.Uid, i.Type)).SequenceEqual(house.Stored.Select(i => (i.Uid, i.Type)))
                && s.Silver == house.Silver,
            "the store to equal the realm's");
    }

    /// <summary>
    /// Runs the check before the condition at each poll, the last one included; an assertion that
    /// fails in it ends the wait at once.
    /// </summary>
    private static void Until(RealmApp run, Func<bool> condition, Action every, string what)
    {
        run.Until(
            () =>
            {
                every();
                return condition();
            },
            what);
    }

    /// <summary>
    /// Each step advances the stage by 0.02 s, while the short sleep gives the loopback connection
    /// real time to deliver.
    /// </summary>
    private static void Frames(RealmApp run, int n)
    {
        for (var i = 0; i < n; i++)
        {
            run.Stage.Step(0.02);
            Thread.Sleep(4);
        }
    }

    /// <summary>
    /// Follows the path one name at a time and throws with the missing name, so a renamed node is
    /// reported clearly.
    /// </summary>
    private static void Tap(RealmApp run, RectNode root, string path)
    {
        Node n = root;
        foreach (var name in path.Split('/'))
        {
            n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name + " in " + path);
        }

        // Some nodes keep their clickable area in a child called Button; that child is preferred
        // and the node itself used otherwise.
        var rect = n.FindChild("Button") as RectNode ?? (RectNode)n;
        var at = rect.LocalToScreen(rect.Rect.Center);
        // Press and release fall on the same point, so the pair counts as a tap and not a drag;
        // the frames after it let the screen react.
        run.Stage.Pointer.Press(0, at);
        run.Stage.Pointer.Release(0, at);
        Frames(run, 2);
    }
}
