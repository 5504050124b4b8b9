using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The guild window's pictures "guild/...": the frame, the status page's caption column, the
/// list page's well, and the page and action buttons, each in a colour of its own
/// (<see cref="Colour"/>) so a shot shows which picture lies where; every pressable one has a
/// brighter "click" look. Drawn at two pixels per art pixel.
/// </summary>
public static class GuildArt
{
    private const int P = 2;

    private static readonly Rgba Gold = Rgba.Hex(0xe0c070);
    private static readonly Rgba Ink = Rgba.Hex(0xfff4d8);

    /// <summary>Every pressable key: size in art pixels, face colour and caption.</summary>
    private static readonly (string Key, int W, int H, uint Colour, string Label)[] Keys =
    [
        ("delete", 64, 22, 0xa03030, "DELETE"),
        ("status", 64, 22, 0x2f6a9a, "STATUS"),
        ("bulletin", 64, 22, 0x7a5a2a, "BULLETIN"),
        ("donate", 64, 22, 0xb08a20, "DONATE"),
        ("allies", 64, 22, 0x2f7a3a, "ALLIES"),
        ("enemies", 64, 22, 0x9a2a4a, "ENEMIES"),
        ("quit", 64, 22, 0x804020, "QUIT"),
        ("join", 64, 22, 0x3a8a7a, "JOIN"),
        ("help", 64, 22, 0x3a5a7a, "HELP"),
        ("close", 64, 22, 0x6a4a9a, "CLOSE"),
        ("x", 16, 16, 0xc04030, "X"),
    ];

    /// <summary>The status page's captions, beside the value rows (art pixels 66, 89, ... of the frame).</summary>
    private static readonly (int Y, string Caption)[] Captions =
    [
        (66, "RANK"), (89, "DONATED"), (112, "GUILD"), (138, "LEADER"), (160, "FUND"), (185, "MEMBERS"),
    ];

    public static string Path(string key) => "dm/ui/guild/" + key + ".png";

    /// <summary>The face colour of <paramref name="key"/>'s picture.</summary>
    public static Rgba Colour(string key) => key switch
    {
        "frame" => Rgba.Hex(0x1e2a24),
        "state" => Rgba.Hex(0x16201c),
        "list" => Rgba.Hex(0x1a1e2a),
        _ => Rgba.Hex(Keys.First(k => k.Key == key).Colour),
    };

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return (Path("frame"), Frame());
        yield return (Path("state"), State());
        yield return (Path("list"), Well());
        foreach (var (key, w, h, colour, label) in Keys)
        {
            yield return (Path(key), Button(w, h, Rgba.Hex(colour), label, false));
            yield return (Path(key + "click"), Button(w, h, Rgba.Hex(colour), label, true));
        }
    }

    private static Canvas Frame()
    {
        var c = new Canvas(250 * P, 392 * P);
        var face = Colour("frame");
        c.Gradient(0, 0, 250 * P, 392 * P, face.Shade(1.25f), face.Shade(0.7f));
        c.Frame(0, 0, 250 * P, 392 * P, Gold, 4);
        c.Frame(6 * P, 6 * P, 238 * P, 380 * P, Rgba.Hex(0x6a5430), 2);
        c.TextCentred("GUILD", 110 * P, 28 * P, 3, Gold);
        return c;
    }

    // The status page: captions on the left, a lighter lane under each value.
    private static Canvas State()
    {
        var c = new Canvas(204 * P, 201 * P);
        var face = Colour("state");
        c.Rect(0, 0, 204 * P, 201 * P, face);
        c.Frame(0, 0, 204 * P, 201 * P, Rgba.Hex(0x8a6a3a), 2);
        foreach (var (y, caption) in Captions)
        {
            var top = (y - 52) * P;
            c.Text(caption, 8 * P, top + (5 * P), 2, Gold);
            c.Rect(100 * P, top, 100 * P, 22 * P, face.Shade(1.6f));
        }

        return c;
    }

    private static Canvas Well()
    {
        var c = new Canvas(204 * P, 201 * P);
        var face = Colour("list");
        c.Rect(0, 0, 204 * P, 201 * P, face);
        c.Frame(0, 0, 204 * P, 201 * P, Rgba.Hex(0x8a6a3a), 2);
        c.Rect(9 * P, 28 * P, 190 * P, 140 * P, face.Shade(0.6f));
        c.Text("GUILDS", 10 * P, 10 * P, 2, Gold);
        return c;
    }

    private static Canvas Button(int w, int h, Rgba face, string label, bool pressed)
    {
        var c = new Canvas(w * P, h * P);
        var fill = pressed ? Canvas.Mix(face, Rgba.Hex(0xffffff), 0.45f) : face;
        c.Rect(0, 0, w * P, h * P, fill);
        c.Frame(0, 0, w * P, h * P, pressed ? Rgba.Hex(0xfff0b0) : Gold, 2);
        return c.TextCentred(label, w * P / 2, h * P / 2, h > 16 ? 2 : 1, pressed ? Rgba.Hex(0x2a1c10) : Ink);
    }
}
