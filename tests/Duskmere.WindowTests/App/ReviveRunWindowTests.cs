using System.Globalization;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode dies through the local realm's test command
/// (DM_CMD=/test die) and photographs the death panel; its run log shows the map-loading cover
/// going up on entry and coming off once the demo map 1002 is ready.
/// </summary>
[Collection("window")]
public sealed class ReviveRunWindowTests
{
    [SkippableFact]
    public void A_test_death_shows_the_death_panel_after_the_map_cover_came_off()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("hud-revive-e2e.png");
        File.Delete(shot);
        var run = ClientRun.Start(
            new Dictionary<string, string>
            {
                ["DM_AUTOTEST"] = "1",
                ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
                ["DM_USER"] = "demo",
                ["DM_PASS"] = "demo1234",
                ["DM_SHOT"] = shot,
                ["DM_SHOTAT"] = "8",
                ["DM_CMD"] = "/test die",
                ["DM_TIMEOUT"] = "40",
            },
            TimeSpan.FromSeconds(60));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);

        var on = run.Output.IndexOf("AUTOTEST map cover on map ", StringComparison.Ordinal);
        var off = run.Output.IndexOf("AUTOTEST map cover off map 1002 at ", StringComparison.Ordinal);
        Assert.True(on >= 0 && off > on, "cover lines in order\n" + run.Output);

        // The death panel's dark surface fills the bottom centre where the ground showed before.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        foreach (var (x, y) in new[] { (480, 500), (800, 580), (640, 470) })
        {
            var i = ((y * image.Width) + x) * 3;
            var sum = image.Data[i] + image.Data[i + 1] + image.Data[i + 2];
            Assert.True(sum < 120, "the panel's surface at " + (x, y) + ": " + sum);
        }
    }
}
