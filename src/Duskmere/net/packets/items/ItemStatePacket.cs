namespace Duskmere.Net;

/// <summary>The item-state list (frame 2077): per item a state code and a value (souls, for instance).</summary>
public static class ItemStatePacket
{
    /// <summary>Bytes of one record.</summary>
    public const int RecordSize = 28;

    /// <summary>
    /// Reads the list: u32 count at 4, then records from 8 (u32 uid at +0, state byte at +4, u32
    /// value at +8). Never fails; only records lying wholly inside the frame are returned.
    /// </summary>
    public static List<(uint Uid, byte State, uint Value)> Parse(ReadOnlySpan<byte> frame)
    {
        var rows = new List<(uint, byte, uint)>();
        var r = new FrameReader(frame);
        if (r.Length < 8)
        {
            return rows;
        }

        var count = r.U32(4);
        for (var k = 0L; k < count; k++)
        {
            var at = 8 + (RecordSize * k);
            if (at + RecordSize > r.Length)
            {
                break;
            }

            var o = (int)at;
            rows.Add((r.U32(o), r.U8(o + 4), r.U32(o + 8)));
        }

        return rows;
    }
}
