using System.Globalization;
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The HUD's pictures under dm/ui/ and dm/hud/, drawn to the HUD's globe geometry: the glass of
/// "globe" is clear at art (47, 54.5) radius 34.5 (picture x = art x + 6), the fills match the
/// life and mana art rectangles, the XP arc hugs the glass on the left and the stamina arcs on
/// the right. Also the vigor badge, the arrow icon, the kill counter's "ko" and digits, and two
/// HUD button icons.
/// </summary>
public static class HudArt
{
    /// <summary>Columns of the globe picture left of the globe rect.</summary>
    public const int Pad = 6;

    public const float GlassX = 47 + Pad;
    public const float GlassY = 54.5f;
    public const float GlassR = 34.5f;

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return ("dm/ui/globe.png", Globe());
        yield return ("dm/ui/hp.png", Fill(45, 96, Rgba.Hex(0xff5a4a), Rgba.Hex(0x8a0f0f)));
        yield return ("dm/ui/mp.png", Fill(36, 90, Rgba.Hex(0x5a8cff), Rgba.Hex(0x0f2a8a)));
        yield return ("dm/ui/xp.png", XpArc(Rgba.Hex(0x5ad04a)));
        yield return ("dm/ui/xpfull.png", XpArc(Rgba.Hex(0xffd24a)));
        yield return ("dm/ui/stamina.png", StaminaArc(Rgba.Hex(0xf0c040)));
        yield return ("dm/ui/stamina2.png", StaminaArc(Rgba.Hex(0xff7a2a)));
        yield return ("dm/ui/vigor.png", VigorBadge());
        yield return ("dm/ui/arrows.png", Arrows());
        yield return ("dm/ui/ko.png", Ko());
        for (var d = 0; d <= 9; d++)
        {
            yield return ("dm/ui/num" + d.ToString(CultureInfo.InvariantCulture) + ".png", Digit((char)('0' + d)));
        }

        yield return ("dm/hud/MobileBag.png", BagIcon());
        yield return ("dm/hud/MobileSkills.png", SkillsIcon());
    }

    /// <summary>100 x 108: a steel rim with a dark groove around a clear glass, a crest on top and a foot below.</summary>
    public static Canvas Globe()
    {
        var c = new Canvas(100, 108);
        Ring(c, GlassX, GlassY, GlassR + 5.5f, GlassR - 0.5f, Rgba.Hex(0x9aa0aa));
        Ring(c, GlassX, GlassY, GlassR + 5.5f, GlassR + 4, Rgba.Hex(0x3a3e46));
        Ring(c, GlassX, GlassY, GlassR + 1.2f, GlassR - 0.5f, Rgba.Hex(0xd8dce4));
        c.Ellipse(GlassX, 10, 9, 6, Rgba.Hex(0x9aa0aa)).Ellipse(GlassX, 10, 5, 3, Rgba.Hex(0xb3202c));
        c.Rect((int)GlassX - 14, 96, 28, 8, Rgba.Hex(0x7a808a)).Rect((int)GlassX - 10, 98, 20, 3, Rgba.Hex(0xb3202c));
        return c;
    }

    /// <summary>A liquid: a vertical gradient with a lighter streak, opaque over the whole picture.</summary>
    public static Canvas Fill(int w, int h, Rgba top, Rgba bottom)
    {
        var c = new Canvas(w, h).Gradient(0, 0, w, h, top, bottom);
        c.Rect(w / 4, 0, 3, h, top.Shade(1.15f) with { A = 120 });
        return c;
    }

    /// <summary>14 x 80: a crescent of radius 36..40 around the glass, seen from art (-1, 10).</summary>
    public static Canvas XpArc(Rgba colour) => Arc(14, 80, 47 - (-1), 54.5f - 10, 36.5f, 41, colour, left: true);

    /// <summary>52 x 76: a crescent right of the glass, seen from art (42.5, 18).</summary>
    public static Canvas StaminaArc(Rgba colour) => Arc(52, 76, 47 - 42.5f, 54.5f - 18, 36.5f, 41, colour, left: false);

    /// <summary>40 x 48: a horseshoe over a plaque that carries the number.</summary>
    public static Canvas VigorBadge()
    {
        var c = new Canvas(40, 48);
        c.Ellipse(20, 20, 18, 18, Rgba.Hex(0x3a2a1a)).Ellipse(20, 20, 16, 16, Rgba.Hex(0x6a4a2a));
        Ring(c, 20, 19, 11, 7, Rgba.Hex(0xd8c080));
        c.Rect(12, 19, 16, 8, Rgba.Hex(0x6a4a2a));
        c.Rect(2, 34, 36, 12, Rgba.Hex(0x2a2018)).Frame(2, 34, 36, 12, Rgba.Hex(0xd8c080));
        return c;
    }

    /// <summary>24 x 24: three arrows in a quiver.</summary>
    public static Canvas Arrows()
    {
        var c = new Canvas(24, 24);
        for (var k = 0; k < 3; k++)
        {
            var x = 7 + (k * 5);
            c.Line(x, 3, x, 16, 1.5f, Rgba.Hex(0xd8c8a0)).Ellipse(x, 3, 2, 2, Rgba.Hex(0xe0e4ec));
        }

        c.Rect(4, 13, 16, 10, Rgba.Hex(0x7a4a2a)).Frame(4, 13, 16, 10, Rgba.Hex(0x3a2010));
        return c;
    }

    /// <summary>64 x 64: "KO" in red on a dark shield.</summary>
    public static Canvas Ko()
    {
        var c = new Canvas(64, 64);
        c.Ellipse(32, 32, 30, 30, Rgba.Hex(0x1a1012)).Ellipse(32, 32, 27, 27, Rgba.Hex(0x3a1418));
        return c.TextCentred("KO", 32, 32, 4, Rgba.Hex(0xff4a3a));
    }

    /// <summary>32 x 32: one digit in gold with a dark edge.</summary>
    public static Canvas Digit(char d)
    {
        var c = new Canvas(32, 32);
        var s = d.ToString();
        c.TextCentred(s, 17, 17, 4, Rgba.Hex(0x201008));
        return c.TextCentred(s, 16, 16, 4, Rgba.Hex(0xffd24a));
    }

    /// <summary>64 x 64: a white satchel (the HUD tints icons).</summary>
    public static Canvas BagIcon()
    {
        var c = new Canvas(64, 64);
        Ring(c, 32, 18, 12, 8, Rgba.Hex(0xffffff));
        c.Rect(10, 20, 44, 36, Rgba.Hex(0xffffff)).Rect(14, 26, 36, 4, Rgba.Hex(0x000000, 0));
        c.Rect(28, 30, 8, 10, Rgba.Hex(0x9a9a9a));
        return c;
    }

    /// <summary>64 x 64: a white open book with a star.</summary>
    public static Canvas SkillsIcon()
    {
        var c = new Canvas(64, 64);
        c.Rect(8, 16, 22, 36, Rgba.Hex(0xffffff)).Rect(34, 16, 22, 36, Rgba.Hex(0xffffff));
        c.Line(32, 8, 32, 28, 3, Rgba.Hex(0xc0c0c0)).Line(22, 18, 42, 18, 3, Rgba.Hex(0xc0c0c0));
        return c;
    }

    private static void Ring(Canvas c, float cx, float cy, float outer, float inner, Rgba colour)
    {
        for (var y = (int)(cy - outer - 1); y <= (int)(cy + outer + 1); y++)
        {
            for (var x = (int)(cx - outer - 1); x <= (int)(cx + outer + 1); x++)
            {
                var d = MathF.Sqrt(MathF.Pow(x + 0.5f - cx, 2) + MathF.Pow(y + 0.5f - cy, 2));
                if (d <= outer && d >= inner)
                {
                    c.Set(x, y, colour);
                }
            }
        }
    }

    /// <summary>The part of a ring around (cx, cy) that falls inside a w x h picture, on one side of the centre.</summary>
    private static Canvas Arc(int w, int h, float cx, float cy, float inner, float outer, Rgba colour, bool left)
    {
        var c = new Canvas(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var dx = x + 0.5f - cx;
                var d = MathF.Sqrt((dx * dx) + MathF.Pow(y + 0.5f - cy, 2));
                if (d >= inner && d <= outer && (left ? dx < 0 : dx > 0))
                {
                    var t = (float)y / h;
                    c.Set(x, y, Canvas.Mix(colour, colour.Shade(0.6f), t));
                }
            }
        }

        return c;
    }
}
