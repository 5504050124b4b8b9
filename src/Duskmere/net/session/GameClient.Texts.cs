namespace Duskmere.Net;

/// <summary>Reasons a session gives when it ends, shown to the player and written to the log.</summary>
public sealed partial class GameClient
{
    /// <summary>The server closed its side, during the key exchange or later.</summary>
    public const string ServerClosed = "Server closed the connection";
}
