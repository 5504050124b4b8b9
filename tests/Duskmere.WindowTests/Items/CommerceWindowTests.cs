/*
 * Walks four shop screens in turn on one stage and one hidden window, checking the picks by state
 * and by pixel colour. Every screen is opened, drawn for two frames or waited for, tapped where a
 * pick is needed, captured and then hidden before the next, except the last. Node finds the
 * controls by path, Tap clicks them, Frames advances and captures, and Edge and Face choose the
 * points to sample. The Crown panel gets its tiers from a web server started by the test, so that
 * part waits in real time. No screen may send a store or trade-in request along the way.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.TestRealm;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Duskmere.WindowTests.Ui;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Items;

/// <summary>
/// The race store with a picked good (artifacts/racestore.png), the garment trade-in with one old
/// garment put in (artifacts/tradein.png), the avatar shop with a picked portrait
/// (artifacts/faceshop.png) and the Crown panel over the local realm's web catalog
/// (artifacts/credit.png), with the demo UI pack and the shipped tables, each also at 1280 x 720.
/// </summary>
[Collection("window")]
public class CommerceWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void The_store_trade_in_avatar_shop_and_crown_panel_draw_their_picks(int w, int h, string suffix)
    {
        WindowGate.Require();
        using var scope = new HudScope(w, h, time: new ManualTime(), shippedTables: true, backdrop: false);
        // Each capture joins this list as soon as it is taken, so the finally frees whatever
        // exists even when a later check fails.
        var shots = new List<Image>();
        try
        {
            // These values are static and outlive the test, so they are reset here against earlier
            // leftovers and again in the finally for later tests.
            GarmentTradeIn.ResetValues();
            MainThread.Install();

            var stage = scope.Stage;
            var hud = scope.Hud;
            var hero = new HeroInfo { Id = 1000001, Money = 125_000, StormrealmPoints = 3_200, Lookface = 30_003 };
            var inventory = new Inventory();
            void Put(uint uid, uint type) =>
                inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Durability = 1, MaxDurability = 1, Action = ItemInfoPacket.AddItem });
            Put(801, DemoIds.Robe);
            Put(802, DemoIds.EmberRobe);
            Put(803, DemoIds.HealingDraught);
            // Shared by the store and the trade-in and checked at the very end: picking goods or
            // garments must not send anything by itself.
            var sent = new List<ushort>();
            var store = new RaceStoreWindow(hud, (t, _) => sent.Add(t), _ => { });
            var tradeIn = new GarmentTradeIn(hud, (t, _) => sent.Add(t), () => hero, inventory, _ => { }, (_, _) => { });
            // The hero is read through a function, so the window sees the current values of the
            // object and not a snapshot made here.
            var faces = new FaceWindow(hud, () => (hero.Female, hero.Lookface, hero.Money), _ => { }, _ => { });
            // Started before the host and so disposed after it, which keeps the catalog address
            // answering for as long as the window exists.
            using var web = RealmWeb.Start();
            var realm = new ServerRealm("5517", "Local", "127.0.0.1", 9968, 5820, "", "", 5517, web.BaseUrl + "5517/", web.BaseUrl + "api/5517/catalog", "5517");
            var credit = new CreditPanel(hud, () => 2, () => realm);
            using var host = new RaylibHost(stage, w, h, "Duskmere commerce", hidden: true, resizable: false)
            {
                ClearColor = Color32.From(UiKit.Bg),
            };

            // The race store: 1,250 points and the third good picked, two of it.
            store.SetPoints(1_250);
            store.Open();
            // Two frames lay the store out first; Tap needs real positions to aim at.
            Frames(host, stage, tradeIn, 2);
            Tap(stage, Node(store.Root, "Body/Cell2"));
            Tap(stage, Node(store.Root, "Body/Detail/Amount/More/Button"));
            var shot = Frames(host, stage, tradeIn, 6);
            shots.Add(shot);
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("racestore" + suffix + ".png")));
            // Both numbers are 2 for different reasons: the index counts from 0, so Cell2 is the
            // third good, while the amount is what one tap on More left.
            Assert.Equal((2, 2), (store.PickedIndex, store.PurchaseAmount));
            var picked = Px(shot, Edge(Node(store.Root, "Body/Cell2")));
            // Red must be more than double the green and above 70: (80, 35, 30) passes, while a
            // grey such as (80, 80, 80) fails.
            Assert.True(picked.R > 2 * picked.G && picked.R > 70, "picked good " + picked);
            var other = Px(shot, Edge(Node(store.Root, "Body/Cell3")));
            Assert.True(other.R < 60, "other good " + other);
            var buy = Px(shot, Face(Node(store.Root, "Body/Detail/Buy/Button")));
            Assert.True(buy.G > buy.R + 10 && buy.G > buy.B, "BUY " + buy);
            // Hidden so that it neither covers the next window in the capture nor takes its taps.
            store.Visible = false;

            // The trade-in: the robe put in for the mall's mantle.
            tradeIn.Open(DemoIds.WardenMantle);
            Frames(host, stage, tradeIn, 2);
            Tap(stage, Node(tradeIn.Root, "Row0/Act/Button"));
            shot = Frames(host, stage, tradeIn, 6);
            shots.Add(shot);
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("tradein" + suffix + ".png")));
            // Tapping the first row put in robe 801; 802 must stay out although it is in the
            // inventory too.
            Assert.Equal([801u], tradeIn.Picked);
            var trade = Px(shot, Face(Node(tradeIn.Root, "Bottom1/Button")));
            Assert.True(trade.G > trade.R && trade.G > trade.B, "TRADE IN " + trade);
            tradeIn.Visible = false;

            // The avatar shop: the fifth portrait of the first page picked.
            faces.Visible = true;
            Frames(host, stage, tradeIn, 2);
            Tap(stage, Node(faces.Root, "Slot4"));
            shot = Frames(host, stage, tradeIn, 6);
            shots.Add(shot);
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("faceshop" + suffix + ".png")));
            // Slots are named from 0 but the picked portrait is numbered from 1, so Slot4 gives 5.
            // The store's PickedIndex counts from 0 instead.
            Assert.Equal(5, faces.Picked);
            var slot = Node(faces.Root, "Slot4");
            // The highlight is a thin border, so the sample sits 1.5 units inside the left edge,
            // halfway up.
            var gold = Px(shot, slot.LocalToScreen(slot.Rect.Min + new Vector2(1.5f, slot.Rect.Height * 0.5f)));
            Assert.True(gold.R > 180 && gold.G > 130 && gold.B < 120, "portrait highlight " + gold);
            var plain = Node(faces.Root, "Slot3");
            var dim = Px(shot, plain.LocalToScreen(plain.Rect.Min + new Vector2(1.5f, plain.Rect.Height * 0.5f)));
            Assert.True(dim.R < 160, "unpicked portrait edge " + dim);
            faces.Visible = false;

            // The Crown panel with the realm's four tiers.
            credit.Visible = true;
            // The tiers arrive over HTTP in real time, which stepping the stage does not advance.
            // Each pass runs the work queued for this thread, then sleeps 5 ms so the loop does
            // not spin.
            Wait.Until(
                () => !credit.Loading,
                "the realm's Crown tiers",
                () =>
                {
                    MainThread.RunPending();
                    Thread.Sleep(5);
                });

            shot = Frames(host, stage, tradeIn, 6);
            shots.Add(shot);
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("credit" + suffix + ".png")));
            Assert.Equal("$49.99", Node(credit.Root, "Card3/Price").FindComponent<Text>()!.Value);
            for (var i = 0; i < 4; i++)
            {
                var green = Px(shot, Face(Node(credit.Root, "Card" + i + "/Buy/Button")));
                Assert.True(green.G > green.R + 15 && green.G > green.B, "BUY " + i + " " + green);
            }

            Assert.Empty(sent);
        }
        finally
        {
            // Runs after the web server and the host are disposed, since their usings end with the
            // try block; the images do not depend on the window.
            foreach (var s in shots)
            {
                RL.UnloadImage(s);
            }

            GarmentTradeIn.ResetValues();
        }
    }

    /// <summary>
    /// Takes one path name per step, so "Body/Detail/Buy/Button" makes four lookups. A wrong name
    /// in the middle throws at the next step; a wrong last name returns null and fails in the
    /// caller.
    /// </summary>
    private static RectNode Node(RectNode root, string path)
    {
        Node n = root;
        foreach (var name in path.Split('/'))
        {
            n = n.FindChild(name)!;
        }

        return (RectNode)n;
    }

    /// <summary>
    /// Press and release at one point, with no stage step between or after them. The node must
    /// already be laid out, and the effect is drawn by the next Frames call.
    /// </summary>
    private static void Tap(Stage stage, RectNode node)
    {
        var at = node.LocalToScreen(node.Rect.Center);
        stage.Pointer.Press(0, at);
        stage.Pointer.Release(0, at);
    }

    /// <summary>
    /// Serves all four screens, yet the trade-in is the one that gets a tick here, even while it is
    /// hidden. Returns the last frame; a count of 0 draws nothing and returns a default image.
    /// </summary>
    private static Image Frames(RaylibHost host, Stage stage, GarmentTradeIn tradeIn, int count)
    {
        Image shot = default;
        for (var frame = 0; frame < count; frame++)
        {
            tradeIn.Tick();
            stage.Step(0.05);
            RL.BeginDrawing();
            host.Draw();
            // Read before EndDrawing swaps the buffers, while this frame is still in the back
            // buffer.
            if (frame == count - 1)
            {
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        return shot;
    }

    // A point on a cell's frame, between its edge and its icon.
    private static Vector2 Edge(RectNode cell) => cell.LocalToScreen(cell.Rect.Min + new Vector2(10, cell.Rect.Height * 0.5f));

    /// <summary>
    /// Scales with the button so one rule fits both window sizes: on a 200 by 40 button it is 24
    /// units from the left edge and 10 off the middle line, clear of the centre.
    /// </summary>
    private static Vector2 Face(RectNode button) => button.LocalToScreen(new Vector2(button.Rect.X + (button.Rect.Width * 0.12f), button.Rect.Center.Y + (button.Rect.Height * 0.25f)));
}
