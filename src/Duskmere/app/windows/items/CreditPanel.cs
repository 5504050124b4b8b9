using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The Crown shop panel: the hero's VIP tier and four packages from the realm's web catalog. BUY
/// opens the realm's shop page and MY PURCHASES its purchases page in the system browser; the
/// client takes no payment itself. The catalog is fetched once per realm (20 s limit, completion
/// on the main thread) and kept only when it names the current realm and has a bronze and a top
/// tier. Main thread only.
/// </summary>
public sealed class CreditPanel
{
    public const int BetaProtocol = 5517;
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(20);

    public const string ClosedText = "The shop is closed for now. No payment can be taken.";
    public const string CheckingText = "Checking the shop...";
    public const string UnreachableText = "<color=#ff9a80>Can't reach the shop right now.</color> Try again in a moment.";
    public const string OnlyBetaText = "Packages are sold for the 5517 server only.";
    public const string OpenText = "BUY opens the website: sign in with this account and pay by card or Google Pay. <color=#e6c35c>Log out and back in after paying</color> to receive the Crown and VIP.";

    private static readonly Vector4 CloseFace = new(0.45f, 0.15f, 0.12f, 1);
    private static readonly Vector4 BuyFill = new(0.15f, 0.42f, 0.2f, 1);
    private static readonly Vector4 PurchasesFill = new(0.3f, 0.25f, 0.35f, 1);

    private readonly RectNode _root;
    private readonly Text _standing;
    private readonly Text _note;
    private readonly (Text Name, Text Price, Text Crown, Button Buy)[] _cards = new (Text, Text, Text, Button)[4];
    private readonly Func<int> _vipTier;
    private readonly Func<ServerRealm> _realm;
    private Catalog? _catalog;
    private bool _loading;

    /// <param name="realm">The realm in use; <see cref="ServerDirectory.Current"/> when null.</param>
    public CreditPanel(Node hud, Func<int> vipTier, Func<ServerRealm>? realm = null)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _vipTier = vipTier ?? throw new ArgumentNullException(nameof(vipTier));
        _realm = realm ?? (() => ServerDirectory.Current);

        _root = UiKit.Box("Credit", hud, 1080, 640, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 40);
        UiKit.Heading(_root, "VIP & Crown", "Support the 5165 realm: each package adds Crown and counts toward your VIP tier");
        UiKit.RoundButton(_root, new Vector2(1, 1), new Vector2(-44, -40), 60, "X", () => Visible = false, 26, CloseFace);
        _standing = UiKit.Label(Band("Standing", _root, 116, 160, 30), "", 24);
        _standing.TapTarget = false;
        for (var i = 0; i < 4; i++)
        {
            var card = UiKit.Rect("Card" + i, _root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(30 + (259 * i), -470), new Vector2(273 + (259 * i), -176));
            UiKit.Surface(card);
            var name = UiKit.Label(Band("Name", card, 10, 58, 14), "", 28, TextAnchor.MiddleCenter, UiKit.Accent);
            name.Bold = true;
            var price = UiKit.Label(Band("Price", card, 62, 122, 14), "", 44, TextAnchor.MiddleCenter);
            var crown = UiKit.Label(Band("Crown", card, 126, 170, 14), "", 24, TextAnchor.MiddleCenter, UiKit.Muted);
            foreach (var t in new[] { name, price, crown })
            {
                t.TapTarget = false;
            }

            var buy = UiKit.Button(UiKit.Rect("Buy", card, Vector2.Zero, new Vector2(1, 0), new Vector2(14, 14), new Vector2(-14, 84)), "BUY", OpenShop, 28, BuyFill);
            _cards[i] = (name, price, crown, buy);
        }

        _note = UiKit.Label(UiKit.Rect("Note", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 100), new Vector2(-30, 160)), "", 21, TextAnchor.UpperLeft, UiKit.Muted);
        _note.TapTarget = false;
        var purchases = UiKit.Rect("Purchases", _root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-220, 24), new Vector2(220, 88));
        UiKit.Button(purchases, "MY PURCHASES", () => Browser.Current.Open(_realm().PurchasesUrl), 26, PurchasesFill);
        UiKit.ShowPanel(_root, false);
    }

    /// <summary>The VIP tiers by number.</summary>
    public static IReadOnlyList<string> VipNames { get; } = ["None", "Bronze", "Silver", "Gold", "Duskmere"];

    /// <summary>Whether the realm in use speaks the newer protocol; only there are packages sold.</summary>
    public static bool OnBeta => ServerDirectory.Current.Protocol == BetaProtocol;

    public RectNode Root => _root;

    /// <summary>The catalog held, or null.</summary>
    public Catalog? Held => _catalog;

    /// <summary>Whether a fetch is under way.</summary>
    public bool Loading => _loading;

    private bool Beta => _realm().Protocol == BetaProtocol;

    /// <summary>Whether the panel is shown; showing drops another realm's catalog, fetches when none is held and redraws.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (!value)
            {
                return;
            }

            _root.SetAsLastSibling();
            if (_catalog != null && _catalog.Realm != _realm().CatalogRealm)
            {
                _catalog = null;
            }

            if (_catalog == null)
            {
                Load();
            }

            Refresh();
        }
    }

    /// <summary>Fetches the realm's catalog; nothing while a fetch is under way.</summary>
    public void Load()
    {
        if (_loading)
        {
            return;
        }

        _loading = true;
        var realm = _realm();
        WebCall call;
        try
        {
            call = Web.Current.Get(realm.CatalogUrl, FetchTimeout);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Log.Warn("CreditPanel: the catalog address \"" + realm.CatalogUrl + "\" cannot be fetched: " + e.Message);
            _loading = false;
            return;
        }

        call.Completed += done =>
        {
            _loading = false;
            if (done.Succeeded && WebJson.TryParse<Catalog>(done.Text) is { } catalog
                && catalog.Realm == _realm().CatalogRealm && catalog.Tiers is { Bronze: not null, Duskmere: not null })
            {
                _catalog = catalog;
            }

            done.Dispose();
            Refresh();
        };
    }

    /// <summary>Redraws the VIP line, the four cards and the notice.</summary>
    public void Refresh()
    {
        var culture = CultureInfo.CurrentCulture;
        _standing.Value = "Your VIP tier: <color=#e6c35c>" + VipNames[Math.Clamp(_vipTier(), 0, 4)] + "</color>";
        var tiers = _catalog?.Tiers;
        var beta = Beta;
        var open = beta && _catalog is { Enabled: true };
        Tier?[] each = [tiers?.Bronze, tiers?.Silver, tiers?.Gold, tiers?.Duskmere];
        for (var i = 0; i < 4; i++)
        {
            var t = each[i];
            var (name, price, crown, buy) = _cards[i];
            name.Value = UiKit.Escape(t?.Label is { } label ? label : VipNames[i + 1] + " VIP");
            price.Value = t == null ? "..." : "$" + (t.AmountCents / 100m).ToString(t.AmountCents % 100 != 0 ? "N2" : "N0", culture);
            crown.Value = t == null ? "" : t.Crown.ToString("N0", culture) + " Crown";
            buy.Node.Parent!.SetActive(beta);
            buy.Interactable = open && t != null;
        }

        _note.Value = !beta ? OnlyBetaText
            : _catalog != null ? (_catalog.Enabled ? OpenText : ClosedText)
            : _loading ? CheckingText : UnreachableText;
    }

    /// <summary>BUY: the realm's shop page, only when packages are sold and the shop is open.</summary>
    public void OpenShop()
    {
        if (Beta && _catalog is { Enabled: true })
        {
            Browser.Current.Open(_realm().ShopUrl);
        }
    }

    private static RectNode Band(string name, RectNode parent, float top, float bottom, float inset) =>
        UiKit.Rect(name, parent, new Vector2(0, 1), Vector2.One, new Vector2(inset, -bottom), new Vector2(-inset, -top));

    /// <summary>The web catalog: its realm, whether it takes payments, and the four packages.</summary>
    public sealed record Catalog
    {
        public string? Realm { get; init; }

        public bool Enabled { get; init; }

        public Tiers? Tiers { get; init; }
    }

    public sealed record Tiers
    {
        public Tier? Bronze { get; init; }

        public Tier? Silver { get; init; }

        public Tier? Gold { get; init; }

        public Tier? Duskmere { get; init; }
    }

    public sealed record Tier
    {
        public string? Label { get; init; }

        public int AmountCents { get; init; }

        public int Crown { get; init; }
    }
}
