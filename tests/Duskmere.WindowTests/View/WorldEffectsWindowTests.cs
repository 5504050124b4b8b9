/*
 * Measures world effects by the light they add: the same scene is shot once before they start and
 * once while they play, and Brighter counts the pixels that gained brightness. The test fills the
 * world, lets it run for 1 s, takes the first shot, then starts the effects one after another so
 * that all are still visible in the second. Regions are given in units of the "Entities" layer,
 * taken from the view's markers or from projected cells. Hero and entities keep their cells
 * between the shots, which is what makes a pixel by pixel comparison possible.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.DemoData.Models;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.View;

/// <summary>
/// The demo's world effects drawn by the desktop renderer over a flat ground: "dm-slash" on a
/// MireRat, an arrow in flight with its trail from Isolde to another rat, the four "dm-quake" bursts
/// in front of the hero, the poison and might auras and Garrick's halo. Each is checked against the
/// same scene drawn before any effect.
/// </summary>
[Collection("window")]
public class WorldEffectsWindowTests
{
    private const uint Garrick = 2000101;
    private const uint Isolde = 2000102;
    private const uint Target = 400006;
    private const uint Slashed = 400007;

    [SkippableTheory]
    [InlineData(1920, 1080, "world-effects.png")]
    [InlineData(1280, 720, "world-effects-720.png")]
    public void Slash_arrow_quake_auras_and_halo_brighten_where_they_draw(int w, int h, string picture)
    {
        WindowGate.Require();
        MapPack.ResetForTests();
        var ui = UiPack.Current;
        var models = ModelPack.Current;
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
        var layer = (RectNode)overlay.FindChild("WorldOverlay")!.FindChild("Entities")!;
        try
        {
            UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(UiPackBuilder.Build())));
            ModelPack.Current = new ModelPack(new WdfArchive(new MemoryStream(ModelPackBuilder.Build())));
            Fill(world);
            view.SetHeroName("Wayfarer");

            using var host = new RaylibHost(stage, w, h, "Duskmere effects", hidden: true, resizable: false);
            using var gl = new GlSceneRenderer();
            host.Scene3D = () => gl.DrawScene(stage, camera);
            Frames(stage, view, host, 20, 0.05);
            // The reference must be taken before any status, halo or effect is set, since whatever
            // it already contains cannot show up as added light.
            var before = Shot(stage, view, host);

            // The auras and the halo come with the status words and the world's halos.
            world.Entities[Garrick].Status = 1UL << WorldFx.MightBit;
            // Status is a set of bits, so the bit number is shifted into place. The UL suffix
            // matters: a plain int shift uses only the low five bits of the count, so 1 << 32
            // would give 1.
            world.Entities[Isolde].Status = 1UL << WorldFx.PoisonBit;
            world.Halos[Garrick] = "dm-halo";
            world.Version++;
            world.HeroDirection = 0;
            // Runs from the hero's cell to 6 cells further in Y. The test expects four bursts from
            // it and looks at the cells 2 and 4 steps along.
            view.PlayGround("dm-quake", (world.HeroX, world.HeroY), (world.HeroX, world.HeroY + 6));
            Frames(stage, view, host, 3, 0.05);
            Assert.NotNull(view.PlayEffect("dm-slash", Slashed));
            Frames(stage, view, host, 3, 0.05);
            Assert.True(view.ShootArrow(Isolde, Target, DemoIds.Bow, ModelPack.AnyArrow, null));
            // The start times are staggered. At the shot the quake is about 0.33 s old, the slash
            // 0.18 s and the arrow 0.03 s, so the arrow is still flying; longer steps here could
            // let it land first.
            Frames(stage, view, host, 1, 0.03);
            var shot = Shot(stage, view, host);
            try
            {
                Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(picture)));
                Assert.Equal(4, view.Effects.Count(e => e.Name == "dm-burst"));
                Assert.Contains(view.Effects, e => e.Flying);
                // Might on Garrick, poison on Isolde and Garrick's halo make three.
                Assert.Equal(3, view.Auras.Count);


                Vector2 At(uint id) => view.Markers[id].Rt.AnchoredPosition;
                // Turns a map cell into layer units by projecting its offset from the hero, who
                // stands at the origin.
                Vector2 Cell(float x, float y)
                {
                    var (px, py) = WorldView.Project(x - world.HeroX, y - world.HeroY);
                    return new Vector2(px, py);
                }

                // Effects add light: where each draws, the frame is brighter than before it.
                var regions = new (string What, Vector2 At, float Half)[]
                {
                    ("slash", At(Slashed) + new Vector2(0, 70), 60),
                    ("quake step 2", Cell(world.HeroX, world.HeroY + 2), 50),
                    ("quake step 4", Cell(world.HeroX, world.HeroY + 4), 50),
                    ("might ring", At(Garrick), 50),
                    ("poison bubbles", At(Isolde) + new Vector2(0, 60), 50),
                    ("halo", At(Garrick) + new Vector2(0, 225), 30),
                };
                foreach (var (what, at, half) in regions)
                {
                    var brighter = Brighter(shot, before, layer, h, at, half);
                    // The same 25 pixels are required at both window sizes, although the smaller
                    // frame has only 4/9 of the pixels.
                    Assert.True(brighter >= 25, what + ": brighter pixels " + brighter);
                }

                // The arrow's own colours on the line from the shooter to the target, above the ground.
                var arrow = 0;
                // Samples boxes along the line at every 5% of the way, so the check does not
                // depend on how far the arrow has flown. Neighbouring boxes can overlap, so one
                // pixel may be counted more than once in the sum.
                for (var t = 0.1f; t <= 0.9f; t += 0.05f)
                {
                    var p = Vector2.Lerp(At(Isolde), At(Target), t);
                    arrow += Brighter(shot, before, layer, h, p + new Vector2(0, 80), 40);
                }

                Assert.True(arrow >= 25, "arrow and trail pixels along the line: " + arrow);
            }
            finally
            {
                RL.UnloadImage(shot);
                RL.UnloadImage(before);
            }
        }
        finally
        {
            // The view's models are cleared while the demo model pack is still current; the
            // previous packs are put back afterwards.
            view.ClearRealmModels();
            MapPack.ResetForTests();
            UiPack.Current = ui;
            ModelPack.Current = models;
            foreach (var r in stage.Roots.ToArray())
            {
                r.DestroyNow();
            }
        }
    }

    /// <summary>
    /// Places the hero and four entities at fixed offsets from the start cell. The regions follow
    /// the markers, but moving an entity can bring its effect into the region of another.
    /// </summary>
    private static void Fill(Duskmere.Game.World world)
    {
        world.PlaceHero(DemoIds.MapId, DemoIds.StartX, DemoIds.StartY);
        world.HeroLookface = 4;
        world.HeroEquipment[3] = DemoIds.Armor;
        world.HeroEquipment[4] = DemoIds.Sword;
        void Put(Entity e, int dx, int dy)
        {
            e.X = DemoIds.StartX + dx;
            e.Y = DemoIds.StartY + dy;
            world.Entities[e.Id] = e;
        }

        Put(new Entity { Id = Garrick, Kind = EntityKind.Player, Name = "Garrick", Lookface = 1004, Armor = DemoIds.Armor, WeaponR = DemoIds.Sword, Hair = 310 }, 3, -2);
        Put(new Entity { Id = Isolde, Kind = EntityKind.Player, Name = "Isolde", Lookface = 2001, Garment = DemoIds.Robe, WeaponR = DemoIds.Bow }, -4, 1);
        Put(new Entity { Id = Target, Kind = EntityKind.Monster, Name = "MireRat", Mesh = 101, Level = 3, Life = 60, MaxLife = 80, Direction = 2 }, 1, 5);
        Put(new Entity { Id = Slashed, Kind = EntityKind.Monster, Name = "MireRat", Mesh = 101, Level = 3, Life = 60, MaxLife = 80 }, 4, 1);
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

    private static Image Shot(Stage stage, WorldView view, RaylibHost host)
    {
        // Moves time by only 0.1 ms, so the effects keep the ages given by the preceding frames.
        stage.Step(1e-4);
        view.Tick();
        RL.BeginDrawing();
        host.Draw();
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        return shot;
    }

    // Pixels in a box of "Entities" units that are clearly brighter in every channel sum than before.
    private static int Brighter(Image shot, Image before, RectNode layer, int h, Vector2 at, float half)
    {
        // The box reaches half units to each side of the point. Its corners are sorted below, so a
        // flipped axis does no harm.
        var a = layer.LocalToScreen(at - new Vector2(half));
        var b = layer.LocalToScreen(at + new Vector2(half));
        var n = 0;
        for (var y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
        {
            for (var x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height)
                {
                    continue;
                }

                // The row is turned round, because images start at the top while y starts at the
                // bottom.
                var p = RL.GetImageColor(shot, x, h - 1 - y);
                var q = RL.GetImageColor(before, x, h - 1 - y);
                // Only a gain counts, so there is no Abs: a pixel that turns darker is ignored.
                // From (60, 60, 60) to (80, 80, 80) the sum rises by 60 and counts; 15 more in
                // each channel gives exactly 45 and does not.
                if (p.R + p.G + p.B - (q.R + q.G + q.B) > 45)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
