/*
 * Checks the race store, the garment trade-in and the face window, first their tables and then
 * their traffic with a local realm. Shipped loads the game's own text tables into a store that the
 * catalog scope puts in place. In the second test each window sends through the client, Take
 * applies the answers to the inventory, the hero and the store, and Same compares them with the
 * realm. The garment values are static state, so both tests reset them before and after use.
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
/// The race store, the garment trade-in and the avatar shop against the local realm over real
/// sockets, wired the way the world controller wires them, over the shipped tables. After every
/// step the bag, the silver, the Crowns and the race points equal the realm's ledger, and each
/// confirmed request reached the realm once; with the refusal switch on nothing moves.
/// </summary>
public sealed class CommerceRealmTests : OwnContext
{
    /// <summary>
    /// The two old garments are given by uid, as single items the hero owns, but the mantle by item
    /// type, because its uid is not known until the realm hands it out.
    /// </summary>
    private const uint OldRobe = 800223;
    private const uint OldEmber = 800224;
    private const uint Mantle = 183039;

    /// <summary>
    /// Climbs from the test's output folder to the one that holds the solution file and reads the
    /// tables from its assets. Each text is stored under its name without the .txt ending. Outside
    /// the source tree the climb runs out of parents and fails.
    /// </summary>
    private static MemoryResourceStore Shipped(params string[] names)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Duskmere.sln")))
        {
            root = root.Parent!;
        }

        var store = new MemoryResourceStore();
        foreach (var name in names)
        {
            store.AddText(name, File.ReadAllText(Path.Combine(root.FullName, "assets", "Resources", name + ".txt")));
        }

        return store;
    }

    [Fact]
    public void The_realm_sells_and_takes_in_at_the_shipped_tables()
    {
        using var scope = new Game.CatalogScope(Shipped("itemtype", "Shops/racepointshop", "Shop/outerwearprice"));
        // Values parsed from other tables must not carry over into this test, nor these into a
        // later one, hence the reset at both ends.
        GarmentTradeIn.ResetValues();
        var text = Resources.Current.Text(RaceStoreWindow.GoodsAsset);
        var goods = RaceStoreWindow.ParseGoods(text);
        Assert.Equal(30, goods.Count);
        // The goods are compared in order, because their position decides the cell they appear in.
        // The garment values are sorted by key first, so there only the pairs count.
        Assert.Equal(RealmWorld.RaceGoods, goods);
        Assert.All(goods, g => Assert.NotNull(ItemCatalog.Get(g.Type)));
        var worths = GarmentTradeIn.ParseValues(Resources.Current.Text(GarmentTradeIn.PriceAsset));
        Assert.Equal(RealmWorld.GarmentWorth.OrderBy(p => p.Key), worths.OrderBy(p => p.Key));
        // The table lists 183009 twice. The comparison above therefore also shows that the parser
        // and the realm settle the repeated key alike.
        Assert.Equal(2, Resources.Current.Text(GarmentTradeIn.PriceAsset)!.Split('\n').Count(l => l.StartsWith("183009=", StringComparison.Ordinal)));

        // The two old garments of the demo hero are worth less than the mall's mantle for men.
        var ledger = RealmLedger.Wayfarer();
        // This keeps the amount to pay in the trade-in above zero, which the realm test needs to
        // see a charge.
        Assert.True(worths[ledger.Items[OldRobe].Type] + worths[ledger.Items[OldEmber].Type] < ItemCatalog.Get(Mantle)!.PriceCrown);
        Assert.Equal(0, ItemCatalog.Get(Mantle)!.GenderReq);
        GarmentTradeIn.ResetValues();
    }

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task Race_points_a_trade_in_and_a_face_change_move_both_sides_alike(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var hero = await c.EnterAsync();
        using var ui = new UiRig();
        using var scope = new Game.CatalogScope(Shipped("itemtype", "Shops/racepointshop", "Shop/outerwearprice"));
        GarmentTradeIn.ResetValues();
        var inventory = new Inventory();
        var hud = UiKit.Stretch("Hud", ui.Canvas);
        var said = new List<string>();
        var asked = new List<(string Question, Action Yes)>();
        var store = new RaceStoreWindow(hud, (t, b) => c.Client.SendPacket(t, b), said.Add);
        var tradeIn = new GarmentTradeIn(hud, (t, b) => c.Client.SendPacket(t, b), () => hero, inventory, said.Add, (q, yes) => asked.Add((q, yes)));
        var faces = new FaceWindow(hud, () => (hero.Female, hero.Lookface, hero.Money), face => c.SendAction(DataAction.ChangeFace, face, 0), said.Add);

        // Follows child names from the given window's root and taps the Button child if there is
        // one. The trade-in ticks after each tap, whichever window was tapped.
        void Tap(Node root, string path)
        {
            Node n = root;
            foreach (var name in path.Split('/'))
            {
                n = n.FindChild(name)!;
            }

            ui.Tap(n.FindChild("Button") as RectNode ?? (RectNode)n);
            tradeIn.Tick();
            ui.Step();
        }

        // Takes the given number of packets, passing over pings and updates about other heroes.
        // Each update of the own hero counts, whatever it carries, so the count at a call must
        // match the packets the realm sends for that step.
        async Task Take(ushort type, int count)
        {
            for (var i = 0; i < count; i++)
            {
                var p = await c.NextAsync(type, f => (type != Msg.ItemAction || ItemActionPacket.Parse(f).Action != ItemAction.Ping) && (type != Msg.Update || c.Mine(f)));
                switch (p.Type)
                {
                    case Msg.ItemInfo:
                        inventory.Set(ItemInfoPacket.Parse(p.Data));
                        break;
                    case Msg.ItemAction when ItemActionPacket.Parse(p.Data) is { Action: ItemAction.RemoveInventory } a:
                        inventory.Remove(a.Uid);
                        break;
                    case Msg.Update:
                        var updates = new List<StatUpdate>();
                        UpdatePacket.Read(p.Data, updates);
                        // One update packet can carry several values, so each is passed on
                        // separately. Race points go to the store window, the rest to the hero.
                        foreach (var u in updates)
                        {
                            switch (u.Type)
                            {
                                case RaceStoreWindow.RacePointsAttribute:
                                    store.SetPoints(u.Value);
                                    break;
                                case UpdatePacket.Money:
                                    hero.Money = (uint)u.Value;
                                    break;
                                case UpdatePacket.Crown:
                                    hero.StormrealmPoints = (uint)u.Value;
                                    break;
                                case UpdatePacket.Lookface:
                                    hero.Lookface = (uint)u.Value;
                                    break;
                            }
                        }

                        break;
                }
            }

            tradeIn.Tick();
            ui.Step();
        }

        // Compares uid, type and place of each item, then silver, Crowns and race points. The
        // ledger must list its items by rising uid, since only the client's side is sorted.
        void Same()
        {
            var ledger = realm.World.LedgerOf("demo")!.Value;
            Assert.Equal(ledger.Items.Select(i => (i.Uid, i.Type, (int)i.Location)), inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type, (int)i.Location)));
            Assert.Equal((ledger.Silver, ledger.Crowns), (hero.Money, hero.StormrealmPoints));
            Assert.Equal(realm.World.RacePointsOf("demo"), store.Points);
        }

        await Take(Msg.ItemInfo, RealmLedger.Wayfarer().Items.Count);
        await Take(Msg.Update, 2);
        Assert.Equal(RealmWorld.StartingRacePoints, store.Points);
        Same();

        // The steward opens the store; two of a good cost exactly twice its price in race points.
        c.Client.SendPacket(Msg.Npc, w => NpcPacket.WriteActivate(w, RealmWorld.StewardId));
        // Other actions may arrive in between, so only OpenWindow is accepted. Its Data1 names the
        // window, and the test then opens the store itself.
        var open = ActionPacket.Parse((await c.NextAsync(Msg.Action, f => ActionPacket.Parse(f).Action == DataAction.OpenWindow)).Data);
        Assert.Equal(RaceStoreWindow.Window, open.Data1);
        store.Open();
        // More raises the amount from one to two. The second tap on Buy confirms the first, and
        // both pieces travel in a single request.
        var (type, price) = store.Goods[2];
        Tap(store.Root, "Body/Cell2");
        Tap(store.Root, "Body/Detail/Amount/More");
        Tap(store.Root, "Body/Detail/Buy");
        Tap(store.Root, "Body/Detail/Buy");
        await Take(Msg.ItemInfo, 2);
        await Take(Msg.Update, 1);
        Assert.Equal(RealmWorld.StartingRacePoints - (2 * price), store.Points);
        // The uid limit leaves out goods of the same type that the hero may have owned from the
        // start.
        Assert.Equal(2, inventory.Items.Values.Count(i => i.Type == type && i.Uid >= RealmWorld.FirstBoughtUid));
        Same();

        // The trade-in of both old garments for the mantle charges the price less their worth.
        tradeIn.Open(Mantle);
        tradeIn.Tick();
        var rows = inventory.Bag().Where(i => GarmentTradeIn.Value(i.Type) != 0).ToList();
        // The rows follow the bag's order, so this check proves that Row0 and Row1 are the two
        // garments before they are tapped.
        Assert.Equal([OldRobe, OldEmber], rows.Select(i => i.Uid));
        Tap(tradeIn.Root, "Row0/Act");
        Tap(tradeIn.Root, "Row1/Act");
        // The amount is noted before confirming, since the later check needs what was shown at
        // that moment. It is the mantle's price less the credit of the two chosen garments.
        var pay = tradeIn.ToPay;
        Assert.Equal(ItemCatalog.Get(Mantle)!.PriceCrown - tradeIn.Credit, pay);
        Tap(tradeIn.Root, "Bottom1");
        var crowns = hero.StormrealmPoints;
        // Exactly one question must have been asked, and running its yes sends the trade. The
        // answers are two removals, one charge and the new mantle.
        Assert.Single(asked).Yes();
        await Take(Msg.ItemAction, 2);
        await Take(Msg.Update, 1);
        await Take(Msg.ItemInfo, 1);
        Assert.Equal(crowns - pay, hero.StormrealmPoints);
        Assert.False(inventory.Items.ContainsKey(OldRobe) || inventory.Items.ContainsKey(OldEmber));
        Assert.Single(inventory.Items.Values, i => i.Type == Mantle);
        Same();

        // A face change costs exactly 500 silver and brings the new look.
        var silver = hero.Money;
        faces.Visible = true;
        Tap(faces.Root, "Slot1");
        Tap(faces.Root, "Art_agree");
        Tap(faces.Root, "Confirm/Ok");
        await Take(Msg.Update, 2);
        // Slots count from 0 and faces from 1, so Slot1 gives face 2.
        Assert.Equal((silver - 500, 2), (hero.Money, FaceWindow.Current(hero.Lookface)));
        Same();

        // With the refusal switch on nothing moves on either side.
        realm.World.RefuseItems = true;
        store.Open();
        Tap(store.Root, "Body/Cell0");
        Tap(store.Root, "Body/Detail/Buy");
        Tap(store.Root, "Body/Detail/Buy");
        faces.Visible = true;
        Tap(faces.Root, "Slot3");
        Tap(faces.Root, "Art_agree");
        Tap(faces.Root, "Confirm/Ok");

        // Nothing comes back: looked for once the realm has heard both refused buys.
        await Session.Bytes.Eventually(() => realm.World.RequestsOf("demo").Count(r => r.Uid == RealmWorld.RaceStoreId) >= 2, 30_000);
        // The first wait gives a late answer 400 ms to appear, so a shorter one is enough for the
        // updates. Those are limited to the own hero, as the world may send others.
        Assert.False(await c.ArrivesAsync(Msg.ItemInfo, null, 400));
        Assert.False(await c.ArrivesAsync(Msg.Update, c.Mine, 100));
        Same();

        var requests = realm.World.RequestsOf("demo");
        // Two store requests in the whole test: the accepted one for two pieces and the refused
        // one. Four taps on Buy led to no more than that.
        Assert.Equal(2, requests.Count(r => r.Uid == RealmWorld.RaceStoreId));
        Assert.Single(requests, r => r.Uid == RealmWorld.TradeInId);
        // Face requests are counted apart from the others, so they need their own wait. The wait
        // accepts two or more, and the check after it rules out a third.
        await Session.Bytes.Eventually(() => realm.World.FaceRequestsOf("demo") >= 2, 30_000);
        Assert.Equal(2, realm.World.FaceRequestsOf("demo"));
        GarmentTradeIn.ResetValues();
    }
}
