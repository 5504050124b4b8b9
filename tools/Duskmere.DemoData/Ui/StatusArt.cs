using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The status strip's pictures under dm/ui/status/: the curse, the ride, two nobility medals and
/// the counter-kill switch, 104 x 104 squares with a dark rim and a motif. The blessing, double
/// experience and lucky states have model-pack effects instead, and online training has neither,
/// so the strip shows all three of its looks.
/// </summary>
public static class StatusArt
{
    public const int Size = 104;

    /// <summary>The ground colour of the counter-kill picture (its middle).</summary>
    public static readonly Rgba CounterKill = Rgba.Hex(0xc03028);

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return ("dm/ui/status/curse.png", Curse());
        yield return ("dm/ui/status/ride.png", Ride());
        yield return ("dm/ui/status/noble/pm.png", Medal(Rgba.Hex(0x8a8f98), 0));
        yield return ("dm/ui/status/noble/bj.png", Medal(Rgba.Hex(0xd8a838), 3));
        yield return ("dm/ui/status/counterkill.png", Counter());
    }

    private static Canvas Ground(Rgba middle)
    {
        var c = new Canvas(Size, Size);
        c.Gradient(0, 0, Size, Size, Canvas.Mix(middle, Rgba.Hex(0xffffff), 0.2f), Canvas.Mix(middle, Rgba.Hex(0x000000), 0.45f));
        return c.Frame(0, 0, Size, Size, Rgba.Hex(0x101014), 4);
    }

    /// <summary>A violet skull-like mark.</summary>
    private static Canvas Curse()
    {
        var c = Ground(Rgba.Hex(0x5a2a78));
        c.Ellipse(52, 46, 26, 24, Rgba.Hex(0xd8c8e8));
        c.Ellipse(42, 44, 7, 8, Rgba.Hex(0x2a1038)).Ellipse(62, 44, 7, 8, Rgba.Hex(0x2a1038));
        return c.Rect(38, 66, 28, 14, Rgba.Hex(0xd8c8e8)).Rect(46, 66, 3, 14, Rgba.Hex(0x2a1038)).Rect(55, 66, 3, 14, Rgba.Hex(0x2a1038));
    }

    /// <summary>A horseshoe on green.</summary>
    private static Canvas Ride()
    {
        var c = Ground(Rgba.Hex(0x3a7a3a));
        c.Ellipse(52, 48, 28, 30, Rgba.Hex(0xd0d4d8)).Ellipse(52, 48, 16, 18, Rgba.Hex(0x2a5a2a));
        return c.Rect(30, 60, 44, 26, Canvas.Mix(Rgba.Hex(0x3a7a3a), Rgba.Hex(0x000000), 0.3f));
    }

    /// <summary>A medal with <paramref name="points"/> raised studs.</summary>
    private static Canvas Medal(Rgba metal, int points)
    {
        var c = Ground(Rgba.Hex(0x2a3450));
        c.Rect(44, 8, 16, 30, Rgba.Hex(0xa02828));
        c.Ellipse(52, 58, 30, 30, metal).Ellipse(52, 58, 22, 22, Canvas.Mix(metal, Rgba.Hex(0xffffff), 0.3f));
        for (var i = 0; i < points; i++)
        {
            c.Ellipse(40 + (i * 12), 58, 4, 4, Rgba.Hex(0xfff0c0));
        }

        return c;
    }

    /// <summary>Two crossed arrows on red.</summary>
    private static Canvas Counter()
    {
        var c = Ground(CounterKill);
        c.Line(20, 84, 84, 20, 7, Rgba.Hex(0xf0f0f0)).Line(20, 20, 84, 84, 7, Rgba.Hex(0xf0f0f0));
        return c.Ellipse(52, 52, 10, 10, Rgba.Hex(0x301010));
    }
}
