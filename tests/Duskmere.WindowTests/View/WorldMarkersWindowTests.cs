/*
 * Draws one frame of a prepared world in a hidden window and checks the markers twice: through the
 * view's own nodes and through the pixels that reached the screen. Fill writes the characters into
 * the world, Frames moves time and draws, and Shot takes the picture that Px and Find then read.
 * Positions come from the marker nodes in layer units and are turned into screen points, so the
 * same checks serve both window sizes. The map and UI packs are process-wide state, replaced for
 * the run and put back at the end.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.View;

/// <summary>
/// Name markers drawn by the desktop renderer over the demo map: a guild leader with the leader
/// crown and a kill badge, monsters of three level colours with life bars, a boss, a flag pole
/// and a gate with their bars, and a floating damage number.
/// </summary>
[Collection("window")]
public class WorldMarkersWindowTests
{
    /// <summary>
    /// These ids tie the entities made in Fill to the markers looked up in the checks, so both must
    /// use the same constant.
    /// </summary>
    private const uint Garrick = 2000101;
    private const uint Boss = 400005;
    private const uint Floated = 400002;
    private const uint Pole = 30003;
    private static readonly Vector4 FloatColour = new(1, 0.5f, 0.1f, 1);

    [SkippableTheory]
    [InlineData(1920, 1080, "world-markers.png")]
    [InlineData(1280, 720, "world-markers-720.png")]
    public void Markers_names_bars_badges_crowns_and_a_float_draw_over_the_demo_map(int w, int h, string artifact)
    {
        WindowGate.Require();
        MapPack.ResetForTests();
        // Kept so that the outer finally can put back whatever pack was current before the test.
        var pack = UiPack.Current;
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
        var view = new WorldView(worldCanvas, overlay, camera, world) { Visible = true, AlwaysShowNames = true };
        // Marker positions are compared in this node's units; Find takes its boxes in the same
        // units and converts them to screen points itself.
        var layer = (RectNode)overlay.FindChild("WorldOverlay")!.FindChild("Entities")!;
        try
        {
            MapPack.UseForTests(new MapPack(new WdfArchive(new MemoryStream(MapBuilder.Build()))));
            UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(UiPackBuilder.Build())));
            Fill(world);
            view.SetHeroName("Wayfarer");

            using var host = new RaylibHost(stage, w, h, "Duskmere world markers", hidden: true, resizable: false);
            using var gl = new GlSceneRenderer();
            host.Scene3D = () => gl.DrawScene(stage, camera);

            // The first frames place everything; then the damage number is shown and rises for 0.3 s.
            Frames(stage, view, host, 3, 1 / 60.0);
            // Shown only after the first frames have placed its monster. Six steps of 0.05 s then
            // give the 0.3 s used below; the extra 0.0001 s in Shot adds just 90 x 0.0001 = 0.009
            // units.
            view.Float(Floated, "-125", FloatColour, 0);
            Frames(stage, view, host, 6, 0.05);
            var shot = Shot(stage, view, host);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(artifact)));
                var markers = view.Markers;

                // The guild line's yellow lies above the white name.
                var g = markers[Garrick].Rt.AnchoredPosition;
                var yellow = Find(shot, layer, h, g + new Vector2(-110, 40), g + new Vector2(110, 100), new Color32(255, 225, 74, 255), 24);
                // This box overlaps the guild line's, but no pixel can count for both: white
                // within 14 needs a blue of at least 241, while the yellow within 24 has a blue of
                // 98 at most.
                var white = Find(shot, layer, h, g + new Vector2(-60, 30), g + new Vector2(60, 80), new Color32(255, 255, 255, 255), 14);
                Assert.True(yellow.Count >= 2, "guild line pixels: " + yellow.Count);
                Assert.True(white.Count >= 4, "name pixels: " + white.Count);
                // Y grows upwards here, so the higher line has the larger average. The count
                // checks must come first, because Average throws on an empty list. The margin of 8
                // is in screen pixels, not layer units.
                Assert.True(yellow.Average(p => p.Y) > white.Average(p => p.Y) + 8, "the guild line stands above the name");
                Assert.True(markers[Garrick].Leader!.Node.ActiveSelf);
                Assert.True(markers[Garrick].Ko!.ActiveSelf);

                // The pole's fourth bar: red on its left quarter, the grey back on the right.
                var bar = markers[Pole].SobBars[3].Bar;
                Assert.Equal(0.24f, markers[Pole].SobBars[3].Fill.AnchorMax.X, 4);
                // With the fill ending at 0.24 of the width, a point 6 units in is red on a bar
                // wider than 25 units, and one 60 units in is past the fill on a bar narrower than
                // 250.
                var left = Px(shot, bar, h, new Vector2(6, 3));
                var right = Px(shot, bar, h, new Vector2(60, 3));
                Assert.True(left.R > 200 && left.G < 60 && left.B < 60, "red part of the bar: " + left);
                Assert.False(right.R > 200 && right.G < 60, "empty part of the bar: " + right);

                // The boss disc reaches 45 units from its centre; a plain disc ends at 32.
                var boss = markers[Boss].Rt.AnchoredPosition;
                var bossColour = Color32.From(new Vector4(0.7f, 0.25f, 0.9f, 1));
                // The box spans 43 to 47 units left of the centre, wholly outside a plain disc's
                // 32, so only the larger disc can put its colour there.
                Assert.True(Find(shot, layer, h, boss + new Vector2(-47, -3), boss + new Vector2(-43, 3), bossColour, 30).Count > 0, "boss disc at 45 units");

                // The damage number in its colour, 70 + 90 x 0.3 units over its monster.
                var f = Assert.Single(view.Floaters);
                var at = ((RectNode)f.Label.Node).AnchoredPosition;
                Assert.True(view.CellOf(Floated, out var cell));
                // Project takes an offset from the hero, not a map cell, so the hero's position is
                // subtracted first; Fill places this monster at -3, -5.
                var expected = WorldView.Project(cell.X - world.HeroX, cell.Y - world.HeroY);
                Assert.Equal(expected.Item2 + 70 + (90 * 0.3f), at.Y, 1);
                var orange = Find(shot, layer, h, at + new Vector2(-60, -18), at + new Vector2(60, 18), Color32.From(FloatColour), 20);
                Assert.True(orange.Count >= 10, "floating text pixels: " + orange.Count);
            }
            finally
            {
                // The image holds native memory that the garbage collector does not free, so it is
                // released even when a check fails.
                RL.UnloadImage(shot);
            }
        }
        finally
        {
            MapPack.ResetForTests();
            UiPack.Current = pack;
            // The renderer and the host were declared inside the try block, so they are already
            // disposed here. The roots are copied first because destroying one can change the
            // collection being walked.
            foreach (var r in stage.Roots.ToArray())
            {
                r.DestroyNow();
            }
        }
    }

    // The hero at the demo start with the characters around it; offsets in cells.
    private static void Fill(Duskmere.Game.World world)
    {
        world.PlaceHero(DemoIds.MapId, DemoIds.StartX, DemoIds.StartY);
        world.HeroLevel = 50;
        world.HeroGuildId = 9;
        world.HeroGuildRank = 50;
        // Stored under the id that both the hero and Garrick carry, which gives his marker a guild
        // name to show.
        world.GuildNames[9] = "Wolves";
        // Turns an offset from the demo start into a map cell and stores the entity by its id; a
        // repeated id would replace the earlier entity.
        void Put(Entity e, int dx, int dy)
        {
            e.X = DemoIds.StartX + dx;
            e.Y = DemoIds.StartY + dy;
            world.Entities[e.Id] = e;
        }

        Put(new Entity { Id = Garrick, Kind = EntityKind.Player, Name = "Garrick", Level = 60, GuildId = 9, GuildRank = 100, Ko = 12, Status = WorldView.TeamLeaderFlag | UpdatePacket.Superman }, -4, 2);
        Put(new Entity { Id = 2000103, Kind = EntityKind.Player, Name = "Marek", Level = 30, Status = 1UL << 14 }, -2, 4);
        // The three monsters stand at levels 45, 50 and 53 against a hero of 50: below, equal and
        // above. Their life is 3/4, 1/2 and 9/10 of the maximum, so the bars differ too.
        Put(new Entity { Id = 400001, Kind = EntityKind.Monster, Name = "MireRat", Level = 45, Life = 60, MaxLife = 80 }, -6, -2);
        Put(new Entity { Id = Floated, Kind = EntityKind.Monster, Name = "FenStalker", Level = 50, Life = 210, MaxLife = 420 }, -3, -5);
        Put(new Entity { Id = 400004, Kind = EntityKind.Monster, Name = "GuardHarl", Level = 53, Life = 900, MaxLife = 1000 }, 0, -8);
        Put(new Entity { Id = Boss, Kind = EntityKind.Boss, Name = "TwinGateWarden", Level = 40, Life = 30000, MaxLife = 40000 }, 5, -3);
        Put(new Entity { Id = Pole, Kind = EntityKind.Npc, Name = "WolvesPole", Sob = true, SobFlag = 10, Life = 6_500_000, MaxLife = 7_000_000 }, 6, 2);
        Put(new Entity { Id = 30001, Kind = EntityKind.Npc, Name = "SouthGate", Sob = true, SobFlag = 26, Life = 600_000, MaxLife = 1_000_000 }, 2, 7);
        // Raised once after the last entity is in, so the whole batch counts as a single change.
        world.Version++;
    }

    /// <summary>
    /// Simulated time advances by count x dt, whatever the real speed. The view ticks after the
    /// step and before the draw, so each frame shows the markers for the time just reached.
    /// </summary>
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

    private static Image Shot(Stage stage, WorldView view, RaylibHost host)
    {
        // A step this small draws a fresh frame while leaving moving things practically where they
        // were.
        stage.Step(1e-4);
        view.Tick();
        RL.BeginDrawing();
        host.Draw();
        // Read before EndDrawing, which swaps the buffers and may leave the back buffer without
        // this frame. The caller must unload the image.
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        return shot;
    }

    // The shot's pixel under a point of a rectangle, in units from its lower-left corner (rows count from the top).
    private static Color32 Px(Image shot, RectNode rect, int h, Vector2 fromCorner)
    {
        // The rectangle's own X and Y are added because its local origin lies at the pivot, not at
        // the corner. The point must fall inside the window, as no bounds are checked here.
        var p = rect.LocalToScreen(new Vector2(rect.Rect.X, rect.Rect.Y) + fromCorner);
        var c = RL.GetImageColor(shot, (int)p.X, h - 1 - (int)p.Y);
        return new Color32(c.R, c.G, c.B, c.A);
    }

    // Screen points (y up) in a box of "Entities" units whose colour is within the tolerance.
    private static List<Vector2> Find(Image shot, RectNode layer, int h, Vector2 min, Vector2 max, Color32 want, int tolerance)
    {
        var a = layer.LocalToScreen(min);
        var b = layer.LocalToScreen(max);
        var found = new List<Vector2>();
        // Taking the smaller and larger of the two ends lets the corners come in either order;
        // both ends are included.
        for (var y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
        {
            for (var x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++)
            {
                // A box may reach past the window's edge; the part outside is skipped rather than
                // read.
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height)
                {
                    continue;
                }

                // Image rows count from the top, so screen height y is row h - 1 - y: with h =
                // 720, y = 0 reads row 719. The point is stored with y still upwards.
                var c = RL.GetImageColor(shot, x, h - 1 - y);
                if (Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance)
                {
                    found.Add(new Vector2(x, y));
                }
            }
        }

        return found;
    }
}
