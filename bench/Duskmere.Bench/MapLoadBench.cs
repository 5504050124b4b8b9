/*
 * Times map loading from a pack that Setup builds once in memory, so no disk access is measured.
 * Setup writes two maps and the ground pictures into one archive, and both benchmarks read it
 * through the same MapPack. Each benchmark ends by requesting map 2, a 4 x 4 grid with no ground
 * pictures, so that request counts in both times.
 */
using BenchmarkDotNet.Attributes;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>
/// Loading a 64 x 64 map with 128 ground pieces (16 x 8, each its own 256 x 256 JPEG), 64 covers
/// and a few portals: the map's files alone, and with every ground picture decoded.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MapLoadBench
{
    private const string Name = "bench";
    private WdfArchive _wdf = null!;
    private MapPack _pack = null!;

    [GlobalSetup]
    public void Setup()
    {
        var grid = new MapGridWriter(64, 64, 16, 8).NumberPieces();
        for (var i = 0; i < 64; i++)
        {
            grid.Block(i, 63 - i);
        }

        var covers = new MapCoversWriter();
        for (var i = 0; i < 64; i++)
        {
            // 7 and 64 share no factor, so the 64 covers get 64 different second coordinates: i =
            // 10 gives 70 % 64 = 6.
            covers.Add((ushort)i, (ushort)((i * 7) % 64), 120, [(ushort)(i % 8), (ushort)((i + 1) % 8)]);
        }

        var portals = new MapPortalsWriter().Add(2, 2).Add(60, 60).Add(32, 10);
        var writer = new MapPackWriter().Map(1, Name, grid, portals, covers).Map(2, "other", new MapGridWriter(4, 4, 1, 1));
        // Ids run from 1 to 128, one for each of the 16 x 8 pieces.
        for (var id = 1; id <= 128; id++)
        {
            writer.Ground(Name, id, MapPictureWriter.Jpeg(256, 256, (x, y) => ((byte)(x ^ id), (byte)(y + id), (byte)((x + y) * id)), 85));
        }

        _wdf = new WdfArchive(new MemoryStream(writer.Build()));
        _pack = new MapPack(_wdf);
    }

    [Benchmark]
    public int MapFilesOnly()
    {
        var map = _pack.Map(1)!;
        _pack.Map(2);
        return map.Covers.Count;
    }

    [Benchmark]
    public int MapWithAll128Pieces()
    {
        var map = _pack.Map(1)!;
        var pixels = 0;
        for (var py = 0; py < map.PiecesH; py++)
        {
            for (var px = 0; px < map.PiecesW; px++)
            {
                // Adds widths, not areas: 128 pieces of 256 give 32,768. Returning the sum keeps
                // the loop's result in use.
                pixels += map.Piece(px, py)!.Width;
            }
        }

        _pack.Map(2);
        return pixels;
    }
}
