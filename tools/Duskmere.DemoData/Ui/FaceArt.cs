using System.Globalization;
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The one painter of hero portraits "face/N": a 64 x 64 bust for every avatar number of both
/// ranges (1 to 107 and 201 to 295), told apart by its background hue, hair, skin and collar
/// colours; it carries no writing.
/// </summary>
public static class FaceArt
{
    /// <summary>Every avatar number that has a portrait.</summary>
    public static IEnumerable<int> Numbers => Enumerable.Range(1, 107).Concat(Enumerable.Range(201, 95));

    /// <summary>The archive path of the portrait of avatar <paramref name="n"/>.</summary>
    public static string Path(int n) => "dm/ui/face/" + n.ToString(CultureInfo.InvariantCulture) + ".png";

    public static IEnumerable<(string Path, Canvas Picture)> All() => Numbers.Select(n => (Path(n), Draw(n)));

    public static Canvas Draw(int n)
    {
        var c = new Canvas(64, 64);
        var hue = n * 47 % 360;
        c.Gradient(0, 0, 64, 64, Hsv(hue, 0.45f, 0.55f), Hsv(hue, 0.55f, 0.25f));
        var female = n >= 201;
        var skin = Hsv(25 + (n % 5 * 4), 0.35f + (n % 3 * 0.08f), 0.92f - (n % 4 * 0.1f));
        var hair = Hsv(n * 83 % 360, 0.5f, 0.3f + (n % 3 * 0.2f));
        c.Ellipse(32, 60, 24, 14, Hsv((hue + 180) % 360, 0.4f, 0.5f));
        c.Ellipse(32, 28, 14, female ? 17 : 15, hair);
        c.Ellipse(32, 31, 11, 13, skin);
        c.Rect(24, 35 - 8, 4, 2, Rgba.Hex(0x202020)).Rect(36, 35 - 8, 4, 2, Rgba.Hex(0x202020));
        c.Rect(29, 37, 6, 1, skin.Shade(0.7f));
        // No number on the picture: beside the HUD's level a digit would read as part of it.
        return c;
    }

    private static Rgba Hsv(float h, float s, float v)
    {
        var c = v * s;
        var x = c * (1 - MathF.Abs((h / 60 % 2) - 1));
        var m = v - c;
        var (r, g, b) = (h / 60) switch
        {
            < 1 => (c, x, 0f),
            < 2 => (x, c, 0f),
            < 3 => (0f, c, x),
            < 4 => (0f, x, c),
            < 5 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Rgba(B(r + m), B(g + m), B(b + m));

        static byte B(float f) => (byte)Math.Clamp(MathF.Round(f * 255), 0, 255);
    }
}
