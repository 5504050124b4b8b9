namespace Duskmere.Net;

/// <summary>
/// The account server's verdict. A refused login has <see cref="Accepted"/> false; the other
/// fields then hold what the reply carried, or zero and empty.
/// </summary>
/// <param name="Accepted">The server accepted the login.</param>
/// <param name="AccountId">The account id (the game session's ticket).</param>
/// <param name="Ticket">The reply's second word: the 5517 ticket, or the result or refusal code.</param>
/// <param name="GameHost">The game server's host text from the reply.</param>
/// <param name="GamePort">The game server's port from the reply.</param>
/// <param name="RawCode">The result code cut to 8 bits (2 when accepted).</param>
public sealed record LoginResult(bool Accepted, uint AccountId, uint Ticket, string GameHost, int GamePort, byte RawCode)
{
    /// <summary>A refusal with nothing filled in.</summary>
    public static LoginResult Refused { get; } = new(false, 0, 0, string.Empty, 0, 0);
}
