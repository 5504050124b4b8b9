/*
 * Renders the login screen in one hidden window for a table of sizes, artwork and overlays, and
 * checks each capture by pixel colours and line counts. The test saves the global resources and
 * settings, passes every entry of Shots to Shoot, and puts the globals back at the end. Shoot
 * installs fresh stores, resizes the window, builds a new canvas and LoginScreen, brings it into
 * the state named by the entry, and captures the fourth frame. Sample points come from the
 * laid-out nodes through Find and Lerp, so the same checks hold at both sizes.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Login;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// this test replaces the static Resources.Current and Settings.Current.
/// </summary>
[Collection("window")]
public class LoginWindowTests
{
    private static byte[]? _art;

    /// <summary>
    /// Painted on first use and then kept, as six of the nine shots need the same bytes.
    /// </summary>
    private static byte[] Art => _art ??= LoginBackdropPainter.Jpeg();

    /// <summary>
    /// Extra picks a case in Shoot's switch; an empty string matches none and leaves the plain
    /// screen.
    /// </summary>
    private static readonly (int W, int H, bool Art, string Extra)[] Shots =
    [
        (1920, 1080, true, ""),
        (1920, 1080, false, ""),
        (1280, 720, true, ""),
        (1280, 720, false, ""),
        (1920, 1080, true, "menu"),
        (1280, 720, false, "menu"),
        (1920, 1080, true, "whatsnew"),
        (1280, 720, true, "filled"),
        (1920, 1080, true, "register"),
    ];

    // One window for every shot: the rounded sprite drops its pixels once uploaded, so it could
    // not be uploaded again into a second window.
    [SkippableFact]
    public void Login_screen_draws_the_backdrop_brand_and_card_at_both_sizes()
    {
        WindowGate.Require();
        // Saved before the first shot replaces them, so that finally can restore them for later
        // tests in the process.
        var previousResources = Resources.Current;
        var previousSettings = Settings.Current;

        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(1920, 1080);
        try
        {
            // Resizable because Shoot changes the window's size between shots.
            using var host = new RaylibHost(stage, 1920, 1080, "Duskmere login", hidden: true, resizable: true);
            foreach (var (w, h, art, extra) in Shots)
            {
                Shoot(stage, host, w, h, art, extra);
            }
        }
        finally
        {
            Resources.Current = previousResources;
            Settings.Current = previousSettings;
            ServerDirectory.Forget();
        }
    }

    private static void Shoot(Stage stage, RaylibHost host, int w, int h, bool art, string extra)
    {
        // A new store for each shot holds either the backdrop or nothing, so a shot without art
        // cannot pick up the picture of an earlier one.
        var store = new MemoryResourceStore();
        if (art)
        {
            store.AddPicture(LoginScreen.BackdropArt, Art);
        }

        Resources.Current = store;
        Settings.Current = new MemorySettingsStore();
        // Written before the login screen is built, so the account name is there from the start.
        Settings.Current.SetString("account5165.public", "frostwarden");
        ServerDirectory.Forget();

        RL.SetWindowSize(w, h);
        // EndDrawing also polls window events, so these empty frames give the resize time to
        // arrive before SyncScreen brings the stage to the new size.
        for (var i = 0; i < 3; i++)
        {
            RL.BeginDrawing();
            RL.EndDrawing();
        }

        host.SyncScreen();
        Assert.Equal(w, stage.Screen.Width);
        // The camera is created on the first shot and found again on later ones, because only the
        // canvas is destroyed at the end of a shot.
        var canvas = UiKit.CreateCanvas("UI", stage.Find<Camera>() ?? new Camera("Camera", stage), 10);
        var safeArea = UiKit.SafeArea(canvas);
        var login = new LoginScreen(safeArea, () => { });
        login.SetVersion("Duskmere 1.4.2 (build 1402) · desktop");
        switch (extra)
        {
            case "menu":
                login.SetServerMenu(true);
                break;
            case "whatsnew":
                login.ShowUpdate("UPDATE AVAILABLE (38 MB) - TAP TO INSTALL", 0.42f);
                login.ShowWhatsNew("1.5.0", "- Clan War banners now show the holding clan.\n- The Ice Crypt keeps your place after a reconnect.\n* Faster map loading on older phones.\n- Sub-class training shows the time left.", "The update downloads by itself; Android then asks you to install it.");
                break;
            case "register":
                var register = new RegisterPanel(safeArea, () => login.Host.Value, (_, _) => { });
                register.Visible = true;
                register.AccountInput.Value = "frostwarden";
                register.PasswordInput.Value = "abc12345";
                register.Send();
                break;
            case "filled":
                login.Password.Value = "abc12345";
                login.SetStatus("Could not connect: Connection refused");
                login.ShowUpdate("DOWNLOADING MAP PACK 64%", 0.64f);
                break;
        }

        Raylib_cs.Image shot = default;
        try
        {
            // Four steps of 0.016 give the layout 0.064 of stage time, and only the last frame is
            // captured.
            for (var frame = 0; frame < 4; frame++)
            {
                stage.Step(0.016);
                RL.BeginDrawing();
                host.Draw();
                if (frame == 3)
                {
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            // Size, art and extra all go into the name so that no shot overwrites another: the
            // small bare menu shot becomes login-1280x720-bare-menu.png.
            var name = "login-" + w + "x" + h + (art ? "-art" : "-bare") + (extra.Length > 0 ? "-" + extra : "") + ".png";
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(name)));
            // The samples below use stage coordinates as image pixels, so the capture must be
            // exactly as wide as the requested window.
            Assert.Equal(w, shot.Width);

            // Register and whatsnew cover the card, so each has its own sample points. Plain, menu
            // and filled shots all take the last branch.
            if (extra == "register")
            {
                // The panel's black veil darkens the whole screen, the crimson pill included.
                var enter = (RectNode)Find(login.Root, "ENTER THE REALM").Node;
                var veiled = Px(shot, Lerp(enter, 0.06f, 0.5f));
                Assert.True(veiled.R < 90, name + ": veiled pill " + veiled);
            }
            else if (extra == "whatsnew")
            {
                // The release notes lie in front: a dark notes card and the ice-blue update pill.
                var notes = (RectNode)login.WhatsNew!.FindChild("WhatsNewBox")!.FindChild("Notes")!;
                var dark = Px(shot, Lerp(notes, 0.5f, 0.3f));
                Assert.True(dark.R < 30 && dark.B < 45, name + ": notes " + dark);
                var frost = Px(shot, Lerp((RectNode)login.WhatsNewUpdate!.Node, 0.9f, 0.5f));
                Assert.True(frost.B > 150 && frost.B > frost.R + 40, name + ": update pill " + frost);
                Assert.Equal(1, login.WhatsNewUpdate.Node.FindChild("Label")!.Get<Text>()!.LineCount);
            }
            else
            {
                // The card's fill is the dark blue gradient (a point beside the sign-in pill).
                var enter = (RectNode)Find(login.Root, "ENTER THE REALM").Node;
                // 1.25 of the pill's height is a quarter of a height outside it, which lands on
                // the card.
                var cardFill = Px(shot, Lerp(enter, 0.5f, 1.25f));
                Assert.True(cardFill.B > cardFill.R && cardFill.B < 80, name + ": card fill " + cardFill);

                // The sign-in pill is crimson near its left end (off the caption).
                var crimson = Px(shot, Lerp(enter, 0.06f, 0.5f));
                Assert.True(crimson.R > 150 && crimson.G < 110, name + ": sign-in pill " + crimson);
            }

            // This comes on top of the card and pill checks above and does not replace them.
            if (extra == "menu")
            {
                // The open menu lies over the account field.
                var menu = Px(shot, Lerp((RectNode)login.Account.Node, 0.5f, 0.5f));
                Assert.True(menu.R > 25, name + ": menu over the account field " + menu);
            }

            // The three points of the brand column stay on one line.
            var texts = new List<Text>();
            login.Root.FindComponents(texts);
            // Single also demands that exactly one text ends this way, so a missing or doubled
            // line fails too.
            Assert.Equal(1, texts.Single(t => t.Value.EndsWith("Weekly PK tournaments", StringComparison.Ordinal)).LineCount);

            // The brand's side is darkened by the shade whether or not the art is there.
            var left = Px(shot, new Vector2(8, h / 2f));
            Assert.True(left.R < 40 && left.G < 40 && left.B < 50, name + ": left edge " + left);
        }
        finally
        {
            RL.UnloadImage(shot);
            // Destroyed at once, even after a failed assert, so this shot's nodes are gone before
            // another canvas is built on the shared stage.
            canvas.DestroyNow();
        }
    }

    /// <summary>
    /// Compares the text of each button's Label child; a button without one gives null and is
    /// passed over. Single throws when no button or more than one has the caption.
    /// </summary>
    private static Button Find(Node root, string caption)
    {
        var list = new List<Button>();
        root.FindComponents(list);
        return list.Single(b => b.Node.FindChild("Label")?.Get<Text>()?.Value == caption);
    }

    // The screen point at fractions (fx, fy) of a rectangle.
    private static Vector2 Lerp(RectNode node, float fx, float fy)
    {
        // The fractions are not clamped, so a value above 1 reaches past the rectangle: fy 1.25 on
        // a height of 40 gives 50, which is 10 beyond the edge.
        var r = node.Rect;
        return node.LocalToScreen(new Vector2(r.X + (r.Width * fx), r.Y + (r.Height * fy)));
    }
}
