using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client against the local realm over the shipped tables: the steward's store opened by
/// the server's window 464 and two goods bought, the trade-in of both old garments from the mall,
/// and a face change through the controller's request; after each the client's bag, silver,
/// Crowns and race points equal the realm's ledger.
/// </summary>
public sealed class CommerceAppTests : OwnContext
{
    [Fact]
    public void Race_goods_a_trade_in_and_a_face_change_through_the_whole_client()
    {
        var store = new MemoryResourceStore();
        foreach (var name in new[] { "itemtype", "Shops/racepointshop", "Shop/outerwearprice" })
        {
            store.AddText(name, File.ReadAllText(Path.Combine(Demo.ShippedTables.Dir, name + ".txt")));
        }

        using var tables = new Game.CatalogScope(store);
        GarmentTradeIn.ResetValues();
        using var run = new RealmApp();
        run.Enter("demo");
        var c = run.App.Controller;
        run.Until(() => c.World.Inventory.Items.Count == RealmLedger.Wayfarer().Items.Count, "the demo hero's items");
        run.Until(() => c.Items.RaceStore.Points == RealmWorld.StartingRacePoints, "the race points");

        void Tap(RectNode root, string path)
        {
            Node n = root;
            foreach (var name in path.Split('/'))
            {
                n = n.FindChild(name)!;
            }

            var rect = n.FindChild("Button") as RectNode ?? (RectNode)n;
            var at = rect.LocalToScreen(rect.Rect.Center);
            run.Stage.Pointer.Press(0, at);
            run.Stage.Pointer.Release(0, at);
            run.Stage.Step(0.02);
        }

        void Same()
        {
            var ledger = run.Realm.World.LedgerOf("demo")!.Value;
            Assert.Equal(ledger.Items.Select(i => (i.Uid, i.Type)), c.World.Inventory.Items.Values.OrderBy(i => i.Uid).Select(i => (i.Uid, i.Type)));
            Assert.Equal((ledger.Silver, ledger.Crowns), (c.Hero!.Money, c.Hero.StormrealmPoints));
            Assert.Equal(run.Realm.World.RacePointsOf("demo"), c.Items.RaceStore.Points);
        }

        // The steward's answer opens the store; two of the third good cost twice its price.
        c.Send(Msg.Npc, w => NpcPacket.WriteActivate(w, RealmWorld.StewardId));
        run.Until(() => c.Items.RaceStore.Visible, "the race store");
        var (type, price) = c.Items.RaceStore.Goods[2];
        Tap(c.Items.RaceStore.Root, "Body/Cell2");
        Tap(c.Items.RaceStore.Root, "Body/Detail/Amount/More");
        Tap(c.Items.RaceStore.Root, "Body/Detail/Buy");
        Tap(c.Items.RaceStore.Root, "Body/Detail/Buy");
        run.Until(() => c.Items.RaceStore.Points == RealmWorld.StartingRacePoints - (2 * price), "the points after the purchase");
        run.Until(() => c.World.Inventory.Items.Values.Count(i => i.Type == type && i.Uid >= RealmWorld.FirstBoughtUid) == 2, "the two goods");
        Same();
        c.Items.RaceStore.Visible = false;

        // The trade-in of both old garments for the mantle charges exactly the price less their worth.
        var crowns = c.Hero!.StormrealmPoints;
        c.Items.TradeIn.Open(183039);
        run.Stage.Step(0.02);
        Tap(c.Items.TradeIn.Root, "Row0/Act");
        Tap(c.Items.TradeIn.Root, "Row1/Act");
        var pay = c.Items.TradeIn.ToPay;
        Assert.Equal(990 - 750, pay);
        c.SocialWindows.AutoAccept = true;
        Tap(c.Items.TradeIn.Root, "Bottom1");
        c.SocialWindows.AutoAccept = false;

        run.Until(() => c.World.Inventory.Items.Values.Any(i => i.Type == 183039), "the new garment");
        run.Until(() => c.Hero.StormrealmPoints == crowns - pay, "the Crowns after the trade-in");
        Assert.False(c.World.Inventory.Items.ContainsKey(800223) || c.World.Inventory.Items.ContainsKey(800224));
        Same();

        // A face change costs exactly 500 silver.
        var silver = c.Hero.Money;
        c.Items.Faces.Visible = true;
        Tap(c.Items.Faces.Root, "Slot2");
        Tap(c.Items.Faces.Root, "Art_agree");
        Tap(c.Items.Faces.Root, "Confirm/Ok");
        run.Until(() => c.Hero.Money == silver - 500, "the silver after the face change");
        run.Until(() => FaceWindow.Current(c.Hero.Lookface) == 3, "the new face");
        Same();
        Assert.Equal(1, run.Realm.World.FaceRequestsOf("demo"));
        var requests = run.Realm.World.RequestsOf("demo");
        Assert.Single(requests, r => r.Uid == RealmWorld.RaceStoreId);
        Assert.Single(requests, r => r.Uid == RealmWorld.TradeInId);
        GarmentTradeIn.ResetValues();
    }
}
