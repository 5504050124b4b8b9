/*
 * Swaps global state that the item windows read (catalog, UI pack, tooltip hooks, culture) for
 * fixed test data, and puts the pack and culture back on dispose. The field initialisers record
 * the old culture and UI pack before the constructor body replaces them, so Dispose has the
 * earlier values to restore. Row formats the catalog lines, and Pack builds an archive in memory
 * that the constructor installs as the current UI pack. Because the state is process-wide, a test
 * must dispose its scope before another test relies on the earlier values.
 */
using System.Globalization;
using System.Text;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Windows.Items;

/// <summary>
/// The item windows' process-wide inputs, set for one test and undone on dispose: a fixture item
/// catalog, a UI pack holding the plus-bonus and profession files (and icons for some types),
/// the tooltip's hero hooks unset, the invariant culture.
/// </summary>
internal sealed class ItemsScope : IDisposable
{
    /// <summary>Fixture catalog rows: id, name, profession, level, price, attack, defence, durability, type text, proficiency, gender, strength, weight.</summary>
    public static readonly string ItemTypes = string.Join(
        "\n",
        Row(561009, "Greatblade", 0, 20, 3000, 100, 200, 0, 5000, "Blade", 0, 0, 30, 12),
        Row(420009, "Duskblade", 0, 10, 1800, 40, 60, 0, 4000, "Sword", 4, 0, 20, 9),
        Row(410003, "Shortsword", 0, 1, 300, 10, 20, 0, 3000, "Sword", 0, 0, 0, 3),
        Row(500009, "Ashwood Bow", 0, 5, 1200, 25, 40, 0, 3000, "Archer`s Bow", 0, 0, 0, 5),
        Row(130009, "Wayfarer Mail", 20, 8, 1500, 0, 0, 30, 5000, "Armor", 0, 2, 15, 14),
        Row(111009, "Iron Cap", 0, 4, 600, 0, 0, 12, 3000, "Helmet", 0, 0, 8, 4),
        Row(900005, "Oak Buckler", 0, 3, 700, 0, 0, 9, 2000, "Shield", 0, 0, 0, 6),
        Row(1000000, "Minor Healing Draught", 0, 1, 20, 0, 0, 0, 1, "Potion", 0, 0, 0, 1),
        Row(1050000, "Moonwater Flask", 0, 1, 20, 0, 0, 0, 1, "Potion", 0, 0, 0, 1),
        Row(700013, "DragonGem", 0, 1, 0, 0, 0, 0, 1, "Gem", 0, 0, 0, 1),
        Row(700003, "PhoenixGem", 0, 1, 0, 0, 0, 0, 1, "Gem", 0, 0, 0, 1),
        Row(700023, "FuryGem", 0, 1, 0, 0, 0, 0, 1, "Gem", 0, 0, 0, 1),
        Row(700101, "ThunderGem", 0, 1, 0, 0, 0, 0, 1, "Gem", 0, 0, 0, 1),
        Row(700123, "GloryGem", 0, 1, 0, 0, 0, 0, 1, "Gem", 0, 0, 0, 1),
        Row(201006, "Fan", 0, 1, 0, 0, 0, 0, 1, "Fan", 0, 0, 0, 1),
        Row(202006, "Tower", 0, 1, 0, 0, 0, 0, 1, "Tower", 0, 0, 0, 1),
        Row(150006, "Copper Ring", 0, 1, 100, 0, 0, 0, 1000, "Ring", 0, 0, 0, 1),
        Row(160003, "Leather Boots", 0, 1, 100, 0, 0, 2, 1000, "Boots", 0, 0, 0, 1),
        Row(420006, "Tempered Sword", 0, 1, 100, 5, 9, 0, 3000, "Sword", 0, 0, 0, 3));

    /// <summary>
    /// The long run without spaces is 41 characters, counting its two exclamation marks, and
    /// ordinary words stand on both sides of it.
    /// </summary>
    public const string ItemDescs =
        "561009\tGreatblade\tA heavy blade forged for two hands in the northern hills, Thisisawordoffortycharacterslongexactly!! end.";

    /// <summary>
    /// Ten fields make a full row. The last three rows are malformed on purpose: a non-numeric id,
    /// an x in the sixth field, and a row that stops after five fields.
    /// </summary>
    public const string Adds =
        "561009 1 0 5 2 0 0 0 0 0\n"
        + "555009 3 10 20 5 0 0 0 0 0\n"
        + "444003 2 0 7 3 0 0 0 1 0\n"
        + "bad 1 0 0 0 0 0 0 0 0\n"
        + "130009 1 5 0 0 x 0 0 0 0\n"
        + "130009 2 1 2 3\n";

    /// <summary>
    /// Covers a plain row, a name padded with spaces, a non-numeric id and an empty name.
    /// </summary>
    public const string Professions = "10,Warrior\n20, Archer \nx,Nobody\n30,\n";

    private readonly CatalogScope _catalog;
    /// <summary>
    /// Initialisers run before the constructor body, so this holds the caller's culture and not the
    /// invariant one set below.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly UiPack? _pack = UiPack.Current;

    public ItemsScope(bool withFiles = true, params uint[] icons)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _catalog = new CatalogScope(("itemtype", ItemTypes), ("itemdesc", ItemDescs));
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(Pack(withFiles, icons))));
        ItemTooltip.Reset();
    }

    public IEnumerable<string> Warnings => _catalog.Warnings;

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => _catalog.Lines;

    /// <summary>
    /// For icon 111009 the index gets the line "111009 i111009" and the archive gets
    /// dm/icon/i111009.png, an 8 by 8 image. With withFiles false the plus-bonus and profession
    /// entries are absent.
    /// </summary>
    public static byte[] Pack(bool withFiles, params uint[] icons)
    {
        var w = new WdfWriter();
        if (withFiles)
        {
            w.Add(ItemTooltip.AddsPath, Encoding.ASCII.GetBytes(Adds));
            w.Add(ItemTooltip.ProfessionsPath, Encoding.ASCII.GetBytes(Professions));
        }

        var index = new StringBuilder();
        foreach (var type in icons)
        {
            var file = "i" + type.ToString(CultureInfo.InvariantCulture);
            index.Append(type.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(file).Append('\n');
            w.Add("dm/icon/" + file + ".png", Ui.UiRig.Png(8, 8));
        }

        // Written even when no icons were asked for; the index entry then has no lines.
        w.Add(UiPack.IconIndexPath, Encoding.ASCII.GetBytes(index.ToString()));
        return w.Build();
    }

    /// <summary>
    /// Lays the values out as 25 tab-separated columns, with zeros in those the fixtures don't set.
    /// Column order matters: durability is the 11th column, the type text the 17th and weight the
    /// 24th, so a shifted zero would move the later values.
    /// </summary>
    public static string Row(uint id, string name, int profession, int level, int price, int attackMin, int attackMax, int defence, int durability, string type, int proficiency, int gender, int strength, int weight) =>
        string.Join(
            "\t",
            id, name, profession, level, price, attackMin, attackMax, defence, 0, 0, durability, 0, 0, 0, 0, 0, type, proficiency, gender, strength, 0, 0, 0, weight, 0);

    public void Dispose()
    {
        ItemTooltip.Reset();
        UiPack.Current = _pack;
        _catalog.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
