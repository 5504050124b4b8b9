using System.Buffers.Binary;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The race steward's store and the mall's garment trade-in against the ledger. The steward
/// (1007) opens window 464; the hero enters with 1,250 race points (attribute 47). A purchase is
/// 1009 (6001, type, BuyFromNpc, amount) for a listed good within the points; a trade-in is the
/// long 1009 (6002, new mall garment, 53, ..., n, ..., uids from 84) with old garments of the
/// bag, the rest paid in Crowns. Invalid requests and any request while the refusal switch is on
/// get no answer. Called under the world's lock.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint StewardId = 1007;
    public const uint RaceStoreWindow = 464;
    public const uint RaceStoreId = 6001;
    public const uint TradeInId = 6002;
    public const uint ActionTradeIn = 53;
    public const uint RacePointsAttribute = 47;
    public const ulong StartingRacePoints = 1_250;

    /// <summary>The race store's goods and prices, as the shipped "Shops/racepointshop" lists them.</summary>
    public static IReadOnlyList<(uint Type, uint Price)> RaceGoods { get; } =
    [
        (1000000, 40), (1001000, 45), (1002000, 60), (1003000, 90), (1004000, 30), (1005000, 150), (1006000, 400),
        (420009, 900), (500009, 700), (500019, 1500), (130009, 800), (111009, 350), (120009, 500), (120509, 2500),
        (183009, 600), (183019, 1100), (183029, 1300), (183039, 1200), (900009, 650), (410009, 750), (900005, 400),
        (300000, 3000), (562009, 300), (800001, 1000), (721400, 450), (723694, 120), (723695, 1000), (1088001, 50),
        (723268, 220), (800000, 5000),
    ];

    /// <summary>The Crowns an old garment is worth in a trade-in, as the shipped "Shop/outerwearprice" has it.</summary>
    public static IReadOnlyDictionary<uint, int> GarmentWorth { get; } = new Dictionary<uint, int>
    {
        [183009] = 350,
        [183019] = 400,
        [183029] = 400,
        [183039] = 450,
    };

    private readonly Dictionary<string, ulong> _racePoints = new(StringComparer.Ordinal);

    /// <summary>An account's race points as the realm keeps them (0 for an account without a ledger).</summary>
    public ulong RacePointsOf(string account)
    {
        lock (_gate)
        {
            return RacePointsFor(account);
        }
    }

    private ulong RacePointsFor(string account)
    {
        if (!_racePoints.TryGetValue(account, out var points))
        {
            points = LedgerFor(account) != null ? StartingRacePoints : 0;
            _racePoints[account] = points;
        }

        return points;
    }

    private void GiveRacePoints(RealmPlayer player) =>
        player.Send(RealmWire.Update(Protocol, player.HeroId, RacePointsAttribute, RacePointsFor(player.Account.Name)));

    private void OpenRaceStore(RealmPlayer player) =>
        player.Send(RealmWire.Action(Protocol, player.HeroId, DataAction.OpenWindow, RaceStoreWindow, 0));

    /// <summary>A race-store purchase; false for any other request, which the other services take.</summary>
    private bool ServeRace(RealmPlayer player, RealmLedger ledger, RealmWire.ItemRequest r)
    {
        if (r.Action != ItemAction.BuyFromNpc || r.Uid != RaceStoreId)
        {
            return false;
        }

        var good = RaceGoods.FirstOrDefault(g => g.Type == r.Id);
        var points = RacePointsFor(player.Account.Name);
        var cost = (ulong)good.Price * r.Amount;
        if (good.Type == 0 || r.Amount is 0 or > RealmLedger.BagSize || RealmLedger.BagSize - ledger.BagCount < r.Amount || cost > points)
        {
            return true;
        }

        for (var k = 0; k < r.Amount; k++)
        {
            var item = ledger.Add(_nextBought++, good.Type, 0, 1, 1);
            player.Send(RealmWire.ItemInfo(Protocol, item, 1));
        }

        _racePoints[player.Account.Name] = points - cost;
        player.Send(RealmWire.Update(Protocol, player.HeroId, RacePointsAttribute, points - cost));
        Log.Info("RealmWorld: \"" + player.Account.Name + "\" buys " + r.Amount + " x " + good.Type + " for race points");
        return true;
    }

    /// <summary>
    /// The trade-in request (read from the raw frame, whose layout no other request shares); true
    /// when the frame is one, answered or not.
    /// </summary>
    private bool TradeIn(RealmPlayer player, byte[] frame)
    {
        if (frame.Length < 84 || BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4)) != TradeInId
            || BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(12)) != ActionTradeIn)
        {
            return false;
        }

        var newType = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8));
        var n = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(20));
        lock (_gate)
        {
            if (player.Hero == null || LedgerFor(player.Account.Name) is not { } ledger)
            {
                return true;
            }

            ledger.Requests.Add((TradeInId, newType, (ItemAction)ActionTradeIn));
            if (_refuse || n is 0 or > 5 || frame.Length < 84 + (4 * (int)n)
                || !Merchants[MallId].Goods.TryGetValue(newType, out var price) || newType / 1000 is < 181 or > 194)
            {
                return true;
            }

            var olds = new List<RealmItem>();
            for (var k = 0; k < n; k++)
            {
                var uid = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(84 + (4 * k)));
                if (!ledger.Items.TryGetValue(uid, out var old) || old.Location != 0 || old.Locked
                    || !GarmentWorth.ContainsKey(old.Type) || olds.Contains(old))
                {
                    return true;
                }

                olds.Add(old);
            }

            var credit = olds.Sum(o => GarmentWorth[o.Type]);
            var pay = (uint)Math.Max(0, (long)price - credit);
            if (pay > ledger.Crowns)
            {
                return true;
            }

            foreach (var old in olds)
            {
                Take(player, ledger, old);
            }

            ledger.Crowns -= pay;
            player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Crown, ledger.Crowns));
            var item = ledger.Add(_nextBought++, newType, 0);
            player.Send(RealmWire.ItemInfo(Protocol, item, 1));
            Log.Info("RealmWorld: \"" + player.Account.Name + "\" trades " + olds.Count + " garments in for " + newType + ", paying " + pay + " Crowns");
        }

        return true;
    }
}
