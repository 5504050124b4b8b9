/*
 * Tests the accounts text format and the serve command that runs a realm inside the calling
 * process. The accounts tests go through AccountsFile, on the shipped file or on short inline
 * texts, and expect bad text to raise InvalidDataException. The option tests call
 * ServeCommand.Parse, which gives back either options with a null error or null with a message.
 * The last two call RunAsync with writers in place of the console: one follows a run from its
 * ready line through a login to cancellation, the other checks how a missing accounts file is
 * reported.
 */
using Duskmere.Tests;
using System.Net.Sockets;
using Duskmere.Tests.Session;
using Duskmere.TestRealm;

namespace Duskmere.Tests.Realm;

/// <summary>The accounts file and the one-process host of the local realm.</summary>
public class RealmHostTests : OwnContext
{
    [Fact]
    public void The_shipped_accounts_file_lists_the_demo_hero_an_account_without_one_and_the_bard()
    {
        var accounts = RealmKit.Shipped;
        var demo = Assert.Single(accounts, a => a.Name == "demo");
        Assert.Equal("demo1234", demo.Password);
        // The fallback of 0 lets a missing hero fail as an unequal pair instead of throwing on
        // null.
        Assert.Equal(("Wayfarer", (byte)15), (demo.Hero?.Name, demo.Hero?.Level ?? 0));
        var fresh = Assert.Single(accounts, a => a.Name == "fresh");
        Assert.Equal("fresh1234", fresh.Password);
        Assert.False(fresh.HasHero);
        Assert.Null(fresh.Hero);
        Assert.Equal(("bard1234", "Rowan"), (Assert.Single(accounts, a => a.Name == "bard").Password, accounts.Single(a => a.Name == "bard").Hero?.Name));
        Assert.Equal(("miner1234", "Delver"), (Assert.Single(accounts, a => a.Name == "miner").Password, accounts.Single(a => a.Name == "miner").Hero?.Name));
        Assert.Equal(("veteran1234", "Greymantle", (byte)120), (Assert.Single(accounts, a => a.Name == "veteran").Password, accounts.Single(a => a.Name == "veteran").Hero?.Name, accounts.Single(a => a.Name == "veteran").Hero?.Level ?? 0));
        Assert.Equal(("archer1234", "Fenna", (byte)40), (Assert.Single(accounts, a => a.Name == "archer").Password, accounts.Single(a => a.Name == "archer").Hero?.Name, accounts.Single(a => a.Name == "archer").Hero?.Profession ?? 0));
        // Account ids count up from 1000001 in file order with no gaps, so the third account
        // listed must have 1000003.
        Assert.Equal(Enumerable.Range(1000001, accounts.Count).Select(i => (uint)i), accounts.Select(a => a.AccountId));
    }

    [Fact]
    public void Accounts_file_lines_take_spaces_in_passwords_and_skip_comments()
    {
        // Columns are parted by tabs, so a password may hold spaces. The text mixes both line
        // endings, and the comment and the blank line yield no account, which leaves ann at index
        // 0 and bob at 1.
        var accounts = AccountsFile.Parse("# comment\r\n\r\nann\tpass with space\t-\r\nbob\tx1\tBobTheBold\t40\t100\t2002\n");
        Assert.Equal("pass with space", accounts[0].Password);
        // The three columns after the hero's name are its level, profession and mesh, in that
        // order.
        Assert.Equal(new RealmHero("BobTheBold", 40, 100, 2002), accounts[1].Hero);
    }

    /// <summary>
    /// Each row breaks one rule: two columns where three are the least, a repeated account, an
    /// invalid hero name, a hero name that differs just in case (AnnaLee, annalee), level 0, an
    /// unknown profession or mesh, hero columns after a dash, a space in the account name, and an
    /// empty password.
    /// </summary>
    [Theory]
    [InlineData("ann\tsecret-word", "line 1: expected 3, 6, 8, 12 or 13")]
    [InlineData("ann\tsecret-word\t-\nann\tsecret-word\t-", "line 2: the account \"ann\" is listed twice")]
    [InlineData("ann\tsecret-word\tab", "hero name \"ab\" is not a valid name")]
    [InlineData("ann\tsecret-word\tAnnaLee\nbob\tsecret-word\tannalee", "line 2: the hero name \"annalee\" is taken")]
    [InlineData("ann\tsecret-word\tAnnaLee\t0\t10\t1003", "the level must be a number from 1 to 140")]
    [InlineData("ann\tsecret-word\tAnnaLee\t5\t30\t1003", "unknown profession or mesh")]
    [InlineData("ann\tsecret-word\t-\t5\t10\t1003", "an account without a hero")]
    [InlineData("a b\tsecret-word\t-", "the account name must be")]
    [InlineData("ann\t\t-", "the password of \"ann\" must be")]
    public void A_bad_accounts_line_names_its_line_and_never_the_password(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AccountsFile.Parse(text, "accounts.txt"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("accounts.txt line ", e.Message, StringComparison.Ordinal);
        // The message may quote names from the line, as the duplicate rows show, but not the
        // password column.
        Assert.DoesNotContain("secret-word", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row fixes the defaults for an empty command line. The second shows that port 0 is
    /// accepted, which lets the system pick a free port.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 5517, 9968, 5820)]
    [InlineData(new[] { "--protocol", "5165", "--login-port", "0", "--game-port", "7000" }, 5165, 0, 7000)]
    public void Serve_options_default_to_the_public_realms_ports(string[] args, int protocol, int login, int game)
    {
        var o = ServeCommand.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((protocol, login, game), (o!.Protocol, o.LoginPort, o.GamePort));
    }

    /// <summary>
    /// The flag takes no value: in the second row the parser must go on to read --protocol and 5165
    /// as a pair of their own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--still" }, true)]
    [InlineData(new[] { "--game-port", "7000", "--still", "--protocol", "5165" }, true)]
    [InlineData(new[] { "--game-port", "7000" }, false)]
    public void Serve_still_is_a_flag_that_keeps_monsters_home(string[] args, bool still)
    {
        var o = ServeCommand.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(still, o!.Still);
    }

    /// <summary>
    /// In order: an unsupported protocol, a port above 65535, a negative port, an unknown option,
    /// and an option without its value. Parse reports these by its return value and message, not by
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("--protocol", "5518")]
    [InlineData("--game-port", "70000")]
    [InlineData("--login-port", "-1")]
    [InlineData("--verbose", "1")]
    [InlineData("--accounts")]
    public void Bad_serve_options_are_refused(params string[] args)
    {
        Assert.Null(ServeCommand.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public async Task Serve_prints_its_ready_line_serves_logins_and_stops_cleanly()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        using var stop = new CancellationTokenSource();
        var path = Path.Combine(AppContext.BaseDirectory, AccountsFile.FileName);
        // Ports of 0 avoid clashes with other listeners on the machine. The command runs until its
        // token is cancelled, so it is kept as a task while the test goes on.
        var run = Task.Run(() => ServeCommand.RunAsync(["--protocol", "5165", "--login-port", "0", "--game-port", "0", "--accounts", path], output, errors, stop.Token));

        var until = Environment.TickCount64 + 15000;
        string? ready;
        while ((ready = output.ToString().Split('\n').FirstOrDefault(l => l.StartsWith("realm ready", StringComparison.Ordinal))) == null)
        {
            // If the command ends early, its error text shows at once instead of after the 15
            // second limit.
            Assert.False(run.IsCompleted, errors.ToString());
            Assert.True(Environment.TickCount64 < until, "no ready line");
            await Task.Delay(10);
        }

        // The ready line has four words, such as "realm ready login=9968 game=5820"; cutting off
        // the prefix leaves the number.
        var parts = ready.Trim().Split(' ');
        Assert.Equal(4, parts.Length);
        var login = int.Parse(parts[2]["login=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        var game = int.Parse(parts[3]["game=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The client needs the older feature set to match a realm started with protocol 5165.
        var r = await new Duskmere.Net.LoginClient("127.0.0.1", login) { Features = Duskmere.Net.ProtocolFeatures.Older }.LoginAsync("demo", "demo1234", "Duskmere");
        Assert.True(r.Accepted);
        // The login answer must carry the port really bound, not the 0 that was asked for.
        Assert.Equal(game, r.GamePort);

        await stop.CancelAsync();
        // Cancelling is the normal way to stop, so the exit code is 0. WaitAsync throws if closing
        // takes over five seconds.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Contains("realm stopped", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("demo1234", output.ToString() + errors.ToString(), StringComparison.Ordinal);
        // A refused connection shows that the game listener was closed, not merely that the task
        // ended.
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", game));
    }

    [Fact]
    public async Task Serve_reports_a_missing_accounts_file()
    {
        var errors = new StringWriter();
        // No token can stop this run, so the test ends because the missing file makes RunAsync
        // return by itself.
        var code = await ServeCommand.RunAsync(["--accounts", "/nonexistent/accounts.txt", "--login-port", "0", "--game-port", "0"], TextWriter.Null, errors, CancellationToken.None);
        Assert.Equal(1, code);
        Assert.Contains("No accounts file at /nonexistent/accounts.txt", errors.ToString(), StringComparison.Ordinal);
    }
}
