using System.Globalization;
using Duskmere.Authoring;
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// Chat and social pictures of the UI pack: the emotion strips "emotion/0" to "emotion/67" (square
/// 24-pixel frames, a face in the code's own colour whose eyes and mouth move from frame to frame,
/// the centre always in that colour; code 5 has five frames, code 7 one, the others two to four), the
/// whisper strip's arrow "chat/conceal" and the emotion and action panel's "talkact/" art with its
/// "sel" tab and "click" button looks.
/// </summary>
public static class SocialArt
{
    /// <summary>Side of one emotion frame in pixels.</summary>
    public const int Frame = 24;

    /// <summary>The panel's tab keys, its other buttons and what they carry.</summary>
    public static readonly string[] Tabs = ["act", "phiz", "mut"];

    private static readonly (string Key, string Mark)[] Buttons =
    [
        ("a0", "C"), ("a1", "K"), ("a2", "L"), ("a3", "D"), ("a4", "W"), ("a5", "B"), ("a6", "S"),
        ("help", "?"), ("last", "<"), ("next", ">"),
    ];

    /// <summary>Frames in the strip of an emotion code.</summary>
    public static int Frames(int code) => code switch
    {
        5 => 5,
        7 => 1,
        _ => 2 + (code % 3),
    };

    /// <summary>The colour of an emotion code: hues spread by the golden angle, so neighbours differ.</summary>
    public static Rgba Colour(int code) => Hsv(code * 137.508f % 360, 0.75f, 0.95f);

    /// <summary>Adds every picture at its archive path.</summary>
    public static void AddTo(WdfWriter wdf)
    {
        ArgumentNullException.ThrowIfNull(wdf);
        foreach (var (path, picture) in All())
        {
            wdf.Add(path, PictureWriter.Png(picture.Width, picture.Height, picture.Pixels));
        }
    }

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        for (var code = 0; code < 68; code++)
        {
            yield return ("dm/ui/emotion/" + code.ToString(CultureInfo.InvariantCulture) + ".png", Emotion(code));
        }

        yield return ("dm/ui/chat/conceal.png", Arrow());
        yield return ("dm/ui/talkact/frame.png", PanelFrame());
        foreach (var tab in Tabs)
        {
            yield return ("dm/ui/talkact/" + tab + ".png", Tab(tab, false));
            yield return ("dm/ui/talkact/" + tab + "sel.png", Tab(tab, true));
        }

        foreach (var (key, mark) in Buttons)
        {
            var (w, h) = key.StartsWith('a') ? (35, 35) : (46, 24);
            yield return ("dm/ui/talkact/" + key + ".png", Key(w, h, mark, false));
            yield return ("dm/ui/talkact/" + key + "click.png", Key(w, h, mark, true));
        }
    }

    public static Canvas Emotion(int code)
    {
        var n = Frames(code);
        var c = new Canvas(Frame * n, Frame);
        var colour = Colour(code);
        for (var f = 0; f < n; f++)
        {
            var x0 = f * Frame;
            c.Ellipse(x0 + 11.5f, 11.5f, 11, 11, colour.Shade(0.55f));
            c.Ellipse(x0 + 11.5f, 11.5f, 10, 10, colour);

            // Eyes and mouth wander with the frame; the middle stays in the code's colour.
            var dx = (f % 3) - 1;
            var dark = Rgba.Hex(0x201810);
            c.Rect(x0 + 6 + dx, 6, 3, 3, dark).Rect(x0 + 15 + dx, 6, 3, 3, dark);
            c.Rect(x0 + 7, 17 + (f % 2), 10, 2, dark);
        }

        return c;
    }

    private static Canvas Arrow()
    {
        var c = new Canvas(28, 44);
        var gold = Rgba.Hex(0xe0b450);
        for (var y = 0; y < 44; y++)
        {
            var half = 22 - Math.Abs(y - 22);
            c.Rect(4, y, Math.Max(1, half), 1, gold);
        }

        return c;
    }

    private static Canvas PanelFrame()
    {
        var c = new Canvas(226, 151);
        c.Gradient(0, 0, 226, 151, Rgba.Hex(0x24382c, 240), Rgba.Hex(0x101a14, 240));
        c.Frame(0, 0, 226, 151, Rgba.Hex(0xc8a050), 2);
        c.Frame(4, 4, 218, 143, Rgba.Hex(0x5a4a28), 1);
        return c;
    }

    private static Canvas Tab(string key, bool selected)
    {
        var c = new Canvas(64, 24);
        c.Gradient(0, 0, 64, 24, selected ? Rgba.Hex(0xa07828) : Rgba.Hex(0x3a4a40), selected ? Rgba.Hex(0x604010) : Rgba.Hex(0x1c2620));
        c.Frame(0, 0, 64, 24, Rgba.Hex(0xc8a050), 1);
        return c.TextCentred(key.ToUpperInvariant(), 32, 12, 1, selected ? Rgba.Hex(0xfff0c0) : Rgba.Hex(0xc0c8c0));
    }

    private static Canvas Key(int w, int h, string mark, bool pressed)
    {
        var c = new Canvas(w, h);
        c.Gradient(0, 0, w, h, pressed ? Rgba.Hex(0x5a4010) : Rgba.Hex(0x48604c), pressed ? Rgba.Hex(0x302008) : Rgba.Hex(0x202c24));
        c.Frame(0, 0, w, h, pressed ? Rgba.Hex(0xffd070) : Rgba.Hex(0xa08850), 1);
        return c.TextCentred(mark, w / 2, h / 2, h >= 30 ? 2 : 1, Rgba.Hex(0xf0e8d0));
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
