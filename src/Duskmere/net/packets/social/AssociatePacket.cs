namespace Duskmere.Net;

/// <summary>A friend or enemy notice or request (frame 1019).</summary>
public sealed record AssociatePacket(uint Id, byte Action, bool Online, string Name)
{
    public const byte RequestFriend = 10;
    public const byte NewFriend = 11;
    public const byte SetOnlineFriend = 12;
    public const byte SetOfflineFriend = 13;
    public const byte RemoveFriend = 14;
    public const byte AddFriend = 15;
    public const byte SetOnlineEnemy = 16;
    public const byte SetOfflineEnemy = 17;
    public const byte RemoveEnemy = 18;
    public const byte AddEnemy = 19;

    /// <summary>
    /// Reads the frame; raises the range error for one shorter than 10 bytes. The name is the
    /// ASCII of bytes 20 to 35 without trailing zero characters, empty when the frame ends before 36.
    /// </summary>
    public static AssociatePacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(10);
        var name = r.Length >= 36 ? FrameReader.Ascii(r.Bytes(20, 16)).TrimEnd('\0') : string.Empty;
        return new AssociatePacket(r.U32(4), r.U8(8), r.U8(9) != 0, name);
    }

    /// <summary>Appends the 44-byte request: u32 id, byte action, byte 0, 38 zero bytes.</summary>
    public static void Write(PacketWriter w, uint id, byte action)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(id).U8(action).U8(0).Zeros(38);
    }
}
