namespace Duskmere.Net;

/// <summary>The NPC activation request (frame 2031).</summary>
public static class NpcPacket
{
    /// <summary>Appends the 12-byte body: u32 NPC id, u32 0, u16 0, u16 0.</summary>
    public static void WriteActivate(PacketWriter w, uint npc)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(npc).U32(0).U16(0).U16(0);
    }
}
