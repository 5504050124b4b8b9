namespace Duskmere.Net;

/// <summary>One weapon proficiency of the hero (frame 1025).</summary>
public sealed record ProficiencyPacket(ushort Id, ushort Level, uint Experience, bool ExperienceExact)
{
    /// <summary>
    /// The experience needed to go from level i to level i + 1, indexed by the current level;
    /// 0 means there is no further level (levels 0 and 20).
    /// </summary>
    public static ReadOnlySpan<uint> LevelExperience =>
    [
        0, 1200, 68000, 250000, 640000, 1600000, 4000000,
        10000000, 22000000, 40000000, 90000000, 95000000, 142500000, 213750000,
        320625000, 480937500, 721406250, 1082109375, 1623164063, 2100000000, 0,
    ];

    /// <summary>
    /// Progress towards the next level in whole percent (experience x 100 / the level's table
    /// entry, in 64 bits). 0 where the table has no next level: entry 0 or a level past the table.
    /// </summary>
    public static int ProgressPercent(int level, uint experience)
    {
        if (level < 0 || level >= LevelExperience.Length)
        {
            return 0;
        }
        ulong need = LevelExperience[level];
        return need == 0 ? 0 : (int)(experience * 100UL / need);
    }

    /// <summary>This proficiency's progress towards its next level in whole percent.</summary>
    public int ProgressPercent() => ProgressPercent(Level, Experience);

    /// <summary>
    /// Reads a proficiency frame, or gives null for one shorter than 14 bytes. The experience at
    /// 12 is a u32 when the frame holds 16 bytes, else the u16 there.
    /// </summary>
    public static ProficiencyPacket? Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        if (r.Length < 14)
        {
            return null;
        }
        var exact = r.Length >= 16;
        return new ProficiencyPacket(r.U16(4), r.U16(8), exact ? r.U32(12) : r.U16(12), exact);
    }
}
