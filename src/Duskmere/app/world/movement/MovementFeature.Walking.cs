using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Hero movement: the walk target, the step taken each time the step timer runs out (a planned
/// path on a loaded map, a straight heading without one), jumps, strides on a steed and the
/// steed's vigor, and the gates that block cells. Movement is predicted: the hero stands on its
/// new cell at once and the server's corrections come back through the action handlers.
/// </summary>
internal sealed partial class MovementFeature
{
    /// <summary>Steed vigor caps by lineage (the worn steed's plus level) 0 to 12.</summary>
    public static IReadOnlyList<int> VigorCaps { get; } = Array.AsReadOnly([30, 80, 150, 230, 380, 680, 1030, 1430, 2030, 2830, 3130, 3530, 4030]);

    /// <summary>Lookface / 10,000,000 values of transformation looks under which the hero may not jump.</summary>
    public static IReadOnlySet<int> GroundedDisguise { get; } = new HashSet<int>
    {
        98, 99, 104, 117, 130, 132, 152, 179, 200, 201, 202, 203, 209, 210, 213, 214, 215, 216, 217, 218,
        219, 220, 221, 222, 231, 232, 233, 240, 242, 243, 245, 246, 252, 255, 257, 269, 273, 274, 277, 279,
        282, 283, 284, 285, 290, 295, 296, 310, 317, 332, 344, 355, 356, 369, 373, 374, 377, 397, 403, 517,
    };

    /// <summary>The hero rides a steed (status bit 50).</summary>
    public bool Riding => (World.HeroStatus & SkillCatalog.RidingEffect) != 0;

    /// <summary>The VIP tier gives unlimited steed vigor (tier above 3).</summary>
    public bool UnlimitedVigor => c.Progression.Vip != null && c.Progression.Vip.Tier > 3;

    /// <summary>The worn steed's plus level (slot 12), at most 12; 0 without a steed.</summary>
    public int SteedLineage => Math.Min((int)(World.Inventory.Worn(12)?.Plus ?? 0), 12);

    /// <summary>Speed percentages by steed lineage 0 to 12.</summary>
    public static IReadOnlyList<int> SteedSpeed => CharacterModel.SteedSpeed;

    /// <summary>Seconds of one two-cell stride: 40 / the lineage's speed, halved in the cyclone state.</summary>
    public float StrideInterval => c.Move(40f / SteedSpeed[SteedLineage]);

    /// <summary>The vigor cap of the worn steed's lineage.</summary>
    public int VigorCap => VigorCaps[SteedLineage];

    /// <summary>The server moved the hero by a jump it did not send, less than 3 s ago.</summary>
    public bool ServerDriving => c.Now - _serverMovedAt < 3;

    /// <summary>Whether the hero may jump now.</summary>
    public bool MayJump =>
        !c.Entry.Dead
        && !_jumpRejected
        && !_autoTestNoJump
        && !Riding
        && SettingsPanel.TapJumps
        && c.Combat.AttackTarget == 0
        && c.Combat.PendingCast == null
        && (World.HeroStatus & UpdatePacket.ShurikenVortex) == 0
        && !GroundedDisguise.Contains((int)(World.HeroLookface / 10_000_000));

    /// <summary>The longest jump in cells: 8, or what a known vigor allows while riding without unlimited vigor.</summary>
    public int JumpReach => Riding && !UnlimitedVigor && c.Entry.Vigor >= 0 ? Math.Min((int)(c.Entry.Vigor / 1.42f), WorldController.JumpRange) : WorldController.JumpRange;

    /// <summary>A stride may be taken: riding, with unlimited, unknown or at least 2 vigor.</summary>
    public bool CanStride => Riding && StrideVigorLeft;

    private bool StrideVigorLeft => UnlimitedVigor || c.Entry.Vigor < 0 || c.Entry.Vigor >= WorldController.StrideVigor;

    /// <summary>Sets the walk target; a new target forgets the path, the detour and the refused jumps.</summary>
    public void MoveTo(int x, int y)
    {
        _targetX = x;
        _targetY = y;
        _chasing = false;
        _detour = 0;
        _jumpRejected = false;
        _straightRejected = false;
        _path.Clear();
        ArmPortal(x, y);
        c.SetStatus(string.Create(CultureInfo.InvariantCulture, $"Moving to {x}, {y}"));
    }

    /// <summary>The auto-test walk: no attack target, then <see cref="MoveTo"/>.</summary>
    public void AutoTestMove(int x, int y)
    {
        c.Combat.StopAttack();
        MoveTo(x, y);
    }

    /// <summary>The auto-test jump: jumps to the cell at once, whatever <see cref="MayJump"/> says.</summary>
    public void AutoTestLeap(int jx, int jy)
    {
        var now = c.Now;
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST leap from {World.HeroX},{World.HeroY} to {jx},{jy} riding {(Riding ? "True" : "False")}"));
        }

        JumpTo(jx, jy, now);
        _nextStep = now + c.Move(WorldController.JumpInterval);
    }

    /// <summary>A tile or portal tap: targets, the cast and the asked pick-up end; the hero walks there.</summary>
    public void OnGroundTapped(int x, int y)
    {
        c.Combat.ClearTargets();
        _pickUid = 0;
        MoveTo(x, y);
    }

    /// <summary>The step of the tick: once the step timer has run out, one step toward the walk target.</summary>
    internal void TickWalk(float now)
    {
        // The gate cache sees every map the hero stands on, so a map left and come back to is
        // known to have changed even when the hero did not walk there.
        _ = Gates();
        if (_targetX < 0 || now < _nextStep)
        {
            return;
        }

        var reach = 0;
        if (c.Combat.PendingCast is { } cast)
        {
            reach = Math.Max(cast.Distance, 1);
        }
        else if (c.Combat.AttackTarget != 0)
        {
            reach = World.Entities.TryGetValue(c.Combat.AttackTarget, out var target) ? c.ReachTo(target) : c.AttackReach;
        }

        var hx = World.HeroX;
        var hy = World.HeroY;
        var dx = _targetX - hx;
        var dy = _targetY - hy;
        var d = Math.Max(Math.Abs(dx), Math.Abs(dy));
        if (d <= reach)
        {
            _targetX = -1;
            if (c.Combat.AttackTarget == 0)
            {
                c.SetStatus(string.Empty);
            }

            return;
        }

        if (c.View.Map is { } map)
        {
            FollowPath(map, now);
            return;
        }

        var excess = d - reach;
        if (d >= 3 && MayJump)
        {
            var n = Math.Min(JumpReach, excess);
            JumpTo(hx + Along(dx, n, d), hy + Along(dy, n, d), now);
            _nextStep = now + c.Move(WorldController.JumpInterval);
            return;
        }

        var k = Direction.Toward(dx, dy);
        if (k < 0)
        {
            return;
        }

        k = (k + _detour + 8) % 8;
        if (excess >= 2 && CanStride && _detour == 0)
        {
            Stride(k, hx + (2 * Direction.DX[k]), hy + (2 * Direction.DY[k]), now);
            return;
        }

        World.HeroGalloping = false;
        var mode = FootMode();
        World.HeroDirection = k;
        SendWalk(k, mode);
        World.PlaceHero(World.MapId, hx + Direction.DX[k], hy + Direction.DY[k]);
        _nextStep = now + World.HeroStepSeconds;
    }

    /// <summary>Follows the planned path (planning it again when needed): a jump, a stride or a walk step.</summary>
    internal void FollowPath(GameMapData map, float now)
    {
        var path = _path;
        var hx = World.HeroX;
        var hy = World.HeroY;
        if (path.Count == 0 || _pathToX != _targetX || _pathToY != _targetY || Distance(path[0].X, path[0].Y, hx, hy) >= 2)
        {
            Plan(map);
        }

        if (path.Count == 0)
        {
            _targetX = -1;
            if (c.Combat.AttackTarget == 0)
            {
                c.SetStatus(string.Empty);
            }

            return;
        }

        if (StraightJump(map, now))
        {
            return;
        }

        if (MayJump)
        {
            var reach = JumpReach;
            var candidate = -1;
            for (var i = 0; i < path.Count; i++)
            {
                var (px, py) = path[i];
                if (Distance(px, py, hx, hy) > reach)
                {
                    break;
                }

                if (!CrossesGate(hx, hy, px, py) && !MapAltitude.JumpTooHigh(map.Name, hx, hy, px, py))
                {
                    candidate = i;
                }
                else if (candidate >= 0)
                {
                    break;
                }
            }

            if (candidate >= 0 && Distance(path[candidate].X, path[candidate].Y, hx, hy) >= 3)
            {
                var (jx, jy) = path[candidate];
                JumpTo(jx, jy, now);
                path.RemoveRange(0, candidate + 1);
                _nextStep = now + c.Move(WorldController.JumpInterval);
                return;
            }
        }

        var p0 = path[0];
        var k = Direction.Toward(p0.X - hx, p0.Y - hy);
        if (k < 0)
        {
            path.Clear();
            return;
        }

        if (Riding && StrideVigorLeft && path.Count >= 2 && Distance(path[1].X, path[1].Y, hx, hy) == 2)
        {
            var p1 = path[1];
            var code = RideCode(p1.X - hx, p1.Y - hy, k);
            if (code >= 0)
            {
                path.RemoveRange(0, 2);
                Stride(code, p1.X, p1.Y, now);
                return;
            }
        }

        WalkStep(k, p0, now);
    }

    /// <summary>Plans the path to the walk target around blocked cells (and gates, once one is known).</summary>
    private void Plan(GameMapData map)
    {
        var hx = World.HeroX;
        var hy = World.HeroY;
        Func<int, int, bool> blocked = AnyGate() ? (x, y) => CellBlocked(map, x, y) : map.Blocked;
        _path.Clear();
        _path.AddRange(MapPath.Find(blocked, hx, hy, _targetX, _targetY));
        _pathToX = _targetX;
        _pathToY = _targetY;
        if (WorldController.Trace)
        {
            var line = string.Create(CultureInfo.InvariantCulture, $"AUTOTEST route from {hx},{hy} to {_targetX},{_targetY}: {_path.Count} cells");
            if (_path.Count > 0)
            {
                var (ex, ey) = _path[^1];
                line += string.Create(CultureInfo.InvariantCulture, $", ends {ex},{ey}");
            }

            Log.Info(line);
        }
    }

    /// <summary>
    /// A jump straight at the target, cutting a detouring path short; false when none is made.
    /// Tried from the longest allowed length down to 3 cells.
    /// </summary>
    internal bool StraightJump(GameMapData map, float now)
    {
        if (!MayJump || _straightRejected || c.Combat.AttackTarget != 0 || c.Combat.PendingCast != null)
        {
            return false;
        }

        var hx = World.HeroX;
        var hy = World.HeroY;
        var dx = _targetX - hx;
        var dy = _targetY - hy;
        var d = Math.Max(Math.Abs(dx), Math.Abs(dy));
        var reach = JumpReach;
        if (d < 3 || (d > reach && _path.Count <= d + (d / 2) + 4))
        {
            return false;
        }

        for (var n = Math.Min(reach, d); n >= 3; n--)
        {
            var x = hx + Along(dx, n, d);
            var y = hy + Along(dy, n, d);
            if (x < 0 || y < 0 || x >= map.Width || y >= map.Height || map.Blocked(x, y) || GateBlocked(x, y)
                || CrossesGate(hx, hy, x, y) || MapAltitude.JumpTooHigh(map.Name, hx, hy, x, y))
            {
                continue;
            }

            JumpTo(x, y, now);
            _straightSentAt = now;
            _path.Clear();
            _nextStep = now + c.Move(WorldController.JumpInterval);
            return true;
        }

        return false;
    }

    /// <summary>One walk step to the neighbouring cell <paramref name="to"/> in direction <paramref name="dir"/>.</summary>
    internal void WalkStep(int dir, (int X, int Y) to, float now)
    {
        World.HeroGalloping = World.HeroGalloping && Riding && StrideVigorLeft && _path.Count > 1;
        var mode = FootMode();
        World.HeroDirection = dir;
        SendWalk(dir, mode);
        World.PlaceHero(World.MapId, to.X, to.Y);
        if (_path.Count > 0)
        {
            _path.RemoveAt(0);
        }

        _nextStep = now + (World.HeroGalloping ? StrideInterval / 2 : World.HeroStepSeconds);
    }

    /// <summary>A two-cell move on a steed with ride code <paramref name="code"/>, landing on (x, y).</summary>
    internal void Stride(int code, int x, int y, float now)
    {
        var facing = Direction.Toward(World.RideX[code], World.RideY[code]);
        if (facing >= 0)
        {
            World.HeroDirection = facing;
        }

        SendWalk(code, WalkPacket.Ride);
        World.HeroGalloping = true;
        World.PlaceHero(World.MapId, x, y);
        if (!UnlimitedVigor && c.Entry.Vigor >= WorldController.StrideVigor)
        {
            c.Entry.SpendVigor(WorldController.StrideVigor);
            c.ShowVigor();
        }

        var interval = StrideInterval;
        _nextStep = now + interval;
        World.HeroGallopCells = 2.2f / interval;
    }

    /// <summary>The walk mode to send (run, or the stored walk or run choice) and the step's duration.</summary>
    internal byte FootMode()
    {
        byte mode;
        if (c.InCyclone || Riding)
        {
            mode = WalkPacket.Run;
            World.HeroRunning = !Riding;
        }
        else if (SettingsPanel.Running)
        {
            mode = WalkPacket.Run;
            World.HeroRunning = true;
        }
        else
        {
            mode = WalkPacket.Walk;
            World.HeroRunning = false;
        }

        World.HeroSteps++;
        World.HeroStepSeconds = c.Move(mode == WalkPacket.Run ? WorldController.StepInterval : WorldController.WalkInterval);
        return mode;
    }

    /// <summary>Notes a jump the hero sent (for telling its echo apart), forgetting those older than 3 s.</summary>
    internal void SentJump(int x, int y)
    {
        var now = c.Now;
        _ownJumps.RemoveAll(j => now - j.At > 3);
        _ownJumps.Add((x, y, now));
        if (WorldController.Trace)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"AUTOTEST tx jump to {x},{y} from {World.HeroX},{World.HeroY} attackTarget={c.Combat.AttackTarget}"));
        }
    }

    /// <summary>While riding with limited, known vigor: a jump costs its rounded length in vigor.</summary>
    internal void SpendJumpVigor(int x, int y)
    {
        if (!Riding || UnlimitedVigor || c.Entry.Vigor < 0)
        {
            return;
        }

        float dx = x - World.HeroX;
        float dy = y - World.HeroY;
        var cost = (int)Math.Round(MathF.Sqrt((dx * dx) + (dy * dy)), MidpointRounding.ToEven);
        c.Entry.SpendVigor(cost);
        c.ShowVigor();
    }

    /// <summary>
    /// The ride code of a two-cell offset, -1 when none: a straight code, else the knight code
    /// that passes direction <paramref name="first"/> first, else the first knight code that fits.
    /// </summary>
    public static int RideCode(int dx, int dy, int first)
    {
        if (dx == World.RideX[0] && dy == World.RideY[0])
        {
            return 0;
        }

        var fallback = -1;
        for (var code = 1; code < 24; code++)
        {
            if (World.RideX[code] != dx || World.RideY[code] != dy)
            {
                continue;
            }

            if (code < 8)
            {
                return code;
            }

            var passes = code < 16 ? code - 8 : (code + 1) % 8;
            if (passes == first)
            {
                return code;
            }

            if (fallback < 0)
            {
                fallback = code;
            }
        }

        return fallback;
    }

    /// <summary>The riding tip of the status strip's riding icon.</summary>
    public string RideTip()
    {
        var lineage = SteedLineage;
        return "Mounting\nLineage Level: " + lineage.ToString(CultureInfo.InvariantCulture)
            + ", add speed " + (SteedSpeed[lineage] - 100).ToString(CultureInfo.InvariantCulture) + " %\n" + c.Hud.VigorTip;
    }

    /// <summary>Mounting drops the path and says how vigor is spent; either change refreshes the vigor readouts.</summary>
    internal void TickRiding()
    {
        var riding = Riding;
        if (riding == _wasRiding)
        {
            return;
        }

        _wasRiding = riding;
        if (riding)
        {
            _path.Clear();
            c.SetStatus(UnlimitedVigor ? "Mounted: unlimited vigor." : "Mounted: galloping uses vigor.");
        }

        c.ShowVigor();
    }

    /// <summary>
    /// Every city gate seen on this map, including those that left view; cached per world version.
    /// At most <see cref="ServerLimits.MaxRows"/> gates are kept: past that a new gate is not
    /// remembered (one warning per map).
    /// </summary>
    public List<Entity> Gates()
    {
        if (World.Version == _gatesVersion)
        {
            return _gates;
        }

        _gatesVersion = World.Version;
        if (World.MapId != _seenGatesMap)
        {
            _seenGates.Clear();
            _gatesWarned = false;
            _seenGatesMap = World.MapId;
        }

        foreach (var e in World.Entities.Values)
        {
            if (e.Sob && e.SobFlag == SpawnSob.CityGate
                && (_seenGates.ContainsKey(e.Id) || !ServerLimits.Full(_seenGates.Count, ref _gatesWarned, "City gates")))
            {
                _seenGates[e.Id] = e;
            }
        }

        _gates.Clear();
        _gates.AddRange(_seenGates.Values);
        return _gates;
    }

    /// <summary>Some gate is known on this map.</summary>
    public bool AnyGate() => Gates().Count > 0;

    /// <summary>A gate's footprint covers the cell.</summary>
    public bool GateBlocked(int x, int y)
    {
        foreach (var g in Gates())
        {
            if (Math.Abs((long)g.X - x) <= 8 && Math.Abs((long)g.Y - y) <= 8 && TerrainNpc.Blocks(g.Mesh / 10, g.X, g.Y, x, y))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Off the map, blocked on the map, or under a gate.</summary>
    public bool CellBlocked(GameMapData map, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(map);
        return x < 0 || y < 0 || x >= map.Width || y >= map.Height || map.Blocked(x, y) || GateBlocked(x, y);
    }

    /// <summary>Some cell of the straight line from the first cell (excluded) to the second lies under a gate.</summary>
    public bool CrossesGate(int x0, int y0, int x1, int y1)
    {
        if ((x0 == x1 && y0 == y1) || Gates().Count == 0)
        {
            return false;
        }

        var n = Distance(x0, y0, x1, y1);
        for (var i = 1; i <= n; i++)
        {
            if (GateBlocked(x0 + Along(x1 - x0, i, n), y0 + Along(y1 - y0, i, n)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A jump along the line would cross a gate or climb too high.</summary>
    public bool JumpBlocked(GameMapData map, int x0, int y0, int x1, int y1)
    {
        ArgumentNullException.ThrowIfNull(map);
        return CrossesGate(x0, y0, x1, y1) || MapAltitude.JumpTooHigh(map.Name, x0, y0, x1, y1);
    }

    /// <summary>The entity's name starts with "Guard" (any case).</summary>
    public static bool IsGuard(Entity e) => e?.Name is { } name && name.StartsWith("Guard", StringComparison.OrdinalIgnoreCase);

    /// <summary>A static object that is neither a guild flag nor a gate.</summary>
    public static bool IsStake(Entity e) => e is { Sob: true } && e.SobFlag != SpawnSob.GuildFlag && e.SobFlag != SpawnSob.CityGate;

    /// <summary>Under fatal strike the hero reaches monsters from <see cref="FatalStrikeRange"/> cells.</summary>
    public bool FatalStrikeReach(Entity t) =>
        t != null
        && (World.HeroStatus & UpdatePacket.FatalStrike) != 0
        && t.Kind is EntityKind.Monster or EntityKind.Boss
        && t.Id is >= WorldController.FirstMonsterId and <= WorldController.LastMonsterId;

    /// <summary>The chebyshev distance between two cells.</summary>
    private static int Distance(int x0, int y0, int x1, int y1) => MapPath.Chebyshev(x0, y0, x1, y1);

    /// <summary>Step <paramref name="i"/> of <paramref name="n"/> along a delta, rounded half to even.</summary>
    private static int Along(int delta, int i, int n) => (int)Math.Round((double)delta * i / n, MidpointRounding.ToEven);

    /// <summary>The jump: face, send (landing first, take-off second), spend vigor, note it, show it, place the hero.</summary>
    private void JumpTo(int x, int y, float now)
    {
        var facing = Direction.Toward(x - World.HeroX, y - World.HeroY);
        if (facing >= 0)
        {
            World.HeroDirection = facing;
        }

        c.SendAction(DataAction.Jump, Cell(x, y), Cell(World.HeroX, World.HeroY));
        _jumpSentAt = now;
        SpendJumpVigor(x, y);
        SentJump(x, y);
        c.View.StartJump(c.HeroId, x, y, true);
        World.PlaceHero(World.MapId, x, y);
    }

    private void SendWalk(int direction, byte mode)
    {
        var hero = c.HeroId;
        c.Send(Msg.Walk, w => WalkPacket.Write(w, hero, direction, mode));
    }

    internal static uint Cell(int x, int y) => (uint)(ushort)x | ((uint)(ushort)y << 16);
}
