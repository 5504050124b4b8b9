/*
 * Lists the hero's learned skills and weapon proficiencies page by page, reading World and never
 * changing it. The constructor builds all the widgets once, and later draws only refill, move and
 * hide them. ShowTab, Turn and the Visible setter draw nothing: they change the tab, page or
 * visibility and set _shownVersion to -1, which makes the next Tick draw. Tick builds the whole
 * list of the current tab through Entries, clamps the page to it, then fills one cell per entry on
 * that page. Nothing appears or updates unless Tick is called regularly.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The read-only skills window: what the hero has learned on three tabs (magic, weapon skills and
/// weapon proficiency), twelve cells a page, each with an icon, the name, the level and a detail
/// line with the kind of skill and its progress. It sends nothing. It redraws only while shown and
/// only when the world's skill version moved, a tab or page changed, it was shown again, or the UI
/// pack arrived after a draw without it.
/// </summary>
public sealed class SkillsScreen
{
    public const int Columns = 4;
    public const int Rows = 3;
    /// <summary>
    /// Equals Columns times Rows. Tick works out its row count from the number of entries and
    /// Columns, so a larger value here adds a row: four rows need 4 * 96 + 3 * 10 = 414 units,
    /// while the grid is 620 - 184 - 70 = 366 high.
    /// </summary>
    public const int PerPage = 12;
    public const float Width = 1080;
    public const float Height = 620;
    public const float GridTop = 184;
    public const float GridBottom = 70;
    public const float Margin = 24;
    public const float Gap = 10;
    /// <summary>
    /// A full row takes 4 * 236 + 3 * 10 = 974 units of the 1032 left between the margins, so a
    /// change to the width, the gap or the column count must keep within that.
    /// </summary>
    public const float CellW = 236;
    public const float CellH = 96;
    public const float IconSize = 76;

    public static readonly IReadOnlyList<string> TabNames = ["Magic", "Weapon skills", "Proficiency"];

    /// <summary>
    /// Indexed by tab, so the order must match TabNames and the cases in Entries.
    /// </summary>
    private static readonly string[] EmptyTexts = ["No magic learned yet.", "No weapon skills yet.", "None yet: fight with a weapon to train it."];

    /// <summary>
    /// Looked up with the WeaponSubtype of a skill as well as with the kind of a proficiency. Key 0
    /// comes up only on the proficiency tab, because a skill counts as a weapon skill only with a
    /// subtype above 0.
    /// </summary>
    private static readonly Dictionary<int, string> WeaponNames = new()
    {
        [0] = "Bare hand", [410] = "Blade", [420] = "Sword", [421] = "Backsword", [430] = "Hook", [440] = "Whip",
        [450] = "Axe", [460] = "Hammer", [480] = "Club", [481] = "Scepter", [490] = "Dagger", [500] = "Bow",
        [510] = "Glaive", [530] = "Poleaxe", [540] = "Long hammer", [560] = "Spear", [561] = "Wand", [580] = "Halbert",
        [601] = "Katana", [900] = "Shield",
    };

    private static readonly Vector4 CloseFace = new(0.45f, 0.15f, 0.12f, 1);
    private static readonly Vector4 NoIcon = new(0, 0, 0, 0.35f);

    private readonly RectNode _root;
    private readonly World _world;
    private readonly Button[] _tabs = new Button[3];
    /// <summary>
    /// One page number per tab, so going back to a tab returns to the page it was left on.
    /// </summary>
    private readonly int[] _pages = new int[3];
    private readonly (RectNode Cell, RawImage Icon, Text Fallback, Text Label)[] _cells = new (RectNode, RawImage, Text, Text)[PerPage];
    private readonly RectNode _grid;
    private readonly Text _pageLabel;
    private readonly Text _empty;
    private readonly Button _prev;
    private readonly Button _next;
    private int _tab;
    /// <summary>
    /// The world's skill version at the last draw. Setting it to -1 requests a redraw, which relies
    /// on World.SkillsVersion not being -1 itself.
    /// </summary>
    private int _shownVersion = -1;
    /// <summary>
    /// Whether a UI pack was present at the last draw. Icons are fetched while drawing, so cells
    /// drawn without a pack need one more draw once it arrives.
    /// </summary>
    private bool _drewWithPack;

    /// <summary>Builds the hidden window under <paramref name="hud"/> over the hero's <paramref name="world"/>.</summary>
    public SkillsScreen(Node hud, World world)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _root = UiKit.Box("Skills", hud, Width, Height, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(_root, "Skills", "Magic, weapon skills and weapon proficiency");
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 56, "X", () => Visible = false, 24, CloseFace);

        for (var i = 0; i < _tabs.Length; i++)
        {
            // A for loop has one variable for all its rounds, so the handler needs this copy.
            // Capturing i would pass 3 from every tab button, which ShowTab clamps to 2.
            var tab = i;
            // Three tabs of 337.33 with gaps of 10 fill the 1032 units between the margins; 347.33
            // is one tab plus one gap.
            var left = 24 + (347.33f * i);
            var at = UiKit.Rect("Tab" + i, _root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(left, -170), new Vector2(left + 337.33f, -116));
            _tabs[i] = UiKit.Button(at, TabNames[i], () => ShowTab(tab), 24);
        }

        _grid = UiKit.Rect("Grid", _root, Vector2.Zero, Vector2.One, new Vector2(Margin, GridBottom), new Vector2(-Margin, -GridTop));
        for (var i = 0; i < PerPage; i++)
        {
            // Anchored to the middle of the grid, so the positions Tick sets are offsets from the
            // grid's centre.
            var cell = UiKit.Rect("Cell" + i, _grid, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            cell.Size = new Vector2(CellW, CellH);
            UiKit.Surface(cell);
            var iconAt = UiKit.Rect("Icon", cell, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            iconAt.Size = new Vector2(IconSize, IconSize);
            iconAt.AnchoredPosition = new Vector2(46, 0);
            var icon = iconAt.Add<RawImage>();
            icon.TapTarget = false;
            var fallback = UiKit.Label(iconAt, string.Empty, 16, TextAnchor.MiddleCenter, UiKit.Muted);
            fallback.RichText = false;
            fallback.TapTarget = false;
            var textAt = UiKit.Rect("Text", cell, Vector2.Zero, Vector2.One, new Vector2(92, 4), new Vector2(-6, -4));
            var label = UiKit.Label(textAt, string.Empty, 19, TextAnchor.MiddleLeft);
            // Lets the three lines shrink from size 19 down to 12 when a long name or detail would
            // not fit the cell.
            label.BestFit = true;
            label.MinSize = 12;
            label.MaxSize = 19;
            label.TapTarget = false;
            _cells[i] = (cell, icon, fallback, label);
        }

        _empty = UiKit.Label(UiKit.Rect("Empty", _grid, Vector2.Zero, Vector2.One), string.Empty, 24, TextAnchor.MiddleCenter, UiKit.Muted);
        _empty.RichText = false;
        _empty.TapTarget = false;

        var bottom = new Vector2(0.5f, 0);
        _prev = UiKit.Button(UiKit.Rect("Prev", _root, bottom, bottom, new Vector2(-190, 14), new Vector2(-90, 60)), "<", () => Turn(-1), 26);
        _next = UiKit.Button(UiKit.Rect("Next", _root, bottom, bottom, new Vector2(90, 14), new Vector2(190, 60)), ">", () => Turn(1), 26);
        _pageLabel = UiKit.Label(UiKit.Rect("Page", _root, bottom, bottom, new Vector2(-80, 14), new Vector2(80, 60)), string.Empty, 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _pageLabel.RichText = false;
        _pageLabel.TapTarget = false;
        _root.SetActive(false);
    }

    /// <summary>One line of the list; <see cref="Icon"/> is asked when the entry is drawn.</summary>
    public sealed record Entry(string Name, string Level, string Detail, Func<Texture?> Icon);

    /// <summary>The window.</summary>
    public RectNode Root => _root;

    /// <summary>Whether the window is shown and in front; showing brings it in front and redraws it.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
                // Forces a draw on each showing, even when the world's version has not moved since
                // the last one.
                _shownVersion = -1;
            }
        }
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>The tab shown, 0 to 2.</summary>
    public int Tab => _tab;

    /// <summary>The page of the shown tab, from 0, as clamped at the last draw.</summary>
    public int Page => _pages[_tab];

    /// <summary>The page label, "1 / 1".</summary>
    public string PageText => _pageLabel.Value;

    /// <summary>How many redraws ran.</summary>
    public int Redraws { get; private set; }

    /// <summary>The name of a weapon kind, or "Weapon " and the kind.</summary>
    public static string WeaponName(int kind) =>
        WeaponNames.TryGetValue(kind, out var name) ? name : "Weapon " + kind.ToString(CultureInfo.InvariantCulture);

    /// <summary>Selects a tab, held to 0 .. 2, and redraws at the next tick.</summary>
    public void ShowTab(int tab)
    {
        // The clamp keeps _tab a valid index for _pages, EmptyTexts and the tab buttons.
        _tab = Math.Clamp(tab, 0, 2);
        _shownVersion = -1;
    }

    /// <summary>Moves the shown tab's page by <paramref name="by"/>; the next draw holds it to the pages there are.</summary>
    public void Turn(int by)
    {
        // Not clamped here, because the number of pages is known only once the list is built.
        // Until the next draw the value, and so Page, may lie outside the real range.
        _pages[_tab] += by;
        _shownVersion = -1;
    }

    /// <summary>The entries of a tab: 0 magic, 1 weapon skills, 2 proficiencies.</summary>
    public List<Entry> Entries(int tab) => tab == 2 ? ProficiencyEntries() : SkillEntries(tab == 1);

    /// <summary>Redraws when shown and something it shows changed.</summary>
    public void Tick()
    {
        var pack = UiPack.Current != null;
        // A hidden window returns before recording the version, so changes made meanwhile are
        // still picked up later. The pack test is one-way: a pack arriving after a draw without it
        // triggers a redraw, a pack going away does not.
        if (!UiKit.PanelVisible(_root) || (_world.SkillsVersion == _shownVersion && (_drewWithPack || !pack)))
        {
            return;
        }

        _shownVersion = _world.SkillsVersion;
        _drewWithPack = pack;
        Redraws++;
        for (var i = 0; i < _tabs.Length; i++)
        {
            UiKit.Tab(_tabs[i], i == _tab);
        }

        var entries = Entries(_tab);
        // Rounds up, with at least one page so that an empty list reads "1 / 1". With 25 entries
        // this is (25 + 11) / 12 = 3 pages.
        var pageCount = Math.Max(1, (entries.Count + PerPage - 1) / PerPage);
        var page = Math.Clamp(_pages[_tab], 0, pageCount - 1);
        // Stored back so that surplus turns are forgotten and the next Turn starts from the page
        // really shown. It also covers a list that has become shorter.
        _pages[_tab] = page;
        // The third page of 25 entries shows 25 - 24 = 1. An empty list gives 0, which hides all
        // the cells below.
        var shown = Math.Min(PerPage, entries.Count - (PerPage * page));
        var rows = (shown + Columns - 1) / Columns;
        for (var i = 0; i < PerPage; i++)
        {
            var (cell, icon, fallback, label) = _cells[i];
            cell.SetActive(i < shown);
            if (i >= shown)
            {
                continue;
            }

            var r = i / Columns;
            var c = i % Columns;
            // Cells in this row: the last row may be short and is centred on its own count.
            var n = Math.Min(Columns, shown - (Columns * r));
            // Centres the block on the grid with y pointing up. Five entries make two rows at y 53
            // and -53; the first row runs from x -369 to 369, and the fifth cell stands alone at x
            // 0.
            cell.AnchoredPosition = new Vector2((c - ((n - 1) / 2f)) * (CellW + Gap), (((rows - 1) / 2f) - r) * (CellH + Gap));

            var entry = entries[(PerPage * page) + i];
            var texture = entry.Icon();
            icon.Texture = texture;
            icon.Color = texture != null ? Vector4.One : NoIcon;
            // Without a texture the icon area shows at most the first six characters, so
            // "Lightning" becomes "Lightn". This text has RichText off and needs no escaping.
            fallback.Value = texture != null ? string.Empty : entry.Name.Length < 7 ? entry.Name : entry.Name[..6];
            // Name and detail are escaped because this label carries colour tags, and markup
            // characters in them could break the tags. The level is only "Lv " and a number.
            label.Value = UiKit.Escape(entry.Name) + "\n<color=#f2c46a>" + entry.Level + "</color>\n<color=#a9b4ad>" + UiKit.Escape(entry.Detail) + "</color>";
        }

        _empty.Value = entries.Count == 0 ? EmptyTexts[_tab] : string.Empty;
        _pageLabel.Value = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pageCount.ToString(CultureInfo.InvariantCulture);
        _prev.Interactable = page > 0;
        _next.Interactable = page < pageCount - 1;
    }

    private List<Entry> SkillEntries(bool weapon)
    {
        var list = new List<Entry>();
        foreach (var (id, level) in _world.Skills)
        {
            var info = SkillCatalog.Get(id, level);
            // A skill the catalog does not know gives null, which counts as not being a weapon
            // skill. It is therefore listed on the magic tab, and info is never null beyond this
            // point when weapon is true.
            if ((info is { WeaponSubtype: > 0 }) != weapon)
            {
                continue;
            }

            var exp = _world.SkillExp.TryGetValue(id, out var e) ? e : 0u;
            // Passive takes precedence over the XP mark; a skill with neither has no tag, and its
            // detail line is the progress alone.
            var tag = info == null ? string.Empty : info.Passive ? "Passive" : info.UseXP == 1 ? "XP skill" : string.Empty;
            if (weapon)
            {
                tag = WeaponName(info!.WeaponSubtype) + (tag.Length > 0 ? " · " + tag : string.Empty);
            }

            string progress;
            // NeedExp is used only when the catalog entry is for the hero's own level. Otherwise
            // the requirement would belong to another level, so the plain experience is shown
            // instead.
            if (info != null && info.Level == level)
            {
                // 100UL makes the product 64-bit, so large experience cannot wrap at 32 bits. With
                // 250 of 1000 at level 2 this gives "25.0% to Lv 3"; surplus experience stops at
                // 100, and a need of 0 means there is no further level.
                progress = info.NeedExp > 0
                    ? Math.Min(exp * 100UL / (double)info.NeedExp, 100).ToString("F1", CultureInfo.CurrentCulture) + "% to Lv " + (level + 1).ToString(CultureInfo.CurrentCulture)
                    : "Max level";
            }
            else
            {
                progress = "Exp " + exp.ToString("N0", CultureInfo.CurrentCulture);
            }

            // The pack is looked up when Tick calls Icon, not here, so textures are requested just
            // for the cells on the page and from the pack present at that moment.
            var skill = id;
            list.Add(new Entry(
                info?.Name ?? "Skill " + id.ToString(CultureInfo.InvariantCulture),
                "Lv " + level.ToString(CultureInfo.CurrentCulture),
                tag.Length > 0 ? tag + " · " + progress : progress,
                () => UiPack.Current?.Texture("dm/ui/skill/" + skill.ToString(CultureInfo.InvariantCulture))));
        }

        return list;
    }

    private List<Entry> ProficiencyEntries()
    {
        var list = new List<Entry>();
        foreach (var (kind, (level, exp)) in _world.Proficiencies)
        {
            var table = ProficiencyPacket.LevelExperience;
            // The table is indexed by the current level and gives the experience needed for the
            // next one. A level past its end counts as 0, which reads as "Max level" and also
            // avoids dividing by zero.
            var need = level < table.Length ? table[level] : 0u;
            var next = (level + 1).ToString(CultureInfo.CurrentCulture);
            // An experience of uint.MaxValue is not treated as an amount, so only the target level
            // is named. Otherwise 150 of 200 at level 4 reads "75.0% to Lv 5"; unlike skill
            // progress, this percentage is not capped.
            var progress = need == 0 ? "Max level"
                : exp == uint.MaxValue ? "Training to Lv " + next
                : (exp * 100UL / (double)need).ToString("F1", CultureInfo.CurrentCulture) + "% to Lv " + next;
            var weapon = kind;
            list.Add(new Entry(
                WeaponName(kind),
                "Lv " + level.ToString(CultureInfo.CurrentCulture),
                progress,
                () => UiPack.Current?.Texture("dm/ui/proficiency/" + weapon.ToString(CultureInfo.InvariantCulture))));
        }

        return list;
    }
}
