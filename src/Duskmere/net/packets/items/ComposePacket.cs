namespace Duskmere.Net;

/// <summary>The compose request (frame 2036): one main item and the minor items fed into it.</summary>
public static class ComposePacket
{
    /// <summary>
    /// Appends byte 0, byte (minor count + 1, low 8 bits), u16 0, u32 main uid, then each minor
    /// uid as u32 in array order.
    /// </summary>
    public static void Write(PacketWriter w, uint main, uint[]? minors)
    {
        ArgumentNullException.ThrowIfNull(w);
        minors ??= [];
        w.U8(0).U8(unchecked((byte)(minors.Length + 1))).U16(0).U32(main);
        foreach (var uid in minors)
        {
            w.U32(uid);
        }
    }
}
