using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The scripted players' skills, for the effects they show: Isolde (poisoned, status bit 1)
/// shoots the nearer sparring MireRat every 2 s, Marek casts Emberstorm at a sparring MireRat every
/// 6 s (one hit at its cell), and Garrick wears the halo "dm-halo". Neither shot nor storm kills:
/// the rats keep at least one life for Garrick's swings.
/// </summary>
public sealed partial class RealmWorld
{
    public const ulong IsoldePoisonBit = 1UL << 1;
    public const string GarrickHalo = "hpk-dm-halo";
    public const int IsoldeShotMs = 2000;
    public const int MarekCastMs = 6000;
    public const int ShotDamage = 4;
    public const int MarekStormDamage = 9;

    private long _isoldeShotAt = -1;
    private long _marekCastAt = -1;

    // One tick of the scripted casts; called under the gate with the scripts.
    private void TickScriptedCasts(long now)
    {
        if (_isoldeShotAt < 0)
        {
            (_isoldeShotAt, _marekCastAt) = (now + Paced(IsoldeShotMs), now + Paced(MarekCastMs));
        }

        if (now >= _isoldeShotAt)
        {
            _isoldeShotAt = now + Paced(IsoldeShotMs);
            var isolde = ActorOf(IsoldeId);
            if (NearerRat(isolde) is { } rat)
            {
                var damage = Math.Min(ShotDamage, rat.Life - 1);
                rat.Life -= damage;
                isolde.Direction = DirectionOf(rat.X - isolde.X, rat.Y - isolde.Y);
                Broadcast(RealmWire.Interact(Protocol, IsoldeId, rat.Id, rat.X, rat.Y, InteractAction.Shoot, (uint)damage));
                Broadcast(RealmWire.Update(Protocol, rat.Id, UpdatePacket.Life, (ulong)rat.Life));
            }
        }

        if (now >= _marekCastAt)
        {
            _marekCastAt = now + Paced(MarekCastMs);
            var marek = ActorOf(MarekId);
            if (NearerRat(marek) is { } rat)
            {
                var damage = Math.Min(MarekStormDamage, rat.Life - 1);
                rat.Life -= damage;
                marek.Direction = DirectionOf(rat.X - marek.X, rat.Y - marek.Y);
                Broadcast(RealmWire.SkillEffect(Protocol, MarekId, rat.X, rat.Y, Emberstorm, 0, [(rat.Id, (uint)damage)]));
                Broadcast(RealmWire.Update(Protocol, rat.Id, UpdatePacket.Life, (ulong)rat.Life));
            }
        }
    }

    /// <summary>Garrick's halo, told with the scripted players.</summary>
    private void ShowHalos(RealmPlayer player) =>
        player.Send(RealmWire.Strings(GarrickId, StringsPacket.RoleEffect, GarrickHalo));

    // The living sparring rat nearer to the actor (the first on a tie), or null.
    private RealmMonster? NearerRat(Actor a)
    {
        RealmMonster? best = null;
        foreach (var m in _sparring)
        {
            if (m.Life > 1 && (best == null || Distance(a.X, a.Y, m.X, m.Y) < Distance(a.X, a.Y, best.X, best.Y)))
            {
                best = m;
            }
        }

        return best;
    }
}
