namespace Duskmere.Net;

/// <summary>A step of an entity (frame 1005): who, which way and how. A value: a crowd sends many a second.</summary>
public readonly record struct WalkPacket(uint Uid, byte Direction, byte Mode)
{
    public const byte Walk = 0;
    public const byte Run = 1;
    public const byte Ride = 9;

    /// <summary>
    /// Reads a walk frame. The direction byte is taken modulo 24 for a ride and as its low three
    /// bits otherwise. Raises the range error for a frame shorter than 10 bytes.
    /// </summary>
    public static WalkPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(10);
        var mode = r.U8(9);
        var raw = r.U8(8);
        var direction = mode == Ride ? (byte)(raw % 24) : (byte)(raw & 7);
        return new WalkPacket(r.U32(4), direction, mode);
    }

    /// <summary>Appends the 8-byte walk body: u32 uid, byte direction (low 8 bits), byte mode, u16 0.</summary>
    public static void Write(PacketWriter w, uint uid, int direction, byte mode)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(uid).U8(unchecked((byte)direction)).U8(mode).U16(0);
    }
}
