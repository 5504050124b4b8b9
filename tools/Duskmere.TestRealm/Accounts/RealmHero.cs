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

    /// <summary>The premium currency (Crowns).</summary>
    public uint Crowns { get; init; }

    /// <summary>Experience gained in this run (kills).</summary>
    public ulong Experience { get; init; }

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
