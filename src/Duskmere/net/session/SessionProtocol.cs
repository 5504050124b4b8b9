namespace Duskmere.Net;

/// <summary>
/// What one session speaks: the translator of each direction, the cipher the key exchange starts
/// under and the account-login exchange. A login or game session takes it once from the protocol
/// switches when it is made and keeps it for its life, so a realm switch while a session is live
/// changes only the sessions made after it.
/// </summary>
internal sealed class SessionProtocol
{
    public static readonly SessionProtocol Newer = new(
        5517, Wire5517.Incoming, Wire5517.Outgoing, () => new Cast5Cfb64(Cast5Cfb64.InitialKey), LoginClient.Variant.Login5517);

    public static readonly SessionProtocol Older = new(
        5165, Wire5165.FromWire, Wire5165.ToWire, OlderCipher, LoginClient.Variant.Packet1086);

    /// <summary>Protocol 5165 with its translator off: frames travel in the internal layout.</summary>
    public static readonly SessionProtocol OlderUntranslated = new(
        5165, f => f, f => f, OlderCipher, LoginClient.Variant.Packet1051);

    private readonly Func<byte[], byte[]?> _incoming;
    private readonly Func<byte[], byte[]> _outgoing;
    private readonly Func<IGameCipher> _cipher;

    private SessionProtocol(int number, Func<byte[], byte[]?> incoming, Func<byte[], byte[]> outgoing, Func<IGameCipher> cipher, LoginClient.Variant login)
    {
        Number = number;
        _incoming = incoming;
        _outgoing = outgoing;
        _cipher = cipher;
        Login = login;
    }

    /// <summary>The protocol the switches select now.</summary>
    public static SessionProtocol Current =>
        Wire5517.Enabled ? Newer : Wire5165.Enabled ? Older : OlderUntranslated;

    public int Number { get; }

    /// <summary>The account-login exchange of this protocol.</summary>
    public LoginClient.Variant Login { get; }

    /// <summary>A received frame in the internal layout, or null when the translator drops it.</summary>
    public byte[]? Incoming(byte[] wire) => _incoming(wire);

    /// <summary>An internal frame in this protocol's wire layout.</summary>
    public byte[] Outgoing(byte[] frame) => _outgoing(frame);

    /// <summary>A fresh cipher for the key exchange, before the shared secret re-keys it.</summary>
    public IGameCipher NewCipher() => _cipher();

    private static IGameCipher OlderCipher() => new BlowfishCipher(BlowfishCipher.DefaultSeed);
}
