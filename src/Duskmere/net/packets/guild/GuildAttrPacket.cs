namespace Duskmere.Net;

/// <summary>The hero's guild attributes (frame 1106).</summary>
public sealed record GuildAttrPacket(uint GuildId, uint Donation, uint Fund, uint Members, byte Rank, string Leader)
{
    /// <summary>
    /// Reads the frame; raises the range error for one shorter than 16 bytes. Members, rank and
    /// the leader's name (16 ASCII bytes at 21, up to the first zero) read as 0 or empty when
    /// the frame ends before them.
    /// </summary>
    public static GuildAttrPacket Parse(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        r.Need(16);
        var leader = r.Length >= 37 ? r.Fixed(21, 16) : string.Empty;
        return new GuildAttrPacket(r.U32(4), r.U32(8), r.U32(12), r.U32Or0(16), r.U8Or0(20), leader);
    }
}
