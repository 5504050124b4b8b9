using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The titles window.</summary>
public sealed class TitlesWindow : StandInWindow
{
    public TitlesWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> status)
        : base(hud, "TitlesWindow")
    {
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(status);
    }

    public void OnPacket(byte[] frame)
    {
    }
}
