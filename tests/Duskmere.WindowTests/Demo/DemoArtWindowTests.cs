/*
 * Builds the demo packs into a temporary folder, reads pictures from the map, UI and model
 * archives and draws them at fixed places in a hidden window. The local Add decodes and uploads
 * each picture and queues its place; three frames then draw the queue in order, and the third is
 * read back, exported and probed at two points. Textures are freed before the window closes,
 * because they belong to its GL context. The folder goes last, once the archives opened inside the
 * try block are disposed.
 */
using Duskmere.Authoring;
using Duskmere.DemoData;
using Duskmere.Models;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Demo;

/// <summary>Uploads pictures of the freshly built demo packs to the GPU and draws them: ground
/// pieces round the start, the minimap, a cover frame, a body texture, the creation backdrop, a
/// portrait and the item icons. The screenshot is artifacts/demo-art.png.</summary>
[Collection("window")]
public class DemoArtWindowTests
{
    private const int W = 1280;
    private const int H = 720;

    [SkippableFact]
    public void Demo_pictures_upload_and_draw()
    {
        WindowGate.Require();
        var folder = Path.Combine(Path.GetTempPath(), "duskmere-demo-art-" + Guid.NewGuid().ToString("N"));
        DemoPacks.Build(folder);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(W, H, "Duskmere demo art");
        var textures = new List<Texture2D>();
        try
        {
            using var maps = WdfArchive.Open(Path.Combine(folder, DemoPacks.MapPackFile));
            using var ui = WdfArchive.Open(Path.Combine(folder, DemoPacks.UiPackFile));
            using var k5 = WdfArchive.Open(Path.Combine(folder, DemoPacks.ModelPackFile));
            var draws = new List<(Texture2D Texture, int X, int Y, float Scale)>();
            // The type is the file extension with its dot, from which raylib picks the decoder; a
            // failed decode shows as width 0. The CPU copy is freed once uploaded, and the texture
            // is listed at once so that the finally block frees it even if a later Add throws.
            void Add(string type, byte[]? bytes, int x, int y, float scale = 1)
            {
                Assert.NotNull(bytes);
                var image = RL.LoadImageFromMemory(type, bytes);
                Assert.True(image.Width > 0, "decoded " + type);
                var texture = RL.LoadTextureFromImage(image);
                RL.UnloadImage(image);
                textures.Add(texture);
                draws.Add((texture, x, y, scale));
            }

            // The four ground pieces round the start cell (32, 32) sit in columns 7 and 8, rows 3 and 4.
            for (var py = 3; py <= 4; py++)
            {
                for (var px = 7; px <= 8; px++)
                {
                    // Pieces are numbered from 1 with 16 to a row: column 7, row 3 is 1 + 7 + 48 =
                    // 56, and column 8, row 4 is 1 + 8 + 64 = 73. Subtracting 7 and 3 puts the
                    // first at the window's corner.
                    Add(".jpg", maps.Read("dm/map/" + DemoIds.MapName + "/" + (1 + px + (py * 16)) + ".jpg"), (px - 7) * 256, (py - 3) * 256);
                }
            }

            Add(".png", maps.Read("dm/map/" + DemoIds.MapName + "/c1.png"), 190, 170);
            Add(".jpg", maps.Read("dm/map/" + DemoIds.MapName + ".mini.jpg"), 520, 0);
            var body = Dds.Decode(k5.Read("k5/body/4/body.dds")!);
            Assert.NotNull(body);
            Add(".png", PictureWriter.Png(body.Width, body.Height, TopFirst(body)), 520, 140, 2);
            Add(".png", ui.Read("dm/ui/create/bg.png"), 790, 140, 0.9f);
            Add(".png", ui.Read("dm/ui/create/head3.png"), 790, 500);
            var x = 520;
            foreach (var item in DemoIds.Items)
            {
                Add(".png", ui.Read("dm/icon/item" + item + ".png"), x, 420);
                x += 52;
            }

            Image shot = default;
            for (var frame = 0; frame < 3; frame++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Color(10, 10, 20, 255));
                foreach (var (t, dx, dy, s) in draws)
                {
                    RL.DrawTextureEx(t, new System.Numerics.Vector2(dx, dy), 0, s, Color.White);
                }

                if (frame == 2)
                {
                    // raylib gathers draw calls in a batch; without this flush the screenshot
                    // could miss pictures still waiting in it.
                    Rlgl.DrawRenderBatchActive();
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("demo-art.png")));

            // The grass north of the start square is green; the minimap's middle is not the background.
            var grass = RL.GetImageColor(shot, 150, 40);
            Assert.True(grass.G > grass.R && grass.G > grass.B, "grass " + grass.R + "," + grass.G + "," + grass.B);
            // The limits sit just above the clear colour (10, 10, 20), so a minimap that drew
            // nothing fails the check.
            var mini = RL.GetImageColor(shot, 520 + 128, 64);
            Assert.False(mini.R < 20 && mini.G < 20 && mini.B < 30, "minimap drawn");
            RL.UnloadImage(shot);
        }
        finally
        {
            foreach (var t in textures)
            {
                RL.UnloadTexture(t);
            }

            RL.CloseWindow();
            Directory.Delete(folder, true);
        }
    }

    // Decoded DDS pixels come bottom row first; pictures are written top row first.
    private static byte[] TopFirst(DdsImage image)
    {
        var rows = new byte[image.Rgba.Length];
        var stride = image.Width * 4;
        for (var y = 0; y < image.Height; y++)
        {
            // With a height of 3, output row 0 takes source row 2, row 1 stays, and row 2 takes
            // source row 0. The decoded image itself is not changed.
            Array.Copy(image.Rgba, (image.Height - 1 - y) * stride, rows, y * stride, stride);
        }

        return rows;
    }
}
