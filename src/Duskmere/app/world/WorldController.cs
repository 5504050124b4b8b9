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
public sealed class WorldController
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
    private readonly UnhandledFrames _unhandled;
    private readonly SideMenuTable _menu = new();
    private readonly Text _status;
    private RegistrationScope _session = new();
    private HeroInfo? _hero;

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
        _unhandled = new UnhandledFrames(_real);

        Entry = new EntryFeature(this);
        Movement = new MovementFeature(this);
        Combat = new CombatFeature(this);
        Verbs = new VerbsFeature(this);
        Social = new SocialFeature(this);
        Chat = new ChatFeature(this);
        AutoTest = new AutoTestDriver(this);
        Context = WorldContext.Of(this, _now, _menu, () => _session);
        Widgets = new HudWidgets(Context, this);
        Items = new ItemWindows(Context, this);
        SocialWindows = new SocialWindows(Context, this);
        Progression = new ProgressionWindows(Context, this);

        HookView();
        _status = HudWidgets.BuildStatusLine(hud.Root);
        WindowOrder.Build(hud.Root, Widgets, Items, SocialWindows, Progression);

        Entry.Register(_packets, _lifetime);
        Movement.Register(_packets, _lifetime);
        Combat.Register(_packets, _lifetime);
        Verbs.Register(_packets, _lifetime);
        Social.Register(_packets, _lifetime);
        Items.Register(_packets, _lifetime);
        SocialWindows.Register(_packets, _lifetime);
        Progression.Register(_packets, _lifetime);
        ShowPkMode();
    }

    /// <summary>The trace switch of <see cref="AppDiagnostics.Trace"/>, under the in-game code's name.</summary>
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
    /// <summary>What the realm speaks: the current session's features, or what a new session would speak without one.</summary>
    public ProtocolFeatures Protocol => _game()?.Features ?? ProtocolFeatures.Default;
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
    /// <summary>The side-menu table, entry title to action, in insertion order.</summary>
    public IReadOnlyDictionary<string, Action> Menu => _menu.ByLabel;

    // The features, each the owner of its state and the behaviour that uses it.
    internal EntryFeature Entry { get; }
    internal MovementFeature Movement { get; }
    internal CombatFeature Combat { get; }
    internal VerbsFeature Verbs { get; }
    internal SocialFeature Social { get; }
    internal ChatFeature Chat { get; }
    internal AutoTestDriver AutoTest { get; }

    /// <summary>The window sets, each the owner of its windows, their requests and their packet types.</summary>
    internal HudWidgets Widgets { get; }
    internal ItemWindows Items { get; }
    internal SocialWindows SocialWindows { get; }
    internal ProgressionWindows Progression { get; }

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
        if (a == DataAction.GetSurroundings && Items.Booth.Selling)
        {
            Items.Booth.Closed();
            _view.Emote(HeroId, StandAction);
        }
    }

    /// <summary>Sends one action packet 1010 with a numeric action code.</summary>
    public void SendAction(int a, uint d1, uint d2) => SendAction((DataAction)(ushort)a, d1, d2);

    /// <summary>Dispatches one received frame; true when it was consumed.</summary>
    public bool Handle(GamePacket p)
    {
        if (!_packets.Takes(p.Type))
        {
            _unhandled.Report(p);
        }

        return _packets.Dispatch(p);
    }

    /// <summary>Starts a stay in the world for the hero (a first login or a reconnect).</summary>
    public void EnterWorld(HeroInfo hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        StartSession();
        Widgets.LogoutPrompt.Visible = false;
        Progression.ResetForEntry();
        Items.ResetForEntry();
        Verbs.LeaveCarpet();

        _hero = hero;
        hero.PersonalBattlePower = BattlePower.Calculate(hero, World.Inventory, Protocol.Translated);
        Progression.ShowHero(hero);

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
        Widgets.SkillBar.Rebuild(World, hero);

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
        Progression.Vip.Tier = 0;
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
    public void ShowPkMode() => Widgets.ShowPkMode(Entry.PkMode);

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

    private void HookView()
    {
        _view.OnTileTapped = Movement.OnGroundTapped;
        _view.OnPortalTapped = Movement.OnGroundTapped;
        _view.OnEntityTapped = OnEntityTapped;
        _view.OnDropTapped = OnDropTapped;
        _view.Target = () => Combat.AttackTarget != 0 ? Combat.AttackTarget : Combat.SpellTarget;
    }

    /// <summary>The in-game per-frame step (before the frame's packets).</summary>
    public void Tick()
    {
        var hero = _hero;
        Progression.TickBattlePower(hero);
        SocialWindows.TickChat();
        Widgets.TickMine();
        Widgets.LogoutPrompt.Tick();
        if (Entry.LeaveIfDue())
        {
            return;
        }

        _view.Tick();
        Widgets.MapCover.Tick(World.MapId, _view.MapReady, _view.MapMissing, Updater.Status);
        GameAudio.Current?.Music(World.MapId, World.HeroX, World.HeroY);
        Widgets.Minimap.Tick(World, _view.Map);
        Progression.TickTravel();
        AutoTest.TickFlowerWait();
        Items.TickCrafts();
        Widgets.TickAutoModes(Now);
        Verbs.TickBooth();
        Entry.NoteCounterKill(hero);
        Widgets.TickStrip(hero);
        Progression.TickVip();
        Movement.TickRiding();
        Items.Bag.Tick();
        Widgets.SkillsScreen.Tick();
        Items.TickStores();
        SocialWindows.TickPeople();
        _ticks.Run(TickSlot.Windows);
        Social.TickAutoInvite();
        Widgets.ItemBar.Tick();
        Entry.RefreshSkillBarOnGear(hero);
        SocialWindows.TickPrompts();
        RefreshRevivePrompt();
        Verbs.TickAutoSteps();
        TickAutoTestBag();
        if (_game() == null)
        {
            return;
        }

        _ticks.Run(TickSlot.Entry);
        CullByHero();
        Combat.TickBurst();
        Entry.RebuildSkillBarOnSkills(hero);
        _ticks.Run(TickSlot.Online);
        if (Entry.Located)
        {
            Movement.TickHero(Now);
        }
    }

    /// <summary>Asks a question through the one request prompt; a never-automatic one is always shown.</summary>
    internal void Ask(string question, Action accept, Action? decline, bool neverAutomatic) => SocialWindows.Ask(question, accept, decline, neverAutomatic);

    /// <summary>The name of an entity in view, else "Someone".</summary>
    public string NameOf(uint id) => World.Entities.TryGetValue(id, out var e) ? e.Name ?? "Someone" : "Someone";

    /// <summary>Asks the server for the next PK mode; the mode changes when it confirms.</summary>
    public void NextPkMode() => SendAction(DataAction.ChangePkMode, ((uint)Entry.PkMode + 1) % 4, 0);

    // The public members whose work lives in a feature or a window set: short forwards (each
    // documented where the work is).
    public void OnUpdate(byte[] f) => Entry.OnUpdate(f);
    public void OnInteract(InteractPacket i) => Combat.OnInteract(i);
    public void OnGroundItem(GroundItemPacket g) => Movement.OnGroundItem(g);
    public void KeepObserved(ItemInfoPacket item) => Items.KeepObserved(item);
    public void OnStrings(StringsPacket p) => Social.OnStrings(p);
    public void OnNobility(byte[] f) => Social.OnNobility(f);
    public void FlashNobility(int medal, bool female, uint id) => Social.FlashNobility(medal, female, id);
    public void OnGuildAttr(GuildAttrPacket g) => Social.OnGuildAttr(g);
    public void OnGuildRequest(byte[] f) => Social.OnGuildRequest(f);
    public void AskGuildName(uint guild) => Social.AskGuildName(guild);
    public Entity? PlayerNamed(string name) => Social.PlayerNamed(name);
    public void OpenGuild() => SocialWindows.OpenGuild();
    internal void TeamRequest(byte action, uint uid) => SocialWindows.TeamRequest(action, uid);
    public void MarkDead() => Entry.MarkDead();
    public void RefreshRevivePrompt() => Entry.RefreshRevivePrompt();
    public void TickWorldEntry() => Entry.TickWorldEntry();
    public void TickPing() => Entry.TickPing();
    public void TickXp() => Entry.TickXp();
    public void CullByHero() => Entry.CullByHero();
    public void CullMover(uint id) => Entry.CullMover(id);
    public static bool Culled(Entity e) => EntryFeature.Culled(e ?? throw new ArgumentNullException(nameof(e)));
    public static bool OnScreenOf(int cx, int cy, int x, int y) => EntryFeature.OnScreenOf(cx, cy, x, y);
    public void Drop(uint id) => Entry.Drop(id);

    /// <summary>The chat-bar channels in picker order: key, word (empty: the chat bar labels the key) and talk type.</summary>
    public static IReadOnlyList<(string Key, string Word, ChatType Type)> Channels => ChatFeature.Channels;
    public void SendChat(string line) => Chat.SendChat(line);
    public void SendChat() => Chat.SendChat();
    public void SendCommand(string text) => Chat.SendCommand(text);
    public bool TakeTalk(TalkMessage message) => Chat.TakeTalk(message);
    public int Channel => Chat.Channel;
    public void ShowChannel() => Chat.ShowChannel();
    public void SocialAction(string what, uint target) => Verbs.SocialAction(what, target);
    public void SendMentor(byte action, uint target) => Verbs.SendMentor(action, target);
    public void SendPartner(uint target, byte action) => Verbs.SendPartner(target, action);
    public void RefreshMentorship() => Verbs.RefreshMentorship();
    public void ChangeItemLock(uint target, bool unlock) => Verbs.ChangeItemLock(target, unlock);
    public void Whisper(string to, string words) => Verbs.Whisper(to, words);
    public void OfferFriend(TalkMessage m) => Verbs.OfferFriend(m);
    public void OpenBooth(Entity? carpet) => Verbs.OpenBooth(carpet);
    public void Emote(uint code) => Verbs.Emote(code);
    public void Revive(bool here) => Verbs.Revive(here);
    public void Answer(byte link, string? input) => Verbs.Answer(link, input);
    public void ShowRoadMission(string words, string? finished) => Verbs.ShowRoadMission(words, finished);
    public CharacterLook HeroLook() => Verbs.HeroLook();
    public int? ObservedPower(Entity e) => Verbs.ObservedPower(e);
    public void TakeOff(uint uid, uint slot) => Verbs.TakeOff(uid, slot);
    public static IReadOnlyList<int> VigorCaps => MovementFeature.VigorCaps;
    public static IReadOnlySet<int> GroundedDisguise => MovementFeature.GroundedDisguise;
    public bool Riding => Movement.Riding;
    public bool UnlimitedVigor => Movement.UnlimitedVigor;
    public int SteedLineage => Movement.SteedLineage;
    public static IReadOnlyList<int> SteedSpeed => MovementFeature.SteedSpeed;
    public float StrideInterval => Movement.StrideInterval;
    public int VigorCap => Movement.VigorCap;
    public bool ServerDriving => Movement.ServerDriving;
    public bool MayJump => Movement.MayJump;
    public int JumpReach => Movement.JumpReach;
    public bool CanStride => Movement.CanStride;
    public void MoveTo(int x, int y) => Movement.MoveTo(x, y);
    public void AutoTestMove(int x, int y) => Movement.AutoTestMove(x, y);
    public void AutoTestLeap(int jx, int jy) => Movement.AutoTestLeap(jx, jy);
    public bool OwnJumpEcho(int x, int y) => Movement.OwnJumpEcho(x, y);
    public static int RideCode(int dx, int dy, int first) => MovementFeature.RideCode(dx, dy, first);
    public string RideTip() => Movement.RideTip();
    public List<Entity> Gates() => Movement.Gates();
    public bool AnyGate() => Movement.AnyGate();
    public bool GateBlocked(int x, int y) => Movement.GateBlocked(x, y);
    public bool CellBlocked(GameMapData map, int x, int y) => Movement.CellBlocked(map, x, y);
    public bool CrossesGate(int x0, int y0, int x1, int y1) => Movement.CrossesGate(x0, y0, x1, y1);
    public bool JumpBlocked(GameMapData map, int x0, int y0, int x1, int y1) => Movement.JumpBlocked(map, x0, y0, x1, y1);
    public static bool IsGuard(Entity e) => MovementFeature.IsGuard(e);
    public static bool IsStake(Entity e) => MovementFeature.IsStake(e);
    public bool FatalStrikeReach(Entity t) => Movement.FatalStrikeReach(t);
    public void OnDropTapped(GroundItem item) => Movement.OnDropTapped(item);
    public void Pick(GroundItem item) => Movement.Pick(item);
    public void ForgetDrop(uint uid) => Movement.ForgetDrop(uid);
    public void ArmPortal(int x, int y) => Movement.ArmPortal(x, y);
    public static IReadOnlyList<string> FatalStrikeWords => CombatFeature.FatalStrikeWords;
    public bool MayAttack(Entity e) => Combat.MayAttack(e);
    public uint WeaponOf(uint id) => Combat.WeaponOf(id);
    public int AttackReach => Combat.AttackReach;
    public bool HoldingBow => Combat.HoldingBow;
    public int ReachTo(Entity t) => Combat.ReachTo(t);
    public int Distance(int x, int y) => Combat.Distance(x, y);
    public Entity? NearestMonster(int within) => Combat.NearestMonster(within);
    public void OnEntityTapped(Entity e) => Combat.OnEntityTapped(e);
    public void AttackNearest() => Combat.AttackNearest();
    public void FatalStrikeHitEffects(uint attacker, uint target) => Combat.FatalStrikeHitEffects(attacker, target);
    public static bool AimsAtFoe(SkillInfo? s) => CombatFeature.AimsAtFoe(s);
    public static bool CasterCentred(SkillInfo? s) => CombatFeature.CasterCentred(s);
    public static bool Paced(SkillInfo? s) => CombatFeature.Paced(s);
    public static int AutoAimReach(int reach) => CombatFeature.AutoAimReach(reach);
    public float AreaRange(int range) => Combat.AreaRange(range);
    public void Cast(ushort id, uint tapped) => Combat.Cast(id, tapped);
    public void CastAimed(SkillInfo s, Vector2 drag) => Combat.CastAimed(s, drag);
    public (int X, int Y) AimCell(SkillInfo s, Vector2 drag) => Combat.AimCell(s, drag);
    public void AimSkill(SkillInfo s, Vector2? drag) => Combat.AimSkill(s, drag);
    public void FlashCast(SkillInfo s, uint target, int x, int y) => Combat.FlashCast(s, target, x, y);
    public float SpellSeconds(SkillInfo s, string? action) => Combat.SpellSeconds(s, action);
    public uint NearestStake(int within) => Combat.NearestStake(within);
    public uint NearestPoisonedPlayer(int within) => Combat.NearestPoisonedPlayer(within);
    public uint NearestMountedPlayer(int within) => Combat.NearestMountedPlayer(within);
    public uint NearestDeadPlayer(int within) => Combat.NearestDeadPlayer(within);
    public bool StakeTarget(uint id) => Combat.StakeTarget(id);
    public bool PoisonedPlayer(uint id) => Combat.PoisonedPlayer(id);
    public bool MountedPlayer(uint id) => Combat.MountedPlayer(id);
    public void OnSkillEffect(SkillEffectPacket p) => Combat.OnSkillEffect(p);
    public void FaceCast(SkillEffectPacket p, SkillInfo? skill) => Combat.FaceCast(p, skill);
    public void PlayGround(SkillEffectPacket p, SkillInfo? skill, string ground) => Combat.PlayGround(p, skill, ground);
    public bool ShootArrow(uint shooter, uint target, Action? landed) => Combat.ShootArrow(shooter, target, landed);
    public void ShowHit(uint id, uint value, bool byHero) => Combat.ShowHit(id, value, byHero);
    public bool ServerCountsXp => Combat.ServerCountsXp;
    public void AttackSound(uint id, float volume, int action) => Combat.AttackSound(id, volume, action);
    public void AttackSound(uint attacker, float volume, string? action) => Combat.AttackSound(attacker, volume, action);
    public void MotionSound(uint id, string? action, float volume) => Combat.MotionSound(id, action, volume);
    public void MonsterDeathSound(InteractPacket kill, float volume) => Combat.MonsterDeathSound(kill, volume);
    public void ItemSound(uint uid, ItemAction action) => Combat.ItemSound(uid, action);
    public void FatalStrikeEnded(uint id, ulong old, ulong now, float volume) => Combat.FatalStrikeEnded(id, old, now, volume);
    public void VortexEnded(uint id, ulong old, ulong now) => Combat.VortexEnded(id, old, now);
    public static string? CoolAura(uint data) => CombatFeature.CoolAura(data);
    public void ShowVigor() => Combat.ShowVigor();
    public void OnTeam(TeamPacket t) => Social.OnTeam(t);
    public void OnTeamMember(TeamMemberPacket m) => Social.OnTeamMember(m);
    public void OnTeamLeader(byte[] f) => Social.OnTeamLeader(f);
    public void OnAssociate(AssociatePacket a) => Social.OnAssociate(a);
    public void OnTrade(byte[] f) => Social.OnTrade(f);
    public bool OnSocialPacket(ushort type, byte[]? f) => Social.OnSocialPacket(type, f);
    public void OnLeaveWord(byte[] f) => Social.OnLeaveWord(f);
    public void OnOfflineTG(byte[] f) => Social.OnOfflineTG(f);
    public void TakeOfflineRefusal(TalkMessage m) => Social.TakeOfflineRefusal(m);
    public bool HoldingPickaxe => Entry.HoldingPickaxe;
    public void RemoteWarehouse(uint depot) => Social.RemoteWarehouse(depot);
    public void VipTeleport(byte action, uint place) => Social.VipTeleport(action, place);
    public void RemoteRepair() => Social.RemoteRepair();
    public void Toggle(string title, Action open) => Social.Toggle(title, open);
    public void OpenEvents() => Social.OpenEvents();
    public void OpenGuildPanel() => Social.OpenGuildPanel();
    public void ShowGuild() => Social.ShowGuild();
    public void OpenRank() => Social.OpenRank();
    public void PressLogOut() => Entry.PressLogOut();
    public void AskOffline() => Entry.AskOffline();
    public void Leave(string text) => Entry.Leave(text);
    public void AutoTestMenu(string steps) => AutoTest.AutoTestMenu(steps);
    public void AutoTestSay(string text) => AutoTest.AutoTestSay(text);
    public void AutoTestChatTap() => AutoTest.AutoTestChatTap();
    public void AutoTestCast(ushort skill) => AutoTest.AutoTestCast(skill);
    public void AutoTestAttack() => AutoTest.AutoTestAttack();
    public void AutoTestTapMonster(int cells) => AutoTest.AutoTestTapMonster(cells);
    public void AutoTestNpc(string spec) => AutoTest.AutoTestNpc(spec);
    public void AutoTestBag(string command) => AutoTest.AutoTestBag(command);
    public void TickAutoTestBag() => AutoTest.TickAutoTestBag();
    public void AutoTestSettings() => AutoTest.AutoTestSettings();
    public void AutoTestLogoutOpen(bool mine) => AutoTest.AutoTestLogoutOpen(mine);
    public void AutoTestLogoutPress(bool offline) => AutoTest.AutoTestLogoutPress(offline);
    public void OnAction(ActionPacket a) => Entry.OnAction(a);
    public void OnItemAction(ItemActionPacket a) => Entry.OnItemAction(a);

    /// <summary>Starts a recording of (seconds, frames per second); set by the auto-test driver.</summary>
    public Action<float, int>? AutoRecord { get; set; }

    /// <summary>Shows or hides the in-game HUD; set by the auto-test driver.</summary>
    public Action<bool>? AutoHud { get; set; }
}
