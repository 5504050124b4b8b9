using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The revive prompt's button faces "button" and "buttonpressed" (232 x 84): a lit steel-blue plate
/// with a gold rim; the pressed face is darker and its light falls from below.
/// </summary>
public static class ReviveArt
{
    public const int Width = 232;
    public const int Height = 84;

    /// <summary>The colour in the middle of the plain face.</summary>
    public static readonly Rgba Middle = Rgba.Hex(0x4f86b8);

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return ("dm/ui/button.png", Face(false));
        yield return ("dm/ui/buttonpressed.png", Face(true));
    }

    public static Canvas Face(bool pressed)
    {
        var c = new Canvas(Width, Height);
        var light = Rgba.Hex(0x7ab0de);
        var dark = Rgba.Hex(0x2a5a88);
        c.Gradient(0, 0, Width, Height / 2, pressed ? dark : light, pressed ? dark.Shade(1.2f) : Middle);
        c.Gradient(0, Height / 2, Width, Height - (Height / 2), pressed ? dark.Shade(1.2f) : Middle, pressed ? Middle.Shade(0.8f) : dark);
        c.Frame(0, 0, Width, Height, Rgba.Hex(0xe0c070), 3);
        c.Frame(5, 5, Width - 10, Height - 10, Rgba.Hex(0x1a2a3a));
        return c;
    }
}
