using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Picking items up (asked by a tap, or automatically next to the hero), forgetting ground items
/// that went stale, and stepping through a portal that the walk target lies next to.
/// </summary>
public sealed partial class WorldController
{
    /// <summary>Seconds between two automatic pick-ups.</summary>
    public const float AutoLootInterval = 0.4f;

    /// <summary>Seconds before the same item is asked for again automatically.</summary>
    public const float LootRetry = 5;

    /// <summary>Seconds between two sweeps of stale ground items.</summary>
    public const float DropSweepInterval = 0.5f;

    /// <summary>Seconds a first-seen stamp is kept after its item is gone.</summary>
    public const float DropStampLifetime = 250;

    /// <summary>Seconds between two portal requests.</summary>
    public const float PortalRetry = 3;

    /// <summary>A tap on a ground item: the targets end, and the hero picks it up, walking there first when needed.</summary>
    public void OnDropTapped(GroundItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Combat._attackTarget = 0;
        Combat._spellTarget = 0;
        Combat._cast = null;
        Movement._pickUid = item.Uid;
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
        var m = Movement;
        if (m._pickUid != 0)
        {
            if (!World.GroundItems.TryGetValue(m._pickUid, out var asked))
            {
                m._pickUid = 0;
            }
            else if (asked.X == World.HeroX && asked.Y == World.HeroY)
            {
                m._pickUid = 0;
                Pick(asked);
            }
        }

        if (!SettingsPanel.AutoLoot)
        {
            return;
        }

        var now = Now;
        if (now < m._nextLoot)
        {
            return;
        }

        m._nextLoot = now + AutoLootInterval;
        foreach (var item in World.GroundItems.Values)
        {
            if (Distance(item.X, item.Y, World.HeroX, World.HeroY) > AutoLootRange
                || m._ownDrops.Contains(item.Uid)
                || (m._lootTried.TryGetValue(item.Uid, out var tried) && now - tried < LootRetry))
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
        Movement._lootTried[item.Uid] = Now;
        var (uid, type, x, y, color) = (item.Uid, item.ItemType, item.X, item.Y, item.Color);
        Send(Msg.GroundItem, w => GroundItemPacket.WritePick(w, uid, type, x, y, color));
    }

    /// <summary>An item left the ground: it leaves the world and the pick-up bookkeeping.</summary>
    public void ForgetDrop(uint uid) => Movement.ForgetDrop(uid);

    /// <summary>
    /// At most every 0.5 s: forgets the ground items far out of view or first seen too long ago,
    /// and purges old first-seen stamps.
    /// </summary>
    internal void SweepDrops()
    {
        var m = Movement;
        var now = Now;
        if (now < m._nextDropSweep)
        {
            return;
        }

        m._nextDropSweep = now + DropSweepInterval;
        m._staleDrops.Clear();
        foreach (var item in World.GroundItems.Values)
        {
            if (Distance(item.X, item.Y, World.HeroX, World.HeroY) > DropViewRange
                || (m._dropSeenAt.TryGetValue(item.Uid, out var seen) && now - seen > DropLifetime))
            {
                m._staleDrops.Add(item.Uid);
            }
        }

        foreach (var uid in m._staleDrops)
        {
            if (Trace)
            {
                Log.Info("AUTOTEST drop forgotten uid=" + uid.ToString(CultureInfo.InvariantCulture));
            }

            ForgetDrop(uid);
        }

        m._staleDrops.Clear();
        foreach (var (uid, seen) in m._dropSeenAt)
        {
            if (now - seen > DropStampLifetime)
            {
                m._staleDrops.Add(uid);
            }
        }

        foreach (var uid in m._staleDrops)
        {
            m._dropSeenAt.Remove(uid);
        }

        m._staleDrops.Clear();
    }

    /// <summary>Arms the portal step when a portal of the shown map lies within 2 cells of the new walk target.</summary>
    public void ArmPortal(int x, int y)
    {
        var m = Movement;
        m._portalArmed = false;
        if (_view.Map is not { } map)
        {
            return;
        }

        foreach (var (px, py) in map.Portals)
        {
            if (Distance(px, py, x, y) <= 2)
            {
                m._portalArmed = true;
                return;
            }
        }
    }

    /// <summary>The portal step of the tick: once armed and within a cell of a portal, one request to go through.</summary>
    internal void TickPortal()
    {
        var m = Movement;
        var now = Now;
        if (!m._portalArmed || _view.Map is not { } map || now - m._portalSentAt < PortalRetry)
        {
            return;
        }

        foreach (var (px, py) in map.Portals)
        {
            if (Distance(px, py, World.HeroX, World.HeroY) > 1)
            {
                continue;
            }

            m._portalArmed = false;
            m._portalSentAt = now;
            m._targetX = -1;
            m._path.Clear();
            SendAction(DataAction.UsePortal, Cell(px, py), 0);
            SetStatus("Through the portal...");
            return;
        }
    }
}
