using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The warehouse.</summary>
public sealed class WarehouseScreen : StandInWindow
{
    public WarehouseScreen(Node hud, Inventory inventory, Action<uint, byte, uint> warehouse, Action<uint, uint, ItemAction> item)
        : base(hud, "WarehouseScreen")
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(warehouse);
        ArgumentNullException.ThrowIfNull(item);
    }

    /// <summary>The warehouse opened (NPC or depot id).</summary>
    public uint Npc { get; private set; }

    /// <summary>The warehouse's money.</summary>
    public uint Silver { get; private set; }

    public void OnPacket(WarehousePacket packet) => ArgumentNullException.ThrowIfNull(packet);

    public void Open(uint npc)
    {
        Npc = npc;
        Visible = true;
    }

    public void OnSilver(uint amount) => Silver = amount;
}
