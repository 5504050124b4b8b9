using System.Buffers.Binary;

namespace Duskmere.Authoring;

/// <summary>
/// Writes a shipped altitude asset ("MapAltitude/" + map name): i32 width, i32 height, then runs
/// of (u16 run length, i16 height) that fill the grid cell by cell, rows from y = 0.
/// </summary>
public static class MapAltitudeWriter
{
    /// <summary>The asset of exactly these runs (they may cover fewer or more cells than the grid).</summary>
    public static byte[] Runs(int width, int height, IEnumerable<(ushort Length, short Height)> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        var list = runs.ToList();
        var data = new byte[8 + (4 * list.Count)];
        BinaryPrimitives.WriteInt32LittleEndian(data, width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), height);
        for (var k = 0; k < list.Count; k++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(8 + (4 * k)), list[k].Length);
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(10 + (4 * k)), list[k].Height);
        }

        return data;
    }

    /// <summary>The asset of a full grid of heights (index x + y x width), run-length encoded.</summary>
    public static byte[] FromHeights(int width, int height, short[] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (heights.Length != width * height)
        {
            throw new ArgumentException("expected " + (width * height) + " heights, got " + heights.Length, nameof(heights));
        }

        var runs = new List<(ushort, short)>();
        var i = 0;
        while (i < heights.Length)
        {
            var h = heights[i];
            var n = 1;
            while (i + n < heights.Length && heights[i + n] == h && n < ushort.MaxValue)
            {
                n++;
            }

            runs.Add(((ushort)n, h));
            i += n;
        }

        return Runs(width, height, runs);
    }
}
