using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The world renderer. Made once by the application object and ticked once a frame by the world
/// controller while in game. The camera never moves: the hero is drawn at the screen centre and the
/// ground, covers, markers and models are placed relative to where the hero is shown, so the world
/// scrolls under a fixed hero. The world model is only read here; the view keeps its own drawing
/// state per entity id, and separate fields for the hero. Main thread only.
/// </summary>
public sealed partial class WorldView
{
    private readonly Game.World _world;
    private readonly Camera _camera;
    private readonly Stage _stage;
    private readonly RectNode _root;
    private readonly RectNode _groundRect;
    private readonly RawImage _ground;
    private readonly RectNode _pieceLayer;
    private readonly RectNode _overlay;
    private readonly RectNode _dropLayer;
    private readonly RectNode _layer;
    private readonly Node _actors;
    private readonly Node _covers;
    private readonly Sprite _circle;
    private readonly Marker _hero;

    private const float ArriveSlack = 1e-4f;

    private Vector2 _heroShown;
    private Vector2 _heroTileSeen;
    private float _heroSteppedAt;
    private bool _heroPlaced;
    private int _heroWarpsShown;
    private float _heroStepPace;
    private bool _heroStepping;
    private int _drawnVersion;
    private RectF _gridUv;
    private bool _gridUvWritten;

    /// <summary>Builds the view's roots under the world canvas and the world overlay; hidden until <see cref="Visible"/> is set.</summary>
    public WorldView(Node worldCanvas, Node overlay, Camera camera, Game.World world)
    {
        ArgumentNullException.ThrowIfNull(worldCanvas);
        ArgumentNullException.ThrowIfNull(overlay);
        _heroStepPace = 3.3333333f;
        _drawnVersion = -1;
        DashTime = 0.15f;
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _camera = camera ?? throw new ArgumentNullException(nameof(camera));
        _stage = worldCanvas.Stage;

        // Plain scene objects, not UI: character models and cover quads hang under them.
        _actors = new Node("Actors", _stage);
        _covers = new Node("MapCovers", _stage);
        _crowdShadows = new CrowdShadows(_actors);

        _root = new RectNode("World", worldCanvas);
        _root.Stretch();
        _root.Add<Image>().Color = Ground;

        // The grid shows only where no ground piece lies, and only without a map (the ground pass tints it).
        _groundRect = new RectNode("Ground", _root);
        _groundRect.Stretch();
        _ground = _groundRect.Add<RawImage>();
        _ground.Texture = MakeGridTexture();
        _groundRect.Add<TapCatcher>().OnTap = TapGround;

        // Made after "Ground", so the pieces draw over the grid.
        _pieceLayer = new RectNode("MapPieces", _root);

        _overlay = new RectNode("WorldOverlay", overlay);
        _overlay.Stretch();
        _dropLayer = new RectNode("Drops", _overlay);
        _layer = new RectNode("Entities", _overlay);

        _circle = MakeCircleSprite();

        _hero = NewMarker();
        _hero.Body.Color = UiKit.Accent;
        _hero.Body.TapTarget = false;
        _hero.HpFill.Parent?.SetActive(false);

        Visible = false;
    }

    /// <summary>Shows or hides, in this order, "World", "WorldOverlay", "Actors" and "MapCovers". Set while in game.</summary>
    public bool Visible
    {
        set
        {
            _root.SetActive(value);
            _overlay.SetActive(value);
            _actors.SetActive(value);
            _covers.SetActive(value);
        }
    }

    /// <summary>The map whose ground is shown, or null.</summary>
    public GameMapData? Map => _map;

    /// <summary>True once every ground piece around the hero has been placed for the current map.</summary>
    public bool MapReady => _groundShown;

    /// <summary>The hero is on a map for which no data can come: the loaded pack lacks it or the pack failed to load.</summary>
    public bool MapMissing { get; private set; }

    /// <summary>The current target's id (0 for none); set by the controller.</summary>
    public Func<uint>? Target { get; set; }

    /// <summary>Every monster shows its name; set by the controller from the settings.</summary>
    public bool AlwaysShowNames { get; set; }

    /// <summary>The cell at which the hero is drawn this frame (fractions while it moves).</summary>
    internal Vector2 HeroShown => _heroShown;

    /// <summary>Cells per second at which the shown hero moves toward its cell.</summary>
    internal float HeroStepPace => _heroStepPace;

    /// <summary>Whether the hero's last cell change was an ordinary step.</summary>
    internal bool HeroStepping => _heroStepping;

    /// <summary>Unscaled time of the hero's last cell change.</summary>
    internal float HeroSteppedAt => _heroSteppedAt;

    private float Now => _stage.Clock.UnscaledTime;

    /// <summary>The frame: hero, ground, covers, markers, then the passes of the other world-view concerns, then the layering and the characters' shadows.</summary>
    public void Tick()
    {
        SmoothHero();
        ScrollGrid();
        TickGround();
        TickCovers();
        if (_drawnVersion != _world.Version)
        {
            SyncMarkers();
        }

        BlinkCrimeNames();
        TickHover();
        var target = Target?.Invoke() ?? 0;
        PlaceMarkers(target);
        _hero.Rt.AnchoredPosition = new Vector2(0, Lift(_world.HeroId));
        TickPortals();
        TickQuestRing();
        TickAim();
        TickDrops();
        TickCharacters();
        TickLeaders();
        TickEffects();
        ApplyLayers();
        DrawShadows();
        TickAuras();
        TickFloaters();
    }

    /// <summary>
    /// Moves the shown hero toward its cell: an ordinary step glides at the pace of the step time,
    /// a jump follows its arc, and a first placement, a warp or a leap of more than 20 cells snaps.
    /// </summary>
    private void SmoothHero()
    {
        var t = new Vector2(_world.HeroX, _world.HeroY);
        var warps = _world.HeroWarps;
        var warpsBefore = _heroWarpsShown;
        _heroWarpsShown = warps;

        if (Vector2.DistanceSquared(t, _heroTileSeen) >= 1e-10f)
        {
            _heroTileSeen = t;
            _heroSteppedAt = Now;
            var dist = Vector2.Distance(t, _heroShown);
            _heroStepping = warps == warpsBefore && dist < 3;
            _heroStepPace = MathF.Max(dist / MathF.Max(_world.HeroStepSeconds, 0.05f), 1.6666666f);
            if (_heroStepping && _heroPlaced && !InAir(_world.HeroId, out _) && !Ghost(_world.HeroId, _world.HeroStatus, Now))
            {
                var running = _heroModel != null && Gait(_heroModel, _world.HeroGalloping, _world.HeroStatus, _world.HeroRunning) == "120";
                StepSound(_world.HeroId, running, Now, 1.0f);
            }
        }

        if (_heroPlaced && warps == warpsBefore && Vector2.DistanceSquared(t, _heroShown) <= 400f)
        {
            if (Jumping(_world.HeroId, (t.X, t.Y), out var flight))
            {
                _heroShown = new Vector2(flight.Item1, flight.Item2);
                return;
            }

            var pace = _world.HeroGalloping ? _world.HeroGallopCells : _heroStepPace;
            var step = _stage.Clock.Delta * pace;
            var rest = t - _heroShown;
            var remaining = rest.Length();
            // A hair of slack, so float residue of the summed frame times costs no extra frame.
            _heroShown = remaining <= step + ArriveSlack ? t : _heroShown + (rest * (step / remaining));
            return;
        }

        _heroShown = t;
        _heroPlaced = true;
        DropHeroJump();
    }

    /// <summary>
    /// Scrolls the grid texture so that the diamond of the hero's shown cell sits at the screen
    /// centre; one repeat of the texture spans one cell. Written only when a value changed.
    /// </summary>
    private void ScrollGrid()
    {
        var w = _groundRect.Width;
        var h = _groundRect.Height;
        var x = _heroShown.X;
        var y = _heroShown.Y;
        var uv = new RectF(0.5f + ((x - y) / 2f) - (w / 192f), 0.5f - ((x + y) / 2f) - (h / 96f), w / 96f, h / 48f);
        if (_gridUvWritten && uv.X == _gridUv.X && uv.Y == _gridUv.Y && uv.Width == _gridUv.Width && uv.Height == _gridUv.Height)
        {
            return;
        }

        _gridUv = uv;
        _gridUvWritten = true;
        GridWrites++;
        _ground.UvRect = uv;
        _ground.SetVerticesDirty();
    }

    /// <summary>How many times the grid's texture rectangle was written (diagnostics and tests).</summary>
    internal int GridWrites { get; private set; }

    /// <summary>
    /// Places every marker whose entity is still in the world at its entity's shown cell, and decides
    /// whether its name and life bar show: monsters show their names when all names are on, when they
    /// are the target or shortly after a floating text over them; bosses while alive; the dead never.
    /// </summary>
    private void PlaceMarkers(uint target)
    {
        var now = Now;
        foreach (var (id, m) in _markers)
        {
            if (!_world.Entities.TryGetValue(id, out var e))
            {
                continue;
            }

            var s = Shown(e);
            var dx = s.Item1 - _heroShown.X;
            var dy = s.Item2 - _heroShown.Y;
            m.Rt.AnchoredPosition = new Vector2((dx - dy) * (TileW / 2f), Lift(e.Id) - ((dx + dy) * (TileH / 2f)));

            bool named;
            var fighter = e.Kind is EntityKind.Monster or EntityKind.Boss;
            if (!fighter)
            {
                named = true;
            }
            else if (e.Dead)
            {
                named = false;
            }
            else if (e.Kind == EntityKind.Boss)
            {
                named = true;
            }
            else
            {
                named = AlwaysShowNames || id == target || (_lastHit.TryGetValue(id, out var hit) && now - hit < LabelAfterHit);
            }

            m.Name.Enabled = named;
            m.HpFill.Parent?.SetActive(fighter && named && e.MaxLife > 0);
        }
    }
}
