namespace Duskmere.Net;

/// <summary>
/// What one session speaks: the translator of each direction, the cipher the key exchange starts
/// under and the account-login exchange, for the <see cref="ProtocolFeatures"/> a login or game
/// session was made with. The session keeps it for its life, so a realm switch while a session is
/// live changes only the sessions made after it.
/// </summary>
internal sealed class SessionProtocol
{
    public static readonly SessionProtocol Newer = new(
        ProtocolFeatures.Newer, Wire5517.Incoming, Wire5517.Outgoing, () => new Cast5Cfb64(Cast5Cfb64.InitialKey), LoginClient.Variant.Login5517);

    public static readonly SessionProtocol Older = new(
        ProtocolFeatures.Older, Wire5165.FromWire, Wire5165.ToWire, OlderCipher, LoginClient.Variant.Packet1086);

    /// <summary>Protocol 5165 with its translator off: frames travel in the internal layout.</summary>
    public static readonly SessionProtocol OlderUntranslated = new(
        ProtocolFeatures.OlderUntranslated, f => f, f => f, OlderCipher, LoginClient.Variant.Packet1051);

    private readonly Func<byte[], byte[]?> _incoming;
    private readonly Func<byte[], byte[]> _outgoing;
    private readonly Func<IGameCipher> _cipher;

    private SessionProtocol(ProtocolFeatures features, Func<byte[], byte[]?> incoming, Func<byte[], byte[]> outgoing, Func<IGameCipher> cipher, LoginClient.Variant login)
    {
        Features = features;
        _incoming = incoming;
        _outgoing = outgoing;
        _cipher = cipher;
        Login = login;
    }

    /// <summary>What a session made without being told speaks (<see cref="ProtocolFeatures.Default"/>).</summary>
    public static SessionProtocol Default => For(ProtocolFeatures.Default);

    public ProtocolFeatures Features { get; }

    public int Number => Features.Number;

    /// <summary>The account-login exchange of this protocol.</summary>
    public LoginClient.Variant Login { get; }

    /// <summary>A received frame in the internal layout, or null when the translator drops it.</summary>
    public byte[]? Incoming(byte[] wire) => _incoming(wire);

    /// <summary>An internal frame in this protocol's wire layout.</summary>
    public byte[] Outgoing(byte[] frame) => _outgoing(frame);

    /// <summary>A fresh cipher for the key exchange, before the shared secret re-keys it.</summary>
    public IGameCipher NewCipher() => _cipher();

    /// <summary>The protocol of those features.</summary>
    public static SessionProtocol For(ProtocolFeatures features)
    {
        ArgumentNullException.ThrowIfNull(features);
        return features.Speaks5517 ? Newer : features.Translated ? Older : OlderUntranslated;
    }

    private static IGameCipher OlderCipher() => new BlowfishCipher(BlowfishCipher.DefaultSeed);
}
