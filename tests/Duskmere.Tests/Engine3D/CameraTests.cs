using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine3D;

public class CameraTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    [Fact]
    public void Default_camera_is_the_applications()
    {
        var c = new Camera();
        Assert.Equal((5f, 5f, 105f), (c.OrthographicSize, c.Near, c.Far));
        Assert.Equal(Vector3.Zero, c.Position);
        Near(Vector3.UnitZ, c.Forward);
    }

    [Fact]
    public void Screen_and_world_round_trip_and_the_screen_centre_is_on_the_axis()
    {
        var c = new Camera();
        Near(new Vector3(0, 0, 50), c.ScreenToWorld(new Vector2(400, 300), 50, 800, 600));

        // 600 pixels span 10 units: the top edge is y = +5, the right edge x = +20/3.
        Near(new Vector3(800f / 120f, 5, 20), c.ScreenToWorld(new Vector2(800, 0), 20, 800, 600));

        var p = new Vector3(-1.25f, 2.5f, 42f);
        var s = c.WorldToScreen(p, 800, 600);
        Assert.Equal(42f, s.Z, 4);
        Near(p, c.ScreenToWorld(new Vector2(s.X, s.Y), s.Z, 800, 600));
    }

    [Fact]
    public void A_turned_camera_measures_depth_along_its_own_forward()
    {
        var c = new Camera { Position = new Vector3(-40, 0, 50), Rotation = SceneMath.RotY(90) };
        Near(Vector3.UnitX, c.Forward);
        Assert.Equal(40f, c.Depth(new Vector3(0, 3, 50)), 4);
        var s = c.WorldToScreen(new Vector3(0, 0, 50), 200, 200);
        Assert.Equal(100f, s.X, 3);
        Assert.Equal(100f, s.Y, 3);
    }

    [Fact]
    public void Canvas_plane_maps_canvas_units_to_the_plane()
    {
        var c = new Camera();
        var canvas = c.Canvas(100, 720);
        Assert.Equal(10f / 720f, canvas.Scale, 6);
        Near(new Vector3(0, 5, 100), canvas.ToWorld(new Vector2(0, 360)));
        var back = canvas.FromWorld(canvas.ToWorld(new Vector2(48, -24)));
        Assert.Equal(48f, back.X, 3);
        Assert.Equal(-24f, back.Y, 3);
    }
}
