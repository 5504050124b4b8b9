/*
 * Runs the real client against a real realm process and judges it by its exit status, its AUTOTEST
 * output lines and the image files it leaves. A test starts a RealmProcess, builds the DM_
 * variables with Env or MenuRun.Veteran, and hands them to ClientRun.Start, which blocks until the
 * client quits. The realm must be up first, because its login port is chosen at start and goes
 * into DM_HOST. The cases cover a normal login, a fight, a refused password and a recording.
 */
using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program end to end under the display: started as a child process in auto-test
/// mode against the local realm (also a child process, on free ports), with the demo packs.
/// </summary>
[Collection("window")]
public sealed class AutoTestRunWindowTests
{
    /// <summary>
    /// Returns a new dictionary on each call, so a test may change entries before the start without
    /// touching another run. The timeout is the client's own limit, separate from the one given to
    /// ClientRun.Start.
    /// </summary>
    private static Dictionary<string, string> Env(RealmProcess realm, string user, string pass, string shot, string timeout) => new()
    {
        ["DM_AUTOTEST"] = "1",
        ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
        ["DM_USER"] = user,
        ["DM_PASS"] = pass,
        ["DM_SHOT"] = shot,
        ["DM_SHOTAT"] = "2",
        ["DM_TIMEOUT"] = timeout,
    };

    [SkippableFact]
    public void The_demo_account_logs_in_enters_the_world_writes_its_screenshot_and_exits_0()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess();
        var shot = WindowGate.ArtifactPath("autotest.png");
        // Removes the picture of an earlier run, so that the File.Exists check below proves this
        // run wrote one.
        File.Delete(shot);
        // ClientRun stretches the limit by its Slack of 8, so 50 s becomes 400 s. The client's own
        // time-out of 40 is meant to end the run well before that.
        var run = ClientRun.Start(Env(realm, "demo", "demo1234", shot, "40"), TimeSpan.FromSeconds(50));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST start", run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST hero Wayfarer lv 15 class 10", run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST rx action SetLocation", run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST screenshot " + shot, run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST done state=InGame", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("AUTOTEST timeout", run.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        Assert.True(new FileInfo(shot).Length > 100);
        // The password must appear neither in the console output nor in the log files, which
        // ClientRun reads before it deletes the temporary home folder.
        Assert.DoesNotContain("demo1234", run.Output + run.LogFiles, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void With_dm_attack_the_hero_attacks_the_nearest_rat_until_the_kill_and_exits_0()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        // Monsters keep their home cells, so the nearest rat is the same one in each run and the
        // target id 400001 below can be fixed.
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("autotest-attack.png");
        File.Delete(shot);
        var env = Env(realm, "demo", "demo1234", shot, "40");
        env["DM_ATTACK"] = "1";
        // Replaces the 2 set by Env. The screenshot ends the run, so it has to come late enough
        // for the fight to reach the kill.
        env["DM_SHOTAT"] = "14";
        var run = ClientRun.Start(env, TimeSpan.FromSeconds(50));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST tx Attack target=400001", run.Output, StringComparison.Ordinal);
        Assert.True(run.Output.Contains("AUTOTEST rx kill", StringComparison.Ordinal), run.Output);
        Assert.Contains("AUTOTEST done state=InGame", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_wrong_password_ends_at_the_time_out_with_status_1_and_the_refusal_on_the_status_line()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess();
        var shot = WindowGate.ArtifactPath("autotest-refused.png");
        File.Delete(shot);
        // A refused login never reaches the world, so the run lasts until the client's time-out; 3
        // keeps that wait short. A picture is still written on this path.
        var run = ClientRun.Start(Env(realm, "demo", "not-the-pass", shot, "3"), TimeSpan.FromSeconds(40));
        Assert.True(run.ExitStatus == 1, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST status Login refused. Check account, password and that the account is activated.", run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST timeout state=Login", run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST done state=Login", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("AUTOTEST hero Wayfarer", run.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        Assert.DoesNotContain("not-the-pass", run.Output + run.LogFiles, StringComparison.Ordinal);
        // Whole-number division: 1280 / 640 is 2, and any width from 1280 to 1919 passes.
        Assert.Equal(2, RgbImageOf(shot).Width / 640);
    }

    [SkippableFact]
    public void A_record_step_writes_sixty_numbered_frames_over_two_seconds_of_game_time_and_exits_0()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var folder = WindowGate.ArtifactPath("record-run");
        // The frame names are compared as a complete list further down, so a frame left from an
        // earlier run could spoil the result.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }

        Directory.CreateDirectory(folder);

        // The step starts 8 s of game time after the hero arrives; the shot that ends the run waits real time,
        // well past the recording even on a loaded machine, since the quit does not wait for a recording.
        var env = MenuRun.Veteran(realm, Path.Combine(folder, "last.png"), "record:2:30", 45, 30);
        var run = ClientRun.Start(env, TimeSpan.FromSeconds(90));
        // Saved before the first assertion, so the output is kept in the folder even when the run
        // fails.
        File.WriteAllText(Path.Combine(folder, "run.log"), run.Output);
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        var rec = Path.Combine(folder, "rec");
        // The step record:2:30 asks for 2 seconds at 30 frames a second, hence 60 frames.
        Assert.Contains("AUTOTEST record 60 frames 1280x720 at 30 fps into " + rec, run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST record game time 2.000 s over 60 frames", run.Output, StringComparison.Ordinal);
        Assert.True(run.Output.Contains("AUTOTEST recorded 60 frames (", StringComparison.Ordinal), "the recording did not finish before the run ended\n" + run.Output);
        Assert.DoesNotContain("AUTOTEST record frame failed", run.Output, StringComparison.Ordinal);

        // GetFiles promises no order, so the names are sorted. The six-digit padding makes text
        // order equal number order, from rec-000000.jpg to rec-000059.jpg.
        var files = Directory.GetFiles(rec).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Enumerable.Range(0, 60).Select(i => "rec-" + i.ToString("000000", CultureInfo.InvariantCulture) + ".jpg"), files);
        // Decodes only the first and the last frame, enough to check the size at both ends of the
        // recording.
        foreach (var name in new[] { files[0], files[^1] })
        {
            var frame = RgbImageOf(Path.Combine(rec, name));
            Assert.Equal((1280, 720), (frame.Width, frame.Height));
        }
    }

    /// <summary>The screenshot decodes as a picture of the window (1280 x 720).</summary>
    private static RgbImage RgbImageOf(string path)
    {
        // Asks for three colour channels whatever the file holds, so the data is width x height x
        // 3 bytes for PNG and JPEG alike. A file that cannot be decoded throws and fails the test;
        // the size is left to the callers to check.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        return new RgbImage(image.Width, image.Height, image.Data);
    }
}
