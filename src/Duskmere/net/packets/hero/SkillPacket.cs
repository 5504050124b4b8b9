namespace Duskmere.Net;

/// <summary>One of the hero's skills (frame 1103): experience, skill type and level.</summary>
public sealed record SkillPacket(uint Experience, ushort Id, ushort Level)
{
    /// <summary>Reads a skill frame; raises the range error for a frame shorter than 12 bytes.</summary>
    public static SkillPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(12);
        return new SkillPacket(r.U32(4), r.U16(8), r.U16(10));
    }
}
