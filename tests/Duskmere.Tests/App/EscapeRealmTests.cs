using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Hud;

namespace Duskmere.Tests.App;

/// <summary>
/// Esc inside the application object, in the world over loopback and on the login screen: it
/// closes the panel in front, then the one behind it; a focused field takes the first Esc; with
/// nothing open it opens the logout prompt and closes it again.
/// </summary>
public sealed class EscapeRealmTests : OwnContext
{
    [Fact]
    public void Esc_closes_the_front_panel_then_the_other_then_toggles_the_logout_prompt()
    {
        using var run = new RealmApp(HudKit.Pack());
        run.Enter("demo");
        var c = run.App.Controller;
        var bag = (RectNode)run.App.Hud.Root.FindChild("Bag")!;
        c.Menu["Bag"]();
        run.Stage.Step(0.02);
        c.Menu["Status"]();
        run.Stage.Step(0.02);
        Assert.True(c.Progression.Status.Visible);
        Assert.True(bag.ActiveSelf);

        // A focused field takes the first Esc: its edit ends and its text goes back; both panels stay.
        var line = c.SocialWindows.ChatBar.Line;
        line.ActivateInputField();
        run.Stage.Keyboard.Text("typed, then abandoned");
        Escape(run);
        Assert.False(line.IsFocused);
        Assert.Equal(string.Empty, line.Value);
        Assert.True(c.Progression.Status.Root.ActiveSelf && bag.ActiveSelf);

        // The status window opened last: it closes first and the bag comes back in front.
        Escape(run);
        Assert.False(c.Progression.Status.Root.ActiveSelf);
        Assert.True(UiKit.PanelVisible(bag));
        Escape(run);
        Assert.False(bag.ActiveSelf);
        Assert.Null(PanelFocus.Topmost(run.App.Hud.Root));

        // Nothing open: Esc opens the logout prompt, and the next Esc closes it.
        Escape(run);
        Assert.True(c.Widgets.LogoutPrompt.Visible);
        Escape(run);
        Assert.False(c.Widgets.LogoutPrompt.Visible);
        Assert.Equal(GameApp.State.InGame, run.App.CurrentState);
    }

    [Fact]
    public void The_whisper_window_opened_over_the_bag_takes_Esc_after_its_reply_box_then_the_bag_does()
    {
        using var run = new RealmApp(HudKit.Pack());
        run.Enter("demo");
        var c = run.App.Controller;
        var bag = (RectNode)run.App.Hud.Root.FindChild("Bag")!;
        c.Menu["Bag"]();
        run.Stage.Step(0.02);
        c.SocialWindows.Whisper.Open("Mirelle");
        run.Stage.Step(0.02);
        Assert.True(c.SocialWindows.Whisper.Visible);

        Escape(run);
        Assert.True(c.SocialWindows.Whisper.Visible, "the focused reply box took the first Esc");
        Escape(run);
        Assert.False(c.SocialWindows.Whisper.Visible);
        Assert.True(UiKit.PanelVisible(bag));
        Escape(run);
        Assert.False(bag.ActiveSelf);
        Assert.False(c.Widgets.LogoutPrompt.Visible);
    }

    [Fact]
    public void On_the_login_screen_Esc_closes_the_registration_panel_and_otherwise_does_nothing()
    {
        using var run = new RealmApp();
        run.App.Login.OnRegister!();
        Assert.True(run.App.Register.Visible);
        Escape(run);
        Assert.False(run.App.Register.Visible);
        Escape(run);
        Assert.Equal(GameApp.State.Login, run.App.CurrentState);
        Assert.True(run.App.Login.Visible);
    }

    private static void Escape(RealmApp run)
    {
        run.Stage.Keyboard.Key(new KeyEvent(Key.Escape));
        run.Stage.Keyboard.KeyUp(new KeyEvent(Key.Escape));
        run.Stage.Step(0.02);
    }
}
