/*
 * Runs the table files under assets/Resources through the real catalogs. ShippedStore copies them
 * from disk into a memory store, and a CatalogScope makes that store the source for the static
 * lookups. The test first touches the catalogs so that they load, then checks the log, and then
 * compares the parsed data with rows it splits from the raw text itself. Several counts and names
 * are fixed here, so a change to those tables may need a change in this test.
 */
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.Tests.Game;

/// <summary>The demo-world tables in assets/Resources load without a missing-table line and say what the demo needs.</summary>
public class ShippedTablesTests : OwnContext
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file, so the
    /// result does not depend on the working directory. Above the drive root Parent is null, which
    /// ends the loop and leads to the exception.
    /// </summary>
    private static string ResourcesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
            {
                return Path.Combine(dir.FullName, "assets", "Resources");
            }
        }

        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    private static MemoryResourceStore ShippedStore()
    {
        var root = ResourcesFolder();
        var store = new MemoryResourceStore();
        foreach (var file in Directory.EnumerateFiles(root, "*.txt", SearchOption.AllDirectories))
        {
            // Builds the resource name from the relative path, without extension and with forward
            // slashes on every platform: Shop\emoneyshop.txt becomes "Shop/emoneyshop".
            var name = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace(Path.DirectorySeparatorChar, '/');
            store.AddText(name, File.ReadAllText(file));
        }

        return store;
    }

    /// <summary>
    /// Counts lines that are neither empty nor comments and have enough cells. The length test must
    /// come first, since l[0] would throw on the empty piece after a final newline.
    /// </summary>
    private static int DataRows(MemoryResourceStore store, string table, int minCells) =>
        store.Text(table)!.Split('\n').Count(l => l.Length > 0 && l[0] != '#' && l.TrimEnd('\r').Split('\t').Length >= minCells);

    [Fact]
    public void Shipped_tables_load_without_a_missing_table_line()
    {
        var store = ShippedStore();
        using var scope = new CatalogScope(store);

        // Every catalog reads its tables.
        var types = ItemCatalog.AllTypes();
        // The values are discarded because the call matters for making the catalog read its table.
        _ = SkillCatalog.Get(1000, 0);
        _ = MonsterCatalog.MaxLife("MireRat", 3);
        _ = NpcCatalog.Name(1230);
        _ = LevelTable.ExpToNext(1);
        var mall = NpcCatalog.ShopOf(1207)!;
        mall.LoadMallTabs();

        // This has to come after the lookups above; before them no table would have been asked for
        // and the check would prove nothing.
        Assert.DoesNotContain(scope.Lines, l => l.Line.Contains("missing from Resources", StringComparison.Ordinal));

        // Every item row is taken, and the pieces whose looks are shipped join them.
        var rows = DataRows(store, "itemtype", 17);
        // Types from DuskmereItems.All are left out, as they are not rows of the file. A row the
        // catalog dropped would make the two counts differ.
        Assert.Equal(rows, types.Count(t => !DuskmereItems.All.ContainsKey(t)));
        Assert.Contains(120509u, types);
        Assert.Contains(130509u, types);
        Assert.Equal("Duskmere Pendant", ItemCatalog.Get(120509)!.Name);
        Assert.Contains(types, t => ItemCatalog.Get(t)!.TypeDesc == "Sword");
        Assert.Contains(types, t => ItemCatalog.Get(t)!.TypeDesc == "Archer's Bow");
        Assert.Contains(types, t => ItemCatalog.Get(t)!.TypeDesc == "Armor");
        Assert.Contains(types, t => ItemCatalog.Get(t)!.TypeDesc == "Helmet");
        Assert.Equal(2, types.Count(t => ItemCatalog.Get(t)!.TypeDesc == "Potion"));
        Assert.All(types.Where(t => !DuskmereItems.All.ContainsKey(t)), t => Assert.NotNull(ItemCatalog.Get(t)!.Description));

        // Every skill row parses (a bad one would have thrown above), levels climb from 0.
        var skillRows = store.Text("magictype")!.Split('\n').Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split('\t')).ToList();
        // Stricter than the parser, which accepts 14 cells: shipped rows must also carry the
        // optional last three.
        Assert.All(skillRows, r => Assert.Equal(17, r.Length));
        Assert.All(skillRows, r => Assert.Equal(r[13], SkillCatalog.Get(ushort.Parse(r[0]), ushort.Parse(r[1]))!.Name));
        Assert.Equal("War Cry", SkillCatalog.Get(SkillCatalog.WarCry, 0)!.Name);

        // Three monsters, one of them big enough for scaled life on the wire.
        var monsters = store.Text("monstertype")!.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToList();
        // No filter for '#' here, because the monster table has no comment lines and such a line
        // would count as a monster.
        Assert.Equal(3, monsters.Count);
        Assert.All(monsters, m => Assert.Equal(int.Parse(m[2]), MonsterCatalog.MaxLife(m[0], int.Parse(m[1]))));
        Assert.Contains(monsters, m => int.Parse(m[2]) >= 65536);

        Assert.NotNull(NpcCatalog.Name(1230));
        Assert.NotNull(NpcCatalog.Name(1240));
        var armoury = NpcCatalog.ShopOf(1001)!;
        Assert.False(armoury.ForCrown);
        Assert.All(armoury.Items, t => Assert.NotNull(ItemCatalog.Get(t)));
        Assert.True(mall.ForCrown);
        Assert.All(mall.Items, t => Assert.NotNull(ItemCatalog.Get(t)));
        // OTHER is missing because a tab without items is not listed.
        Assert.Equal(["RECOMMEND", "ITEMS", "EQUIPMENT", "ALL"], mall.Tabs.Select(t => t.Title));

        // Starting from 0 makes level 1 need more than nothing. A level without a row answers 0,
        // so a gap anywhere from 1 to 20 fails too.
        ulong previous = 0;
        for (var level = 1; level <= 20; level++)
        {
            var need = LevelTable.ExpToNext(level);
            Assert.True(need > previous, $"level {level} needs {need}, not more than {previous}");
            previous = need;
        }
    }
}
