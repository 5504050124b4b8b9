using Duskmere.Engine.Raylib;

namespace Duskmere.WindowTests;

/// <summary>
/// Window tests need raylib's native library and a display. Where raylib ships no native library
/// the tests are skipped with the reason; on a machine it ships for, a missing display is a failure.
/// </summary>
public static class WindowGate
{
    public static void Require()
    {
        var reason = RaylibSupport.UnavailableReason;
        if (reason != null && !RaylibSupport.PlatformShipped)
        {
            throw new SkipException(reason);
        }

        Assert.True(reason == null, reason);
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through ./test.sh (xvfb-run)");
    }

    public static string ArtifactPath(string name)
    {
        var dir = Path.Combine(RepoRoot(), "artifacts");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}

/// <summary>Window tests share one process-wide raylib window, so they never run in parallel.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection
{
}
