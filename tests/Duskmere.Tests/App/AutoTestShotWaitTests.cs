using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.App;

/// <summary>The wait before the auto-test's main screenshot.</summary>
public sealed class AutoTestShotWaitTests
{
    private sealed class StepClock : ITimeSource
    {
        public double Seconds { get; set; }
    }

    /// <summary>Frames (of the given real lengths) until the wait for <paramref name="seconds"/> ends.</summary>
    private static int FramesUntilShot(float seconds, float timeScale, params double[] frames)
    {
        var source = new StepClock();
        var clock = new FrameClock(source) { TimeScale = timeScale };
        clock.Advance();
        using var wait = GameApp.ShotWait(clock, seconds).GetEnumerator();
        var taken = 0;
        while (wait.MoveNext())
        {
            Assert.True(taken < frames.Length, "the wait outlasted " + frames.Length + " frames");
            source.Seconds += frames[taken++];
            clock.Advance();
        }

        return taken;
    }

    [Theory]
    // Frames of a tenth of a second: one second is ten frames, whatever the time scale.
    [InlineData(1f, 1f, new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, 10)]
    [InlineData(1f, 0f, new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, 10)]
    [InlineData(1f, 4f, new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, 10)]
    // A two-second stall counts as a third of a second, as it does for the game clock the steps run on.
    [InlineData(1f, 1f, new[] { 2.0, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, 8)]
    // No wait at all: the shot comes at once.
    [InlineData(0f, 1f, new[] { 0.1 }, 0)]
    [InlineData(-3f, 1f, new[] { 0.1 }, 0)]
    public void The_shot_waits_capped_real_time_unaffected_by_the_time_scale(float seconds, float scale, double[] frames, int expected)
    {
        Assert.Equal(expected, FramesUntilShot(seconds, scale, frames));
    }
}
