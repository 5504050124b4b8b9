using System.Globalization;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode against the local realm: the skills window on its second
/// tab and the combat pad with AUTO and LOOT, each by one DM_MENU step, and the logout prompt after
/// a first press of OFFLINE MODE.
/// </summary>
[Collection("window")]
public sealed class HudSkillsRunWindowTests
{
    [SkippableTheory]
    [InlineData("DM_MENU=skilltab:1", "hud-skills-e2e.png")]
    [InlineData("DM_MENU=fight", "hud-auto-e2e.png")]
    [InlineData("DM_LOGOUT=offline;DM_LOGOUTAFTER=2", "hud-logout-e2e.png")]
    public void One_step_shows_its_hud_window_and_the_run_exits_0(string settings, string picture)
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath(picture);
        File.Delete(shot);

        // The step runs 8 s after the hero arrives (the offline press 2 s later); the shot follows.
        var env = new Dictionary<string, string>
        {
            ["DM_AUTOTEST"] = "1",
            ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
            ["DM_USER"] = "demo",
            ["DM_PASS"] = "demo1234",
            ["DM_SHOT"] = shot,
            ["DM_SHOTAT"] = "15",
            ["DM_TIMEOUT"] = "30",
        };
        foreach (var pair in settings.Split(';'))
        {
            var (key, value) = (pair[..pair.IndexOf('=', StringComparison.Ordinal)], pair[(pair.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            env[key] = value;
        }

        var run = ClientRun.Start(env, TimeSpan.FromSeconds(55));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST done state=InGame", run.Output, StringComparison.Ordinal);
        foreach (var bad in new[] { "AUTOTEST no menu button", "not supported", "AUTOTEST step failed" })
        {
            Assert.DoesNotContain(bad, run.Output, StringComparison.Ordinal);
        }

        Assert.True(File.Exists(shot), "no screenshot at " + shot);
    }
}
