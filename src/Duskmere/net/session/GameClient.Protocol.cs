namespace Duskmere.Net;

public sealed partial class GameClient
{
    // Taken when the session is made; a later realm switch never changes a live session.
    private readonly SessionProtocol _protocol = SessionProtocol.Current;

    /// <summary>The protocol this session speaks, fixed when it was made.</summary>
    internal SessionProtocol Protocol => _protocol;
}
