using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The world map: the minimap picture of the hero's map in a clipped well with the hero, the living
/// players and the known places marked on it, the places listed city by city, and travel (through
/// <see cref="EventsTravel.Go"/>) to a picked place or a tapped point of the picture. The places
/// come from the shipped "PathFinding/MapDestination" text, read once per process. Dots are pooled:
/// a tick only enables, tints, sizes and moves them. Built hidden; main thread only.
/// </summary>
public sealed class WorldMapWindow
{
    /// <summary>The longer side of the shown picture, in canvas units.</summary>
    public const float MapSize = 700;

    /// <summary>Place rows on a page.</summary>
    public const int RowCount = 8;

    /// <summary>The shipped destinations resource.</summary>
    public const string Resource = "PathFinding/MapDestination";

    public static readonly Vector4 HeroColour = new(1, 0.85f, 0.2f, 1);
    public static readonly Vector4 PickedColour = new(1, 0.5f, 0.2f, 1);
    public static readonly Vector4 PlaceColour = new(0.3f, 0.9f, 1, 1);
    public static readonly Vector4 PlayerColour = new(1, 1, 1, 1);

    // Read from the context's resources, so each application context keeps the places it read.
    private static readonly ContextSlot<List<Place>> PlacesSlot = new(() => []);
    private static readonly ContextSlot<List<uint>> CitiesSlot = new(() => []);

    private readonly Func<World?> _world;
    private readonly Func<GameMapData?> _map;
    private readonly Action<string> _chatCommand;
    private readonly Action<string> _status;
    private readonly Action<int, int> _walkHere;
    private readonly RectNode _root;
    private readonly RectNode _picture;
    private readonly RawImage _image;
    private readonly RectNode _marks;
    private readonly RectNode _hero;
    private readonly Text _where;
    private readonly Text _detail;
    private readonly Text _pageLabel;
    private readonly Button _prev;
    private readonly Button _next;
    private readonly Sprite _dot;
    private readonly List<Image> _pool = [];
    private readonly Action?[] _rowTap = new Action?[RowCount];
    private readonly List<(uint City, Button Pill)> _cityTabs = [];
    private readonly List<(RectNode Row, Text Text)> _rows = new(RowCount);
    private uint _city;
    private int _page;
    private Place? _picked;
    private uint _whereMap = uint.MaxValue;
    private int _whereX = int.MinValue;
    private int _whereY = int.MinValue;
    private bool _whereShown;

    /// <summary>
    /// Builds the window, hidden, under <paramref name="hud"/>: the world and the shown map's data are
    /// read when needed; the chat command, status and walk delegates are handed on to the travel service.
    /// </summary>
    public WorldMapWindow(Node hud, Func<World?> world, Func<GameMapData?> map, Action<string> chatCommand, Action<string> status, Action<int, int> walkHere)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(chatCommand);
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(walkHere);
        _world = world;
        _map = map;
        _chatCommand = chatCommand;
        _status = status;
        _walkHere = walkHere;
        Load();

        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        _dot = Sprite.Whole(Texture.FromPixels("WorldMapDot", 4, 4, white, RowOrder.BottomFirst), 100);

        _root = UiKit.Box("WorldMapWindow", hud, 1640, 900, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 20);
        _root.Get<PanelFocus>()!.Centered = true;
        UiKit.Heading(_root, "Map", "Tap the map, or pick a place, to travel there");
        UiKit.RoundButton(_root, Vector2.One, new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);

        var topLeft = new Vector2(0, 1);
        var well = UiKit.Rect("Well", _root, topLeft, topLeft, new Vector2(40, -830), new Vector2(40 + MapSize, -130));
        UiKit.Surface(well);
        well.Add<RectMask>();
        var middle = new Vector2(0.5f, 0.5f);
        _picture = UiKit.Rect("Picture", well, middle, middle);
        _picture.Size = new Vector2(MapSize, MapSize);
        _image = _picture.Add<RawImage>();
        _image.Color = Vector4.Zero;
        _picture.Add<MapTap>().Tapped = OnMapTap;
        _marks = UiKit.Rect("Marks", well, middle, middle);
        _hero = (RectNode)NewDot("Hero", HeroColour, 18).Node;
        _hero.SetActive(false);

        var whereRect = UiKit.Rect("Where", _root, topLeft, topLeft, new Vector2(40, -880), new Vector2(40 + MapSize, -838));
        _where = UiKit.Label(whereRect, string.Empty, 26, TextAnchor.MiddleCenter, UiKit.Accent);
        _where.RichText = false;
        _where.TapTarget = false;

        const float right = 780;
        for (var i = 0; i < AllCities.Count; i++)
        {
            var city = AllCities[i];
            var x = right + ((i % 7) * (116 + 6));
            var y = -130 - ((i / 7) * (46 + 8));
            var rt = UiKit.Rect("City" + i.ToString(CultureInfo.InvariantCulture), _root, topLeft, topLeft, new Vector2(x, y - 46), new Vector2(x + 116, y));
            _cityTabs.Add((city, UiKit.Pill(rt, World.MapName(city), () => PickCity(city), 16)));
        }

        var rowsTop = -130 - (Math.Max(1, (AllCities.Count + 6) / 7) * 54) - 10;
        for (var i = 0; i < RowCount; i++)
        {
            var index = i;
            var row = UiKit.Rect("Row" + i.ToString(CultureInfo.InvariantCulture), _root, topLeft, Vector2.One, new Vector2(right, rowsTop - (58 * i) - 52), new Vector2(-30, rowsTop - (58 * i)));
            var face = UiKit.Surface(row);
            var button = row.Add<Button>();
            button.TargetGraphic = face;
            button.OnClick.AddListener(() => _rowTap[index]?.Invoke());
            var textRect = UiKit.Rect("Text", row, Vector2.Zero, Vector2.One, new Vector2(16, 0), new Vector2(-16, 0));
            var text = UiKit.Label(textRect, string.Empty, 21, TextAnchor.MiddleLeft, Vector4.One);
            text.VerticalOverflow = VerticalWrapMode.Truncate;
            text.Ellipsis = true;
            text.TapTarget = false;
            _rows.Add((row, text));
        }

        var bottom = new Vector2(1, 0);
        var detail = UiKit.Rect("Detail", _root, Vector2.Zero, bottom, new Vector2(right, 80), new Vector2(-30, 80 + 90));
        _detail = UiKit.Label(detail, string.Empty, 18, TextAnchor.UpperLeft, UiKit.Muted);
        _detail.TapTarget = false;
        _prev = UiKit.Button(UiKit.Rect("Prev", _root, Vector2.Zero, Vector2.Zero, new Vector2(right, 16), new Vector2(right + 90, 70)), "<", () => Turn(-1), 22);
        var page = UiKit.Rect("Page", _root, Vector2.Zero, bottom, new Vector2(right + 100, 16), new Vector2(-130, 70));
        _pageLabel = UiKit.Label(page, string.Empty, 20, TextAnchor.MiddleCenter, UiKit.Muted);
        _pageLabel.TapTarget = false;
        _next = UiKit.Button(UiKit.Rect("Next", _root, bottom, bottom, new Vector2(-120, 16), new Vector2(-30, 70)), ">", () => Turn(+1), 22);

        UiKit.ShowPanel(_root, false);
    }

    private static List<Place> AllPlaces => PlacesSlot.Value;

    private static List<uint> AllCities => CitiesSlot.Value;

    /// <summary>Every known place, in file order.</summary>
    public static IReadOnlyList<Place> Places => AllPlaces;

    /// <summary>Every map that has a place, in order of first appearance.</summary>
    public static IReadOnlyList<uint> Cities => AllCities;

    /// <summary>The window panel.</summary>
    public RectNode Root => _root;

    /// <summary>The minimap picture (its local origin is its centre).</summary>
    public RectNode Picture => _picture;

    /// <summary>The hero's dot.</summary>
    public RectNode HeroMark => _hero;

    /// <summary>The mark dots made so far, used or spare.</summary>
    public IReadOnlyList<Image> Pool => _pool;

    /// <summary>The selected city tab's map id (0 when there is none).</summary>
    public uint City => _city;

    /// <summary>The shown page of the city's places, from 0.</summary>
    public int Page => _page;

    /// <summary>The place last travelled to from the list, or null.</summary>
    public Place? Picked => _picked;

    /// <summary>
    /// Whether the window is shown. Showing brings it to the front on the hero's city (else the
    /// first), first page, nothing picked; hiding only hides.
    /// </summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            if (!value)
            {
                UiKit.ShowPanel(_root, false);
                return;
            }

            UiKit.ShowPanel(_root, true);
            _root.SetAsLastSibling();
            var heroMap = _world()?.MapId ?? 0;
            _city = AllCities.Contains(heroMap) ? heroMap : AllCities.Count > 0 ? AllCities[0] : 0;
            _picked = null;
            _page = 0;
            Redraw();
        }
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Reads the shipped destinations once per application context (nothing when already read or missing).</summary>
    public static void Load()
    {
        if (AllPlaces.Count > 0)
        {
            return;
        }

        if (Resources.Current.Text(Resource) is { } text)
        {
            Parse(text);
        }
    }

    /// <summary>Reads a destinations text into the place and city lists; appends to what is there.</summary>
    internal static void Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var groups = new Dictionary<string, (string Title, uint Map)>(StringComparer.Ordinal);
        Dictionary<string, string>? section = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            if (line[0] == '[')
            {
                EndSection(section, groups);
                section = new Dictionary<string, string>(StringComparer.Ordinal);
                continue;
            }

            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || section == null)
            {
                continue;
            }

            section[line[..eq].Trim()] = line[(eq + 1)..];
        }

        EndSection(section, groups);
    }

    /// <summary>Forgets every place and city, so the next build reads the resource again.</summary>
    internal static void Forget()
    {
        AllPlaces.Clear();
        AllCities.Clear();
    }

    /// <summary>The places of the selected city, in file order.</summary>
    public List<Place> CityPlaces()
    {
        var list = new List<Place>();
        foreach (var p in AllPlaces)
        {
            if (p.Map == _city)
            {
                list.Add(p);
            }
        }

        return list;
    }

    /// <summary>Travels to a place, marking it picked.</summary>
    public void Travel(Place p)
    {
        ArgumentNullException.ThrowIfNull(p);
        _picked = p;
        Redraw();
        var heroMap = _world()?.MapId ?? 0;
        EventsTravel.Go(_chatCommand, _status, p.Map, p.X, p.Y, p.Npc, p.Title, () => heroMap, _walkHere);
    }

    /// <summary>
    /// Where a cell lies on the shown picture, from its centre, in canvas units: its minimap texture
    /// coordinate (v up) scaled by the picture's current size.
    /// </summary>
    public Vector2 Pos(GameMapData map, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(map);
        var (u, v) = map.CellToMinimapUv(x, y);
        var size = _picture.Size;
        return new Vector2((u - 0.5f) * size.X, (v - 0.5f) * size.Y);
    }

    /// <summary>
    /// A tap on the picture at a local point (origin at its centre): travels to the cell under it, on
    /// foot when the server's path finding does not jump. Ignored without a world or a picture,
    /// outside the picture and on a cell below 1.
    /// </summary>
    public void OnMapTap(Vector2 local)
    {
        var world = _world();
        var map = _map();
        if (world == null || map?.Minimap == null)
        {
            return;
        }

        var size = _picture.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        var u = (local.X / size.X) + 0.5f;
        var v = (local.Y / size.Y) + 0.5f;
        if (!(u >= 0 && u <= 1 && v >= 0 && v <= 1))
        {
            return;
        }

        var (x, y) = map.MinimapUvToCell((u, v));
        if (x < 1 || y < 1)
        {
            return;
        }

        _picked = null;
        var mapId = world.MapId;
        var label = string.Create(CultureInfo.InvariantCulture, $"{World.MapName(mapId)} {x},{y}");
        EventsTravel.Go(_chatCommand, _status, mapId, x, y, 0, label, () => mapId, _walkHere);
    }

    /// <summary>Per frame while shown: the picture, the line under it and the dots.</summary>
    public void Tick()
    {
        if (!Visible)
        {
            return;
        }

        var world = _world();
        var map = _map();
        var picture = map?.Minimap;
        _image.Color = picture != null ? Vector4.One : Vector4.Zero;
        ShowWhere(world);
        if (world == null || map == null || picture == null)
        {
            HideFrom(0);
            _hero.SetActive(false);
            return;
        }

        if (!ReferenceEquals(_image.Texture, picture))
        {
            _image.Texture = picture;
        }

        var longer = Math.Max(picture.Width, picture.Height);
        _picture.Size = longer > 0 ? new Vector2(MapSize * picture.Width / longer, MapSize * picture.Height / longer) : new Vector2(MapSize, MapSize);

        if (!_hero.ActiveSelf)
        {
            _hero.SetActive(true);
        }

        _hero.AnchoredPosition = Pos(map, world.HeroX, world.HeroY);

        var used = 0;
        foreach (var p in AllPlaces)
        {
            if (p.Map != world.MapId)
            {
                continue;
            }

            var picked = ReferenceEquals(p, _picked);
            Mark(used++, picked ? PickedColour : PlaceColour, picked ? 16 : 11, Pos(map, p.X, p.Y));
        }

        foreach (var e in world.Entities.Values)
        {
            if (e.Kind == EntityKind.Player && !e.Dead)
            {
                Mark(used++, PlayerColour, 8, Pos(map, e.X, e.Y));
            }
        }

        HideFrom(used);
        _hero.SetAsLastSibling();
    }

    /// <summary>
    /// The auto-test hook: logs "AUTOTEST worldmap" with the argument and the window's counts, then runs
    /// "open", "city:ID", "place:INDEX" or "tap:U:V" (fractions of the picture).
    /// </summary>
    public void AutoTest(string arg)
    {
        ArgumentNullException.ThrowIfNull(arg);
        var parts = arg.Split(':');
        var rows = CityPlaces();
        var line = new StringBuilder("AUTOTEST worldmap ").Append(arg)
            .Append(" places=").Append(AllPlaces.Count.ToString(CultureInfo.InvariantCulture))
            .Append(" cities=").Append(AllCities.Count.ToString(CultureInfo.InvariantCulture))
            .Append(" city=").Append(_city.ToString(CultureInfo.InvariantCulture))
            .Append(" rows=").Append(rows.Count.ToString(CultureInfo.InvariantCulture));
        if (rows.Count > 0)
        {
            line.Append(" first=").Append(rows[0].Title);
        }

        Log.Info(line.ToString());
        switch (parts)
        {
            case ["open", ..]:
                Visible = true;
                break;
            case ["city", var id, ..] when uint.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var city):
                _city = city;
                _page = 0;
                Redraw();
                break;
            case ["place", var n, ..] when int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) && index >= 0 && index < rows.Count:
                Travel(rows[index]);
                break;
            case ["tap", var su, var sv, ..] when float.TryParse(su, NumberStyles.Float, CultureInfo.InvariantCulture, out var u) && float.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out var v):
                var size = _picture.Size;
                OnMapTap(new Vector2((u - 0.5f) * size.X, (v - 0.5f) * size.Y));
                break;
        }
    }

    private static void EndSection(Dictionary<string, string>? section, Dictionary<string, (string Title, uint Map)> groups)
    {
        if (section == null)
        {
            return;
        }

        string Value(string key) => section.TryGetValue(key, out var v) ? v.Replace('~', ' ').Trim() : string.Empty;
        string Raw(string key) => section.TryGetValue(key, out var v) ? v.Trim() : string.Empty;
        static long Number(string text) => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

        if (!int.TryParse(Value("posx"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var x))
        {
            if (section.ContainsKey("id"))
            {
                groups[Raw("id")] = (Value("title"), ToU32(Number(Value("mapid"))));
            }

            return;
        }

        var map = ToU32(Number(Value("mapid")));
        var group = string.Empty;
        if (groups.TryGetValue(Raw("parentid"), out var parent))
        {
            group = parent.Title;
            if (map == 0)
            {
                map = parent.Map;
            }
        }

        if (map == 0)
        {
            return;
        }

        var y = (int)Math.Clamp(Number(Value("posy")), int.MinValue, int.MaxValue);
        AllPlaces.Add(new Place(map, ToU32(Number(Value("npcid"))), x, y, Value("title"), group, Value("mark")));
        if (!AllCities.Contains(map))
        {
            AllCities.Add(map);
        }
    }

    // A number that does not fit an unsigned 32-bit id reads as unreadable.
    private static uint ToU32(long n) => n is >= 0 and <= uint.MaxValue ? (uint)n : 0;

    private Image NewDot(string name, Vector4 colour, float size)
    {
        var middle = new Vector2(0.5f, 0.5f);
        var rt = UiKit.Rect(name, _marks, middle, middle);
        rt.Size = new Vector2(size, size);
        var image = rt.Add<Image>();
        image.Sprite = _dot;
        image.Color = colour;
        image.TapTarget = false;
        return image;
    }

    private void Mark(int index, Vector4 colour, float size, Vector2 at)
    {
        Image dot;
        if (index < _pool.Count)
        {
            dot = _pool[index];
        }
        else
        {
            dot = NewDot("Dot", Vector4.One, 10);
            _pool.Add(dot);
        }

        var node = (RectNode)dot.Node;
        if (!node.ActiveSelf)
        {
            node.SetActive(true);
        }

        dot.Color = colour;
        node.Size = new Vector2(size, size);
        node.AnchoredPosition = at;
    }

    private void HideFrom(int used)
    {
        for (var i = used; i < _pool.Count; i++)
        {
            if (_pool[i].Node.ActiveSelf)
            {
                _pool[i].Node.SetActive(false);
            }
        }
    }

    private void ShowWhere(World? world)
    {
        if (world == null)
        {
            if (_whereShown)
            {
                _whereShown = false;
                _whereMap = uint.MaxValue;
                _where.Value = string.Empty;
            }

            return;
        }

        if (_whereShown && _whereMap == world.MapId && _whereX == world.HeroX && _whereY == world.HeroY)
        {
            return;
        }

        _whereShown = true;
        _whereMap = world.MapId;
        _whereX = world.HeroX;
        _whereY = world.HeroY;
        _where.Value = string.Create(CultureInfo.InvariantCulture, $"{World.MapName(world.MapId)}   {world.HeroX}, {world.HeroY}");
    }

    private void PickCity(uint city)
    {
        _city = city;
        _page = 0;
        _picked = null;
        Redraw();
    }

    private void Turn(int by)
    {
        _page += by;
        Redraw();
    }

    private void Redraw()
    {
        foreach (var (city, pill) in _cityTabs)
        {
            UiKit.PillSelected(pill, city == _city);
        }

        var places = CityPlaces();
        var pages = (places.Count + RowCount - 1) / RowCount;
        _page = Math.Clamp(_page, 0, Math.Max(pages - 1, 0));
        for (var i = 0; i < RowCount; i++)
        {
            var k = (_page * RowCount) + i;
            var (row, text) = _rows[i];
            _rowTap[i] = null;
            if (k >= places.Count)
            {
                row.SetActive(false);
                continue;
            }

            var p = places[k];
            row.SetActive(true);
            var sb = new StringBuilder();
            if (ReferenceEquals(p, _picked))
            {
                sb.Append("<color=#f2c568>> </color>");
            }

            if (p.Group.Length > 0)
            {
                sb.Append("<color=#a6a8ae>").Append(p.Group).Append(":</color> ");
            }

            sb.Append("<b>").Append(p.Title).Append("</b>  <color=#a6a8ae>(")
                .Append(p.X.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(p.Y.ToString(CultureInfo.InvariantCulture)).Append(")</color>");
            text.Value = sb.ToString();
            _rowTap[i] = () => Travel(p);
        }

        _detail.Value = _picked?.Mark ?? string.Empty;
        var pager = pages > 1;
        _prev.Node.Parent!.SetActive(pager);
        _next.Node.Parent!.SetActive(pager);
        _pageLabel.Node.Parent!.SetActive(pager);
        _prev.Interactable = _page > 0;
        _next.Interactable = _page < pages - 1;
        _pageLabel.Value = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(pages, 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One travel destination: its map, NPC (0 for none), cell, title, group title (empty for none) and detail line.</summary>
    public sealed record Place(uint Map, uint Npc, int X, int Y, string Title, string Group, string Mark);

    /// <summary>
    /// The picture's tap catcher: turns a click's screen point into the picture's local point (origin at
    /// its centre) and hands it to <see cref="Tapped"/>; a point that cannot be turned is ignored.
    /// </summary>
    public sealed class MapTap : Component, IPointerClick
    {
        /// <summary>Called with the local point of each click.</summary>
        public Action<Vector2>? Tapped { get; set; }

        public bool OnPointerClick(PointerEvent e)
        {
            ArgumentNullException.ThrowIfNull(e);
            if (Node is RectNode rect && rect.ScreenToLocal(e.Position, out var local))
            {
                Tapped?.Invoke(local);
            }

            return true;
        }
    }
}
