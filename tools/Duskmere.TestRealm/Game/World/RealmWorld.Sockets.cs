/*
 * Changes the two socket bytes of a ledger item, Gem1 and Gem2: 0 is no socket, 255 an open empty
 * one, and a filled one holds the gem's type modulo 1000. OnSocketGem takes the lock itself and
 * leads from the frame through the ledger to Embed or SetSocket, while ServeTalisman relies on its
 * caller holding it. The two paths meet in those bytes: OpenNextSocket turns a talisman's 0 into
 * 255, which OpenSocketOf then reports as ready for a gem. Each change is made in the ledger
 * before the player is sent the result.
 */
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Gem sockets and talismans against the ledger: embedding a bag gem into an open socket it fits
/// and removing (destroying) a socket's gem (1027), feeding gear to a worn talisman (1009 action
/// 35) and finishing its socket with Crowns (36). Only valid requests are answered; while the
/// refusal switch is on, none is.
/// </summary>
public sealed partial class RealmWorld
{
    private void OnSocketGem(RealmPlayer player, byte[] frame)
    {
        if (RealmWire.ReadSocketGem(frame) is not { } r || player.Hero == null)
        {
            return;
        }

        lock (_gate)
        {
            if (LedgerFor(player.Account.Name) is not { } ledger)
            {
                return;
            }

            // Recorded before the refusal switch and the item lookup, so SocketRequestsOf also
            // lists requests that got no answer.
            ledger.SocketRequests.Add((r.Item, r.Gem, r.Socket, r.Action));
            if (_refuse || !ledger.Items.TryGetValue(r.Item, out var item))
            {
                return;
            }

            if (r.Action == SocketGemPacket.Embed)
            {
                Embed(player, ledger, item, r.Gem, r.Socket);
            }
            else if (r.Action == SocketGemPacket.Remove && r.Socket == FilledSocketOf(item))
            {
                // 255 rather than 0 keeps the socket open, so another gem can be embedded there.
                SetSocket(item, r.Socket, 255);
                player.Send(RealmWire.ItemInfo(Protocol, item, 3));
            }
        }
    }

    private void Embed(RealmPlayer player, RealmLedger ledger, RealmItem item, uint gemUid, ushort socket)
    {
        // The gem must lie in the bag (location 0), and the socket must be the one OpenSocketOf
        // names, so the first is filled before the second.
        if (!ledger.Items.TryGetValue(gemUid, out var gem) || gem.Location != 0 || gem.Type is < 700000 or > 700999
            || socket != OpenSocketOf(item) || !FitsGem(item.Type, gem.Type))
        {
            return;
        }

        ledger.Items.Remove(gem.Uid);
        player.Send(RealmWire.ItemAction(Protocol, gem.Uid, 0, ItemAction.RemoveInventory, 0));
        // Type 700013 is stored as 13. FitsGem passes only remainders below 130, so the cast loses
        // nothing and cannot yield the open mark 255.
        SetSocket(item, socket, (byte)(gem.Type % 1000));
        player.Send(RealmWire.ItemInfo(Protocol, item, 3));
    }

    /// <summary>Serves the talisman actions; false for any other action (called under the lock).</summary>
    private bool ServeTalisman(RealmPlayer player, RealmLedger ledger, RealmWire.ItemRequest r)
    {
        if (r.Action is not (ItemAction.TalismanSocket or ItemAction.TalismanFinishWithCrown))
        {
            return false;
        }

        // A nonzero Gem2 means the second socket is already open or filled, leaving no progress to
        // make. The result is still true, because it tells whose action this is, not whether it
        // succeeded.
        if (!ledger.Items.TryGetValue(r.Uid, out var talisman) || talisman.Location is not (10 or 11)
            || !Talisman.Is(talisman.Type) || talisman.Gem2 != 0)
        {
            return true;
        }

        if (r.Action == ItemAction.TalismanSocket)
        {
            if (!ledger.Items.TryGetValue(r.Id, out var fed) || fed.Location != 0 || fed.Locked || fed.Uid == talisman.Uid)
            {
                return true;
            }

            var points = Talisman.Contribution(fed.Type, fed.Plus, fed.Gem1, fed.Gem2);
            // "and" binds tighter than "or", so these are three separate type ranges. Gear inside
            // one is still kept by the player when its contribution is 0.
            var feedable = fed.Type is >= 900000 and <= 900999 or >= 111000 and <= 160999 or >= 410000 and <= 601999;
            if (!feedable || points == 0)
            {
                return true;
            }

            ledger.Items.Remove(fed.Uid);
            player.Send(RealmWire.ItemAction(Protocol, fed.Uid, 0, ItemAction.RemoveInventory, 0));
            // Summed as ulong and capped, since a wrapped uint would throw away the progress.
            talisman.SocketProgress = (uint)Math.Min(uint.MaxValue, (ulong)talisman.SocketProgress + points);
            // Surplus points are lost: if 100 were required, 90 plus 30 would open the socket and
            // leave progress at 0, not 20.
            if (talisman.SocketProgress >= Talisman.Required(talisman.Gem1, talisman.Gem2))
            {
                OpenNextSocket(talisman);
            }

            player.Send(RealmWire.ItemInfo(Protocol, talisman, 3));
            return true;
        }

        var cost = Talisman.FinishCost(talisman.SocketProgress, talisman.Gem1, talisman.Gem2);
        // The cost is checked against the purse first, so the subtraction below cannot wrap.
        if (cost == 0 || cost > ledger.Crowns)
        {
            return true;
        }

        ledger.Crowns -= cost;
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Crown, ledger.Crowns));
        OpenNextSocket(talisman);
        player.Send(RealmWire.ItemInfo(Protocol, talisman, 3));
        return true;
    }

    /// <summary>The socket requests (1027) received from an account's hero so far, in order.</summary>
    public List<(uint Item, uint Gem, ushort Socket, ushort Action)> SocketRequestsOf(string account)
    {
        lock (_gate)
        {
            // Returns a copy made under the lock, so the caller can read it while new requests
            // arrive; an account without a ledger gives an empty list.
            return LedgerFor(account)?.SocketRequests.ToList() ?? [];
        }
    }

    /// <summary>Adds Crowns to an account's ledger and tells its hero (tests that need more than the demo purse).</summary>
    public void GrantCrowns(string account, uint crowns)
    {
        lock (_gate)
        {
            if (LedgerFor(account) is not { } ledger)
            {
                return;
            }

            ledger.Crowns += crowns;
            // The ledger is credited even when no hero of the account is present; those who are
            // get the new total, not the amount added.
            foreach (var p in _players.Where(p => !p.Gone && p.Hero != null && string.Equals(p.Account.Name, account, StringComparison.Ordinal)))
            {
                p.Send(RealmWire.Update(Protocol, p.HeroId, UpdatePacket.Crown, ledger.Crowns));
            }
        }
    }

    /// <summary>
    /// Expects Gem2 to be 0, as ServeTalisman checks. Progress restarts at 0 for the next socket.
    /// </summary>
    private static void OpenNextSocket(RealmItem talisman)
    {
        if (talisman.Gem1 == 0)
        {
            talisman.Gem1 = 255;
        }
        else
        {
            talisman.Gem2 = 255;
        }

        talisman.SocketProgress = 0;
    }

    /// <summary>
    /// The lowest open socket, or 0 when none is open: Gem1 = 13 with Gem2 = 255 gives 2.
    /// </summary>
    private static int OpenSocketOf(RealmItem i) => i.Gem1 == 0 ? 0 : i.Gem1 == 255 ? 1 : i.Gem2 == 255 ? 2 : 0;

    /// <summary>
    /// Looks at the second socket first, so gems come out in reverse order: with 13 and 3 embedded
    /// only socket 2 matches, and socket 1 follows once Gem2 is back to 255.
    /// </summary>
    private static int FilledSocketOf(RealmItem i) => i.Gem2 is not 0 and not 255 ? 2 : i.Gem1 is not 0 and not 255 ? 1 : 0;

    /// <summary>
    /// Two gem groups each fit a single gear range, while remainders below 80 fit anything that is
    /// neither a talisman nor itself a gem. Remainders in the gaps, such as 85 or 115, fit nothing.
    /// </summary>
    private static bool FitsGem(uint gear, uint gem) => (gem % 1000) switch
    {
        >= 100 and <= 109 => gear is >= 201000 and <= 201999,
        >= 120 and <= 129 => gear is >= 202000 and <= 202999,
        < 80 => !Talisman.Is(gear) && gear is < 700000 or > 700999,
        _ => false,
    };

    private static void SetSocket(RealmItem item, int socket, byte value)
    {
        if (socket == 1)
        {
            item.Gem1 = value;
        }
        else
        {
            item.Gem2 = value;
        }
    }
}
