using System.Globalization;

namespace Duskmere.Game;

/// <summary>
/// The common line rules of the shipped tab-separated tables: lines end at LF, empty lines and
/// lines starting with '#' are skipped, trailing CR characters are removed and cells split at TAB.
/// Numbers are decimal, with blanks around them and a leading sign accepted.
/// </summary>
internal static class TextTable
{
    public static List<string[]> Rows(string text)
    {
        var rows = new List<string[]>();
        foreach (var raw in text.Split('\n'))
        {
            if (raw.Length == 0 || raw[0] == '#')
            {
                continue;
            }

            rows.Add(raw.TrimEnd('\r').Split('\t'));
        }

        return rows;
    }

    public static bool TryInt(string cell, out int value) =>
        int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryUInt(string cell, out uint value) =>
        uint.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryUShort(string cell, out ushort value) =>
        ushort.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryULong(string cell, out ulong value) =>
        ulong.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The cell as a number, or 0 when it does not parse.</summary>
    public static int IntOrZero(string cell) => TryInt(cell, out var v) ? v : 0;

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Decimal(uint value) => value.ToString(CultureInfo.InvariantCulture);
}
