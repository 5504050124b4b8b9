/*
 * Times the decoding of one compressed texture that Setup assembles in memory from random blocks,
 * with a fixed seed so that each run decodes the same bytes.
 */
using BenchmarkDotNet.Attributes;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>Decoding a 1024 × 1024 DXT5 texture to RGBA.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class DdsDecodeBench
{
    private byte[] _dxt5 = [];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1024);
        var blocks = new List<byte[]>();
        // A DXT5 block covers 4 x 4 pixels, so 1024 x 1024 needs 256 x 256 blocks.
        for (var i = 0; i < 256 * 256; i++)
        {
            // Sixteen indices per block, one per pixel: 0 to 7 for alpha and 0 to 3 for colour.
            var alpha = Enumerable.Range(0, 16).Select(_ => rng.Next(8)).ToArray();
            var colour = Enumerable.Range(0, 16).Select(_ => rng.Next(4)).ToArray();
            blocks.Add(DdsWriter.Dxt5Block((byte)rng.Next(256), (byte)rng.Next(256), alpha, (ushort)rng.Next(65536), (ushort)rng.Next(65536), colour));
        }

        _dxt5 = DdsWriter.Blocks(1024, 1024, "DXT5", blocks);
    }

    [Benchmark]
    public int Dxt5_1024x1024() => Dds.Decode(_dxt5)!.Rgba.Length;
}
