using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The scripted players in motion, in the yard south-west of the square: Garrick runs a loop there,
/// spars with a Sparring Rat of his own at its west side (three swings, the third a kill that counts
/// his streak and leaves a gold pile) and jumps back onto his round;
/// Isolde walks between two points, waving on arrival and sitting a while at either end; Marek
/// walks north and back. Their rats never wander, strike back, and are back 5 s after each kill;
/// a scripted player's life never falls below half. Nothing here touches the hero's monsters.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The scripted players' own rats say what they are, so a hunter tells them from the MireRats of the quests.</summary>
    public const string SparringRatName = "Sparring Rat";

    public const uint SparRatA = 400006;
    public const uint SparRatB = 400007;
    public const uint GarrickId = 2000101;
    public const uint IsoldeId = 2000102;
    public const uint MarekId = 2000103;

    /// <summary>Each swing of Garrick's takes this much life off an 80-life rat; the third kills it.</summary>
    public const int SparDamage = 27;

    /// <summary>Milliseconds between a running step, a walking step and a swing.</summary>
    public const int RunStepMs = 300;
    public const int WalkStepMs = 600;
    public const int SwingMs = 1000;

    private const ushort ScriptedLife = 1000;
    private const uint Wave = 1;
    private const uint SitDown = 230;
    private const uint StandUp = 100;

    // The scripted players keep to the yard south-west of the square and the south road, clear of
    // the NPCs' labels: their rounds, ends and laps stay there.
    private static readonly (int X, int Y) GarrickLanding = (28, 38);
    private static readonly (int X, int Y)[] GarrickLoop = [(28, 35), (28, 41), (24, 41), (24, 35)];
    private static readonly (int X, int Y)[] IsoldeEnds = [(22, 36), (22, 39)];
    private static readonly (int X, int Y)[] MarekEnds = [(30, 37), (27, 40)];

    private readonly List<RealmMonster> _sparring =
    [
        new(SparRatA, SparringRatName, MireRatLook, 3, 80, 23, 37),
        new(SparRatB, SparringRatName, MireRatLook, 3, 80, 22, 41),
    ];

    private readonly Dictionary<uint, Actor> _actors = [];
    private long _scriptStarted = -1;

    /// <summary>Whether the scripted players move, spar, sit and wave (off: they stand where they spawn).</summary>
    public bool ScriptedMotion { get; init; } = true;

    /// <summary>A factor on every wait of the scripts (tests run them faster).</summary>
    public double ScriptPace { get; init; } = 1;

    /// <summary>Where each scripted player stands now, with its life (for tests and the console).</summary>
    public IReadOnlyDictionary<uint, (int X, int Y, int Life)> ScriptedCells
    {
        get
        {
            lock (_gate)
            {
                return _actors.ToDictionary(a => a.Key, a => (a.Value.X, a.Value.Y, a.Value.Life));
            }
        }
    }

    /// <summary>Garrick's kills so far.</summary>
    public int GarrickStreak
    {
        get
        {
            lock (_gate)
            {
                return ActorOf(GarrickId).Streak;
            }
        }
    }

    // The worn gear of each scripted player: helmet, armour, right and left hand, garment, hair, colours.
    private static Gear GearOf(uint id) => id switch
    {
        GarrickId => new Gear(111009, 130009, 420009, 900009, 0, 310, 0, 5),
        IsoldeId => new Gear(0, 0, 500009, 0, 183009, 312, 0, 0),
        MarekId => new Gear(0, 130009, 420009, 410009, 0, 311, 0, 7),
        CedricId => new Gear(0, 0, 420009, 0, 0, 310, 0, 0),
        _ => new Gear(0, 0, 0, 0, 0, 0, 0, 0),
    };

    private Actor ActorOf(uint id)
    {
        if (!_actors.TryGetValue(id, out var a))
        {
            var p = ScriptedPlayers.First(s => s.Id == id);
            a = new Actor(p.X, p.Y);
            _actors[id] = a;
        }

        return a;
    }

    /// <summary>The spawn of a scripted player where it stands now, with its gear.</summary>
    private byte[] ScriptedSpawn(ScriptedPlayer p)
    {
        var a = ActorOf(p.Id);
        var frame = RealmWire.Spawn(Protocol, p.Id, p.Look, (ushort)a.Life, p.Level, a.X, a.Y, a.Direction, p.Name, p.Status, p.Guild, p.Rank);
        frame = RealmWire.WithGear(Protocol, frame, GearOf(p.Id));
        return p.Id == CedricId ? RealmWire.WithSteed(Protocol, frame, CedricSteedType, CedricSteedColor, CedricSteedPlus) : frame;
    }

    private void ShowSparring(RealmPlayer player)
    {
        foreach (var m in _sparring)
        {
            if (m.Alive)
            {
                player.Send(SpawnOf(m));
            }
        }
    }

    // One tick of the scripts; called under the gate.
    private void TickScripted(long now)
    {
        if (!ScriptedMotion)
        {
            return;
        }

        if (_scriptStarted < 0)
        {
            _scriptStarted = now;
        }

        foreach (var m in _sparring)
        {
            if (!m.Alive && now >= m.RespawnAt)
            {
                Broadcast(RealmWire.Action(Protocol, m.Id, DataAction.RemoveEntity, 0, 0));
                m.Respawn();
                Broadcast(SpawnOf(m));
            }
        }

        var g = ActorOf(GarrickId);
        if (now >= g.NextAt)
        {
            g.NextAt = now + Paced(TickGarrick(g));
        }

        var i = ActorOf(IsoldeId);
        if (now >= i.NextAt)
        {
            i.NextAt = now + Paced(TickWalker(IsoldeId, i, IsoldeEnds, true));
        }

        var k = ActorOf(MarekId);
        if (now >= k.NextAt)
        {
            k.NextAt = now + Paced(TickWalker(MarekId, k, MarekEnds, false));
        }

        var r = ActorOf(CedricId);
        if (now >= r.NextAt)
        {
            r.NextAt = now + Paced(TickCedric(r));
        }

        TickScriptedCasts(now);
    }

    // Garrick: the loop, the rat, three swings, the jump back. Returns the wait before his next move.
    private int TickGarrick(Actor g)
    {
        switch (g.Phase)
        {
            case 0:
                var corner = GarrickLoop[g.Leg];
                if (Step(GarrickId, g, corner, WalkPacket.Run))
                {
                    return RunStepMs;
                }

                g.Leg++;
                if (g.Leg < GarrickLoop.Length)
                {
                    return RunStepMs;
                }

                g.Leg = 0;
                g.Phase = 1;
                return RunStepMs;
            case 1:
                var rat = SparRat(g);
                if (!rat.Alive)
                {
                    return RunStepMs;
                }

                if (Step(GarrickId, g, (rat.X + 1, rat.Y - 1), WalkPacket.Run))
                {
                    return RunStepMs;
                }

                g.Phase = 2;
                g.Swings = 0;
                return RunStepMs;
            case 2:
                Swing(g, SparRat(g));
                return SwingMs;
            default:
                // Back onto his round in one leap, then round again with the other rat next time.
                var (x, y) = GarrickLanding;
                g.Direction = DirectionOf(x - g.X, y - g.Y);
                g.X = x;
                g.Y = y;
                Broadcast(RealmWire.Action(Protocol, GarrickId, DataAction.Jump, RealmWire.Cell(x, y), 0));
                g.Phase = 0;
                g.Rat ^= 1;
                return 1200;
        }
    }

    private long Paced(int ms) => (long)(ms * ScriptPace);

    private RealmMonster SparRat(Actor g) => _sparring[g.Rat & 1];

    // One of Garrick's three swings; the rat answers while it lives.
    private void Swing(Actor g, RealmMonster rat)
    {
        g.Swings++;
        if (!rat.Alive)
        {
            g.Phase = 3;
            return;
        }

        g.Direction = DirectionOf(rat.X - g.X, rat.Y - g.Y);
        var damage = g.Swings >= 3 ? rat.Life : Math.Min(rat.Life, SparDamage);
        rat.Life -= damage;
        Broadcast(RealmWire.Interact(Protocol, GarrickId, rat.Id, rat.X, rat.Y, InteractAction.Attack, (uint)damage));
        Broadcast(RealmWire.Update(Protocol, rat.Id, UpdatePacket.Life, (ulong)rat.Life));
        if (!rat.Alive)
        {
            g.Streak++;
            rat.RespawnAt = Environment.TickCount64 + (long)RespawnDelay.TotalMilliseconds;
            Broadcast(RealmWire.Interact(Protocol, GarrickId, rat.Id, rat.X, rat.Y, InteractAction.Kill, 1u | ((uint)(ushort)g.Streak << 16)));
            DropGold(rat, Environment.TickCount64);
            g.Phase = 3;
            return;
        }

        // The rat strikes back; a scripted player's life never falls below half.
        var hit = 3 + rat.Level;
        g.Life = Math.Max(g.Life - hit, ScriptedLife / 2);
        Broadcast(RealmWire.Interact(Protocol, rat.Id, GarrickId, g.X, g.Y, InteractAction.Attack, (uint)hit));
        Broadcast(RealmWire.Update(Protocol, GarrickId, UpdatePacket.Life, (ulong)g.Life));
    }

    // A walker between two ends: steps at the walking pace; on arrival a wave, then (Isolde) a sit of 6 s.
    private int TickWalker(uint id, Actor a, (int X, int Y)[] ends, bool sits)
    {
        switch (a.Phase)
        {
            case 0:
                if (Step(id, a, ends[a.Leg], WalkPacket.Walk))
                {
                    return WalkStepMs;
                }

                Broadcast(RealmWire.Action(Protocol, id, DataAction.ChangeAction, Wave, 0));
                a.Phase = sits ? 1 : 3;
                return 2000;
            case 1:
                Broadcast(RealmWire.Action(Protocol, id, DataAction.ChangeAction, SitDown, 0));
                a.Phase = 2;
                return 6000;
            case 2:
                Broadcast(RealmWire.Action(Protocol, id, DataAction.ChangeAction, StandUp, 0));
                a.Phase = 3;
                return 500;
            default:
                a.Leg = (a.Leg + 1) % ends.Length;
                a.Phase = 0;
                return WalkStepMs;
        }
    }

    // One step toward a cell; false when already there.
    private bool Step(uint id, Actor a, (int X, int Y) to, byte mode)
    {
        var dx = Math.Sign(to.X - a.X);
        var dy = Math.Sign(to.Y - a.Y);
        if (dx == 0 && dy == 0)
        {
            return false;
        }

        var d = DirectionOf(dx, dy);
        a.X += dx;
        a.Y += dy;
        a.Direction = d;
        Broadcast(RealmWire.Walk(Protocol, id, d, mode));
        return true;
    }

    // The eight-way direction of a step (the client's direction table).
    private static int DirectionOf(int dx, int dy)
    {
        var sx = Math.Sign(dx);
        var sy = Math.Sign(dy);
        for (var d = 0; d < 8; d++)
        {
            if (Direction.DX[d] == sx && Direction.DY[d] == sy)
            {
                return d;
            }
        }

        return 0;
    }

    /// <summary>What a scripted player wears on the wire.</summary>
    public readonly record struct Gear(uint Helmet, uint Armor, uint WeaponR, uint WeaponL, uint Garment, ushort Hair, byte HelmetColor, byte ArmorColor);

    private sealed class Actor(int x, int y)
    {
        public int X { get; set; } = x;

        public int Y { get; set; } = y;

        public int Direction { get; set; }

        public int Life { get; set; } = ScriptedLife;

        public int Phase { get; set; }

        public int Leg { get; set; }

        public int Rat { get; set; }

        public int Swings { get; set; }

        public int Streak { get; set; }

        public long NextAt { get; set; }
    }
}
