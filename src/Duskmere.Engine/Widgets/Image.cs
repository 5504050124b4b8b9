using System.Numerics;

namespace Duskmere.Engine;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge upwards.</summary>
    Vertical,
}

/// <summary>
/// A sprite (or a flat colour without one) over the node's rectangle: simple, nine-sliced by the sprite's border
/// or filled to <see cref="FillAmount"/>.
/// </summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1;
    private float _multiplier = 1;
    private bool _fillCenter = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            SetVerticesDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>0..1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v != _fillAmount)
            {
                _fillAmount = v;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Multiplies the sprite's pixels per unit for nine-slicing: 2 halves the borders.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _multiplier;
        set
        {
            _multiplier = value > 0.01f ? value : 0.01f;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a sliced image draws its centre piece.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => _sprite?.Texture ?? base.MainTexture;

    /// <summary>Preferred size: the sprite's size in units (0 without a sprite).</summary>
    public Vector2 PreferredSize => _sprite?.UnitSize ?? Vector2.Zero;

    /// <summary>
    /// The borders (left, bottom, right, top) in units as drawn in <paramref name="rect"/>: sprite border pixels
    /// divided by (pixels per unit / 100 x multiplier); where the rectangle is smaller than the two borders of an
    /// axis together, both shrink in proportion so they meet.
    /// </summary>
    public static Vector4 SlicedBorders(Sprite sprite, float multiplier, RectF rect)
    {
        var ppu = sprite.PixelsPerUnit / Sprite.CanvasReferencePixelsPerUnit * multiplier;
        var b = sprite.Border / ppu;
        var sx = b.X + b.Z;
        if (sx > rect.Width && sx > 0)
        {
            var k = Math.Max(0, rect.Width) / sx;
            b.X *= k;
            b.Z *= k;
        }

        var sy = b.Y + b.W;
        if (sy > rect.Height && sy > 0)
        {
            var k = Math.Max(0, rect.Height) / sy;
            b.Y *= k;
            b.W *= k;
        }

        return b;
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = LocalRect;
        var uv = _sprite?.UvRect ?? new RectF(0, 0, 1, 1);
        var c = Color32;
        if (_type == ImageType.Sliced && _sprite != null && _sprite.HasBorder)
        {
            Sliced(mesh, r, uv, c);
            return;
        }

        if (_type == ImageType.Filled)
        {
            if (_fillAmount <= 0)
            {
                return;
            }

            if (_fillMethod == FillMethod.Horizontal)
            {
                var w = r.Width * _fillAmount;
                mesh.AddQuad(r.Min, new Vector2(r.X + w, r.YMax), uv.Min, new Vector2(uv.X + (uv.Width * _fillAmount), uv.YMax), c);
            }
            else
            {
                var h = r.Height * _fillAmount;
                mesh.AddQuad(r.Min, new Vector2(r.XMax, r.Y + h), uv.Min, new Vector2(uv.XMax, uv.Y + (uv.Height * _fillAmount)), c);
            }

            return;
        }

        mesh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, c);
    }

    private void Sliced(UiMesh mesh, RectF r, RectF uv, Color32 c)
    {
        var s = _sprite!;
        var b = SlicedBorders(s, _multiplier, r);
        var tw = s.Texture.Width;
        var th = s.Texture.Height;
        Span<float> xs = [r.X, r.X + b.X, r.XMax - b.Z, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y, r.YMax - b.W, r.YMax];
        Span<float> us = [uv.X, uv.X + (s.Border.X / tw), uv.XMax - (s.Border.Z / tw), uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + (s.Border.Y / th), uv.YMax - (s.Border.W / th), uv.YMax];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter)
                {
                    continue;
                }

                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                {
                    continue;
                }

                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
        }
    }
}

/// <summary>A texture drawn over the rectangle with a texture rectangle: a rectangle beyond 0..1 repeats a repeat-wrapped texture.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Texture coordinates of the rectangle's lower-left corner and size (v up).</summary>
    public RectF UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => _texture ?? base.MainTexture;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = LocalRect;
        mesh.AddQuad(r.Min, r.Max, _uvRect.Min, _uvRect.Max, Color32);
    }
}
