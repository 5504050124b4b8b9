namespace Duskmere.Net;

public sealed partial class GameClient
{
    // Taken when the session is made; a later realm switch never changes a live session.
    private readonly SessionProtocol _protocol = SessionProtocol.Default;

    /// <summary>
    /// What this session speaks, fixed when it is made: by default <see cref="ProtocolFeatures.Default"/>;
    /// the application gives the features of the realm it connects to.
    /// </summary>
    public ProtocolFeatures Features
    {
        get => _protocol.Features;
        init => _protocol = SessionProtocol.For(value);
    }

    /// <summary>The protocol this session speaks, fixed when it was made.</summary>
    internal SessionProtocol Protocol => _protocol;
}
