using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The arena.</summary>
public sealed class ArenaWindow : StandInWindow
{
    public ArenaWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> status, Action<string> command)
        : base(hud, "ArenaWindow")
    {
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(command);
    }

    public void OnPacket(byte[] frame)
    {
    }

    /// <summary>True when the window captures the line.</summary>
    public bool Take(TalkMessage line) => false;

    public void OpenHonorStore() => Visible = true;
}
