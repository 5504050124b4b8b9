/*
 * Draws the pictures of the hero creation screen and yields them under short names, without folder
 * or extension, so the caller must turn those into paths. All draws lazily, one picture per step:
 * backdrops and panels first, then the button states, then a portrait and a silhouette for
 * vocations 1 to 12. Portrait and Silhouette take their class colour from UiPackBuilder.Classes,
 * two vocations to a class. Random details use fixed seeds, so the pictures don't change from run
 * to run.
 */
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>The pictures of the hero creation screen: backdrops, bands, panels, button faces, the
/// twelve class portraits and silhouettes.</summary>
public static class CreateArt
{
    private static readonly Rgba Gold = Rgba.Hex(0xe0c070);
    private static readonly Rgba Ink = Rgba.Hex(0x2a1c10);

    public static IEnumerable<(string Name, Canvas Picture)> All()
    {
        // Backdrops are drawn at half size; the screen stretches them to their places.
        yield return ("bg", Backdrop(512, 384, "CHOOSE YOUR PATH"));
        yield return ("bodypainting", Backdrop(512, 320, ""));
        yield return ("bandtop", Band(1024, 64, top: true));
        yield return ("bandbottom", Band(1024, 64, top: false));
        yield return ("roller", Parchment(270, 260));
        yield return ("bodyhint", Label(270, 40, "PICK A BUILD"));
        yield return ("namefield", NameField(270, 48));
        yield return ("bodysize", Panel(400, 104, "BUILD"));
        yield return ("confirm", Panel(400, 400, "CONFIRM HERO"));
        // The last two texts are suffixes for the hovered and pressed names: "big" gives "big",
        // "bigover" and "bigselected". An empty last suffix, as for "back", leaves out the third
        // picture, which would otherwise repeat the plain one's name.
        foreach (var (key, label, hover, pressed) in new[]
        {
            ("back", "BACK", "over", ""),
            ("next", "NEXT", "over", "pressed"),
            ("create", "CREATE", "over", "pressed"),
            ("ok", "OK", "over", "pressed"),
            ("cancel", "CANCEL", "over", "pressed"),
            ("big", "TALL", "over", "selected"),
            ("small", "SLIGHT", "over", "selected"),
        })
        {
            yield return (key, Button(label, 0));
            yield return (key + hover, Button(label, 1));
            if (pressed.Length > 0)
            {
                yield return (key + pressed, Button(label, 2));
            }
        }

        for (var v = 1; v <= 12; v++)
        {
            yield return ("head" + v, Portrait(v));
            yield return ("sil" + v, Silhouette(v));
        }
    }

    /// <summary>A dusk sky over dark hills and a still mere, with a title.</summary>
    public static Canvas Backdrop(int w, int h, string title)
    {
        var c = new Canvas(w, h);
        c.Gradient(0, 0, w, h * 6 / 10, Rgba.Hex(0x1c1838), Rgba.Hex(0xc07848));
        // The lower part takes what the sky leaves, so integer rounding opens no gap: at height
        // 384 the sky is 230 rows and the mere 154.
        c.Gradient(0, h * 6 / 10, w, h - (h * 6 / 10), Rgba.Hex(0x3a3050), Rgba.Hex(0x101424));
        // The sun is drawn before the hills so that they hide its lower part.
        c.Ellipse(w * 0.7f, h * 0.5f, w / 17f, w / 17f, Rgba.Hex(0xf0b070, 200));
        for (var x = 0; x < w; x++)
        {
            // Two sine waves of different length make an uneven ridge around 52% of the height. At
            // 512 x 384 it strays at most about 31 pixels from y 199, and each column is filled
            // down to the horizon at 230.
            var ridge = (int)((h * 0.52f) - (w / 25f * MathF.Sin(x * 11.4f / w)) - (w / 46f * MathF.Sin((x * 27.7f / w) + 1)));
            c.Rect(x, ridge, 1, (h * 6 / 10) - ridge, Rgba.Hex(0x22203a));
        }

        var rng = new Random(3);
        for (var i = 0; i < 60; i++)
        {
            // Stars keep to the top third, which lies above the ridge at the sizes used here.
            c.Rect(rng.Next(w), rng.Next(h / 3), 2, 2, Rgba.Hex(0xfff0d0, 160));
        }

        if (title.Length > 0)
        {
            c.TextCentred(title, w / 2, 16, 2, Gold);
        }

        return c;
    }

    private static Canvas Band(int w, int h, bool top)
    {
        var c = new Canvas(w, h);
        c.Gradient(0, 0, w, h, Rgba.Hex(0x3a2616), Rgba.Hex(0x1e140c));
        // The gold line and its studs run along the lower edge of the top band and the upper edge
        // of the bottom band, so both face the middle of the screen.
        c.Rect(0, top ? h - 4 : 0, w, 3, Gold);
        for (var x = 0; x < w; x += 48)
        {
            c.Ellipse(x + 24, top ? h - 3 : 2, 4, 4, Gold);
        }

        return c;
    }

    private static Canvas Parchment(int w, int h)
    {
        var c = new Canvas(w, h).Fill(Rgba.Hex(0xe8d4a8));
        // Speckles go on before the frame and the bars, which therefore stay even in colour. The
        // 10-pixel bars then cover the frame's 4-pixel top and bottom edges.
        c.Speckle(0, 0, w, h, 8, new Random(5));
        c.Frame(0, 0, w, h, Rgba.Hex(0x8a6a3a), 4);
        c.Rect(0, 0, w, 10, Rgba.Hex(0x6a4a2a));
        c.Rect(0, h - 10, w, 10, Rgba.Hex(0x6a4a2a));
        return c;
    }

    private static Canvas Label(int w, int h, string text)
    {
        var c = new Canvas(w, h).Fill(Rgba.Hex(0x1e140c, 200));
        c.Frame(0, 0, w, h, Gold);
        c.TextCentred(text, w / 2, h / 2, 2, Gold);
        return c;
    }

    private static Canvas NameField(int w, int h)
    {
        var c = new Canvas(w, h).Fill(Rgba.Hex(0x1e140c, 220));
        c.Frame(0, 0, w, h, Gold, 2);
        c.Text("NAME", 12, (h / 2) - 7, 2, Gold);
        // The entry box starts right of the caption and is w - 88 wide, which leaves a 12-pixel
        // margin: at width 270 it runs from 76 to 258.
        c.Rect(76, 10, w - 88, h - 20, Rgba.Hex(0x2b1c14));
        c.Frame(76, 10, w - 88, h - 20, Rgba.Hex(0x8a6a3a));
        return c;
    }

    private static Canvas Panel(int w, int h, string title)
    {
        var c = new Canvas(w, h);
        c.Gradient(0, 0, w, h, Rgba.Hex(0x3a2a1e, 240), Rgba.Hex(0x1e140c, 240));
        c.Frame(0, 0, w, h, Gold, 3);
        c.Frame(6, 6, w - 12, h - 12, Rgba.Hex(0x8a6a3a));
        // Tall panels get a large centred title; low ones a smaller title in the top left corner,
        // to save room. The 400-pixel confirm panel takes the first way and the 104-pixel build
        // panel the second.
        if (h >= 120)
        {
            c.TextCentred(title, w / 2, 30, 3, Gold);
        }
        else
        {
            c.Text(title, 12, 10, 2, Gold);
        }

        return c;
    }

    /// <summary>A button face: 0 plain, 1 hovered (lighter), 2 pressed or selected (gold).</summary>
    public static Canvas Button(string label, int state)
    {
        var c = new Canvas(140, 44);
        // A state other than 1 or 2 falls through to the plain look.
        var (top, bottom, text) = state switch
        {
            1 => (Rgba.Hex(0x8a5a2e), Rgba.Hex(0x4a2e16), Rgba.Hex(0xfff0c0)),
            2 => (Rgba.Hex(0xe0b050), Rgba.Hex(0x9a6a20), Ink),
            _ => (Rgba.Hex(0x6a4422), Rgba.Hex(0x3a2412), Gold),
        };
        c.Gradient(0, 0, 140, 44, top, bottom);
        c.Frame(0, 0, 140, 44, Gold, 2);
        c.TextCentred(label, 70, 22, 3, text);
        return c;
    }

    /// <summary>Vocation v's portrait: the class colour behind a face; odd v male (short hair, beard
    /// shadow), even v female (long hair).</summary>
    public static Canvas Portrait(int v)
    {
        // Integer division maps two vocations to one class: 1 and 2 give index 0, 11 and 12 give
        // index 5. Vocations start at 1, and Classes must have an entry for the index.
        var (name, colour, _, _) = UiPackBuilder.Classes[(v - 1) / 2];
        var female = v % 2 == 0;
        var c = new Canvas(130, 180);
        c.Gradient(0, 0, 130, 180, colour.Shade(1.2f), colour.Shade(0.45f));
        c.Frame(0, 0, 130, 180, Gold, 3);
        var hair = female ? Rgba.Hex(0x6a2a1a) : Rgba.Hex(0x3a2a1a);
        var skin = Rgba.Hex(female ? 0xf0c8a8u : 0xd8a880u);
        // Long hair goes on before the shoulders, neck and face, so it shows only around them. The
        // cap of hair comes after the face, to cover the forehead.
        if (female)
        {
            c.Rect(30, 50, 70, 90, hair);
        }

        c.Ellipse(65, 160, 50, 34, colour.Shade(0.7f));
        c.Rect(56, 110, 18, 24, skin);
        c.Ellipse(65, 80, 30, 38, skin);
        c.Ellipse(65, 50, 32, 18, hair);
        c.Rect(50, 76, 8, 6, Ink);
        c.Rect(72, 76, 8, 6, Ink);
        c.Rect(58, 100, 14, 3, skin.Shade(0.6f));
        if (!female)
        {
            // The beard shadow covers the mouth drawn above, so the mouth is drawn again, a little
            // darker.
            c.Rect(46, 96, 38, 16, skin.Shade(0.85f));
            c.Rect(58, 100, 14, 3, skin.Shade(0.5f));
        }

        c.TextCentred(name.ToUpperInvariant(), 65, 168, 1, Gold);
        return c;
    }

    /// <summary>Vocation v's standing silhouette in the class colour, broader for men.</summary>
    public static Canvas Silhouette(int v)
    {
        var (_, colour, _, _) = UiPackBuilder.Classes[(v - 1) / 2];
        var female = v % 2 == 0;
        var c = new Canvas(200, 460);
        // Only the alpha is replaced, so the figure is slightly see-through in a dark shade of the
        // class colour.
        var body = colour.Shade(0.35f) with { A = 235 };
        var edge = colour.Shade(1.1f);
        // Half the torso's width, from the centre line at x 100: 34 spans 66 to 134 and 44 spans
        // 56 to 144. The arms are placed from it too, so they move out with the shoulders.
        var sh = female ? 34 : 44;
        c.Ellipse(100, 60, 30, 36, edge);
        c.Ellipse(100, 60, 27, 33, body);
        // The bright shape is 3 pixels larger on each side than the dark one over it, which leaves
        // an outline, as on the head. The limbs have no such edge.
        c.Rect(100 - sh, 100, 2 * sh, 150, edge);
        c.Rect(100 - sh + 3, 103, (2 * sh) - 6, 144, body);
        c.Line(100 - sh - 8, 110, 100 - sh - 18, 250, 22, body);
        c.Line(100 + sh + 8, 110, 100 + sh + 18, 250, 22, body);
        c.Line(100 - 16, 250, 100 - 22, 440, 28, body);
        c.Line(100 + 16, 250, 100 + 22, 440, 28, body);
        if (female)
        {
            // Hips 6 pixels wider than the torso on each side, drawn last to cover the tops of the
            // legs.
            c.Rect(100 - sh - 6, 230, (2 * sh) + 12, 60, body);
        }

        return c;
    }
}
