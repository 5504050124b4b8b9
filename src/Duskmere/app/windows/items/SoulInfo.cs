using System.Globalization;

namespace Duskmere.Net;

/// <summary>One soul of the built-in soul table: what gear it may purify, what it costs and what it gives.</summary>
public sealed class SoulInfo
{
    /// <summary>Names of the stat bonuses by index; 0 and 1 (attack maximum and minimum) are shown together as "Attack".</summary>
    public static IReadOnlyList<string> StatNames { get; } =
    [
        "", "", "Defense", "Accuracy", "Dodge", "HP", "MP", "M-Attack", "M-Defense",
        "Critical Strike", "Skill Critical Strike", "Immunity", "Penetration", "Block", "Breakthrough", "Counteraction",
    ];

    internal SoulInfo(uint id, string name, int level, int prefix, int sort, int phase, int meteors, bool martial, int[] stats)
    {
        Id = id;
        Name = name;
        Level = level;
        Prefix = prefix;
        Sort = sort;
        Phase = phase;
        Meteors = meteors;
        Martial = martial;
        Stats = Array.AsReadOnly(stats);
    }

    /// <summary>The soul item's type id.</summary>
    public uint Id { get; }

    public string Name { get; }

    /// <summary>The lowest level requirement of gear this soul may purify.</summary>
    public int Level { get; }

    /// <summary>0, or the leading decimal digits of the item types the soul fits.</summary>
    public int Prefix { get; }

    /// <summary>The gear sort (<see cref="Artifacts.GearSort"/>) the soul fits when <see cref="Prefix"/> is 0.</summary>
    public int Sort { get; }

    /// <summary>1 or more.</summary>
    public int Phase { get; }

    /// <summary>Meteors one purification with this soul costs.</summary>
    public int Meteors { get; }

    /// <summary>A Martial Soul (the others are Dragon Souls).</summary>
    public bool Martial { get; }

    /// <summary>Exactly 16 bonuses, by <see cref="StatNames"/> index.</summary>
    public IReadOnlyList<int> Stats { get; }

    /// <summary>
    /// The bonuses as one line, e.g. "Attack +1300-1300, Critical Strike +7%, Breakthrough +100". The
    /// percentages (indexes 9 to 13) are stored in hundredths and shown in the current culture.
    /// </summary>
    public string Effects()
    {
        var culture = CultureInfo.CurrentCulture;
        var parts = new List<string>();
        if (Stats[0] != 0 || Stats[1] != 0)
        {
            parts.Add("Attack +" + Stats[1].ToString(culture) + "-" + Stats[0].ToString(culture));
        }

        for (var i = 2; i < 16; i++)
        {
            var v = Stats[i];
            if (v == 0)
            {
                continue;
            }

            var shown = i is >= 9 and <= 13 ? (v / 100f).ToString("0.##", culture) + "%" : v.ToString(culture);
            parts.Add(StatNames[i] + " +" + shown);
        }

        return string.Join(", ", parts);
    }
}
