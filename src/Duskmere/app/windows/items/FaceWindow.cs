using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The avatar (face) shop.</summary>
public sealed class FaceWindow : StandInWindow
{
    public FaceWindow(Node hud, Func<(bool Female, uint Lookface, uint Money)> hero, Action<ushort> change, Action<string> say)
        : base(hud, "FaceWindow")
    {
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(change);
        ArgumentNullException.ThrowIfNull(say);
    }

    /// <summary>The confirmation text shown.</summary>
    public string? Confirmation { get; private set; }

    /// <summary>Shows the window in VIP mode.</summary>
    public void OpenVip()
    {
        Confirmation = "Change to this avatar? It is free for VIPs.";
        Visible = true;
    }
}
