/*
 * Checks the meshes that images build and which points of them take taps. A test puts a graphic in
 * a centred box, sets its type and sprite, and reads GetMesh, either as raw vertices or grouped by
 * Quads into rectangles. Positions are relative to the middle of the box, so a 200 wide box runs
 * from -100 to 100. The tap tests ask the stage's pointer directly with HitTest and need no press.
 */
using System.Numerics;
using Duskmere.Engine;
using static Duskmere.Tests.Widgets.WidgetKit;

namespace Duskmere.Tests.Widgets;

public class ImageGeometryTests
{
    /// <summary>
    /// The expected border is pixels * 100 / ppu / multiplier, so 30 px at 200 ppu gives 15 units.
    /// If two borders exceed the side, each gets half of it.
    /// </summary>
    [Theory]
    // 64 px texture, 24 px border at 100 ppu: 24-unit borders; multiplier 2 halves them.
    [InlineData(100f, 1f, 200f, 100f, 24f, 24f)]
    [InlineData(100f, 2f, 200f, 100f, 12f, 12f)]
    // 200 ppu art with a 30 px border: 15 units.
    [InlineData(200f, 1f, 200f, 100f, 15f, 15f)]
    // Too small: 30 wide for 48 units of border -> both shrink to 15; 12 high for 48 -> 6.
    [InlineData(100f, 1f, 30f, 12f, 15f, 6f)]
    public void Nine_slice_borders_follow_pixels_per_unit_multiplier_and_shrink_when_too_small(float ppu, float mult, float w, float h, float bx, float by)
    {
        var (_, canvas) = Screen();
        var node = Box(canvas, "Panel", w, h);
        var img = node.Add<Image>();
        // The border depends on ppu only because the 200 ppu row is the one with 30 px art; the
        // same choice is repeated below for the texture coordinates.
        img.Sprite = Sprite.Whole(Tex(64, 64), ppu, ppu == 200 ? 30 : 24);
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = mult;

        var quads = Quads(img.GetMesh());
        // When the borders meet, the empty middle row and column are left out.
        Assert.Equal(w > 2 * bx ? 9 : 4, quads.Count);
        // Quads come row by row from the lower left, so the first is the lower left corner, the
        // last the upper right one, and index 4 of nine is the middle.
        var lowerLeft = quads[0];
        Assert.Equal(-w / 2, lowerLeft.X, 3);
        Assert.Equal(bx, lowerLeft.Width, 3);
        Assert.Equal(by, lowerLeft.Height, 3);
        var upperRight = quads[^1];
        Assert.Equal(w / 2, upperRight.XMax, 3);
        Assert.Equal(h / 2, upperRight.YMax, 3);
        Assert.Equal(bx, upperRight.Width, 3);
        if (quads.Count == 9)
        {
            Assert.Equal(w - (2 * bx), quads[4].Width, 3);
            Assert.Equal(h - (2 * by), quads[4].Height, 3);
        }
        // The corner's texture coordinates stay those of the sprite's border whatever its size on screen.
        var uvCorner = img.GetMesh().Vertices[2].Uv;
        // Vertex 2 is the upper right corner of the first quad. Its coordinate is border pixels
        // over texture width, 24 / 64 = 0.375, even where the corner was shrunk on screen.
        var border = ppu == 200 ? 30f : 24f;
        Assert.Equal(border / 64f, uvCorner.X, 4);
    }

    [Fact]
    public void Nine_slice_of_a_sprite_inside_an_atlas_uses_that_rectangle()
    {
        var (_, canvas) = Screen();
        var img = Box(canvas, "P", 100, 100).Add<Image>();
        // The sprite is the right half of a 128 px wide texture, so its coordinates start at 64 /
        // 128 = 0.5 and its left border ends at 80 / 128 = 0.625.
        img.Sprite = Sprite.Create(Tex(128, 64), new RectF(64, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(16));
        img.Type = ImageType.Sliced;
        var v = img.GetMesh().Vertices;
        Assert.Equal(0.5f, v[0].Uv.X, 4);
        Assert.Equal(0.5f + (16f / 128f), v[2].Uv.X, 4);
        // Each quad has four vertices, so the last but one is vertex 2 of the last quad, the
        // sprite's upper right corner.
        Assert.Equal(1f, v[^2].Uv.X, 4);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 50f, 40f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0.75f, 200f, 30f, 1f, 0.75f)]
    [InlineData(FillMethod.Horizontal, 1f, 200f, 40f, 1f, 1f)]
    public void Filled_image_grows_from_the_left_or_bottom_with_matching_uv(FillMethod method, float amount, float w, float h, float uMax, float vMax)
    {
        var (_, canvas) = Screen();
        var img = Box(canvas, "Fill", 200, 40).Add<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        var mesh = img.GetMesh();
        var q = Assert.Single(Quads(mesh));
        // The lower left corner stays put for both methods; only the far side moves. A fill of
        // 0.25 on 200 units is 50 wide, and 0.75 on 40 units is 30 high. Texture coordinates are
        // cut by the same share, so the picture is cropped, not squeezed.
        Assert.Equal(-100, q.X, 3);
        Assert.Equal(-20, q.Y, 3);
        Assert.Equal(w, q.Width, 3);
        Assert.Equal(h, q.Height, 3);
        Assert.Equal(new Vector2(uMax, vMax), mesh.Vertices[2].Uv);
    }

    [Fact]
    public void Empty_fill_draws_nothing_and_amount_is_clamped()
    {
        var (_, canvas) = Screen();
        var img = Box(canvas, "Fill", 200, 40).Add<Image>();
        img.Type = ImageType.Filled;
        img.FillAmount = 0;
        Assert.Empty(img.GetMesh().Vertices);
        img.FillAmount = 7;
        Assert.Equal(1, img.FillAmount);
        // NaN fails each comparison, so a plain range clamp would let it through to the vertices;
        // it has to end up as 0.
        img.FillAmount = float.NaN;
        Assert.Equal(0, img.FillAmount);
    }

    [Fact]
    public void Mesh_effect_appends_after_the_graphic_and_is_rerun_only_when_dirty()
    {
        var (_, canvas) = Screen();
        var g = Box(canvas, "Fx", 10, 10).Add<MeshGraphic>();
        var runs = 0;
        g.MeshHook = m =>
        {
            runs++;
            m.AddQuad(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One, Color32.White);
        };
        // The four vertices are the hook's one quad. The second GetMesh must reuse the cached
        // mesh, which the run count shows.
        Assert.Equal(4, g.GetMesh().Vertices.Count);
        g.GetMesh();
        Assert.Equal(1, runs);
        g.SetVerticesDirty();
        g.GetMesh();
        Assert.Equal(2, runs);
        // A new size has to mark the mesh dirty by itself, without a call to SetVerticesDirty.
        g.Rect!.Size = new Vector2(20, 20);
        g.GetMesh();
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Invisible_image_still_takes_taps_but_not_when_tap_target_is_off()
    {
        var (stage, canvas) = Screen();
        var img = Box(canvas, "Guard", 100, 100).Add<Image>();
        // Alpha 0 hides the image but must not affect hit testing, so it can still block taps.
        // TapTarget is what decides.
        img.Color = new Vector4(0, 0, 0, 0);
        Assert.Same(img.Node, stage.Pointer.HitTest(Px(0, 0)));
        img.TapTarget = false;
        Assert.Null(stage.Pointer.HitTest(Px(0, 0)));
    }

    [Fact]
    public void Disc_mask_keeps_taps_inside_the_disc()
    {
        var (stage, canvas) = Screen();
        var clip = Box(canvas, "Clip", 100, 100);
        clip.Add<DiscMask>();
        var inner = new RectNode("Pic", clip);
        inner.Stretch();
        inner.Add<Image>();
        Assert.Same(inner, stage.Pointer.HitTest(Px(0, 0)));
        Assert.Same(inner, stage.Pointer.HitTest(Px(30, 30)));
        // The disc has radius 50. The point (30, 30) lies about 42 from the middle and is inside;
        // (45, 45) lies about 64 away and is outside, although the square box still covers it.
        Assert.Null(stage.Pointer.HitTest(Px(45, 45)));
    }
}
