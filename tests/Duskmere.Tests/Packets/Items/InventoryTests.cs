/*
 * Tests the client's item store: how item frames, soul changes and equip messages alter the items
 * and the version number. Most tests drive a new Inventory through a short series of calls and
 * compare Version before and after, since it must move exactly when the rules say so. Soul records
 * are kept apart from the items, which is why the order of Set, Purified, Remove and Clear
 * matters. The remaining tests cover item properties derived from type, souls and stack limit, and
 * the slot tables.
 */
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class InventoryTests
{
    /// <summary>
    /// The defaults describe a locked item in the bag, at location 0, which is new to the player.
    /// Tests name just what differs.
    /// </summary>
    private static ItemInfoPacket Info(uint uid, byte location = 0, byte action = ItemInfoPacket.AddItem, uint type = 410301) =>
        new() { Uid = uid, ItemType = type, Location = location, Action = action, Durability = 5, MaxDurability = 9, Plus = 3, Locked = true };

    [Fact]
    public void Another_players_equipment_changes_nothing_not_even_the_version()
    {
        var inv = new Inventory();
        inv.Set(Info(1, action: ItemInfoPacket.OtherPlayerEquipment));
        Assert.Empty(inv.Items);
        Assert.Equal(0, inv.Version);
    }

    [Fact]
    public void Set_creates_then_updates_in_place_and_keeps_the_souls()
    {
        var inv = new Inventory();
        inv.Set(Info(1));
        // The reference is kept to prove later that an update changes this object and does not
        // replace it, so code holding an item sees the new values.
        var item = inv.Items[1];
        Assert.Equal((410301u, (ushort)5, (ushort)9, (byte)3, true), (item.Type, item.Durability, item.MaxDurability, item.Plus, item.Locked));
        inv.Purified(1, 8, 800100);
        inv.Set(Info(1, location: 4, action: ItemInfoPacket.Update, type: 410302) with { Locked = false });
        Assert.Same(item, inv.Items[1]);
        Assert.Equal((410302u, (byte)4, false, 800100u), (item.Type, item.Location, item.Locked, item.PermanentSoul));
        // Two Set calls and one Purified make three steps.
        Assert.Equal(3, inv.Version);
    }

    [Fact]
    public void A_soul_that_arrives_before_its_item_is_carried_by_the_item()
    {
        var inv = new Inventory();
        // No item 7 exists yet. The soul is recorded under the uid anyway, the version moves, and
        // the later Set picks the record up.
        inv.Purified(7, 8, 800200);
        Assert.Equal(1, inv.Version);
        inv.Set(Info(7));
        Assert.Equal((800200u, 0u), (inv.Items[7].PermanentSoul, inv.Items[7].TemporarySoul));
    }

    [Fact]
    public void The_soul_record_survives_removal_but_not_clear()
    {
        var inv = new Inventory();
        inv.Set(Info(7));
        // Mode 5 stores a temporary soul. Remove drops the item but not this record, so the same
        // uid gets the soul back when it returns.
        inv.Purified(7, 5, 800300);
        inv.Remove(7);
        inv.Set(Info(7));
        Assert.Equal(800300u, inv.Items[7].TemporarySoul);

        // Clear must also forget the soul records; otherwise the next Set would bring 800300 back.
        inv.Clear();
        Assert.Empty(inv.Items);
        inv.Set(Info(7));
        Assert.Equal((0u, 0u), (inv.Items[7].PermanentSoul, inv.Items[7].TemporarySoul));
    }

    // Steps applied in order to one item that starts with permanent soul 100: mode, soul, expected pair, version step.
    [Theory]
    [InlineData(5, 555u, 100u, 555u, 1)]
    [InlineData(6, 556u, 100u, 556u, 1)]
    [InlineData(7, 999u, 100u, 0u, 1)]
    [InlineData(8, 200u, 200u, 0u, 1)]
    [InlineData(9, 300u, 300u, 0u, 1)]
    [InlineData(3, 999u, 100u, 0u, 0)]
    [InlineData(0, 999u, 100u, 0u, 0)]
    public void Soul_modes(byte mode, uint soul, uint permanent, uint temporary, int step)
    {
        // Modes 5 and 6 store the soul as temporary and leave the permanent 100 alone; 8 and 9
        // replace the permanent one. Mode 7 removes the temporary soul and ignores the value sent,
        // so 999 appears nowhere. Modes 0 and 3 change nothing, and the version stays too.
        var inv = new Inventory();
        inv.Set(Info(1));
        inv.Purified(1, 8, 100);
        var before = inv.Version;
        inv.Purified(1, mode, soul);
        Assert.Equal((permanent, temporary), (inv.Items[1].PermanentSoul, inv.Items[1].TemporarySoul));
        Assert.Equal(before + step, inv.Version);
    }

    [Fact]
    public void Temporary_soul_attached_then_removed_keeps_the_permanent_one()
    {
        var inv = new Inventory();
        inv.Set(Info(1));
        inv.Purified(1, 8, 100);
        inv.Purified(1, 5, 150);
        Assert.Equal((100u, 150u), (inv.Items[1].PermanentSoul, inv.Items[1].TemporarySoul));
        inv.Purified(1, 7, 0);
        Assert.Equal((100u, 0u), (inv.Items[1].PermanentSoul, inv.Items[1].TemporarySoul));
        // The two slots are independent: mode 9 sets the permanent soul to 120, and the temporary
        // 130 set after it does not disturb that.
        inv.Purified(1, 9, 120);
        inv.Purified(1, 6, 130);
        Assert.Equal((120u, 130u), (inv.Items[1].PermanentSoul, inv.Items[1].TemporarySoul));
    }

    [Fact]
    public void Equipped_sends_the_previous_item_back_to_the_bag_with_one_version_step()
    {
        var inv = new Inventory();
        inv.Set(Info(1, location: 4));
        inv.Set(Info(2));
        inv.Set(Info(3, location: 5));
        var before = inv.Version;
        // Item 1 leaves slot 4 for the bag and item 2 takes its place. That moves two items but
        // counts as one version step, and item 3 in slot 5 is untouched.
        inv.Equipped(2, 4);
        Assert.Equal(before + 1, inv.Version);
        Assert.Equal(((byte)0, (byte)4, (byte)5), (inv.Items[1].Location, inv.Items[2].Location, inv.Items[3].Location));
        Assert.Same(inv.Items[2], inv.Worn(4));

        // An unknown uid still empties the slot and counts as a change, so item 3 is no longer
        // worn.
        inv.Equipped(99, 5);
        Assert.Equal(before + 2, inv.Version);
        Assert.Null(inv.Worn(5));
        // A location must fit in a byte. 256 and -1 are refused before anything changes, as the
        // unchanged version below shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => inv.Equipped(2, 256));
        Assert.Throws<ArgumentOutOfRangeException>(() => inv.Equipped(2, -1));
        Assert.Equal(before + 2, inv.Version);
    }

    [Fact]
    public void Remove_bumps_only_when_something_went_but_Unequipped_always_bumps()
    {
        var inv = new Inventory();
        inv.Set(Info(1, location: 3));
        var v = inv.Version;
        inv.Remove(42);
        Assert.Equal(v, inv.Version);
        // Unlike Remove just above, Unequipped moves the version even for a uid that is not held.
        inv.Unequipped(42);
        Assert.Equal(v + 1, inv.Version);
        inv.Unequipped(1);
        Assert.Equal((v + 2, (byte)0), (inv.Version, inv.Items[1].Location));
        inv.Remove(1);
        Assert.Equal(v + 3, inv.Version);
        Assert.Empty(inv.Items);
        // Clear moves the version too, although the inventory is already empty.
        inv.Clear();
        Assert.Equal(v + 4, inv.Version);
    }

    [Fact]
    public void Bag_holds_unworn_items_by_ascending_uid_and_Worn_finds_the_first()
    {
        // The uids go in out of order, so the ascending result must come from sorting. Items 40
        // and 50 share slot 3, because Set does not move an earlier item out; Worn returns 40,
        // which is both the lower uid and the first one set.
        var inv = new Inventory();
        inv.Set(Info(30));
        inv.Set(Info(40, location: 3));
        inv.Set(Info(10));
        inv.Set(Info(20));
        inv.Set(Info(50, location: 3));
        Assert.Equal([10u, 20u, 30u], inv.Bag().Select(i => i.Uid));
        Assert.Equal(40u, inv.Worn(3)!.Uid);
        Assert.Null(inv.Worn(9));
    }

    /// <summary>
    /// A soul of 0 means none. The look falls back from temporary to permanent soul and then to the
    /// item's own type, while Soul has no such last step and stays 0.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, 410301u)]
    [InlineData(800100u, 0u, 800100u)]
    [InlineData(800100u, 800200u, 800200u)]
    [InlineData(0u, 800200u, 800200u)]
    public void Look_type_prefers_temporary_then_permanent_soul(uint permanent, uint temporary, uint look)
    {
        var item = new Item { Type = 410301, PermanentSoul = permanent, TemporarySoul = temporary };
        Assert.Equal(look, item.LookType);
        Assert.Equal(temporary != 0 ? temporary : permanent, item.Soul);
    }

    /// <summary>
    /// MaxDurability doubles as the stack limit: 10 stacks, 1 or 0 does not. The type must lie from
    /// 700000 to 2099999, with a gap from 900000 to 900999; the rows sit on both sides of each
    /// edge.
    /// </summary>
    [Theory]
    [InlineData(699999u, 10, false)]
    [InlineData(700000u, 10, true)]
    [InlineData(1088000u, 10, true)]
    [InlineData(2099999u, 10, true)]
    [InlineData(2100000u, 10, false)]
    [InlineData(899999u, 10, true)]
    [InlineData(900000u, 10, false)]
    [InlineData(900999u, 10, false)]
    [InlineData(901000u, 10, true)]
    [InlineData(1088000u, 1, false)]
    [InlineData(1088000u, 0, false)]
    public void Stacks_by_type_range_and_stack_limit(uint type, ushort max, bool stacks)
    {
        Assert.Equal(stacks, new Item { Type = type, MaxDurability = max }.Stacks);
    }

    /// <summary>
    /// An item counts as lockable when it is equipment or already locked. That is why 1088000,
    /// which is not equipment, becomes lockable in the last row.
    /// </summary>
    [Theory]
    [InlineData(111003u, false, true, true)]
    [InlineData(601000u, false, true, true)]
    [InlineData(900300u, false, true, true)]
    [InlineData(110000u, false, false, false)]
    [InlineData(1088000u, false, false, false)]
    [InlineData(1088000u, true, false, true)]
    public void Equipment_kinds_and_lockable(uint type, bool locked, bool equipment, bool lockable)
    {
        var item = new Item { Type = type, Locked = locked };
        Assert.Equal((equipment, lockable), (item.IsEquipment, item.Lockable));
    }

    [Fact]
    public void Slot_tables()
    {
        // There are 19 names for slots 0 to 18, with empty names at 0 and 13. Gear slots may use
        // neither 13 nor 14, and the named-slot check below rules out 0, so sixteen distinct slots
        // must be 1 to 12 and 15 to 18.
        Assert.Equal(43, Item.EquipmentKinds.Count);
        Assert.Equal(19, Inventory.SlotNames.Count);
        Assert.Equal(16, Inventory.GearSlots.Count);
        Assert.DoesNotContain(13, Inventory.GearSlots);
        Assert.DoesNotContain(14, Inventory.GearSlots);
        // MaxGearSlot must equal the last entry, so a slot added at the end needs both changed.
        Assert.Equal(Inventory.MaxGearSlot, Inventory.GearSlots[^1]);
        Assert.Equal(("", "Helmet", "Garment", "Steed", "", "Acc. right", "Crop"),
            (Inventory.SlotNames[0], Inventory.SlotNames[1], Inventory.SlotNames[9], Inventory.SlotNames[12], Inventory.SlotNames[13], Inventory.SlotNames[15], Inventory.SlotNames[18]));
        Assert.All(Inventory.GearSlots, s => Assert.NotEqual("", Inventory.SlotNames[s]));
    }
}
