/*
 * Checks the painted aim pictures in two ways. The first test decodes the PNG files in the
 * repository and compares them pixel by pixel with what AimArtPainter paints now, so a changed
 * painter with old files fails it. The other tests do not read the disk: they paint a picture
 * through the Texture helper, probe its alpha at chosen points and hand it to Light for its
 * colours.
 */
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;

namespace Duskmere.Tests.View;

/// <summary>
/// The seven skill-aim pictures shipped in assets/Resources/AimArt are the painter's, and each is a
/// light shape on transparency placed as its aim needs it. After changing the painter on purpose,
/// rewrite the shipped files with DM_WRITE_AIMART=1 and look at them.
/// </summary>
public class AimArtShippedTests
{
    [Fact]
    public void The_shipped_pictures_are_the_painters_for_every_file_the_view_loads()
    {
        Assert.Equal(WorldView.AimArtFiles, AimArtPainter.Files);
        var folder = Path.Combine(RepoRoot(), "assets", "Resources", "AimArt");
        // Writing comes before the comparison, so a run in this mode checks only that encoding and
        // decoding keep the pixels.
        if (Environment.GetEnvironmentVariable("DM_WRITE_AIMART") == "1")
        {
            Directory.CreateDirectory(folder);
            foreach (var file in AimArtPainter.Files)
            {
                File.WriteAllBytes(Path.Combine(folder, file + ".png"), AimArtPainter.Png(file));
            }
        }

        foreach (var file in AimArtPainter.Files)
        {
            // Decoded pixels are compared, not file bytes, so another PNG compression of the same
            // picture still passes.
            var shipped = TextureFiles.Decode(file, File.ReadAllBytes(Path.Combine(folder, file + ".png")));
            var (w, h, rgba) = AimArtPainter.Paint(file);
            Assert.Equal((w, h), (shipped.Width, shipped.Height));
            Assert.True(rgba.AsSpan().SequenceEqual(shipped.Pixels), file + " differs from its painter");
        }
    }

    [Theory]
    [InlineData("line-dragon-fang")]
    [InlineData("line-lotus-sword")]
    public void A_line_art_runs_from_its_left_edge_along_its_middle(string file)
    {
        var t = Texture(file);
        var mid = t.Height / 2;
        Assert.True(t.GetPixel(8, mid).A > 60, "near the left edge");
        Assert.True(t.GetPixel(t.Width / 2, mid).A > 60, "in the middle");
        // The limit of 30, against 60 before, leaves room for the art to fade toward its tip.
        Assert.True(t.GetPixel(t.Width - 30, mid).A > 30, "toward the tip");
        Assert.Equal(0, t.GetPixel(t.Width / 2, 1).A);
        Assert.Equal(0, t.GetPixel(t.Width - 2, 2).A);
        Light(t);
    }

    [Fact]
    public void The_fan_grows_upward_from_its_bottom_centre()
    {
        var t = Texture("sector-phoenix-fan");
        // GetPixel counts y from the bottom here, so Height - 8 is near the top and the clear
        // corners below are the bottom ones.
        Assert.True(t.GetPixel(t.Width / 2, t.Height - 8).A > 40, "high on the middle");
        Assert.True(t.GetPixel(t.Width / 2, t.Height / 2).A > 10, "half way up");
        Assert.Equal(0, t.GetPixel(4, 4).A);
        Assert.Equal(0, t.GetPixel(t.Width - 4, 4).A);
        Light(t);
    }

    [Theory]
    [InlineData("area-dragon-seal")]
    [InlineData("enemy-crimson-mark")]
    [InlineData("ally-jade-lotus")]
    [InlineData("self-phoenix-seal")]
    public void An_area_or_mark_art_is_a_centred_square(string file)
    {
        var t = Texture(file);
        Assert.Equal(t.Width, t.Height);
        Assert.Equal(0, t.GetPixel(2, 2).A);
        Assert.Equal(0, t.GetPixel(t.Width - 3, t.Height - 3).A);
        var left = Enumerable.Range(0, t.Width / 2).Sum(x => t.GetPixel(x, t.Height / 2).A);
        var right = Enumerable.Range(t.Width / 2, t.Width / 2).Sum(x => t.GetPixel(x, t.Height / 2).A);
        // The middle row must hold visible art and weigh about the same on both sides: with left
        // at 1000, right may lie between 801 and 1199.
        Assert.True(left > 500 && Math.Abs(left - right) < left / 5, file + ": " + left + " / " + right);
        Light(t);
    }

    private static Texture Texture(string file)
    {
        var (w, h, rgba) = AimArtPainter.Paint(file);
        // The type is written in full because this method's own name hides it here.
        return Duskmere.Engine.Texture.FromPixels(file, w, h, rgba, RowOrder.TopFirst);
    }

    // Every visible pixel is light.
    private static void Light(Texture t)
    {
        // Steps of 3 in both directions probe about one pixel in nine.
        for (var y = 0; y < t.Height; y += 3)
        {
            for (var x = 0; x < t.Width; x += 3)
            {
                var c = t.GetPixel(x, y);
                Assert.True(c.A < 10 || (c.R > 180 && c.G > 180 && c.B > 180), t.Name + " at " + x + "," + y + ": " + c);
            }
        }
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries, so the depth of the build folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
