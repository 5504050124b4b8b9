/*
 * Derives sixteen masking words and sixteen rotation amounts from a key once, in the constructor,
 * and then enciphers 64-bit blocks with them. Schedule expands the padded key through the tables
 * S5 to S8, while the rounds in Encipher cycle through F1, F2 and F3, which read the combined
 * table Cast5SBoxes.Rounds. EncryptBlock serves byte arrays; Cast5Cfb64 calls Encipher directly,
 * and since cipher feedback runs the block cipher forwards in both directions, no decryption is
 * needed. An instance does not change after construction, so a new key means a new object, and
 * feedback state stays with the caller.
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
    /// Filled for 16 rounds whatever the key length; with a short key the last four entries of this
    /// array and of _kr go unread.
    /// </summary>
    private readonly uint[] _km = new uint[16];
    private readonly int[] _kr = new int[16];
    private readonly bool _shortKey;

    public Cast5(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Must test the caller's length, because the padded copy is 16 bytes for every key: 10
        // bytes give 12 rounds, 11 give 16. An empty key is accepted and counts as short.
        _shortKey = key.Length <= ShortKeyLength;
        var padded = new byte[MaxKeyLength];
        Array.Copy(key, padded, Math.Min(key.Length, MaxKeyLength));
        var k = Schedule(padded);
        for (var i = 0; i < 16; i++)
        {
            _km[i] = k[i];
            // The second half of the schedule supplies rotations, of which only the low five bits
            // count: a word ending in 0x2B rotates by 11.
            _kr[i] = (int)(k[16 + i] & 31);
        }
    }

    /// <summary>12 for keys of 10 bytes or less, else 16.</summary>
    public int Rounds => _shortKey ? 12 : 16;

    /// <summary>Enciphers the 8 bytes at <paramref name="inOff"/> into <paramref name="output"/> at <paramref name="outOff"/>.</summary>
    public void EncryptBlock(byte[] input, int inOff, byte[] output, int outOff)
    {
        // The whole block is read before anything is written, so input and output may overlap.
        // Either span throws if fewer than 8 bytes remain at its offset.
        var block = BinaryPrimitives.ReadUInt64BigEndian(input.AsSpan(inOff, BlockSize));
        BinaryPrimitives.WriteUInt64BigEndian(output.AsSpan(outOff, BlockSize), Encipher(block));
    }

    /// <summary>
    /// Enciphers one block read as a big-endian 64-bit value; the result's high half is the final
    /// right half, as the RFC orders the ciphertext.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ulong Encipher(ulong block)
    {
        ref var m = ref MemoryMarshal.GetArrayDataReference(_km);
        ref var k = ref MemoryMarshal.GetArrayDataReference(_kr);
        // Lookups through these references have no bounds checks, so the table must hold at least
        // 1024 words, four runs of 256.
        ref var s = ref MemoryMarshal.GetArrayDataReference(Cast5SBoxes.Rounds);
        var l = (uint)(block >> 32);
        var r = (uint)block;
        // The halves are not swapped between rounds; instead l and r take turns as the target.
        // Each line needs the half changed just before it, so the order is fixed.
        l ^= F1(r, m, k, ref s);
        r ^= F2(l, Unsafe.Add(ref m, 1), Unsafe.Add(ref k, 1), ref s);
        l ^= F3(r, Unsafe.Add(ref m, 2), Unsafe.Add(ref k, 2), ref s);
        r ^= F1(l, Unsafe.Add(ref m, 3), Unsafe.Add(ref k, 3), ref s);
        l ^= F2(r, Unsafe.Add(ref m, 4), Unsafe.Add(ref k, 4), ref s);
        r ^= F3(l, Unsafe.Add(ref m, 5), Unsafe.Add(ref k, 5), ref s);
        l ^= F1(r, Unsafe.Add(ref m, 6), Unsafe.Add(ref k, 6), ref s);
        r ^= F2(l, Unsafe.Add(ref m, 7), Unsafe.Add(ref k, 7), ref s);
        l ^= F3(r, Unsafe.Add(ref m, 8), Unsafe.Add(ref k, 8), ref s);
        r ^= F1(l, Unsafe.Add(ref m, 9), Unsafe.Add(ref k, 9), ref s);
        l ^= F2(r, Unsafe.Add(ref m, 10), Unsafe.Add(ref k, 10), ref s);
        r ^= F3(l, Unsafe.Add(ref m, 11), Unsafe.Add(ref k, 11), ref s);
        // Twelve is a multiple of three, so the cycle resumes with F1. Both round counts are even,
        // so r is the half changed last on either path.
        if (!_shortKey)
        {
            l ^= F1(r, Unsafe.Add(ref m, 12), Unsafe.Add(ref k, 12), ref s);
            r ^= F2(l, Unsafe.Add(ref m, 13), Unsafe.Add(ref k, 13), ref s);
            l ^= F3(r, Unsafe.Add(ref m, 14), Unsafe.Add(ref k, 14), ref s);
            r ^= F1(l, Unsafe.Add(ref m, 15), Unsafe.Add(ref k, 15), ref s);
        }

        return ((ulong)r << 32) | l;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint F1(uint d, uint km, int kr, ref uint s)
    {
        // The sum must wrap modulo 2^32. Each byte of i then indexes its own run of 256 words:
        // 0x01020304 reads entries 1, 258, 515 and 772.
        var i = BitOperations.RotateLeft(km + d, kr);
        return ((Unsafe.Add(ref s, i >> 24) ^ Unsafe.Add(ref s, 256 + (nuint)(byte)(i >> 16)))
            - Unsafe.Add(ref s, 512 + (nuint)(byte)(i >> 8))) + Unsafe.Add(ref s, 768 + (nuint)(byte)i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint F2(uint d, uint km, int kr, ref uint s)
    {
        // The three functions differ in how key and data are mixed and in the order of the
        // operators joining the lookups, so they are not interchangeable.
        var i = BitOperations.RotateLeft(km ^ d, kr);
        return ((Unsafe.Add(ref s, i >> 24) - Unsafe.Add(ref s, 256 + (nuint)(byte)(i >> 16)))
            + Unsafe.Add(ref s, 512 + (nuint)(byte)(i >> 8))) ^ Unsafe.Add(ref s, 768 + (nuint)(byte)i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint F3(uint d, uint km, int kr, ref uint s)
    {
        // The operand order matters here: the data is subtracted from the key word, with
        // wraparound.
        var i = BitOperations.RotateLeft(km - d, kr);
        return ((Unsafe.Add(ref s, i >> 24) + Unsafe.Add(ref s, 256 + (nuint)(byte)(i >> 16)))
            ^ Unsafe.Add(ref s, 512 + (nuint)(byte)(i >> 8))) - Unsafe.Add(ref s, 768 + (nuint)(byte)i);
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

        // Byte i of the 16, counted from the top of x[0]: X(0xD) takes word 3, shifts by 16 and
        // yields bits 16 to 23. Being closures, X and Z see the arrays as they stand at each call.
        int X(int i) => (int)((x[i >> 2] >> (24 - (8 * (i & 3)))) & 255);
        int Z(int i) => (int)((z[i >> 2] >> (24 - (8 * (i & 3)))) & 255);

        void ZFromX()
        {
            // Only z[0] depends on x alone. Each later line reads bytes of the z word set just
            // before it, so these four lines cannot be reordered.
            z[0] = x[0] ^ s5[X(0xD)] ^ s6[X(0xF)] ^ s7[X(0xC)] ^ s8[X(0xE)] ^ s7[X(0x8)];
            z[1] = x[2] ^ s5[Z(0x0)] ^ s6[Z(0x2)] ^ s7[Z(0x1)] ^ s8[Z(0x3)] ^ s8[X(0xA)];
            z[2] = x[3] ^ s5[Z(0x7)] ^ s6[Z(0x6)] ^ s7[Z(0x5)] ^ s8[Z(0x4)] ^ s5[X(0x9)];
            z[3] = x[1] ^ s5[Z(0xA)] ^ s6[Z(0x9)] ^ s7[Z(0xB)] ^ s8[Z(0x8)] ^ s6[X(0xB)];
        }

        // Overwrites x in place, again in a fixed order: x[1] to x[3] each read the new word
        // before them.
        void XFromZ()
        {
            x[0] = z[2] ^ s5[Z(0x5)] ^ s6[Z(0x7)] ^ s7[Z(0x4)] ^ s8[Z(0x6)] ^ s7[Z(0x0)];
            x[1] = z[0] ^ s5[X(0x0)] ^ s6[X(0x2)] ^ s7[X(0x1)] ^ s8[X(0x3)] ^ s8[Z(0x2)];
            x[2] = z[1] ^ s5[X(0x7)] ^ s6[X(0x6)] ^ s7[X(0x5)] ^ s8[X(0x4)] ^ s5[Z(0x1)];
            x[3] = z[3] ^ s5[X(0xA)] ^ s6[X(0x9)] ^ s7[X(0xB)] ^ s8[X(0x8)] ^ s6[Z(0x3)];
        }

        var k = new uint[32];
        // The second pass continues from the x left by the first, which is why the same formulas
        // yield different words for k[16] to k[31].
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
