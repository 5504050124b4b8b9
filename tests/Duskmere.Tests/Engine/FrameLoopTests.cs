/*
 * Checks the order of work inside one Stage.Step, the arithmetic of the stage's clock, and that a
 * throwing hook does not stop the frame. The tests drive time by hand through Step and ManualTime,
 * then compare a journal filled by Probe components or read the clock. The last test swaps the
 * static Log.Sink, so it must put the old sink back and must not overlap with other tests that
 * log.
 */
using Duskmere.Engine;

namespace Duskmere.Tests.Engine;

[Collection("EngineLog")]
public class FrameLoopTests
{
    [Fact]
    public void Step_runs_posted_work_then_update_then_late_then_destroys()
    {
        var stage = Kit.NewStage();
        var journal = new List<string>();
        var n = new Node("N", stage);
        var p = n.Add(new Probe(journal, "p"));
        var q = new Node("Q", stage).Add(new Probe(journal, "q"));
        p.Update = () =>
        {
            journal.Add("frame " + stage.Clock.Frame);
            // Work posted during an update waits for the next Step, so this entry is missing from
            // the first frame's list and turns up as the ninth entry.
            MainThread.Post(() => journal.Add("posted"));
        };
        q.Late = () => q.Node.Destroy();
        // Adding the probes has already written entries; clearing them makes the indexes below
        // count from the first frame.
        journal.Clear();
        MainThread.Post(() => journal.Add("posted"));

        stage.Step(0.02);
        Assert.Equal(
            ["posted", "p:update", "frame 1", "q:update", "p:late", "q:late", "q:disabled", "q:destroyed"],
            journal);
        stage.Step(0.02);
        // Indexes 0 to 7 hold the first frame, so index 8 is the first thing the second frame did.
        Assert.Equal("posted", journal[8]);
    }

    [Fact]
    public void Clocks_count_frames_and_scale_game_time_but_not_unscaled_time()
    {
        var time = new ManualTime();
        var stage = new Stage(time);
        var clock = stage.Clock;
        Assert.Equal(0, clock.Frame);

        stage.Step(0.1);
        clock.TimeScale = 0.5f;
        stage.Step(0.1);
        Assert.Equal(2, clock.Frame);
        Assert.Equal(0.2f, clock.UnscaledTime, 5);
        Assert.Equal(0.1f, clock.UnscaledDelta, 5);
        // The first step counts in full and the second at half speed: 0.1 + 0.1 * 0.5 = 0.15.
        Assert.Equal(0.15f, clock.Time, 5);
        Assert.Equal(0.05f, clock.Delta, 5);

        // A stall of 2 s gives game time at most MaxDelta (times the scale); unscaled time takes it all.
        stage.Step(2);
        Assert.Equal(2.2f, clock.UnscaledTime, 4);
        Assert.Equal(clock.MaxDelta * 0.5f, clock.Delta, 5);

        // Time advances here without a Step, so RealTime moves to 2.2 + 0.25 while UnscaledTime
        // keeps the value of the last frame.
        time.Advance(0.25);
        Assert.Equal(2.45f, clock.RealTime, 4);
        Assert.Equal(2.2f, clock.UnscaledTime, 4);

        clock.TimeScale = -3;
        // A negative scale is stored as zero, so game time can stop but not run backwards.
        Assert.Equal(0, clock.TimeScale);
        Assert.Throws<InvalidOperationException>(() => new Stage().Step(0.1));
    }

    [Fact]
    public void A_capture_step_fixes_game_time_per_frame_whatever_the_real_delta_until_it_is_cleared()
    {
        var stage = new Stage(new ManualTime());
        var clock = stage.Clock;
        clock.CaptureStep = 0.25;

        // Longer than the cap, shorter than the step, and at half speed: the step, times the scale.
        stage.Step(2);
        Assert.Equal(0.25f, clock.Delta);
        Assert.Equal(2f, clock.UnscaledDelta, 5);
        stage.Step(0.001);
        // Two frames of 0.25 make 0.5, although the real deltas were 2 and 0.001.
        Assert.Equal(0.5f, clock.Time);
        clock.TimeScale = 0.5f;
        stage.Step(0.001);
        Assert.Equal(0.125f, clock.Delta);
        Assert.Equal(2.002f, clock.UnscaledTime, 5);

        clock.TimeScale = 1;
        clock.CaptureStep = 0;
        stage.Step(0.1);
        Assert.Equal(0.1f, clock.Delta, 5);

        clock.CaptureStep = -1;
        Assert.Equal(0, clock.CaptureStep);
        clock.CaptureStep = double.NaN;
        Assert.Equal(0, clock.CaptureStep);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var sink = new RecordingSink();
        var old = Log.Sink;
        Log.Sink = sink;
        try
        {
            var stage = Kit.NewStage();
            var journal = new List<string>();
            var bad = new Node("Bad", stage).Add(new Probe(journal, "bad"));
            new Node("Good", stage).Add(new Probe(journal, "good"));
            bad.Update = () => throw new InvalidOperationException("boom");
            journal.Clear();
            stage.Step(0.02);
            // The good node was added after the bad one, so its entries show that the loop went on
            // past the exception.
            Assert.Contains("good:update", journal);
            Assert.Contains("good:late", journal);
            Assert.Contains(sink.Lines, l => l.Contains("Probe on Bad: update failed: InvalidOperationException: boom"));
        }
        finally
        {
            Log.Sink = old;
        }
    }
}
