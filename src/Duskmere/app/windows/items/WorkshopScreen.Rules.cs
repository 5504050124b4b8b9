using System.Globalization;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// The workshop's estimates: what an item is called, what it is worth as a minor, where it stands
/// on its way to the next plus level and what a repair costs. The server decides the real outcome;
/// these only drive the hints and the row texts.
/// </summary>
public sealed partial class WorkshopScreen
{
    /// <summary>Composition points a minor item of each plus level (0 to 12) is worth.</summary>
    public static readonly IReadOnlyList<uint> MaterialValue =
        [0, 10, 40, 120, 360, 1080, 3240, 9720, 29160, 87480, 90180, 95680, 104680];

    /// <summary>Points needed to go from each plus level (0 to 11) to the next.</summary>
    public static readonly IReadOnlyList<uint> Required =
        [20, 20, 80, 240, 720, 2160, 6480, 19440, 58320, 61020, 66520, 79720];

    /// <summary>The highest plus level.</summary>
    public const int MaxPlus = 12;

    /// <summary>Whether the type's kind (type / 1000) is one of the gear kinds that compose and repair.</summary>
    public static bool IsEquipment(uint type) => Item.EquipmentKinds.Contains(type / 1000);

    /// <summary>A +stone: types 730001 to 730009.</summary>
    public static bool IsStone(uint type) => type is >= 730001 and <= 730009;

    /// <summary>A weapon: types 400000 to 699999.</summary>
    public static bool IsWeapon(uint type) => type / 100000 is 4 or 5 or 6;

    /// <summary>The catalog name (or "Item " and the type) with " (+n)" above +0.</summary>
    public static string Name(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var name = ItemCatalog.Get(item.Type)?.Name;
        if (string.IsNullOrEmpty(name))
        {
            name = "Item " + item.Type.ToString(CultureInfo.InvariantCulture);
        }

        return item.Plus > 0 ? name + " (+" + item.Plus.ToString(CultureInfo.InvariantCulture) + ")" : name;
    }

    /// <summary>What the item adds as a minor: its level's material value plus its own progress.</summary>
    public static ulong Points(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var value = item.Plus < MaterialValue.Count ? MaterialValue[item.Plus] : 0;
        return (ulong)value + item.CompositionProgress;
    }

    /// <summary>"+3: 100/240 to +4", or "+12" at the top.</summary>
    public static string Progress(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.Plus >= MaxPlus)
        {
            return "+12";
        }

        return string.Format(CultureInfo.CurrentCulture, "+{0}: {1:N0}/{2:N0} to +{3}", item.Plus, item.CompositionProgress, Required[item.Plus], item.Plus + 1);
    }

    /// <summary>The level and remainder the main would reach with <paramref name="points"/> more: "+2 (60/80)", or "+12".</summary>
    public static string Outcome(Item main, ulong points)
    {
        ArgumentNullException.ThrowIfNull(main);
        if (main.Plus > MaxPlus - 1)
        {
            return "+12";
        }

        var level = (int)main.Plus;
        var rest = main.CompositionProgress + points;
        while (rest >= Required[level])
        {
            rest -= Required[level];
            level++;
            if (level >= MaxPlus)
            {
                return "+12";
            }
        }

        return string.Format(CultureInfo.CurrentCulture, "+{0} ({1:N0}/{2:N0})", level, rest, Required[level]);
    }

    /// <summary>Gear in the bag below +12 whose catalog row asks level 15 or more.</summary>
    public static bool CanBeMain(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.Location == 0 && IsEquipment(item.Type) && item.Plus <= MaxPlus - 1
            && ItemCatalog.Get(item.Type) is { LevelReq: >= 15 };
    }

    /// <summary>
    /// A bag item at +1 to +12 other than the main, not locked: any +stone, any weapon for a weapon
    /// main, otherwise only the main's own kind.
    /// </summary>
    public static bool CanBeMinor(Item main, Item item)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(item);
        if (item.Location != 0 || item.Uid == main.Uid || item.Plus is < 1 or > MaxPlus || item.Locked)
        {
            return false;
        }

        if (IsStone(item.Type))
        {
            return true;
        }

        return IsWeapon(main.Type) ? IsWeapon(item.Type) : item.Type / 1000 == main.Type / 1000;
    }

    /// <summary>Worn gear (slots 1 to 12) below its full durability.</summary>
    public static bool NeedsRepair(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return IsEquipment(item.Type) && item.MaxDurability > 0 && item.Durability < item.MaxDurability
            && item.Location is >= 1 and <= 12;
    }

    /// <summary>The catalog price times the lost share of durability, in 64 bits, cut to 32.</summary>
    public static uint RepairCost(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.MaxDurability == 0 || item.Durability >= item.MaxDurability)
        {
            return 0;
        }

        var price = (ulong)Math.Max(0, ItemCatalog.Get(item.Type)?.Price ?? 0);
        return unchecked((uint)(price * (ulong)(item.MaxDurability - item.Durability) / item.MaxDurability));
    }
}
