namespace Duskmere.Net;

/// <summary>
/// The eight walking and facing directions. A step in direction d changes the cell by
/// (<see cref="DX"/>[d], <see cref="DY"/>[d]); path search walks neighbours in this order.
/// </summary>
public static class Direction
{
    /// <summary>Cell x change per direction 0 to 7.</summary>
    public static ReadOnlySpan<sbyte> DX => [0, -1, -1, -1, 0, 1, 1, 1];

    /// <summary>Cell y change per direction 0 to 7.</summary>
    public static ReadOnlySpan<sbyte> DY => [1, 1, 0, -1, -1, -1, 0, 1];

    /// <summary>
    /// The direction (0 to 7) whose on-screen step points closest to the cell delta (dx, dy),
    /// or -1 for no delta. Both are projected to screen space (x - y, (x + y) / 2) and compared by
    /// the cosine of their angle; ties go to the lower direction.
    /// </summary>
    public static int Toward(int dx, int dy)
    {
        if (dx == 0 && dy == 0)
        {
            return -1;
        }
        double p = (double)dx - dy;
        double q = ((double)dx + dy) * 0.5;
        double length = Math.Sqrt((p * p) + (q * q));
        var best = -1;
        var bestCos = double.NegativeInfinity;
        for (var d = 0; d < 8; d++)
        {
            double sp = DX[d] - DY[d];
            double sq = (DX[d] + DY[d]) * 0.5;
            double cos = ((p * sp) + (q * sq)) / (length * Math.Sqrt((sp * sp) + (sq * sq)));
            if (cos > bestCos)
            {
                bestCos = cos;
                best = d;
            }
        }
        return best;
    }
}
