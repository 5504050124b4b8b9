using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Net;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Input;

/// <summary>
/// The skill bar driven through the X server with xdotool on the real clock: a zero-length click casts, a
/// held button picks, a drag on a directional skill aims and casts it, a click on ATTACK attacks.
/// </summary>
[Collection("window")]
public class SkillBarInputWindowTests
{
    private const string Title = "Duskmere skill input";

    [SkippableFact]
    public void Clicks_holds_and_drags_of_the_mouse_reach_the_skill_bar()
    {
        WindowGate.Require();
        Assert.True(Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        var previous = Resources.Current;
        Resources.Current = new MemoryResourceStore()
            .AddText("magictype", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "magictype.txt")));
        SkillCatalog.Reset();
        var stage = new Stage();
        stage.Screen.Resize(1280, 720);
        try
        {
            using var host = new RaylibHost(stage, 1280, 720, Title, hidden: false, resizable: false);
            Assert.True(host.HasButtonEvents, "XInput2 button events are available under Xvfb");
            var canvas = UiKit.CreateCanvas("UI", stage.Find<Camera>() ?? new Camera("Camera", stage), 10);
            var root = UiKit.SafeArea(canvas);
            var menu = new SideMenu(root, _ => { }, new Dictionary<string, Action>()) { CombatShown = true };
            var attacks = 0;
            var casts = new List<ushort>();
            var aimed = new List<ushort>();
            var picks = new List<ushort?>();
            var attack = HudButton.Attack(menu.Combat, new Vector2(1, 0), SkillBar.PadCentre, null);
            var bar = new SkillBar(menu.Combat, casts.Add)
            {
                Aimed = (s, _) => aimed.Add(s.Id),
                PickChanged = s => picks.Add(s?.Id),
            };
            bar.AimFromAttack(attack, () => attacks++);
            bar.Badge(attack);
            var world = new Duskmere.Game.World();
            world.Skills[1000] = 0;
            world.Skills[1030] = 0;
            var hero = new HeroInfo { Name = "Wayfarer", Level = 15, Life = 500, Mana = 500, Stamina = 100 };
            bar.Rebuild(world, hero);
            Pump(host, 5);
            var window = FindWindow(host);
            Run(host, "windowfocus", window);
            Pump(host, 5);

            MoveTo(host, window, Face(bar, 1000));
            Run(host, "click", "1");
            Pump(host, 5);
            Assert.Equal([1000], casts);

            MoveTo(host, window, Face(bar, 1000));
            Run(host, "mousedown", "1", "sleep", "0.8", "mouseup", "1");
            Pump(host, 5);
            Assert.Equal([(ushort?)1000], picks);
            Assert.Equal([1000], casts);

            var lance = Face(bar, 1030);
            MoveTo(host, window, lance);
            Run(host, "mousedown", "1");
            Pump(host, 3);
            for (var k = 1; k <= 4; k++)
            {
                MoveTo(host, window, lance + new Vector2(0, 30 * k));
            }

            Run(host, "mouseup", "1");
            Pump(host, 5);
            Assert.Equal([1030], aimed);
            Assert.Equal([1000], casts);

            MoveTo(host, window, Centre((RectNode)attack.Node));
            Run(host, "click", "1");
            Pump(host, 5);
            Assert.Equal(1, attacks);
            Assert.Equal(0, SkillDrag.Pressed);
        }
        finally
        {
            SkillDrag.CancelAll();
            Resources.Current = previous;
            SkillCatalog.Reset();
        }
    }

    private static bool Available => Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

    private static Vector2 Face(SkillBar bar, ushort id) => Centre((RectNode)bar.Buttons.Single(b => b.Skill.Id == id).Face.Node);

    private static Vector2 Centre(RectNode r) => r.LocalToScreen(r.Rect.Center);

    private static void Pump(RaylibHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
        }
    }

    /// <summary>Moves the pointer to a stage pixel (origin lower left) and lets the window see it.</summary>
    private static void MoveTo(RaylibHost host, string window, Vector2 stagePixel)
    {
        var y = RL.GetScreenHeight() - stagePixel.Y;
        Run(host, "mousemove", "--window", window, ((int)stagePixel.X).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        Pump(host, 3);
    }

    private static string FindWindow(RaylibHost host)
    {
        var waited = Stopwatch.StartNew();
        string[] found;
        do
        {
            Pump(host, 2);
            using var p = Start("search", "--onlyvisible", "--name", "^" + Title + "$");
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(20_000), "xdotool did not finish");
            found = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        while (found.Length == 0 && waited.Elapsed < TimeSpan.FromSeconds(10));

        Assert.True(found.Length > 0, "xdotool found no visible window named " + Title);
        return found[^1].Trim();
    }

    /// <summary>Runs xdotool while the window keeps drawing frames.</summary>
    private static void Run(RaylibHost host, params string[] args)
    {
        using var p = Start(args);
        var deadline = Stopwatch.StartNew();
        while (!p.HasExited)
        {
            host.Frame();
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), "xdotool " + string.Join(' ', args) + " did not finish");
        }

        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
    }
}
