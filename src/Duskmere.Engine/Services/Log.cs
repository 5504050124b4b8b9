namespace Duskmere.Engine;

/// <summary>Where log lines go. The desktop sink writes standard error and a file; tests record.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

public enum LogLevel
{
    Info,
    Warning,
}

/// <summary>
/// The one log of the process. Lines are plain text; callers never pass secrets
/// (passwords, protocol keys, login frames). Lines beginning "AUTOTEST" are kept unchanged.
/// As a second guard, texts registered with <see cref="Redact"/> (the password of the login in
/// progress, for example) are replaced by "***" in every line before it reaches the sink.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink _sink = new ConsoleSink();
    private static string[] _secrets = [];

    public static ILogSink Sink
    {
        get { lock (Gate) { return _sink; } }
        set { lock (Gate) { _sink = value ?? new ConsoleSink(); } }
    }

    public static void Info(string message) => Sink.Write(LogLevel.Info, Mask(message));

    public static void Warn(string message) => Sink.Write(LogLevel.Warning, Mask(message));

    /// <summary>Never let <paramref name="secret"/> reach a log line; texts under 3 characters are ignored.</summary>
    public static void Redact(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 3)
        {
            return;
        }

        lock (Gate)
        {
            if (!_secrets.Contains(secret, StringComparer.Ordinal))
            {
                _secrets = [.. _secrets, secret];
            }
        }
    }

    /// <summary>Stop masking <paramref name="secret"/> (the login that used it is over).</summary>
    public static void Unredact(string? secret)
    {
        lock (Gate)
        {
            _secrets = [.. _secrets.Where(s => !string.Equals(s, secret, StringComparison.Ordinal))];
        }
    }

    private static string Mask(string message)
    {
        var secrets = _secrets;
        foreach (var s in secrets)
        {
            if (message.Contains(s, StringComparison.Ordinal))
            {
                message = message.Replace(s, "***", StringComparison.Ordinal);
            }
        }

        return message;
    }

    private sealed class ConsoleSink : ILogSink
    {
        public void Write(LogLevel level, string line)
        {
            Console.Error.WriteLine(LogFormat.Line(DateTime.Now, level, line));
        }
    }
}

/// <summary>The form of one log line: "HH:mm:ss.fff " + ("warning: ") + message, on one line.</summary>
public static class LogFormat
{
    /// <summary>
    /// A line starting "AUTOTEST" is returned unchanged (test drivers match those lines exactly).
    /// Any other message gets the time stamp and level, and line breaks inside it become " | "
    /// so that every message stays one line.
    /// </summary>
    public static string Line(DateTime now, LogLevel level, string message)
    {
        if (message.StartsWith("AUTOTEST", StringComparison.Ordinal))
        {
            return message;
        }

        if (message.Contains('\n') || message.Contains('\r'))
        {
            message = message.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Replace("\n", " | ", StringComparison.Ordinal);
        }

        var stamp = now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        return level == LogLevel.Warning ? stamp + " warning: " + message : stamp + " " + message;
    }
}

/// <summary>A sink that keeps every line, for tests.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (_lines) { return [.. _lines]; } }
    }

    public IReadOnlyList<string> Warnings
    {
        get { lock (_lines) { return [.. _lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Line)]; } }
    }

    public void Write(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add((level, line));
        }
    }
}
