/*
 * Guards the bar-separated tables in PurifyData against unnoticed edits by comparing them with
 * counts, ranges and name lists kept here. Raw rows come from Lines and parsed ones from SoulRows
 * or ParseMaterials; both views are needed because the parser silently skips bad rows and lets a
 * repeated id replace an earlier one. SeriesName splits the souls by name into series and single
 * souls, which are tested apart. Adding or removing a row means updating the counts here as well.
 */
using System.Text.RegularExpressions;
using Duskmere.Net;

namespace Duskmere.Tests.Windows.Items;

/// <summary>The built-in soul and refinery tables keep the shapes the rules and the windows rely on.</summary>
public partial class ArtifactTablesTests
{
    /// <summary>
    /// The kinds that SeriesName captures. Both sides are sorted before comparing, so the order
    /// here is free, but a kind missing from either side fails.
    /// </summary>
    private static readonly string[] SeriesKinds =
    [
        "ArcherCoat", "ArcherHat", "Backsword", "Blade", "Boots", "Bow", "Bracelet", "HeavyRing", "Necklace", "NinjaHood",
        "NinjaVest", "Ring", "Shield", "TaoistBag", "TaoistCap", "TaoistRobe", "ZeradaArmor", "ZeradaCoronet", "Wand",
        "WarriorArmor", "WarriorHelmet",
    ];

    /// <summary>
    /// Compared as a sequence in table order, so position counts and the five ArhatPrayerBeads
    /// entries must stay: each stands for a row of its own.
    /// </summary>
    private static readonly string[] SingleNames =
    [
        "TombBlade", "RadiantSword", "MoonHammer", "OnimaKatana", "StealthKatana", "RainbowBlade", "AuraSword", "StiffSword",
        "JadeAxe", "GiantAxe", "BillowHammer", "GrimHammer", "LunarKatana", "PhantomKatana", "ScarKatana", "BloodyGlaive",
        "SnakeHalbert", "CelestialSpear", "ResplendentWand", "ArchonWand", "FlameShield", "BackFlowShield", "WaveShield",
        "ThunderShield", "CrystalShield", "LotusBacksword", "PneumaBacksword", "RoyalSword", "BurntBacksword", "DarkBacksword",
        "GraceBow", "PhoenixBow", "RuneBow", "WingedBow", "AncientBow", "BambooPrayerBeads", "AncientPrayerBeads",
        "BeadsOfPurity", "BeadsOfWisdom", "JeweledPrayerBeads", "BeadsOfKnowledge", "NirvanaPrayerBeads", "BlessedPrayerBeads",
        "BeadsOfEternity", "BeadsOfConcentration", "BeadsOfConsciousness", "ArhatPrayerBeads", "ArhatPrayerBeads",
        "ArhatPrayerBeads", "ArhatPrayerBeads", "ArhatPrayerBeads", "HolyBeadsOfMagnanimity", "HolyBeadsOfSilence",
        "HolyBeadsOfConsciousness", "HolyBeadsOfPercept", "HolyBeadsOfDharma", "FlameHat", "RageHeadgear", "SurgeHeadgear",
        "LotusHeadgear", "FeatherHeadgear", "AzureHat", "SolarHat", "BronzeHeadband", "DharmaHeadband", "HeadbandOfWisdom",
        "HeadbandOfObedience", "SpikedHeadband", "PureHeadband", "HeadbandOfRepentance", "Martyr`sHeadband",
        "HeadbandOfHolyLight", "Visionary`sHeadband", "FlameArmor", "AmbitionArmor", "WhirlpoolArmor", "CoilArmor",
        "WaterflowArmor", "OceanArmor", "HeavenlyArmor", "BurlapFrock", "CottonFrock", "SpunGoldFrock", "SilkFrock",
        "RadiantFrock", "Friar`sFrock", "CloudFrock", "ToughFrock", "FrockOfAges", "WrapOfDivineJustice", "FrostRing",
        "SoulRing", "CrimsonBracelet", "GrassBracelet", "JadeHeavyRing", "IceHeavyRing", "GlazeRing", "BerylRing",
        "CloudBracelet", "GlacierBracelet", "ThunderHeavyRing", "DivineHeavyRing", "VioletRing", "HolyHeavyRing",
        "MoonBracelet", "FlameBoots",
    ];

    /// <summary>
    /// Must stay ascending, because it is compared with the sorted distinct prefixes of the table
    /// as well as used as the set of allowed values.
    /// </summary>
    private static readonly int[] Prefixes = [0, 5, 111, 113, 114, 118, 120, 121, 123, 130, 131, 133, 134, 135, 136, 143, 150, 151, 152, 421, 500, 601, 610, 900];

    /// <summary>
    /// Indexed by phase, so phase 1 reads 3 and phase 6 reads 30. Phases start at 1, and the 0 in
    /// front only keeps the index aligned.
    /// </summary>
    private static readonly int[] PhaseMeteors = [0, 3, 5, 10, 15, 20, 30];

    /// <summary>
    /// This list and the gear and material name lists below must stay in ordinal order, since the
    /// table's values are sorted that way before comparing. Ordinal order puts the plus sign before
    /// letters and Necklace before Necklace&amp;Bag.
    /// </summary>
    private static readonly string[] Effects =
    [
        "Block", "Breakthrough", "Counteraction", "CriticalStrike", "Detoxication", "EliteFlameStone", "Immunity",
        "Intensification", "M-Defense", "NormalFlameStone", "Penetration", "RefinedFlameStone", "SkillCriticalStrike",
        "SuperFlameStone", "UniqueFlameStone",
    ];

    private static readonly string[] GearTexts =
        ["1-Handed", "2-Handed", "Armor", "Backsword", "Bag", "Boots", "Bow", "Bracelet", "Headgear", "Necklace", "Necklace&Bag", "Ring", "Shield"];

    private static readonly string[] MaterialNames =
    [
        "+Magic Defense", "Block", "Breakthrough", "Counteraction", "Critical Strike", "Detoxication", "Firer Resist",
        "Immunity", "Intensification", "Penetration", "Skill Critical Strike",
    ];

    /// <summary>
    /// Ordered by id and by level 1 to 5, not by the alphabet.
    /// </summary>
    private static readonly string[] Flames = ["NormalFlameStone", "RefinedFlameStone", "UniqueFlameStone", "EliteFlameStone", "SuperFlameStone"];

    /// <summary>
    /// Trimming removes a carriage return, and dropping blank lines keeps line breaks at the ends
    /// of the table out of the row counts.
    /// </summary>
    private static string[] Lines(string table) =>
        table.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();

    /// <summary>The soul rows in table order (the map keeps no order).</summary>
    private static List<SoulInfo> SoulRows()
    {
        // Looking up each raw id makes a row that the parser skipped fail with a missing key. A
        // repeated id would yield the later row twice, which the test for distinct ids catches.
        var map = Artifacts.ParseSouls(PurifyData.Souls);
        return Lines(PurifyData.Souls).Select(l => map[uint.Parse(l.Split('|')[0], System.Globalization.CultureInfo.InvariantCulture)]).ToList();
    }

    /// <summary>
    /// Anchored at both ends, so the whole name must match: BladeSoulLv10 gives kind Blade and
    /// level 10, while TombBlade is a single soul.
    /// </summary>
    [GeneratedRegex("^(?<kind>[A-Za-z]+)SoulLv(?<level>[0-9]+)$")]
    private static partial Regex SeriesName();

    [Fact]
    public void Every_soul_row_loads_with_a_distinct_id_in_its_block()
    {
        var lines = Lines(PurifyData.Souls);
        // The raw count and the parsed count further down must agree; a lower parsed count means
        // that a row was skipped or an id repeated.
        Assert.Equal(344, lines.Length);
        Assert.All(lines, l => Assert.Equal(9, l.Split('|').Length));
        Assert.All(lines, l => Assert.Equal(16, l.Split('|')[8].Split(',').Length));
        Assert.Equal(344, Artifacts.ParseSouls(PurifyData.Souls).Count);

        var ids = SoulRows().Select(s => s.Id).ToList();
        // Sorting alone would let equal neighbours pass, hence the separate check for distinct
        // ids.
        Assert.Equal(ids.Order(), ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal((800000u, 824014u), (ids[0], ids[^1]));
        // Dividing by 1000 gives the block of an id, so 824014 lies in block 824. Blocks 801 to
        // 819 are unused, and a row there would fail.
        Assert.Equal([800u, 820u, 821u, 822u, 823u, 824u], ids.Select(i => i / 1000).Distinct());
    }

    [Fact]
    public void Soul_rows_stay_in_their_ranges()
    {
        var rows = SoulRows();
        Assert.All(rows, s =>
        {
            Assert.InRange(s.Level, 0, 130);
            Assert.InRange(s.Sort, 1, 8);
            Assert.InRange(s.Phase, 1, 6);
            Assert.Contains(s.Prefix, Prefixes);
            Assert.Matches("^[^ ]+$", s.Name);
            Assert.Contains(s.Stats, v => v > 0);
            Assert.All(s.Stats, v => Assert.True(v >= 0));
        });
        // The check above allows only listed prefixes; this one also demands that each listed
        // prefix occurs in the table.
        Assert.Equal(Prefixes, rows.Select(s => s.Prefix).Distinct().Order());
        Assert.Equal(274, rows.Count(s => s.Martial));
        Assert.All(rows.Where(s => s.Martial), s => Assert.Equal((1, 3), (s.Phase, s.Meteors)));

        // Each phase has its price, but for one phase-3 row at 15 and one phase-4 row at 20.
        var offPrice = rows.Where(s => s.Meteors != PhaseMeteors[s.Phase]).Select(s => (s.Phase, s.Meteors)).Order().ToList();
        // Phase 3 normally costs 10 and phase 4 costs 15. The pairs are sorted first, so the place
        // of the two rows in the table does not matter.
        Assert.Equal([(3, 15), (4, 20)], offPrice);

        // A soul made for a type prefix carries the sort of that gear as well.
        Assert.All(rows.Where(s => s.Prefix > 5), s => Assert.Equal(Artifacts.GearSort((uint)s.Prefix * 1000u), s.Sort));
    }

    [Fact]
    public void Series_rows_are_martial_phase_1_and_keep_one_prefix_and_sort()
    {
        var series = SoulRows().Select(s => (Soul: s, Match: SeriesName().Match(s.Name))).Where(x => x.Match.Success).ToList();
        Assert.Equal(238, series.Count);
        Assert.Equal(SeriesKinds.Order(), series.Select(x => x.Match.Groups["kind"].Value).Distinct().Order());
        Assert.All(series, x => Assert.Equal((true, 1, 3), (x.Soul.Martial, x.Soul.Phase, x.Soul.Meteors)));
        // Distinct pairs of prefix and sort must come down to one per kind, so a single row with a
        // different value makes Assert.Single fail.
        Assert.All(series.GroupBy(x => x.Match.Groups["kind"].Value),
            g => Assert.Single(g.Select(x => (x.Soul.Prefix, x.Soul.Sort)).Distinct()));
        // In five rows the level in the name differs from the Level field, so the name must not be
        // used as a source for the level.
        Assert.Equal(5, series.Count(x => int.Parse(x.Match.Groups["level"].Value, System.Globalization.CultureInfo.InvariantCulture) != x.Soul.Level));
    }

    [Fact]
    public void Single_souls_stand_in_order()
    {
        var singles = SoulRows().Where(s => !SeriesName().IsMatch(s.Name)).ToList();
        Assert.Equal(SingleNames, singles.Select(s => s.Name));
        // Together with the 238 series rows, which are all martial, these 36 make up the 274
        // martial souls counted in the range test.
        Assert.Equal(36, singles.Count(s => s.Martial));
        Assert.Equal([1, 2, 3, 4, 5, 6], singles.Select(s => s.Phase).Distinct().Order());
    }

    [Fact]
    public void Quoted_rows_are_unchanged()
    {
        // Compares the raw text, so a change in a number or in spacing inside the row shows. The
        // first two rows are pinned by position, the material row just by being present.
        Assert.Equal("800000|TombBlade|130|0|4|6|30|0|1300,1300,0,0,0,0,0,0,0,700,0,0,0,0,100,0", Lines(PurifyData.Souls)[0]);
        Assert.Equal("800001|BladeSoulLv10|10|0|4|1|3|1|14,11,0,0,0,0,0,0,0,0,0,0,0,0,0,0", Lines(PurifyData.Souls)[1]);
        Assert.Contains("721400|CriticalStrike|Bow|1|4|Critical Strike", Lines(PurifyData.Materials));
    }

    [Fact]
    public void Every_material_row_loads_within_its_ranges()
    {
        var lines = Lines(PurifyData.Materials);
        Assert.Equal(255, lines.Length);
        Assert.All(lines, l => Assert.Equal(6, l.Split('|').Length));
        var mats = Artifacts.ParseMaterials(PurifyData.Materials).Values.ToList();
        Assert.Equal(255, mats.Count);
        Assert.Equal((721350u, 725211u), (mats.Min(m => m.Id), mats.Max(m => m.Id)));
        // Ordinal sorting is named because the default string order depends on the culture and
        // could place the hyphen in M-Defense differently.
        Assert.Equal(Effects, mats.Select(m => m.Effect).Distinct().Order(StringComparer.Ordinal));
        Assert.Equal(GearTexts, mats.Select(m => m.Gear).Distinct().Order(StringComparer.Ordinal));
        Assert.Equal(MaterialNames, mats.Select(m => m.Name).Distinct().Order(StringComparer.Ordinal));
        Assert.All(mats, m =>
        {
            Assert.InRange(m.Level, 1, 5);
            Assert.InRange(m.Power, 1, 2500);
            // The range runs from 100 to 999. A gear text that Fits does not know would match no
            // kind at all, leaving a material that can never be used.
            Assert.Contains(Enumerable.Range(100, 900), t => Artifacts.Fits(m.Gear, (uint)t));
            // A material id that also counted as a permanent stone would be ambiguous, so the two
            // sets must not overlap.
            Assert.False(Artifacts.IsStone(m.Id));
        });
    }

    [Fact]
    public void Materials_come_in_runs_of_rising_power_and_single_flame_stones()
    {
        // Sorted by id because the flame stones below are compared in sequence and the map
        // promises no order.
        var mats = Artifacts.ParseMaterials(PurifyData.Materials).Values.OrderBy(m => m.Id).ToList();
        var flames = mats.Where(m => m.Effect.EndsWith("FlameStone", StringComparison.Ordinal)).ToList();
        Assert.Equal(Flames, flames.Select(m => m.Effect));
        Assert.Equal([1, 2, 3, 4, 5], flames.Select(m => m.Level));
        Assert.All(flames, m => Assert.Equal(("Necklace&Bag", "Firer Resist"), (m.Gear, m.Name)));

        var runs = mats.Except(flames).GroupBy(m => (m.Effect, m.Gear)).ToList();
        // The counts add up: 50 runs of five levels and 5 flame stones make the 255 material rows.
        Assert.Equal(50, runs.Count);
        Assert.All(runs, run =>
        {
            var byLevel = run.OrderBy(m => m.Level).ToList();
            Assert.Equal([1, 2, 3, 4, 5], byLevel.Select(m => m.Level));
            // Pairs each level with the next, giving four comparisons per run. Equal power fails
            // too, and the message names the run's effect and gear.
            Assert.All(byLevel.Zip(byLevel.Skip(1)), p => Assert.True(p.Second.Power > p.First.Power, run.Key.ToString()));
        });
        // Pins one run by its numbers, since the rising check alone would accept other values; its
        // last power, 2500, is also the upper limit in the range test.
        Assert.Equal([200, 500, 1000, 1600, 2500],
            runs.Single(r => r.Key == ("Intensification", "Headgear")).OrderBy(m => m.Level).Select(m => m.Power));
    }
}
