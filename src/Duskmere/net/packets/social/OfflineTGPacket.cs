namespace Duskmere.Net;

/// <summary>The offline training-ground packet (frame 2044): u16 action at 4, u32 value at 8.</summary>
public static class OfflineTGPacket
{
    public const ushort Ask = 0;
    public const ushort Enter = 1;

    /// <summary>The action read from a frame too short to hold one.</summary>
    public const ushort NoAction = 65535;

    /// <summary>Appends the 8-byte request: u16 action, u16 0, u32 0.</summary>
    public static void Write(PacketWriter w, ushort action)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U16(action).U16(0).U32(0);
    }

    /// <summary>(action, value), or (65535, 0) for a frame shorter than 12 bytes.</summary>
    public static (ushort Action, uint Value) Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        return r.Length < 12 ? (NoAction, 0u) : (r.U16(4), r.U32(8));
    }
}
