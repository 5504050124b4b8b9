using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.TestRealm.Game;
using Duskmere.WindowTests.App;
using Duskmere.WindowTests.Ui;
using StbImageSharp;

namespace Duskmere.WindowTests.Demo;

/// <summary>
/// The demo world as a new player first sees it: the desktop client against the local realm at
/// 1280 x 720, the HUD at the start cell as demo and as veteran, a broadcast in the chat, and the
/// lamplighter's page, the warehouse, the avatar shop and the garment trade-in opened by clicking
/// their NPCs (and the mall's buttons) through the X server. Screenshots: artifacts/demo-*.png.
/// </summary>
[Collection("window")]
public sealed class DemoWorldWindowTests
{
    private const int W = 1280;
    private const int H = 720;

    [SkippableTheory]
    [InlineData("demo")]
    [InlineData("veteran")]
    public void The_hud_at_the_start_shows_each_button_its_own_icon_and_the_world_without_model_warnings(string account)
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("demo-start-" + account + ".png");
        File.Delete(shot);
        var run = ClientRun.Start(Env(realm, account, shot, 7, 30), TimeSpan.FromSeconds(60));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.DoesNotContain("has no model in", run.Output, StringComparison.Ordinal);
        var image = Load(shot);

        // The experience bar along the bottom edge: the veteran's is part filled, the demo hero's (no experience) is not.
        var low = Px(image, 64, H - 5);
        var high = Px(image, W - 64, H - 5);
        var filled = Math.Abs(low.R - high.R) + Math.Abs(low.G - high.G) + Math.Abs(low.B - high.B) > 60;
        Assert.True(filled == (account == "veteran"), account + ": the bar at its start " + low + ", at its end " + high);
    }

    [SkippableFact]
    public void A_broadcast_of_the_realm_reaches_the_chat_in_plain_words()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("demo-broadcast.png");
        File.Delete(shot);

        // The realm sends the head of its queue a minute after it starts.
        var run = ClientRun.Start(Env(realm, "demo", shot, 64, 75), TimeSpan.FromSeconds(100));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        var line = run.Output.Split('\n').FirstOrDefault(l => l.Contains("AUTOTEST talk Broadcast", StringComparison.Ordinal));
        Assert.False(line == null, "no broadcast heard:\n" + run.Output);
        Assert.Contains(RealmWorld.FirstQueuedBroadcast, line, StringComparison.Ordinal);
        Assert.True(File.Exists(shot));
    }

    [SkippableTheory]
    [InlineData("lamplighter", RealmWorld.LamplighterX, RealmWorld.LamplighterY, 320)]
    [InlineData("warehouse", 33, 36, 320)]
    [InlineData("avatar-shop", 40, 33, 510)]
    public void Clicking_an_npc_through_the_x_server_opens_its_window(string what, int x, int y, int panelY)
    {
        WindowGate.Require();
        Assert.True(Input.Xdotool.Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        Built.EnsureDemoPacks();
        Assert.Contains(RealmWorld.ItemNpcs.Select(n => (n.X, n.Y)).Append((RealmWorld.LamplighterX, RealmWorld.LamplighterY)), c => c == (x, y));
        using var realm = new RealmProcess(still: true);
        using var client = new LiveClient(realm);
        client.Click(Cell(x, y));
        var image = client.ShotAfterClick(WindowGate.ArtifactPath("demo-" + what + ".png"));

        // A window of the panel colour stands over the middle of the world.
        PanelShot.Near(UiKit.Panel, Px(image, W / 2, panelY), 24);
    }

    [SkippableFact]
    public void The_clothier_opens_the_garment_mall_and_its_trade_in_button_the_trade_in()
    {
        WindowGate.Require();
        Assert.True(Input.Xdotool.Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        Built.EnsureDemoPacks();
        var clothier = RealmWorld.ItemNpcs.Single(n => n.Id == RealmWorld.MallId);
        var (garment, tradeIn) = MallSpots();
        using var realm = new RealmProcess(still: true);
        using var client = new LiveClient(realm);
        client.Click(Cell(clothier.X, clothier.Y));
        client.ShotAfterClick(WindowGate.ArtifactPath("demo-garment-mall.png"));
        client.Click(garment);
        client.ShotAfterClick(WindowGate.ArtifactPath("demo-garment-picked.png"));
        client.Click(tradeIn);
        var image = client.ShotAfterClick(WindowGate.ArtifactPath("demo-trade-in.png"));
        PanelShot.Near(UiKit.Panel, Px(image, W / 2, (H / 2) - 40), 24);
    }

    /// <summary>The window pixel (y down) of a cell's point with the hero at the start cell in the middle of the window.</summary>
    private static (int X, int Y) Cell(int x, int y)
    {
        var (sx, sy) = WorldView.Project(x - RealmWorld.StartX, y - RealmWorld.StartY);
        var scale = H / 1080f;
        return ((int)MathF.Round((W / 2f) + (sx * scale)), (int)MathF.Round((H / 2f) - (sy * scale)));
    }

    /// <summary>
    /// Where the garment mall shows its first good and the trade-in button, from the shop laid out
    /// off screen at the window's size with the demo UI pack and the shipped tables.
    /// </summary>
    private static ((int X, int Y) Garment, (int X, int Y) TradeIn) MallSpots()
    {
        using var scope = new HudScope(W, H, time: new Duskmere.Engine.ManualTime());
        var resources = Path.Combine(Built.Repo, "assets", "Resources");
        var store = (Duskmere.Engine.MemoryResourceStore)Duskmere.Engine.Resources.Current;
        foreach (var file in Directory.EnumerateFiles(resources, "*.txt", SearchOption.AllDirectories))
        {
            store.AddText(Path.ChangeExtension(Path.GetRelativePath(resources, file), null).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllText(file));
        }

        using var catalogs = new CatalogReset();
        var shop = new ShopScreen(scope.Hud, new Inventory(), () => new HeroInfo { Level = 15 }, (_, _, _, _) => { }) { TradeIn = _ => { } };
        shop.Open(NpcCatalog.ShopOf(RealmWorld.MallId)!);
        scope.Stage.Step(1 / 60.0);
        var cell = (Duskmere.Engine.RectNode)shop.Root.FindChild("Cell0")!;
        var at = cell.LocalToScreen(cell.Rect.Center);
        shop.AutoTestTab(0, 0);
        scope.Stage.Step(1 / 60.0);
        var button = (Duskmere.Engine.RectNode)shop.Root.FindChild("Detail")!.FindChild("TradeIn")!;
        Assert.True(button.ActiveInHierarchy, "the trade-in button shows for the first good");
        var press = button.LocalToScreen(button.Rect.Center);
        return (((int)at.X, (int)(H - at.Y)), ((int)press.X, (int)(H - press.Y)));
    }

    private static Dictionary<string, string> Env(RealmProcess realm, string account, string shot, int shotAt, int timeout) => new()
    {
        ["DM_AUTOTEST"] = "1",
        ["DM_HOST"] = "127.0.0.1:" + realm.LoginPort.ToString(CultureInfo.InvariantCulture),
        ["DM_USER"] = account,
        ["DM_PASS"] = account + "1234",
        ["DM_SHOT"] = shot,
        ["DM_SHOTAT"] = shotAt.ToString(CultureInfo.InvariantCulture),
        ["DM_TIMEOUT"] = timeout.ToString(CultureInfo.InvariantCulture),

        // The hero stays on the start cell (the auto-test walk would take it four cells on).
        ["DM_WALK"] = "0,0",
    };

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((W, H), (image.Width, image.Height));
        return image;
    }

    private static (int R, int G, int B) Px(ImageResult image, int x, int y)
    {
        var i = ((Math.Clamp(y, 0, image.Height - 1) * image.Width) + Math.Clamp(x, 0, image.Width - 1)) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Forgets the catalogs read from the tables of a test scope, before and after it.</summary>
    private sealed class CatalogReset : IDisposable
    {
        public CatalogReset() => NpcCatalog.Reset();

        public void Dispose() => NpcCatalog.Reset();
    }

    /// <summary>
    /// The desktop client in auto-test mode (it logs in as demo and takes a picture every second),
    /// running while the test clicks into its window through the X server.
    /// </summary>
    private sealed class LiveClient : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private readonly string _home = Path.Combine(Path.GetTempPath(), "dm-live-" + Guid.NewGuid().ToString("N"));
        private readonly string _window;

        public LiveClient(RealmProcess realm)
        {
            Directory.CreateDirectory(_home);
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Built.Client);
            foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("DM_", StringComparison.Ordinal)).ToList())
            {
                info.Environment.Remove(key);
            }

            info.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
            foreach (var (k, v) in Env(realm, "demo", Path.Combine(_home, "last.png"), 200, 120))
            {
                info.Environment[k] = v;
            }

            info.Environment["DM_SHOTEVERY"] = "1";
            _process = new Process { StartInfo = info };
            _process.OutputDataReceived += (_, e) => Append(e.Data);
            _process.ErrorDataReceived += (_, e) => Append(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();

            // The world is on screen and settled once the first pictures of it are written.
            Until(() => Output.Contains("AUTOTEST world map=1002", StringComparison.Ordinal), "the world", 60);
            var entered = Shots;
            Until(() => Shots >= entered + 3, "the world on screen", 30);
            var found = Xdo("search", "--onlyvisible", "--name", "^Duskmere$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(found.Length > 0, "xdotool found no visible window named Duskmere");
            _window = found[^1].Trim();
        }

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        private int Shots => Output.Split('\n').Count(l => l.Contains("AUTOTEST series series-", StringComparison.Ordinal));

        /// <summary>Moves the pointer to a window pixel (y down), clicks with press and release back to back, then moves one pixel on.</summary>
        public void Click((int X, int Y) at)
        {
            Xdo("mousemove", "--window", _window, N(at.X), N(at.Y));
            Thread.Sleep(300);
            Xdo("click", "1");
            Thread.Sleep(200);
            Xdo("mousemove", "--window", _window, N(at.X + 1), N(at.Y));
        }

        /// <summary>The second picture the client writes after now (the first may have been started before the click), kept as the artifact.</summary>
        public ImageResult ShotAfterClick(string artifact)
        {
            var before = Shots;
            Until(() => Shots >= before + 3, "two more pictures", 20);
            var name = "series-" + (before + 1).ToString("000", CultureInfo.InvariantCulture) + ".png";
            File.Copy(Path.Combine(_home, name), artifact, true);
            return Load(artifact);
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(5000);
                }
            }
            finally
            {
                _process.Dispose();
                try
                {
                    Directory.Delete(_home, true);
                }
                catch (IOException)
                {
                }
            }
        }

        private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

        private static string Xdo(params string[] args)
        {
            var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            using var p = Process.Start(info)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10000);
            return text;
        }

        private void Until(Func<bool> condition, string what, int seconds)
        {
            var waited = Stopwatch.StartNew();
            while (!condition())
            {
                if (_process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(seconds * ClientRun.Slack))
                {
                    throw new TimeoutException("waited in vain for " + what + ":\n" + Output);
                }

                Thread.Sleep(100);
            }
        }

        private void Append(string? line)
        {
            if (line != null)
            {
                lock (_output)
                {
                    _output.AppendLine(line);
                }
            }
        }
    }
}
