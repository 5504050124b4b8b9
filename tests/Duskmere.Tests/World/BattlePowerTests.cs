/*
 * Pins down the battle power sum: level, five points per reborn, the nobility medal and the value
 * of worn items, which depends on slot and realm. Calculate is called with a slot lookup made by
 * Wearing and Gear, and once in its form that takes a hero and an inventory.
 */
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.Tests.WorldModel;

public class BattlePowerTests
{
    /// <summary>
    /// A slot that is not listed yields null, which stands for nothing worn there.
    /// </summary>
    private static Func<int, Item?> Wearing(params (int Slot, Item Item)[] gear) =>
        slot => gear.Where(g => g.Slot == slot).Select(g => g.Item).FirstOrDefault();

    private static Item Gear(uint type, int plus = 0, int gem1 = 0, int gem2 = 0) =>
        new() { Type = type, Plus = (byte)plus, Gem1 = (byte)gem1, Gem2 = (byte)gem2 };

    /// <summary>
    /// One bow is worth 20: 4 for quality 9, 12 for its plus and 2 for each gem. Doubled it gives
    /// 40, and 130 + 10 + 40 = 180, so the item in slot 5 adds nothing.
    /// </summary>
    [Fact]
    public void A_super_bow_counts_twice_and_hides_the_left_hand()
    {
        var worn = Wearing((4, Gear(500009, 12, 13, 23)), (5, Gear(1050009, 12, 13, 23)));
        Assert.Equal(180, BattlePower.Calculate(130, 2, 0, worn, false));
        Assert.Equal(180, BattlePower.Calculate(130, 2, 0, worn, true));
    }

    /// <summary>
    /// The blade is worth 4 + 1 = 5, doubled when alone. With slot 5 filled it counts once, plus 1
    /// for the other item.
    /// </summary>
    [Fact]
    public void A_lone_kind_421_weapon_counts_twice_but_not_beside_a_left_hand()
    {
        var blade = Gear(421009, 1);
        Assert.Equal(10, BattlePower.Calculate(0, 0, 0, Wearing((4, blade)), false));
        Assert.Equal(5 + 1, BattlePower.Calculate(0, 0, 0, Wearing((4, blade), (5, Gear(900006))), false));
    }

    /// <summary>
    /// Slots 1, 2, 3, 6 and 8 give 1 each on both realms. Extended realms add 1 each for slots 10
    /// and 11 and the steed's plus, cut from 20 to 12; slots 7 and 9 add nothing.
    /// </summary>
    [Fact]
    public void Slots_counted_depend_on_the_realm()
    {
        var worn = Wearing(
            (1, Gear(111006)), (2, Gear(120006)), (3, Gear(130006)), (6, Gear(150006)), (8, Gear(160006)),
            (7, Gear(2100019)), (9, Gear(181009)), (10, Gear(201006)), (11, Gear(202006)),
            (12, Gear(300001, 20)));
        Assert.Equal(5, BattlePower.Calculate(0, 0, 0, worn, false));
        Assert.Equal(5 + 2 + 12, BattlePower.Calculate(0, 0, 0, worn, true));
    }

    /// <summary>
    /// Types 300000 to 300999 count. The last digit is not read as quality, and the plus stops at
    /// 12.
    /// </summary>
    [Theory]
    [InlineData(300000u, 5, 5)]
    [InlineData(300999u, 5, 5)]
    [InlineData(301000u, 5, 0)]
    [InlineData(300123u, 40, 12)]
    public void A_worn_steed_of_the_steed_range_adds_its_plus_on_extended_realms(uint type, int plus, int added)
    {
        Assert.Equal(added, BattlePower.Calculate(0, 0, 0, Wearing((12, Gear(type, plus))), true));
    }

    /// <summary>
    /// Quality is the last digit less 5, and a gem adds 1, or 2 when its number ends in 3.
    /// </summary>
    [Theory]
    [InlineData(410005u, 0, 0, 0, 0)]
    [InlineData(410003u, 0, 0, 0, 0)] // qualities below 5 count as 5
    [InlineData(410008u, 3, 1, 0, 3 + 3 + 1)]
    [InlineData(410008u, 0, 3, 3, 3 + 2 + 2)]
    [InlineData(410008u, 0, 0, 13, 3 + 1 + 1)]
    public void Item_value(uint type, int plus, int gem1, int gem2, int value)
    {
        Assert.Equal(value, BattlePower.Calculate(0, 0, 0, Wearing((1, Gear(type, plus, gem1, gem2))), false));
    }

    /// <summary>
    /// The bag item has no worn location and is left out; a null hero gives 0.
    /// </summary>
    [Fact]
    public void Hero_form_reads_level_reborn_medal_and_the_worn_items()
    {
        var inventory = new Inventory();
        inventory.Set(new ItemInfoPacket { Uid = 1, ItemType = 500009, Plus = 12, Gem1 = 13, Gem2 = 23, Location = 4 });
        inventory.Set(new ItemInfoPacket { Uid = 2, ItemType = 130009, Plus = 9 }); // in the bag
        var hero = new HeroInfo { Level = 130, Reborn = 2, NobilityMedal = 7 };
        Assert.Equal(187, BattlePower.Calculate(hero, inventory, false));
        Assert.Equal(0, BattlePower.Calculate(null, inventory, false));
    }
}
