/*
 * Checks how a map's binary grid, cover and portal data are read, and how its pictures are loaded,
 * shared and dropped. Most tests write a small map with the authoring writers, open it as
 * GameMapData through MapFixture and compare what it answers with values worked out by hand.
 * Pictures load on first request and are remembered, including failed lookups, so tests that count
 * stream reads reset the counter after the map is built. Later trimming and releasing act on those
 * same remembered entries.
 */
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Maps;

public sealed class GameMapDataTests
{
    /// <summary>
    /// Cells are numbered x + y * width, so (3, 1) is 13, and 13 = 8 + 5 puts it in byte 1 at bit
    /// 5, value 0x20. The bits start after a 16-byte header and two bytes for the single ground
    /// piece, and 40 cells fill five bytes.
    /// </summary>
    [Fact]
    public void Cell_3_1_of_a_10_wide_map_is_bit_5_of_byte_1()
    {
        var grid = new MapGridWriter(10, 4, 1, 1).Block(3, 1).Build();
        var bits = grid.AsSpan(16 + 2);
        Assert.Equal([0x00, 0x20, 0x00, 0x00, 0x00], bits.ToArray());

        var map = MapFixture.Plain(10, 4, edit: g => g.Block(3, 1));
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 10; x++)
            {
                Assert.Equal(x == 3 && y == 1, map.Blocked(x, y));
            }
        }
    }

    /// <summary>
    /// The range check has to come before the cell number is computed: (10, 0) would otherwise be
    /// read as (0, 1), and the extreme pair would overflow. The two open corners show that the
    /// limits themselves belong to the grid.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(10, 0)]
    [InlineData(0, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Cells_outside_the_grid_are_blocked(int x, int y)
    {
        var map = MapFixture.Plain(10, 4);
        Assert.False(map.Blocked(0, 0));
        Assert.False(map.Blocked(9, 3));
        Assert.True(map.Blocked(x, y));
    }

    /// <summary>
    /// Two bytes hold cells 0 to 15. (5, 1) is cell 15 and still has a bit, while (6, 1) is cell 16
    /// and has none. A missing bit counts as blocked, not as an error.
    /// </summary>
    [Fact]
    public void Cells_whose_bits_lie_past_a_short_bit_array_are_blocked()
    {
        var grid = new MapGridWriter(10, 4, 1, 1);
        var pack = new MapPackWriter();
        pack.Catalog.Add(1, "short");
        pack.Wdf.Add(MapPackWriter.GridPath("short"), grid.Build(blockedBytes: 2));
        var map = MapFixture.Data(pack, "short");
        Assert.False(map.Blocked(5, 1));
        Assert.True(map.Blocked(6, 1));
        Assert.True(map.Blocked(9, 3));
    }

    /// <summary>
    /// The frame is the time in milliseconds divided by the interval, cut to a whole number, modulo
    /// the frame count: 1350 / 100 gives 13, and 13 mod 4 is 1. An interval of 0, fewer than two
    /// frames or a NaN time gives frame 0. At -0.15 s the quotient is cut to -1, which wraps to 3;
    /// rounding down to -2 would give 2.
    /// </summary>
    [Theory]
    [InlineData(100, 4, 1.25f, 0)]
    [InlineData(100, 4, 1.35f, 1)]
    [InlineData(100, 4, 1.45f, 2)]
    [InlineData(100, 4, 0f, 0)]
    [InlineData(100, 4, 0.099f, 0)]
    [InlineData(100, 4, 0.1f, 1)]
    [InlineData(100, 1, 1.35f, 0)]
    [InlineData(0, 4, 1.35f, 0)]
    [InlineData(100, 0, 1.35f, 0)]
    [InlineData(250, 3, 1.0f, 1)]
    [InlineData(100, 4, -0.15f, 3)]
    [InlineData(100, 4, float.NaN, 0)]
    public void Cover_frames_follow_the_interval(int interval, int frames, float seconds, int expected)
    {
        var c = new Cover(0, 0, 1, 1, 0, 0, interval, 0, frames);
        Assert.Equal(expected, GameMapData.FrameNumber(c, seconds));
    }

    [Fact]
    public void A_cover_shows_the_picture_of_its_current_frame()
    {
        var covers = new MapCoversWriter()
            .Add(2, 2, 0, [7])
            .Add(3, 3, 100, [10, 11, 12, 13]);
        var pack = new MapPackWriter().Map(1, "town", new MapGridWriter(8, 8, 1, 1), covers: covers);
        // Each picture's red value is its own number, so one pixel tells which frame was chosen.
        foreach (var id in new[] { 7, 10, 11, 12, 13 })
        {
            pack.CoverPicture("town", id, MapPictureWriter.Cover(8, 4, (byte)id, 0, 0));
        }

        var map = MapFixture.Data(pack, "town");
        var animated = map.Covers[1];
        // The last two values are the start in the shared frame list and the frame count. The
        // first cover uses one entry, so this one starts at 1.
        Assert.Equal(new Cover(3, 3, 1, 1, 0, 0, 100, 1, 4), animated);
        Assert.Equal((byte)10, map.CoverFrame(animated, 1.25f)!.GetPixel(7, 0).R);
        Assert.Equal((byte)11, map.CoverFrame(animated, 1.35f)!.GetPixel(7, 0).R);
        Assert.Equal((byte)12, map.CoverFrame(animated, 1.45f)!.GetPixel(7, 0).R);
        Assert.Same(map.CoverFrame(map.Covers[0], 0f), map.CoverFrame(map.Covers[0], 99f));
        // Pictures 7, 10, 11 and 12 have been asked for. 13 was never shown and so is not loaded.
        Assert.Equal(4, map.CoverTextureCount);

        var t = map.CoverFrame(animated, 0f)!;
        Assert.Equal((8, 4), (t.Width, t.Height));
        Assert.Equal(0, t.GetPixel(0, 0).A);
        Assert.Equal(255, t.GetPixel(7, 3).A);
        Assert.Equal(TextureWrap.Clamp, t.Wrap);
        Assert.Equal(TextureFilter.Bilinear, t.Filter);
    }

    [Fact]
    public void A_missing_or_broken_cover_picture_is_looked_up_once()
    {
        // Picture 5 is absent, picture 6 exists but cannot be decoded, and the third record points
        // at frame 40 of a list that holds two.
        var covers = new MapCoversWriter()
            .Add(1, 1, 0, [5])
            .Add(2, 2, 0, [6])
            .AddRecord(3, 3, 0, 40, 1);
        var pack = new MapPackWriter().Map(1, "m", new MapGridWriter(4, 4, 1, 1), covers: covers);
        pack.CoverPicture("m", 6, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        var (wdf, stream) = MapFixture.Open(pack.Build());
        var map = new GameMapData(wdf, "m", wdf.Read(MapPackWriter.GridPath("m"))!);
        // Building the map has already read from the stream, so the counter restarts to cover the
        // pictures alone.
        stream.Reads = 0;

        Assert.Null(map.CoverFrame(map.Covers[0], 0));
        Assert.Null(map.CoverFrame(map.Covers[1], 0));
        var afterFirst = stream.Reads;
        Assert.True(afterFirst > 0, "the broken picture is read once");
        Assert.Null(map.CoverFrame(map.Covers[0], 1));
        Assert.Null(map.CoverFrame(map.Covers[1], 1));
        Assert.Equal(afterFirst, stream.Reads);
        // Both failures keep an entry without a texture, which is what stops a second read.
        Assert.Equal(2, map.CoverTextureCount);

        // A frame beyond the frame list reads as no picture.
        Assert.Null(map.CoverFrame(map.Covers[2], 0));
    }

    [Fact]
    public void Covers_near_a_cell_come_by_bucket_row_then_column_then_index()
    {
        var covers = new MapCoversWriter()
            .Add(5, 5, 0, [1])
            .Add(20, 5, 0, [1])
            .Add(5, 5, 0, [1])
            .Add(17, 3, 0, [1])
            .Add(0, 0, 0, [1])
            .Add(40, 40, 0, [1]);
        var map = MapFixture.Data(new MapPackWriter().Map(1, "m", new MapGridWriter(64, 64, 1, 1), covers: covers), "m");
        // The stale 99 shows that each call empties the list before filling it.
        var near = new List<int> { 99 };

        map.CoversNear(5, 5, 0, near);
        Assert.Equal([0, 2], near);

        // Columns 1 to 31 are in reach, so the cover at (0, 0) is left out although it shares a
        // bucket with those at (5, 5). Index 2 comes before 1 because its bucket lies further
        // left.
        map.CoversNear(16, 4, 15, near);
        Assert.Equal([0, 2, 1, 3], near);

        // The largest radius must cover the whole map, so adding it to a cell or subtracting it
        // must not wrap around.
        map.CoversNear(0, 0, int.MaxValue, near);
        Assert.Equal([0, 2, 4, 1, 3, 5], near);

        map.CoversNear(-100, -100, 3, near);
        Assert.Empty(near);
        Assert.Equal((1L << 32) | 2, GameMapData.Bucket(1, 2));
        // The second number fills only the low 32 bits. If -1 were sign-extended it would
        // overwrite the first number in the high half.
        Assert.Equal(0xFFFF_FFFFL, GameMapData.Bucket(0, -1));
    }

    /// <summary>
    /// The values sit at or near the ends of their fields: unsigned 16-bit for position and
    /// interval, one byte for the base size, signed 16-bit for the offsets.
    /// </summary>
    [Fact]
    public void Cover_records_keep_every_field_and_signed_offsets()
    {
        var covers = new MapCoversWriter().Add(300, 65535, 65535, [1, 2], baseW: 255, baseH: 3, offsetX: -120, offsetY: 32767);
        var map = MapFixture.Data(new MapPackWriter().Map(1, "m", new MapGridWriter(4, 4, 1, 1), covers: covers), "m");
        Assert.Equal(new Cover(300, 65535, 255, 3, -120, 32767, 65535, 0, 2), Assert.Single(map.Covers));
    }

    [Fact]
    public void Portals_are_read_until_the_count_or_the_data_ends()
    {
        var portals = new MapPortalsWriter().Add(3, 4).Add(65535, 0).Add(9, 9);
        MapGridWriter Grid() => new(4, 4, 1, 1);

        var all = MapFixture.Data(new MapPackWriter().Map(1, "m", Grid(), portals), "m");
        Assert.Equal([(3, 4), (65535, 0), (9, 9)], all.Portals);

        // The stored count wins over the data: three records are present, but a count of 2 ends
        // the list after two.
        var pack = new MapPackWriter().Map(1, "m", Grid());
        pack.Wdf.Add(MapPackWriter.PortalsPath("m"), portals.Build(count: 2));
        Assert.Equal([(3, 4), (65535, 0)], MapFixture.Data(pack, "m").Portals);

        // Here the data ends first. The count says 50 and the last byte is cut off, so the
        // incomplete third portal is dropped without an error.
        pack = new MapPackWriter().Map(1, "m", Grid());
        pack.Wdf.Add(MapPackWriter.PortalsPath("m"), portals.Build(count: 50)[..^1]);
        Assert.Equal([(3, 4), (65535, 0)], MapFixture.Data(pack, "m").Portals);

        var none = MapFixture.Plain(4, 4);
        Assert.Empty(none.Portals);
        Assert.Empty(none.Covers);
    }

    /// <summary>
    /// Each row is a label, the grid bytes and optional cover bytes, with one thing wrong in each.
    /// Lengths are cut one byte below what is needed: the grid has 16 header bytes and 2 x 2 pieces
    /// of two bytes, 24 in all, so 23 is too short.
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]?> BrokenFiles()
    {
        var grid = new MapGridWriter(4, 4, 2, 2).Build();
        var covers = new MapCoversWriter().Add(1, 1, 100, [1, 2, 3]).Build();
        var negative = (byte[])covers.Clone();
        negative[3] = 0x80;
        var hugeGrid = (byte[])grid.Clone();
        // Both piece counts become int.MaxValue, low byte first. Multiplied in 32 bits they wrap
        // to 1, which would pass a length check, so the needed size has to be computed in a wider
        // type.
        hugeGrid[8] = 0xFF;
        hugeGrid[9] = 0xFF;
        hugeGrid[10] = 0xFF;
        hugeGrid[11] = 0x7F;
        hugeGrid[12] = 0xFF;
        hugeGrid[13] = 0xFF;
        hugeGrid[14] = 0xFF;
        hugeGrid[15] = 0x7F;
        var negativeGrid = (byte[])grid.Clone();
        negativeGrid[3] = 0xFF;
        return new TheoryData<string, byte[]?, byte[]?>
        {
            { "grid header", grid[..15], null },
            { "grid pieces", grid[..23], null },
            { "grid pieces of int.MaxValue squared", hugeGrid, null },
            { "negative width", negativeGrid, null },
            { "covers header", grid, covers[..7] },
            { "cover records", grid, covers[..23] },
            { "cover frames", grid, covers[..^1] },
            { "negative cover count", grid, negative },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_shorter_than_its_header_or_content_fails_to_build(string what, byte[]? grid, byte[]? covers)
    {
        var pack = new MapPackWriter();
        pack.Wdf.Add(MapPackWriter.GridPath("m"), grid!);
        // Without cover bytes no cover entry is written, so the grid alone must cause the failure.
        if (covers != null)
        {
            pack.Wdf.Add(MapPackWriter.CoversPath("m"), covers);
        }

        var wdf = MapFixture.Open(pack);
        var e = Assert.Throws<InvalidDataException>(() => new GameMapData(wdf, "m", wdf.Read(MapPackWriter.GridPath("m"))!));
        Assert.StartsWith("dm/map/m.", e.Message);
        // The label only names the row in the test results; this uses the parameter.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Cells_project_to_pixels_centred_in_the_ground()
    {
        // 10 x 10 cells on 2 x 1 pieces (512 x 256 pixels): x = 32 (x - y) + 256, y = 16 (x + y) - 16.
        var map = MapFixture.Plain(10, 10, 2, 1);
        // The cells span (10 + 10) x 16 = 320 pixels in height on 256 of ground, so they start at
        // (256 - 320) / 2 = -32, and half a cell more gives -16.
        Assert.Equal((256f, -16f), map.CellToPixel(0, 0));
        Assert.Equal((320f, 48f), map.CellToPixel(3, 1));
        Assert.Equal((544f, 128f), map.CellToPixel(9, 0));
        Assert.Equal((272f, 16f), map.CellToPixel(1.25f, 0.75f));
        // The pixel (320, 48) divided by 512 x 256 is (0.625, 0.1875). The second value is
        // flipped, 1 - 0.1875 = 0.8125, because v runs upwards.
        Assert.Equal((0.625f, 0.8125f), map.CellToMinimapUv(3, 1));
    }

    [Fact]
    public void Minimap_coordinates_turn_back_into_cells_halves_to_even()
    {
        // A map whose sides differ and do not match its ground catches swapped axes that a square
        // one would hide.
        var map = MapFixture.Plain(37, 23, 5, 3);
        for (var y = 0; y < map.Height; y++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                Assert.Equal((x, y), map.MinimapUvToCell(map.CellToMinimapUv(x, y)));
            }
        }

        var square = MapFixture.Plain(10, 10, 2, 1);
        // Both 2.5 and 1.5 go to 2, and 0.5 goes to 0. Rounding halves away from zero would give
        // (3, 1) here.
        Assert.Equal((2, 0), square.MinimapUvToCell(square.CellToMinimapUv(2.5f, 0.5f)));
        Assert.Equal((2, 0), square.MinimapUvToCell(square.CellToMinimapUv(1.5f, 0.5f)));
        Assert.Equal((4, 2), square.MinimapUvToCell(square.CellToMinimapUv(3.5f, 2.5f)));
        Assert.Equal((0, 0), square.MinimapUvToCell((float.NaN, 0.5f)));
    }

    [Fact]
    public void Pieces_that_share_a_picture_share_one_texture_and_misses_are_remembered()
    {
        // Picture 4 is used by three pieces, 6 has no file and 7 cannot be decoded.
        var grid = new MapGridWriter(16, 16, 3, 2).Piece(0, 0, 4).Piece(1, 0, 4).Piece(2, 0, 5).Piece(0, 1, 6).Piece(1, 1, 7).Piece(2, 1, 4);
        var pack = new MapPackWriter().Map(1, "g", grid)
            .Ground("g", 4, MapPictureWriter.Ground(200, 10, 10))
            .Ground("g", 5, MapPictureWriter.Ground(10, 200, 10))
            .Ground("g", 7, [0xFF, 0xD8, 0xFF, 0x00]);
        var (wdf, stream) = MapFixture.Open(pack.Build());
        var map = new GameMapData(wdf, "g", wdf.Read(MapPackWriter.GridPath("g"))!);

        var a = map.Piece(0, 0)!;
        Assert.Same(a, map.Piece(1, 0));
        Assert.Same(a, map.Piece(2, 1));
        Assert.Equal((256, 256), (a.Width, a.Height));
        Assert.InRange((int)a.GetPixel(128, 128).R, 190, 210);
        Assert.Equal(255, a.GetPixel(128, 128).A);
        Assert.Equal(TextureWrap.Clamp, a.Wrap);
        Assert.NotSame(a, map.Piece(2, 0));

        Assert.False(map.HasPiece(0, 1));
        stream.Reads = 0;
        Assert.Null(map.Piece(0, 1));
        Assert.Null(map.Piece(1, 1));
        var reads = stream.Reads;
        Assert.Null(map.Piece(0, 1));
        Assert.Null(map.Piece(1, 1));
        Assert.Equal(reads, stream.Reads);
        // HasPiece tells that the lookup was done, not that a picture exists, so it turns true
        // even for a miss.
        Assert.True(map.HasPiece(0, 1));
        // One entry per picture number, 4, 5, 6 and 7, with the two misses included.
        Assert.Equal(4, map.PieceTextureCount);

        Assert.Null(map.Piece(3, 0));
        Assert.Null(map.Piece(0, -1));
        Assert.False(map.HasPiece(3, 0));
    }

    [Fact]
    public void Trim_keeps_the_pictures_of_kept_squares_and_Release_drops_everything()
    {
        var grid = new MapGridWriter(8, 8, 2, 2).Piece(0, 0, 1).Piece(1, 0, 2).Piece(0, 1, 1).Piece(1, 1, 3);
        var covers = new MapCoversWriter().Add(1, 1, 0, [8]).Add(2, 2, 0, [9]).Add(3, 3, 0, [10]);
        var pack = new MapPackWriter().Map(1, "t", grid, covers: covers)
            .Ground("t", 1, MapPictureWriter.Ground(1, 1, 1))
            .Ground("t", 2, MapPictureWriter.Ground(2, 2, 2))
            .Ground("t", 3, MapPictureWriter.Ground(3, 3, 3))
            .CoverPicture("t", 8, MapPictureWriter.Cover(2, 2, 8, 8, 8))
            .CoverPicture("t", 9, MapPictureWriter.Cover(2, 2, 9, 9, 9))
            .Minimap("t", MapPictureWriter.Jpeg(64, 32, (x, _) => ((byte)x, 0, 0)));
        var map = MapFixture.Data(pack, "t");
        var one = map.Piece(0, 0)!;
        var two = map.Piece(1, 0)!;
        var three = map.Piece(1, 1)!;

        // Square 2 is piece (0, 1), whose picture is 1: picture 1 stays, 2 and 3 go.
        map.Trim(new HashSet<int> { 2, -5, 99 });
        // Piece (0, 0) is not a kept square itself but survives because it shares its picture with
        // one.
        Assert.True(map.HasPiece(0, 0));
        Assert.False(map.HasPiece(1, 0));
        Assert.False(map.HasPiece(1, 1));
        Assert.False(one.Destroyed);
        Assert.True(two.Destroyed);
        Assert.True(three.Destroyed);

        var c8 = map.CoverFrame(map.Covers[0], 0)!;
        var c9 = map.CoverFrame(map.Covers[1], 0)!;
        Assert.Null(map.CoverFrame(map.Covers[2], 0));
        // Two loaded pictures and the remembered miss for picture 10. Trimming then removes the
        // miss as well, which leaves 1.
        Assert.Equal(3, map.CoverTextureCount);
        map.TrimCovers(new HashSet<Texture> { c9 });
        Assert.Equal(1, map.CoverTextureCount);
        Assert.True(c8.Destroyed);
        Assert.False(c9.Destroyed);

        var mini = map.Minimap!;
        Assert.Same(mini, map.Minimap);
        Assert.Equal((64, 32), (mini.Width, mini.Height));

        map.Release();
        Assert.True(one.Destroyed);
        Assert.True(c9.Destroyed);
        Assert.True(mini.Destroyed);
        Assert.Equal(0, map.CoverTextureCount);
        Assert.Equal(0, map.PieceTextureCount);
        // The map stays usable after Release: the next request loads the minimap again as a new
        // texture.
        var again = map.Minimap;
        Assert.NotNull(again);
        Assert.NotSame(mini, again);
    }
}
