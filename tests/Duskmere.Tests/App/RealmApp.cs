using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Realm;
using Duskmere.TestRealm;

namespace Duskmere.Tests.App;

/// <summary>
/// The whole client on a manual clock against the local realm over loopback, with the fake login
/// screen and the UI pack the test gives (none by default). Restores every holder it swaps.
/// Monsters come back after 30 s unless the test names its own delay; a test that needs its own
/// accounts or world starts the realm itself and hands it over.
/// </summary>
internal sealed class RealmApp : IDisposable
{
    private readonly SynchronizationContext? _context = SynchronizationContext.Current;
    private readonly ILogSink _sink = Log.Sink;
    private readonly ISettingsStore _settings = Settings.Current;
    private readonly IBackgroundService _background = Device.Background;
    private readonly IDisposable _env;
    private FakeLoginScreen _login = null!;

    public RealmApp(UiPack? pack = null, int protocol = 5165, TimeSpan? respawn = null, Func<LocalRealm>? realm = null)
    {
        MainThread.Install();
        Log.Sink = Logs;
        Settings.Current = new MemorySettingsStore();
        Device.Background = new RecordingBackgroundService { IgnoringBatteryOptimizations = true };
        BackgroundKeeper.Reset();
        _env = Env.Use(new Dictionary<string, string>());
        UiPack.Current = pack;
        Realm = realm?.Invoke() ?? RealmKit.Start(protocol, respawn: respawn ?? TimeSpan.FromSeconds(30));
        var version = protocol.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ServerDirectory.Use(new ServerRealm("local", "Local realm", "127.0.0.1", Realm.LoginPort, Realm.GamePort, "", "", protocol, "", "", version));
        Stage.Screen.Resize(1920, 1080);
        App = GameApp.Boot(Stage, new GameAppSetup
        {
            Login = (root, login) => _login = new FakeLoginScreen(root, login),
            LoadPacks = false,
            Audio = false,
            Updater = false,
        });
    }

    public LocalRealm Realm { get; }

    public Stage Stage { get; } = new(new ManualTime());

    public GameApp App { get; }

    public RecordingLogSink Logs { get; } = new();

    /// <summary>The login screen's status line, as the log-out road leaves it.</summary>
    public string LoginStatus => _login.Status;

    /// <summary>What a failed wait adds to its message (what the realm heard, say); nothing by default.</summary>
    public Func<string>? Detail { get; set; }

    /// <summary>Fills the login screen and presses its button; waits for nothing.</summary>
    public void LogIn(string account, string password)
    {
        _login.Account.Value = account;
        _login.Password.Value = password;
        _login.Press();
    }

    /// <summary>Logs in with the account's password (name + "1234") and waits for the world.</summary>
    public void Enter(string account)
    {
        LogIn(account, account + "1234");
        Until(() => App.CurrentState == GameApp.State.InGame, "the world");
    }

    /// <summary>How long a wait lasts by default, in milliseconds: far more than a quiet machine needs, so a loaded one is slower but passes.</summary>
    public const int Patience = 30000;

    /// <summary>Frames of 0.02 s until the condition holds (the sockets need real time too).</summary>
    public void Until(Func<bool> condition, string what, int ms = Patience)
    {
        var until = Environment.TickCount64 + ms;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                var world = App.CurrentState == GameApp.State.InGame ? ", world status \"" + App.Controller.StatusText + "\", hero at " + App.Controller.World.HeroX + "," + App.Controller.World.HeroY : string.Empty;
                throw new TimeoutException("Waited in vain for " + what + "; state " + App.CurrentState + ", status \"" + _login.Status + "\"" + world + (Detail is { } detail ? "; " + detail() : string.Empty));
            }

            Stage.Step(0.02);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        try
        {
            App.Node.DestroyNow();
        }
        finally
        {
            Bounded.Run(() => Realm.DisposeAsync().AsTask(), "the local realm's shutdown");
            ServerDirectory.Forget();
            BackgroundKeeper.Reset();
            WorldController.Trace = false;
            UiPack.Current = null;
            _env.Dispose();
            Device.Background = _background;
            Settings.Current = _settings;
            Log.Sink = _sink;
            SynchronizationContext.SetSynchronizationContext(_context);
        }
    }
}
