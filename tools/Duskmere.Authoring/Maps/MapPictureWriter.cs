namespace Duskmere.Authoring;

/// <summary>Encodes the map pictures: ground pieces and minimaps as JPEG (RGB), cover frames as
/// PNG with alpha. Pixels are given row by row from the top.</summary>
public static class MapPictureWriter
{
    /// <summary>A 256 x 256 ground piece of one colour with a lighter border, as JPEG.</summary>
    public static byte[] Ground(byte r, byte g, byte b, int quality = 90) =>
        Jpeg(256, 256, (x, y) => x < 4 || y < 4 || x >= 252 || y >= 252 ? (Lift(r), Lift(g), Lift(b)) : (r, g, b), quality);

    /// <summary>A JPEG of the colours <paramref name="pixel"/> gives for (x, y), y from the top.</summary>
    public static byte[] Jpeg(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                var i = ((y * width) + x) * 3;
                rgb[i] = r;
                rgb[i + 1] = g;
                rgb[i + 2] = b;
            }
        }

        return PictureWriter.Jpeg(width, height, rgb, quality);
    }

    /// <summary>A PNG with alpha of the colours <paramref name="pixel"/> gives for (x, y), y from the top.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                var i = ((y * width) + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = a;
            }
        }

        return PictureWriter.Png(width, height, rgba);
    }

    /// <summary>A cover frame: a solid block with a transparent left half, as PNG.</summary>
    public static byte[] Cover(int width, int height, byte r, byte g, byte b) =>
        Png(width, height, (x, _) => x < width / 2 ? ((byte)0, (byte)0, (byte)0, (byte)0) : (r, g, b, (byte)255));

    private static byte Lift(byte c) => (byte)Math.Min(255, c + 60);
}
