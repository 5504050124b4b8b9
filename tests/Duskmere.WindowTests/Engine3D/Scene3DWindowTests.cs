using System.Numerics;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Engine3D;

[Collection("window")]
public class Scene3DWindowTests
{
    private const int W = 640;
    private const int H = 480;
    private static readonly Rectangle RawImage = new(470, 10, 160, 160);

    [SkippableFact]
    public void Fixture_scene_draws_fade_shadows_effect_particle_and_a_second_view()
    {
        WindowGate.Require();
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(W, H, "Duskmere 3D");
        GlContext.Opened();
        try
        {
            using var gl = new GlSceneRenderer();
            var scene = new FixtureScene(W, H);
            scene.FaceParticle(scene.Camera);

            scene.Effect.Enabled = false;
            var without = Shoot(gl, scene, null);
            scene.Effect.Enabled = true;
            var shot = Shoot(gl, scene, "scene3d.png");
            try
            {
                var cam = scene.Camera;
                Color32 At(Image img, Vector3 world)
                {
                    // Screen pixels count from the lower-left corner; image rows from the top.
                    var s = cam.WorldToScreen(world);
                    var c = RL.GetImageColor(img, (int)s.X, H - 1 - (int)s.Y);
                    return new Color32(c.R, c.G, c.B, c.A);
                }

                Color32 Px(Image img, int x, int y)
                {
                    var c = RL.GetImageColor(img, x, y);
                    return new Color32(c.R, c.G, c.B, c.A);
                }

                var bg = FixtureScene.Background;
                Near(bg, Px(shot, 5, 5), 2, "background");

                // The box at fade 0.5: neither its own colour nor what lies behind it, but a mix.
                var box = At(shot, new Vector3(0, 0, 50));
                Assert.True(box.R is > 110 and < 215, "box " + box);
                Assert.True(box.G > FixtureScene.BoxColor.G + 8, "the ground shows through the box: " + box);

                // Open ground, its projected shadow (darker, still translucent) and the blob (darker in the middle).
                var ground = At(shot, scene.OnStage(new Vector3(4.5f, FixtureScene.GroundY, 2.5f)));
                Near(FixtureScene.GroundColor, ground, 3, "ground");
                var shadow = At(shot, scene.OnStage(new Vector3(2.2f, FixtureScene.GroundY, -0.5f)));
                Assert.True(shadow.G < ground.G * 0.7 && shadow.G > ground.G * 0.35, "shadow " + shadow + " over ground " + ground);
                var blob = At(shot, scene.OnStage(FixtureScene.BlobAt));
                var blobRim = At(shot, scene.OnStage(FixtureScene.BlobAt + new Vector3(1.1f, 0, 0)));
                Assert.True(blob.G < ground.G * 0.6 && blob.G > ground.G * 0.25, "blob " + blob);
                Assert.True(blobRim.G > blob.G + 20, "the blob is soft: rim " + blobRim + ", middle " + blob);

                // The additive effect (codes 5 and 2) adds (0.1, 0.5, 0.1) over the background and over the box.
                var fxOverBg = At(shot, new Vector3(2.2f, 2.3f, 45));
                Near(new Color32((byte)(bg.R + 26), (byte)(bg.G + 128), (byte)(bg.B + 26), 255), fxOverBg, 3, "effect over the background");
                var onBox = new Vector3(1.0f, 1.0f, 45);
                var before = At(without, onBox);
                var after = At(shot, onBox);
                Assert.True(after.G - before.G > 100 && after.R >= before.R, "effect over the box: " + before + " -> " + after);

                // The particle: white in its middle, nothing at its corner.
                Near(new Color32(255, 255, 255, 255), At(shot, FixtureScene.ParticleAt), 6, "particle");
                Near(bg, At(shot, FixtureScene.ParticleAt + new Vector3(0.58f, 0.58f, 0)), 3, "particle corner");

                // Texture rows: both covers show red on top and blue below, whichever row order their pixels came in.
                foreach (var at in new[] { FixtureScene.CoverPngAt, FixtureScene.CoverDdsAt })
                {
                    var h = FixtureScene.CoverSize;
                    Near(new Color32(255, 0, 0, 255), At(shot, at + new Vector3(h / 2, -h / 4, 0)), 2, "cover top at " + at);
                    Near(new Color32(0, 0, 255, 255), At(shot, at + new Vector3(h / 2, -h * 3 / 4, 0)), 2, "cover bottom at " + at);
                }

                // The second view: the box in the middle of the raw image; its corner, where the ground lies behind
                // the box, stays transparent because the camera's mask holds only the box's layer.
                var rtMiddle = Px(shot, (int)(RawImage.X + (RawImage.Width / 2)), (int)(RawImage.Y + (RawImage.Height / 2)));
                Assert.True(rtMiddle.R > 150 && rtMiddle.R > rtMiddle.B + 80, "second view middle " + rtMiddle);
                Near(bg, Px(shot, (int)RawImage.X + 6, (int)RawImage.Y + 6), 2, "second view corner");
                Assert.Equal(1, GlResources.LiveRenderTargets);
            }
            finally
            {
                RL.UnloadImage(shot);
                RL.UnloadImage(without);
            }

            // With every layer, the same corner shows the ground: the mask is what kept it out.
            scene.SideCamera.CullingMask = uint.MaxValue;
            var unmasked = Shoot(gl, scene, null);
            var corner = RL.GetImageColor(unmasked, (int)RawImage.X + 6, (int)RawImage.Y + 6);
            RL.UnloadImage(unmasked);
            Assert.True(corner.G > 100, "unmasked corner " + corner.G);
            scene.SideCamera.CullingMask = 1u << FixtureScene.DollLayer;

            // Resized: a new target replaces the old one, the picture still comes; destroyed: released.
            scene.Target.Resize(100, 100);
            var resized = Shoot(gl, scene, null);
            var mid = RL.GetImageColor(resized, (int)(RawImage.X + (RawImage.Width / 2)), (int)(RawImage.Y + (RawImage.Height / 2)));
            RL.UnloadImage(resized);
            Assert.True(mid.R > FixtureScene.Background.R + 30, "after resize " + mid.R);
            Assert.Equal(1, GlResources.LiveRenderTargets);
            scene.Target.Destroy();
            Assert.Equal(0, GlResources.LiveRenderTargets);

            var meshes = GlResources.LiveMeshes;
            Assert.True(meshes >= 5, "meshes on the GPU: " + meshes);
            foreach (var r in scene.Stage.MeshRenderers)
            {
                r.Mesh?.Destroy();
            }

            Assert.Equal(0, GlResources.LiveMeshes);
        }
        finally
        {
            RL.CloseWindow();
            GlContext.Closed();
        }
    }

    private static Image Shoot(GlSceneRenderer gl, FixtureScene scene, string? artifact)
    {
        Image shot = default;
        for (var frame = 0; frame < 2; frame++)
        {
            RL.BeginDrawing();
            gl.DrawFrame(scene.Stage, scene.Camera, new FrameCanvases(Ui: () =>
            {
                if (!scene.Target.Destroyed)
                {
                    GlSceneRenderer.DrawRawImage(scene.Target, RawImage, Color32.White);
                }
            }));
            if (frame == 1)
            {
                Rlgl.DrawRenderBatchActive();
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        if (artifact != null)
        {
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(artifact)));
        }

        return shot;
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance, string what)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, what + ": expected about " + expected + ", got " + actual);
    }
}
