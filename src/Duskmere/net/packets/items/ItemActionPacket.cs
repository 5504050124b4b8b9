namespace Duskmere.Net;

/// <summary>
/// The item action packet 1009 (24 bytes in the internal layout): u32 uid at 4, u32 id at 8,
/// u32 action at 12, u32 time stamp at 16, u32 amount at 20. What the two ids hold depends on the
/// action: shop and item type for a purchase, the hero's id and 0 for the keep-alive ping.
/// </summary>
public sealed record ItemActionPacket(uint Uid, uint Id, uint Amount, ItemAction Action)
{
    /// <summary>Appends uid, id, action, the current tick and amount (20 bytes).</summary>
    public static void Write(PacketWriter w, uint uid, uint id, ItemAction action, uint amount) =>
        Write(w, uid, id, action, amount, NetTicks.Now());

    /// <summary>Appends the body with a given time stamp (the session's own clock for its pings).</summary>
    public static void Write(PacketWriter w, uint uid, uint id, ItemAction action, uint amount, int tick)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(uid).U32(id).U32((uint)action).U32(unchecked((uint)tick)).U32(amount);
    }

    /// <summary>Reads a frame of at least 16 bytes; the amount is 0 unless the frame holds 24 bytes.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The frame is shorter than 16 bytes.</exception>
    public static ItemActionPacket Parse(ReadOnlySpan<byte> f)
    {
        if (f.Length < 16)
        {
            throw new ArgumentOutOfRangeException(nameof(f), $"An item action frame of {f.Length} bytes is under 16");
        }

        var r = new FrameReader(f);
        return new ItemActionPacket(r.U32(4), r.U32(8), r.U32Or0(20), (ItemAction)r.U32(12));
    }
}
