using System.Globalization;

namespace Duskmere.App;

/// <summary>The two files of the creation art: the layout list and the text table.</summary>
public sealed partial class CreateScreen
{
    /// <summary>A place on the stage in stage units, from its top-left corner, y downwards.</summary>
    public readonly record struct Spot(float X, float Y, float W, float H);

    /// <summary>
    /// The lines of a layout list, each split at every single space, in file order. Lines are split at
    /// line feeds and trimmed; empty lines and lines beginning with "#" are skipped, and so is a line
    /// with fewer fields than its kind needs (four for "text", six for the others) or with a place
    /// number that is not a finite decimal. <paramref name="skipped"/> counts the lines dropped so.
    /// </summary>
    public static List<string[]> ReadLayout(string? text, out int skipped)
    {
        skipped = 0;
        var lines = new List<string[]>();
        if (text == null)
        {
            return lines;
        }

        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var fields = line.Split(' ');
            var need = fields[0] == "text" ? 4 : 6;
            var ok = fields.Length >= need;
            for (var i = 2; ok && i < need; i++)
            {
                ok = TryNumber(fields[i], out _);
            }

            if (ok)
            {
                lines.Add(fields);
            }
            else
            {
                skipped++;
            }
        }

        return lines;
    }

    /// <summary>
    /// The entries of a text table: "[section]" lines set the section; a line whose first "=" is not its
    /// first character adds section + "." + name with the value after the "=" ("\n" read as a line feed,
    /// "~" as a space). Later entries replace earlier ones; other lines are ignored.
    /// </summary>
    public static Dictionary<string, string> ReadTable(string? text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text == null)
        {
            return table;
        }

        var section = string.Empty;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('['))
            {
                section = line.Trim('[', ']');
                continue;
            }

            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                table[section + "." + line[..eq]] = line[(eq + 1)..].Replace("\\n", "\n", StringComparison.Ordinal).Replace('~', ' ');
            }
        }

        return table;
    }

    /// <summary>
    /// The first line of <paramref name="layout"/> with this kind and key: x and y for "text", x, y,
    /// width and height for the other kinds; a missing line gives zeros.
    /// </summary>
    public static Spot Find(IReadOnlyList<string[]> layout, string kind, string key)
    {
        foreach (var f in layout)
        {
            if (f.Length > 1 && f[0] == kind && f[1] == key)
            {
                return ToSpot(f);
            }
        }

        return default;
    }

    /// <summary>The place a kept layout line gives (its fields have been checked when it was read).</summary>
    public static Spot ToSpot(string[] f)
    {
        float N(int i) => i < f.Length && TryNumber(f[i], out var v) ? v : 0;
        return f[0] == "text" ? new Spot(N(2), N(3), 0, 0) : new Spot(N(2), N(3), N(4), N(5));
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private string Words(string key) => _ini.TryGetValue(key, out var s) ? s : string.Empty;
}
