using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The cover shown while the hero's map is loading.</summary>
public sealed class MapLoadingCover : StandInWindow
{
    public MapLoadingCover(Node hud)
        : base(hud, "MapLoadingCover")
    {
    }

    public void Tick(uint map, bool groundShown, bool mapMissing, string? updaterStatus)
    {
    }
}
