using Duskmere.Net;

namespace Duskmere.Game;

/// <summary>
/// The hero's own items, worn and in the bag, keyed by unique id, with the soul changes that may
/// arrive before their item. Readers poll <see cref="Version"/>, which grows by one per change.
/// Main thread only.
/// </summary>
public sealed class Inventory
{
    /// <summary>Bag capacity shown by the windows.</summary>
    public const int BagSize = 40;

    /// <summary>Highest gear slot number.</summary>
    public const int MaxGearSlot = 18;

    /// <summary>The slots that hold gear (13 and 14 do not).</summary>
    public static readonly IReadOnlyList<int> GearSlots = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 15, 16, 17, 18];

    /// <summary>Slot names indexed by slot number 0 to 18; 0, 13 and 14 are empty.</summary>
    public static readonly IReadOnlyList<string> SlotNames =
    [
        "", "Helmet", "Necklace", "Armor", "Right hand", "Left hand", "Ring", "Gourd", "Boots",
        "Garment", "Fan", "Tower", "Steed", "", "", "Acc. right", "Acc. left", "Steed armor", "Crop",
    ];

    // Souls by item uid; kept when the item goes away so that a re-created item gets them back.
    private readonly Dictionary<uint, (uint Permanent, uint Temporary)> _souls = [];
    private bool _itemsWarned;
    private bool _soulsWarned;

    /// <summary>The items by uid, in insertion order while nothing was removed.</summary>
    public Dictionary<uint, Item> Items { get; } = [];

    /// <summary>Change counter; never goes back.</summary>
    public int Version { get; private set; }

    /// <summary>Empties the items and the soul record.</summary>
    public void Clear()
    {
        Items.Clear();
        _itemsWarned = false;
        _soulsWarned = false;
        _souls.Clear();
        Version++;
    }

    /// <summary>
    /// Creates or updates the item of an item-information record. Another player's equipment
    /// (action 4) is ignored entirely. A new item takes any soul recorded for its uid; an existing
    /// item keeps its souls.
    /// </summary>
    public void Set(ItemInfoPacket p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.Action == ItemInfoPacket.OtherPlayerEquipment)
        {
            return;
        }

        if (!Items.TryGetValue(p.Uid, out var item))
        {
            if (ServerLimits.Full(Items.Count, ref _itemsWarned, "Inventory"))
            {
                return;
            }

            item = new Item { Uid = p.Uid };
            Items.Add(p.Uid, item);
            if (_souls.TryGetValue(p.Uid, out var souls))
            {
                item.PermanentSoul = souls.Permanent;
                item.TemporarySoul = souls.Temporary;
            }
        }

        item.Type = p.ItemType;
        item.Durability = p.Durability;
        item.MaxDurability = p.MaxDurability;
        item.Location = p.Location;
        item.Plus = p.Plus;
        item.Bless = p.Bless;
        item.Enchant = p.Enchant;
        item.CompositionProgress = p.CompositionProgress;
        item.SocketProgress = p.SocketProgress;
        item.SteedColor = p.SteedColor;
        item.Gem1 = p.Gem1;
        item.Gem2 = p.Gem2;
        item.Color = p.Color;
        item.Locked = p.Locked;
        item.UnlockPending = p.UnlockPending;
        Version++;
    }

    /// <summary>Removes the item; the version moves only when there was one.</summary>
    public void Remove(uint uid)
    {
        if (Items.Remove(uid))
        {
            Version++;
        }
    }

    /// <summary>
    /// Puts the item in <paramref name="slot"/>: every other item there goes back to the bag, the
    /// item <paramref name="uid"/> (when present) takes the slot. The version moves in every case.
    /// A slot outside 0 to 255 cannot be held by an item and is refused.
    /// </summary>
    public void Equipped(uint uid, int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(slot, byte.MaxValue);
        foreach (var item in Items.Values)
        {
            if (item.Location == slot && item.Uid != uid)
            {
                item.Location = 0;
            }
        }

        if (Items.TryGetValue(uid, out var worn))
        {
            worn.Location = (byte)slot;
        }

        Version++;
    }

    /// <summary>Puts the item, when present, back in the bag; the version moves in every case.</summary>
    public void Unequipped(uint uid)
    {
        if (Items.TryGetValue(uid, out var item))
        {
            item.Location = 0;
        }

        Version++;
    }

    /// <summary>The first item found worn in <paramref name="slot"/>, or null.</summary>
    public Item? Worn(int slot)
    {
        foreach (var item in Items.Values)
        {
            if (item.Location == slot)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>A new list of the items in the bag, by ascending uid.</summary>
    public List<Item> Bag()
    {
        var bag = Items.Values.Where(i => i.Location == 0).ToList();
        bag.Sort((a, b) => a.Uid.CompareTo(b.Uid));
        return bag;
    }

    /// <summary>
    /// Applies one soul row of the item-state list: modes 5 and 6 attach a temporary soul, 7
    /// removes it, 8 and 9 attach a permanent soul and drop any temporary one; other modes change
    /// nothing. The pair is remembered for the uid even when the item is not here yet.
    /// </summary>
    public void Purified(uint uid, byte mode, uint soul)
    {
        var permanent = _souls.TryGetValue(uid, out var old) ? old.Permanent : 0u;
        (uint Permanent, uint Temporary) pair;
        switch (mode)
        {
            case 5:
            case 6:
                pair = (permanent, soul);
                break;
            case 7:
                pair = (permanent, 0);
                break;
            case 8:
            case 9:
                pair = (soul, 0);
                break;
            default:
                return;
        }

        if (!_souls.ContainsKey(uid) && ServerLimits.Full(_souls.Count, ref _soulsWarned, "Item souls"))
        {
            return;
        }

        _souls[uid] = pair;
        if (Items.TryGetValue(uid, out var item))
        {
            item.PermanentSoul = pair.Permanent;
            item.TemporarySoul = pair.Temporary;
        }

        Version++;
    }
}
