using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Duskmere.Net;

/// <summary>Fills a buffer with random bytes (the key exchange draws its secrets through one).</summary>
public delegate void RandomSource(Span<byte> buffer);

/// <summary>
/// The client's half of the Diffie-Hellman exchange that opens a game session: reads the server's
/// deciphered key frame (two IVs and P, G, A as hexadecimal texts), draws the private exponent,
/// and builds the reply that carries B; <see cref="SharedKey"/> then re-keys the session cipher.
/// </summary>
public sealed class ClientKeyExchange
{
    /// <summary>Bytes of the key frame before its length field.</summary>
    public const int ServerHeaderLength = 11;

    /// <summary>Random bytes at the start of the reply.</summary>
    public const int ClientPad = 7;

    /// <summary>Random bytes inside the reply.</summary>
    public const int ClientJunk = 12;

    /// <summary>Bytes of the private exponent's random part.</summary>
    public const int SecretLength = 32;

    private readonly RandomSource _random;

    public ClientKeyExchange(RandomSource? random = null)
    {
        _random = random ?? CryptoRandom;
    }

    /// <summary>The shared secret as a big-endian unsigned number without a sign byte.</summary>
    public byte[] SharedKey { get; private set; } = [];

    /// <summary>The first IV of the key frame (the session's decryption direction).</summary>
    public byte[] ClientIv { get; private set; } = [];

    /// <summary>The second IV of the key frame (the session's encryption direction).</summary>
    public byte[] ServerIv { get; private set; } = [];

    /// <summary>The cryptographic random source.</summary>
    public static void CryptoRandom(Span<byte> buffer) => RandomNumberGenerator.Fill(buffer);

    /// <summary>
    /// Reads the whole deciphered key frame and returns the reply, not yet enciphered:
    /// 7 random bytes, u32 N + 32, u32 12, 12 random bytes, u32 N, B in N upper-case hex digits, the seal.
    /// </summary>
    /// <exception cref="FormatException">"Bad key frame length" or "Invalid server DH key".</exception>
    public byte[] BuildReply(byte[] serverFrame)
    {
        ArgumentNullException.ThrowIfNull(serverFrame);
        if (serverFrame.Length < ServerHeaderLength + 4
            || (long)BinaryPrimitives.ReadUInt32LittleEndian(serverFrame.AsSpan(ServerHeaderLength)) + ServerHeaderLength != serverFrame.Length)
        {
            throw new FormatException("Bad key frame length");
        }

        var o = ServerHeaderLength + 4;
        var junk = ReadLength(serverFrame, o);
        o += 4 + junk;
        ClientIv = ReadBlock(serverFrame, ref o);
        ServerIv = ReadBlock(serverFrame, ref o);
        var p = ParseHex(ReadAscii(serverFrame, ref o));
        var g = ParseHex(ReadAscii(serverFrame, ref o));
        var a = ParseHex(ReadAscii(serverFrame, ref o));

        // The group is checked as well as A: an even or tiny P, or a degenerate G, gives a
        // guessable shared key.
        if (p <= 3 || p.IsEven || g < 2 || g > p - 2 || a <= 1 || a >= p - 1)
        {
            throw new FormatException("Invalid server DH key");
        }

        var secret = new byte[SecretLength];
        _random(secret);
        var x = new BigInteger(secret, isUnsigned: true, isBigEndian: false) + 2;
        CryptographicOperations.ZeroMemory(secret);

        var b = BigInteger.ModPow(g, x, p);
        var s = BigInteger.ModPow(a, x, p);
        SharedKey = s.ToByteArray(isUnsigned: true, isBigEndian: true);

        var hex = Encoding.ASCII.GetBytes(b.ToString("X", CultureInfo.InvariantCulture).TrimStart('0'));
        var n = hex.Length;
        var reply = new byte[n + 39];
        var junkBytes = reply.AsSpan(15, ClientJunk);
        _random(junkBytes);
        _random(reply.AsSpan(0, ClientPad));
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(7), (uint)(n + 32));
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(11), ClientJunk);
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(27), (uint)n);
        hex.CopyTo(reply, 31);
        GameClient.ClientSeal.CopyTo(reply.AsSpan(31 + n));
        return reply;
    }

    /// <summary>Reads a u32 length at <paramref name="o"/>, returns the ASCII text after it without trailing NULs, and moves past it.</summary>
    public static string ReadAscii(byte[] b, ref int o)
    {
        var n = ReadLength(b, o);
        var text = Encoding.ASCII.GetString(b, o + 4, n).TrimEnd('\0');
        o += 4 + n;
        return text;
    }

    /// <summary>An unsigned hexadecimal number; a leading "0" keeps digits 8 to F positive, and an empty text reads as 0.</summary>
    /// <exception cref="FormatException">The text is not hexadecimal.</exception>
    public static BigInteger ParseHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (!BigInteger.TryParse("0" + hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException("The server key holds a text that is not hexadecimal");
        }

        return value;
    }

    /// <summary>A copy of <paramref name="n"/> bytes from offset <paramref name="o"/>.</summary>
    public static byte[] Slice(byte[] b, int o, int n)
    {
        ArgumentNullException.ThrowIfNull(b);
        if (o < 0 || n < 0 || o > b.Length - n)
        {
            throw new ArgumentOutOfRangeException(nameof(n), $"{n} bytes at {o} run past the key frame's {b.Length}");
        }

        return b.AsSpan(o, n).ToArray();
    }

    private static byte[] ReadBlock(byte[] b, ref int o)
    {
        var n = ReadLength(b, o);
        var block = Slice(b, o + 4, n);
        o += 4 + n;
        return block;
    }

    /// <summary>A u32 length at <paramref name="o"/> whose bytes lie inside the frame.</summary>
    private static int ReadLength(byte[] b, int o)
    {
        if (o < 0 || o > b.Length - 4)
        {
            throw new ArgumentOutOfRangeException(nameof(o), $"A length field at {o} runs past the key frame's {b.Length} bytes");
        }

        var n = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(o));
        if (n > (uint)(b.Length - o - 4))
        {
            throw new ArgumentOutOfRangeException(nameof(o), $"A field of {n} bytes at {o} runs past the key frame's {b.Length} bytes");
        }

        return (int)n;
    }
}
