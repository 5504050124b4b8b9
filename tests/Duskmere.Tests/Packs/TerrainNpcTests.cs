/*
 * Checks how TerrainNpc turns the tab-separated terrainnpc and npcex tables and the TerrainNpc/
 * pictures into parts, blocked cells and looks. Each test fills a store and only then calls the
 * static TerrainNpc methods. xUnit builds a new instance for each test, so scope and memory store
 * are new each time, while Resources, Log and TerrainNpc are shared by the process and have to be
 * reset around it.
 */
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Packs;

/// <summary>Terrain NPC parts, frames, footprints and looks from resource tables.</summary>
[Collection(PacksCollection.Name)]
public sealed class TerrainNpcTests : IDisposable
{
    /// <summary>
    /// Has to exist before the constructor body runs: it remembers the Resources.Current that
    /// Dispose puts back, and built after the swap it would remember this test's own store.
    /// </summary>
    private readonly PackStateScope _scope = new();
    private readonly MemoryResourceStore _store = new();

    public TerrainNpcTests()
    {
        Resources.Current = _store;
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The mask box ends one cell before the NPC on both axes. Width 2 and height 1 at (100, 100)
    /// cover (98, 99) and (99, 99), and mask "10" blocks only the first. Type 6 has no line, so it
    /// blocks nothing.
    /// </summary>
    [Fact]
    public void A_2_by_1_footprint_blocks_the_cells_before_the_NPC()
    {
        _store.AddText("terrainnpc", "5\t0\t0\t0\t0\t1\t2\t1\t10\n");
        Frame("TerrainNpc/5_0_0");

        Assert.True(TerrainNpc.Blocks(5, 100, 100, 98, 99));
        Assert.False(TerrainNpc.Blocks(5, 100, 100, 99, 99));
        Assert.False(TerrainNpc.Blocks(5, 100, 100, 100, 100));
        Assert.False(TerrainNpc.Blocks(5, 100, 100, 97, 99));
        Assert.False(TerrainNpc.Blocks(5, 100, 100, 98, 100));
        Assert.False(TerrainNpc.Blocks(6, 100, 100, 98, 99));
    }

    [Fact]
    public void Mask_rows_run_from_the_smallest_y_and_parts_add_up()
    {
        // 2 x 2 mask "1001": (x-2, y-2) and (x-1, y-1) relative to the part's cell; a second part shifted by (5, 0).
        _store.AddText("terrainnpc", "7\t0\t0\t0\t0\t1\t2\t2\t1001\n7\t5\t0\t0\t0\t1\t1\t1\t1\n");
        // Pictures are named type_part_frame. Without one for each part, the line would be dropped
        // and its footprint with it.
        Frame("TerrainNpc/7_0_0");
        Frame("TerrainNpc/7_1_0");

        Assert.True(TerrainNpc.Blocks(7, 10, 10, 8, 8));
        Assert.False(TerrainNpc.Blocks(7, 10, 10, 9, 8));
        Assert.False(TerrainNpc.Blocks(7, 10, 10, 8, 9));
        Assert.True(TerrainNpc.Blocks(7, 10, 10, 9, 9));
        Assert.True(TerrainNpc.Blocks(7, 10, 10, 14, 9));
        Assert.Equal(2, TerrainNpc.Of(7)!.Count);
    }

    /// <summary>
    /// The line with the lowest life value that is not below the life left is used: 60 takes the
    /// 100 line and look 5, 50 takes its own line, -5 takes the 20 line. Life above the table, such
    /// as 120, takes the highest line.
    /// </summary>
    [Theory]
    [InlineData(100, 5)]
    [InlineData(60, 5)]
    [InlineData(50, 6)]
    [InlineData(10, 7)]
    [InlineData(120, 5)]
    [InlineData(20, 7)]
    [InlineData(-5, 7)]
    public void The_look_follows_the_life_left(int life, int look)
    {
        _store.AddText("npcex", "3\t100\t5\n3\t50\t6\n3\t20\t7\n");
        Assert.Equal(look, TerrainNpc.Look(3, life));
    }

    [Fact]
    public void Looks_without_entries_or_with_a_zero_look_fall_back()
    {
        _store.AddText("npcex", "# type life look\n4\t100\t0\n4\t30\t9\n4\t-1\t8\nbad line\n4\tx\t1\n  8\t50\t2  \r\n");
        Assert.Equal(0, TerrainNpc.Look(99, 50));
        Assert.Equal(9, TerrainNpc.Look(4, 20));
        // Life 80 falls to the 100 line, but its look is 0, so look 9 of the 30 line is expected.
        Assert.Equal(9, TerrainNpc.Look(4, 80));
        Assert.Equal(2, TerrainNpc.Look(8, 10));
    }

    [Fact]
    public void Footprints_are_taken_only_when_complete()
    {
        _store.AddText("terrainnpc", string.Join('\n',
            "1\t0\t0\t0\t0\t1\t2\t1",
            "2\t0\t0\t0\t0\t1\t2\t1\t101",
            "3\t0\t0\t0\t0\t1\tw\t1\t1",
            "4\t1\t2\t3\t4\t1\t1\t1\t1",
            "5\t0\t0\t0\t0"));
        // Each type gets a picture, so a missing footprint or part comes from the line itself:
        // type 1 has no mask, type 2 has three digits for two cells, type 3 has a width that is no
        // number, and type 5 ends before the frame count.
        foreach (var t in new[] { 1, 2, 3, 4, 5 })
        {
            Frame("TerrainNpc/" + t + "_0_0");
        }

        Assert.Null(TerrainNpc.Of(1)![0].Blocks);
        Assert.Equal((0, 0), (TerrainNpc.Of(1)![0].BaseW, TerrainNpc.Of(1)![0].BaseH));
        Assert.Null(TerrainNpc.Of(2)![0].Blocks);
        Assert.Null(TerrainNpc.Of(3)![0].Blocks);
        var p = TerrainNpc.Of(4)![0];
        Assert.Equal((1, 2, 3, 4, 1, 1), (p.Dx, p.Dy, p.OffsetX, p.OffsetY, p.BaseW, p.BaseH));
        Assert.Equal([true], p.Blocks!);
        Assert.Null(TerrainNpc.Of(5));
    }

    [Fact]
    public void Frames_load_in_order_and_missing_or_broken_ones_shorten_the_list()
    {
        _store.AddText("terrainnpc", "# gates\n\n8\t0\t0\t0\t0\t2\n8\t1\t0\t0\t0\t3\nnot\ta\tline\t1\t1\t1\n8\t2\t0\t0\t0\t1\n");
        Frame("TerrainNpc/8_0_0", 3);
        _store.AddBytes("TerrainNpc/8_1_0", [1, 2, 3]);
        Frame("TerrainNpc/8_1_1", 4);
        Frame("TerrainNpc/8_1_2", 5);

        // Part 0 finds 8_0_0 only; part 1 has a broken 8_1_0; the third line finds no 8_2_0 and is left out.
        var parts = TerrainNpc.Of(8)!;
        Assert.Equal(2, parts.Count);
        Assert.Equal([3], parts[0].Frames.Select(f => f.Width));
        Assert.Equal([4, 5], parts[1].Frames.Select(f => f.Width));
        Assert.All(parts.SelectMany(p => p.Frames), f => Assert.True(f.ReleaseAfterUpload && f.Wrap == TextureWrap.Clamp && f.Filter == TextureFilter.Bilinear));
    }

    [Fact]
    public void A_dropped_part_lets_the_next_line_use_its_index()
    {
        _store.AddText("terrainnpc", "9\t7\t0\t0\t0\t0\n9\t4\t0\t0\t0\t1\n");
        Frame("TerrainNpc/9_0_0", 6);

        // The first line has no frames and is dropped; the second line then takes index 0 and its picture.
        var part = Assert.Single(TerrainNpc.Of(9)!);
        Assert.Equal((4, 6), (part.Dx, part.Frames[0].Width));
    }

    [Fact]
    public void The_opaque_area_bounds_pixels_above_alpha_32_counted_from_the_top()
    {
        // Alpha 200 at (3, 2) and 33 at (5, 3) count, 32 at (7, 5) does not, which gives x 3, y 2,
        // width 3, height 2. When no pixel passes the limit, the area is the whole picture.
        var px = PictureWriter.Fill(8, 6, 255, 255, 255, 0);
        Set(px, 8, 3, 2, 200);
        Set(px, 8, 5, 3, 33);
        Set(px, 8, 7, 5, 32);
        _store.AddText("terrainnpc", "1\t0\t0\t0\t0\t1\n2\t0\t0\t0\t0\t1\n");
        _store.AddPicture("TerrainNpc/1_0_0", PictureWriter.Png(8, 6, px));
        _store.AddPicture("TerrainNpc/2_0_0", PictureWriter.Png(8, 6, PictureWriter.Fill(8, 6, 0, 0, 0, 20)));

        Assert.Equal(new TerrainNpc.Area(3, 2, 3, 2), TerrainNpc.Of(1)![0].Opaque);
        Assert.Equal(new TerrainNpc.Area(0, 0, 8, 6), TerrainNpc.Of(2)![0].Opaque);

        // The one opaque pixel comes first in memory, which is the bottom row here; counted from
        // the top of three rows its y is 2.
        var bottomFirst = Texture.FromPixels("b", 2, 3, [0, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], RowOrder.BottomFirst);
        Assert.Equal(new TerrainNpc.Area(0, 2, 1, 1), TerrainNpc.OpaqueArea(bottomFirst));
    }

    [Fact]
    public void Missing_tables_give_nothing()
    {
        Assert.Null(TerrainNpc.Of(1));
        Assert.Equal(0, TerrainNpc.Look(1, 50));
        Assert.False(TerrainNpc.Blocks(1, 0, 0, -1, -1));
    }

    /// <summary>
    /// The skipped line uses up no part index, so the good line still finds 1_0_0.
    /// </summary>
    [Fact]
    public void A_line_with_a_bad_offset_is_skipped_with_a_warning()
    {
        _store.AddText("terrainnpc", "1\tx\t0\t0\t0\t1\n1\t2\t0\t0\t0\t1\n");
        Frame("TerrainNpc/1_0_0");
        Assert.Equal([2], TerrainNpc.Of(1)!.Select(p => p.Dx));
        Assert.Single(_scope.Log_.Warnings);
    }

    [Fact]
    public void The_shipped_demo_tables_load()
    {
        string? root = null;
        // Climbs from the test binaries' folder to the one holding the solution file, so the depth
        // of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && root == null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
            {
                root = Path.Combine(dir.FullName, "assets", "Resources");
            }
        }

        Resources.Current = new FolderResourceStore(root);
        var gate = TerrainNpc.Of(9000);
        Assert.NotNull(gate);
        Assert.Equal(2, gate[0].Frames.Length);
        Assert.True(TerrainNpc.Blocks(9000, 50, 50, 47, 49));
        Assert.NotNull(TerrainNpc.Of(9001));
        Assert.Equal(90001, TerrainNpc.Look(9000, 40));
        Assert.Empty(_scope.Log_.Warnings);
    }

    /// <summary>
    /// Four bytes a pixel, alpha last, top row first: (3, 2) at width 8 is byte (2 * 8 + 3) * 4 + 3
    /// = 79.
    /// </summary>
    private static void Set(byte[] px, int width, int x, int top, byte alpha) => px[(((top * width) + x) * 4) + 3] = alpha;

    private void Frame(string name, int width = 2) =>
        _store.AddBytes(name, PictureWriter.Png(width, 2, PictureWriter.Fill(width, 2, 50, 60, 70, 255)));
}
