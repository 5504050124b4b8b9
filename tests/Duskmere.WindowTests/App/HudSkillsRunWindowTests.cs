using System.Globalization;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode opens the skills window on its second tab and, in a
/// second run, the combat pad with AUTO and LOOT, each by one DM_MENU step against the local realm.
/// </summary>
[Collection("window")]
public sealed class HudSkillsRunWindowTests
{
    [SkippableTheory]
    [InlineData("skilltab:1", "hud-skills-e2e.png")]
    [InlineData("fight", "hud-auto-e2e.png")]
    public void One_menu_step_shows_its_hud_window_and_the_run_exits_0(string step, string picture)
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath(picture);
        File.Delete(shot);

        // The menu step runs 8 s after the hero arrives; the shot follows it.
        var run = ClientRun.Start(
            new Dictionary<string, string>
            {
                ["DM_AUTOTEST"] = "1",
                ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
                ["DM_USER"] = "demo",
                ["DM_PASS"] = "demo1234",
                ["DM_SHOT"] = shot,
                ["DM_MENU"] = step,
                ["DM_SHOTAT"] = "10",
                ["DM_TIMEOUT"] = "30",
            },
            TimeSpan.FromSeconds(50));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST done state=InGame", run.Output, StringComparison.Ordinal);
        foreach (var bad in new[] { "AUTOTEST no menu button", "not supported", "AUTOTEST step failed" })
        {
            Assert.DoesNotContain(bad, run.Output, StringComparison.Ordinal);
        }

        Assert.True(File.Exists(shot), "no screenshot at " + shot);
    }
}
