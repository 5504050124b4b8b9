using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

// The steed's icon: a small brown pony seen from the side, saddled.
public static partial class IconArt
{
    private static void DrawSteed(Canvas c)
    {
        var coat = Rgba.Hex(0x8a5a30);
        var dark = Rgba.Hex(0x4a2e18);
        c.Ellipse(22, 26, 13, 8, coat);
        c.Line(32, 22, 38, 12, 5, coat);
        c.Ellipse(39, 11, 5, 3, coat);
        c.Line(33, 18, 37, 9, 2, dark);
        foreach (var x in new[] { 13, 18, 27, 31 })
        {
            c.Line(x, 30, x, 40, 3, coat);
            c.Rect(x - 1, 39, 3, 2, dark);
        }

        c.Line(9, 24, 5, 34, 2, dark);
        c.Rect(17, 17, 10, 5, Rgba.Hex(0x6a2a20));
        c.Rect(16, 21, 12, 2, Rgba.Hex(0xd0b050));
        c.Set(40, 10, Rgba.Hex(0x101010));
    }
}
