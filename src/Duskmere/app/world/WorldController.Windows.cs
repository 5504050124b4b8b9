/*
 * Builds the in-game windows and wires them to the controller and to each other, mostly through
 * lambdas. BuildWindows must run before Tick, which uses many of these fields without a null
 * check. Because a lambda reads its field when it runs, a window may refer to one built further
 * down, but anything passed by value, such as _side.Combat or _chatBar.Line, needs its owner built
 * first. The rest are small services those windows share: Ask puts questions to the one prompt,
 * NameOf and PlayerNamed search the entities in view, and NextPkMode and SendCommand send requests
 * to the server.
 */
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The in-game windows: built once, in a fixed order (also their first stacking order under the
/// HUD root), each handed callables that read the controller's state when they run.
/// </summary>
public sealed partial class WorldController
{
    private readonly Text _status;
    /// <summary>
    /// Created with the controller, so it exists before BuildWindows; the side menu and the public
    /// Menu property both use its ByLabel table.
    /// </summary>
    private readonly SideMenuTable _menu = new();
    /// <summary>
    /// Null while there is no hero. Windows get at it through callables, which is why those fall
    /// back to values such as 0 silver or an empty name.
    /// </summary>
    private HeroInfo? _hero;
    /// <summary>
    /// From here on, "null!" only quiets the compiler: the field really is null until BuildWindows
    /// assigns it, and using it earlier throws.
    /// </summary>
    private LogoutPrompt _logoutPrompt = null!;
    private SettingsPanel _settings = null!;
    private Minimap _minimap = null!;
    private WorldMapWindow _worldMap = null!;
    private BagScreen _bag = null!;
    private WarehouseScreen _warehouse = null!;
    private SubClassWindow _subClass = null!;
    private StatusScreen _statusScreen = null!;
    private SkillsScreen _skillsScreen = null!;
    private SocialScreen _socialScreen = null!;
    private PlayerMenu _playerMenu = null!;
    private BroadcastWindow _broadcast = null!;
    private TeamWindow _teamWindow = null!;
    private TeamHud _teamHud = null!;
    private GuildWindow _guildWindow = null!;
    private GuildBoardWindow _guildBoard = null!;
    private WhisperWindow _whisper = null!;
    private ObserveScreen _observe = null!;
    private TradeScreen _trade = null!;
    private ItemBar _itemBar = null!;
    private EmoteButton _emoteButton = null!;
    /// <summary>
    /// The button sits inside a "Mine" node, and it is that parent which Tick shows or hides.
    /// </summary>
    private Button _mine = null!;
    private RequestPrompt _prompt = null!;
    private ClanWindow _clan = null!;
    private MapLoadingCover _mapCover = null!;
    private ShopScreen _shop = null!;
    private BoothScreen _booth = null!;
    private InfoPanel _info = null!;
    private SteedWindow _steed = null!;
    private FlowerWindow _flowers = null!;
    private EnlightenWindow _enlighten = null!;
    private DetainWindow _detain = null!;
    private GarmentTradeIn _tradeIn = null!;
    private PvpEventsWindow _pvp = null!;
    private ArenaWindow _arena = null!;
    private TitlesWindow _titles = null!;
    private RaceStoreWindow _raceStore = null!;
    private PurifyWindow _purify = null!;
    private HeroBuildWindow _heroBuild = null!;
    private QuestWindow _questWindow = null!;
    private StatusStrip _statusStrip = null!;
    private VipPanel _vip = null!;
    private CreditPanel _credit = null!;
    private WorkshopScreen _workshop = null!;
    private VipRightsWindow _vipRights = null!;
    private NobilityWindow _nobility = null!;
    private FaceWindow _faceWindow = null!;
    private SideMenu _side = null!;
    private RevivePrompt _revivePrompt = null!;
    private Button _pkButton = null!;
    /// <summary>
    /// The text node found inside _pkButton, kept so the caption can be changed without searching
    /// again.
    /// </summary>
    private Text _pkLabel = null!;
    private AutoModes _autoModes = null!;
    private SkillBar _skillBar = null!;
    private ChatBar _chatBar = null!;
    /// <summary>
    /// The same object as _chatBar.Line, not a second input field.
    /// </summary>
    private InputField _chat = null!;
    private TalkActPanel _talkAct = null!;
    private NpcDialogPanel _dialog = null!;
    private QuestHud _questHud = null!;

    /// <summary>The side-menu table, entry title to action, in insertion order.</summary>
    public IReadOnlyDictionary<string, Action> Menu => _menu.ByLabel;

    /// <summary>
    /// This and the properties below expose the windows to the rest of the assembly without letting
    /// it replace them. They return null until BuildWindows has run.
    /// </summary>
    internal RequestPrompt Prompt => _prompt;

    internal AutoModes AutoModePanel => _autoModes;

    internal VipPanel Vip => _vip;

    internal QuestWindow Quests => _questWindow;

    internal GuildWindow GuildPanel => _guildWindow;

    internal ClanWindow ClanPanel => _clan;

    internal GuildBoardWindow GuildBoardPanel => _guildBoard;

    internal NobilityWindow Nobility => _nobility;

    internal VipRightsWindow VipRights => _vipRights;

    internal BoothScreen Booth => _booth;

    internal PlayerMenu PlayerMenuPanel => _playerMenu;

    internal TeamWindow TeamPanel => _teamWindow;

    internal TeamHud TeamPlates => _teamHud;

    internal BroadcastWindow BroadcastPanel => _broadcast;

    internal ShopScreen ShopPanel => _shop;

    internal LogoutPrompt LogoutPanel => _logoutPrompt;

    internal RevivePrompt RevivePanel => _revivePrompt;

    internal SideMenu Side => _side;

    internal ObserveScreen Observe => _observe;

    internal TradeScreen Trade => _trade;

    internal WhisperWindow Whispers => _whisper;

    internal StatusStrip Strip => _statusStrip;

    internal StatusScreen HeroScreen => _statusScreen;

    internal SkillBar Skills => _skillBar;

    internal EnlightenWindow Enlightenment => _enlighten;

    internal RaceStoreWindow RaceStore => _raceStore;

    internal WarehouseScreen Warehouse => _warehouse;

    internal DetainWindow Detain => _detain;

    /// <summary>The hero guide.</summary>
    internal HeroBuildWindow HeroBuild => _heroBuild;

    internal PurifyWindow Purify => _purify;

    internal GarmentTradeIn TradeIn => _tradeIn;

    internal FaceWindow Faces => _faceWindow;

    internal WorkshopScreen Workshop => _workshop;

    internal ArenaWindow Arena => _arena;

    internal NpcDialogPanel Dialog => _dialog;

    internal SettingsPanel Settings => _settings;

    internal FlowerWindow Flowers => _flowers;

    internal InfoPanel Info => _info;

    internal Button MineButton => _mine;

    /// <summary>
    /// Returns the same panel as Dialog.
    /// </summary>
    internal NpcDialogPanel DialogPanel => _dialog;

    internal QuestHud QuestHudPanel => _questHud;

    internal BagScreen BagPanel => _bag;

    internal SteedWindow SteedPanel => _steed;

    internal InputField ChatInput => _chat;

    /// <summary>The chat bar.</summary>
    internal ChatBar ChatBarPanel => _chatBar;

    /// <summary>The social screen.</summary>
    internal SocialScreen SocialScreenPanel => _socialScreen;

    /// <summary>The PK events window.</summary>
    internal PvpEventsWindow PvpEvents => _pvp;

    /// <summary>The emotion and action panel.</summary>
    internal TalkActPanel TalkActs => _talkAct;

    internal WorldMapWindow WorldMap => _worldMap;

    internal SkillsScreen SkillsPanel => _skillsScreen;

    internal Button PkButton => _pkButton;

    /// <summary>
    /// Keep new windows in a place that fits both rules: after whatever they take by value, and
    /// where their stacking under the root should be.
    /// </summary>
    private void BuildWindows()
    {
        var root = _hud.Root;
        // Read once and handed to many windows, so the inventory has to be changed in place: if
        // World.Inventory were replaced by a new object, they would keep the old one.
        var inventory = World.Inventory;
        // A callable instead of the value, so a window sees the current hero even though _hero may
        // be null now and replaced later.
        Func<HeroInfo?> hero = () => _hero;
        Action<string> say = SetStatus;
        // The short form for questions that need no decline action; passing false leaves
        // auto-accept free to answer them.
        Action<string, Action> ask = (q, yes) => Ask(q, yes, null, false);

        _logoutPrompt = new LogoutPrompt(root, PressLogOut, AskOffline);
        // The log-out entry tells the prompt whether the hero stands on the OfflineTgMap map,
        // worked out at the moment of the press.
        _settings = new SettingsPanel(root, on => _view.AlwaysShowNames = on, () => _logoutPrompt.Open(World.MapId == OfflineTgMap));
        _minimap = new Minimap(root, ToggleSettings);
        _worldMap = new WorldMapWindow(root, world: () => World, map: () => _view.Map, chatCommand: SendCommand, status: say, walkHere: MoveTo);
        // Set after the minimap is built because the world map follows it; the lambda looks up
        // _worldMap on each tap.
        _minimap.Tapped = () => Toggle(_worldMap.Root, v => _worldMap.Visible = v);
        _bag = new BagScreen(root, inventory, BagAction);
        _warehouse = new WarehouseScreen(root, inventory: inventory, warehouse: WarehouseRequest, item: WarehouseItem);
        // Two of the three amounts come from the hero and read 0 without one; the third is kept on
        // Entry and does not depend on _hero.
        _bag.Wallet = () => (_hero?.Money ?? 0, _hero?.StormrealmPoints ?? 0, Entry.BoundCrown);
        // These four hooks are static, so they belong to the SkillBar type and not to one bar.
        // They are set well before _skillBar is built below, and the controller that ran
        // BuildWindows last is the one that answers them.
        SkillBar.Holds = Holds;
        SkillBar.HoldsBoth = HoldsBoth;
        SkillBar.HoldsPair = HoldsPair;
        SkillBar.WearsDuskmere = WearsDuskmere;
        _bag.DropMoney = DropMoney;
        _bag.SocketGem = SocketGem;
        _subClass = new SubClassWindow(root, hero, SubClassRequest);
        // _vip is built much further down, so the tier callable tolerates null and gives -1 until
        // then. Dropping the "?." would make an early call throw.
        _statusScreen = new StatusScreen(root, assign: AssignPoints, openSubClass: () => Toggle(_subClass.Root, v => _subClass.Visible = v), open: OpenHeroTab, look: HeroLook, guild: () => World.GuildName(World.HeroGuildId), vip: () => _vip?.Tier ?? -1);
        _skillsScreen = new SkillsScreen(root, World);
        _socialScreen = new SocialScreen(root, social: World.Social, heroId: () => HeroId, act: SocialAction, world: World);
        _playerMenu = new PlayerMenu(root, SocialAction) { Social = World.Social };
        _broadcast = new BroadcastWindow(root, send: Send, level: BroadcastLevel, crowns: () => _hero?.StormrealmPoints ?? 0, heroId: () => HeroId, say: say);
        _teamWindow = new TeamWindow(root, social: World.Social, heroId: () => HeroId, team: TeamRequest, autoInvite: AutoInviteRequest, say: say);
        _teamHud = new TeamHud(root, social: World.Social, world: World, heroId: () => HeroId, tapped: TeamMemberTapped);
        _guildWindow = new GuildWindow(root, request: GuildRequest, requestText: GuildTextRequest, confirm: ask);
        _guildBoard = new GuildBoardWindow(root, hero: hero, guild: GuildOfHero, send: Send, confirm: ask, inventory: inventory);
        // The guild window was built before the board, so the link is added once both exist.
        _guildWindow.OpenBoard = tab => _guildBoard.Open(tab);
        _whisper = new WhisperWindow(root, find: PlayerNamed, guild: World.GuildName, ownLook: () => _hero?.Lookface ?? 0, send: Whisper, act: SocialAction, power: ObservedPower);
        _socialScreen.Whisper = name => _whisper.Open(name);
        _observe = new ObserveScreen(root, World);
        // Null when there is no hero, which keeps "no hero" apart from a hero whose medal is 0.
        _observe.OwnNobility = () => _hero is { } h ? (h.NobilityMedal, h.Female) : null;
        // Static hooks again: item tooltips have no window of their own here, so the type is told
        // how to reach this hero.
        ItemTooltip.HeroProficiency = HeroProficiency;
        ItemTooltip.Hero = TooltipHero;
        // The refusal setting is read at each request, so a change in the settings panel takes
        // effect without rebuilding this window. Partner status is likewise looked up live.
        _trade = new TradeScreen(root, inventory: inventory, send: TradeRequest, isTradePartner: id => World.Social.Partners.ContainsKey(id)) { Say = say, RefusesRequests = () => SettingsPanel.Refuses("trade"), Prompt = (q, yes) => Ask(q, yes, null, false) };
        _itemBar = new ItemBar(root, inventory, UseItem);
        _emoteButton = new EmoteButton(root, at: _itemBar.NextBoxAt, size: 84, emote: Emote);
        // The emote button fills an 84-unit box at NextBoxAt, so an offset of 94 puts this one
        // beside it with a gap of 10. The rectangle below has both anchors at zero, so its corners
        // are plain offsets: mineAt, and mineAt plus 84 each way.
        var mineAt = _itemBar.NextBoxAt + new Vector2(94, 0);
        var mine = UiKit.Rect("Mine", root, Vector2.Zero, Vector2.Zero, mineAt, mineAt + new Vector2(84, 84));
        _mine = UiKit.Button(mine, "MINE", PressMine, 20, new Vector4(0.42f, 0.32f, 0.16f, 0.95f));
        // Starts hidden; Tick turns it on once a pickaxe is in the right hand.
        mine.SetActive(false);
        _prompt = new RequestPrompt(root);
        _clan = new ClanWindow(root, hero: hero, send: Send, status: say, world: World);
        // Unlike the shared ask above, this one passes a decline action through, so a refused clan
        // question can be acted on.
        _clan.Ask = (q, yes, no) => Ask(q, yes, no, false);
        _mapCover = new MapLoadingCover(root);
        _shop = new ShopScreen(root, inventory: inventory, hero: hero, send: ShopRequest);
        _booth = new BoothScreen(root, inventory: inventory, hero: hero, send: BoothRequest, close: CloseBooth, hawk: Hawk, say: say, ask: ask);
        _shop.TryOn = garment => _observe.TryOn(_hero?.Name ?? string.Empty, World.Inventory, garment);
        _shop.TradeIn = garment => _tradeIn.Open(garment);
        // Several windows, from _info down, do not exist yet at this point. A menu action must
        // therefore read its window's field when it runs; one that took the value here would hold
        // null.
        BuildMenu();
        _info = new InfoPanel(root, SendCommand);
        // Riding is a skill here: whether the hero can ride is whether World.Skills has its id,
        // and the toggle casts it with target 0. Travel takes the map as a callable because the
        // hero can change maps on the way.
        _steed = new SteedWindow(
            root,
            inventory: inventory,
            riding: () => Riding,
            knowsRiding: () => World.Skills.ContainsKey(SkillCatalog.Riding),
            vigor: () => Entry.Vigor,
            toggleRide: () => Cast(SkillCatalog.Riding, 0),
            mount: MountSteed,
            goTo: (map, x, y, npc, label) => EventsTravel.Go(SendCommand, say, map, x, y, npc, label, () => World.MapId, MoveTo));
        _flowers = new FlowerWindow(root, send: Send, hero: hero, inventory: inventory, entity: id => World.Entities.GetValueOrDefault(id), say: say);
        // Players and the hero's cell are callables, since both change from frame to frame while
        // the window stays the same.
        _enlighten = new EnlightenWindow(root, send: Send, hero: hero, players: () => World.Entities.Values, heroAt: () => (World.HeroX, World.HeroY), nameOf: NameOf, say: say, ask: ask);
        _detain = new DetainWindow(root, send: Send, hero: hero, inventory: inventory, say: say, ask: ask);
        _tradeIn = new GarmentTradeIn(root, send: Send, hero: hero, inventory: inventory, say: say, ask: ask);
        _playerMenu.Allows = MenuAllows;
        _pvp = new PvpEventsWindow(root, send: Send, chatCommand: SendCommand, status: say, heroMap: () => World.MapId, walkHere: MoveTo, heroLevel: EventsLevel);
        // Only the switch to on is announced; turning off is silent.
        _pvp.IconChanged = on =>
        {
            if (on)
            {
                SetStatus("A PK tournament is open: Events > PK tournaments.");
            }
        };
        _arena = new ArenaWindow(root, hero: hero, send: Send, status: say, command: SendCommand);
        _titles = new TitlesWindow(root, hero: hero, send: Send, status: say);
        _raceStore = new RaceStoreWindow(root, Send, say);
        _purify = new PurifyWindow(root, hero: hero, send: Send, status: say, world: World);
        _statusScreen.OnTitles = () => Toggle(_titles.Root, v => _titles.Visible = v);
        _heroBuild = new HeroBuildWindow(root, SendCommand);
        _questWindow = new QuestWindow(root, hero: hero, send: Send, chatCommand: SendCommand, status: say, heroMap: () => World.MapId, walkHere: MoveTo, bag: inventory);
        _statusStrip = new StatusStrip(root) { RideTip = RideTip };
        _vip = new VipPanel(root, SendVipRequest);
        // No null check is needed on _vip, because it was assigned on the line before.
        _credit = new CreditPanel(root, () => _vip.Tier);
        _workshop = new WorkshopScreen(root, inventory: inventory, silver: () => _hero?.Money ?? 0, compose: Compose, repair: RepairItem);
        _workshop.OpenArtifacts = () => _purify.Open(0);
        // The avatars entry uses _faceWindow, which is built below. That works because the lambda
        // runs on a press, not during the build; a direct method reference to _faceWindow here
        // would fail.
        _vipRights = new VipRightsWindow(
            root,
            tier: () => _vip.Tier,
            warehouse: RemoteWarehouse,
            repair: RemoteRepair,
            compose: () => _workshop.OpenCompose(),
            teleport: VipTeleport,
            avatars: () => _faceWindow.OpenVip(),
            duskmere: () => _vip.Visible = true,
            refresh: () => _vip.Request(0));
        // Acts as a toggle, and can only be set now that _vipRights exists.
        _vip.Medallion = () => _vipRights.Visible = !_vipRights.Visible;
        _nobility = new NobilityWindow(root, hero: hero, donate: DonateNobility, query: QueryNobility, list: ListNobility);
        _statusStrip.OpenNobility = () => _nobility.Visible = true;
        _faceWindow = new FaceWindow(root, hero: FaceHero, change: ChangeFace, say: say);
        // Takes the menu table by reference and supplies the Combat and MenuGrid parents for the
        // buttons below, so it has to come before all of them.
        _side = new SideMenu(root, NotYet, _menu.ByLabel);

        // Kept in a local because the skill bar, built further down, still has to attach its
        // aiming and its badge to this button.
        var attack = HudButton.Attack(_side.Combat, new Vector2(1, 0), SkillBar.PadCentre, AttackNearest);
        HudButton.Create(_side.Combat, new Vector2(1, 1), new Vector2(-80, -470), new Vector2(104, 78), "Stop", Stop, "Stop", new Vector4(0.25f, 0.065f, 0.045f, 1));
        HudButton.Create(_side.MenuGrid, new Vector2(1, 1), new Vector2(-80, -470), new Vector2(104, 78), "Ride", PressRide, "Ride", new Vector4(0.14f, 0.22f, 0.12f, 1));
        _revivePrompt = new RevivePrompt(root, Revive);
        _pkButton = UiKit.RoundButton(_side.Combat, new Vector2(1, 1), new Vector2(-460, -322), 100, string.Empty, NextPkMode, 22, new Vector4(0.32f, 0.28f, 0.42f, 1));
        // The button is created with an empty caption, yet a Text node is expected inside it; the
        // "!" states that the search must succeed.
        _pkLabel = _pkButton.Node.FindComponent<Text>()!;
        _autoModes = new AutoModes(_side.Combat, SendCommand);
        // A plain press casts with target id 0, while tapping a character casts the picked skill
        // with that character's id. The initializer adds the paths for aimed skills and for
        // changes of the pick.
        _skillBar = new SkillBar(_side.Combat, id => Cast(id, 0))
        {
            Aiming = AimSkill,
            Aimed = CastAimed,
            PickChanged = PickChanged,
            DragHint = DragHint,
        };

        // A window that comes to the front ends any skill drag and the aim overlay under it.
        PanelFocus.Opened = () =>
        {
            SkillDrag.CancelAll();
            _view.ClearAim();
        };
        // Hands over the same AttackNearest the button was created with, so both routes lead to
        // one attack method.
        _skillBar.AimFromAttack(attack, AttackNearest);
        _skillBar.Badge(attack);

        // These lambdas mention _chatBar while it is still being constructed, and _talkAct before
        // it is built. Both are fine as long as they run only on later input; calling one from
        // inside the constructor would meet null.
        _chatBar = new ChatBar(_hud.ChatRow, send: () => SendChat(_chatBar.Line.Value), nextChannel: () => _chatBar.ToggleChannels(), nextSize: () => _chatBar.ShowSize(_hud.NextLogSize()), actions: () => _talkAct.Toggle(), clear: _hud.ClearChat, log: _hud.ToggleLog, recentNames: _hud.RecentNames);
        _chatBar.Channels([.. Channels.Select(c => c.Key)], PickChannel);
        _chatBar.OpenBroadcasts = () => _broadcast.Visible = true;
        // Gives 0 when no player of that name is in view, since the look is known only for
        // entities in World.
        _chatBar.LookOf = name => PlayerNamed(name)?.Lookface ?? 0;
        _chatBar.WhisperTo = WhisperTo;
        // Needs _chatBar.Line as a value, so it must stay after the chat bar.
        _talkAct = new TalkActPanel(root, chatRow: _hud.ChatRow, line: _chatBar.Line, act: Emote, say: say);
        // Brings the bar's size display in line with the step the log already has; later changes
        // go through nextSize above.
        _chatBar.ShowSize(_hud.LogSizeStep);
        _chat = _chatBar.Line;
        ShowChannel();
        _hud.ReplyTo = name => _whisper.Open(name);
        _hud.Replyable = Replyable;

        // The dialog's road button and the quest HUD's walk are one delegate.
        Action walkRoad = WalkRoad;
        _dialog = new NpcDialogPanel(root, Answer, walkRoad);
        // GoTo is taken from _questWindow now, not looked up on a press, so the quest window must
        // already be built. OpenList, by contrast, reads the field each time.
        _questHud = new QuestHud(root, walkRoad)
        {
            OpenList = () => Toggle(_questWindow.Root, v => _questWindow.Visible = v),
            OnMission = ShowRoadMission,
            GoTo = _questWindow.GoTo,
        };
        _questHud.TickAlso(TickQuestHudAlso);
        // Pushes the traced quests to the HUD on each change, asking the quest window for the
        // current set instead of carrying it in the event.
        _questWindow.TraceChanged = () => _questHud.SetTraced(_questWindow.Traced());
    }

    /// <summary>Asks a question through the one request prompt. A never-automatic question is
    /// always shown to the player: auto-accept is held off for that one call.</summary>
    internal void Ask(string question, Action accept, Action? decline, bool neverAutomatic)
    {
        // AutoAccept is static and shared by all questions, so its value is saved first. For
        // example, if it is true and neverAutomatic is set, it is false only while _prompt.Ask
        // runs and true again afterwards.
        var auto = RequestPrompt.AutoAccept;
        if (neverAutomatic)
        {
            RequestPrompt.AutoAccept = false;
        }

        try
        {
            _prompt.Ask(question, accept, decline);
        }
        finally
        {
            // In a finally block so that an exception from the prompt or from a callback cannot
            // leave auto-accept switched off.
            RequestPrompt.AutoAccept = auto;
        }
    }

    /// <summary>The name of an entity in view, else "Someone".</summary>
    public string NameOf(uint id) => World.Entities.TryGetValue(id, out var e) ? e.Name ?? "Someone" : "Someone";

    /// <summary>The player in view whose name equals this one ignoring case, or null.</summary>
    public Entity? PlayerNamed(string name)
    {
        foreach (var e in World.Entities.Values)
        {
            // The kind is tested as well as the name, so a monster or NPC with the same name is
            // passed over. If several players match, the first one met is returned.
            if (e.Kind == EntityKind.Player && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>Asks the server for the next PK mode; the mode changes when it confirms.</summary>
    public void NextPkMode() => SendAction(DataAction.ChangePkMode, ((uint)Entry.PkMode + 1) % 4, 0);

    /// <summary>Sends a server command as a talk line.</summary>
    public void SendCommand(string text)
    {
        // The local copy keeps the null check valid inside the lambda below, even if _hero
        // changes. Without a hero there is no sender name, so the command is dropped silently.
        var hero = _hero;
        if (hero == null)
        {
            return;
        }

        // Commands travel as ordinary Talk chat addressed to "ALLUSERS", under the hero's name or
        // an empty one if it has none.
        Send(GameClient.MsgTalk, w => TalkWriter.Write(w, hero.Name ?? string.Empty, text, ChatType.Talk, "ALLUSERS"));
    }
}
