using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The Knight's badge under dm/ui/nob/ for the outfit window: "guard64" (a blue shield with a silver
/// cross) and "guardfont64" (a gold ribbon reading KNIGHT), both on a clear ground.
/// </summary>
public static class NobleArt
{
    public const int Size = 128;

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return ("dm/ui/nob/guard64.png", Emblem());
        yield return ("dm/ui/nob/guardfont64.png", Title());
    }

    private static Canvas Emblem()
    {
        var c = new Canvas(Size, Size);
        c.Ellipse(64, 64, 54, 54, Rgba.Hex(0xc8a040));
        c.Ellipse(64, 64, 48, 48, Rgba.Hex(0x23407a));
        c.Rect(58, 26, 12, 76, Rgba.Hex(0xd8dce4));
        c.Rect(32, 52, 64, 12, Rgba.Hex(0xd8dce4));
        return c.Ellipse(64, 58, 8, 8, Rgba.Hex(0xf0d070));
    }

    private static Canvas Title()
    {
        var c = new Canvas(Size, Size);
        c.Rect(6, 48, 116, 32, Rgba.Hex(0x8a6420));
        c.Rect(10, 52, 108, 24, Rgba.Hex(0xe0b850));
        return c.TextCentred("KNIGHT", 64, 64, 2, Rgba.Hex(0x3a2408));
    }
}
