using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The premium-currency web shop panel.</summary>
public sealed class CreditPanel : StandInWindow
{
    public CreditPanel(Node hud, Func<int> vipTier)
        : base(hud, "CreditPanel") => ArgumentNullException.ThrowIfNull(vipTier);
}
