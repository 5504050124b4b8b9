namespace Duskmere.App;

/// <summary>
/// One game world the client can play on: account and game servers on one host, the protocol
/// they speak, and the web addresses that belong to them.
/// </summary>
public sealed class ServerRealm
{
    public ServerRealm(
        string id,
        string name,
        string host,
        int loginPort,
        int gamePort,
        string updateUrl,
        string hint,
        int protocol,
        string? site,
        string catalogUrl,
        string catalogRealm)
    {
        Id = id ?? "";
        Name = name ?? "";
        Host = host ?? "";
        UpdateUrl = updateUrl ?? "";
        Hint = hint ?? "";
        Site = site ?? "";
        CatalogUrl = catalogUrl ?? "";
        CatalogRealm = catalogRealm ?? "";
        LoginPort = loginPort;
        GamePort = gamePort;
        Protocol = protocol;
    }

    /// <summary>Short key: the remembered choice and part of the account key.</summary>
    public string Id { get; }

    /// <summary>Display name (server button, "Preparing " status of a realm switch).</summary>
    public string Name { get; }

    /// <summary>Address of the account and game servers.</summary>
    public string Host { get; }

    /// <summary>Base address of the update service.</summary>
    public string UpdateUrl { get; }

    /// <summary>One-line description under the server button.</summary>
    public string Hint { get; }

    /// <summary>Root address of the realm's web site, ending in "/"; may be empty.</summary>
    public string Site { get; }

    /// <summary>Address of the premium-currency catalog.</summary>
    public string CatalogUrl { get; }

    /// <summary>Realm key that a loaded premium-currency catalog must carry to be used here.</summary>
    public string CatalogRealm { get; }

    /// <summary>Account-server port.</summary>
    public int LoginPort { get; }

    /// <summary>Game-server port used when the account server grants none.</summary>
    public int GamePort { get; }

    /// <summary>Protocol version of the realm's servers: 5517 or 5165.</summary>
    public int Protocol { get; }

    /// <summary>What the sessions made for this realm speak (<see cref="ProtocolFeatures.Of"/> its protocol).</summary>
    public Duskmere.Net.ProtocolFeatures Features => Duskmere.Net.ProtocolFeatures.Of(Protocol);

    public string Endpoint => Host + ":" + LoginPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stored-settings key of the last account name used on this realm.</summary>
    public string AccountPreference => SettingsKeys.AccountPrefix + Id;

    public string RegistrationUrl => Site + "register";

    public string ShopUrl => Site + "vip";

    public string PurchasesUrl => Site + "account#purchases";

    public override string ToString() => Name + " (" + Id + ", " + Endpoint + ", protocol " + Protocol.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
