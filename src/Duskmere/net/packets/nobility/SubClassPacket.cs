using System.Globalization;

namespace Duskmere.Net;

/// <summary>
/// Sub-classes (frame 2320, u16 action at 4): the request, the list and study answers, and the
/// tables of class names, upgrade costs, phase requirements and bonuses.
/// </summary>
public static class SubClassPacket
{
    public const ushort Type = Msg.SubClass;

    public const ushort Activate = 0;
    public const ushort Active = 1;
    public const ushort Upgrade = 2;
    public const ushort LevelUp = 3;
    public const ushort Joined = 4;
    public const ushort Promoted = 5;
    public const ushort Info = 6;
    public const ushort List = 7;
    public const ushort Study = 8;

    /// <summary>The action read from a frame too short to hold one.</summary>
    public const ushort NoAction = 65535;

    /// <summary>The sub-classes in display order: class id and name.</summary>
    public static readonly IReadOnlyList<(byte Id, string Name)> Classes =
    [
        (1, "Martial Artist"), (2, "Warlock"), (3, "Chi Master"), (4, "Sage"), (5, "Apothecary"), (6, "Performer"), (9, "Wrangler"),
    ];

    /// <summary>Study points to raise a class from level 1 to 8 (indexed by the current level - 1).</summary>
    public static readonly IReadOnlyDictionary<byte, IReadOnlyList<ulong>> Cost = BuildCost();

    /// <summary>Hero level required for phase 0 to 9.</summary>
    public static readonly IReadOnlyList<int> PhaseLevel = [0, 70, 90, 110, 120, 90, 110, 120, 120, 130];

    /// <summary>Rebirths required for phase 0 to 9.</summary>
    public static readonly IReadOnlyList<int> PhaseReborn = [0, 0, 0, 0, 0, 1, 1, 1, 2, 2];

    /// <summary>Per-phase percentage of the first four classes.</summary>
    public static readonly IReadOnlyList<int> Pct = [0, 1, 2, 3, 4, 6, 8, 10, 12, 15];

    /// <summary>Per-phase poison reduction of the Apothecary.</summary>
    public static readonly IReadOnlyList<int> Detox = [0, 8, 16, 24, 32, 40, 48, 56, 64, 72];

    /// <summary>Per-phase attack bonus of the Performer.</summary>
    public static readonly IReadOnlyList<int> PerformerAtk = [0, 100, 200, 300, 400, 500, 600, 700, 800, 1000];

    /// <summary>Per-phase life bonus of the Wrangler.</summary>
    public static readonly IReadOnlyList<int> WranglerHp = [0, 100, 200, 300, 400, 500, 600, 800, 1000, 1200];

    /// <summary>Appends the 25-byte request: u16 action, byte class, byte 0, 21 zero bytes.</summary>
    public static void Write(PacketWriter w, ushort action, byte cls)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U16(action).U8(cls).U8(0).Zeros(21);
    }

    /// <summary>The u16 action at 4, or 65535 for a frame shorter than 6 bytes.</summary>
    public static ushort Action(ReadOnlySpan<byte> frame) => frame.Length < 6 ? NoAction : new FrameReader(frame).U16(4);

    /// <summary>
    /// The list answer (action 7, at least 26 bytes): study points at 6 and, per row held by the
    /// frame, (class, phase, level) from 26.
    /// </summary>
    public static bool ParseList(ReadOnlySpan<byte> frame, out ulong study, List<(byte Class, byte Phase, byte Level)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        study = 0;
        var r = new FrameReader(frame);
        if (r.Length < 26 || r.U16(4) != List)
        {
            return false;
        }

        study = r.U64(6);
        var n = r.I32(22);
        for (var k = 0; k < n; k++)
        {
            var at = 26 + (3 * k);
            if (!r.Has(at, 3))
            {
                break;
            }

            rows.Add((r.U8(at), r.U8(at + 1), r.U8(at + 2)));
        }

        return true;
    }

    /// <summary>The study answer (action 8, at least 22 bytes): the new total (u64 at 6 + gained) and the points gained (u64 at 14).</summary>
    public static bool ParseStudy(ReadOnlySpan<byte> frame, out ulong total, out ulong gained)
    {
        total = 0;
        gained = 0;
        var r = new FrameReader(frame);
        if (r.Length < 22 || r.U16(4) != Study)
        {
            return false;
        }

        gained = r.U64(14);
        total = unchecked(r.U64(6) + gained);
        return true;
    }

    /// <summary>The class's display name, or "None".</summary>
    public static string Name(byte cls)
    {
        foreach (var (id, name) in Classes)
        {
            if (id == cls)
            {
                return name;
            }
        }

        return "None";
    }

    /// <summary>Study points to raise the class from <paramref name="level"/>; 0 for an unknown class or a level outside 1 to 8.</summary>
    public static ulong UpgradeCost(byte cls, byte level) =>
        level is >= 1 and <= 8 && Cost.TryGetValue(cls, out var costs) ? costs[level - 1] : 0;

    /// <summary>The bonus text of a class at a phase (phases above 9 count as 9).</summary>
    public static string Bonus(byte cls, byte phase)
    {
        var i = Math.Min((int)phase, 9);
        string N(IReadOnlyList<int> table) => table[i].ToString(CultureInfo.InvariantCulture);
        return cls switch
        {
            1 => N(Pct) + "% chance to hit with 1.5x Attack",
            2 => N(Pct) + "% chance to hit with 2x Magic Attack",
            3 => N(Pct) + "% immunity to critical strikes",
            4 => N(Pct) + "% Magic penetration",
            5 => N(Detox) + "% less poison damage",
            6 => "+" + N(PerformerAtk) + " Attack and Magic Attack",
            9 => "+" + N(WranglerHp) + " Max HP, can equip Mount Armor",
            _ => string.Empty,
        };
    }

    private static Dictionary<byte, IReadOnlyList<ulong>> BuildCost()
    {
        ulong[] warrior = [300, 900, 1800, 2700, 3600, 5100, 6900, 8700];
        ulong[] chi = [600, 1800, 3600, 5400, 7200, 10200, 13800, 17400];
        ulong[] sage = [400, 1200, 2400, 3600, 4800, 6800, 9200, 11600];
        ulong[] apothecary = [100, 200, 300, 400, 500, 1000, 4000, 9000];
        return new Dictionary<byte, IReadOnlyList<ulong>>
        {
            [1] = warrior,
            [2] = warrior,
            [3] = chi,
            [4] = sage,
            [5] = apothecary,
            [6] = sage,
            [9] = sage,
        };
    }
}
