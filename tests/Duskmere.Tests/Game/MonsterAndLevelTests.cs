/*
 * Pins down the answers of the monster, level and world boss catalogs. A table test opens a
 * CatalogScope holding a small text table, then asks the static catalog a question; the scope has
 * to exist before that lookup and is disposed when the test method ends. A row the catalog ignores
 * is not reported as an error but shows up as the answer 0, the same as an unknown key. Unscale,
 * DisplayName and the boss checks open no scope, as they are tested without any table.
 */
using Duskmere.Game;

namespace Duskmere.Tests.Game;

public class MonsterAndLevelTests : OwnContext
{
    /// <summary>
    /// Each row gives the reason, the table text, the name and level asked for, and the expected
    /// life. Levels are matched as numbers, not as text: "05" answers for 5, and a row for "03"
    /// replaces an earlier one for "3".
    /// </summary>
    public static TheoryData<string, string, string, int, int> MonsterRows => new()
    {
        { "plain row", "MireRat\t3\t80", "MireRat", 3, 80 },
        { "level written 05", "MireRat\t05\t80", "MireRat", 5, 80 },
        { "blanks and sign", "MireRat\t +3 \t 80 ", "MireRat", 3, 80 },
        { "CR-LF line", "MireRat\t3\t80\r\n", "MireRat", 3, 80 },
        { "4 cells are ignored", "MireRat\t3\t80\textra", "MireRat", 3, 0 },
        { "2 cells are ignored", "MireRat\t3", "MireRat", 3, 0 },
        { "bad life is ignored", "MireRat\t3\tmany", "MireRat", 3, 0 },
        { "bad level is ignored", "MireRat\tthree\t80", "MireRat", 3, 0 },
        { "a '#' line is a row", "#Hash\t1\t9", "#Hash", 1, 9 },
        { "later row replaces", "MireRat\t3\t80\nMireRat\t03\t95", "MireRat", 3, 95 },
        { "other level unknown", "MireRat\t3\t80", "MireRat", 4, 0 },
        { "name is case-sensitive", "MireRat\t3\t80", "mirerat", 3, 0 },
        { "null name", "MireRat\t3\t80", null!, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(MonsterRows))]
    public void Monster_rows(string because, string table, string name, int level, int life)
    {
        // The reason just labels the case in the test output; the discard makes it count as used.
        _ = because;
        using var scope = new CatalogScope(("monstertype", table));
        Assert.Equal(life, MonsterCatalog.MaxLife(name, level));
    }

    [Fact]
    public void Missing_monster_table_is_silent()
    {
        // A scope without tables stands for a missing file. Here that must leave no log line,
        // whereas missing NPC and skill tables give a warning.
        using var scope = new CatalogScope();
        Assert.Equal(0, MonsterCatalog.MaxLife("MireRat", 3));
        Assert.Empty(scope.Lines);
    }

    /// <summary>
    /// Up to a maximum of 65535 the wire value is the life itself. Above that it is a share of
    /// 65535: 32768 * 200000 / 65535 is 100001.5, cut to 100001. That product is already beyond 32
    /// bits, so the calculation needs a wider type.
    /// </summary>
    [Theory]
    [InlineData(65535, 200000, 200000)]
    [InlineData(32768, 200000, 100001)]
    [InlineData(1, 65536, 1)]
    [InlineData(0, 200000, 0)]
    [InlineData(65535, int.MaxValue, int.MaxValue)]
    [InlineData(1234, 65535, 1234)]
    [InlineData(1234, 0, 1234)]
    [InlineData(1234, -5, 1234)]
    public void Unscale(int wire, int maxLife, int life)
    {
        Assert.Equal(life, MonsterCatalog.Unscale((ushort)wire, maxLife));
    }

    /// <summary>
    /// The suffix goes when a lower-case letter, a capital L and decimal digits up to the end
    /// follow one another directly. Otherwise the name comes back unchanged, and null stays null.
    /// </summary>
    [Theory]
    [InlineData("BogRatL42", "BogRat")]
    [InlineData("bL7", "b")]
    [InlineData("BogRAL42", "BogRAL42")] // L after a capital
    [InlineData("L42", "L42")] // only L and digits
    [InlineData("BogRat42", "BogRat42")] // digits without an L
    [InlineData("BogRatL", "BogRatL")] // L without digits
    [InlineData("Bog RatL5", "Bog Rat")]
    [InlineData("BogRat L5", "BogRat L5")] // a blank is not a lower-case letter
    [InlineData("BogRatl5", "BogRatl5")] // lower-case l
    [InlineData("BogRatL\u0664\u0662", "BogRat")] // Arabic-Indic digits are decimal digits
    [InlineData("123", "123")]
    [InlineData("L", "L")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Display_name_drops_a_level_suffix(string? name, string? shown)
    {
        Assert.Equal(shown, MonsterCatalog.DisplayName(name));
    }

    /// <summary>
    /// The line is split at each single space, so "5  100" has an empty middle part and counts as
    /// three. "# 5" has two parts, but the first is no number.
    /// </summary>
    public static TheoryData<string, string, int, ulong> LevelRows => new()
    {
        { "plain row", "5 100", 5, 100UL },
        { "trimmed with CR", "  5 100 \r", 5, 100UL },
        { "level written 05", "05 100", 5, 100UL },
        { "two spaces are ignored", "5  100", 5, 0UL },
        { "TAB is not a separator", "5\t100", 5, 0UL },
        { "three parts are ignored", "5 100 7", 5, 0UL },
        { "negative amount is ignored", "5 -100", 5, 0UL },
        { "amount above 32 bits", "5 10000000000", 5, 10000000000UL },
        { "later row replaces", "5 100\n5 250", 5, 250UL },
        { "level without a row", "5 100", 6, 0UL },
        { "a '#' line is not special but never two numbers", "# 5\n5 100", 5, 100UL },
    };

    [Theory]
    [MemberData(nameof(LevelRows))]
    public void Level_rows(string because, string table, int level, ulong need)
    {
        _ = because;
        using var scope = new CatalogScope(("levexp", table));
        Assert.Equal(need, LevelTable.ExpToNext(level));
    }

    [Fact]
    public void Missing_level_table_is_silent()
    {
        using var scope = new CatalogScope();
        Assert.Equal(0UL, LevelTable.ExpToNext(1));
        Assert.Empty(scope.Lines);
    }

    [Fact]
    public void World_bosses()
    {
        Assert.Equal(7, WorldBossCatalog.All.Count);
        // Checking the whole first and last entry fixes the order of the list as well as the
        // values. It relies on BossInfo comparing by value.
        Assert.Equal(new BossInfo(3589, 1011, "SnowBanshee", "Castle City", false, false), WorldBossCatalog.All[0]);
        Assert.Equal(new BossInfo(3120, 1037, "GuildBeast", "the Beast Altar", false, true), WorldBossCatalog.All[^1]);
        Assert.True(WorldBossCatalog.IsBossName("GuildBeast"));
        Assert.True(WorldBossCatalog.IsBossName("SandWraith"));
        Assert.False(WorldBossCatalog.IsBossName("guildbeast"));
        Assert.False(WorldBossCatalog.IsBossName("GuildBeast "));
        Assert.False(WorldBossCatalog.IsBossName(null));
    }
}
