/*
 * Draws ground markers over a map of one flat colour, so that a marker can be recognised by how
 * its pixels differ from that known colour. The test builds the map in memory, places the hero and
 * the drops, then steps a manual clock to an exact moment before Shot reads the frame. Count does
 * the measuring: it takes a box in units of the "Drops" layer, whose origin is the hero, and a
 * colour test. Resources, packs and item catalog are static, so they are swapped before the view
 * is made and restored at the end.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using RL = Raylib_cs.Raylib;
using static Duskmere.App.WorldView;

namespace Duskmere.WindowTests.View;

/// <summary>
/// Flat ground markers drawn by the desktop renderer over a flat map: a portal ring with its
/// label, the quest ring under the hero, items of four qualities with their names, a line aim with
/// its range circle, a fan and an area art, and a flash, with the shipped aim pictures.
/// </summary>
[Collection("window")]
public class WorldDropsAimWindowTests
{
    private const uint MapId = 7;
    private const int HeroX = 30;
    private const int HeroY = 30;
    private static readonly Color32 GroundColour = new(54, 70, 48, 255);

    [SkippableTheory]
    [InlineData(1920, 1080, "world-drops-aim.png")]
    [InlineData(1280, 720, "world-drops-aim-720.png")]
    public void Portal_quest_ring_drops_and_aims_draw_on_the_ground(int w, int h, string artifact)
    {
        WindowGate.Require();
        MapPack.ResetForTests();
        var pack = UiPack.Current;
        var store = Resources.Current;
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(w, h);
        var camera = Camera.CreateApplicationCamera(stage);
        camera.Background = UiKit.Bg;
        var worldCanvas = UiKit.CreateCanvas("WorldCanvas", camera, 100);
        worldCanvas.SortingOrder = -1;
        var overlay = UiKit.CreateCanvas("WorldOverlay", camera, 12);
        overlay.SortingOrder = 2;
        var world = new Duskmere.Game.World();
        world.Reset(1000001);
        try
        {
            Resources.Current = new ShippedWithQualities(new FolderResourceStore(Path.Combine(Root(), "assets", "Resources")));
            // Comes after the change of Resources.Current, so that the catalog is read from the
            // store with the added blades. The cleanup keeps the same order.
            ItemCatalog.Reset();
            var maps = new MapPackWriter().Map(MapId, "flat", new MapGridWriter(64, 64, 8, 4).NumberPieces(), portals: new MapPortalsWriter().Add(HeroX - 6, HeroY - 6));
            // The grid has 8 x 4 = 32 numbered pieces, and each number from 1 needs its picture.
            for (var i = 1; i <= 32; i++)
            {
                maps.Ground("flat", i, MapPictureWriter.Jpeg(8, 8, (_, _) => (GroundColour.R, GroundColour.G, GroundColour.B)));
            }

            MapPack.UseForTests(new MapPack(new WdfArchive(new MemoryStream(maps.Build()))));
            UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(UiPackBuilder.Build())));
            var view = new WorldView(worldCanvas, overlay, camera, world) { Visible = true, QuestRing = true };
            var layer = (RectNode)overlay.FindChild("WorldOverlay")!.FindChild("Drops")!;
            world.PlaceHero(MapId, HeroX, HeroY);
            Drop(world, 1, 420009, -5, 7);
            Drop(world, 2, 420008, -7, 5);
            Drop(world, 3, 420007, -9, 3);
            Drop(world, 4, 420006, -3, 9);
            Drop(world, 5, 1091000, -11, 1);

            using var host = new RaylibHost(stage, w, h, "Duskmere drops and aims", hidden: true, resizable: false);
            using var gl = new GlSceneRenderer();
            host.Scene3D = () => gl.DrawScene(stage, camera);

            // The ring pulses at its brightest at pi / 6 s, when the flash is within its hold.
            Frames(stage, view, host, 2, 1 / 60.0);
            // The line runs from the hero by +1.5 in X and -1.5 in Y, which is straight to the
            // right on screen; the boxes counted below depend on this.
            view.ShowAim(new AimShape(AimKind.Line, AimArt.DragonFang, (HeroX, HeroY), (HeroX + 1.5f, HeroY - 1.5f), 0, 4));
            Frames(stage, view, host, 1, 0.2);

            // The fan and the area art, placed with the view's own building blocks as their aims would place them.
            var fan = view.MakeGroundArt("GalleryFan");
            ShowFrame(fan, true);
            var (fx, fy) = Project(11, 1);
            view.PlaceArt(fan, AimArt.PhoenixFan, new Vector2(fx, fy), new Vector2(0.5f, 0), new Vector2(6 * GroundCell, 3 * GroundCell), AimAngle(Vector2.Zero, new Vector2(0, 48)) - 90, 1);
            var area = view.MakeGroundArt("GalleryArea");
            ShowFrame(area, true);
            var (ax, ay) = Project(3, 9);
            view.PlaceArt(area, AimArt.DragonSeal, new Vector2(ax, ay), new Vector2(0.5f, 0.5f), new Vector2(3 * GroundCell, 3 * GroundCell), 0, 1);
            // Shown for the saved picture, like the fan and the area art: none of the checks below
            // looks for these three.
            view.FlashAim(AimArt.JadeLotus, 0, (HeroX + 1, HeroY - 9), 1);
            // Steps to just short of pi / 6 s, and the 1e-4 s step inside Shot covers the rest.
            // After 2/60 + 0.2 = 0.2333 s the step is 0.5236 - 0.2333 - 0.0001 = 0.2902 s. The
            // frames before it must add up to less than pi / 6 s, or the step would be negative.
            Frames(stage, view, host, 1, (Math.PI / 6) - stage.Clock.UnscaledTime - 1e-4);

            var shot = Shot(stage, view, host);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(artifact)));

                // The portal ring: blue over the ground, with its label.
                var ring = (RectNode)view.PortalRings.Single().Node;
                // The portal lies 6 cells back on both axes, which cancels out sideways and adds
                // up to 6 x 48 = 288 units upwards.
                Assert.Equal(new Vector2(0, 288), ring.AnchoredPosition);
                // With a ground blue of 48, a pixel counts when its blue is above 108 and also
                // more than 40 above its own red, so a merely pale pixel is not taken for the
                // ring.
                var blue = Count(shot, layer, h, ring.AnchoredPosition + new Vector2(-70, -30), ring.AnchoredPosition + new Vector2(70, 30), c => c.B > GroundColour.B + 60 && c.B > c.R + 40);
                Assert.True(blue > 500, "blue ring pixels: " + blue);

                // The yellow "Super" name over its item.
                var super = (RectNode)view.DropIcons[1].Node.FindChild("Name")!;
                Assert.Equal("SuperDuskblade", super.FindChild("Label")!.Get<Text>()!.Value);
                // Centre of the name: half the icon's height, a gap of 6 and half of the 26 unit
                // high box. The counted box therefore runs from 6 to 32 units above the icon's top
                // edge.
                var at = super.Parent is RectNode d ? d.AnchoredPosition + new Vector2(0, (d.Height / 2) + 6 + 13) : Vector2.Zero;
                var yellow = Count(shot, layer, h, at + new Vector2(-110, -13), at + new Vector2(110, 13), c => c.R > 220 && c.G > 220 && c.B < 60);
                Assert.True(yellow >= 20, "yellow name pixels: " + yellow);
                // Drop 5 is the one item in the list that must carry no name.
                Assert.Null(view.DropIcons[5].Node.FindChild("Name"));

                // The line art lies along the aim (to the right) and not across it.
                var along = Count(shot, layer, h, new Vector2(110, -4), new Vector2(260, 4), Light);
                // Two boxes, above and below the line, that must stay free of pale pixels; art
                // turned across the aim would reach into them.
                var across = Count(shot, layer, h, new Vector2(150, 30), new Vector2(200, 50), Light)
                    + Count(shot, layer, h, new Vector2(150, -50), new Vector2(200, -30), Light);
                Assert.True(along > 200, "art pixels along the aim: " + along);
                Assert.Equal(0, across);

                // The range circle's rim is dashed: light and dark stretches alternate around it.
                var range = (RectNode)view.AimRange!.Node;
                // Samples slightly inside the node's edge, at 97% of its half size, to land on the
                // rim.
                var half = range.Size / 2 * 0.97f;
                var runs = 0;
                var last = false;
                var lit = 0;
                for (var i = 0; i < 1440; i++)
                {
                    // 1440 samples of a quarter degree each go once around the ellipse.
                    var t = i * MathF.PI / 720;
                    var p = new Vector2(half.X * MathF.Cos(t), half.Y * MathF.Sin(t));
                    // With equal corners Count looks at a single pixel, so the result is 0 or 1.
                    var on = Count(shot, layer, h, p, p, Light) > 0;
                    lit += on ? 1 : 0;
                    // Counts changes between lit and dark. The first sample has no predecessor and
                    // is left out.
                    runs += i > 0 && on != last ? 1 : 0;
                    last = on;
                }

                Assert.True(runs >= 40, "light and dark stretches on the rim: " + runs);
                Assert.True(lit > 400, "lit rim samples: " + lit);
            }
            finally
            {
                RL.UnloadImage(shot);
            }
        }
        finally
        {
            MapPack.ResetForTests();
            UiPack.Current = pack;
            Resources.Current = store;
            ItemCatalog.Reset();
            foreach (var r in stage.Roots.ToArray())
            {
                r.DestroyNow();
            }
        }
    }

    // Clearly lighter than the ground: the aim art and the range rim are pale.
    private static bool Light(Color32 c) => c.R > GroundColour.R + 40 && c.G > GroundColour.G + 40 && c.B > GroundColour.B + 40;

    /// <summary>
    /// Items are keyed by uid, so a second drop with the same uid would replace the first.
    /// </summary>
    private static void Drop(Duskmere.Game.World world, uint uid, uint type, int dx, int dy)
    {
        world.GroundItems[uid] = new GroundItem { Uid = uid, ItemType = type, X = HeroX + dx, Y = HeroY + dy };
        world.Version++;
    }

    private static void Frames(Stage stage, WorldView view, RaylibHost host, int count, double dt)
    {
        for (var i = 0; i < count; i++)
        {
            stage.Step(dt);
            view.Tick();
            RL.BeginDrawing();
            host.Draw();
            RL.EndDrawing();
        }
    }

    private static Raylib_cs.Image Shot(Stage stage, WorldView view, RaylibHost host)
    {
        // This tiny step is part of the timing: the test stops 1e-4 s early to allow for it.
        stage.Step(1e-4);
        view.Tick();
        RL.BeginDrawing();
        host.Draw();
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        return shot;
    }

    // Screen pixels in a box of "Drops" units (y up) that pass the test.
    private static int Count(Raylib_cs.Image shot, RectNode layer, int h, Vector2 min, Vector2 max, Func<Color32, bool> test)
    {
        var a = layer.LocalToScreen(min);
        var b = layer.LocalToScreen(max);
        var found = 0;
        for (var y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
        {
            for (var x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++)
            {
                // Parts of a box that lie off screen are skipped and add nothing to the count.
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height)
                {
                    continue;
                }

                // Screen y counts from the bottom and image rows from the top, hence h - 1 - y.
                var c = RL.GetImageColor(shot, x, h - 1 - y);
                found += test(new Color32(c.R, c.G, c.B, c.A)) ? 1 : 0;
            }
        }

        return found;
    }

    /// <summary>
    /// Climbs from the test's output folder to the one that holds the solution file. If no parent
    /// has it, the loop ends with null and the current directory is used.
    /// </summary>
    private static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    // The shipped resources, with a refined, a unique and an elite blade added to the item table.
    private sealed class ShippedWithQualities(IResourceStore shipped) : IResourceStore
    {
        public string? Text(string name)
        {
            var text = shipped.Text(name);
            // Only the item table is extended; other texts, and a missing table, are passed on as
            // they are.
            if (name != "itemtype" || text == null)
            {
                return text;
            }

            foreach (var id in new[] { "420006", "420007", "420008" })
            {
                // The rows differ only in their id. Each starts with a line break, so the first
                // stays apart from the table's last row even if that row has no line end of its
                // own.
                text += "\n" + id + "\tDuskblade\t0\t10\t1800\t40\t60\t0\t0\t0\t4000\t0\t5\t0\t3\t0\tSword";
            }

            return text + "\n";
        }

        public byte[]? Bytes(string name) => shipped.Bytes(name);

        public byte[]? Picture(string name) => shipped.Picture(name);
    }
}
