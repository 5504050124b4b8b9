/*
 * Exercises raylib directly, without the engine's host: opens a hidden window, loads a font, draws
 * a rectangle and a word, and reads the colours back from a screenshot. Flat areas are compared
 * exactly, while the text is judged by a count of bright pixels because glyph edges blend into the
 * background.
 */
using System.Numerics;
using Duskmere.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests;

[Collection("window")]
public class SmokeWindowTests
{
    [SkippableFact]
    public void Window_draws_rectangle_and_text_and_screenshot_has_those_colours()
    {
        WindowGate.Require();
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(320, 200, "Duskmere smoke");
        try
        {
            Assert.True(RL.IsWindowReady());
            var font = RL.LoadFontEx(Path.Combine(RaylibSupport.FontFolder, "DejaVuSans.ttf"), 32, null, 0);
            Image shot = default;
            for (var frame = 0; frame < 3; frame++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Color(10, 20, 30, 255));
                RL.DrawRectangle(20, 20, 100, 60, new Color(200, 40, 40, 255));
                RL.DrawTextEx(font, "Duskmere", new Vector2(20, 120), 32, 0, new Color(250, 250, 250, 255));
                if (frame == 2)
                {
                    // Raylib queues draw calls in a batch. Flushing it here puts the rectangle and
                    // text into the frame buffer before the pixels are read.
                    Rlgl.DrawRenderBatchActive();
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            var path = WindowGate.ArtifactPath("smoke.png");
            Assert.True(RL.ExportImage(shot, path));
            Assert.True(File.Exists(path));
            var background = RL.GetImageColor(shot, 300, 10);
            var rect = RL.GetImageColor(shot, 70, 50);
            Assert.Equal((10, 20, 30), (background.R, background.G, background.B));
            Assert.Equal((200, 40, 40), (rect.R, rect.G, rect.B));
            // Scans 160 x 40 = 6400 pixels from the point where the text starts. The background's
            // red is 10, so only the glyphs can pass 200, and more than 50 hits show that the text
            // was drawn.
            var bright = 0;
            for (var x = 20; x < 180; x++)
            {
                for (var y = 120; y < 160; y++)
                {
                    if (RL.GetImageColor(shot, x, y).R > 200)
                    {
                        bright++;
                    }
                }
            }

            Assert.True(bright > 50, "the text drew " + bright + " bright pixels");
            RL.UnloadImage(shot);
            RL.UnloadFont(font);
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
