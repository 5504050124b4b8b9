/*
 * Takes what the window needs from its owner as delegates and rejects a missing one at
 * construction.
 */
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The paid broadcast channel.</summary>
public sealed class BroadcastWindow : StandInWindow
{
    public BroadcastWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Func<int> level, Func<uint> crowns, Func<uint> heroId, Action<string> say)
        : base(hud, "BroadcastWindow")
    {
        // The base constructor has already run with the HUD node when these checks start; a null
        // delegate throws here, naming the parameter, and not at a later call.
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(crowns);
        ArgumentNullException.ThrowIfNull(heroId);
        ArgumentNullException.ThrowIfNull(say);
    }

    public void OnReply(byte[] frame)
    {
    }

    public void OnList(byte[] frame)
    {
    }

    /// <summary>Confirms and sends a paid broadcast; nothing is sent yet.</summary>
    public void Ask(string text, Action? sent)
    {
    }
}
