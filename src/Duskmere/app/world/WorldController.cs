using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The single in-game controller. The application hands it every received frame
/// (<see cref="Handle"/>) and, while in game, ticks it once a frame before the packets. It owns
/// every in-game window; its state lives in small concern objects (entry, movement, combat,
/// verbs, social, chat), each of which takes its own packet types in the one
/// <see cref="PacketTable"/> and its own timers in the <see cref="TickList"/>. What a session
/// registers (timers, window handlers) ends at logout. Main thread only.
/// </summary>
public sealed partial class WorldController : IAutoTestWorld
{
    public const float StepInterval = 0.3f;
    public const float JumpInterval = 0.9f;
    public const float AttackInterval = 0.9f;
    public const int JumpRange = 8;
    public const ushort MsgLeaveWord = 2170;
    public const ushort LeaveWordChat = 2110;
    public const int LeaveWordLevel = 70;
    public const uint OfflineTgMap = 601;
    public const uint StandAction = 100;
    public const uint MallNpc = 2888;
    public const ushort ScentSword = 1046;
    public const ushort ToxicFog = 6001;
    public const ushort CounterKill = 6003;
    public const float TargetMark = 1.2f;
    public const float SelfMark = 1.5f;
    public const string PoisonMissEffect = "poisonmiss";
    public const float SwingEchoWindow = 0.8f;
    public const float TwofoldSecondHit = 0.25f;
    public const string ScatterAction = "801";
    public const uint TrainingGroundMap = 1039;
    public const int AutoAimStep = 2;
    public const ushort VigorPacketType = 1033;
    public const int StrideVigor = 2;
    public const uint SitAction = 250;
    public const uint MarketMap = 1036;
    public const float ReviveWait = 18.0f;
    public const ushort VipTeleportType = 1128;
    public const string FriendAsk = " wishes to make friends with you.";
    public const float GuildNameRetry = 10.0f;
    public const ushort ClanChat = 2006;
    public const ushort ServiceChat = 2013;
    public const int FatalStrikeRange = 18;
    public const uint FirstMonsterId = 400001;
    public const uint LastMonsterId = 499999;
    public const uint DigAction = 290;
    public const float WalkInterval = 0.6f;
    public const int AutoLootRange = 2;
    public const int DropViewRange = 18;
    public const float DropLifetime = 125.0f;

    private readonly WorldView _view;
    private readonly HudScreen _hud;
    private readonly Func<GameClient?> _game;
    private readonly Func<float> _now;
    private readonly Func<double> _real;
    private readonly Func<DateTime> _wall;
    private readonly PacketTable _packets = new();
    private readonly TickList _ticks = new();
    private readonly RegistrationScope _lifetime = new();
    private RegistrationScope _session = new();

    /// <summary>Builds the controller over the world model, its view, the HUD and a getter of the current game client, and builds every in-game window.</summary>
    public WorldController(World world, WorldView view, HudScreen hud, Func<GameClient?> game)
        : this(world, view, hud, game, new WorldClocks())
    {
    }

    internal WorldController(World world, WorldView view, HudScreen hud, Func<GameClient?> game, WorldClocks clocks)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _hud = hud ?? throw new ArgumentNullException(nameof(hud));
        _game = game ?? throw new ArgumentNullException(nameof(game));
        ArgumentNullException.ThrowIfNull(clocks);
        _now = clocks.Now ?? WorldClocks.StageNow(hud.Root);
        _real = clocks.Real ?? WorldClocks.StageReal(hud.Root);
        _wall = clocks.Wall;

        Entry = new EntryConcern(this);
        Movement = new MovementConcern(this);
        Combat = new CombatConcern(this);
        Verbs = new VerbsConcern(this);
        Social = new SocialConcern(this);
        Chat = new ChatConcern(this);
        Context = new WorldContext(World, _view, _hud, Send, SendAction, _now, _packets, _ticks, () => _session);

        HookView();
        _status = BuildStatusLine(hud.Root);
        BuildWindows();

        Entry.Register(_packets, _lifetime);
        Movement.Register(_packets, _lifetime);
        Combat.Register(_packets, _lifetime);
        Verbs.Register(_packets, _lifetime);
        Social.Register(_packets, _lifetime);
        RegisterWindowPackets(_packets, _lifetime);
        ShowPkMode();
    }

    /// <summary>The trace switch of <see cref="AppDiagnostics.Trace"/>, under the name the in-game
    /// code has always read.</summary>
    public static bool Trace
    {
        get => AppDiagnostics.Trace;
        set => AppDiagnostics.Trace = value;
    }

    /// <summary>The world model the controller works on.</summary>
    public World World { get; }

    /// <summary>The world view the controller drives.</summary>
    public WorldView View => _view;

    /// <summary>The in-game HUD.</summary>
    public HudScreen Hud => _hud;

    /// <summary>Set by the application: leaves the world for the login screen with the given status.</summary>
    public Action<string>? LogOut { get; set; }

    /// <summary>The current game client, or null.</summary>
    public GameClient? Game => _game();

    /// <summary>The hero's id.</summary>
    public uint HeroId => World.HeroId;

    /// <summary>The hero is in the cyclone state.</summary>
    public bool InCyclone => (World.HeroStatus & UpdatePacket.Cyclone) != 0;

    /// <summary>The one packet table.</summary>
    public PacketTable Packets => _packets;

    /// <summary>The registered per-frame steps.</summary>
    public TickList Ticks => _ticks;

    /// <summary>What windows may use of the controller.</summary>
    public WorldContext Context { get; }

    /// <summary>The hero received on entering the world; null before the first entry.</summary>
    public HeroInfo? Hero => _hero;

    /// <summary>The text of the status line.</summary>
    public string StatusText => _status.Value;

    internal EntryConcern Entry { get; }

    internal MovementConcern Movement { get; }

    internal CombatConcern Combat { get; }

    internal VerbsConcern Verbs { get; }

    internal SocialConcern Social { get; }

    internal ChatConcern Chat { get; }

    /// <summary>Unscaled seconds (the controller's "now").</summary>
    internal float Now => _now();

    /// <summary>Real seconds since start.</summary>
    internal double RealNow => _real();

    /// <summary>The wall clock.</summary>
    internal DateTime WallNow => _wall();

    /// <summary>The interval halved while in the cyclone state.</summary>
    public float Move(float interval) => InCyclone ? interval / 2 : interval;

    /// <summary>Sends one packet through the current game client; nothing and no report without one.</summary>
    public void Send(ushort type, Action<PacketWriter> body) => _game()?.SendPacket(type, body);

    /// <summary>Sends one action packet 1010 for the hero.</summary>
    public void SendAction(DataAction a, uint d1, uint d2)
    {
        if (Trace)
        {
            Log.Info("AUTOTEST tx action " + ActionName(a) + " hero=" + HeroId.ToString(CultureInfo.InvariantCulture));
        }

        var hero = HeroId;
        Send(Msg.Action, w => ActionPacket.Write(w, hero, a, d1, d2, 0));
        if (a == DataAction.GetSurroundings && _booth.Selling)
        {
            _booth.Closed();
            _view.Emote(HeroId, StandAction);
        }
    }

    /// <summary>Sends one action packet 1010 with a numeric action code.</summary>
    public void SendAction(int a, uint d1, uint d2) => SendAction((DataAction)(ushort)a, d1, d2);

    /// <summary>Dispatches one received frame; true when it was consumed.</summary>
    public bool Handle(GamePacket p)
    {
        return _packets.Dispatch(p);
    }

    /// <summary>Starts a stay in the world for the hero (a first login or a reconnect).</summary>
    public void EnterWorld(HeroInfo hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        StartSession();
        Entry._leaveAt = 0;
        _logoutPrompt.Visible = false;
        _questHud.Reset();
        _questWindow.Reset();
        _heroBuild.Reset();
        _booth.Reset();
        _trade.End();
        Verbs._boothCarpet = 0;

        _hero = hero;
        hero.PersonalBattlePower = BattlePower.Calculate(hero, World.Inventory, Wire5165.Enabled);
        _statusScreen.Show(hero);
        if (_statusScreen.Visible)
        {
            _statusScreen.Redraw();
        }

        Entry._dead = hero.Life == 0;
        _view.HeroDead = Entry._dead;
        Entry._diedAt = Now - ReviveWait;
        RefreshRevivePrompt();

        World.HeroStatus = hero.Status;
        World.Reset(hero.Id);
        World.HeroLevel = hero.Level;
        World.HeroGuildId = 0;

        Social._guild = null;
        Social._guildId = 0;
        Social._guildName = null;
        Social._askedGuilds.Clear();

        Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryAttributes, 0));

        World.HeroLookface = hero.Lookface;
        World.HeroHair = hero.Hair;
        _skillBar.Rebuild(World, hero);

        _view.SetHeroName(hero.Name);
        Stop();

        // A reconnect starts from a clean hero-control state.
        Movement._portalArmed = false;
        Movement._ownJumps.Clear();
        Movement._path.Clear();
        Combat._lastHit.Clear();

        Entry._located = false;
        Entry._greeted = false;
        Entry._locateAt = Now + 1.5f;
    }

    /// <summary>
    /// Ends the stay in the world (the application's log-out road): every timer and handler the
    /// session registered is undone.
    /// </summary>
    public void LeaveWorld()
    {
        _session.Dispose();
        _session = new RegistrationScope();
    }

    /// <summary>Clears the targets and the pending cast, the walk target and the status line.</summary>
    public void Stop()
    {
        Combat._attackTarget = 0;
        Combat._spellTarget = 0;
        Combat._cast = null;
        Movement._targetX = -1;
        Movement._targetY = -1;
        SetStatus(string.Empty);
    }

    /// <summary>Shows the PK mode on its button: name in upper case, red for PK.</summary>
    public void ShowPkMode()
    {
        var mode = Entry._pkMode;
        _pkLabel.Value = mode.ToString().ToUpperInvariant();
        var image = _pkButton.TargetGraphic;
        if (image != null)
        {
            image.Color = mode == PkMode.PK ? new Vector4(0.7f, 0.18f, 0.12f, 1) : new Vector4(0.32f, 0.28f, 0.42f, 1);
        }
    }

    /// <summary>Writes the status line (the whole text is replaced).</summary>
    public void SetStatus(string text) => _status.Value = text ?? string.Empty;

    /// <summary>The name of an action code for trace lines (its number when it has none).</summary>
    internal static string ActionName(DataAction a) =>
        Enum.IsDefined(a) ? a.ToString() : ((ushort)a).ToString(CultureInfo.InvariantCulture);

    private void StartSession()
    {
        _session.Dispose();
        _session = new RegistrationScope();
        Entry.StartSession(_ticks, _session);
        Combat.StartSession(_ticks, _session);
    }

    private static Text BuildStatusLine(RectNode hudRoot)
    {
        var strip = UiKit.Rect("Status", hudRoot, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-520, -196), new Vector2(520, -156));
        var label = UiKit.Label(strip, string.Empty, 26, TextAnchor.MiddleCenter, new Vector4(1, 1, 1, 1));
        label.RichText = false;
        label.TapTarget = false;
        var outline = label.Node.Add<Outline>();
        outline.EffectColor = new Vector4(0, 0, 0, 1);
        return label;
    }

    private void HookView()
    {
        _view.OnTileTapped = OnGroundTapped;
        _view.OnPortalTapped = OnGroundTapped;
        _view.OnEntityTapped = OnEntityTapped;
        _view.OnDropTapped = OnDropTapped;
        _view.Target = () => Combat._attackTarget != 0 ? Combat._attackTarget : Combat._spellTarget;
    }
}

/// <summary>The hero's PK mode.</summary>
public enum PkMode
{
    PK = 0,
    Peace = 1,
    Team = 2,
    Capture = 3,
}
