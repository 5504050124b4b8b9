namespace Duskmere.Net;

/// <summary>The general action request and notice (frame 1010), keyed by its <see cref="DataAction"/> code.</summary>
public sealed record ActionPacket(uint Timestamp, uint Uid, uint Data1, uint Data2, ushort Data3, DataAction Action)
{
    public ushort Data1Low => (ushort)Data1;

    public ushort Data1High => (ushort)(Data1 >> 16);

    public ushort Data2Low => (ushort)Data2;

    public ushort Data2High => (ushort)(Data2 >> 16);

    /// <summary>Reads an action frame; raises the range error for a frame shorter than 24 bytes.</summary>
    public static ActionPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(24);
        return new ActionPacket(r.U32(4), r.U32(8), r.U32(12), r.U32(16), r.U16(20), (DataAction)r.U16(22));
    }

    /// <summary>
    /// Appends the 24-byte action body: u32 tick, u32 uid, u32 data1, u32 data2, u16 data3,
    /// u16 action, u32 0.
    /// </summary>
    public static void Write(PacketWriter w, uint uid, DataAction action, uint data1, uint data2, ushort data3)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(unchecked((uint)NetTicks.Now()))
            .U32(uid)
            .U32(data1)
            .U32(data2)
            .U16(data3)
            .U16((ushort)action)
            .U32(0);
    }
}
