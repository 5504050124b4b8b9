using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// A rectangle of a texture drawn by an <see cref="Image"/>: <see cref="Rect"/> in texture pixels counted
/// from the bottom-left, <see cref="Pivot"/> as a fraction of the rectangle, <see cref="PixelsPerUnit"/> and a
/// nine-slice <see cref="Border"/> in pixels (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    /// <summary>Reference pixels per unit of a canvas: a sprite of 100 pixels per unit shows one texture pixel per canvas unit.</summary>
    public const float CanvasReferencePixelsPerUnit = 100f;

    private Sprite(string name, Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; set; }

    public Texture Texture { get; }

    public RectF Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border in texture pixels.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>A sprite over a rectangle of the texture; the rectangle must lie inside the texture.</summary>
    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), "The sprite rectangle " + rect + " does not lie inside the " + texture.Width + " x " + texture.Height + " texture " + texture.Name + ".");
        }

        if (!(pixelsPerUnit > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be above zero, not " + pixelsPerUnit + ".");
        }

        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit, Vector4.Max(border, Vector4.Zero));
    }

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite Whole(Texture texture, float pixelsPerUnit = 100, float border = 0) =>
        Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, new Vector4(border));

    /// <summary>Texture coordinates of the sprite's rectangle (v up).</summary>
    public RectF UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Size in canvas units at the reference 100 units per sprite unit.</summary>
    public Vector2 UnitSize => Rect.Size * (CanvasReferencePixelsPerUnit / PixelsPerUnit);
}

/// <summary>The built-in textures every graphic may use.</summary>
public static class BuiltinTextures
{
    private static Texture? _white;

    /// <summary>A 4 x 4 white texture, clamped; images without a sprite draw with it.</summary>
    public static Texture White => LazyInitializer.EnsureInitialized(ref _white, MakeWhite);

    private static Texture MakeWhite()
    {
        var t = Texture.Solid("white", 4, 4, Color32.White);
        t.Wrap = TextureWrap.Clamp;
        return t;
    }
}
