namespace Duskmere.Net;

/// <summary>A team member joining, changing or leaving (frame 1026, 36 bytes).</summary>
public sealed record TeamMemberPacket(bool Removed, string Name, uint Id, uint Mesh, ushort MaxLife, ushort Life)
{
    /// <summary>
    /// Reads a team-member frame; raises the range error for a frame shorter than 36 bytes. The
    /// name is the ASCII of bytes 8 to 23 without trailing zero characters.
    /// </summary>
    public static TeamMemberPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(36);
        var name = FrameReader.Ascii(r.Bytes(8, 16)).TrimEnd('\0');
        return new TeamMemberPacket(r.U8(4) == 1, name, r.U32(24), r.U32(28), r.U16(32), r.U16(34));
    }
}
