using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The VIP services window.</summary>
public sealed class VipRightsWindow : StandInWindow
{
    public VipRightsWindow(Node hud, Func<int> tier, Action<uint> warehouse, Action repair, Action compose, Action<byte, uint> teleport, Action avatars, Action topTierPage, Action refresh)
        : base(hud, "VipRightsWindow")
    {
        ArgumentNullException.ThrowIfNull(tier);
        ArgumentNullException.ThrowIfNull(warehouse);
        ArgumentNullException.ThrowIfNull(repair);
        ArgumentNullException.ThrowIfNull(compose);
        ArgumentNullException.ThrowIfNull(teleport);
        ArgumentNullException.ThrowIfNull(avatars);
        ArgumentNullException.ThrowIfNull(topTierPage);
        ArgumentNullException.ThrowIfNull(refresh);
    }
}
