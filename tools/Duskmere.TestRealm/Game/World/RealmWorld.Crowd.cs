using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// A walking crowd for measuring the client under load: <see cref="Crowd"/> players of a handful
/// of outfits stand on the open cells round the start square, ringed outwards from it, and each
/// keeps walking one cell at a time within <see cref="WanderRadius"/> cells of its own home. They
/// are shown with the surroundings and step with the walk frames every other character sends.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The first crowd member's id; the others follow.</summary>
    public const uint CrowdFirstId = 2100001;

    /// <summary>Most crowd members a world takes.</summary>
    public const int MaxCrowd = 2000;

    // Looks (body and face), hair and gear, so that the crowd is a mix of looks, some shared.
    private static readonly (uint Look, Gear Gear)[] CrowdOutfits =
    [
        (1003, new Gear(0, 130009, 420009, 0, 0, 310, 0, 3)),
        (2001, new Gear(0, 0, 500009, 0, 183009, 311, 0, 0)),
        (1004, new Gear(111009, 130009, 420009, 900009, 0, 311, 0, 5)),
        (2002, new Gear(0, 130009, 410009, 0, 0, 310, 0, 1)),
        (1001, new Gear(0, 0, 0, 0, 183009, 310, 0, 0)),
        (2003, new Gear(111009, 0, 420009, 410009, 0, 311, 0, 0)),
        (1002, new Gear(0, 130009, 500009, 0, 0, 311, 0, 7)),
        (2004, new Gear(0, 0, 0, 0, 0, 310, 0, 0)),
    ];

    private readonly List<Walker> _crowd = [];

    /// <summary>How many walking players stand round the start square (none by default).</summary>
    public int Crowd
    {
        get => _crowd.Count;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxCrowd);
            PlaceCrowd(value);
        }
    }

    /// <summary>Milliseconds between two steps of one crowd member (each waits up to a quarter more).</summary>
    public int CrowdStepMs { get; init; } = WalkStepMs;

    /// <summary>The crowd's homes: the open cells in rings round the start, the start itself left free.</summary>
    private void PlaceCrowd(int count)
    {
        _crowd.Clear();
        for (var ring = 1; _crowd.Count < count && ring < MapWidth; ring++)
        {
            for (var dy = -ring; dy <= ring && _crowd.Count < count; dy++)
            {
                for (var dx = -ring; dx <= ring && _crowd.Count < count; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != ring)
                    {
                        continue;
                    }

                    var (x, y) = (StartX + dx, StartY + dy);
                    if (!Blocked(x, y))
                    {
                        _crowd.Add(new Walker(CrowdFirstId + (uint)_crowd.Count, x, y));
                    }
                }
            }
        }
    }

    private void ShowCrowd(RealmPlayer player)
    {
        foreach (var w in _crowd)
        {
            player.Send(CrowdSpawn(w));
        }
    }

    private byte[] CrowdSpawn(Walker w)
    {
        var n = (int)(w.Id - CrowdFirstId);
        var (look, gear) = CrowdOutfits[n % CrowdOutfits.Length];
        var spawn = RealmWire.Spawn(Protocol, w.Id, look, ScriptedLife, (ushort)(10 + (n % 90)), w.X, w.Y, w.Direction, "Walker" + n, 0, 0, 0);
        return RealmWire.WithGear(Protocol, spawn, gear);
    }

    // One tick of the crowd; called under the gate. The first steps are spread over a whole step time.
    private void TickCrowd(long now)
    {
        foreach (var w in _crowd)
        {
            if (w.NextAt == 0)
            {
                w.NextAt = now + _random.Next(CrowdStepMs + 1);
            }
            else if (now >= w.NextAt)
            {
                w.NextAt = now + CrowdStepMs + _random.Next((CrowdStepMs / 4) + 1);
                StepCrowd(w);
            }
        }
    }

    // A step in a random open direction that keeps the walker near home.
    private void StepCrowd(Walker w)
    {
        var start = _random.Next(8);
        for (var i = 0; i < 8; i++)
        {
            var d = (start + i) & 7;
            var x = w.X + Dx[d];
            var y = w.Y + Dy[d];
            if (!Blocked(x, y) && Distance(w.HomeX, w.HomeY, x, y) <= WanderRadius)
            {
                w.X = x;
                w.Y = y;
                w.Direction = d;
                Broadcast(RealmWire.Walk(Protocol, w.Id, d, WalkPacket.Walk));
                return;
            }
        }
    }

    private sealed class Walker(uint id, int x, int y)
    {
        public uint Id { get; } = id;

        public int HomeX { get; } = x;

        public int HomeY { get; } = y;

        public int X { get; set; } = x;

        public int Y { get; set; } = y;

        public int Direction { get; set; }

        public long NextAt { get; set; }
    }
}
