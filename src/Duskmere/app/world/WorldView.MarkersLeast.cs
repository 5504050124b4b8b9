using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// The least form of the name markers: the hero and every entity of the world get a 64-unit
/// "Marker" in the "Entities" layer showing the disc in the entity's kind colour (110 units for a
/// boss), with a plain name label and a life bar. It stands in until the full markers (guild lines,
/// name colours, static-object bars, kill badges, drawn-position smoothing and lift) replace this file.
/// </summary>
public sealed partial class WorldView
{
    private static readonly Vector4 DeadColor = new(0.35f, 0.35f, 0.35f, 1);
    private static readonly Vector4 PlayerColor = new(0.35f, 0.6f, 1.0f, 1);
    private static readonly Vector4 MonsterColor = new(0.85f, 0.3f, 0.25f, 1);
    private static readonly Vector4 BossColor = new(0.7f, 0.25f, 0.9f, 1);
    private static readonly Vector4 NpcColor = new(0.35f, 0.85f, 0.45f, 1);

    private readonly Dictionary<uint, Marker> _markers = [];
    private readonly Stack<Marker> _pool = new();
    private readonly List<uint> _goneMarkers = [];
    private string _heroName = string.Empty;

    /// <summary>The markers by entity id (tests and diagnostics).</summary>
    internal IReadOnlyDictionary<uint, Marker> Markers => _markers;

    /// <summary>The hero's own marker.</summary>
    internal Marker HeroMarker => _hero;

    /// <summary>A new marker: "Marker" under "Entities", 64 units, a disc that raises <see cref="OnEntityTapped"/>, a name label and a life bar.</summary>
    public Marker NewMarker()
    {
        var rt = new RectNode("Marker", _layer) { Size = new Vector2(64, 64) };
        var body = rt.Add<Image>();
        body.Sprite = _circle;
        var m = new Marker { Go = rt, Rt = rt, Body = body };
        rt.Add<TapCatcher>().OnTap = _ =>
        {
            if (OnEntityTapped != null && _world.Entities.TryGetValue(m.Id, out var e))
            {
                OnEntityTapped(e);
            }
        };

        var name = UiKit.Label(rt, string.Empty, 24, TextAnchor.LowerCenter, Vector4.One);
        name.TapTarget = false;
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var nameRect = (RectNode)name.Node;
        nameRect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        nameRect.Size = new Vector2(300, 34);
        nameRect.AnchoredPosition = new Vector2(0, 40);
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
        _pool.Push(m);
    }

    /// <summary>Sets the hero's name and asks for the markers to be synchronised again.</summary>
    public void SetHeroName(string? name)
    {
        _heroName = name ?? string.Empty;
        _drawnVersion = -1;
    }

    /// <summary>Brings the markers in line with the world's entities.</summary>
    public void SyncMarkers()
    {
        _drawnVersion = _world.Version;
        _hero.Name.Value = RichText.Escape(_heroName);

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
        }

        foreach (var (id, e) in _world.Entities)
        {
            if (!_markers.TryGetValue(id, out var m))
            {
                m = Acquire(id);
                _markers[id] = m;
            }

            m.Body.Color = ColorFor(e);
            var size = e.Kind == EntityKind.Boss ? 110 : 64;
            m.Rt.Size = new Vector2(size, size);
            m.Name.Value = RichText.Escape(e.Name ?? string.Empty);
        }
    }

    /// <summary>The blinking crime colour of player names (not drawn by the least markers).</summary>
    public void BlinkCrimeNames()
    {
    }

    /// <summary>The disc colour of an entity by its kind; grey when dead.</summary>
    public static Vector4 ColorFor(Entity e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Dead)
        {
            return DeadColor;
        }

        return e.Kind switch
        {
            EntityKind.Player => PlayerColor,
            EntityKind.Monster => MonsterColor,
            EntityKind.Boss => BossColor,
            EntityKind.Npc => NpcColor,
            _ => Vector4.One,
        };
    }

    /// <summary>The cell at which an entity is drawn this frame: its cell in the world.</summary>
    public (float, float) Shown(Entity e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return (e.X, e.Y);
    }

    /// <summary>A character's height above the ground in screen units (none yet).</summary>
    public float Lift(uint id) => 0;

    /// <summary>A character's marker.</summary>
    public sealed class Marker
    {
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

        /// <summary>The count the kill badge shows; -1 when new.</summary>
        public int KoShown { get; set; } = -1;

        /// <summary>The entity's id (not set for the hero's marker).</summary>
        public uint Id { get; set; }
    }
}
