namespace Duskmere.Engine;

/// <summary>
/// Keeps a peer that fails the same way on every frame from flooding the log: the first warning of
/// each key (a packet type and a message, say) is written at once; later ones are only counted, and
/// the count goes out as "... repeated N times" at most once a minute per key. The clock is in
/// seconds and only compared, so a test can move it by hand. Thread-safe.
/// </summary>
public sealed class WarningThrottle
{
    /// <summary>Least time between two "repeated" lines of one key, in seconds.</summary>
    public const double IntervalSeconds = 60;

    /// <summary>Most keys remembered; past that the oldest are forgotten and warn again.</summary>
    public const int MaxKeys = 256;

    private readonly Func<double> _clock;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();

    public WarningThrottle(Func<double> clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>Writes <paramref name="message"/> the first time <paramref name="key"/> is seen, then a count at most once a minute.</summary>
    public void Warn(string key, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(message);
        string? line = null;
        var now = _clock();
        lock (_entries)
        {
            if (!_entries.TryGetValue(key, out var entry))
            {
                if (_entries.Count >= MaxKeys)
                {
                    _entries.Remove(_order.Dequeue());
                }

                _entries[key] = new Entry { Since = now };
                _order.Enqueue(key);
                line = message;
            }
            else
            {
                entry.Repeats++;
                line = Due(entry, message, now);
            }
        }

        if (line != null)
        {
            Log.Warn(line);
        }
    }

    /// <summary>Writes the "repeated" line of every key whose minute has passed with repeats still untold.</summary>
    public void Flush()
    {
        var now = _clock();
        var lines = new List<string>();
        lock (_entries)
        {
            foreach (var entry in _entries.Values)
            {
                if (entry.Last != null && Due(entry, entry.Last, now) is { } line)
                {
                    lines.Add(line);
                }
            }
        }

        foreach (var line in lines)
        {
            Log.Warn(line);
        }
    }

    private static string? Due(Entry entry, string message, double now)
    {
        entry.Last = message;
        if (entry.Repeats == 0 || now - entry.Since < IntervalSeconds)
        {
            return null;
        }

        var line = message + " ... repeated " + entry.Repeats.ToString(System.Globalization.CultureInfo.InvariantCulture) + " times";
        entry.Repeats = 0;
        entry.Since = now;
        return line;
    }

    private sealed class Entry
    {
        public double Since;
        public long Repeats;
        public string? Last;
    }
}
