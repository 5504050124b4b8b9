using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The team members' plates on the HUD.</summary>
public sealed class TeamHud
{
    public TeamHud(Node hud, Social social, World world, Func<uint> heroId, Action<uint> tapped)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(social);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(heroId);
        ArgumentNullException.ThrowIfNull(tapped);
    }

    public void Tick()
    {
    }
}
