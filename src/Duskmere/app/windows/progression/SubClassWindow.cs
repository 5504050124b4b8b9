using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The sub-classes window.</summary>
public sealed class SubClassWindow : StandInWindow
{
    public SubClassWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, byte> send)
        : base(hud, "SubClassWindow")
    {
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(send);
    }

    public void OnPacket(byte[] frame)
    {
    }
}
