/*
 * Paints robes, the round shield and the short blade for IconArt's private Draw, which asks
 * DrawGear before the steed and artifact helpers. It returns true once a picture is painted and
 * false with the canvas untouched, so the next helper can try. The robes differ only in the cloth
 * colour that RobeCloth gives for the type.
 */
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

// Icons of the second demo gear set: the robe, the round shield and the short blade.
public static partial class IconArt
{
    private static bool DrawGear(Canvas c, uint type)
    {
        switch (type)
        {
            case DemoIds.Robe or DemoIds.EmberRobe or DemoIds.MoonsilkGown or DemoIds.WardenMantle:
                var cloth = RobeCloth(type);
                c.Rect(16, 8, 16, 16, cloth);
                c.Rect(8, 10, 10, 10, cloth.Shade(0.85f));
                c.Rect(30, 10, 10, 10, cloth.Shade(0.85f));
                // Integer division widens the skirt by one pixel a side every three rows: 20 wide
                // at y 24, 30 wide at y 41.
                for (var y = 24; y < 42; y++)
                {
                    var spread = (y - 24) / 3;
                    c.Rect(14 - spread, y, 20 + (2 * spread), 1, cloth);
                }

                // Painted after the skirt to cover its seam with the body at row 24.
                c.Rect(14, 22, 20, 3, Rgba.Hex(0xd0b050));
                c.Ellipse(24, 9, 5, 3, Rgba.Hex(0x1a1410));
                return true;
            case DemoIds.Shield:
                c.Ellipse(24, 24, 18, 18, Rgba.Hex(0xb8bcc4));
                c.Ellipse(24, 24, 15, 15, Rgba.Hex(0x7a5230));
                for (var x = 12; x < 38; x += 5)
                {
                    c.Rect(x, 10, 1, 28, Rgba.Hex(0x5a3a20));
                }

                // The boss goes over the plank lines, hiding the middle of those at x 22 and 27.
                c.Ellipse(24, 24, 5, 5, Rgba.Hex(0xd0d4dc));
                c.Ellipse(23, 23, 2, 2, Rgba.Hex(0xffffff));
                return true;
            case DemoIds.ShortBlade:
                c.Line(16, 32, 34, 14, 4, Rgba.Hex(0xd0d8e0));
                c.Line(17, 31, 33, 15, 1, Rgba.Hex(0xffffff));
                c.Line(13, 27, 21, 35, 4, Rgba.Hex(0xc09030));
                c.Line(9, 39, 15, 33, 4, Rgba.Hex(0x6a4422));
                return true;
            default:
                return false;
        }
    }
}
