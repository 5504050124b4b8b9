using Duskmere.Engine;

namespace Duskmere.Game;

/// <summary>
/// NPC names by look and NPC shops by NPC id, from the shipped tables "npcnames" (look ÷ 10,
/// name) and "shops" (NPC id, name, premium flag, comma-separated item types).
/// Both load on the first lookup of either.
/// </summary>
public static class NpcCatalog
{
    private static readonly ContextSlot<Dictionary<int, string>?> NamesSlot = new(() => null);
    private static readonly ContextSlot<Dictionary<uint, Shop>?> ShopsSlot = new(() => null);

    /// <summary>The name registered for the look; looks 1230 to 1239 share one name.</summary>
    public static string? Name(ushort look)
    {
        Ensure();
        return NamesSlot.Value!.TryGetValue(look / 10, out var name) ? name : null;
    }

    /// <summary>The shop of the NPC, or null.</summary>
    public static Shop? ShopOf(uint npcId)
    {
        Ensure();
        return ShopsSlot.Value!.TryGetValue(npcId, out var shop) ? shop : null;
    }

    /// <summary>
    /// The rows of a shipped tab-separated table; a missing table is logged and gives no rows.
    /// </summary>
    public static IReadOnlyList<string[]> Rows(string asset)
    {
        var text = Resources.Current.Text(asset);
        if (text == null)
        {
            Log.Warn(asset + ".txt missing from Resources");
            return [];
        }

        return TextTable.Rows(text);
    }

    /// <summary>Forget the loaded tables so the next lookup reads them again.</summary>
    internal static void Reset()
    {
        NamesSlot.Value = null;
        ShopsSlot.Value = null;
    }

    private static void Ensure()
    {
        if (NamesSlot.Value != null && ShopsSlot.Value != null)
        {
            return;
        }

        var names = new Dictionary<int, string>();
        var shops = new Dictionary<uint, Shop>();
        NamesSlot.Value = names;
        ShopsSlot.Value = shops;

        foreach (var cells in Rows("npcnames"))
        {
            if (cells.Length >= 2 && TextTable.TryInt(cells[0], out var key))
            {
                names[key] = cells[1];
            }
        }

        foreach (var cells in Rows("shops"))
        {
            if (cells.Length < 4 || !TextTable.TryUInt(cells[0], out var npcId))
            {
                continue;
            }

            var shop = new Shop { NpcId = npcId, Name = cells[1], ForCrown = cells[2] == "1" };
            foreach (var part in cells[3].Split(','))
            {
                if (TextTable.TryUInt(part, out var type))
                {
                    shop.Items.Add(type);
                }
            }

            shops[npcId] = shop;
        }
    }
}
