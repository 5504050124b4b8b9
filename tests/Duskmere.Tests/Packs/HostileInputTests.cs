/*
 * Feeds tiny files with huge declared sizes to the terrain, DDS and altitude readers and measures
 * what they allocate. The theory calls Prepare, which stores the input where one is needed and
 * returns the check to make, then Run, which does the load inside the measured span, and last the
 * check on the result. The input string ties a row to its branch in the switches, so the texts
 * must match exactly. MapAltitude and Resources.Current are static, so the constructor sets them
 * up afresh for each row.
 */
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Packs;

/// <summary>
/// Small files whose header promises far more than they hold: each loads (or is refused) as its
/// reader says, while the allocation stays within the bound of its row.
/// </summary>
[Collection(PacksCollection.Name)]
public sealed class HostileInputTests : IDisposable
{
    private readonly PackStateScope _scope = new();
    private readonly MemoryResourceStore _store = new();

    public HostileInputTests()
    {
        Resources.Current = _store;
        MapAltitude.Reset();
    }

    public void Dispose()
    {
        MapAltitude.Reset();
        _scope.Dispose();
    }

    /// <summary>
    /// The bound of 1 &lt;&lt; 20 is 1,048,576 bytes, while 16384 x 16384 pixels at 4 bytes each
    /// would need 1,073,741,824, so a buffer sized from the header alone fails the row.
    /// </summary>
    [Theory]
    [InlineData("terrain NPC line with a frame count of 2147483647", 1 << 20)]
    [InlineData("DDS header of 16384 x 16384 DXT1 and no data", 1 << 20)]
    [InlineData("DDS header of 16384 x 16384 RGBA and no data", 1 << 20)]
    [InlineData("8-byte altitude asset of 8192 x 8192 cells", 1 << 20)]
    [InlineData("altitude asset of 8192 x 8192 cells with one run of 10", 1 << 20)]
    [InlineData("cut DDS within the ratio keeps its picture", 1 << 20)]
    public void A_header_that_promises_more_than_its_file_holds_stays_within_its_bound(string input, long bound)
    {
        // Prepare runs before the first reading, so the bytes spent on writing pictures and assets
        // do not count against the reader. The check runs after the second reading for the same
        // reason.
        var check = Prepare(input);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = Run(input);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < bound, input + ": " + allocated + " bytes allocated");
        check(result);
    }

    private Action<object?> Prepare(string input)
    {
        switch (input)
        {
            case "terrain NPC line with a frame count of 2147483647":
                _store.AddText("terrainnpc", "9\t0\t0\t0\t0\t2147483647\n");
                _store.AddBytes("TerrainNpc/9_0_0", PictureWriter.Png(2, 2, PictureWriter.Fill(2, 2, 50, 60, 70, 255)));
                _store.AddBytes("TerrainNpc/9_0_2", PictureWriter.Png(2, 2, PictureWriter.Fill(2, 2, 50, 60, 70, 255)));
                return _ =>
                {
                    // Frame 1 is missing and skipped; frame 2 still loads.
                    Assert.Equal(2, Assert.Single(TerrainNpc.Of(9)!).Frames.Length);
                    Assert.Equal(["TerrainNpc: line of type 9 names 2147483647 frames, only the first " + TerrainNpc.MaxFrames + " are read"], _scope.Log_.Warnings);
                };
            case "DDS header of 16384 x 16384 DXT1 and no data":
            case "DDS header of 16384 x 16384 RGBA and no data":
                return result =>
                {
                    Assert.Null(result);
                    Assert.Equal(["DDS: a 16384x16384 picture in a file of 128 bytes is refused"], _scope.Log_.Warnings);
                };
            case "8-byte altitude asset of 8192 x 8192 cells":
                _store.AddBytes("MapAltitude/vast", MapAltitudeWriter.Runs(8192, 8192, []));
                // An empty run list covers none of the 67,108,864 cells. The load still succeeds,
                // and the cells asked for read 0.
                return result =>
                {
                    Assert.Equal(true, result);
                    Assert.All(new[] { (0, 0), (8191, 8191), (4000, 17) }, c => Assert.Equal(0, MapAltitude.At(c.Item1, c.Item2)));
                };
            case "altitude asset of 8192 x 8192 cells with one run of 10":
                _store.AddBytes("MapAltitude/vast", MapAltitudeWriter.Runs(8192, 8192, [(10, 300)]));
                // The run gives the first 10 cells altitude 300, so x 0 to 9 of row 0 are high and
                // the uncovered rest starts at x 10 with 0. The jump from x 20 to x 5 therefore
                // climbs 300.
                return result =>
                {
                    Assert.Equal(true, result);
                    Assert.Equal(300, MapAltitude.At(9, 0));
                    Assert.Equal(0, MapAltitude.At(10, 0));
                    Assert.Equal(0, MapAltitude.At(8191, 8191));
                    Assert.True(MapAltitude.JumpTooHigh("vast", 20, 0, 5, 0));
                };
            case "cut DDS within the ratio keeps its picture":
                return result =>
                {
                    // 8 x 8 DXT1 is 256 bytes of pixels from a 128-byte file: kept, every pixel transparent.
                    var image = Assert.IsType<DdsImage>(result);
                    Assert.Equal((8, 8), (image.Width, image.Height));
                    Assert.All(image.Rgba, b => Assert.Equal(0, b));
                    Assert.Empty(_scope.Log_.Warnings);
                };
            default:
                throw new ArgumentException(input);
        }
    }

    /// <summary>
    /// The last arm serves both altitude rows. An unknown input does not get that far, because
    /// Prepare has already thrown on it.
    /// </summary>
    private static object? Run(string input) => input switch
    {
        "terrain NPC line with a frame count of 2147483647" => TerrainNpc.Of(9),
        "DDS header of 16384 x 16384 DXT1 and no data" => Dds.Decode(DdsWriter.Header(16_384, 16_384, 4, "DXT1", 0)),
        "DDS header of 16384 x 16384 RGBA and no data" => Dds.Decode(DdsWriter.Header(16_384, 16_384, 0x41, "\0\0\0\0", 32, 0xFF, 0xFF00, 0xFF0000, 0xFF000000)),
        "cut DDS within the ratio keeps its picture" => Dds.Decode(DdsWriter.Header(8, 8, 4, "DXT1", 0)),
        _ => MapAltitude.Load("vast"),
    };
}
