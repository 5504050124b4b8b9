using Duskmere.Net;

namespace Duskmere.Game;

public sealed partial class World
{
    /// <summary>Cell x offset of a ride stride by stride code 0 to 23 (16 to 23 repeat 8 to 15).</summary>
    public static ReadOnlySpan<int> RideX => [0, -2, -2, -2, 0, 2, 2, 2, -1, -2, -2, -1, 1, 2, 2, 1, -1, -2, -2, -1, 1, 2, 2, 1];

    /// <summary>Cell y offset of a ride stride by stride code 0 to 23.</summary>
    public static ReadOnlySpan<int> RideY => [2, 2, 0, -2, -2, -2, 0, 2, 2, 1, -1, -2, -2, -1, 1, 2, 2, 1, -1, -2, -2, -1, 1, 2];

    /// <summary>
    /// One step of an entity. A ride (mode 9) takes a stride code 0 to 23, any other mode a
    /// direction 0 to 7 (codes outside those ranges are taken modulo 24 and as their low three bits,
    /// as the walk packet reads them). The hero, unknown ids and dead non-players do not move.
    /// </summary>
    public void Step(uint id, int direction, byte mode)
    {
        if (!Movable(id, out var e))
        {
            return;
        }

        var now = Now;
        var gap = now - e.StepAt;
        e.Galloping = mode == WalkPacket.Ride || (e.StepAt >= 0 && e.LastStepMode == WalkPacket.Ride && gap < StepGapMax);
        e.LastStepMode = mode;
        e.Running = mode == WalkPacket.Run;
        if (e.StepAt >= 0 && gap >= StepGapMin && gap < StepGapMax)
        {
            e.StepSeconds += (gap - e.StepSeconds) * 0.5f;
        }

        e.StepAt = now;
        e.Steps++;
        if (mode == WalkPacket.Ride)
        {
            var code = ((direction % 24) + 24) % 24;
            var dx = RideX[code];
            var dy = RideY[code];
            var facing = Net.Direction.Toward(dx, dy);
            if (facing != -1)
            {
                e.Direction = facing;
            }

            e.X += dx;
            e.Y += dy;
        }
        else
        {
            var d = direction & 7;
            e.Direction = d;
            e.X += Net.Direction.DX[d];
            e.Y += Net.Direction.DY[d];
        }

        Version++;
    }

    /// <summary>A jump of an entity to a cell, facing the way it jumped.</summary>
    public void Jump(uint id, int x, int y)
    {
        if (!Movable(id, out var e))
        {
            return;
        }

        var facing = Net.Direction.Toward(x - e.X, y - e.Y);
        if (facing != -1)
        {
            e.Direction = facing;
        }

        e.X = x;
        e.Y = y;
        Version++;
    }

    // The hero moves through PlaceHero; a dead player still moves, other dead entities do not.
    private bool Movable(uint id, out Entity e)
    {
        if (id == HeroId || !Entities.TryGetValue(id, out e!))
        {
            e = null!;
            return false;
        }

        return !e.Dead || e.Kind == EntityKind.Player;
    }
}
