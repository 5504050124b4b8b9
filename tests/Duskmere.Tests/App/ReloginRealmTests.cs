using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Net;
using Duskmere.Tests.Hud;

namespace Duskmere.Tests.App;

/// <summary>
/// A logout and a new login in the same window, over loopback to the local realm: the demo hero
/// talks and whispers, logs out through the prompt, and the veteran who logs in next sees nothing
/// of it; each first in-game frame shows the map-loading cover in front of the HUD.
/// </summary>
public sealed class ReloginRealmTests : OwnContext
{
    [Fact]
    public void After_a_logout_the_next_account_sees_nothing_of_the_last_and_enters_under_the_cover()
    {
        using var run = new RealmApp(HudKit.Pack());
        var app = run.App;
        EnterCovered(run, "demo");
        var controller = app.Controller;
        var world = controller.World;
        run.Until(() => world.MapId != 0 && world.Entities.Count > 0, "the demo hero's map and neighbours");

        // The demo's own settings and figures: PK mode, chat channel, bound Crowns, VIP tier.
        run.Until(() => controller.Entry.BoundCrown == 40, "the demo's bound Crowns");
        controller.Entry.SetPkMode(PkMode.PK);
        controller.ShowPkMode();
        controller.Progression.Vip.Tier = 3;
        var talk = ChatBar.Word("talk");

        controller.SendChat("hello from the demo account");
        run.Until(() => app.Hud.Chat.Any(m => m.Words == "hello from the demo account"), "the demo's own line in the log");
        controller.Chat.PickChannel(2);
        Assert.NotEqual(talk, controller.SocialWindows.ChatBar.ChannelWord);
        controller.Whisper("Mirelle", "a secret of the demo account");
        Assert.Contains(controller.SocialWindows.Whisper.Talks, t => t.Name == "Mirelle");
        controller.Widgets.Info.Open("Demo info", null, null, null, "demo waiting");
        controller.SocialWindows.ChatBar.Line.Value = "half a line of demo";
        controller.Menu["Bag"]();
        controller.SocialWindows.Prompt.Ask("A question for the demo account?", () => { });
        run.Stage.Step(0.02);

        controller.Widgets.LogoutPrompt.Open(false);
        controller.Widgets.LogoutPrompt.Press(offline: false);
        run.Until(() => app.CurrentState == GameApp.State.Login, "the login screen after the logout");

        // At the login screen: the password field is empty (the account stays), the world is empty.
        Assert.Equal(string.Empty, app.Login.Password.Value);
        Assert.Equal("demo", app.Login.Account.Value);
        Assert.Equal((0u, 0u, 0, 0), (world.HeroId, world.MapId, world.HeroX, world.HeroY));
        Assert.Empty(world.Entities);
        Assert.Empty(world.GroundItems);
        Assert.Empty(app.Hud.Chat);
        Assert.Empty(controller.SocialWindows.Whisper.Talks);
        Assert.Null(controller.SocialWindows.Whisper.Current);
        Assert.False(controller.Widgets.Info.Visible);
        Assert.Empty(controller.Widgets.Info.Shown);
        Assert.Equal(string.Empty, controller.SocialWindows.ChatBar.Line.Value);
        Assert.Null(PanelFocus.Topmost(app.Hud.Root));
        Assert.Null(controller.SocialWindows.Prompt.Question);
        Assert.Null(controller.Hero);
        Assert.Equal((PkMode.Peace, 0, 0u, -1, 0), (controller.Entry.PkMode, controller.Chat.Channel, controller.Entry.BoundCrown, controller.Entry.Vigor, controller.Progression.Vip.Tier));
        Assert.Equal("PEACE", PkLabel(controller));
        Assert.Equal(talk, controller.SocialWindows.ChatBar.ChannelWord);

        EnterCovered(run, "veteran");
        Assert.Equal("Greymantle", app.Hud.Hero?.Name);
        run.Until(() => world.MapId != 0 && world.Entities.Count > 0, "the veteran's map and neighbours");
        for (var i = 0; i < 20; i++)
        {
            run.Stage.Step(0.05);
        }

        Assert.DoesNotContain(app.Hud.Chat, m => (m.Words ?? string.Empty).Contains("demo", StringComparison.Ordinal) || m.Speaker == "Wayfarer");
        Assert.DoesNotContain("demo account", app.Hud.LogText.Value, StringComparison.Ordinal);
        Assert.Empty(controller.SocialWindows.Whisper.Talks);
        Assert.DoesNotContain(world.Entities.Values, e => e.Name == "Wayfarer");
        Assert.NotEqual(0u, world.HeroId);

        // The veteran's own: its hero, the default channel and PK mode, and no bound Crowns of the demo's.
        Assert.Equal("Greymantle", controller.Hero?.Name);
        Assert.Equal((PkMode.Peace, 0, 0u), (controller.Entry.PkMode, controller.Chat.Channel, controller.Entry.BoundCrown));
        Assert.Equal("PEACE", PkLabel(controller));
        Assert.Equal(talk, controller.SocialWindows.ChatBar.ChannelWord);
        Assert.Equal(0u, controller.Items.Bag.Wallet!().BoundPremium);
    }

    private static string PkLabel(WorldController controller) =>
        controller.Widgets.PkButton.Node.FindComponent<Duskmere.Engine.Text>()!.Value;

    [Fact]
    public void A_password_the_client_refuses_before_connecting_shows_the_checks_own_message()
    {
        // The 5517 login checks the password's length before it connects.
        using var run = new RealmApp(protocol: 5517);
        run.App.Login.Account.Value = "demo";
        run.App.Login.Password.Value = "seventeen-chars!!";
        ((FakeLoginScreen)run.App.Login).Press();
        run.Until(() => run.App.CurrentState == GameApp.State.Login && run.LoginStatus.Length > 0 && run.LoginStatus != "Logging in...", "the refusal");
        Assert.Equal(Login5517.PasswordError, run.LoginStatus);
    }

    /// <summary>Logs in and checks the very frame in which the state turned to the world: the cover is up, in front of everything shown.</summary>
    private static void EnterCovered(RealmApp run, string account)
    {
        var app = run.App;
        app.Login.Account.Value = account;
        app.Login.Password.Value = account + "1234";
        ((FakeLoginScreen)app.Login).Press();
        run.Until(() => app.CurrentState == GameApp.State.InGame, "the world for " + account);
        var cover = MapLoadingCover.Under(app.Hud.Root);
        Assert.NotNull(cover);
        Assert.True(app.Hud.Visible);
        Assert.True(cover.Visible, "the first in-game frame of " + account + " shows the cover");
        Assert.Same(cover.Root, cover.Root.Parent!.Children.Last(c => c.ActiveSelf));
    }
}
