using System.Numerics;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;

namespace Duskmere.WindowTests.Engine3D;

/// <summary>The GL boundary's maths; plain numbers, no window.</summary>
public class GlSpaceTests
{
    [Fact]
    public void Application_camera_maps_near_and_far_to_gl_depth_and_keeps_right_and_up()
    {
        var stage = new Stage(new ManualTime());
        var cam = Camera.CreateApplicationCamera(stage);
        var vp = GlSpace.ViewProjection(cam, 2f);

        Vector4 Clip(Vector3 p) => Vector4.Transform(new Vector4(p, 1), vp);
        Assert.Equal(-1f, Clip(new Vector3(0, 0, 5)).Z, 4);
        Assert.Equal(1f, Clip(new Vector3(0, 0, 105)).Z, 4);

        // View 20 x 10 units: the right edge is x = 10, the top edge y = 5; a nearer point has a smaller depth.
        var corner = Clip(new Vector3(10, 5, 50));
        Assert.Equal((1f, 1f), (corner.X, corner.Y));
        Assert.True(Clip(new Vector3(0, 0, 20)).Z < Clip(new Vector3(0, 0, 80)).Z);
    }

    [Fact]
    public void Raylib_order_puts_the_translation_where_raylib_reads_it()
    {
        var m = GlSpace.ForRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal((1f, 2f, 3f), (m.M14, m.M24, m.M34));
    }
}
