using System.Text;

namespace Duskmere.Net;

/// <summary>
/// The lenient reader of a counted string list (a count byte, then per string a length byte and
/// that many bytes of UTF-8), used where names may arrive cut short.
/// </summary>
public static class Strings
{
    /// <summary>
    /// Reads the list at <paramref name="offset"/>. Never fails on a cut list: a string whose
    /// length byte runs past the frame is shortened to the bytes present, and reading stops at the
    /// frame's end. Trailing NUL characters are removed from every string.
    /// </summary>
    public static List<string> Read(ReadOnlySpan<byte> frame, int offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        var list = new List<string>();
        if (offset >= frame.Length)
        {
            return list;
        }
        int n = frame[offset];
        var o = offset + 1;
        for (var i = 0; i < n; i++)
        {
            if (o >= frame.Length)
            {
                break;
            }
            int length = frame[o];
            length = Math.Min(length, frame.Length - o - 1);
            list.Add(Encoding.UTF8.GetString(frame.Slice(o + 1, length)).TrimEnd('\0'));
            o += length + 1;
        }
        return list;
    }

    /// <summary>The first string of the list at <paramref name="offset"/>, or the empty text.</summary>
    public static string First(ReadOnlySpan<byte> frame, int offset)
    {
        var list = Read(frame, offset);
        return list.Count > 0 ? list[0] : string.Empty;
    }
}
