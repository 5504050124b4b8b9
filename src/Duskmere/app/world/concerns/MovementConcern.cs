/*
 * Applies what the server says about positions and ground items. Walk and ground-item packets
 * arrive through Register, while teleports, refusals, jumps and dashes are handed over by
 * EntryFeature.OnAction. The hero is moved with World.PlaceHero, which makes the planned path
 * stale; jumps and dashes of others go through World.Jump and then CullMover. A server jump of the
 * hero also clears the combat targets and the pending cast. Ground items live in
 * World.GroundItems, with pick-up bookkeeping beside them that must be cleaned when an item goes.
 */
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Hero movement, pick-up and portals: the walk target and path, jumps and their refusals, other
/// entities' walks, jumps and dashes, and the items on the ground.
/// </summary>
internal sealed class MovementConcern(WorldController c)
{
    /// <summary>
    /// Negative means no walk target. A server jump resets only this one, leaving _targetY at its
    /// old value.
    /// </summary>
    internal int _targetX = -1;
    internal int _targetY = -1;
    internal bool _chasing;
    internal float _serverMovedAt = -10;
    internal float _nextStep;
    internal int _detour;
    internal readonly List<(int X, int Y)> _path = [];
    internal int _pathToX = -1;
    internal int _pathToY = -1;
    internal bool _jumpRejected;
    internal bool _straightRejected;
    /// <summary>
    /// Starting at -10 keeps the 1.5 second refusal window shut before the first jump: with the
    /// clock at 0 the age already reads 10.
    /// </summary>
    internal float _jumpSentAt = -10;
    internal float _straightSentAt = -10;
    internal readonly List<(int X, int Y, float At)> _ownJumps = [];
    internal bool _wasRiding;
    internal readonly List<Entity> _gates = [];
    internal readonly Dictionary<uint, Entity> _seenGates = [];
    internal uint _seenGatesMap;
    internal int _gatesVersion = -1;
    internal bool _autoTestNoJump;

    internal uint _pickUid;
    internal float _nextLoot;
    internal readonly Dictionary<uint, float> _lootTried = [];
    internal readonly HashSet<uint> _ownDrops = [];
    internal float _droppedAt = -10;
    internal readonly Dictionary<uint, float> _dropSeenAt = [];
    internal readonly List<uint> _staleDrops = [];
    internal float _nextDropSweep;
    internal bool _portalArmed;
    internal float _portalSentAt = -10;

    private World World => c.World;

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
            c.OnGroundItem(GroundItemPacket.Parse(p.Data));
            return true;
        }));
    }

    /// <summary>Turns the hero toward a cell (when it is not the hero's own).</summary>
    public void Face(int x, int y)
    {
        // A negative direction means the cell is the hero's own, so the current facing is kept.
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
            // A match needs the same cell and an age of at most 3 seconds, so a later server jump
            // to that cell counts as a real one.
            if (j.X == x && j.Y == y && now - j.At <= 3)
            {
                return true;
            }
        }

        return false;
    }

    public void OnTeleport(ActionPacket a)
    {
        // Read before PlaceHero overwrites it; the comparison below needs the map the hero came
        // from.
        var old = World.MapId;
        World.PlaceHero(a.Data1, a.Data2Low, a.Data2High);
        World.HeroWarps++;
        c.Stop();
        // Only a change of map is answered with a teleport action; a move within the same map
        // sends none.
        if (World.MapId != old)
        {
            c.SendAction(DataAction.Teleport, a.Data1, 0);
        }

        if (c.Booth.Selling)
        {
            c.SendAction(DataAction.GetSurroundings, 0, 0);
        }
    }

    /// <summary>The server refused the hero's last move.</summary>
    public void OnNewCoordinates(ActionPacket a)
    {
        // A uid of 0 is taken to mean the hero.
        if (a.Uid != 0 && a.Uid != World.HeroId)
        {
            return;
        }

        var now = c.Now;
        // The refusal is blamed on the most specific recent move. If both times fall within 1.5
        // seconds the straight one takes it, and only when neither does is the detour side
        // changed.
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
            // Successive refusals cycle through 0, 1, -1 and back to 0.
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

        // Ignoring an echo keeps the hero's targets, path and cast, which the code below would
        // wipe.
        if ((World.HeroX == x && World.HeroY == y) || OwnJumpEcho(x, y))
        {
            return;
        }

        // Must come before PlaceHero: Face measures from the hero's current cell, and after the
        // move the difference would be zero and nothing would turn.
        Face(x, y);
        c.View.StartJump(a.Uid, x, y, true);
        World.PlaceHero(World.MapId, x, y);
        _serverMovedAt = c.Now;
        _path.Clear();
        c.Combat._attackTarget = 0;
        c.Combat._spellTarget = 0;
        _targetX = -1;
        c.Combat._cast = null;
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

        // Faces before placing, as in OnJump. Unlike a jump, a dash clears only the path and
        // leaves targets, cast and pick-up alone.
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
                // ForgetDrop leaves the first-seen time in place, so a deletion has to remove it
                // separately.
                _dropSeenAt.Remove(g.Uid);
                break;
            case GroundItemPacket.Create:
                World.GroundItems[g.Uid] = new GroundItem { Uid = g.Uid, ItemType = g.ItemType, X = g.X, Y = g.Y, Color = g.Color };
                World.Version++;
                GameAudio.Current?.Play(GameAudio.DropSound(g.ItemType), 1);
                // TryAdd keeps the earliest time when the same uid is announced again.
                _dropSeenAt.TryAdd(g.Uid, c.Now);
                // Guesses that the hero dropped the item: within 3 seconds of _droppedAt and at
                // most one cell away, diagonals included. With the hero at 100,100, an item at
                // 101,99 counts and one at 102,100 does not.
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
        // The version moves only when something was really removed, but the bookkeeping below is
        // cleared either way.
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
