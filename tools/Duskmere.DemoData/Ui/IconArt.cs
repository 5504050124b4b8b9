/*
 * Turns an item type number into a new 48 x 48 picture, either framed for the bag or with a shadow
 * for the ground. Both public entries lead to the private Draw, which lays the background and then
 * looks for a picture in a fixed order: gold piles, the gear, steed and artifact helpers, and last
 * the number family, type / 1000. The first match paints and ends the search. A type that matches
 * nothing gets the draught bottle, so an unknown number still yields a picture.
 */
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>48 x 48 item icons drawn from the item's kind: blades, bows, mail, caps, pendants,
/// draughts and coins; framed for the bag, or on a clear ground with a shadow for items lying on the map.</summary>
public static partial class IconArt
{
    /// <summary>
    /// Sizes the canvas, backdrop and frame only. The shapes use fixed coordinates meant for 48
    /// pixels, so changing this would not scale them.
    /// </summary>
    public const int Size = 48;

    /// <summary>The gold piles a ground item of money shows (the demo drops no other money).</summary>
    public static readonly uint[] Gold = [1090000, 1091000, 1091010, 1091020];

    public static Canvas Draw(uint type) => Draw(type, framed: true);

    /// <summary>The item as it lies on the ground: no frame, a soft shadow under it.</summary>
    public static Canvas Ground(uint type) => Draw(type, framed: false);

    private static Canvas Draw(uint type, bool framed)
    {
        var c = new Canvas(Size, Size);
        // The background has to come first, because the item is painted over it.
        if (framed)
        {
            c.Gradient(0, 0, Size, Size, Rgba.Hex(0x3a3028), Rgba.Hex(0x1a1410));
            c.Frame(0, 0, Size, Size, Rgba.Hex(0x8a6a3a));
        }
        else
        {
            c.Ellipse(24, 38, 18, 6, new Rgba(0, 0, 0, 90));
        }

        // Gold is matched by exact number; 1090000 / 1000 is 1090, which has no case below and
        // would end as a draught.
        if (Gold.Contains(type))
        {
            // Listed roughly from the bottom of the heap to the top, so higher coins overlap lower
            // ones.
            foreach (var (x, y) in new[] { (16, 34), (30, 34), (23, 30), (20, 26), (28, 27), (24, 22) })
            {
                c.Ellipse(x, y, 7, 4, Rgba.Hex(0x8a6a10));
                // Smaller and one pixel higher than the dark ellipse, so the dark edge shows at
                // the sides and below.
                c.Ellipse(x, y - 1, 6, 3, Rgba.Hex(0xf0c040));
            }

            return c;
        }

        // Exact types go before the families, so an item with its own picture wins over its
        // family's. The || stops at the first helper that paints, and a helper that returns false
        // has left the canvas as it was.
        if (DrawGear(c, type) || DrawSteed(c, type) || DrawArtifact(c, type))
        {
            return c;
        }

        // Integer division drops the last three digits: 420009 gives 420 and 500019 gives 500.
        switch (type / 1000)
        {
            case 420:
                c.Line(12, 36, 38, 10, 5, Rgba.Hex(0xd0d8e0));
                c.Line(14, 34, 36, 12, 1, Rgba.Hex(0xffffff));
                c.Line(10, 28, 20, 38, 4, Rgba.Hex(0xc09030));
                c.Line(8, 40, 13, 35, 4, Rgba.Hex(0x6a4422));
                break;
            case 500:
                var wood = type == DemoIds.Longbow ? Rgba.Hex(0x5a3a1a) : Rgba.Hex(0x9a6a3a);
                // Twenty overlapping dots form the bow. Dividing by 19 makes t run from 0 to 1
                // inclusive, so y goes from 6 to 42 while the sine takes x from 14 out to about 28
                // and back to 14, where the string is tied.
                for (var k = 0; k < 20; k++)
                {
                    var t = k / 19f;
                    var y = 6 + (t * 36);
                    var x = 14 + (14 * MathF.Sin(t * MathF.PI));
                    c.Ellipse(x, y, 2.5f, 2.5f, wood);
                }

                c.Line(14, 6, 14, 42, 1, Rgba.Hex(0xe0e0d0));
                c.Line(14, 24, 40, 24, 2, Rgba.Hex(0xc0a080));
                c.Line(36, 20, 41, 24, 2, Rgba.Hex(0xa0a0a0));
                c.Line(36, 28, 41, 24, 2, Rgba.Hex(0xa0a0a0));
                break;
            case 130:
                c.Rect(12, 12, 24, 28, Rgba.Hex(0x8a8f96));
                c.Rect(6, 12, 10, 12, Rgba.Hex(0xb8bcc4));
                c.Rect(32, 12, 10, 12, Rgba.Hex(0xb8bcc4));
                c.Ellipse(24, 12, 6, 4, Rgba.Hex(0x2a2018));
                // y / 3 grows by one each row, so its parity shifts every other row of rings by a
                // pixel: row 16 starts at x 14, row 19 at x 13.
                for (var y = 16; y < 40; y += 3)
                {
                    for (var x = 13 + ((y / 3) % 2); x < 36; x += 3)
                    {
                        c.Set(x, y, Rgba.Hex(0xd0d4dc));
                    }
                }

                break;
            case 111:
                c.Ellipse(24, 26, 16, 14, Rgba.Hex(0x9aa0a8));
                // Covers the lower half of the ellipse so that only a dome remains above the brim.
                c.Rect(6, 26, 36, 14, Rgba.Hex(0x3a3028));
                c.Rect(8, 24, 32, 4, Rgba.Hex(0x6a6e76));
                c.Rect(22, 10, 4, 16, Rgba.Hex(0xc0c4cc));
                break;
            case 120:
                var stone = type == DemoIds.DuskmereNecklace ? Rgba.Hex(0xa070e0) : Rgba.Hex(0xd8e8f0);
                c.Ellipse(24, 18, 14, 12, Rgba.Hex(0xc0a040));
                // Painted over the gold ellipse to leave a ring 3 pixels wide as the chain.
                c.Ellipse(24, 18, 11, 9, Rgba.Hex(0x3a3028));
                c.Ellipse(24, 34, 8, 9, Rgba.Hex(0xc0a040));
                c.Ellipse(24, 34, 6, 7, stone);
                c.Rect(22, 31, 2, 2, Rgba.Hex(0xffffff));
                break;
            case 562:
                c.Line(14, 40, 32, 14, 4, Rgba.Hex(0x7a5230));
                c.Line(15, 39, 31, 15, 1, Rgba.Hex(0xa0764a));
                c.Line(18, 12, 30, 10, 5, Rgba.Hex(0x8a8f96));
                c.Line(30, 10, 42, 18, 5, Rgba.Hex(0x8a8f96));
                c.Line(31, 11, 41, 17, 1, Rgba.Hex(0xd0d4dc));
                c.Line(12, 16, 18, 12, 4, Rgba.Hex(0x6a6e76));
                break;
            case 1050:
                // One arrow drawn three times, shifted sideways; the shifts keep x between 6 and
                // 39, inside the frame.
                foreach (var dx in new[] { -6, 0, 6 })
                {
                    c.Line(14 + dx, 40, 30 + dx, 10, 2, Rgba.Hex(0xc0a070));
                    c.Line(28 + dx, 8, 33 + dx, 12, 3, Rgba.Hex(0xa0a4ac));
                    c.Line(12 + dx, 40, 16 + dx, 36, 3, Rgba.Hex(0xe04040));
                }

                break;
            case 900:
                c.Ellipse(24, 24, 17, 18, Rgba.Hex(0x6a4422));
                c.Ellipse(24, 24, 14, 15, Rgba.Hex(0x9a6a3a));
                c.Rect(22, 8, 4, 32, Rgba.Hex(0x8a8f96));
                c.Rect(9, 22, 30, 4, Rgba.Hex(0x8a8f96));
                // Goes last to cover the crossing of the two bands.
                c.Ellipse(24, 24, 4, 4, Rgba.Hex(0xd0d4dc));
                break;
            case 700:
                // The last three digits choose the gem colour: 700103 gives 103 and blue, 700123
                // yellow, 700012 red. Remainders outside these ranges, such as 85 or 115, turn
                // grey.
                var gem = (type % 1000) switch
                {
                    >= 100 and <= 109 => Rgba.Hex(0x60a0ff),
                    >= 120 and <= 129 => Rgba.Hex(0xf0d040),
                    < 80 => Rgba.Hex(0xe03a3a),
                    _ => Rgba.Hex(0x7a7a70),
                };
                c.Ellipse(24, 25, 13, 15, Rgba.Hex(0x2a2018));
                c.Ellipse(24, 25, 11, 13, gem);
                c.Line(16, 20, 24, 12, 2, Rgba.Hex(0xffffff, 200));
                c.Rect(20, 18, 4, 4, Rgba.Hex(0xffffff, 220));
                break;
            case 201:
                // Seven ribs spread from (24, 40) to tips at x 9 to 39, the outer tips 6 pixels
                // lower than the middle one. Comparing k % 2 with 0 also works for negative k,
                // where an odd value gives -1.
                for (var k = -3; k <= 3; k++)
                {
                    c.Line(24, 40, 24 + (k * 5), 12 + (Math.Abs(k) * 2), 3, k % 2 == 0 ? Rgba.Hex(0x70c0b0) : Rgba.Hex(0xe0f0e8));
                }

                // Hides the point where the ribs meet.
                c.Ellipse(24, 40, 4, 4, Rgba.Hex(0xc0a040));
                break;
            case 202:
                c.Rect(16, 14, 16, 28, Rgba.Hex(0x8a8078));
                c.Rect(13, 10, 22, 6, Rgba.Hex(0xb0a898));
                c.Rect(20, 30, 8, 12, Rgba.Hex(0x2a2018));
                c.Rect(22, 18, 4, 6, Rgba.Hex(0xf0d040));
                break;
            case 160:
                c.Rect(14, 10, 10, 24, Rgba.Hex(0x6a4422));
                c.Rect(14, 30, 24, 10, Rgba.Hex(0x6a4422));
                c.Rect(16, 12, 6, 20, Rgba.Hex(0x8a5a32));
                c.Rect(12, 38, 28, 3, Rgba.Hex(0x2a1a10));
                break;
            case 730:
                var plusStone = type == DemoIds.PlusStone ? Rgba.Hex(0x40c0e0) : Rgba.Hex(0x70a0b0);
                c.Ellipse(24, 26, 15, 13, Rgba.Hex(0x50606a));
                c.Ellipse(24, 25, 11, 9, plusStone);
                c.Rect(21, 16, 3, 6, Rgba.Hex(0xffffff, 200));
                // This bar and the next cross at (32, 16) to form the plus sign.
                c.Rect(30, 10, 4, 12, Rgba.Hex(0xf0d060));
                c.Rect(26, 14, 12, 4, Rgba.Hex(0xf0d060));
                break;
            // Serves the draughts and also each type no earlier test recognised; all but
            // ManaDraught get red liquid.
            default:
                var liquid = type == DemoIds.ManaDraught ? Rgba.Hex(0x3a6ae0) : Rgba.Hex(0xd03030);
                c.Rect(20, 8, 8, 8, Rgba.Hex(0xc0c8d0));
                c.Rect(19, 6, 10, 4, Rgba.Hex(0x8a6a3a));
                c.Ellipse(24, 30, 13, 13, Rgba.Hex(0xc0c8d0));
                // Set 2 pixels lower than the glass, which leaves 5 pixels of empty bottle above
                // the liquid and 1 below.
                c.Ellipse(24, 32, 11, 10, liquid);
                c.Rect(18, 25, 3, 5, Rgba.Hex(0xffffff, 180));
                break;
        }

        return c;
    }
}
