namespace Duskmere.Game;

/// <summary>One world boss: where it appears and what it pays.</summary>
public readonly record struct BossInfo(
    uint MonsterId,
    ushort MapId,
    string Name,
    string City,
    bool PaysStormrealmPoints,
    bool PaysBeastBundle);

/// <summary>The built-in list of world bosses.</summary>
public static class WorldBossCatalog
{
    /// <summary>Longest text of a broadcast line.</summary>
    public const int MaxBroadcastChars = 80;

    public static IReadOnlyList<BossInfo> All { get; } =
    [
        new(3589, 1011, "SnowBanshee", "Castle City", false, false),
        new(3700, 1000, "SandWraith", "Desert City", true, false),
        new(3701, 1002, "TwinGateWarden", "Dazu Duvo", true, false),
        new(3702, 1011, "EmberTyrant", "Castle City", true, false),
        new(3703, 1015, "StormTalon", "Bird Island", true, false),
        new(3704, 1020, "JadeColossus", "Ape City", true, false),
        new(3120, 1037, "GuildBeast", "the Beast Altar", false, true),
    ];

    /// <summary>Whether the name is exactly (case included) a boss's name.</summary>
    public static bool IsBossName(string? name)
    {
        foreach (var boss in All)
        {
            if (string.Equals(boss.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
