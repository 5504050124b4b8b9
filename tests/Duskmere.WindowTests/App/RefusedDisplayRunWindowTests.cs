using System.Diagnostics;

namespace Duskmere.WindowTests.App;

/// <summary>The desktop client started against an X display that refuses it.</summary>
[Collection("window")]
public sealed class RefusedDisplayRunWindowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_that_refuses_the_window_ends_the_client_with_status_2_and_the_reason(bool autoTest)
    {
        Built.EnsureDemoPacks();
        var env = new Dictionary<string, string> { ["DISPLAY"] = RefusedDisplay() };
        if (autoTest)
        {
            env["DM_AUTOTEST"] = "1";
            env["DM_USER"] = "demo";
            env["DM_PASS"] = "demo1234";
        }

        var clock = Stopwatch.StartNew();
        var run = ClientRun.Start(env, TimeSpan.FromSeconds(30));
        Assert.True(run.ExitStatus == 2, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("Duskmere cannot open a window: the display " + env["DISPLAY"] + " refused the connection", run.Output, StringComparison.Ordinal);
        // It ends at once rather than waiting out the auto-test's 90 s login limit or trying again;
        // the bound leaves a loaded machine room for starting the runtime.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(45), "ended after " + clock.Elapsed);
        Assert.DoesNotContain("demo1234", run.Output + run.LogFiles, StringComparison.Ordinal);
    }

    /// <summary>A display number no X server listens on here.</summary>
    private static string RefusedDisplay()
    {
        for (var n = 173; n < 400; n++)
        {
            if (!File.Exists("/tmp/.X11-unix/X" + n) && !File.Exists("/tmp/.X" + n + "-lock"))
            {
                return ":" + n;
            }
        }

        throw new InvalidOperationException("every display number from 173 to 399 is taken");
    }
}
