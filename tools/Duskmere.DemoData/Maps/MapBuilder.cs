/*
 * Turns the Terrain layout into a finished map pack, so that blocked cells, ground pictures and
 * minimap all follow from the same answers about each cell. Build drives the work: it marks the
 * grid, places portal and covers, paints the ground pieces and adds the pictures. Pixel colours
 * one ground pixel by going back through CellOf to a cell, asking Terrain for its kind and calling
 * a pattern helper, while the minimap takes the shorter way through Cell and Plain. The painters
 * keep no state and use picture-wide coordinates, so pieces can be painted in parallel and their
 * patterns still run on across the seams.
 */
using Duskmere.Authoring;
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Maps;

/// <summary>
/// Builds dm-maps.wdf: the demo map (64 x 64 cells, 16 x 8 ground pieces painted cell by cell from
/// <see cref="Terrain"/>), its blocked cells, the portal, four animated covers (a swaying tree, a
/// flickering brazier, and by the square a stone archway and a market awning that block nothing), the minimap and dm/maps.ini.
/// </summary>
public static class MapBuilder
{
    /// <summary>
    /// A cell covers 64 x 32 pixels and a piece 256 x 256, so 64 cells need 16 x 8 pieces, a
    /// picture of 4096 x 2048. The divisions are exact only for a map size that is a multiple of 8,
    /// and the minimap code repeats the picture size as literals.
    /// </summary>
    public const int PiecesW = DemoIds.MapSize * 64 / 256;
    public const int PiecesH = DemoIds.MapSize * 32 / 256;
    private const int MinimapW = 256;
    private const int MinimapH = 128;

    public static byte[] Build()
    {
        var name = DemoIds.MapName;
        var grid = new MapGridWriter(DemoIds.MapSize, DemoIds.MapSize, PiecesW, PiecesH).NumberPieces();
        for (var y = 0; y < DemoIds.MapSize; y++)
        {
            for (var x = 0; x < DemoIds.MapSize; x++)
            {
                if (Terrain.Blocked(x, y))
                {
                    grid.Block(x, y);
                }
            }
        }

        var portals = new MapPortalsWriter().Add(DemoIds.PortalX, DemoIds.PortalY);
        // The frame lists name the cover pictures added further down: 1 to 3 tree, 4 to 7 brazier,
        // 8 to 10 archway, 11 to 13 awning. A list such as 1, 2, 3, 2 passes through the middle
        // frame on the way back, so the sway does not jump from one end to the other.
        var covers = new MapCoversWriter()
            .Add((ushort)Terrain.Tree.X, (ushort)Terrain.Tree.Y, 260, [1, 2, 3, 2], baseW: 1, baseH: 1, offsetX: 64, offsetY: 150)
            .Add((ushort)Terrain.Brazier.X, (ushort)Terrain.Brazier.Y, 120, [4, 5, 6, 7], baseW: 1, baseH: 1, offsetX: 24, offsetY: 76)
            .Add((ushort)SquareCoverArt.Archway.X, (ushort)SquareCoverArt.Archway.Y, 400, [8, 9, 10, 9], offsetX: SquareCoverArt.ArchwayFootX, offsetY: SquareCoverArt.ArchwayFootY)
            .Add((ushort)SquareCoverArt.Awning.X, (ushort)SquareCoverArt.Awning.Y, 300, [11, 12, 13, 12], offsetX: SquareCoverArt.AwningFootX, offsetY: SquareCoverArt.AwningFootY);
        var pack = new MapPackWriter().Map(DemoIds.MapId, name, grid, portals, covers);
        // Piece i (row by row) is picture i + 1; the pieces are painted side by side.
        var pieces = new byte[PiecesW * PiecesH][];
        // Each worker fills only its own slot, and the loop after it adds the pieces in order, so
        // the pack does not depend on which piece is finished first.
        Parallel.For(0, pieces.Length, i =>
        {
            var px = i % PiecesW;
            var py = i / PiecesW;
            pieces[i] = MapPictureWriter.Jpeg(256, 256, (x, y) => Pixel((px * 256) + x, (py * 256) + y), 88);
        });
        for (var i = 0; i < pieces.Length; i++)
        {
            pack.Ground(name, i + 1, pieces[i]);
        }

        for (var f = 0; f < 3; f++)
        {
            pack.CoverPicture(name, 1 + f, Png(CoverArt.Tree(f)));
        }

        for (var f = 0; f < 4; f++)
        {
            pack.CoverPicture(name, 4 + f, Png(CoverArt.Brazier(f)));
        }

        for (var f = 0; f < 3; f++)
        {
            pack.CoverPicture(name, 8 + f, Png(SquareCoverArt.ArchwayFrame(f)));
            pack.CoverPicture(name, 11 + f, Png(SquareCoverArt.AwningFrame(f)));
        }

        // Each minimap pixel stands for 16 x 16 ground pixels and samples the middle of that
        // block: minimap pixel 0 looks at ground position 8.
        pack.Minimap(name, MapPictureWriter.Jpeg(MinimapW, MinimapH, (x, y) =>
        {
            var (r, g, b) = Plain(Cell(((x + 0.5f) * 4096 / MinimapW), ((y + 0.5f) * 2048 / MinimapH)));
            return (r, g, b);
        }, 90));
        return pack.Build();
    }

    /// <summary>The colour of the ground picture at a pixel (y from the top).</summary>
    public static (byte R, byte G, byte B) Pixel(int px, int py)
    {
        var (cx, cy) = CellOf(px + 0.5f, py + 0.5f);

        // A little noise in the lookup softens the borders between kinds of ground.
        var jx = (Noise.Smooth(px / 13f, py / 13f, 11) - 0.5f) * 0.7f;
        var jy = (Noise.Smooth(px / 13f, py / 13f, 12) - 0.5f) * 0.7f;
        // The shift is at most 0.35 of a cell each way. Cell centres lie on whole numbers, so
        // rounding finds the nearest cell.
        var kind = Terrain.At((int)MathF.Round(cx + jx), (int)MathF.Round(cy + jy));
        var hard = Terrain.At((int)MathF.Round(cx), (int)MathF.Round(cy));
        // Inside these cells the unshifted kind wins, so the noise cannot eat into built shapes or
        // the map's outer edge.
        if (hard is Ground.Wall or Ground.Paving or Ground.Portal or Ground.Void)
        {
            kind = hard;
        }

        // One value changes at every pixel, the other drifts over about nine. The constants
        // subtracted below keep the brightness near the base colour; for grass the change runs
        // from -20 to 24.
        var fine = Noise.Cell(px, py, 5);
        var soft = Noise.Smooth(px / 9f, py / 9f, 6);
        var (r, g, b) = kind switch
        {
            Ground.Grass => Tint(70, 118, 50, (soft * 30) + (fine * 14) - 20),
            Ground.Meadow => Flowers(px, py, Tint(92, 132, 56, (soft * 26) + (fine * 12) - 18)),
            Ground.Dirt => Pebbles(px, py, Tint(128, 100, 66, (soft * 22) + (fine * 16) - 18)),
            Ground.Paving => Tiles(cx, cy, Tint(146, 140, 128, (soft * 14) + (fine * 10) - 10)),
            Ground.Portal => Ring(cx, cy, Tint(120, 118, 132, (fine * 12) - 6)),
            Ground.Wall => Bricks(px, py, cx, cy),
            Ground.Water => Tint(44, 84, 126, (MathF.Sin((px * 0.15f) + (py * 0.4f)) * 10) + (soft * 14)),
            Ground.Rock => Tint(96, 92, 86, (soft * 30) + (fine * 24) - 26),
            Ground.Cliff => Tint(72, 68, 62, (soft * 40) + (fine * 20) - 30),
            _ => Tint(22, 40, 28, soft * 12),
        };
        return (r, g, b);
    }

    /// <summary>The cell position (fractional) under a picture pixel.</summary>
    public static (float X, float Y) CellOf(float px, float py)
    {
        // Undoes the diamond projection, where cell (x, y) has its centre at pixel (2048 + 32(x -
        // y), 16 + 16(x + y)). Pixel (2048, 1040) gives a = 0 and b = 64, hence cell (32, 32). The
        // picture's corners fall outside the map and come out as Void.
        var a = (px - (DemoIds.MapSize * 32f)) / 32f;
        var b = (py - 16f) / 16f;
        return ((a + b) / 2, (b - a) / 2);
    }

    private static Ground Cell(float px, float py)
    {
        var (cx, cy) = CellOf(px, py);
        return Terrain.At((int)MathF.Round(cx), (int)MathF.Round(cy));
    }

    /// <summary>
    /// Flat minimap colours, kept apart from the ones in Pixel: a new kind of ground needs an arm
    /// in both, or it gets the dark Void colour.
    /// </summary>
    private static (byte, byte, byte) Plain(Ground g) => g switch
    {
        Ground.Grass => (70, 118, 50),
        Ground.Meadow => (96, 134, 60),
        Ground.Dirt => (130, 102, 68),
        Ground.Paving => (150, 144, 132),
        Ground.Portal => (150, 120, 200),
        Ground.Wall => (60, 58, 56),
        Ground.Water => (44, 90, 140),
        Ground.Rock => (100, 96, 90),
        Ground.Cliff => (70, 66, 60),
        _ => (22, 40, 28),
    };

    /// <summary>
    /// Blue follows only 70 percent of the change, so lighter spots turn warmer: grass with d = 20
    /// becomes (90, 138, 64).
    /// </summary>
    private static (byte, byte, byte) Tint(int r, int g, int b, float d) =>
        (Clamp(r + d), Clamp(g + d), Clamp(b + (d * 0.7f)));

    /// <summary>
    /// Dividing by 3 makes each flower a 3 x 3 pixel block; about 1.5 percent of blocks turn yellow
    /// and 1 percent pink.
    /// </summary>
    private static (byte, byte, byte) Flowers(int px, int py, (byte R, byte G, byte B) c)
    {
        var n = Noise.Cell(px / 3, py / 3, 21);
        return n > 0.985f ? ((byte)230, (byte)210, (byte)90) : n > 0.975f ? ((byte)220, (byte)120, (byte)160) : c;
    }

    private static (byte, byte, byte) Pebbles(int px, int py, (byte R, byte G, byte B) c) =>
        Noise.Cell(px / 2, py / 2, 31) > 0.97f ? Shade(c, 1.35f) : c;

    /// <summary>
    /// Doubling the cell position gives two joints per cell and direction, beginning a quarter and
    /// three quarters past each whole number and 0.035 of a cell wide.
    /// </summary>
    private static (byte, byte, byte) Tiles(float cx, float cy, (byte R, byte G, byte B) c)
    {
        // Joints along the cell edges, half a cell apart.
        var fx = Frac((cx * 2) + 0.5f);
        var fy = Frac((cy * 2) + 0.5f);
        return fx < 0.07f || fy < 0.07f ? Shade(c, 0.7f) : c;
    }

    /// <summary>
    /// Distances are in cells from the portal's centre. The bright band lies between 0.96 and 1.24,
    /// inside the 3 x 3 portal cells; within 0.9 the stone ripples, from full brightness at the
    /// centre to 0.6 at about 0.35.
    /// </summary>
    private static (byte, byte, byte) Ring(float cx, float cy, (byte R, byte G, byte B) c)
    {
        var dx = cx - DemoIds.PortalX;
        var dy = cy - DemoIds.PortalY;
        var d = MathF.Sqrt((dx * dx) + (dy * dy));
        if (MathF.Abs(d - 1.1f) < 0.14f)
        {
            return ((byte)176, (byte)150, (byte)230);
        }

        return d < 0.9f ? Shade(c, 0.8f + (0.2f * MathF.Cos(d * 9))) : c;
    }

    /// <summary>
    /// Stones are 14 x 7 pixels, and odd rows shift by half a stone: joints fall at x 0 and 14 in
    /// row 0, at 7 and 21 in row 1. The noise is read per stone, so each has one tone. The relief
    /// factor falls from 1.1 towards 0.8 and starts again every 16 pixel rows.
    /// </summary>
    private static (byte, byte, byte) Bricks(int px, int py, float cx, float cy)
    {
        var row = py / 7;
        var col = (px + ((row % 2) * 7)) / 14;
        var joint = py % 7 == 0 || (px + ((row % 2) * 7)) % 14 == 0;
        var n = Noise.Cell(col, row, 41);
        var (r, g, b) = Tint(112, 108, 102, (n * 26) - 13);

        // The stones darken towards the cell's lower corner, which gives the ruin some relief.
        var shade = 0.8f + (0.3f * (1 - Frac(cx + cy + 1)));
        var c = Shade((r, g, b), shade);
        return joint ? Shade(c, 0.6f) : c;
    }

    private static (byte, byte, byte) Shade((byte R, byte G, byte B) c, float f) =>
        (Clamp(c.R * f), Clamp(c.G * f), Clamp(c.B * f));

    /// <summary>
    /// Subtracting the floor keeps the result from 0 up to 1 for negative values too, where the
    /// remainder operator would turn negative.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>
    /// Limits the value before the cast, since a plain byte cast would wrap 260 round to 4.
    /// </summary>
    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private static byte[] Png(Canvas c) => PictureWriter.Png(c.Width, c.Height, c.Pixels);
}
