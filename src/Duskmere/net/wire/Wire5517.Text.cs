namespace Duskmere.Net;

// Guild ranks, fixed text fields and the servers' counted string packs (ASCII).
public static partial class Wire5517
{
    /// <summary>The internal rank byte of a wire guild rank.</summary>
    public static byte GuildRank(int rank) => rank switch
    {
        >= 1000 => 100,
        >= 980 => 90,
        < 200 => unchecked((byte)rank),
        _ => 50,
    };

    /// <summary>
    /// ASCII text from <paramref name="at"/> up to the first zero byte, at most <paramref name="max"/>
    /// bytes and not past the frame's end; empty when <paramref name="max"/> is 0 or less.
    /// </summary>
    public static string Fixed(byte[] f, int at, int max) => new FrameReader(f).Fixed(at, max);

    /// <summary>
    /// The strings of a pack at <paramref name="at"/>: a count byte, then per string a length byte
    /// and that many ASCII bytes. Stops early, keeping what was read, at the frame's end or at a
    /// string that would run past it; empty when the offset is at or past the end.
    /// </summary>
    public static List<string> ReadPack(byte[] f, int at)
    {
        var list = new List<string>();
        if (at < 0 || at >= f.Length)
        {
            return list;
        }

        int count = f[at++];
        for (var i = 0; i < count && at < f.Length; i++)
        {
            int n = f[at];
            if (at + 1 + n > f.Length)
            {
                break;
            }

            list.Add(FrameReader.Ascii(f.AsSpan(at + 1, n)));
            at += 1 + n;
        }

        return list;
    }

    /// <summary>
    /// Writes a pack at <paramref name="at"/> (an absent string written as empty, a character
    /// outside ASCII as "?") and returns the offset after it. A count or length above 255 keeps
    /// only its low byte.
    /// </summary>
    public static int WritePack(byte[] f, int at, IReadOnlyList<string?> strings)
    {
        f[at++] = unchecked((byte)strings.Count);
        foreach (var s in strings)
        {
            var text = s ?? string.Empty;
            f[at++] = unchecked((byte)text.Length);
            at = PutAscii(f, at, text);
        }

        return at;
    }

    /// <summary>The bytes <see cref="WritePack"/> needs: 1 + the sum of (length + 1).</summary>
    public static int PackSize(IReadOnlyList<string?> strings)
    {
        var size = 1;
        foreach (var s in strings)
        {
            size += (s?.Length ?? 0) + 1;
        }

        return size;
    }

    // Writes the text's characters as bytes (outside ASCII "?") and returns the offset after them.
    private static int PutAscii(byte[] f, int at, string text)
    {
        PacketWriter.AsciiBytes(text, f.AsSpan(at, text.Length));
        return at + text.Length;
    }
}
