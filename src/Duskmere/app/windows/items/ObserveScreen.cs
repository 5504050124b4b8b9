using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The paper-doll of an observed player or of the hero's own gear.</summary>
public sealed class ObserveScreen : StandInWindow
{
    private uint _target;

    public ObserveScreen(Node hud, World world)
        : base(hud, "ObserveScreen") => ArgumentNullException.ThrowIfNull(world);

    public Func<(int Medal, bool Female)?>? OwnNobility { get; set; }

    /// <summary>The player observed; 0 for none.</summary>
    public uint Target => Visible ? _target : 0;

    /// <summary>Items shown so far.</summary>
    public int Added { get; private set; }

    public void Open(Entity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        _target = player.Id;
        Visible = true;
    }

    public void Add(ItemInfoPacket item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Added++;
    }

    public void OpenOwn(string? heroName, Inventory inventory) => Visible = true;

    public void TryOn(string? heroName, Inventory inventory, uint garment) => Visible = true;
}
