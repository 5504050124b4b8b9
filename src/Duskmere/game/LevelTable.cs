using Duskmere.Engine;

namespace Duskmere.Game;

/// <summary>Experience needed for the next level, from the shipped table "levexp" ("level amount").</summary>
public static class LevelTable
{
    private static readonly ContextSlot<Dictionary<int, ulong>?> NeedSlot = new(() => null);

    /// <summary>Experience for the next level, or 0 when the table has no row for the level.</summary>
    public static ulong ExpToNext(int level)
    {
        var need = NeedSlot.Value ?? Load();
        return need.TryGetValue(level, out var v) ? v : 0;
    }

    /// <summary>Forget the loaded table so the next lookup reads it again.</summary>
    internal static void Reset() => NeedSlot.Value = null;

    private static Dictionary<int, ulong> Load()
    {
        var need = new Dictionary<int, ulong>();
        NeedSlot.Value = need;

        var text = Resources.Current.Text("levexp");
        if (text == null)
        {
            return need;
        }

        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Trim().Split(' ');
            if (parts.Length == 2 && TextTable.TryInt(parts[0], out var level) && TextTable.TryULong(parts[1], out var amount))
            {
                need[level] = amount;
            }
        }

        return need;
    }
}
