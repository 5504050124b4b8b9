using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// The round map at the HUD's top right: the current map's minimap picture (a plain disc when the
/// map has none) following the hero, a dot for the hero and coloured dots for the players,
/// monsters, bosses and NPCs around it, the map's name and the hero's cell under it, and the
/// Settings and Me buttons beside it. A tap on the map runs <see cref="Tapped"/> when set, else
/// switches between close zoom and the whole map. Dots are pooled: a tick only enables, recolours
/// and moves them. Main thread only.
/// </summary>
public sealed class Minimap
{
    /// <summary>Diameter of the minimap.</summary>
    public const float Size = 260;

    /// <summary>Canvas units per minimap-picture pixel at close zoom.</summary>
    public const float CloseZoom = 2.5f;

    /// <summary>Map units across the inner disc when the map has no picture.</summary>
    public const float CellsAcrossNoPicture = 120;

    /// <summary>Width of the rim around the drawing area.</summary>
    public const float Rim = 8;

    /// <summary>Diameter of the drawing area inside the rim.</summary>
    public const float Inner = Size - (2 * Rim);

    /// <summary>Farthest a dot may lie from the centre.</summary>
    public const float DotReach = 118;

    /// <summary>How far the ring art reaches beyond the minimap on every side.</summary>
    public const float RingReach = 39;

    /// <summary>Theme picture of the ring.</summary>
    public const string RingArt = "theme-ring-v1";

    /// <summary>Centre of the minimap from the HUD's top-right corner.</summary>
    public static readonly Vector2 Centre = new(-185, -190);

    public static readonly Vector4 HeroDot = new(1, 0.85f, 0.2f, 1);
    public static readonly Vector4 PlayerDot = new(1, 1, 1, 1);
    public static readonly Vector4 MonsterDot = new(1, 0.25f, 0.25f, 1);
    public static readonly Vector4 BossDot = new(0.9f, 0.3f, 1, 1);
    public static readonly Vector4 NpcDot = new(0.3f, 0.9f, 1, 1);

    /// <summary>Background of the drawing area.</summary>
    public static readonly Vector4 Ground = new(0.08f, 0.1f, 0.08f, 1);

    /// <summary>Colour of the coordinates line.</summary>
    public static readonly Vector4 AtColour = new(0.92f, 0.92f, 0.95f, 1);

    private readonly RectNode _frame;
    private readonly RectNode _picture;
    private readonly RawImage _image;
    private readonly RectNode _dots;
    private readonly RectNode _hero;
    private readonly Text _label;
    private readonly Text _where;
    private readonly Sprite _circle;
    private readonly List<Image> _pool = [];
    private bool _wholeMap;
    private uint _labelMap = uint.MaxValue;
    private int _atX = int.MinValue;
    private int _atY = int.MinValue;

    /// <summary>Builds the minimap under the HUD root; <paramref name="onSettings"/> is the Settings button's action.</summary>
    public Minimap(RectNode hud, Action onSettings)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(onSettings);
        _circle = Sprite.Whole(CircleSprite(128), 100);

        var corner = Vector2.One;
        var root = UiKit.Rect("Minimap", hud, corner, corner);
        root.Size = new Vector2(Size, Size);
        root.AnchoredPosition = Centre;

        var ringArt = UiKit.ThemeSprite(RingArt, 0, 100);
        var ringRect = ringArt != null
            ? UiKit.Rect("Ring", root, Vector2.Zero, Vector2.One, new Vector2(-RingReach, -RingReach), new Vector2(RingReach, RingReach))
            : UiKit.Stretch("Ring", root);
        var ring = ringRect.Add<Image>();
        ring.Sprite = ringArt ?? _circle;
        ring.Color = ringArt != null ? Vector4.One : UiKit.Steel;
        ring.TapTarget = false;

        _frame = UiKit.Rect("Mask", root, Vector2.Zero, Vector2.One, new Vector2(Rim, Rim), new Vector2(-Rim, -Rim));
        var ground = _frame.Add<Image>();
        ground.Sprite = _circle;
        ground.Color = Ground;
        _frame.Add<DiscMask>();
        var tap = _frame.Add<Button>();
        tap.TargetGraphic = ground;
        tap.Transition = Transition.None;
        tap.OnClick.AddListener(OnTap);

        // The ring art is open in the middle, so it goes in front and frames the map. The plain
        // steel disc is solid: in front it would hide the map, so it stays behind as the rim.
        if (ringArt != null)
        {
            ringRect.SetAsLastSibling();
        }

        var middle = new Vector2(0.5f, 0.5f);
        _picture = UiKit.Rect("Picture", _frame, middle, middle);
        _image = _picture.Add<RawImage>();
        _image.TapTarget = false;
        _picture.SetActive(false);
        _dots = UiKit.Rect("Dots", _frame, middle, middle);
        var heroDot = Dot(HeroDot, 16);
        _hero = (RectNode)heroDot.Node;
        _hero.SetParent(_frame);
        _hero.AnchoredPosition = Vector2.Zero;

        var y0 = Centre.Y - (Size / 2) - (ringArt != null ? RingReach : 0);
        var nameRect = UiKit.Rect("Where", hud, corner, corner, new Vector2(Centre.X - 240, y0 - 40), new Vector2(Centre.X + 240, y0));
        _label = UiKit.Label(nameRect, string.Empty, 30, TextAnchor.MiddleCenter, Vector4.One);
        _label.Bold = true;
        Plain(_label);
        var atRect = UiKit.Rect("At", hud, corner, corner, new Vector2(Centre.X - 240, y0 - 72), new Vector2(Centre.X + 240, y0 - 38));
        _where = UiKit.Label(atRect, string.Empty, 26, TextAnchor.MiddleCenter, AtColour);
        Plain(_where);

        HudButton.Create(hud, corner, new Vector2(Centre.X - 150, y0 + 30), new Vector2(104, 78), "Settings", onSettings, "Settings");
        HudButton.Create(hud, corner, new Vector2(Centre.X + 150, y0 + 30), new Vector2(64, 68), "Me", () => _wholeMap = false, "Map");
    }

    /// <summary>What a tap on the map does instead of switching the view; null switches the view.</summary>
    public Action? Tapped { get; set; }

    /// <summary>The whole map is shown rather than the hero's surroundings.</summary>
    public bool WholeMap => _wholeMap;

    /// <summary>The round mask, the map's tap target.</summary>
    public RectNode Frame => _frame;

    /// <summary>The picture rectangle (inactive while the map has no picture).</summary>
    public RectNode Picture => _picture;

    /// <summary>The hero's dot.</summary>
    public RectNode HeroMark => _hero;

    /// <summary>The entity dots made so far, used or spare.</summary>
    public IReadOnlyList<Image> Pool => _pool;

    /// <summary>
    /// A white size x size disc picture whose alpha at each pixel centre is
    /// clamp(size / 2 - distance from the middle, 0, 1): a disc with a one-pixel soft edge.
    /// </summary>
    public static Texture CircleSprite(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var rgba = new byte[size * size * 4];
        var half = size / 2f;
        for (var j = 0; j < size; j++)
        {
            for (var i = 0; i < size; i++)
            {
                var dx = i + 0.5f - half;
                var dy = j + 0.5f - half;
                var alpha = Math.Clamp(half - MathF.Sqrt((dx * dx) + (dy * dy)), 0, 1);
                var at = ((j * size) + i) * 4;
                rgba[at] = 255;
                rgba[at + 1] = 255;
                rgba[at + 2] = 255;
                rgba[at + 3] = (byte)MathF.Round(alpha * 255);
            }
        }

        var texture = Texture.FromPixels("MinimapCircle", size, size, rgba, RowOrder.BottomFirst);
        texture.Wrap = TextureWrap.Clamp;
        texture.Filter = TextureFilter.Bilinear;
        return texture;
    }

    /// <summary>
    /// Where a cell lies in minimap space: with a picture, its texture coordinate on the map's
    /// minimap picture (v up); without one, map units ((x - y) / 2, (-x - y) / 4).
    /// </summary>
    public Vector2 Where(int x, int y, GameMapData? map, bool picture)
    {
        if (picture && map != null)
        {
            var (u, v) = map.CellToMinimapUv(x, y);
            return new Vector2(u, v);
        }

        return new Vector2((x - y) * 0.5f, (-x - y) * 0.25f);
    }

    /// <summary>Redraws for the world's hero and entities over the current map's data (null: no map).</summary>
    public void Tick(World world, GameMapData? map)
    {
        ArgumentNullException.ThrowIfNull(world);
        ShowLabels(world);

        // A map without ground pieces has no picture area to project onto.
        var picture = map != null && map.PiecesW > 0 && map.PiecesH > 0 ? map.Minimap : null;
        var hasPicture = picture != null;
        if (_picture.ActiveSelf != hasPicture)
        {
            _picture.SetActive(hasPicture);
        }

        float cw, ch;
        if (picture != null)
        {
            var s = _wholeMap ? Inner / Math.Max(picture.Width, picture.Height) : CloseZoom;
            cw = s * picture.Width;
            ch = s * picture.Height;
            _picture.Size = new Vector2(cw, ch);
            if (!ReferenceEquals(_image.Texture, picture))
            {
                _image.Texture = picture;
            }
        }
        else
        {
            cw = ch = Inner / CellsAcrossNoPicture * (_wholeMap ? 0.4f : 1);
        }

        var scale = new Vector2(cw, ch);
        var hero = Where(world.HeroX, world.HeroY, map, hasPicture);
        var view = _wholeMap && hasPicture ? new Vector2(0.5f) : hero;
        if (hasPicture)
        {
            _picture.AnchoredPosition = scale * (new Vector2(0.5f) - view);
        }

        _hero.AnchoredPosition = scale * (hero - view);

        var used = 0;
        foreach (var e in world.Entities.Values)
        {
            if (e.Dead)
            {
                continue;
            }

            var offset = scale * (Where(e.X, e.Y, map, hasPicture) - view);
            if (offset.LengthSquared() > DotReach * DotReach)
            {
                continue;
            }

            var dot = used < _pool.Count ? _pool[used] : NewPoolDot();
            used++;
            var node = (RectNode)dot.Node;
            if (!node.ActiveSelf)
            {
                node.SetActive(true);
            }

            dot.Color = e.Kind switch
            {
                EntityKind.Player => PlayerDot,
                EntityKind.Boss => BossDot,
                EntityKind.Npc => NpcDot,
                _ => MonsterDot,
            };
            var size = e.Kind == EntityKind.Boss ? 16 : 10;
            node.Size = new Vector2(size, size);
            node.AnchoredPosition = offset;
        }

        for (var i = used; i < _pool.Count; i++)
        {
            if (_pool[i].Node.ActiveSelf)
            {
                _pool[i].Node.SetActive(false);
            }
        }

        _hero.SetAsLastSibling();
    }

    /// <summary>A "Dot" disc of the colour, size x size, centred in the dots layer.</summary>
    public Image Dot(Vector4 colour, float size)
    {
        var middle = new Vector2(0.5f, 0.5f);
        var rt = UiKit.Rect("Dot", _dots, middle, middle);
        rt.Size = new Vector2(size, size);
        var image = rt.Add<Image>();
        image.Sprite = _circle;
        image.Color = colour;
        image.TapTarget = false;
        return image;
    }

    private static void Plain(Text label)
    {
        label.TapTarget = false;
        label.RichText = false;
        var outline = label.Node.Add<Outline>();
        outline.EffectColor = new Vector4(0, 0, 0, 1);
        outline.Distance = UiKitDefaults.OutlineDistance;
    }

    private Image NewPoolDot()
    {
        var dot = Dot(Vector4.One, 10);
        _pool.Add(dot);
        return dot;
    }

    private void ShowLabels(World world)
    {
        if (_labelMap != world.MapId)
        {
            _labelMap = world.MapId;
            _label.Value = World.MapName(world.MapId);
        }

        if (_atX != world.HeroX || _atY != world.HeroY)
        {
            _atX = world.HeroX;
            _atY = world.HeroY;
            _where.Value = world.HeroX.ToString(CultureInfo.InvariantCulture) + ", " + world.HeroY.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnTap()
    {
        if (Tapped != null)
        {
            Tapped();
        }
        else
        {
            _wholeMap = !_wholeMap;
        }
    }
}
