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
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink _sink = new ConsoleSink();

    public static ILogSink Sink
    {
        get { lock (Gate) { return _sink; } }
        set { lock (Gate) { _sink = value ?? new ConsoleSink(); } }
    }

    public static void Info(string message) => Sink.Write(LogLevel.Info, message);

    public static void Warn(string message) => Sink.Write(LogLevel.Warning, message);

    private sealed class ConsoleSink : ILogSink
    {
        public void Write(LogLevel level, string line)
        {
            Console.Error.WriteLine(level == LogLevel.Warning ? "warning: " + line : line);
        }
    }
}
