/*
 * Exercises MapPath.Find, which takes a blocked test, a start and a target and returns the cells
 * to walk, without the start. If the target cannot be reached, the route leads to the nearest cell
 * found, or is empty when no cell beats the start. Most cases use Box as the blocked test and
 * AssertSteps to check that a route can be walked; one takes the blocked test from a decoded map.
 */
using Duskmere.Authoring;
using Duskmere.Game;

namespace Duskmere.Tests.Maps;

[Collection(ProcessStateCollection.Name)]
public sealed class MapPathTests
{
    /// <summary>
    /// Cells outside the w x h area count as blocked. Find gets no map size, so this is what keeps
    /// a search inside the box.
    /// </summary>
    private static Func<int, int, bool> Box(int w, int h, params (int X, int Y)[] walls) =>
        (x, y) => x < 0 || y < 0 || x >= w || y >= h || walls.Contains((x, y));

    /// <summary>
    /// Checks that consecutive cells are exactly one step apart, diagonals included, which also
    /// rules out a repeated cell. The start itself is not tested for being blocked.
    /// </summary>
    private static void AssertSteps((int X, int Y) start, List<(int X, int Y)> route, Func<int, int, bool> blocked)
    {
        var at = start;
        foreach (var cell in route)
        {
            Assert.Equal(1, MapPath.Chebyshev(at.X, at.Y, cell.X, cell.Y));
            Assert.False(blocked(cell.X, cell.Y));
            at = cell;
        }
    }

    /// <summary>
    /// Equality is decided before the blocked test matters: the second call blocks everything and
    /// still gives an empty route.
    /// </summary>
    [Fact]
    public void Start_equal_to_target_gives_an_empty_route()
    {
        Assert.Empty(MapPath.Find((_, _) => false, 4, 4, 4, 4));
        Assert.Empty(MapPath.Find((_, _) => true, 4, 4, 4, 4));
    }

    [Theory]
    [InlineData(-1, -1)]
    [InlineData(0, 1)]
    [InlineData(1, -1)]
    public void A_target_next_to_the_start_is_one_step(int dx, int dy)
    {
        Assert.Equal([(10 + dx, 10 + dy)], MapPath.Find((_, _) => false, 10, 10, 10 + dx, 10 + dy));
    }

    [Fact]
    public void An_open_grid_route_from_0_0_to_3_5_has_5_cells()
    {
        var blocked = Box(10, 10);
        var route = MapPath.Find(blocked, 0, 0, 3, 5);
        // A diagonal step moves on both axes, so the shortest route has max(3, 5) = 5 cells.
        Assert.Equal(5, route.Count);
        Assert.Equal((3, 5), route[^1]);
        AssertSteps((0, 0), route, blocked);
    }

    [Fact]
    public void A_route_goes_around_a_wall_of_the_map()
    {
        // A wall across x = 5 for y = 0..8, open only at y = 9.
        var grid = new MapGridWriter(10, 10, 1, 1);
        for (var y = 0; y < 9; y++)
        {
            grid.Block(5, y);
        }

        var map = MapFixture.Data(new MapPackWriter().Map(1, "w", grid), "w");
        var route = MapPath.Find(map.Blocked, 0, 0, 9, 0);
        Assert.Equal((9, 0), route[^1]);
        Assert.Contains((5, 9), route);
        // Reaching the gap at (5, 9) takes max(5, 9) = 9 steps and the way from there to (9, 0)
        // takes max(4, 9) = 9 more.
        Assert.Equal(18, route.Count);
        AssertSteps((0, 0), route, map.Blocked);
    }

    [Fact]
    public void An_unreachable_target_ends_at_the_first_nearest_cell()
    {
        // From (7, 1) the cells (8, 0), (8, 1) and (8, 2) are all 2 from the target behind the
        // wall at x = 9; (8, 0) is added first (direction 5 before 6 and 7).
        var blocked = Box(9, 4);
        Assert.Equal([(8, 0)], MapPath.Find(blocked, 7, 1, 10, 1));

        // A blocked, walled-in target is never reached.
        var ring = new List<(int, int)>();
        for (var x = 4; x <= 6; x++)
        {
            for (var y = 4; y <= 6; y++)
            {
                ring.Add((x, y));
            }
        }

        // The ring list includes (5, 5) itself. The nearest free cells are 2 away from it, and
        // from (0, 5) the column x = 3 is three steps off.
        var route = MapPath.Find(Box(12, 12, [.. ring]), 0, 5, 5, 5);
        Assert.Equal(3, route.Count);
        Assert.Equal(2, MapPath.Chebyshev(route[^1].X, route[^1].Y, 5, 5));
    }

    /// <summary>
    /// In the first call the corner (2, 2) is already the cell of the box closest to the target; in
    /// the second every neighbour is blocked.
    /// </summary>
    [Fact]
    public void No_cell_nearer_than_the_start_gives_an_empty_route()
    {
        Assert.Empty(MapPath.Find(Box(3, 3), 2, 2, 20, 20));
        Assert.Empty(MapPath.Find((x, y) => !(x == 5 && y == 5), 5, 5, 0, 0));
    }

    [Fact]
    public void A_blocked_start_still_expands_and_is_never_tested()
    {
        // Records which cells the search asks about, to show that the start, the one blocked cell
        // here, is left out.
        var asked = new List<(int, int)>();
        var route = MapPath.Find(
            (x, y) =>
            {
                asked.Add((x, y));
                return x == 2 && y == 2;
            },
            2,
            2,
            4,
            2);
        // (3, 1) is added before (3, 2), so the route through it wins among the shortest.
        Assert.Equal([(3, 1), (4, 2)], route);
        Assert.DoesNotContain((2, 2), asked);
    }

    [Fact]
    public void A_far_target_on_a_huge_open_map_stops_after_60000_cells()
    {
        var asked = new HashSet<(int, int)>();
        var calls = 0;
        var route = MapPath.Find(
            (x, y) =>
            {
                calls++;
                asked.Add((x, y));
                return false;
            },
            0,
            0,
            100_000,
            0);

        // On an open grid every new cell is tested once and recorded; the start is not tested.
        Assert.Equal(asked.Count, calls);
        // The start counts as visited but is not tested, hence the + 1. Expanding one cell can add
        // up to eight, so the total may pass the limit by seven.
        Assert.InRange(calls + 1, MapPath.MaxVisited, MapPath.MaxVisited + 7);
        var end = route[^1];
        // The target lies far out on the x axis, so the nearest visited cell is one with the
        // largest x. Getting there from x = 0 takes that many steps.
        Assert.Equal(asked.Max(c => c.Item1), end.X);
        Assert.Equal(end.X, route.Count);
        AssertSteps((0, 0), route, (_, _) => false);
    }

    /// <summary>
    /// The blocked test runs a complete search of its own while the outer one is under way, and
    /// both must give their normal lengths, 5 and 9. An exception from the blocked test reaches the
    /// caller, and the next search must start clean.
    /// </summary>
    [Fact]
    public void A_search_inside_a_blocked_test_or_after_a_failed_one_is_not_disturbed()
    {
        var open = Box(10, 10);
        var inner = new List<int>();
        var route = MapPath.Find(
            (x, y) =>
            {
                inner.Add(MapPath.Find(open, 0, 0, 9, 9).Count);
                return open(x, y);
            },
            0,
            0,
            3,
            5);
        Assert.Equal(5, route.Count);
        Assert.All(inner, n => Assert.Equal(9, n));

        Assert.Throws<InvalidOperationException>(() => MapPath.Find((_, _) => throw new InvalidOperationException("test"), 0, 0, 5, 5));
        Assert.Equal(5, MapPath.Find(open, 0, 0, 3, 5).Count);
    }

    [Theory]
    [InlineData(0, 0, 3, 5, 5)]
    [InlineData(-2, 7, 4, -1, 8)]
    [InlineData(int.MinValue, 0, int.MaxValue, 0, int.MaxValue)]
    public void Chebyshev_is_the_larger_axis_distance(int ax, int ay, int bx, int by, int expected)
    {
        Assert.Equal(expected, MapPath.Chebyshev(ax, ay, bx, by));
    }
}
