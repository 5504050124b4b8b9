using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Cedric, the scripted rider: body 3 with the sword, mounted on a Marsh Pony of lineage 12, he
/// gallops laps of the south road beside the square in two-cell strides (walk steps in ride mode
/// carrying a stride code; every corner is an even number of cells from the others) and stands a
/// while at his starting corner between laps.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint CedricId = 2000104;

    /// <summary>Cedric's steed: the Marsh Pony, its colour (as the client reads it) and its lineage.</summary>
    public const uint CedricSteedType = SteedType;
    public const uint CedricSteedColor = 0x3200CD;
    public const ushort CedricSteedPlus = 12;

    /// <summary>Milliseconds between two strides, and standing between two laps.</summary>
    public const int StrideMs = 300;
    public const int LapRestMs = 3000;

    // The corners of a lap, each an even number of cells from the last so that strides land on them.
    private static readonly (int X, int Y)[] CedricLap = [(31, 36), (31, 42), (29, 42), (29, 36)];

    // Cedric: one stride toward the next corner, or on to the corner after; a rest when the lap ends.
    private int TickCedric(Actor a)
    {
        var corner = CedricLap[a.Leg];
        if (Stride(CedricId, a, corner))
        {
            return StrideMs;
        }

        a.Leg = (a.Leg + 1) % CedricLap.Length;
        return a.Leg == 0 ? LapRestMs : StrideMs;
    }

    // One two-cell stride toward a cell (a one-cell step in ride mode would not exist); false when there.
    private bool Stride(uint id, Actor a, (int X, int Y) to)
    {
        var dx = Math.Sign(to.X - a.X) * 2;
        var dy = Math.Sign(to.Y - a.Y) * 2;
        if (dx == 0 && dy == 0)
        {
            return false;
        }

        var code = RideCode(dx, dy);
        a.X += dx;
        a.Y += dy;
        a.Direction = DirectionOf(dx, dy);
        Broadcast(RealmWire.Walk(Protocol, id, code, WalkPacket.Ride));
        return true;
    }

    // The straight stride code (0..7) of a two-cell offset.
    private static int RideCode(int dx, int dy)
    {
        for (var c = 0; c < 8; c++)
        {
            if (Duskmere.Game.World.RideX[c] == dx && Duskmere.Game.World.RideY[c] == dy)
            {
                return c;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(dx), "no straight stride for " + dx + "," + dy);
    }
}
