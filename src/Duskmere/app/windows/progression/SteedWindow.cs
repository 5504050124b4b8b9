using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The steed window.</summary>
public sealed class SteedWindow : StandInWindow
{
    public SteedWindow(Node hud, Inventory inventory, Func<bool> riding, Func<bool> knowsRiding, Func<int> vigor, Action toggleRide, Action<uint> mount, Action<uint, int, int, uint, string> goTo)
        : base(hud, "SteedWindow")
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(riding);
        ArgumentNullException.ThrowIfNull(knowsRiding);
        ArgumentNullException.ThrowIfNull(vigor);
        ArgumentNullException.ThrowIfNull(toggleRide);
        ArgumentNullException.ThrowIfNull(mount);
        ArgumentNullException.ThrowIfNull(goTo);
    }
}
