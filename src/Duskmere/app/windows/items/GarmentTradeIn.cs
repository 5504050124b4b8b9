using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The garment trade-in list.</summary>
public sealed class GarmentTradeIn : StandInWindow
{
    public GarmentTradeIn(Node hud, Action<ushort, Action<PacketWriter>> send, Func<HeroInfo?> hero, Inventory inventory, Action<string> say, Action<string, Action> ask)
        : base(hud, "GarmentTradeIn")
    {
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(say);
        ArgumentNullException.ThrowIfNull(ask);
    }

    /// <summary>The garment offered in exchange.</summary>
    public uint NewGarment { get; private set; }

    public void Open(uint newGarment)
    {
        NewGarment = newGarment;
        Visible = true;
    }
}
