using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>Player-to-player trade.</summary>
public sealed class TradeScreen : StandInWindow
{
    /// <summary>The trade type that asks a player to trade.</summary>
    public const uint Request = 1;

    public TradeScreen(Node hud, Inventory inventory, Action<uint, uint> send, Func<uint, bool> isTradePartner)
        : base(hud, "TradeScreen")
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(isTradePartner);
    }

    public uint Partner { get; private set; }

    public uint TheirMoney { get; set; }

    public uint TheirCrowns { get; set; }

    public bool IAccepted { get; set; }

    public bool TheyAccepted { get; set; }

    /// <summary>Items the other trader offered.</summary>
    public int TheirItems { get; private set; }

    public void TheirItem(ItemInfoPacket item)
    {
        ArgumentNullException.ThrowIfNull(item);
        TheirItems++;
    }

    public void Open(uint partner, string? name)
    {
        Partner = partner;
        Visible = true;
    }

    public void End()
    {
        Partner = 0;
        Visible = false;
    }

    public void Redraw()
    {
    }
}
