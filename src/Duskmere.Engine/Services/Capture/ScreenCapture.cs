using StbImageWriteSharp;

namespace Duskmere.Engine;

/// <summary>A picture of 8-bit red, green and blue bytes, rows from the top, no padding.</summary>
public sealed record RgbImage(int Width, int Height, byte[] Pixels)
{
    /// <summary>The picture's size as bytes; <see cref="Pixels"/> must hold that many.</summary>
    public int ByteCount => Width * Height * 3;
}

/// <summary>Reads back the frame being drawn. Main thread only.</summary>
public interface IScreenCapture
{
    /// <summary>The current frame as RGB, or null when no frame can be read (no window).</summary>
    RgbImage? CaptureRgb();

    /// <summary>Write the current frame as PNG to <paramref name="path"/>, creating its folders; false with a warning when it cannot.</summary>
    bool SavePng(string path);
}

/// <summary>The capture the running app uses; a <see cref="RecordingScreenCapture"/> until a window installs its own.</summary>
public static class ScreenCapture
{
    private static readonly ContextSlot<IScreenCapture> Slot = new(() => new RecordingScreenCapture());

    public static IScreenCapture Current
    {
        get => Slot.Value;
        set => Slot.Value = value ?? new RecordingScreenCapture();
    }

    /// <summary>Write <paramref name="image"/> as PNG at <paramref name="path"/>, creating its folders.</summary>
    public static bool Save(RgbImage image, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllBytes(path, ImageEncoding.Png(image));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("Screenshot: could not write " + path + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>PNG and JPEG encoding of RGB pictures (StbImageWriteSharp). Thread-safe: recording frames encode on pool threads.</summary>
public static class ImageEncoding
{
    public static byte[] Png(RgbImage image)
    {
        Check(image);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlue, output);
        return output.ToArray();
    }

    /// <summary>JPEG at <paramref name="quality"/> 1 to 100 (recordings use 92).</summary>
    public static byte[] Jpeg(RgbImage image, int quality)
    {
        Check(image);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlue, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    private static void Check(RgbImage image)
    {
        if (image.Width < 1 || image.Height < 1 || image.Width > 16384 || image.Height > 16384 || image.Pixels.Length < image.ByteCount)
        {
            throw new ArgumentException("bad picture: " + image.Width + "x" + image.Height + " with " + image.Pixels.Length + " bytes");
        }
    }
}

/// <summary>
/// The headless capture: every frame is a picture of one colour at a fixed size; every save is
/// recorded and written, so tests see the files a run would leave.
/// </summary>
public sealed class RecordingScreenCapture(int width = 64, int height = 36) : IScreenCapture
{
    private readonly List<string> _saved = [];

    public IReadOnlyList<string> Saved => _saved;

    public (byte R, byte G, byte B) Fill { get; set; } = (0, 0, 0);

    public RgbImage? CaptureRgb()
    {
        var pixels = new byte[width * height * 3];
        for (var i = 0; i < pixels.Length; i += 3)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2]) = Fill;
        }

        return new RgbImage(width, height, pixels);
    }

    public bool SavePng(string path)
    {
        _saved.Add(path);
        return ScreenCapture.Save(CaptureRgb()!, path);
    }
}
