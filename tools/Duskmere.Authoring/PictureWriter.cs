using StbImageWriteSharp;

namespace Duskmere.Authoring;

/// <summary>PNG (with alpha) and JPEG pictures for UI packs and picture resources; pixels top row first.</summary>
public static class PictureWriter
{
    /// <summary>A PNG of RGBA pixels, 4 bytes a pixel, top row first.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        Check(width, height, rgba, 4);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>A JPEG of RGB pixels, 3 bytes a pixel, top row first.</summary>
    public static byte[] Jpeg(int width, int height, byte[] rgb, int quality = 90)
    {
        Check(width, height, rgb, 3);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    /// <summary>RGBA pixels of one colour.</summary>
    public static byte[] Fill(int width, int height, byte r, byte g, byte b, byte a)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }

        return px;
    }

    private static void Check(int width, int height, byte[] pixels, int bytesPerPixel)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width < 1 || height < 1 || pixels.Length != width * height * bytesPerPixel)
        {
            throw new ArgumentException("A " + width + " x " + height + " picture needs " + (width * height * bytesPerPixel) + " bytes, not " + pixels.Length + ".");
        }
    }
}
