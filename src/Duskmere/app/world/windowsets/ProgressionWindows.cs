using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The progression windows (world map, sub-classes, status, steed, enlightenment, detained gear,
/// PK events, arena, titles, hero guide, quests, VIP, VIP rights, nobility, the NPC dialog and
/// the quest tracker), the requests they send, and their packet types. Built in phases
/// (<see cref="WindowOrder"/>).
/// </summary>
internal sealed class ProgressionWindows
{
    private readonly WorldContext _x;
    private readonly WorldController _c;
    private HeroInfo? _powerOf;
    private (int, byte, byte, int, bool) _powerKey;
    private int _power;

    public ProgressionWindows(WorldContext context, WorldController controller)
    {
        _x = context;
        _c = controller;
    }

    public WorldMapWindow WorldMap { get; private set; } = null!;

    public SubClassWindow SubClass { get; private set; } = null!;

    public StatusScreen Status { get; private set; } = null!;

    public SteedWindow Steed { get; private set; } = null!;

    public EnlightenWindow Enlighten { get; private set; } = null!;

    public DetainWindow Detain { get; private set; } = null!;

    public PvpEventsWindow Pvp { get; private set; } = null!;

    public ArenaWindow Arena { get; private set; } = null!;

    public TitlesWindow Titles { get; private set; } = null!;

    /// <summary>The hero guide.</summary>
    public HeroBuildWindow HeroBuild { get; private set; } = null!;

    public QuestWindow Quests { get; private set; } = null!;

    public VipPanel Vip { get; private set; } = null!;

    public VipRightsWindow VipRights { get; private set; } = null!;

    public NobilityWindow Nobility { get; private set; } = null!;

    public NpcDialogPanel Dialog { get; private set; } = null!;

    public QuestHud QuestHud { get; private set; } = null!;

    private World World => _x.World;

    private HeroInfo? Hero => _x.Hero();

    /// <summary>The world map, opened from the minimap.</summary>
    internal void BuildMap(RectNode root)
    {
        WorldMap = new WorldMapWindow(root, world: () => World, map: () => _x.View.Map, chatCommand: _x.SendCommand, status: _x.Say, walkHere: _c.MoveTo);
        _c.Widgets.Minimap.Tapped = () => HudWidgets.Toggle(WorldMap.Root, v => WorldMap.Visible = v);
    }

    /// <summary>The sub-class window and the status screen.</summary>
    internal void BuildHero(RectNode root)
    {
        SubClass = new SubClassWindow(root, _x.Hero, SubClassRequest);
        Status = new StatusScreen(
            root,
            assign: AssignPoints,
            openSubClass: () => HudWidgets.Toggle(SubClass.Root, v => SubClass.Visible = v),
            open: OpenHeroTab,
            look: _c.HeroLook,
            guild: () => World.GuildName(World.HeroGuildId),
            vip: () => Vip?.Tier ?? -1);
    }

    internal void BuildSteed(RectNode root)
    {
        var say = _x.Say;
        Steed = new SteedWindow(
            root,
            inventory: World.Inventory,
            riding: () => _c.Riding,
            knowsRiding: () => World.Skills.ContainsKey(SkillCatalog.Riding),
            vigor: () => _c.Entry.Vigor,
            toggleRide: () => _c.Cast(SkillCatalog.Riding, 0),
            mount: MountSteed,
            goTo: (map, x, y, npc, label) => EventsTravel.Go(_x.SendCommand, say, map, x, y, npc, label, () => World.MapId, _c.MoveTo));
    }

    /// <summary>The enlightenment and the detained-gear windows.</summary>
    internal void BuildMentors(RectNode root)
    {
        Enlighten = new EnlightenWindow(root, send: _x.Send, hero: _x.Hero, players: () => World.Entities.Values, heroAt: () => (World.HeroX, World.HeroY), nameOf: _c.NameOf, say: _x.Say, ask: _x.Ask);
        Detain = new DetainWindow(root, send: _x.Send, hero: _x.Hero, inventory: World.Inventory, say: _x.Say, ask: _x.Ask);
    }

    /// <summary>The PK events, the arena and the titles.</summary>
    internal void BuildEvents(RectNode root)
    {
        Pvp = new PvpEventsWindow(root, send: _x.Send, chatCommand: _x.SendCommand, status: _x.Say, heroMap: () => World.MapId, walkHere: _c.MoveTo, heroLevel: EventsLevel);
        Pvp.IconChanged = on =>
        {
            if (on)
            {
                _x.Say("A PK tournament is open: Events > PK tournaments.");
            }
        };
        Arena = new ArenaWindow(root, hero: _x.Hero, send: _x.Send, status: _x.Say, command: _x.SendCommand);
        Titles = new TitlesWindow(root, hero: _x.Hero, send: _x.Send, status: _x.Say);
    }

    /// <summary>The hero guide and the quest window; the status screen's titles button.</summary>
    internal void BuildQuests(RectNode root)
    {
        Status.OnTitles = () => HudWidgets.Toggle(Titles.Root, v => Titles.Visible = v);
        HeroBuild = new HeroBuildWindow(root, _x.SendCommand);
        Quests = new QuestWindow(root, hero: _x.Hero, send: _x.Send, chatCommand: _x.SendCommand, status: _x.Say, heroMap: () => World.MapId, walkHere: _c.MoveTo, bag: World.Inventory)
        {
            RealmKeepsQuests = () => _c.Protocol.Speaks5517,
        };
    }

    internal void BuildVip(RectNode root) => Vip = new VipPanel(root, SendVipRequest);

    /// <summary>The VIP rights and the nobility windows (opened from the VIP medallion and the status strip).</summary>
    internal void BuildRights(RectNode root)
    {
        VipRights = new VipRightsWindow(
            root,
            tier: () => Vip.Tier,
            warehouse: _c.RemoteWarehouse,
            repair: _c.RemoteRepair,
            compose: () => _c.Items.Workshop.OpenCompose(),
            teleport: _c.VipTeleport,
            avatars: () => _c.Items.Faces.OpenVip(),
            duskmere: () => Vip.Visible = true,
            refresh: () => Vip.Request(0));
        Vip.Medallion = () => VipRights.Visible = !VipRights.Visible;
        Nobility = new NobilityWindow(root, hero: _x.Hero, donate: DonateNobility, query: QueryNobility, list: ListNobility);
        _c.Widgets.Strip.OpenNobility = () => Nobility.Visible = true;
    }

    /// <summary>The NPC dialog and the quest tracker, whose road button and walk are one delegate.</summary>
    internal void BuildDialog(RectNode root)
    {
        Action walkRoad = WalkRoad;
        Dialog = new NpcDialogPanel(root, _c.Answer, walkRoad);
        QuestHud = new QuestHud(root, walkRoad)
        {
            OpenList = () => HudWidgets.Toggle(Quests.Root, v => Quests.Visible = v),
            OnMission = _c.ShowRoadMission,
            GoTo = Quests.GoTo,
        };
        QuestHud.TickAlso(TickQuestHudAlso);
        Quests.TraceChanged = () => QuestHud.SetTraced(Quests.Traced());
    }

    /// <summary>The status screen shows the hero (and redraws while open).</summary>
    internal void ShowHero(HeroInfo hero)
    {
        Status.Show(hero);
        if (Status.Visible)
        {
            Status.Redraw();
        }
    }

    /// <summary>The frame's battle power: the status screen shows it again when it changed; the HUD badge every frame.</summary>
    internal void TickBattlePower(HeroInfo? hero)
    {
        if (hero == null)
        {
            return;
        }

        var power = HeroPower(hero);
        if (power != hero.PersonalBattlePower)
        {
            hero.PersonalBattlePower = power;
            ShowHero(hero);
        }

        _x.Hud.ShowBattlePower(hero);
    }

    /// <summary>
    /// The hero's battle power, worked out again only when one of its inputs changed (the
    /// inventory, level, rebirths, medal or the realm's layout), so a steady frame allocates nothing.
    /// </summary>
    private int HeroPower(HeroInfo hero)
    {
        var extended = _c.Protocol.Translated;
        var key = (World.Inventory.Version, hero.Level, hero.Reborn, hero.NobilityMedal, extended);
        if (!ReferenceEquals(hero, _powerOf) || key != _powerKey)
        {
            _powerOf = hero;
            _powerKey = key;
            _power = BattlePower.Calculate(hero, World.Inventory, extended);
        }

        return _power;
    }

    /// <summary>A new stay in the world: the quest tracker, the quest window and the hero guide start over.</summary>
    internal void ResetForEntry()
    {
        QuestHud.Reset();
        Quests.Reset();
        HeroBuild.Reset();
    }

    /// <summary>The world map, the PK events, the steed and the enlightenment windows' upkeep.</summary>
    internal void TickTravel()
    {
        WorldMap.Tick();
        Pvp.Tick();
        Steed.Tick();
        Enlighten.Tick();
    }

    internal void TickVip()
    {
        Vip.Tick();
        VipRights.Tick();
    }

    /// <summary>The progression windows' packet types, for the app's lifetime.</summary>
    internal void Register(PacketTable t, RegistrationScope scope)
    {
        void Take(ushort type, Action<GamePacket> handle) => scope.Hold(t.Add(type, p =>
        {
            handle(p);
            return true;
        }));

        Take(Msg.DetainInfo, p => Detain.OnPacket(p.Type, p.Data));
        Take(Msg.DetainList, p => Detain.OnPacket(p.Type, p.Data));
        Take(Msg.Coach, p => Enlighten.OnPacket(p.Data));
        Take(Msg.Title, p => Titles.OnPacket(p.Data));
        Take(Msg.TaskStatus, p => Quests.OnPacket(p.Data));
        Take(Msg.TaskDetail, p => Quests.OnPacket(p.Data));
        foreach (var type in ArenaTypes)
        {
            Take(type, p => Arena.OnPacket(p.Data));
        }

        foreach (var type in PvpTypes)
        {
            Take(type, p => Pvp.OnPacket(p.Type, p.Data));
        }

        Take(Msg.SubClass, p => SubClass.OnPacket(p.Data));
        Take(Msg.VipSnapshot, p => Vip.OnSnapshot(p.Data));
    }

    private static readonly ushort[] ArenaTypes =
        [Msg.ArenaInteractive, Msg.ArenaFighters, Msg.ArenaRanking, Msg.ArenaSeason, Msg.ArenaDetail, Msg.ArenaScore];

    private static readonly ushort[] PvpTypes =
    [
        Msg.EliteUi, Msg.EliteBrackets, Msg.EliteScore, Msg.EliteTop, Msg.WarFlag,
        Msg.TeamPkUi, Msg.TeamPkScore, Msg.TeamPkBrackets, Msg.TeamPkTop,
        Msg.SkillPkUi, Msg.SkillPkScore, Msg.SkillPkBrackets, Msg.SkillPkTop,
    ];

    /// <summary>The status screen's tab buttons: "Gear" is the outfit, the others the skills screen's tabs.</summary>
    private void OpenHeroTab(string tab)
    {
        if (tab == "Gear")
        {
            _x.Menu[SideEntry.Outfit]();
            return;
        }

        var skills = _c.Widgets.SkillsScreen;
        skills.ShowTab(tab == "Proficiency" ? 2 : 0);
        skills.Visible = true;
    }

    /// <summary>The PK events window's hero level: 1 without a hero.</summary>
    internal int EventsLevel() => Hero?.Level ?? 1;

    /// <summary>Part of the quest HUD's tick: the dialog's quest step, then the quest ring under the hero while a road walk moves.</summary>
    private void TickQuestHudAlso()
    {
        Dialog.Tick();
        _x.View.QuestRing = QuestHud.Moving;
    }

    // The requests: each looks up the current client when it is called; without one nothing is sent.

    /// <summary>The sub-class window's request.</summary>
    internal void SubClassRequest(ushort action, byte cls) => _x.Send(SubClassPacket.Type, w => SubClassPacket.Write(w, action, cls));

    /// <summary>The status screen's queued attribute points.</summary>
    internal void AssignPoints(byte[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        _x.Send(Msg.AssignAttributes, w => w.Bytes(points));
    }

    /// <summary>The steed window's mount: the steed item worn in the steed slot.</summary>
    internal void MountSteed(uint uid) => _x.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, ItemWindows.SteedSlot, ItemAction.Equip, 0));

    /// <summary>The nobility window's donation.</summary>
    internal void DonateNobility(long amount) => _x.Send(Msg.Nobility, w => NobilityPacket.WriteDonate(w, amount));

    /// <summary>The nobility window's medal query.</summary>
    internal void QueryNobility(int medal) => _x.Send(Msg.Nobility, w => NobilityPacket.WriteQuery(w, medal));

    /// <summary>The nobility window's ranking page.</summary>
    internal void ListNobility(int page) => _x.Send(Msg.Nobility, w => NobilityPacket.WriteList(w, page));

    /// <summary>The road walk of the NPC dialog and the quest HUD.</summary>
    internal void WalkRoad()
    {
        var speaker = Hero?.Name ?? string.Empty;
        _x.Send(GameClient.MsgTalk, w => TalkWriter.Write(w, speaker, "/quest auto", ChatType.Talk, "ALLUSERS"));
    }

    /// <summary>The VIP panel's request: packet 65001 with the sequence read as the body is written.</summary>
    private void SendVipRequest(ushort action) =>
        _x.Send(Msg.VipSnapshot, w => w.U16(1).U16(action).U32(Vip.Sequence).U32(0));
}
