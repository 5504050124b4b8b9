using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>An NPC shop.</summary>
public sealed class ShopScreen : StandInWindow
{
    public ShopScreen(Node hud, Inventory inventory, Func<HeroInfo?> hero, Action<uint, uint, ItemAction, uint> send)
        : base(hud, "ShopScreen")
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(send);
    }

    public Action<uint>? TryOn { get; set; }

    public Action<uint>? TradeIn { get; set; }

    public Shop? Shop { get; private set; }

    public void Open(Shop shop)
    {
        Shop = shop;
        Visible = true;
    }
}
