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
/// (passwords, protocol keys, login frames). Lines beginning "AUTOTEST" keep their text, and every
/// line is written as one line (<see cref="LogFormat.OneLine"/>).
/// As a second guard, texts registered with <see cref="Redact"/> (the password of the login in
/// progress, for example) are replaced by "***" in every line before it reaches the sink.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly ContextSlot<ILogSink> SinkSlot = new(() => new ConsoleSink());
    private static readonly ContextSlot<string[]> SecretsSlot = new(() => []);

    public static ILogSink Sink
    {
        get => SinkSlot.Value;
        set => SinkSlot.Value = value ?? new ConsoleSink();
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
            var secrets = SecretsSlot.Value;
            if (!secrets.Contains(secret, StringComparer.Ordinal))
            {
                SecretsSlot.Value = [.. secrets, secret];
            }
        }
    }

    /// <summary>Stop masking <paramref name="secret"/> (the login that used it is over).</summary>
    public static void Unredact(string? secret)
    {
        lock (Gate)
        {
            SecretsSlot.Value = [.. SecretsSlot.Value.Where(s => !string.Equals(s, secret, StringComparison.Ordinal))];
        }
    }

    private static string Mask(string message)
    {
        var secrets = SecretsSlot.Value;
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
    /// A line starting "AUTOTEST" keeps its text (test drivers match those lines exactly); any other
    /// message gets the time stamp and level. Either way the message passes <see cref="OneLine"/> first,
    /// so words from players or the server inside it cannot start a line of their own.
    /// </summary>
    public static string Line(DateTime now, LogLevel level, string message)
    {
        message = OneLine(message);
        if (message.StartsWith("AUTOTEST", StringComparison.Ordinal))
        {
            return message;
        }

        var stamp = now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        return level == LogLevel.Warning ? stamp + " warning: " + message : stamp + " " + message;
    }

    /// <summary>
    /// The message as one line: every line break (CR, LF, CR LF, NEL, U+2028, U+2029) becomes " | ",
    /// a tab a space, and every other control character U+FFFD, so that neither a forged line nor a
    /// terminal escape sequence reaches the log.
    /// </summary>
    public static string OneLine(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var clean = true;
        foreach (var c in message)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return message;
        }

        var s = new System.Text.StringBuilder(message.Length + 16);
        for (var i = 0; i < message.Length; i++)
        {
            var c = message[i];
            switch (c)
            {
                case '\r' when i + 1 < message.Length && message[i + 1] == '\n':
                    break;
                case '\r' or '\n' or '\u0085' or '\u2028' or '\u2029':
                    s.Append(" | ");
                    break;
                case '\t':
                    s.Append(' ');
                    break;
                default:
                    s.Append(char.IsControl(c) ? '\uFFFD' : c);
                    break;
            }
        }

        return s.ToString();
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
