/*
 * Plays one long trading session with both windows against a running local realm, and separately
 * holds the realm's merchant prices against the tables shipped in the assets folder. A tap makes a
 * window call Side, which records the request and sends it. The answers change nothing until Take
 * awaits them and applies them to the inventory, the balances and the warehouse window, after
 * which Same compares that state with the realm's. The session's steps build on each other's items
 * and balances, so moving or removing one shifts the numbers and cell positions expected later.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;
using Duskmere.Tests.Realm;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>
/// The shop and the warehouse windows against the local realm over real sockets, wired the way
/// the world controller wires them: their requests leave as 1009 and 1102 frames, the answers
/// feed the inventory, the balances and the warehouse window. After every step the bag, the
/// stored list and both silver balances equal the realm's ledger and store.
/// </summary>
public sealed class ShopRealmTests : OwnContext
{
    /// <summary>
    /// These are uids of two pieces in the starting bag, not item types; the tests find their cells
    /// by looking the uid up in the bag.
    /// </summary>
    private const uint Healing = 800101;
    private const uint LockedMail = 800106;

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task Buying_selling_and_the_warehouse_move_both_sides_alike(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var hero = await c.EnterAsync();
        using var ui = new UiRig();
        using var items = new ItemsScope(true);
        var side = new Side(c, hero);
        // Takes one ItemInfo frame per item of the starting ledger, so the inventory is complete
        // before the windows first draw it.
        await side.Take(Msg.ItemInfo, RealmLedger.Wayfarer().Items.Count);

        // The bound Crowns and the race points.
        await side.Take(Msg.Update, 2);
        var hud = UiKit.Stretch("Hud", ui.Canvas);
        var shop = new ShopScreen(hud, side.Inventory, () => side.Hero, side.SendItem);
        // The warehouse window's silver callback has three arguments, so its amount travels in the
        // id field of the item action and the fourth field is sent as 0.
        var store = new WarehouseScreen(hud, side.Inventory, side.SendStore, (npc, amount, action) => side.SendItem(npc, amount, action, 0));
        // Has to be set before the first warehouse answer is taken, because Apply hands those
        // frames to Store; until then Same leaves the warehouse out of its comparison.
        side.Store = store;
        // Both windows tick before the stage steps, so whatever Take has just applied is drawn
        // before the next tap or assertion.
        void Frame()
        {
            shop.Tick();
            store.Tick();
            ui.Step();
        }

        // Walks the path one child at a time and taps the node's Button child if it has one,
        // otherwise the node itself. The frame afterwards lets the next tap find the controls this
        // one revealed.
        void Tap(Node root, string path)
        {
            Node n = root;
            foreach (var name in path.Split('/'))
            {
                n = n.FindChild(name)!;
            }

            ui.Tap(n.FindChild("Button") as RectNode ?? (RectNode)n);
            Frame();
        }

        // Brina: three draughts cost exactly three times their price and add three items.
        shop.Open(RealmShop(RealmWorld.BrinaId, "Brina", false));
        Frame();
        // RealmShop adds the goods in the same key order, so the position of type 1000000 among
        // the keys is also its cell number.
        var draught = Array.IndexOf(RealmWorld.Merchants[RealmWorld.BrinaId].Goods.Keys.ToArray(), 1000000u);
        Tap(shop.Root, "Cell" + draught);
        // The amount starts at 1, so two taps on More make it 3.
        Tap(shop.Root, "Detail/Amount/More");
        Tap(shop.Root, "Detail/Amount/More");
        Tap(shop.Root, "Detail/Buy");
        // The realm answers with one ItemInfo frame for each piece but a single Update for the
        // whole price.
        await side.Take(Msg.ItemInfo, 3);
        await side.Take(Msg.Update, 1);
        Assert.Equal(125_000u - (3 * 20), side.Hero.Money);
        Assert.Equal(RealmLedger.Wayfarer().BagCount + 3, side.Inventory.Bag().Count);
        side.Same(realm);

        // Selling one gives a third of its price; a locked item cannot be sold.
        Tap(shop.Root, "SellTab");
        // Cells on the sell side follow the order of the bag, so the index in the bag names the
        // cell to tap.
        var bought = side.Inventory.Bag().FindIndex(i => i.Uid == RealmWorld.FirstBoughtUid);
        Tap(shop.Root, "Cell" + bought);
        // The first tap only arms the sale and the second sends it.
        Tap(shop.Root, "Detail/Sell");
        Tap(shop.Root, "Detail/Sell");
        await side.Take(Msg.ItemAction, 1);
        await side.Take(Msg.Update, 1);
        // The third is an integer division: 20 / 3 gives 6, so the purse goes from 124,940 to
        // 124,946.
        Assert.Equal(125_000u - 60 + (20 / 3), side.Hero.Money);
        Tap(shop.Root, "Cell" + side.Inventory.Bag().FindIndex(i => i.Uid == LockedMail));
        Tap(shop.Root, "Detail/Sell");
        Tap(shop.Root, "Detail/Sell");
        // Calling Sell directly goes round the disabled button, so the refusal inside the window
        // is exercised too.
        shop.Sell();
        shop.Sell();
        side.Same(realm);

        // The mall sells for Crowns; a purchase beyond the purse is not answered.
        shop.Open(RealmShop(RealmWorld.MallId, "Shopping Mall", true));
        Frame();
        Tap(shop.Root, "Cell0");
        Tap(shop.Root, "Detail/Buy");
        await side.Take(Msg.ItemInfo, 1);
        await side.Take(Msg.Update, 1);
        Assert.Equal(3_200u - 890, side.Hero.StormrealmPoints);
        Tap(shop.Root, "Cell1");
        // Raises the amount from 1 to 40, the most the window allows. With 2,310 Crowns left,
        // forty pieces are out of reach at any price from 58 Crowns upwards.
        for (var i = 0; i < 39; i++)
        {
            shop.Amount(1);
        }

        Tap(shop.Root, "Detail/Buy");
        Assert.False(await c.ArrivesAsync(Msg.ItemInfo, null, 400));
        side.Same(realm);

        // The keeper opens the warehouse: 45 stored items and 10,000 silver.
        c.Client.SendPacket(Msg.Npc, w => NpcPacket.WriteActivate(w, RealmWorld.KeeperId));
        // The filter picks the frame that opens a window, whose Data1 says which one, so another
        // kind of action does not satisfy the wait.
        var open = ActionPacket.Parse((await c.NextAsync(Msg.Action, f => ActionPacket.Parse(f).Action == DataAction.OpenWindow)).Data);
        Assert.Equal(RealmWorld.WarehouseWindow, open.Data1);
        store.Open(RealmWorld.KeeperId);
        // The stored list comes in the Warehouse frame and the stored silver in an ItemAction
        // frame; both have to be taken before the window can match the realm.
        await side.Take(Msg.Warehouse, 1);
        await side.Take(Msg.ItemAction, 1);
        Frame();
        Assert.Equal(45, store.Stored.Count);
        Assert.Equal(10_000u, store.Silver);
        side.Same(realm);

        // Depositing an item and withdrawing it gives it back; it stands on one side at every step.
        Tap(store.Root, "Bag" + side.Inventory.Bag().FindIndex(i => i.Uid == Healing));
        Tap(store.Root, "Detail/Move");
        await side.Take(Msg.ItemAction, 1);
        // Between the two answers the item is in neither list: the bag has dropped it and the
        // frame that adds it to the warehouse has not been applied yet.
        Assert.True(!side.Inventory.Items.ContainsKey(Healing) && !store.Stored.Any(i => i.Uid == Healing));
        await side.Take(Msg.Warehouse, 1);
        Frame();
        Assert.Equal(Healing, store.Stored[^1].Uid);
        side.Same(realm);
        // The deposited item went to the end of the 45 stored ones, so its index is 45: the second
        // page of forty, cell 5.
        Tap(store.Root, "Next");
        Tap(store.Root, "Stored5");
        Assert.Equal(Healing, store.PickedUid);
        Tap(store.Root, "Detail/Move");
        // A withdrawal runs the other way round: the warehouse drops the item first, then an
        // ItemInfo frame puts it back in the bag.
        await side.Take(Msg.Warehouse, 1);
        Assert.True(!side.Inventory.Items.ContainsKey(Healing) && !store.Stored.Any(i => i.Uid == Healing));
        await side.Take(Msg.ItemInfo, 1);
        Frame();
        Assert.True(side.Inventory.Items.ContainsKey(Healing));
        side.Same(realm);

        // 500 in, 200 out: the sum of carried and stored silver stays; a deposit above the purse does nothing.
        var sum = side.Hero.Money + store.Silver;
        var amount = store.Root.FindChild("Silver")!.FindChild("Amount")!.FindComponent<InputField>()!;
        amount.Value = "500";
        Tap(store.Root, "Silver/Deposit");
        // A silver move has two answers: the Update carries the purse and the ItemAction the
        // stored amount, so both are taken before the sum is checked.
        await side.Take(Msg.Update, 1);
        await side.Take(Msg.ItemAction, 1);
        amount.Value = "200";
        Tap(store.Root, "Silver/Withdraw");
        await side.Take(Msg.Update, 1);
        await side.Take(Msg.ItemAction, 1);
        // 10,000 + 500 - 200 leaves 10,300 stored, while carried and stored silver together equal
        // the sum taken before.
        Assert.Equal((10_300u, sum), (store.Silver, side.Hero.Money + store.Silver));
        amount.Value = (side.Hero.Money + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Tap(store.Root, "Silver/Deposit");
        // The refused deposit is still answered with an ItemAction frame; the refusal shows in the
        // missing Update and the unchanged 10,300.
        await side.Take(Msg.ItemAction, 1);
        Assert.False(await c.ArrivesAsync(Msg.Update, c.Mine, 300));
        Assert.Equal(10_300u, store.Silver);
        side.Same(realm);

        // With the refusal switch on nothing moves on either side.
        realm.World.RefuseItems = true;
        Tap(store.Root, "Bag0");
        Tap(store.Root, "Detail/Move");
        Tap(shop.Root, "Cell0");
        shop.Open(RealmShop(RealmWorld.BrinaId, "Brina", false));
        Tap(shop.Root, "Cell0");
        Tap(shop.Root, "Detail/Buy");
        Assert.False(await c.ArrivesAsync(Msg.Warehouse, null, 300));
        Assert.False(await c.ArrivesAsync(Msg.ItemInfo, null, 300));
        side.Same(realm);

        // Holds the requests recorded on the client against those the realm noted for this
        // account. The realm's list is passed as a delegate, so it can be read again while frames
        // are still under way.
        await RealmKit.HeardAsync(side.Requests, () => realm.World.RequestsOf("demo"));
        await RealmKit.HeardAsync(side.StoreRequests, () => realm.World.StoreRequestsOf("demo"));
    }

    [Fact]
    public void The_realm_deals_at_the_shipped_tables_prices_and_the_mall_loads_its_tabs()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output to the folder that holds the solution, so the test has to
        // run from somewhere below it.
        while (!File.Exists(Path.Combine(root.FullName, "Duskmere.sln")))
        {
            root = root.Parent!;
        }

        var store = new MemoryResourceStore();
        foreach (var name in new[] { "itemtype", "shops", "npcnames", "Shop/emoneyshop" })
        {
            store.AddText(name, File.ReadAllText(Path.Combine(root.FullName, "assets", "Resources", name + ".txt")));
        }

        // The catalogs read from this scope, so it has to be in place before the first lookup.
        using var scope = new Game.CatalogScope(store);
        foreach (var (npc, (crowns, goods)) in RealmWorld.Merchants)
        {
            var shop = NpcCatalog.ShopOf(npc)!;
            Assert.Equal(crowns, shop.ForCrown);
            // Compares the order as well as the content, since the order of the goods decides
            // which cell a good gets.
            Assert.Equal(goods.Keys, shop.Items);
            Assert.All(goods, g => Assert.Equal(g.Value, (uint)(crowns ? ItemCatalog.Get(g.Key)!.PriceCrown : ItemCatalog.Get(g.Key)!.Price)));
        }

        Assert.All(RealmWorld.Prices, p => Assert.Equal(p.Value, (uint)ItemCatalog.Get(p.Key)!.Price));
        var mall = NpcCatalog.ShopOf(RealmWorld.MallId)!;
        Assert.Equal("Shopping Mall", mall.Name);
        // Fills the tabs, flags and blurbs from the mall table; the assertions on them below
        // depend on this call.
        mall.LoadMallTabs();
        Assert.Equal(["RECOMMEND", "ITEMS", "EQUIPMENT", "OTHER", "ALL"], mall.Tabs.Select(t => t.Title));
        Assert.Equal(("hot", "new"), (mall.Flags[183019], mall.Flags[183029]));
        Assert.Equal("Woven with ember thread", mall.Blurbs[183019]);
        Assert.Equal(2, ItemCatalog.Get(183029)!.GenderReq);
        Assert.Equal(3, mall.Items.Count(ShopScreen.IsGarment));
    }

    /// <summary>
    /// Builds the shop from the realm's own merchant table, so the window offers what the realm
    /// will sell, in the table's key order.
    /// </summary>
    private static Shop RealmShop(uint npc, string name, bool crowns)
    {
        var shop = new Shop { NpcId = npc, Name = name, ForCrown = crowns };
        shop.Items.AddRange(RealmWorld.Merchants[npc].Goods.Keys);
        return shop;
    }

    /// <summary>The client's side: the inventory, the hero's balances and the warehouse window, fed by the realm's answers.</summary>
    private sealed class Side(RealmClient c, HeroInfo hero)
    {
        public Inventory Inventory { get; } = new();

        public HeroInfo Hero { get; } = hero;

        public WarehouseScreen? Store { get; set; }

        public List<(uint Uid, uint Id, ItemAction Action)> Requests { get; } = [];

        public List<(uint Npc, byte Action, uint Value)> StoreRequests { get; } = [];

        /// <summary>
        /// Pings are sent but not recorded, so the list compared with the realm's holds just the
        /// other item requests.
        /// </summary>
        public void SendItem(uint uid, uint id, ItemAction action, uint amount)
        {
            if (action != ItemAction.Ping)
            {
                Requests.Add((uid, id, action));
            }

            c.Client.SendPacket(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, amount));
        }

        public void SendStore(uint npc, byte action, uint value)
        {
            StoreRequests.Add((npc, action, value));
            c.Client.SendPacket(Msg.Warehouse, w => WarehousePacket.Write(w, npc, action, value));
        }

        /// <summary>
        /// Awaits the given number of frames of one type and applies each as it comes. Ping echoes
        /// and Update frames about others are passed over, so they do not use up the count.
        /// </summary>
        public async Task Take(ushort type, int count)
        {
            for (var i = 0; i < count; i++)
            {
                var p = await c.NextAsync(type, f => (type != Msg.ItemAction || ItemActionPacket.Parse(f).Action != ItemAction.Ping) && (type != Msg.Update || c.Mine(f)));
                Apply(p);
            }
        }

        /// <summary>
        /// The inventory is sorted by uid to line up with the ledger, while the stored items are
        /// compared in the order both sides keep them. The warehouse part runs once the realm has a
        /// store for the account and the window is attached.
        /// </summary>
        public void Same(LocalRealm realm)
        {
            var ledger = realm.World.LedgerOf("demo")!.Value;
            Assert.Equal(ledger.Items.Select(i => (i.Uid, i.Type, (int)i.Location)), Inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location)));
            Assert.Equal((ledger.Silver, ledger.Crowns), (Hero.Money, Hero.StormrealmPoints));
            if (realm.World.StoreOf("demo") is { } kept && Store != null)
            {
                Assert.Equal(kept.Items.Select(i => (i.Uid, i.Type)), Store.Stored.Select(i => (i.Uid, i.Type)));
                Assert.Equal(kept.Silver, Store.Silver);
            }
        }

        private void Apply(GamePacket p)
        {
            switch (p.Type)
            {
                case Msg.ItemInfo:
                    Inventory.Set(ItemInfoPacket.Parse(p.Data));
                    break;
                case Msg.Warehouse:
                    Store!.OnPacket(WarehousePacket.Parse(p.Data));
                    break;
                case Msg.ItemAction:
                    var a = ItemActionPacket.Parse(p.Data);
                    if (a.Action == ItemAction.RemoveInventory)
                    {
                        Inventory.Remove(a.Uid);
                    }
                    else if (a.Action == ItemAction.ViewWarehouse)
                    {
                        // In this action the Id field carries the stored silver, not an item type.
                        Store!.OnSilver(a.Id);
                    }

                    break;
                case Msg.Update:
                    var updates = new List<StatUpdate>();
                    UpdatePacket.Read(p.Data, updates);
                    // One frame may carry several stats; those other than silver and Crowns are
                    // passed over.
                    foreach (var u in updates)
                    {
                        if (u.Type == UpdatePacket.Money)
                        {
                            Hero.Money = (uint)u.Value;
                        }
                        else if (u.Type == UpdatePacket.Crown)
                        {
                            Hero.StormrealmPoints = (uint)u.Value;
                        }
                    }

                    break;
            }
        }
    }
}
