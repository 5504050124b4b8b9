using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Skill-aim overlays on the ground layer: while a skill is dragged, a dashed range circle around
/// the caster and the skill's art stretched to its line, fan or area; when a skill lands, up to
/// four short flashes of art on the caster, a target or a cell. Ground art lies in a frame squashed
/// to half height, so art drawn upright lies flat on the isometric ground and turned art is sheared
/// with it: <see cref="GroundCell"/> frame units are one cell in every direction.
/// </summary>
public sealed partial class WorldView
{
    /// <summary>One cell in squashed-frame units (48 √2).</summary>
    public const float GroundCell = 67.88225555f;

    public const float AimOpacity = 0.4f;
    public const float AimBrightness = 0.78f;

    private const int FlashSlots = 4;

    private static readonly Vector4 AimRangeColour = new(1, 0.93f, 0.8f, 0.5f);

    private readonly GroundArt[] _flashArt = new GroundArt[FlashSlots];
    private readonly AimFlash[] _flashes = new AimFlash[FlashSlots];
    private readonly Sprite?[] _aimSprites = new Sprite?[7];

    // Read when the view is made, so a test can set the variable for one view.
    private readonly float _flashSeconds = ReadFlashSeconds(Env.Get("DM_AIMFLASH"));

    private AimShape? _aim;
    private Image? _aimRange;
    private GroundArt? _aimArt;
    private int _aimWarps = -1;

    /// <summary>The shape being aimed, or null.</summary>
    internal AimShape? Aim => _aim;

    /// <summary>The range circle once made (tests and diagnostics).</summary>
    internal Image? AimRange => _aimRange;

    /// <summary>The aimed shape's art once made (tests and diagnostics).</summary>
    internal GroundArt? AimArtFrame => _aimArt;

    /// <summary>The art of the four flash slots once made (tests and diagnostics).</summary>
    internal IReadOnlyList<GroundArt> FlashArt => _flashArt;

    /// <summary>The four flash slots (tests and diagnostics).</summary>
    internal IReadOnlyList<AimFlash> Flashes => _flashes;

    /// <summary>Seconds a flash lasts in this view.</summary>
    internal float FlashLength => _flashSeconds;

    /// <summary>Sets the shape being aimed; null hides it (the flashes stay).</summary>
    public void ShowAim(AimShape? shape) => _aim = shape;

    /// <summary>
    /// Flashes <paramref name="art"/> <paramref name="radius"/> cells around the hero or an entity
    /// (<paramref name="entity"/> not 0), else around <paramref name="cell"/>; a fifth running flash takes the oldest one's place.
    /// </summary>
    public void FlashAim(AimArt art, uint entity, (float X, float Y) cell, float radius)
    {
        var slot = -1;
        for (var k = 0; k < FlashSlots; k++)
        {
            if (!_flashes[k].On)
            {
                slot = k;
                break;
            }
        }

        if (slot < 0)
        {
            slot = 0;
            for (var k = 1; k < FlashSlots; k++)
            {
                if (_flashes[k].Start < _flashes[slot].Start)
                {
                    slot = k;
                }
            }
        }

        _flashes[slot] = new AimFlash(true, art, entity, cell, radius, Now);
        if (WorldController.Trace)
        {
            Log.Info("AUTOTEST aim flash " + art + " on " + N(entity) + " r" + radius.ToString("0.0", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Drops the aimed shape and every flash (death, a warp, or a window the controller opens).</summary>
    public void ClearAim()
    {
        if (WorldController.Trace && _aim != null)
        {
            Log.Info("AUTOTEST aim art cleared by the world (death, warp or a window)");
        }

        _aim = null;
        for (var k = 0; k < FlashSlots; k++)
        {
            _flashes[k] = _flashes[k] with { On = false };
        }
    }

    /// <summary>Draws the aimed shape and the running flashes; the overlay objects are made on the first call.</summary>
    public void TickAim()
    {
        if (_aimRange == null)
        {
            MakeAimObjects();
        }

        if (HeroDead)
        {
            _aimWarps = _world.HeroWarps;
            ClearAim();
        }
        else if (_aimWarps != _world.HeroWarps)
        {
            _aimWarps = _world.HeroWarps;
            ClearAim();
        }

        var aim = _aim;
        Show(_aimRange!, aim is { Reach: > 0 });
        ShowFrame(_aimArt!, aim != null);
        var hero = _heroShown;
        if (aim is { } s)
        {
            var (ax, ay) = Project(s.From.X - hero.X, s.From.Y - hero.Y);
            var (bx, by) = Project(s.To.X - hero.X, s.To.Y - hero.Y);
            var a = new Vector2(ax, ay);
            var b = new Vector2(bx, by);
            if (s.Reach > 0)
            {
                var rt = (RectNode)_aimRange!.Node;
                rt.AnchoredPosition = a;
                rt.Size = new Vector2(TileW, TileH) * ((s.Reach + 0.5f) * 1.41421f);
                rt.RotationZ = 0;
                _aimRange.Color = AimRangeColour;
            }

            var angle = AimAngle(a, b);
            switch (s.Kind)
            {
                case AimKind.Line:
                    PlaceArt(_aimArt!, s.Art, a, new Vector2(0, 0.5f), new Vector2((s.Reach + 0.5f) * GroundCell, GroundCell), angle, 1);
                    break;
                case AimKind.Fan:
                    PlaceArt(_aimArt!, s.Art, a, new Vector2(0.5f, 0), new Vector2(2 * s.Reach * GroundCell, s.Reach * GroundCell), angle - 90, 1);
                    break;
                default:
                    var side = 2 * (s.Radius + 0.5f) * GroundCell;
                    PlaceArt(_aimArt!, s.Art, b, new Vector2(0.5f, 0.5f), new Vector2(side, side), 0, 1);
                    break;
            }
        }

        var now = Now;
        for (var k = 0; k < FlashSlots; k++)
        {
            var f = _flashes[k];
            var on = f.On && now - f.Start < _flashSeconds;
            if (f.On && !on)
            {
                f = f with { On = false };
                _flashes[k] = f;
            }

            ShowFrame(_flashArt[k], on);
            if (!on)
            {
                continue;
            }

            var cell = f.Cell;
            if (f.Entity == _world.HeroId)
            {
                cell = (hero.X, hero.Y);
            }
            else if (_world.Entities.TryGetValue(f.Entity, out var e))
            {
                // Where the marker step drew it this frame; only that step advances the drawn cell.
                cell = _shownAt.TryGetValue(f.Entity, out var shown) ? shown : (e.X, e.Y);
            }

            _flashes[k] = f with { Cell = cell };
            var fade = FlashFade((now - f.Start) / _flashSeconds);
            var (px, py) = Project(cell.X - hero.X, cell.Y - hero.Y);
            var side = 2 * f.Radius * GroundCell;
            PlaceArt(_flashArt[k], f.Art, new Vector2(px, py), new Vector2(0.5f, 0.5f), new Vector2(side, side), 0, fade);
        }
    }

    /// <summary>
    /// The screen angle in degrees from A to B on the squashed ground: the vertical difference is
    /// doubled to undo the squash; 0 when B lies within one unit of A.
    /// </summary>
    public static float AimAngle(Vector2 a, Vector2 b) =>
        Vector2.DistanceSquared(a, b) < 1 ? 0 : MathF.Atan2(2 * (b.Y - a.Y), b.X - a.X) * (180f / MathF.PI);

    /// <summary>A flash's opacity at <paramref name="p"/> of its life: in over the first 15 %, held to 50 %, out over the second half.</summary>
    public static float FlashFade(float p)
    {
        var fade = p < 0.15f ? p / 0.15f : p < 0.5f ? 1 : 1 - ((p - 0.5f) * 2);
        return Math.Clamp(fade, 0, 1);
    }

    /// <summary>
    /// A <paramref name="w"/> x <paramref name="h"/> white sprite whose alpha at each pixel centre is
    /// <paramref name="alpha"/>(u, v, 1 / w, 1 / h), clamped to 0..1; clamped, bilinear, mipmapped.
    /// </summary>
    public static Sprite MakeAimSprite(int w, int h, Func<float, float, float, float, float> alpha)
    {
        ArgumentNullException.ThrowIfNull(alpha);
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                var a = Math.Clamp(alpha((j + 0.5f) / w, (i + 0.5f) / h, 1f / w, 1f / h), 0, 1);
                var at = ((i * w) + j) * 4;
                rgba[at] = 255;
                rgba[at + 1] = 255;
                rgba[at + 2] = 255;
                rgba[at + 3] = (byte)(int)(255 * a);
            }
        }

        var tex = Texture.FromPixels("AimSprite", w, h, rgba, RowOrder.TopFirst);
        tex.Wrap = TextureWrap.Clamp;
        tex.Filter = TextureFilter.Bilinear;
        tex.WithMipmaps();
        return Sprite.Create(tex, new RectF(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, default, "AimSprite");
    }

    /// <summary>
    /// The range circle's alpha at (u, v) of its picture: a faint disc fading out at the rim and a
    /// band from 95.5 % to 98.5 % of the radius broken into 36 dashes.
    /// </summary>
    public static float AimRangePixel(float u, float v, float du, float dv)
    {
        var x = (2 * u) - 1;
        var y = (2 * v) - 1;
        var r = MathF.Sqrt((x * x) + (y * y));
        static float S(float a, float b) => Math.Clamp(((a - b) / 0.02f) + 1, 0, 1);
        var fill = r < 0.99f ? 0.06f * S(0.98f, r) : 0;
        var dash = MathF.Sin(36 * MathF.Atan2(y, x)) > -0.3f ? 1 : 0.15f;
        var ring = 0.9f * S(r, 0.955f) * S(0.985f, r) * dash;
        return fill + ring;
    }

    /// <summary>An image rectangle under "Drops" that takes no taps, inactive at start.</summary>
    public Image AimImage(string name, Sprite? sprite, Vector2? pivot = null)
    {
        var rect = new RectNode(name, _dropLayer) { Pivot = pivot ?? new Vector2(0.5f, 0.5f) };
        var img = rect.Add<Image>();
        img.Sprite = sprite;
        img.TapTarget = false;
        rect.SetActive(false);
        return img;
    }

    /// <summary>A zero-size frame under "Drops" squashed to half height, holding the "Art" rectangle and its image; inactive at start.</summary>
    public GroundArt MakeGroundArt(string name)
    {
        var frame = new RectNode(name, _dropLayer) { LocalScale = new Vector3(1, 0.5f, 1) };
        var rt = new RectNode("Art", frame);
        var img = rt.Add<Image>();
        img.TapTarget = false;
        frame.SetActive(false);
        return new GroundArt(frame, rt, img);
    }

    /// <summary>Activates or deactivates an image's node when that changes.</summary>
    public static void Show(Image img, bool on)
    {
        ArgumentNullException.ThrowIfNull(img);
        if (img.Node.ActiveSelf != on)
        {
            img.Node.SetActive(on);
        }
    }

    /// <summary>Activates or deactivates a ground art's frame when that changes.</summary>
    public static void ShowFrame(GroundArt g, bool on)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (g.Frame.ActiveSelf != on)
        {
            g.Frame.SetActive(on);
        }
    }

    /// <summary>
    /// Puts an art into a ground frame at <paramref name="at"/>, with its pivot, size and turn,
    /// dimmed to the aim brightness at <paramref name="fade"/> of the aim opacity; a missing art leaves the image off.
    /// </summary>
    public void PlaceArt(GroundArt g, AimArt art, Vector2 at, Vector2 pivot, Vector2 size, float angle, float fade)
    {
        ArgumentNullException.ThrowIfNull(g);
        var sprite = AimSprite(art);
        if (!ReferenceEquals(g.Img.Sprite, sprite))
        {
            g.Img.Sprite = sprite;
        }

        g.Img.Enabled = sprite != null;
        g.Frame.AnchoredPosition = at;
        g.Rt.Pivot = pivot;
        g.Rt.AnchoredPosition = Vector2.Zero;
        g.Rt.Size = size;
        g.Rt.RotationZ = angle;
        g.Img.Color = new Vector4(AimBrightness, AimBrightness, AimBrightness, fade * AimOpacity);
    }

    /// <summary>The loaded sprite of an art, or null when its file is missing or the value is out of range.</summary>
    public Sprite? AimSprite(AimArt art) => (uint)art < (uint)_aimSprites.Length ? _aimSprites[(int)art] : null;

    private void MakeAimObjects()
    {
        _aimRange = AimImage("AimRange", MakeAimSprite(128, 128, AimRangePixel));
        _aimArt = MakeGroundArt("AimArt");
        for (var k = 0; k < FlashSlots; k++)
        {
            _flashArt[k] = MakeGroundArt("AimFlash" + k.ToString(CultureInfo.InvariantCulture));
        }

        for (var i = 0; i < AimArtFiles.Count && i < _aimSprites.Length; i++)
        {
            var file = AimArtFiles[i];
            var tex = TextureFiles.Load("AimArt/" + file);
            if (tex == null)
            {
                Log.Warn("Aim art missing: Resources/AimArt/" + file);
                continue;
            }

            tex.WithMipmaps();
            _aimSprites[i] = Sprite.Whole(tex);
        }
    }

    /// <summary>A skill shape being aimed.</summary>
    public readonly record struct AimShape(AimKind Kind, AimArt Art, (float X, float Y) From, (float X, float Y) To, float Radius, float Reach);

    /// <summary>One flash slot: on, its art, the entity it follows (0 for a cell), its cell, radius in cells and unscaled start time.</summary>
    public readonly record struct AimFlash(bool On, AimArt Art, uint Entity, (float X, float Y) Cell, float Radius, float Start);

    /// <summary>A squashed ground frame, the art's rectangle inside it and the art's image.</summary>
    public sealed class GroundArt(RectNode frame, RectNode rt, Image img)
    {
        public RectNode Frame { get; } = frame;

        public RectNode Rt { get; } = rt;

        public Image Img { get; } = img;
    }

    /// <summary>Aim artwork, indexing <see cref="AimArtFiles"/>.</summary>
    public enum AimArt
    {
        DragonFang = 0,
        LotusSword = 1,
        PhoenixFan = 2,
        DragonSeal = 3,
        CrimsonMark = 4,
        JadeLotus = 5,
        PhoenixSeal = 6,
    }

    /// <summary>The kind of shape an aim draws.</summary>
    public enum AimKind
    {
        Line = 0,
        Fan = 1,
        Area = 2,
    }
}
