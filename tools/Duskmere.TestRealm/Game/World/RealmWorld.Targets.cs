using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Targets that are not wandering monsters: the guard at its post by the start, the scarecrow a
/// few steps east of it, and other heroes. The guard is an ordinary monster that never moves; the
/// scarecrow and heroes take hits but never drop below 1 life, so nothing here dies.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint GuardId = 400004;
    public const uint GuardLook = 103;
    public const ushort GuardLife = 1200;
    public const int GuardX = 29;
    public const int GuardY = 34;

    /// <summary>The scarecrow: a static object without the gate or flag bits, 4 cells east of the start.</summary>
    public const uint ScarecrowId = 30002;
    public const uint ScarecrowLife = 200;
    /// <summary>The scarecrow's look: NPC model 133 of the demo model pack.</summary>
    public const ushort ScarecrowMesh = 1330;

    public const int ScarecrowX = 36;
    public const int ScarecrowY = 33;

    private uint _scarecrowLife = ScarecrowLife;

    /// <summary>The scarecrow's life now (for tests).</summary>
    public uint ScarecrowLifeNow
    {
        get
        {
            lock (_gate)
            {
                return _scarecrowLife;
            }
        }
    }

    private byte[] ScarecrowFrame() =>
        RealmWire.Sob(Protocol, ScarecrowId, ScarecrowLife, _scarecrowLife, ScarecrowX, ScarecrowY, ScarecrowMesh, 0, "Scarecrow");

    /// <summary>
    /// An attack on the scarecrow or on another hero in reach: the damage goes to the map and the
    /// target's new life follows. True when the target was one of these (handled or out of reach).
    /// </summary>
    private bool StrikeOther(RealmPlayer player, RealmWire.InteractRequest r)
    {
        var reach = r.Action == InteractAction.Attack ? MeleeReach : RangedReach;
        if (r.Target == ScarecrowId)
        {
            if (Distance(player.X, player.Y, ScarecrowX, ScarecrowY) <= reach + 1 && _scarecrowLife > 1)
            {
                var hit = (uint)Math.Min(_scarecrowLife - 1, 10 + (player.Hero!.Level * 2) + _random.Next(10));
                _scarecrowLife -= hit;
                Broadcast(RealmWire.Interact(Protocol, player.HeroId, ScarecrowId, ScarecrowX, ScarecrowY, InteractAction.Attack, hit));
                Broadcast(RealmWire.Update(Protocol, ScarecrowId, UpdatePacket.Life, _scarecrowLife));
            }

            return true;
        }

        var foe = _players.Find(p => p != player && p.Hero != null && !p.Gone && p.HeroId == r.Target);
        if (foe == null)
        {
            return false;
        }

        var life = LifeOf(foe);
        if (Distance(player.X, player.Y, foe.X, foe.Y) <= reach && life > 1)
        {
            var damage = Math.Min(life - 1, 10 + (player.Hero!.Level * 2) + _random.Next(10));
            life -= damage;
            _life[foe] = life;
            Broadcast(RealmWire.Interact(Protocol, player.HeroId, foe.HeroId, foe.X, foe.Y, InteractAction.Attack, (uint)damage));
            Broadcast(RealmWire.Update(Protocol, foe.HeroId, UpdatePacket.Life, (ulong)life));
        }

        return true;
    }
}
