using System.Globalization;
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The team-leader mark "leader/0" to "leader/4": a gold crown turning about its upright axis in
/// five steps (it narrows and widens, its jewel sliding across), 40 x 40 on a clear ground.
/// </summary>
public static class LeaderArt
{
    public const int Frames = 5;
    public const int Size = 40;

    public static readonly Rgba Gold = Rgba.Hex(0xffc83a);
    public static readonly Rgba Jewel = Rgba.Hex(0xe0283a);

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        for (var i = 0; i < Frames; i++)
        {
            yield return ("dm/ui/leader/" + i.ToString(CultureInfo.InvariantCulture) + ".png", Draw(i));
        }
    }

    /// <summary>Frame <paramref name="i"/>: the crown seen at an angle of i / 5 of a turn.</summary>
    public static Canvas Draw(int i)
    {
        var c = new Canvas(Size, Size);
        var turn = i * 2 * MathF.PI / Frames;
        var half = 6 + (10 * MathF.Abs(MathF.Cos(turn)));
        var left = (int)MathF.Round(20 - half);
        var width = (int)MathF.Round(2 * half);
        var dark = Gold.Shade(0.55f);

        // The band, with three points above it, spread by the crown's apparent width.
        c.Rect(left - 1, 23, width + 2, 11, dark);
        c.Rect(left, 24, width, 9, Gold);
        for (var k = 0; k < 3; k++)
        {
            var x = left + (width * (k + 0.5f) / 3);
            c.Line(x, 24, x, 10, 4, Gold);
            c.Ellipse(x, 9, 2.5f, 2.5f, Gold);
        }

        var jewel = 20 + (half * 0.6f * MathF.Sin(turn));
        c.Ellipse(jewel, 28.5f, 3, 3, Jewel);
        return c;
    }
}
