using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Maps;

/// <summary>
/// The two covers by the square, both taller than a figure and open underneath so the ground they
/// stand on stays walkable: a stone archway over the east road with a swinging lantern, and a
/// striped market awning on two poles whose fringe flutters.
/// </summary>
public static class SquareCoverArt
{
    /// <summary>Where the archway stands (on the east road) and the awning (on the square's south-west corner).</summary>
    public static readonly (int X, int Y) Archway = (36, 32);
    public static readonly (int X, int Y) Awning = (29, 34);

    public const int ArchwayW = 128;
    public const int ArchwayH = 240;
    public const int ArchwayFootX = 64;
    public const int ArchwayFootY = 228;
    public const int AwningW = 160;
    public const int AwningH = 190;
    public const int AwningFootX = 80;
    public const int AwningFootY = 178;

    /// <summary>The archway: two stone pillars joined by a round arch, open underneath; the lantern under the keystone swings over three frames.</summary>
    public static Canvas ArchwayFrame(int frame)
    {
        var c = new Canvas(ArchwayW, ArchwayH);
        var stone = Rgba.Hex(0x8c8478);
        var dark = Rgba.Hex(0x5e574e);
        c.Ellipse(14, 228, 16, 5, new Rgba(0, 0, 0, 70));
        c.Ellipse(114, 228, 16, 5, new Rgba(0, 0, 0, 70));
        c.Rect(2, 84, 24, 144, stone);
        c.Rect(102, 84, 24, 144, stone);
        c.Rect(2, 84, 5, 144, dark);
        c.Rect(102, 84, 5, 144, dark);
        for (var y = 104; y < 228; y += 22)
        {
            c.Rect(2, y, 24, 2, dark);
            c.Rect(102, y, 24, 2, dark);
        }

        // The arch: the upper half of a ring from pillar to pillar, voussoir joints every 15 degrees.
        for (var y = 16; y <= 86; y++)
        {
            for (var x = 0; x < ArchwayW; x++)
            {
                var dx = (x + 0.5f - 64f) / 62f;
                var dy = (y + 0.5f - 86f) / 70f;
                var outer = (dx * dx) + (dy * dy);
                var ix = (x + 0.5f - 64f) / 38f;
                var iy = (y + 0.5f - 86f) / 48f;
                if (outer <= 1 && (ix * ix) + (iy * iy) > 1)
                {
                    var angle = MathF.Atan2(86f - y, x - 64f) * 180f / MathF.PI;
                    c.Set(x, y, MathF.Abs(angle % 15f) < 1.2f ? dark : stone);
                }
            }
        }

        c.Rect(58, 14, 12, 22, Rgba.Hex(0xa59c8e));

        // The lantern hangs from the keystone on a chain and swings left, centre, right.
        var swing = (frame - 1) * 5;
        c.Line(64, 38, 64 + swing, 70, 2, Rgba.Hex(0x2e2a26));
        c.Rect(58 + swing, 70, 12, 16, Rgba.Hex(0x2e2a26));
        c.Rect(60 + swing, 72, 8, 12, Rgba.Hex(0xffc860));
        return c;
    }

    /// <summary>The awning: red and cream stripes on two poles; the scalloped fringe lifts over three frames.</summary>
    public static Canvas AwningFrame(int frame)
    {
        var c = new Canvas(AwningW, AwningH);
        var pole = Rgba.Hex(0x5a3c22);
        c.Ellipse(14, 178, 14, 4, new Rgba(0, 0, 0, 70));
        c.Ellipse(146, 178, 14, 4, new Rgba(0, 0, 0, 70));
        c.Rect(10, 40, 8, 138, pole);
        c.Rect(142, 40, 8, 138, pole);
        for (var y = 16; y < 56; y++)
        {
            // A canopy that widens toward its front edge.
            var inset = (56 - y) / 2;
            for (var x = inset; x < AwningW - inset; x++)
            {
                var stripe = ((x - inset) / 16) % 2 == 0 ? Rgba.Hex(0xb8322a) : Rgba.Hex(0xefe3c8);
                c.Set(x, y, y < 20 ? stripe.Shade(0.75f) : stripe);
            }
        }

        var lift = frame switch
        {
            0 => 0,
            1 => 3,
            _ => 6,
        };
        for (var x = 8; x < AwningW - 8; x += 16)
        {
            var red = ((x - 8) / 16) % 2 == 0;
            c.Ellipse(x + 8, 58 - (lift * ((x / 16) % 2)), 8, 7, red ? Rgba.Hex(0xb8322a) : Rgba.Hex(0xefe3c8));
        }

        return c;
    }
}
