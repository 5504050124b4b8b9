using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Stalls: Ansel's stall 1010 answers a query with one 1108 per good and sells a good for its
/// price when the hero has the balance and bag room (1009 echo, the good into the bag, 1017). The
/// hero opens an own stall with <c>Vend</c> two cells east of the free carpet 1009; listing an
/// unlocked, unlisted bag item and taking it off are echoed; five seconds after a silver listing
/// Ansel buys it. Leaving (<c>GetSurroundings</c>) closes the stall. Invalid requests get no answer.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint CarpetId = 1009;
    public const uint AnselStallId = 1010;
    public const int CarpetX = 42;
    public const int CarpetY = 33;

    /// <summary>Ansel's goods: uid, type, price, whether the price is in Crowns.</summary>
    public static IReadOnlyList<(uint Uid, uint Type, uint Price, bool Crowns)> AnselGoods { get; } =
    [
        (870011, 1000000, 15, false),
        (870012, 1001000, 20, false),
        (870013, 111009, 500, false),
        (870014, 700013, 40, true),
        (870015, 900005, 650, false),
        (870016, 120009, 800, false),
        (870017, 410009, 1_200, false),
    ];

    private const long AnselBuysAfter = 5000;

    private readonly HashSet<uint> _sold = [];
    private readonly Dictionary<RealmPlayer, Dictionary<uint, (uint Price, bool Crowns, long BuyAt)>> _stalls = [];

    /// <summary>Whether the account's hero keeps an open stall, and its listings (uid, price, Crowns).</summary>
    public (bool Open, List<(uint Uid, uint Price, bool Crowns)> Listings) StallOf(string account)
    {
        lock (_gate)
        {
            var entry = _stalls.FirstOrDefault(s => string.Equals(s.Key.Account.Name, account, StringComparison.Ordinal));
            return entry.Value == null ? (false, []) : (true, entry.Value.Select(l => (l.Key, l.Value.Price, l.Value.Crowns)).OrderBy(l => l.Key).ToList());
        }
    }

    /// <summary>Serves the stall actions; false for any other action (called under the lock).</summary>
    private bool ServeStall(RealmPlayer player, RealmLedger ledger, RealmWire.ItemRequest r)
    {
        switch (r.Action)
        {
            case ItemAction.BoothQuery when r.Uid == AnselStallId:
                foreach (var (uid, _, price, crowns) in AnselGoods.Where(g => !_sold.Contains(g.Uid)))
                {
                    player.Send(RealmWire.VendorItem(Protocol, Ansel.Items[uid], AnselStallId, price, crowns));
                }

                return true;
            case ItemAction.BoothBuy:
                BuyFromAnsel(player, ledger, r.Uid);
                return true;
            case ItemAction.BoothAdd or ItemAction.BoothAddCrown:
                if (_stalls.TryGetValue(player, out var stall) && !stall.ContainsKey(r.Uid) && r.Id > 0
                    && ledger.Items.TryGetValue(r.Uid, out var item) && item.Location == 0 && !item.Locked)
                {
                    var crowns = r.Action == ItemAction.BoothAddCrown;
                    stall[r.Uid] = (r.Id, crowns, crowns ? 0 : Environment.TickCount64 + AnselBuysAfter);
                    player.Send(RealmWire.ItemAction(Protocol, r.Uid, r.Id, r.Action, 0));
                }

                return true;
            case ItemAction.BoothDelete:
                if (_stalls.TryGetValue(player, out var own) && own.Remove(r.Uid))
                {
                    player.Send(RealmWire.ItemAction(Protocol, r.Uid, 0, ItemAction.BoothDelete, 0));
                }

                return true;
            default:
                return false;
        }
    }

    private void BuyFromAnsel(RealmPlayer player, RealmLedger ledger, uint uid)
    {
        var good = AnselGoods.FirstOrDefault(g => g.Uid == uid);
        if (good.Uid == 0 || _sold.Contains(uid) || ledger.BagCount >= RealmLedger.BagSize
            || (good.Crowns ? ledger.Crowns : ledger.Silver) < good.Price || !Ansel.Items.TryGetValue(uid, out var item))
        {
            return;
        }

        _sold.Add(uid);
        Ansel.Items.Remove(uid);
        ledger.Items[uid] = item;
        if (good.Crowns)
        {
            ledger.Crowns -= good.Price;
            Ansel.Crowns += good.Price;
        }
        else
        {
            ledger.Silver -= good.Price;
            Ansel.Silver += good.Price;
        }

        player.Send(RealmWire.ItemAction(Protocol, uid, 0, ItemAction.BoothBuy, 0));
        player.Send(RealmWire.ItemInfo(Protocol, item, 1));
        player.Send(RealmWire.Update(Protocol, player.HeroId, good.Crowns ? UpdatePacket.Crown : UpdatePacket.Money, good.Crowns ? ledger.Crowns : ledger.Silver));
    }

    /// <summary>
    /// Opens the hero's stall on the carpet (a valid <c>Vend</c>, see <see cref="Vend"/>); false while
    /// the refusal switch is on. The carpet shows as the hero's stall once the echo has gone out.
    /// </summary>
    private bool OpenStall(RealmPlayer player)
    {
        if (_refuse)
        {
            return false;
        }

        if (!_stalls.ContainsKey(player))
        {
            _stalls[player] = [];
        }

        return true;
    }

    /// <summary>The carpet seen as the selling hero's stall (NPC type 14).</summary>
    private void ShowStall(RealmPlayer player) =>
        player.Send(RealmWire.Npc(Protocol, CarpetId, CarpetX, CarpetY, 1310, BoothNpc, player.Hero?.Name ?? string.Empty));

    /// <summary>Leaving the spot closes the stall and lays the carpet free again.</summary>
    private void CloseStall(RealmPlayer player)
    {
        if (_stalls.Remove(player))
        {
            player.Send(RealmWire.Npc(Protocol, CarpetId, CarpetX, CarpetY, 1310, 16, string.Empty));
        }
    }

    // Ansel buys each silver listing five seconds after it was put up.
    private void TickStalls(long now)
    {
        foreach (var (player, stall) in _stalls.ToList())
        {
            if (player.Gone)
            {
                _stalls.Remove(player);
                continue;
            }

            if (_refuse || LedgerFor(player.Account.Name) is not { } ledger)
            {
                continue;
            }

            foreach (var (uid, listing) in stall.ToList())
            {
                if (listing.Crowns || now < listing.BuyAt)
                {
                    continue;
                }

                stall.Remove(uid);
                if (!ledger.Items.TryGetValue(uid, out var item) || listing.Price > Ansel.Silver)
                {
                    continue;
                }

                ledger.Items.Remove(uid);
                Ansel.Items[uid] = item;
                ledger.Silver += listing.Price;
                Ansel.Silver -= listing.Price;
                player.Send(RealmWire.ItemAction(Protocol, uid, 0, ItemAction.RemoveInventory, 0));
                player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Money, ledger.Silver));
            }
        }
    }
}
