using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Hud;

namespace Duskmere.Tests.App;

/// <summary>
/// The death panel and the leave-the-game prompt inside the application object against the local
/// realm over loopback: "/test die" shows the panel, "Revive" after the countdown brings the hero
/// back and the life update hides it; on 5165 the unanswered offline request times out.
/// </summary>
public sealed class HudPromptsRealmTests : OwnContext
{
    [Fact]
    public void A_death_from_the_realm_shows_the_panel_and_Revive_after_the_countdown_brings_the_hero_back()
    {
        using var run = new RealmApp(HudKit.Pack());
        run.Enter("demo");
        var controller = run.App.Controller;
        var panel = controller.Widgets.RevivePrompt;
        run.Until(() => run.App.Hud.Hero?.MaxLife > 0, "the hero's maximum life");

        controller.SendChat("/test die");
        run.Until(() => panel.Visible, "the death panel");
        Assert.True(panel.Seconds > 0);
        var revive = panel.Root.FindChild("Revive")!.FindComponent<Button>()!;

        // During the countdown the press asks nothing: the panel stays.
        revive.Click();
        for (var i = 0; i < 20; i++)
        {
            run.Stage.Step(0.05);
            Thread.Sleep(1);
        }

        Assert.True(panel.Visible);

        // 18 s of stepped time end the countdown; the press then asks, and the realm's life update hides the panel.
        for (var i = 0; i < 36; i++)
        {
            run.Stage.Step(0.5);
        }

        run.Until(() => panel.Seconds == 0, "the end of the countdown");
        revive.Click();
        run.Until(() => !panel.Visible, "the panel hidden on the life update");
        Assert.Equal(run.App.Hud.Hero!.MaxLife, run.App.Hud.Hero.Life);
    }

    [Fact]
    public void On_5165_the_unanswered_offline_request_shows_the_timeout_text_after_4_seconds()
    {
        using var run = new RealmApp(HudKit.Pack());
        run.Enter("demo");
        var prompt = run.App.Controller.Widgets.LogoutPrompt;
        prompt.Open(false);
        Assert.True(prompt.Visible);

        prompt.Press(offline: true);
        Assert.True(prompt.Waiting);
        Assert.Equal(LogoutPrompt.AskingText, prompt.Status);
        for (var i = 0; i < 39; i++)
        {
            run.Stage.Step(0.1);
        }

        Assert.Equal(LogoutPrompt.AskingText, prompt.Status);
        run.Until(() => prompt.Status == LogoutPrompt.NoAnswerText, "the timeout text", 3000);
        Assert.False(prompt.Waiting);
        Assert.Equal(GameApp.State.InGame, run.App.CurrentState);
    }
}
