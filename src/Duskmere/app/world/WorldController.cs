using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The single in-game controller, the front of the in-game layer. The application hands it every
/// received frame (<see cref="Handle"/>) and, while in game, ticks it once a frame before the
/// packets. The work lives in feature objects (entry, movement, combat, chat, social, verbs), each
/// owning its state and taking its own packet types in the one <see cref="PacketTable"/> and its
/// own timers in the <see cref="TickList"/>; the controller's public members that the work left
/// are short forwards to them. It owns every in-game window. What a session registers (timers,
/// window handlers) ends at logout. Main thread only.
/// </summary>
public sealed partial class WorldController : IAutoTestWorld
{
    public const float StepInterval = 0.3f;
    public const float JumpInterval = 0.9f;
    public const float AttackInterval = 0.9f;
    public const int JumpRange = 8;
    public const ushort MsgLeaveWord = Msg.LeaveWord;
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
    public const ushort VigorPacketType = Msg.Vigor;
    public const int StrideVigor = 2;
    public const uint SitAction = 250;
    public const uint MarketMap = 1036;
    public const float ReviveWait = 18.0f;
    public const ushort VipTeleportType = Msg.VipTeleport;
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
    private readonly WarningThrottle _unhandled;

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
        _unhandled = new WarningThrottle(_real);

        Entry = new EntryFeature(this);
        Movement = new MovementFeature(this);
        Combat = new CombatFeature(this);
        Verbs = new VerbsFeature(this);
        Social = new SocialFeature(this);
        Chat = new ChatFeature(this);
        AutoTest = new AutoTestDriver(this);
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

    internal EntryFeature Entry { get; }

    internal MovementFeature Movement { get; }

    internal CombatFeature Combat { get; }

    internal VerbsFeature Verbs { get; }

    internal SocialFeature Social { get; }

    internal ChatFeature Chat { get; }

    internal AutoTestDriver AutoTest { get; }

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
        if (!_packets.Takes(p.Type) && !AppTakes(p.Type))
        {
            ReportUnhandled(p);
        }

        return _packets.Dispatch(p);
    }

    /// <summary>The types the application itself takes after the controller: the hero, talk lines and the disconnect.</summary>
    private static bool AppTakes(ushort type) => type is Msg.Hero or Msg.Talk or GamePacket.DisconnectType;

    /// <summary>Leading bytes of an unhandled frame that go into its log line.</summary>
    private const int UnhandledBytes = 16;

    /// <summary>
    /// A frame nobody takes is still ignored, but said once per type (with its length and leading
    /// bytes, so protocol drift shows), then only counted. A registration frame carries the
    /// password, so its bytes never reach the log.
    /// </summary>
    private void ReportUnhandled(GamePacket p)
    {
        var type = p.Type.ToString(CultureInfo.InvariantCulture);
        var line = "Unhandled packet " + type + ", " + p.Data.Length.ToString(CultureInfo.InvariantCulture) + " bytes";
        if (p.Type != Msg.Register)
        {
            line += ": " + Convert.ToHexString(p.Data, 0, Math.Min(p.Data.Length, UnhandledBytes));
        }

        _unhandled.Warn("unhandled " + type, line);
    }

    /// <summary>Starts a stay in the world for the hero (a first login or a reconnect).</summary>
    public void EnterWorld(HeroInfo hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        StartSession();
        _logoutPrompt.Visible = false;
        _questHud.Reset();
        _questWindow.Reset();
        _heroBuild.Reset();
        _booth.Reset();
        _trade.End();
        Verbs.LeaveCarpet();

        _hero = hero;
        hero.PersonalBattlePower = BattlePower.Calculate(hero, World.Inventory, Wire5165.Enabled);
        _statusScreen.Show(hero);
        if (_statusScreen.Visible)
        {
            _statusScreen.Redraw();
        }

        Entry.Enter(hero);
        _view.HeroDead = Entry.Dead;
        RefreshRevivePrompt();

        World.HeroStatus = hero.Status;
        World.Reset(hero.Id);
        World.HeroLevel = hero.Level;
        World.HeroGuildId = 0;

        Social.ForgetGuild();

        Send(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryAttributes, 0));

        World.HeroLookface = hero.Lookface;
        World.HeroHair = hero.Hair;
        _skillBar.Rebuild(World, hero);

        _view.SetHeroName(hero.Name);
        Stop();

        // A reconnect starts from a clean hero-control state.
        Movement.Reset();
        Combat.ForgetHits();
        Entry.AwaitLocation(Now + 1.5f);
    }

    /// <summary>
    /// Ends the stay in the world (the application's log-out road): every timer and handler the
    /// session registered is undone, and what the features and the controller kept of the account
    /// (PK mode, bound crowns, vigor, gates, riding, chat channel, VIP tier, the hero) is forgotten
    /// and shown as such, so the next login starts from none of it.
    /// </summary>
    public void LeaveWorld()
    {
        _session.Dispose();
        _session = new RegistrationScope();
        Entry.Forget();
        Movement.Forget();
        Chat.Forget();
        Combat.ForgetHits();
        Vip.Tier = 0;
        _hero = null;
        ShowPkMode();
    }

    /// <summary>Clears the targets and the pending cast, the walk target and the status line.</summary>
    public void Stop()
    {
        Combat.ClearTargets();
        Movement.StopWalking();
        SetStatus(string.Empty);
    }

    /// <summary>Shows the PK mode on its button: name in upper case, red for PK.</summary>
    public void ShowPkMode()
    {
        var mode = Entry.PkMode;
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
        _view.Target = () => Combat.AttackTarget != 0 ? Combat.AttackTarget : Combat.SpellTarget;
    }

    private HeroInfo? _powerOf;
    private (int, byte, byte, int, bool) _powerKey;
    private int _power;

    /// <summary>The in-game per-frame step (before the frame's packets).</summary>
    public void Tick()
    {
        var hero = _hero;
        if (hero != null)
        {
            var power = HeroPower(hero);
            if (power != hero.PersonalBattlePower)
            {
                hero.PersonalBattlePower = power;
                _statusScreen.Show(hero);
                if (_statusScreen.Visible)
                {
                    _statusScreen.Redraw();
                }
            }

            _hud.ShowBattlePower(hero);
        }

        _whisper.Tick();
        _chatBar.FollowOverlay();
        _chatBar.TickWhisper();
        _hud.FitChatBar(true);

        var mine = _mine.Node.Parent!;
        var pickaxe = World.HeroEquipment.TryGetValue(4, out var right) && right is >= 562000 and <= 562999;
        if (mine.ActiveSelf != pickaxe)
        {
            mine.SetActive(pickaxe);
        }

        _logoutPrompt.Tick();
        if (Entry.TakeLeaveDue())
        {
            _logoutPrompt.Visible = false;
            _settings.Visible = false;
            LogOut?.Invoke("Logged out.");
            return;
        }

        _view.Tick();
        _mapCover.Tick(World.MapId, _view.MapReady, _view.MapMissing, Updater.Status);
        GameAudio.Current?.Music(World.MapId, World.HeroX, World.HeroY);
        _minimap.Tick(World, _view.Map);
        _worldMap.Tick();
        _pvp.Tick();
        _steed.Tick();
        _enlighten.Tick();
        TickFlowerWait();
        _tradeIn.Tick();
        _workshop.Tick();
        _purify.Tick();

        if (!_autoModes.Answered && _autoModes.ProbeUntil > 0 && Now >= _autoModes.ProbeUntil)
        {
            if (_autoModes.ProbesLeft <= 0)
            {
                _autoModes.ProbeUntil = 0;
            }
            else
            {
                _autoModes.ProbesLeft--;
                _autoModes.Ask();
            }
        }

        Verbs.TickBooth();
        if (hero != null && World.Skills.ContainsKey(CounterKill))
        {
            hero.CounterKillKnown = true;
        }

        _statusStrip.Hero = hero;
        _statusStrip.Tick();
        _vip.Tick();
        _vipRights.Tick();
        Movement.TickRiding();
        _bag.Tick();
        _skillsScreen.Tick();
        _shop.Tick();
        _warehouse.Tick();
        _socialScreen.Tick();
        _teamWindow.Tick();
        _teamHud.Tick();
        _ticks.Run(TickSlot.Windows);
        Social.TickAutoInvite();
        _itemBar.Tick();
        if (Entry.TakeGearChanged())
        {
            _skillBar.Refresh(hero);
        }

        _prompt.Tick();
        _clan.Tick();
        RefreshRevivePrompt();
        Verbs.TickAutoSteps();
        TickAutoTestBag();

        if (_game() == null)
        {
            return;
        }

        _ticks.Run(TickSlot.Entry);
        CullByHero();
        if (Trace)
        {
            Combat.TickBurst();
        }

        if (hero != null && SkillDrag.Pressed < 1 && Entry.TakeSkillsChanged())
        {
            _skillBar.Rebuild(World, hero);
        }

        _ticks.Run(TickSlot.Online);
        if (Entry.Located)
        {
            TickHero(Now);
        }
    }

    /// <summary>
    /// The hero's battle power, worked out again only when one of its inputs changed (the
    /// inventory, level, rebirths, medal or the realm's layout), so a steady frame allocates nothing.
    /// </summary>
    private int HeroPower(HeroInfo hero)
    {
        var key = (World.Inventory.Version, hero.Level, hero.Reborn, hero.NobilityMedal, Wire5165.Enabled);
        if (!ReferenceEquals(hero, _powerOf) || key != _powerKey)
        {
            _powerOf = hero;
            _powerKey = key;
            _power = BattlePower.Calculate(hero, World.Inventory, Wire5165.Enabled);
        }

        return _power;
    }

    /// <summary>The hero-control steps once the server has placed the hero.</summary>
    private void TickHero(float now)
    {
        if (Entry.Dead)
        {
            Combat.ClearTargets();
            Movement.ForgetPick();
            Entry.TickReviveCountdown(now);
        }
        else
        {
            Movement.TickPickUp();
            Movement.TickPortal();
        }

        if (Combat.PendingCast != null && !Combat.TickCast())
        {
            return;
        }

        if (Combat.AttackTarget != 0 && Combat.PendingCast == null)
        {
            if (Combat.TickAutoAttack())
            {
                return;
            }
        }
        else if (Movement.Chasing && Combat.PendingCast == null)
        {
            Movement.StopChasing();
        }

        if (_booth.Selling && Movement.WalkTarget.X >= 0)
        {
            Movement.Halt();
            SetStatus("You're selling. Close your booth (More > Booth) to walk away.");
        }

        World.HeroHeading = Movement.WalkTarget.X >= 0;
        Movement.TickWalk(now);
    }

    /// <summary>The auto-test flower wait: send flowers once the named player is in view, or give up at the deadline.</summary>
    private void TickFlowerWait()
    {
        if (Verbs.FlowerWait is not { } wait)
        {
            return;
        }

        var player = PlayerNamed(wait.Name);
        if (player == null && Now < wait.Until)
        {
            return;
        }

        if (player != null)
        {
            _flowers.SendToId = player.Id;
            _flowers.SendName = player.Name;
            _flowers.Visible = true;
        }

        var canSend = FlowerWindow.CanSend(_hero, player) ? "True" : "False";
        Log.Info("AUTOTEST flowers send " + (player?.Name ?? "nobody") + " canSend=" + canSend + " | " + _flowers.Describe());
        if (player != null && wait.Line >= 0)
        {
            _flowers.AutoTestPress(wait.Line);
        }

        Verbs.EndFlowerWait();
    }

    /// <summary>The world view's effect listing for the reports.</summary>
    public string EffectsDebug() => _view.EffectsDebug();

    /// <summary>The hero model's glow description, or null without a hero model.</summary>
    public string? GlowDebug() => _view.HeroGlowDebug();

    /// <summary>The name of the map the world view shows, or null.</summary>
    public string? ShownMap() => _view.Map?.Name;

    /// <summary>Starts a recording of (seconds, frames per second); set by the auto-test driver.</summary>
    public static Action<float, int>? AutoRecord;

    /// <summary>Shows or hides the in-game HUD; set by the auto-test driver.</summary>
    public static Action<bool>? AutoHud;
}

/// <summary>The hero's PK mode.</summary>
public enum PkMode
{
    PK = 0,
    Peace = 1,
    Team = 2,
    Capture = 3,
}
