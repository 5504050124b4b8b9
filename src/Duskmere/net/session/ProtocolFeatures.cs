namespace Duskmere.Net;

/// <summary>
/// What one session speaks, as the rest of the client asks it: the protocol's number and whether its
/// frames are converted to a wire layout at the session's edge. A login or game session is given one
/// when it is made (by default <see cref="Default"/>) and keeps it for its life; whoever needs to know
/// what the realm speaks (the quest journal, the logout prompt, the battle power) reads it from the
/// session, never from a process-wide switch.
/// </summary>
public sealed record ProtocolFeatures
{
    private ProtocolFeatures(int number, bool translated)
    {
        Number = number;
        Translated = translated;
    }

    /// <summary>Protocol 5517, with its translator.</summary>
    public static ProtocolFeatures Newer { get; } = new(5517, true);

    /// <summary>Protocol 5165, with its translator.</summary>
    public static ProtocolFeatures Older { get; } = new(5165, true);

    /// <summary>Protocol 5165 with its translator off: frames travel in the internal layout (local tools and tests).</summary>
    public static ProtocolFeatures OlderUntranslated { get; } = new(5165, false);

    /// <summary>
    /// What a session made without being told speaks: 5517 when <c>DM_PROTOCOL</c> is exactly "5517",
    /// else 5165, translated. Read when asked, so it follows the environment the code runs in.
    /// </summary>
    public static ProtocolFeatures Default => Wire5517.FromEnvironment() ? Newer : Older;

    /// <summary>The protocol number: 5517 or 5165.</summary>
    public int Number { get; }

    /// <summary>
    /// Frames are converted between the internal and a wire layout; also the "extended" flag of the battle
    /// power. False only for <see cref="OlderUntranslated"/>.
    /// </summary>
    public bool Translated { get; }

    /// <summary>The realm speaks protocol 5517 (it keeps quests and offers no offline training prompt).</summary>
    public bool Speaks5517 => Number == 5517;

    /// <summary>The features of a realm's protocol number: 5517 gives <see cref="Newer"/>, anything else <see cref="Older"/>.</summary>
    public static ProtocolFeatures Of(int protocol) => protocol == 5517 ? Newer : Older;
}
