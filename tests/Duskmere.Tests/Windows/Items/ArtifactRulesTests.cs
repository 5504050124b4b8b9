/*
 * Pins the rules for artifact bonuses: how souls and refinery materials are read from text rows
 * split by bars, which gear they fit, what stabilising them costs and how a soul's stats are
 * worded. The parsing tests pass rows written in place to ParseSouls and ParseMaterials, while the
 * purification and wording tests build a SoulInfo through Soul and WithStat. The last test looks
 * up the built-in tables by id. Texts with decimals follow the current culture, so the wording
 * tests set one for their own duration.
 */
using System.Globalization;
using Duskmere.Net;
using Duskmere.Tests.App;

namespace Duskmere.Tests.Windows.Items;

public class ArtifactRulesTests
{
    /// <summary>
    /// Stats fill the array from index 0 and the rest stay 0; more than 16 would make CopyTo throw.
    /// </summary>
    private static SoulInfo Soul(int prefix, int sort, int level = 0, bool martial = false, params int[] stats)
    {
        var all = new int[16];
        stats.CopyTo(all, 0);
        return new SoulInfo(1, "TestSoul", level, prefix, sort, 1, 3, martial, all);
    }

    /// <summary>
    /// Sets a single stat, so that the effect text under test has a single part.
    /// </summary>
    private static SoulInfo WithStat(int index, int value)
    {
        var stats = new int[16];
        stats[index] = value;
        return Soul(0, 4, 0, false, stats);
    }

    /// <summary>
    /// InvariantCulture itself is read-only, so a clone is changed. Both separators are swapped to
    /// keep them distinct from each other.
    /// </summary>
    private static CultureInfo Comma()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }

    /// <summary>
    /// Three lines drop out: 11 has eight fields where nine are needed, x12 is no number and one
    /// line is blank. Row 13 shows that outer spaces and a carriage return are tolerated, its last
    /// field still reading 9.
    /// </summary>
    [Fact]
    public void Soul_rows_skip_short_rows_and_bad_ids_and_a_later_id_wins()
    {
        var souls = Artifacts.ParseSouls(
            "10|First|1|0|4|1|3|1|1\n"
            + "11|Eight|1|0|4|1|3|1\n"
            + "x12|BadId|1|0|4|1|3|1|1\n"
            + "\n"
            + "  13|Spaced|7|121|2|2|5|0|9  \r\n"
            + "10|Second|2|0|4|1|3|1|2\n");

        Assert.Equal([10u, 13u], souls.Keys.Order());
        Assert.Equal(("Second", 2, 2), (souls[10].Name, souls[10].Level, souls[10].Stats[0]));
        var s = souls[13];
        Assert.Equal((13u, "Spaced", 7, 121, 2, 2, 5, false, 9), (s.Id, s.Name, s.Level, s.Prefix, s.Sort, s.Phase, s.Meteors, s.Martial, s.Stats[0]));
    }

    /// <summary>
    /// Text that does not parse counts as 0, and the result is then raised to at least 1: 0, -3 and
    /// x all give 1, while +6 with spaces around it stays 6.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]
    [InlineData("1", 1)]
    [InlineData("-3", 1)]
    [InlineData("x", 1)]
    [InlineData("", 1)]
    [InlineData("6", 6)]
    [InlineData(" +6 ", 6)]
    public void Phase_is_at_least_1(string field, int phase) =>
        Assert.Equal(phase, Artifacts.ParseSouls($"5|N|1|0|4|{field}|3|0|0")[5].Phase);

    /// <summary>
    /// The flag is compared as text without trimming, unlike the numeric fields, so neither 01 nor
    /// a 1 with a space beside it counts.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    [InlineData("1 ", false)]
    [InlineData("01", false)]
    [InlineData("0", false)]
    public void Only_exactly_1_is_martial(string field, bool martial) =>
        Assert.Equal(martial, Artifacts.ParseSouls($"5|N|1|0|4|1|3|{field}|0")[5].Martial);

    /// <summary>
    /// Missing numbers are filled with 0 and a 17th is dropped, so indexes 0 to 15 exist whatever
    /// the row holds. An empty or unreadable item keeps its place: in 1,x,3,,-5 the -5 still lands
    /// at index 4.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", "1,2,3,0,0,0,0,0,0,0,0,0,0,0,0,0")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17", "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16")]
    [InlineData("1,x,3,,-5, 6 ", "1,0,3,0,-5,6,0,0,0,0,0,0,0,0,0,0")]
    [InlineData("", "0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0")]
    public void Stats_are_always_16_numbers(string field, string stats) =>
        Assert.Equal(stats, string.Join(",", Artifacts.ParseSouls($"5|N|1|0|4|1|3|0|{field}")[5].Stats));

    /// <summary>
    /// A bad number does not cost the row, it just reads 0 in that field. 9999999999 exceeds the
    /// int maximum of 2147483647 and so reads 0 too, whereas the negative sort -4 is kept.
    /// </summary>
    [Fact]
    public void Numbers_that_do_not_parse_read_0()
    {
        var s = Artifacts.ParseSouls("5|N|lv|9999999999|-4|2|many|0|0")[5];
        Assert.Equal((0, 0, -4, 2, 0), (s.Level, s.Prefix, s.Sort, s.Phase, s.Meteors));
        Assert.Equal((0, 0, 12, -7), (Artifacts.I(null), Artifacts.I("1.5"), Artifacts.I(" 12 "), Artifacts.I("-7")));
    }

    /// <summary>
    /// A row needs six fields, and a seventh, as in row 4, is ignored. Ids are unsigned, so -3 is
    /// refused, while the unreadable level x of row 4 merely reads 0.
    /// </summary>
    [Fact]
    public void Material_rows_skip_short_rows_and_bad_ids_and_a_later_id_wins()
    {
        var mats = Artifacts.ParseMaterials(
            "1|Block|Shield|1|10|Block\n"
            + "2|Block|Shield|1|10\n"
            + "-3|Block|Shield|1|10|Block\n"
            + "4|Immunity|Ring|x|20|Immunity|extra\n"
            + "1|CriticalStrike|Bow|2|6|Critical Strike\n");

        Assert.Equal([1u, 4u], mats.Keys.Order());
        var m = mats[1];
        Assert.Equal((1u, "CriticalStrike", "Bow", 2, 6, "Critical Strike", "Critical Strike Lv2"),
            (m.Id, m.Effect, m.Gear, m.Level, m.Power, m.Name, m.Title));
        Assert.Equal(0, mats[4].Level);
    }

    /// <summary>
    /// The third digit of a type can matter: 120009 gives 2 but 123456 gives 1. A type without a
    /// sort gives -1. Seven-digit types are covered as well: 1123000 gives 1, while 1088001 gives
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(123456u, 1)]
    [InlineData(601001u, 4)]
    [InlineData(150003u, 7)]
    [InlineData(180000u, 11)]
    [InlineData(300002u, -1)]
    [InlineData(111000u, 1)]
    [InlineData(120009u, 2)]
    [InlineData(130009u, 3)]
    [InlineData(143000u, 1)]
    [InlineData(160000u, 8)]
    [InlineData(170000u, 1)]
    [InlineData(420009u, 4)]
    [InlineData(610100u, 4)]
    [InlineData(500009u, 5)]
    [InlineData(700000u, 9)]
    [InlineData(900000u, 6)]
    [InlineData(1123000u, 1)]
    [InlineData(1088001u, -1)]
    [InlineData(20000u, -1)]
    public void Gear_sort_of_item_types(uint id, int sort) => Assert.Equal(sort, Artifacts.GearSort(id));

    // Soul prefix, sort and Martial; gear type and level; the refusal (null: may purify).
    public static TheoryData<int, int, bool, uint, int, string?> Purifications => new()
    {
        { 5, 5, false, 510003, 10, null },
        { 5, 5, false, 580000, 10, null },
        { 5, 5, false, 500009, 10, Artifacts.NotUsableText },
        { 500, 5, false, 500009, 10, null },
        { 121, 2, false, 121005, 10, null },
        { 121, 2, false, 120005, 10, Artifacts.NotUsableText },
        { 12, 2, false, 123005, 10, null },
        { 601, 4, false, 6010001, 10, null },
        { 601, 4, false, 1601001, 10, Artifacts.NotUsableText },
        { 0, 4, false, 420009, 10, null },
        { 0, 4, false, 601001, 10, Artifacts.NotUsableText },
        { 0, 4, true, 601001, 10, null },
        { 0, 4, true, 610001, 10, Artifacts.NotUsableText },
        { 0, 4, true, 421001, 10, Artifacts.NotUsableText },
        { 0, 4, false, 421001, 10, Artifacts.NotUsableText },
        { 610, 4, false, 610001, 10, null },
        { 421, 4, false, 421001, 10, null },
        { 0, 1, false, 123001, 10, null },
        { 0, 1, false, 420009, 10, Artifacts.NotUsableText },
        { 0, 8, false, 160000, 9, Artifacts.LevelTooLowText },
        { 0, 8, false, 150000, 9, Artifacts.NotUsableText },
        { 121, 2, false, 121005, 9, Artifacts.LevelTooLowText },
        { 121, 2, false, 130005, 9, Artifacts.NotUsableText },
    };

    /// <summary>
    /// The soul is level 10 throughout and gear of level 10 passes, so equality is enough. When
    /// both tests fail, the fit decides: a sort 8 soul on 150000 at level 9 is not usable, while on
    /// 160000 the level is too low. With prefix 0 the sort is matched instead, and for sort 4 the
    /// Martial flag chooses too: 601001 refuses the plain soul and accepts the martial one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purifications))]
    public void Purify_fit_is_tested_before_the_level(int prefix, int sort, bool martial, uint gear, int gearLevel, string? refusal) =>
        Assert.Equal(refusal, Artifacts.CanPurify(Soul(prefix, sort, 10, martial), gear, gearLevel));

    /// <summary>
    /// The text must match exactly, so bag in lower case and Bag with a trailing space fit nothing
    /// here, nor do empty and null. Kind 500 fits Bow and is kept out of 2-Handed, which takes 501
    /// and 599; 1-Handed takes 601 and 610 besides the 400s.
    /// </summary>
    [Theory]
    [InlineData("1-Handed", 400u, true)]
    [InlineData("1-Handed", 499u, true)]
    [InlineData("1-Handed", 601u, true)]
    [InlineData("1-Handed", 610u, true)]
    [InlineData("1-Handed", 500u, false)]
    [InlineData("2-Handed", 500u, false)]
    [InlineData("2-Handed", 501u, true)]
    [InlineData("2-Handed", 599u, true)]
    [InlineData("Armor", 139u, true)]
    [InlineData("Backsword", 421u, true)]
    [InlineData("Bag", 121u, true)]
    [InlineData("bag", 121u, false)]
    [InlineData("Bag ", 121u, false)]
    [InlineData("Boots", 160u, true)]
    [InlineData("Bow", 500u, true)]
    [InlineData("Bracelet", 152u, true)]
    [InlineData("Headgear", 110u, true)]
    [InlineData("Headgear", 123u, true)]
    [InlineData("Headgear", 145u, true)]
    [InlineData("Headgear", 120u, false)]
    [InlineData("Necklace", 120u, true)]
    [InlineData("Necklace", 121u, false)]
    [InlineData("Necklace&Bag", 120u, true)]
    [InlineData("Necklace&Bag", 121u, true)]
    [InlineData("Ring", 151u, true)]
    [InlineData("Ring", 152u, false)]
    [InlineData("Shield", 900u, true)]
    [InlineData("", 900u, false)]
    [InlineData(null, 900u, false)]
    public void Refinery_gear_texts_fit_their_kinds(string? gear, uint kind, bool fits) =>
        Assert.Equal(fits, Artifacts.Fits(gear, kind));

    /// <summary>
    /// The edges matter here: 400 is in while 399 and 500 are out, and 601 and 610 are in although
    /// 600 is not.
    /// </summary>
    [Theory]
    [InlineData(400u, true)]
    [InlineData(421u, true)]
    [InlineData(601u, true)]
    [InlineData(610u, true)]
    [InlineData(399u, false)]
    [InlineData(500u, false)]
    [InlineData(600u, false)]
    public void One_handed_kinds(uint kind, bool oneHanded) => Assert.Equal(oneHanded, Artifacts.OneHanded(kind));

    /// <summary>
    /// The points already covered by the permanent phase are taken off, with a floor of 10: phase 6
    /// costs 200 alone and 140 over phase 3, while 3 over 3 still costs 10. Soul id 0 means there
    /// is no permanent soul, so the phase 9 beside it is ignored. Phases out of range do not throw:
    /// 0 costs 10 and 12 costs 800.
    /// </summary>
    [Theory]
    [InlineData(1, 0u, 0, 10)]
    [InlineData(6, 800000u, 3, 140)]
    [InlineData(3, 800000u, 3, 10)]
    [InlineData(2, 800000u, 1, 20)]
    [InlineData(12, 0u, 0, 800)]
    [InlineData(4, 0u, 9, 100)]
    [InlineData(0, 0u, 0, 10)]
    [InlineData(6, 0u, 0, 200)]
    [InlineData(10, 800000u, -5, 800)]
    [InlineData(2, 800000u, 99, 10)]
    public void Soul_stabilisation_points(int tempPhase, uint permSoul, int permPhase, int points) =>
        Assert.Equal(points, Artifacts.SoulNeed(tempPhase, permSoul, permPhase));

    /// <summary>
    /// Works like the soul cost but with a floor of 0, so level 3 over 3 is free. Level 5 costs 270
    /// alone and 240 over level 2. Level 9 is charged like 5 and -1 costs nothing; the permanent
    /// level is ignored when its id is 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0u, 0, 270)]
    [InlineData(3, 721400u, 3, 0)]
    [InlineData(5, 721400u, 2, 240)]
    [InlineData(2, 721400u, 5, 0)]
    [InlineData(1, 0u, 5, 10)]
    [InlineData(9, 0u, 0, 270)]
    [InlineData(-1, 0u, 0, 0)]
    [InlineData(4, 721400u, -2, 150)]
    public void Refinery_stabilisation_points(int tempLevel, uint permId, int permLevel, int points) =>
        Assert.Equal(points, Artifacts.RefineryNeed(tempLevel, permId, permLevel));

    /// <summary>
    /// Other item types answer 0 instead of throwing, so values can be summed without asking
    /// IsStone first.
    /// </summary>
    [Theory]
    [InlineData(PurifyPacket.PermanentStone, true, 10)]
    [InlineData(PurifyPacket.BigPermanentStone, true, 100)]
    [InlineData(723693u, false, 0)]
    [InlineData(723696u, false, 0)]
    [InlineData(PurifyPacket.Meteor, false, 0)]
    public void Only_the_two_permanent_stones_count(uint type, bool stone, int value) =>
        Assert.Equal((stone, value), (Artifacts.IsStone(type), Artifacts.StoneValue(type)));

    /// <summary>
    /// Stats 9 to 13 hold hundredths of a percent, and trailing zeros are dropped: 150 gives 1.5%
    /// and 700 gives 7%. Stats 0 and 1 share one Attack part with index 1 written first, so 5 at
    /// index 0 gives 0-5.
    /// </summary>
    [Theory]
    [InlineData(9, 150, "Critical Strike +1.5%")]
    [InlineData(10, 25, "Skill Critical Strike +0.25%")]
    [InlineData(11, 700, "Immunity +7%")]
    [InlineData(12, 3, "Penetration +0.03%")]
    [InlineData(13, 1, "Block +0.01%")]
    [InlineData(9, 12345, "Critical Strike +123.45%")]
    [InlineData(2, 1500, "Defense +1500")]
    [InlineData(8, 7, "M-Defense +7")]
    [InlineData(14, 100, "Breakthrough +100")]
    [InlineData(15, 40, "Counteraction +40")]
    [InlineData(1, 5, "Attack +5-0")]
    [InlineData(0, 5, "Attack +0-5")]
    public void Effects_show_each_stat(int index, int value, string text)
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        Assert.Equal(text, WithStat(index, value).Effects());
    }

    /// <summary>
    /// Parts follow the stat order and zero stats leave none: 9 and 2 give Attack +2-9, 1000 at
    /// index 2 gives Defense and 25 at index 13 gives Block. The 1000 stays ungrouped although the
    /// culture has a group separator.
    /// </summary>
    [Fact]
    public void Effects_join_the_parts_and_use_the_cultures_separator()
    {
        using (new CultureScope(Comma()))
        {
            Assert.Equal("Critical Strike +1,5%", WithStat(9, 150).Effects());
            Assert.Equal("Attack +2-9, Defense +1000, Block +0,25%",
                Soul(0, 4, 0, false, 9, 2, 1000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 25).Effects());
        }

        Assert.Equal("", Soul(0, 4).Effects());
    }

    /// <summary>
    /// Souls and materials are looked up separately, so an id of one kind gives null in the other.
    /// The first text comes from 1300 in stats 0 and 1, 700 in stat 9 and 100 in stat 14.
    /// </summary>
    [Fact]
    public void Lookups_find_the_quoted_rows()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        Assert.Equal("Attack +1300-1300, Critical Strike +7%, Breakthrough +100", Artifacts.Soul(800000)!.Effects());
        Assert.Equal("Attack +11-14", Artifacts.Soul(800001)!.Effects());
        Assert.Equal("Critical Strike Lv1", Artifacts.Material(721400)!.Title);
        Assert.Null(Artifacts.Soul(721400));
        Assert.Null(Artifacts.Material(800000));
    }
}
