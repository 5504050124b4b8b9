using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The HUD widgets (logout prompt, settings, minimap, skills screen, item bar, emote and MINE
/// buttons, map cover, information panel, status strip, side menu with its combat pad, revive
/// prompt, PK button, auto modes and skill bar), the side-menu table, and the small delegates
/// they were built with. Built in phases (<see cref="WindowOrder"/>).
/// </summary>
internal sealed class HudWidgets
{
    private readonly WorldContext _x;
    private readonly WorldController _c;
    private Text _pkLabel = null!;

    public HudWidgets(WorldContext context, WorldController controller)
    {
        _x = context;
        _c = controller;
    }

    public LogoutPrompt LogoutPrompt { get; private set; } = null!;

    public SettingsPanel Settings { get; private set; } = null!;

    public Minimap Minimap { get; private set; } = null!;

    public SkillsScreen SkillsScreen { get; private set; } = null!;

    public ItemBar ItemBar { get; private set; } = null!;

    public EmoteButton EmoteButton { get; private set; } = null!;

    public Button Mine { get; private set; } = null!;

    public MapLoadingCover MapCover { get; private set; } = null!;

    public InfoPanel Info { get; private set; } = null!;

    public StatusStrip Strip { get; private set; } = null!;

    public SideMenu Side { get; private set; } = null!;

    public RevivePrompt RevivePrompt { get; private set; } = null!;

    public Button PkButton { get; private set; } = null!;

    public AutoModes AutoModes { get; private set; } = null!;

    public SkillBar SkillBar { get; private set; } = null!;

    private World World => _x.World;

    /// <summary>The status line at the top centre: plain white text with a black outline, no taps.</summary>
    internal static Text BuildStatusLine(RectNode hudRoot)
    {
        var strip = UiKit.Rect("Status", hudRoot, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-520, -196), new Vector2(520, -156));
        var label = UiKit.Label(strip, string.Empty, 26, TextAnchor.MiddleCenter, new Vector4(1, 1, 1, 1));
        label.RichText = false;
        label.TapTarget = false;
        var outline = label.Node.Add<Outline>();
        outline.EffectColor = new Vector4(0, 0, 0, 1);
        return label;
    }

    /// <summary>Hides a window whose panel shows, else shows it, always through its own setter.</summary>
    internal static void Toggle(RectNode root, Action<bool> visible) => visible(!UiKit.PanelVisible(root));

    /// <summary>The logout prompt, the settings and the minimap.</summary>
    internal void BuildTop(RectNode root)
    {
        LogoutPrompt = new LogoutPrompt(root, _c.PressLogOut, _c.AskOffline);
        Settings = new SettingsPanel(root, on => _x.View.AlwaysShowNames = on, () => LogoutPrompt.Open(World.MapId == WorldController.OfflineTgMap));
        Minimap = new Minimap(root, ToggleSettings);
    }

    internal void BuildSkills(RectNode root) => SkillsScreen = new SkillsScreen(root, World);

    /// <summary>The item bar, the emote button beside it and MINE beside that (hidden until a pickaxe is held).</summary>
    internal void BuildItemBar(RectNode root)
    {
        ItemBar = new ItemBar(root, World.Inventory, UseItem);
        EmoteButton = new EmoteButton(root, at: ItemBar.NextBoxAt, size: 84, emote: _c.Emote);
        var mineAt = ItemBar.NextBoxAt + new Vector2(94, 0);
        var mine = UiKit.Rect("Mine", root, Vector2.Zero, Vector2.Zero, mineAt, mineAt + new Vector2(84, 84));
        Mine = UiKit.Button(mine, "MINE", PressMine, 20, new Vector4(0.42f, 0.32f, 0.16f, 0.95f));
        mine.SetActive(false);
    }

    internal void BuildCover(RectNode root) => MapCover = new MapLoadingCover(root);

    /// <summary>The side-menu table, then the information panel.</summary>
    internal void BuildInfo(RectNode root)
    {
        FillMenu();
        Info = new InfoPanel(root, _x.SendCommand);
    }

    internal void BuildStrip(RectNode root) => Strip = new StatusStrip(root) { RideTip = _c.RideTip };

    /// <summary>The side menu, the combat pad's buttons, the revive prompt, the PK button, the auto modes and the skill bar.</summary>
    internal void BuildSide(RectNode root)
    {
        Side = new SideMenu(root, NotYet, _x.Menu.ByLabel);
        var attack = HudButton.Attack(Side.Combat, new Vector2(1, 0), SkillBar.PadCentre, _c.AttackNearest);
        HudButton.Create(Side.Combat, new Vector2(1, 1), new Vector2(-80, -470), new Vector2(104, 78), "Stop", _c.Stop, "Stop", new Vector4(0.25f, 0.065f, 0.045f, 1));
        HudButton.Create(Side.MenuGrid, new Vector2(1, 1), new Vector2(-80, -470), new Vector2(104, 78), "Ride", PressRide, "Ride", new Vector4(0.14f, 0.22f, 0.12f, 1));
        RevivePrompt = new RevivePrompt(root, _c.Revive);
        PkButton = UiKit.RoundButton(Side.Combat, new Vector2(1, 1), new Vector2(-460, -322), 100, string.Empty, _c.NextPkMode, 22, new Vector4(0.32f, 0.28f, 0.42f, 1));
        _pkLabel = PkButton.Node.FindComponent<Text>()!;
        AutoModes = new AutoModes(Side.Combat, _x.SendCommand);
        SkillBar = new SkillBar(Side.Combat, id => _c.Cast(id, 0))
        {
            Aiming = _c.AimSkill,
            Aimed = _c.CastAimed,
            PickChanged = PickChanged,
            DragHint = DragHint,
            Holds = _c.Items.Holds,
            HoldsBoth = _c.Items.HoldsBoth,
            HoldsPair = _c.Items.HoldsPair,
            WearsDuskmere = _c.Items.WearsDuskmere,
        };

        // A window that comes to the front ends any skill drag and the aim overlay under it.
        (root.Get<PanelFocusHost>() ?? root.Add<PanelFocusHost>()).Opened = () =>
        {
            SkillDrag.CancelAll();
            _x.View.ClearAim();
        };
        SkillBar.AimFromAttack(attack, _c.AttackNearest);
        SkillBar.Badge(attack);
    }

    /// <summary>The status strip is given the hero and ticked.</summary>
    internal void TickStrip(HeroInfo? hero)
    {
        Strip.Hero = hero;
        Strip.Tick();
    }

    /// <summary>MINE shows while the right hand holds a pickaxe.</summary>
    internal void TickMine()
    {
        var mine = Mine.Node.Parent!;
        var pickaxe = World.HeroEquipment.TryGetValue(4, out var right) && right is >= 562000 and <= 562999;
        if (mine.ActiveSelf != pickaxe)
        {
            mine.SetActive(pickaxe);
        }
    }

    /// <summary>The auto modes' unanswered probe is asked again until its tries run out.</summary>
    internal void TickAutoModes(float now)
    {
        if (!AutoModes.Answered && AutoModes.ProbeUntil > 0 && now >= AutoModes.ProbeUntil)
        {
            if (AutoModes.ProbesLeft <= 0)
            {
                AutoModes.ProbeUntil = 0;
            }
            else
            {
                AutoModes.ProbesLeft--;
                AutoModes.Ask();
            }
        }
    }

    /// <summary>Fills the side-menu table, in the order the menu and the auto-test read it.</summary>
    private void FillMenu()
    {
        var menu = _x.Menu;
        var items = _c.Items;
        var progression = _c.Progression;
        var social = _c.SocialWindows;
        menu.Add(SideEntry.Bag, () => Toggle(items.Bag.Root, v => items.Bag.Visible = v));
        menu.Add(SideEntry.Status, () => Toggle(progression.Status.Root, v => progression.Status.Visible = v));
        menu.Add(SideEntry.Skills, () => Toggle(SkillsScreen.Root, v => SkillsScreen.Visible = v));
        menu.Add(SideEntry.More, () => Toggle(social.Screen.Root, v => social.Screen.Visible = v));
        menu.Add(SideEntry.Shop, items.OpenMall);
        menu.Add(SideEntry.Outfit, items.OpenOutfit);
        menu.Add(SideEntry.Guild, social.OpenGuild);
        menu.Add(SideEntry.Rank, _c.OpenRank);
        menu.Add(SideEntry.Events, _c.OpenEvents);
        menu.Add(SideEntry.Clan, () => social.Clan.Toggle());
        menu.Add(SideEntry.Quest, () => Toggle(progression.Quests.Root, v => progression.Quests.Visible = v));
        menu.Add(SideEntry.Build, () => progression.HeroBuild.Toggle());
        menu.Add(SideEntry.Arena, () =>
        {
            Info.Visible = false;
            Toggle(progression.Arena.Root, v => progression.Arena.Visible = v);
        });
        menu.Add(SideEntry.Credit, () =>
        {
            Info.Visible = false;
            Toggle(items.Credit.Root, v => items.Credit.Visible = v);
        });
        menu.Add(SideEntry.Workshop, () => Toggle(items.Workshop.Root, v => items.Workshop.Visible = v));
        menu.Add(SideEntry.Artifacts, () => items.Purify.Toggle());
    }

    /// <summary>Shows the PK mode on its button: name in upper case, red for PK.</summary>
    internal void ShowPkMode(PkMode mode)
    {
        _pkLabel.Value = mode.ToString().ToUpperInvariant();
        var image = PkButton.TargetGraphic;
        if (image != null)
        {
            image.Color = mode == PkMode.PK ? new Vector4(0.7f, 0.18f, 0.12f, 1) : new Vector4(0.32f, 0.28f, 0.42f, 1);
        }
    }

    /// <summary>The settings panel from the minimap: shown when hidden, hidden when shown; it re-reads its switches as it opens.</summary>
    private void ToggleSettings()
    {
        var open = !UiKit.PanelVisible(Settings.Root);
        UiKit.ShowPanel(Settings.Root, open);
        if (open)
        {
            Settings.Refresh();
        }
    }

    /// <summary>The Ride button: with a steed worn and riding known the hero mounts or dismounts, else the steed window opens.</summary>
    private void PressRide()
    {
        if (World.Inventory.Worn(ItemWindows.SteedSlot) != null && World.Skills.ContainsKey(SkillCatalog.Riding))
        {
            _c.Cast(SkillCatalog.Riding, 0);
            return;
        }

        _c.Progression.Steed.Visible = true;
    }

    /// <summary>The skill bar's report of the skill now on ATTACK.</summary>
    internal void PickChanged(SkillInfo? skill)
    {
        if (skill == null)
        {
            _x.Say("ATTACK is a plain attack again.");
            return;
        }

        var hold = skill.Id is 1045 or 1046 ? "Drag from ATTACK to aim it; hold" : "Hold";
        _x.Say(skill.Name + " is on ATTACK. " + hold + " it again for a plain attack.");
    }

    /// <summary>The skill bar's hint after a tap on a skill that can only be dragged.</summary>
    internal void DragHint(SkillInfo skill, bool onAttack)
    {
        _x.Say("Drag " + (onAttack ? "from ATTACK" : skill.Name) + " to aim " + (onAttack ? skill.Name : "it") + ".");
        if (WorldController.Trace)
        {
            Log.Info("AUTOTEST drag-only tap " + skill.Name + (onAttack ? " on ATTACK" : string.Empty) + ": nothing cast");
        }
    }

    /// <summary>The side menu's answer for a button without an entry.</summary>
    internal void NotYet(string name) => _x.Say(name + " is not in the app yet.");

    /// <summary>The item bar's use of an item.</summary>
    internal void UseItem(uint uid)
    {
        _c.ItemSound(uid, ItemAction.Use);
        _x.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, 0, ItemAction.Use, 0));
    }

    /// <summary>The MINE button.</summary>
    internal void PressMine()
    {
        if (_c.Entry.Dead || !_c.Entry.Located)
        {
            return;
        }

        _c.Movement.StopWalking();
        _c.Combat.StopAttack();
        _c.Movement.ClearPath();
        _x.SendAction(DataAction.Mine, 0, 0);

        // The pose plays at once, also when nothing could be sent.
        _x.View.Emote(World.HeroId, WorldController.DigAction);
    }
}
