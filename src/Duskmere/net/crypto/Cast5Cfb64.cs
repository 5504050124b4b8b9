using System.Text;

namespace Duskmere.Net;

/// <summary>
/// CAST-128 in 64-bit cipher feedback: the game-session cipher of protocol 5517. It starts from
/// the text key of the protocol settings and is re-keyed once with the key exchange's shared key.
/// </summary>
public sealed class Cast5Cfb64 : IGameCipher
{
    private readonly byte[] _encIv = new byte[Cfb64.BlockSize];
    private readonly byte[] _decIv = new byte[Cfb64.BlockSize];
    private Cast5 _cast;
    private int _encNum;
    private int _decNum;

    /// <summary>Both IVs zero, both positions 0.</summary>
    public Cast5Cfb64(byte[] key)
    {
        _cast = new Cast5(key);
    }

    /// <summary>The ASCII bytes of the text key that sessions of protocol 5517 start with (a fresh copy).</summary>
    public static byte[] InitialKey => Encoding.ASCII.GetBytes(ProtocolKeys.Current.Cast5Key);

    /// <summary>Replaces the key and restarts both positions; the IVs are kept.</summary>
    public void SetKey(byte[] key)
    {
        _cast = new Cast5(key);
        _encNum = 0;
        _decNum = 0;
    }

    public void Encrypt(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        if (!src.IsEmpty)
        {
            _encNum = Cfb64.Process(new Block(_cast), _encIv, _encNum, src, dst, encrypt: true);
        }
    }

    public void Decrypt(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        if (!src.IsEmpty)
        {
            _decNum = Cfb64.Process(new Block(_cast), _decIv, _decNum, src, dst, encrypt: false);
        }
    }

    /// <summary>Keys with the first 16 bytes of the shared key; the server IV enciphers, the client IV deciphers.</summary>
    public void Rekey(byte[] sharedKey, byte[] clientIv, byte[] serverIv)
    {
        ArgumentNullException.ThrowIfNull(sharedKey);
        ArgumentNullException.ThrowIfNull(clientIv);
        ArgumentNullException.ThrowIfNull(serverIv);
        if (clientIv.Length < Cfb64.BlockSize || serverIv.Length < Cfb64.BlockSize)
        {
            throw new ArgumentException("The CAST-128 IVs must be 8 bytes or longer");
        }

        _cast = new Cast5(sharedKey);
        Array.Copy(serverIv, _encIv, Cfb64.BlockSize);
        Array.Copy(clientIv, _decIv, Cfb64.BlockSize);
        _encNum = 0;
        _decNum = 0;
    }

    private readonly struct Block(Cast5 cast) : IBlockEncipher
    {
        private readonly Cast5 _cast = cast;

        public ulong Encipher(ulong block) => _cast.Encipher(block);
    }
}
