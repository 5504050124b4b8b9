using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>How far the hero reaches with its weapon, which is where the walk toward a target stops.</summary>
public sealed partial class WorldController
{
    /// <summary>The reach of the hero's weapon (slot 4) in cells.</summary>
    public int AttackReach => ItemCatalog.AttackReach(World.HeroEquipment.TryGetValue(4, out var weapon) ? weapon : 0);

    /// <summary>The reach against one target: static objects are reached from 2 cells, guild flags from 2 more.</summary>
    public int ReachTo(Entity t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!t.Sob)
        {
            return AttackReach;
        }

        return Math.Max(AttackReach, 2) + (t.SobFlag == SpawnSob.GuildFlag ? 2 : 0);
    }
}
