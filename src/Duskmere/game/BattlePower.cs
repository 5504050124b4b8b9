using Duskmere.Net;

namespace Duskmere.Game;

/// <summary>The hero's battle power as the client reckons it from level, reborns, nobility and worn gear.</summary>
public static class BattlePower
{
    /// <summary>Gear slots that count, in order (10 and 11 only on extended realms).</summary>
    private static ReadOnlySpan<int> Slots => [1, 2, 3, 4, 5, 6, 8, 10, 11];

    private const int RightHand = 4;
    private const int LeftHand = 5;
    private const int SteedSlot = 12;
    private const int MaxSteedPlus = 12;

    /// <summary>The hero's battle power over the inventory's worn items; 0 for no hero.</summary>
    public static int Calculate(HeroInfo? hero, Inventory inventory, bool extended)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        return hero == null ? 0 : Calculate(hero.Level, hero.Reborn, hero.NobilityMedal, inventory.Worn, extended);
    }

    /// <summary>
    /// Level + medal + 5 per reborn, plus each counted worn item's value: quality above 5, plus,
    /// sockets and super gems. A right-hand bow, or a lone right-hand weapon of kind 421, counts
    /// twice (and a bow hides the left hand). On extended realms the fan, the tower and a worn
    /// steed's plus (at most 12) count too.
    /// </summary>
    public static int Calculate(int level, int reborn, int medal, Func<int, Item?> worn, bool extended)
    {
        ArgumentNullException.ThrowIfNull(worn);
        var total = (long)level + medal + (5L * reborn);
        var right = worn(RightHand);
        var left = worn(LeftHand);
        var bow = right != null && right.Type is >= 500000 and <= 599999;
        var doubled = right != null && left == null && right.Type is >= 421000 and <= 421999;
        foreach (var slot in Slots)
        {
            if ((slot is 10 or 11 && !extended) || (slot == LeftHand && bow))
            {
                continue;
            }

            var item = slot switch
            {
                RightHand => right,
                LeftHand => left,
                _ => worn(slot),
            };
            if (item == null)
            {
                continue;
            }

            var value = Value(item);
            total += slot == RightHand && (bow || doubled) ? 2 * value : value;
        }

        if (extended && worn(SteedSlot) is { Type: >= 300000 and <= 300999 } steed)
        {
            total += Math.Min((int)steed.Plus, MaxSteedPlus);
        }

        return (int)Math.Clamp(total, int.MinValue, int.MaxValue);
    }

    private static long Value(Item item)
    {
        long value = Math.Max(item.Type % 10, 5u) - 5 + item.Plus;
        value += (item.Gem1 != 0 ? 1 : 0) + (item.Gem2 != 0 ? 1 : 0);
        value += (item.Gem1 % 10 == 3 ? 1 : 0) + (item.Gem2 % 10 == 3 ? 1 : 0);
        return value;
    }
}
