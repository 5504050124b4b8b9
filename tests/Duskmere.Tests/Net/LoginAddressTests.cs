/*
 * Starts a local AccountServer that hands out a chosen game port and host, logs in with
 * LoginClient, and checks what the client makes of that grant. An accepted login with an unusable
 * address must end in an InvalidDataException, while a refused one must return normally. The
 * address rule itself is also tested directly through ValidGameAddress, without a server.
 */
using Duskmere.Net;
using Duskmere.TestRealm;

namespace Duskmere.Tests.Net;

/// <summary>An accepted verdict is only as good as the game address it grants.</summary>
public class LoginAddressTests
{
    /// <summary>
    /// Each row spoils one field and keeps the other usable, so a failure points at the port or the
    /// host. Ports lie below 0 or above 65535; hosts are question marks, contain a space or control
    /// character, or are empty.
    /// </summary>
    public static TheoryData<string, int, string> BadGrants => new()
    {
        { "5165", -1, "127.0.0.1" },
        { "5165", 70000, "127.0.0.1" },
        { "5165", 5816, "????" },
        { "5165", 5816, "game host" },
        { "5165", 5816, string.Empty },
        { "5517", -1, "127.0.0.1" },
        { "5517", 70000, "127.0.0.1" },
        { "5517", 5816, "????" },
        { "5517", 5816, "host\u0001" },
    };

    [Theory]
    [MemberData(nameof(BadGrants))]
    public async Task An_accepted_login_with_an_unusable_game_address_fails(string protocol, int port, string host)
    {
        var variant = protocol == "5517" ? LoginClient.Variant.Login5517 : LoginClient.Variant.Packet1086;
        await using var server = new AccountServer(int.Parse(protocol, System.Globalization.CultureInfo.InvariantCulture), port) { GameHost = host }.Start();
        var client = new LoginClient("127.0.0.1", server.Port) { Timeout = TimeSpan.FromSeconds(15) };
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => client.LoginAsync("knight", "Sw0rd&Shield!", "Duskmere", variant));
        Assert.Equal("Login failed: the server sent an invalid game address", e.Message);
    }

    [Theory]
    [InlineData("127.0.0.1", 5816, true)]
    [InlineData("game.example.org", 65535, true)]
    [InlineData("::1", 1, true)]
    [InlineData("127.0.0.1", 0, true)]
    [InlineData("127.0.0.1", -1, false)]
    [InlineData("127.0.0.1", 65536, false)]
    [InlineData("????", 5816, false)]
    [InlineData("a b", 5816, false)]
    [InlineData("h\u00e9te", 5816, false)]
    [InlineData("", 5816, false)]
    public void Game_addresses_are_ports_to_65535_and_printable_host_names_or_IPs(string host, int port, bool valid) =>
        Assert.Equal(valid, LoginClient.ValidGameAddress(host, port));

    [Fact]
    public async Task A_refusal_is_not_checked_for_an_address()
    {
        // This grant would fail an accepted login on both port and host. With a wrong password the
        // client must return the refusal instead of throwing.
        await using var server = new AccountServer(5165, 70000) { GameHost = "????" }.Start();
        var client = new LoginClient("127.0.0.1", server.Port) { Timeout = TimeSpan.FromSeconds(15) };
        var r = await client.LoginAsync("demo", "wrong", "Duskmere", LoginClient.Variant.Packet1086);
        Assert.False(r.Accepted);
    }
}
