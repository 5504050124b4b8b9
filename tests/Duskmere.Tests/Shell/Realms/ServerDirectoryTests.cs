/*
 * Checks which game server is current, how the choice is stored and which addresses each server
 * yields. ServerDirectory holds two built-in realms and one current realm for the process: the
 * first read of Current takes it from the store, and Select or Use replaces it. Tests that touch
 * this state open a ShellScope first and write to its store before they read Current. The address
 * tests build realms from Hosted or by hand and need no scope.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Net;

namespace Duskmere.Tests.Shell.Realms;

public class ServerDirectoryTests : OwnContext
{
    /// <summary>
    /// Written without a final slash, so the expected addresses below also show that the slash was
    /// added before paths were joined on.
    /// </summary>
    private static readonly RealmConfig Hosted = RealmConfig.Parse("""{"publicHost": "s1.example.org", "devHost": "dev.example.org", "webRoot": "https://www.example.org"}""");

    [Fact]
    public void With_nothing_stored_the_public_realm_is_current_and_5517_is_on()
    {
        using var scope = new ShellScope();
        Assert.Same(ServerDirectory.Public, ServerDirectory.Current);
        Assert.Same(ProtocolFeatures.Newer, ServerDirectory.Current.Features);
        // Falling back to the public realm must not write that choice to the store.
        Assert.False(scope.Store.Has("server5165.realm"));
    }

    /// <summary>
    /// The stored text is compared exactly, without trimming or ignoring case; whatever else it
    /// holds, even an unknown id, leads to the public realm instead of an error.
    /// </summary>
    [Theory]
    [InlineData("dev", "dev")]
    [InlineData("DEV", "public")]
    [InlineData("Dev", "public")]
    [InlineData("dev ", "public")]
    [InlineData("", "public")]
    [InlineData("public", "public")]
    [InlineData("elsewhere", "public")]
    public void Only_exactly_dev_selects_the_development_realm(string stored, string id)
    {
        using var scope = new ShellScope();
        scope.Store.SetString("server5165.realm", stored);
        Assert.Equal(id, ServerDirectory.Current.Id);
        Assert.Same(ServerDirectory.Find(stored), ServerDirectory.Current);
    }

    [Fact]
    public void The_first_answer_stays_until_a_switch()
    {
        using var scope = new ShellScope();
        scope.Store.SetString("server5165.realm", "dev");
        Assert.Same(ServerDirectory.Dev, ServerDirectory.Current);
        // Current was already read, so its answer is kept and this direct write to the store goes
        // unnoticed.
        scope.Store.SetString("server5165.realm", "public");
        Assert.Same(ServerDirectory.Dev, ServerDirectory.Current);
    }

    [Fact]
    public void The_built_in_realms_are_as_tabled()
    {
        var p = ServerDirectory.MakePublic(Hosted);
        var d = ServerDirectory.MakeDev(Hosted);

        // The public realm speaks protocol 5517 but uses the 5165 catalogue, so the catalogue
        // can't be derived from the protocol number. The update address is the same for both
        // realms.
        Assert.Equal(
            ("public", "Duskmere", "s1.example.org", 9968, 5820, "https://www.example.org/client/5517/android/",
             "Server 1 · your Duskmere account and heroes", 5517, "https://www.example.org/", "https://www.example.org/api/5165/catalog", "5165"),
            (p.Id, p.Name, p.Host, p.LoginPort, p.GamePort, p.UpdateUrl, p.Hint, p.Protocol, p.Site, p.CatalogUrl, p.CatalogRealm));
        Assert.Equal(
            ("dev", "5517 DEV (PC)", "dev.example.org", 19961, 19962, "https://www.example.org/client/5517/android/",
             "Local 5517 test accounts · Tailscale required", 5517, "https://www.example.org/5517/", "https://www.example.org/api/5517/catalog", "5517"),
            (d.Id, d.Name, d.Host, d.LoginPort, d.GamePort, d.UpdateUrl, d.Hint, d.Protocol, d.Site, d.CatalogUrl, d.CatalogRealm));
        Assert.Equal("s1.example.org:9968", p.Endpoint);
        Assert.Equal("https://www.example.org/register", p.RegistrationUrl);
        Assert.Equal("https://www.example.org/5517/vip", d.ShopUrl);
        Assert.Equal("https://www.example.org/5517/account#purchases", d.PurchasesUrl);
    }

    [Fact]
    public void Out_of_the_box_both_realms_point_at_the_local_realm()
    {
        Assert.Equal("127.0.0.1:9968", ServerDirectory.Public.Endpoint);
        Assert.Equal("127.0.0.1:19961", ServerDirectory.Dev.Endpoint);
        Assert.Equal("http://127.0.0.1:39980/client/5517/android/", ServerDirectory.Public.UpdateUrl);
        Assert.Equal("http://127.0.0.1:39980/client/5517/android/", ReleaseProfile.UpdatesUrl);
        Assert.Equal("http://127.0.0.1:39980/5517/", ReleaseProfile.DevSite);
    }

    [Fact]
    public void Account_preference_and_web_pages_of_bare_realms()
    {
        Assert.Equal("account5165.public", ServerDirectory.Public.AccountPreference);
        Assert.Equal("account5165.dev", ServerDirectory.Dev.AccountPreference);
        // An empty and a missing site behave alike: the page addresses shrink to their relative
        // part and nothing throws.
        foreach (var site in new[] { "", null })
        {
            var bare = new ServerRealm("", "Bare", "10.0.0.1", 1, 2, "", "", 5165, site, "", "");
            Assert.Equal("account5165.", bare.AccountPreference);
            Assert.Equal("register", bare.RegistrationUrl);
            Assert.Equal("vip", bare.ShopUrl);
            Assert.Equal("account#purchases", bare.PurchasesUrl);
        }
    }

    [Fact]
    public void Select_of_a_foreign_realm_fails_and_changes_nothing()
    {
        using var scope = new ShellScope();
        // Starts from a remembered Dev, so that a wrong switch would show both in Current and in
        // the store.
        ServerDirectory.Select(ServerDirectory.Dev, remember: true);
        var p = ServerDirectory.Public;
        // Equal to the public realm in all but the protocol, even in its id. Select must refuse
        // it, since it accepts the directory's own objects and not copies that look like them.
        var lookalike = new ServerRealm(p.Id, p.Name, p.Host, p.LoginPort, p.GamePort, p.UpdateUrl, p.Hint, 5165, p.Site, p.CatalogUrl, p.CatalogRealm);

        var e = Assert.Throws<ArgumentException>(() => ServerDirectory.Select(lookalike, remember: true));
        // The exact text also means that no parameter name is passed to the exception, as .NET
        // would add it to the message.
        Assert.Equal("Unknown server", e.Message);
        Assert.Same(ServerDirectory.Dev, ServerDirectory.Current);
        Assert.True(ServerDirectory.Current.Features.Speaks5517);
        Assert.Equal("dev", scope.Store.GetString("server5165.realm", ""));
        // Assert.Throws wants the exact type, so null has to end in the same ArgumentException and
        // not in ArgumentNullException.
        Assert.Throws<ArgumentException>(() => ServerDirectory.Select(null!, remember: false));
    }

    [Fact]
    public void Select_remembers_only_when_asked_and_never_flushes()
    {
        using var scope = new ShellScope();
        ServerDirectory.Select(ServerDirectory.Dev, remember: false);
        Assert.Same(ServerDirectory.Dev, ServerDirectory.Current);
        Assert.False(scope.Store.Has("server5165.realm"));

        ServerDirectory.Select(ServerDirectory.Dev, remember: true);
        Assert.Equal("dev", scope.Store.GetString("server5165.realm", ""));
        ServerDirectory.Select(ServerDirectory.Public, remember: true);
        // Going back to the public realm stores its id and does not remove the key.
        Assert.Equal("public", scope.Store.GetString("server5165.realm", ""));
        // Select only sets the value; writing the store out is left to the caller.
        Assert.Equal(0, scope.Store.Flushes);
    }

    [Fact]
    public void Use_gives_the_realms_protocol_to_its_sessions_and_leaves_the_default_alone()
    {
        using var scope = new ShellScope();
        // The process-wide protocol switch is noted first, because Use must carry the protocol in
        // the realm's Features and leave this switch as it was.
        var before = Wire5517.Enabled;
        var older = new ServerRealm("old", "Old", "127.0.0.1", 9958, 5816, "", "", 5165, "", "", "");
        // Unlike Select, Use takes a realm from outside the directory and returns it. Protocol
        // 5165 gives the older feature set.
        Assert.Same(older, ServerDirectory.Use(older));
        Assert.Same(ProtocolFeatures.Older, ServerDirectory.Current.Features);
        Assert.Same(older, ServerDirectory.Current);
        ServerDirectory.Use(ServerDirectory.Public);
        Assert.Same(ProtocolFeatures.Newer, ServerDirectory.Current.Features);
        Assert.Equal(before, Wire5517.Enabled);
    }
}
