/*
 * Encrypts single 8-byte blocks with a key that is expanded once, when the object is built. The
 * constructor pads the key, has Schedule turn it into 32 words, and splits those into one masking
 * word and one rotation count per round. EncryptBlock converts between bytes and two 32-bit
 * halves, and Encipher does the work on them, cycling through the round functions F1, F2 and F3.
 * The subkeys and the short-key flag are set only in the constructor, so calls share nothing that
 * changes and blocks do not depend on each other.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Duskmere.Net;

/// <summary>
/// The CAST-128 block cipher of RFC 2144, encryption direction only. Keys of 10 bytes or less run
/// 12 rounds; keys are cut to 16 bytes and zero-padded to 16 before the key schedule.
/// </summary>
public sealed class Cast5
{
    public const int BlockSize = 8;
    public const int MaxKeyLength = 16;
    public const int ShortKeyLength = 10;

    /// <summary>
    /// Masking words, where index n belongs to round n + 1. All 16 are filled even for a short key,
    /// whose rounds leave the last four unread.
    /// </summary>
    private readonly uint[] _km = new uint[16];
    private readonly int[] _kr = new int[16];
    private readonly bool _shortKey;

    public Cast5(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Taken from the caller's key, because the padded copy always has 16 bytes and would hide
        // the difference: 10 bytes give 12 rounds, 11 bytes give 16.
        _shortKey = key.Length <= ShortKeyLength;
        var padded = new byte[MaxKeyLength];
        Array.Copy(key, padded, Math.Min(key.Length, MaxKeyLength));
        var k = Schedule(padded);
        for (var i = 0; i < 16; i++)
        {
            _km[i] = k[i];
            // A 32-bit rotation needs only the low five bits, so a word ending in 0x2B (43)
            // becomes a count of 11.
            _kr[i] = (int)(k[16 + i] & 31);
        }
    }

    /// <summary>12 for keys of 10 bytes or less, else 16.</summary>
    public int Rounds => _shortKey ? 12 : 16;

    /// <summary>Enciphers the 8 bytes at <paramref name="inOff"/> into <paramref name="output"/> at <paramref name="outOff"/>.</summary>
    public void EncryptBlock(byte[] input, int inOff, byte[] output, int outOff)
    {
        // Both halves are read before anything is written, so input and output may be the same
        // array, even at overlapping offsets.
        var l = BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(inOff, BlockSize));
        var r = BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(inOff + 4, 4));
        Encipher(ref l, ref r);
        // Slicing all 8 bytes here makes a too short output throw before its first half is
        // written.
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(outOff, BlockSize), l);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(outOff + 4, 4), r);
    }

    /// <summary>
    /// Enciphers one block held as two big-endian halves; afterwards <paramref name="left"/> holds the
    /// first four ciphertext bytes (the final right half, as the RFC orders the output).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Encipher(ref uint left, ref uint right)
    {
        // These references skip array bounds checks. That holds because the subkey offsets stop at
        // 15 and the table offsets are single bytes, so each of S1 to S4 must have at least 256
        // entries.
        ref var m = ref MemoryMarshal.GetArrayDataReference(_km);
        ref var k = ref MemoryMarshal.GetArrayDataReference(_kr);
        ref var s1 = ref MemoryMarshal.GetArrayDataReference(Cast5SBoxes.S1);
        ref var s2 = ref MemoryMarshal.GetArrayDataReference(Cast5SBoxes.S2);
        ref var s3 = ref MemoryMarshal.GetArrayDataReference(Cast5SBoxes.S3);
        ref var s4 = ref MemoryMarshal.GetArrayDataReference(Cast5SBoxes.S4);
        var l = left;
        var r = right;
        // The halves are not swapped between rounds; the rounds change l and r in turn instead.
        // Each round reads the half just changed, so their order is fixed.
        l ^= F1(r, m, k, ref s1, ref s2, ref s3, ref s4);
        r ^= F2(l, Unsafe.Add(ref m, 1), Unsafe.Add(ref k, 1), ref s1, ref s2, ref s3, ref s4);
        l ^= F3(r, Unsafe.Add(ref m, 2), Unsafe.Add(ref k, 2), ref s1, ref s2, ref s3, ref s4);
        r ^= F1(l, Unsafe.Add(ref m, 3), Unsafe.Add(ref k, 3), ref s1, ref s2, ref s3, ref s4);
        l ^= F2(r, Unsafe.Add(ref m, 4), Unsafe.Add(ref k, 4), ref s1, ref s2, ref s3, ref s4);
        r ^= F3(l, Unsafe.Add(ref m, 5), Unsafe.Add(ref k, 5), ref s1, ref s2, ref s3, ref s4);
        l ^= F1(r, Unsafe.Add(ref m, 6), Unsafe.Add(ref k, 6), ref s1, ref s2, ref s3, ref s4);
        r ^= F2(l, Unsafe.Add(ref m, 7), Unsafe.Add(ref k, 7), ref s1, ref s2, ref s3, ref s4);
        l ^= F3(r, Unsafe.Add(ref m, 8), Unsafe.Add(ref k, 8), ref s1, ref s2, ref s3, ref s4);
        r ^= F1(l, Unsafe.Add(ref m, 9), Unsafe.Add(ref k, 9), ref s1, ref s2, ref s3, ref s4);
        l ^= F2(r, Unsafe.Add(ref m, 10), Unsafe.Add(ref k, 10), ref s1, ref s2, ref s3, ref s4);
        r ^= F3(l, Unsafe.Add(ref m, 11), Unsafe.Add(ref k, 11), ref s1, ref s2, ref s3, ref s4);
        // Both 12 and 16 are even, so r is the half changed last either way and one final exchange
        // serves both.
        if (!_shortKey)
        {
            l ^= F1(r, Unsafe.Add(ref m, 12), Unsafe.Add(ref k, 12), ref s1, ref s2, ref s3, ref s4);
            r ^= F2(l, Unsafe.Add(ref m, 13), Unsafe.Add(ref k, 13), ref s1, ref s2, ref s3, ref s4);
            l ^= F3(r, Unsafe.Add(ref m, 14), Unsafe.Add(ref k, 14), ref s1, ref s2, ref s3, ref s4);
            r ^= F1(l, Unsafe.Add(ref m, 15), Unsafe.Add(ref k, 15), ref s1, ref s2, ref s3, ref s4);
        }

        left = r;
        right = l;
    }

    /// <summary>
    /// Adds the mask, then combines the table words by XOR, subtract, add. The bytes of i select
    /// from the top down: 0x01020304 reads s1[1], s2[2], s3[3] and s4[4]. Sums must wrap at 32
    /// bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint F1(uint d, uint km, int kr, ref uint s1, ref uint s2, ref uint s3, ref uint s4)
    {
        var i = BitOperations.RotateLeft(km + d, kr);
        return ((Unsafe.Add(ref s1, (int)(i >> 24)) ^ Unsafe.Add(ref s2, (int)((i >> 16) & 255)))
            - Unsafe.Add(ref s3, (int)((i >> 8) & 255))) + Unsafe.Add(ref s4, (int)(i & 255));
    }

    /// <summary>
    /// Differs from F1 in mixing the mask by XOR and combining by subtract, add, XOR; the brackets
    /// fix that order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint F2(uint d, uint km, int kr, ref uint s1, ref uint s2, ref uint s3, ref uint s4)
    {
        var i = BitOperations.RotateLeft(km ^ d, kr);
        return ((Unsafe.Add(ref s1, (int)(i >> 24)) - Unsafe.Add(ref s2, (int)((i >> 16) & 255)))
            + Unsafe.Add(ref s3, (int)((i >> 8) & 255))) ^ Unsafe.Add(ref s4, (int)(i & 255));
    }

    /// <summary>
    /// Subtracts the data from the mask, not the reverse, and combines by add, XOR, subtract.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint F3(uint d, uint km, int kr, ref uint s1, ref uint s2, ref uint s3, ref uint s4)
    {
        var i = BitOperations.RotateLeft(km - d, kr);
        return ((Unsafe.Add(ref s1, (int)(i >> 24)) + Unsafe.Add(ref s2, (int)((i >> 16) & 255)))
            ^ Unsafe.Add(ref s3, (int)((i >> 8) & 255))) - Unsafe.Add(ref s4, (int)(i & 255));
    }

    /// <summary>The RFC 2144 key schedule: 32 subkey words from a 16-byte key.</summary>
    private static uint[] Schedule(byte[] key)
    {
        var s5 = Cast5SBoxes.S5;
        var s6 = Cast5SBoxes.S6;
        var s7 = Cast5SBoxes.S7;
        var s8 = Cast5SBoxes.S8;
        var x = new uint[4];
        var z = new uint[4];
        for (var i = 0; i < 4; i++)
        {
            x[i] = BinaryPrimitives.ReadUInt32BigEndian(key.AsSpan(4 * i, 4));
        }

        // Byte i of the 16 held in x, highest byte of each word first. X(0xD) takes word 3 (13 >>
        // 2) shifted right by 16, its second byte. It reads x as it stands at the call.
        int X(int i) => (int)((x[i >> 2] >> (24 - (8 * (i & 3)))) & 255);
        int Z(int i) => (int)((z[i >> 2] >> (24 - (8 * (i & 3)))) & 255);

        void ZFromX()
        {
            // Order matters: each later line looks up bytes of the z word written just before it,
            // while x stays unchanged throughout.
            z[0] = x[0] ^ s5[X(0xD)] ^ s6[X(0xF)] ^ s7[X(0xC)] ^ s8[X(0xE)] ^ s7[X(0x8)];
            z[1] = x[2] ^ s5[Z(0x0)] ^ s6[Z(0x2)] ^ s7[Z(0x1)] ^ s8[Z(0x3)] ^ s8[X(0xA)];
            z[2] = x[3] ^ s5[Z(0x7)] ^ s6[Z(0x6)] ^ s7[Z(0x5)] ^ s8[Z(0x4)] ^ s5[X(0x9)];
            z[3] = x[1] ^ s5[Z(0xA)] ^ s6[Z(0x9)] ^ s7[Z(0xB)] ^ s8[Z(0x8)] ^ s6[X(0xB)];
        }

        void XFromZ()
        {
            // Overwrites x from z in the same chained way, so x[0] must come first.
            x[0] = z[2] ^ s5[Z(0x5)] ^ s6[Z(0x7)] ^ s7[Z(0x4)] ^ s8[Z(0x6)] ^ s7[Z(0x0)];
            x[1] = z[0] ^ s5[X(0x0)] ^ s6[X(0x2)] ^ s7[X(0x1)] ^ s8[X(0x3)] ^ s8[Z(0x2)];
            x[2] = z[1] ^ s5[X(0x7)] ^ s6[X(0x6)] ^ s7[X(0x5)] ^ s8[X(0x4)] ^ s5[Z(0x1)];
            x[3] = z[3] ^ s5[X(0xA)] ^ s6[X(0x9)] ^ s7[X(0xB)] ^ s8[X(0x8)] ^ s6[Z(0x3)];
        }

        var k = new uint[32];
        // The second pass continues from the x left by the first, which is why its 16 words
        // differ. Words 0 to 15 become masks and 16 to 31 rotation counts.
        for (var h = 0; h < 32; h += 16)
        {
            ZFromX();
            k[h + 0] = s5[Z(0x8)] ^ s6[Z(0x9)] ^ s7[Z(0x7)] ^ s8[Z(0x6)] ^ s5[Z(0x2)];
            k[h + 1] = s5[Z(0xA)] ^ s6[Z(0xB)] ^ s7[Z(0x5)] ^ s8[Z(0x4)] ^ s6[Z(0x6)];
            k[h + 2] = s5[Z(0xC)] ^ s6[Z(0xD)] ^ s7[Z(0x3)] ^ s8[Z(0x2)] ^ s7[Z(0x9)];
            k[h + 3] = s5[Z(0xE)] ^ s6[Z(0xF)] ^ s7[Z(0x1)] ^ s8[Z(0x0)] ^ s8[Z(0xC)];
            XFromZ();
            k[h + 4] = s5[X(0x3)] ^ s6[X(0x2)] ^ s7[X(0xC)] ^ s8[X(0xD)] ^ s5[X(0x8)];
            k[h + 5] = s5[X(0x1)] ^ s6[X(0x0)] ^ s7[X(0xE)] ^ s8[X(0xF)] ^ s6[X(0xD)];
            k[h + 6] = s5[X(0x7)] ^ s6[X(0x6)] ^ s7[X(0x8)] ^ s8[X(0x9)] ^ s7[X(0x3)];
            k[h + 7] = s5[X(0x5)] ^ s6[X(0x4)] ^ s7[X(0xA)] ^ s8[X(0xB)] ^ s8[X(0x7)];
            // Recomputes z from the new x; the next four words need these values, not those used
            // for k[h + 0] to k[h + 3].
            ZFromX();
            k[h + 8] = s5[Z(0x3)] ^ s6[Z(0x2)] ^ s7[Z(0xC)] ^ s8[Z(0xD)] ^ s5[Z(0x9)];
            k[h + 9] = s5[Z(0x1)] ^ s6[Z(0x0)] ^ s7[Z(0xE)] ^ s8[Z(0xF)] ^ s6[Z(0xC)];
            k[h + 10] = s5[Z(0x7)] ^ s6[Z(0x6)] ^ s7[Z(0x8)] ^ s8[Z(0x9)] ^ s7[Z(0x2)];
            k[h + 11] = s5[Z(0x5)] ^ s6[Z(0x4)] ^ s7[Z(0xA)] ^ s8[Z(0xB)] ^ s8[Z(0x6)];
            XFromZ();
            k[h + 12] = s5[X(0x8)] ^ s6[X(0x9)] ^ s7[X(0x7)] ^ s8[X(0x6)] ^ s5[X(0x3)];
            k[h + 13] = s5[X(0xA)] ^ s6[X(0xB)] ^ s7[X(0x5)] ^ s8[X(0x4)] ^ s6[X(0x7)];
            k[h + 14] = s5[X(0xC)] ^ s6[X(0xD)] ^ s7[X(0x3)] ^ s8[X(0x2)] ^ s7[X(0x8)];
            k[h + 15] = s5[X(0xE)] ^ s6[X(0xF)] ^ s7[X(0x1)] ^ s8[X(0x0)] ^ s8[X(0xD)];
        }

        return k;
    }
}
