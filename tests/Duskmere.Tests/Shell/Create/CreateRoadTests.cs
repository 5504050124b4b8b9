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
[Collection(AppCollection.Name)]
public sealed class CreateRoadTests : IDisposable
{
    private const string Pass = "Fen&Mire-77";

    private readonly SynchronizationContext? _context = SynchronizationContext.Current;
    private readonly ILogSink _sink = Log.Sink;
    private readonly ISettingsStore _settings = Duskmere.Engine.Settings.Current;
    private readonly IBackgroundService _background = Device.Background;
    private readonly IDisposable _env;
    private readonly RecordingLogSink _logs = new();
    private readonly LocalRealm _realm;
    private readonly Stage _stage = new(new ManualTime());
    private readonly GameApp _app;
    private FakeLoginScreen _login = null!;

    public CreateRoadTests()
    {
        MainThread.Install();
        Log.Sink = _logs;
        Duskmere.Engine.Settings.Current = new MemorySettingsStore();
        Device.Background = new RecordingBackgroundService { IgnoringBatteryOptimizations = true };
        BackgroundKeeper.Reset();
        _env = Env.Use(new Dictionary<string, string>());
        _realm = LocalRealm.Start(5165, 
        [
            new RealmAccount("fresh", Pass, 1000020, HasHero: false),
            new RealmAccount("elder", "elder-pass", 1000021, HasHero: true) { Hero = new RealmHero("Wayfarer", Level: 15) },
        ]);
        ServerDirectory.Use(new ServerRealm("local", "Local realm", "127.0.0.1", _realm.LoginPort, _realm.GamePort, "", "", 5165, "", "", "5165"));
        UiPack.Current = CreateFixture.Pack();
        _stage.Screen.Resize(1920, 1080);
        _app = GameApp.Boot(_stage, new GameAppSetup
        {
            Login = (root, login) => _login = new FakeLoginScreen(root, login),
            LoadPacks = false,
            Audio = false,
            Updater = false,
        });
    }

    public void Dispose()
    {
        try
        {
            _app.Node.DestroyNow();
        }
        finally
        {
            _realm.DisposeAsync().AsTask().GetAwaiter().GetResult();
            UiPack.Current = null;
            ServerDirectory.Forget();
            BackgroundKeeper.Reset();
            _env.Dispose();
            Device.Background = _background;
            Duskmere.Engine.Settings.Current = _settings;
            Log.Sink = _sink;
            SynchronizationContext.SetSynchronizationContext(_context);
        }
    }

    private void Until(Func<bool> condition, string what)
    {
        var until = Environment.TickCount64 + 8000;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("Waited in vain for " + what + "; state " + _app.CurrentState + ", creation status \"" + _app.Creation.Status + "\"");
            }

            _stage.Step(0.02);
            Thread.Sleep(1);
        }
    }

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
        _login.Account.Value = "fresh";
        _login.Password.Value = Pass;
        _login.Press();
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
        Assert.True(_app.Creation.ConfirmShown);

        Until(() => _app.CurrentState == GameApp.State.InGame, "the new hero in the world");
        var hero = _app.Hud.Hero!;
        Assert.Equal("Mirewalker", hero.Name);
        Assert.Equal(60, hero.Class);
        Assert.Equal(2002u, hero.Lookface % 10000);
        Assert.False(_app.Creation.Visible);
        Assert.DoesNotContain(_logs.Lines, l => l.Line.Contains(Pass, StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_the_realm_refuses_closes_the_panel_and_back_returns_to_login()
    {
        _login.Account.Value = "fresh";
        _login.Password.Value = Pass;
        _login.Press();
        Until(() => _app.Creation.Ready && _app.CurrentState == GameApp.State.Create, "the creation screen");

        // The client's rules pass the name; the realm has a hero of that name already.
        _app.Creation.Preview(3, 1, 3, "wayfarer");
        Assert.True(_app.Creation.ConfirmShown);
        _app.Creation.PressOk();
        Until(() => !_app.Creation.ConfirmShown, "the realm's refusal");
        Assert.Equal("That name is taken.", _app.Creation.Status);
        Assert.Equal(GameApp.State.Create, _app.CurrentState);

        Tap("BodyPage", "back");
        Assert.Equal(1, _app.Creation.Page);
        Tap("ClassPage", "back");
        Assert.Equal(GameApp.State.Login, _app.CurrentState);
        Assert.Null(_app.Session);
    }
}
