/*
 * Turns two shipped text tables and a list of extra pieces into one lookup of item descriptions by
 * type id, plus the order in which the ids came in. A lookup that finds no table runs the load,
 * which reads the item rows, then derives the extra pieces from them, then attaches descriptions.
 * That order matters, because each stage looks up entries the earlier ones stored. The table and
 * the order list are replaced together and must stay in step.
 */
using System.Collections.ObjectModel;
using Duskmere.Engine;

namespace Duskmere.Game;

/// <summary>
/// Item types by id, built once on first use from the shipped tables "itemtype" and "itemdesc"
/// and from the Duskmere gear set.
/// </summary>
public static class ItemCatalog
{
    private const int MinCells = 17;

    /// <summary>
    /// Null means not loaded yet; an empty table counts as loaded, so a missing "itemtype" is not
    /// read or warned about again until Reset.
    /// </summary>
    private static readonly ContextSlot<Dictionary<uint, ItemInfo>?> TableSlot = new(() => null);
    private static readonly ContextSlot<List<uint>> OrderSlot = new(() => new());

    /// <summary>The description of the type, or null.</summary>
    public static ItemInfo? Get(uint id)
    {
        var table = TableSlot.Value ?? Load();
        return table.TryGetValue(id, out var info) ? info : null;
    }

    /// <summary>Every item type id, in the order the catalog took them in.</summary>
    public static IReadOnlyList<uint> AllTypes()
    {
        // Load replaces the order list, so it has to run before that list is read.
        _ = TableSlot.Value ?? Load();
        return new ReadOnlyCollection<uint>(OrderSlot.Value);
    }

    /// <summary>
    /// The weapon's reach in cells: its own range when the type is known and has one, else 8 for
    /// a bow type (500000 to 500999) and 1 for everything else, bare hands (0) included.
    /// </summary>
    public static int AttackReach(uint weapon)
    {
        var info = Get(weapon);
        if (info != null && info.AttackRange > 0)
        {
            return info.AttackRange;
        }

        return weapon is >= 500000 and <= 500999 ? 8 : 1;
    }

    /// <summary>Forget the loaded tables so the next lookup reads them again.</summary>
    internal static void Reset()
    {
        TableSlot.Value = null;
        OrderSlot.Value = [];
    }

    private static Dictionary<uint, ItemInfo> Load()
    {
        var table = new Dictionary<uint, ItemInfo>();
        // The new order list must be in place before the first Put, which appends to it through
        // the slot.
        TableSlot.Value = table;
        OrderSlot.Value = [];

        var types = Resources.Current.Text("itemtype");
        if (types == null)
        {
            Log.Warn("itemtype.txt missing from Resources");
            return table;
        }

        foreach (var cells in TextTable.Rows(types))
        {
            if (cells.Length < MinCells || !TextTable.TryUInt(cells[0], out var id))
            {
                continue;
            }

            Put(table, ParseRow(id, cells));
        }

        AddPieces(table);
        AddDescriptions(table);
        return table;
    }

    private static ItemInfo ParseRow(uint id, string[] cells)
    {
        // Gives 0 when the row has fewer than needCells cells. Cells 18 to 23 count only as a
        // group: a row of 20 cells has a cell 18, yet GenderReq stays 0 because 24 are required.
        int At(int i, int needCells) => cells.Length >= needCells ? TextTable.IntOrZero(cells[i]) : 0;

        return new ItemInfo
        {
            Id = id,
            Name = cells[1],
            ProfessionReq = At(2, MinCells),
            LevelReq = At(3, MinCells),
            Price = At(4, MinCells),
            AttackMin = At(5, MinCells),
            AttackMax = At(6, MinCells),
            Defense = At(7, MinCells),
            HealthAdd = At(8, MinCells),
            ManaAdd = At(9, MinCells),
            DurabilityMax = At(10, MinCells),
            MagicAttack = At(11, MinCells),
            MagicDefense = At(12, MinCells),
            Dodge = At(13, MinCells),
            Accuracy = At(14, MinCells),
            PriceCrown = At(15, MinCells),
            TypeDesc = cells[16].Replace('`', '\''),
            ProficiencyReq = At(17, 18),
            GenderReq = At(18, 24),
            StrengthReq = At(19, 24),
            AgilityReq = At(20, 24),
            VitalityReq = At(21, 24),
            SpiritReq = At(22, 24),
            Weight = At(23, 24),
            AttackRange = At(24, 25),
        };
    }

    private static void AddPieces(Dictionary<uint, ItemInfo> table)
    {
        foreach (var piece in DuskmereItems.Pieces)
        {
            // A piece is built on the entry of its look, so one whose look is not in the table is
            // left out.
            if (!table.TryGetValue(piece.Look, out var look))
            {
                continue;
            }

            // The copy keeps the changes below from altering the look's own entry.
            var info = look.Copy();
            info.Id = piece.Id;
            info.Name = piece.Name;
            info.PriceCrown = 0;
            info.GenderReq = 0;
            if (piece.AnyClass)
            {
                info.ProfessionReq = 0;
            }

            if (piece.Id == 181989)
            {
                info.LevelReq = 0;
            }
            else if (piece.Name == "DuskmereDress")
            {
                info.Defense = 16;
            }

            // Added to the mana taken over from the look: 200 becomes 3200.
            if (piece.Name == "DuskmereRobe")
            {
                info.ManaAdd += 3000;
            }

            Put(table, info);
        }
    }

    private static void AddDescriptions(Dictionary<uint, ItemInfo> table)
    {
        var descs = Resources.Current.Text("itemdesc");
        if (descs == null)
        {
            Log.Warn("itemdesc.txt missing from Resources");
            return;
        }

        foreach (var cells in TextTable.Rows(descs))
        {
            if (cells.Length < 3 || !TextTable.TryUInt(cells[0], out var id) || !table.TryGetValue(id, out var info))
            {
                continue;
            }

            info.Description = cells[2];
            // Ordinary items keep their "itemtype" name; only ids in DuskmereItems.All are renamed
            // from this table.
            if (DuskmereItems.All.ContainsKey(id))
            {
                info.Name = cells[1];
            }
        }
    }

    private static void Put(Dictionary<uint, ItemInfo> table, ItemInfo info)
    {
        // A repeated id keeps its first place in the order while the later entry wins: ids 5, 7, 5
        // list as 5, 7, with 5 described by its second row.
        if (!table.ContainsKey(info.Id))
        {
            OrderSlot.Value.Add(info.Id);
        }

        table[info.Id] = info;
    }
}
