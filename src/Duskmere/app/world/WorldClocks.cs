using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The controller's three clocks: "now" (the stage's unscaled time, for its timers), real time
/// since start (for the ping) and the wall clock (for "until" times). Tests pass fake ones.
/// </summary>
public sealed record WorldClocks
{
    /// <summary>Unscaled seconds; the stage's clock unless set.</summary>
    public Func<float>? Now { get; init; }

    /// <summary>Real seconds since start; the stage's real time unless set.</summary>
    public Func<double>? Real { get; init; }

    /// <summary>The wall clock; UTC now unless set.</summary>
    public Func<DateTime> Wall { get; init; } = () => DateTime.UtcNow;

    internal static Func<float> StageNow(Node anchor) => () => anchor.Stage.Clock.UnscaledTime;

    internal static Func<double> StageReal(Node anchor) => () => anchor.Stage.Clock.RealTime;
}
