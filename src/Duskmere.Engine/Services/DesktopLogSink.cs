using System.Globalization;
using System.Text;

namespace Duskmere.Engine;

/// <summary>
/// The desktop log: every line to standard error and to this run's file in the log folder
/// (<see cref="AppPaths.LogFolder"/> by default), named "duskmere-" + start time + "-" + process id +
/// ".log". Older run files beyond <see cref="KeepFiles"/> are deleted when the sink opens.
/// A run's file grows to at most <see cref="MaxFileBytes"/>; the line that would pass it first
/// moves the file aside to the same name + ".1" (replacing an earlier one) and starts it afresh, so
/// a run keeps at most twice the cap on disk. A file that cannot be opened or written leaves
/// standard error working.
/// </summary>
public sealed class DesktopLogSink : ILogSink, IDisposable
{
    /// <summary>How many run files are kept, this run's included.</summary>
    public const int KeepFiles = 10;

    /// <summary>The size a run's log file may reach before it is rotated.</summary>
    public const long DefaultMaxFileBytes = 10L << 20;

    /// <summary>Suffix of the one older file a rotation keeps.</summary>
    public const string OlderSuffix = ".1";

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object _gate = new();
    private readonly TextWriter? _errors;
    private StreamWriter? _file;
    private long _fileBytes;

    public DesktopLogSink(string? folder = null, TextWriter? errors = null, DateTime? now = null, long maxFileBytes = DefaultMaxFileBytes)
    {
        MaxFileBytes = maxFileBytes > 0 ? maxFileBytes : DefaultMaxFileBytes;
        _errors = errors ?? Console.Error;
        folder ??= AppPaths.LogFolder;
        var start = now ?? DateTime.Now;
        try
        {
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, "duskmere-" + start.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId + ".log");
            _file = Open(FilePath);
            _fileBytes = _file.BaseStream.Length;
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

    /// <summary>The size this run's file may reach before it is rotated.</summary>
    public long MaxFileBytes { get; }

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
                var size = Utf8.GetByteCount(text) + Environment.NewLine.Length;
                if (_fileBytes + size > MaxFileBytes && _fileBytes > 0)
                {
                    Rotate();
                }

                _file.WriteLine(text);
                _fileBytes += size;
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

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), Utf8) { AutoFlush = true };

    /// <summary>Moves the full file aside as the one older file and starts an empty one.</summary>
    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        File.Move(FilePath!, FilePath + OlderSuffix, overwrite: true);
        _file = Open(FilePath!);
        _fileBytes = 0;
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
                File.Delete(f.FullName + OlderSuffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run may hold it open; it goes next time.
            }
        }
    }
}
