using System.Diagnostics;

namespace Duskmere.WindowTests;

/// <summary>
/// Waits for what a window test is about to check (a frame drawn, a packet seen, a window shown)
/// rather than for a fixed time or number of frames: a loaded machine makes the wait longer but
/// does not fail it. The time-out is only there so a test that can never pass still ends.
/// </summary>
internal static class Wait
{
    /// <summary>How long a wait lasts by default: far more than any quiet run needs.</summary>
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs the step (by default a short sleep) until the condition holds, and fails naming what
    /// was waited for once the time-out has passed.
    /// </summary>
    public static void Until(Func<bool> condition, string what, Action? step = null, TimeSpan? timeout = null)
    {
        var limit = timeout ?? Long;
        Assert.True(For(condition, step, limit), "waited " + limit.TotalSeconds + " s in vain for " + what);
    }

    /// <summary>
    /// Runs the step (by default a short sleep) until the condition holds or the time-out has
    /// passed; whether it holds. For a caller that checks the result with its own message.
    /// </summary>
    public static bool For(Func<bool> condition, Action? step = null, TimeSpan? timeout = null)
    {
        var limit = timeout ?? Long;
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > limit)
            {
                return condition();
            }

            if (step != null)
            {
                step();
            }
            else
            {
                Thread.Sleep(5);
            }
        }

        return true;
    }
}
