namespace Duskmere.DemoData.Art;

/// <summary>The colours of one figure's clothes and looks.</summary>
public sealed record Palette(Rgba Skin, Rgba Cloth, Rgba Trim, Rgba Trousers, Rgba Boots, Rgba Belt, Rgba Hair, Rgba Eyes, Rgba Metal, Rgba Accent, bool Mail = false, bool Fur = false);

/// <summary>
/// Paints the 128 x 128 atlas that the figure and beast meshes map their faces to: a 4 x 4 grid of
/// 32-pixel cells (torso front, back, side, top; arm, hand, leg, sole; belt, face, head side, hair;
/// skin, metal, wood, accent).
/// </summary>
public static class Atlas
{
    public const int Size = 128;
    private const int C = 32;

    public static Canvas Paint(Palette p, int seed)
    {
        var rng = new Random(seed);
        var c = new Canvas(Size, Size);

        // Torso front: cloth with a collar and a trim band (mail: rings).
        Cloth(c, 0, 0, p, rng);
        if (!p.Fur)
        {
            c.Ellipse(16, 0, 7, 6, p.Skin);
            c.Rect(14, 0, 4, 12, p.Skin.Shade(0.9f));
            c.Rect(0, 26, C, 6, p.Trim);
            c.Rect(13, 10, 6, 6, p.Accent);
        }

        Cloth(c, 1, 0, p, rng);
        if (p.Fur)
        {
            c.Rect(C + 12, 0, 8, C, p.Hair);
        }
        else
        {
            c.Rect(C, 26, C, 6, p.Trim);
        }

        Cloth(c, 2, 0, p, rng);
        Cloth(c, 3, 0, p, rng);
        if (!p.Fur)
        {
            c.Ellipse((3 * C) + 16, 16, 7, 7, p.Skin);
        }

        // Arm: sleeve above, cuff, hand below.
        Cloth(c, 0, 1, p, rng);
        if (!p.Fur)
        {
            c.Rect(0, C + 20, C, 3, p.Trim);
            c.Rect(0, C + 23, C, 9, p.Skin);
        }

        c.Rect(C, C, C, C, p.Skin).Speckle(C, C, C, C, 4, rng);

        // Leg: trousers, knee band, boots.
        c.Rect(2 * C, C, C, 20, p.Fur ? p.Cloth : p.Trousers).Speckle(2 * C, C, C, 20, 6, rng);
        c.Rect(2 * C, C + 20, C, 12, p.Boots).Speckle(2 * C, C + 20, C, 12, 4, rng);
        c.Rect(2 * C, C + 19, C, 2, p.Boots.Shade(0.7f));
        c.Rect(3 * C, C, C, C, p.Boots.Shade(0.7f));

        // Belt with buckle.
        c.Rect(0, 2 * C, C, C, p.Belt).Speckle(0, 2 * C, C, C, 5, rng);
        c.Rect(12, (2 * C) + 10, 8, 12, p.Metal);
        c.Rect(14, (2 * C) + 13, 4, 6, p.Belt);

        // Face: skin, hair fringe, eyes, mouth.
        var fx = C;
        var fy = 2 * C;
        c.Rect(fx, fy, C, C, p.Skin).Speckle(fx, fy, C, C, 3, rng);
        c.Rect(fx, fy, C, 7, p.Hair);
        c.Rect(fx + 8, fy + 13, 4, 4, p.Eyes);
        c.Rect(fx + 20, fy + 13, 4, 4, p.Eyes);
        c.Rect(fx + 7, fy + 11, 6, 1, p.Hair.Shade(0.8f));
        c.Rect(fx + 19, fy + 11, 6, 1, p.Hair.Shade(0.8f));
        c.Rect(fx + 12, fy + 24, 8, 2, p.Skin.Shade(0.6f));

        // Head sides and back: hair over the upper part, skin below.
        c.Rect(2 * C, 2 * C, C, C, p.Skin);
        c.Rect(2 * C, 2 * C, C, 15, p.Hair).Speckle(2 * C, 2 * C, C, 15, 8, rng);
        c.Rect(3 * C, 2 * C, C, C, p.Hair).Speckle(3 * C, 2 * C, C, C, 10, rng);

        c.Rect(0, 3 * C, C, C, p.Skin);
        c.Gradient(C, 3 * C, C, C, p.Metal.Shade(1.2f), p.Metal.Shade(0.7f));
        for (var k = 4; k < C; k += 8)
        {
            c.Rect(C + k, (3 * C) + 4, 2, 2, p.Metal.Shade(0.5f));
        }

        var wood = Rgba.Hex(0x7a5230);
        c.Rect(2 * C, 3 * C, C, C, wood);
        for (var k = 0; k < C; k += 5)
        {
            c.Rect(2 * C, (3 * C) + k, C, 1, wood.Shade(0.75f));
        }

        c.Rect(3 * C, 3 * C, C, C, p.Accent).Speckle(3 * C, 3 * C, C, C, 6, rng);
        return c;
    }

    private static void Cloth(Canvas c, int col, int row, Palette p, Random rng)
    {
        var x = col * C;
        var y = row * C;
        c.Rect(x, y, C, C, p.Cloth);
        if (p.Mail)
        {
            for (var yy = 0; yy < C; yy += 3)
            {
                for (var xx = (yy / 3) % 2; xx < C; xx += 3)
                {
                    c.Set(x + xx, y + yy, p.Metal);
                }
            }
        }
        else
        {
            c.Speckle(x, y, C, C, p.Fur ? 14 : 6, rng);
        }
    }
}
