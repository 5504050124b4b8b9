using System.Globalization;
using System.Text.RegularExpressions;

namespace Duskmere.WindowTests.App;

/// <summary>
/// The desktop program in auto-test mode walks one DM_MENU script of window steps (the last an NPC's dialog), 2 s apart,
/// against the local realm with a shot every second; each window step's last shot is kept as
/// artifacts/menu-&lt;step&gt;.png and must differ from the world before the first step where its
/// window is drawn.
/// </summary>
[Collection("window")]
public sealed partial class MenuRunWindowTests
{
    /// <summary>The steps, in order, and the area (fractions of the window, y down) their window covers.</summary>
    private static readonly (string Step, float X0, float Y0, float X1, float Y1)[] Steps =
    [
        ("Status", 0.2f, 0.1f, 0.8f, 0.9f),
        ("steedwin", 0.2f, 0.1f, 0.8f, 0.9f),
        ("Bag", 0.2f, 0.1f, 0.8f, 0.9f),
        ("Shop", 0.2f, 0.1f, 0.8f, 0.9f),
        ("Artifacts", 0.2f, 0.1f, 0.8f, 0.9f),
        ("Workshop", 0.2f, 0.1f, 0.8f, 0.9f),
        ("More", 0.2f, 0.1f, 0.8f, 0.9f),
        ("guildwin", 0.2f, 0.1f, 0.8f, 0.9f),
        ("Clan", 0.2f, 0.1f, 0.8f, 0.9f),
        ("flowerwin:0", 0.2f, 0.1f, 0.8f, 0.9f),
        ("skilltab:0", 0.2f, 0.1f, 0.8f, 0.9f),
        ("settings:general", 0.2f, 0.1f, 0.8f, 0.9f),
        ("Events", 0.2f, 0.1f, 0.8f, 0.9f),
        ("Arena", 0.2f, 0.1f, 0.8f, 0.9f),
        ("worldmap:open", 0.2f, 0.1f, 0.8f, 0.9f),
        ("npc:1002", 0.1f, 0.4f, 0.9f, 1f),
    ];

    [SkippableFact]
    public void A_menu_script_reaches_every_window_by_name_and_leaves_a_picture_of_each()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var folder = WindowGate.ArtifactPath("menu-run");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }

        Directory.CreateDirectory(folder);
        var menu = string.Join("+", Steps.Select(s => s.Step));

        // The walk step runs 8 s after the hero arrives; the last step 2 s per step later.
        var shotAt = 8 + (2 * Steps.Length) + 0.5;
        var run = ClientRun.Start(
            new Dictionary<string, string>
            {
                ["DM_AUTOTEST"] = "1",
                ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
                ["DM_USER"] = "veteran",
                ["DM_PASS"] = "veteran1234",
                ["DM_SHOT"] = Path.Combine(folder, "last.png"),
                ["DM_MENU"] = menu,
                ["DM_SHOTEVERY"] = "1",
                ["DM_SHOTAT"] = shotAt.ToString(CultureInfo.InvariantCulture),
                ["DM_TIMEOUT"] = "30",
            },
            TimeSpan.FromSeconds(75));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.Contains("AUTOTEST done state=InGame", run.Output, StringComparison.Ordinal);
        foreach (var bad in new[] { "AUTOTEST no menu button", "not supported", "AUTOTEST step failed" })
        {
            Assert.DoesNotContain(bad, run.Output, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("veteran1234", run.Output + run.LogFiles, StringComparison.Ordinal);
        var lines = run.Output.Split('\n');
        var (baseline, shots) = ShotsByStep(lines, folder);
        Assert.NotNull(baseline);
        var world = Load(baseline);
        foreach (var (step, x0, y0, x1, y1) in Steps)
        {
            Assert.True(shots.TryGetValue(step, out var shot), "no AUTOTEST step " + step + " or no shot after it");
            var target = WindowGate.ArtifactPath("menu-" + step.Replace(':', '-') + ".png");
            File.Copy(shot, target, true);
            var picture = Load(shot);
            var changed = Changed(world, picture, x0, y0, x1, y1);
            Assert.True(changed > 0.02, step + ": only " + changed.ToString("P1", CultureInfo.InvariantCulture) + " of its area differs from the world");
        }
    }

    /// <summary>The last series shot before the first step, and for each step the last one written before the next step (or the end).</summary>
    private static (string? Baseline, Dictionary<string, string> Shots) ShotsByStep(string[] lines, string folder)
    {
        string? baseline = null;
        string? current = null;
        string? lastShot = null;
        var shots = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            if (StepLine().Match(line) is { Success: true } step)
            {
                if (current == null)
                {
                    baseline = lastShot;
                }
                else if (lastShot != null)
                {
                    shots[current] = lastShot;
                }

                current = step.Groups[1].Value.TrimEnd('\r');
                lastShot = null;
            }
            else if (SeriesLine().Match(line) is { Success: true } series)
            {
                var path = Path.Combine(folder, series.Groups[1].Value);
                lastShot = path;
            }
        }

        if (current != null && lastShot != null)
        {
            shots[current] = lastShot;
        }

        return (baseline, shots);
    }

    private static StbImageSharp.ImageResult Load(string path)
    {
        for (var i = 0; i < 20 && !File.Exists(path); i++)
        {
            Thread.Sleep(50);
        }

        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
    }

    /// <summary>The share of pixels in the area whose colour moved by more than 40 in some channel.</summary>
    private static double Changed(StbImageSharp.ImageResult a, StbImageSharp.ImageResult b, float x0, float y0, float x1, float y1)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var (left, top, right, bottom) = ((int)(x0 * a.Width), (int)(y0 * a.Height), (int)(x1 * a.Width), (int)(y1 * a.Height));
        long changed = 0;
        long all = 0;
        for (var y = top; y < bottom; y += 2)
        {
            for (var x = left; x < right; x += 2)
            {
                var i = ((y * a.Width) + x) * 3;
                all++;
                if (Math.Abs(a.Data[i] - b.Data[i]) > 40 || Math.Abs(a.Data[i + 1] - b.Data[i + 1]) > 40 || Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 40)
                {
                    changed++;
                }
            }
        }

        return all == 0 ? 0 : (double)changed / all;
    }

    [GeneratedRegex(@"AUTOTEST step (.+)$")]
    private static partial Regex StepLine();

    [GeneratedRegex(@"AUTOTEST series (series-\d+\.png)")]
    private static partial Regex SeriesLine();
}
