/*
 * Checks screen capture, PNG and JPEG output and audio playback calls against the real window and
 * audio layers. Both tests pass through WindowGate.Require first and release their window or
 * device in a finally block, so a failed assertion does not leave it open. The capture test draws
 * two flat colours and takes the third frame both in memory and to disk, and Pixel then compares
 * the same points in each. The audio test asks only that the calls run without throwing and that a
 * stopped source reports it is not playing.
 */
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Raylib_cs;
using StbImageSharp;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests;

[Collection("window")]
public class ServicesWindowTests
{
    [SkippableFact]
    public void Screenshot_of_the_current_frame_is_written_as_png_and_read_back_as_rgb()
    {
        WindowGate.Require();
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(320, 200, "Duskmere services");
        try
        {
            var capture = new RaylibScreenCapture();
            var path = Path.Combine(Path.GetDirectoryName(WindowGate.ArtifactPath("x"))!, "services", "screenshot.png");
            // A picture left by an earlier run would satisfy the File.Exists check below, so it is
            // removed first.
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            RgbImage? frame = null;
            var saved = false;
            for (var i = 0; i < 3; i++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Color(10, 20, 30, 255));
                RL.DrawRectangle(20, 20, 100, 60, new Color(200, 40, 40, 255));
                if (i == 2)
                {
                    // Both captures come before EndDrawing, which swaps the buffers, so they read
                    // the frame just drawn.
                    frame = capture.CaptureRgb();
                    saved = capture.SavePng(path);
                }

                RL.EndDrawing();
            }

            Assert.True(saved);
            Assert.True(File.Exists(path), path);
            Assert.NotNull(frame);
            Assert.Equal((RL.GetScreenWidth(), RL.GetScreenHeight()), (frame.Width, frame.Height));
            // The rectangle covers x 20 to 119 and y 20 to 79, so (70, 50) is inside it and (300,
            // 10) is background. An upside-down capture would fail, because row 50 of 200 would
            // then hold row 149, which is background.
            Pixel(frame.Pixels, frame.Width, 70, 50, (200, 40, 40));
            Pixel(frame.Pixels, frame.Width, 300, 10, (10, 20, 30));

            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            Assert.Equal((frame.Width, frame.Height), (png.Width, png.Height));
            Pixel(png.Data, png.Width, 70, 50, (200, 40, 40));

            var jpeg = ImageEncoding.Jpeg(frame, 92);
            File.WriteAllBytes(WindowGate.ArtifactPath("services-frame.jpg"), jpeg);
            // A JPEG stream starts with the bytes FF D8.
            Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    [SkippableFact]
    public void Audio_opens_the_sound_card_or_falls_back_to_the_silent_device()
    {
        WindowGate.Require();
        var device = RaylibAudioDevice.Open();
        try
        {
            var voice = device.CreateVoice();
            var clip = AudioClip.Create("btnclick", 2205, 1, 22050, new float[2205]);
            voice.PlayOneShot(clip, 0.5f);
            var music = device.CreateMusicSource();
            music.Clip = clip;
            music.Play();
            music.Stop();
            Assert.False(music.IsPlaying);
        }
        finally
        {
            device.Dispose();
        }
    }

    private static void Pixel(byte[] rgb, int width, int x, int y, (int R, int G, int B) want)
    {
        // Three bytes per pixel, rows packed from the top without padding: at width 320, point
        // (70, 50) starts at (50 * 320 + 70) * 3 = 48210.
        var i = (y * width + x) * 3;
        Assert.Equal(want, (rgb[i], rgb[i + 1], rgb[i + 2]));
    }
}
