/*
 * Builds a real LoginScreen on a test stage and reads back its properties, node tree and stored
 * settings. Each test first opens a ShellScope, which holds the settings store, and a
 * ResourceScope, which holds the pictures, and only then builds the screen, so a test can seed
 * either one beforehand. Input goes in through button clicks, the stage's pointer or direct calls
 * such as SelectServer and ShowUpdate. Realm tests also read ServerDirectory.Current, a static
 * that the screen changes when a realm is picked.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Shell.Login;

public class LoginScreenTests : OwnContext
{
    /// <summary>
    /// Returns the screen and hands its stage out through ui for tests that must step frames or
    /// press the pointer; the others discard it. Stored accounts have to be seeded before this
    /// call, because the account field is expected to be filled when it returns. Without a login
    /// action an empty one is used.
    /// </summary>
    private static LoginScreen Build(out LoginStage ui, Action? login = null)
    {
        ui = new LoginStage();
        return new LoginScreen(ui.SafeArea, login ?? (() => { }));
    }

    [Fact]
    public void Screen_shows_every_text_of_the_first_realm()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        // The key ends in the realm's id, so this is the account remembered for the public realm,
        // and the one the field must show below.
        scope.Store.SetString("account5165.public", "alice");

        var login = Build(out _);

        // Texts also walks inactive nodes, which is why the two rows of the closed realm menu are
        // found although ServerMenuOpen is false.
        var texts = LoginFind.Texts(login.Root);
        foreach (var text in new[]
        {
            "<color=#e2434d>◆</color>  DUSKMERE",
            "S T O R M R E A L M    O N L I N E    ·    P A T C H    5 5 1 7",
            "Through the\nWinter <color=#e2434d>Gate</color>.",
            "Server 1 of Duskmere in your pocket: Ninjas and Monks, sub-classes, clans and Clan War, the Ice Crypt and gear to level 140. The same account and heroes as the PC client.",
            "<color=#e2434d>◆</color>  Free to play        <color=#e2434d>◆</color>  One account for site and game        <color=#e2434d>◆</color>  Weekly PK tournaments",
            "S E R V E R    1",
            "Welcome back",
            "Sign in with your website account.",
            "S E R V E R",
            "Duskmere   ▾",
            "Server 1 · your Duskmere account and heroes",
            "Duskmere - Server 1\nYour account and heroes",
            "5517 DEV (PC)\nLocal 5517 test accounts",
            "A C C O U N T",
            "Enter your account",
            "P A S S W O R D",
            "Enter your password",
            "ENTER THE REALM",
            "NEW ADVENTURER?   CREATE FREE ACCOUNT",
        })
        {
            // The list is searched for an equal element, not for a part of one, so a changed space
            // or line break in a caption fails here.
            Assert.Contains(text, texts);
        }

        // The host field carries the selected realm's endpoint even though its node is inactive
        // and the player doesn't see it.
        Assert.Equal(ServerDirectory.Public.Endpoint, login.Host.Value);
        Assert.False(login.Host.Node.ActiveSelf);
        Assert.Equal("alice", login.Account.Value);
        Assert.Equal(ContentType.Password, login.Password.ContentType);
        Assert.Equal("", login.Password.Value);
        Assert.False(login.ServerMenuOpen);
        Assert.False(login.UpdateVisible);
        // The release notes panel is null until ShowWhatsNew is first called, so callers must not
        // use it before then.
        Assert.Null(login.WhatsNew);
        Assert.Equal("", login.StatusText);
        Assert.Same(ServerDirectory.Public, login.SelectedServer);
    }

    [Fact]
    public void Switching_realms_remembers_each_realms_account_and_always_empties_the_password()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        scope.Store.SetString("account5165.dev", "devbob");
        var login = Build(out _);
        var calls = new List<string>();
        // Both handlers read ServerDirectory.Current while they run, so the recorded texts prove
        // that the new realm is already current when the event is raised, and that handlers run in
        // the order they subscribed.
        login.OnServerChanged += () => calls.Add("updater:" + ServerDirectory.Current.Id);
        login.OnServerChanged += () => calls.Add("app:" + ServerDirectory.Current.Id);
        // The surrounding spaces check trimming: "  alice " must be stored as "alice" when the
        // realm is left.
        login.Account.Value = "  alice ";
        login.Password.Value = "secret12";
        // Status, update offer and release notes are all set up here so that the switch has
        // something to clear.
        login.SetStatus("Could not connect: refused");
        login.ShowUpdate("UPDATE", 0.5f);
        login.ShowWhatsNew("1.2", "- one", "hint");

        login.SelectServer(ServerDirectory.Dev);

        Assert.Equal(["updater:dev", "app:dev"], calls);
        Assert.Same(ServerDirectory.Dev, ServerDirectory.Current);
        Assert.Equal("dev", scope.Store.GetString("server5165.realm", ""));
        // The account typed for the realm being left is saved under that realm's key, while the
        // field is refilled from the key of the realm being entered, here "devbob".
        Assert.Equal("alice", scope.Store.GetString("account5165.public", ""));
        Assert.Equal(ServerDirectory.Dev.Endpoint, login.Host.Value);
        Assert.Equal("5517 DEV (PC)   ▾", login.ServerCaptionLabel.Value);
        Assert.Equal(ServerDirectory.Dev.Hint, login.ServerHint.Value);
        Assert.Equal("devbob", login.Account.Value);
        Assert.Equal("", login.Password.Value);
        Assert.Equal("", login.StatusText);
        Assert.False(login.UpdateVisible);
        Assert.False(login.WhatsNewVisible);

        login.Account.Value = "devcarol";
        login.Password.Value = "secret34";
        // Going back proves the round trip: "alice" returns from the store in its trimmed form,
        // and "devcarol" replaces the seeded "devbob".
        login.SelectServer(ServerDirectory.Public);

        Assert.Equal("alice", login.Account.Value);
        Assert.Equal("", login.Password.Value);
        Assert.Equal("devcarol", scope.Store.GetString("account5165.dev", ""));
        // Two handlers times two switches gives four calls.
        Assert.Equal(4, calls.Count);
        // Switching sets values in the store but requests no flush.
        Assert.Equal(0, scope.Store.Flushes);
    }

    [Fact]
    public void Picking_the_current_realm_only_closes_the_menu()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var login = Build(out _);
        var raised = 0;
        login.OnServerChanged += () => raised++;
        // An account is typed so that a save would be noticed: neither the account key nor the
        // realm key may exist after the pick.
        login.Account.Value = "alice";
        login.SetServerMenu(true);

        // Pill needs the whole caption, line break included, and throws unless exactly one button
        // carries it.
        LoginFind.Pill(login.Root, "Duskmere - Server 1\nYour account and heroes").Click();

        Assert.False(login.ServerMenuOpen);
        Assert.Equal(0, raised);
        Assert.False(scope.Store.Has("account5165.public"));
        Assert.False(scope.Store.Has("server5165.realm"));
    }

    [Fact]
    public void A_failing_realm_handler_does_not_stop_the_later_ones()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var login = Build(out _);
        var later = 0;
        // Invoking a multicast delegate in one go would stop at this exception and let it out of
        // SelectServer. The test therefore requires that the handlers are isolated from each other
        // and that the call itself returns normally.
        login.OnServerChanged += () => throw new InvalidOperationException("boom");
        login.OnServerChanged += () => later++;

        login.SelectServer(ServerDirectory.Dev);

        Assert.Equal(1, later);
    }

    [Fact]
    public void Server_button_toggles_the_menu_in_front_and_disabling_closes_it()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var login = Build(out _);

        login.ServerButton.Click();
        Assert.True(login.ServerMenuOpen);
        // The last child is the front one among its siblings, so the open menu must be moved to
        // the end of its parent's list.
        Assert.Same(login.ServerMenu, login.ServerMenu.Parent!.Children[^1]);
        login.ServerButton.Click();
        Assert.False(login.ServerMenuOpen);

        // The menu is opened again so that SetServerEnabled(false) has an open menu to close.
        login.ServerButton.Click();
        login.SetServerEnabled(false);
        Assert.False(login.ServerMenuOpen);
        // Click returns false when the button doesn't accept it, and the menu must then stay
        // closed.
        Assert.False(login.ServerButton.Click());
        Assert.False(login.ServerMenuOpen);

        login.SetServerEnabled(true);
        LoginFind.Pill(login.Root, "Duskmere   ▾").Click();
        LoginFind.Pill(login.Root, "5517 DEV (PC)\nLocal 5517 test accounts").Click();
        Assert.Same(ServerDirectory.Dev, ServerDirectory.Current);
        Assert.False(login.ServerMenuOpen);
    }

    [Fact]
    public void Tapping_the_menu_through_the_pointer_picks_the_development_realm()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var login = Build(out var ui);
        // A frame runs before the tap, since Tap aims at the centre of the button's ScreenRect on
        // the stage.
        ui.Stage.Step(0.016);

        Tap(ui.Stage, (RectNode)login.ServerButton.Node);
        // The menu has only just been activated, so another frame runs before the centre of its
        // row is taken.
        ui.Stage.Step(0.016);
        Assert.True(login.ServerMenuOpen);
        // This tap is aimed by position, unlike Click, so it also shows that the row can be
        // reached on the open menu.
        Tap(ui.Stage, (RectNode)LoginFind.Pill(login.Root, "5517 DEV (PC)\nLocal 5517 test accounts").Node);

        Assert.Same(ServerDirectory.Dev, ServerDirectory.Current);
    }

    [Fact]
    public void Buttons_run_the_login_register_and_update_actions()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var logins = 0;
        var login = Build(out _, () => logins++);
        var registers = 0;
        var updates = 0;
        login.OnRegister = () => registers++;
        login.OnUpdate = () => updates++;

        LoginFind.Pill(login.Root, "ENTER THE REALM").Click();
        LoginFind.Pill(login.Root, "NEW ADVENTURER?   CREATE FREE ACCOUNT").Click();
        // A progress of -1 offers the update without a progress bar.
        login.ShowUpdate("UPDATE NOW", -1);
        login.UpdateButton.Click();
        login.ShowWhatsNew("1.2", "", "");
        // The panel's own update button runs the same OnUpdate action as the one on the screen,
        // which is why two updates are counted below.
        login.WhatsNewUpdate!.Click();

        Assert.Equal((1, 1, 2), (logins, registers, updates));
    }

    /// <summary>
    /// A negative progress hides the bar, while 0 shows it with no width. Above that the value
    /// becomes the bar's right anchor, capped at 1: 0.25 gives 0.25 and 1.5 gives 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, false, 0f)]
    [InlineData(0f, true, 0f)]
    [InlineData(0.25f, true, 0.25f)]
    [InlineData(1.5f, true, 1f)]
    public void Update_button_shows_its_caption_and_a_clamped_bar(float progress, bool bar, float right)
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var login = Build(out _);

        login.ShowUpdate("DOWNLOADING 25%", progress);

        Assert.True(login.UpdateVisible);
        Assert.Contains("DOWNLOADING 25%", LoginFind.Texts(login.UpdateButton.Node));
        var progressNode = (RectNode)login.UpdateButton.Node.FindChild("Progress")!;
        // The bar sits directly after "Fill", which is child 0, so it is painted over the button's
        // fill and before any later child.
        Assert.Equal(1, progressNode.SiblingIndex);
        Assert.Equal("Fill", login.UpdateButton.Node.Children[0].Name);
        Assert.Equal(bar, progressNode.ActiveSelf);
        Assert.Equal(right, progressNode.AnchorMax.X);
        Assert.Equal(Vector2.Zero, progressNode.AnchorMin);
        // The bar must not be a tap target, or it could take taps meant for the button beneath it.
        Assert.False(progressNode.Get<Image>()!.TapTarget);

        login.HideUpdate();
        Assert.False(login.UpdateVisible);
    }

    [Fact]
    public void Release_notes_panel_lists_the_notes_and_follows_the_update_button()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var login = Build(out _);
        login.ShowUpdate("UPDATE AVAILABLE", -1);

        // The notes mix both list markers, Windows line ends and a blank line. The blank line is
        // dropped and each marker becomes a bullet, which leaves two lines.
        login.ShowWhatsNew("1.2", "- one\r\n\r\n* two\r\n", "The update downloads by itself.");

        Assert.True(login.WhatsNewVisible);
        Assert.Same(login.WhatsNew, login.Root.Children[^1]);
        Assert.Equal("What's new in 1.2", login.WhatsNewTitleLabel!.Value);
        Assert.Equal("•  one\n•  two", login.WhatsNewBodyLabel!.Value);
        Assert.Equal("The update downloads by itself.", login.WhatsNewHintLabel!.Value);
        Assert.Contains("UPDATE AVAILABLE", LoginFind.Texts(login.WhatsNewUpdate!.Node));
        Assert.Contains("HIDE", LoginFind.Texts(login.WhatsNew!));

        // The panel is still open, and ShowUpdate has to refresh its button as well: the caption
        // changes and 0.5 moves the bar's right anchor to 0.5.
        login.ShowUpdate("DOWNLOADING 50%", 0.5f);
        Assert.Contains("DOWNLOADING 50%", LoginFind.Texts(login.WhatsNewUpdate.Node));
        Assert.Equal(0.5f, ((RectNode)login.WhatsNewUpdate.Node.FindChild("Progress")!).AnchorMax.X);

        LoginFind.Pill(login.WhatsNew!, "HIDE").Click();
        Assert.False(login.WhatsNewVisible);

        // Showing the panel again replaces its texts. An empty version leaves the title ending in
        // a space, and empty notes give the fallback sentence.
        login.ShowWhatsNew("", "", "");
        Assert.Equal("What's new in ", login.WhatsNewTitleLabel.Value);
        Assert.Equal("This build came without release notes.", login.WhatsNewBodyLabel.Value);
    }

    [Fact]
    public void Server_text_is_shown_as_written_never_as_markup()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var login = Build(out _);

        // A zero-width space goes in after each "<", so the text looks the same but no longer
        // forms a tag. The version text below has a tag that is never closed, which must be
        // escaped too.
        login.SetStatus("Could not connect: <color=#ff0000>x</color>");
        login.SetVersion("1.0 - update server: <b>down");
        login.ShowWhatsNew("<size=300>9", "- <b>bold", "<i>");

        Assert.Equal("Could not connect: <\u200Bcolor=#ff0000>x<\u200B/color>", login.StatusText);
        Assert.Equal("1.0 - update server: <\u200Bb>down", login.VersionText);
        Assert.Equal("What's new in <\u200Bsize=300>9", login.WhatsNewTitleLabel!.Value);
        // The list marker becomes a bullet, and only the note's own text is escaped.
        Assert.Equal("•  <\u200Bb>bold", login.WhatsNewBodyLabel!.Value);
    }

    [Fact]
    public void Backdrop_keeps_the_arts_aspect_and_stays_empty_without_it()
    {
        using var scope = new ShellScope();
        // The store is empty here, so the backdrop gets no image component and its fitter falls
        // back to a fixed aspect ratio.
        using (new ResourceScope())
        {
            var bare = Build(out _);
            var backdrop = LoginFind.Named(bare.Root, "WinterGateBackdrop");
            Assert.Null(backdrop.Get<RawImage>());
            Assert.Null(backdrop.Get<Image>());
            Assert.Equal(1.3953488f, backdrop.Get<AspectRatioFitter>()!.AspectRatio);
            // EnvelopeParent makes the node cover its parent while it keeps the aspect, so what
            // doesn't fit overhangs the edges.
            Assert.Equal(AspectMode.EnvelopeParent, backdrop.Get<AspectRatioFitter>()!.Mode);
        }

        // The 40 x 20 picture must replace the fallback ratio with its own, 40 / 20 = 2.
        using (new ResourceScope(new MemoryResourceStore().AddPicture("UI/login-winter-gate", LoginFind.Png(40, 20))))
        {
            var art = Build(out _);
            var backdrop = LoginFind.Named(art.Root, "WinterGateBackdrop");
            Assert.Equal(40, backdrop.Get<RawImage>()!.Texture!.Width);
            Assert.False(backdrop.Get<RawImage>()!.TapTarget);
            Assert.Equal(2f, backdrop.Get<AspectRatioFitter>()!.AspectRatio);
        }
    }

    [Fact]
    public void Snow_falls_over_the_backdrop_and_the_composition_fits_the_root()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        // 1280 x 720 has the same 16:9 shape as the default 1920 x 1080, and the composition is
        // expected to keep a scale of 1, compared to three decimals.
        var ui = new LoginStage(1280, 720);
        var login = new LoginScreen(ui.SafeArea, () => { });

        // The flakes and the composition's scale are read only after a frame has run.
        ui.Stage.Step(0.016);

        Assert.Equal(70, LoginFind.Named(login.Root, "Snow").Get<SnowFall>()!.Flakes.Count);
        var composition = LoginFind.Named(login.Root, "LoginComposition");
        Assert.Equal(1f, composition.LocalScale.X, 3);
        // Sibling order is paint order: the snow comes after the backdrop and its shades but
        // before the composition, so flakes pass behind the login form.
        Assert.Equal(
            ["WinterGateBackdrop", "HeroShade", "HeroFloor", "Snow", "LoginComposition"],
            login.Root.Children.Select(c => c.Name).ToArray());
    }

    [Fact]
    public void The_updater_sees_the_host_field_edits_and_drives_the_update_offer()
    {
        using var scope = new ShellScope();
        using var res = new ResourceScope();
        var login = Build(out _);
        // From here the updater's view of the screen is used: calls through IUpdateScreen must
        // show up on the LoginScreen itself.
        IUpdateScreen screen = login;
        var edits = 0;
        screen.HostEdited += () => edits++;

        login.Host.OnEndEdit.Invoke("127.0.0.1:9968");
        screen.ShowUpdate("UPDATE AVAILABLE (150 MB) - TAP TO INSTALL", -1);
        screen.SetServerEnabled(false);

        Assert.Equal(1, edits);
        // HostText is compared with the field's value, not with the text passed to OnEndEdit.
        Assert.Equal(login.Host.Value, screen.HostText);
        Assert.True(login.UpdateVisible);
        Assert.False(login.ServerEnabled);
        Assert.True(screen.Visible);
    }

    /// <summary>
    /// Presses and releases at one point, the node's centre on screen, so the stage itself finds
    /// what was hit. The node has to be laid out before the call.
    /// </summary>
    private static void Tap(Stage stage, RectNode node)
    {
        var p = LoginFind.Centre(node);
        stage.Pointer.Press(0, p, 0);
        stage.Pointer.Release(0, p, false);
    }
}
