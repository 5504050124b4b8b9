/*
 * Creates the social window under the HUD and rejects null dependencies once the base constructor
 * has run.
 */
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Friends, enemies, mentor and partner lists.</summary>
public sealed class SocialScreen : StandInWindow
{
    public SocialScreen(Node hud, Social social, Func<uint> heroId, Action<string, uint> act, World world)
        : base(hud, "SocialScreen")
    {
        ArgumentNullException.ThrowIfNull(social);
        ArgumentNullException.ThrowIfNull(heroId);
        ArgumentNullException.ThrowIfNull(act);
        ArgumentNullException.ThrowIfNull(world);
    }

    /// <summary>
    /// May stay null; PressWhisper then falls back to the whisper command.
    /// </summary>
    public Action<string>? Whisper { get; set; }
}
