namespace Duskmere.Net;

/// <summary>The team leader's options (frame 2045): u16 action at 4, on or off byte at 8.</summary>
public static class TeamLeaderPacket
{
    public const ushort AutoInvite = 0;
    public const ushort CaptainInfo = 1;
    public const ushort AutoInviteResult = 2;

    /// <summary>Appends the 16-byte auto-invite switch: u16 0, u16 0, u32 1 or 0, u32 0, u32 0.</summary>
    public static void Write(PacketWriter w, bool on)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U16(AutoInvite).U16(0).U32(on ? 1u : 0u).U32(0).U32(0);
    }

    /// <summary>The action and the state; false with 0 and off for a frame shorter than 12 bytes.</summary>
    public static bool Parse(ReadOnlySpan<byte> frame, out ushort action, out bool on)
    {
        var r = new FrameReader(frame);
        if (r.Length < 12)
        {
            action = 0;
            on = false;
            return false;
        }

        action = r.U16(4);
        on = r.U8(8) != 0;
        return true;
    }
}
