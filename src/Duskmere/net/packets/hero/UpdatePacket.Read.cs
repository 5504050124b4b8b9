namespace Duskmere.Net;

public static partial class UpdatePacket
{
    /// <summary>
    /// Reads an attribute update frame 1017 (u32 entity id at 4, u32 count at 8, 12-byte entries
    /// of u32 id and u64 value from 12) into <paramref name="into"/>, which is emptied first, and
    /// returns the entity id. Entries announced beyond the frame's end are ignored; a frame shorter
    /// than 12 bytes raises the range error.
    /// </summary>
    public static uint Read(ReadOnlySpan<byte> frame, List<StatUpdate> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var r = new FrameReader(frame);
        r.Need(12);
        var id = r.U32(4);
        var count = r.U32(8);
        for (long k = 0; k < count; k++)
        {
            var at = 12 + (12 * (int)k);
            if (!r.Has(at, 12))
            {
                break;
            }
            into.Add(new StatUpdate(r.U32(at), r.U64(at + 4)));
        }
        return id;
    }
}
