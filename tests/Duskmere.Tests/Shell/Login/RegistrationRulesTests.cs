/*
 * Pins the static helpers that RegisterPanel uses around a request: the input check, cutting the
 * host out of the host field, the address and the JSON body. They take plain strings, so no stage
 * or server is needed.
 */
using Duskmere.App;

namespace Duskmere.Tests.Shell.Login;

public class RegistrationRulesTests
{
    private const string BadAccount = "Account must be 4-16 letters, numbers or underscores.";
    private const string BadPassword = "Password must be 8-16 letters or numbers.";

    /// <summary>
    /// Null means the input is accepted. The rows test both sides of the limits: accounts of 3, 4,
    /// 16 and 17 characters, passwords of 7, 16 and 17. A trailing line break must fail, which a
    /// regular expression ending in "$" would let through, and the confirmation is compared with
    /// case.
    /// </summary>
    [Theory]
    [InlineData("bob_1", "abc12345", "abc12345", null)]
    [InlineData("abc", "abc12345", "abc12345", BadAccount)]
    [InlineData("abcd", "abc12345", "abc12345", null)]
    [InlineData("a234567890123456", "abc12345", "abc12345", null)]
    [InlineData("a2345678901234567", "abc12345", "abc12345", BadAccount)]
    [InlineData("bob-1", "abc12345", "abc12345", BadAccount)]
    [InlineData("bob_1\n", "abc12345", "abc12345", BadAccount)]
    [InlineData("bob_1", "abcdefg", "abcdefg", BadPassword)]
    [InlineData("bob_1", "abcdefgh12345678", "abcdefgh12345678", null)]
    [InlineData("bob_1", "abcdefgh123456789", "abcdefgh123456789", BadPassword)]
    [InlineData("bob_1", "abc 12345", "abc 12345", BadPassword)]
    [InlineData("bob_1", "abc_12345", "abc_12345", BadPassword)]
    [InlineData("bob_1", "abc12345\n", "abc12345\n", BadPassword)]
    [InlineData("bob_1", "abc12345", "ABC12345", "The passwords don't match.")]
    public void Account_and_password_are_checked_in_order(string account, string password, string confirm, string? problem) =>
        Assert.Equal(problem, RegisterPanel.Check(account, password, confirm));

    /// <summary>
    /// The text is trimmed and the last colon and what follows are removed, so "a:b:9968" gives
    /// "a:b". A colon in first place has no host before it, so ":9968" stays whole. Null gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7:9968", "203.0.113.7")]
    [InlineData("  play.example.net:9968 ", "play.example.net")]
    [InlineData("play.example.net", "play.example.net")]
    [InlineData(":9968", ":9968")]
    [InlineData("a:b:9968", "a:b")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Host_is_cut_at_its_last_colon(string? text, string host) =>
        Assert.Equal(host, RegisterPanel.HostOf(text));

    /// <summary>
    /// Plain http is kept for loopback hosts: localhost, 127.x.x.x and [::1]. The name has to match
    /// as a whole, so "localhost.example.net" still gets https.
    /// </summary>
    [Theory]
    [InlineData("play.example.net", "https://play.example.net:39963/register")]
    [InlineData("203.0.113.7", "https://203.0.113.7:39963/register")]
    [InlineData("127.0.0.1", "http://127.0.0.1:39963/register")]
    [InlineData("127.8.9.10", "http://127.8.9.10:39963/register")]
    [InlineData("localhost", "http://localhost:39963/register")]
    [InlineData("[::1]", "http://[::1]:39963/register")]
    [InlineData("localhost.example.net", "https://localhost.example.net:39963/register")]
    public void The_password_travels_over_tls_unless_the_host_is_this_machine(string host, string url) =>
        Assert.Equal(url, RegisterPanel.Address(host));

    /// <summary>
    /// The comparison is exact, so the order of the two properties counts as well.
    /// </summary>
    [Fact]
    public void Request_is_one_object_without_white_space() =>
        Assert.Equal("{\"username\":\"bob_1\",\"password\":\"abc12345\"}", RegisterPanel.RequestJson("bob_1", "abc12345"));
}
