using BenchmarkDotNet.Attributes;
using Duskmere.Authoring;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// Path search on a 1,000 x 1,000 map walled into a serpentine: walls every 20 columns with one
/// gap, alternately at the top and the bottom. The far corner cannot be reached within the search
/// limit, so the search records its full 60,000 cells (its worst case); the near target is reached.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MapPathBench
{
    private GameMapData _map = null!;

    [GlobalSetup]
    public void Setup()
    {
        const int side = 1000;
        var grid = new MapGridWriter(side, side, 4, 2);
        for (var x = 19; x < side; x += 20)
        {
            var gapAtTop = (x / 20) % 2 == 0;
            for (var y = 0; y < side; y++)
            {
                if (gapAtTop ? y != 0 : y != side - 1)
                {
                    grid.Block(x, y);
                }
            }
        }

        var wdf = new WdfArchive(new MemoryStream(new MapPackWriter().Map(1, "maze", grid).Build()));
        _map = new GameMapData(wdf, "maze", wdf.Read(MapPackWriter.GridPath("maze"))!);
    }

    [Benchmark]
    public int AcrossTheMapWorstCase() => MapPath.Find(_map.Blocked, 0, 0, 999, 999).Count;

    [Benchmark]
    public int ThroughOneGap() => MapPath.Find(_map.Blocked, 10, 500, 30, 500).Count;
}
