/*
 * Opens the demo map through the client's own map pack and checks its size, blocked cells, portal,
 * animated covers and ground colours. xUnit builds a new instance for each test, so the
 * constructor loads the archive and map afresh and Dispose frees them afterwards. The tests share
 * no state through the two fields. The ground colours are read from the decoded pieces by the two
 * helpers at the end.
 */
using Duskmere.DemoData;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.Tests.Demo;

/// <summary>The demo map opens with the client's map pack and reads as a walkable world.</summary>
[Collection("demo-packs")]
public sealed class DemoMapPackTests : IDisposable
{
    private readonly WdfArchive _wdf;
    private readonly GameMapData _map;

    public DemoMapPackTests(DemoPacksFixture packs)
    {
        _wdf = packs.Open(MapPack.FileName);
        var pack = new MapPack(_wdf);
        // Being in the constructor, a wrong map name fails every test of the class.
        Assert.Equal(DemoIds.MapName, pack.Names[DemoIds.MapId]);
        _map = pack.Map(DemoIds.MapId) ?? throw new InvalidOperationException("map 1002 missing");
    }

    public void Dispose()
    {
        // The map is released first, while the archive it came from is still open.
        _map.Release();
        _wdf.Dispose();
    }

    [Fact]
    public void The_map_is_64_by_64_cells_on_16_by_8_ground_pieces_that_all_decode()
    {
        Assert.Equal((64, 64), (_map.Width, _map.Height));
        Assert.Equal((16, 8), (_map.PiecesW, _map.PiecesH));
        for (var py = 0; py < _map.PiecesH; py++)
        {
            for (var px = 0; px < _map.PiecesW; px++)
            {
                var piece = _map.Piece(px, py);
                Assert.NotNull(piece);
                Assert.Equal((256, 256), (piece.Width, piece.Height));
            }
        }

        var mini = _map.Minimap;
        Assert.NotNull(mini);
        // Integer division makes this a loose check: any ratio from 2 up to just below 3 passes.
        Assert.Equal(2, mini.Width / mini.Height);
    }

    [Fact]
    public void The_start_is_open_the_walls_are_blocked_and_the_portal_is_reachable()
    {
        Assert.False(_map.Blocked(DemoIds.StartX, DemoIds.StartY));
        // Counted over 64 × 64 = 4096 cells, so the range below means roughly 12 to 37 percent
        // blocked.
        var blocked = 0;
        for (var y = 0; y < _map.Height; y++)
        {
            for (var x = 0; x < _map.Width; x++)
            {
                blocked += _map.Blocked(x, y) ? 1 : 0;
            }
        }

        // The edge cliffs, the ruined walls, the pond and the rocks, but far from all of the map.
        Assert.InRange(blocked, 500, 1500);

        // The ruined wall west of the start, and its open west gate on the road.
        Assert.True(_map.Blocked(20, 26));
        Assert.False(_map.Blocked(20, 32));

        var portal = Assert.Single(_map.Portals);
        Assert.Equal((DemoIds.PortalX, DemoIds.PortalY), portal);
        Assert.False(_map.Blocked(portal.X, portal.Y));
        var route = MapPath.Find(_map.Blocked, DemoIds.StartX, DemoIds.StartY, portal.X, portal.Y);
        // The route must end on the portal's own cell; one that stops short fails, and an empty
        // one throws at the index.
        Assert.Equal(portal, route[^1]);
    }

    [Fact]
    public void Four_covers_animate_and_their_frames_decode()
    {
        Assert.Equal(4, _map.Covers.Count);
        foreach (var cover in _map.Covers)
        {
            Assert.True(cover.FrameCount >= 2 && cover.Interval > 0);
            var near = new List<int>();
            _map.CoversNear(DemoIds.StartX, DemoIds.StartY, 45, near);
            // CoversNear fills the list with indexes into Covers, not with the covers themselves.
            Assert.Contains(_map.Covers.IndexOf(cover), near);
            var first = _map.CoverFrame(cover, 0);
            // The interval is in milliseconds and the time in seconds. One and a half intervals
            // lands mid-way through the second frame, away from a frame change: 200 ms gives 0.3
            // s.
            var second = _map.CoverFrame(cover, cover.Interval / 1000f * 1.5f);
            Assert.NotNull(first);
            Assert.NotNull(second);
            Assert.NotSame(first, second);
        }
    }

    [Fact]
    public void The_archway_and_the_awning_stand_by_the_square_taller_than_a_figure_and_block_nothing()
    {
        foreach (var (x, y) in new[] { (36, 32), (29, 34) })
        {
            var cover = Assert.Single(_map.Covers, c => c.X == x && c.Y == y);
            Assert.False(_map.Blocked(x, y));
            var frame = _map.CoverFrame(cover, 0)!;

            // A figure stands about 160 pixels tall; the picture rises that far above its cell.
            Assert.True(cover.OffsetY > 160, "rises " + cover.OffsetY);
            // The picture must be at least as high as its rise, or it would end above its cell.
            Assert.True(frame.Height >= cover.OffsetY);
        }
    }

    [Fact]
    public void The_ground_varies_grass_dirt_and_stone_have_their_own_colours()
    {
        // Sample the pictures at cells of known ground: grass, the road, the paved square.
        var grass = Colour(10, 40);
        var dirt = Colour(32, 44);
        var paving = Colour(33, 33);
        Assert.True(grass.G > grass.R && grass.G > grass.B, "grass is green");
        Assert.True(dirt.R > dirt.B + 30, "dirt is brown");
        Assert.True(Math.Abs(paving.R - paving.B) < 40 && paving.R > 90, "paving is grey");
    }

    /// <summary>
    /// Averages up to 13 × 7 = 91 pixels around the cell's point, so single speckles in the ground
    /// barely count. Dividing by 256 picks the piece and the remainder is the place inside it:
    /// pixel (600, 300) is piece (2, 1) at (88, 44).
    /// </summary>
    private (int R, int G, int B) Colour(int x, int y)
    {
        var (px, py) = _map.CellToPixel(x, y);
        var piece = _map.Piece((int)px / 256, (int)py / 256);
        Assert.NotNull(piece);
        var (r, g, b, n) = (0, 0, 0, 0);
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -6; dx <= 6; dx++)
            {
                var (c, ok) = Pixel(piece, ((int)px % 256) + dx, ((int)py % 256) + dy);
                // Samples past the piece's edge are left out, not taken from the neighbour, so n
                // can be below 91. The centre sample lies inside the piece, which keeps the
                // division below from hitting zero.
                if (ok)
                {
                    r += c.R;
                    g += c.G;
                    b += c.B;
                    n++;
                }
            }
        }

        return (r / n, g / n, b / n);
    }

    // Texture pixels are stored top row first for pictures.
    private static ((int R, int G, int B), bool) Pixel(Duskmere.Engine.Texture t, int x, int y)
    {
        if (x < 0 || y < 0 || x >= t.Width || y >= t.Height)
        {
            return ((0, 0, 0), false);
        }

        var px = t.Pixels!;
        // Rows follow each other at four bytes a pixel: in a piece 256 wide, (2, 1) starts at byte
        // 1032. The fourth byte is not read.
        var i = ((y * t.Width) + x) * 4;
        return ((px[i], px[i + 1], px[i + 2]), true);
    }
}
