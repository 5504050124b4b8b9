using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The status-effect strip under the hero plate.</summary>
public sealed class StatusStrip
{
    public StatusStrip(Node hud) => ArgumentNullException.ThrowIfNull(hud);

    public Func<string?>? RideTip { get; set; }

    public Action? OpenNobility { get; set; }

    /// <summary>The hero shown.</summary>
    public HeroInfo? Hero { get; set; }

    /// <summary>Unscaled time of the next refresh.</summary>
    public float NextTick { get; set; }

    public string? RideVigor { get; set; }

    /// <summary>Times the strip was ticked.</summary>
    public int Ticks { get; private set; }

    public void Tick() => Ticks++;

    /// <summary>Redraws the strip at once.</summary>
    public void Refresh() => NextTick = 0;
}
