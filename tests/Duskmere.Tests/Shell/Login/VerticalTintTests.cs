/*
 * Checks that VerticalTint recolours the vertices of an image or a text from a top to a bottom
 * colour. Each test puts the tint on the same node as the graphic, calls Set with the top colour
 * first, and reads the outcome from GetMesh, since the tint shows only in the built mesh.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Shell.Login;

public class VerticalTintTests
{
    [Fact]
    public void Image_runs_from_bottom_colour_to_top_colour()
    {
        var node = new RectNode("Img", new Stage(new ManualTime())) { Size = new Vector2(100, 50) };
        var image = node.Add<Image>();
        node.Add<VerticalTint>().Set(new Vector4(1, 1, 1, 1), new Vector4(0, 0, 0, 0.5f));

        var mesh = image.GetMesh();

        // The vertices lie around the node's centre, so the sign of Y tells the bottom edge from
        // the top one. Alpha 0.5 becomes 127.5 and rounds to 128.
        var low = mesh.Vertices.Where(v => v.Position.Y < 0).ToList();
        var high = mesh.Vertices.Where(v => v.Position.Y > 0).ToList();
        Assert.NotEmpty(low);
        Assert.All(low, v => Assert.Equal(new Color32(0, 0, 0, 128), v.Color));
        Assert.All(high, v => Assert.Equal(Color32.White, v.Color));
    }

    [Fact]
    public void Set_rebuilds_the_mesh_and_a_disabled_tint_leaves_it_alone()
    {
        var node = new RectNode("Img", new Stage(new ManualTime())) { Size = new Vector2(10, 10) };
        var image = node.Add<Image>();
        var tint = node.Add<VerticalTint>();
        image.GetMesh();
        // Read after a first GetMesh, so that the version belongs to a finished mesh and a later
        // change can only come from Set.
        var before = image.MeshVersion;

        tint.Set(new Vector4(0, 1, 0, 1), new Vector4(0, 1, 0, 1));
        Assert.All(image.GetMesh().Vertices, v => Assert.Equal(new Color32(0, 255, 0, 255), v.Color));
        Assert.NotEqual(before, image.MeshVersion);

        tint.Enabled = false;
        // Marks the mesh stale by hand, so that the next GetMesh builds it with the tint switched
        // off.
        image.SetVerticesDirty();
        Assert.All(image.GetMesh().Vertices, v => Assert.Equal(Color32.White, v.Color));
    }

    [Fact]
    public void On_text_only_white_glyphs_are_tinted()
    {
        var canvas = new Canvas("UI", new Stage(new ManualTime()));
        var node = new RectNode("Label", canvas) { Size = new Vector2(800, 200) };
        var text = node.Add<Text>();
        text.FontSize = 60;
        text.Value = "Winter <color=#e2434d>Gate</color>";
        node.Add<VerticalTint>().Set(new Vector4(1, 1, 1, 1), new Vector4(0, 0, 1, 1));

        var colours = text.GetMesh().Vertices.Select(v => v.Color).Distinct().ToList();

        var red = new Color32(0xe2, 0x43, 0x4d, 255);
        Assert.Contains(red, colours);
        // Both ends have full blue, so a tinted glyph keeps B at 255 while R and G fall together.
        // R below 200 proves that the gradient really runs down the glyphs; the marked-up red has
        // B = 0x4d and can't match.
        Assert.Contains(colours, c => c.B == 255 && c.R < 200 && c.G == c.R);
        Assert.All(colours, c => Assert.True(c == red || (c.R == c.G && c.B == 255), c.ToString()));
    }
}
