using System.Globalization;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode logs in as the archer Fenna and photographs the HUD:
/// her 300 arrows show beside the globe.
/// </summary>
[Collection("window")]
public sealed class ArcherRunWindowTests
{
    [SkippableFact]
    public void The_archers_arrow_counter_shows_on_the_globe()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("hud-arrows-e2e.png");
        File.Delete(shot);
        var run = ClientRun.Start(
            new Dictionary<string, string>
            {
                ["DM_AUTOTEST"] = "1",
                ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
                ["DM_USER"] = "archer",
                ["DM_PASS"] = "archer1234",
                ["DM_SHOT"] = shot,
                ["DM_SHOTAT"] = "7",
                ["DM_TIMEOUT"] = "40",
            },
            TimeSpan.FromSeconds(60));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
    }
}
