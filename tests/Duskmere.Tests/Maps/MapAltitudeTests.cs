/*
 * Checks the height lookup that decides whether a jump between two cells is too steep. MapAltitude
 * is static and reads through Resources.Current, so each test swaps in a store of its own, resets
 * the loaded heights, and puts both back in Dispose. Tests write a height asset into that store,
 * then call Load or JumpTooHigh, which loads by name; At answers from whichever asset was loaded
 * last.
 */
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Maps;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the shared static
/// store and heights require.
/// </summary>
[Collection(MapsGlobalCollection.Name)]
public sealed class MapAltitudeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still captures the store that
    /// was in place before the swap.
    /// </summary>
    private readonly IResourceStore _previous = Resources.Current;
    private readonly CountingStore _store = new();
    private readonly MapFixture.LogScope _log = new();

    public MapAltitudeTests()
    {
        Resources.Current = _store;
        // Forgets the last loaded name, so a test cannot be answered from heights an earlier one
        // left behind.
        MapAltitude.Reset();
    }

    public void Dispose()
    {
        MapAltitude.Reset();
        Resources.Current = _previous;
        _log.Dispose();
    }

    private void Put(string name, int width, int height, Func<int, int, short> height0)
    {
        var heights = new short[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                heights[x + (y * width)] = height0(x, y);
            }
        }

        _store.Inner.AddBytes("MapAltitude/" + name, MapAltitudeWriter.FromHeights(width, height, heights));
    }

    /// <summary>
    /// The limit is relative to the start, which lies at 50: 250 is exactly 200 higher and passes,
    /// 251 blocks. A drop of any size in these rows does not count. The wall is column 3, so it
    /// blocks when crossed or landed on, but not when the jump ends at 2.
    /// </summary>
    [Theory]
    [InlineData(250, false)]
    [InlineData(251, true)]
    [InlineData(-300, false)]
    public void A_cell_more_than_200_above_the_start_blocks(short wall, bool blocks)
    {
        Put("hills", 8, 8, (x, y) => x == 0 ? (short)50 : x == 3 ? wall : (short)0);
        Assert.Equal(blocks, MapAltitude.JumpTooHigh("hills", 0, 2, 6, 2));
        Assert.Equal(blocks, MapAltitude.JumpTooHigh("hills", 0, 2, 3, 2));
        Assert.False(MapAltitude.JumpTooHigh("hills", 0, 2, 2, 2));
    }

    /// <summary>
    /// Checking begins with the first cell after the start, so standing on the peak is harmless
    /// while landing on it from (0, 0) is a rise of 1000.
    /// </summary>
    [Fact]
    public void The_start_cell_never_blocks_and_a_jump_of_no_cells_never_does()
    {
        Put("peak", 4, 4, (x, y) => x == 1 && y == 1 ? (short)1000 : (short)0);
        Assert.False(MapAltitude.JumpTooHigh("peak", 1, 1, 3, 3));
        Assert.False(MapAltitude.JumpTooHigh("peak", 1, 1, 1, 1));
        Assert.True(MapAltitude.JumpTooHigh("peak", 0, 0, 1, 1));
        Assert.Equal(1000, MapAltitude.At(1, 1));
    }

    [Fact]
    public void The_line_rounds_half_steps_to_even()
    {
        // The four steps have y values 0.5, 1, 1.5 and 2, which round to 0, 1, 2 and 2.
        var steps = Enumerable.Range(1, 4).Select(k => MapAltitude.LinePoint(0, 0, 4, 2, k, 4)).ToList();
        Assert.Equal([(1, 0), (2, 1), (3, 2), (4, 2)], steps);

        // Rounding halves away from zero would cross (1, 1); the line does not.
        Put("ridge", 6, 6, (x, y) => x == 1 && y == 1 ? (short)500 : (short)0);
        Assert.False(MapAltitude.JumpTooHigh("ridge", 0, 0, 4, 2));
        // A new name is needed because a name that is already loaded is not read again.
        Put("ridge2", 6, 6, (x, y) => x == 2 && y == 1 ? (short)500 : (short)0);
        Assert.True(MapAltitude.JumpTooHigh("ridge2", 0, 0, 4, 2));
        Assert.True(MapAltitude.JumpTooHigh("ridge2", 4, 2, 0, 0));
    }

    [Fact]
    public void Runs_fill_cells_in_order_and_stop_at_the_grid_or_the_data()
    {
        // Runs are pairs of count and height. The empty run adds nothing, and cells the data does
        // not reach stay 0.
        _store.Inner.AddBytes("MapAltitude/short", MapAltitudeWriter.Runs(3, 2, [(2, 7), (0, 99), (1, -4)]));
        Assert.True(MapAltitude.Load("short"));
        Assert.Equal([7, 7, -4, 0, 0, 0], Cells(3, 2));
        Assert.Equal(0, MapAltitude.At(-1, 0));
        Assert.Equal(0, MapAltitude.At(3, 0));

        // The runs ask for 17 cells in a grid of 4, so the second is cut after one cell and the
        // rest, with the stray byte, is ignored.
        _store.Inner.AddBytes("MapAltitude/long", [.. MapAltitudeWriter.Runs(2, 2, [(3, 1), (5, 2), (9, 3)]), 0xAA]);
        Assert.True(MapAltitude.Load("long"));
        Assert.Equal([1, 1, 1, 2], Cells(2, 2));
    }

    /// <summary>
    /// Measured from 0, the cell of height 201 is just over the limit and blocks.
    /// </summary>
    [Fact]
    public void A_start_outside_the_grid_has_height_0()
    {
        _store.Inner.AddBytes("MapAltitude/edge", MapAltitudeWriter.Runs(2, 1, [(1, 0), (1, 201)]));
        Assert.True(MapAltitude.JumpTooHigh("edge", -1, 0, 1, 0));
        Assert.False(MapAltitude.JumpTooHigh("edge", -1, 0, 0, 0));
    }

    [Fact]
    public void Each_name_is_read_once_found_or_not()
    {
        Put("a", 2, 2, (_, _) => 300);
        Assert.True(MapAltitude.Load("a"));
        Assert.True(MapAltitude.Load("a"));
        Assert.False(MapAltitude.Load("missing"));
        Assert.False(MapAltitude.JumpTooHigh("missing", 0, 0, 5, 5));
        Assert.False(MapAltitude.Load("missing"));
        Assert.True(MapAltitude.Load("a"));
        // Only the last name is remembered. Repeats of "a" and "missing" cost no read, but
        // returning to "a" after another name reads it again.
        Assert.Equal(["MapAltitude/a", "MapAltitude/missing", "MapAltitude/a"], _store.Asked);

        // Case matters: another name is another asset.
        Assert.False(MapAltitude.Load("A"));
        // The failed load has also dropped the heights of "a", which were 300.
        Assert.Equal(0, MapAltitude.At(0, 0));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../secret")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("name.bytes")]
    [InlineData("two words")]
    [InlineData("ville\u00e9")]
    public void Only_names_of_letters_digits_underscore_and_dash_are_looked_up(string name)
    {
        // The asset really exists under the refused name, so a false result comes from the name
        // check and not from a missing asset.
        _store.Inner.AddBytes("MapAltitude/" + name, MapAltitudeWriter.Runs(1, 1, [(1, 999)]));
        Assert.False(MapAltitude.Load(name));
        Assert.False(MapAltitude.JumpTooHigh(name, 0, 0, 0, 0));
        Assert.False(MapAltitude.Load(null));
        Assert.Empty(_store.Asked);

        Put("Dark_Forest-2", 1, 1, (_, _) => 5);
        Assert.True(MapAltitude.Load("Dark_Forest-2"));
    }

    /// <summary>
    /// The header is two 4-byte sizes and the asset has 7 bytes. The name counts as loaded even
    /// though reading failed, so the second call returns false instead of throwing again.
    /// </summary>
    [Fact]
    public void An_asset_shorter_than_its_header_fails_once_then_counts_as_none()
    {
        _store.Inner.AddBytes("MapAltitude/cut", [1, 0, 0, 0, 1, 0, 0]);
        var e = Assert.Throws<InvalidDataException>(() => MapAltitude.Load("cut"));
        Assert.Equal("MapAltitude/cut is shorter than its header", e.Message);
        Assert.False(MapAltitude.Load("cut"));

        _store.Inner.AddBytes("MapAltitude/huge", MapAltitudeWriter.Runs(int.MaxValue, int.MaxValue, [(1, 1)]));
        Assert.False(MapAltitude.JumpTooHigh("huge", 0, 0, 3, 3));
        Assert.False(MapAltitude.JumpTooHigh("huge", 0, 0, 3, 3));
        // A single warning for two jumps shows that the unusable asset was not read twice.
        Assert.Equal(["MapAltitude/huge has an unusable size 2147483647 x 2147483647"], _log.Sink.Warnings);
    }

    private static int[] Cells(int w, int h) =>
        Enumerable.Range(0, w * h).Select(i => MapAltitude.At(i % w, i / w)).ToArray();

    private sealed class CountingStore : IResourceStore
    {
        public MemoryResourceStore Inner { get; } = new();

        public List<string> Asked { get; } = new();

        public string? Text(string name) => Inner.Text(name);

        public byte[]? Bytes(string name)
        {
            // Noted before the lookup, so requests that find nothing are listed too.
            Asked.Add(name);
            return Inner.Bytes(name);
        }

        public byte[]? Picture(string name) => Inner.Picture(name);
    }
}
