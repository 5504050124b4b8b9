/*
 * Renders five figures through the desktop renderer and checks them by comparing pixels with a
 * second frame from which they have been taken out. The test fills a world with Fill, runs 46
 * steps of 0.05 s through Frames and reads the picture with Shot. Figure positions are noted in
 * units of the view's "Entities" layer; Box turns them into screen pixels for the comparing
 * helpers. The static packs and the static world clock are replaced for the run and put back at
 * the end.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.DemoData.Models;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.View;

/// <summary>
/// Characters drawn by the desktop renderer over the demo map: the hero, a walking player, a MireRat
/// in mid-swing, a dead MireRat 2 s after its death (half faded) and a seated player. Each figure is
/// checked against the same frame drawn without the entities (the ground alone).
/// </summary>
[Collection("window")]
public class WorldCharactersWindowTests
{
    private const uint Walker = 2000102;
    private const uint Sitter = 2000103;
    private const uint Swinger = 400006;
    private const uint Corpse = 400007;

    [SkippableFact]
    public void A_walker_a_swinging_monster_a_fading_corpse_and_a_seated_player_draw_over_the_demo_map()
    {
        WindowGate.Require();
        MapPack.ResetForTests();
        var ui = UiPack.Current;
        var models = ModelPack.Current;
        const int w = 1920;
        const int h = 1080;
        // Step times are on the world's clock: it runs with the frames, not with the machine's load.
        var time = new ManualTime();
        var worldClock = Duskmere.Game.World.Clock;
        // The clock is static, so the old one is restored in the outer finally. Stage and world
        // share one ManualTime, which puts StepAt on the same time line as the drawn frames.
        Duskmere.Game.World.Clock = time;
        var stage = new Stage(time);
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
        var layer = (RectNode)overlay.FindChild("WorldOverlay")!.FindChild("Entities")!;
        try
        {
            MapPack.UseForTests(new MapPack(new WdfArchive(new MemoryStream(MapBuilder.Build()))));
            UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(UiPackBuilder.Build())));
            ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(ModelPackBuilder.Build())));
            var walker = Fill(world);
            view.SetHeroName("Wayfarer");

            using var host = new RaylibHost(stage, w, h, "Duskmere characters", hidden: true, resizable: false);
            // Using declarations are disposed in reverse order as the try block ends: renderer
            // first, then the host, and both before the outer finally.
            using var gl = new GlSceneRenderer();
            host.Scene3D = () => gl.DrawScene(stage, camera);

            // The corpse dies 2.0 s before the shot; the sitter sits down at once; the walker steps every 0.6 s.
            view.Emote(Sitter, 230);
            for (var i = 0; i < 40; i++)
            {
                // Frames 6 to 39 give 34 steps and the six after the loop give 6 more: 40 x 0.05 =
                // 2.0 s since death at the shot.
                if (i == 6)
                {
                    world.Entities[Corpse].Dead = true;
                }

                // 12 frames of 0.05 s last one StepSeconds of 0.6 s. Steps start at frames 0, 12,
                // 24 and 36; the last is only 0.5 s old at the shot, so the walker is still under
                // way.
                if (i % 12 == 0)
                {
                    walker.Y--;
                    walker.Steps++;
                    walker.StepAt = Duskmere.Game.World.Now;
                }

                if (i == 24)
                {
                    view.Emote(Sitter, 230);
                }

                Frames(stage, view, host, 1, 0.05);
            }

            // Full opacity for reference a moment before, then the swing and the corpse at 2.0 s.
            view.EntityAttack(Swinger, null);
            // Puts the shot 0.3 s into the swing. These frames also belong to the corpse's 2.0 s,
            // so changing their number shifts its fade.
            Frames(stage, view, host, 6, 0.05);
            var shot = Shot(stage, view, host);
            // Positions and colours are noted now, because the entities and models are cleared
            // before the pixels are compared.
            var places = new Dictionary<uint, (Vector2 Torso, Vector4 Disc)>();
            foreach (var id in new[] { Walker, Sitter, Swinger, Corpse })
            {
                var m = view.Models[id];
                // Model height turned into layer units; 0.8660254 is the cosine of 30 degrees. The
                // figures are sampled at half of this height, the corpse at a tenth, close to the
                // ground.
                var lift = m.Height * m.Scale * 230f / 220f * 0.8660254f;
                places[id] = (view.Markers[id].Rt.AnchoredPosition + new Vector2(0, lift * (id == Corpse ? 0.1f : 0.5f)), WorldView.ColorFor(world.Entities[id]));
            }

            var heroModel = view.HeroModel!;
            var heroTorso = new Vector2(0, heroModel.Height * 230f / 220f * 0.8660254f * 0.6f);
            // The last argument is a number of decimals, so Fade only has to round to 0.5.
            Assert.Equal(0.5f, view.Models[Corpse].Fade, 1);
            Assert.Equal("231", view.Models[Sitter].Action);
            Assert.Equal("110", view.Models[Walker].Action);
            Assert.Contains(view.Models[Swinger].Action, K5Action.Attacks);

            // The same frame without the figures: the ground alone.
            var saved = world.Entities.Values.ToList();
            // The hero is not one of the entities, so clearing them does not touch him. His look
            // is changed separately, and the hero check below relies on the two shots differing at
            // his torso.
            world.Entities.Clear();
            world.Version++;
            var heroLook = world.HeroLookface;
            world.HeroLookface = 7;
            view.ClearRealmModels();
            var ground = Shot(stage, view, host);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("characters-motion.png")));
                foreach (var (id, (torso, disc)) in places)
                {
                    var changed = Changed(shot, ground, layer, h, torso, 8);
                    Assert.True(changed >= 20, id + ": figure pixels at body height: " + changed);
                    // A small box 20 units lower must hold no pixel of the entity's ColorFor
                    // colour, so a plain disc drawn there fails the test.
                    Assert.Empty(Matching(shot, layer, h, places[id].Torso - new Vector2(0, 20), 6, Color32.From(disc), 6));
                }

                Assert.True(Changed(shot, ground, layer, h, heroTorso, 8) >= 20, "the hero's figure");

                // The corpse at half opacity: wherever it differs from the ground, it differs by about half of a whole body's colour.
                var (sum, n) = HalfBlend(shot, ground, layer, h, places[Corpse].Torso, 20);
                Assert.True(n >= 10, "corpse pixels: " + n);
                // The mean of the largest channel differences must stay under 0.8 x 255 = 204.
                Assert.True(sum / n < 0.8f * 255, "the corpse is blended with the ground");
            }
            finally
            {
                // The images hold native memory that is not garbage collected, so they are
                // unloaded even when an assert throws.
                RL.UnloadImage(shot);
                RL.UnloadImage(ground);
                world.HeroLookface = heroLook;
                foreach (var e in saved)
                {
                    world.Entities[e.Id] = e;
                }
            }
        }
        finally
        {
            Duskmere.Game.World.Clock = worldClock;
            view.ClearRealmModels();
            MapPack.ResetForTests();
            UiPack.Current = ui;
            ModelPack.Current = models;
            // Walks a copy, because destroying a root may change stage.Roots during the loop.
            foreach (var r in stage.Roots.ToArray())
            {
                r.DestroyNow();
            }
        }
    }

    /// <summary>
    /// Returns the walker because the test moves it. It starts at StartY + 4 and takes four steps
    /// of -1, so it ends level with the hero in Y, 3 cells away in X.
    /// </summary>
    private static Entity Fill(Duskmere.Game.World world)
    {
        world.PlaceHero(DemoIds.MapId, DemoIds.StartX, DemoIds.StartY);
        world.HeroLookface = 4;
        world.HeroEquipment[3] = DemoIds.Armor;
        world.HeroEquipment[4] = DemoIds.Sword;
        Entity Put(Entity e, int dx, int dy)
        {
            e.X = DemoIds.StartX + dx;
            e.Y = DemoIds.StartY + dy;
            world.Entities[e.Id] = e;
            return e;
        }

        var walker = Put(new Entity { Id = Walker, Kind = EntityKind.Player, Name = "Isolde", Lookface = 2001, Garment = DemoIds.Robe, WeaponR = DemoIds.Bow, StepSeconds = 0.6f }, -3, 4);
        Put(new Entity { Id = Sitter, Kind = EntityKind.Player, Name = "Marek", Lookface = 1003, Armor = DemoIds.Armor, WeaponR = DemoIds.Sword, Hair = 310 }, 3, -1);
        Put(new Entity { Id = Swinger, Kind = EntityKind.Monster, Name = "MireRat", Mesh = 101, Level = 3, Life = 60, MaxLife = 80, Direction = 2 }, -3, -2);
        Put(new Entity { Id = Corpse, Kind = EntityKind.Monster, Name = "MireRat", Mesh = 101, Level = 3, Life = 0, MaxLife = 80 }, 2, 3);
        world.Version++;
        return walker;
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

    private static Image Shot(Stage stage, WorldView view, RaylibHost host)
    {
        stage.Step(1e-4);
        view.Tick();
        RL.BeginDrawing();
        host.Draw();
        // Read after Draw but before EndDrawing, which swaps the buffers; afterwards the finished
        // picture need not be in the buffer that is read. The caller owns the image and must
        // unload it.
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        return shot;
    }

    /// <summary>
    /// Yields pixels with y counted from the bottom, edges included. Min and Max sort the corners,
    /// so the direction of the layer's axes does not matter. Pixels outside the image are left out,
    /// so a box off screen yields nothing.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Box(Image shot, RectNode layer, Vector2 at, float half)
    {
        var a = layer.LocalToScreen(at - new Vector2(half));
        var b = layer.LocalToScreen(at + new Vector2(half));
        for (var y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
        {
            for (var x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++)
            {
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height)
                {
                    yield return (x, y);
                }
            }
        }
    }

    private static int Diff(Image a, Image b, int x, int y, int h)
    {
        // Image rows count from the top, Box's y from the bottom: with h = 1080, y = 0 reads row
        // 1079.
        var p = RL.GetImageColor(a, x, h - 1 - y);
        var q = RL.GetImageColor(b, x, h - 1 - y);
        return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
    }

    // Pixels in a box of "Entities" units where the shot differs clearly from the ground.
    private static int Changed(Image shot, Image ground, RectNode layer, int h, Vector2 at, float half) =>
        Box(shot, layer, at, half).Count(p => Diff(shot, ground, p.X, p.Y, h) > 45);

    private static List<(int, int)> Matching(Image shot, RectNode layer, int h, Vector2 at, float half, Color32 want, int tolerance) =>
        Box(shot, layer, at, half).Where(p =>
        {
            var c = RL.GetImageColor(shot, p.X, h - 1 - p.Y);
            return Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;
        }).ToList();

    // The changed pixels of a box and the sum of their largest channel differences.
    private static (float Sum, int N) HalfBlend(Image shot, Image ground, RectNode layer, int h, Vector2 at, float half)
    {
        var sum = 0f;
        var n = 0;
        foreach (var (x, y) in Box(shot, layer, at, half))
        {
            var p = RL.GetImageColor(shot, x, h - 1 - y);
            var q = RL.GetImageColor(ground, x, h - 1 - y);
            // The largest single channel difference, 0 to 255, can be held against a share of 255.
            // Example: (100, 80, 60) over (40, 70, 60) gives 60.
            var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
            // Differences up to 12 count as unchanged ground; including them would pull the mean
            // down.
            if (d > 12)
            {
                sum += d;
                n++;
            }
        }

        return (sum, n);
    }
}
