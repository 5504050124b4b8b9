/*
 * Checks the camera's default lens, its depth and view transform once turned, and how the stage
 * lists cameras that draw into a render target. Each test builds its own stage on manual time.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine3D;

public class CameraTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    [Fact]
    public void Application_camera_has_the_applications_lens()
    {
        var stage = new Stage(new ManualTime());
        var c = Camera.CreateApplicationCamera(stage);
        Assert.Equal(("Camera", true, 5f, 5f, 105f), (c.Name, c.Orthographic, c.OrthoSize, c.Near, c.Far));
        Assert.Equal(Vector3.Zero, c.Position);
        Near(Vector3.UnitZ, c.Forward);
        // The orthographic size is half the view height: 2 x 5 = 10 high, and 10 x 16 / 9, about
        // 17.8, wide.
        Assert.Equal(new Vector2(10f * 16 / 9, 10f), c.ViewSize(16f / 9));
    }

    [Fact]
    public void A_turned_camera_measures_depth_along_its_own_forward_and_views_from_its_place()
    {
        var stage = new Stage(new ManualTime());
        var c = new Camera("side", stage) { LocalPosition = new Vector3(-40, 0, 50), LocalRotation = SceneMath.RotY(90) };
        Near(Vector3.UnitX, c.Forward);
        // Depth counts along +x here: 0 - (-40) = 40. In view space that same 40 becomes z, while
        // the height 3 is kept.
        Assert.Equal(40f, c.Depth(new Vector3(0, 3, 50)), 4);
        Near(new Vector3(0, 3, 40), Vector3.Transform(new Vector3(0, 3, 50), c.WorldToCamera));
    }

    [Fact]
    public void A_target_camera_is_listed_until_destroyed_and_draws_once_when_asked()
    {
        var stage = new Stage(new ManualTime());
        var doll = new Camera("PaperDollCamera", stage) { DrawsEveryFrame = false };
        // Having a target is what puts a camera in this list, not its creation.
        Assert.Empty(stage.TargetCameras);
        doll.Target = new RenderTarget("OutfitPaperDoll", 64, 64);
        Assert.Equal([doll], stage.TargetCameras);
        Assert.False(doll.DrawRequested);
        doll.RequestDraw();
        Assert.True(doll.DrawRequested);
        doll.DestroyNow();
        Assert.Empty(stage.TargetCameras);
    }
}
