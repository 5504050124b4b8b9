using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The clan window.</summary>
public sealed class ClanWindow : StandInWindow
{
    public ClanWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> status, World world)
        : base(hud, "ClanWindow")
    {
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(world);
    }

    public Action<string, Action, Action?>? Ask { get; set; }

    /// <summary>The clan id; 0 for no clan.</summary>
    public uint ClanId { get; private set; }

    public void OnPacket(byte[] frame)
    {
    }
}
