using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.Net;

/// <summary>
/// The client's artifact rules: which soul may purify which gear, which refinery material fits which
/// gear and what stabilisation costs. The server decides the real outcome; these rules only list
/// candidates, explain refusals and estimate costs. Main thread only: the tables are parsed on first
/// use without a lock.
/// </summary>
public static class Artifacts
{
    /// <summary>The refusal when a soul does not fit the gear at all.</summary>
    public const string NotUsableText = "The Dragon Soul is not usable on this item.";

    /// <summary>The refusal when the gear fits but its level requirement is below the soul's.</summary>
    public const string LevelTooLowText = "The item's level is too low.";

    private const int SoulFields = 9;
    private const int MaterialFields = 6;
    private const int StatCount = 16;

    private static readonly ContextSlot<Dictionary<uint, SoulInfo>?> SoulsSlot = new(() => null);
    private static readonly ContextSlot<Dictionary<uint, RefineryInfo>?> MatsSlot = new(() => null);

    /// <summary>Stabilisation points of a soul by phase 0 to 10.</summary>
    public static IReadOnlyList<int> StabTable { get; } = [0, 10, 30, 60, 100, 150, 200, 300, 400, 600, 800];

    /// <summary>Stabilisation points of a refinery by level 0 to 5.</summary>
    public static IReadOnlyList<int> RefineryStabCost { get; } = [0, 10, 30, 70, 150, 270];

    /// <summary>Parses both built-in tables once; later calls do nothing.</summary>
    public static void Load()
    {
        if (SoulsSlot.Value != null)
        {
            return;
        }

        // The material map first: the soul map's presence is what marks the load as done.
        MatsSlot.Value = ParseMaterials(PurifyData.Materials);
        SoulsSlot.Value = ParseSouls(PurifyData.Souls);
    }

    public static SoulInfo? Soul(uint type)
    {
        Load();
        return SoulsSlot.Value!.GetValueOrDefault(type);
    }

    public static RefineryInfo? Material(uint type)
    {
        Load();
        return MatsSlot.Value!.GetValueOrDefault(type);
    }

    /// <summary>The two stone types differ only in their lowest bit.</summary>
    public static bool IsStone(uint type) => type >> 1 == PurifyPacket.PermanentStone >> 1;

    /// <summary>Stabilisation points one stone is worth; 0 for anything that is not a stone.</summary>
    public static int StoneValue(uint type) => type switch
    {
        PurifyPacket.PermanentStone => 10,
        PurifyPacket.BigPermanentStone => 100,
        _ => 0,
    };

    /// <summary>
    /// The gear sort of an item type: 1 hats and helmets, 2 necklaces and bags, 3 armour, 4 one-handed
    /// weapons, 5 two-handed weapons, 6 shields, 7 rings and bracelets, 8 boots; 9, 11 and -1 fit no soul.
    /// </summary>
    public static int GearSort(uint id)
    {
        var a = id % 1000000;
        if (a is >= 123000 and <= 123999)
        {
            return 1;
        }

        if (a is >= 601000 and <= 601999)
        {
            return 4;
        }

        return (id % 10000000 / 100000) switch
        {
            1 => (a / 10000) switch
            {
                11 or 14 or 17 => 1,
                12 => 2,
                13 => 3,
                15 => 7,
                16 => 8,
                _ => 11,
            },
            4 or 6 => 4,
            5 => 5,
            7 => 9,
            9 => 6,
            _ => -1,
        };
    }

    /// <summary>
    /// Null when the soul may purify the gear, else the refusal. The fitting test comes before the level
    /// test, so gear that fits in neither way reports that it does not fit. <paramref name="gearLevel"/>
    /// is the level requirement of the gear's item type.
    /// </summary>
    public static string? CanPurify(SoulInfo s, uint gearId, int gearLevel)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (!SoulFits(s, gearId))
        {
            return NotUsableText;
        }

        return gearLevel < s.Level ? LevelTooLowText : null;
    }

    /// <summary>Whether an item kind (type id / 1000) is a one-handed weapon kind.</summary>
    public static bool OneHanded(uint t) => t is 601 or 610 or (>= 400 and <= 499);

    /// <summary>Whether a material whose gear text is <paramref name="gear"/> fits an item of kind <paramref name="t"/> (type id / 1000); the text must match exactly.</summary>
    public static bool Fits(string? gear, uint t) => gear switch
    {
        "1-Handed" => OneHanded(t),
        "2-Handed" => t is >= 501 and <= 599,
        "Armor" => t is >= 130 and <= 139,
        "Backsword" => t == 421,
        "Bag" => t == 121,
        "Boots" => t == 160,
        "Bow" => t == 500,
        "Bracelet" => t == 152,
        "Headgear" => t is (>= 110 and <= 119) or 123 or (>= 140 and <= 149),
        "Necklace" => t == 120,
        "Necklace&Bag" => t is 120 or 121,
        "Ring" => t is 150 or 151,
        "Shield" => t == 900,
        _ => false,
    };

    /// <summary>
    /// Points needed to make a temporary soul permanent: the full price of its phase on bare gear, only
    /// the gap over a permanent soul of lower phase, and never less than 10.
    /// </summary>
    public static int SoulNeed(int tempPhase, uint permSoul, int permPhase)
    {
        tempPhase = Math.Clamp(tempPhase, 1, 10);
        permPhase = Math.Clamp(permPhase, 0, 10);
        if (permSoul != 0 && permPhase >= tempPhase)
        {
            return StabTable[1];
        }

        var paid = permSoul != 0 ? StabTable[permPhase] : 0;
        return Math.Max(StabTable[tempPhase] - paid, StabTable[1]);
    }

    /// <summary>Points needed to make a temporary refinery permanent, less what a permanent refinery of the gear already counts; never below 0.</summary>
    public static int RefineryNeed(int tempLevel, uint permId, int permLevel)
    {
        var paid = permId != 0 ? RefineryStabCost[Math.Clamp(permLevel, 0, 5)] : 0;
        return Math.Max(RefineryStabCost[Math.Clamp(tempLevel, 0, 5)] - paid, 0);
    }

    /// <summary>A decimal integer (white space around and a sign allowed); 0 when the text is no 32-bit integer.</summary>
    public static int I(string? s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Reads a soul table: rows by line feed, trimmed, fields by "|". Rows of fewer than nine fields or
    /// with an unreadable id are skipped; a later row of the same id replaces the earlier one.
    /// </summary>
    internal static Dictionary<uint, SoulInfo> ParseSouls(string text)
    {
        var map = new Dictionary<uint, SoulInfo>();
        foreach (var f in Rows(text, SoulFields))
        {
            if (!TryId(f[0], out var id))
            {
                continue;
            }

            var stats = new int[StatCount];
            var pieces = f[8].Split(',');
            for (var i = 0; i < Math.Min(StatCount, pieces.Length); i++)
            {
                stats[i] = I(pieces[i]);
            }

            var phase = int.TryParse(f[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p > 1 ? p : 1;
            map[id] = new SoulInfo(id, f[1], I(f[2]), I(f[3]), I(f[4]), phase, I(f[6]), f[7] == "1", stats);
        }

        return map;
    }

    /// <summary>Reads a refinery table in the same way; rows need six fields.</summary>
    internal static Dictionary<uint, RefineryInfo> ParseMaterials(string text)
    {
        var map = new Dictionary<uint, RefineryInfo>();
        foreach (var f in Rows(text, MaterialFields))
        {
            if (TryId(f[0], out var id))
            {
                map[id] = new RefineryInfo(id, f[1], f[2], I(f[3]), I(f[4]), f[5]);
            }
        }

        return map;
    }

    private static IEnumerable<string[]> Rows(string text, int fields)
    {
        foreach (var row in text.Split('\n'))
        {
            var f = row.Trim().Split('|');
            if (f.Length >= fields)
            {
                yield return f;
            }
        }
    }

    private static bool TryId(string text, out uint id) =>
        uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out id);

    private static bool SoulFits(SoulInfo s, uint gearId)
    {
        var a = gearId % 1000000;
        if (s.Prefix != 0)
        {
            var inv = CultureInfo.InvariantCulture;
            var prefixed = gearId.ToString(inv).StartsWith(s.Prefix.ToString(inv), StringComparison.Ordinal);

            // Bows do not take the two-handed souls.
            return prefixed && !(s.Prefix == 5 && a is >= 500000 and <= 500999);
        }

        var sort = GearSort(gearId);
        if (sort != s.Sort)
        {
            return false;
        }

        // Sort 4 gathers the one-handed kinds, but katanas take only Martial souls by sort, and prayer
        // beads and backswords only souls made for them (by prefix).
        return sort != 4
            || (a is not (>= 610000 and <= 610999) and not (>= 421000 and <= 421999)
                && (s.Martial || a is not (>= 601000 and <= 601999)));
    }
}
