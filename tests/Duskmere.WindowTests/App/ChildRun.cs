using System.Diagnostics;
using System.Text;
using Duskmere.DemoData;

namespace Duskmere.WindowTests.App;

/// <summary>Paths of the built desktop client and local realm, beside this test build.</summary>
internal static class Built
{
    /// <summary>"Debug" or "Release", as this test assembly was built.</summary>
    public static string Configuration =>
        AppContext.BaseDirectory.Contains(Path.DirectorySeparatorChar + "Release" + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "Release" : "Debug";

    public static string Repo
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }
    }

    public static string Client => Path.Combine(Repo, "src", "Duskmere.Desktop", "bin", Configuration, "net10.0", "Duskmere.Desktop.dll");

    public static string Realm => Path.Combine(Repo, "tools", "Duskmere.TestRealm", "bin", Configuration, "net10.0", "Duskmere.TestRealm.dll");

    /// <summary>Makes sure the demo packs lie beside the client (built here when tools/demo-data.sh has not run).</summary>
    public static void EnsureDemoPacks()
    {
        var dir = Path.Combine(Path.GetDirectoryName(Client)!, "StreamingAssets");
        if (DemoPacks.Files.All(f => File.Exists(Path.Combine(dir, f))))
        {
            return;
        }

        DemoPacks.Build(dir);
    }
}

/// <summary>
/// `Duskmere.TestRealm serve` on free ports, running until disposed (its standard input is kept
/// open); with `still` ("--still") the monsters keep their home cells; `extra` adds arguments.
/// </summary>
internal sealed class RealmProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public RealmProcess(bool still = false, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Built.Realm);
        foreach (var a in new[] { "serve", "--login-port", "0", "--game-port", "0" }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }

        if (still)
        {
            info.ArgumentList.Add("--still");
        }

        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                ready.TrySetException(new InvalidOperationException("the realm stopped: " + Output));
                return;
            }

            lock (_output)
            {
                _output.AppendLine(e.Data);
            }

            if (e.Data.StartsWith("realm ready ", StringComparison.Ordinal))
            {
                ready.TrySetResult(e.Data);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (_output)
                {
                    _output.AppendLine(e.Data);
                }
            }
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!ready.Task.Wait(Wait.Long))
        {
            Dispose();
            throw new TimeoutException("the realm did not get ready: " + Output);
        }

        var line = ready.Task.Result;
        LoginPort = int.Parse(Between(line, "login=", " "), System.Globalization.CultureInfo.InvariantCulture);
        GamePort = int.Parse(Between(line, "game=", null), System.Globalization.CultureInfo.InvariantCulture);
    }

    public int LoginPort { get; }

    public int GamePort { get; }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    private static string Between(string text, string start, string? end)
    {
        var from = text.IndexOf(start, StringComparison.Ordinal) + start.Length;
        var to = end == null ? text.Length : text.IndexOf(end, from, StringComparison.Ordinal);
        return text[from..(to < 0 ? text.Length : to)].Trim();
    }
}

/// <summary>One run of the desktop client with the given environment; its output and exit status.</summary>
internal sealed record ClientRun(int ExitStatus, string Output, string LogFiles)
{
    /// <summary>
    /// How many times the given limit a run may take before it counts as hung. The run's steps are
    /// timed on the game clock, which a loaded machine slows (a stalled frame counts at most a third
    /// of a second): beside busy builds a run took six times its quiet length and still did
    /// everything right, so the limit only ends a client that never quits.
    /// </summary>
    public const int Slack = 8;

    /// <summary>Runs the client until it quits; <paramref name="limit"/> is the time a quiet machine needs with room to spare, stretched by <see cref="Slack"/>.</summary>
    public static ClientRun Start(IReadOnlyDictionary<string, string> env, TimeSpan limit)
    {
        limit *= Slack;
        var home = Path.Combine(Path.GetTempPath(), "dm-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Built.Client);
            foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("DM_", StringComparison.Ordinal)).ToList())
            {
                info.Environment.Remove(key);
            }

            info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            info.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
            foreach (var (k, v) in env)
            {
                info.Environment[k] = v;
            }

            var output = new StringBuilder();
            using var process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) => Append(output, e.Data);
            process.ErrorDataReceived += (_, e) => Append(output, e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
                throw new TimeoutException("the client did not quit within " + limit + ":\n" + Text(output));
            }

            process.WaitForExit();
            var logs = new StringBuilder();
            var logDir = Path.Combine(home, "data", "duskmere");
            if (Directory.Exists(logDir))
            {
                foreach (var file in Directory.EnumerateFiles(logDir, "*.log", SearchOption.AllDirectories))
                {
                    logs.Append(File.ReadAllText(file));
                }
            }

            return new ClientRun(process.ExitCode, Text(output), logs.ToString());
        }
        finally
        {
            try
            {
                Directory.Delete(home, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }
}
