using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Hero movement, pick-up and portals: the walk target and path, jumps and their refusals, other
/// entities' walks, jumps and dashes, and the items on the ground.
/// </summary>
internal sealed partial class MovementFeature
{
    private readonly WorldController c;

    private const float AutoLootInterval = 0.4f;
    private const float LootRetry = 5;
    private const float DropSweepInterval = 0.5f;
    private const float DropStampLifetime = 250;
    private const float PortalRetry = 3;

    private int _targetX = -1;
    private int _targetY = -1;
    private bool _chasing;
    private float _serverMovedAt = -10;
    private float _nextStep;
    private int _detour;
    private readonly List<(int X, int Y)> _path = [];
    private int _pathToX = -1;
    private int _pathToY = -1;
    private bool _jumpRejected;
    private bool _straightRejected;
    private float _jumpSentAt = -10;
    private float _straightSentAt = -10;
    private readonly List<(int X, int Y, float At)> _ownJumps = [];
    private bool _wasRiding;
    private readonly List<Entity> _gates = [];
    private readonly Dictionary<uint, Entity> _seenGates = [];
    private uint _seenGatesMap;
    private bool _gatesWarned;
    private int _gatesVersion = -1;
    private bool _autoTestNoJump;

    private uint _pickUid;
    private float _nextLoot;
    private readonly Dictionary<uint, float> _lootTried = [];
    private readonly HashSet<uint> _ownDrops = [];
    private float _droppedAt = -10;
    private readonly Dictionary<uint, float> _dropSeenAt = [];
    private readonly List<uint> _staleDrops = [];
    private float _nextDropSweep;
    private bool _portalArmed;
    private float _portalSentAt = -10;

    internal MovementFeature(WorldController controller) => c = controller;

    /// <summary>The server refused the last jump (no jumps until the next walk target).</summary>
    public bool JumpRejected => _jumpRejected;

    /// <summary>The server refused the last straight step.</summary>
    public bool StraightRejected => _straightRejected;

    /// <summary>The side of the current detour (1, -1, or 0 for none).</summary>
    public int Detour => _detour;

    /// <summary>When the last jump went out.</summary>
    public float JumpSentAt => _jumpSentAt;

    /// <summary>When the last straight step went out.</summary>
    public float StraightSentAt => _straightSentAt;

    /// <summary>When the last jump and the last straight step went out.</summary>
    internal void SetSentAt(float jumpAt, float straightAt)
    {
        _jumpSentAt = jumpAt;
        _straightSentAt = straightAt;
    }

    /// <summary>When the server last moved the hero itself.</summary>
    public float ServerMovedAt => _serverMovedAt;

    /// <summary>When the next step may go out.</summary>
    public float NextStep => _nextStep;

    /// <summary>The planned path, nearest cell first.</summary>
    public IReadOnlyList<(int X, int Y)> Path => _path;

    /// <summary>The hero's own jumps waiting for their server echo.</summary>
    public IReadOnlyList<(int X, int Y, float At)> OwnJumps => _ownJumps;

    /// <summary>When each ground item was first seen.</summary>
    public IReadOnlyDictionary<uint, float> DropSeenAt => _dropSeenAt;

    /// <summary>When the hero last tried to pick up each ground item.</summary>
    public IReadOnlyDictionary<uint, float> LootTried => _lootTried;

    /// <summary>The ground items the hero dropped itself.</summary>
    public IReadOnlySet<uint> OwnDrops => _ownDrops;

    /// <summary>When the hero last dropped something.</summary>
    public float DroppedAt => _droppedAt;

    /// <summary>A portal tap waits for the hero to reach the portal.</summary>
    public bool PortalArmed => _portalArmed;

    /// <summary>The server moved the hero at <paramref name="at"/>.</summary>
    internal void MarkServerMoved(float at) => _serverMovedAt = at;

    /// <summary>Sets the walk target's cell (x -1: none) without planning a path.</summary>
    internal void SetWalkTarget(int x, int y)
    {
        _targetX = x;
        _targetY = y;
    }

    /// <summary>Adds a cell to the planned path.</summary>
    internal void AddPathCell((int X, int Y) cell) => _path.Add(cell);

    /// <summary>The side the next detour takes.</summary>
    internal void SetDetour(int detour) => _detour = detour;

    /// <summary>The ground item the hero walks to pick up.</summary>
    internal void SetPick(uint uid) => _pickUid = uid;

    /// <summary>A ground item first seen at <paramref name="at"/>.</summary>
    internal void SeeDrop(uint uid, float at) => _dropSeenAt[uid] = at;

    /// <summary>The walk target's cell; x is -1 without one.</summary>
    public (int X, int Y) WalkTarget => (_targetX, _targetY);

    /// <summary>The hero walks to reach a target.</summary>
    public bool Chasing => _chasing;

    /// <summary>The ground item the hero walks to pick up; 0 for none.</summary>
    public uint PickUid => _pickUid;

    /// <summary>Forgets the ground item the hero was going to pick up.</summary>
    public void ForgetPick() => _pickUid = 0;

    /// <summary>Forgets the planned path.</summary>
    public void ClearPath() => _path.Clear();

    /// <summary>The hero dropped something now (its own drops are not picked up again at once).</summary>
    public void Dropped() => _droppedAt = c.Now;

    /// <summary>The auto-test switch that keeps the hero from jumping.</summary>
    public void HoldJumps(bool on) => _autoTestNoJump = on;

    /// <summary>A new stay: no armed portal, no own jumps waiting for their echo, no path.</summary>
    public void Reset()
    {
        _portalArmed = false;
        _ownJumps.Clear();
        _path.Clear();
    }

    /// <summary>
    /// The account logged out: besides what <see cref="Reset"/> drops, the gates seen, the riding
    /// state, the walk target and the pick-up bookkeeping go, so the next hero starts from none of them.
    /// </summary>
    public void Forget()
    {
        Reset();
        Halt();
        _seenGates.Clear();
        _gates.Clear();
        _seenGatesMap = 0;
        _gatesVersion = -1;
        _gatesWarned = false;
        _wasRiding = false;
        _pickUid = 0;
        _lootTried.Clear();
        _ownDrops.Clear();
        _dropSeenAt.Clear();
    }

    /// <summary>Drops the walk target.</summary>
    public void StopWalking()
    {
        _targetX = -1;
        _targetY = -1;
    }

    /// <summary>Ends a chase: the walk target goes with it.</summary>
    public void StopChasing()
    {
        _chasing = false;
        StopWalking();
    }

    /// <summary>Stands still: no chase, no walk target, no path.</summary>
    public void Halt()
    {
        StopChasing();
        _path.Clear();
    }

    /// <summary>Walks toward a cell to reach a target (a chase ends when the target is reached or lost).</summary>
    public void Chase(int x, int y)
    {
        _targetX = x;
        _targetY = y;
        _chasing = true;
    }

    private World World => c.World;

    /// <summary>The hero-control steps once the server has placed the hero.</summary>
    public void TickHero(float now)
    {
        if (c.Entry.Dead)
        {
            c.Combat.ClearTargets();
            ForgetPick();
            c.Entry.TickReviveCountdown(now);
        }
        else
        {
            TickPickUp();
            TickPortal();
        }

        if (c.Combat.PendingCast != null && !c.Combat.TickCast())
        {
            return;
        }

        if (c.Combat.AttackTarget != 0 && c.Combat.PendingCast == null)
        {
            if (c.Combat.TickAutoAttack())
            {
                return;
            }
        }
        else if (Chasing && c.Combat.PendingCast == null)
        {
            StopChasing();
        }

        if (c.Items.Booth.Selling && WalkTarget.X >= 0)
        {
            Halt();
            c.SetStatus("You're selling. Close your booth (More > Booth) to walk away.");
        }

        World.HeroHeading = WalkTarget.X >= 0;
        TickWalk(now);
    }

    public void Register(PacketTable t, RegistrationScope scope)
    {
        scope.Hold(t.Add(Msg.Walk, p =>
        {
            var w = WalkPacket.Parse(p.Data);
            World.Step(w.Uid, w.Direction, w.Mode);
            c.CullMover(w.Uid);
            return true;
        }));
        scope.Hold(t.Add(Msg.GroundItem, p =>
        {
            OnGroundItem(GroundItemPacket.Parse(p.Data));
            return true;
        }));
    }

    /// <summary>Turns the hero toward a cell (when it is not the hero's own).</summary>
    public void Face(int x, int y)
    {
        var d = Direction.Toward(x - World.HeroX, y - World.HeroY);
        if (d >= 0)
        {
            World.HeroDirection = d;
        }
    }

    /// <summary>Whether a server jump of the hero echoes one the hero sent itself.</summary>
    public bool OwnJumpEcho(int x, int y)
    {
        var now = c.Now;
        foreach (var j in _ownJumps)
        {
            if (j.X == x && j.Y == y && now - j.At <= 3)
            {
                return true;
            }
        }

        return false;
    }

    public void OnTeleport(ActionPacket a)
    {
        var old = World.MapId;
        World.PlaceHero(a.Data1, a.Data2Low, a.Data2High);
        World.HeroWarps++;
        c.Stop();
        if (World.MapId != old)
        {
            c.SendAction(DataAction.Teleport, a.Data1, 0);
        }

        if (c.Items.Booth.Selling)
        {
            c.SendAction(DataAction.GetSurroundings, 0, 0);
        }
    }

    /// <summary>The server refused the hero's last move.</summary>
    public void OnNewCoordinates(ActionPacket a)
    {
        if (a.Uid != 0 && a.Uid != World.HeroId)
        {
            return;
        }

        var now = c.Now;
        if (now - _straightSentAt < 1.5f)
        {
            _straightRejected = true;
        }
        else if (now - _jumpSentAt < 1.5f)
        {
            _jumpRejected = true;
        }
        else
        {
            _detour = _detour switch
            {
                0 => 1,
                1 => -1,
                _ => 0,
            };
        }

        World.PlaceHero(a.Data1, a.Data2Low, a.Data2High);
        _path.Clear();
    }

    public void OnJump(ActionPacket a)
    {
        int x = a.Data1Low;
        int y = a.Data1High;
        if (a.Uid != World.HeroId)
        {
            c.View.StartJump(a.Uid, x, y, true);
            World.Jump(a.Uid, x, y);
            c.CullMover(a.Uid);
            return;
        }

        if ((World.HeroX == x && World.HeroY == y) || OwnJumpEcho(x, y))
        {
            return;
        }

        Face(x, y);
        c.View.StartJump(a.Uid, x, y, true);
        World.PlaceHero(World.MapId, x, y);
        _serverMovedAt = c.Now;
        _path.Clear();
        c.Combat.ClearTargets();
        _targetX = -1;
        _pickUid = 0;
    }

    public void OnShift(ActionPacket a)
    {
        int x = a.Data2Low;
        int y = a.Data2High;
        if (a.Uid != World.HeroId)
        {
            c.View.StartDash(a.Uid, x, y);
            World.Jump(a.Uid, x, y);
            c.CullMover(a.Uid);
            return;
        }

        Face(x, y);
        c.View.StartDash(a.Uid, x, y);
        World.PlaceHero(World.MapId, x, y);
        _path.Clear();
    }

    public void OnGroundItem(GroundItemPacket g)
    {
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST rx grounditem uid={g.Uid} type={g.ItemType} action={g.Action} at {g.X},{g.Y}"));
        }

        switch (g.Action)
        {
            case GroundItemPacket.Delete:
                ForgetDrop(g.Uid);
                _dropSeenAt.Remove(g.Uid);
                break;
            case GroundItemPacket.Create:
                World.SetGroundItem(new GroundItem { Uid = g.Uid, ItemType = g.ItemType, X = g.X, Y = g.Y, Color = g.Color });
                if (!World.GroundItems.ContainsKey(g.Uid))
                {
                    // The ground was full: the item is not kept, nor anything about it.
                    break;
                }

                World.Version++;
                GameAudio.Current?.Play(GameAudio.DropSound(g.ItemType), 1);
                if (_dropSeenAt.Count < ServerLimits.MaxRows)
                {
                    _dropSeenAt.TryAdd(g.Uid, c.Now);
                }

                if (c.Now - _droppedAt < 3 && Math.Max(Math.Abs(g.X - World.HeroX), Math.Abs(g.Y - World.HeroY)) <= 1)
                {
                    _ownDrops.Add(g.Uid);
                }

                break;
        }
    }

    /// <summary>An item left the ground: it leaves the world and the pick-up bookkeeping.</summary>
    public void ForgetDrop(uint uid)
    {
        if (World.GroundItems.Remove(uid))
        {
            World.Version++;
        }

        _lootTried.Remove(uid);
        _ownDrops.Remove(uid);
        if (_pickUid == uid)
        {
            _pickUid = 0;
        }
    }
}
