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

    // One search's parent table and queue, kept for the next search on the same thread so the
    // large tables of a long search are not allocated anew each time (at most about 2 MB).
    [ThreadStatic]
    private static Dictionary<long, long>? _parents;

    [ThreadStatic]
    private static Queue<long>? _queue;

    [ThreadStatic]
    private static bool _inUse;

    // The walking directions in their protocol order 0..7.
    private static readonly (int X, int Y)[] Directions =
    [
        (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1), (1, 0), (1, 1),
    ];

    /// <summary>
    /// The route from the first step after (sx, sy) up to and including the end cell: the target,
    /// or, when the search does not reach it, the first recorded cell nearest to it by
    /// <see cref="Chebyshev"/> distance. Empty when there is no step to take. The start is never
    /// tested with <paramref name="blocked"/>; a cell is tested only while it is not recorded.
    /// </summary>
    public static List<(int X, int Y)> Find(Func<int, int, bool> blocked, int sx, int sy, int tx, int ty)
    {
        ArgumentNullException.ThrowIfNull(blocked);
        var start = Key(sx, sy);
        // The tables are reused by the next search on this thread; they are emptied first, so
        // nothing of one search reaches the next (a blocked test that throws leaves them dirty).
        // A search started from inside a blocked test gets tables of its own.
        var reuse = !_inUse;
        var parents = reuse ? _parents ??= new Dictionary<long, long>(CellKeys.Instance) : new Dictionary<long, long>(CellKeys.Instance);
        var queue = reuse ? _queue ??= new Queue<long>() : new Queue<long>();
        parents.Clear();
        queue.Clear();
        parents[start] = start;
        queue.Enqueue(start);
        _inUse = true;
        try
        {
            return Search(blocked, parents, queue, start, Key(tx, ty), tx, ty, Chebyshev(sx, sy, tx, ty));
        }
        finally
        {
            parents.Clear();
            queue.Clear();
            if (reuse)
            {
                _inUse = false;
            }
        }
    }

    private static List<(int X, int Y)> Search(Func<int, int, bool> blocked, Dictionary<long, long> parents, Queue<long> queue, long start, long target, int tx, int ty, int bestDistance)
    {
        var best = start;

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

    /// <summary>Spreads cell keys over the hash table: the default hash of a long folds x onto y,
    /// which puts every cell with the same x XOR y into one chain.</summary>
    private sealed class CellKeys : IEqualityComparer<long>
    {
        public static readonly CellKeys Instance = new();

        public bool Equals(long a, long b) => a == b;

        public int GetHashCode(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 32);
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static (int X, int Y) Unkey(long key) => ((int)(key >> 32), (int)key);
}
