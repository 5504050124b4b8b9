/*
 * Takes a trade, an own stall and a browsed stall through their states by calling the screens
 * directly, with no simulated taps, and samples one capture of each. The three parts run in order
 * on one stage and HUD, so the trade is ended before the stall opens. One BoothScreen then serves
 * both stall modes, and nodes found in the first mode are checked again in the second. Frames
 * produces every capture, and the suffix keeps the pictures of the two window sizes apart.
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
/// The trade window with both offers and both marks (artifacts/trade.png), the own stall with its
/// bag panel (booth-mine.png) and a browsed stall (booth-browse.png), with the demo UI pack; each
/// also at 1280 x 720 (-720).
/// </summary>
[Collection("window")]
public class TradeBoothWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Trade_and_stall_windows_draw_their_offers_and_art(int w, int h, string suffix)
    {
        WindowGate.Require();
        using var scope = new HudScope(w, h, time: new ManualTime(), shippedTables: true, backdrop: false);
        Image trade = default;
        Image mine = default;
        Image browse = default;
        try
        {
            var stage = scope.Stage;
            var hud = scope.Hud;
            var inventory = BagWindowTests.DemoInventory();
            var sent = new List<(uint, uint)>();
            var screen = new TradeScreen(hud, inventory, (v, t) => sent.Add((v, t)), _ => false);
            using var host = new RaylibHost(stage, w, h, "Duskmere trade", hidden: true, resizable: false)
            {
                ClearColor = Color32.From(UiKit.Bg),
            };

            // Both offers, both accepted.
            screen.Open(2000002, "Ansel");
            screen.AutoTestAdd(1004);
            screen.AutoTestAdd(1006);
            // The other side's item uses the same packet type that fills the bag, with Trade as
            // its action instead of AddItem.
            screen.TheirItem(new ItemInfoPacket { Uid = 5, ItemType = DemoIds.TemperedSword, Action = ItemInfoPacket.Trade });
            screen.TheirMoney(500);
            // The marks are set once all offers are in. The status asserted below needs both: the
            // own one from AutoTestAccept and the partner's from TheyAccepted.
            screen.AutoTestAccept();
            screen.TheyAccepted();
            // The empty delegate means that the trade screen is not ticked here; only the stage
            // steps and draws.
            trade = Frames(host, stage, () => { }, 6);
            Assert.True(RL.ExportImage(trade, WindowGate.ArtifactPath("trade" + suffix + ".png")));
            Assert.Equal("Both accepted...", screen.Status);
            var column = (RectNode)screen.Root.FindChild("Theirs")!;
            var violet = Px(trade, column.LocalToScreen(column.Rect.Center));
            // Checks a dark violet with green as the weakest channel: (40, 30, 50) passes, (30,
            // 40, 30) does not.
            Assert.True(violet.B >= violet.G && violet.R >= violet.G && violet.B < 60 && violet.R < 60, "offer column " + violet);
            var accept = Px(trade, Lower((RectNode)screen.Root.FindChild("Accept")!.FindChild("Button")!));
            // Green has to lead both other channels by more than 25, so a grey button fails
            // however bright it is. Cancel gets the same test for red, with a margin of 35.
            Assert.True(accept.G > accept.R + 25 && accept.G > accept.B + 25, "accept " + accept);
            var cancel = Px(trade, Lower((RectNode)screen.Root.FindChild("Cancel")!.FindChild("Button")!));
            Assert.True(cancel.R > cancel.G + 35 && cancel.R > cancel.B + 35, "cancel " + cancel);
            var offered = (RectNode)screen.Root.FindChild("Mine")!.FindChild("Item0")!;
            // Engine.Image is the scene component that shows the item, not the raylib picture type
            // that holds the captures.
            Assert.True(offered.Get<Engine.Image>()!.Enabled);
            screen.End();

            // The own stall: the Longbow listed, the Duskblade offered from the bag.
            var hero = new HeroInfo { Name = "Wayfarer", Money = 125_000, StormrealmPoints = 3_200 };
            // The stall is driven only by the calls below, so its action callbacks do nothing.
            var booth = new BoothScreen(hud, inventory, () => hero, (_, _, _) => { }, () => { }, _ => { }, _ => { }, (_, _) => { });
            // This draught is never listed below, which makes it the unlisted counterpart to 1001
            // in the brightness comparison.
            inventory.Set(new ItemInfoPacket { Uid = 1007, ItemType = DemoIds.ManaDraught, Durability = 1, MaxDurability = 1, Action = ItemInfoPacket.AddItem });
            booth.Opened(1009);
            // The two actions cover both kinds of price: BoothAdd with 3,600 for item 1004, and
            // BoothAddCrown with 30 for item 1001.
            booth.OnItemAction(new ItemActionPacket(1004, 3_600, 0, ItemAction.BoothAdd));
            booth.OnItemAction(new ItemActionPacket(1001, 30, 0, ItemAction.BoothAddCrown));
            mine = Frames(host, stage, booth.Tick, 6);
            Assert.True(RL.ExportImage(mine, WindowGate.ArtifactPath("booth-mine" + suffix + ".png")));

            // The frame art's brass rim at the window's left edge, the walnut inside.
            var window = booth.Root;
            var rim = Px(mine, window.LocalToScreen(new Vector2(window.Rect.X + 2, window.Rect.Center.Y)));
            Assert.True(rim.R > 150 && rim.R > rim.B + 60, "frame rim " + rim);
            var wood = Px(mine, window.LocalToScreen(new Vector2(window.Rect.X + 20, window.Rect.Center.Y)));
            Assert.True(wood.R > wood.B && wood.R is > 20 and < 90, "frame wood " + wood);

            // Cells 1 and 3 hold mana draughts; the listed one (1001) is drawn at 0.35.
            var bagPanel = (RectNode)booth.Root.Parent!.FindChild("BoothBag")!;
            // Reads the same relative spot in every icon, so two cells with the same item differ
            // only in how strongly they are drawn.
            Vector2 CellAt(int n)
            {
                var icon = (RectNode)bagPanel.FindChild("Cell" + n)!.FindChild("Icon")!;
                return icon.LocalToScreen(icon.Rect.Center + new Vector2(0, -icon.Rect.Height * 0.1f));
            }

            var listed = Px(mine, CellAt(1));
            var plain = Px(mine, CellAt(3));
            // At 0.35, a blue of 200 over a cell of 30 comes to about 0.35 * 200 + 0.65 * 30 = 90,
            // well over 40 below the unlisted one.
            Assert.True(listed.B + 40 < plain.B, "listed " + listed + " unlisted " + plain);

            // A browsed stall: Ansel's goods with Buy buttons.
            booth.Browse(1010, "Ansel");
            // Counts up through the array, giving the four goods uids 9001 to 9004.
            uint uid = 9001;
            foreach (var (type, price, crown) in new[] { (DemoIds.TemperedSword, 900u, false), (DemoIds.DragonGem, 40u, true), (DemoIds.Helmet, 500u, false), (DemoIds.HealingDraught, 15u, false) })
            {
                // Only the DragonGem is marked with CrownView; the other three goods take view
                // type 1.
                booth.AddGood(new VendorItemPacket { Uid = uid++, Owner = 1010, ItemType = type, Price = price, Durability = 10, MaxDurability = 10, ViewType = crown ? VendorItemPacket.CrownView : (ushort)1 });
            }

            browse = Frames(host, stage, booth.Tick, 6);
            Assert.True(RL.ExportImage(browse, WindowGate.ArtifactPath("booth-browse" + suffix + ".png")));
            // The bag panel belongs to the own stall, so browsing must switch it off. ActiveSelf
            // reads the panel's own flag, so a hidden parent could not satisfy this check.
            Assert.False(bagPanel.ActiveSelf);
            // Searched from the root taken during the own-stall part, as the same window shows
            // both modes.
            var buy = (RectNode)window.FindChild("Buy0")!;
            var green = Px(browse, buy.LocalToScreen(new Vector2(buy.Rect.X + 6, buy.Rect.Center.Y)));
            Assert.True(green.G > green.R + 20, "buy " + green);
        }
        finally
        {
            // Captures that a failed assert prevented are still default images, and unloading
            // those does nothing.
            RL.UnloadImage(trade);
            RL.UnloadImage(mine);
            RL.UnloadImage(browse);
        }
    }

    /// <summary>
    /// Stays 10 units in from the side and a quarter of the height off the centre line, so the
    /// sample avoids the middle of the button.
    /// </summary>
    private static Vector2 Lower(RectNode button) => button.LocalToScreen(new Vector2(button.Rect.X + 10, button.Rect.Center.Y - (button.Rect.Height * 0.25f)));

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
                // Must happen before EndDrawing swaps the buffers, or the frame just drawn may no
                // longer be readable.
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        return shot;
    }
}
