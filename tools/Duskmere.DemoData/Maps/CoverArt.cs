/*
 * Draws the frames of the swaying tree and the burning brazier, which MapBuilder turns into PNG
 * cover pictures. Each call paints a new canvas from back to front, shadow first, and the result
 * depends only on the frame number. The foot points named here are repeated as the cover offsets
 * in MapBuilder.Build, so moving a foot or resizing a canvas means changing those offsets too.
 */
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Maps;

/// <summary>The frames of the two animated covers, drawn upright with transparent surroundings.</summary>
public static class CoverArt
{
    /// <summary>A leafy tree, 128 x 160, its trunk foot at (64, 150); frames lean the crown left, centre, right.</summary>
    public static Canvas Tree(int frame)
    {
        var c = new Canvas(128, 160);
        // The fixed seed gives every frame the same leaf spots, so the leaves move with the crown
        // instead of jumping about.
        var rng = new Random(77);
        var sway = (frame - 1) * 3;
        c.Ellipse(64, 152, 30, 8, new Rgba(0, 0, 0, 70));
        c.Rect(58, 80, 12, 72, Rgba.Hex(0x6a4a2c));
        c.Rect(58, 80, 4, 72, Rgba.Hex(0x54391f));
        c.Line(64, 100, 40 + sway, 78, 6, Rgba.Hex(0x6a4a2c));
        c.Line(64, 92, 90 + sway, 70, 5, Rgba.Hex(0x6a4a2c));
        (float X, float Y, float R, uint C)[] blobs =
        [
            (64, 52, 40, 0x2f6a2a), (36, 70, 26, 0x2a5f26), (92, 68, 26, 0x2a5f26),
            (50, 36, 24, 0x3f8a36), (80, 40, 24, 0x3f8a36), (64, 24, 18, 0x4f9a40),
        ];
        foreach (var (x, y, r, col) in blobs)
        {
            // The lean fades downwards, as if the crown bent from the trunk: with a sway of 3, the
            // blob at y 24 moves 2.28 pixels and the one at y 70 only 0.9.
            var dx = sway * (1 - (y / 100f));
            c.Ellipse(x + dx, y, r, r * 0.85f, Rgba.Hex(col));
        }

        for (var i = 0; i < 90; i++)
        {
            var x = rng.Next(24, 104);
            var y = rng.Next(8, 92);
            // Keeps leaves off the transparent surroundings. Both random numbers are drawn before
            // this test, so a skipped leaf does not shift the later ones.
            if (c.Get(x, y).A > 0)
            {
                c.Rect(x + (int)(sway * (1 - (y / 100f))), y, 3, 2, Rgba.Hex(i % 3 == 0 ? 0x6fb85au : 0x24521fu));
            }
        }

        return c;
    }

    /// <summary>An iron brazier with a fire, 48 x 80, its foot at (24, 76); the flames flicker over four frames.</summary>
    public static Canvas Brazier(int frame)
    {
        var c = new Canvas(48, 80);
        c.Ellipse(24, 76, 16, 4, new Rgba(0, 0, 0, 80));
        c.Rect(22, 40, 4, 36, Rgba.Hex(0x3a3a40));
        c.Line(12, 76, 22, 60, 3, Rgba.Hex(0x3a3a40));
        c.Line(36, 76, 26, 60, 3, Rgba.Hex(0x3a3a40));
        c.Ellipse(24, 40, 16, 6, Rgba.Hex(0x4a4a52));
        c.Rect(8, 34, 32, 6, Rgba.Hex(0x4a4a52));
        float[] heights = [26, 30, 24, 32];
        float[] lean = [-2, 1, 3, -1];
        var h = heights[frame % 4];
        var l = lean[frame % 4];
        // Centre and radius both use h / 2, so the flame's base stays at y 34, the bowl's rim,
        // while its tip moves: height 26 reaches y 8, height 32 reaches y 2.
        c.Ellipse(24 + (l / 2), 34 - (h / 2), 12, h / 2, new Rgba(255, 120, 20, 220));
        c.Ellipse(24 + l, 34 - (h / 2.5f), 8, h / 2.6f, new Rgba(255, 190, 60, 235));
        c.Ellipse(24 + l, 32 - (h / 4), 4, h / 5, new Rgba(255, 245, 180, 255));
        return c;
    }
}
