using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The bag and equipment screen.</summary>
public sealed class BagScreen : StandInWindow
{
    public BagScreen(Node hud, Inventory inventory, Action<uint, uint, ItemAction> send)
        : base(hud, "BagScreen")
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(send);
    }

    public Func<(uint Money, uint Premium, uint BoundPremium)>? Wallet { get; set; }

    public Action<uint>? DropMoney { get; set; }

    public Action<uint, uint, ushort, bool>? SocketGem { get; set; }

    /// <summary>Opens the bag with the hint to drag a gem onto gear with an open socket.</summary>
    public void OpenEmbed(string npcName) => Visible = true;
}
