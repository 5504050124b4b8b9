/*
 * Checks MapPack at two levels. The early tests wrap an archive built in memory with Pack and ask
 * it for maps directly. The later ones write pack files into the folders of PackFolders, run the
 * static MapPack.Load routine to its end and read the outcome from MapPack.Current and
 * MapPack.LoadError. Those statics outlive a test, so the constructor and Dispose both reset them.
 */
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Models;

namespace Duskmere.Tests.Maps;

/// <summary>
/// Tests that share this collection name run one after another, which the static pack state and the
/// folders behind AppPaths need.
/// </summary>
[Collection("app-paths")]
public sealed class MapPackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so no test sees pack files put
    /// down by another.
    /// </summary>
    private readonly PackFolders _f = new();

    public MapPackTests() => MapPack.ResetForTests();

    public void Dispose()
    {
        MapPack.ResetForTests();
        _f.Dispose();
    }

    /// <summary>
    /// Town is one piece with a ground picture, field is two pieces wide and has no picture. The
    /// cache tests need town's picture, because its Destroyed flag shows when the map was released.
    /// </summary>
    private static MapPackWriter TwoMaps() => new MapPackWriter()
        .Map(1000, "town", new MapGridWriter(8, 8, 1, 1))
        .Map(1002, "field", new MapGridWriter(16, 8, 2, 1))
        .Ground("town", 0, MapPictureWriter.Ground(50, 60, 70));

    private static MapPack Pack(MapPackWriter writer) => new(MapFixture.Open(writer));

    /// <summary>
    /// A line is trimmed and then split at single spaces, and it counts when that gives exactly
    /// three parts: lower-case map, an unsigned decimal id and a name. A doubled space adds an
    /// empty part, and tabs do not split at all. The id must fit a uint, so 4294967295 passes and
    /// 4294967296 is dropped. Bad lines are skipped without an error, and a repeated id takes the
    /// later name.
    /// </summary>
    [Fact]
    public void Catalog_lines_of_three_parts_register_their_map()
    {
        var writer = new MapPackWriter();
        writer.Catalog
            .Line("map 1002 Name")
            .Line("   map 1003 Padded \r")
            .Line("map 1004 Two words")
            .Line("map x1005 Bad")
            .Line("map -1006 Signed")
            .Line("map +1007 Plus")
            .Line("Map 1008 Capital")
            .Line("map  1009 DoubleSpace")
            .Line("map 4294967295 Largest")
            .Line("map 4294967296 TooLarge")
            .Line("# map 1010 Comment")
            .Line(string.Empty)
            .Line("map 1002 Renamed")
            .Line("map\t1011\tTabs");
        var pack = Pack(writer);
        Assert.Equal(
            new Dictionary<uint, string> { [1002] = "Renamed", [1003] = "Padded", [4294967295] = "Largest" },
            pack.Names);
    }

    [Fact]
    public void A_pack_without_a_catalog_is_refused()
    {
        var e = Assert.Throws<InvalidDataException>(() => Pack(TwoMaps().WithoutCatalog()));
        Assert.Equal("dm/maps.ini missing from the pack", e.Message);
    }

    [Fact]
    public void The_last_map_is_cached_and_released_when_another_is_asked_for()
    {
        var pack = Pack(TwoMaps());
        var town = pack.Map(1000)!;
        Assert.Equal("town", town.Name);
        Assert.Same(town, pack.Map(1000));
        // Held across the next request so that its Destroyed flag can tell whether the cache let
        // go of town.
        var ground = town.Piece(0, 0)!;

        var field = pack.Map(1002)!;
        Assert.Equal((16, 8, 2, 1), (field.Width, field.Height, field.PiecesW, field.PiecesH));
        Assert.True(ground.Destroyed);

        var again = pack.Map(1000)!;
        Assert.NotSame(town, again);
        // An id the catalog does not know gives null and leaves the cached map in place, as the
        // next line shows.
        Assert.Null(pack.Map(77));
        Assert.Same(again, pack.Map(1000));
    }

    /// <summary>
    /// Unlike an unknown id, a catalogued map without a grid counts as a request for another map:
    /// the cached town is released first, and asking for it again decodes a new object.
    /// </summary>
    [Fact]
    public void A_map_without_a_grid_is_null_and_empties_the_cache()
    {
        var writer = TwoMaps();
        writer.Catalog.Add(2000, "nogrid");
        var pack = Pack(writer);
        var town = pack.Map(1000)!;
        var ground = town.Piece(0, 0)!;
        Assert.Null(pack.Map(2000));
        Assert.True(ground.Destroyed);
        Assert.NotSame(town, pack.Map(1000));
    }

    [Fact]
    public void A_broken_grid_is_logged_once_and_not_read_again_until_the_pack_changes()
    {
        var writer = TwoMaps();
        writer.Catalog.Add(3000, "broken");
        // The grid is cut to its first 40 bytes, too short for the 4 x 4 pieces it announces.
        writer.Wdf.Add(MapPackWriter.GridPath("broken"), new MapGridWriter(8, 8, 4, 4).Build()[..40]);
        var bytes = writer.Build();
        var (wdf, stream) = MapFixture.Open(bytes);
        var pack = new MapPack(wdf);
        using var log = new MapFixture.LogScope();

        // Building the MapPack has already read the catalog from this stream, so the count starts
        // again here.
        stream.Reads = 0;
        Assert.Null(pack.Map(3000));
        var reads = stream.Reads;
        Assert.True(reads > 0);
        // A caller may ask for the same map on every frame. The failure has to be remembered, or
        // each request would read the archive and log again.
        for (var frame = 0; frame < 100; frame++)
        {
            Assert.Null(pack.Map(3000));
        }

        Assert.Equal(reads, stream.Reads);
        var warning = Assert.Single(log.Sink.Warnings);
        Assert.Equal("Map 3000 (broken) unreadable: dm/map/broken.grid is shorter than its 4 x 4 pieces", warning);

        // Other maps of the pack still load, and the broken one stays remembered.
        Assert.NotNull(pack.Map(1000));
        Assert.Null(pack.Map(3000));
        Assert.Single(log.Sink.Warnings);

        // A new pack tries again.
        Assert.Null(new MapPack(MapFixture.Open(bytes).Wdf).Map(3000));
        Assert.Equal(2, log.Sink.Warnings.Count);
    }

    /// <summary>
    /// With no file in place Load finishes normally, leaves Current null and sets LoadError. The
    /// later success must clear that error, while the warning list still holds the one line from
    /// the first attempt.
    /// </summary>
    [Fact]
    public void Loading_takes_the_built_in_pack_and_clears_an_earlier_error()
    {
        PackFolders.Run(MapPack.Load());
        Assert.Null(MapPack.Current);
        Assert.Equal("dm-maps.wdf missing", MapPack.LoadError);

        _f.Put(AppPaths.StreamingAssets, MapPack.FileName, TwoMaps().Build());
        PackFolders.Run(MapPack.Load());
        var first = MapPack.Current;
        Assert.NotNull(first);
        Assert.Null(MapPack.LoadError);
        Assert.Equal("town", first.Map(1000)!.Name);
        Assert.Equal(["dm-maps.wdf missing"], _f.Warnings);
    }

    /// <summary>
    /// Two failures are tried: an archive that opens but has no catalog, and three bytes that are
    /// no archive. They give different messages, and in both cases Current stays the same object,
    /// so a running game keeps its maps.
    /// </summary>
    [Fact]
    public void A_failed_load_keeps_the_previous_pack()
    {
        _f.Put(AppPaths.StreamingAssets, MapPack.FileName, TwoMaps().Build());
        PackFolders.Run(MapPack.Load());
        var first = MapPack.Current!;

        _f.Put(AppPaths.StreamingAssets, MapPack.FileName, TwoMaps().WithoutCatalog().Build());
        PackFolders.Run(MapPack.Load());
        Assert.Same(first, MapPack.Current);
        Assert.Equal("Map pack unreadable: dm/maps.ini missing from the pack", MapPack.LoadError);

        _f.Put(AppPaths.StreamingAssets, MapPack.FileName, [1, 2, 3]);
        PackFolders.Run(MapPack.Load());
        Assert.Same(first, MapPack.Current);
        Assert.Equal("dm-maps.wdf unreadable: Not a WDF package", MapPack.LoadError);

        _f.Put(AppPaths.StreamingAssets, MapPack.FileName, TwoMaps().Build());
        PackFolders.Run(MapPack.Load());
        Assert.NotSame(first, MapPack.Current);
        Assert.Null(MapPack.LoadError);

        // The pack handed out earlier still reads its maps.
        Assert.NotNull(first.Map(1002));
    }

    [Fact]
    public void The_downloaded_pack_comes_first_and_an_unreadable_one_falls_back()
    {
        var builtIn = new MapPackWriter().Map(1, "builtin", new MapGridWriter(2, 2, 1, 1)).Build();
        var downloaded = new MapPackWriter().Map(1, "downloaded", new MapGridWriter(2, 2, 1, 1)).Build();
        _f.Put(AppPaths.StreamingAssets, MapPack.FileName, builtIn);
        _f.Put(_f.Shared, MapPack.FileName, downloaded, "5");

        PackFolders.Run(MapPack.Load());
        Assert.Equal("downloaded", MapPack.Current!.Names[1]);
        Assert.Empty(_f.Warnings);

        _f.Put(_f.Shared, MapPack.FileName, TwoMaps().WithoutCatalog().Build(), "6");
        PackFolders.Run(MapPack.Load());
        Assert.Equal("builtin", MapPack.Current!.Names[1]);
        Assert.Null(MapPack.LoadError);
        // One fallback logs two warnings in this order, yet LoadError stays null because a usable
        // pack was found in the end.
        Assert.Equal(
            [
                "Downloaded map pack unreadable, using the built-in one: dm/maps.ini missing from the pack",
                MapPack.FileName + ": downloaded copy unreadable, using the built-in one: dm/maps.ini missing from the pack",
            ],
            _f.Warnings);
    }

    [Fact]
    public void Loading_runs_as_a_routine_of_the_stage()
    {
        _f.Put(AppPaths.StreamingAssets, MapPack.FileName, TwoMaps().Build());
        var stage = new Stage(new ManualTime());
        var routine = stage.StartRoutine(MapPack.Load());
        // The bound of ten steps turns a routine that does not finish into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 10 && !routine.IsDone; i++)
        {
            stage.Step(0.016);
        }

        Assert.True(routine.IsDone);
        Assert.False(routine.Failed);
        Assert.NotNull(MapPack.Current);
    }
}
