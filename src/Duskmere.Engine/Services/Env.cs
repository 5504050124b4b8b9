namespace Duskmere.Engine;

/// <summary>
/// The one reader of environment variables. Tests replace <see cref="Source"/> so they never
/// touch the process environment.
/// </summary>
public static class Env
{
    private static readonly ContextSlot<Func<string, string?>> Slot = new(() => Environment.GetEnvironmentVariable);

    /// <summary>The source of the current <see cref="ServiceContext"/>.</summary>
    public static Func<string, string?> Source
    {
        get => Slot.Value;
        set => Slot.Value = value ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The variable's value, or null when it is unset.</summary>
    public static string? Get(string name) => Slot.Value(name);

    /// <summary>Replace the source by a fixed table for the life of the returned scope.</summary>
    public static IDisposable Use(IReadOnlyDictionary<string, string> values)
    {
        // The scope restores the context it changed, even when disposed on another flow.
        var context = ServiceContext.Current;
        var previous = Slot.In(context);
        Slot.Set(context, name => values.TryGetValue(name, out var v) ? v : null);
        return new Restore(() => Slot.Set(context, previous));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
