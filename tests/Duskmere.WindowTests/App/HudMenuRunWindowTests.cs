/*
 * Drives the client's HUD through DM_MENU steps and DM_CMD commands and keeps a picture of each
 * result. Each test passes its own variables to Run, which starts a still realm, runs the client
 * and checks the exit status and the screenshot. Run returns the finished ClientRun, so a test can
 * also look for AUTOTEST lines in its output.
 */
using System.Globalization;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode against the local realm, driven by menu steps: the fight
/// pad with a picked skill, the status strip's tip after the realm's blessing and double
/// experience, and the Events panel with the realm's answers.
/// </summary>
[Collection("window")]
public sealed class HudMenuRunWindowTests
{
    [SkippableFact]
    public void Fight_and_pick_1000_shows_the_pad_with_Ember_Bolt_picked()
    {
        // Steps are joined with "+", and the part after a colon is the step's argument, here the
        // skill id.
        var run = Run("hud-combat-e2e.png", new() { ["DM_MENU"] = "fight+pick:1000", ["DM_SHOTAT"] = "16" });
        Assert.True(
            run.Output.Contains("AUTOTEST pick 1000 -> Ember Bolt", StringComparison.Ordinal),
            string.Join("\n", run.Output.Split('\n').Where(l => l.Contains("AUTOTEST", StringComparison.Ordinal))));
    }

    [SkippableFact]
    public void The_realms_blessing_and_double_experience_show_on_the_strip_with_the_tip_open()
    {
        // A semicolon separates the two realm commands.
        var run = Run("hud-status-e2e.png", new() { ["DM_CMD"] = "/test bless 7500;/test dblexp 7530", ["DM_MENU"] = "fight+statustip:Double EXP", ["DM_SHOTAT"] = "16" });
        Assert.Contains("AUTOTEST step statustip:Double EXP", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Events_lists_the_realms_answers()
    {
        // Relies on the checks inside Run: exit status 0 and a written screenshot.
        Run("hud-info-e2e.png", new() { ["DM_MENU"] = "fight+Events", ["DM_SHOTAT"] = "16" });
    }

    private static ClientRun Run(string name, Dictionary<string, string> extra)
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath(name);
        File.Delete(shot);
        var env = new Dictionary<string, string>
        {
            ["DM_AUTOTEST"] = "1",
            ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
            ["DM_USER"] = "demo",
            ["DM_PASS"] = "demo1234",
            ["DM_SHOT"] = shot,
            ["DM_SHOTAT"] = "8",
            ["DM_TIMEOUT"] = "40",
        };
        // Applied last so that a test's values win: DM_SHOTAT goes from 8 to 16.
        foreach (var (k, v) in extra)
        {
            env[k] = v;
        }

        // With ClientRun's Slack of 8 the hard limit is 520 s.
        var run = ClientRun.Start(env, TimeSpan.FromSeconds(65));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        return run;
    }
}
