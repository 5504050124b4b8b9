/*
 * Turns a map id into display text through a fixed lookup that depends on no world instance, so a
 * map without an entry still gets a readable label: 1003 is not listed and becomes "Map 1003".
 */
using System.Collections.Frozen;
using System.Globalization;

namespace Duskmere.Game;

public sealed partial class World
{
    /// <summary>
    /// Frozen after it is built, so entries can only be changed here. The indexer form lets a
    /// repeated id silently overwrite the earlier name instead of throwing. Names are not unique
    /// (6000 and 6001 are both "Jail"), so a name cannot be turned back into an id.
    /// </summary>
    private static readonly FrozenDictionary<uint, string> MapNames = new Dictionary<uint, string>
    {
        [601] = "Offline TG",
        [1000] = "Desert City",
        [1001] = "Mystic Castle",
        [1002] = "Dazu Duvo",
        [1004] = "Promotion Center",
        [1006] = "Stable",
        [1010] = "Birth Village",
        [1011] = "Castle City",
        [1013] = "Wonderland",
        [1014] = "Dragon Pool",
        [1015] = "Bird Island",
        [1016] = "Kylin Cave",
        [1020] = "Ape City",
        [1036] = "Market",
        [1037] = "Guild Area",
        [1038] = "Guild War",
        [1039] = "Training Ground",
        [1077] = "Desert Map 2",
        [6000] = "Jail",
        [6001] = "Jail",
    }.ToFrozenDictionary();

    /// <summary>The built-in name of the map, else "Map " and the id.</summary>
    public static string MapName(uint id) =>
        MapNames.TryGetValue(id, out var name) ? name : "Map " + id.ToString(CultureInfo.InvariantCulture);
}
