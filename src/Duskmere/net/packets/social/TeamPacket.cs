namespace Duskmere.Net;

/// <summary>A team action (frame 1023): the action byte at 4 and the player concerned at 8.</summary>
public sealed record TeamPacket(byte Type, uint Uid)
{
    public const byte Create = 0;
    public const byte RequestJoin = 1;
    public const byte Leave = 2;
    public const byte AcceptInvite = 3;
    public const byte RequestInvite = 4;
    public const byte AcceptJoin = 5;
    public const byte Dismiss = 6;
    public const byte Kick = 7;
    public const byte ForbidNewMembers = 8;
    public const byte AllowNewMembers = 9;
    public const byte ForbidMoney = 10;
    public const byte AllowMoney = 11;
    public const byte ForbidItems = 12;
    public const byte AllowItems = 13;

    /// <summary>Reads a team frame; raises the range error for a frame shorter than 12 bytes.</summary>
    public static TeamPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(12);
        return new TeamPacket(r.U8(4), r.U32(8));
    }

    /// <summary>Appends the 16-byte request: u32 action, u32 uid, u64 0.</summary>
    public static void Write(PacketWriter w, byte action, uint uid)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(action).U32(uid).U64(0);
    }
}
