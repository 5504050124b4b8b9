/*
 * Runs RegisterPanel against a loopback HTTP server and checks what it posts, what its status line
 * says and when the registered callback runs. Send returns at once with Busy set, so the tests
 * step frames until Busy clears and only then read the result. Input that fails a check never sets
 * Busy, and those tests read the status directly. Web.Current and Browser.Current are statics,
 * which the class saves on creation and puts back in Dispose.
 */
using System.Net;
using System.Text;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Tests.Services;

namespace Duskmere.Tests.Shell.Login;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, which matters here because
/// the web client and browser are swapped for the whole process.
/// </summary>
[Collection("services-global")]
public sealed class RegisterPanelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the client that was in
    /// place before the swap.
    /// </summary>
    private readonly IWebClient _previousWeb = Web.Current;
    private readonly IBrowser _previousBrowser = Browser.Current;
    private readonly HttpWebClient _web = new();
    private readonly List<(string Account, string Password)> _registered = [];
    private readonly LoginStage _ui = new();
    /// <summary>
    /// The panel gets this through a delegate, so a test can change the host by assigning the
    /// field.
    /// </summary>
    private string _host = "127.0.0.1:9968";

    public RegisterPanelTests()
    {
        MainThread.Install();
        Web.Current = _web;
    }

    public void Dispose()
    {
        // The previous client goes back in place before this one is disposed, so Web.Current never
        // points at a disposed client.
        Web.Current = _previousWeb;
        Browser.Current = _previousBrowser;
        _web.Dispose();
    }

    /// <summary>
    /// The port in _host is not the one used for the request, so the test server's port is set on
    /// the panel. The panel is opened here, before Fill, because opening clears the password
    /// fields.
    /// </summary>
    private RegisterPanel Panel(LoopbackHttpServer? server = null)
    {
        var panel = new RegisterPanel(_ui.SafeArea, () => _host, (a, p) => _registered.Add((a, p)));
        if (server != null)
        {
            panel.Port = new Uri(server.BaseUrl).Port;
        }

        panel.Visible = true;
        return panel;
    }

    /// <summary>
    /// Leaving out confirm repeats the password, which gives matching input.
    /// </summary>
    private static void Fill(RegisterPanel panel, string account, string password, string? confirm = null)
    {
        panel.AccountInput.Value = account;
        panel.PasswordInput.Value = password;
        panel.ConfirmInput.Value = confirm ?? password;
    }

    /// <summary>
    /// Answers with the given status and body. The request is read to its end and passed to saw
    /// before the wait on hold, so a test can know that the request has arrived while its answer is
    /// still held back.
    /// </summary>
    private static LoopbackHttpServer Serve(int status, string body, Action<HttpListenerRequest, string>? saw = null, Task? hold = null) =>
        new(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var sent = await reader.ReadToEndAsync();
            saw?.Invoke(ctx.Request, sent);
            if (hold != null)
            {
                await hold;
            }

            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            var bytes = Encoding.UTF8.GetBytes(body);
            await ctx.Response.OutputStream.WriteAsync(bytes);
        });

    [Fact]
    public void A_successful_registration_posts_the_trimmed_account_and_shows_the_recovery_code_once()
    {
        string? json = null;
        string? contentType = null;
        string? path = null;
        string? method = null;
        // The callback copies all four request values in one tuple assignment; they are asserted
        // once the panel is no longer busy.
        using var server = Serve(200, "{\"recoveryCode\":\"K7\",\"message\":\"ok\"}", (r, b) => (json, contentType, path, method) = (b, r.ContentType, r.Url!.AbsolutePath, r.HttpMethod));
        var panel = Panel(server);
        Fill(panel, " bob_1 ", "abc12345");
        using var log = new LogCapture();

        panel.Send();
        // These checks come before any frame is stepped, so they see the state that Send itself
        // leaves behind.
        Assert.True(panel.Busy);
        Assert.False(panel.SendButton.Interactable);
        Assert.Equal("Creating the account...", panel.StatusText);
        Frames.StepUntil(() => !panel.Busy);

        Assert.Equal("{\"username\":\"bob_1\",\"password\":\"abc12345\"}", json);
        Assert.Equal("application/json", contentType);
        Assert.Equal("/register", path);
        Assert.Equal("POST", method);
        Assert.Equal("<color=#7dff7d>Account created.</color> Recovery code (write it down, it is shown once):\n<color=#ffd24a>K7</color>", panel.StatusText);
        // The callback receives the trimmed account, the same one that was posted, together with
        // the password.
        Assert.Equal([("bob_1", "abc12345")], _registered);
        Assert.True(panel.SendButton.Interactable);
        Assert.True(panel.Visible);
        // Neither the password nor the recovery code may appear in a log line.
        Assert.DoesNotContain(log.Sink.Lines, l => l.Line.Contains("abc12345", StringComparison.Ordinal) || l.Line.Contains("K7", StringComparison.Ordinal));
    }

    /// <summary>
    /// Status 200 alone is not success: without a non-empty recovery code the registration counts
    /// as refused. The service's error text is preferred and is escaped; with no such text, or with
    /// a body that isn't JSON, the status number is shown.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"recoveryCode\":\"\"}", "Registration failed (200).")]
    [InlineData(200, "{}", "Registration failed (200).")]
    [InlineData(200, "not json", "Registration failed (200).")]
    [InlineData(409, "{\"error\":\"Name taken\"}", "Name taken")]
    [InlineData(200, "{\"error\":\"Try later\",\"recoveryCode\":\"\"}", "Try later")]
    [InlineData(500, "", "Registration failed (500).")]
    [InlineData(400, "{\"error\":\"<color=#ff0000>bad</color>\"}", "<\u200Bcolor=#ff0000>bad<\u200B/color>")]
    public void A_refused_registration_shows_the_services_text_or_the_status(int status, string body, string text)
    {
        using var server = Serve(status, body);
        var panel = Panel(server);
        Fill(panel, "bob_1", "abc12345");

        panel.Send();
        Frames.StepUntil(() => !panel.Busy);

        Assert.Equal(text, panel.StatusText);
        Assert.Empty(_registered);
        Assert.True(panel.SendButton.Interactable);
    }

    [Fact]
    public void The_recovery_code_is_escaped_before_it_enters_the_status_line()
    {
        using var server = Serve(200, "{\"recoveryCode\":\"<b>K7\"}");
        var panel = Panel(server);
        Fill(panel, "bob_1", "abc12345");

        panel.Send();
        Frames.StepUntil(() => !panel.Busy);

        // Only the service's code is escaped; the colour tags that the panel puts around it stay
        // working markup.
        Assert.EndsWith("<color=#ffd24a><\u200Bb>K7</color>", panel.StatusText, StringComparison.Ordinal);
    }

    [Fact]
    public void No_service_on_the_host_shows_that_it_cannot_be_reached()
    {
        int port;
        // Binding to port 0 makes the system pick a free port. Stopping the listener leaves nobody
        // on it, so the connection attempt fails.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }

        var panel = Panel();
        panel.Port = port;
        Fill(panel, "bob_1", "abc12345");

        panel.Send();
        Frames.StepUntil(() => !panel.Busy);

        Assert.Equal("Can't reach the server to register.", panel.StatusText);
    }

    [Fact]
    public void A_second_tap_while_busy_does_nothing()
    {
        // The count is raised on the server's side and read by the test, hence the Interlocked and
        // Volatile calls.
        var posts = 0;
        var release = new TaskCompletionSource();
        using var server = Serve(200, "{\"recoveryCode\":\"K7\"}", (_, _) => Interlocked.Increment(ref posts), release.Task);
        var panel = Panel(server);
        Fill(panel, "bob_1", "abc12345");

        panel.Send();
        // Waits until the first request has reached the server, which then holds its answer until
        // release is set.
        Frames.StepUntil(() => Volatile.Read(ref posts) == 1);
        panel.Send();
        panel.SendButton.Click();
        // This input would fail the account check. The status staying at "Creating the account..."
        // shows that Send looks at Busy before it checks the fields.
        Fill(panel, "x", "y");
        panel.Send();
        Assert.Equal("Creating the account...", panel.StatusText);
        release.SetResult();
        Frames.StepUntil(() => !panel.Busy);

        Assert.Equal(1, posts);
        Assert.Single(_registered);
    }

    [Theory]
    [InlineData("abc", "abc12345", "abc12345", "Account must be 4-16 letters, numbers or underscores.")]
    [InlineData("bob_1", "abcdefg", "abcdefg", "Password must be 8-16 letters or numbers.")]
    [InlineData("bob_1", "abc12345", "abc12346", "The passwords don't match.")]
    public void Bad_input_is_refused_before_anything_is_sent(string account, string password, string confirm, string text)
    {
        var panel = Panel();
        // No server is started for these rows; Busy being false right after Send shows that the
        // check ended the attempt.
        panel.Port = 1;
        Fill(panel, account, password, confirm);

        panel.Send();

        Assert.False(panel.Busy);
        Assert.Equal(text, panel.StatusText);
    }

    [Fact]
    public void No_host_on_the_login_screen_is_refused()
    {
        // A host of blanks counts as no host, even though the account and passwords are valid.
        _host = "  ";
        var panel = Panel();
        Fill(panel, "bob_1", "abc12345");

        panel.Send();

        Assert.False(panel.Busy);
        Assert.Equal("Enter the server host on the login screen first.", panel.StatusText);
    }

    [Fact]
    public void Reopening_keeps_the_account_and_clears_the_passwords_and_status()
    {
        var panel = Panel();
        // The differing confirmation leaves a status text behind, so that reopening has one to
        // clear.
        Fill(panel, "bob_1", "abc12345", "abc12346");
        panel.Send();
        Assert.Equal("The passwords don't match.", panel.StatusText);

        panel.Visible = false;
        Assert.False(panel.Visible);
        panel.Visible = true;

        Assert.Equal("bob_1", panel.AccountInput.Value);
        Assert.Equal("", panel.PasswordInput.Value);
        Assert.Equal("", panel.ConfirmInput.Value);
        Assert.Equal("", panel.StatusText);
        // Opening also moves the panel to the end of its parent's children, in front of its
        // siblings.
        Assert.Same(panel.Root, panel.Root.Parent!.Children[^1]);
        Assert.Contains("CREATE ACCOUNT", LoginFind.Texts(panel.Root));
        LoginFind.Pill(panel.Root, "BACK").Click();
        Assert.False(panel.Visible);
    }

    [Fact]
    public void A_5517_realm_registers_on_its_web_page_and_any_other_in_the_panel()
    {
        var browser = new RecordingBrowser();
        Browser.Current = browser;
        var panel = new RegisterPanel(_ui.SafeArea, () => _host, (a, p) => { });
        // This realm carries 5517, so OpenFor sends the player to its site address with "register"
        // added. The other realm carries 5165 and opens the panel, even though it has a site
        // address too.
        var web = new ServerRealm("x", "X", "203.0.113.7", 1, 2, "", "", 5517, "https://example.org/5517/", "", "");
        var older = new ServerRealm("y", "Y", "203.0.113.7", 1, 2, "", "", 5165, "https://example.org/", "", "");

        panel.OpenFor(web);
        Assert.Equal(["https://example.org/5517/register"], browser.Opened);
        Assert.False(panel.Visible);

        panel.OpenFor(older);
        Assert.True(panel.Visible);
        // Still the one page from the first call: opening the panel must not open the browser as
        // well.
        Assert.Single(browser.Opened);
    }
}
