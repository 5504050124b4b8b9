/*
 * Checks the drawing helpers behind the login screen: colour parsing, letter spacing, corner
 * radii, the shared rounded sprite, the horizontal shade and the card. The small functions are
 * tested with tables of inputs, the textures by reading single pixels. The radius tests rest on
 * the sprite having a 64 pixel border, since Rounded scales that border to the wanted radius.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Shell.Login;

public class WinterGateTests
{
    /// <summary>
    /// Only '#' followed by six hex digits is read. The bad rows cover a wrong length, seven
    /// characters without '#', letters outside hex, empty and null; they give alpha 0, which tells
    /// them from a real black with alpha 1.
    /// </summary>
    [Theory]
    [InlineData("#e2434d", 0.886f, 0.263f, 0.302f, 1f)]
    [InlineData("#ffffff", 1f, 1f, 1f, 1f)]
    [InlineData("#000000", 0f, 0f, 0f, 1f)]
    [InlineData("zz", 0f, 0f, 0f, 0f)]
    [InlineData("#e2434", 0f, 0f, 0f, 0f)]
    [InlineData("e2434d0", 0f, 0f, 0f, 0f)]
    [InlineData("#gg434d", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f, 0f)]
    public void Hex_reads_html_colours_and_gives_clear_for_anything_else(string? hex, float r, float g, float b, float a)
    {
        var c = WinterGate.Hex(hex);

        Assert.Equal(r, c.X, 3);
        Assert.Equal(g, c.Y, 3);
        Assert.Equal(b, c.Z, 3);
        Assert.Equal(a, c.W, 3);
    }

    [Fact]
    public void Line_colours_are_frost_at_low_alpha()
    {
        Assert.Equal(new Vector4(0.6627451f, 0.84705883f, 1f, 0.12f), WinterGate.Line);
        Assert.Equal(new Vector4(0.6627451f, 0.84705883f, 1f, 0.22f), WinterGate.Line2);
    }

    /// <summary>
    /// A space in the input becomes four, so the function must not be applied twice: the second row
    /// shows spaced text being pulled apart further.
    /// </summary>
    [Theory]
    [InlineData("Server 1", "S E R V E R    1")]
    [InlineData("S E R V E R", "S    E    R    V    E    R")]
    [InlineData("Update", "U P D A T E")]
    [InlineData("", "")]
    public void Spaced_puts_one_space_between_letters_and_four_between_words(string text, string expected) =>
        Assert.Equal(expected, WinterGate.Spaced(text));

    /// <summary>
    /// The multiplier is 64 / radius with two limits. A radius of 0.5 counts as 1 and gives 64, and
    /// 10000 would give 0.0064 but stops at 0.01.
    /// </summary>
    [Theory]
    [InlineData(12f, 5.333f)]
    [InlineData(0.5f, 64f)]
    [InlineData(64f, 1f)]
    [InlineData(10000f, 0.01f)]
    public void Rounded_draws_the_corners_radius_units_wide(float radius, float multiplier)
    {
        var image = new RectNode("Img", new Stage(new ManualTime())).Add<Image>();

        WinterGate.Rounded(image, radius);

        Assert.Same(WinterGate.Round, image.Sprite);
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal(multiplier, image.PixelsPerUnitMultiplier, 3);
    }

    /// <summary>
    /// A negative radius asks for the default, half the height, or 40 if the height is 0. Zero is a
    /// real value and stays 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 82f, 41f)]
    [InlineData(-1f, 0f, 40f)]
    [InlineData(12f, 82f, 12f)]
    [InlineData(0f, 82f, 0f)]
    public void Pill_radius_defaults_to_a_full_capsule(float radius, float height, float expected) =>
        Assert.Equal(expected, WinterGate.PillRadius(radius, height));

    [Fact]
    public void Round_sprite_is_a_rounded_square_with_a_64_pixel_border()
    {
        var sprite = WinterGate.Round;
        var t = sprite.Texture;

        // 130 is two borders of 64 and a middle of 2 pixels, the part that stretches when the
        // sprite is sliced.
        Assert.Equal(130, t.Width);
        Assert.Equal(130, t.Height);
        Assert.Equal(new Vector4(64), sprite.Border);
        Assert.Equal(TextureWrap.Clamp, t.Wrap);
        Assert.Equal(255, t.GetPixel(65, 65).A);
        Assert.Equal(255, t.GetPixel(65, 0).A);
        Assert.Equal(0, t.GetPixel(0, 0).A);
        // The expected alpha is taken from the pixel itself, so this checks only that the colour
        // under the rounded corner is white.
        Assert.Equal(Color32.White with { A = t.GetPixel(20, 20).A }, t.GetPixel(20, 20));
    }

    [Fact]
    public void Horizontal_shade_interpolates_its_stops()
    {
        var shade = WinterGate.HorizontalShade([(0f, 0.9f), (0.5f, 0f), (1f, 0f)]);
        var flat = WinterGate.HorizontalShade([(0.3f, 0.5f)]);

        Assert.Equal(256, shade.Width);
        Assert.Equal(1, shade.Height);
        // The stop's alpha of 0.9 times 255 is 229.5, rounded to 230.
        Assert.Equal(new Color32(5, 7, 11, 230), shade.GetPixel(0, 0));
        Assert.Equal(0, shade.GetPixel(128, 0).A);
        Assert.Equal(0, shade.GetPixel(255, 0).A);
        // Pixel 64 lies at 64 / 255 = 0.251, about halfway to the stop at 0.5, so alpha is near
        // 0.45 * 255 = 114.
        Assert.InRange(shade.GetPixel(64, 0).A, 110, 120);
        // A single stop holds on both sides of its position: 0.5 * 255 rounds to 128 across the
        // whole width.
        Assert.All(Enumerable.Range(0, 256), i => Assert.Equal(128, flat.GetPixel(i, 0).A));
        Assert.NotSame(shade, WinterGate.HorizontalShade([(0f, 0.9f), (0.5f, 0f), (1f, 0f)]));
    }

    [Fact]
    public void Card_draws_an_edge_around_a_tinted_fill()
    {
        var at = new RectNode("Card", new Stage(new ManualTime())) { Size = new Vector2(600, 400) };
        var top = new Vector4(1, 0, 0, 1);
        var bottom = new Vector4(0, 0, 1, 1);

        var fill = WinterGate.Card(at, 22, top, bottom, WinterGate.Line2, takesTaps: false);

        var edge = at.Get<Image>()!;
        Assert.Equal(WinterGate.Line2, edge.Color);
        Assert.False(edge.TapTarget);
        Assert.Equal(64f / 22f, edge.PixelsPerUnitMultiplier, 4);
        Assert.Equal("Fill", fill.Node.Name);
        Assert.False(fill.TapTarget);
        // As the fill lies 1.5 inside the edge, its radius is 22 - 1.5 = 20.5.
        Assert.Equal(64f / 20.5f, fill.PixelsPerUnitMultiplier, 4);
        var rect = (RectNode)fill.Node;
        Assert.Equal(new Vector2(1.5f, 1.5f), rect.OffsetMin);
        Assert.Equal(new Vector2(-1.5f, -1.5f), rect.OffsetMax);
        var tint = fill.Node.Get<VerticalTint>()!;
        Assert.Equal(top, tint.Top);
        Assert.Equal(bottom, tint.Bottom);
    }
}
