using System.Globalization;
using System.Text;

namespace Duskmere.Engine;

/// <summary>
/// The desktop log: every line to standard error and to this run's file in the log folder
/// (<see cref="AppPaths.LogFolder"/> by default), named "duskmere-" + start time + "-" + process id +
/// ".log". Older run files beyond <see cref="KeepFiles"/> are deleted when the sink opens.
/// A file that cannot be opened or written leaves standard error working.
/// </summary>
public sealed class DesktopLogSink : ILogSink, IDisposable
{
    /// <summary>How many run files are kept, this run's included.</summary>
    public const int KeepFiles = 10;

    private readonly object _gate = new();
    private readonly TextWriter? _errors;
    private StreamWriter? _file;

    public DesktopLogSink(string? folder = null, TextWriter? errors = null, DateTime? now = null)
    {
        _errors = errors ?? Console.Error;
        folder ??= AppPaths.LogFolder;
        var start = now ?? DateTime.Now;
        try
        {
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, "duskmere-" + start.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId + ".log");
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            CleanUp(folder, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _errors.WriteLine("warning: log file unavailable in " + folder + ": " + e.Message);
            _file = null;
        }
    }

    /// <summary>This run's log file, or null when none could be made.</summary>
    public string? FilePath { get; }

    public void Write(LogLevel level, string line)
    {
        var text = LogFormat.Line(DateTime.Now, level, line);
        lock (_gate)
        {
            _errors?.WriteLine(text);
            if (_file == null)
            {
                return;
            }

            try
            {
                _file.WriteLine(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _file = null;
                _errors?.WriteLine("warning: log file write failed: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static void CleanUp(string folder, string current)
    {
        var old = new DirectoryInfo(folder).GetFiles("duskmere-*.log")
            .Where(f => !string.Equals(f.FullName, Path.GetFullPath(current), StringComparison.Ordinal))
            .OrderByDescending(f => f.Name, StringComparer.Ordinal)
            .Skip(KeepFiles - 1);
        foreach (var f in old)
        {
            try
            {
                f.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run may hold it open; it goes next time.
            }
        }
    }
}
