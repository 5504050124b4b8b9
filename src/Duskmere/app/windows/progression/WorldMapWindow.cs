using Duskmere.Models;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The world map.</summary>
public sealed class WorldMapWindow : StandInWindow
{
    public WorldMapWindow(Node hud, Func<World> world, Func<GameMapData?> map, Action<string> chatCommand, Action<string> status, Action<int, int> walkHere)
        : base(hud, "WorldMapWindow")
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(chatCommand);
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(walkHere);
    }
}
