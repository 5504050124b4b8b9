namespace Duskmere.Engine;

/// <summary>Which picture row a texture's first pixel row holds.</summary>
public enum RowOrder
{
    /// <summary>Row 0 is the bottom of the picture, the drawing convention (v = 0 at the bottom). K5/DDS textures come this way.</summary>
    BottomFirst,

    /// <summary>Row 0 is the top of the picture, as PNG and JPEG decoders give it; flipped when uploaded.</summary>
    TopFirst,
}

public enum TextureWrap
{
    Repeat,
    Clamp,
}

public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>
/// A texture: 8-bit RGBA pixels in memory until uploaded. Texture coordinates follow the drawing convention:
/// u grows to the right, v grows upward, v = 0 is the bottom row of the picture. A texture marked
/// <see cref="ReleaseAfterUpload"/> drops its pixel copy once the backend has uploaded it.
/// </summary>
public class Texture
{
    private byte[]? _pixels;

    protected Texture(string name, int width, int height)
    {
        Name = name ?? string.Empty;
        Width = width;
        Height = height;
    }

    public string Name { get; set; }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Row order of <see cref="Pixels"/>.</summary>
    public RowOrder Rows { get; private set; }

    public bool ReleaseAfterUpload { get; set; }

    /// <summary>RGBA bytes, Width x Height x 4; null for render targets and after a releasing upload.</summary>
    public byte[]? Pixels => _pixels;

    public int PixelsVersion { get; private set; }

    public bool Destroyed { get; private set; }

    internal IGpuResource? Gpu { get; set; }

    /// <summary>A texture of the given RGBA pixels (not copied).</summary>
    public static Texture FromPixels(string name, int width, int height, byte[] rgba, RowOrder rows)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture is 1 to 16384 pixels each way, not " + width + " x " + height + ".");
        }

        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Expected " + (width * height * 4) + " RGBA bytes for " + width + " x " + height + ", got " + rgba.Length + ".", nameof(rgba));
        }

        var t = new Texture(name, width, height);
        t._pixels = rgba;
        t.Rows = rows;
        return t;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, int width, int height, Color32 color)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R;
            px[i + 1] = color.G;
            px[i + 2] = color.B;
            px[i + 3] = color.A;
        }

        return FromPixels(name, width, height, px, RowOrder.BottomFirst);
    }

    /// <summary>Call after changing <see cref="Pixels"/> in place; the backend uploads them again.</summary>
    public void PixelsChanged() => PixelsVersion++;

    /// <summary>The pixel at (x, y) counted from the bottom-left of the picture, whatever the row order.</summary>
    public Color32 GetPixel(int x, int y)
    {
        if (_pixels == null)
        {
            throw new InvalidOperationException("The texture " + Name + " holds no readable pixels.");
        }

        var row = Rows == RowOrder.BottomFirst ? y : Height - 1 - y;
        var i = ((row * Width) + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Called by the backend once the pixels are on the GPU.</summary>
    internal void Uploaded()
    {
        if (ReleaseAfterUpload)
        {
            _pixels = null;
        }
    }

    public virtual void Destroy()
    {
        Destroyed = true;
        Gpu?.Dispose();
        Gpu = null;
    }
}
