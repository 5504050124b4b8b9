/*
 * Runs a real world view on a hand-driven clock and checks the state it exposes after counted
 * frames. A test sets up packs, entities and the hero's cell, calls the kit's Frame to step the
 * engine and tick the view, then reads counters, nodes or textures. Map pieces are decoded on the
 * thread pool, so the piece tests alternate Frame with Decoded: one frame starts the work, a later
 * one places the results. The map pack, the resource store and the TerrainNpc data are
 * process-wide state, which is why the class joins a shared collection and puts them back in
 * Dispose.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Maps;

namespace Duskmere.Tests.View;

/// <summary>The world view's frame: hero smoothing, the grid scroll, layering, ground pieces, covers and terrain sprites.</summary>
[Collection(MapsGlobalCollection.Name)]
public sealed class WorldViewTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class per test, so each test starts with its
    /// own view and clock. The default 1920 x 1080 screen is built into expected numbers below,
    /// such as the centre at (960, 540).
    /// </summary>
    private readonly WorldViewKit _k = new();
    /// <summary>
    /// Captured as the instance is built, before a test body can swap in its own store.
    /// </summary>
    private readonly IResourceStore _resources = Resources.Current;

    public void Dispose()
    {
        // The kit forgets the installed map pack. The store goes back before TerrainNpc is reset,
        // so the reset happens with the memory store of the gate test already out of place.
        _k.Dispose();
        Resources.Current = _resources;
        TerrainNpc.Reset();
    }

    /// <summary>
    /// The pace is cells divided by step time, with the time held between 0.05 and 0.6 seconds. One
    /// cell in 0.3 s gives 3.33 cells a second; 0.02 s counts as 0.05 and gives 20; 5 s counts as
    /// 0.6 and gives 1.67. Three cells in 0.3 s still set a pace of 10 but no longer count as
    /// stepping.
    /// </summary>
    [Theory]
    [InlineData(1, 0.3f, 3.3333333f, true)]
    [InlineData(1, 0.02f, 20f, true)]
    [InlineData(1, 5f, 1.6666666f, true)]
    [InlineData(2, 0.3f, 6.6666665f, true)]
    [InlineData(3, 0.3f, 10f, false)]
    public void A_cell_change_sets_the_pace_from_the_step_time_and_steps_only_under_3_cells(int cells, float stepSeconds, float pace, bool stepping)
    {
        // The frame before the move lets the view take cell 10 as its starting point; the second
        // placement is then seen as a change of that many cells.
        _k.World.PlaceHero(0, 10, 10);
        _k.Frame();
        // Set before the frame that notices the new cell, since the pace is worked out there.
        _k.World.HeroStepSeconds = stepSeconds;
        _k.World.PlaceHero(0, 10 + cells, 10);
        _k.Frame();
        Assert.Equal(pace, _k.View.HeroStepPace, 4);
        Assert.Equal(stepping, _k.View.HeroStepping);
    }

    [Fact]
    public void A_one_cell_step_glides_and_arrives_after_its_step_time()
    {
        // The step time is left at its default, which the expected pace of 3.33 cells a second
        // puts at 0.3 s: X is 10.333 after 0.1 s, about 10.667 after 0.2 s and 11 after 0.3 s.
        _k.World.PlaceHero(0, 10, 10);
        _k.Frame();
        _k.World.PlaceHero(0, 11, 10);
        _k.Frame(0.1);
        Assert.Equal(10 + (0.1f * 3.3333333f), _k.View.HeroShown.X, 3);
        _k.Frame(0.1);
        Assert.True(_k.View.HeroShown.X < 11);
        _k.Frame(0.1);
        // Compared without tolerance: the glide must end exactly on the cell, with no rounding
        // rest left over.
        Assert.Equal(new Vector2(11, 10), _k.View.HeroShown);
    }

    /// <summary>
    /// The frame lasts only 0.01 s, so a glide would have barely left cell 10. The first row snaps
    /// by distance alone; the second moves a single cell, which would normally glide, and snaps
    /// because of the warp.
    /// </summary>
    [Theory]
    [InlineData(21, 0, false)]
    [InlineData(1, 0, true)]
    public void Leaps_over_20_cells_and_warps_snap(int dx, int dy, bool warp)
    {
        _k.World.PlaceHero(0, 10, 10);
        _k.Frame();
        if (warp)
        {
            // A warp is announced by a change in this counter, not by the distance, so it has to
            // change before the frame that sees the new cell.
            _k.World.HeroWarps++;
        }

        _k.World.PlaceHero(0, 10 + dx, 10 + dy);
        _k.Frame(0.01);
        Assert.Equal(new Vector2(10 + dx, 10 + dy), _k.View.HeroShown);
        Assert.False(_k.View.HeroStepping);
    }

    [Fact]
    public void The_grid_puts_the_hero_diamond_at_the_centre_and_a_still_frame_writes_nothing()
    {
        _k.World.PlaceHero(0, 10, 4);
        _k.Frame();
        var ground = (RectNode)_k.Root.FindChild("Ground")!;
        Assert.Equal(new Vector2(1920, 1080), new Vector2(ground.Width, ground.Height));
        var uv = _k.Grid.UvRect;
        // One texture repeat covers a cell's 96 x 48 units, so the size is 1920 / 96 = 20 by 1080
        // / 48 = 22.5. For the hero at (10, 4) the centre is (10 - 4) / 2 + 0.5 = 3.5 across and
        // -(10 + 4) / 2 + 0.5 = -6.5 up. Taking off half the size gives -6.5 and -17.75.
        Assert.Equal((-6.5f, -17.75f, 20f, 22.5f), (uv.X, uv.Y, uv.Width, uv.Height));

        // Taken after the first frame has written the grid, so the two frames that follow must
        // leave both counters alone while the hero stands still.
        var writes = _k.View.GridWrites;
        var version = _k.Grid.MeshVersion;
        _k.Frame();
        _k.Frame();
        Assert.Equal(writes, _k.View.GridWrites);
        Assert.Equal(version, _k.Grid.MeshVersion);
    }

    [Fact]
    public void Two_hundred_character_slices_are_scaled_to_end_85_units_out()
    {
        // Layers are stacked from depth 2, and a stack that would pass 85 is squeezed into the 83
        // units between. The expected values fit slices of 0.6: 200 of them need 120 units, so
        // each is scaled by 83 / 120.
        var nodes = new List<Node>();
        for (var i = 0; i < 200; i++)
        {
            // Keys run down from 200 to 1 as nodes are entered, so entry order is the reverse of
            // depth order and a missing sort would show.
            var n = new Node("c" + i, _k.Stage);
            nodes.Add(n);
            _k.View.Layer(n, Vector3.Zero, 200 - i, (uint)i, WorldView.CharacterSlice);
        }

        _k.View.ApplyLayers();
        Assert.Equal(85f, _k.View.LastDepth, 3);
        Assert.Equal(200, _k.View.LastLayered);

        // The last in depth order (the smallest key) is the least pulled; the first entered (key 200) the most.
        var f = _k.Camera.Forward;
        // A node sits in the middle of its slice, hence half of 0.6: 0.3 * 83 / 120 is about 0.21,
        // which puts the two ends at about 2.21 and 84.79.
        Assert.Equal(2 + (0.3f * 83 / 120), -Vector3.Dot(nodes[199].Position, f), 0.001f);
        Assert.Equal(85 - (0.3f * 83 / 120), -Vector3.Dot(nodes[0].Position, f), 0.001f);
    }

    [Fact]
    public void Layering_puts_NaN_keys_first_and_equal_keys_by_tie()
    {
        var a = new Node("a", _k.Stage);
        var b = new Node("b", _k.Stage);
        var c = new Node("c", _k.Stage);
        var nan = new Node("nan", _k.Stage);
        // The arguments after the position are the key, the tie and the slice. Both a and b have
        // key 5, so their ties 9 and 2 decide, and b comes first although it was entered later.
        _k.View.Layer(a, Vector3.Zero, 5, 9, 1);
        _k.View.Layer(b, Vector3.Zero, 5, 2, 1);
        _k.View.Layer(c, Vector3.Zero, 3, 50, 1);
        _k.View.Layer(nan, Vector3.Zero, float.NaN, 0, 1);
        _k.View.ApplyLayers();

        // The nodes are layered at the origin, so the distance against the camera's forward
        // direction is the pull alone.
        float Pull(Node n) => -Vector3.Dot(n.Position, _k.Camera.Forward);
        // Slices of 1 from depth 2 have their middles at 2.5, 3.5, 4.5 and 5.5. The stack ends at
        // 6, well short of 85, so nothing is scaled.
        Assert.Equal([2.5f, 3.5f, 4.5f, 5.5f], new[] { Pull(nan), Pull(c), Pull(b), Pull(a) });

        // The list is emptied: a second pass places nothing.
        _k.View.ApplyLayers();
        Assert.Equal(0, _k.View.LastLayered);
        // With nothing to stack, the depth falls back to its starting value.
        Assert.Equal(2f, _k.View.LastDepth);
    }

    /// <summary>
    /// Limits apply at both ends: 4 cells nearer gives 45 + 2 = 47, while 200 would give 145 and is
    /// held at 85, and -200 would give -55 and is held at 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f)]
    [InlineData(4f, 47f)]
    [InlineData(200f, 85f)]
    [InlineData(-200f, 2f)]
    public void Front_pulls_45_at_the_hero_and_half_a_unit_a_cell(float nearer, float pull)
    {
        _k.World.PlaceHero(0, 7, 3);
        _k.Frame();
        // The argument is a cell's X + Y, which grows toward the camera. The hero at (7, 3) has
        // the sum 10, so that is the zero point here.
        Assert.Equal(pull, _k.View.Front(10 + nearer));
    }

    /// <summary>
    /// Zero, negatives and text that is no number fall back, and so does anything not finite: 1e39
    /// is a valid number but too large for a float. Outer spaces, a sign and an exponent are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(null, 0.7f)]
    [InlineData("0", 0.7f)]
    [InlineData("-2", 0.7f)]
    [InlineData("soon", 0.7f)]
    [InlineData("Infinity", 0.7f)]
    [InlineData("1e39", 0.7f)]
    [InlineData(" 1.5 ", 1.5f)]
    [InlineData("+2.5e-1", 0.25f)]
    public void Aim_flash_seconds_take_a_positive_number_or_fall_back_to_0_7(string? text, float seconds)
    {
        Assert.Equal(seconds, WorldView.ReadFlashSeconds(text));
    }

    [Fact]
    public void Cells_and_map_pixels_convert_both_ways()
    {
        // Across is (9 - 5) * 32 = 128 and down is (9 + 5) * 16 = 224. The way back divides to 4
        // and 14, whose half sum is 9 and half difference 5.
        Assert.Equal(new Vector2(128, 224), WorldView.MapPixels(new Vector2(9, 5)));
        Assert.Equal(new Vector2(9, 5), WorldView.CellOfPixels(new Vector2(128, 224)));
        Assert.Equal(new Vector2(2.5f, 0.25f), WorldView.CellOfPixels(WorldView.MapPixels(new Vector2(2.5f, 0.25f))));
        // Project gives canvas units, 1.5 to a map pixel, with up as positive: across is (x - y) *
        // 48 and up is -(x + y) * 24.
        Assert.Equal((96f, 0f), WorldView.Project(1, -1));
        Assert.Equal((0f, -48f), WorldView.Project(1, 1));
    }

    [Fact]
    public void Forty_uncached_pieces_are_decoded_24_then_16_off_the_frame_and_the_map_is_ready_once_all_are_placed()
    {
        // 8 x 5 pieces on a 64 x 40 map: with the hero at (20, 20) the view and its ring span them all.
        WorldViewKit.Install(WorldViewKit.Pieced(7, "forty", 64, 40, 8, 5));
        _k.World.PlaceHero(7, 20, 20);
        _k.Frame();
        // LastPieceLoads counts the decodes started by the latest frame. Until the map has been
        // shown, a frame may start up to 24.
        Assert.Equal(24, _k.View.LastPieceLoads);
        Assert.Equal(0, _k.View.PlacedPieces);
        Assert.False(_k.View.MapReady);

        // Nothing is placed before its decode ends, however many frames pass.
        Decoded();
        // This one frame does both jobs: it places the 24 finished pieces and starts the remaining
        // 16.
        _k.Frame();
        Assert.Equal(24, _k.View.PlacedPieces);
        Assert.Equal(16, _k.View.LastPieceLoads);
        Assert.False(_k.View.MapReady);
        Decoded();
        _k.Frame();
        Assert.Equal(40, _k.View.PlacedPieces);
        Assert.Equal(0, _k.View.LastPieceLoads);
        Assert.True(_k.View.MapReady);
        Assert.False(_k.View.MapMissing);

        // The grid is hidden under the map, and the piece under the hero covers the screen centre.
        Assert.Equal(0f, _k.Grid.Color.W);
        // Pieces are 256 pixels square and hang from their top-left corner. Integer division finds
        // the corner of the hero's piece, and its distance from the hero is scaled by 1.5 with the
        // vertical turned round. A hero 100 pixels in from the left has the corner at -150 units.
        var (hx, hy) = _k.View.Map!.CellToPixel(20, 20);
        var under = _k.Pieces.Children.OfType<RectNode>().Where(p => p.ActiveSelf && p.ContainsScreenPoint(new Vector2(960, 540))).ToList();
        // Exactly one match also shows that neighbouring pieces do not overlap at the centre.
        Assert.Single(under);
        Assert.Equal(new Vector2(((int)(hx / 256) * 256 - hx) * 1.5f, -((int)(hy / 256) * 256 - hy) * 1.5f), under[0].AnchoredPosition);
    }

    [Fact]
    public void Once_shown_ten_new_pieces_start_6_then_4_decodes_and_the_dropped_ones_are_trimmed()
    {
        // 10 x 5 pieces: columns 0..7 around (16, 24), columns 2..9 around (24, 16).
        WorldViewKit.Install(WorldViewKit.Pieced(8, "wide", 80, 40, 10, 5));
        _k.World.PlaceHero(8, 16, 24);
        Settle();
        Assert.Equal(40, _k.View.PlacedPieces);

        // The move of 8 cells on each axis is short of the leap that snaps by itself, so the warp
        // is needed to bring the new columns into view in a single frame.
        _k.World.HeroWarps++;
        _k.World.PlaceHero(8, 24, 16);
        _k.Frame();
        // Columns 8 and 9 are new, 2 * 5 = 10 pieces, and a map already shown starts only 6 a
        // frame. Columns 2 to 7 stay placed, which makes 6 * 5 = 30.
        Assert.Equal(6, _k.View.LastPieceLoads);
        Assert.Equal(30, _k.View.PlacedPieces);
        Decoded();
        _k.Frame();
        Assert.Equal(4, _k.View.LastPieceLoads);
        Assert.Equal(30 + 6, _k.View.PlacedPieces);
        Decoded();
        _k.Frame();
        Assert.Equal(40, _k.View.PlacedPieces);
        // Without trimming, the textures of columns 0 and 1 would still be held and the count
        // would be 50.
        Assert.Equal(40, _k.View.Map!.PieceTextureCount);
        Assert.True(_k.View.MapReady);
    }

    [Fact]
    public void A_piece_missing_from_the_pack_leaves_its_square_empty_and_the_map_still_gets_ready()
    {
        WorldViewKit.Install(WorldViewKit.Pieced(7, "holed", 64, 40, 8, 5, skip: 12));
        _k.World.PlaceHero(7, 20, 20);
        // Settle fails the test unless the map gets ready, so passing it already proves that the
        // absent piece does not hold the map back. The count then shows 40 - 1 squares filled.
        Settle();
        Assert.Equal(39, _k.Pieces.Children.Count(p => p.ActiveSelf));
    }

    [Fact]
    public void A_decode_that_scrolls_out_of_view_before_it_ends_is_dropped()
    {
        WorldViewKit.Install(WorldViewKit.Pieced(8, "wide", 80, 40, 10, 5));
        _k.World.PlaceHero(8, 16, 24);
        Settle();
        _k.World.HeroWarps++;
        _k.World.PlaceHero(8, 24, 16);
        _k.Frame();
        // Decoded is deliberately not called before going back: the six pieces must be out of view
        // again before any frame can place them.
        Assert.Equal(6, _k.View.Map!.DecodingPieces);
        _k.World.HeroWarps++;
        _k.World.PlaceHero(8, 16, 24);
        _k.Frame();

        // The six of columns 8 and 9 are forgotten; six of columns 0 and 1, trimmed at the first warp, start again.
        Assert.Equal(6, _k.View.Map.DecodingPieces);
        // Only columns 2 to 7 were kept through both warps, 6 * 5 = 30. Had the first six decodes
        // been kept as well, the count of decoding pieces would be 12.
        Assert.Equal(30, _k.View.Map.PieceTextureCount);
        Settle();
        Assert.Equal(0, _k.View.Map.DecodingPieces);
        Assert.Equal(40, _k.View.Map.PieceTextureCount);
    }

    // Waits for the map's decodes under way to end (they run on the thread pool).
    private void Decoded() => Assert.True(_k.View.Map!.Decoded().Wait(TimeSpan.FromSeconds(30)));

    // Frames, each after the decodes under way have ended, until the map is ready and nothing is decoding.
    private void Settle()
    {
        // The limit turns a map that never gets ready into a failure instead of an endless loop. A
        // cold start of 40 pieces needs three frames: start 24, place them and start 16, place
        // those.
        for (var i = 0; i < 20; i++)
        {
            _k.Frame();
            // Both conditions matter, since callers go on to count textures and active pieces,
            // which a decode under way would leave short.
            if (_k.View.MapReady && _k.View.Map!.DecodingPieces == 0)
            {
                return;
            }

            // The wait follows the frame because the frame is what starts the decodes; the next
            // turn of the loop places them.
            Decoded();
        }

        Assert.Fail("the map's pieces did not all come in");
    }

    [Fact]
    public void An_unknown_map_shows_the_grid_and_is_missing_and_going_back_hides_it()
    {
        // Before any pack: nothing can be said yet.
        _k.World.PlaceHero(7, 20, 20);
        _k.Frame();
        Assert.False(_k.View.MapMissing);
        Assert.Null(_k.View.Map);

        // The hero is not placed again: the view has to notice the new pack by itself while the
        // map id stays 7.
        WorldViewKit.Install(WorldViewKit.Pieced(7, "known", 64, 40, 8, 5));
        _k.Frame();
        Assert.NotNull(_k.View.Map);
        Assert.Equal(0f, _k.Grid.Color.W);

        _k.World.PlaceHero(99, 20, 20);
        _k.Frame();
        Assert.True(_k.View.MapMissing);
        Assert.Null(_k.View.Map);
        // The grid is hidden by an alpha of 0 and not by switching its node off, so showing it
        // again means restoring the full colour.
        Assert.Equal(Vector4.One, _k.Grid.Color);
        Assert.Equal(0, _k.Pieces.Children.Count(p => p.ActiveSelf));

        _k.World.PlaceHero(7, 20, 20);
        _k.Frame();
        Assert.False(_k.View.MapMissing);
        Assert.Equal(0f, _k.Grid.Color.W);
    }

    [Fact]
    public void A_pack_that_failed_to_load_makes_the_map_missing()
    {
        // No pack but a load error given: unlike the state before any pack, this is a final
        // answer, so the map counts as missing.
        MapPack.UseForTests(null, "dm-maps.wdf missing");
        _k.World.PlaceHero(7, 20, 20);
        _k.Frame();
        Assert.True(_k.View.MapMissing);
    }

    /// <summary>
    /// The first row tells the rule from ordinary rounding up: 2.5 goes to 2. In the other rows 3.5
    /// goes to 4 and 5.5 to 6, which rules out cutting off the fraction.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 3, 4, 2.5f, 4f, 2, 4)]
    [InlineData(3, 3, 3, 4, 3f, 3.5f, 3, 4)]
    [InlineData(5, 7, 6, 7, 5.5f, 7f, 6, 7)]
    public void The_cover_search_centre_is_the_shown_cell_rounded_half_to_even(int x0, int y0, int x1, int y1, float sx, float sy, int cx, int cy)
    {
        WorldViewKit.Install(WorldViewKit.Pieced(7, "round", 64, 40, 8, 5));
        _k.World.PlaceHero(7, x0, y0);
        _k.Frame();
        // One cell in 0.5 s is 2 cells a second, so the 0.25 s frame stops exactly half way.
        _k.World.HeroStepSeconds = 0.5f;
        _k.World.PlaceHero(7, x1, y1);
        _k.Frame(0.25);
        Assert.Equal(new Vector2(sx, sy), _k.View.HeroShown);
        Assert.Equal((cx, cy), _k.View.CoverSearchCell);
    }

    [Fact]
    public void A_cover_of_4_frames_at_250_ms_cycles_once_a_second_on_game_time_and_sits_at_its_offset()
    {
        var covers = new MapCoversWriter()
            .Add(20, 20, 250, [1, 2, 3, 4], offsetX: 32, offsetY: 64)
            .Add(21, 20, 250, [5]);
        var pack = WorldViewKit.Pieced(7, "covered", 64, 40, 8, 5, covers);
        for (var i = 1; i <= 5; i++)
        {
            // Picture i is 40 + i pixels wide, so a texture's width tells which picture is shown.
            pack.CoverPicture("covered", i, MapPictureWriter.Cover(40 + i, 80, 200, 50, 50));
        }

        WorldViewKit.Install(pack);
        _k.World.PlaceHero(7, 20, 20);
        var widths = new List<int>();
        // Frames of 0.125 s reach 0.125, 0.25 and so on up to 1.0. Dividing by 0.25 gives frame
        // indexes 0, 1, 1, 2, 2, 3, 3 and then 4, which wraps to 0. These steps are exact in
        // binary, so no rounding blurs the frame changes.
        for (var frame = 0; frame < 8; frame++)
        {
            _k.Frame(0.125);
            widths.Add(CoverTexture(0)!.Width);
            Assert.Equal(45, CoverTexture(1)!.Width);
        }

        Assert.Equal([41, 42, 42, 43, 43, 44, 44, 41], widths);

        // Game time stands still while the scale is 0: the frame holds.
        _k.Stage.Clock.TimeScale = 0;
        _k.Frame(0.5);
        Assert.Equal(41, CoverTexture(0)!.Width);

        // The top-left corner: 32 pixels left of and 64 above the cell's centre, 1.5 units a pixel, the hero at the centre.
        var screen = _k.Camera.WorldToScreen(_k.View.CoverQuads[0].Node.Position);
        // The offset of 32 by 64 pixels becomes 48 by 96 units, and screen Y grows upward, so
        // being above the centre adds.
        Assert.Equal(960 - 48, screen.X, 1);
        Assert.Equal(540 + 96, screen.Y, 1);
        Assert.Equal(2, _k.View.CoverQuadsUsed);
    }

    [Fact]
    public void Covers_far_out_of_view_are_skipped_before_their_texture_is_read_and_one_mesh_serves_every_quad()
    {
        // 44 cells down both axes is within the 45-cell search but 1408 picture pixels down, beyond 360 + 1024.
        var covers = new MapCoversWriter().Add(20, 20, 0, [1]).Add(64, 64, 0, [2]);
        // The limits in numbers: the far cover lies (44 + 44) * 16 = 1408 pixels down, and half
        // the screen height is 540 / 1.5 = 360 pixels.
        var pack = WorldViewKit.Pieced(7, "far", 128, 128, 8, 5, covers);
        pack.CoverPicture("far", 1, MapPictureWriter.Cover(40, 40, 1, 2, 3));
        pack.CoverPicture("far", 2, MapPictureWriter.Cover(40, 40, 1, 2, 3));
        WorldViewKit.Install(pack);
        _k.World.PlaceHero(7, 20, 20);
        _k.Frame();
        Assert.Equal(1, _k.View.CoverQuadsUsed);
        Assert.Equal(1, _k.View.Map!.CoverTextureCount);

        // The two covers swap roles, the first now being equally far out of view. Its texture
        // stays loaded, so the count rises to 2 while just one quad is used.
        _k.World.PlaceHero(7, 64, 64);
        _k.Frame();
        Assert.Equal(1, _k.View.CoverQuadsUsed);
        Assert.Equal(2, _k.View.Map.CoverTextureCount);
        Assert.All(_k.View.CoverQuads, q => Assert.Same(_k.View.CoverQuads[0].Mesh, q.Mesh));
        Assert.Equal("CoverQuad", _k.View.CoverQuads[0].Mesh!.Name);
        Assert.Equal(Shader.K5UnlitName, _k.View.CoverQuads[0].Material!.Shader.Name);
        Assert.Equal("MapCovers", _k.View.CoverQuads[0].Node.Parent!.Name);

        // Without a map every quad is hidden.
        _k.World.PlaceHero(99, 64, 64);
        _k.Frame();
        Assert.All(_k.View.CoverQuads, q => Assert.False(q.Node.ActiveSelf));
    }

    [Fact]
    public void Gate_parts_get_quads_keyed_by_their_cells_and_other_static_objects_get_none()
    {
        var store = new MemoryResourceStore();
        // The memory store must be in place and TerrainNpc reset before the first frame, so that
        // the view reads the table below and nothing loaded earlier.
        Resources.Current = store;
        TerrainNpc.Reset();
        // Each row is one part of object 900, beginning with its cell offset and ending with its
        // number of frames. The pictures are named by object, part and frame, so the second part
        // has two.
        store.AddText("terrainnpc", "900\t-2\t0\t-20\t-40\t1\n900\t2\t0\t-20\t-40\t2\n");
        store.AddBytes("TerrainNpc/900_0_0", PictureWriter.Png(40, 40, PictureWriter.Fill(40, 40, 10, 20, 30, 255)));
        store.AddBytes("TerrainNpc/900_1_0", PictureWriter.Png(40, 40, PictureWriter.Fill(40, 40, 10, 20, 30, 255)));
        store.AddBytes("TerrainNpc/900_1_1", PictureWriter.Png(41, 40, PictureWriter.Fill(41, 40, 10, 20, 30, 255)));

        // A cover at the gate's own cell lies between the part 2 cells back and the part 2 cells forward.
        var covers = new MapCoversWriter().Add(20, 20, 0, [1]);
        var pack = WorldViewKit.Pieced(7, "gated", 64, 40, 8, 5, covers);
        pack.CoverPicture("gated", 1, MapPictureWriter.Cover(40, 40, 1, 2, 3));
        WorldViewKit.Install(pack);
        _k.World.PlaceHero(7, 18, 18);
        // The two objects share a mesh and differ in SobFlag: 26 gives quads for the parts, 21
        // gives none.
        _k.World.Entities[30001] = new Entity { Id = 30001, Kind = EntityKind.Npc, X = 20, Y = 20, Sob = true, SobFlag = 26, Mesh = 9000 };
        _k.World.Entities[30002] = new Entity { Id = 30002, Kind = EntityKind.Npc, X = 21, Y = 21, Sob = true, SobFlag = 21, Mesh = 9000 };
        _k.World.Version++;
        _k.Frame();

        // One cover and the two parts of the first object; a quad for the second object would
        // raise the count.
        Assert.Equal(3, _k.View.CoverQuadsUsed);
        var cover = _k.View.CoverQuads[0].Node;
        var back = _k.View.CoverQuads[1].Node;
        var front = _k.View.CoverQuads[2].Node;
        // A smaller X + Y is farther from the camera: the back part at (18, 20) sums to 38, the
        // cover to 40 and the front part at (22, 20) to 42.
        Assert.True(_k.Camera.Depth(back.Position) > _k.Camera.Depth(cover.Position));
        Assert.True(_k.Camera.Depth(cover.Position) > _k.Camera.Depth(front.Position));

        // Two frames at 5 a second: at 0.2 s of game time the second part shows its second frame.
        var before = Texture(front);
        _k.Frame(0.2);
        Assert.NotSame(before, Texture(front));
        Assert.Equal(41, Texture(front).Width);
    }

    /// <summary>
    /// A living monster is named when it is the target or names are always shown, and death
    /// overrides both. A boss needs neither but loses its name when dead; players and NPCs keep
    /// theirs, as the dead NPC row shows.
    /// </summary>
    [Theory]
    [InlineData(EntityKind.Player, false, false, false, true)]
    [InlineData(EntityKind.Npc, true, false, false, true)]
    [InlineData(EntityKind.Monster, false, false, false, false)]
    [InlineData(EntityKind.Monster, false, true, false, true)]
    [InlineData(EntityKind.Monster, false, false, true, true)]
    [InlineData(EntityKind.Monster, true, true, true, false)]
    [InlineData(EntityKind.Boss, false, false, false, true)]
    [InlineData(EntityKind.Boss, true, false, false, false)]
    public void Markers_sit_on_their_cells_and_monster_names_show_only_when_they_matter(EntityKind kind, bool dead, bool target, bool always, bool named)
    {
        const uint id = 400001;
        _k.World.PlaceHero(0, 10, 10);
        _k.World.Entities[id] = new Entity { Id = id, Kind = kind, Name = "<b>Rat", X = 12, Y = 9, Dead = dead, Life = 5, MaxLife = 10 };
        _k.World.Version++;
        // The view gets the target through a callback, where 0 means none.
        _k.View.Target = () => target ? id : 0;
        _k.View.AlwaysShowNames = always;
        _k.Frame();

        var m = _k.View.Markers[id];
        Assert.Same(_k.Overlay.FindChild("WorldOverlay")!.FindChild("Entities"), m.Rt.Parent);
        Assert.Equal("Marker", m.Rt.Name);
        Assert.Equal(kind == EntityKind.Boss ? new Vector2(110, 110) : new Vector2(64, 64), m.Rt.Size);
        // The marker is 2 cells along X and -1 along Y from the hero, which gives (144, -24).
        Assert.Equal(new Vector2((2 + 1) * 48, -(2 - 1) * 24), m.Rt.AnchoredPosition);
        Assert.Equal(dead ? new Vector4(0.35f, 0.35f, 0.35f, 1) : WorldView.ColorFor(new Entity { Kind = kind }), m.Body.Color);
        Assert.Equal(named, m.Name.Enabled);
        // A zero-width space after the bracket keeps a name from being read as markup. Monsters
        // and bosses also get their level, 0 here since none is set.
        Assert.Equal(kind is EntityKind.Monster or EntityKind.Boss ? "<\u200bb>Rat Lv0" : "<\u200bb>Rat", m.Name.Value);
        // The life bar follows the name, but only for monsters and bosses.
        Assert.Equal(kind is EntityKind.Monster or EntityKind.Boss && named, m.HpFill.Parent!.ActiveSelf);

        // The hero's own marker: the accent disc at the centre, no tap target, no life bar.
        var hero = _k.View.HeroMarker;
        Assert.Equal(Vector2.Zero, hero.Rt.AnchoredPosition);
        Assert.Equal(UiKit.Accent, hero.Body.Color);
        Assert.False(hero.Body.TapTarget);
        Assert.False(hero.HpFill.Parent!.ActiveSelf);

        // Gone from the world: the marker goes back to the pool.
        _k.World.Remove(id);
        _k.Frame();
        // The marker was held in a variable, so it can be checked after it has left the
        // dictionary: its node is switched off, not just forgotten.
        Assert.False(m.Rt.ActiveSelf);
        Assert.Empty(_k.View.Markers);
    }

    private static Texture Texture(Node quad)
    {
        // The picture is set as an override on each quad's renderer. It cannot be read from the
        // mesh, which the quads share. A quad without one fails the test here.
        Assert.True(quad.Get<MeshRenderer>()!.Overrides!.TryGetTexture(ShaderProps.MainTex, out var t));
        return t!;
    }

    /// <summary>
    /// The index follows the order in which quads were handed out in the latest frame, so call it
    /// only after a frame that drew the cover.
    /// </summary>
    private Texture? CoverTexture(int index) => Texture(_k.View.CoverQuads[index].Node);
}
