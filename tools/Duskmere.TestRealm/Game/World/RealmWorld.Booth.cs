using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The hero's own booth: a 1010 <c>Vend</c> from the cell two east of the free carpet 1009 is
/// echoed with the carpet's id, which opens the hero's stall there; from anywhere else it gets no answer.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The free carpet (NPC type 16) of the item NPCs.</summary>
    public const uint FreeCarpetId = 1009;

    private void Vend(RealmPlayer player)
    {
        var (_, _, _, x, y) = ItemNpcs.First(n => n.Id == FreeCarpetId);
        if (player.X != x + 2 || player.Y != y || !OpenStall(player))
        {
            return;
        }

        player.Send(RealmWire.Action(Protocol, player.HeroId, DataAction.Vend, FreeCarpetId, 0));
        ShowStall(player);
    }
}
