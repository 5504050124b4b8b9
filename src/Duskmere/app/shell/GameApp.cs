using System.Globalization;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The one long-lived application object: builds the camera, the canvases and every top-level
/// screen, the world model, view, HUD and controller; every frame it ticks the HUD, the
/// controller or the creation screen and drains the game session's inbox. The login road,
/// reconnection and pause handling live in the other parts of this class. Main thread only.
/// </summary>
public sealed partial class GameApp : Component, IAppPause, IAppQuit
{
    /// <summary>Server name passed to the account login.</summary>
    public const string ServerName = "Duskmere";

    /// <summary>Frames per second asked of the engine.</summary>
    public const int TargetFps = 60;

    /// <summary>Seconds to wait in <see cref="State.Connecting"/> for the server's first answer.</summary>
    public const float AnswerTimeoutSeconds = 30;

    /// <summary>Waits before reconnect attempts 1 to 6, in seconds.</summary>
    public static readonly float[] ReconnectDelays = [1, 3, 5, 10, 20, 30];

    private readonly GameAppSetup _setup;
    private ILoginScreen _login = null!;
    private RegisterPanel _register = null!;
    private CreateScreen _create = null!;
    private HudScreen _hud = null!;
    private WorldView _worldView = null!;
    private WorldController _world = null!;
    private GameClient? _game;
    private Camera _camera = null!;
    private State _state = State.Login;
    private string? _host;

    // What the realm of the last login speaks; a reconnect speaks it again.
    private ProtocolFeatures _protocol = ProtocolFeatures.Default;
    private string? _account;
    private string? _password;
    private int _loginPort;
    private bool _realmLoading;
    private Routine? _initialModels;
    private Routine? _initialMaps;
    private Routine? _initialUi;
    private Routine? _realmReload;
    private bool _started;
    private readonly HashSet<string> _tickFailures = [];

    /// <summary>The application states.</summary>
    public enum State
    {
        Login = 0,
        Connecting = 1,
        Create = 2,
        InGame = 3,
    }

    public GameApp()
        : this(new GameAppSetup())
    {
    }

    internal GameApp(GameAppSetup setup)
    {
        _setup = setup ?? throw new ArgumentNullException(nameof(setup));
        _autoSeen = [];
        _resumedAt = -1000;
    }

    /// <summary>The login port of the current realm.</summary>
    public static int DefaultLoginPort => ServerDirectory.Current.LoginPort;

    /// <summary>The game port of the current realm.</summary>
    public static int DefaultGamePort => ServerDirectory.Current.GamePort;

    /// <summary>The current state.</summary>
    public State CurrentState => _state;

    /// <summary>The current game session, or null.</summary>
    public GameClient? Session => _game;

    internal ILoginScreen Login => _login;

    internal CreateScreen Creation => _create;

    internal RegisterPanel Register => _register;

    internal HudScreen Hud => _hud;

    internal WorldController Controller => _world;

    internal Camera MainCamera => _camera;

    /// <summary>The boot hook: creates the application object on the current stage unless one exists.</summary>
    public static GameApp Boot() => Boot(Stage.Current ?? throw new InvalidOperationException("GameApp: no stage"), new GameAppSetup());

    internal static GameApp Boot(Stage stage, GameAppSetup setup)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var existing = stage.Find<GameApp>();
        if (existing != null)
        {
            return existing;
        }

        var node = new Node("GameApp", stage) { Persistent = true };
        return node.Add(new GameApp(setup));
    }

    protected override void OnEnabled()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        StartStep();
    }

    private void StartStep()
    {
        // Frame rate and background stepping belong to the host (TargetFps, and it keeps stepping
        // while the window is unfocused), so the start only builds what the screens draw with.
        // One persistent orthographic camera serves every screen, so realm changes and logouts keep it.
        _camera = Stage.FindRoot("Camera") as Camera ?? new Camera("Camera", Stage) { Persistent = true };
        _camera.Background = UiKit.Bg;
        _camera.Orthographic = true;
        _camera.OrthoSize = 5;
        _camera.Near = 5;
        _camera.Far = 105;

        // The packs load across frames so the login screen shows while they load.
        if (_setup.LoadPacks)
        {
            _initialModels = StartRoutine(ModelPack.Load());
            _initialMaps = StartRoutine(MapPack.Load());
            _initialUi = StartRoutine(UiPack.Load());
            StartRoutine(ReportPackDamage());
        }

        // The audio service exists before any screen, so the screens find it when they play a sound.
        if (_setup.Audio)
        {
            GameAudio.Create();
        }

        // The world draws behind its overlay (names, bars), and the UI above both; screens sit in the safe area.
        var worldCanvas = MakeCanvas("WorldCanvas", 100, -1);
        var overlay = MakeCanvas("WorldOverlay", 12, 2);
        var ui = MakeCanvas("UI", 10, 3);
        var safe = UiKit.SafeArea(ui);

        // The login screen comes first: the updater and the registration panel attach to its fields.
        _login = _setup.Login?.Invoke(safe, () => _ = LoginAsync(false)) ?? new LoginScreen(safe, () => _ = LoginAsync(false));

        // The updater binds the login screen's host field and realm changes, and checks at once.
        if (_setup.Updater)
        {
            Node.Add<Updater>().Attach(_login);
        }

        // The registration panel hands a new account to the login fields.
        _register = new RegisterPanel(safe, () => _login.Host.Value, (account, password) =>
        {
            _login.Account.Value = account;
            _login.Password.Value = password;
            SetStatus("Account " + account + " created. Tap LOGIN.");
        });

        // The newer realms register on their web site, the others in the panel.
        _login.OnRegister = () => _register.OpenFor(ServerDirectory.Current);

        // An account without a hero lands on the creation screen; backing out returns to the login.
        _create = new CreateScreen(safe, SendRegister) { OnBack = () => ReturnToLogin(string.Empty) };

        // One world model lives for the whole run; the view draws it and drops realm models when the packs reload.
        var world = new Game.World();
        _worldView = new WorldView(worldCanvas, overlay, _camera, world);
        ModelPack.Reloaded += OnModelsReloaded;

        // The controller needs the HUD and the view, and reads the session through a getter because
        // every login makes a new one.
        _hud = new HudScreen(safe, new HudScreenSetup { UpdaterNotice = () => Updater.Status ?? Updater.ApkStatus });
        _world = new WorldController(world, _worldView, _hud, () => _game);

        // Subscribed after the updater, so a realm change reloads the packs once the updater has seen it.
        _login.OnServerChanged += OnServerChanged;

        // The controller leaves the world through the same return to the login screen as the creation
        // screen, and empties the password field on the way.
        _world.LogOut = LogOutToLogin;

        // Esc, for keys no focused field took.
        Stage.Keyboard.Unhandled += OnUnhandledKey;

        // Only once everything exists: the login screen, then the optional test drivers that act on it.
        Show(State.Login);
        StartAutoTestIfRequested();
        StartCreatePreviewIfRequested();
    }

    private Canvas MakeCanvas(string name, float planeDistance, int order)
    {
        var canvas = UiKit.CreateCanvas(name, _camera, planeDistance);
        canvas.Persistent = true;
        canvas.SortingOrder = order;
        return canvas;
    }

    private void OnModelsReloaded() => _worldView?.ClearRealmModels();

    private void OnServerChanged()
    {
        _realmReload?.Stop();
        _realmReload = StartRoutine(ReloadRealmAssets());
    }

    /// <summary>Sets the state and shows its screens.</summary>
    public void Show(State state)
    {
        _state = state;
        _login.Visible = state is State.Login or State.Connecting;
        _login.SetServerEnabled(state != State.Connecting && !_realmLoading);
        _create.Visible = state == State.Create;
        _hud.Visible = state == State.InGame;
        _worldView.Visible = state == State.InGame;
        if (state != State.InGame)
        {
            GameAudio.Current?.LoginMusic();
        }
    }

    protected override void OnUpdate()
    {
        _hud.Tick();
        if (_state == State.InGame)
        {
            TickWorld();
        }

        if (_state == State.Create)
        {
            _create.Tick();
        }

        Pump();
    }

    /// <summary>
    /// The controller's tick. A failure costs only this frame's tick (the packets are still
    /// pumped) and is logged once per message, so a fault that repeats every frame does not
    /// flood the log.
    /// </summary>
    private void TickWorld()
    {
        try
        {
            _world.Tick();
        }
        catch (Exception e)
        {
            if (_tickFailures.Add(e.Message))
            {
                Log.Warn("Tick failed: " + e.Message);
            }
        }
    }

    /// <summary>Drains the current session's inbox; a packet that fails costs only itself.</summary>
    internal void Pump()
    {
        while (_game is { } session && session.TryDequeue(out var packet))
        {
            if (_autoShot != null)
            {
                _autoSeen[packet.Type] = _autoSeen.GetValueOrDefault(packet.Type) + 1;
                if (!_autoSeenOrder.Contains(packet.Type))
                {
                    _autoSeenOrder.Add(packet.Type);
                }
            }

            try
            {
                if (packet.Type == GameClient.MsgTalk)
                {
                    WatchTalk(packet);
                }

                Handle(packet);
            }
            catch (Exception e)
            {
                // Keyed by the packet type and the kind of error, never by the message, which
                // carries the frame's length and offsets and so differs from frame to frame.
                var type = packet.Type.ToString(CultureInfo.InvariantCulture);
                PacketWarnings.Warn(type + "\n" + e.GetType().FullName, "Packet " + type + " failed: " + e.Message);
            }
        }

        PacketWarnings.Flush();
    }

    /// <summary>Dispatches one received packet.</summary>
    public void Handle(GamePacket packet)
    {
        if (_world.Handle(packet))
        {
            return;
        }

        switch (packet.Type)
        {
            case GameClient.MsgHero:
                OnHero(HeroInfo.Parse(packet.Data));
                break;
            case GameClient.MsgTalk:
                var message = TalkMessage.Parse(packet.Data);
                if (AppDiagnostics.Trace)
                {
                    Log.Info("AUTOTEST talk " + TypeName(message.Type) + " " + message.Speaker + ": " + message.Words);
                }

                OnTalk(message);
                break;
            case GamePacket.DisconnectType:
                OnDisconnect(packet.Reason);
                break;
        }
    }

    private void OnHero(HeroInfo hero)
    {
        _hud.ShowHero(hero);
        var previous = _state;
        CancelAnswerWait();
        Show(State.InGame);
        if (previous != State.InGame)
        {
            _world.EnterWorld(hero);
            EnteredWorld(hero);
            RaiseMapCover();
        }

        ArmAutoTest(hero);
    }

    /// <summary>
    /// Puts the map-loading cover up in the frame the hero enters, so that no frame shows the HUD
    /// over a world that is still empty; the controller's next tick keeps it or takes it down. A
    /// reconnection onto the map already shown needs none.
    /// </summary>
    private void RaiseMapCover()
    {
        var world = _world.World;
        var ready = world.MapId != 0 && _worldView.MapReady;
        MapLoadingCover.Under(_hud.Root)?.Tick(world.MapId, ready, _worldView.MapMissing, Updater.Status);
    }

    private static string TypeName(ChatType type) =>
        Enum.IsDefined(type) ? type.ToString() : ((ushort)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>Routes one talk line.</summary>
    public void OnTalk(TalkMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message.Type)
        {
            case ChatType.Register:
                if (message.Words == "ANSWER_OK")
                {
                    _create.SetStatus("Hero created. Entering world...");
                    DisposeSession();
                    _ = LoginAsync(false);
                }
                else
                {
                    _create.SetStatus(message.Words ?? string.Empty);
                }

                return;
            case ChatType.Entrance:
                if (message.Words == "NEW_ROLE")
                {
                    CancelAnswerWait();
                    Show(State.Create);
                    AutoTestNewHero();
                }
                else if (message.Words == "ANSWER_OK")
                {
                    SetStatus("Entering world...");

                    // The hero information follows; give it the same time so the road cannot stall here.
                    if (_state == State.Connecting && _game != null)
                    {
                        StartAnswerWait(_game);
                    }
                }

                return;
        }

        if ((ushort)message.Type == 2110)
        {
            message = message with { Type = ChatType.Whisper };
        }

        if (_state != State.InGame || SettingsPanel.HidesTalk(message, _heroName, IsFriend))
        {
            return;
        }

        if (!_world.TakeTalk(message))
        {
            _hud.OnTalk(message);
        }
    }

    /// <summary>Whether a friend of the hero has exactly that name.</summary>
    public bool IsFriend(string? name)
    {
        if (name == null)
        {
            return false;
        }

        foreach (var friend in _world.World.Social.Friends.Values)
        {
            if (string.Equals(friend.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Bookkeeping when the hero enters the world.</summary>
    public void EnteredWorld(HeroInfo hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        _heroName = hero.Name;
        if (_game != null)
        {
            _game.HeartbeatUid = hero.Id;
        }

        BackgroundKeeper.Begin(hero.Name);
        if (_reconnecting)
        {
            Log.Info("GameApp: reconnected after " + _reconnectAttempt.ToString(CultureInfo.InvariantCulture) + " attempt(s) (" + _reconnectReason + ")");
            _reconnecting = false;
            _reconnectAttempt = 0;
            if (!string.IsNullOrEmpty(_huntCommand))
            {
                StartRoutine(ResumeHunt(_huntCommand));
            }
        }
    }

    /// <summary>Back to the login screen without reconnecting (creation back, logout): nothing of the account stays.</summary>
    internal void ReturnToLogin(string status)
    {
        _world.LeaveWorld();
        LeaveWorld();
        DisposeSession();
        ForgetAccount();
        SetStatus(status);
        Show(State.Login);
    }

    /// <summary>
    /// The controller's log-out: back to the login screen with an empty password field, so the next
    /// person at the keyboard cannot enter this account (the account name stays, as it is kept per realm).
    /// </summary>
    internal void LogOutToLogin(string status)
    {
        _login.Password.Value = string.Empty;
        ReturnToLogin(status);
    }

    /// <summary>
    /// Forgets the account that played, for whoever logs in next in this window: the login road's
    /// password copy (kept for reconnection only while in the world), the world model, the chat
    /// log, the whisper conversations and partners, the information panel, the quest tracker and
    /// list, the clan, a pending question, the NPC dialog and every window left open.
    /// </summary>
    private void ForgetAccount()
    {
        _password = null;
        _heroName = null;
        _world.World.Forget();
        _hud.Forget();
        _world.SocialWindows.Whisper.Forget();
        _world.SocialWindows.ChatBar.Forget();
        _world.Widgets.Info.Forget();
        _world.Progression.QuestHud.Reset();
        _world.Progression.Quests.Reset();
        _world.SocialWindows.Clan.Forget();
        _world.SocialWindows.Prompt.Visible = false;
        _world.Progression.Dialog.Close();
        CloseAllPanels(_hud.Root);
    }

    /// <summary>Sets the login status line (and traces it in a test run).</summary>
    internal void SetStatus(string text)
    {
        _login.SetStatus(text);
        if (_autoShot != null && AppDiagnostics.Trace)
        {
            Log.Info("AUTOTEST status " + text);
        }
    }

    private void DisposeSession()
    {
        CancelAnswerWait();
        var session = _game;
        _game = null;
        session?.Dispose();
    }

    public void OnAppQuit(int exitStatus) => BackgroundKeeper.End();

    protected override void OnDestroyed()
    {
        ModelPack.Reloaded -= OnModelsReloaded;
        if (_started)
        {
            Stage.Keyboard.Unhandled -= OnUnhandledKey;
        }

        BackgroundKeeper.End();
        DisposeSession();
    }
}
