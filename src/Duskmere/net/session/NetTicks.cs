using System.Diagnostics;

namespace Duskmere.Net;

/// <summary>
/// The time stamps written into requests: milliseconds of the monotonic clock truncated to a
/// signed 32-bit count, compared by subtraction in wrap-around arithmetic.
/// </summary>
public static class NetTicks
{
    /// <summary>The current tick.</summary>
    public static int Now()
    {
        var ticks = Stopwatch.GetTimestamp();
        var ms = (ticks / Stopwatch.Frequency * 1000) + (ticks % Stopwatch.Frequency * 1000 / Stopwatch.Frequency);
        return unchecked((int)ms);
    }
}
