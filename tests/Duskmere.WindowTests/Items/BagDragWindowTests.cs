/*
 * Drives one gem drag through a hidden window and judges it by the screen's state and by the
 * colours in a captured frame. The test feeds press, move and release straight into the stage's
 * pointer, while Frames ticks the bag, steps the stage and draws. Order matters: cells must be
 * laid out before their centres are used, the sword must be picked before the drag so its gem
 * buttons are showing, and the capture must come before the release. Two recording callbacks then
 * show whether the drop asked for anything.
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
/// A gem dragged and held over the worn sword cell, its ghost at 0.8 over the cell, while the
/// detail column shows the gem buttons of a picked socketed sword, whose tooltip is hidden while the
/// drag lasts (artifacts/bag-drag.png, and bag-drag-720.png at 1280 x 720).
/// </summary>
[Collection("window")]
public class BagDragWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "bag-drag.png")]
    [InlineData(1280, 720, "bag-drag-720.png")]
    public void A_held_drag_shows_its_ghost_over_the_target_cell_beside_the_gem_buttons(int w, int h, string shotName)
    {
        WindowGate.Require();
        using var scope = new HudScope(w, h, time: new ManualTime(), shippedTables: true, backdrop: false);
        // Declared outside the try so the finally can reach it; until the capture it is a default
        // image with no pixel data.
        Image shot = default;
        try
        {
            var stage = scope.Stage;
            var inventory = BagWindowTests.DemoInventory();
            // Location stays 0, which DemoInventory also uses for loose bag items. The first gem
            // also chooses the durability: the two gems get 1 of 1, the sword with gem1 = 13 gets
            // 3000 of 3000.
            void Put(uint uid, uint type, byte gem1 = 0, byte gem2 = 0) =>
                inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Durability = gem1 == 0 ? (ushort)1 : (ushort)3000, MaxDurability = gem1 == 0 ? (ushort)1 : (ushort)3000, Gem1 = gem1, Gem2 = gem2, Action = ItemInfoPacket.AddItem });
            Put(1010, DemoIds.DragonGem);
            Put(1011, DemoIds.ThunderGem);
            Put(1012, DemoIds.Sword, 13, 255);
            var sent = new List<(uint, uint, ItemAction)>();
            var sockets = new List<(uint, uint, ushort, bool)>();
            var bag = new BagScreen(scope.Hud, inventory, (u, i, a) => sent.Add((u, i, a)))
            {
                Wallet = () => (125_000, 3_200, 40),
                SocketGem = (i, g, s, r) => sockets.Add((i, g, s, r)),
            };
            using var host = new RaylibHost(stage, w, h, "Duskmere bag drag", hidden: true, resizable: false)
            {
                ClearColor = Color32.From(UiKit.Bg),
            };

            bag.Visible = true;
            Frames(host, stage, bag, 2);
            // The cell number is the item's position in this list, so cells are looked up by uid
            // and not by a fixed index. A uid not in the list gives index -1 and so the name
            // "Cell-1".
            var bagOrder = inventory.Bag();
            RectNode Cell(uint uid) => (RectNode)bag.Root.FindChild("Cell" + bagOrder.FindIndex(i => i.Uid == uid))!;
            Vector2 Centre(RectNode n) => n.LocalToScreen(n.Rect.Center);
            var sword = Cell(1012);
            stage.Pointer.Press(0, Centre(sword));
            stage.Pointer.Release(0, Centre(sword));
            Assert.Equal(1012u, bag.PickedUid);
            // The tooltip has to be up before the drag starts, otherwise the null check during the
            // drag would prove nothing.
            Frames(host, stage, bag, 1);
            Assert.NotNull(bag.TooltipPlace);

            var gem = Cell(1010);
            var target = (RectNode)bag.Root.FindChild("Gear4")!;
            stage.Pointer.Press(0, Centre(gem));
            // Four pixels beyond the threshold turns the press into a drag; a shorter move could
            // still count as a click.
            stage.Pointer.Move(0, Centre(gem) + new Vector2(stage.Pointer.DragThreshold + 4, 0));
            Frames(host, stage, bag, 1);
            stage.Pointer.Move(0, Centre(target));
            // The button stays down through these eight frames, 0.4 seconds of stage time, so the
            // capture shows a held drag.
            shot = Frames(host, stage, bag, 8);
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(shotName)));
            Assert.Equal(1010u, bag.Dragged);

            // The sword's tooltip went when the drag began and stays away while it lasts.
            Assert.Null(bag.TooltipPlace);
            Assert.False(bag.Root.FindChild("Tooltip")!.ActiveSelf);

            // The gem's red over the worn sword's cell: the ghost at 0.8 covers the sword's icon.
            var over = Px(shot, Centre(target) + new Vector2(0, -2));
            Assert.True(over.R > over.G + 60 && over.R > over.B + 60, "ghost over the cell " + over);

            // The green Embed gem and the red-brown Remove gem fills of the picked sword.
            var details = bag.Root.FindChild("Details")!;
            var embed = (RectNode)details.FindChild("Embed")!.FindChild("Button")!;
            Assert.Equal("Embed SuperDragonGem (socket 2)", embed.FindComponent<Text>()!.Value);
            // Eight units in from the left edge and a quarter of the height off the middle line,
            // to read the button's fill and not its caption.
            var green = Px(shot, embed.LocalToScreen(new Vector2(embed.Rect.X + 8, embed.Rect.Center.Y + (embed.Rect.Height * 0.25f))));
            Assert.True(green.G > green.R + 25 && green.G > green.B + 10, "embed gem " + green);
            var remove = (RectNode)details.FindChild("Unsocket")!.FindChild("Button")!;
            Assert.Equal("Remove gem 1", remove.FindComponent<Text>()!.Value);
            var brown = Px(shot, remove.LocalToScreen(new Vector2(remove.Rect.X + 8, remove.Rect.Center.Y + (remove.Rect.Height * 0.25f))));
            Assert.True(brown.R > brown.G + 35 && brown.R > brown.B + 35, "remove gem " + brown);

            // Released over the worn Duskblade, which has no socket: refused with a hint, nothing sent.
            stage.Pointer.Release(0, Centre(target));
            // A further frame lets a request raised by the next tick show up before the lists are
            // checked.
            Frames(host, stage, bag, 1);
            Assert.Empty(sockets);
            Assert.Empty(sent);
        }
        finally
        {
            // The host is already disposed here, as its using ends with the try block; the capture
            // lives in ordinary memory, so it can still be freed.
            RL.UnloadImage(shot);
        }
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
            // The read must come before EndDrawing, which swaps the buffers; afterwards the back
            // buffer need not hold this frame.
            if (frame == count - 1)
            {
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        return shot;
    }
}
