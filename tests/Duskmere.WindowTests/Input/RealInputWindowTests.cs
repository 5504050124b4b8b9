using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Input;

/// <summary>
/// The login screen driven as a player drives it: the pointer moved and the buttons and keys pressed
/// through the X server with xdotool, each click and key tap of zero length (press and release sent
/// back to back, so both fall between two frames).
/// </summary>
[Collection("window")]
public class RealInputWindowTests
{
    private const string Title = "Duskmere real input";

    [SkippableFact]
    public void Zero_length_clicks_and_key_taps_reach_the_login_screen()
    {
        WindowGate.Require();
        Assert.True(Xdotool.Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        var previousResources = Resources.Current;
        var previousSettings = Settings.Current;
        var store = new MemoryResourceStore();
        store.AddPicture(LoginScreen.BackdropArt, LoginBackdropPainter.Jpeg());
        Resources.Current = store;
        Settings.Current = new MemorySettingsStore();
        ServerDirectory.Forget();

        var stage = new Stage();
        stage.Screen.Resize(1280, 720);
        try
        {
            using var host = new RaylibHost(stage, 1280, 720, Title, hidden: false, resizable: false);
            Assert.True(host.HasButtonEvents, "XInput2 button events are available under Xvfb");
            var canvas = UiKit.CreateCanvas("UI", stage.Find<Camera>() ?? new Camera("Camera", stage), 10);
            var logins = 0;
            var login = new LoginScreen(UiKit.SafeArea(canvas), () => logins++);
            var released = new List<Key>();
            stage.Keyboard.Released += e => released.Add(e.Key);
            Pump(host, 5);

            var xdo = new Xdotool(host, Title);
            xdo.Run("windowfocus", xdo.Window);
            Pump(host, 5);

            // A click on the account field focuses it; the characters typed land in it.
            xdo.ClickAt(Centre((RectNode)login.Account.Node));
            PumpUntil(host, () => login.Account.IsFocused);
            Assert.True(login.Account.IsFocused, "the account field took the focus from a zero-length click");
            xdo.Run("type", "--delay", "1", "frostwarden");
            PumpUntil(host, () => login.Account.Value == "frostwarden");
            Assert.Equal("frostwarden", login.Account.Value);

            // A held Backspace repeats: more than one character goes.
            xdo.Run("type", "--delay", "1", "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx");
            PumpUntil(host, () => login.Account.Value.Length == "frostwarden".Length + 40);
            xdo.Run("keydown", "BackSpace", "sleep", "1.2", "keyup", "BackSpace");
            Pump(host, 3);
            Assert.True(login.Account.Value.Length < "frostwarden".Length + 38, "a held Backspace repeats: " + login.Account.Value);
            Assert.StartsWith("frostwarden", login.Account.Value, StringComparison.Ordinal);
            xdo.Run("key", "--delay", "0", "ctrl+a", "BackSpace");
            PumpUntil(host, () => login.Account.Value.Length == 0);
            xdo.Run("type", "--delay", "1", "frostwarden");
            PumpUntil(host, () => login.Account.Value == "frostwarden");
            Assert.Equal("frostwarden", login.Account.Value);

            // A zero-length Tab is seen, press and release, and moves on to the password field.
            released.Clear();
            xdo.Run("key", "--delay", "0", "Tab");
            PumpUntil(host, () => released.Contains(Key.Tab));
            Assert.Contains(Key.Tab, released);
            Assert.True(login.Password.IsFocused, "Tab moved the focus to the password");

            // A quick Ctrl+A (Ctrl down and up within the frame) still selects all: the typing replaces it.
            xdo.Run("type", "--delay", "1", "wrong");
            PumpUntil(host, () => login.Password.Value == "wrong");
            xdo.Run("key", "--delay", "0", "ctrl+a");
            PumpUntil(host, () => SelectsAll(login.Password));
            Assert.True(SelectsAll(login.Password), "a quick Ctrl+A selected the whole password");
            xdo.Run("type", "--delay", "1", "abc12345");
            PumpUntil(host, () => login.Password.Value == "abc12345");

            // Shift+Tab goes back to the account, Tab forward again; nothing is typed by either.
            xdo.Run("key", "--delay", "0", "shift+Tab");
            PumpUntil(host, () => login.Account.IsFocused);
            Assert.True(login.Account.IsFocused, "Shift+Tab moved the focus back to the account");
            xdo.Run("key", "--delay", "0", "Tab");
            PumpUntil(host, () => login.Password.IsFocused);
            Assert.True(login.Password.IsFocused);

            // Enter ends the edit and signs in, as the button does: both fields keep their text, the password masked.
            xdo.Run("key", "--delay", "0", "Return");
            PumpUntil(host, () => !login.Password.IsFocused);
            Assert.False(login.Password.IsFocused, "Enter ended the edit");
            Assert.Equal("frostwarden", login.Account.Value);
            Assert.Equal("abc12345", login.Password.Value);
            Assert.Equal("********", login.Password.TextComponent!.Value);
            Assert.Equal(1, logins);
            Shoot(host, "login-tab-order.png", login);

            // A zero-length click on the sign-in button fires it once.
            xdo.ClickAt(Centre((RectNode)Find(login.Root, "ENTER THE REALM").Node));
            PumpUntil(host, () => logins > 1);
            Pump(host, 10);
            Assert.Equal(2, logins);

            // Characters, a Tab and more characters typed within a few milliseconds keep their order.
            // The click and the Ctrl+A are waited for, so the burst starts on a focused, wholly selected field.
            xdo.ClickAt(Centre((RectNode)login.Account.Node));
            PumpUntil(host, () => login.Account.IsFocused);
            Assert.True(login.Account.IsFocused, "the click focused the account again");
            xdo.Run("key", "--delay", "0", "ctrl+a");
            PumpUntil(host, () => SelectsAll(login.Account));
            Assert.True(SelectsAll(login.Account), "Ctrl+A selected the whole account");
            xdo.Run("type", "--delay", "0", "rowan\tsecret99");
            PumpUntil(host, () => login.Password.Value.Length >= "secret99".Length);
            Assert.Equal("rowan", login.Account.Value);
            Assert.Equal("secret99", login.Password.Value);
        }
        finally
        {
            Resources.Current = previousResources;
            Settings.Current = previousSettings;
            ServerDirectory.Forget();
        }
    }

    /// <summary>
    /// Lets the window run until what the X server was sent has arrived (the condition holds), however long a loaded
    /// machine takes; the check after it says what did not arrive.
    /// </summary>
    private static void PumpUntil(RaylibHost host, Func<bool> arrived)
    {
        Pump(host, 3);
        Wait.For(arrived, () => Pump(host, 1));
    }

    private static bool SelectsAll(InputField field) =>
        field.Value.Length > 0 && Math.Min(field.SelectionAnchor, field.CaretPosition) == 0 && Math.Max(field.SelectionAnchor, field.CaretPosition) == field.Value.Length;

    private static void Pump(RaylibHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
        }
    }

    private static void Shoot(RaylibHost host, string name, LoginScreen login)
    {
        RL.BeginDrawing();
        host.Draw();
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        try
        {
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(name)));

            // The account's letters and the password's mask show light text on the dark fields.
            foreach (var field in new[] { login.Account, login.Password })
            {
                var text = (RectNode)field.TextComponent!.Node;
                var light = 0;
                for (var fy = 0.2f; fy < 0.8f; fy += 0.05f)
                {
                    for (var fx = 0.01f; fx < 0.3f; fx += 0.004f)
                    {
                        var p = Lerp(text, fx, fy);
                        var c = RL.GetImageColor(shot, (int)p.X, shot.Height - 1 - (int)p.Y);
                        light += c.R > 150 && c.G > 150 && c.B > 150 ? 1 : 0;
                    }
                }

                Assert.True(light > 10, (field == login.Account ? "account" : "password") + ": no text drawn in the field (" + light + ")");
            }
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }

    private static Button Find(Node root, string caption)
    {
        var list = new List<Button>();
        root.FindComponents(list);
        return list.Single(b => b.Node.FindChild("Label")?.Get<Text>()?.Value == caption);
    }

    private static Vector2 Centre(RectNode node) => Lerp(node, 0.5f, 0.5f);

    private static Vector2 Lerp(RectNode node, float fx, float fy)
    {
        var r = node.Rect;
        return node.LocalToScreen(new Vector2(r.X + (r.Width * fx), r.Y + (r.Height * fy)));
    }
}
