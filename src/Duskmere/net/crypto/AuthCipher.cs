using System.Collections.Immutable;

namespace Duskmere.Net;

/// <summary>
/// The account-server stream cipher. One transform serves both directions, each with its own
/// 16-bit counter that runs on across calls for the whole connection. The two key tables come
/// from the protocol settings.
/// </summary>
public sealed class AuthCipher
{
    private readonly byte[] _key1;
    private readonly byte[] _key2;
    private ushort _inCounter;
    private ushort _outCounter;

    /// <summary>Both counters 0, with the tables of the protocol settings in force.</summary>
    public AuthCipher()
        : this(ProtocolKeys.Current)
    {
    }

    public AuthCipher(ProtocolKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _key1 = [.. keys.AuthKey1];
        _key2 = [.. keys.AuthKey2];
    }

    /// <summary>First key table, indexed by a counter's low byte.</summary>
    public static ImmutableArray<byte> Key1 => ProtocolKeys.Current.AuthKey1;

    /// <summary>Second key table, indexed by a counter's high byte.</summary>
    public static ImmutableArray<byte> Key2 => ProtocolKeys.Current.AuthKey2;

    /// <summary>Position of the server-to-client direction.</summary>
    public ushort InCounter => _inCounter;

    /// <summary>Position of the client-to-server direction.</summary>
    public ushort OutCounter => _outCounter;

    /// <summary>Enciphers the first <paramref name="len"/> bytes of <paramref name="buf"/> in place.</summary>
    public void Encrypt(byte[] buf, int len) => _outCounter = Inverse(buf, len, _outCounter);

    /// <summary>Deciphers the first <paramref name="len"/> bytes of <paramref name="buf"/> in place.</summary>
    public void Decrypt(byte[] buf, int len) => _inCounter = Inverse(buf, len, _inCounter);

    /// <summary>The transform over the first <paramref name="len"/> bytes from counter <paramref name="c"/>; returns the advanced counter.</summary>
    public ushort Inverse(byte[] b, int len, ushort c)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, b.Length);
        for (var i = 0; i < len; i++)
        {
            var x = b[i] ^ _key1[c & 0xFF] ^ _key2[c >> 8];
            b[i] = (byte)((((x & 0x0F) << 4) | ((x >> 4) & 0x0F)) ^ 0xAB);
            c++;
        }

        return c;
    }
}
