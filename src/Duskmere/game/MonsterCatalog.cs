using System.Diagnostics.CodeAnalysis;
using Duskmere.Engine;

namespace Duskmere.Game;

/// <summary>
/// The true maximum life of monsters by name and level, from the shipped table "monstertype"
/// (name, level, life). The server sends life scaled to 16 bits for big monsters.
/// </summary>
public static class MonsterCatalog
{
    private static readonly ContextSlot<Dictionary<string, int>?> LifeSlot = new(() => null);

    /// <summary>The monster's maximum life, or 0 when unknown.</summary>
    public static int MaxLife(string? name, int level)
    {
        var life = LifeSlot.Value ?? Load();
        if (name == null)
        {
            return 0;
        }

        return life.TryGetValue(name + "|" + TextTable.Decimal(level), out var v) ? v : 0;
    }

    /// <summary>The life a 16-bit wire value stands for, given the monster's maximum life.</summary>
    public static int Unscale(ushort wire, int maxLife) =>
        maxLife < 65536 ? wire : (int)((long)wire * maxLife / 65535);

    /// <summary>
    /// The name without its level suffix: a capital "L" and decimal digits at the end, directly
    /// after a lower-case letter ("BogRatL42" shows as "BogRat").
    /// </summary>
    [return: NotNullIfNotNull(nameof(name))]
    public static string? DisplayName(string? name)
    {
        if (name == null || name.Length < 2)
        {
            return name;
        }

        var i = name.Length;
        while (i > 0 && char.IsDigit(name[i - 1]))
        {
            i--;
        }

        // i is now the index just past the character before the digits.
        if (i == name.Length || i < 2 || name[i - 1] != 'L' || !char.IsLower(name[i - 2]))
        {
            return name;
        }

        return name[..(i - 1)];
    }

    /// <summary>Forget the loaded table so the next lookup reads it again.</summary>
    internal static void Reset() => LifeSlot.Value = null;

    private static Dictionary<string, int> Load()
    {
        var life = new Dictionary<string, int>(StringComparer.Ordinal);
        LifeSlot.Value = life;

        var text = Resources.Current.Text("monstertype");
        if (text == null)
        {
            return life;
        }

        // This table has no comment lines: every line with exactly three cells counts.
        foreach (var raw in text.Split('\n'))
        {
            var cells = raw.TrimEnd('\r').Split('\t');
            if (cells.Length != 3 || !TextTable.TryInt(cells[1], out var level) || !TextTable.TryInt(cells[2], out var max))
            {
                continue;
            }

            life[cells[0] + "|" + TextTable.Decimal(level)] = max;
        }

        return life;
    }
}
