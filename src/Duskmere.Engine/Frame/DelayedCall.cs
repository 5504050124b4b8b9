namespace Duskmere.Engine;

/// <summary>A call scheduled on game time; <see cref="Cancel"/> drops it.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(double due, double period, Action action, Component? owner, long order)
    {
        Due = due;
        Period = period;
        Action = action;
        Owner = owner;
        Order = order;
    }

    /// <summary>Still waiting to run (again).</summary>
    public bool IsPending { get; private set; } = true;

    public Component? Owner { get; }

    internal double Due { get; set; }

    internal double Period { get; }

    internal Action Action { get; }

    internal long Order { get; }

    public void Cancel()
    {
        if (!IsPending)
        {
            return;
        }

        IsPending = false;
        if (Owner != null)
        {
            Owner.PendingCalls--;
        }
    }
}

/// <summary>
/// Delayed and repeating calls of a stage (<see cref="Stage.Timers"/>), run in the delayed-call
/// phase of <see cref="Stage.Step()"/> when game time reaches them, earliest first. A repeating
/// call runs at most once a frame; periods missed in a long frame are skipped, not caught up.
/// A call that throws is logged; a repeating one keeps repeating.
/// </summary>
public sealed class TimerList
{
    private readonly Stage _stage;
    private readonly List<DelayedCall> _calls = [];
    private readonly List<DelayedCall> _due = [];
    private long _order;

    internal TimerList(Stage stage) => _stage = stage;

    /// <summary>Calls still pending.</summary>
    public int Count => _calls.Count(c => c.IsPending);

    internal DelayedCall Add(double first, double period, Action action, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!double.IsFinite(first) || first < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(first), "Delay must be a finite number of seconds, 0 or more");
        }

        if (!double.IsFinite(period) || period < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(period), "Period must be a finite number of seconds above 0");
        }

        var call = new DelayedCall(_stage.Clock.GameSeconds + first, period, action, owner, ++_order);
        if (owner != null)
        {
            if (owner.IsDestroyed)
            {
                owner.PendingCalls++;
                call.Cancel();
                return call;
            }

            owner.PendingCalls++;
        }

        _calls.Add(call);
        return call;
    }

    internal void CancelOwnedBy(Component owner)
    {
        if (owner.PendingCalls <= 0)
        {
            return;
        }

        foreach (var c in _calls)
        {
            if (c.Owner == owner)
            {
                c.Cancel();
            }
        }
    }

    internal void RunFrame()
    {
        var now = _stage.Clock.GameSeconds;
        _due.Clear();
        foreach (var c in _calls)
        {
            if (c.IsPending && c.Due <= now)
            {
                _due.Add(c);
            }
        }

        if (_due.Count > 1)
        {
            _due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        }

        foreach (var c in _due)
        {
            if (!c.IsPending)
            {
                continue;
            }

            if (c.Period > 0)
            {
                var missed = Math.Floor((now - c.Due) / c.Period) + 1;
                c.Due += missed * c.Period;
            }
            else
            {
                c.Cancel();
            }

            try
            {
                c.Action();
            }
            catch (Exception e)
            {
                Log.Warn("Delayed call failed: " + e.GetType().Name + ": " + e.Message);
            }
        }

        _calls.RemoveAll(c => !c.IsPending);
    }
}
