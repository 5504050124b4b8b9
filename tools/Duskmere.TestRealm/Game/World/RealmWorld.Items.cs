using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The heroes' items and balances as the realm's ledger, given to the client after the first
/// location answer, and the item requests it serves: use, equip, take off, drop, drop silver and
/// the switch of the worn and the alternate set. Only valid requests are answered. While the
/// refusal switch is on, no request that would move an item or a balance is answered at all.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The item-action code that swaps the worn and the alternate set.</summary>
    public const uint SwitchSetsAction = 45;

    /// <summary>Where the item uids of dropped silver piles start.</summary>
    public const uint FirstPileUid = 750001;

    private const string RefuseOn = "/test refuse on";
    private const string RefuseOff = "/test refuse off";

    private readonly Dictionary<string, RealmLedger> _ledgers = new(StringComparer.Ordinal);
    private readonly HashSet<RealmPlayer> _given = [];
    private bool _refuse;
    private uint _nextPile = FirstPileUid;

    /// <summary>While on, the realm answers no request that would move an item or a balance.</summary>
    public bool RefuseItems
    {
        get
        {
            lock (_gate)
            {
                return _refuse;
            }
        }

        set
        {
            lock (_gate)
            {
                _refuse = value;
            }
        }
    }

    /// <summary>A copy of an account's ledger (items by uid, balances), or null when it has none.</summary>
    public (List<RealmItem> Items, uint Silver, uint Crowns, uint BoundCrowns)? LedgerOf(string account)
    {
        lock (_gate)
        {
            return LedgerFor(account)?.Snapshot();
        }
    }

    /// <summary>The item requests received from an account's hero so far, in order.</summary>
    public List<(uint Uid, uint Id, ItemAction Action)> RequestsOf(string account)
    {
        lock (_gate)
        {
            return LedgerFor(account)?.Requests.ToList() ?? [];
        }
    }

    /// <summary>The ledger of the account; the demo hero and the miner own items so far.</summary>
    private RealmLedger? LedgerFor(string account)
    {
        if (_ledgers.TryGetValue(account, out var ledger))
        {
            return ledger;
        }

        ledger = account switch
        {
            "demo" => RealmLedger.Wayfarer(),
            "miner" => RealmLedger.Delver(),
            "veteran" => RealmLedger.Greymantle(),
            "archer" => RealmLedger.Fenna(),
            _ => null,
        };
        if (ledger == null)
        {
            return null;
        }

        _ledgers[account] = ledger;
        return ledger;
    }

    /// <summary>The hero as its hero information shows it: silver and Crowns from the ledger.</summary>
    private RealmHero WithPurse(RealmPlayer player)
    {
        var hero = player.Hero!;
        lock (_gate)
        {
            return LedgerFor(player.Account.Name) is { } l ? hero with { Money = l.Silver, Crowns = l.Crowns } : hero;
        }
    }

    /// <summary>The first location answer of a connection is followed by the hero's items and bound Crowns.</summary>
    private void GiveItems(RealmPlayer player)
    {
        _given.RemoveWhere(p => p.Gone);
        if (!_given.Add(player) || LedgerFor(player.Account.Name) is not { } ledger)
        {
            return;
        }

        foreach (var item in ledger.Items.Values.OrderBy(i => i.Uid))
        {
            player.Send(RealmWire.ItemInfo(Protocol, item, 1));
        }

        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.BoundCrown, ledger.BoundCrowns));
        GiveBonuses(player);
        GiveRacePoints(player);
    }

    /// <summary>"/test refuse on" and "off" set the refusal switch; such lines are never repeated.</summary>
    private bool TestCommand(string words)
    {
        if (words == RefuseOn || words == RefuseOff)
        {
            _refuse = words == RefuseOn;
            return true;
        }

        return false;
    }

    /// <summary>Serves one item request of the hero's (called under the world's lock).</summary>
    private void ServeItem(RealmPlayer player, RealmWire.ItemRequest r)
    {
        if (LedgerFor(player.Account.Name) is not { } ledger)
        {
            return;
        }

        ledger.Requests.Add((r.Uid, r.Id, r.Action));
        if (_refuse)
        {
            return;
        }

        if (ServeRace(player, ledger, r) || ServeTrade(player, ledger, r))
        {
            return;
        }

        if (ServeTalisman(player, ledger, r) || ServeStall(player, ledger, r))
        {
            return;
        }

        if ((uint)r.Action == SwitchSetsAction)
        {
            SwitchSets(player, ledger);
            return;
        }

        if (r.Action == ItemAction.DropMoney)
        {
            DropSilver(player, ledger, r.Uid);
            return;
        }

        if (!ledger.Items.TryGetValue(r.Uid, out var item))
        {
            return;
        }

        switch (r.Action)
        {
            case ItemAction.Use:
                Use(player, ledger, item);
                break;
            case ItemAction.Equip when item.Location == 0 && r.Id == 12 && item.Type is >= 300000 and <= 300999:
            case ItemAction.Equip when item.Location == 0 && Fits(item.Type, (int)r.Id):
                Wear(player, ledger, item, (byte)r.Id);
                break;
            case ItemAction.Unequip when item.Location != 0 && item.Location == r.Id && ledger.BagCount < RealmLedger.BagSize:
                item.Location = 0;
                player.Send(RealmWire.ItemAction(Protocol, item.Uid, r.Id, ItemAction.Unequip, 0));
                break;
            case ItemAction.RepairItem:
                Repair(player, ledger, item);
                break;
            case ItemAction.Drop when item.Location == 0 && !item.Locked:
                ledger.Items.Remove(item.Uid);
                player.Send(RealmWire.ItemAction(Protocol, item.Uid, 0, ItemAction.RemoveInventory, 0));
                Broadcast(RealmWire.GroundItem(item.Uid, item.Type, player.X, player.Y, 0, GroundCreate));
                break;
        }
    }

    private void Use(RealmPlayer player, RealmLedger ledger, RealmItem item)
    {
        if (item.Location != 0)
        {
            return;
        }

        var slot = GearSlot(item.Type);
        if (slot != 0)
        {
            Wear(player, ledger, item, (byte)slot);
            return;
        }

        if (item.Type is < 1000000 or > 1009999 || item.Durability == 0)
        {
            return;
        }

        item.Durability--;
        if (item.Durability == 0)
        {
            ledger.Items.Remove(item.Uid);
            player.Send(RealmWire.ItemAction(Protocol, item.Uid, 0, ItemAction.RemoveInventory, 0));
        }
        else
        {
            player.Send(RealmWire.ItemInfo(Protocol, item, 3));
        }
    }

    /// <summary>Puts a bag item into a slot; whatever was there goes back to the bag.</summary>
    private void Wear(RealmPlayer player, RealmLedger ledger, RealmItem item, byte slot)
    {
        if (ledger.At(slot) is { } old && old != item)
        {
            old.Location = 0;
        }

        item.Location = slot;
        player.Send(RealmWire.ItemAction(Protocol, item.Uid, slot, ItemAction.SetEquipItem, 0));
    }

    private void DropSilver(RealmPlayer player, RealmLedger ledger, uint amount)
    {
        if (amount == 0 || amount > ledger.Silver)
        {
            return;
        }

        ledger.Silver -= amount;
        player.Send(RealmWire.Update(Protocol, player.HeroId, UpdatePacket.Money, ledger.Silver));
        var pile = amount < 100 ? 1090000u : amount < 1000 ? 1091000u : amount < 10000 ? 1091010u : 1091020u;
        Broadcast(RealmWire.GroundItem(_nextPile++, pile, player.X, player.Y, 0, GroundCreate));
        Log.Info("RealmWorld: \"" + player.Account.Name + "\" drops " + amount + " silver");
    }

    /// <summary>Swaps slots 1-9 with 21-29: the alternate item into its slot first, then the former worn item into slot + 20.</summary>
    private void SwitchSets(RealmPlayer player, RealmLedger ledger)
    {
        var alternate = Enumerable.Range(1, 9).Count(s => ledger.At(s + 20) != null);
        if (alternate + Enumerable.Range(1, 9).Count(s => ledger.At(s) != null) == 0
            || RealmLedger.BagSize - ledger.BagCount < alternate + 1)
        {
            return;
        }

        for (var s = 1; s <= 9; s++)
        {
            var worn = ledger.At(s);
            var alt = ledger.At(s + 20);
            if (alt != null)
            {
                alt.Location = (byte)s;
                player.Send(RealmWire.ItemAction(Protocol, alt.Uid, (uint)s, ItemAction.SetEquipItem, 0));
            }

            if (worn != null)
            {
                worn.Location = (byte)(s + 20);
                player.Send(RealmWire.ItemAction(Protocol, worn.Uid, (uint)(s + 20), ItemAction.SetEquipItem, 0));
            }
        }
    }

    /// <summary>Whether the type goes into the slot: its own gear slot, the left hand (5) for one-handed weapons, or the alternate slot (21 to 29) of either.</summary>
    private static bool Fits(uint type, int slot)
    {
        var own = GearSlot(type);
        var s = slot is >= 21 and <= 29 ? slot - 20 : slot;
        return own != 0 && (own == s || (s == 5 && type is >= 410000 and <= 499999)) && slot is 5 or (>= 21 and <= 29);
    }

    /// <summary>The worn slot of a gear type, by kind; 0 for anything that is not worn.</summary>
    private static int GearSlot(uint type) => (type / 1000) switch
    {
        111 or 112 or 113 or 114 or 117 or 118 or 123 or 143 => 1,
        120 or 121 or 141 or 142 => 2,
        >= 130 and <= 136 => 3,
        >= 410 and <= 610 => 4,
        900 => 5,
        150 or 151 or 152 => 6,
        160 => 8,
        >= 181 and <= 194 => 9,
        _ => 0,
    };
}
