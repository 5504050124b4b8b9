using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The facesmith (1008, NPC type 5, whose avatar shop the client opens itself) and the face change:
/// the action 1010 ChangeFace with an avatar number of the hero's range (men 1 to 107, ladies 201
/// to 295) costs 500 silver, and the hero must carry more than that. Anything else, and any
/// request while the refusal switch is on, gets no answer.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint FacesmithId = 1008;
    public const uint FaceCost = 500;

    private readonly Dictionary<string, int> _faceRequests = new(StringComparer.Ordinal);

    /// <summary>How many face changes an account's hero asked for.</summary>
    public int FaceRequestsOf(string account)
    {
        lock (_gate)
        {
            return _faceRequests.GetValueOrDefault(account);
        }
    }

    /// <summary>Called under the world's lock.</summary>
    private void ChangeFace(RealmPlayer player, uint face)
    {
        var hero = player.Hero!;
        var account = player.Account.Name;
        _faceRequests[account] = _faceRequests.GetValueOrDefault(account) + 1;
        var female = hero.Mesh % 1000 is 1 or 2;
        var ledger = LedgerFor(account);
        var silver = ledger?.Silver ?? hero.Money;
        if (_refuse || face > ushort.MaxValue || (female ? face is < 201 or > 295 : face is < 1 or > 107) || silver <= FaceCost)
        {
            return;
        }

        silver -= FaceCost;
        var changed = hero with { Avatar = (ushort)face, Money = silver };
        if (ledger != null)
        {
            ledger.Silver = silver;
        }

        _heroes[player.Account.AccountId] = changed;
        player.Hero = changed;
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Money, silver));
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Lookface, changed.Lookface));
        Log.Info("RealmWorld: \"" + account + "\" changes face to " + face);
    }
}
