using System.Globalization;
using Duskmere.Engine;

namespace Duskmere.Game;

/// <summary>
/// How much the client keeps of what server frames pile up: at most <see cref="MaxRows"/> rows and
/// <see cref="MaxBytes"/> of text per list or table. A table keyed by the server's ids that is full
/// takes no new id (ids it holds are still updated); a list that lives on after its frames makes
/// room by dropping its oldest entry. Either way the first time is warned once.
/// </summary>
public static class ServerLimits
{
    /// <summary>Most rows of one list or ids of one table.</summary>
    public const int MaxRows = 1000;

    /// <summary>Most bytes of text of one list.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>
    /// Whether a table holding <paramref name="count"/> entries is full; the first time it is, warns
    /// "<paramref name="what"/>: more than N entries from the server; further ones are dropped".
    /// </summary>
    public static bool Full(int count, ref bool warned, string what, int most = MaxRows)
    {
        if (count < most)
        {
            return false;
        }

        Warn(ref warned, what + ": more than " + most.ToString(CultureInfo.InvariantCulture) + " entries from the server; further ones are dropped");
        return true;
    }

    /// <summary>The first warning of a list that gives up its oldest entries for new ones.</summary>
    public static void Rolling(ref bool warned, string what, int most = MaxRows) =>
        Warn(ref warned, what + ": more than " + most.ToString(CultureInfo.InvariantCulture) + " entries from the server; the oldest give way");

    private static void Warn(ref bool warned, string line)
    {
        if (!warned)
        {
            warned = true;
            Log.Warn(line);
        }
    }
}
