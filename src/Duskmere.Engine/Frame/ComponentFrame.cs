using System.Collections;

namespace Duskmere.Engine;

public abstract partial class Component
{
    internal int RunningRoutines;
    internal int PendingCalls;

    /// <summary>Starts a routine owned by this component. It runs at once up to its first yield;
    /// it stops when the component stops being live (disabled, node inactive, destroyed). On a
    /// component that is not live nothing starts and the result is already done.</summary>
    public Routine StartRoutine(IEnumerator body) => Stage.Routines.Start(body, this);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Stage.Routines.StopOwnedBy(this);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time;
    /// cancelled when this component is destroyed (not when it is only disabled).</summary>
    public DelayedCall Delay(double seconds, Action action) => Stage.Timers.Add(seconds, 0, action, this);

    /// <summary>Runs <paramref name="action"/> every <paramref name="period"/> seconds of game time,
    /// first after <paramref name="first"/>; cancelled when this component is destroyed.</summary>
    public DelayedCall Repeat(double first, double period, Action action)
    {
        if (!(period > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(period), "Period must be above 0");
        }

        return Stage.Timers.Add(first, period, action, this);
    }

    partial void StopOwnedRoutines()
    {
        if (RunningRoutines > 0)
        {
            Stage.Routines.StopOwnedBy(this);
        }
    }

    partial void CancelOwnedCalls()
    {
        if (PendingCalls > 0)
        {
            Stage.Timers.CancelOwnedBy(this);
        }
    }
}
