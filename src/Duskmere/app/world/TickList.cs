namespace Duskmere.App;

/// <summary>Where in the controller's tick a registered step runs.</summary>
public enum TickSlot
{
    /// <summary>With the windows' per-frame upkeep (before the skill bar refresh).</summary>
    Windows = 0,

    /// <summary>First of the online steps: the location request.</summary>
    Entry = 1,

    /// <summary>The online timers (XP trickle, keep-alive, arrows), after the skill bar rebuild.</summary>
    Online = 2,
}

/// <summary>
/// Per-frame steps registered by the concerns and windows, run at their slot of the
/// controller's tick in the order they were added. Running allocates nothing.
/// </summary>
public sealed class TickList
{
    private readonly List<Action>[] _slots = [[], [], []];

    /// <summary>The number of steps registered.</summary>
    public int Count => _slots[0].Count + _slots[1].Count + _slots[2].Count;

    /// <summary>Adds a step to a slot; disposing the result removes it.</summary>
    public IDisposable Add(TickSlot slot, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var list = _slots[(int)slot];
        list.Add(step);
        return new Registration(() => list.Remove(step));
    }

    /// <summary>Runs the slot's steps.</summary>
    public void Run(TickSlot slot)
    {
        var list = _slots[(int)slot];
        for (var i = 0; i < list.Count; i++)
        {
            list[i]();
        }
    }
}
