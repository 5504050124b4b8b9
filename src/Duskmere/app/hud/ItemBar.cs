using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>The quick item bar.</summary>
public sealed class ItemBar
{
    private readonly Action<uint> _use;

    public ItemBar(Node hud, Inventory inventory, Action<uint> use)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(inventory);
        _use = use ?? throw new ArgumentNullException(nameof(use));
    }

    /// <summary>Where the next HUD box to the bar's right goes.</summary>
    public Vector2 NextBoxAt { get; } = new(760, 24);

    public void Tick()
    {
    }

    /// <summary>Uses a bag item as its box would.</summary>
    public void Use(uint uid) => _use(uid);
}
