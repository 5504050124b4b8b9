/*
 * Draws the player stall's pictures in code and yields them with their archive paths. All is a
 * lazy sequence: a picture is drawn when the caller reaches it, and a second pass draws it again.
 * The larger pieces start from Panel and add wells and plates at fixed pixel positions, while
 * Button makes a plain and a pressed picture for an entry of the Buttons table. Later drawing
 * covers earlier drawing, so backgrounds come first and rims are made by laying a smaller
 * rectangle over a larger one.
 */
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The player stall's art "booth/...": a dark walnut frame with six goods boxes and price plates
/// where the stall window places them, the bag panel with its 5 x 8 grid, the price dialog and
/// the cry panel, the coin marks, and lettered buttons each with a pressed ("click") variant.
/// </summary>
public static class BoothArt
{
    public const string Prefix = "dm/ui/booth/";

    public static readonly Rgba Wood = Rgba.Hex(0x3a2a1e);
    public static readonly Rgba WoodDark = Rgba.Hex(0x22180f);
    public static readonly Rgba Brass = Rgba.Hex(0xc8a050);
    public static readonly Rgba Box = Rgba.Hex(0x14100c);

    /// <summary>Buttons: key, size, caption (arrows and the cross are drawn), face colour.</summary>
    private static readonly (string Key, int W, int H, string Text, uint Face)[] Buttons =
    [
        ("up", 19, 19, "", 0x6a5030),
        ("down", 19, 19, "", 0x6a5030),
        ("x", 16, 16, "", 0x8a2a20),
        ("hawk", 64, 32, "HAWK", 0x6a5030),
        ("help", 64, 32, "HELP", 0x6a5030),
        ("close", 64, 32, "CLOSE", 0x7a3020),
        ("ok", 64, 32, "OK", 0x2f6a34),
        ("cancel", 64, 32, "CANCEL", 0x7a3020),
        ("getback", 64, 32, "REMOVE", 0x7a4a20),
        ("buy", 64, 32, "BUY", 0x2f6a34),
    ];

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return (Prefix + "frame.png", Frame());
        yield return (Prefix + "bag.png", Bag());
        yield return (Prefix + "confirm.png", Panel(300, 110));
        yield return (Prefix + "hawkframe.png", Hawk());
        yield return (Prefix + "edit.png", new Canvas(86, 20).Fill(Box).Frame(0, 0, 86, 20, Brass.Shade(0.6f)));
        yield return (Prefix + "silver.png", Coin(Rgba.Hex(0xd8dce4), "S"));
        yield return (Prefix + "crown.png", Coin(Rgba.Hex(0xf0c040), "C"));
        // The table key becomes the file name, and the pressed picture adds "click" to it, as in
        // "buy.png" and "buyclick.png". A new key must not repeat a name yielded above, such as
        // "bag" or "edit".
        foreach (var (key, w, h, text, face) in Buttons)
        {
            yield return (Prefix + key + ".png", Button(key, w, h, text, Rgba.Hex(face), false));
            yield return (Prefix + key + "click.png", Button(key, w, h, text, Rgba.Hex(face), true));
        }
    }

    /// <summary>The stall window, 455 x 263, its boxes where the window puts the goods.</summary>
    public static Canvas Frame()
    {
        var c = Panel(455, 263);
        c.Rect(24, 12, 180, 26, WoodDark);
        (int X, int Y)[] goods = [(32, 54), (223, 54), (32, 111), (223, 110), (32, 168), (223, 166)];
        (int X, int Y)[] prices = [(122, 52), (317, 52), (122, 110), (317, 110), (122, 168), (317, 168)];
        // Index i pairs a goods box with its price plate, so both arrays must keep six entries in
        // the same order.
        for (var i = 0; i < 6; i++)
        {
            // The brass square starts one pixel further out and is two pixels larger than the dark
            // one, which leaves a one-pixel rim.
            c.Rect(goods[i].X - 1, goods[i].Y - 1, 41, 41, Brass.Shade(0.7f));
            c.Rect(goods[i].X, goods[i].Y, 39, 39, Box);
            c.Rect(prices[i].X, prices[i].Y, 86, 16, WoodDark);
        }

        c.Rect(405, 184, 44, 20, WoodDark);
        return c;
    }

    private static Canvas Bag()
    {
        var c = Panel(270, 500);
        for (var n = 0; n < 40; n++)
        {
            // n % 5 is the column and n / 5 the row, in steps of 43 pixels. The last cell, n = 39,
            // is column 4, row 7, at (198, 329); it ends at y 372, just above the two plates
            // below.
            var x = 26 + (43 * (n % 5));
            var y = 28 + (43 * (n / 5));
            c.Rect(x, y, 43, 43, Brass.Shade(0.45f));
            c.Rect(x + 1, y + 1, 41, 41, Box);
        }

        c.Rect(116, 384, 72, 20, WoodDark);
        c.Rect(116, 412, 72, 20, WoodDark);
        return c;
    }

    private static Canvas Hawk()
    {
        var c = Panel(484, 135);
        c.Text("CALL OUT TO PASSERS-BY", 38, 30, 2, Brass);
        c.Rect(36, 56, 408, 27, Box);
        return c;
    }

    /// <summary>A walnut board with a brass rim and a darker inner border.</summary>
    private static Canvas Panel(int w, int h)
    {
        var c = new Canvas(w, h);
        c.Gradient(0, 0, w, h, Wood, WoodDark);
        c.Frame(0, 0, w, h, Brass, 3);
        c.Frame(5, 5, w - 10, h - 10, WoodDark, 2);
        return c;
    }

    private static Canvas Coin(Rgba metal, string letter)
    {
        var c = new Canvas(42, 19);
        // The darker disc has a radius 1.5 pixels larger than the bright one over it, and so shows
        // as the coin's rim.
        c.Ellipse(10, 9.5f, 8, 8, metal.Shade(0.6f));
        c.Ellipse(10, 9.5f, 6.5f, 6.5f, metal);
        c.TextCentred(letter, 10, 10, 1, metal.Shade(0.4f));
        c.Rect(22, 8, 16, 3, metal.Shade(0.8f));
        return c;
    }

    private static Canvas Button(string key, int w, int h, string text, Rgba face, bool pressed)
    {
        var c = new Canvas(w, h);
        var fill = pressed ? face.Shade(0.7f) : face;
        // Fills the whole button with brass; the gradient then covers all but a one-pixel edge.
        // Pressing darkens both.
        c.Rect(0, 0, w, h, Brass.Shade(pressed ? 0.6f : 1f));
        c.Gradient(1, 1, w - 2, h - 2, fill, fill.Shade(0.75f));
        var ink = Rgba.Hex(0xf4ecd8);
        // The arrows and the cross use fixed coordinates that suit the 19 x 19 and 16 x 16 sizes
        // in the table, so resizing those buttons means changing the strokes too. They ignore the
        // caption and don't move when pressed.
        switch (key)
        {
            case "up":
                c.Line(5, 12, 9.5f, 6, 2, ink).Line(9.5f, 6, 14, 12, 2, ink);
                break;
            case "down":
                c.Line(5, 7, 9.5f, 13, 2, ink).Line(9.5f, 13, 14, 7, 2, ink);
                break;
            case "x":
                c.Line(4, 4, 12, 12, 2, ink).Line(12, 4, 4, 12, 2, ink);
                break;
            default:
                // A pressed caption shifts one pixel right and down. Captions over five letters,
                // CANCEL and REMOVE, take the smaller lettering to fit the 64-pixel width; CLOSE,
                // with five, keeps the larger.
                c.TextCentred(text, (w / 2) + (pressed ? 1 : 0), (h / 2) + (pressed ? 1 : 0), text.Length > 5 ? 1 : 2, ink);
                break;
        }

        return c;
    }
}
