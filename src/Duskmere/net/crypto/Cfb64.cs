using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Duskmere.Net;

/// <summary>A 64-bit block cipher's encryption direction on one block held as two big-endian halves.</summary>
internal interface IBlockEncipher
{
    /// <summary>Enciphers one block given as a big-endian 64-bit value (left half in the high 32 bits).</summary>
    ulong Encipher(ulong block);
}

/// <summary>
/// 64-bit cipher feedback with a running position inside the feedback block, so that any number
/// of bytes can be processed per call. Whole blocks at position 0 go eight bytes at a time.
/// </summary>
internal static class Cfb64
{
    public const int BlockSize = 8;

    /// <summary>Processes <paramref name="src"/> into <paramref name="dst"/> and returns the new position.</summary>
    public static int Process<TBlock>(in TBlock block, Span<byte> feedback, int position, ReadOnlySpan<byte> src, Span<byte> dst, bool encrypt)
        where TBlock : struct, IBlockEncipher
    {
        var n = src.Length;
        if (dst.Length < n)
        {
            throw new ArgumentException("The destination is shorter than the source", nameof(dst));
        }

        feedback = feedback[..BlockSize];
        var pos = position & 7;
        var i = 0;

        // Finish the block that an earlier call left open.
        while (pos != 0 && i < n)
        {
            var c = src[i];
            var o = (byte)(c ^ feedback[pos]);
            dst[i] = o;
            feedback[pos] = encrypt ? o : c;
            pos = (pos + 1) & 7;
            i++;
        }

        if (n - i >= BlockSize)
        {
            ref var s = ref MemoryMarshal.GetReference(src);
            ref var d = ref MemoryMarshal.GetReference(dst);
            var fb = BinaryPrimitives.ReadUInt64BigEndian(feedback);
            do
            {
                var input = ReadBigEndian(ref Unsafe.Add(ref s, i));
                var output = input ^ block.Encipher(fb);
                WriteBigEndian(ref Unsafe.Add(ref d, i), output);
                fb = encrypt ? output : input;
                i += BlockSize;
            }
            while (n - i >= BlockSize);

            BinaryPrimitives.WriteUInt64BigEndian(feedback, fb);
        }

        while (i < n)
        {
            if (pos == 0)
            {
                EncipherInPlace(in block, feedback);
            }

            var c = src[i];
            var o = (byte)(c ^ feedback[pos]);
            dst[i] = o;
            feedback[pos] = encrypt ? o : c;
            pos = (pos + 1) & 7;
            i++;
        }

        return pos;
    }

    private static void EncipherInPlace<TBlock>(in TBlock block, Span<byte> feedback)
        where TBlock : struct, IBlockEncipher
    {
        BinaryPrimitives.WriteUInt64BigEndian(feedback, block.Encipher(BinaryPrimitives.ReadUInt64BigEndian(feedback)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ReadBigEndian(ref byte at)
    {
        var v = Unsafe.ReadUnaligned<ulong>(ref at);
        return BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteBigEndian(ref byte at, ulong value) =>
        Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value);
}
