/*
 * Checks when routines, written as iterators, start, resume, finish and fail. StartRoutine runs
 * the iterator to its first yield at once, and later Steps resume it when the yielded wait is
 * over: null for a frame, a time, another routine or a nested iterator. A routine belongs to the
 * component that started it, or to the stage itself, and ends early when stopped or when its
 * host's node is deactivated. Most tests read the order from a journal that the Steps iterator
 * fills.
 */
using System.Collections;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine;

[Collection("EngineLog")]
public class RoutineTests
{
    private sealed class Host : Component
    {
    }

    private static IEnumerator Steps(List<string> journal, string tag, params object?[] waits)
    {
        // An iterator body does not run until it is first advanced, so this entry proves that the
        // routine was really started.
        journal.Add(tag + " start");
        foreach (var w in waits)
        {
            yield return w;
            journal.Add(tag + " after " + (w?.ToString() ?? "frame"));
        }
    }

    [Fact]
    public void Waits_on_real_time_ignore_the_time_scale_and_waits_on_game_time_follow_it()
    {
        var stage = Kit.NewStage();
        var host = new Node("Host", stage).Add<Host>();
        var real = false;
        var game = false;
        IEnumerator Real()
        {
            yield return Wait.Realtime(1);
            real = true;
        }

        IEnumerator Game()
        {
            yield return Wait.Seconds(1);
            game = true;
        }

        // At a quarter speed a step of 0.125 adds 0.03125 of game time, so one second takes 8
        // steps in real time but 32 in game time: 7 + 1 + 23 + 1. These fractions are exact in
        // binary, so the checks one step before the end do not hang on rounding.
        stage.Clock.TimeScale = 0.25f;
        host.StartRoutine(Real());
        host.StartRoutine(Game());
        for (var i = 0; i < 7; i++)
        {
            stage.Step(0.125);
        }

        Assert.False(real);
        stage.Step(0.125);
        Assert.True(real);
        Assert.False(game);
        for (var i = 0; i < 23; i++)
        {
            stage.Step(0.125);
        }

        Assert.False(game);
        stage.Step(0.125);
        Assert.True(game);

        // Time stopped: only real-time waits move on.
        stage.Clock.TimeScale = 0;
        real = game = false;
        host.StartRoutine(Real());
        host.StartRoutine(Game());
        // Twenty steps of 0.1 are 2 s of real time, plenty for the one-second wait, while game
        // time adds up to nothing.
        for (var i = 0; i < 20; i++)
        {
            stage.Step(0.1);
        }

        Assert.True(real);
        Assert.False(game);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_a_frame()
    {
        var stage = Kit.NewStage();
        var journal = new List<string>();
        var host = new Node("Host", stage).Add<Host>();
        var r = host.StartRoutine(Steps(journal, "a", null, null));
        Assert.Equal(["a start"], journal);
        stage.Step(0.01);
        Assert.Equal(["a start", "a after frame"], journal);
        stage.Step(0.01);
        Assert.True(r.IsDone);
        Assert.False(r.Failed);
        Assert.Equal(0, stage.Routines.Count);
    }

    [Fact]
    public void Waiting_for_another_routine_and_stopping_by_handle_or_by_component()
    {
        var stage = Kit.NewStage();
        var journal = new List<string>();
        var host = new Node("Host", stage).Add<Host>();
        // Half a second takes four steps of 0.125, so after three the waiter must still be held.
        var slow = host.StartRoutine(Steps(journal, "slow", Wait.Seconds(0.5)));
        IEnumerator Waiter()
        {
            yield return slow;
            journal.Add("waiter done");
        }

        host.StartRoutine(Waiter());
        var stopped = host.StartRoutine(Steps(journal, "stopped", null, null));
        // Stopped before any Step, the routine has written only its start entry.
        stopped.Stop();
        for (var i = 0; i < 3; i++)
        {
            stage.Step(0.125);
        }

        Assert.DoesNotContain("waiter done", journal);
        stage.Step(0.125);
        Assert.Contains("waiter done", journal);
        Assert.DoesNotContain("stopped after frame", journal);

        // Stop all of a component; and deactivating the node stops its routines too.
        journal.Clear();
        // The array is spelled out because a lone null would be taken as the params array itself,
        // and the foreach would throw on it.
        host.StartRoutine(Steps(journal, "x", new object?[] { null }));
        host.StartRoutine(Steps(journal, "y", new object?[] { null }));
        host.StopAllRoutines();
        var z = host.StartRoutine(Steps(journal, "z", new object?[] { null }));
        host.Node.SetActive(false);
        stage.Step(0.1);
        Assert.Equal(["x start", "y start", "z start"], journal);
        Assert.True(z.IsDone);
        // On an inactive node the call hands back a routine that is already done and does not run
        // it even to the first yield.
        Assert.True(host.StartRoutine(Steps(journal, "inactive", new object?[] { null })).IsDone);
        Assert.DoesNotContain("inactive start", journal);
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged()
    {
        var sink = new RecordingSink();
        var old = Log.Sink;
        Log.Sink = sink;
        try
        {
            var stage = Kit.NewStage();
            var journal = new List<string>();
            var host = new Node("Host", stage).Add<Host>();
            IEnumerator Bad()
            {
                yield return null;
                throw new InvalidOperationException("broken");
            }

            // The bad routine starts first and throws in the first Step, so the good one has to
            // survive both that frame and the next.
            var bad = host.StartRoutine(Bad());
            var good = host.StartRoutine(Steps(journal, "good", null, null));
            stage.Step(0.1);
            stage.Step(0.1);
            Assert.True(bad.Failed);
            Assert.True(good.IsDone);
            Assert.False(good.Failed);
            Assert.Equal(["good start", "good after frame", "good after frame"], journal);
            Assert.Contains(sink.Lines, l => l.StartsWith("Warning Routine of Host on Host failed: InvalidOperationException: broken"));
        }
        finally
        {
            Log.Sink = old;
        }
    }

    [Fact]
    public void Nested_iterators_run_as_routines_and_the_parent_waits()
    {
        var stage = Kit.NewStage();
        var journal = new List<string>();
        IEnumerator Parent()
        {
            yield return Steps(journal, "child", Wait.Seconds(0.3));
            journal.Add("parent done");
        }

        stage.StartRoutine(Parent());
        Assert.Equal(["child start"], journal);
        // The two steps make 0.4 s, so the 0.3 s wait ends in the second; the short step after
        // them gives the parent a further frame to resume in.
        stage.Step(0.2);
        stage.Step(0.2);
        stage.Step(0.01);
        // The middle entry is the wait object's own ToString, so renaming its members would change
        // this text.
        Assert.Equal(["child start", "child after WaitSeconds { Seconds = 0.3, Real = False }", "parent done"], journal);
    }
}

/// <summary>
/// Log.Sink is static and tests in this collection replace it. Running them beside others would let
/// foreign lines into their sink, or theirs into another.
/// </summary>
[CollectionDefinition("EngineLog", DisableParallelization = true)]
public sealed class EngineLogCollection
{
}
