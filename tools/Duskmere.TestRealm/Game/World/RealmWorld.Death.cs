using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Death and revival: "/test die" has the nearest monster kill the hero (1022 Kill, then life 0);
/// a revive request (1010 action 94) from a dead hero brings it back with full life and mana, on
/// the spot when the request says so (data 1), else at the start cell the portals also lead to.
/// A hero is dead while its life is 0; it stays so across logins until it revives.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The test command that kills the sender's hero.</summary>
    public const string TestDie = TestPrefix + "die";

    private void Die(RealmPlayer player)
    {
        lock (_gate)
        {
            var hero = player.Hero;
            if (hero == null || hero.LifeNow == 0)
            {
                return;
            }

            RealmMonster? killer = null;
            foreach (var m in _monsters)
            {
                if (m.Alive && (killer == null || Distance(player.X, player.Y, m.X, m.Y) < Distance(player.X, player.Y, killer.X, killer.Y)))
                {
                    killer = m;
                }
            }

            var dead = hero with { Life = 0 };
            player.Hero = dead;
            _heroes[player.Account.AccountId] = dead;
            Broadcast(RealmWire.Interact(Protocol, killer?.Id ?? 0, player.HeroId, player.X, player.Y, InteractAction.Kill, 1));
            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Life, 0));
        }
    }

    /// <summary>Called under the world's lock by the action handler.</summary>
    private void Revive(RealmPlayer player, bool here)
    {
        var hero = player.Hero;
        if (hero == null || hero.LifeNow > 0)
        {
            return;
        }

        var alive = hero with { Life = hero.MaxLife, Mana = hero.MaxMana };
        player.Hero = alive;
        _heroes[player.Account.AccountId] = alive;
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Life, (ulong)alive.LifeNow));
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Mana, (ulong)alive.ManaNow));
        if (!here)
        {
            player.X = StartX;
            player.Y = StartY;
            Tell(player, RealmWire.Action(Protocol, player.HeroId, DataAction.Teleport, MapId, RealmWire.Cell(StartX, StartY)));
        }
    }
}
