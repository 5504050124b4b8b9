namespace Duskmere.DemoData.Maps;

/// <summary>What covers a cell of the demo map.</summary>
public enum Ground
{
    Void,
    Cliff,
    Grass,
    Meadow,
    Dirt,
    Paving,
    Wall,
    Water,
    Rock,
    Portal,
}

/// <summary>
/// The layout of the demo map: grass and meadow with dirt roads crossing at a paved square round
/// the start cell, the ruined walls of an old keep (a square ring with a gate on each side), a pond,
/// scattered rocks, cliffs along the edge and a stone ring round the portal north of the walls.
/// </summary>
public static class Terrain
{
    public const int Size = DemoIds.MapSize;
    public const int Centre = 32;
    public const int WallRing = 12;

    /// <summary>The two covers: anchor cells of the tree and the brazier.</summary>
    public static readonly (int X, int Y) Tree = (25, 39);
    public static readonly (int X, int Y) Brazier = (35, 29);

    public static Ground At(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Size || y >= Size)
        {
            return Ground.Void;
        }

        if (x < 2 || y < 2 || x >= Size - 2 || y >= Size - 2)
        {
            return Ground.Cliff;
        }

        var dx = x - Centre;
        var dy = y - Centre;
        if (Math.Abs(x - DemoIds.PortalX) <= 1 && Math.Abs(y - DemoIds.PortalY) <= 1)
        {
            return Ground.Portal;
        }

        var ring = Math.Max(Math.Abs(dx), Math.Abs(dy));
        if (ring == WallRing && Math.Abs(dx) > 1 && Math.Abs(dy) > 1)
        {
            // Broken in two places, so the ruin reads as a ruin.
            return (x == 24 && y == 20) || (x == 44 && y == 39) ? Ground.Rock : Ground.Wall;
        }

        if (ring <= 3)
        {
            return Ground.Paving;
        }

        var px = x - 46;
        var py = y - 47;
        if ((px * px) + (py * py) <= 10)
        {
            return Ground.Water;
        }

        if (Math.Abs(dx) <= 1 || Math.Abs(dy) <= 1)
        {
            return Ground.Dirt;
        }

        if (Noise.Cell(x, y, 7) > 0.965f && ring != WallRing + 1 && ring != WallRing - 1)
        {
            return Ground.Rock;
        }

        return Noise.Smooth(x / 6f, y / 6f, 3) > 0.55f ? Ground.Meadow : Ground.Grass;
    }

    /// <summary>Cells a walker cannot enter.</summary>
    public static bool Blocked(int x, int y) =>
        At(x, y) is Ground.Void or Ground.Cliff or Ground.Wall or Ground.Water or Ground.Rock
        || (x, y) == Tree || (x, y) == Brazier;
}

/// <summary>Seeded value noise, the same on every machine.</summary>
public static class Noise
{
    /// <summary>A value 0..1 for a whole cell.</summary>
    public static float Cell(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth noise 0..1 between cell values.</summary>
    public static float Smooth(float x, float y, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3 - (2 * fx));
        fy = fy * fy * (3 - (2 * fy));
        var a = Cell(x0, y0, seed) + ((Cell(x0 + 1, y0, seed) - Cell(x0, y0, seed)) * fx);
        var b = Cell(x0, y0 + 1, seed) + ((Cell(x0 + 1, y0 + 1, seed) - Cell(x0, y0 + 1, seed)) * fx);
        return a + ((b - a) * fy);
    }
}
