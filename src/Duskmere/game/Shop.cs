using Duskmere.Engine;

namespace Duskmere.Game;

/// <summary>An NPC shop: its goods and, for the premium mall, its tabs, markers and blurbs.</summary>
public sealed class Shop
{
    private const string MallAsset = "Shop/emoneyshop";

    /// <summary>Known tab keys of the mall file with their titles, in the order they show.</summary>
    private static readonly (string Key, string Title)[] TabOrder =
    [
        ("recommend", "RECOMMEND"),
        ("item", "ITEMS"),
        ("equip", "EQUIPMENT"),
        ("other", "OTHER"),
    ];

    public uint NpcId { get; set; }

    public string Name { get; set; } = "";

    /// <summary>Prices are in the premium currency.</summary>
    public bool ForCrown { get; set; }

    /// <summary>Item types on sale, in table order.</summary>
    public List<uint> Items { get; } = [];

    public List<(string Title, List<uint> Items)> Tabs { get; } = [];

    /// <summary>Item type → marker "hot" or "new".</summary>
    public Dictionary<uint, string> Flags { get; } = [];

    /// <summary>Item type → recommendation text.</summary>
    public Dictionary<uint, string> Blurbs { get; } = [];

    /// <summary>
    /// Refills <see cref="Tabs"/>, <see cref="Flags"/> and <see cref="Blurbs"/> from this shop's
    /// block of the mall file. Lines after "ID=" + the NPC id belong to the shop up to the next
    /// "ID=" line; "[key]" opens a tab and "ItemN=type[_marker[_blurb]]" lists one of the shop's items.
    /// </summary>
    public void LoadMallTabs()
    {
        Tabs.Clear();
        Flags.Clear();
        Blurbs.Clear();

        var text = Resources.Current.Text(MallAsset);
        if (text == null)
        {
            return;
        }

        var known = new HashSet<uint>(Items);
        var ownId = TextTable.Decimal(NpcId);
        var collected = new Dictionary<string, List<uint>>(StringComparer.Ordinal);
        var ours = false;
        string? tab = null;

        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("ID=", StringComparison.Ordinal))
            {
                ours = line[3..] == ownId;
                tab = null;
            }
            else if (!ours)
            {
                continue;
            }
            else if (line.StartsWith('['))
            {
                tab = line.Trim('[', ']');
            }
            else if (tab != null && line.StartsWith("Item", StringComparison.Ordinal))
            {
                ReadItemLine(line, tab, known, collected);
            }
        }

        foreach (var (key, title) in TabOrder)
        {
            if (collected.TryGetValue(key, out var list) && list.Count > 0)
            {
                Tabs.Add((title, list));
            }
        }

        if (Tabs.Count > 0)
        {
            Tabs.Add(("ALL", new List<uint>(Items)));
        }
    }

    private void ReadItemLine(string line, string tab, HashSet<uint> known, Dictionary<string, List<uint>> collected)
    {
        var eq = line.IndexOf('=');
        var value = eq >= 0 ? line[(eq + 1)..] : line;
        var parts = value.Split([' ', '_'], 3);
        if (!TextTable.TryUInt(parts[0], out var type) || !known.Contains(type))
        {
            return;
        }

        if (!collected.TryGetValue(tab, out var list))
        {
            list = [];
            collected[tab] = list;
        }

        if (!list.Contains(type))
        {
            list.Add(type);
        }

        if (parts.Length >= 2 && parts[1] is ("hot" or "new"))
        {
            Flags[type] = parts[1];
        }

        if (tab == "recommend" && parts.Length == 3)
        {
            Blurbs[type] = parts[2].Replace('~', ' ').Replace('`', '\'');
        }
    }
}
