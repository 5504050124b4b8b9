using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Player stalls: the hero's own and the ones browsed.</summary>
public sealed class BoothScreen : StandInWindow
{
    /// <summary>NPC type of a stall.</summary>
    public const int StallNpc = 14;

    /// <summary>NPC type of a free carpet.</summary>
    public const int FreeCarpet = 16;

    public BoothScreen(Node hud, Inventory inventory, Func<HeroInfo?> hero, Action<uint, uint, ItemAction> send, Action close, Action<string> hawk, Action<string> say, Action<string, Action> ask)
        : base(hud, "BoothScreen")
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(close);
        ArgumentNullException.ThrowIfNull(hawk);
        ArgumentNullException.ThrowIfNull(say);
        ArgumentNullException.ThrowIfNull(ask);
    }

    /// <summary>Id of the hero's own stall; 0 when none.</summary>
    public uint MyStall { get; set; }

    /// <summary>The hero's stall is open.</summary>
    public bool Selling { get; set; }

    /// <summary>Times the stall was closed by the client.</summary>
    public int ClosedCount { get; private set; }

    public void AddGood(VendorItemPacket good) => ArgumentNullException.ThrowIfNull(good);

    public void Reset()
    {
        MyStall = 0;
        Selling = false;
    }

    public void Closed()
    {
        Selling = false;
        ClosedCount++;
    }

    public void Opened(uint booth)
    {
        MyStall = booth;
        Selling = true;
    }

    /// <summary>True when the booth took the item action.</summary>
    public bool OnItemAction(ItemActionPacket action) => false;

    public void Browse(uint stall, string seller) => Visible = true;

    public void ShowMine() => Visible = true;
}
