using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// Name markers: every entity in the world and the hero carry a small "Marker" rectangle in the
/// "Entities" layer. It holds the disc (the tap target, and the character's only picture while no
/// model shows), the name label with its guild line, a monster's life bar, the life bars of flag
/// poles and gates, the kill badge and the team-leader mark. Markers are pooled, never destroyed,
/// and synchronised with the world only when its version moves.
/// </summary>
public sealed partial class WorldView
{
    private const int MarkerSize = 64;
    private const int BossMarkerSize = 110;
    private static readonly Vector2 NameAt = new(0, 40);

    private readonly Dictionary<uint, Marker> _markers = [];
    private readonly Stack<Marker> _pool = new();
    private readonly List<uint> _goneMarkers = [];
    private readonly List<Marker> _markerOrder = [];
    private readonly List<Node> _orderNodes = [];
    private readonly Dictionary<uint, int> _lives = [];
    private readonly Dictionary<uint, (float X, float Y)> _shownAt = [];
    private string _heroName = string.Empty;

    // Sorts markers back to front by the depth key each was given for this synchronisation.
    private static readonly Comparison<Marker> ByDepth = static (a, b) => a.SortDepth.CompareTo(b.SortDepth);

    /// <summary>The markers by entity id (tests and diagnostics).</summary>
    internal IReadOnlyDictionary<uint, Marker> Markers => _markers;

    /// <summary>The hero's own marker.</summary>
    internal Marker HeroMarker => _hero;

    /// <summary>Markers made so far, in use or pooled (diagnostics).</summary>
    internal int MarkersMade { get; private set; }

    /// <summary>
    /// A new marker under "Entities": the 64-unit "Marker" with the disc (a button without
    /// transition whose click raises <see cref="OnEntityTapped"/> while its entity is in the
    /// world), the name label above and the monster life bar "Hp" below.
    /// </summary>
    public Marker NewMarker()
    {
        var rt = new RectNode("Marker", _layer) { Size = new Vector2(MarkerSize, MarkerSize) };
        var body = rt.Add<Image>();
        body.Sprite = _circle;
        var m = new Marker { Go = rt, Rt = rt, Body = body };
        var button = rt.Add<Button>();
        button.TargetGraphic = body;
        button.Transition = Transition.None;
        button.OnClick.AddListener(() =>
        {
            if (OnEntityTapped != null && _world.Entities.TryGetValue(m.Id, out var e))
            {
                OnEntityTapped(e);
            }
        });

        var name = UiKit.Label(rt, string.Empty, 24, TextAnchor.LowerCenter, Vector4.One);
        name.TapTarget = false;
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var nameRect = (RectNode)name.Node;
        nameRect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        nameRect.Size = new Vector2(300, 34);
        nameRect.AnchoredPosition = NameAt;
        nameRect.Add<Shadow>().EffectColor = new Vector4(0, 0, 0, 1);
        m.Name = name;

        var hp = new RectNode("Hp", rt);
        hp.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        hp.Size = new Vector2(96, 12);
        hp.AnchoredPosition = new Vector2(0, -10);
        var back = hp.Add<Image>();
        back.Color = new Vector4(0, 0, 0, 0.8f);
        back.TapTarget = false;
        hp.Add<Outline>().EffectColor = new Vector4(0.75f, 0.6f, 0.3f, 0.9f);
        var fill = new RectNode("Fill", hp);
        fill.Place(Vector2.Zero, Vector2.One, new Vector2(1, 1), new Vector2(-1, -1));
        var fillImage = fill.Add<Image>();
        fillImage.Color = new Vector4(0.9f, 0.2f, 0.2f, 1);
        fillImage.TapTarget = false;
        m.HpFill = fill;
        MarkersMade++;
        return m;
    }

    /// <summary>A marker from the pool (a new one when it is empty) for that entity, active.</summary>
    public Marker Acquire(uint id)
    {
        var m = _pool.Count > 0 ? _pool.Pop() : NewMarker();
        m.Id = id;
        m.Go.SetActive(true);
        return m;
    }

    /// <summary>Hides a marker and keeps it for reuse.</summary>
    public void Release(Marker m)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Go.SetActive(false);
        m.ForgetName();
        _pool.Push(m);
    }

    /// <summary>Sets the hero's name and asks for the markers to be synchronised again.</summary>
    public void SetHeroName(string? name)
    {
        _heroName = name ?? string.Empty;
        _drawnVersion = -1;
    }

    /// <summary>
    /// Brings the markers in line with the world: the hero's name, markers of entities that left go
    /// back to the pool (with their drawn cell and lives count), every entity gets its marker, disc,
    /// size, name, colours and bars, and the markers are ordered so nearer characters draw over
    /// farther ones. Texts are rebuilt only when what they show changed.
    /// </summary>
    public void SyncMarkers()
    {
        _drawnVersion = _world.Version;
        var guild = _world.GuildName(_world.HeroGuildId);
        if (_hero.NameChanged(_heroName, guild, _world.HeroGuildRank, -1))
        {
            _hero.Name.Value = WithGuild(_heroName, _world.HeroGuildId, _world.HeroGuildRank);
        }

        Recolour(_hero.Name, PlayerNameColor(_world.HeroStatus, Now));

        _goneMarkers.Clear();
        foreach (var id in _markers.Keys)
        {
            if (!_world.Entities.ContainsKey(id))
            {
                _goneMarkers.Add(id);
            }
        }

        foreach (var id in _goneMarkers)
        {
            Release(_markers[id]);
            _markers.Remove(id);
            ForgetRecords(id);
        }

        SweepRecords();

        foreach (var (id, e) in _world.Entities)
        {
            if (!_markers.TryGetValue(id, out var m))
            {
                m = Acquire(id);
                _markers[id] = m;
            }

            SyncMarker(m, e);
        }

        _markerOrder.Clear();
        _hero.SortDepth = Depth(_hero);
        _markerOrder.Add(_hero);
        foreach (var m in _markers.Values)
        {
            m.SortDepth = Depth(m);
            _markerOrder.Add(m);
        }

        _markerOrder.Sort(ByDepth);
        _orderNodes.Clear();
        foreach (var m in _markerOrder)
        {
            _orderNodes.Add(m.Rt);
        }

        _layer.ArrangeChildren(_orderNodes);
    }

    private void SyncMarker(Marker m, Entity e)
    {
        m.Body.Color = ModelShows(e.Id) ? Vector4.Zero : ColorFor(e);
        var size = e.Kind == EntityKind.Boss ? BossMarkerSize : MarkerSize;
        m.Rt.Size = new Vector2(size, size);

        var fighter = e.Kind is EntityKind.Monster or EntityKind.Boss;
        switch (e.Kind)
        {
            case EntityKind.Monster or EntityKind.Boss:
                if (m.NameChanged(e.Name, null, 0, e.Level))
                {
                    m.Name.Value = UiKit.Escape(Game.MonsterCatalog.DisplayName(e.Name)) + " Lv" + e.Level.ToString(CultureInfo.InvariantCulture);
                }

                Recolour(m.Name, MonsterNameColor(e.Level, _world.HeroLevel));
                break;
            case EntityKind.Player:
                var guild = _world.GuildName(e.GuildId);
                if (m.NameChanged(e.Name, guild, e.GuildRank, -1))
                {
                    m.Name.Value = WithGuild(e.Name ?? string.Empty, e.GuildId, e.GuildRank);
                }

                Recolour(m.Name, PlayerNameColor(e.Status, Now));
                break;
            default:
                if (m.NameChanged(e.Name, null, 0, -1))
                {
                    m.Name.Value = UiKit.Escape(e.Name);
                }

                Recolour(m.Name, Vector4.One);
                break;
        }

        if (fighter && e.MaxLife > 0)
        {
            var part = Math.Clamp((float)((double)e.Life / e.MaxLife), 0f, 1f);
            m.HpFill.AnchorMax = new Vector2(part, 1);
        }

        FitGateMarker(m, e);
        SobLabels(m, e);
    }

    /// <summary>A character's marker.</summary>
    public sealed class Marker
    {
        private string? _nameOf;
        private string? _guildOf;
        private int _rankOf = -1;
        private int _levelOf = -1;
        private bool _named;
        private string? _heightOf;
        private float _height;

        /// <summary>The marker's object, active while in use.</summary>
        public Node Go { get; init; } = null!;

        /// <summary>The rectangle "Marker", centred on the character's screen point.</summary>
        public RectNode Rt { get; init; } = null!;

        /// <summary>The life bar's fill; its parent is the bar.</summary>
        public RectNode HpFill { get; set; } = null!;

        /// <summary>The disc: the tap target, and the character's picture while no model shows.</summary>
        public Image Body { get; init; } = null!;

        /// <summary>The name label.</summary>
        public Text Name { get; set; } = null!;

        /// <summary>The team-leader mark; none until first needed.</summary>
        public RawImage? Leader { get; set; }

        /// <summary>The kill badge; none until first needed.</summary>
        public RectNode? Ko { get; set; }

        /// <summary>The badge's digit pictures.</summary>
        public List<RawImage> KoDigits { get; } = [];

        /// <summary>The container of a static object's life bars; none until first needed.</summary>
        public RectNode? SobBox { get; set; }

        /// <summary>A static object's life bars: the bar, its fill and the fill's image.</summary>
        public List<(RectNode Bar, RectNode Fill, Image FillImage)> SobBars { get; } = [];

        /// <summary>The name is laid out for a static object.</summary>
        public bool SobLaid { get; set; }

        /// <summary>The count the kill badge shows; -1 when new.</summary>
        public int KoShown { get; set; } = -1;

        /// <summary>The entity's id (not set for the hero's marker).</summary>
        public uint Id { get; set; }

        // The depth key of this synchronisation's ordering.
        internal int SortDepth { get; set; }

        // Whether the name's inputs differ from the ones its text was last built from; remembers them.
        internal bool NameChanged(string? name, string? guild, int rank, int level)
        {
            if (_named && ReferenceEquals(name, _nameOf) && ReferenceEquals(guild, _guildOf) && rank == _rankOf && level == _levelOf)
            {
                return false;
            }

            _named = true;
            _nameOf = name;
            _guildOf = guild;
            _rankOf = rank;
            _levelOf = level;
            return true;
        }

        // A pooled marker builds its next name afresh.
        internal void ForgetName() => _named = false;

        // The name text's preferred height, measured again only when the text changed.
        internal float NameHeight()
        {
            if (!ReferenceEquals(_heightOf, Name.Value))
            {
                _heightOf = Name.Value;
                _height = Name.PreferredHeight;
            }

            return _height;
        }
    }
}
