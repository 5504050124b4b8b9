/*
 * Drives PurifyWindow in a hidden raylib window with simulated taps and a packet, then checks both
 * the window's state and the pixels of captured frames. Each theory case runs the purify pass and
 * then the stabilize pass on the same window and inventory, so the second half relies on the items
 * put in at the start. Every tap is followed by Frames, which ticks the window, steps the stage,
 * draws, and returns the last frame as an image. Node finds a control by its path, and RightOf,
 * Face and Brightest choose where on it the pixels are read.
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
/// The Artifacts window with the demo UI pack and the shipped tables: PURIFY with the blade soul
/// picked, the Duskblade chosen, a greyed helmet and the go button armed
/// (artifacts/artifacts-purify.png), and STABILIZE with two of the three stones for the helmet's
/// refinery put in (artifacts/artifacts-stabilize.png), each also at 1280 x 720.
/// </summary>
[Collection("window")]
public class PurifyWindowTests
{
    /// <summary>
    /// These are item uids, not types: the packets and asserts name an item by uid, while its type
    /// comes from DemoIds.
    /// </summary>
    private const uint Blade = 501;
    private const uint Helmet = 502;
    private const uint Soul = 601;

    [SkippableTheory]
    [InlineData(1920, 1080, "artifacts-purify.png", "artifacts-stabilize.png")]
    [InlineData(1280, 720, "artifacts-purify-720.png", "artifacts-stabilize-720.png")]
    public void Purify_and_stabilize_draw_the_pick_the_greyed_gear_and_the_points(int w, int h, string purifyShot, string stabilizeShot)
    {
        WindowGate.Require();
        using var scope = new HudScope(w, h, time: new ManualTime(), shippedTables: true, backdrop: false);
        // Declared outside the try so that finally can unload them even when an assert fails
        // before a capture. A default image has a null data pointer, which raylib's unload
        // accepts.
        Image shot = default;
        Image stab = default;
        try
        {
            var stage = scope.Stage;
            var hud = scope.Hud;
            var world = new Duskmere.Game.World();
            var inventory = world.Inventory;
            void Put(uint uid, uint type, byte location = 0) =>
                inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Location = location, Durability = 1, MaxDurability = 1, Action = ItemInfoPacket.AddItem });
            Put(Blade, DemoIds.Sword, 4);
            Put(Helmet, DemoIds.Helmet, 1);
            Put(503, DemoIds.Sword);
            Put(Soul, DemoIds.BladeSoul);
            Put(602, DemoIds.TombBlade);
            // Gives uids 700 to 703 and 710 to 713, so the two groups collide neither with each
            // other nor with 720 below.
            for (var k = 0u; k < 4; k++)
            {
                Put(700 + k, DemoIds.Meteor);
                Put(710 + k, DemoIds.PermanentStone);
            }

            Put(720, DemoIds.BigPermanentStone);
            // Collects the type of whatever the window sends, so that the empty list asserted
            // below proves that one tap on the go button sends nothing.
            var sent = new List<ushort>();
            var purify = new PurifyWindow(hud, () => null, (type, _) => sent.Add(type), _ => { }, world);
            // The host is disposed as the try block ends, before finally unloads the images. That
            // order works because a raylib Image lives in CPU memory and does not need the window.
            using var host = new RaylibHost(stage, w, h, "Duskmere artifacts", hidden: true, resizable: false)
            {
                ClearColor = Color32.From(UiKit.Bg),
            };

            purify.OpenWith(Soul);
            Frames(host, stage, purify, 2);
            // The tap below picks a row by position, so this first makes sure that row 0 really is
            // the Duskblade, which Target is later compared with.
            Assert.StartsWith("<b>Duskblade</b>", RowText(purify, 0), StringComparison.Ordinal);
            Tap(stage, Node(purify.Root, "List/Row0"));
            Frames(host, stage, purify, 1);
            // Tapped once only: the button is then armed and its caption reads TapAgain, but
            // nothing has been sent.
            Tap(stage, Node(purify.Root, "Go/Button"));
            // Eight steps of 0.05 put 0.4 of stage time between the tap and the capture.
            shot = Frames(host, stage, purify, 8);
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(purifyShot)));
            Assert.Equal(Blade, purify.Target);
            Assert.True(purify.Armed);
            Assert.Equal(PurifyWindow.TapAgain, Node(purify.Root, "Go").FindComponent<Text>()!.Value);
            Assert.StartsWith(PurifyWindow.GreyOpen + "<b>Iron Cap</b>", RowText(purify, 2), StringComparison.Ordinal);
            Assert.Empty(sent);

            // The selected row and the current tab in the selected red; the greyed row's text darker than a usable one's.
            var row = Px(shot, RightOf(Node(purify.Root, "List/Row0")));
            // The ratio tests the hue and the floor the strength: (80, 30, 30) passes, while (60,
            // 20, 20) has the hue but is too dark.
            Assert.True(row.R > 2 * row.G && row.R > 70, "selected row " + row);
            var idle = Px(shot, RightOf(Node(purify.Root, "List/Row1")));
            Assert.True(idle.R < 60 && Math.Abs(idle.R - idle.G) < 20, "usable row " + idle);
            var tab = Px(shot, Face(Node(purify.Root, "Tab0")));
            Assert.True(tab.R > 2 * tab.G && tab.R > 55, "current tab " + tab);
            var usable = Brightest(shot, Node(purify.Root, "List/Row1/Text"));
            var greyed = Brightest(shot, Node(purify.Root, "List/Row2/Text"));
            Assert.True(usable > 200 && greyed < usable - 60, "text brightness usable " + usable + ", greyed " + greyed);

            // STABILIZE: the helmet's temporary refinery needs 30 points; two of the three stones stay in.
            purify.OnItemState(PacketWriter.Build(PurifyPacket.State, b =>
                b.U32(1).U32(Helmet).U8(0).Zeros(3).U32(724371).I32(500).I32(2).U32(3 * 86_400).Zeros(4)));
            // The helmet's state has to be in before the tab is used, as the goal of 30 points
            // asserted below comes from it.
            purify.Open(PurifyWindow.TabStabilize);
            Frames(host, stage, purify, 2);
            Tap(stage, Node(purify.Root, "List/Row0"));
            Frames(host, stage, purify, 1);
            Assert.Equal(3, purify.Stones.Count);
            // Three stones are in at this point. The second tap on the same row takes one out,
            // which leaves 20 of 30 points, or 10 a stone.
            Tap(stage, Node(purify.Root, "List/Row0"));
            stab = Frames(host, stage, purify, 8);
            Assert.True(RL.ExportImage(stab, WindowGate.ArtifactPath(stabilizeShot)));
            Assert.Equal("20 / 30", Node(purify.Root, "Points/Label").FindComponent<Text>()!.Value);

            // The bar's gold fill up to two thirds, the dark back beyond.
            var bar = Node(purify.Root, "Points");
            // The fill ends at 20 / 30, about 0.67 of the width, so 0.3 lies well inside it and
            // 0.9 well beyond. The height of 0.2 keeps both points off the middle of the bar.
            var gold = Px(stab, bar.LocalToScreen(new Vector2(bar.Rect.X + (bar.Rect.Width * 0.3f), bar.Rect.Y + (bar.Rect.Height * 0.2f))));
            Assert.True(gold.R > 150 && gold.G > 100 && gold.B < 110 && gold.R > gold.B + 60, "bar fill " + gold);
            var back = Px(stab, bar.LocalToScreen(new Vector2(bar.Rect.X + (bar.Rect.Width * 0.9f), bar.Rect.Y + (bar.Rect.Height * 0.2f))));
            Assert.True(back.R < 90 && back.G < 90, "bar back " + back);
        }
        finally
        {
            RL.UnloadImage(shot);
            RL.UnloadImage(stab);
        }
    }

    /// <summary>
    /// Returns the raw value with its markup tags, which is why the asserts look for tags at the
    /// start of the string.
    /// </summary>
    private static string RowText(PurifyWindow purify, int row) => Node(purify.Root, "List/Row" + row + "/Text").FindComponent<Text>()!.Value;

    /// <summary>
    /// Goes down one child per path segment, so "List/Row0/Text" visits List, Row0 and Text. The
    /// null-forgiving operator checks nothing: a missing segment in the middle throws on the next
    /// step, and a missing last one returns null.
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
    /// Presses and releases at the node's centre with no frame in between. Rect is in local units,
    /// hence the conversion to screen coordinates.
    /// </summary>
    private static void Tap(Stage stage, RectNode node)
    {
        var at = node.LocalToScreen(node.Rect.Center);
        stage.Pointer.Press(0, at);
        stage.Pointer.Release(0, at);
    }

    /// <summary>
    /// Ticks and steps before it draws, so the picture shows the state after the latest update. A
    /// count of 0 draws nothing and returns a default image.
    /// </summary>
    private static Image Frames(RaylibHost host, Stage stage, PurifyWindow purify, int count)
    {
        Image shot = default;
        for (var frame = 0; frame < count; frame++)
        {
            purify.Tick();
            stage.Step(0.05);
            RL.BeginDrawing();
            host.Draw();
            if (frame == count - 1)
            {
                // Read before EndDrawing, which swaps the buffers; afterwards the finished frame
                // is no longer certain to be there to read.
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        return shot;
    }

    // A point on a row's surface near its right end, clear of its text.
    private static Vector2 RightOf(RectNode row) => row.LocalToScreen(new Vector2(row.Rect.Max.X - 24, row.Rect.Center.Y));

    private static Vector2 Face(RectNode pill) => pill.LocalToScreen(new Vector2(pill.Rect.X + (pill.Rect.Width * 0.15f), pill.Rect.Center.Y + (pill.Rect.Height * 0.2f)));

    /// <summary>The brightest grey level (the least of R, G and B) inside the rectangle, clear of the row's frame above and below.</summary>
    private static int Brightest(Image img, RectNode area)
    {
        // Scoring a pixel by its weakest channel lets only near-white text rate high: (220, 215,
        // 210) gives 210, while a strong colour such as (250, 200, 90) gives just 90. The scan
        // skips 8 units at both ends of the height, so an area 16 units high or less returns 0.
        var best = 0;
        var r = area.Rect;
        for (var x = r.X; x < r.X + r.Width; x += 1)
        {
            for (var y = r.Y + 8; y < r.Y + r.Height - 8; y += 1)
            {
                var (red, green, blue) = Px(img, area.LocalToScreen(new Vector2(x, y)));
                best = Math.Max(best, Math.Min(red, Math.Min(green, blue)));
            }
        }

        return best;
    }
}
