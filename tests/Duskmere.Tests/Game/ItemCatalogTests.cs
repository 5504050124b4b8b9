/*
 * Checks how ItemCatalog turns the itemtype and itemdesc tables into items, including the Duskmere
 * pieces it derives by copying the row of another item, their look. Row, With, Types and Descs
 * build table text, and a CatalogScope installs it and resets the catalogs, so the first lookup in
 * a test loads that test's tables. The scope must be open before the catalog is asked for
 * anything. Numeric cells hold a base plus their index, so an expected number tells which row and
 * cell it came from.
 */
using System.Reflection;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.Tests.Game;

public class ItemCatalogTests : OwnContext
{
    /// <summary>A full 25-cell itemtype row whose numeric cell i (2..24, not 16) holds base + i.</summary>
    private static string[] Row(uint id, string name, int baseValue = 0, int cells = 25)
    {
        var row = new string[cells];
        row[0] = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        row[1] = name;
        for (var i = 2; i < cells; i++)
        {
            row[i] = (baseValue + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (cells > 16)
        {
            // Cell 16 is the type text, so it gets a word; a row of 16 cells ends before it.
            row[16] = "Kind";
        }

        return row;
    }

    private static string[] With(string[] row, int cell, string value)
    {
        // Works on a copy, so the row passed in keeps its values and can be reused.
        var copy = (string[])row.Clone();
        copy[cell] = value;
        return copy;
    }

    private static (string, string) Types(params string[][] rows) => ("itemtype", CatalogScope.Table(rows));

    private static (string, string) Descs(params string[][] rows) => ("itemdesc", CatalogScope.Table(rows));

    /// <summary>
    /// Reads the public properties by reflection, so a property added to ItemInfo later is compared
    /// too, without a change to the test.
    /// </summary>
    private static Dictionary<string, object?> Values(ItemInfo info) =>
        typeof(ItemInfo).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .ToDictionary(p => p.Name, p => p.GetValue(info));

    [Theory]
    [InlineData(false, "DuskmereNecklace")]
    [InlineData(true, "Warden's Pendant")]
    public void Necklace_piece_takes_the_values_of_its_look(bool described, string expectedName)
    {
        var descs = described
            ? Descs(["120509", "Warden's Pendant", "worn by wardens"], ["120009", "Pendant", "plain"])
            : Descs(["120009", "Pendant", "plain"]);
        using var scope = new CatalogScope(Types(Row(120009, "Pendant", 100)), descs);

        var look = ItemCatalog.Get(120009)!;
        var piece = ItemCatalog.Get(120509)!;
        Assert.Equal(102, look.ProfessionReq);
        // The look must have non-zero values here, or the zeros expected on the piece below would
        // prove nothing.
        Assert.NotEqual(0, look.PriceCrown);
        Assert.NotEqual(0, look.GenderReq);

        // Starts from the look's values and replaces just those a piece may change, so an
        // unplanned difference in another property fails the test.
        var expected = Values(look);
        expected["Id"] = 120509u;
        expected["Name"] = expectedName;
        expected["PriceCrown"] = 0;
        expected["GenderReq"] = 0;
        expected["ProfessionReq"] = 0;
        // The piece is copied before descriptions are read, so only its own row describes it.
        expected["Description"] = described ? "worn by wardens" : null;
        expected["Quality"] = "Super";
        Assert.Equal(expected, Values(piece));
        Assert.NotSame(look, piece);
    }

    [Fact]
    public void Piece_adjustments_follow_the_set_name()
    {
        // The bases are ten apart, so the size of a result shows its look: 16 can come from the
        // first row, based on 10, but not from the Long Gown row, based on 20.
        using var scope = new CatalogScope(Types(
            Row(132005, "Gown", 10),
            Row(132015, "Long Gown", 20),
            Row(181985, "Festival Gown", 30),
            Row(134009, "Robe", 40),
            Row(130009, "Mail", 50)));

        Assert.Equal(16, ItemCatalog.Get(132002)!.Defense);
        Assert.Equal(16, ItemCatalog.Get(132512)!.Defense);
        Assert.Equal(13, ItemCatalog.Get(132002)!.LevelReq);

        // A plain copy would require level 30 + 3 = 33; the festival piece drops that to 0.
        var festival = ItemCatalog.Get(181989)!;
        Assert.Equal(0, festival.LevelReq);
        Assert.Equal(37, festival.Defense);

        var robe = ItemCatalog.Get(134509)!;
        // The robe gets 3000 mana on top of the look's 49, and its profession stays at 40 + 2 =
        // 42.
        Assert.Equal(49 + 3000, robe.ManaAdd);
        Assert.Equal(42, robe.ProfessionReq);

        // Armour is not for every class: the profession stays, crown price and gender go.
        var armor = ItemCatalog.Get(130509)!;
        Assert.Equal(52, armor.ProfessionReq);
        Assert.Equal(0, armor.PriceCrown);
        Assert.Equal(0, armor.GenderReq);
        Assert.Equal("DuskmereArmor", armor.Name);

        // A piece whose look is not in the table is left out.
        Assert.Null(ItemCatalog.Get(120509));
    }

    /// <summary>
    /// With a base of 0 each number is the index of its own cell: Pro=17 means the proficiency was
    /// read from cell 17. A row needs 17 cells and an unsigned numeric id to count at all; beyond
    /// that, missing cells and unreadable numbers become 0 without losing the row.
    /// </summary>
    public static TheoryData<string, string[], string> RowShapes => new()
    {
        { "17 cells fill up to the type text", Row(1, "a", 0, 17), "Pro=0 Gen=0 Str=0 Wt=0 Rng=0 Lvl=3 Crown=15" },
        { "18 cells add the proficiency only", Row(1, "a", 0, 18), "Pro=17 Gen=0 Str=0 Wt=0 Rng=0 Lvl=3 Crown=15" },
        { "24 cells fill all but the range", Row(1, "a", 0, 24), "Pro=17 Gen=18 Str=19 Wt=23 Rng=0 Lvl=3 Crown=15" },
        { "25 cells fill everything", Row(1, "a", 0, 25), "Pro=17 Gen=18 Str=19 Wt=23 Rng=24 Lvl=3 Crown=15" },
        { "bad number reads as 0", With(Row(1, "a"), 3, "ten"), "Pro=17 Gen=18 Str=19 Wt=23 Rng=24 Lvl=0 Crown=15" },
        { "blanks and sign accepted", With(Row(1, "a"), 3, " -7 "), "Pro=17 Gen=18 Str=19 Wt=23 Rng=24 Lvl=-7 Crown=15" },
        { "overflowing number reads as 0", With(Row(1, "a"), 15, "99999999999"), "Pro=17 Gen=18 Str=19 Wt=23 Rng=24 Lvl=3 Crown=0" },
        { "16 cells are skipped", Row(1, "a", 0, 16), "absent" },
        { "non-numeric id is skipped", With(Row(1, "a"), 0, "abc"), "absent" },
        { "negative id is skipped", With(Row(1, "a"), 0, "-1"), "absent" },
    };

    [Theory]
    [MemberData(nameof(RowShapes))]
    public void Row_shapes(string because, string[] row, string expected)
    {
        // The text only labels the case in the test runner's output.
        _ = because;
        using var scope = new CatalogScope(Types(row));
        var info = ItemCatalog.Get(1);
        var got = info == null
            ? "absent"
            : $"Pro={info.ProficiencyReq} Gen={info.GenderReq} Str={info.StrengthReq} Wt={info.Weight} Rng={info.AttackRange} Lvl={info.LevelReq} Crown={info.PriceCrown}";
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Line_rules_comments_crlf_and_backquotes()
    {
        // Covers four line shapes in one table: a commented row, a blank line, a row ending in CR
        // LF and a last row ending in a lone CR. The range of 24 is the last cell, right before
        // the CR, so it shows that the line end does not spoil the number.
        var text = "#" + string.Join("\t", Row(5, "commented")) + "\n"
            + "\n"
            + string.Join("\t", With(Row(6, "Ash Bow"), 16, "Archer`s Bow")) + "\r\n"
            + string.Join("\t", Row(7, "Last")) + "\r";
        using var scope = new CatalogScope(("itemtype", text), Descs());

        Assert.Null(ItemCatalog.Get(5));
        var bow = ItemCatalog.Get(6)!;
        // The table writes an apostrophe as a backquote, and loading turns it back.
        Assert.Equal("Archer's Bow", bow.TypeDesc);
        Assert.Equal(24, bow.AttackRange);
        Assert.Equal(24, ItemCatalog.Get(7)!.AttackRange);
        Assert.Equal([6u, 7u], ItemCatalog.AllTypes());
    }

    [Fact]
    public void Later_rows_replace_earlier_ones_in_place_and_pieces_follow_in_table_order()
    {
        using var scope = new CatalogScope(
            Types(
                Row(300, "first"),
                Row(150009, "Ring"),
                Row(120509, "Server row of a piece"),
                Row(100, "hundred"),
                Row(300, "second"),
                Row(120009, "Pendant")),
            Descs(["300", "ignored name", "third row text"], ["999", "unknown", "ignored"]));

        // The second row for 300 replaces the values but keeps the first row's place, so 300 still
        // leads the list below.
        Assert.Equal("second", ItemCatalog.Get(300)!.Name);
        Assert.Equal("third row text", ItemCatalog.Get(300)!.Description);
        Assert.Null(ItemCatalog.Get(999));

        // 120509 is a table row first, so the piece replaces it in its place; the necklace pieces
        // come before the ring pieces because the set table lists them first.
        Assert.Equal([300u, 150009u, 120509u, 100u, 120009u, 150509u], ItemCatalog.AllTypes());
        Assert.Equal("DuskmereNecklace", ItemCatalog.Get(120509)!.Name);
    }

    /// <summary>
    /// Digits 6, 7, 8 and 9 give Refined, Unique, Elite and Super, and 5 gives an empty text. The
    /// last rows sit around the range edges: 699999 and 900999 count as gear, while 700009, 899997
    /// and 901009 do not.
    /// </summary>
    [Theory]
    [InlineData(120509u, "Super")]
    [InlineData(410006u, "Refined")]
    [InlineData(410007u, "Unique")]
    [InlineData(410008u, "Elite")]
    [InlineData(410005u, "")]
    [InlineData(699999u, "Super")]
    [InlineData(900007u, "Unique")]
    [InlineData(900999u, "Super")]
    [InlineData(700009u, "")]
    [InlineData(899997u, "")]
    [InlineData(901009u, "")]
    [InlineData(1000009u, "")]
    public void Quality_comes_from_the_last_digit_in_the_gear_ranges(uint id, string quality)
    {
        // Quality follows from the id alone, so no tables need to be loaded.
        Assert.Equal(quality, new ItemInfo { Id = id }.Quality);
    }

    /// <summary>
    /// A range above 0 in the table wins. Otherwise the id decides: the bow ids tested up to 500999
    /// reach 8, and other weapons or bare hands reach 1, whether or not the table knows them.
    /// </summary>
    [Theory]
    [InlineData(500009u, 8)] // known bow without a range
    [InlineData(500019u, 10)] // known bow with its own range
    [InlineData(500500u, 8)] // unknown bow type
    [InlineData(500999u, 8)]
    [InlineData(501000u, 1)]
    [InlineData(499999u, 1)]
    [InlineData(420009u, 1)] // known sword
    [InlineData(420019u, 3)] // known weapon with a range
    [InlineData(0u, 1)] // bare hands
    public void Attack_reach(uint weapon, int reach)
    {
        using var scope = new CatalogScope(Types(
            With(Row(500009, "Bow"), 24, "0"),
            With(Row(500019, "Long Bow"), 24, "10"),
            With(Row(420009, "Sword"), 24, "0"),
            With(Row(420019, "Spear"), 24, "3")));
        Assert.Equal(reach, ItemCatalog.AttackReach(weapon));
    }

    [Fact]
    public void Missing_item_types_leave_the_catalog_empty_and_warn_once()
    {
        // Without item types there are no looks to copy, so the pieces are absent too. Several
        // lookups follow, but there is one warning, because a failed load is not tried again.
        using var scope = new CatalogScope(Descs(["1", "a", "b"]));

        Assert.Null(ItemCatalog.Get(1));
        Assert.Null(ItemCatalog.Get(120509));
        Assert.Empty(ItemCatalog.AllTypes());
        Assert.Equal(1, ItemCatalog.AttackReach(420009));
        Assert.Equal(["itemtype.txt missing from Resources"], scope.Warnings);
    }

    [Fact]
    public void Missing_descriptions_keep_the_types_and_warn()
    {
        // Descriptions are optional: items and derived pieces still load, with a null description
        // and a warning.
        using var scope = new CatalogScope(Types(Row(120009, "Pendant")));

        Assert.Null(ItemCatalog.Get(120009)!.Description);
        Assert.Equal("DuskmereNecklace", ItemCatalog.Get(120509)!.Name);
        Assert.Equal(["itemdesc.txt missing from Resources"], scope.Warnings);
    }

    [Fact]
    public void Tables_are_read_once()
    {
        using var scope = new CatalogScope(Types(Row(1, "before")), Descs());
        // This first lookup loads the tables, so the text stored afterwards has no effect until
        // the catalog is reset.
        Assert.Equal("before", ItemCatalog.Get(1)!.Name);

        scope.Store.AddText("itemtype", CatalogScope.Table(Row(1, "after")));
        Assert.Equal("before", ItemCatalog.Get(1)!.Name);
    }

    [Fact]
    public void Set_table_lookups()
    {
        // Look maps a piece to the item it copies and returns an id outside the set unchanged,
        // while Name answers null for such an id.
        Assert.Equal(120009u, DuskmereItems.Look(120509));
        Assert.Equal(2100025u, DuskmereItems.Look(2100999));
        Assert.Equal(420009u, DuskmereItems.Look(420009));
        Assert.Equal("DuskmereBracelet", DuskmereItems.Name(152999));
        Assert.Null(DuskmereItems.Name(152998));
        // The count and both ends pin the table's content and order, which also decides the order
        // in which pieces join the catalog. Adding a piece means updating these numbers.
        Assert.Equal(149, DuskmereItems.Pieces.Count);
        Assert.Equal(132002u, DuskmereItems.Pieces[0].Id);
        Assert.Equal(135999u, DuskmereItems.Pieces[^1].Id);
        // AnyClass marks pieces that drop the profession requirement; where it is false, the
        // look's requirement is kept.
        Assert.False(DuskmereItems.All[900509].AnyClass);
        Assert.True(DuskmereItems.All[160509].AnyClass);
    }
}
