namespace Duskmere.Net;

/// <summary>
/// The game session's stream cipher. Each direction keeps its own feedback state, so the sending
/// and the receiving thread may use one object at the same time, one user per direction.
/// </summary>
public interface IGameCipher
{
    /// <summary>Enciphers every byte of <paramref name="src"/> into <paramref name="dst"/> (which may be the same memory) and advances the encryption state.</summary>
    void Encrypt(ReadOnlySpan<byte> src, Span<byte> dst);

    /// <summary>Deciphers every byte of <paramref name="src"/> into <paramref name="dst"/> (which may be the same memory) and advances the decryption state.</summary>
    void Decrypt(ReadOnlySpan<byte> src, Span<byte> dst);

    /// <summary>Replaces the key and both feedback states: the server's IV feeds the encryption direction, the client's IV the decryption direction.</summary>
    void Rekey(byte[] sharedKey, byte[] clientIv, byte[] serverIv);
}
