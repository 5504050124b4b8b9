using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Duskmere.Net;

/// <summary>
/// Blowfish in 64-bit cipher feedback: the game-session cipher of protocol 5165. It starts from
/// the text key of the protocol settings and is re-keyed once with the key exchange's shared key.
/// </summary>
public sealed partial class BlowfishCipher : IGameCipher
{
    public const int BlockSize = 8;

    /// <summary>Longest key in bytes; longer keys are cut to this.</summary>
    public const int KeySize = 72;

    public const int Rounds = 16;

    private const int PLength = Rounds + 2;
    private const int SLength = 4 * 256;

    private uint[] _p = new uint[PLength];
    private uint[] _s = new uint[SLength];
    private byte[] _decryptionIv = new byte[BlockSize];
    private byte[] _encryptionIv = new byte[BlockSize];

    /// <summary>Both IVs zero, both positions 0, keyed with the ASCII bytes of <paramref name="seed"/>.</summary>
    public BlowfishCipher(string seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        GenerateKeys(Encoding.ASCII.GetBytes(seed));
    }

    /// <summary>The text key that sessions of protocol 5165 start with (from the protocol settings).</summary>
    public static string DefaultSeed => ProtocolKeys.Current.BlowfishKey;

    /// <summary>Feedback block of the decryption direction; only its first 8 bytes take part.</summary>
    public byte[] DecryptionIV
    {
        get => _decryptionIv;
        set => _decryptionIv = (byte[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>Feedback block of the encryption direction; only its first 8 bytes take part.</summary>
    public byte[] EncryptionIV
    {
        get => _encryptionIv;
        set => _encryptionIv = (byte[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>The keyed P-array (18 words).</summary>
    public uint[] P
    {
        get => _p;
        set => _p = CheckLength(value, PLength, nameof(P));
    }

    /// <summary>The keyed S-boxes, S0 to S3 one after the other (1024 words).</summary>
    public uint[] S
    {
        get => _s;
        set => _s = CheckLength(value, SLength, nameof(S));
    }

    /// <summary>Position 0..7 inside the decryption feedback block.</summary>
    public int DecryptCount { get; private set; }

    /// <summary>Position 0..7 inside the encryption feedback block.</summary>
    public int EncryptCount { get; private set; }

    /// <summary>Runs the key schedule from the initial tables with the first array as the key (cut to 72 bytes).</summary>
    public void GenerateKeys(params byte[][] seeds)
    {
        if (seeds is not { Length: > 0 } || seeds[0] is not { Length: > 0 } key)
        {
            throw new ArgumentException("The Blowfish key must not be empty", nameof(seeds));
        }

        var length = Math.Min(key.Length, KeySize);
        var p = (uint[])PInit.Clone();
        var s = (uint[])SInit.Clone();
        var k = 0;
        for (var i = 0; i < PLength; i++)
        {
            uint word = 0;
            for (var j = 0; j < 4; j++)
            {
                word = (word << 8) | key[k];
                k = k + 1 == length ? 0 : k + 1;
            }

            p[i] ^= word;
        }

        var block = new Block(p, s);
        ulong lr = 0;
        for (var i = 0; i < PLength; i += 2)
        {
            lr = block.Encipher(lr);
            p[i] = (uint)(lr >> 32);
            p[i + 1] = (uint)lr;
        }

        for (var i = 0; i < SLength; i += 2)
        {
            lr = block.Encipher(lr);
            s[i] = (uint)(lr >> 32);
            s[i + 1] = (uint)lr;
        }

        _p = p;
        _s = s;
    }

    /// <summary>Enciphers one block of two 32-bit halves (left, right) in place.</summary>
    public void EncipherBlock(uint[] block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.Length < 2)
        {
            throw new ArgumentException("A block has two halves", nameof(block));
        }

        var lr = new Block(_p, _s).Encipher(((ulong)block[0] << 32) | block[1]);
        block[0] = (uint)(lr >> 32);
        block[1] = (uint)lr;
    }

    /// <summary>Keeps copies of both IVs and restarts both positions.</summary>
    public void SetIVs(byte[] decryptionIV, byte[] encryptionIV)
    {
        DecryptionIV = decryptionIV;
        EncryptionIV = encryptionIV;
        DecryptCount = 0;
        EncryptCount = 0;
    }

    public void Encrypt(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        if (src.IsEmpty)
        {
            return;
        }

        CheckIv(_encryptionIv, "encryption");
        EncryptCount = Cfb64.Process(new Block(_p, _s), _encryptionIv, EncryptCount, src, dst, encrypt: true);
    }

    public void Decrypt(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        if (src.IsEmpty)
        {
            return;
        }

        CheckIv(_decryptionIv, "decryption");
        DecryptCount = Cfb64.Process(new Block(_p, _s), _decryptionIv, DecryptCount, src, dst, encrypt: false);
    }

    /// <summary>Keys afresh from the initial tables with the shared key; the client IV deciphers, the server IV enciphers.</summary>
    public void Rekey(byte[] sharedKey, byte[] clientIv, byte[] serverIv)
    {
        ArgumentNullException.ThrowIfNull(clientIv);
        ArgumentNullException.ThrowIfNull(serverIv);
        GenerateKeys(sharedKey);
        SetIVs(clientIv, serverIv);
    }

    private static void CheckIv(byte[] iv, string direction)
    {
        if (iv.Length < BlockSize)
        {
            throw new InvalidOperationException("The Blowfish " + direction + " IV is shorter than 8 bytes");
        }
    }

    private static uint[] CheckLength(uint[] value, int length, string name)
    {
        ArgumentNullException.ThrowIfNull(value, name);
        if (value.Length != length)
        {
            throw new ArgumentException(name + " must hold " + length + " words", name);
        }

        return value;
    }

    /// <summary>The 16-round encryption over a P-array and S-boxes whose lengths were checked.</summary>
    private readonly struct Block(uint[] p, uint[] s) : IBlockEncipher
    {
        private readonly uint[] _p = p;
        private readonly uint[] _s = s;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ulong Encipher(ulong block)
        {
            ref var p = ref MemoryMarshal.GetArrayDataReference(_p);
            ref var s = ref MemoryMarshal.GetArrayDataReference(_s);
            // Each round XORs the P word in before F's result arrives, keeping it off the critical path.
            var a = (uint)(block >> 32) ^ p;
            var b = (uint)block;
            b = (b ^ Unsafe.Add(ref p, 1)) ^ F(ref s, a);
            a = (a ^ Unsafe.Add(ref p, 2)) ^ F(ref s, b);
            b = (b ^ Unsafe.Add(ref p, 3)) ^ F(ref s, a);
            a = (a ^ Unsafe.Add(ref p, 4)) ^ F(ref s, b);
            b = (b ^ Unsafe.Add(ref p, 5)) ^ F(ref s, a);
            a = (a ^ Unsafe.Add(ref p, 6)) ^ F(ref s, b);
            b = (b ^ Unsafe.Add(ref p, 7)) ^ F(ref s, a);
            a = (a ^ Unsafe.Add(ref p, 8)) ^ F(ref s, b);
            b = (b ^ Unsafe.Add(ref p, 9)) ^ F(ref s, a);
            a = (a ^ Unsafe.Add(ref p, 10)) ^ F(ref s, b);
            b = (b ^ Unsafe.Add(ref p, 11)) ^ F(ref s, a);
            a = (a ^ Unsafe.Add(ref p, 12)) ^ F(ref s, b);
            b = (b ^ Unsafe.Add(ref p, 13)) ^ F(ref s, a);
            a = (a ^ Unsafe.Add(ref p, 14)) ^ F(ref s, b);
            b = (b ^ Unsafe.Add(ref p, 15)) ^ F(ref s, a);
            a = (a ^ Unsafe.Add(ref p, 16)) ^ F(ref s, b);
            return ((ulong)(b ^ Unsafe.Add(ref p, 17)) << 32) | a;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint F(ref uint s, uint x) =>
            ((Unsafe.Add(ref s, x >> 24) + Unsafe.Add(ref s, 256 + (nuint)(byte)(x >> 16)))
                ^ Unsafe.Add(ref s, 512 + (nuint)(byte)(x >> 8)))
            + Unsafe.Add(ref s, 768 + (nuint)(byte)x);
    }
}
