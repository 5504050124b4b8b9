using Duskmere.Net;

namespace Duskmere.TestRealm;

/// <summary>
/// The account server's side of the account-server cipher: the inverse of the client's transform.
/// It deciphers what the client sent and enciphers what the client's transform will decipher; one
/// formula serves both, each direction with its own counter.
/// </summary>
public sealed class ServerAuthCipher(ProtocolKeys keys)
{
    private readonly byte[] _key1 = [.. keys.AuthKey1];
    private readonly byte[] _key2 = [.. keys.AuthKey2];
    private ushort _in;
    private ushort _out;

    public ServerAuthCipher()
        : this(ProtocolKeys.Current)
    {
    }

    /// <summary>Deciphers bytes that came from the client.</summary>
    public void Decrypt(Span<byte> b) => _in = Apply(b, _in);

    /// <summary>Enciphers bytes for the client.</summary>
    public void Encrypt(Span<byte> b) => _out = Apply(b, _out);

    private ushort Apply(Span<byte> b, ushort c)
    {
        for (var i = 0; i < b.Length; i++)
        {
            var y = b[i] ^ 0xAB;
            var x = ((y & 0x0F) << 4) | (y >> 4);
            b[i] = (byte)(x ^ _key1[c & 0xFF] ^ _key2[c >> 8]);
            c++;
        }

        return c;
    }
}
