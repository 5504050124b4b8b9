using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The two built-in realms and the one in use. The sessions the application makes for the realm in
/// use speak its protocol (<see cref="ServerRealm.Features"/>). Main thread only.
/// </summary>
public static class ServerDirectory
{
    public const int DevLoginPort = 19961;
    public const int DevGamePort = 19962;

    /// <summary>The protocol number whose realms run the 5517 translator.</summary>
    public const int NewerProtocol = 5517;

    public static readonly ServerRealm Public = MakePublic(RealmConfig.Current);

    public static readonly ServerRealm Dev = MakeDev(RealmConfig.Current);

    private static readonly ContextSlot<ServerRealm?> CurrentSlot = new(() => null);

    /// <summary>The realm in use; on first use the remembered one (exactly "dev" gives the development realm).</summary>
    public static ServerRealm Current => CurrentSlot.Value ?? Use(Find(Settings.Current.GetString(SettingsKeys.Realm, SettingsKeys.RealmDefault)));

    /// <summary><see cref="Dev"/> for exactly "dev", <see cref="Public"/> for anything else.</summary>
    public static ServerRealm Find(string? id) => string.Equals(id, Dev.Id, StringComparison.Ordinal) ? Dev : Public;

    /// <summary>Makes the realm current: the next login speaks its protocol.</summary>
    public static ServerRealm Use(ServerRealm realm)
    {
        ArgumentNullException.ThrowIfNull(realm);
        CurrentSlot.Value = realm;
        return realm;
    }

    /// <summary>
    /// The player's choice: makes one of the built-in realms current and, when asked to, remembers
    /// its id (without forcing the store to disk).
    /// </summary>
    /// <exception cref="ArgumentException">"Unknown server": the realm is not one of the built-in ones; nothing changes.</exception>
    public static void Select(ServerRealm realm, bool remember)
    {
        if (!ReferenceEquals(realm, Public) && !ReferenceEquals(realm, Dev))
        {
            throw new ArgumentException("Unknown server");
        }

        Use(realm);
        if (remember)
        {
            StoredSettings.Remember(SettingsKeys.Realm, realm.Id);
        }
    }

    /// <summary>Forgets the realm in use so that the next <see cref="Current"/> reads the store again (tests).</summary>
    internal static void Forget() => CurrentSlot.Value = null;

    internal static ServerRealm MakePublic(RealmConfig c) => new(
        "public",
        "Duskmere",
        c.PublicHost,
        ReleaseProfile.PublicLoginPort,
        ReleaseProfile.PublicGamePort,
        ReleaseProfile.UpdatesUrlOf(c),
        "Server 1 · your Duskmere account and heroes",
        NewerProtocol,
        c.WebRoot,
        ReleaseProfile.S1CatalogOf(c),
        "5165");

    internal static ServerRealm MakeDev(RealmConfig c) => new(
        "dev",
        "5517 DEV (PC)",
        c.DevHost,
        DevLoginPort,
        DevGamePort,
        ReleaseProfile.UpdatesUrlOf(c),
        "Local 5517 test accounts · Tailscale required",
        NewerProtocol,
        ReleaseProfile.DevSiteOf(c),
        ReleaseProfile.DevCatalogOf(c),
        "5517");
}
