namespace Duskmere.Engine;

/// <summary>
/// The one reader of environment variables. Tests replace <see cref="Source"/> so they never
/// touch the process environment.
/// </summary>
public static class Env
{
    private static volatile Func<string, string?> _source = Environment.GetEnvironmentVariable;

    public static Func<string, string?> Source
    {
        get => _source;
        set => _source = value ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The variable's value, or null when it is unset.</summary>
    public static string? Get(string name) => _source(name);

    /// <summary>Replace the source by a fixed table for the life of the returned scope.</summary>
    public static IDisposable Use(IReadOnlyDictionary<string, string> values)
    {
        var previous = _source;
        _source = name => values.TryGetValue(name, out var v) ? v : null;
        return new Restore(() => _source = previous);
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
