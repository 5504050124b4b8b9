/*
 * Renders a riding character and a sword-swinging one in a hidden window and judges the result by
 * reading pixels of the screenshots. The test method builds a demo pack in a temporary folder and
 * opens the window. It then has SteedScene pose both models, and takes one full picture and two
 * with some renderers switched off. The scene's Check methods project model-space points to pixels
 * through the same camera that drew them, so they hold at both resolutions. No model is ticked
 * after the scene is built, so the pictures share one pose and can be compared pixel by pixel.
 */
using System.Numerics;
using Duskmere.DemoData;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Models;
using Rlgl = Raylib_cs.Rlgl;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.World;

/// <summary>
/// A demo rider galloping on the demo steed (coat 39, the fine saddle of lineage 12) and beside it a demo body
/// halfway through a chop with the glowing sword, drawn from the freshly built demo model pack at the world
/// tilt. Screenshots: artifacts/steed-glow.png (1920 x 1080) and steed-glow-720.png (1280 x 720). Each picture
/// is drawn again without the glow and without the sparkles to find what they add.
/// </summary>
[Collection("window")]
public class SteedGlowWindowTests
{
    /// <summary>
    /// Model units to world units: an offset of 40 in the checks below spans 0.76 world units.
    /// </summary>
    private const float ModelScale = 0.019f;
    private static readonly Color32 GroundColor = new(150, 150, 120, 255);
    private static readonly Vector4 Background = new(0.08f, 0.09f, 0.14f, 1);

    [SkippableTheory]
    [InlineData(1920, 1080, "steed-glow.png")]
    [InlineData(1280, 720, "steed-glow-720.png")]
    public void A_rider_on_its_steed_and_a_glowing_sword_mid_stroke(int w, int h, string artifact)
    {
        // Comes before the folder, the static switches and the window, so a test skipped here
        // leaves nothing to undo.
        WindowGate.Require();
        var folder = Path.Combine(Path.GetTempPath(), "duskmere-steed-" + Guid.NewGuid().ToString("N"));
        DemoPacks.Build(folder);
        // These switches are static and outlive the test, so their values are kept here and put
        // back in the finally block.
        var switches = (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        RL.InitWindow(w, h, "Duskmere steed and glow");
        GlContext.Opened();
        try
        {
            Assert.True(RL.IsWindowReady(), "no window");
            CharacterModel.ShadowsOn = true;
            CharacterModel.SimpleShadows = false;
            // Both usings sit inside the try block, so they are disposed before its finally block
            // runs: the renderer while the window is still open, the archive before its folder is
            // deleted.
            using var wdf = WdfArchive.Open(Path.Combine(folder, DemoPacks.ModelPackFile));
            using var gl = new GlSceneRenderer();
            var scene = new SteedScene(new ModelPack(wdf), w, h);
            var shot = Draw(gl, scene, artifact);
            var bare = DrawWithout(gl, scene, glow: true, particles: true);
            var noGlow = DrawWithout(gl, scene, glow: true, particles: false);
            try
            {
                scene.CheckRider(shot, h);
                scene.CheckGlow(shot, bare, h);
                scene.CheckSparkles(shot, noGlow, h);
            }
            finally
            {
                // Raylib images hold unmanaged memory that the garbage collector does not free, so
                // they are released even when a check fails.
                RL.UnloadImage(shot);
                RL.UnloadImage(bare);
                RL.UnloadImage(noGlow);
            }
        }
        finally
        {
            (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = switches;
            RL.CloseWindow();
            GlContext.Closed();
            Directory.Delete(folder, true);
        }
    }

    private static Image DrawWithout(GlSceneRenderer gl, SteedScene scene, bool glow, bool particles)
    {
        // The parameters name what to leave out while Show takes what to display, hence the
        // negation.
        scene.Show(glow: !glow, particles: !particles);
        try
        {
            return Draw(gl, scene, null);
        }
        finally
        {
            // Puts both effects back even if drawing throws, so the next picture starts from the
            // full scene.
            scene.Show(glow: true, particles: true);
        }
    }

    private static Image Draw(GlSceneRenderer gl, SteedScene scene, string? artifact)
    {
        Image shot = default;
        // Two frames are drawn and only the second is captured.
        for (var frame = 0; frame < 2; frame++)
        {
            RL.BeginDrawing();
            gl.DrawFrame(scene.Stage, scene.Camera, new FrameCanvases());
            if (frame == 1)
            {
                // Raylib queues its own draws; flushing the batch gets them into the back buffer,
                // which must be read before EndDrawing swaps it.
                Rlgl.DrawRenderBatchActive();
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        // Comparison pictures pass null and are kept in memory only.
        if (artifact != null)
        {
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(artifact)));
        }

        return shot;
    }

    private static Color32 Px(Image img, (int X, int Y) at) => Ui.PanelShot.Colour(img, at.X, at.Y);

    /// <summary>Some pixel of a (2r + 1)² neighbourhood has the colour asked.</summary>
    private static bool Near(Image img, (int X, int Y) at, int r, Func<Color32, bool> colour)
    {
        for (var dy = -r; dy <= r; dy++)
        {
            for (var dx = -r; dx <= r; dx++)
            {
                if (colour(Px(img, (at.X + dx, at.Y + dy))))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>How much brighter (summed over the channels) one picture is than the other round a point.</summary>
    private static int Added(Image with, Image without, (int X, int Y) at, int r)
    {
        // Starting at 0 means a darker picture yields 0, not a negative number. The result is the
        // largest gain of a single pixel, not an average: (100, 120, 200) against (90, 90, 100)
        // gives 420 - 280 = 140.
        var added = 0;
        for (var dy = -r; dy <= r; dy++)
        {
            for (var dx = -r; dx <= r; dx++)
            {
                var a = Px(with, (at.X + dx, at.Y + dy));
                var b = Px(without, (at.X + dx, at.Y + dy));
                added = Math.Max(added, a.R + a.G + a.B - (b.R + b.G + b.B));
            }
        }

        return added;
    }

    private sealed class SteedScene
    {
        public SteedScene(ModelPack pack, int w, int h)
        {
            Stage = new Stage(new ManualTime());
            Stage.Screen.Resize(w, h);
            Camera = Camera.CreateApplicationCamera(Stage);
            Camera.Background = Background;
            var world = new Node("World", Stage) { LocalRotation = SceneMath.RotX(-30), LocalPosition = new Vector3(0, -2.2f, 10) };
            var ground = new Node("Ground", world).Add<MeshRenderer>();
            // The plane lies slightly below y = 0, the height at which both characters are placed.
            ground.Mesh = Quad(-16, 16, -0.01f);
            ground.Material = new Material(Shader.K5Unlit) { MainTexture = Texture.Solid("ground", 4, 4, GroundColor) };
            ground.SortingOrder = -1;

            // The rider seen from its right side, galloping; a gallop frame with the hooves in the air.
            var coat = CharacterLook.SteedCoat(0x3200CD);
            // The look below and the crimson test in CheckRider both rest on this coat, so a
            // changed colour lookup fails here first.
            Assert.Equal(39, coat);
            // The look takes the coat index plus one, 40 here.
            Rider = Model(pack, world, new Vector3(-2.3f, 0, 0.3f), -70, new CharacterLook { Body = 3, Armor = DemoIds.Armor, Hair = 310, Steed = coat + 1, SteedPlus = 12 });
            Assert.True(Rider.Riding);
            Rider.Play(K5Action.Run, true, true, 0);

            // The swordsman three quarters on, chopping; ticked in small steps so the glow has its trail.
            Swordsman = Model(pack, world, new Vector3(2.5f, 0, -0.4f), -40, new CharacterLook { Body = 4, Armor = DemoIds.Armor, Hair = 311, WeaponR = DemoIds.Sword });
            Swordsman.Play(K5Action.Attack, false, true, 0);
            // CheckGlow takes the first glow without looking further, so the stroke must have one
            // from its start.
            Assert.NotEmpty(Swordsman.Glows);
            Assert.True(Swordsman.WeaponParticleCount > 0);
            // 18 steps of 1/60 s bring both models 0.3 s into their motions.
            for (var i = 0; i < 18; i++)
            {
                Rider.Tick(1f / 60);
                Swordsman.Tick(1f / 60);
            }
        }

        public Stage Stage { get; }

        public Camera Camera { get; }

        public CharacterModel Rider { get; }

        public CharacterModel Swordsman { get; }

        /// <summary>
        /// Finds the effects by exact node name among the direct children of the swordsman's root.
        /// If the glow node were renamed, the pictures would no longer differ there and CheckGlow
        /// would fail.
        /// </summary>
        public void Show(bool glow, bool particles)
        {
            foreach (var child in Swordsman.Root.Children)
            {
                if (child.Get<MeshRenderer>() is not { } r)
                {
                    continue;
                }

                if (child.Name == "Glow")
                {
                    r.Enabled = glow;
                }
                else if (child.Name == "sparkle")
                {
                    r.Enabled = particles;
                }
            }
        }

        /// <summary>
        /// Takes a point in the model's own space to a screenshot pixel. The camera counts y from
        /// the bottom and the image counts rows from the top, so with h = 1080 a screen y of 800
        /// becomes row 279.
        /// </summary>
        public (int X, int Y) Pixel(CharacterModel model, Vector3 local, int h)
        {
            var s = Camera.WorldToScreen(Vector3.Transform(local, model.Root.World));
            return ((int)MathF.Round(s.X), h - 1 - (int)MathF.Round(s.Y));
        }

        public void CheckRider(Image shot, int h)
        {
            // The coat's crimson on the flank under the seat, behind the rider's leg.
            var seat = Rider.Seat((int)(Rider.PlayTime * 30), -1, 0);
            // Transforming the origin leaves just the translation of the seat matrix.
            var seatPoint = Vector3.Transform(Vector3.Zero, seat);
            // A quarter turn about X from the seat's axes to the scene's: (1, 2, 3) becomes (1,
            // -3, 2).
            var seatScene = new Vector3(seatPoint.X, -seatPoint.Z, seatPoint.Y);
            var flank = Pixel(Rider, seatScene + new Vector3(0, -28, 34), h);
            // Red must lead clearly: (170, 40, 70) passes, while (150, 70, 60) fails because 150
            // is not above 160.
            Assert.True(Near(shot, flank, 3, c => c.R > c.G + 90 && c.R > c.B + 60), "coat 39 under the rider near " + flank + ": " + Px(shot, flank));

            // The rider's torso (the mail's grey) above the seat.
            var torso = Rider.Pieces[0].Mesh.Bounds.Center;
            Assert.True(torso.Y > seatScene.Y + 20, "torso " + torso + " above the seat " + seatScene);
            var at = Pixel(Rider, torso, h);
            // Rows grow downward, so the smaller Y is the higher point.
            Assert.True(at.Y < Pixel(Rider, seatScene, h).Y, "torso drawn above the seat");
            // Grey means red and blue less than 30 apart and not too dark. The ground colour (150,
            // 150, 120) just misses, its gap being exactly 30, and the background is too dark with
            // a sum near 79.
            Assert.True(Near(shot, at, 3, c => Math.Abs(c.R - c.B) < 30 && c.R + c.G + c.B > 240), "mail on the rider's torso near " + at + ": " + Px(shot, at));
        }

        public void CheckGlow(Image shot, Image bare, int h)
        {
            // Behind the blade: the middle of each older quad of the ribbon is lit blue-white.
            var glow = Swordsman.Glows[0];
            var samples = glow.History;
            // Four samples make three quads; the loop skips the newest, so at least two remain to
            // be judged.
            Assert.True(samples.Count >= 4, "glow samples " + samples.Count);
            var lit = 0;
            for (var i = 1; i < samples.Count - 1; i++)
            {
                // Samples run from newest to oldest, each with two edge points A and B; the mean
                // of two neighbouring samples is the middle of the quad between them.
                var mid = (samples[i].A + samples[i].B + samples[i + 1].A + samples[i + 1].B) / 4;
                var at = Pixel(Swordsman, mid, h);
                // Both tests are needed: the effects must add light here, and the final colour
                // must lean to blue.
                if (Added(shot, bare, at, 2) > 60 && Near(shot, at, 2, c => c.B > 150 && c.B >= c.R))
                {
                    lit++;
                }
            }

            // Integer division rounds the demand down: 4 samples need 1 lit quad of 2, and 7 need
            // 2 of 5.
            Assert.True(lit >= (samples.Count - 2) / 2, "glow lit on " + lit + " of " + (samples.Count - 2) + " quads");

            // Ahead of the blade, where it goes next, nothing is added.
            var newest = (samples[0].A + samples[0].B) / 2;
            var before = (samples[1].A + samples[1].B) / 2;
            // Extends the last step of the blade's middle by 2.5 times its length: from 8 to 10
            // along an axis, the point tested is 15.
            var ahead = Pixel(Swordsman, newest + ((newest - before) * 2.5f), h);
            Assert.True(Added(shot, bare, ahead, 2) < 25, "glow ahead of the blade at " + ahead);
        }

        public void CheckSparkles(Image shot, Image without, int h)
        {
            // The sword's sparkles circle the right hand.
            var hand = Swordsman.Pieces.First(p => p.Weapon).Mesh.Bounds.Center;
            var grip = Pixel(Swordsman, hand, h);
            // The search radius follows the picture size: 40 model units measured in pixels
            // across, plus a margin of 12. A span of 30 pixels gives 42.
            var radius = (int)(Math.Abs(Pixel(Swordsman, hand + new Vector3(40, 0, 0), h).X - grip.X) + 12);
            Assert.True(Added(shot, without, grip, radius) > 60, "sparkles near the hand at " + grip + " within " + radius);
        }

        private static CharacterModel Model(ModelPack pack, Node world, Vector3 at, float yaw, CharacterLook look)
        {
            var holder = new Node("CharacterHolder", world)
            {
                LocalPosition = at,
                LocalRotation = SceneMath.RotY(yaw),
                LocalScale = new Vector3(ModelScale),
            };
            var model = new CharacterModel(pack, holder) { Yaw = yaw };
            model.SetLook(look);
            // Stops here if the pack could not supply the look, before any pose or pixel is
            // examined.
            Assert.True(model.Valid);
            return model;
        }

        private static Mesh Quad(float min, float max, float y)
        {
            var m = new Mesh("ground");
            m.SetPositions([new(min, y, min), new(min, y, max), new(max, y, max), new(max, y, min)]);
            m.SetUvs([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            // Both triangles wind the same way, with their normals toward +Y.
            m.SetTriangles([0, 1, 2, 0, 2, 3]);
            return m;
        }
    }
}
