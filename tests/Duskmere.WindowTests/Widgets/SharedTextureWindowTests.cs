/*
 * Draws the same two-part picture in two hidden windows, one opened after the other has closed,
 * and checks one screenshot pixel from each half, so the second pass succeeds only if the texture
 * and the glyph atlas still draw once their first window is gone.
 */
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests;

[Collection("window")]
public class SharedTextureWindowTests
{
    private const int W = 200;
    private const int H = 120;

    [SkippableFact]
    public void A_texture_drawn_in_a_closed_window_draws_again_in_the_next_window()
    {
        WindowGate.Require();
        // One texture and the shared glyph atlas (which also draws flat colour) live across both windows.
        var green = Texture.Solid("green", 4, 4, new Color32(20, 200, 60, 255));
        for (var window = 0; window < 2; window++)
        {
            var stage = new Stage(new ManualTime());
            stage.Screen.Resize(W, H);
            var canvas = new Canvas("UI", stage, null, 10);
            var left = new RectNode("Left", canvas);
            left.Place(new Vector2(0, 0), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            left.Add<Duskmere.Engine.Image>().Sprite = Sprite.Whole(green);
            var right = new RectNode("Right", canvas);
            right.Place(new Vector2(0.5f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
            right.Add<Duskmere.Engine.Image>().Color = new Vector4(0.8f, 0.1f, 0.1f, 1);
            // Disposed at the end of each pass, even when an assert fails, so the first window is
            // closed before the second opens.
            using var host = new RaylibHost(stage, W, H, "Duskmere shared textures", hidden: true, resizable: false);
            stage.Step(0.016);
            RL.BeginDrawing();
            host.Draw();
            // Read before EndDrawing, which swaps the buffers.
            var shot = RL.LoadImageFromScreen();
            RL.EndDrawing();
            // The halves meet at x = 100, so x = 50 and x = 150 sit mid-half, clear of the seam.
            var a = RL.GetImageColor(shot, W / 4, H / 2);
            var b = RL.GetImageColor(shot, (3 * W) / 4, H / 2);
            RL.UnloadImage(shot);
            Assert.Equal((20, 200, 60), (a.R, a.G, a.B));
            // 0.8 * 255 = 204, and 0.1 * 255 = 25.5 is expected as 26.
            Assert.Equal((204, 26, 26), (b.R, b.G, b.B));
        }
    }
}
