namespace Duskmere.Net;

/// <summary>
/// The strings packet 1015: a subject id, a kind and a counted ASCII string list (guild names,
/// allies, enemies, role effects).
/// </summary>
public sealed record StringsPacket
{
    public const byte GuildName = 3;
    public const byte RoleEffect = 10;
    public const byte Ally = 21;
    public const byte Enemy = 22;

    /// <summary>The subject: an entity, guild or other id, depending on <see cref="Type"/>.</summary>
    public uint Uid { get; init; }

    /// <summary>The kind; values without a name pass through.</summary>
    public byte Type { get; init; }

    public List<string> Strings { get; init; } = [];

    /// <summary>
    /// Reads the packet with its list at <paramref name="listOffset"/> (the world controller
    /// passes 9). Raises the range error for a frame shorter than 8 bytes; the kind byte at 8 is
    /// read as 0 when an 8-byte frame ends before it.
    /// </summary>
    public static StringsPacket Parse(ReadOnlySpan<byte> frame, int listOffset)
    {
        var r = new FrameReader(frame);
        r.Need(8);
        var packet = new StringsPacket { Uid = r.U32(4), Type = r.U8Or0(8) };
        ReadStrings(frame, listOffset, packet.Strings);
        return packet;
    }

    /// <summary>
    /// The strict reader of a counted ASCII list at <paramref name="at"/>: a string whose bytes
    /// would run past the frame ends the list and is not appended. Bytes above 127 read as "?";
    /// nothing is trimmed.
    /// </summary>
    public static void ReadStrings(ReadOnlySpan<byte> frame, int at, List<string> into)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(at);
        ArgumentNullException.ThrowIfNull(into);
        if (at >= frame.Length)
        {
            return;
        }
        int n = frame[at];
        at++;
        for (var i = 0; i < n; i++)
        {
            if (at >= frame.Length)
            {
                break;
            }
            int length = frame[at];
            if (at + 1 + length > frame.Length)
            {
                break;
            }
            into.Add(FrameReader.Ascii(frame.Slice(at + 1, length)));
            at += 1 + length;
        }
    }
}
