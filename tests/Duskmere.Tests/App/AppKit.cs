using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>The login screen as the application sees it: three fields, a status line and the realm events.</summary>
internal sealed class FakeLoginScreen : ILoginScreen
{
    private readonly Action _login;

    public FakeLoginScreen(RectNode root, Action login)
    {
        _login = login;
        Host = Field(root, "Host");
        Account = Field(root, "Account");
        Password = Field(root, "Password");
        Password.ContentType = ContentType.Password;
    }

    public event Action? HostEdited;

    public event Action? OnServerChanged;

    public InputField Host { get; }

    public InputField Account { get; }

    public InputField Password { get; }

    public bool Visible { get; set; }

    public Action? OnRegister { get; set; }

    public Action? OnUpdate { get; set; }

    public string HostText => Host.Value;

    public ServerRealm SelectedServer => ServerDirectory.Current;

    public bool ServerEnabled { get; private set; } = true;

    public List<string> Statuses { get; } = [];

    public string Status => Statuses.Count == 0 ? string.Empty : Statuses[^1];

    public void Press() => _login();

    public void RaiseServerChanged() => OnServerChanged?.Invoke();

    public void RaiseHostEdited() => HostEdited?.Invoke();

    public void SetStatus(string text) => Statuses.Add(text);

    public bool CloseTopmost() => false;

    public void SetServerEnabled(bool enabled) => ServerEnabled = enabled;

    public void SetVersion(string text)
    {
    }

    public void ShowUpdate(string caption, float progress)
    {
    }

    public void HideUpdate()
    {
    }

    public void ShowWhatsNew(string version, string notes, string hint)
    {
    }

    private static InputField Field(RectNode root, string name) => new RectNode(name, root).Add<InputField>();
}

/// <summary>
/// A stage on a manual clock with a <see cref="GameApp"/> on it, the fake login screen, and a
/// scripted realm on loopback: the local realm's account server granting the port of a bare
/// game realm whose sessions the test drives. Restores every holder it swaps.
/// </summary>
internal sealed class AppKit : IDisposable
{
    public const string User = "knight";
    public const string Pass = "Sw0rd&Shield!";

    private readonly SynchronizationContext? _context = SynchronizationContext.Current;
    private readonly ILogSink _sink = Log.Sink;
    private readonly ISettingsStore _settings = Settings.Current;
    private readonly IBackgroundService _background = Device.Background;
    private readonly IDisposable? _env;
    private readonly HashSet<AccountServer> _stopped = [];

    public AppKit(IReadOnlyDictionary<string, string>? env = null, Func<ProtocolFeatures, GameClient>? session = null, float answerTimeout = GameApp.AnswerTimeoutSeconds, bool loadPacks = false)
    {
        MainThread.Install();
        Log.Sink = Logs;
        Settings.Current = new MemorySettingsStore();
        Device.Background = Background;
        BackgroundKeeper.Reset();
        _env = Env.Use(env ?? new Dictionary<string, string>());
        // The creation screen draws from the UI pack; the app's own pack loads are off here.
        UiPack.Current = Shell.Create.CreateFixture.Pack();
        Realm = new GameRealm(5165) { Timeout = Session.Link.Patience };
        Accounts = new AccountServer(5165, Realm.Port).Start();
        ServerDirectory.Use(new ServerRealm("test", "Test realm", "127.0.0.1", Accounts.Port, Realm.Port, "", "", 5165, "", "", "5165"));
        Stage = new Stage(Time);
        App = GameApp.Boot(Stage, new GameAppSetup
        {
            Login = (root, login) => Login = new FakeLoginScreen(root, login),
            LoadPacks = loadPacks,
            Audio = false,
            Updater = false,
            Session = session ?? (features => new GameClient { Features = features }),
            AnswerTimeout = answerTimeout,
        });
        if (env == null || !env.TryGetValue("DM_AUTOTEST", out var mode) || mode != "1")
        {
            Login.Account.Value = User;
            Login.Password.Value = Pass;
        }
    }

    public ManualTime Time { get; } = new();

    public Stage Stage { get; }

    public GameApp App { get; }

    public FakeLoginScreen Login { get; private set; } = null!;

    public RecordingLogSink Logs { get; } = new();

    public RecordingBackgroundService Background { get; } = new() { IgnoringBatteryOptimizations = true };

    public GameRealm Realm { get; }

    public AccountServer Accounts { get; set; }

    public GameApp.State State => App.CurrentState;

    /// <summary>One frame of <paramref name="dt"/> seconds (game time moves at most a third of a second a frame).</summary>
    public void Step(double dt = 0.02) => Stage.Step(dt);

    /// <summary>Lets <paramref name="seconds"/> of real and game time pass in frames of at most 0.1 s.</summary>
    public void Run(double seconds)
    {
        while (seconds > 1e-9)
        {
            var dt = Math.Min(0.1, seconds);
            Stage.Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>Frames of <paramref name="dt"/> until the condition holds (real sockets need real time too).</summary>
    public void Until(Func<bool> condition, string what, double dt = 0.02, int ms = RealmApp.Patience)
    {
        var until = Environment.TickCount64 + ms;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("Waited in vain for " + what + "; state " + State + ", status \"" + Login.Status + "\"");
            }

            Stage.Step(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the task is done and gives its result.</summary>
    public T Await<T>(Task<T> task, string what)
    {
        Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Waits for a task started off this thread without stepping any frame.</summary>
    public static T Block<T>(Func<Task<T>> start) => Bounded.Run(start, "the task");

    /// <summary>Presses login (or lets a reconnection run) and accepts the game connect on the realm side.</summary>
    public RealmGameSession Connect(bool press = true)
    {
        var accept = Task.Run(() => Realm.AcceptAsync());
        if (press)
        {
            Login.Press();
        }

        var server = Await(accept, "the game connect");
        Until(() => App.AwaitingAnswer, "the session to connect");
        return server;
    }

    /// <summary>The whole road into the world: login, connect, "ANSWER_OK" and the hero.</summary>
    public RealmGameSession EnterWorld(bool press = true, string name = "SirKnight")
    {
        var server = Connect(press);
        server.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "ANSWER_OK"));
        server.SendFrame(Hero(name));
        Until(() => State == GameApp.State.InGame, "the hero to enter the world");
        return server;
    }

    public static byte[] Hero(string name = "SirKnight", byte level = 30) =>
        RealmWire.HeroInfo(5165, 1000003, new RealmHero(name, Level: level, Profession: 20, Mesh: 1004));

    /// <summary>Waits until the realm-side session has the frames counted by the client (so one step drains them all).</summary>
    public void WaitFramesIn(long count)
    {
        var until = Environment.TickCount64 + RealmApp.Patience;
        while (App.Session!.FramesIn < count)
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("frames did not arrive");
            }

            Thread.Sleep(2);
        }
    }

    /// <summary>Stops the account server: later logins cannot connect.</summary>
    public void StopAccounts()
    {
        if (!_stopped.Add(Accounts))
        {
            return;
        }

        var accounts = Accounts;
        Bounded.Run(() => accounts.DisposeAsync().AsTask(), "the account server's shutdown");
    }

    public void Dispose()
    {
        try
        {
            App.Node.DestroyNow();
        }
        finally
        {
            StopAccounts();
            Realm.Dispose();
            ServerDirectory.Forget();
            WorldController.Trace = false;
            BackgroundKeeper.Reset();
            UiPack.Current = null;
            _env?.Dispose();
            Device.Background = _background;
            Settings.Current = _settings;
            Log.Sink = _sink;
            SynchronizationContext.SetSynchronizationContext(_context);
        }
    }
}
