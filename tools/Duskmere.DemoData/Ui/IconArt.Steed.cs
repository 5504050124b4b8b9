using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

// The steed item: a small horse in the coat of the demo's first steed, as it lies on the ground.
public static partial class IconArt
{
    /// <summary>The steed item (the Marsh Pony).</summary>
    public const uint SteedItem = 300000;

    /// <summary>The two bag steeds of the veteran: the Dun Courser and the Grey Palfrey.</summary>
    public const uint DunCourser = 300010;
    public const uint GreyPalfrey = 300020;

    /// <summary>Steed items with a ground icon drawn here.</summary>
    public static readonly uint[] Steeds = [SteedItem, DunCourser, GreyPalfrey];

    private static bool DrawSteed(Canvas c, uint type)
    {
        if (Array.IndexOf(Steeds, type) < 0)
        {
            return false;
        }

        var coat = type switch
        {
            DunCourser => Rgba.Hex(0xb08850),
            GreyPalfrey => Rgba.Hex(0xa0a0a8),
            _ => Rgba.Hex(Models.ModelPackBuilder.SteedCoatColours[0]).Shade(0.8f),
        };
        var mane = Rgba.Hex(0x2a1e18);
        c.Rect(12, 20, 22, 10, coat);
        c.Line(32, 22, 38, 12, 5, coat);
        c.Rect(35, 9, 8, 5, coat);
        c.Line(31, 20, 36, 11, 2, mane);
        c.Line(12, 21, 7, 30, 2, mane);
        foreach (var x in new[] { 13, 17, 28, 32 })
        {
            c.Rect(x, 30, 3, 8, coat.Shade(0.85f));
            c.Rect(x, 37, 3, 2, Rgba.Hex(0x3a3a40));
        }

        c.Rect(16, 18, 10, 3, Rgba.Hex(0x6a4424));
        c.Ellipse(40, 10, 1, 1, Rgba.Hex(0x101010));
        return true;
    }
}
