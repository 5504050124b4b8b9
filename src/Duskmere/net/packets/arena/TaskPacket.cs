namespace Duskmere.Net;

/// <summary>
/// The quest journal's packets: status (1134: u16 action at 4, u16 row count at 6, then 12-byte
/// rows from 8) and detail (1135: u32 quest id at 8, seven u32 counters from 12).
/// </summary>
public static class TaskPacket
{
    public const ushort Status = Msg.TaskStatus;
    public const ushort Detail = Msg.TaskDetail;

    public const ushort ActionAccepted = 1;
    public const ushort ActionQuit = 2;
    public const ushort ActionList = 3;
    public const ushort ActionFinished = 4;
    public const ushort ActionTimer1 = 8;
    public const ushort ActionTimer2 = 9;

    public const ushort StatusAccepted = 0;
    public const ushort StatusFinished = 1;
    public const ushort StatusNotTaken = 2;

    /// <summary>The most quest ids one query should carry; callers send longer lists in several frames.</summary>
    public const int MaxPerPacket = 80;

    /// <summary>Counters per quest detail.</summary>
    public const int Counters = 7;

    /// <summary>The action read from a frame too short to hold one.</summary>
    public const ushort NoAction = 65535;

    private const int StatusRow = 12;

    /// <summary>
    /// Appends a status query (type 1134): u16 <see cref="ActionList"/>, u16 n, then per id u32
    /// id, u16 0, u16 0, u32 0, where n = min(<paramref name="count"/>, ids remaining from
    /// <paramref name="start"/>) and the ids are those from <paramref name="start"/> on.
    /// </summary>
    public static void WriteQuery(PacketWriter w, IReadOnlyList<uint> ids, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(ids);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var n = Math.Max(0, Math.Min(count, ids.Count - start));
        w.U16(ActionList).U16(checked((ushort)n));
        for (var i = start; i < start + n; i++)
        {
            w.U32(ids[i]).U16(0).U16(0).U32(0);
        }
    }

    /// <summary>Appends the 16-byte acceptance: u16 1, u16 1, u32 id, u16 0, u16 0, u32 0 (type 1134).</summary>
    public static void WriteAccept(PacketWriter w, uint id)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U16(ActionAccepted).U16(1).U32(id).U16(0).U16(0).U32(0);
    }

    /// <summary>Appends the 36-byte detail query: u16 0, u16 0, u32 id, 28 zero bytes (type 1135).</summary>
    public static void WriteDetail(PacketWriter w, uint id)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U16(0).U16(0).U32(id).Zeros(28);
    }

    /// <summary>The u16 action at 4, or 65535 for a frame shorter than 6 bytes.</summary>
    public static ushort Action(ReadOnlySpan<byte> frame) => frame.Length < 6 ? NoAction : new FrameReader(frame).U16(4);

    /// <summary>
    /// Appends the status rows (quest id, state, value). Rows are read only within the smaller of
    /// the frame's own length field and its real length (the real length when the field says 7
    /// or less). False for a frame shorter than 8 bytes.
    /// </summary>
    public static bool ParseStatus(ReadOnlySpan<byte> frame, List<(uint Id, ushort State, uint Value)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (frame.Length < 8)
        {
            return false;
        }

        var r = new FrameReader(frame);
        var usable = Math.Min((int)r.U16(0), frame.Length);
        if (usable <= 7)
        {
            usable = frame.Length;
        }

        var n = Math.Min(r.U16(6), (usable - 8) / StatusRow);
        for (var k = 0; k < n; k++)
        {
            var at = 8 + (StatusRow * k);
            rows.Add((r.U32(at), r.U16(at + 4), r.U32(at + 8)));
        }

        return true;
    }

    /// <summary>
    /// The quest id and its seven counters (0 for those the frame does not hold). False, with the
    /// counters left as they were, for a frame shorter than 12 bytes.
    /// </summary>
    public static bool ParseDetail(ReadOnlySpan<byte> frame, out uint id, uint[] counters)
    {
        ArgumentNullException.ThrowIfNull(counters);
        if (counters.Length < Counters)
        {
            throw new ArgumentException($"Counter array of {counters.Length} entries is shorter than {Counters}", nameof(counters));
        }

        id = 0;
        if (frame.Length < 12)
        {
            return false;
        }

        var r = new FrameReader(frame);
        id = r.U32(8);
        for (var i = 0; i < Counters; i++)
        {
            counters[i] = r.U32Or0(12 + (4 * i));
        }

        return true;
    }
}
