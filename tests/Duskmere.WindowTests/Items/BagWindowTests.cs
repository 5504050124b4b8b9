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
/// The bag screen with the demo UI pack, the shipped item tables and the demo hero's items: a pick
/// with its tooltip (artifacts/bag.png, and bag-720.png at 1280 x 720) and the alternate set
/// (artifacts/bag-alt.png).
/// </summary>
[Collection("window")]
public class BagWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "bag.png", "bag-alt.png")]
    [InlineData(1280, 720, "bag-720.png", "bag-alt-720.png")]
    public void The_bag_draws_the_demo_inventory_a_pick_with_its_tooltip_and_the_alternate_set(int w, int h, string shotName, string altName)
    {
        WindowGate.Require();
        using var scope = new HudScope(w, h, time: new ManualTime(), shippedTables: true, backdrop: false);
        Image shot = default;
        Image alt = default;
        try
        {
            var stage = scope.Stage;
            var inventory = DemoInventory();
            var sent = new List<(uint, uint, ItemAction)>();
            var bag = new BagScreen(scope.Hud, inventory, (u, i, a) => sent.Add((u, i, a)))
            {
                Wallet = () => (125_000, 3_200, 40),
            };
            using var host = new RaylibHost(stage, w, h, "Duskmere bag", hidden: true, resizable: false)
            {
                ClearColor = Color32.From(UiKit.Bg),
            };

            bag.Visible = true;
            Frames(host, stage, bag, 2);
            var longbowCell = (RectNode)bag.Root.FindChild("Cell4")!;
            var at = longbowCell.LocalToScreen(longbowCell.Rect.Center);
            stage.Pointer.Press(0, at);
            stage.Pointer.Release(0, at);
            Assert.Equal(1004u, bag.PickedUid);
            shot = Frames(host, stage, bag, 8);
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(shotName)));

            // The picked frame is the selected red, an empty cell the inset grey-black.
            var picked = Px(shot, Edge(longbowCell));
            Assert.True(picked.R > 2 * picked.G && picked.R > 70, "picked frame " + picked);
            var empty = Px(shot, Edge((RectNode)bag.Root.FindChild("Cell30")!));
            Assert.True(empty.R < 45 && empty.G < 45 && Math.Abs(empty.R - empty.B) < 12, "empty cell " + empty);

            // An icon shows in a filled cell (the buckler's oak, left of its boss).
            var shield = (RectNode)bag.Root.FindChild("Gear5")!.FindChild("Icon")!;
            var oak = Px(shot, shield.LocalToScreen(shield.Rect.Center + new Vector2(-shield.Rect.Width * 0.2f, shield.Rect.Height * 0.1f)));
            Assert.True(oak.R > oak.B + 50, "buckler icon " + oak);

            // The tooltip's grey beside the picked cell: it would cross x 1202 on the right, so it stands on the left.
            var tip = bag.TooltipPlace!.Value;
            var cellLeft = 320 + (4 * 110);
            Assert.True(cellLeft + 104 + 6 + tip.Width > 1202);
            Assert.Equal(cellLeft - tip.Width - 6, tip.Left, 2);
            var tipNode = (RectNode)bag.Root.FindChild("Tooltip")!;
            var grey = Px(shot, tipNode.LocalToScreen(tipNode.Rect.Min + new Vector2(tipNode.Rect.Width - 8, 8)));
            Assert.True(Math.Abs(grey.R - grey.G) < 8 && grey.R is > 25 and < 90, "tooltip " + grey);

            // The ochre Drop silver button.
            var drop = (RectNode)bag.Root.FindChild("DropSilver")!.FindChild("Button")!;
            var ochre = Px(shot, drop.LocalToScreen(new Vector2(drop.Rect.X + 6, drop.Rect.Center.Y + (drop.Rect.Height * 0.2f))));
            Assert.True(ochre.R > ochre.B + 50 && ochre.G > ochre.B + 25, "drop silver " + ochre);

            // The alternate set: the Ashwood Bow in its right hand, the pill red and renamed.
            bag.ShowAlternate(true);
            alt = Frames(host, stage, bag, 8);
            Assert.True(RL.ExportImage(alt, WindowGate.ArtifactPath(altName)));
            var pill = (RectNode)bag.Root.FindChild("AltToggle")!;
            Assert.Equal("WORN SET", pill.FindComponent<Text>()!.Value);
            var red = Px(alt, pill.LocalToScreen(new Vector2(pill.Rect.X + (pill.Rect.Width * 0.2f), pill.Rect.Center.Y + 8)));
            Assert.True(red.R > 2 * red.G && red.R > 60, "worn set pill " + red);
            Assert.True(((RectNode)bag.Root.FindChild("Alt4")!.FindChild("Icon")!).Get<Engine.Image>()!.Enabled);
            Assert.Empty(sent);
        }
        finally
        {
            RL.UnloadImage(shot);
            RL.UnloadImage(alt);
        }
    }

    /// <summary>The demo hero's entrance items: worn gear, the bow of the alternate set and the bag.</summary>
    internal static Inventory DemoInventory()
    {
        var inventory = new Inventory();
        void Put(uint uid, uint type, byte location, ushort dura, ushort max, byte plus = 0, bool locked = false) =>
            inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Location = location, Durability = dura, MaxDurability = max, Plus = plus, Locked = locked, Action = ItemInfoPacket.AddItem });
        Put(101, DemoIds.Helmet, 1, 3000, 3000);
        Put(102, DemoIds.Necklace, 2, 3000, 3000);
        Put(103, DemoIds.Armor, 3, 4200, 5000);
        Put(104, DemoIds.Sword, 4, 4000, 4000);
        Put(105, DemoIds.Buckler, 5, 2000, 2000);
        Put(106, DemoIds.Bow, 24, 3000, 3000);
        Put(1000, DemoIds.HealingDraught, 0, 5, 10);
        Put(1001, DemoIds.ManaDraught, 0, 1, 1);
        Put(1002, DemoIds.ManaDraught, 0, 1, 1);
        Put(1003, DemoIds.ManaDraught, 0, 1, 1);
        Put(1004, DemoIds.Longbow, 0, 5000, 5000, plus: 3);
        Put(1005, DemoIds.Armor, 0, 5000, 5000, locked: true);
        Put(1006, DemoIds.DuskmereNecklace, 0, 3000, 3000);
        return inventory;
    }

    private static Image Frames(RaylibHost host, Stage stage, BagScreen bag, int count)
    {
        Image shot = default;
        for (var frame = 0; frame < count; frame++)
        {
            bag.Tick();
            stage.Step(0.05);
            RL.BeginDrawing();
            host.Draw();
            if (frame == count - 1)
            {
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        return shot;
    }

    // A point on a cell's frame, between its edge and its icon.
    private static Vector2 Edge(RectNode cell) => cell.LocalToScreen(cell.Rect.Min + new Vector2(4, cell.Rect.Height * 0.5f));
}
