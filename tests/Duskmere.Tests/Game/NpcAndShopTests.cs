/*
 * Checks how NPC names, shops and mall tabs are read from text held in memory. Each test fills a
 * CatalogScope first and then calls NpcCatalog or Shop.LoadMallTabs, which read from it. Shop and
 * mall results are flattened into one string, so a single comparison covers names, order and
 * leftovers. The log lines the scope collects are part of the contract too: a missing NPC table
 * must warn, a missing mall file must not.
 */
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.Tests.Game;

public class NpcAndShopTests : OwnContext
{
    /// <summary>
    /// The look is divided by ten without remainder: 1230 to 1239 all give key 123, while 1229
    /// gives 122, which has no row. Look 50 gives 5 and finds the row written " +5 ".
    /// </summary>
    [Theory]
    [InlineData((ushort)1230, "Brina")]
    [InlineData((ushort)1239, "Brina")]
    [InlineData((ushort)1240, "Oswin")]
    [InlineData((ushort)1229, null)]
    [InlineData((ushort)50, "Gate Guard")]
    [InlineData((ushort)0, null)]
    public void Names_are_kept_by_look_over_ten(ushort look, string? name)
    {
        // The table packs several rules together: the later 123 wins, an extra cell does no harm,
        // and the rows with a non-numeric key or a single cell are passed over without a warning.
        // The empty shops table is there so that its absence cannot cause one.
        using var scope = new CatalogScope(
            ("npcnames", "# look\tname\n123\tOld Brina\n123\tBrina\n124\tOswin\t(extra cell)\n +5 \tGate Guard\nabc\tNobody\n125\n"),
            ("shops", ""));
        Assert.Equal(name, NpcCatalog.Name(look));
        Assert.Empty(scope.Warnings);
    }

    /// <summary>
    /// The cells are id, name, premium flag and a comma-separated item list. The flag is compared
    /// as text, so "01" is not premium. Bad items are dropped one by one and the shop survives,
    /// even with no items left; too few cells or a bad id lose the whole row.
    /// </summary>
    public static TheoryData<string, string, string> ShopRows => new()
    {
        { "plain row", "7\tArmoury\t0\t10,20,30", "Armoury money 10,20,30" },
        { "empty and non-numeric parts are skipped", "7\tArmoury\t0\t10,,x,20", "Armoury money 10,20" },
        { "negative and blank-padded parts", "7\tArmoury\t0\t-5, 10 ,20", "Armoury money 10,20" },
        { "premium only for exactly 1", "7\tMall\t1\t10", "Mall crown 10" },
        { "01 is not premium", "7\tMall\t01\t10", "Mall money 10" },
        { "empty items cell", "7\tBare\t0\t", "Bare money " },
        { "later row replaces", "7\tOld\t0\t1\n7\tNew\t1\t2", "New crown 2" },
        { "3 cells are skipped", "7\tArmoury\t0", "absent" },
        { "non-numeric id is skipped", "seven\tArmoury\t0\t10", "absent" },
        { "comment line is skipped", "#7\tArmoury\t0\t10", "absent" },
        { "CR-LF line", "7\tArmoury\t0\t10,20\r\n", "Armoury money 10,20" },
    };

    [Theory]
    [MemberData(nameof(ShopRows))]
    public void Shop_rows(string because, string table, string expected)
    {
        _ = because;
        using var scope = new CatalogScope(("npcnames", ""), ("shops", table));
        var shop = NpcCatalog.ShopOf(7);
        var got = shop == null ? "absent" : $"{shop.Name} {(shop.ForCrown ? "crown" : "money")} {string.Join(",", shop.Items)}";
        Assert.Equal(expected, got);
        // The fallback to 7 lets the "absent" cases pass; the id is really checked when a shop was
        // found.
        Assert.Equal(7u, shop?.NpcId ?? 7u);
    }

    [Fact]
    public void Missing_npc_tables_warn_with_their_names()
    {
        using var scope = new CatalogScope();
        Assert.Null(NpcCatalog.Name(1230));
        Assert.Null(NpcCatalog.ShopOf(7));
        // The whole list is compared, so a second warning for the same table or a different order
        // would fail as well.
        Assert.Equal(["npcnames.txt missing from Resources", "shops.txt missing from Resources"], scope.Warnings);
    }

    [Fact]
    public void Rows_follow_the_common_line_rules()
    {
        // The comment and the empty line give no row, both carriage returns after "b" are
        // stripped, and the final newline adds no empty row at the end.
        using var scope = new CatalogScope(("some", "#c\n\na\tb\r\r\nc\n"));
        Assert.Equal([["a", "b"], ["c"]], NpcCatalog.Rows("some"));
        Assert.Empty(NpcCatalog.Rows("none"));
        Assert.Equal(["none.txt missing from Resources"], scope.Warnings);
    }

    /// <summary>The shop of NPC 1207 sells 1, 2, 3 and 4; the result is written as
    /// "TITLE:items|..." then " flags:" and " blurbs:" sorted by item.</summary>
    public static TheoryData<string, string?, string> MallFiles => new()
    {
        {
            "all four tabs in fixed order, then ALL",
            "ID=1207\n[other]\nItem0=4\n[equip]\nItem0=3\n[item]\nItem0=2\n[recommend]\nItem0=1\n",
            "RECOMMEND:1|ITEMS:2|EQUIPMENT:3|OTHER:4|ALL:1,2,3,4 flags: blurbs:"
        },
        {
            "only this shop's block counts",
            "ID=99\n[item]\nItem0=1\nID=1207\n[item]\nItem0=2\nID=12070\n[item]\nItem0=3\n",
            "ITEMS:2|ALL:1,2,3,4 flags: blurbs:"
        },
        {
            "a new ID line clears the tab",
            "ID=1207\n[item]\nItem0=1\nID=1207\nItem1=2\n",
            "ITEMS:1|ALL:1,2,3,4 flags: blurbs:"
        },
        {
            "markers and blurbs",
            "ID=1207\n[recommend]\nItem0=1_hot_Worn~by~the~wardens`~captains\nItem1=2 new\nItem2=3_cold_x\n[item]\nItem0=4_new_not~a~blurb\n",
            "RECOMMEND:1,2,3|ITEMS:4|ALL:1,2,3,4 flags:1=hot,2=new,4=new blurbs:1=Worn by the wardens' captains,3=x"
        },
        {
            "the blurb keeps further separators",
            "ID=1207\n[recommend]\nItem0=1_hot_a_b c\n",
            "RECOMMEND:1|ALL:1,2,3,4 flags:1=hot blurbs:1=a_b c"
        },
        {
            "an item the shop does not sell is ignored entirely",
            "ID=1207\n[recommend]\nItem0=9_hot_nice\nItem1=1\n",
            "RECOMMEND:1|ALL:1,2,3,4 flags: blurbs:"
        },
        {
            "an item listed twice shows once",
            "ID=1207\n[item]\nItem0=2\nItem1=1\nItem2=2_hot\n",
            "ITEMS:2,1|ALL:1,2,3,4 flags:2=hot blurbs:"
        },
        {
            "only unknown tab keys give no tabs, not even ALL",
            "ID=1207\n[specials]\nItem0=1_hot\n[ITEM]\nItem0=2\n",
            "flags:1=hot blurbs:"
        },
        {
            "items before any tab are ignored",
            "ID=1207\nItem0=1_hot\n[item]\nItem1=2\n",
            "ITEMS:2|ALL:1,2,3,4 flags: blurbs:"
        },
        {
            "lines are trimmed and brackets stripped from both ends",
            "  ID=1207 \r\n\t[[equip]] \r\n  Item0=3\r\n",
            "EQUIPMENT:3|ALL:1,2,3,4 flags: blurbs:"
        },
        {
            "a line without '=' is read whole",
            "ID=1207\n[item]\nItem 2 new\nItem0=x\n",
            "flags: blurbs:"
        },
        {
            "an empty tab gives nothing",
            "ID=1207\n[item]\n[equip]\nItem0=3\n",
            "EQUIPMENT:3|ALL:1,2,3,4 flags: blurbs:"
        },
        { "missing mall file", null, "flags: blurbs:" },
    };

    /// <summary>
    /// An entry reads as item, marker, blurb. "1_hot_Worn~by~the~wardens`~captains" flags item 1 as
    /// hot and turns each ~ into a blank and ` into an apostrophe. "3_cold_x" keeps its blurb but
    /// gets no flag. Blurbs are taken under [recommend] and not under [item], while a flag is kept
    /// even from an unknown tab.
    /// </summary>
    [Theory]
    [MemberData(nameof(MallFiles))]
    public void Mall_tabs(string because, string? mall, string expected)
    {
        _ = because;
        var store = new MemoryResourceStore();
        // A null mall leaves the file out of the store, which must give no tabs and, by the last
        // assertion, no log line.
        if (mall != null)
        {
            store.AddText("Shop/emoneyshop", mall);
        }

        using var scope = new CatalogScope(store);
        // NpcId picks the ID=1207 block of the mall file. Items decides which entries may be
        // listed and also fills the ALL tab.
        var shop = new Shop { NpcId = 1207, Items = { 1, 2, 3, 4 } };

        // Stale content from an earlier opening must go.
        shop.Tabs.Add(("OLD", [1]));
        // Item 4 is one the shop sells, so the filter on sold items cannot hide a leftover. The
        // entries have to be cleared even when there is no mall file.
        shop.Flags[4] = "hot";
        shop.Blurbs[4] = "old";
        shop.LoadMallTabs();

        // Tabs are joined in the order they were built, which puts that order under test; flags
        // and blurbs are sorted so that their enumeration order does not matter.
        var tabs = string.Join("|", shop.Tabs.Select(t => t.Title + ":" + string.Join(",", t.Items)));
        var flags = string.Join(",", shop.Flags.OrderBy(f => f.Key).Select(f => $"{f.Key}={f.Value}"));
        var blurbs = string.Join(",", shop.Blurbs.OrderBy(f => f.Key).Select(f => $"{f.Key}={f.Value}"));
        Assert.Equal(expected, (tabs.Length > 0 ? tabs + " " : "") + "flags:" + flags + " blurbs:" + blurbs);
        Assert.Empty(scope.Lines);
    }
}
