/*
 * Starts a local realm, runs the client against its login port with a scripted walk, then judges
 * the run by its exit status, its log lines and the screenshot it leaves.
 */
using System.Globalization;

namespace Duskmere.WindowTests.App;

/// <summary>The desktop program in auto-test mode walking the demo hero to the portal north of the walls.</summary>
[Collection("window")]
public sealed class WalkRunWindowTests
{
    [SkippableFact]
    public void The_auto_test_walk_logs_its_searched_route_and_exits_0()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess();
        var shot = WindowGate.ArtifactPath("autotest-walk.png");
        // A picture left by an earlier run would satisfy the File.Exists check at the end;
        // deleting a file that is not there does not throw.
        File.Delete(shot);
        var env = new Dictionary<string, string>
        {
            ["DM_AUTOTEST"] = "1",
            ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
            ["DM_USER"] = "demo",
            ["DM_PASS"] = "demo1234",
            ["DM_SHOT"] = shot,
            ["DM_SHOTAT"] = "9.4",
            ["DM_TIMEOUT"] = "40",
            ["DM_WALK"] = "0,-21",
        };
        var run = ClientRun.Start(env, TimeSpan.FromSeconds(50));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        // DM_WALK is an offset in cells from the start, not a target: 32 + 0 and 32 - 21 give
        // 32,11.
        Assert.Contains("AUTOTEST route from 32,32 to 32,11: ", run.Output, StringComparison.Ordinal);
        Assert.Contains("AUTOTEST done state=InGame", run.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
    }
}
