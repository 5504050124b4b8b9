namespace Duskmere.Net;

/// <summary>An item appearing on, vanishing from or picked up from a cell (frame 1101).</summary>
public sealed record GroundItemPacket(uint Uid, uint ItemType, ushort X, ushort Y, byte Color, ushort Action)
{
    public const ushort Create = 1;
    public const ushort Delete = 2;
    public const ushort Pick = 3;

    /// <summary>Reads a ground-item frame; raises the range error for a frame shorter than 20 bytes.</summary>
    public static GroundItemPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(20);
        return new GroundItemPacket(r.U32(4), r.U32(8), r.U16(12), r.U16(14), r.U8(16), r.U16(18));
    }

    /// <summary>
    /// Appends the 16-byte pick-up request: u32 uid, u32 item type, u16 x, u16 y (the low 16 bits
    /// of each), byte colour, byte 0, u16 <see cref="Pick"/>.
    /// </summary>
    public static void WritePick(PacketWriter w, uint uid, uint itemType, int x, int y, byte color)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(uid)
            .U32(itemType)
            .U16(unchecked((ushort)x))
            .U16(unchecked((ushort)y))
            .U8(color)
            .U8(0)
            .U16(Pick);
    }
}
