/*
 * Drives delayed and repeating calls by stepping a stage's clock by hand, so due times are exact
 * and no test waits. The first test covers timing, cancelling and stopped time; the second covers
 * ownership, exceptions and rejected arguments. The second replaces the static Log.Sink, and the
 * shared collection keeps it from running alongside other tests in that collection.
 */
using Duskmere.Engine;

namespace Duskmere.Tests.Engine;

[Collection("EngineLog")]
public class DelayedCallTests
{
    /// <summary>
    /// Empty on purpose: it only gives calls an owner that can be destroyed.
    /// </summary>
    private sealed class Host : Component
    {
    }

    [Fact]
    public void One_shot_and_repeating_calls_run_on_game_time_and_can_be_cancelled()
    {
        var stage = Kit.NewStage();
        var log = new List<string>();
        stage.Delay(0.5, () => log.Add("once@" + stage.Clock.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        var rep = stage.Repeat(0.25, 0.25, () => log.Add("rep@" + stage.Clock.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        var never = stage.Delay(0.1, () => log.Add("never"));
        never.Cancel();

        // Eight steps of 0.125 reach 1.00 exactly, as eighths have no rounding error in binary, so
        // the calls land on their due times.
        for (var i = 0; i < 8; i++)
        {
            stage.Step(0.125);
        }

        rep.Cancel();
        stage.Step(0.5);
        // At 0.50 both calls are due and the one scheduled first runs first. No entry for 1.25 or
        // 1.50 shows that the cancel held.
        Assert.Equal(["rep@0.25", "once@0.50", "rep@0.50", "rep@0.75", "rep@1.00"], log);
        Assert.False(rep.IsPending);
        Assert.Equal(0, stage.Timers.Count);

        // Game time stopped: nothing comes due.
        log.Clear();
        stage.Clock.TimeScale = 0;
        stage.Delay(0.1, () => log.Add("frozen"));
        stage.Step(1);
        Assert.Empty(log);
    }

    [Fact]
    public void Calls_owned_by_a_component_end_with_it_and_failures_keep_a_repeat_going()
    {
        var sink = new RecordingSink();
        var old = Log.Sink;
        Log.Sink = sink;
        try
        {
            var stage = Kit.NewStage();
            var host = new Node("Host", stage).Add<Host>();
            var runs = 0;
            host.Repeat(0.1, 0.1, () =>
            {
                // Counted before the throw, so failed runs still show in the total.
                runs++;
                throw new InvalidOperationException("tick");
            });
            var owned = host.Delay(1, () => runs += 100);
            stage.Step(0.125);
            stage.Step(0.125);
            Assert.Equal(2, runs);
            Assert.Contains(sink.Lines, l => l.Contains("Delayed call failed: InvalidOperationException: tick"));

            // A long frame runs a repeat once and skips the missed periods.
            stage.Step(0.3);
            Assert.Equal(3, runs);

            host.Node.DestroyNow();
            // This passes the owned call's due time of 1 second; had it survived, runs would have
            // grown by 100.
            stage.Step(2);
            Assert.Equal(3, runs);
            Assert.False(owned.IsPending);
            Assert.Throws<ArgumentOutOfRangeException>(() => stage.Repeat(0, 0, () => { }));
            Assert.Throws<ArgumentOutOfRangeException>(() => stage.Delay(-1, () => { }));
        }
        finally
        {
            // The sink is static, so it is put back even when an assertion fails.
            Log.Sink = old;
        }
    }
}
