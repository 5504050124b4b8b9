using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Picking items up (asked by a tap, or automatically next to the hero), forgetting ground items
/// that went stale, and stepping through a portal that the walk target lies next to.
/// </summary>
internal sealed partial class MovementFeature
{
    /// <summary>A tap on a ground item: the targets end, and the hero picks it up, walking there first when needed.</summary>
    public void OnDropTapped(GroundItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        c.Combat.ClearTargets();
        _pickUid = item.Uid;
        if (World.HeroX != item.X || World.HeroY != item.Y)
        {
            MoveTo(item.X, item.Y);
        }
        else
        {
            TickPickUp();
        }
    }

    /// <summary>The pick-up step of the tick: the sweep, the asked pick-up, then automatic pick-up.</summary>
    internal void TickPickUp()
    {
        SweepDrops();
        if (_pickUid != 0)
        {
            if (!World.GroundItems.TryGetValue(_pickUid, out var asked))
            {
                _pickUid = 0;
            }
            else if (asked.X == World.HeroX && asked.Y == World.HeroY)
            {
                _pickUid = 0;
                Pick(asked);
            }
        }

        if (!SettingsPanel.AutoLoot)
        {
            return;
        }

        var now = c.Now;
        if (now < _nextLoot)
        {
            return;
        }

        _nextLoot = now + AutoLootInterval;
        foreach (var item in World.GroundItems.Values)
        {
            if (Distance(item.X, item.Y, World.HeroX, World.HeroY) > WorldController.AutoLootRange
                || _ownDrops.Contains(item.Uid)
                || (_lootTried.TryGetValue(item.Uid, out var tried) && now - tried < LootRetry))
            {
                continue;
            }

            Pick(item);
            return;
        }
    }

    /// <summary>Asks the server for the item (packet 1101, action 3) and stamps the request.</summary>
    public void Pick(GroundItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _lootTried[item.Uid] = c.Now;
        var (uid, type, x, y, color) = (item.Uid, item.ItemType, item.X, item.Y, item.Color);
        c.Send(Msg.GroundItem, w => GroundItemPacket.WritePick(w, uid, type, x, y, color));
    }

    /// <summary>
    /// At most every 0.5 s: forgets the ground items far out of view or first seen too long ago,
    /// and purges old first-seen stamps.
    /// </summary>
    internal void SweepDrops()
    {
        var now = c.Now;
        if (now < _nextDropSweep)
        {
            return;
        }

        _nextDropSweep = now + DropSweepInterval;
        _staleDrops.Clear();
        foreach (var item in World.GroundItems.Values)
        {
            if (Distance(item.X, item.Y, World.HeroX, World.HeroY) > WorldController.DropViewRange
                || (_dropSeenAt.TryGetValue(item.Uid, out var seen) && now - seen > WorldController.DropLifetime))
            {
                _staleDrops.Add(item.Uid);
            }
        }

        foreach (var uid in _staleDrops)
        {
            if (WorldController.Trace)
            {
                Log.Info("AUTOTEST drop forgotten uid=" + uid.ToString(CultureInfo.InvariantCulture));
            }

            ForgetDrop(uid);
        }

        _staleDrops.Clear();
        foreach (var (uid, seen) in _dropSeenAt)
        {
            if (now - seen > DropStampLifetime)
            {
                _staleDrops.Add(uid);
            }
        }

        foreach (var uid in _staleDrops)
        {
            _dropSeenAt.Remove(uid);
        }

        _staleDrops.Clear();
    }

    /// <summary>Arms the portal step when a portal of the shown map lies within 2 cells of the new walk target.</summary>
    public void ArmPortal(int x, int y)
    {
        _portalArmed = false;
        if (c.View.Map is not { } map)
        {
            return;
        }

        foreach (var (px, py) in map.Portals)
        {
            if (Distance(px, py, x, y) <= 2)
            {
                _portalArmed = true;
                return;
            }
        }
    }

    /// <summary>The portal step of the tick: once armed and within a cell of a portal, one request to go through.</summary>
    internal void TickPortal()
    {
        var now = c.Now;
        if (!_portalArmed || c.View.Map is not { } map || now - _portalSentAt < PortalRetry)
        {
            return;
        }

        foreach (var (px, py) in map.Portals)
        {
            if (Distance(px, py, World.HeroX, World.HeroY) > 1)
            {
                continue;
            }

            _portalArmed = false;
            _portalSentAt = now;
            _targetX = -1;
            _path.Clear();
            c.SendAction(DataAction.UsePortal, Cell(px, py), 0);
            c.SetStatus("Through the portal...");
            return;
        }
    }
}
