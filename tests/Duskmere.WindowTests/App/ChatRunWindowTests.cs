using System.Globalization;
using System.Numerics;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode asks the local realm for its chat test lines
/// (DM_CMD=/test chat) and photographs the chat log and the broadcast banner.
/// </summary>
[Collection("window")]
public sealed class ChatRunWindowTests
{
    [SkippableFact]
    public void The_realms_chat_lines_show_in_the_log_and_the_broadcast_in_the_banner()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess();
        var shot = WindowGate.ArtifactPath("hud-chat-e2e.png");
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
                ["DM_CMD"] = "/test chat",
                ["DM_TIMEOUT"] = "40",
            },
            TimeSpan.FromSeconds(60));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST screenshot " + shot, run.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);

        // The window is 1280 x 720: 2/3 of a reference unit a pixel, y counted from the top here.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        var k = image.Height / 1080f;
        (int R, int G, int B) Px(Vector2 units)
        {
            var x = (int)(image.Width / 2f + ((units.X - 960) * k));
            var y = (int)(image.Height - (units.Y * k));
            var i = ((y * image.Width) + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The banner's red on both sides of its text (its top 330 below the top, 1100 wide, centred), right
        // of the quest tracker, which stands over the banner's left end. The fill lets the world show
        // through, and the realm's players walk behind it, so most of the points must be red, not all.
        var points = new[] { 470f, 500, 530, 560, 1380, 1420, 1460, 1490 };
        var banner = points.Select(x => Px(new Vector2(x, 1080 - 375))).ToArray();
        var red = banner.Count(c => c.R > 90 && c.R > 2.5 * c.G);
        Assert.True(red >= 6, "banner red at " + red + " of " + banner.Length + " points: " + string.Join(" ", banner));

        // The log panel's dark fill right of its hint (7 lines: top at 388, right edge 1130.4 until the controller fits it).
        var fill = Px(new Vector2(1130.4f - 60, 388 - 58));
        Assert.True(fill.R < 60 && fill.G < 60 && fill.B < 60, "log panel " + fill);
    }
}
