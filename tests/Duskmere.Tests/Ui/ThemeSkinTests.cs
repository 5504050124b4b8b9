/*
 * Checks the theme's drawing: the shading, borders and corner ornaments that ThemeSurface adds to
 * an image's mesh, and the skin and optional frame that ThemeFrame puts on a window. The mesh
 * tests read vertices in the order they were appended, with the image's own four first and the
 * added quads after them, so their indices depend on the drawing order. The window tests compare
 * child order and rectangles, and get frame art by handing UiRig a store that holds the picture.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Ui;

public sealed class ThemeSkinTests : OwnContext
{
    /// <summary>
    /// Adds the ThemeSurface before asking for the mesh, so the mesh returned already contains its
    /// shading and extra quads.
    /// </summary>
    private static (Image Image, UiMesh Mesh) Surface(UiRig rig, float w, float h, Vector4 colour)
    {
        var at = rig.Area("S", w, h);
        var image = at.Add<Image>();
        image.Color = colour;
        at.Add<ThemeSurface>();
        return (image, image.GetMesh());
    }

    /// <summary>
    /// Skips the image's own four vertices and reads the rest in groups of four. Vertices i and i +
    /// 2 are opposite corners, lower left and upper right, in the order that ThemeSurface.Quad
    /// writes them.
    /// </summary>
    private static List<(RectF Rect, Color32 Colour)> AddedQuads(UiMesh mesh)
    {
        var quads = new List<(RectF, Color32)>();
        for (var i = 4; i + 3 < mesh.Vertices.Count; i += 4)
        {
            quads.Add((RectF.FromMinMax(mesh.Vertices[i].Position, mesh.Vertices[i + 2].Position), mesh.Vertices[i].Color));
        }

        return quads;
    }

    [Fact]
    public void Surface_shades_its_own_vertices_from_full_at_the_top_to_darker_at_the_bottom()
    {
        using var rig = new UiRig();
        var (_, mesh) = Surface(rig, 200, 100, new Vector4(1, 1, 1, 0.8f));
        var own = mesh.Vertices.Take(4).ToList();
        var bottom = own.First(v => v.Position.Y < 0).Color;
        var top = own.First(v => v.Position.Y > 0).Color;
        Assert.Equal(new Color32(255, 255, 255, 204), top);
        // White at the bottom is darkened to about 0.62, 0.63 and 0.66 of red, green and blue,
        // while alpha keeps its 0.8 x 255 = 204.
        Assert.Equal(new Color32(158, 161, 168, 204), bottom);
        // Six indices belong to the image's own quad and six to each of the eight border quads; a
        // 200 x 100 surface is too small for ornaments.
        Assert.Equal(6 + (8 * 6), mesh.Indices.Count);
    }

    [Fact]
    public void Small_surfaces_get_two_borders_and_large_ones_also_twelve_ornament_quads()
    {
        using var rig = new UiRig();
        // Both limits must be reached, 500 wide and 400 high; missing either by one unit leaves
        // just the two borders of four sides each.
        Assert.Equal(8, AddedQuads(Surface(rig, 499, 400, Vector4.One).Mesh).Count);
        Assert.Equal(8, AddedQuads(Surface(rig, 500, 399, Vector4.One).Mesh).Count);
        var quads = AddedQuads(Surface(rig, 500, 400, Vector4.One).Mesh);
        Assert.Equal(20, quads.Count);

        // Rectangle of a 500 x 400 surface centred on its pivot: (-250, -200) to (250, 200).
        Assert.Equal(new RectF(-250, -200, 500, 1.5f), quads[0].Rect);
        // The side strips run between the top and bottom strips without overlapping them: 400 - 2
        // x 1.5 = 397. The second border, from quad 4 on, lies 4 units further in.
        Assert.Equal(new RectF(250 - 1.5f, -198.5f, 1.5f, 397), quads[3].Rect);
        Assert.Equal(new RectF(-246, -196, 492, 1), quads[4].Rect);
        Assert.Equal(Color32.From(UiKit.Steel), quads[0].Colour);
        Assert.Equal(Color32.From(UiKit.SteelDark), quads[4].Colour);

        // First corner (lower left at (-243, -193)): bar to the right, bar upwards, square.
        Assert.Equal(new RectF(-243, -194, 24, 2), quads[8].Rect);
        Assert.Equal(new RectF(-244, -193, 2, 24), quads[9].Rect);
        // The square is centred on the corner point: -243 - 3 = -246 and -193 - 3 = -196.
        Assert.Equal(new RectF(-246, -196, 6, 6), quads[10].Rect);
        // Last corner (upper right at (243, 193)): bars run left and down.
        Assert.Equal(new RectF(243 - 24, 192, 24, 2), quads[17].Rect);
        Assert.Equal(new RectF(242, 193 - 24, 2, 24), quads[18].Rect);
        Assert.Equal(Color32.From(new Vector4(0.7f, 0.09f, 0.09f, 1)), quads[19].Colour);
    }

    [Fact]
    public void Borders_and_corner_squares_take_the_graphic_alpha_while_accent_bars_stay_opaque()
    {
        using var rig = new UiRig();
        var quads = AddedQuads(Surface(rig, 600, 450, new Vector4(1, 1, 1, 0.5f)).Mesh);
        Assert.All(quads.Take(8), q => Assert.Equal(128, q.Colour.A));
        for (var corner = 0; corner < 4; corner++)
        {
            // Ornaments start at quad 8 and come in threes per corner, two bars and then the
            // square, so corner 3 uses quads 17 to 19.
            Assert.Equal(255, quads[8 + (corner * 3)].Colour.A);
            Assert.Equal(255, quads[9 + (corner * 3)].Colour.A);
            Assert.Equal(128, quads[10 + (corner * 3)].Colour.A);
        }
    }

    /// <summary>
    /// With no height there is no top or bottom to blend between, so the four vertices all get the
    /// bottom shade.
    /// </summary>
    [Fact]
    public void A_graphic_of_height_zero_is_shaded_with_the_bottom_factors()
    {
        using var rig = new UiRig();
        var (_, mesh) = Surface(rig, 100, 0, Vector4.One);
        Assert.All(mesh.Vertices.Take(4), v => Assert.Equal(new Color32(158, 161, 168, 255), v.Color));
    }

    [Fact]
    public void Quad_appends_four_vertices_and_two_triangles_after_what_is_there()
    {
        var mesh = new UiMesh();
        // One vertex already in the mesh shows that the indices are offset by the current vertex
        // count: they start at 1, not 0.
        mesh.AddVertex(Vector2.Zero, Color32.White, Vector2.Zero);
        ThemeSurface.Quad(mesh, new RectF(1, 2, 3, 4), new Vector4(1, 0, 0, 1));
        Assert.Equal([new Vector2(1, 2), new Vector2(1, 6), new Vector2(4, 6), new Vector2(4, 2)], mesh.Vertices.Skip(1).Select(v => v.Position));
        Assert.Equal([1, 2, 3, 1, 3, 4], mesh.Indices);
        Assert.All(mesh.Vertices.Skip(1), v => Assert.Equal((new Color32(255, 0, 0, 255), Vector2.Zero), (v.Color, v.Uv)));
    }

    [Fact]
    public void A_window_without_frame_art_has_only_its_skin()
    {
        using var rig = new UiRig();
        var window = rig.Area("W", 400, 300);
        UiKit.Label(window, "inside");
        var skin = ThemeFrame.Skin(window, UiKit.Gold);
        // The skin comes first although the label was added before it, so it is drawn behind the
        // window's content.
        Assert.Equal(["Skin", "Label"], window.Children.Select(c => c.Name));
        // The skin reaches 28 units past the window on each side: 400 + 56 = 456 and 300 + 56 =
        // 356.
        Assert.Equal(new RectF(-28, -28, 456, 356), UiKitTests.Round(UiRig.RectIn(skin, window)));
        Assert.Equal(UiKit.Gold, skin.Get<Image>()!.Color);
        Assert.NotNull(skin.Get<ThemeSurface>());
        Assert.Empty(skin.Children);

        Assert.Equal(UiKit.Panel, ThemeFrame.Skin(rig.Area("D", 10, 10)).Get<Image>()!.Color);
    }

    [Fact]
    public void With_frame_art_the_skin_holds_a_frame_forty_units_beyond_the_window_kept_on_top()
    {
        using var rig = new UiRig(store: UiRig.Art(ThemeFrame.ArtName));
        var window = rig.Area("W", 400, 300);
        var skin = ThemeFrame.Skin(window);
        var frame = (RectNode)skin.FindChild("ThemeFrame")!;
        Assert.Equal(new RectF(-40, -40, 480, 380), UiKitTests.Round(UiRig.RectIn(frame, window)));
        var image = frame.Get<Image>()!;
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal(new Vector4(300), image.Sprite!.Border);
        Assert.Equal(200, image.Sprite.PixelsPerUnit);
        // The frame covers the window, so it must not take the taps meant for the content below.
        Assert.False(image.TapTarget);

        // A child added later lands after the frame at first; the next step moves the frame back
        // to the end.
        UiKit.Rect("Later", skin, Vector2.Zero, Vector2.One);
        rig.Step();
        Assert.Equal(["Later", "ThemeFrame"], skin.Children.Select(c => c.Name));
    }
}
