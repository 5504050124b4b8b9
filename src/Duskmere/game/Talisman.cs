namespace Duskmere.Game;

/// <summary>
/// Feeding items to a worn talisman: the points an item gives, the points a socket needs and the
/// premium-currency cost of finishing a socket early.
/// </summary>
public static class Talisman
{
    /// <summary>Points an item of plus 0 to 12 adds on top of its quality and sockets.</summary>
    public static ReadOnlySpan<uint> Bonus => [0, 6, 30, 80, 240, 740, 2220, 6660, 20000, 60000, 62000, 66000, 72000];

    /// <summary>Points the first socket needs.</summary>
    public const uint FirstSocketPoints = 8000;

    /// <summary>Points the second socket needs.</summary>
    public const uint SecondSocketPoints = 20000;

    /// <summary>Whether the type is a talisman (201000 to 202999).</summary>
    public static bool Is(uint type) => type is >= 201000 and <= 202999;

    /// <summary>Whether the type counts as a weapon for feeding.</summary>
    public static bool Weapon(uint type) => type is >= 410000 and <= 601999 or >= 900000 and <= 900999;

    /// <summary>Points the talisman's next socket needs: 0 when both sockets exist.</summary>
    public static uint Required(byte gem1, byte gem2) =>
        gem2 != 0 ? 0 : gem1 != 0 ? SecondSocketPoints : FirstSocketPoints;

    /// <summary>
    /// Points an item gives: by its quality digit (6 and up), its sockets (for qualities 8 and 9)
    /// and its plus. 0 for a plus above 12 or a second socket without a first.
    /// </summary>
    public static uint Contribution(uint type, byte plus, byte gem1, byte gem2)
    {
        var quality = type % 10;
        if (quality < 6 || plus > 12 || (gem1 == 0 && gem2 != 0))
        {
            return 0;
        }

        var weapon = Weapon(type);
        uint sockets = gem2 != 0 ? (weapon ? 960u : 8000u)
            : gem1 != 0 ? (weapon ? 160u : 2000u)
            : 0u;
        uint points = quality switch
        {
            6 => 5,
            7 => 10,
            8 => 40 + sockets,
            _ => 1000 + sockets,
        };
        return points + Bonus[plus];
    }

    /// <summary>
    /// Premium-currency cost of finishing the talisman's open socket now: 70 % of what is missing,
    /// at least 1; 0 when both sockets exist, the socket is already full or less than 30 % is done.
    /// </summary>
    public static uint FinishCost(uint progress, byte gem1, byte gem2)
    {
        if (gem2 != 0)
        {
            return 0;
        }

        var need = gem1 != 0 ? SecondSocketPoints : FirstSocketPoints;
        if (progress >= need || (ulong)progress * 100 < (ulong)need * 30)
        {
            return 0;
        }

        return Math.Max((need - progress) * 7 / 10, 1u);
    }

    /// <summary>Whether the item may be fed: a bag item, not locked, of a feedable kind that gives points.</summary>
    public static bool Material(Item? item)
    {
        if (item == null || item.Location != 0 || item.Locked)
        {
            return false;
        }

        var type = item.Type;
        var feedable = type is >= 900000 and <= 900999 or >= 111000 and <= 160999 or >= 410000 and <= 601999;
        return feedable && Contribution(type, item.Plus, item.Gem1, item.Gem2) != 0;
    }
}
