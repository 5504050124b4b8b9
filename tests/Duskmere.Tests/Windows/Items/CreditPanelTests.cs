/*
 * Drives a CreditPanel through its catalog fetch against a real loopback HTTP server and checks
 * its labels, its buttons and the pages it opens. The constructor swaps the process-wide web
 * client, browser and culture for test ones, and Dispose puts them back, so a test must not run
 * beside others that use these statics. A test starts a server with Serve, points a realm at it,
 * builds the panel and calls Shown, which steps frames until the fetch has ended. Only then are
 * the labels and the count of served requests read.
 */
using System.Globalization;
using System.Text;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.TestRealm;
using Duskmere.Tests.Services;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>The Crown shop panel over a loopback catalog service, a recording browser and realms of either protocol.</summary>
[Collection("services-global")]
public sealed class CreditPanelTests : IDisposable
{
    private const string Catalog = """
        {"realm":"5517","enabled":true,"tiers":{
          "bronze":{"label":"Bronze <b>Pack","amountCents":499,"crown":500},
          "silver":{"amountCents":500,"crown":1200},
          "gold":{"label":"Gold","amountCents":1999,"crown":2500},
          "duskmere":{"label":"Duskmere","amountCents":4999,"crown":7000}}}
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the values from
    /// before the swap and give Dispose something to restore.
    /// </summary>
    private readonly IWebClient _previousWeb = Web.Current;
    private readonly IBrowser _previousBrowser = Browser.Current;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly HttpWebClient _web = new();
    private readonly RecordingBrowser _browser = new();
    private readonly UiRig _ui = new();
    /// <summary>
    /// Counts catalog requests. It is raised on the server's side with Interlocked and read by the
    /// tests to prove how many fetches the panel made.
    /// </summary>
    private int _served;
    /// <summary>
    /// The panel reads this through a lambda, so a test can set it before building the panel. The
    /// default of 2 shows as Silver.
    /// </summary>
    private int _tier = 2;

    public CreditPanelTests()
    {
        // The expected texts contain "$4.99" and "1,200", whose separators would differ under
        // another machine culture.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        MainThread.Install();
        Web.Current = _web;
        Browser.Current = _browser;
    }

    public void Dispose()
    {
        Web.Current = _previousWeb;
        Browser.Current = _previousBrowser;
        _web.Dispose();
        _ui.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// Answers each request with the text that body returns for its path, or with 404 when that is
    /// null. The request is counted before the wait on hold, so a test can see that it has arrived
    /// while the reply is still withheld.
    /// </summary>
    private LoopbackHttpServer Serve(Func<string, string?> body, Task? hold = null) =>
        new(async ctx =>
        {
            Interlocked.Increment(ref _served);
            if (hold != null)
            {
                await hold;
            }

            var text = body(ctx.Request.Url!.AbsolutePath);
            ctx.Response.StatusCode = text == null ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(text ?? "");
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });

    /// <summary>
    /// Only the catalog address points at the loopback server. The site address is a fixed one,
    /// which is enough because the recording browser just notes what it is asked to open.
    /// </summary>
    private static ServerRealm Realm(LoopbackHttpServer server, int protocol = 5517, string id = "5517") =>
        new(id, "Realm " + id, "127.0.0.1", 9958, 5816, "", "", protocol, "https://www.example.org/" + id + "/", server.BaseUrl + "api/" + id + "/catalog", id);

    private CreditPanel Panel(Func<ServerRealm> realm) => new(UiKit.Stretch("Hud", _ui.Canvas), () => _tier, realm);

    private static string Label(CreditPanel panel, string path) => StoreRig.Label(panel.Root, path);

    /// <summary>
    /// The fetch completes over several frames, so labels read straight after setting Visible could
    /// still be those of the checking state.
    /// </summary>
    private static void Shown(CreditPanel panel)
    {
        panel.Visible = true;
        Frames.StepUntil(() => !panel.Loading);
    }

    [Fact]
    public void The_catalog_fills_the_cards_and_the_buttons_open_the_realm_pages()
    {
        using var server = Serve(path => path == "/api/5517/catalog" ? Catalog : null);
        var realm = Realm(server);
        var panel = Panel(() => realm);
        Shown(panel);
        Assert.Equal("Your VIP tier: <color=#e6c35c>Silver</color>", Label(panel, "Standing"));
        // The service's label contains "<b>", and the panel puts a zero-width space after the "<"
        // so that the text is shown rather than taken as markup. 499 cents reads as $4.99.
        Assert.Equal(("Bronze <\u200Bb>Pack", "$4.99", "500 Crown"), (Label(panel, "Card0/Name"), Label(panel, "Card0/Price"), Label(panel, "Card0/Crown")));
        // Silver has no label in the catalog, so the panel falls back to "Silver VIP". A whole
        // amount loses its decimals: 500 cents reads as $5.
        Assert.Equal(("Silver VIP", "$5", "1,200 Crown"), (Label(panel, "Card1/Name"), Label(panel, "Card1/Price"), Label(panel, "Card1/Crown")));
        Assert.Equal(CreditPanel.OpenText, Label(panel, "Note"));
        Assert.True(StoreRig.Tappable(panel.Root, "Card3/Buy"));

        StoreRig.Node(panel.Root, "Card2/Buy/Button").Get<Button>()!.Click();
        StoreRig.Node(panel.Root, "Purchases/Button").Get<Button>()!.Click();
        Assert.Equal(["https://www.example.org/5517/vip", "https://www.example.org/5517/account#purchases"], _browser.Opened);

        // Held: showing again fetches nothing.
        panel.Visible = false;
        Shown(panel);
        Assert.Equal(1, _served);
    }

    /// <summary>
    /// Tiers outside the range take the nearest end: 7 reads as the top tier, Duskmere, and -1 as
    /// None. The 404 reply shows that this line does not depend on a catalog.
    /// </summary>
    [Theory]
    [InlineData(7, "Duskmere")]
    [InlineData(-1, "None")]
    public void The_vip_line_clamps_the_tier(int tier, string name)
    {
        using var server = Serve(_ => null);
        _tier = tier;
        var realm = Realm(server);
        var panel = Panel(() => realm);
        Shown(panel);
        Assert.Equal("Your VIP tier: <color=#e6c35c>" + name + "</color>", Label(panel, "Standing"));
    }

    /// <summary>
    /// Four ways to end without a usable catalog: another realm's id, no bronze tier, text that is
    /// not JSON, and a 404 for the null body. In each case nothing is held, so the cards keep their
    /// default names with "..." for the price.
    /// </summary>
    [Theory]
    [InlineData("""{"realm":"5165","enabled":true,"tiers":{"bronze":{},"duskmere":{}}}""")]
    [InlineData("""{"realm":"5517","enabled":true,"tiers":{"silver":{},"duskmere":{}}}""")]
    [InlineData("not json")]
    [InlineData(null)]
    public void A_wrong_realm_no_bronze_or_no_reply_cannot_reach_the_shop(string? body)
    {
        using var server = Serve(_ => body);
        var realm = Realm(server);
        var panel = Panel(() => realm);
        Shown(panel);
        Assert.Null(panel.Held);
        Assert.Equal(CreditPanel.UnreachableText, Label(panel, "Note"));
        Assert.Equal(("Bronze VIP", "...", ""), (Label(panel, "Card0/Name"), Label(panel, "Card0/Price"), Label(panel, "Card0/Crown")));
        Assert.False(StoreRig.Tappable(panel.Root, "Card0/Buy"));
        // Calling the method directly bypasses the disabled button, so this proves that OpenShop
        // itself refuses without a catalog.
        panel.OpenShop();
        Assert.Empty(_browser.Opened);
    }

    [Fact]
    public void A_catalog_without_silver_is_kept_and_a_closed_shop_disables_buy()
    {
        // Silver and gold are both absent, yet the catalog is accepted, unlike one without bronze.
        // Its enabled flag is false, so buying stays off even for the bronze and duskmere cards
        // that have prices.
        using var server = Serve(_ => """{"realm":"5517","enabled":false,"tiers":{"bronze":{"amountCents":100,"crown":5},"duskmere":{"amountCents":900,"crown":99}}}""");
        var realm = Realm(server);
        var panel = Panel(() => realm);
        Shown(panel);
        Assert.NotNull(panel.Held);
        Assert.Equal(("Silver VIP", "...", ""), (Label(panel, "Card1/Name"), Label(panel, "Card1/Price"), Label(panel, "Card1/Crown")));
        Assert.Equal(CreditPanel.ClosedText, Label(panel, "Note"));
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(StoreRig.Tappable(panel.Root, "Card" + i + "/Buy")));
        panel.OpenShop();
        Assert.Empty(_browser.Opened);
    }

    [Fact]
    public void A_second_show_during_the_fetch_starts_none()
    {
        var hold = new TaskCompletionSource();
        using var server = Serve(_ => Catalog, hold.Task);
        var realm = Realm(server);
        var panel = Panel(() => realm);
        panel.Visible = true;
        Assert.Equal(CreditPanel.CheckingText, Label(panel, "Note"));
        panel.Visible = false;
        panel.Visible = true;
        panel.Load();
        // The reply is released only after the request has been counted, so the hide, the second
        // show and the extra Load all happen while the first fetch is pending.
        Frames.StepUntil(() => _served == 1);
        hold.SetResult();
        Frames.StepUntil(() => !panel.Loading);
        Assert.Equal(1, _served);
        Assert.NotNull(panel.Held);
    }

    [Fact]
    public void A_5165_realm_hides_buy_and_says_so_and_a_realm_change_drops_the_catalog()
    {
        // The 5165 path gets the same catalog with its quoted realm id replaced, because the panel
        // rejects a catalog whose id is not that of its realm.
        using var server = Serve(path => path == "/api/5517/catalog" ? Catalog : Catalog.Replace("\"5517\"", "\"5165\"", StringComparison.Ordinal));
        var realm = Realm(server, 5165, "5165");
        var panel = Panel(() => realm);
        Shown(panel);
        Assert.Equal("5165", panel.Held!.Realm);
        Assert.Equal(CreditPanel.OnlyBetaText, Label(panel, "Note"));
        Assert.False(StoreRig.Node(panel.Root, "Card0/Buy").ActiveSelf);
        StoreRig.Node(panel.Root, "Purchases/Button").Get<Button>()!.Click();
        Assert.Equal(["https://www.example.org/5165/account#purchases"], _browser.Opened);

        // The panel's lambda captures this variable, so assigning it changes the realm the panel
        // sees. The next show drops the 5165 catalog and fetches again, which makes two requests
        // in all.
        realm = Realm(server);
        panel.Visible = false;
        Shown(panel);
        Assert.Equal("5517", panel.Held!.Realm);
        Assert.Equal(2, _served);
        Assert.True(StoreRig.Node(panel.Root, "Card0/Buy").ActiveSelf);
    }

    [Theory]
    [InlineData(5517, "5517")]
    [InlineData(5165, "5165")]
    public void The_local_realm_web_service_gives_each_realm_its_four_tiers(int protocol, string id)
    {
        // Here the catalog comes from the project's own RealmWeb instead of a canned text, so the
        // panel's parsing is checked against what that service really sends.
        using var web = RealmWeb.Start();
        var realm = new ServerRealm(id, "Local " + id, "127.0.0.1", 9968, 5820, "", "", protocol, web.BaseUrl + id + "/", web.BaseUrl + "api/" + id + "/catalog", id);
        var panel = Panel(() => realm);
        Shown(panel);
        Assert.Equal(id, panel.Held!.Realm);
        Assert.Equal(
            [("Bronze", "$4.99", "500 Crown"), ("Silver", "$9.99", "1,100 Crown"), ("Gold", "$19.99", "2,400 Crown"), ("Duskmere", "$49.99", "6,500 Crown")],
            Enumerable.Range(0, 4).Select(i => (Label(panel, "Card" + i + "/Name"), Label(panel, "Card" + i + "/Price"), Label(panel, "Card" + i + "/Crown"))));
        Assert.Equal(protocol == 5517 ? CreditPanel.OpenText : CreditPanel.OnlyBetaText, Label(panel, "Note"));
    }
}
