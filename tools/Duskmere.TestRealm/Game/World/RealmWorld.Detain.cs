using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Gear detained in PK, for the veteran: after the first location a detained item of its own
/// (redeemable for 300 Crowns, 6 days into the term) and one it may claim (redeemed for a 200
/// Crowns ransom); redeem and claim requests (1009 actions 32 and 33) are answered with the same
/// action on the entry, and ten seconds after entry the own item's term moves to day 7.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The veteran's own detained item and the one it may claim.</summary>
    public const uint OwnDetained = 1023500001, ClaimDetained = 1023500002;

    /// <summary>Crowns the own item costs to redeem; the ransom of the other.</summary>
    public const uint DetainCost = 300, DetainRansom = 200;

    /// <summary>Detention entries lie above this id.</summary>
    private const uint DetainIds = 1023410176;

    private readonly HashSet<RealmPlayer> _detainTold = [];

    /// <summary>When the detained gear is told after the first location.</summary>
    public TimeSpan DetainTellAfter { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>When the term update follows the entry.</summary>
    public TimeSpan DetainUpdateAfter { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The first location of a connection (under the world's lock): the veteran's detained gear.</summary>
    private void TellDetained(RealmPlayer player)
    {
        _detainTold.RemoveWhere(p => p.Gone);
        if (!string.Equals(player.Account.Name, "veteran", StringComparison.Ordinal) || !_detainTold.Add(player))
        {
            return;
        }

        // Told a moment after the entry's own answers (the PK mode line among them), so the notice stays on the status line.
        _ = Task.Delay(DetainTellAfter).ContinueWith(
            _ =>
            {
                if (!player.Gone)
                {
                    player.Send(RealmWire.Detained(OwnDetained, 0, 480001, "Greymantle", "Garrick", 0, DetainCost, 6));
                    player.Send(RealmWire.Detained(ClaimDetained, 1, 130005, "Mirelle", "Greymantle", DetainRansom, DetainCost, 3));
                }
            },
            TaskScheduler.Default);
        _ = Task.Delay(DetainUpdateAfter).ContinueWith(
            _ =>
            {
                if (!player.Gone)
                {
                    player.Send(RealmWire.DetainTerms(0, [(OwnDetained, 7u, true)]));
                }
            },
            TaskScheduler.Default);
    }

    /// <summary>1009 actions 32 (redeem) and 33 (claim) on a detention entry; false for any other request.</summary>
    private bool DetainAction(RealmPlayer player, RealmWire.ItemRequest request)
    {
        var code = (uint)request.Action;
        if (code is not (32 or 33) || request.Uid <= DetainIds)
        {
            return false;
        }

        player.Send(RealmWire.ItemAction(Protocol, request.Uid, 0, request.Action, 0));
        if (code == 32 && player.Hero is { } hero)
        {
            lock (_gate)
            {
                var paid = hero with { Crowns = hero.Crowns >= DetainCost ? hero.Crowns - DetainCost : 0 };
                player.Hero = paid;
                _heroes[player.Account.AccountId] = paid;
                player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Crown, paid.Crowns));
            }
        }

        return true;
    }
}
