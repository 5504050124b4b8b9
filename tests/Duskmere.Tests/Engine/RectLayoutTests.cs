/*
 * Checks how anchors, offsets, pivot and size become rectangles, and how those map to screen
 * pixels and back. The canvas divides the screen by one scale factor, child rectangles are placed
 * from anchor fractions of their parent plus offsets, and the camera carries the result to the
 * screen. Parent coordinates have their origin at the parent's pivot, which is the centre for the
 * canvas, so expected values are often negative. On a 1920 x 1080 or 2400 x 1080 screen the factor
 * is 1 and canvas units equal pixels.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine;

public class RectLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080, so the canvas is never smaller
    /// than the reference. For 3840 x 1600 that is min(2, 1.4815): the height stays 1080 and the
    /// width becomes 3840 / 1.4815 = 2592.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(2400, 1080, 2400, 1080)]
    [InlineData(1920, 1200, 1920, 1200)]
    [InlineData(3840, 1600, 2592, 1080)]
    [InlineData(1280, 720, 1920, 1080)]
    public void Canvas_scaler_expands_the_reference_to_the_screen(int w, int h, float cw, float ch)
    {
        var stage = Kit.NewStage(w, h);
        var canvas = Kit.UiCanvas(stage);
        Assert.Equal(cw, canvas.Width, 2);
        Assert.Equal(ch, canvas.Height, 2);
        Assert.Equal(MathF.Min(w / 1920f, h / 1080f), canvas.ScaleFactor, 5);
    }

    [Fact]
    public void Canvas_follows_a_resize_and_notifies_stretched_children()
    {
        var stage = Kit.NewStage();
        var canvas = Kit.UiCanvas(stage);
        var journal = new List<string>();
        var fill = Kit.Rect("Fill", canvas, Vector2.Zero, Vector2.One);
        fill.Add(new Probe(journal, "fill"));
        var fixedBox = Kit.Rect("Fixed", canvas, new Vector2(0.5f), new Vector2(0.5f), new Vector2(-10), new Vector2(10));
        fixedBox.Add(new Probe(journal, "fixed"));
        journal.Clear();

        stage.Screen.Resize(2400, 1080);
        // Fill is anchored to the canvas edges and changes size with it. Fixed is anchored to the
        // centre, keeps its 20 x 20 rectangle and hears nothing.
        Assert.Equal(["fill:rect"], journal);
        Assert.Equal(new RectF(-1200, -540, 2400, 1080), fill.RectInParent);
    }

    // Cases of the toolkit: caption, row, window header, safe area on a 2400 x 1080 screen.
    [Theory]
    [InlineData("caption", 0, 1, 0, 1, 20, -128, 320, -100, 20, 952, 300, 28)]
    [InlineData("header", 0, 1, 1, 1, 14, -66, -14, -14, 14, 1014, 1892, 52)]
    [InlineData("stretch", 0, 0, 1, 1, 0, 0, 0, 0, 0, 0, 1920, 1080)]
    [InlineData("centre", 0.5f, 0.5f, 0.5f, 0.5f, -300, -200, 300, 200, 660, 340, 600, 400)]
    [InlineData("ridge", 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 1920, 2)]
    public void Anchors_and_offsets_place_the_rectangle(
        string name, float axMin, float ayMin, float axMax, float ayMax,
        float oxMin, float oyMin, float oxMax, float oyMax,
        float x, float y, float w, float h)
    {
        var stage = Kit.NewStage();
        var canvas = Kit.UiCanvas(stage);
        var root = Kit.Rect("Root", canvas, Vector2.Zero, Vector2.One);
        // Each edge is anchor * parent size + offset. For the caption, x runs from 20 to 320 and y
        // from 1080 - 128 = 952 to 1080 - 100 = 980, which gives 300 x 28.
        var r = Kit.Rect(name, root, new(axMin, ayMin), new(axMax, ayMax), new(oxMin, oyMin), new(oxMax, oyMax));

        // Expressed from the parent's lower-left corner.
        var inParent = r.RectInParent;
        // Taking off the root's own lower-left corner, (-960, -540), turns centre-based
        // coordinates into corner-based ones.
        Assert.Equal(x, inParent.X - root.Rect.X, 3);
        Assert.Equal(y, inParent.Y - root.Rect.Y, 3);
        Assert.Equal(w, inParent.Width, 3);
        Assert.Equal(h, inParent.Height, 3);
    }

    [Fact]
    public void Size_and_position_views_give_a_row_with_margins_and_keep_the_pivot()
    {
        var stage = Kit.NewStage();
        var canvas = Kit.UiCanvas(stage);
        var root = Kit.Rect("Root", canvas, Vector2.Zero, Vector2.One);

        // A full-width strip 120 below the top, 50 high, 40 free at both sides.
        var row = Kit.Rect("Row", root, new(0, 1), new(1, 1));
        row.Pivot = new Vector2(0.5f, 1);
        row.AnchoredPosition = new Vector2(0, -120);
        // Size is added to the span of the anchors: 1920 - 80 = 1840 wide. The pivot is the top
        // edge, at 540 - 120 = 420, so the strip reaches down to 370.
        row.Size = new Vector2(-80, 50);
        Assert.Equal(new RectF(-920, 370, 1840, 50), row.RectInParent);
        Assert.Equal(new Vector2(40, -170), row.OffsetMin);
        Assert.Equal(new Vector2(-40, -120), row.OffsetMax);

        var box = Kit.Rect("Box", root, new(0.5f), new(0.5f));
        box.Size = new Vector2(200, 100);
        box.AnchoredPosition = new Vector2(30, 40);
        Assert.Equal(new Vector3(30, 40, 0), box.LocalPosition);
        // The anchored position (30, 40) stays and now names the lower-left corner, so the
        // rectangle moves; before, the same point was its centre.
        box.Pivot = new Vector2(0, 0);
        Assert.Equal(new RectF(30, 40, 200, 100), box.RectInParent);
        // Writing LocalPosition writes through to the anchored position; z has no counterpart
        // there.
        box.LocalPosition = new Vector3(0, 0, 5);
        Assert.Equal(Vector2.Zero, box.AnchoredPosition);
    }

    [Fact]
    public void Safe_area_anchors_cut_the_canvas_to_the_safe_pixels()
    {
        var stage = Kit.NewStage(2400, 1080);
        stage.Screen.SafeArea = new RectF(100, 0, 2200, 1080);
        var canvas = Kit.UiCanvas(stage);
        var safe = stage.Screen.SafeArea;
        var w = stage.Screen.Width;
        var h = stage.Screen.Height;
        // Dividing pixels by the screen size gives anchor fractions, here 100 / 2400 to 2300 /
        // 2400, so the rectangle needs no offsets.
        var r = Kit.Rect("SafeArea", canvas, new(safe.X / w, safe.Y / h), new(safe.XMax / w, safe.YMax / h));
        Assert.Equal(new RectF(100, 0, 2200, 1080), r.ScreenRect);
        Assert.Equal(2200, r.Width, 3);

        // Default on the desktop: the whole window.
        var desk = Kit.NewStage(1600, 900);
        Assert.Equal(new RectF(0, 0, 1600, 900), desk.Screen.SafeArea);
    }

    [Fact]
    public void Screen_conversions_go_through_the_camera_and_back()
    {
        var stage = Kit.NewStage(3840, 1600);
        var canvas = Kit.UiCanvas(stage, plane: 10);
        var box = Kit.Rect("Box", canvas, new(0.5f), new(0.5f), new(-50, -50), new(50, 50));
        var f = canvas.ScaleFactor;

        var rect = box.ScreenRect;
        // The box is centred on pixel (1920, 800) and half of it is 50 units, or about 74 pixels
        // at a factor of 1.4815.
        Assert.Equal(1920 - (50 * f), rect.X, 2);
        Assert.Equal(800 - (50 * f), rect.Y, 2);
        Assert.Equal(100 * f, rect.Width, 2);

        // A distance of 25 * f pixels from the centre must come back as 25 local units, whatever
        // the factor.
        Assert.True(box.ScreenToLocal(new Vector2(1920 + (25 * f), 800 - (10 * f)), out var local));
        Assert.Equal(25, local.X, 3);
        Assert.Equal(-10, local.Y, 3);
        var back = box.LocalToScreen(local);
        Assert.Equal(1920 + (25 * f), back.X, 2);

        // The canvas sits at its plane distance in front of the camera.
        Assert.Equal(10, canvas.Position.Z, 4);
    }

    [Fact]
    public void A_rotated_child_in_a_squashed_parent_comes_out_sheared()
    {
        var stage = Kit.NewStage();
        var canvas = Kit.UiCanvas(stage);
        var parent = Kit.Rect("Parent", canvas, new(0.5f), new(0.5f), new(-100), new(100));
        parent.LocalScale = new Vector3(2, 1, 1);
        var child = Kit.Rect("Child", parent, new(0.5f), new(0.5f), new(-10), new(10));
        child.RotationZ = 45;

        Span<Vector2> c = stackalloc Vector2[4];
        child.GetScreenCorners(c);
        // Corner 0 is the lower left, 1 the one above it and 3 the one to its right, so these are
        // two edges that meet in one corner.
        var up = c[1] - c[0];
        var right = c[3] - c[0];
        // The parent's scale applies after the child's turn: the edges become about (-28.3, 14.1)
        // and (28.3, 14.1), whose dot product is near -600 instead of 0.
        Assert.True(MathF.Abs(Vector2.Dot(up, right)) > 1, "corners should no longer meet at right angles");

        // Unrotated it is only stretched: right angles, twice as wide.
        child.LocalRotation = Quaternion.Identity;
        child.GetScreenCorners(c);
        Assert.Equal(0, Vector2.Dot(c[1] - c[0], c[3] - c[0]), 2);
        Assert.Equal(2 * (c[1] - c[0]).Length(), (c[3] - c[0]).Length(), 2);
    }
}
