using System.Numerics;

namespace Duskmere.Engine;

/// <summary>A glyph's coverage bitmap (one byte per pixel, rows top first) and where it sits against the pen.</summary>
public readonly record struct GlyphBitmap(int Width, int Height, byte[] Coverage, int Left, int Top);

/// <summary>Makes glyph bitmaps from a face at a pixel size (em height in pixels); the backend provides one.</summary>
public interface IGlyphRasterizer
{
    /// <summary>Null when the face has no outline for the code point (nothing is drawn).</summary>
    GlyphBitmap? Rasterize(FontFace face, int codepoint, int pixelSize);
}

/// <summary>Where a glyph lies in the atlas: texture coordinates and its box in pixels against the pen and baseline.</summary>
public readonly record struct AtlasGlyph(RectF Uv, float Left, float Top, float Width, float Height)
{
    public bool Empty => Width <= 0 || Height <= 0;
}

/// <summary>
/// The shared glyph texture: glyphs are rasterised on demand per (face, code point, pixel size) and packed
/// into rows. When it is full it is cleared and <see cref="Version"/> goes up, so texts rebuild their geometry.
/// Without a rasteriser (headless) each glyph is a solid box of its advance by the ascent.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Pad = 1;
    private readonly Dictionary<(int Face, int Cp, int Size), AtlasGlyph> _glyphs = [];
    private readonly int _size;
    private int _x = Pad;
    private int _y = Pad;
    private int _rowHeight;
    private int _dirtyMin = int.MaxValue;
    private int _dirtyMax = -1;

    public GlyphAtlas(int size = 2048)
    {
        _size = size;
        Texture = Texture.FromPixels("glyphs", size, size, new byte[size * size * 4], RowOrder.BottomFirst);
        Texture.Wrap = TextureWrap.Clamp;
        Reset();
    }

    public static GlyphAtlas Shared { get; set; } = new();

    public IGlyphRasterizer? Rasterizer { get; set; }

    public Texture Texture { get; }

    /// <summary>Goes up whenever the atlas was cleared.</summary>
    public int Version { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>Texture coordinate of a white texel kept in the atlas, so flat-coloured graphics can share the
    /// atlas texture with text and a screen of labels and plain images draws without switching textures.</summary>
    public Vector2 WhiteUv => new(3f / _size, 3f / _size);

    public AtlasGlyph Get(FontFace face, int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = (face.Id, codepoint, pixelSize);

        // The shared atlas serves every application instance of the process; several may lay out
        // text at once (headless tests), so filling it is one at a time.
        lock (_glyphs)
        {
            if (_glyphs.TryGetValue(key, out var g))
            {
                return g;
            }

            g = Make(face, codepoint, pixelSize);
            _glyphs[key] = g;
            return g;
        }
    }

    private AtlasGlyph Make(FontFace face, int cp, int px)
    {
        if (FontFace.IsZeroWidth(cp) || cp == ' ' || cp == '\t' || cp == '\n' || cp == '\r')
        {
            return default;
        }

        GlyphBitmap? bmp;
        if (Rasterizer != null)
        {
            bmp = Rasterizer.Rasterize(face, cp, px);
        }
        else
        {
            var w = Math.Max(1, (int)MathF.Round(face.Advance(cp) * px * 0.8f));
            var h = Math.Max(1, (int)MathF.Round(face.Ascent * px * 0.7f));
            var cov = new byte[w * h];
            Array.Fill(cov, (byte)255);
            bmp = new GlyphBitmap(w, h, cov, 0, h);
        }

        if (bmp is not { } b || b.Width <= 0 || b.Height <= 0)
        {
            return default;
        }

        if (b.Width + (2 * Pad) > _size || b.Height + (2 * Pad) > _size)
        {
            return default;
        }

        if (_x + b.Width + Pad > _size)
        {
            _x = Pad;
            _y += _rowHeight + Pad;
            _rowHeight = 0;
        }

        if (_y + b.Height + Pad > _size)
        {
            Reset();
        }

        Blit(b, _x, _y);
        var uv = new RectF(_x / (float)_size, _y / (float)_size, b.Width / (float)_size, b.Height / (float)_size);
        _x += b.Width + Pad;
        _rowHeight = Math.Max(_rowHeight, b.Height);
        _dirtyMin = Math.Min(_dirtyMin, _y);
        _dirtyMax = Math.Max(_dirtyMax, _y + b.Height);
        return new AtlasGlyph(uv, b.Left, b.Top, b.Width, b.Height);
    }

    // The atlas is bottom-first (v up); a bitmap's first row is its top, so it goes to the highest atlas row.
    private void Blit(GlyphBitmap b, int x0, int y0)
    {
        var px = Texture.Pixels!;
        for (var row = 0; row < b.Height; row++)
        {
            var ay = y0 + (b.Height - 1 - row);
            for (var col = 0; col < b.Width; col++)
            {
                var i = ((ay * _size) + x0 + col) * 4;
                px[i] = 255;
                px[i + 1] = 255;
                px[i + 2] = 255;
                px[i + 3] = b.Coverage[(row * b.Width) + col];
            }
        }
    }

    private void Reset()
    {
        _glyphs.Clear();
        var px = Texture.Pixels!;
        Array.Clear(px);
        for (var y = 1; y < 5; y++)
        {
            for (var x = 1; x < 5; x++)
            {
                var i = ((y * _size) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 255;
            }
        }

        _x = 5 + Pad;
        _y = Pad;
        _rowHeight = 0;
        Version++;
        _dirtyMin = 0;
        _dirtyMax = _size;
    }

    /// <summary>
    /// The band of pixel rows [from, to) written since the last call, for the backend to send to the GPU (the
    /// atlas does not bump the texture's pixel version, so a new glyph costs only its rows, not the whole texture).
    /// </summary>
    public bool TakeDirtyRows(out int from, out int to)
    {
        lock (_glyphs)
        {
            from = Math.Max(0, _dirtyMin);
            to = Math.Min(_size, _dirtyMax);
            _dirtyMin = int.MaxValue;
            _dirtyMax = -1;
            return to > from;
        }
    }
}

/// <summary>Helper to keep vector maths readable in text code.</summary>
internal static class V2
{
    public static Vector2 Of(float x, float y) => new(x, y);
}
