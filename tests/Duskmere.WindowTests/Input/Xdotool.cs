using System.Diagnostics;
using System.Numerics;
using Duskmere.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Input;

/// <summary>Runs xdotool against the test window while the window keeps drawing frames.</summary>
internal sealed class Xdotool
{
    private readonly RaylibHost _host;

    public Xdotool(RaylibHost host, string title)
    {
        _host = host;

        Window = Find(host, title);
    }

    public static bool Available => Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

    public string Window { get; }

    /// <summary>Lets the window run the given number of frames.</summary>
    public static void Pump(RaylibHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
        }
    }

    /// <summary>
    /// Moves the pointer to a stage pixel (origin lower left), lets the window see it, then clicks with no time between
    /// press and release. It returns once the window has seen the click: the pointer then moves one pixel on, and since
    /// the X server hands events on in order, the window seeing that move means it has seen the click before it.
    /// </summary>
    public void ClickAt(Vector2 stagePixel)
    {
        var x = (int)stagePixel.X;
        var y = (int)(RL.GetScreenHeight() - stagePixel.Y);
        MoveTo(x, y);
        Run("click", "1");
        MoveTo(x + 1, y);
        Pump(_host, 2);
    }

    /// <summary>Moves the pointer to a window pixel (origin upper left) and lets the window run until it sees it there.</summary>
    public void MoveTo(int x, int y)
    {
        Run("mousemove", "--window", Window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Pump(_host, 1);
        Wait.For(() => At(x, y), () => Pump(_host, 1));
        Pump(_host, 1);
    }

    /// <summary>Moves the pointer to a stage pixel (origin lower left) and lets the window run until it sees it there.</summary>
    public void MoveTo(Vector2 stagePixel) => MoveTo((int)stagePixel.X, (int)(RL.GetScreenHeight() - stagePixel.Y));

    /// <summary>
    /// The id of the visible window of that title, looked for while the window keeps drawing: it is mapped once raylib
    /// has drawn a few frames, later on a loaded machine.
    /// </summary>
    public static string Find(RaylibHost host, string title)
    {
        string[] found = [];
        Wait.For(
            () => (found = Capture("search", "--onlyvisible", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)).Length > 0,
            () => Pump(host, 2));
        Assert.True(found.Length > 0, "xdotool found no visible window named " + title);
        return found[^1].Trim();
    }

    private static bool At(int x, int y)
    {
        var p = RL.GetMousePosition();
        return Math.Abs(p.X - x) < 0.5f && Math.Abs(p.Y - y) < 0.5f;
    }

    public void Run(params string[] args)
    {
        using var p = Start(args);
        var deadline = Stopwatch.StartNew();
        while (!p.HasExited)
        {
            _host.Frame();
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), "xdotool " + string.Join(' ', args) + " did not finish");
        }

        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    private static string Capture(params string[] args)
    {
        using var p = Start(args);
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), "xdotool did not finish");
        return output;
    }

    private static Process Start(string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
    }
}
