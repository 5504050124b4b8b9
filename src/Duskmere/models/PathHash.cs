using System.Buffers.Binary;
using System.Text;

namespace Duskmere.Models;

/// <summary>
/// The 32-bit entry id of a pack path. Letter case and the kind of slash do not matter; only the
/// first 255 bytes of the path count. Every id stored in every pack depends on the constants here.
/// </summary>
public static class PathHash
{
    private const int BufferBytes = 256;
    private const int MaxPathBytes = 255;
    private const int MaxWords = 64;

    /// <summary>The id of <paramref name="path"/>.</summary>
    public static uint Uid(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var text = path.Replace('\\', '/').ToLowerInvariant();

        Span<byte> buffer = stackalloc byte[BufferBytes];
        buffer.Clear();
        var bytes = Encoding.ASCII.GetBytes(text);
        bytes.AsSpan(0, Math.Min(bytes.Length, MaxPathBytes)).CopyTo(buffer);

        Span<uint> words = stackalloc uint[MaxWords + 2];
        var count = 0;
        while (count < MaxWords)
        {
            var word = BinaryPrimitives.ReadUInt32LittleEndian(buffer[(count * 4)..]);
            if (word == 0)
            {
                break;
            }

            words[count++] = word;
        }

        words[count++] = 0x9BE74448;
        words[count++] = 0x66F42C48;
        return Mix(words[..count]);
    }

    private static uint Mix(ReadOnlySpan<uint> words)
    {
        uint v = 0xF4FA8928;
        uint x = 0x37A8470E;
        uint y = 0x7758B42B;
        foreach (var m in words)
        {
            v = (v << 1) | (v >> 31);
            var w = v ^ 0x267B0B11;
            var xm = x ^ m;
            var ym = y ^ m;
            var a = ((ym + w) & 0xBDEB77DE) | 0x02040801;
            var b = ((xm + w) & 0x7D7EBBDE) | 0x00804021;

            var p = (ulong)a * xm;
            ulong ph = p >> 32;
            ulong pl = p & 0xFFFFFFFF;
            var s = ph + pl + (ph != 0 ? 1UL : 0UL);
            x = (uint)s + (s >= 0x1_0000_0000UL ? 1u : 0u);

            var q = (ulong)b * ym;
            ulong qh = q >> 32;
            ulong ql = q & 0xFFFFFFFF;
            var t = ql + ((2 * qh) & 0xFFFFFFFF);
            y = (uint)t + (t >= 0x1_0000_0000UL ? 2u : 0u);
        }

        return x ^ y;
    }
}
