using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The workshop's requests against the ledger: composing a bag item with one or two minors (a
/// +stone, any weapon for a weapon, else gear of the main's kind) by the same point tables the
/// client estimates with, and repairing worn gear for its price share; and the observe request,
/// answered with the observed hero's worn items. Only valid requests are answered; a repair the
/// hero cannot pay gets a refusal line and changes nothing.
/// </summary>
public sealed partial class RealmWorld
{
    public const string ComposedLine = "Compose succeeded: the item is now +{0} ({1}/{2}).";
    public const string ComposedTopLine = "Compose succeeded: the item is now +12.";
    public const string WorkshopRepairedLine = "Repaired for {0} silver.";
    public const string RepairRefusedLine = "You do not have enough silver to repair that.";

    private static readonly uint[] MaterialValue = [0, 10, 40, 120, 360, 1080, 3240, 9720, 29160, 87480, 90180, 95680, 104680];
    private static readonly uint[] Required = [20, 20, 80, 240, 720, 2160, 6480, 19440, 58320, 61020, 66520, 79720];

    /// <summary>The compose requests received from an account's hero so far, in order.</summary>
    public List<(uint Main, uint[] Minors)> ComposesOf(string account)
    {
        lock (_gate)
        {
            return LedgerFor(account)?.Composes.ToList() ?? [];
        }
    }

    private static bool IsWeaponType(uint type) => type / 100000 is 4 or 5 or 6;

    private static bool IsStoneType(uint type) => type is >= 730001 and <= 730009;

    private void OnCompose(RealmPlayer player, byte[] frame)
    {
        var c = RealmWire.ReadCompose(Protocol, frame);
        if (c == null || player.Hero == null)
        {
            return;
        }

        lock (_gate)
        {
            if (LedgerFor(player.Account.Name) is not { } ledger)
            {
                return;
            }

            ledger.Composes.Add((c.Value.Main, c.Value.Minors));
            if (!_refuse)
            {
                Compose(player, ledger, c.Value.Main, c.Value.Minors);
            }
        }
    }

    private void Compose(RealmPlayer player, RealmLedger ledger, uint mainUid, uint[] minorUids)
    {
        if (!ledger.Items.TryGetValue(mainUid, out var main) || main.Location != 0 || main.Plus > 11
            || !Item.EquipmentKinds.Contains(main.Type / 1000) || minorUids.Distinct().Count() != minorUids.Length)
        {
            return;
        }

        var minors = new List<RealmItem>();
        foreach (var uid in minorUids)
        {
            if (!ledger.Items.TryGetValue(uid, out var minor) || uid == mainUid || minor.Location != 0 || minor.Locked
                || minor.Plus is < 1 or > 12
                || !(IsStoneType(minor.Type) || (IsWeaponType(main.Type) ? IsWeaponType(minor.Type) : minor.Type / 1000 == main.Type / 1000)))
            {
                return;
            }

            minors.Add(minor);
        }

        ulong points = main.Progress;
        foreach (var minor in minors)
        {
            points += MaterialValue[minor.Plus] + minor.Progress;
            ledger.Items.Remove(minor.Uid);
            player.Send(RealmWire.ItemAction(Protocol, minor.Uid, 0, ItemAction.RemoveInventory, 0));
        }

        while (main.Plus < 12 && points >= Required[main.Plus])
        {
            points -= Required[main.Plus];
            main.Plus++;
        }

        main.Progress = main.Plus >= 12 ? 0 : (uint)points;
        player.Send(RealmWire.ItemInfo(Protocol, main, 3));
        var words = main.Plus >= 12 ? ComposedTopLine : string.Format(System.Globalization.CultureInfo.InvariantCulture, ComposedLine, main.Plus, main.Progress, Required[main.Plus]);
        player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero!.Name, words));
        Log.Info("RealmWorld: \"" + player.Account.Name + "\" composes " + mainUid + " to +" + main.Plus);
    }

    /// <summary>Worn, damaged gear back to full for the price share of what it lost (called under the lock).</summary>
    private void Repair(RealmPlayer player, RealmLedger ledger, RealmItem item)
    {
        if (item.Location is < 1 or > 12 || item.MaxDurability == 0 || item.Durability >= item.MaxDurability
            || !Item.EquipmentKinds.Contains(item.Type / 1000))
        {
            return;
        }

        var price = (ulong)Prices.GetValueOrDefault(item.Type);
        var cost = (uint)(price * (ulong)(item.MaxDurability - item.Durability) / item.MaxDurability);
        if (cost > ledger.Silver)
        {
            player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero!.Name, RepairRefusedLine));
            return;
        }

        ledger.Silver -= cost;
        item.Durability = item.MaxDurability;
        player.Send(RealmWire.ItemInfo(Protocol, item, 3));
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Money, ledger.Silver));
        player.Send(RealmWire.Talk(ChatType.System, SystemName, player.Hero!.Name, string.Format(System.Globalization.CultureInfo.InvariantCulture, WorkshopRepairedLine, cost)));
    }

    /// <summary>The observed hero's worn items, one item frame of action 4 each, its id in the uid field (called under the lock).</summary>
    private void Observe(RealmPlayer player, uint target)
    {
        var other = _players.FirstOrDefault(p => !p.Gone && p.Hero != null && p.HeroId == target);
        if (other == null || LedgerFor(other.Account.Name) is not { } ledger)
        {
            return;
        }

        foreach (var item in ledger.Items.Values.Where(i => i.Location is >= 1 and <= 18).OrderBy(i => i.Location))
        {
            var owned = new RealmItem(target, item.Type)
            {
                Location = item.Location,
                Durability = item.Durability,
                MaxDurability = item.MaxDurability,
                Plus = item.Plus,
                Progress = item.Progress,
            };
            player.Send(RealmWire.ItemInfo(Protocol, owned, ItemInfoPacket.OtherPlayerEquipment));
        }
    }
}
