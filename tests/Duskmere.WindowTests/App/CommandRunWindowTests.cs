using System.Globalization;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode sends a server command from its chat line
/// (DM_CMD=/autohunt status): the local realm's System answer arrives, and the run ends well.
/// </summary>
[Collection("window")]
public sealed class CommandRunWindowTests
{
    [SkippableFact]
    public void The_auto_hunt_status_command_is_answered_by_the_realm()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess();
        var shot = WindowGate.ArtifactPath("chat-command-e2e.png");
        File.Delete(shot);
        var run = ClientRun.Start(
            new Dictionary<string, string>
            {
                ["DM_AUTOTEST"] = "1",
                ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
                ["DM_USER"] = "demo",
                ["DM_PASS"] = "demo1234",
                ["DM_SHOT"] = shot,
                ["DM_SHOTAT"] = "7",
                ["DM_CMD"] = "/autohunt status",
                ["DM_TIMEOUT"] = "40",
            },
            TimeSpan.FromSeconds(60));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST talk System SYSTEM: Auto-hunt is off. Type /autohunt to start.", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("AUTOTEST talk Talk Wayfarer: /autohunt status", run.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
    }
}
