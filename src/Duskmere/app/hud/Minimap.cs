using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>The minimap in the corner of the HUD.</summary>
public sealed class Minimap
{
    private readonly Action _onSettings;

    public Minimap(Node hud, Action onSettings)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _onSettings = onSettings ?? throw new ArgumentNullException(nameof(onSettings));
    }

    /// <summary>Raised when the minimap is tapped.</summary>
    public Action? Tapped { get; set; }

    public void Tick(World world, GameMapData? map)
    {
    }

    public void PressSettings() => _onSettings();
}
