using System.Collections;

namespace Duskmere.Engine;

public sealed partial class Stage
{
    private RoutineRunner? _routines;
    private TimerList? _timers;

    /// <summary>The stage's routines.</summary>
    public RoutineRunner Routines => _routines ??= new RoutineRunner(this);

    /// <summary>The stage's delayed and repeating calls.</summary>
    public TimerList Timers => _timers ??= new TimerList(this);

    /// <summary>Starts a routine that belongs to the stage itself (no owner).</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(body);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public DelayedCall Delay(double seconds, Action action) => Timers.Add(seconds, 0, action, null);

    /// <summary>Runs <paramref name="action"/> every <paramref name="period"/> s of game time, first after <paramref name="first"/>.</summary>
    public DelayedCall Repeat(double first, double period, Action action)
    {
        if (!(period > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(period), "Period must be above 0");
        }

        return Timers.Add(first, period, action, null);
    }

    partial void RunRoutines() => _routines?.RunFrame();

    partial void RunTimers() => _timers?.RunFrame();
}
