using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The VIP rights window: the hero's VIP level, the nineteen rights with the level each needs, a
/// help page per level, and the door to the remote services (warehouses, repair, compose, the
/// free avatar change and the city and portal teleports). An art window laid out in art pixels.
/// </summary>
public sealed partial class VipRightsWindow
{
    /// <summary>Canvas units per art pixel.</summary>
    public const float Scale = 2.1f;

    /// <summary>Art size of the whole window.</summary>
    public const int BoxW = 653, BoxH = 326;

    /// <summary>Art position of the help panel.</summary>
    public const int SideX = 305, SideY = 65;

    /// <summary>Art y of the picker panel.</summary>
    public const int PickerY = 20;

    /// <summary>Place buttons a picker page holds.</summary>
    public const int PlacesPerPage = 12;

    /// <summary>The VIP level of each server tier 0..4.</summary>
    public static readonly int[] TierLevel = [0, 1, 2, 4, 6];

    /// <summary>Level names by VIP level 0..6.</summary>
    public static readonly string[] LevelNames = ["None", "1 (Bronze)", "2 (Silver)", "3", "4 (Gold)", "5", "6 (Duskmere)"];

    /// <summary>Donation tier names by VIP level 0..6 (empty where no tier gives the level).</summary>
    public static readonly string[] Tiers = ["", "Bronze", "Silver", "", "Gold", "", "Duskmere"];

    /// <summary>Extra lottery plays a day, on top of 10.</summary>
    public static readonly int[] LotteryExtra = [0, 10, 20, 30, 40, 50, 60];

    /// <summary>Extra blessing time in percent.</summary>
    public static readonly int[] BlessPct = [0, 10, 15, 20, 30, 30, 30];

    /// <summary>Hours of offline training.</summary>
    public static readonly int[] TgHours = [15, 16, 17, 18, 19, 21, 24];

    /// <summary>Days between free labyrinth entries.</summary>
    public static readonly int[] LabyrinthDays = [0, 7, 6, 5, 4, 3, 2];

    /// <summary>Extra days of refinery and purification terms.</summary>
    public static readonly int[] ExtraDays = [0, 1, 2, 4, 7, 7, 7];

    /// <summary>The rights.</summary>
    public static class Kind
    {
        public const int Warehouse = 0, Repair = 1, Compose = 2, Portal = 3, Avatars = 4, Flowers = 5, Grotto = 6, PortalTeam = 7,
            City = 8, CityTeam = 9, Bless = 10, Training = 11, Refinery = 12, Friends = 13, Hair = 14, Labyrinth = 15, Quests = 16,
            Furniture = 17, Lottery = 18;
    }

    /// <summary>The rights plates of the main panel (109 by 21 art pixels each); a need of 99 is a right no level has.</summary>
    public static readonly (string Key, int X, int Y, int Kind, int Need)[] Plates =
    [
        ("warehouse", 40, 82, Kind.Warehouse, 1),
        ("repair", 40, 102, Kind.Repair, 2),
        ("compose", 40, 121, Kind.Compose, 4),
        ("r0", 40, 139, Kind.Portal, 4),
        ("r1", 40, 156, Kind.Avatars, 1),
        ("r2", 40, 175, Kind.Flowers, 99),
        ("r3", 40, 194, Kind.Grotto, 99),
        ("r4", 40, 213, Kind.PortalTeam, 4),
        ("r5", 40, 232, Kind.City, 2),
        ("r6", 40, 251, Kind.CityTeam, 4),
        ("r7", 165, 82, Kind.Bless, 1),
        ("r8", 164, 101, Kind.Training, 1),
        ("r9", 165, 120, Kind.Refinery, 1),
        ("r10", 165, 139, Kind.Friends, 0),
        ("r11", 165, 156, Kind.Hair, 99),
        ("r12", 165, 175, Kind.Labyrinth, 1),
        ("r13", 165, 194, Kind.Quests, 4),
        ("r14", 165, 213, Kind.Furniture, 99),
        ("r15", 165, 232, Kind.Lottery, 1),
    ];

    /// <summary>The remote warehouses in button order: the id is the keeper's NPC id (0: the server has none).</summary>
    public static readonly (string Key, uint Id, int Need, string Name)[] Depots =
    [
        ("wh_market", 44, 1, "Market"),
        ("wh_twin", 8, 1, "Dazu Duvo"),
        ("wh_desert", 10011, 2, "Desert City"),
        ("wh_ape", 10028, 3, "Ape City"),
        ("wh_bird", 10027, 4, "Bird Island"),
        ("wh_phoenix", 10012, 5, "Phoenix Castle"),
        ("wh_stone", 0, 99, "Stone City"),
        ("wh_house1", 4111, 0, "House Chest"),
        ("wh_house2", 4112, 0, "Vault 2"),
        ("wh_house3", 4113, 0, "Vault 3"),
        ("wh_house4", 4114, 0, "Vault 4"),
        ("wh_house5", 4115, 0, "Vault 5"),
    ];

    /// <summary>The teleport destinations: type 1 a city, 0 a portal spot.</summary>
    public static readonly (uint Id, int Type, string Name)[] Places =
    [
        (1, 1, "Dazu Duvo"), (2, 1, "Phoenix Castle"), (3, 1, "Ape City"), (4, 1, "Desert City"), (5, 1, "Bird Island"),
        (6, 0, "Dazu Duvo Square"), (7, 0, "Wind Plain Farm"), (8, 0, "Wind Plain Bridge"), (9, 0, "Wind Plain Altar"),
        (10, 0, "Wind Plain Apparition"), (11, 0, "Wind Plain Poltergeist"), (12, 0, "Wind Plain Turtledove"), (13, 0, "Phoenix Castle"),
        (14, 0, "Maple Forest Water Cave"), (15, 0, "Maple Forest Village"), (16, 0, "Maple Forest Lake"), (17, 0, "Maple Forest Mine Cave"),
        (18, 0, "Maple Forest Bridge"), (19, 0, "Maple Forest to Ape City"), (20, 0, "Ape City"), (21, 0, "Ape City South"),
        (22, 0, "Ape City East"), (23, 0, "Ape City North"), (24, 0, "Ape City West"), (25, 0, "Bird Island Square"),
        (26, 0, "Bird Island Center"), (27, 0, "Bird Island Southwest"), (28, 0, "Bird Island Northwest"), (29, 0, "Bird Island Northeast"),
        (30, 0, "Desert City"), (31, 0, "Desert South"), (32, 0, "Desert Village"), (33, 0, "Desert Moon Spring"), (34, 0, "Desert Ancient Maze"),
    ];

    /// <summary>The help pages of VIP levels 1 to 6.</summary>
    public static readonly string[] HelpPages =
    [
        "<color=#ffe08a>Bronze VIP (Level 1):</color>\nRemotely open the warehouses in the Market and Dazu Duvo; City teleport from the DUSKMERE VIP panel; Refinery and purification terms last 1 extra day; 10 extra Lottery plays a day; 10% extra Blessing time from Praying Stones; Offline Training up to 16 hours; Free Labyrinth entry at Simon every 7 days; Change your face in the VIP window.",
        "<color=#ffe08a>Silver VIP (Level 2):</color>\nEverything Bronze has, plus: the Desert City warehouse; Remote repair of your equipment; City Teleport in the VIP window; VIP loot filter for Meteors, scrolls and exactly +1 gear (DUSKMERE VIP panel); Refinery and purification terms last 2 extra days; 20 extra Lottery plays a day; 15% extra Blessing time; Offline Training up to 17 hours; Free Labyrinth entry every 6 days.",
        "<color=#ffe08a>Level 3 VIP (no donation tier):</color>\nLevel 3 VIP is not used on this server. Donation tiers: Bronze = VIP 1, Silver = VIP 2, Gold = VIP 4, Duskmere = VIP 6.",
        "<color=#ffe08a>Gold VIP (Level 4):</color>\nEverything Silver has, plus: the Ape City and Bird Island warehouses; Remote compose; Portal Teleport and Team Teleport in the VIP window; the loot filter also takes DragonBalls and DB scrolls; Refinery and purification terms last 7 extra days; 40 extra Lottery plays a day; 30% extra Blessing time; Offline Training up to 19 hours; Free Labyrinth entry every 4 days; Read each daily Study Book twice a day.",
        "<color=#ffe08a>Level 5 VIP (no donation tier):</color>\nLevel 5 VIP is not used on this server. Donation tiers: Bronze = VIP 1, Silver = VIP 2, Gold = VIP 4, Duskmere = VIP 6.",
        "<color=#ffe08a>Duskmere VIP (Level 6):</color>\nEvery VIP feature: the warehouses of every city including Phoenix Castle; Remote repair and compose; City, Portal and Team Teleport; Refinery and purification terms last 7 extra days; 60 extra Lottery plays a day; 30% extra Blessing time; Offline Training up to 24 hours; Free Labyrinth entry every 2 days; Two daily Study Book reads; the full loot filter and the material bank in the DUSKMERE VIP panel.",
    ];

    /// <summary>The colour of a button whose picture is missing.</summary>
    public static readonly Vector4 MissingArt = new(0.55f, 0.30f, 0.12f, 1);

    /// <summary>The tint of a depot the level does not reach.</summary>
    public static readonly Vector4 LockedTint = new(0.55f, 0.55f, 0.55f, 1);

    private static readonly Dictionary<Texture, Sprite> Sprites = [];

    private readonly Func<int> _tier;
    private readonly Action _refresh;
    private readonly Action<uint> _warehouse;
    private readonly Action<byte, uint> _teleport;
    private readonly Action _repair;
    private readonly Action _compose;
    private readonly Action _avatars;
    private int _page;
    private int _shownLevel = -1;
    private int _placeType = 1;
    private int _placePage;
    private byte _placeAction;
    private bool _artDone;

    /// <summary>Builds the hidden window under <paramref name="hud"/>; <paramref name="duskmere"/> opens the VIP services panel.</summary>
    public VipRightsWindow(Node hud, Func<int> tier, Action<uint> warehouse, Action repair, Action compose, Action<byte, uint> teleport, Action avatars, Action duskmere, Action refresh)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _tier = tier ?? throw new ArgumentNullException(nameof(tier));
        _warehouse = warehouse ?? throw new ArgumentNullException(nameof(warehouse));
        _repair = repair ?? throw new ArgumentNullException(nameof(repair));
        _compose = compose ?? throw new ArgumentNullException(nameof(compose));
        _teleport = teleport ?? throw new ArgumentNullException(nameof(teleport));
        _avatars = avatars ?? throw new ArgumentNullException(nameof(avatars));
        ArgumentNullException.ThrowIfNull(duskmere);
        _refresh = refresh ?? throw new ArgumentNullException(nameof(refresh));
        Build(hud, duskmere);
    }

    /// <summary>The VIP level of the current tier (held to 0..4 first): 0, 1, 2, 4 or 6.</summary>
    public int Level => TierLevel[Math.Clamp(_tier(), 0, 4)];

    /// <summary>The whole window.</summary>
    public RectNode Root => _root;

    /// <summary>Whether the window is shown; showing asks for a fresh status and opens the help page of the level.</summary>
    public bool Visible
    {
        get => _root.ActiveSelf;
        set
        {
            if (!value)
            {
                _root.SetActive(false);
                return;
            }

            _root.SetActive(true);
            _root.SetAsLastSibling();
            _picker.SetActive(false);
            ShowHelp(true);
            _refresh();
            _shownLevel = -1;
            Tick();
        }
    }

    /// <summary>The level line.</summary>
    public string LevelText => _level.Value;

    /// <summary>The help panel's text.</summary>
    public string HelpText => _helpText.Value;

    /// <summary>The help page label ("1/6").</summary>
    public string PageText => _pageText.Value;

    /// <summary>Whether the help panel, its page row and the picker show.</summary>
    public bool HelpShown => _help.ActiveSelf;

    public bool PagesShown => _pageRow.ActiveSelf;

    public bool PickerShown => _picker.ActiveSelf;

    /// <summary>The picker prompt and its page label.</summary>
    public string PickerPrompt => _pickerText.Value;

    public string PickerPageText => _pickerPage.Value;

    /// <summary>Whether the place page row shows.</summary>
    public bool PlacePagesShown => _pickerPageRow.ActiveSelf && _placeList.ActiveSelf;

    /// <summary>The labels of the shown place buttons.</summary>
    public IReadOnlyList<string> PlaceLabels => _placeButtons.Where(p => p.Button.ActiveSelf).Select(p => p.Label.Value).ToList();

    /// <summary>Per-frame upkeep: loads the pictures once and redraws the plates when the level moved.</summary>
    public void Tick()
    {
        if (!_root.ActiveSelf)
        {
            return;
        }

        if (!_artDone && UiPack.Current is { } pack)
        {
            _artDone = true;
            SetRaw(_frame, pack.Ui("vipr/frame"));
            SetRaw(_helpFrame, pack.Ui("vipr/help"));
            SetRaw(_pickerFrame, pack.Ui("vipr/send"));
            foreach (var (picture, key) in _art)
            {
                if (pack.Ui("vipr/" + key) is not { } texture)
                {
                    picture.Sprite = null;
                    picture.Color = MissingArt;
                    continue;
                }

                picture.Sprite = Sprite(texture);
                picture.Color = Vector4.One;
                if (pack.Ui("vipr/" + key + "click") is { } pressed && picture.Node.Parent?.Get<Button>() is { } button)
                {
                    button.Transition = Transition.SpriteSwap;
                    button.SpriteState = new SpriteState(null, Sprite(pressed), null, null);
                }
            }

            _shownLevel = -1;
        }

        var level = Level;
        if (level == _shownLevel)
        {
            return;
        }

        _shownLevel = level;
        _level.Value = "Your VIP level: " + LevelNames[level];
        var ui = UiPack.Current;
        foreach (var (picture, key, need) in _plates)
        {
            var texture = need > level ? ui?.Ui("vipr/" + key + "off") : null;
            texture ??= ui?.Ui("vipr/" + key);
            if (texture != null)
            {
                picture.Sprite = Sprite(texture);
                picture.Color = Vector4.One;
            }
        }

        foreach (var (picture, key, need) in _depotButtons)
        {
            var locked = need > level;
            var texture = locked ? ui?.Ui("vipr/" + key) : ui?.Ui("vipr/" + key + "click") ?? ui?.Ui("vipr/" + key);
            if (texture != null)
            {
                picture.Sprite = Sprite(texture);
            }

            picture.Color = locked ? LockedTint : Vector4.One;
        }
    }

    /// <summary>Presses the right <paramref name="kind"/> whose plate needs <paramref name="need"/>.</summary>
    public void Press(int kind, int need)
    {
        if (kind is < 0 or > Kind.Lottery)
        {
            return;
        }

        var level = Level;
        var has = level >= need;
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case Kind.Warehouse:
                if (has)
                {
                    OpenPicker(false, 0, 0);
                }
                else
                {
                    Info("Remote warehouses are a VIP service: Market and Dazu Duvo from VIP 1 (Bronze), Desert City from VIP 2 (Silver), Ape City and Bird Island from VIP 4 (Gold), Phoenix Castle from VIP 6 (Duskmere).");
                }

                break;
            case Kind.Repair:
                if (has)
                {
                    _repair();
                    Info("Every piece you wear is repaired, paid from the silver in your bag.");
                }
                else
                {
                    Locked("Remote repair", need);
                }

                break;
            case Kind.Compose:
                if (has)
                {
                    Visible = false;
                    _compose();
                }
                else
                {
                    Locked("Remote compose", need);
                }

                break;
            case Kind.Portal or Kind.PortalTeam or Kind.City or Kind.CityTeam:
                var city = kind is Kind.City or Kind.CityTeam;
                var team = kind is Kind.PortalTeam or Kind.CityTeam;
                if (has)
                {
                    OpenPicker(true, city ? 1 : 0, team ? (byte)1 : (byte)0);
                }
                else
                {
                    Locked((city ? "City Teleport" : "Portal Teleport") + (team ? " (Team)" : string.Empty), need);
                }

                break;
            case Kind.Avatars:
                if (has)
                {
                    Visible = false;
                    _avatars();
                }
                else
                {
                    Locked("VIP avatars", need);
                }

                break;
            case Kind.Flowers:
                Info("Free daily flowers are not a VIP right on this server.");
                break;
            case Kind.Grotto:
                Info("Frozen Grotto entry is the same for every hero on this server; VIP adds no free passes.");
                break;
            case Kind.Bless:
                Info(level >= 1
                    ? "Gain an extra " + BlessPct[level].ToString(inv) + "% Blessing time when a Praying Stone is used."
                    : "VIPs gain extra Blessing time from Praying Stones (Bronze +10% .. Gold and Duskmere +30%).");
                break;
            case Kind.Training:
                Info(level >= 1
                    ? "Offline Training is extended to " + TgHours[level].ToString(inv) + " hours."
                    : "Offline Training lasts up to " + TgHours[0].ToString(inv) + " hours. VIPs train longer: up to 24 hours at VIP 6.");
                break;
            case Kind.Refinery:
                Info(level >= 1
                    ? "When you refine or purify your equipment, the term lasts an extra " + ExtraDays[level].ToString(inv) + (ExtraDays[level] == 1 ? " day." : " days.")
                    : "VIPs' refinery and purification terms last longer (1 to 7 extra days).");
                break;
            case Kind.Friends:
                Info("There is no friend limit on this server: add as many friends as you like.");
                break;
            case Kind.Hair:
                Info("There are no VIP-only hairstyles on this server.");
                break;
            case Kind.Labyrinth:
                Info(level >= 1
                    ? "Enter the Labyrinth for free at Simon, every " + LabyrinthDays[level].ToString(inv) + " days."
                    : "VIPs enter the Labyrinth for free at Simon.");
                break;
            case Kind.Quests:
                Info(has
                    ? "Read each daily Study Book twice a day, for extra Study Points."
                    : "VIP Level 4 (Gold) and up read each daily Study Book twice a day, for extra Study Points.");
                break;
            case Kind.Furniture:
                Info("There is no VIP-only furniture on this server.");
                break;
            case Kind.Lottery:
                Info(level >= 1
                    ? "Play the Lottery " + (LotteryExtra[level] + 10).ToString(inv) + " times a day (" + LotteryExtra[level].ToString(inv) + " extra)."
                    : "VIPs play the Lottery more times a day (10 to 60 extra).");
                break;
        }
    }

    /// <summary>Shows <paramref name="what"/>'s locked message naming <paramref name="need"/> and its donation tier.</summary>
    public void Locked(string what, int need)
    {
        var tier = need is >= 0 and < 7 ? Tiers[need] : string.Empty;
        Info(what + " opens at VIP level " + need.ToString(CultureInfo.InvariantCulture) + " (" + tier + ") and up.");
    }

    /// <summary>Shows a message in the help panel, without its page row, in place of the picker.</summary>
    public void Info(string text)
    {
        _picker.SetActive(false);
        _help.SetActive(true);
        _pageRow.SetActive(false);
        _helpText.Value = text;
    }

    /// <summary>Shows or hides the help panel; shown, it opens the page of the current level.</summary>
    public void ShowHelp(bool shown)
    {
        _help.SetActive(shown);
        if (!shown)
        {
            return;
        }

        _picker.SetActive(false);
        _pageRow.SetActive(true);
        Page(Math.Max(Level - 1, 0));
    }

    /// <summary>Shows help page <paramref name="page"/>, held to 0..5.</summary>
    public void Page(int page)
    {
        _page = Math.Clamp(page, 0, HelpPages.Length - 1);
        _helpText.Value = HelpPages[_page];
        _pageText.Value = (_page + 1).ToString(CultureInfo.InvariantCulture) + "/" + HelpPages.Length.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the place picker (<paramref name="places"/>) of a type and action, or the warehouse list.</summary>
    public void OpenPicker(bool places, int type, byte action)
    {
        _help.SetActive(false);
        _picker.SetActive(true);
        _placeList.SetActive(places);
        _pickerPageRow.SetActive(places);
        _depotList.SetActive(!places);
        _pickerTitle.Node.SetActive(false);
        if (!places)
        {
            _pickerText.Value = "Remote Warehouse: pick a warehouse.";
            return;
        }

        var key = type == 1 ? (action == 1 ? "t_cityteam" : "t_city") : (action == 1 ? "t_portalteam" : "t_portal");
        if (UiPack.Current?.Ui("vipr/" + key) is { } title)
        {
            _pickerTitle.Sprite = Sprite(title);
            _pickerTitle.Color = Vector4.One;
            ((RectNode)_pickerTitle.Node).Size = new Vector2(title.Width * Scale, title.Height * Scale);
            _pickerTitle.Node.SetActive(true);
        }

        _placeType = type;
        _placeAction = action;
        _pickerText.Value = action == 1 ? "Select a place: your teammates are invited to follow." : "Select a place:";
        PlacePage(0);
    }

    /// <summary>The places of the picker's type, in table order.</summary>
    public IReadOnlyList<(uint Id, int Type, string Name)> PlaceList() => Places.Where(p => p.Type == _placeType).ToList();

    /// <summary>Shows place page <paramref name="page"/>, held to the pages there are.</summary>
    public void PlacePage(int page)
    {
        var list = PlaceList();
        var pages = (list.Count + PlacesPerPage - 1) / PlacesPerPage;
        _placePage = Math.Clamp(page, 0, Math.Max(pages - 1, 0));
        for (var i = 0; i < _placeButtons.Count; i++)
        {
            var at = i + (PlacesPerPage * _placePage);
            var (button, label) = _placeButtons[i];
            button.SetActive(at < list.Count);
            if (at < list.Count)
            {
                label.Value = list[at].Name;
            }
        }

        _pickerPage.Value = (_placePage + 1).ToString(CultureInfo.InvariantCulture) + "/" + Math.Max(pages, 1).ToString(CultureInfo.InvariantCulture);
        _pickerPageRow.SetActive(pages > 1);
    }

    /// <summary>Teleports to the place in <paramref name="slot"/> of the page and closes the window.</summary>
    public void PickPlace(int slot)
    {
        var list = PlaceList();
        var at = slot + (PlacesPerPage * _placePage);
        if (slot < 0 || at >= list.Count)
        {
            return;
        }

        _teleport(_placeAction, list[at].Id);
        Visible = false;
    }

    /// <summary>Opens warehouse <paramref name="at"/> of <see cref="Depots"/> when the level reaches it.</summary>
    public void PickDepot(int at)
    {
        if (at < 0 || at >= Depots.Length)
        {
            return;
        }

        var (_, id, need, name) = Depots[at];
        if (id == 0)
        {
            Info("There is no " + name + " warehouse on this server.");
            return;
        }

        if (need > 0 && Level < need)
        {
            // Levels 3 and 5 are no donation tier: name the tier that reaches them.
            Locked("The " + name + " warehouse", need switch { 3 => 4, 5 => 6, _ => need });
            return;
        }

        Visible = false;
        _warehouse(id);
    }

    /// <summary>The sprite of a whole texture, pivot in the middle, made once per texture.</summary>
    public static Sprite Sprite(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!Sprites.TryGetValue(texture, out var sprite))
        {
            sprite = Engine.Sprite.Whole(texture, 100);
            Sprites[texture] = sprite;
        }

        return sprite;
    }
}
