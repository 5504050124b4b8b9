namespace Duskmere.TestRealm;

/// <summary>
/// A hero of the local realm: what the game server tells the client about it on entering the
/// world. The look code is avatar × 10000 + mesh, so the body code (look mod 1000) follows the mesh.
/// </summary>
/// <param name="Name">The hero's name.</param>
/// <param name="Level">Level 1 to 140.</param>
/// <param name="Profession">The profession code (10 Zerada, 20 Warrior, 40 Archer, 50 Ninja, 60 Monk, 100 Taoist).</param>
/// <param name="Mesh">The body mesh: 1003 or 1004 for a man, 2001 or 2002 for a woman.</param>
public sealed record RealmHero(string Name, byte Level = 1, byte Profession = 10, ushort Mesh = 1003)
{
    /// <summary>The meshes a hero may have.</summary>
    public static IReadOnlyList<ushort> Meshes { get; } = [1003, 1004, 2001, 2002];

    /// <summary>The professions a new hero may take.</summary>
    public static IReadOnlyList<byte> Professions { get; } = [10, 20, 40, 50, 60, 100];

    /// <summary>The avatar part of the look code.</summary>
    public ushort Avatar { get; init; } = 1;

    /// <summary>Hair style 310 (the default hair of every body).</summary>
    public ushort Hair { get; init; } = 310;

    public uint Money { get; init; } = 1000;

    /// <summary>Premium currency at the start of a run.</summary>
    public uint Crowns { get; init; }

    /// <summary>Experience gained in this run (kills).</summary>
    public ulong Experience { get; init; }

    /// <summary>Current life; null for full life.</summary>
    public int? Life { get; init; }

    /// <summary>Current mana; null for full mana.</summary>
    public int? Mana { get; init; }

    public int Stamina { get; init; } = 100;

    /// <summary>The XP bar, 0 to 100.</summary>
    public int Xp { get; init; }

    /// <summary>Status-effect flags; bit <see cref="XpReady"/> is set exactly while <see cref="Xp"/> is 100.</summary>
    public ulong Status { get; init; }

    /// <summary>Seconds of heaven blessing left.</summary>
    public uint BlessingSeconds { get; init; }

    public int BonusBattlePower { get; init; }

    /// <summary>Rebirths.</summary>
    public byte Reborn { get; init; }

    /// <summary>Attribute points not yet spent.</summary>
    public ushort FreePoints { get; init; }

    public short PkPoints { get; init; }

    /// <summary>The spouse's name; "None" for none.</summary>
    public string Spouse { get; init; } = "None";

    /// <summary>Strength, agility, vitality and spirit spent beyond the level's share (5 + level each).</summary>
    public (ushort Strength, ushort Agility, ushort Vitality, ushort Spirit) Raised { get; init; }

    /// <summary>An attribute (0 strength .. 3 spirit): 5 + level and what was raised.</summary>
    public ushort Attribute(int index)
    {
        var raised = index switch { 0 => Raised.Strength, 1 => Raised.Agility, 2 => Raised.Vitality, _ => Raised.Spirit };
        return (ushort)Math.Min(ushort.MaxValue, 5 + Level + raised);
    }

    /// <summary>The status flag of a full XP bar.</summary>
    public const ulong XpReady = 0x10;

    public int LifeNow => Life ?? MaxLife;

    public int ManaNow => Mana ?? MaxMana;

    /// <summary>This hero with the XP bar at <paramref name="xp"/> and the full-bar flag kept in step.</summary>
    public RealmHero WithXp(int xp) => this with { Xp = xp, Status = xp == 100 ? Status | XpReady : Status & ~XpReady };

    public uint Lookface => (uint)(Avatar * 10000 + Mesh);

    public ushort MaxLife => (ushort)Math.Min(ushort.MaxValue, 100 + Level * 30);

    public ushort MaxMana => (ushort)Math.Min(ushort.MaxValue, 20 + Level * 10);

    /// <summary>The hero of an account listed as having one without details: "Hero" + the account name.</summary>
    public static RealmHero For(RealmAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        var name = account.Name.Length == 0 ? "Hero" : char.ToUpperInvariant(account.Name[0]) + account.Name[1..];
        return new RealmHero(name.Length < 4 ? name + "Hero" : name);
    }
}
