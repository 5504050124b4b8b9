using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The scripted trader Ansel (2000002), a player with a ledger of his own, standing two cells east
/// of his stall. Trades (1056): a request naming him opens the table; the talk line "trade?" near
/// him makes him ask first. He offers one item and 500 silver and accepts one second after each
/// change of the hero's offer; when both accepted the goods and balances move on both ledgers and
/// the table closes. A close ends the trade with nothing moved. With the refusal switch on, no
/// trade frame is answered.
/// </summary>
public sealed partial class RealmWorld
{
    public const int AnselX = 41;
    public const int AnselY = 36;

    /// <summary>How far Ansel hears "trade?": from the start cell, where he is in sight beside his stall.</summary>
    public const int AnselHearing = 10;

    /// <summary>The silver Ansel puts on the table.</summary>
    public const uint AnselTradeSilver = 500;

    /// <summary>The uid of the item Ansel offers in a trade.</summary>
    public const uint AnselTradeItem = 870001;

    private const byte TradeRequest = 1;
    private const byte TradeClose = 2;
    private const byte TradeShowTable = 3;
    private const byte TradeHideTable = 5;
    private const byte TradeAddItem = 6;
    private const byte TradeSetMoney = 7;
    private const byte TradeShowMoney = 8;
    private const byte TradeAccept = 10;
    private const byte TradeSetCrowns = 13;
    private const long AnselThinks = 1000;

    private readonly Dictionary<RealmPlayer, Deal> _deals = [];
    private RealmLedger? _ansel;

    /// <summary>A copy of Ansel's ledger.</summary>
    public (List<RealmItem> Items, uint Silver, uint Crowns, uint BoundCrowns) AnselLedger()
    {
        lock (_gate)
        {
            return Ansel.Snapshot();
        }
    }

    /// <summary>The trade frames received from an account's hero so far (value, type), in order.</summary>
    public List<(uint Value, byte Type)> TradeRequestsOf(string account)
    {
        lock (_gate)
        {
            return LedgerFor(account)?.TradeRequests.ToList() ?? [];
        }
    }

    /// <summary>Ansel's purse and goods: the item he trades and the seven goods of his stall.</summary>
    private RealmLedger Ansel => _ansel ??= AnselStock();

    private static RealmLedger AnselStock()
    {
        var l = new RealmLedger { Silver = 50_000, Crowns = 500 };
        l.Add(AnselTradeItem, 420006, 0, 3000, 3000);
        foreach (var (uid, type, _, _) in AnselGoods)
        {
            l.Add(uid, type, 0, 10, 10);
        }

        return l;
    }

    private void OnTrade(RealmPlayer player, byte[] frame)
    {
        if (RealmWire.ReadTrade(frame) is not { } t || player.Hero == null)
        {
            return;
        }

        lock (_gate)
        {
            if (LedgerFor(player.Account.Name) is not { } ledger)
            {
                return;
            }

            ledger.TradeRequests.Add(t);
            if (_refuse)
            {
                return;
            }

            _deals.TryGetValue(player, out var deal);
            switch (t.Type)
            {
                case TradeRequest when t.Value == AnselId && deal == null:
                    OpenDeal(player);
                    break;
                case TradeAddItem when deal != null && !deal.HeroItems.Contains(t.Value)
                    && ledger.Items.TryGetValue(t.Value, out var item) && item.Location == 0 && !item.Locked:
                    deal.HeroItems.Add(t.Value);
                    Changed(deal);
                    break;
                case TradeSetMoney when deal != null && t.Value <= ledger.Silver:
                    deal.HeroSilver = t.Value;
                    Changed(deal);
                    break;
                case TradeSetCrowns when deal != null && t.Value <= ledger.Crowns:
                    deal.HeroCrowns = t.Value;
                    Changed(deal);
                    break;
                case TradeAccept when deal != null && t.Value == AnselId:
                    deal.HeroAccepted = true;
                    if (deal.AnselAccepted)
                    {
                        Complete(player, ledger, deal);
                    }

                    break;
                case TradeClose when deal != null:
                    _deals.Remove(player);
                    player.Send(RealmWire.Trade(AnselId, TradeClose));
                    break;
            }
        }
    }

    /// <summary>"trade?" said near Ansel: he asks the hero to trade.</summary>
    private bool TradeTalk(RealmPlayer player, string words)
    {
        if (words != "trade?" || Distance(player.X, player.Y, AnselX, AnselY) > AnselHearing || _deals.ContainsKey(player))
        {
            return false;
        }

        player.Send(RealmWire.Trade(AnselId, TradeRequest));
        return true;
    }

    private void OpenDeal(RealmPlayer player)
    {
        var deal = new Deal();
        _deals[player] = deal;
        player.Send(RealmWire.Trade(AnselId, TradeShowTable));
        if (Ansel.Items.TryGetValue(AnselTradeItem, out var offered))
        {
            deal.AnselItem = offered.Uid;
            player.Send(RealmWire.ItemInfo(Protocol, offered, 2));
        }

        player.Send(RealmWire.Trade(AnselTradeSilver, TradeShowMoney));
        deal.AnselAcceptAt = Environment.TickCount64 + AnselThinks;
    }

    private static void Changed(Deal deal)
    {
        deal.HeroAccepted = false;
        deal.AnselAccepted = false;
        deal.AnselAcceptAt = Environment.TickCount64 + AnselThinks;
    }

    // Called from the world tick, under the gate.
    private void TickDeals(long now)
    {
        foreach (var (player, deal) in _deals.ToList())
        {
            if (player.Gone)
            {
                _deals.Remove(player);
                continue;
            }

            if (deal.AnselAcceptAt == 0 || now < deal.AnselAcceptAt)
            {
                continue;
            }

            deal.AnselAcceptAt = 0;
            deal.AnselAccepted = true;
            player.Send(RealmWire.Trade(AnselId, TradeAccept));
            if (deal.HeroAccepted && LedgerFor(player.Account.Name) is { } ledger)
            {
                Complete(player, ledger, deal);
            }
        }

        TickStalls(now);
    }

    /// <summary>Both accepted: the offers change hands when both sides still hold them and the bag has room.</summary>
    private void Complete(RealmPlayer player, RealmLedger ledger, Deal deal)
    {
        _deals.Remove(player);
        var given = deal.HeroItems.Where(ledger.Items.ContainsKey).Select(u => ledger.Items[u]).ToList();
        var taken = deal.AnselItem != 0 && Ansel.Items.TryGetValue(deal.AnselItem, out var a) ? a : null;
        var valid = given.Count == deal.HeroItems.Count && given.All(i => i.Location == 0 && !i.Locked)
            && deal.HeroSilver <= ledger.Silver && deal.HeroCrowns <= ledger.Crowns
            && AnselTradeSilver <= Ansel.Silver
            && ledger.BagCount - given.Count + (taken != null ? 1 : 0) <= RealmLedger.BagSize;
        if (!valid)
        {
            player.Send(RealmWire.Trade(AnselId, TradeClose));
            return;
        }

        foreach (var item in given)
        {
            ledger.Items.Remove(item.Uid);
            player.Send(RealmWire.ItemAction(Protocol, item.Uid, 0, ItemAction.RemoveInventory, 0));
            Ansel.Items[item.Uid] = item;
        }

        if (taken != null)
        {
            Ansel.Items.Remove(taken.Uid);
            taken.Location = 0;
            ledger.Items[taken.Uid] = taken;
            player.Send(RealmWire.ItemInfo(Protocol, taken, 1));
        }

        ledger.Silver = ledger.Silver - deal.HeroSilver + AnselTradeSilver;
        Ansel.Silver = Ansel.Silver + deal.HeroSilver - AnselTradeSilver;
        ledger.Crowns -= deal.HeroCrowns;
        Ansel.Crowns += deal.HeroCrowns;
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Money, ledger.Silver));
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Crown, ledger.Crowns));
        player.Send(RealmWire.Trade(AnselId, TradeHideTable));
    }

    /// <summary>One open trade of a hero with Ansel.</summary>
    private sealed class Deal
    {
        public List<uint> HeroItems { get; } = [];

        public uint HeroSilver { get; set; }

        public uint HeroCrowns { get; set; }

        public bool HeroAccepted { get; set; }

        public bool AnselAccepted { get; set; }

        public uint AnselItem { get; set; }

        /// <summary>When Ansel accepts the offers as they stand; 0 when he has.</summary>
        public long AnselAcceptAt { get; set; }
    }
}
