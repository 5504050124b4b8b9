namespace Duskmere.TestRealm;

/// <summary>One account of the local realm.</summary>
/// <param name="Name">The account name the client logs in with.</param>
/// <param name="Password">The account's password.</param>
/// <param name="AccountId">The id the account server grants (the game session's ticket).</param>
/// <param name="HasHero">Whether the account already has a hero (otherwise the game server asks for one).</param>
/// <param name="Banned">A banned account is refused with the banned code.</param>
public sealed record RealmAccount(string Name, string Password, uint AccountId, bool HasHero, bool Banned = false)
{
    /// <summary>The accounts of the local realm when none are given.</summary>
    public static IReadOnlyList<RealmAccount> Defaults { get; } =
    [
        new("demo", "demo-pass", 1000001, HasHero: true) { Hero = new RealmHero("Wayfarer", Level: 15) { Money = 125000, Crowns = 3200 } },
        new("newbie", "fresh start", 1000002, HasHero: false),
        new("knight", "Sw0rd&Shield!", 1000003, HasHero: true) { Hero = new RealmHero("SirKnight", Level: 30, Profession: 20, Mesh: 1004) },
        new("outlaw", "no-entry", 1000004, HasHero: true, Banned: true),
    ];

    /// <summary>
    /// The account's hero as listed; null with <see cref="HasHero"/> set means a hero named after
    /// the account (see <see cref="RealmHero.For"/>).
    /// </summary>
    public RealmHero? Hero { get; init; }

    /// <summary>Never shows the password.</summary>
    public override string ToString() => "RealmAccount { " + Name + ", id " + AccountId + " }";
}
