using System.Collections;

namespace Duskmere.Engine;

/// <summary>
/// A routine: a method written as an iterator that the frame loop advances across frames.
/// What it yields decides when it goes on:
/// <c>null</c> (next frame), <see cref="Wait.Seconds"/> (game time), <see cref="Wait.Realtime"/>
/// (unscaled time, ignores the time scale), <see cref="Wait.Until"/>, another <see cref="Routine"/>
/// (until it is done), an <see cref="IEnumerator"/> (run as a nested routine and wait for it) or
/// a <see cref="Task"/> (until it completes). A wait always lasts at least until the next frame.
/// </summary>
public sealed class Routine
{
    internal Routine(IEnumerator body, Component? owner)
    {
        Body = body;
        Owner = owner;
    }

    /// <summary>The component that started it, or null for a stage routine.</summary>
    public Component? Owner { get; }

    /// <summary>Finished, stopped or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ended by an exception (logged as a warning).</summary>
    public bool Failed { get; private set; }

    public bool IsRunning => !IsDone;

    internal IEnumerator Body { get; }

    internal int YieldFrame { get; set; }

    internal object? Waiting { get; set; }

    internal double WakeAt { get; set; }

    /// <summary>Ends the routine; it does not run again. Pending <c>finally</c> blocks run now.</summary>
    public void Stop() => Finish(false);

    internal void Finish(bool failed)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Failed = failed;
        Waiting = null;
        if (Owner != null)
        {
            Owner.RunningRoutines--;
        }

        if (Body is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Log.Warn("Routine: cleanup failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}

/// <summary>Things a routine can yield.</summary>
public static class Wait
{
    /// <summary>Wait this many seconds of game time (scaled by the time scale).</summary>
    public static WaitSeconds Seconds(double seconds) => new(seconds, false);

    /// <summary>Wait this many seconds of unscaled time (ignores the time scale).</summary>
    public static WaitSeconds Realtime(double seconds) => new(seconds, true);

    /// <summary>Wait until the condition holds; it is checked once a frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>A wait of a number of seconds; reusable, the start is taken when it is yielded.</summary>
public sealed record WaitSeconds(double Seconds, bool Real);

public sealed record WaitUntil(Func<bool> Condition);

/// <summary>The routines of a stage (<see cref="Stage.Routines"/>).</summary>
public sealed class RoutineRunner
{
    private readonly Stage _stage;
    private readonly List<Routine> _running = [];

    internal RoutineRunner(Stage stage) => _stage = stage;

    /// <summary>Routines not yet done.</summary>
    public int Count => _running.Count(r => !r.IsDone);

    /// <summary>Starts a routine; it runs at once up to its first yield. With an owner that is
    /// not live nothing runs and the result is already done (a warning is logged).</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body, owner);
        if (owner != null)
        {
            if (!owner.IsLive)
            {
                Log.Warn("Routine: not started, " + owner.GetType().Name + " on "
                    + (owner.IsDestroyed ? "a destroyed node" : owner.Node.Name) + " is not active");
                owner.RunningRoutines++;
                r.Finish(false);
                return r;
            }

            owner.RunningRoutines++;
        }

        _running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Stops every routine started by <paramref name="owner"/>.</summary>
    public void StopOwnedBy(Component owner)
    {
        if (owner.RunningRoutines <= 0)
        {
            return;
        }

        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner)
            {
                _running[i].Finish(false);
            }
        }
    }

    internal void RunFrame()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsDone && Ready(r))
            {
                Advance(r);
            }
        }

        _running.RemoveAll(r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        if (_stage.Clock.Frame <= r.YieldFrame)
        {
            return false;
        }

        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitSeconds w:
                return (w.Real ? _stage.Clock.UnscaledSeconds : _stage.Clock.GameSeconds) >= r.WakeAt;
            case WaitUntil u:
                try
                {
                    return u.Condition();
                }
                catch (Exception e)
                {
                    Fail(r, e);
                    return false;
                }

            case Routine other:
                return other.IsDone;
            case Task t:
                return t.IsCompleted;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Fail(r, e);
            return;
        }

        if (r.IsDone)
        {
            return;
        }

        if (!more)
        {
            r.Finish(false);
            return;
        }

        var y = r.Body.Current;
        r.YieldFrame = _stage.Clock.Frame;
        r.Waiting = null;
        switch (y)
        {
            case null:
                break;
            case WaitSeconds w:
                r.WakeAt = (w.Real ? _stage.Clock.UnscaledSeconds : _stage.Clock.GameSeconds) + w.Seconds;
                r.Waiting = w;
                break;
            case WaitUntil or Routine or Task:
                r.Waiting = y;
                break;
            case IEnumerator nested:
                r.Waiting = Start(nested, r.Owner is { IsLive: true } ? r.Owner : null);
                break;
            default:
                Log.Warn("Routine: cannot wait for " + y.GetType().Name + "; waiting one frame");
                break;
        }
    }

    private static void Fail(Routine r, Exception e)
    {
        var where = r.Owner == null ? "stage" : r.Owner.GetType().Name + " on " + r.Owner.AttachedNode?.Name;
        Log.Warn("Routine of " + where + " failed: " + e.GetType().Name + ": " + e.Message);
        r.Finish(true);
    }
}
