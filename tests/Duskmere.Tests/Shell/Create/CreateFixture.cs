using System.Globalization;
using System.Text;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.Tests.Shell.Create;

/// <summary>
/// A UI pack carrying the creation art, written with the authoring library: a layout on the
/// 1024 x 768 stage, a text table and one small picture per piece (each its own colour, with a
/// light rim so the pieces can be told apart in a screenshot). Shared with the window tests.
/// </summary>
internal static class CreateFixture
{
    public static readonly string[] Pictures =
    [
        "bg", "bandtop", "bandbottom", "bodypainting", "roller", "bodyhint", "namefield", "bodysize", "confirm",
        "back", "backover", "next", "nextover", "nextpressed", "big", "bigover", "bigselected",
        "small", "smallover", "smallselected", "create", "createover", "createpressed",
        "ok", "okover", "okpressed", "cancel", "cancelover", "cancelpressed",
    ];

    /// <summary>The fixture's layout list: every piece of the screen, twelve cards in two rows, silhouettes per vocation.</summary>
    public static string Layout()
    {
        var s = new StringBuilder("# creation stage (kind key x y w h; text: kind key x y)\n");
        s.Append("img bg 0 0 1024 768\n");
        s.Append("img bandtop 0 0 1024 64\n");
        s.Append("img bandbottom 0 704 1024 64\n");
        s.Append("img back 40 714 140 44\n");
        s.Append("img next 844 714 140 44\n");
        s.Append("img create 844 714 140 44\n");
        s.Append("img bodypainting 0 64 1024 640\n");
        s.Append("img roller 720 110 270 260\n");
        s.Append("img bodyhint 720 380 270 40\n");
        s.Append("img namefield 720 440 270 48\n");
        s.Append("img bodysize 250 600 400 80\n");
        s.Append("img big 290 618 140 44\n");
        s.Append("img small 470 618 140 44\n");
        s.Append("img confirm 312 184 400 400\n");
        s.Append("img head 342 244 120 150\n");
        s.Append("img ok 352 504 140 44\n");
        s.Append("img cancel 532 504 140 44\n");
        s.Append("text classinfo 217 596\n");
        s.Append("text bodyinfo 735 130\n");
        s.Append("text name 800 457\n");
        s.Append("text confirmname 482 260\n");
        s.Append("text confirmbody 482 310\n");
        s.Append("text confirmclass 482 360\n");
        for (var v = 1; v <= 12; v++)
        {
            var i = v - 1;
            s.Append(CultureInfo.InvariantCulture, $"card {v} {70 + (i % 6 * 150)} {(i < 6 ? 100 : 340)} 130 180\n");
        }

        for (var v = 1; v <= 12; v++)
        {
            s.Append(CultureInfo.InvariantCulture, $"silbig {v} 250 110 200 460\n");
            s.Append(CultureInfo.InvariantCulture, $"silsmall {v} 470 170 170 400\n");
        }

        return s.ToString();
    }

    /// <summary>The fixture's text table: class and build descriptions, vocation and body names.</summary>
    public static string Table()
    {
        string[] classes = ["Taoist", "Zerada", "Archer", "Warrior", "Ninja", "Monk"];
        var s = new StringBuilder("[info]\n");
        for (var k = 0; k < 6; k++)
        {
            s.Append(CultureInfo.InvariantCulture, $"info{k}={classes[k]}\\nClass~text~{k}\n");
            s.Append(CultureInfo.InvariantCulture, $"infoII{k}=Build~text~{k}\n");
        }

        s.Append("[affirmPanel]\n");
        for (var v = 1; v <= 12; v++)
        {
            s.Append(CultureInfo.InvariantCulture, $"vocation{v - 1}={classes[(v - 1) / 2]}~{(v % 2 == 1 ? "M" : "F")}\n");
        }

        string[] shapes = ["Big~male", "Small~male", "Big~female", "Small~female"];
        for (var n = 0; n < 4; n++)
        {
            s.Append(CultureInfo.InvariantCulture, $"shape{n}={shapes[n]}\n");
        }

        return s.ToString();
    }

    /// <summary>The pack's bytes; a null layout or table leaves that entry out; <paramref name="art"/> false leaves out every picture.</summary>
    public static byte[] Bytes(string? layout, string? table, bool art = true)
    {
        var w = new WdfWriter();
        if (layout != null)
        {
            w.Add("dm/ui/create/layout.ini", Encoding.ASCII.GetBytes(layout));
        }

        if (table != null)
        {
            w.Add("dm/ui/create/selectCharacter.ini", Encoding.ASCII.GetBytes(table));
        }

        if (art)
        {
            var names = new List<string>(Pictures);
            for (var v = 1; v <= 12; v++)
            {
                names.Add("head" + v.ToString(CultureInfo.InvariantCulture));
                names.Add("sil" + v.ToString(CultureInfo.InvariantCulture));
            }

            foreach (var name in names)
            {
                w.Add("dm/ui/create/" + name + ".png", Picture(name));
            }
        }

        return w.Build();
    }

    public static UiPack Pack(string? layout, string? table, bool art = true) =>
        new(new WdfArchive(new MemoryStream(Bytes(layout, table, art))));

    public static UiPack Pack() => Pack(Layout(), Table());

    /// <summary>The colour of a picture's body (its rim is lighter).</summary>
    public static (byte R, byte G, byte B) Colour(string name)
    {
        var h = 0u;
        foreach (var c in name)
        {
            h = (h * 31) + c;
        }

        return ((byte)(40 + (h % 170)), (byte)(40 + (h / 170 % 170)), (byte)(40 + (h / 28900 % 170)));
    }

    private static byte[] Picture(string name)
    {
        const int n = 96;
        var (r, g, b) = Colour(name);
        var px = PictureWriter.Fill(n, n, r, g, b, 255);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                if (x < 2 || y < 2 || x >= n - 2 || y >= n - 2)
                {
                    var i = ((y * n) + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 235;
                }
            }
        }

        return PictureWriter.Png(n, n, px);
    }
}
