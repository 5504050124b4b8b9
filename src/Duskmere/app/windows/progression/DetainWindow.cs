using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Detained gear.</summary>
public sealed class DetainWindow : StandInWindow
{
    public DetainWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Func<HeroInfo?> hero, Inventory inventory, Action<string> say, Action<string, Action> ask)
        : base(hud, "DetainWindow")
    {
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(say);
        ArgumentNullException.ThrowIfNull(ask);
    }

    public void OnPacket(ushort type, byte[] frame)
    {
    }

    /// <summary>True when the window took the item action.</summary>
    public bool OnItemAction(uint uid, ItemAction action) => false;
}
