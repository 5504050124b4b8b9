/*
 * Checks that map pictures land on the right screen pixels and in the right depth order. The first
 * test gives each ground piece its own colour, adds a cover and a solid box, and reads single
 * pixels at computed places; it then moves the hero to an unknown map and checks the fallback
 * grid. The second compares a sample of screen pixels with the demo map's own picture. Both get
 * their frame from Shoot, which keeps drawing until the view reports its map as ready or missing.
 * MapPack is static and is reset before and after each test.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Models;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.View;

/// <summary>
/// The world view drawn by the desktop renderer: ground pieces of one flat colour each around the
/// hero, a cover at the hero's cell over a box that stands behind it, and the bare grid of a map
/// the pack does not know.
/// </summary>
[Collection("window")]
public class WorldGroundWindowTests
{
    private const uint MapId = 7;
    private const int HeroX = 20;
    private const int HeroY = 20;
    private static readonly Color32 CoverColor = new(220, 40, 200, 255);
    private static readonly Color32 BoxColor = new(30, 200, 230, 255);

    [SkippableTheory]
    [InlineData(1920, 1080, "world-ground.png")]
    [InlineData(1280, 720, "world-ground-720.png")]
    public void Pieces_cover_and_grid_draw_where_the_view_puts_them(int w, int h, string artifact)
    {
        WindowGate.Require();
        MapPack.ResetForTests();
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
        var view = new WorldView(worldCanvas, overlay, camera, world) { Visible = true };
        var root = (RectNode)worldCanvas.FindChild("World")!;
        try
        {
            var pack = new MapPackWriter().Map(
                MapId,
                "flat",
                new MapGridWriter(64, 40, 8, 5).NumberPieces(),
                covers: new MapCoversWriter().Add(HeroX, HeroY, 0, [1], offsetX: 32, offsetY: 64));
            // Pieces are numbered from 1, row by row with 8 to a row: i = 10 is piece 11, in
            // column 2 of row 1.
            for (var i = 0; i < 40; i++)
            {
                var c = PieceColor(i % 8, i / 8);
                pack.Ground("flat", i + 1, MapPictureWriter.Jpeg(8, 8, (_, _) => (c.R, c.G, c.B)));
            }

            pack.CoverPicture("flat", 1, MapPictureWriter.Png(64, 64, (_, _) => (CoverColor.R, CoverColor.G, CoverColor.B, (byte)255)));
            MapPack.UseForTests(new MapPack(new WdfArchive(new MemoryStream(pack.Build()))));
            world.PlaceHero(MapId, HeroX, HeroY);

            using var host = new RaylibHost(stage, w, h, "Duskmere world ground", hidden: true, resizable: false);
            using var gl = new GlSceneRenderer();
            host.Scene3D = () => gl.DrawScene(stage, camera);

            // A box 1 unit in front of the world canvas: behind the cover, whose layer pulls it 2.01 units out.
            var box = Box(stage, camera, root);
            var shot = Shoot(stage, view, host);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(artifact)));
                // Also catches a Shoot that ran out of time, since it then returns a frame without
                // the ground.
                Assert.True(view.MapReady);

                // Every piece shows its own colour at the centre of its square, wherever that is on screen.
                var map = view.Map!;
                var (hx, hy) = map.CellToPixel(HeroX, HeroY);
                var seen = 0;
                for (var py = 0; py < 5; py++)
                {
                    for (var px = 0; px < 8; px++)
                    {
                        // Centre of a 256 x 256 piece relative to the hero, at 1.5 canvas units
                        // per picture pixel. Picture y grows downwards and canvas y upwards, hence
                        // the minus. A centre 100 pixels right of the hero and 100 below him is at
                        // (150, -150).
                        var at = new Vector2(((px * 256) + 128 - hx) * 1.5f, -((py * 256) + 128 - hy) * 1.5f);
                        // Centres within 200 units of the hero are skipped, because the cover and
                        // the box may hide the ground there. The farthest corner of the box, (100,
                        // 90), is about 135 units away.
                        if (at.Length() < 200 || !OnScreen(worldCanvas, at, w, h))
                        {
                            continue;
                        }

                        Near(PieceColor(px, py), Px(shot, worldCanvas, at, h), 6, "piece " + px + "," + py);
                        seen++;
                    }
                }

                // Keeps the loop from passing without having compared anything.
                Assert.True(seen >= 4, "pieces checked: " + seen);

                // The cover spans 48 units either side of the hero and 96 up; the box reaches beyond it to the right.
                Near(CoverColor, Px(shot, worldCanvas, new Vector2(20, 60), h), 6, "cover over the box");
                // The box spans x from -20 to 100 and y from 30 to 90. So (20, 60) lies in both
                // and must show the cover, while (80, 60) is past the cover's edge at 48 and must
                // show the box.
                Near(BoxColor, Px(shot, worldCanvas, new Vector2(80, 60), h), 6, "box beside the cover");
            }
            finally
            {
                RL.UnloadImage(shot);
            }

            // A map the pack does not know: the bare grid, its line on a diamond edge, ground inside the diamond.
            box.SetActive(false);
            // The pack holds only map 7, so 99 leads to MapMissing, which also ends the wait in
            // Shoot.
            world.PlaceHero(99, HeroX, HeroY);
            var grid = Shoot(stage, view, host);
            try
            {
                RL.ExportImage(grid, WindowGate.ArtifactPath(artifact.Replace(".png", "-grid.png", StringComparison.Ordinal)));
                Assert.True(view.MapMissing);
                var line = Color32.From(WorldView.GridLine);
                var fill = Color32.From(WorldView.Ground);
                Near(fill, Px(grid, worldCanvas, new Vector2(96, 0), h), 4, "inside a diamond");
                // The line is thin, so the best pixel near the computed point is taken instead of
                // one exact pixel.
                var best = Brightest(grid, worldCanvas, new Vector2(120, 12), h);
                Near(line, best, 10, "a diamond edge");
            }
            finally
            {
                RL.UnloadImage(grid);
            }
        }
        finally
        {
            MapPack.ResetForTests();
            foreach (var r in stage.Roots.ToArray())
            {
                r.DestroyNow();
            }
        }
    }

    /// <summary>
    /// At 1.5 canvas units per picture pixel, a window 720 pixels high shows the ground unscaled.
    /// Screen and picture can then be compared by plain offsets from the hero, without any scaling.
    /// The size is therefore fixed, and another one would break the arithmetic below.
    /// </summary>
    [SkippableFact]
    public void The_demo_map_at_1280x720_draws_one_picture_pixel_per_screen_pixel()
    {
        WindowGate.Require();
        const int w = 1280;
        const int h = 720;
        MapPack.ResetForTests();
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
        var view = new WorldView(worldCanvas, overlay, camera, world) { Visible = true };
        try
        {
            MapPack.UseForTests(new MapPack(new WdfArchive(new MemoryStream(Duskmere.DemoData.Maps.MapBuilder.Build()))));
            world.PlaceHero(Duskmere.DemoData.DemoIds.MapId, Duskmere.DemoData.DemoIds.StartX, Duskmere.DemoData.DemoIds.StartY);
            using var host = new RaylibHost(stage, w, h, "Duskmere demo ground", hidden: true, resizable: false);
            using var gl = new GlSceneRenderer();
            host.Scene3D = () => gl.DrawScene(stage, camera);
            var shot = Shoot(stage, view, host);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("world-demo.png")));
                var map = view.Map!;
                var (hx, hy) = map.CellToPixel(world.HeroX, world.HeroY);

                // Picture rectangles of the covers in view, so that the comparison keeps off them.
                var covered = new List<(float X0, float Y0, float X1, float Y1)>();
                foreach (var c in map.Covers)
                {
                    var frame = map.CoverFrame(c, 0)!;
                    var (cx, cy) = map.CellToPixel(c.X, c.Y);
                    // A cover's picture starts at its cell's pixel minus the offset. The 8 pixel
                    // margin keeps samples away from its edges too.
                    covered.Add((cx - c.OffsetX - 8, cy - c.OffsetY - 8, cx - c.OffsetX + frame.Width + 8, cy - c.OffsetY + frame.Height + 8));
                }

                int same = 0, checkedPoints = 0;
                // Gives 30 rows of 43 columns, 1290 points, before those near the hero and under
                // covers are dropped; more than 500 must remain.
                for (var row = 20; row < h - 20; row += 23)
                {
                    for (var col = 20; col < w - 20; col += 29)
                    {
                        // The screen centre shows the hero's pixel, and 0.5 aims at the middle of
                        // a pixel: column 20 is hx - 620 + 0.5. Rows need no flip, as both
                        // pictures count them from the top.
                        var px = hx + (col - (w / 2f)) + 0.5f;
                        var py = hy + (row - (h / 2f)) + 0.5f;
                        // Leaves out the middle of the screen, where the hero is: 20 of the
                        // sampled points.
                        if (Math.Abs(col - (w / 2)) < 60 && Math.Abs(row - (h / 2)) < 60)
                        {
                            continue;
                        }

                        if (covered.Exists(r => px >= r.X0 && px <= r.X1 && py >= r.Y0 && py <= r.Y1))
                        {
                            continue;
                        }

                        var want = Duskmere.DemoData.Maps.MapBuilder.Pixel((int)px, (int)py);
                        var got = RL.GetImageColor(shot, col, row);
                        checkedPoints++;
                        if (Math.Abs(want.R - got.R) <= 24 && Math.Abs(want.G - got.G) <= 24 && Math.Abs(want.B - got.B) <= 24)
                        {
                            same++;
                        }
                    }
                }

                Assert.True(checkedPoints > 500, "points " + checkedPoints);
                // Up to a tenth of the points may miss, and a match allows 24 per channel.
                Assert.True(same >= checkedPoints * 0.9, same + " of " + checkedPoints + " points match the ground picture");
            }
            finally
            {
                RL.UnloadImage(shot);
            }
        }
        finally
        {
            MapPack.ResetForTests();
            foreach (var r in stage.Roots.ToArray())
            {
                r.DestroyNow();
            }
        }
    }

    /// <summary>
    /// Neighbouring pieces differ by 25 in red or 35 in green, well beyond the tolerance of 6, so a
    /// misplaced piece is noticed. The highest values, 215 and 200 on the 8 x 5 grid, still fit a
    /// byte.
    /// </summary>
    private static Color32 PieceColor(int px, int py) => new((byte)(40 + (25 * px)), (byte)(60 + (35 * py)), 120, 255);

    private static Node Box(Stage stage, Camera camera, RectNode root)
    {
        var mesh = new Mesh("box");
        // A unit square that hangs right and down from its origin, so the node's position is the
        // top left corner.
        mesh.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, -1, 0), new Vector3(0, -1, 0)]);
        mesh.SetUvs([new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        var node = new Node("Box", stage);
        var r = node.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Shader.K5Unlit) { MainTexture = Texture.Solid("box", 4, 4, BoxColor) };
        // Length of the root's x axis in world space, that is, the world size of one canvas unit.
        // Multiplied by 120 and 60 it makes the box that many units wide and high.
        var s = new Vector3(root.World.M11, root.World.M12, root.World.M13).Length();
        // Going against the camera's forward direction brings the box nearer to the viewer.
        node.Position = root.LocalToWorld(new Vector3(-20, 90, 0)) - camera.Forward;
        node.LocalScale = new Vector3(s * 120, s * 60, 1);
        return node;
    }

    // The third frame, or a later one if the ground is not in yet (a loaded machine); a map the pack lacks counts as in.
    private static Image Shoot(Stage stage, WorldView view, RaylibHost host)
    {
        Image shot = default;
        // Measures real time, because the stage's manual clock advances by the same step however
        // long the loading takes.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; ; frame++)
        {
            stage.Step(1 / 60.0);
            view.Tick();
            RL.BeginDrawing();
            host.Draw();
            // At least three frames are drawn, even if the map is ready at once. After Wait.Long
            // the current frame is taken anyway, so the loop ends and the caller's asserts report
            // the failure.
            var last = frame >= 2 && (view.MapReady || view.MapMissing || waited.Elapsed > Wait.Long);
            if (last)
            {
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
            // Returns only after EndDrawing, so that each BeginDrawing has its partner.
            if (last)
            {
                return shot;
            }
        }
    }

    /// <summary>
    /// Asks for a margin of more than 4 pixels, so no sample sits right at the window's border.
    /// </summary>
    private static bool OnScreen(Canvas canvas, Vector2 units, int w, int h)
    {
        var p = canvas.CanvasToScreen(units);
        return p.X > 4 && p.Y > 4 && p.X < w - 4 && p.Y < h - 4;
    }

    // Canvas units from the screen centre to the shot's pixel (rows count from the top).
    private static Color32 Px(Image shot, Canvas canvas, Vector2 units, int h)
    {
        var p = canvas.CanvasToScreen(units);
        // The fraction is cut off and the row turned round: with h = 720, y = 0 reads row 719.
        var c = RL.GetImageColor(shot, (int)p.X, h - 1 - (int)p.Y);
        return new Color32(c.R, c.G, c.B, c.A);
    }

    private static Color32 Brightest(Image shot, Canvas canvas, Vector2 units, int h)
    {
        var p = canvas.CanvasToScreen(units);
        var best = new Color32(0, 0, 0, 0);
        // Searches 5 x 5 pixels for the highest green value; on a tie the first one found stays.
        // There is no range check, so the point must lie at least 2 pixels inside the image.
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var c = RL.GetImageColor(shot, (int)p.X + dx, h - 1 - ((int)p.Y + dy));
                if (c.G > best.G)
                {
                    best = new Color32(c.R, c.G, c.B, c.A);
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The label names the failed spot,
    /// since many checks share this method.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, int tolerance, string what)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, what + ": expected about " + expected + ", got " + actual);
    }
}
