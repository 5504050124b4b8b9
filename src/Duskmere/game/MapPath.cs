namespace Duskmere.Game;

/// <summary>
/// Walking routes on a cell grid: the shortest chain of single steps in the eight directions
/// (all steps cost the same) from a start cell to a target, or to the reachable cell nearest to
/// the target when it cannot be reached. The caller says which cells are blocked.
/// </summary>
public static class MapPath
{
    /// <summary>Cells recorded before the search stops expanding.</summary>
    public const int MaxVisited = 60000;

    // The walking directions in their protocol order 0..7.
    private static readonly (int X, int Y)[] Directions =
    [
        (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1), (1, 0), (1, 1),
    ];

    /// <summary>
    /// The route from the first step after (sx, sy) up to and including the end cell: the target,
    /// or, when the search does not reach it, the first recorded cell nearest to it by
    /// <see cref="Chebyshev"/> distance. Empty when there is no step to take. The start is never
    /// tested with <paramref name="blocked"/>; every other cell at most once.
    /// </summary>
    public static List<(int X, int Y)> Find(Func<int, int, bool> blocked, int sx, int sy, int tx, int ty)
    {
        ArgumentNullException.ThrowIfNull(blocked);
        var start = Key(sx, sy);
        var target = Key(tx, ty);
        var parents = new Dictionary<long, long> { [start] = start };
        var queue = new Queue<long>();
        queue.Enqueue(start);
        var best = start;
        var bestDistance = Chebyshev(sx, sy, tx, ty);

        while (queue.Count > 0 && parents.Count < MaxVisited)
        {
            var cell = queue.Dequeue();
            if (cell == target)
            {
                best = target;
                break;
            }

            var (x, y) = Unkey(cell);
            foreach (var (ox, oy) in Directions)
            {
                int nx = unchecked(x + ox), ny = unchecked(y + oy);
                var next = Key(nx, ny);
                if (parents.ContainsKey(next) || blocked(nx, ny))
                {
                    continue;
                }

                parents[next] = cell;
                queue.Enqueue(next);
                var distance = Chebyshev(nx, ny, tx, ty);
                if (distance < bestDistance)
                {
                    best = next;
                    bestDistance = distance;
                }
            }
        }

        var route = new List<(int X, int Y)>();
        for (var at = best; at != start; at = parents[at])
        {
            route.Add(Unkey(at));
        }

        route.Reverse();
        return route;
    }

    /// <summary>max(|ax - bx|, |ay - by|).</summary>
    public static int Chebyshev(int ax, int ay, int bx, int by) =>
        (int)Math.Min(int.MaxValue, Math.Max(Math.Abs((long)ax - bx), Math.Abs((long)ay - by)));

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static (int X, int Y) Unkey(long key) => ((int)(key >> 32), (int)key);
}
