namespace Duskmere.App;

/// <summary>
/// The build's values of the public realm and the shared web addresses. The ports are fixed; the
/// host and the web root come from <see cref="RealmConfig.Current"/>.
/// </summary>
public static class ReleaseProfile
{
    public const bool Production = true;
    public const int PublicLoginPort = 9968;
    public const int PublicGamePort = 5820;

    public static string PublicHost => RealmConfig.Current.PublicHost;

    public static string UpdatesUrl => UpdatesUrlOf(RealmConfig.Current);

    public static string S1Site => RealmConfig.Current.WebRoot;

    public static string DevSite => DevSiteOf(RealmConfig.Current);

    public static string S1Catalog => S1CatalogOf(RealmConfig.Current);

    public static string DevCatalog => DevCatalogOf(RealmConfig.Current);

    internal static string UpdatesUrlOf(RealmConfig c) => c.WebRoot + "client/5517/android/";

    internal static string DevSiteOf(RealmConfig c) => c.WebRoot + "5517/";

    internal static string S1CatalogOf(RealmConfig c) => c.WebRoot + "api/5165/catalog";

    internal static string DevCatalogOf(RealmConfig c) => c.WebRoot + "api/5517/catalog";
}
