/*
 * Paints the whisper window's panels and buttons and yields them with their archive paths, drawing
 * as the caller enumerates. Sizes and most positions are written in layout units and multiplied by
 * P on the way to the canvas, while line widths and small insets are mostly plain pixels. List and
 * Window add their rules and wells over the shared Frame background, and All pairs the normal look
 * of a button with its "click" look.
 */
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The whisper window's pictures "chat/...": the list and conversation panels and the buttons,
/// each button with a brighter "click" look. Drawn at two pixels per art unit of the window's
/// layout (the list at 183 x 362 units, the conversation at 449 x 319).
/// </summary>
public static class ChatArt
{
    /// <summary>
    /// Pixels per layout unit. Some marks, such as the plus sign and the inner border, are placed
    /// in pixels, so changing this alone would not scale them.
    /// </summary>
    private const int P = 2;

    private static readonly Rgba Gold = Rgba.Hex(0xe0c070);
    private static readonly Rgba Bronze = Rgba.Hex(0x8a6a3a);
    private static readonly Rgba Well = Rgba.Hex(0x0c1418, 230);

    public static string Path(string key) => "dm/ui/chat/" + key + ".png";

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return (Path("list"), List());
        yield return (Path("window"), Window());
        yield return (Path("power"), Badge());
        foreach (var (key, w, h, label) in new[]
        {
            ("details", 49, 13, "GEAR"),
            ("send", 64, 22, "SEND"),
            ("close", 64, 22, "CLOSE"),
        })
        {
            yield return (Path(key), Button(w, h, label, false));
            yield return (Path(key + "click"), Button(w, h, label, true));
        }

        foreach (var pressed in new[] { false, true })
        {
            // The friend button carries a plus sign rather than a word.
            var plus = Button(23, 23, string.Empty, pressed);
            var ink = pressed ? Rgba.Hex(0x2a1c10) : Gold;
            // The button is 46 x 46 pixels. The bars are 26 long and 4 thick, from 10 to 36 one
            // way and 21 to 25 the other, so they cross at its centre, 23.
            plus.Rect(10, 21, 26, 2 * P, ink).Rect(21, 10, 2 * P, 26, ink);
            yield return (Path(pressed ? "friendclick" : "friend"), plus);
        }

        yield return (Path("x"), Cross(false));
        yield return (Path("xclick"), Cross(true));
    }

    private static Canvas Frame(int w, int h)
    {
        var c = new Canvas(w * P, h * P);
        // Opaque: the whisper window lies over the top row of HUD buttons, whose captions must not show through.
        c.Gradient(0, 0, w * P, h * P, Rgba.Hex(0x223038), Rgba.Hex(0x121a20));
        c.Frame(0, 0, w * P, h * P, Gold, 3);
        c.Frame(8, 8, (w * P) - 16, (h * P) - 16, Bronze);
        return c;
    }

    private static Canvas List()
    {
        var c = Frame(183, 362);
        c.Rect(10 * P, 32 * P, 163 * P, 2, Bronze);
        for (var r = 0; r < 12; r++)
        {
            // Rows are 26 units high from unit 35, with the rule 24 units into the row: the first
            // lies at unit 59 and the twelfth at 345, inside the panel's 362.
            c.Rect(12 * P, (35 + (26 * r) + 24) * P, 159 * P, 1, Rgba.Hex(0x3a4a50));
        }

        return c;
    }

    private static Canvas Window()
    {
        var c = Frame(449, 319);
        c.Rect(96 * P, 36 * P, 258 * P, 2, Bronze);
        c.Rect(20 * P, 74 * P, 320 * P, 112 * P, Well).Frame(20 * P, 74 * P, 320 * P, 112 * P, Bronze);
        // Two square wells of 64 units, one above the other, to the right of the wide text well,
        // which ends at unit 340.
        foreach (var y in new[] { 73, 213 })
        {
            c.Rect(361 * P, y * P, 64 * P, 64 * P, Well).Frame(361 * P, y * P, 64 * P, 64 * P, Gold, 2);
        }

        return c;
    }

    private static Canvas Badge()
    {
        var c = new Canvas(90 * P, 37 * P);
        c.Gradient(0, 0, 90 * P, 37 * P, Rgba.Hex(0x6a4422), Rgba.Hex(0x2a1a0c));
        c.Frame(0, 0, 90 * P, 37 * P, Gold, 2);
        // The caption sits 16 pixels down on a 74-pixel badge, which leaves the lower part free.
        return c.TextCentred("POWER", 45 * P, 8 * P, 1, Gold);
    }

    private static Canvas Button(int w, int h, string label, bool pressed)
    {
        var c = new Canvas(w * P, h * P);
        var (top, bottom, text) = pressed
            ? (Rgba.Hex(0xf0c860), Rgba.Hex(0xb07a28), Rgba.Hex(0x2a1c10))
            : (Rgba.Hex(0x6a4422), Rgba.Hex(0x3a2412), Gold);
        c.Gradient(0, 0, w * P, h * P, top, bottom);
        c.Frame(0, 0, w * P, h * P, Gold, 2);
        // Faces under 20 units high take the smaller lettering: GEAR, at 13, gets size 1, and
        // SEND, at 22, gets size 2.
        return c.TextCentred(label, w * P / 2, h * P / 2, h >= 20 ? 2 : 1, text);
    }

    private static Canvas Cross(bool pressed)
    {
        var c = new Canvas(17 * P, 16 * P);
        var ink = pressed ? Rgba.Hex(0xffe090) : Rgba.Hex(0xd05040);
        // The strokes stop 4 pixels short of the edges so that their 4-pixel thickness isn't cut
        // off at the corners.
        c.Line(4, 4, (17 * P) - 4, (16 * P) - 4, 4, ink);
        c.Line((17 * P) - 4, 4, 4, (16 * P) - 4, 4, ink);
        return c;
    }
}
