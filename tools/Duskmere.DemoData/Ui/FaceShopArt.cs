using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The avatar shop's pictures "faceshop/...": the frame with six portrait wells and a button bar,
/// the "up", "agree" and "down" buttons with their brighter "click" looks, and the close cross.
/// Drawn at two pixels per design unit (the window places them at twice their design size).
/// </summary>
public static class FaceShopArt
{
    private const int P = 2;

    private static readonly Rgba Gold = Rgba.Hex(0xe0c070);
    private static readonly Rgba Ink = Rgba.Hex(0xfff4d8);

    /// <summary>The portrait wells of the frame, in design units.</summary>
    private static readonly (int X, int Y)[] Wells = [(22, 41), (97, 41), (172, 41), (22, 114), (96, 114), (170, 114)];

    private static readonly (string Key, uint Colour, string Label)[] Buttons =
    [
        ("up", 0x3a5a7a, "PREV"),
        ("agree", 0x2f7a3a, "AGREE"),
        ("down", 0x3a5a7a, "NEXT"),
    ];

    public static string Path(string key) => "dm/ui/faceshop/" + key + ".png";

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return (Path("frame"), Frame());
        foreach (var (key, colour, label) in Buttons)
        {
            yield return (Path(key), Button(Rgba.Hex(colour), label, false));
            yield return (Path(key + "click"), Button(Rgba.Hex(colour), label, true));
        }

        yield return (Path("close"), Close());
    }

    private static Canvas Frame()
    {
        var c = new Canvas(256 * P, 256 * P);
        c.Gradient(0, 0, 256 * P, 256 * P, Rgba.Hex(0x2a2634, 245), Rgba.Hex(0x141218, 245));
        c.Frame(0, 0, 256 * P, 256 * P, Gold, 3);
        c.Rect(6 * P, 6 * P, 244 * P, 26 * P, Rgba.Hex(0x5a1a1a));
        c.TextCentred("AVATAR SHOP", 128 * P, 19 * P, 3, Ink);
        foreach (var (x, y) in Wells)
        {
            c.Rect(x * P, y * P, 65 * P, 65 * P, Rgba.Hex(0x0a0a10)).Frame(x * P, y * P, 65 * P, 65 * P, Rgba.Hex(0x8a6a3a), 2);
        }

        return c;
    }

    private static Canvas Button(Rgba face, string label, bool pressed)
    {
        var c = new Canvas(64 * P, 32 * P);
        var fill = pressed ? Canvas.Mix(face, Rgba.Hex(0xffffff), 0.45f) : face;
        c.Rect(2 * P, 2 * P, 60 * P, 28 * P, fill);
        c.Frame(2 * P, 2 * P, 60 * P, 28 * P, pressed ? Rgba.Hex(0xfff0b0) : Gold, 2);
        return c.TextCentred(label, 32 * P, 16 * P, 2, pressed ? Rgba.Hex(0x2a1c10) : Ink);
    }

    private static Canvas Close()
    {
        var c = new Canvas(14 * P, 14 * P);
        c.Ellipse(7 * P, 7 * P, 7 * P, 7 * P, Rgba.Hex(0xc04030));
        c.Line(4 * P, 4 * P, 10 * P, 10 * P, 3, Ink);
        return c.Line(10 * P, 4 * P, 4 * P, 10 * P, 3, Ink);
    }
}
