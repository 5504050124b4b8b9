using Duskmere.Engine;

namespace Duskmere.Game;

/// <summary>
/// Every skill at every level, built once on first use from the shipped table "magictype", plus
/// three skills the client always knows.
/// </summary>
public static class SkillCatalog
{
    public const ushort Riding = 7001;
    public const ushort Spook = 7002;
    public const ushort WarCry = 7003;
    public const ushort TwofoldBlades = 6000;
    public const ushort PoisonStar = 6002;
    public const ushort ArcherBane = 6004;

    /// <summary>Status bits 1 and 43.</summary>
    public const ulong PoisonedEffects = 8796093022210UL;

    /// <summary>Status bit 50.</summary>
    public const ulong RidingEffect = 1125899906842624UL;

    private const int MinCells = 14;
    private const ushort MaxLevel = 255;

    private static readonly ContextSlot<Dictionary<int, SkillInfo>?> TableSlot = new(() => null);

    /// <summary>
    /// The entry of the skill at the level, or at the nearest lower level the table lists; a level
    /// above 255 is searched from 255 down. Null when the skill has no entry at any level.
    /// The first call loads the table and throws <see cref="FormatException"/> on a bad row.
    /// </summary>
    public static SkillInfo? Get(ushort id, ushort level)
    {
        var table = TableSlot.Value ?? Load();
        for (int l = Math.Min(level, MaxLevel); l >= 0; l--)
        {
            if (table.TryGetValue(Key(id, l), out var info))
            {
                return info;
            }
        }

        return null;
    }

    /// <summary>Forget the loaded table so the next lookup reads it again.</summary>
    internal static void Reset() => TableSlot.Value = null;

    private static int Key(int id, int level) => id * 256 + level;

    private static Dictionary<int, SkillInfo> Load()
    {
        var table = new Dictionary<int, SkillInfo>();
        TableSlot.Value = table;

        var text = Resources.Current.Text("magictype");
        if (text == null)
        {
            Log.Warn("magictype.txt missing from Resources");
            return table;
        }

        foreach (var cells in TextTable.Rows(text))
        {
            if (cells.Length < MinCells)
            {
                continue;
            }

            var info = ParseRow(cells);

            // A level above 255 cannot be asked for and would land on the key of the next skill.
            if (info.Level > MaxLevel)
            {
                continue;
            }

            table[Key(info.Id, info.Level)] = info;
        }

        AddBuiltIn(table, new SkillInfo { Id = Riding, Name = "Riding", Sort = SkillSort.AttachStatus, Target = SkillTarget.Self });
        AddBuiltIn(table, new SkillInfo { Id = Spook, Name = "Spook", Sort = SkillSort.Attack, Target = SkillTarget.Enemy, Distance = 10 });
        AddBuiltIn(table, new SkillInfo { Id = WarCry, Name = "War Cry", Sort = SkillSort.Area, Target = SkillTarget.NoTarget, Range = 10 });
        return table;
    }

    private static void AddBuiltIn(Dictionary<int, SkillInfo> table, SkillInfo info) =>
        table.TryAdd(Key(info.Id, 0), info);

    private static SkillInfo ParseRow(string[] cells)
    {
        int Required(int i)
        {
            if (!TextTable.TryInt(cells[i], out var v))
            {
                throw Bad(cells, i);
            }

            return v;
        }

        if (!TextTable.TryUShort(cells[0], out var id))
        {
            throw Bad(cells, 0);
        }

        if (!TextTable.TryUShort(cells[1], out var level))
        {
            throw Bad(cells, 1);
        }

        var info = new SkillInfo
        {
            Id = id,
            Level = level,
            Sort = (SkillSort)Required(2),
            Ground = cells[3] != "0",
            Target = (SkillTarget)Required(4),
            UseMP = Required(5),
            Distance = Required(6),
            Range = Required(7),
            UseXP = Required(8),
            UseStamina = Required(9),
            WeaponSubtype = Required(10),
            AutoActive = cells[11] != "0",
            IntoneMs = Required(12),
            Name = cells[13],
        };

        if (cells.Length >= 16 && TextTable.TryInt(cells[14], out var intone) && TextTable.TryInt(cells[15], out var delay))
        {
            info.PcIntoneMs = intone;
            info.PcDelayMs = delay;
        }

        if (cells.Length >= 17 && TextTable.TryUInt(cells[16], out var needExp))
        {
            info.NeedExp = needExp;
        }

        return info;
    }

    private static FormatException Bad(string[] cells, int cell) =>
        new("magictype.txt: cell " + cell + " of the row starting \"" + cells[0] + "\" is not a number");
}
