/*
 * Encodes small generated pictures and decodes the result with StbImageSharp, so an independent
 * reader judges the bytes. PNG must return the exact pixels, while JPEG is lossy and is sampled
 * within a tolerance. The recording screen capture is checked through the file it leaves on disk.
 */
using Duskmere.Engine;
using StbImageSharp;

namespace Duskmere.Tests.Services;

public class ImageEncodingTests
{
    /// <summary>
    /// Fills three bytes per pixel, row after row without padding: reddish left of w / 2, bluish
    /// from there on.
    /// </summary>
    private static RgbImage Stripes(int w, int h)
    {
        var px = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 3;
                (px[i], px[i + 1], px[i + 2]) = x < w / 2 ? ((byte)200, (byte)40, (byte)40) : ((byte)10, (byte)20, (byte)220);
            }
        }

        return new RgbImage(w, h, px);
    }

    [Fact]
    public void Png_round_trips_exactly_and_jpeg_keeps_the_colours()
    {
        var image = Stripes(64, 32);
        var png = ImageResult.FromMemory(ImageEncoding.Png(image), ColorComponents.RedGreenBlue);
        Assert.Equal((64, 32), (png.Width, png.Height));
        Assert.Equal(image.Pixels, png.Data);

        var jpegBytes = ImageEncoding.Jpeg(image, 92);
        Assert.Equal([0xFF, 0xD8], jpegBytes[..2]);
        var jpeg = ImageResult.FromMemory(jpegBytes, ColorComponents.RedGreenBlue);
        // Both samples are in row 8, at columns 8 and 56, so they start at bytes 1560 and 1704.
        // They keep clear of the colour edge at column 32, where compression may blend the halves.
        var left = jpeg.Data.AsSpan((8 * 64 + 8) * 3, 3).ToArray();
        var right = jpeg.Data.AsSpan((8 * 64 + 56) * 3, 3).ToArray();
        Assert.InRange(left[0], 185, 215);
        Assert.InRange(right[2], 205, 235);
    }

    [Fact]
    public void A_picture_with_too_few_bytes_is_refused()
    {
        // 10 * 10 * 3 needs 300 bytes, so this buffer is one short.
        Assert.Throws<ArgumentException>(() => ImageEncoding.Png(new RgbImage(10, 10, new byte[299])));
    }

    [Fact]
    public void Recording_capture_writes_png_files_and_creates_folders()
    {
        using var dir = new TempFolder();
        var capture = new RecordingScreenCapture(32, 18) { Fill = (1, 2, 3) };
        var path = Path.Combine(dir.Path, "shots", "deep", "update-00.png");
        Assert.True(capture.SavePng(path));
        Assert.Equal([path], capture.Saved);
        var back = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((32, 18, (byte)1, (byte)3), (back.Width, back.Height, back.Data[0], back.Data[2]));
    }
}
