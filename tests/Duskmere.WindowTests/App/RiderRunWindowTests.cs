using System.Globalization;
using System.Text.RegularExpressions;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode against the local realm: Cedric, the scripted rider, is
/// seen on his crimson pony (coat 39) where his last stride left him, his torso above the saddle.
/// </summary>
[Collection("window")]
public sealed partial class RiderRunWindowTests
{
    private const int W = 1280;
    private const int H = 720;
    private const string Cedric = "2000104";

    [SkippableFact]
    public void Cedric_is_seen_mounted_on_his_pony()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("rider-cedric.png");
        File.Delete(shot);
        var env = new Dictionary<string, string>
        {
            ["DM_AUTOTEST"] = "1",
            ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
            ["DM_USER"] = "demo",
            ["DM_PASS"] = "demo1234",
            ["DM_SHOT"] = shot,
            ["DM_SHOTAT"] = "6",
            ["DM_TIMEOUT"] = "40",
        };
        var run = ClientRun.Start(env, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        var before = run.Output[..run.Output.IndexOf("AUTOTEST after walk", StringComparison.Ordinal)];
        var steps = StepLine().Matches(before);
        Assert.True(steps.Count > 0, "no stride of Cedric's reached the character pass\n" + run.Output);
        var lastStep = steps[^1];
        var (x, y) = (int.Parse(lastStep.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(lastStep.Groups[2].Value, CultureInfo.InvariantCulture));

        // His cell on the screen: the hero's cell (the demo start) at the centre, 64 by 32 pixels a cell.
        var (dx, dy) = (x - 32, y - 32);
        var col = (W / 2) + ((dx - dy) * 32);
        var row = (H / 2) + ((dx + dy) * 16);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((W, H), (image.Width, image.Height));
        bool Coat(int c, int r)
        {
            var i = ((r * W) + c) * 3;
            var (red, green, blue) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            return red > 90 && green < 25 && blue * 8 > red && blue * 5 / 2 < red;
        }

        // The crimson coat (205, 0, 50 lit) stands over his cell, with a stride's slide of leeway.
        var near = Count(col - 96, row - 150, 192, 170, Coat);
        var all = Count(0, 0, W, H, Coat);
        Console.WriteLine("Cedric at " + x + "," + y + " (" + col + "," + row + "): coat pixels " + near + " near, " + all + " on the screen");
        Assert.True(near >= 400, "coat pixels near Cedric: " + near);

        // The rider: above the highest coat pixel of the steed's back, pixels that are neither coat nor grass.
        var top = Enumerable.Range(Math.Max(row - 150, 0), 170).First(r => Count(col - 96, r, 192, 1, Coat) >= 3);
        var rider = Count(col - 60, top - 40, 120, 40, (c, r) =>
        {
            var i = ((r * W) + c) * 3;
            var (red, green, blue) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            return !Coat(c, r) && !(green > red && green > blue);
        });
        Console.WriteLine("rider pixels above the coat (top row " + top + "): " + rider);
        Assert.True(rider >= 150, "rider pixels above the steed: " + rider);
    }

    private static int Count(int col, int row, int w, int h, Func<int, int, bool> hit)
    {
        var n = 0;
        for (var r = Math.Max(row, 0); r < Math.Min(row + h, H); r++)
        {
            for (var c = Math.Max(col, 0); c < Math.Min(col + w, W); c++)
            {
                n += hit(c, r) ? 1 : 0;
            }
        }

        return n;
    }

    [GeneratedRegex(@"AUTOTEST remote step " + Cedric + @" walk #\d+ to (\d+),(\d+)")]
    private static partial Regex StepLine();
}
