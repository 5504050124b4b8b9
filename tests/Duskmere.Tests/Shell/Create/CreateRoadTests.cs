/*
 * Runs the whole application against a realm on loopback and checks the road from login through
 * hero creation. RealmApp owns the realm, the stage and the app; the constructor copies its parts
 * into fields and Dispose releases them through it. The tests log in, wait with Until for changes
 * that depend on the realm's answer, and act on the screen with Tap or its own methods. One test
 * ends in the world, the other back at login.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.App;
using Duskmere.TestRealm;

namespace Duskmere.Tests.Shell.Create;

/// <summary>
/// The creation screen inside the application object, against the local realm on loopback: an
/// account without a hero is asked for one, the player makes it by tapping through the screen,
/// and the new hero enters the world.
/// </summary>
public sealed class CreateRoadTests : OwnContext
{
    private const string Pass = "Fen&Mire-77";

    private readonly RealmApp _run;
    private readonly RecordingLogSink _logs;
    private readonly Stage _stage;
    private readonly GameApp _app;

    public CreateRoadTests()
    {
        // The account "fresh" has no hero, so its login leads to creation. The hero of "elder" is
        // there to occupy the name Wayfarer, which the refusal test asks for in lower case.
        _run = new RealmApp(
            CreateFixture.Pack(),
            realm: () => LocalRealm.Start(5165,
            [
                new RealmAccount("fresh", Pass, 1000020, HasHero: false),
                new RealmAccount("elder", "elder-pass", 1000021, HasHero: true) { Hero = new RealmHero("Wayfarer", Level: 15) },
            ]));
        _logs = _run.Logs;
        _stage = _run.Stage;
        _app = _run.App;
        _run.Detail = () => "creation status \"" + _app.Creation.Status + "\"";
    }

    protected override void Dispose(bool disposing) => _run.Dispose();

    private void Until(Func<bool> condition, string what) => _run.Until(condition, what);

    /// <summary>
    /// Finds the piece by layer and name, turns its centre into screen pixels, and presses and
    /// releases there. The step afterwards lets the stage advance before the caller asserts.
    /// </summary>
    private void Tap(string layer, string piece)
    {
        var node = (RectNode)_app.Creation.Root.FindChild("Stage")!.FindChild(layer)!.FindChild(piece)!;
        var px = node.LocalToScreen(node.Rect.Center);
        _stage.Pointer.Press(0, px);
        _stage.Pointer.Release(0, px);
        _stage.Step(0.02);
    }

    [Fact]
    public void New_role_opens_the_screen_and_the_hero_made_there_enters_the_world()
    {
        _run.LogIn("fresh", Pass);
        Until(() => _app.CurrentState == GameApp.State.Create, "the creation screen");
        Assert.True(_app.Creation.Visible);
        Until(() => _app.Creation.Ready, "the stage");

        // Female monk, big build, named by typing; then Create and OK.
        Tap("ClassPage", "Card12");
        Tap("ClassPage", "next");
        Tap("BodyPage", "Big");
        _stage.Keyboard.Focus(_app.Creation.Name.Node);
        _stage.Keyboard.Text("Mirewalker");
        _stage.Step(0.02);
        Tap("BodyPage", "create");
        Assert.True(_app.Creation.ConfirmShown);
        Tap("Confirm", "ok");
        Assert.Equal("Creating...", _app.Creation.Status);
        // "Creating..." is a progress text, so the panel stays open until the realm answers.
        Assert.True(_app.Creation.ConfirmShown);

        Until(() => _app.CurrentState == GameApp.State.InGame, "the new hero in the world");
        var hero = _app.Hud.Hero!;
        Assert.Equal("Mirewalker", hero.Name);
        Assert.Equal(60, hero.Class);
        // The remainder keeps the last four digits, which hold the mesh: 2002 is the female big
        // build, from card 12 (even) and body 1.
        Assert.Equal(2002u, hero.Lookface % 10000);
        Assert.False(_app.Creation.Visible);
        Assert.DoesNotContain(_logs.Lines, l => l.Line.Contains(Pass, StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_the_realm_refuses_closes_the_panel_and_back_returns_to_login()
    {
        _run.LogIn("fresh", Pass);
        Until(() => _app.Creation.Ready && _app.CurrentState == GameApp.State.Create, "the creation screen");

        // The client's rules pass the name; the realm has a hero of that name already.
        _app.Creation.Preview(3, 1, 3, "wayfarer");
        Assert.True(_app.Creation.ConfirmShown);
        _app.Creation.PressOk();
        Until(() => !_app.Creation.ConfirmShown, "the realm's refusal");
        Assert.Equal("That name is taken.", _app.Creation.Status);
        Assert.Equal(GameApp.State.Create, _app.CurrentState);

        // The refusal leaves the player on the body page, so it takes two steps back to reach
        // login: page 2 to page 1, then out.
        Tap("BodyPage", "back");
        Assert.Equal(1, _app.Creation.Page);
        Tap("ClassPage", "back");
        Assert.Equal(GameApp.State.Login, _app.CurrentState);
        Assert.Null(_app.Session);
    }
}
