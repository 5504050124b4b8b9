namespace Duskmere.Net;

public static partial class ArenaPacket
{
    private const int RankingRow = 36;
    private const int SeasonRow = 52;

    /// <summary>The u32 at the offset, or 0 when the frame does not hold it.</summary>
    public static uint U32(ReadOnlySpan<byte> frame, int offset) => new FrameReader(frame).U32Or0(offset);

    /// <summary>The u16 at the offset, or 0 when the frame does not hold it.</summary>
    public static ushort U16(ReadOnlySpan<byte> frame, int offset) => new FrameReader(frame).U16Or0(offset);

    /// <summary>ASCII name of up to 16 bytes, ending before the first zero byte and at the frame's end.</summary>
    public static string Name16(ReadOnlySpan<byte> frame, int offset) => new FrameReader(frame).Fixed(offset, 16);

    /// <summary>The interactive frame, or null for one shorter than 12 bytes; missing fields read 0.</summary>
    public static Info? ParseInteractive(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 12)
        {
            return null;
        }

        return new Info
        {
            Type = U32(frame, 4),
            Option = U32(frame, 8),
            Uid = U32(frame, 12),
            Name = Name16(frame, 16),
            Rank = U32(frame, 32),
            Class = U32(frame, 36),
            Points = U32(frame, 44),
            Level = U32(frame, 48),
        };
    }

    /// <summary>The participant count at 16, or -1 for a frame shorter than 20 bytes.</summary>
    public static int ParseParticipants(ReadOnlySpan<byte> frame) =>
        frame.Length < 20 ? -1 : new FrameReader(frame).I32(16);

    /// <summary>
    /// A ranking page: kind, page and total, and at most 10 rows of 36 bytes from 16 (only rows
    /// lying wholly inside the frame). False for a frame shorter than 16 bytes.
    /// </summary>
    public static bool ParseRanking(ReadOnlySpan<byte> frame, out int kind, out int page, out int total, List<RankRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        kind = page = total = 0;
        if (frame.Length < 16)
        {
            return false;
        }

        kind = U16(frame, 4);
        page = U16(frame, 6);
        total = U16(frame, 8);
        var n = (int)Math.Min(U32(frame, 12), MaxRankingRows);
        for (var k = 0; k < n && frame.Length >= 48 + (RankingRow * k); k++)
        {
            var at = 16 + (RankingRow * k);
            rows.Add(new RankRow(
                Rank: U16(frame, at),
                Level: (int)U32(frame, at + 28),
                Class: (int)U32(frame, at + 24),
                Win: 0,
                Lose: 0,
                Value: U32(frame, at + 20),
                Name: Name16(frame, at + 2)));
        }

        return true;
    }

    /// <summary>
    /// A season list: at most 50 rows of 52 bytes from 8 (only rows lying wholly inside the
    /// frame). False for a frame shorter than 8 bytes.
    /// </summary>
    public static bool ParseSeason(ReadOnlySpan<byte> frame, List<RankRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (frame.Length < 8)
        {
            return false;
        }

        var n = (int)Math.Min(U32(frame, 4), MaxSeasonRows);
        for (var k = 0; k < n && frame.Length >= 60 + (SeasonRow * k); k++)
        {
            var at = 8 + (SeasonRow * k);
            rows.Add(new RankRow(
                Rank: (int)U32(frame, at + 36),
                Level: (int)U32(frame, at + 24),
                Class: (int)U32(frame, at + 28),
                Win: (int)U32(frame, at + 44),
                Lose: (int)U32(frame, at + 48),
                Value: U32(frame, at + 40),
                Name: Name16(frame, at + 4)));
        }

        return true;
    }

    /// <summary>The hero's arena record, or null for a frame shorter than 44 bytes.</summary>
    public static DetailInfo? ParseDetail(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 44)
        {
            return null;
        }

        return new DetailInfo(
            U32(frame, 4), U32(frame, 8), U32(frame, 12), U32(frame, 16), U32(frame, 20),
            U32(frame, 24), U32(frame, 28), U32(frame, 32), U32(frame, 36), U32(frame, 40));
    }

    /// <summary>The two fighters of a match with their damage; false (zeros and empty names) for a frame shorter than 52 bytes.</summary>
    public static bool ParseScore(
        ReadOnlySpan<byte> frame,
        out uint uid1,
        out string name1,
        out uint damage1,
        out uint uid2,
        out string name2,
        out uint damage2)
    {
        uid1 = damage1 = uid2 = damage2 = 0;
        name1 = name2 = string.Empty;
        if (frame.Length < 52)
        {
            return false;
        }

        uid1 = U32(frame, 4);
        name1 = Name16(frame, 8);
        damage1 = U32(frame, 24);
        uid2 = U32(frame, 28);
        name2 = Name16(frame, 32);
        damage2 = U32(frame, 48);
        return true;
    }
}
