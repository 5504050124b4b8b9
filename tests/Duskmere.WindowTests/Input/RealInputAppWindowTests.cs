using System.Diagnostics;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Models;
using Duskmere.TestRealm;
using Duskmere.WindowTests.App;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Input;

/// <summary>
/// The whole client in a window with the demo packs, against the local realm on loopback, driven
/// through the X server with xdotool as a desktop player drives it: account, Tab, password and
/// Enter log in; Esc closes the bag, then opens and closes the logout prompt. After a logout the
/// next account logs in the same way and sees nothing of the last one; its first frame in the
/// world is the map-loading cover.
/// </summary>
[Collection("window")]
public class RealInputAppWindowTests
{
    private const string Title = "Duskmere real input in the world";

    [SkippableFact]
    public void Enter_logs_in_Esc_closes_the_bag_and_the_logout_prompt_and_the_next_login_starts_clean()
    {
        WindowGate.Require();
        Assert.True(Xdotool.Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        Built.EnsureDemoPacks();
        var previousSettings = Settings.Current;
        var previousAssets = AppPaths.StreamingAssets;
        var previousContext = SynchronizationContext.Current;
        Settings.Current = new MemorySettingsStore();
        AppPaths.StreamingAssets = Path.Combine(Path.GetDirectoryName(Built.Client)!, "StreamingAssets");
        MainThread.Install();
        var realm = LocalRealm.Start(5165, AccountsFile.Load(Path.Combine(Path.GetDirectoryName(Built.Realm)!, AccountsFile.FileName)));
        ServerDirectory.Use(new ServerRealm("local", "Local realm", "127.0.0.1", realm.LoginPort, realm.GamePort, "", "", 5165, "", "", "5165"));
        var stage = new Stage();
        GameApp? app = null;
        try
        {
            using var host = new RaylibHost(stage, 1280, 720, Title, hidden: false, resizable: false);
            using var scene = new GlSceneRenderer();
            host.Scene3D = () =>
            {
                if (stage.FindRoot("Camera") is Camera c)
                {
                    scene.DrawScene(stage, c);
                }
            };
            host.RenderTargets = () => scene.DrawTargets(stage, stage.FindRoot("Camera") as Camera);
            app = GameApp.Boot(stage, new GameAppSetup { Audio = false, Updater = false });
            PumpUntil(host, () => ModelPack.Current != null && MapPack.Current != null && UiPack.Current != null);
            Assert.NotNull(MapPack.Current);

            var xdo = new Xdotool(host, Title);
            xdo.Run("windowfocus", xdo.Window);
            Pump(host, 5);
            var login = app.Login;
            var released = new List<Key>();
            stage.Keyboard.Released += e => released.Add(e.Key);

            SignIn(host, xdo, login, "demo", "demo1234");
            PumpUntil(host, () => app.CurrentState == GameApp.State.InGame);
            Assert.Equal(GameApp.State.InGame, app.CurrentState);
            var c = app.Controller;
            var cover = MapLoadingCover.Under(app.Hud.Root)!;
            PumpUntil(host, () => !cover.Visible && c.World.MapId != 0);
            Assert.False(cover.Visible, "the demo's map loaded");

            // Esc with the bag open closes it.
            var bag = (RectNode)app.Hud.Root.FindChild("Bag")!;
            c.Menu["Bag"]();
            Pump(host, 3);
            Assert.True(UiKit.PanelVisible(bag));
            Press(host, xdo, "Escape", () => !bag.ActiveSelf);
            Assert.False(bag.ActiveSelf, "Esc closed the bag");

            // With nothing open Esc opens the logout prompt; Esc again closes it.
            Press(host, xdo, "Escape", () => c.Widgets.LogoutPrompt.Visible);
            Assert.True(c.Widgets.LogoutPrompt.Visible, "Esc opened the logout prompt");
            Press(host, xdo, "Escape", () => !c.Widgets.LogoutPrompt.Visible);
            Assert.False(c.Widgets.LogoutPrompt.Visible, "Esc closed the logout prompt");
            Assert.Equal(GameApp.State.InGame, app.CurrentState);

            // The demo talks, then logs out through the prompt.
            c.SendChat("demo was here");
            PumpUntil(host, () => app.Hud.Chat.Any(m => m.Words == "demo was here"));
            Assert.Contains(app.Hud.Chat, m => m.Words == "demo was here");
            Press(host, xdo, "Escape", () => c.Widgets.LogoutPrompt.Visible);
            c.Widgets.LogoutPrompt.Press(offline: false);
            PumpUntil(host, () => app.CurrentState == GameApp.State.Login);
            Assert.Equal(GameApp.State.Login, app.CurrentState);
            Assert.Equal(string.Empty, login.Password.Value);
            Assert.Equal("demo", login.Account.Value);

            // The veteran signs in with the keypad's Enter. The very frame drawn first in the world is
            // kept as it is drawn: the cover, in front of the HUD, fills it.
            var firstFrame = (Seen: false, Cover: false, Dark: new List<string>());
            host.FrameDrawn = () =>
            {
                if (firstFrame.Seen || app.CurrentState != GameApp.State.InGame)
                {
                    return;
                }

                firstFrame.Seen = true;
                firstFrame.Cover = cover.Visible;
                var shot = RL.LoadImageFromScreen();
                try
                {
                    RL.ExportImage(shot, WindowGate.ArtifactPath("relogin-first-frame.png"));
                    foreach (var (fx, fy) in new[] { (0.05f, 0.5f), (0.5f, 0.2f), (0.95f, 0.9f), (0.3f, 0.7f) })
                    {
                        var p = RL.GetImageColor(shot, (int)(shot.Width * fx), (int)(shot.Height * fy));
                        if (p.R >= 20 || p.G >= 20 || p.B >= 24)
                        {
                            firstFrame.Dark.Add(fx + "," + fy + ": " + p.R + "," + p.G + "," + p.B);
                        }
                    }
                }
                finally
                {
                    RL.UnloadImage(shot);
                }
            };
            released.Clear();
            SignIn(host, xdo, login, "veteran", "veteran1234", erase: true, enter: "KP_Enter");
            PumpUntil(host, () => released.Contains(Key.Enter));
            Assert.True(released.Contains(Key.Enter), "the keypad's Enter reached the window");
            PumpUntil(host, () => firstFrame.Seen);
            host.FrameDrawn = null;
            Assert.True(app.CurrentState == GameApp.State.InGame, "the veteran entered the world; state " + app.CurrentState + ", status \"" + ((LoginScreen)login).StatusText + "\"");
            Assert.True(firstFrame.Cover, "the first in-game frame shows the map-loading cover");
            Assert.True(firstFrame.Dark.Count == 0, "the cover fills the first frame; lighter at " + string.Join("; ", firstFrame.Dark));
            Assert.DoesNotContain(app.Hud.Chat, m => m.Words == "demo was here");

            PumpUntil(host, () => !cover.Visible && c.World.MapId != 0);
            Assert.False(cover.Visible, "the veteran's map loaded");
            c.SendChat("the veteran arrives");
            PumpUntil(host, () => app.Hud.Chat.Any(m => m.Words == "the veteran arrives"));
            Pump(host, 30);
            Assert.DoesNotContain(app.Hud.Chat, m => (m.Words ?? string.Empty).Contains("demo", StringComparison.Ordinal));
            Assert.DoesNotContain("demo was here", app.Hud.LogText.Value, StringComparison.Ordinal);
            Assert.Empty(c.SocialWindows.Whisper.Talks);
            Assert.Equal("Greymantle", app.Hud.Hero?.Name);
            Shoot(host, "relogin-world.png", _ => { });
        }
        finally
        {
            app?.Node.DestroyNow();
            realm.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ServerDirectory.Forget();
            ModelPack.Current = null;
            MapPack.ResetForTests();
            UiPack.Current = null;
            AppPaths.StreamingAssets = previousAssets;
            Settings.Current = previousSettings;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Clicks the account field, types the account (over the old one when <paramref name="erase"/>), Tab, the password and <paramref name="enter"/>.</summary>
    private static void SignIn(RaylibHost host, Xdotool xdo, ILoginScreen login, string account, string password, bool erase = false, string enter = "Return")
    {
        xdo.ClickAt(Centre((RectNode)login.Account.Node));
        PumpUntil(host, () => login.Account.IsFocused);
        Assert.True(login.Account.IsFocused, "the click focused the account field");
        if (erase)
        {
            xdo.Run("key", "--delay", "0", "ctrl+a", "BackSpace");
            PumpUntil(host, () => login.Account.Value.Length == 0);
        }

        xdo.Run("type", "--delay", "1", account);
        PumpUntil(host, () => login.Account.Value == account);
        Press(host, xdo, "Tab", () => login.Password.IsFocused);
        Assert.True(login.Password.IsFocused, "Tab moved on to the password");
        xdo.Run("type", "--delay", "1", password);
        PumpUntil(host, () => login.Password.Value == password);
        Assert.Equal(password, login.Password.Value);
        xdo.Run("key", "--delay", "0", enter);
    }

    private static void Press(RaylibHost host, Xdotool xdo, string key, Func<bool> arrived)
    {
        xdo.Run("key", "--delay", "0", key);
        PumpUntil(host, arrived);
    }

    /// <summary>
    /// Lets the window run until the condition holds or the shared long wait has passed; the caller
    /// checks the outcome. Every wait here is for something that must come, so a loaded machine only
    /// makes it longer.
    /// </summary>
    private static void PumpUntil(RaylibHost host, Func<bool> arrived)
    {
        Pump(host, 2);
        Wait.For(arrived, () => Pump(host, 1));
    }

    private static void Pump(RaylibHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
        }
    }

    /// <summary>Draws the current state again (no step in between, so it is the frame just shown) and keeps it as an artifact.</summary>
    private static void Shoot(RaylibHost host, string name, Action<Raylib_cs.Image> check)
    {
        RL.BeginDrawing();
        host.Draw();
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        try
        {
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(name)));
            check(shot);
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }

    private static Vector2 Centre(RectNode node)
    {
        var r = node.Rect;
        return node.LocalToScreen(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
    }
}
