using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The team window's pictures "team/...": the frame, the group buttons in all their states, the
/// help and close buttons, the check box and its two captions and the three option pairs. Every
/// key has a colour of its own (<see cref="Colour"/>) filling its face, so a picture shows which
/// state is on; each pressable one has a brighter "click" look. Drawn at two pixels per art pixel.
/// </summary>
public static class TeamArt
{
    private const int P = 2;

    private static readonly Rgba Gold = Rgba.Hex(0xe0c070);
    private static readonly Rgba Ink = Rgba.Hex(0xfff4d8);

    /// <summary>Every pressable key: size in art pixels, face colour and caption.</summary>
    private static readonly (string Key, int W, int H, uint Colour, string Label)[] Keys =
    [
        ("groupbtncreate", 64, 32, 0x2f7a3a, "CREATE"),
        ("groupbtninvite", 64, 32, 0x2a6a9a, "INVITE"),
        ("groupbtnjoin", 64, 32, 0x3a8a7a, "JOIN"),
        ("groupbtnunlay", 64, 32, 0x9a3a2a, "DISBAND"),
        ("groupbtnout", 64, 32, 0xa0602a, "LEAVE"),
        ("groupbtnsetup", 64, 32, 0x6a4a9a, "SETUP"),
        ("groupbtnkickout", 64, 32, 0xb02a5a, "KICK"),
        ("groupbtnkickoutfalse", 64, 32, 0x505458, "KICK"),
        ("helpbtn2", 64, 32, 0x3a5a7a, "HELP"),
        ("close", 20, 20, 0xc04030, "X"),
        ("box", 16, 16, 0x1a2430, string.Empty),
        ("tick", 16, 16, 0x40c050, string.Empty),
        ("autoinvite", 128, 16, 0x24384a, "AUTO INVITE"),
        ("autojoin", 128, 16, 0x3a2a4a, "AUTO JOIN"),
        ("groupchkstop1", 64, 32, 0x4a6a3a, "OPEN"),
        ("groupchkstop2", 64, 32, 0xa02020, "CLOSED"),
        ("groupchkmoney1", 64, 32, 0x5a5a5a, "NO GOLD"),
        ("groupchkmoney2", 64, 32, 0xc09a20, "GOLD"),
        ("groupchkitem1", 64, 32, 0x4a4a60, "NO ITEM"),
        ("groupchkitem2", 64, 32, 0x2a8ab0, "ITEMS"),
    ];

    public static string Path(string key) => "dm/ui/team/" + key + ".png";

    /// <summary>The face colour of <paramref name="key"/>'s picture.</summary>
    public static Rgba Colour(string key) =>
        key == "frame" ? Rgba.Hex(0x1a262e) : Rgba.Hex(Keys.First(k => k.Key == key).Colour);

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return (Path("frame"), Frame());
        foreach (var (key, w, h, colour, label) in Keys)
        {
            yield return (Path(key), Button(w, h, Rgba.Hex(colour), label, false, key == "tick"));
            yield return (Path(key + "click"), Button(w, h, Rgba.Hex(colour), label, true, key == "tick"));
        }
    }

    // The background behind the five portraits and the two rows of buttons, with wells where
    // the portraits sit (art pixels 18, 67, 115, 164, 213 across, 11 down, from the window's
    // corner, which lies 9 across and 8 down inside the frame).
    private static Canvas Frame()
    {
        var c = new Canvas(300 * P, 114 * P);
        c.Gradient(0, 0, 300 * P, 114 * P, Rgba.Hex(0x26343e, 240), Rgba.Hex(0x121a20, 240));
        c.Frame(0, 0, 300 * P, 114 * P, Gold, 3);
        foreach (var x in new[] { 18, 67, 115, 164, 213 })
        {
            c.Rect((x + 9) * P, (11 + 8) * P, 44 * P, 44 * P, Rgba.Hex(0x0a1014)).Frame((x + 9) * P, (11 + 8) * P, 44 * P, 44 * P, Rgba.Hex(0x8a6a3a), 2);
        }

        return c;
    }

    // The group and option buttons stand closer than their width, so their pictures leave a
    // clear margin (as the window's layout expects) and only the face inside it is drawn.
    private static Canvas Button(int w, int h, Rgba face, string label, bool pressed, bool tick)
    {
        var c = new Canvas(w * P, h * P);
        var (mx, my) = w == 64 ? (6 * P, 5 * P) : (0, 0);
        var (fw, fh) = ((w * P) - (2 * mx), (h * P) - (2 * my));
        var fill = pressed ? Canvas.Mix(face, Rgba.Hex(0xffffff), 0.45f) : face;
        c.Rect(mx, my, fw, fh, fill);
        c.Frame(mx, my, fw, fh, pressed ? Rgba.Hex(0xfff0b0) : Gold, 2);
        if (tick)
        {
            c.Line(6, h, w - 2, (h * P) - 6, 3, Ink);
            c.Line(w - 2, (h * P) - 6, (w * P) - 6, 6, 3, Ink);
        }

        return label.Length == 0 ? c : c.TextCentred(label, w * P / 2, h * P / 2, h >= 16 ? 2 : 1, pressed ? Rgba.Hex(0x2a1c10) : Ink);
    }
}
