using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Buying from and selling to the merchants against the ledger: Brina (1001) sells her row of
/// the shop table for silver and buys back any unlocked bag item for a third of its price; the
/// mall (2888) sells its robes for Crowns from anywhere. The warehouse's silver requests (the
/// balance, deposits and withdrawals) are served here too. Invalid requests get no answer.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint BrinaId = 1001;
    public const uint MallId = 2888;

    /// <summary>Where the uids of bought items start.</summary>
    public const uint FirstBoughtUid = 860001;

    /// <summary>The silver price of every item type the realm deals in, as the shipped item table has it.</summary>
    public static IReadOnlyDictionary<uint, uint> Prices { get; } = new Dictionary<uint, uint>
    {
        [420009] = 1800,
        [500009] = 1200,
        [500019] = 3600,
        [130009] = 1500,
        [111009] = 600,
        [120009] = 900,
        [1000000] = 20,
        [1001000] = 25,
        [183009] = 1400,
        [183019] = 1800,
        [183029] = 2000,
        [183039] = 1900,
        [900009] = 1100,
        [410009] = 1300,
        [900005] = 700,
        [160019] = 2500,
    };

    /// <summary>Each merchant's goods with their price, and whether it sells for Crowns.</summary>
    public static IReadOnlyDictionary<uint, (bool Crowns, IReadOnlyDictionary<uint, uint> Goods)> Merchants { get; } =
        new Dictionary<uint, (bool, IReadOnlyDictionary<uint, uint>)>
        {
            [BrinaId] = (false, new uint[] { 420009, 500009, 500019, 130009, 111009, 1000000, 1001000 }.ToDictionary(t => t, t => Prices[t])),
            [MallId] = (true, new Dictionary<uint, uint> { [183019] = 890, [183029] = 1290, [183039] = 990, [120009] = 30 }),
        };

    private uint _nextBought = FirstBoughtUid;

    /// <summary>Serves the shop and warehouse-silver item actions; false for any other action (called under the lock).</summary>
    private bool ServeTrade(RealmPlayer player, RealmLedger ledger, RealmWire.ItemRequest r)
    {
        switch (r.Action)
        {
            case ItemAction.BuyFromNpc:
                Buy(player, ledger, r.Uid, r.Id, r.Amount);
                return true;
            case ItemAction.SellToNpc:
                Sell(player, ledger, r.Uid, r.Id);
                return true;
            case ItemAction.ViewWarehouse:
                player.Send(RealmWire.ItemAction(Protocol, r.Uid, StoreFor(player.Account.Name).Silver, ItemAction.ViewWarehouse, 0));
                return true;
            case ItemAction.WarehouseDeposit:
            case ItemAction.WarehouseWithdraw:
                MoveSilver(player, ledger, r.Id, r.Action == ItemAction.WarehouseDeposit);
                return true;
            default:
                return false;
        }
    }

    private void Buy(RealmPlayer player, RealmLedger ledger, uint npc, uint type, uint amount)
    {
        if (!Merchants.TryGetValue(npc, out var merchant)
            || !merchant.Goods.TryGetValue(type, out var price)
            || amount is 0 or > RealmLedger.BagSize
            || RealmLedger.BagSize - ledger.BagCount < amount)
        {
            return;
        }

        var cost = (ulong)price * amount;
        if (cost > (merchant.Crowns ? ledger.Crowns : ledger.Silver))
        {
            return;
        }

        for (var k = 0; k < amount; k++)
        {
            var consumable = type is >= 1000000 and <= 1099999;
            var item = ledger.Add(_nextBought++, type, 0, consumable ? (ushort)1 : (ushort)3000, consumable ? (ushort)1 : (ushort)3000);
            player.Send(RealmWire.ItemInfo(Protocol, item, 1));
        }

        if (merchant.Crowns)
        {
            ledger.Crowns -= (uint)cost;
            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Crown, ledger.Crowns));
        }
        else
        {
            ledger.Silver -= (uint)cost;
            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Money, ledger.Silver));
        }

        Log.Info("RealmWorld: \"" + player.Account.Name + "\" buys " + amount + " x " + type + " from " + npc);
    }

    private void Sell(RealmPlayer player, RealmLedger ledger, uint npc, uint uid)
    {
        if (npc != BrinaId
            || !ledger.Items.TryGetValue(uid, out var item)
            || item.Location != 0
            || item.Locked)
        {
            return;
        }

        var earned = Prices.TryGetValue(item.Type, out var price) ? price / 3 : 0;
        if (ledger.Silver > uint.MaxValue - earned)
        {
            return;
        }

        ledger.Items.Remove(uid);
        ledger.Silver += earned;
        player.Send(RealmWire.ItemAction(Protocol, uid, 0, ItemAction.RemoveInventory, 0));
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Money, ledger.Silver));
    }

    private void MoveSilver(RealmPlayer player, RealmLedger ledger, uint amount, bool deposit)
    {
        var store = StoreFor(player.Account.Name);
        var from = deposit ? ledger.Silver : store.Silver;
        var to = deposit ? store.Silver : ledger.Silver;
        if (amount == 0 || amount > from || to > uint.MaxValue - amount)
        {
            return;
        }

        if (deposit)
        {
            ledger.Silver -= amount;
            store.Silver += amount;
        }
        else
        {
            store.Silver -= amount;
            ledger.Silver += amount;
        }

        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Money, ledger.Silver));
    }
}
