/*
 * Moves an item's soul or refinery bonus from temporary to permanent, with ledger items paying for
 * each step. A purify request consumes bag items and starts a seven-day bonus; a stabilise request
 * spends stones to make a still-running one permanent. Both handlers take the world's lock
 * themselves, log the request, finish their checks, and only then remove items, change the bonus
 * and send frames, so a rejected request costs nothing. The per-account bonus tables are built on
 * first use by BonusesFor, and GiveBonuses replays them to a client that already has its items.
 */
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Artifacts: purification with a soul and meteors, refinery with a material, stabilisation with
/// Permanent Stones, and the stabiliser 1006 who opens the STABILIZE window. The realm keeps each
/// hero's bonuses beside the ledger; at entrance the demo hero's helmet carries a temporary
/// level-2 headgear refinery for three days. Only valid requests are answered; while the refusal
/// switch is on, none is. Called under the world's lock unless said otherwise.
/// </summary>
public sealed partial class RealmWorld
{
    public const uint StabiliserId = 1006;

    /// <summary>The server window the stabiliser opens (the STABILIZE tab).</summary>
    public const uint StabilizeWindow = 459;

    /// <summary>The helmet's temporary refinery at entrance: Intensification Lv2 (+500), for headgear.</summary>
    public const uint HelmetRefinery = 724371;

    public const string PurifiedLine = "The soul has purified your gear.";
    public const string RefinedLine = "Your gear is refined.";
    public const string StabilizedLine = "The bonus is now permanent.";

    /// <summary>
    /// In seconds (604,800), because it serves both as the stored end time's offset and as the
    /// duration in the frame; the two must agree.
    /// </summary>
    private const uint SevenDays = 7 * 86_400;

    /// <summary>
    /// Account name, then item uid. Filled lazily, so go through BonusesFor rather than reading it
    /// directly.
    /// </summary>
    private readonly Dictionary<string, Dictionary<uint, RealmBonus>> _bonuses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(ushort Type, ushort Action, uint Gear)>> _artifactRequests = new(StringComparer.Ordinal);

    /// <summary>The artifact requests (2076, 1038) received from an account's hero, in order.</summary>
    public List<(ushort Type, ushort Action, uint Gear)> ArtifactRequestsOf(string account)
    {
        lock (_gate)
        {
            // Copied under the lock, so the caller can enumerate it while new requests arrive.
            return _artifactRequests.TryGetValue(account, out var list) ? list.ToList() : [];
        }
    }

    /// <summary>A copy of the artifact bonus the realm keeps for an item of an account, or null.</summary>
    public RealmBonus? BonusOf(string account, uint uid)
    {
        lock (_gate)
        {
            // The stored record is mutable and changed in place by later requests; the copy keeps
            // callers apart from it.
            return BonusesFor(account) is { } b && b.TryGetValue(uid, out var bonus) ? bonus with { } : null;
        }
    }

    /// <summary>
    /// Null means the account has no ledger; an account without bonuses gets an empty table
    /// instead. The caller must hold the lock, since a first call adds to the shared dictionary.
    /// </summary>
    private Dictionary<uint, RealmBonus>? BonusesFor(string account)
    {
        if (_bonuses.TryGetValue(account, out var bonuses))
        {
            return bonuses;
        }

        // Nothing is stored for an account without a ledger, so a later call can still succeed
        // once it has one.
        if (LedgerFor(account) == null)
        {
            return null;
        }

        bonuses = [];
        if (string.Equals(account, "demo", StringComparison.Ordinal))
        {
            // The three days count from the first lookup of the account, because the table is kept
            // from then on and not seeded again.
            bonuses[RealmLedger.WayfarerHelmet] = new RealmBonus { TempRef = HelmetRefinery, TempRefLevel = 2, TempRefPower = 500, RefEnds = DateTime.UtcNow.AddDays(3) };
        }

        _bonuses[account] = bonuses;
        return bonuses;
    }

    /// <summary>The hero's bonuses as one item-state list, sent after the items.</summary>
    private void GiveBonuses(RealmPlayer player)
    {
        if (BonusesFor(player.Account.Name) is not { Count: > 0 } bonuses)
        {
            return;
        }

        // One instant for the whole list, so an entry that passes the expiry test also gets its
        // remaining time from the same clock reading.
        var now = DateTime.UtcNow;
        var entries = new List<RealmWire.ArtifactEntry>();
        foreach (var (uid, b) in bonuses.OrderBy(p => p.Key))
        {
            // The second argument tells the client which bonus it is: 9 permanent soul, 3
            // permanent refinery, 5 temporary soul, 0 temporary refinery. One item can yield
            // several entries. Refinery entries carry power before level.
            if (b.PermSoul != 0)
            {
                entries.Add(new(uid, 9, b.PermSoul, b.PermPhase, 0, 0));
            }

            if (b.PermRef != 0)
            {
                entries.Add(new(uid, 3, b.PermRef, b.PermRefPower, b.PermRefLevel, 0));
            }

            if (b.TempSoul != 0 && b.SoulEnds > now)
            {
                entries.Add(new(uid, 5, b.TempSoul, b.TempPhase, 0, Seconds(b.SoulEnds - now)));
            }

            if (b.TempRef != 0 && b.RefEnds > now)
            {
                entries.Add(new(uid, 0, b.TempRef, b.TempRefPower, b.TempRefLevel, Seconds(b.RefEnds - now)));
            }
        }

        player.Send(RealmWire.ItemState(entries));
    }

    /// <summary>
    /// Drops the fraction and floors at zero, since a negative span has no valid uint value:
    /// 259,199.5 seconds becomes 259,199.
    /// </summary>
    private static uint Seconds(TimeSpan t) => (uint)Math.Max(0, t.TotalSeconds);

    private void OnPurify(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || RealmWire.ReadPurify(frame) is not { } r)
        {
            return;
        }

        lock (_gate)
        {
            var account = player.Account.Name;
            if (LedgerFor(account) is not { } ledger || BonusesFor(account) is not { } bonuses)
            {
                return;
            }

            // Logged before the checks below, so refused and invalid requests also show up in
            // ArtifactRequestsOf.
            Requests(account).Add((RealmWire.PurifyType, r.Action, r.Gear));
            // The gear may lie in the bag or at any location up to 18, but the item to be consumed
            // must be in the bag (location 0).
            if (_refuse || !ledger.Items.TryGetValue(r.Gear, out var gear) || gear.Location > 18
                || !ledger.Items.TryGetValue(r.Item, out var item) || item.Location != 0)
            {
                return;
            }

            // A new record enters the table only in a branch that succeeds, so a rejected request
            // leaves BonusOf returning null.
            var bonus = bonuses.TryGetValue(gear.Uid, out var had) ? had : new RealmBonus();
            if (r.Action == PurifyPacket.ActionArtifact && Artifacts.Soul(item.Type) is { } soul)
            {
                // Settled before the first Take, so a bag short of meteors loses neither the soul
                // nor any meteor.
                var meteors = MeteorsFor(ledger, soul.Meteors);
                if (meteors == null)
                {
                    return;
                }

                Take(player, ledger, item);
                foreach (var m in meteors)
                {
                    Take(player, ledger, m);
                }

                // Overwrites a running temporary soul and restarts its seven days; the permanent
                // soul and both refineries stay as they are.
                bonus.TempSoul = soul.Id;
                bonus.TempPhase = soul.Phase;
                bonus.SoulEnds = DateTime.UtcNow.AddSeconds(SevenDays);
                bonuses[gear.Uid] = bonus;
                player.Send(RealmWire.ItemState([new(gear.Uid, 5, soul.Id, soul.Phase, 0, SevenDays)]));
                player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero.Name, PurifiedLine));
            }
            else if (r.Action == PurifyPacket.ActionRefinery && Artifacts.Material(item.Type) is { } material
                && Artifacts.Fits(material.Gear, gear.Type / 1000))
            {
                // A refinery costs only its material, no meteors. The fit is tested on the gear
                // type without its last three digits: 123456 gives 123.
                Take(player, ledger, item);
                bonus.TempRef = material.Id;
                bonus.TempRefLevel = material.Level;
                bonus.TempRefPower = material.Power;
                bonus.RefEnds = DateTime.UtcNow.AddSeconds(SevenDays);
                bonuses[gear.Uid] = bonus;
                player.Send(RealmWire.ItemState([new(gear.Uid, 0, material.Id, material.Power, material.Level, SevenDays)]));
                player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero.Name, RefinedLine));
            }
        }
    }

    private void OnStabilize(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || RealmWire.ReadStabilize(frame) is not { } r)
        {
            return;
        }

        lock (_gate)
        {
            var account = player.Account.Name;
            if (LedgerFor(account) is not { } ledger || BonusesFor(account) is not { } bonuses)
            {
                return;
            }

            Requests(account).Add((RealmWire.StabilizeType, r.Action, r.Gear));
            // Repeated uids are rejected because each would add to the stone total below but could
            // be removed only once.
            if (_refuse || !ledger.Items.TryGetValue(r.Gear, out var gear) || gear.Location > 18
                || !bonuses.TryGetValue(gear.Uid, out var bonus) || r.Stones.Distinct().Count() != r.Stones.Length)
            {
                return;
            }

            var stones = new List<RealmItem>();
            foreach (var uid in r.Stones)
            {
                // One unusable stone rejects the whole request; stones are gathered here and not
                // yet removed.
                if (!ledger.Items.TryGetValue(uid, out var stone) || stone.Location != 0 || !Artifacts.IsStone(stone.Type))
                {
                    return;
                }

                stones.Add(stone);
            }

            var now = DateTime.UtcNow;
            var soul = r.Action == PurifyPacket.ActionArtifact;
            // A lapsed bonus can still hold its id, so the end time is tested as well.
            var live = soul ? bonus.TempSoul != 0 && bonus.SoulEnds > now : bonus.TempRef != 0 && bonus.RefEnds > now;
            var need = soul
                ? Artifacts.SoulNeed(bonus.TempPhase, bonus.PermSoul, bonus.PermPhase)
                : Artifacts.RefineryNeed(bonus.TempRefLevel, bonus.PermRef, bonus.PermRefLevel);
            // An exact total is enough, and any surplus is lost: with a need of 30, stones worth
            // 10 and 25 are both taken.
            if (!live || stones.Sum(s => Artifacts.StoneValue(s.Type)) < need)
            {
                return;
            }

            foreach (var stone in stones)
            {
                Take(player, ledger, stone);
            }

            if (soul)
            {
                (bonus.PermSoul, bonus.PermPhase, bonus.TempSoul, bonus.TempPhase) = (bonus.TempSoul, bonus.TempPhase, 0, 0);
                // The permanent fields already hold the former temporary values here.
                player.Send(RealmWire.ItemState([new(gear.Uid, 9, bonus.PermSoul, bonus.PermPhase, 0, 0)]));
            }
            else
            {
                (bonus.PermRef, bonus.PermRefLevel, bonus.PermRefPower) = (bonus.TempRef, bonus.TempRefLevel, bonus.TempRefPower);
                // Cleared only after the copy above. Level, power and end time remain, but a zero
                // id alone marks the refinery as absent.
                bonus.TempRef = 0;
                player.Send(RealmWire.ItemState(
                [
                    new(gear.Uid, 3, bonus.PermRef, bonus.PermRefPower, bonus.PermRefLevel, 0),
                    new(gear.Uid, 1, bonus.PermRef, 0, 0, 0),
                ]));
            }

            player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero.Name, StabilizedLine));
        }
    }

    /// <summary>
    /// Creates the list on first use, so the caller must hold the lock.
    /// </summary>
    private List<(ushort Type, ushort Action, uint Gear)> Requests(string account)
    {
        if (!_artifactRequests.TryGetValue(account, out var list))
        {
            list = [];
            _artifactRequests[account] = list;
        }

        return list;
    }

    /// <summary>Bag meteors that pay <paramref name="cost"/>: single meteors first, then boxes (5), then scrolls (10); null when too few.</summary>
    private static List<RealmItem>? MeteorsFor(RealmLedger ledger, int cost)
    {
        var paid = 0;
        var taken = new List<RealmItem>();
        foreach (var (type, worth) in new[] { (PurifyPacket.Meteor, 1), (PurifyPacket.MeteorBox, 5), (PurifyPacket.MeteorScroll, 10) })
        {
            // Ordering by uid makes the choice repeatable. The result is a separate list, so the
            // caller can remove its items from the ledger while looping over it.
            foreach (var m in ledger.Items.Values.Where(i => i.Location == 0 && i.Type == type).OrderBy(i => i.Uid))
            {
                // Tested before adding, so no item is taken once the cost is met. Overpayment is
                // not returned: for a cost of 7, three singles and one box pay 8.
                if (paid >= cost)
                {
                    return taken;
                }

                taken.Add(m);
                paid += worth;
            }
        }

        // Covers the case where the last available item completes the payment and the loop ends
        // without another test.
        return paid >= cost ? taken : null;
    }

    /// <summary>Removes a bag item from the ledger and tells the client (1009 action 3).</summary>
    private void Take(RealmPlayer player, RealmLedger ledger, RealmItem item)
    {
        ledger.Items.Remove(item.Uid);
        player.Send(RealmWire.ItemAction(Protocol, item.Uid, 0, ItemAction.RemoveInventory, 0));
    }

    private void OpenStabilizer(RealmPlayer player) =>
        player.Send(RealmWire.Action(Protocol, player.HeroId, DataAction.OpenWindow, StabilizeWindow, 0));
}

/// <summary>The artifact bonuses the realm keeps for one item.</summary>
public sealed record RealmBonus
{
    /// <summary>
    /// Zero means no temporary soul, whatever the phase and end time say; the other three ids work
    /// the same way.
    /// </summary>
    public uint TempSoul { get; set; }

    public int TempPhase { get; set; }

    /// <summary>
    /// UTC, like RefEnds; the bonus counts only while this lies in the future. Permanent bonuses
    /// have no end time.
    /// </summary>
    public DateTime SoulEnds { get; set; }

    public uint PermSoul { get; set; }

    public int PermPhase { get; set; }

    public uint TempRef { get; set; }

    public int TempRefLevel { get; set; }

    public int TempRefPower { get; set; }

    public DateTime RefEnds { get; set; }

    public uint PermRef { get; set; }

    public int PermRefLevel { get; set; }

    public int PermRefPower { get; set; }
}
