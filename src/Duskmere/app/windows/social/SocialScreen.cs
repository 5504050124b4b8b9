using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// The "More" window: friends and enemies, mentor and apprentices with their claimable rewards,
/// trade partners and the lock state of the hero's gear, plus links to the team, booth, steed,
/// flower, enlighten and detained windows. It sends nothing itself: every action hands an act key
/// and an id to the controller's act delegate. The lines are rebuilt only when the social, the
/// inventory or the world version moves, or when a button forces it. Main thread only.
/// </summary>
public sealed partial class SocialScreen
{
    /// <summary>Lines on a page.</summary>
    public const int RowCount = 8;

    public const int FriendsSection = 1;
    public const int MentorSection = 2;
    public const int PartnersSection = 3;
    public const int LocksSection = 4;
    public const int EnemiesSection = 5;

    /// <summary>How far (in cells, along the larger axis) a player may stand to be offered as mentor or partner.</summary>
    public const int NearbyCells = 18;

    private static readonly string[] Slots =
        ["TEAM", "FRIENDS", "ENEMIES", "MENTOR", "TRADE PARTNERS", "ITEM LOCKS", "BOOTH", "STEED", "FLOWERS", "ENLIGHTEN", "DETAINED"];

    private readonly RectNode _root;
    private readonly Social _social;
    private readonly World? _world;
    private readonly Func<uint> _heroId;
    private readonly Action<string, uint> _act;
    private readonly Text _info;
    private readonly Text _empty;
    private readonly Button _teamTab;
    private readonly Button _friendsTab;
    private readonly Button _enemiesTab;
    private readonly Button[] _extraTabs = new Button[3];
    private readonly Button _main;
    private readonly Button _previous;
    private readonly Button _next;
    private readonly Text _pageLabel;
    private readonly RowParts[] _rows = new RowParts[RowCount];
    private readonly Action?[] _rowActions = new Action?[RowCount];
    private readonly (Action? A, Action? B)[] _rowExtraActions = new (Action?, Action?)[RowCount];
    private int _section = FriendsSection;
    private int _page;
    private uint _removeArmed;
    private int _shownVersion = -1;
    private int _inventoryVersion = -1;
    private int _worldVersion = -1;

    /// <summary>Builds the hidden window "Social" under <paramref name="hud"/>.</summary>
    public SocialScreen(Node hud, Social social, Func<uint> heroId, Action<string, uint> act, World? world)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _social = social ?? throw new ArgumentNullException(nameof(social));
        _heroId = heroId ?? throw new ArgumentNullException(nameof(heroId));
        _act = act ?? throw new ArgumentNullException(nameof(act));
        _world = world;

        _root = UiKit.Box("Social", hud, 1300, 860, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 40);
        UiKit.Heading(_root, "More", "SOCIAL  /  Relationships, partnerships and item protection");

        var nav = UiKit.Rect("SocialNavigation", _root, Vector2.Zero, new Vector2(0, 1), new Vector2(24, 24), new Vector2(24 + 236, -122));
        UiKit.Surface(nav);
        UiKit.Caption(nav, "SOCIAL", 20, 16, 180);
        var slot = new Button[Slots.Length];
        for (var k = 0; k < Slots.Length; k++)
        {
            var label = Slots[k];
            var top = 56 + (58 * k);
            var rt = UiKit.Rect(label, nav, new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -top - 50), new Vector2(-16, -top));
            slot[k] = UiKit.Button(rt, label, SlotAction(k), label.Length < 9 ? 24 : 20);
        }

        _teamTab = slot[0];
        _friendsTab = slot[1];
        _enemiesTab = slot[2];
        _extraTabs[0] = slot[3];
        _extraTabs[1] = slot[4];
        _extraTabs[2] = slot[5];

        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);

        var info = UiKit.Rect("Info", _root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(280, -176), new Vector2(-30, -122));
        _info = UiKit.Label(info, string.Empty, 24, TextAnchor.MiddleLeft, UiKit.Muted);

        var empty = UiKit.Rect("EmptySocial", _root, Vector2.Zero, Vector2.One, new Vector2(300, 150), new Vector2(-50, -190));
        _empty = UiKit.Label(empty, string.Empty, 30, TextAnchor.MiddleCenter, UiKit.Muted);

        for (var i = 0; i < RowCount; i++)
        {
            _rows[i] = BuildRow(i);
        }

        var main = UiKit.Rect("Main", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(280, 24), new Vector2(-30, 96));
        _main = UiKit.Button(main, string.Empty, PressMain, 28, UiKit.Positive);

        _previous = UiKit.Button(UiKit.Rect("Previous", _root, Vector2.Zero, Vector2.Zero, new Vector2(280, 100), new Vector2(385, 132)), "<", () => Turn(-1), 22);
        _next = UiKit.Button(UiKit.Rect("Next", _root, Vector2.Zero, Vector2.Zero, new Vector2(1165, 100), new Vector2(1270, 132)), ">", () => Turn(+1), 22);
        var page = UiKit.Rect("Page", _root, Vector2.Zero, Vector2.Zero, new Vector2(400, 100), new Vector2(1150, 132));
        _pageLabel = UiKit.Label(page, string.Empty, 20, TextAnchor.MiddleCenter, UiKit.Muted);

        UiKit.ShowPanel(_root, false);
    }

    /// <summary>Set by the controller: opens the whisper window on a player name.</summary>
    public Action<string>? Whisper { get; set; }

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The section shown, 1 to 5.</summary>
    public int Section => _section;

    /// <summary>The page shown, from 0.</summary>
    public int Page => _page;

    /// <summary>Whether the panel is presented. Showing brings it to the front and forces a redraw on the next tick.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
                _shownVersion = -1;
            }
        }
    }

    /// <summary>
    /// Shows a section from its first page with "Remove" disarmed; 0 or less hands over to the team
    /// window. The mentor section asks the controller to fetch the mentor data again.
    /// </summary>
    public void ShowSection(int section)
    {
        if (section <= 0)
        {
            _act("teamwindow", 0);
            return;
        }

        _shownVersion = -1;
        _section = Math.Min(section, EnemiesSection);
        _page = 0;
        _removeArmed = 0;
        if (_section == MentorSection)
        {
            _act("mentorrefresh", 0);
        }

        Tick();
    }

    /// <summary>Per frame: redraws when presented and a version moved since the last drawing.</summary>
    public void Tick()
    {
        if (!Visible)
        {
            return;
        }

        var social = _social.Version;
        var inventory = _world?.Inventory.Version ?? 0;
        var world = _world?.Version ?? 0;
        if (social == _shownVersion && inventory == _inventoryVersion && world == _worldVersion)
        {
            return;
        }

        _shownVersion = social;
        _inventoryVersion = inventory;
        _worldVersion = world;
        Draw();
    }

    private Action SlotAction(int k) => Slots[k] switch
    {
        "TEAM" => () => _act("teamwindow", 0),
        "FRIENDS" => () => Pick(FriendsSection),
        "ENEMIES" => () => Pick(EnemiesSection),
        "MENTOR" => () => ShowSection(MentorSection),
        "TRADE PARTNERS" => () => ShowSection(PartnersSection),
        "ITEM LOCKS" => () => ShowSection(LocksSection),
        var link => () => _act(link.ToLowerInvariant(), 0),
    };

    private void Pick(int section)
    {
        _section = section;
        _page = 0;
        _removeArmed = 0;
        Redraw();
    }

    private void Turn(int by)
    {
        _page += by;
        Redraw();
    }

    private void PressMain()
    {
        if (_section == MentorSection)
        {
            _act("mentorrefresh", 0);
        }
    }

    private void Redraw()
    {
        _shownVersion = -1;
        Tick();
    }

    private void Draw()
    {
        UiKit.Tab(_teamTab, false);
        UiKit.Tab(_friendsTab, _section == FriendsSection);
        UiKit.Tab(_enemiesTab, _section == EnemiesSection);
        for (var k = 0; k < _extraTabs.Length; k++)
        {
            UiKit.Tab(_extraTabs[k], _section == k + 2);
        }

        foreach (var row in _rows)
        {
            row.Row.SetActive(false);
        }

        _previous.Node.Parent!.SetActive(false);
        _next.Node.Parent!.SetActive(false);
        _pageLabel.Node.Parent!.SetActive(false);
        _main.Node.Parent!.SetActive(_section == MentorSection);

        var entries = new List<Entry>();
        switch (_section)
        {
            case FriendsSection:
                _info.Value = Count(_social.Friends.Values, " friends, ") + " online. Tap a player in the world to make friends.";
                AddContacts(entries, _social.Friends.Values, enemy: false);
                break;
            case EnemiesSection:
                _info.Value = Count(_social.Enemies.Values, " enemies, ") + " online. Players who kill you are added here.";
                AddContacts(entries, _social.Enemies.Values, enemy: true);
                break;
            case MentorSection:
                _main.Node.FindComponent<Text>()!.Value = "REFRESH MENTOR & REWARDS";
                _info.Value = "Mentorship / shared battle power and server-confirmed rewards";
                AddMentorship(entries);
                AddCandidates(entries);
                break;
            case PartnersSection:
                _info.Value = "Trade partners / server-approved partners may trade locked items";
                AddPartners(entries);
                AddCandidates(entries);
                break;
            default:
                _info.Value = "Locked equipment can't be traded (except to trade partners), dropped or sold. Unlocking normal gear is immediate; duskmere gear is soulbound and can't be unlocked.";
                AddLocks(entries);
                break;
        }

        Place(entries);
    }

    private void Place(List<Entry> entries)
    {
        var n = entries.Count;
        var pages = (n + RowCount - 1) / RowCount;
        var last = pages < 2 ? 0 : pages - 1;
        _page = Math.Clamp(_page, 0, last);
        for (var i = 0; i < RowCount; i++)
        {
            var k = (_page * RowCount) + i;
            if (k < n)
            {
                Row(i, entries[k]);
            }
        }

        _empty.Node.Parent!.SetActive(n == 0);
        if (n == 0)
        {
            _empty.Value = _section switch
            {
                FriendsSection => "No friends yet. Tap a player in the world and choose Make friends.",
                EnemiesSection => "No enemies. Players who kill you are listed here.",
                LocksSection => "No carried equipment or items.",
                _ => "No trade partners yet. Invite a nearby player here or from their player menu.",
            };
        }

        if (pages > 1)
        {
            _previous.Node.Parent!.SetActive(true);
            _next.Node.Parent!.SetActive(true);
            _pageLabel.Node.Parent!.SetActive(true);
            _previous.Interactable = _page > 0;
            _next.Interactable = _page < last;
            _pageLabel.Value = Num(_page + 1) + " / " + Num(pages);
        }
    }

    private static string Count(IEnumerable<Contact> contacts, string middle)
    {
        var all = 0;
        var online = 0;
        foreach (var c in contacts)
        {
            all++;
            online += c.Online ? 1 : 0;
        }

        return Num(all) + middle + Num(online);
    }

    private static string Num(long n) => n.ToString(CultureInfo.CurrentCulture);
}
