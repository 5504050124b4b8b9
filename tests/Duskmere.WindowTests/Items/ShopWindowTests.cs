/*
 * Runs a shop visit and then a warehouse visit on one stage and one demo inventory, checking the
 * screens' own state as well as captured frames. Each theory case opens ShopScreen, picks a cell
 * and raises the amount, then hides it and opens WarehouseScreen, whose contents arrive as a
 * packet. Frames takes the tick of the screen under test as a delegate, so the same loop serves
 * both. Edge and Face give single sample points for loose colour bounds, while Orange searches a
 * whole badge.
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
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Duskmere.WindowTests.Ui;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Items;

/// <summary>
/// The shop and the warehouse with the demo UI pack and the shipped tables: the Shopping Mall on
/// its first tab with a picked robe (artifacts/shop-mall.png) and the warehouse with a stored
/// pick (artifacts/warehouse.png), each also at 1280 x 720.
/// </summary>
[Collection("window")]
public class ShopWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "shop-mall.png", "warehouse.png")]
    [InlineData(1280, 720, "shop-mall-720.png", "warehouse-720.png")]
    public void The_mall_and_the_warehouse_draw_their_tabs_badges_and_picks(int w, int h, string shopShot, string storeShot)
    {
        WindowGate.Require();
        using var scope = new HudScope(w, h, time: new ManualTime(), shippedTables: true, backdrop: false);
        Image shot = default;
        Image store = default;
        try
        {
            var stage = scope.Stage;
            var hud = scope.Hud;
            var inventory = BagWindowTests.DemoInventory();
            var hero = new HeroInfo { Money = 125_000, StormrealmPoints = 3_200, Lookface = 1003 };
            // Records every send, so the empty list asserted later shows that picking a cell and
            // raising the amount buys nothing yet.
            var sent = new List<(uint, uint, ItemAction, uint)>();
            // The TryOn and TradeIn handlers do nothing, as the test only checks that their
            // buttons are active.
            var shop = new ShopScreen(hud, inventory, () => hero, (n, i, a, m) => sent.Add((n, i, a, m)))
            {
                TryOn = _ => { },
                TradeIn = _ => { },
            };
            var warehouse = new WarehouseScreen(hud, inventory, (_, _, _) => { }, (_, _, _) => { });
            using var host = new RaylibHost(stage, w, h, "Duskmere shop", hidden: true, resizable: false)
            {
                ClearColor = Color32.From(UiKit.Bg),
            };

            var mall = NpcCatalog.ShopOf(DemoIds.MallNpc)!;
            // Pins the catalogue entry before anything is drawn, since the tab order, the first
            // cell and the total asserted below all rest on it.
            Assert.Equal("Shopping Mall", mall.Name);
            shop.Open(mall);
            Assert.Equal(["RECOMMEND", "ITEMS", "EQUIPMENT", "OTHER", "ALL"], mall.Tabs.Select(t => t.Title));
            Frames(host, stage, () => shop.Tick(), 2);
            Tap(stage, Node(shop.Root, "Cell0"));
            // No frame runs between the two taps, so the More button must already be reachable
            // right after the cell's tap.
            Tap(stage, Node(shop.Root, "Detail/Amount/More"));
            shot = Frames(host, stage, () => shop.Tick(), 8);
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(shopShot)));
            // Index 0 is the tapped Cell0 and 2 is the amount after a single tap on More. The
            // total of 1,780 checked below is for that amount, which works out at 890 apiece.
            Assert.Equal((0, 2), (shop.PickedIndex, shop.PurchaseAmount));
            Assert.True(Node(shop.Root, "Detail/TryOn").ActiveInHierarchy);
            Assert.True(Node(shop.Root, "Detail/TradeIn").ActiveInHierarchy);
            Assert.Contains("Total: 1,780 Crowns", Node(shop.Root, "Detail/Text").FindComponent<Text>()!.Value, StringComparison.Ordinal);

            // The picked cell and the active tab in the selected red, an idle tab in its dusk violet.
            var picked = Px(shot, Edge(Node(shop.Root, "Cell0")));
            // The floor of 70 is needed because a near-black pixel such as (3, 1, 1) would meet
            // the ratio alone.
            Assert.True(picked.R > 2 * picked.G && picked.R > 70, "picked cell " + picked);
            var tab = Px(shot, Face(Node(shop.Root, "MallTab0/Button")));
            Assert.True(tab.R > 2 * tab.G && tab.R > 55, "active tab " + tab);
            var idle = Px(shot, Face(Node(shop.Root, "MallTab1/Button")));
            // Blue must be at least as strong as green: (60, 45, 70) passes, while a selected red
            // such as (80, 30, 25) fails on its blue.
            Assert.True(idle.R < 90 && idle.B >= idle.G, "idle tab " + idle);

            // The HOT badge's orange on the first robe.
            var badge = Node(shop.Root, "Cell0/Badge");
            Assert.True(Orange(shot, badge), "no orange in the HOT badge");
            Assert.Empty(sent);

            // Both screens share one HUD, so the shop is hidden first to keep it out of the
            // warehouse capture.
            shop.Visible = false;
            warehouse.Open(1004);
            // The packet names the same NPC id that Open was given, and it comes after Open.
            warehouse.OnPacket(new WarehousePacket
            {
                Npc = 1004,
                Action = WarehousePacket.List,
                Count = 4,
                Items =
                [
                    new Item { Uid = 5001, Type = DemoIds.EmberRobe },
                    new Item { Uid = 5002, Type = DemoIds.Sword, Plus = 2 },
                    new Item { Uid = 5003, Type = DemoIds.MoonsilkGown },
                    new Item { Uid = 5004, Type = DemoIds.Helmet },
                ],
            });
            warehouse.OnSilver(10_000);
            Frames(host, stage, () => warehouse.Tick(), 2);
            // Stored1 is the second item in the packet, the sword with uid 5002, and PickedUid
            // must report that uid.
            Tap(stage, Node(warehouse.Root, "Stored1"));
            store = Frames(host, stage, () => warehouse.Tick(), 8);
            Assert.True(RL.ExportImage(store, WindowGate.ArtifactPath(storeShot)));
            Assert.Equal(5002u, warehouse.PickedUid);

            // The gold pick and the dusky cell colour beside it.
            var gold = Px(store, Edge(Node(warehouse.Root, "Stored1"), 3));
            Assert.True(gold.R > 160 && gold.G > 120 && gold.B < 110, "stored pick " + gold);
            // Only four items were listed, so index 10 lies past the last of them and shows a bare
            // cell.
            var cell = Px(store, Edge(Node(warehouse.Root, "Stored10"), 3));
            Assert.True(cell.R < 45 && cell.G < 40 && cell.B < 50 && cell.B >= cell.G, "empty cell " + cell);
        }
        finally
        {
            // Freed after the host has been disposed, which is fine for images in CPU memory. One
            // that was never captured is still default and has nothing to free.
            RL.UnloadImage(shot);
            RL.UnloadImage(store);
        }
    }

    private static RectNode Node(RectNode root, string path)
    {
        Node n = root;
        foreach (var name in path.Split('/'))
        {
            n = n.FindChild(name)!;
        }

        // Steps into a child named Button only for paths that contain "Amount" and do not already
        // end in "Button". So "Detail/Amount/More" can yield the button inside More, "Cell0" stays
        // the cell itself, and "MallTab0/Button" is taken as written.
        return n.FindChild("Button") is RectNode button && !path.EndsWith("Button", StringComparison.Ordinal) && path.Contains("Amount", StringComparison.Ordinal)
            ? button
            : (RectNode)n;
    }

    private static void Tap(Stage stage, RectNode node)
    {
        var at = node.LocalToScreen(node.Rect.Center);
        stage.Pointer.Press(0, at);
        stage.Pointer.Release(0, at);
    }

    /// <summary>
    /// Each pass adds 0.05 of stage time, so a count of 8 moves animations on by 0.4 before the
    /// capture. Only the last frame is read back.
    /// </summary>
    private static Image Frames(RaylibHost host, Stage stage, Action tick, int count)
    {
        Image shot = default;
        for (var frame = 0; frame < count; frame++)
        {
            tick();
            stage.Step(0.05);
            RL.BeginDrawing();
            host.Draw();
            if (frame == count - 1)
            {
                // The grab sits between the draw and EndDrawing because the buffers are swapped
                // there.
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        return shot;
    }

    /// <summary>
    /// Stops at the first match, so true means at least one orange pixel and not a filled badge.
    /// (230, 120, 40) counts; red (230, 40, 40) has too little green and yellow (230, 200, 60) too
    /// much.
    /// </summary>
    private static bool Orange(Image img, RectNode badge)
    {
        var r = badge.Rect;
        for (var x = r.X; x < r.X + r.Width; x += 1)
        {
            for (var y = r.Y; y < r.Y + r.Height; y += 1)
            {
                var (red, green, blue) = Px(img, badge.LocalToScreen(new Vector2(x, y)));
                if (red > 200 && green is > 80 and < 170 && blue < 110)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // A point on a cell's frame, between its edge and its icon.
    private static Vector2 Edge(RectNode cell, float inset = 10) => cell.LocalToScreen(cell.Rect.Min + new Vector2(inset, cell.Rect.Height * 0.5f));

    /// <summary>
    /// Takes a point 15% along the width and a quarter of the height off the centre line, away from
    /// the middle of the button.
    /// </summary>
    private static Vector2 Face(RectNode button) => button.LocalToScreen(new Vector2(button.Rect.X + (button.Rect.Width * 0.15f), button.Rect.Center.Y + (button.Rect.Height * 0.25f)));
}
