namespace Duskmere.Net;

/// <summary>The gem-socket request (frame 1027).</summary>
public static class SocketGemPacket
{
    public const ushort Embed = 0;
    public const ushort Remove = 1;

    /// <summary>Appends the 20-byte body: u32 hero, u32 item, u32 gem, u16 socket, u16 action, u32 0.</summary>
    public static void Write(PacketWriter w, uint hero, uint item, uint gem, ushort socket, ushort action)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(hero).U32(item).U32(gem).U16(socket).U16(action).U32(0);
    }
}
