/*
 * Fixes how SkillCatalog reads the magictype table and answers lookups. Tests mostly build rows
 * with Row, alter a cell with With, and let Magic turn them into the table a CatalogScope serves.
 * The first Get in a scope reads the whole table, and the built-in skills are added after its
 * rows, where the table left a gap. A missing table or a bad row therefore keeps the built-in
 * skills out as well. The derived properties and the status masks are checked without a table.
 */
using Duskmere.Game;

namespace Duskmere.Tests.Game;

public class SkillCatalogTests : OwnContext
{
    /// <summary>A 17-cell magictype row: sort 1, aimed at an entity, 10 mana, distance 8.</summary>
    private static string[] Row(int id, int level, string name = "Bolt") =>
        [$"{id}", $"{level}", "1", "0", "0", "10", "8", "2", "0", "5", "0", "0", "600", name, "400", "700", "1500"];

    /// <summary>
    /// Changes a copy, so the row passed in stays as it was. Cells count from 0: 13 is the name and
    /// 16 the needed experience.
    /// </summary>
    private static string[] With(string[] row, int cell, string value)
    {
        var copy = (string[])row.Clone();
        copy[cell] = value;
        return copy;
    }

    private static (string, string) Magic(params string[][] rows) => ("magictype", CatalogScope.Table(rows));

    /// <summary>
    /// The rows are given as 0, 4, 1 to show that file order does not matter. Asking for 3 skips
    /// the higher 4 and finds 1; anything above 4, even beyond 255, ends at 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(255, 4)]
    [InlineData(300, 4)]
    [InlineData(65535, 4)]
    public void Lookup_falls_back_to_the_nearest_lower_level(int asked, int found)
    {
        using var scope = new CatalogScope(Magic(Row(1000, 0), Row(1000, 4), Row(1000, 1)));
        var info = SkillCatalog.Get(1000, (ushort)asked)!;
        Assert.Equal(1000, info.Id);
        Assert.Equal(found, info.Level);
    }

    /// <summary>
    /// The fallback goes downwards and stays within one skill: level 1 does not get the row of
    /// level 2, and skill 1001 does not borrow from 1000.
    /// </summary>
    [Fact]
    public void Unknown_skill_and_a_level_below_every_row_give_null()
    {
        using var scope = new CatalogScope(Magic(Row(1000, 2)));
        Assert.Null(SkillCatalog.Get(1001, 5));
        Assert.Null(SkillCatalog.Get(1000, 1));
        Assert.NotNull(SkillCatalog.Get(1000, 2));
    }

    [Fact]
    public void Built_in_skills_fill_gaps_of_the_table()
    {
        using var scope = new CatalogScope(Magic(Row(1000, 0)));

        var warCry = SkillCatalog.Get(SkillCatalog.WarCry, 0)!;
        Assert.Equal("War Cry", warCry.Name);
        Assert.Equal(SkillSort.Area, warCry.Sort);
        // The number is checked beside the name because table cells hold sorts and targets as
        // numbers; renumbering the enum would change what existing rows mean.
        Assert.Equal(5, (int)warCry.Sort);
        Assert.Equal(SkillTarget.NoTarget, warCry.Target);
        Assert.Equal(4, (int)warCry.Target);
        Assert.Equal(10, warCry.Range);
        Assert.Equal(0, warCry.Distance);
        Assert.Equal(0, warCry.UseMP);
        Assert.False(warCry.Ground);

        var spook = SkillCatalog.Get(SkillCatalog.Spook, 3)!;
        Assert.Equal(("Spook", SkillSort.Attack, SkillTarget.Enemy, 10, 0), (spook.Name, spook.Sort, spook.Target, spook.Distance, spook.Range));

        var riding = SkillCatalog.Get(SkillCatalog.Riding, 0)!;
        Assert.Equal(("Riding", SkillSort.AttachStatus, SkillTarget.Self), (riding.Name, riding.Sort, riding.Target));
        Assert.True(riding.OnSelf);
    }

    [Fact]
    public void Table_rows_of_built_in_skills_win()
    {
        // Built-in skills give way per id and level. The row for 7003 is at level 1, so level 0 is
        // still the built-in War Cry, while level 9 falls back to the nearest lower entry, the row
        // at level 1.
        using var scope = new CatalogScope(Magic(Row(7001, 0, "Mount"), Row(7003, 1, "Battle Shout")));

        Assert.Equal("Mount", SkillCatalog.Get(7001, 0)!.Name);
        Assert.Equal("War Cry", SkillCatalog.Get(7003, 0)!.Name);
        Assert.Equal("Battle Shout", SkillCatalog.Get(7003, 1)!.Name);
        Assert.Equal("Battle Shout", SkillCatalog.Get(7003, 9)!.Name);
    }

    /// <summary>
    /// The range [..14] keeps cells 0 to 13, the shortest row accepted. Cells 14 and 15 count as a
    /// pair: if the second is missing or empty, both times are 0. A negative need becomes 0 instead
    /// of failing. Flags are compared as text: "0" gives False, while "00", "1" and an empty cell
    /// give True.
    /// </summary>
    public static TheoryData<string, string[], string> RowShapes => new()
    {
        { "17 cells", Row(1, 0), "pc=400/700 need=1500 ground=False auto=False" },
        { "14 cells", Row(1, 0)[..14], "pc=0/0 need=0 ground=False auto=False" },
        { "15 cells", Row(1, 0)[..15], "pc=0/0 need=0 ground=False auto=False" },
        { "16 cells", Row(1, 0)[..16], "pc=400/700 need=0 ground=False auto=False" },
        { "16 cells, cell 15 empty", With(Row(1, 0)[..16], 15, ""), "pc=0/0 need=0 ground=False auto=False" },
        { "need exp negative", With(Row(1, 0), 16, "-5"), "pc=400/700 need=0 ground=False auto=False" },
        { "need exp with blanks", With(Row(1, 0), 16, " 77 "), "pc=400/700 need=77 ground=False auto=False" },
        { "ground 00 is true", With(Row(1, 0), 3, "00"), "pc=400/700 need=1500 ground=True auto=False" },
        { "ground 1 is true", With(Row(1, 0), 3, "1"), "pc=400/700 need=1500 ground=True auto=False" },
        { "auto empty is true", With(Row(1, 0), 11, ""), "pc=400/700 need=1500 ground=False auto=True" },
        { "13 cells are skipped", Row(1, 0)[..13], "absent" },
    };

    [Theory]
    [MemberData(nameof(RowShapes))]
    public void Row_shapes(string because, string[] row, string expected)
    {
        _ = because;
        using var scope = new CatalogScope(Magic(row));
        var info = SkillCatalog.Get(1, 0);
        var got = info == null
            ? "absent"
            : $"pc={info.PcIntoneMs}/{info.PcDelayMs} need={info.NeedExp} ground={info.Ground} auto={info.AutoActive}";
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Full_row_reads_every_cell()
    {
        // Mana is negative here to show that the cell is signed. The row ends in CR-LF, so the
        // last cell must lose its carriage return to read as 4000.
        string[] row = ["1010", "2", "4", "1", "1", "-3", "6", "3", "1", "20", "420", "0", "850", "Rending Cleave", "300", "900", "4000"];
        using var scope = new CatalogScope(("magictype", "# comment\r\n" + string.Join("\t", row) + "\r\n"));
        var s = SkillCatalog.Get(1010, 2)!;
        Assert.Equal(
            (1010, 2, SkillSort.Sector, true, SkillTarget.BuffPlayer, -3, 6, 3, 1, 20, 420, false, 850, "Rending Cleave", 300, 900, 4000u),
            ((int)s.Id, (int)s.Level, s.Sort, s.Ground, s.Target, s.UseMP, s.Distance, s.Range, s.UseXP, s.UseStamina, s.WeaponSubtype, s.AutoActive, s.IntoneMs, s.Name, s.PcIntoneMs, s.PcDelayMs, s.NeedExp));
        Assert.True(s.NeedsXp);
        Assert.True(s.Friendly);
    }

    /// <summary>
    /// The expected values are passive, friendly and on self. Sort 1 with target 0 gives none of
    /// them, so the rows with sort 1 show the effect of the target alone, and those with target 0
    /// the effect of the sort alone. Sort 33 is allowed because a C# enum can hold a number it has
    /// no name for.
    /// </summary>
    [Theory]
    [InlineData(7, 0, false, true, false)] // detach status on an enemy is friendly
    [InlineData(20, 0, false, false, true)] // add mana is on self whatever the target
    [InlineData(1, 8, true, false, false)] // weapon passive
    [InlineData(1, 2, false, false, true)]
    [InlineData(1, 1, false, true, false)]
    [InlineData(2, 0, false, true, false)]
    [InlineData(6, 0, false, true, false)]
    [InlineData(1, 0, false, false, false)]
    [InlineData(33, 0, false, false, false)] // a sort the client has no name for
    public void Derived_properties(int sort, int target, bool passive, bool friendly, bool onSelf)
    {
        var s = new SkillInfo { Sort = (SkillSort)sort, Target = (SkillTarget)target };
        Assert.Equal((passive, friendly, onSelf), (s.Passive, s.Friendly, s.OnSelf));
        // AutoActive is enough to make a skill passive, with sort and target left at their
        // defaults.
        Assert.True(new SkillInfo { AutoActive = true }.Passive);
    }

    /// <summary>
    /// Id and level must fit 16 unsigned bits. Out-of-range numbers have to give FormatException
    /// too, although ushort.Parse itself would throw OverflowException for them. An empty cell 12
    /// fails, unlike the optional cells at the end of the row.
    /// </summary>
    [Theory]
    [InlineData(0, "x")]
    [InlineData(0, "70000")]
    [InlineData(1, "-1")]
    [InlineData(1, "65536")]
    [InlineData(2, "area")]
    [InlineData(12, "")]
    public void A_bad_required_cell_fails_the_first_lookup(int cell, string value)
    {
        // The bad row stands between two good ones, so the test can tell what was kept before it
        // from what was never reached.
        using var scope = new CatalogScope(Magic(Row(1000, 0), With(Row(1001, 0), cell, value), Row(1002, 0)));

        // Skill 1000 has a good row, yet its lookup throws because it triggers the reading of the
        // whole table. The next lookup does not read it again and so does not throw.
        Assert.Throws<FormatException>(() => SkillCatalog.Get(1000, 0));

        // The rows before the bad one stay; the rest and the built-in skills are not there.
        Assert.NotNull(SkillCatalog.Get(1000, 0));
        Assert.Null(SkillCatalog.Get(1002, 0));
        Assert.Null(SkillCatalog.Get(SkillCatalog.WarCry, 0));
    }

    [Fact]
    public void A_row_above_level_255_does_not_land_on_another_skill()
    {
        // 1000 * 256 + 300 is the key of skill 1001 at level 44.
        using var scope = new CatalogScope(Magic(Row(1000, 300, "Too High"), Row(1001, 0, "Own")));
        // Level 44 falls back to the skill's own row at level 0. With the other row stored under
        // the clashing key, "Too High" would come back instead.
        Assert.Equal("Own", SkillCatalog.Get(1001, 44)!.Name);
        Assert.Null(SkillCatalog.Get(1000, 300));
    }

    [Fact]
    public void Later_rows_replace_earlier_ones()
    {
        using var scope = new CatalogScope(Magic(Row(1000, 1, "Old"), Row(1000, 1, "New")));
        Assert.Equal("New", SkillCatalog.Get(1000, 1)!.Name);
    }

    /// <summary>
    /// The built-in skills depend on the table being present, even an unrelated row being enough.
    /// Two lookups give a single warning, so the load is not tried again after it found nothing.
    /// </summary>
    [Fact]
    public void Missing_table_leaves_even_the_built_in_skills_out()
    {
        using var scope = new CatalogScope();
        Assert.Null(SkillCatalog.Get(SkillCatalog.WarCry, 0));
        Assert.Null(SkillCatalog.Get(1000, 0));
        Assert.Equal(["magictype.txt missing from Resources"], scope.Warnings);
    }

    [Fact]
    public void Status_masks()
    {
        // Each status is one bit of a 64-bit mask. The UL suffix is needed: on a plain int, 1 <<
        // 43 shifts by 43 modulo 32 and gives bit 11.
        Assert.Equal((1UL << 1) | (1UL << 43), SkillCatalog.PoisonedEffects);
        Assert.Equal(1UL << 50, SkillCatalog.RidingEffect);
    }
}
