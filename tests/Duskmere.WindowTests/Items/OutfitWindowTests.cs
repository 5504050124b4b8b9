/*
 * Checks the observe screen's 3D figure and the workshop's rows by comparing sampled pixels of
 * captured frames. Both tests hand their body to Run, which builds a temporary demo model pack,
 * makes it current, opens a hidden window with a scene renderer, and undoes all of it in a fixed
 * order afterwards. Inside the body, Tap clicks and settles the stage, Frames advances and
 * captures, and At turns fractions of a node into a screen point so the same checks hold at both
 * sizes. ModelPack.Current is shared static state, so it must be put back even when a check fails.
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
/// The observe screen with the hero's own outfit on the demo figure and a tooltip (artifacts/observe.png),
/// the same figure after a 100-pixel drag (artifacts/paperdoll-turned.png), and the workshop with a
/// main and a picked minor (artifacts/workshop.png); each also at 1280 x 720 ("-720").
/// </summary>
[Collection("window")]
public class OutfitWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void The_own_outfit_shows_the_figure_on_a_clear_inset_and_turns_on_a_drag(int w, int h, string suffix)
    {
        Run(w, h, (stage, host, hud) =>
        {
            var world = new Duskmere.Game.World { HeroLookface = 1003, HeroHair = DemoIds.DefaultHair };
            var observe = new ObserveScreen(hud, world) { OwnNobility = () => (1, false) };
            observe.OpenOwn("Wayfarer", BagWindowTests.DemoInventory());
            Frames(host, stage, 4);
            // Slot 3 is where DemoInventory places the armour (uid 103), so its tooltip is the one
            // expected below.
            Tap(stage, (RectNode)observe.Root.FindChild("Slot3")!);
            var shot = Frames(host, stage, 6);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("observe" + suffix + ".png")));
                // Checked before any pixel, so a figure that failed to load is reported as such
                // and not as a colour mismatch.
                Assert.True(observe.Preview.Ready);
                Assert.Equal(3, observe.TipSlot);
                var doll = (RectNode)observe.Root.FindChild("Character")!.FindChild("PaperDoll")!;

                // The figure stands in the centre column; the corners show the inset through the clear picture.
                var figure = 0;
                // About 75 heights are compared with a point near the left edge at the same
                // height, so the background cancels out. An inset of (30, 30, 35) against a figure
                // pixel of (60, 45, 40) differs by 50 and counts; more than 20 such rows are
                // needed.
                for (var fy = 0.15f; fy < 0.9f; fy += 0.01f)
                {
                    var c = Px(shot, At(doll, 0.5f, fy));
                    var beside = Px(shot, At(doll, 0.03f, fy));
                    if (Math.Abs(c.R - beside.R) + Math.Abs(c.G - beside.G) + Math.Abs(c.B - beside.B) > 40)
                    {
                        figure++;
                    }
                }

                Assert.True(figure > 20, "figure pixels in the centre column: " + figure);
                foreach (var (fx, fy) in new[] { (0.02f, 0.03f), (0.98f, 0.03f), (0.02f, 0.97f), (0.98f, 0.97f) })
                {
                    var corner = Px(shot, At(doll, fx, fy));
                    Assert.True(corner.R < 60 && corner.G < 60 && corner.B < 70 && Math.Abs(corner.R - corner.B) < 20, "corner " + corner + " at " + fx + "," + fy);
                }

                // The tooltip's grey to the right of the armour cell.
                var tip = (RectNode)observe.Root.FindChild("Tooltip")!;
                var grey = Px(shot, tip.LocalToScreen(tip.Rect.Min + new Vector2(tip.Rect.Width - 8, 8)));
                Assert.True(Math.Abs(grey.R - grey.G) < 8 && grey.R is > 25 and < 90, "tooltip " + grey);

                // Hide the tooltip, drag across the figure, and compare.
                Tap(stage, (RectNode)observe.Root.FindChild("Slot3")!);
                // The baseline is taken after the tooltip has gone and before the press, so the
                // turn is what differs between the two pictures.
                var still = Frames(host, stage, 2);
                var start = doll.LocalToScreen(doll.Rect.Center);
                stage.Pointer.Press(0, start);
                // Ten moves of 10 pixels imitate a hand; the release repeats the last point and
                // adds no distance. The expected yaw of -60 for 100 pixels works out at 0.6 per
                // pixel, falling as the pointer goes right.
                for (var dx = 10; dx <= 100; dx += 10)
                {
                    stage.Pointer.Move(0, start + new Vector2(dx, 0));
                }

                stage.Pointer.Release(0, start + new Vector2(100, 0));
                Assert.Equal(-60, observe.Preview.Yaw, 3);
                var turned = Frames(host, stage, 2);
                try
                {
                    Assert.True(RL.ExportImage(turned, WindowGate.ArtifactPath("paperdoll-turned" + suffix + ".png")));
                    // A grid of roughly 20 by 35 points over the middle of the picture. The
                    // tolerance of 30 ignores slight shading changes, and a low count of 10 is
                    // enough because much of the grid may be plain inset or evenly coloured cloth.
                    var changed = 0;
                    for (var fx = 0.3f; fx < 0.7f; fx += 0.02f)
                    {
                        for (var fy = 0.2f; fy < 0.9f; fy += 0.02f)
                        {
                            var a = Px(still, At(doll, fx, fy));
                            var b = Px(turned, At(doll, fx, fy));
                            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30)
                            {
                                changed++;
                            }
                        }
                    }

                    Assert.True(changed > 10, "pixels changed by the turn: " + changed);
                }
                finally
                {
                    RL.UnloadImage(still);
                    RL.UnloadImage(turned);
                }
            }
            finally
            {
                RL.UnloadImage(shot);
            }
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void The_workshop_shows_a_main_and_a_picked_minor_in_gold(int w, int h, string suffix)
    {
        Run(w, h, (stage, host, hud) =>
        {
            var inventory = new Inventory();
            // Everything gets full durability, so the items differ in type, plus and progress
            // alone.
            void Put(uint uid, uint type, byte plus, uint progress = 0) => inventory.Set(new ItemInfoPacket
            {
                Uid = uid,
                ItemType = type,
                Plus = plus,
                CompositionProgress = progress,
                Durability = 5000,
                MaxDurability = 5000,
                Action = ItemInfoPacket.AddItem,
            });
            Put(800105, DemoIds.Longbow, 3, 100);
            Put(800110, DemoIds.Longbow, 1);
            Put(800108, 730001, 1);
            Put(800109, 730003, 3);
            var workshop = new WorkshopScreen(hud, inventory, () => 125_000, (_, _) => { }, _ => { });
            workshop.Visible = true;
            Frames(host, stage, 2, workshop.Tick);
            // Both taps aim at row 0 but hit different items: the first makes longbow 800105 the
            // main, and the row then offers 800109, which the second picks as a minor. Row is
            // looked up anew for the second tap because the list has changed by then.
            Tap(stage, Row(workshop, 0));
            Tap(stage, Row(workshop, 0));
            var shot = Frames(host, stage, 6, workshop.Tick);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("workshop" + suffix + ".png")));
                Assert.Equal(800105u, workshop.Main!.Uid);
                Assert.Equal([800109u], workshop.Minors);
                Assert.Equal("COMPOSE (+120 pts)", workshop.GoLabel);

                // The picked minor's gold, and the next row's dark inset.
                var gold = Px(shot, At(Row(workshop, 0), 0.6f, 0.5f));
                // The ordering red over green over blue makes it gold and not just bright: (100,
                // 75, 40) passes, a light grey fails on blue.
                Assert.True(gold.R > 80 && gold.G > 60 && gold.B < 50 && gold.R > gold.G && gold.G > gold.B, "minor row " + gold);
                var inset = Px(shot, At(Row(workshop, 1), 0.6f, 0.5f));
                Assert.True(inset.R < 60 && Math.Abs(inset.R - inset.B) < 20, "plain row " + inset);
            }
            finally
            {
                RL.UnloadImage(shot);
            }
        });
    }

    private static RectNode Row(WorkshopScreen workshop, int row) => (RectNode)workshop.Root.FindChild("Row" + row)!;

    /// <summary>
    /// Gives the body a stage, host and HUD root with the demo models in place. The usings inside
    /// the try end first, closing renderer, host and scope, and the outer finally then handles the
    /// pack and the folder.
    /// </summary>
    internal static void Run(int w, int h, Action<Stage, RaylibHost, RectNode> body)
    {
        WindowGate.Require();
        // A fresh GUID in the name keeps runs from sharing or deleting one another's packs.
        var folder = Path.Combine(Path.GetTempPath(), "duskmere-outfit-" + Guid.NewGuid().ToString("N"));
        var previousModels = ModelPack.Current;
        WdfArchive? wdf = null;
        try
        {
            using var scope = new HudScope(w, h, time: new ManualTime(), shippedTables: true, backdrop: false, applicationCamera: true);
            // The pack files must be written before the archive can be opened from the folder.
            DemoPacks.Build(folder);
            wdf = WdfArchive.Open(Path.Combine(folder, DemoPacks.ModelPackFile));
            ModelPack.Current = new ModelPack(wdf);

            var stage = scope.Stage;
            var camera = scope.Camera;
            using var host = new RaylibHost(stage, w, h, "Duskmere outfit", hidden: true, resizable: false) { ClearColor = Color32.From(UiKit.Bg) };
            // Declared after the host so it is disposed first, while the window's GL context still
            // exists.
            using var gl = new GlSceneRenderer();
            // Connects the host to the scene renderer, which draws the stage's offscreen targets
            // with the scope's camera; the figure's picture depends on it.
            host.RenderTargets = () => gl.DrawTargets(stage, camera);
            host.SyncScreen();
            try
            {
                body(stage, host, scope.Hud);
            }
            finally
            {
                // The nodes go while the renderer and window are still alive, so anything they
                // hold on the GPU can be released. ToArray makes a copy, since destroying a root
                // may change the list being walked.
                foreach (var r in stage.Roots.ToArray())
                {
                    r.DestroyNow();
                }
            }
        }
        finally
        {
            // The order counts: the old pack returns before the archive behind the temporary one
            // closes, and the archive closes before its folder is deleted, as an open file can
            // block deletion. The archive is null and the folder may be missing if the setup
            // failed early.
            ModelPack.Current = previousModels;
            wdf?.Dispose();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>
    /// The tick is optional: the workshop passes its own, the observe screen runs without one. Each
    /// frame is 0.05 seconds of stage time, and the picture of the last one is returned, read
    /// before EndDrawing swaps the buffers.
    /// </summary>
    internal static Image Frames(RaylibHost host, Stage stage, int count, Action? tick = null)
    {
        Image shot = default;
        for (var frame = 0; frame < count; frame++)
        {
            tick?.Invoke();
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

    /// <summary>
    /// Ends with a short stage step so the click's effects are in place before the caller looks up
    /// the next node; the workshop's two taps on one row rely on that.
    /// </summary>
    internal static void Tap(Stage stage, RectNode node)
    {
        var at = node.LocalToScreen(node.Rect.Center);
        stage.Pointer.Press(0, at);
        stage.Pointer.Release(0, at);
        stage.Step(0.016);
    }

    /// <summary>
    /// Fractions run from the rectangle's own X and Y, which need not be 0: with X = -100 and a
    /// width of 200, fx = 0.6 gives a local x of 20.
    /// </summary>
    internal static Vector2 At(RectNode r, float fx, float fy) =>
        r.LocalToScreen(new Vector2(r.Rect.X + (r.Rect.Width * fx), r.Rect.Y + (r.Rect.Height * fy)));
}
