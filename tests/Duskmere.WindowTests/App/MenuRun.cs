using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Duskmere.DemoData.Art;

namespace Duskmere.WindowTests.App;

/// <summary>
/// One window step of a menu run and where its window is checked: a pixel of the 1280 x 720
/// picture (x from the left, y down from the top), the colour there and its tolerance per
/// channel. With <c>Away</c> the colour must be gone from that point (a step that closes its window).
/// </summary>
internal sealed record MenuProbe(string Step, int X, int Y, (int R, int G, int B) Colour, int Tolerance, string What, bool Away = false)
{
    public MenuProbe(string step, int x, int y, Vector4 colour, int tolerance, string what, bool away = false)
        : this(step, x, y, Ui.PanelShot.Rgb(colour), tolerance, what, away)
    {
    }

    public MenuProbe(string step, int x, int y, Rgba colour, int tolerance, string what, bool away = false)
        : this(step, x, y, (colour.R, colour.G, colour.B), tolerance, what, away)
    {
    }

    /// <summary>The artifact name of the step's picture: ":" becomes "-" (a step run again adds "-2", "-3").</summary>
    public string Picture => "menu-" + Step.Replace(':', '-') + ".png";
}

/// <summary>
/// The desktop program in auto-test mode as veteran against the local realm, walking one DM_MENU
/// script (the steps joined by "+", 2 s apart) with a shot every half second. A step's window is
/// checked at the step's point on the series shots between its "AUTOTEST step" line and the next:
/// a window it opens must show on one of them (a window that waits for the realm's answer comes a
/// few frames late on a loaded machine), a window it closes must be gone from the last. That shot
/// is copied to artifacts/menu-&lt;step&gt;.png.
/// </summary>
internal static partial class MenuRun
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>Runs the steps in one desktop run and checks the log and each step's picture.</summary>
    public static void Check(string name, IReadOnlyList<MenuProbe> probes)
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var folder = WindowGate.ArtifactPath("menu-run-" + name);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }

        Directory.CreateDirectory(folder);

        // The steps run from 8 s after the hero arrives, 2 s apart, and the final shot ends the run; the shot waits
        // well past the last step's turn. Its wait is real time, while the 8 s before the first step and the series
        // shots are game time, which falls behind on a loaded machine (a frame counts at most a third of a second), and
        // each step starts on the first frame after its turn, so on slow frames the steps fall behind too.
        var shotAt = 8 + (2 * probes.Count) + 10 + (probes.Count / 2);
        var env = Veteran(realm, Path.Combine(folder, "last.png"), string.Join("+", probes.Select(p => p.Step)), shotAt, 30);
        env["DM_SHOTEVERY"] = "0.5";
        var run = ClientRun.Start(env, TimeSpan.FromSeconds(shotAt + 40));
        File.WriteAllText(Path.Combine(folder, "run.log"), run.Output);
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        var done = run.Output.LastIndexOf("AUTOTEST done state=InGame", StringComparison.Ordinal);
        Assert.True(done > run.Output.LastIndexOf("AUTOTEST step ", StringComparison.Ordinal), "the run does not end with AUTOTEST done state=InGame after its steps\n" + run.Output);
        foreach (var bad in new[] { "AUTOTEST no menu button", "not supported", "AUTOTEST step failed", "AUTOTEST no button " })
        {
            Assert.DoesNotContain(bad, run.Output, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("veteran1234", run.Output + run.LogFiles, StringComparison.Ordinal);
        var shots = ShotsByStep(run.Output.Split('\n'), folder);
        Assert.True(shots.Count == probes.Count, "steps run: " + string.Join(", ", shots.Select(s => s.Step)) + "\n" + run.Output);
        var failures = new List<string>();
        for (var i = 0; i < probes.Count; i++)
        {
            var probe = probes[i];
            var (step, stepShots) = shots[i];
            Assert.Equal(probe.Step, step);
            Assert.True(stepShots.Count > 0, "no shot after AUTOTEST step " + step);
            var want = probe.Colour;
            bool Near((int R, int G, int B) got) =>
                Math.Abs(got.R - want.R) <= probe.Tolerance && Math.Abs(got.G - want.G) <= probe.Tolerance && Math.Abs(got.B - want.B) <= probe.Tolerance;
            var shot = stepShots[^1];
            var got = Pixel(Load(shot), probe.X, probe.Y);
            if (!probe.Away && !Near(got))
            {
                foreach (var earlier in stepShots.Take(stepShots.Count - 1))
                {
                    if (Near(Pixel(Load(earlier), probe.X, probe.Y)))
                    {
                        (shot, got) = (earlier, Pixel(Load(earlier), probe.X, probe.Y));
                        break;
                    }
                }
            }

            var again = probes.Take(i).Count(p => p.Step == probe.Step);
            File.Copy(shot, WindowGate.ArtifactPath(again == 0 ? probe.Picture : probe.Picture.Replace(".png", "-" + (again + 1).ToString(CultureInfo.InvariantCulture) + ".png", StringComparison.Ordinal)), true);
            if (Near(got) == probe.Away)
            {
                failures.Add(step + " (" + probe.What + " at " + probe.X.ToString(CultureInfo.InvariantCulture) + "," + probe.Y.ToString(CultureInfo.InvariantCulture) + "): " + got + (probe.Away ? " still " : " is not ") + want + " within " + probe.Tolerance
                    + " on " + stepShots.Count.ToString(CultureInfo.InvariantCulture) + " shot(s)");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Each step in order, with the series shots written after it and before the next step (or the end).</summary>
    public static List<(string Step, List<string> Shots)> ShotsByStep(string[] lines, string folder)
    {
        var shots = new List<(string Step, List<string> Shots)>();
        foreach (var line in lines)
        {
            if (StepLine().Match(line) is { Success: true } step)
            {
                shots.Add((step.Groups[1].Value.TrimEnd('\r'), []));
            }
            else if (SeriesLine().Match(line) is { Success: true } series && shots.Count > 0)
            {
                shots[^1].Shots.Add(Path.Combine(folder, series.Groups[1].Value));
            }
        }

        return shots;
    }

    /// <summary>The picture, waiting a moment for a shot still being written.</summary>
    public static StbImageSharp.ImageResult Load(string path)
    {
        for (var i = 0; i < 20 && !File.Exists(path); i++)
        {
            Thread.Sleep(50);
        }

        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>The picture's colour at a pixel (y down).</summary>
    public static (int R, int G, int B) Pixel(StbImageSharp.ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// The environment of a desktop run in auto-test mode as veteran against the realm: the DM_MENU steps run from 8 s
    /// after the hero arrives, 2 s apart; the shot is taken <paramref name="shotAt"/> seconds in and the run ends by
    /// <paramref name="timeout"/> seconds.
    /// </summary>
    public static Dictionary<string, string> Veteran(RealmProcess realm, string shot, string menu, double shotAt, int timeout) => new()
    {
        ["DM_AUTOTEST"] = "1",
        ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
        ["DM_USER"] = "veteran",
        ["DM_PASS"] = "veteran1234",
        ["DM_SHOT"] = shot,
        ["DM_MENU"] = menu,
        ["DM_SHOTAT"] = shotAt.ToString(CultureInfo.InvariantCulture),
        ["DM_TIMEOUT"] = timeout.ToString(CultureInfo.InvariantCulture),
    };

    [GeneratedRegex(@"AUTOTEST step (.+)$")]
    private static partial Regex StepLine();

    [GeneratedRegex(@"AUTOTEST series (series-\d+\.png)")]
    private static partial Regex SeriesLine();
}
