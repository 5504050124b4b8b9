using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// Reads raylib's back buffer: the frame drawn so far (the pending draw batch is flushed first).
/// Call between BeginDrawing and EndDrawing, after the frame's drawing. Main thread only.
/// </summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    public unsafe RgbImage? CaptureRgb()
    {
        if (!RL.IsWindowReady())
        {
            return null;
        }

        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Width < 1 || image.Height < 1 || image.Data == null)
            {
                return null;
            }

            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var pixels = new byte[image.Width * image.Height * 3];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RgbImage(image.Width, image.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public bool SavePng(string path)
    {
        var frame = CaptureRgb();
        if (frame == null)
        {
            Log.Warn("Screenshot: no frame to capture for " + path);
            return false;
        }

        return ScreenCapture.Save(frame, path);
    }
}
