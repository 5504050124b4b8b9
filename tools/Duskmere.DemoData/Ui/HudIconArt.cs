using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The HUD button emblems of dm/hud/ beside the satchel and the book: each 64 x 64, drawn in white
/// with grey inner lines (the HUD tints them with its accent colour), one plain silhouette a
/// button so that no two read alike at the size of a top-row button.
/// </summary>
public static class HudIconArt
{
    private static readonly Rgba White = Rgba.Hex(0xffffff);
    private static readonly Rgba Grey = Rgba.Hex(0x9a9a9a);

    /// <summary>The symbols drawn here, by the HUD button symbol they stand for.</summary>
    public static IReadOnlyList<(string Symbol, Func<Canvas> Draw)> Icons { get; } =
    [
        ("Build", Build),
        ("Quest", Quest),
        ("Clan", Clan),
        ("Arena", Arena),
        ("Fight", Fight),
        ("Ride", Ride),
        ("Outfit", Outfit),
        ("Status", Status),
        ("Shop", Shop),
        ("Guild", Guild),
        ("Rank", Rank),
        ("Workshop", Workshop),
    ];

    public static IEnumerable<(string Path, Canvas Picture)> All() =>
        Icons.Select(i => ("dm/hud/Mobile" + i.Symbol + ".png", i.Draw()));

    /// <summary>A hammer: a slanted handle under a heavy head.</summary>
    public static Canvas Build()
    {
        var c = new Canvas(64, 64);
        c.Line(18, 54, 40, 24, 7, White);
        Poly(c, White, (24, 14), (46, 8), (56, 24), (34, 30));
        c.Line(30, 20, 50, 14, 2, Grey);
        return c;
    }

    /// <summary>A scroll: a sheet between two rolls, with lines of writing.</summary>
    public static Canvas Quest()
    {
        var c = new Canvas(64, 64);
        c.Rect(14, 12, 36, 40, White);
        c.Ellipse(32, 12, 22, 5, White).Ellipse(32, 52, 22, 5, White);
        for (var y = 22; y <= 42; y += 7)
        {
            c.Line(20, y, y == 42 ? 34 : 44, y, 2, Grey);
        }

        return c;
    }

    /// <summary>A banner: a pole with a swallow-tailed flag and a boss on top.</summary>
    public static Canvas Clan()
    {
        var c = new Canvas(64, 64);
        c.Line(16, 8, 16, 58, 4, White).Ellipse(16, 7, 4, 4, White);
        Poly(c, White, (18, 12), (52, 12), (44, 24), (52, 36), (18, 36));
        c.Ellipse(31, 24, 5, 5, Grey);
        return c;
    }

    /// <summary>An amphitheatre: a wall of three arches on a step.</summary>
    public static Canvas Arena()
    {
        var c = new Canvas(64, 64);
        c.Rect(6, 18, 52, 32, White).Rect(4, 50, 56, 6, White);
        c.Rect(4, 14, 56, 4, White);
        for (var k = 0; k < 3; k++)
        {
            var x = 16 + (k * 16);
            Cut(c, x - 5, 30, 10, 20);
            CutEllipse(c, x, 30, 5, 5);
        }

        return c;
    }

    /// <summary>One upright sword with a cross guard (not the crossed blades of the plain glyph).</summary>
    public static Canvas Fight()
    {
        var c = new Canvas(64, 64);
        Poly(c, White, (28, 42), (28, 12), (32, 4), (36, 12), (36, 42));
        c.Rect(18, 42, 28, 5, White).Rect(29, 47, 6, 9, White).Ellipse(32, 58, 4, 4, White);
        c.Line(32, 12, 32, 40, 1.5f, Grey);
        return c;
    }

    /// <summary>A horseshoe with its nail holes, open end down.</summary>
    public static Canvas Ride()
    {
        var c = new Canvas(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var dx = x + 0.5f - 32;
                var dy = y + 0.5f - 28;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                if (d is >= 12 and <= 22 && (dy < 0 || MathF.Abs(dx) >= 12))
                {
                    c.Set(x, y, White);
                }
            }
        }

        c.Rect(10, 28, 10, 26, White).Rect(44, 28, 10, 26, White);
        foreach (var (x, y) in new[] { (15, 34), (15, 44), (49, 34), (49, 44), (24, 12), (40, 12) })
        {
            c.Ellipse(x, y, 1.8f, 1.8f, Grey);
        }

        return c;
    }

    /// <summary>A tunic with sleeves and a belt.</summary>
    public static Canvas Outfit()
    {
        var c = new Canvas(64, 64);
        Poly(c, White, (22, 8), (42, 8), (58, 18), (52, 30), (46, 26), (46, 56), (18, 56), (18, 26), (12, 30), (6, 18));
        CutEllipse(c, 32, 8, 6, 5);
        c.Rect(18, 38, 28, 4, Grey);
        return c;
    }

    /// <summary>A figure: head and shoulders.</summary>
    public static Canvas Status()
    {
        var c = new Canvas(64, 64);
        c.Ellipse(32, 20, 11, 12, White);
        c.Ellipse(32, 56, 22, 18, White);
        Cut(c, 0, 56, 64, 8);
        c.Line(32, 40, 32, 54, 2, Grey);
        return c;
    }

    /// <summary>A market stall: a striped awning over a counter.</summary>
    public static Canvas Shop()
    {
        var c = new Canvas(64, 64);
        Poly(c, White, (6, 22), (14, 8), (50, 8), (58, 22));
        for (var k = 0; k < 4; k++)
        {
            c.Ellipse(12 + (k * 13.3f), 22, 6.5f, 5, White);
        }

        c.Line(22, 10, 19, 22, 2, Grey).Line(42, 10, 45, 22, 2, Grey);
        c.Rect(10, 30, 4, 26, White).Rect(50, 30, 4, 26, White);
        c.Rect(8, 40, 48, 10, White);
        c.Ellipse(24, 36, 4, 3, Grey).Ellipse(38, 36, 4, 3, Grey);
        return c;
    }

    /// <summary>A keep: a tower with battlements and a gate.</summary>
    public static Canvas Guild()
    {
        var c = new Canvas(64, 64);
        c.Rect(14, 18, 36, 40, White);
        for (var k = 0; k < 4; k++)
        {
            c.Rect(12 + (k * 11), 8, 7, 10, White);
        }

        Cut(c, 27, 42, 10, 16);
        CutEllipse(c, 32, 42, 5, 5);
        c.Rect(22, 26, 4, 6, Grey).Rect(38, 26, 4, 6, Grey);
        return c;
    }

    /// <summary>A podium of three steps with a star over the highest.</summary>
    public static Canvas Rank()
    {
        var c = new Canvas(64, 64);
        c.Rect(24, 30, 16, 28, White).Rect(6, 40, 17, 18, White).Rect(41, 46, 17, 12, White);
        Star(c, 32, 16, 11, 4.5f);
        c.Line(32, 36, 32, 46, 2, Grey);
        return c;
    }

    /// <summary>An anvil on its block.</summary>
    public static Canvas Workshop()
    {
        var c = new Canvas(64, 64);
        Poly(c, White, (4, 20), (48, 20), (60, 24), (48, 30), (44, 34), (20, 34), (18, 28), (10, 26));
        c.Rect(24, 34, 16, 10, White);
        Poly(c, White, (16, 56), (22, 44), (42, 44), (48, 56));
        c.Line(14, 23, 44, 23, 1.5f, Grey);
        return c;
    }

    /// <summary>Fills a polygon (even-odd rule at pixel centres).</summary>
    private static void Poly(Canvas c, Rgba colour, params (float X, float Y)[] p)
    {
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                if (Inside(p, x + 0.5f, y + 0.5f))
                {
                    c.Set(x, y, colour);
                }
            }
        }
    }

    private static bool Inside((float X, float Y)[] p, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            if ((p[i].Y > y) != (p[j].Y > y) && x < ((p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y)) + p[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static void Star(Canvas c, float cx, float cy, float outer, float inner)
    {
        var points = new (float, float)[10];
        for (var k = 0; k < 10; k++)
        {
            var r = k % 2 == 0 ? outer : inner;
            var a = (-MathF.PI / 2) + (k * MathF.PI / 5);
            points[k] = (cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }

        Poly(c, White, points);
    }

    /// <summary>Makes a rectangle fully clear again (an opening in a silhouette).</summary>
    private static void Cut(Canvas c, int x0, int y0, int w, int h)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(c.Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(c.Width, x0 + w); x++)
            {
                Array.Clear(c.Pixels, ((y * c.Width) + x) * 4, 4);
            }
        }
    }

    private static void CutEllipse(Canvas c, float cx, float cy, float rx, float ry)
    {
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                var dx = (x + 0.5f - cx) / rx;
                var dy = (y + 0.5f - cy) / ry;
                if ((dx * dx) + (dy * dy) <= 1)
                {
                    Array.Clear(c.Pixels, ((y * c.Width) + x) * 4, 4);
                }
            }
        }
    }
}
