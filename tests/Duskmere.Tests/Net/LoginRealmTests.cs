/*
 * Exercises LoginClient over real sockets against two kinds of server. AccountServer plays
 * complete logins, and Variants with the helpers Of, ProtocolOf and Login runs the same test for
 * the different exchanges. RawServer runs a hand-written script and serves the malformed, missing
 * or truncated frames. The exchanges differ in who speaks first: a 5517 server opens with a 1059
 * seed frame, while under 5165 the client sends its request at once. Frames built here start with
 * a little-endian 16-bit size and a 16-bit type, and are enciphered before they are written.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Duskmere.Net;
using Duskmere.Tests.Services;
using Duskmere.TestRealm;

namespace Duskmere.Tests.Net;

/// <summary>Logins against the local realm's account server over real loopback sockets.</summary>
[Collection(ProcessStateCollection.Name)]
public class LoginRealmTests
{
    private const int GamePort = 5816;

    /// <summary>The exchanges by their account packet: 1086 and 1051 of protocol 5165, and 5517.</summary>
    public static TheoryData<string> Variants => new() { "1086", "1051", "5517" };

    /// <summary>
    /// Any name other than the two 5165 packets falls through to Login5517, so a new entry in
    /// Variants needs its own arm here or it will silently run the 5517 exchange.
    /// </summary>
    private static LoginClient.Variant Of(string name) => name switch
    {
        "1086" => LoginClient.Variant.Packet1086,
        "1051" => LoginClient.Variant.Packet1051,
        _ => LoginClient.Variant.Login5517,
    };

    /// <summary>
    /// Both packet variants belong to protocol 5165; the server is built with the number returned
    /// here, so it must match the variant the client uses.
    /// </summary>
    private static int ProtocolOf(LoginClient.Variant v) => v == LoginClient.Variant.Login5517 ? 5517 : 5165;

    /// <summary>
    /// Builds a new client for each attempt, so several logins in one test share the server but no
    /// client state. The five-second default keeps a hung exchange from blocking the run; the
    /// silent-server test passes a much shorter one.
    /// </summary>
    private static Task<LoginResult> Login(AccountServer server, LoginClient.Variant v, string account, string password, TimeSpan? timeout = null)
    {
        var client = new LoginClient("127.0.0.1", server.Port) { Timeout = timeout ?? TimeSpan.FromSeconds(5) };
        return client.LoginAsync(account, password, "Duskmere", v);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public async Task A_known_account_is_accepted_with_its_id_and_the_granted_port(string variant)
    {
        var v = Of(variant);
        await using var server = new AccountServer(ProtocolOf(v), GamePort).Start();
        var r = await Login(server, v, "knight", "Sw0rd&Shield!");
        Assert.True(r.Accepted);
        Assert.Equal(1000003u, r.AccountId);
        Assert.Equal(GamePort, r.GamePort);
        Assert.Equal("127.0.0.1", r.GameHost);
        Assert.Equal(2, r.RawCode);
        var attempt = Assert.Single(server.Attempts);
        // The meaning of Ticket depends on the protocol. Under 5517 it is the value the server
        // recorded for this attempt and can be traced back to the account; under 5165 it is the
        // verdict code, 2 for acceptance, the same number as RawCode.
        if (v == LoginClient.Variant.Login5517)
        {
            Assert.Equal(attempt.Ticket, r.Ticket);
            Assert.Equal("knight", server.AccountOfTicket(r.Ticket)?.Name);
        }
        else
        {
            Assert.Equal(2u, r.Ticket);
            Assert.Equal("Duskmere", attempt.ServerName);
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public async Task Refusals_carry_the_servers_code(string variant)
    {
        var v = Of(variant);
        await using var server = new AccountServer(ProtocolOf(v), GamePort).Start();

        var wrong = await Login(server, v, "demo", "demo-pasS");
        Assert.False(wrong.Accepted);
        Assert.Equal(1, wrong.RawCode);
        Assert.Equal(1u, wrong.Ticket);

        // For this refusal Ticket carries the protocol's full reject value, while RawCode is the
        // short code 12. The wrong password above gives 1 in both.
        var banned = await Login(server, v, "outlaw", "no-entry");
        Assert.False(banned.Accepted);
        Assert.Equal(Login5517.RejectBanned, banned.Ticket);
        Assert.Equal(12, banned.RawCode);

        // Switched on while the server is running, after the earlier logins. The next attempt uses
        // the right password, so being busy is what refuses it.
        server.IsBusy = true;
        var busy = await Login(server, v, "demo", "demo-pass");
        Assert.False(busy.Accepted);
        Assert.Equal(Login5517.RejectBusy, busy.Ticket);
        Assert.Equal(21, busy.RawCode);

        if (v == LoginClient.Variant.Login5517)
        {
            // A refusal of the newer protocol fills nothing else.
            Assert.Equal(new LoginResult(false, 0, 21, "", 0, 21), busy);
        }
        else
        {
            // The older verdict fills every field even when it refuses.
            Assert.Equal(1000001u, wrong.AccountId);
            // The host comes back although the login was refused, in contrast to the 5517 branch,
            // where it must be empty.
            Assert.Equal("127.0.0.1", wrong.GameHost);
        }
    }

    [Fact]
    public async Task The_public_login_follows_the_protocol_it_was_made_with()
    {
        await using var newer = new AccountServer(5517, GamePort).Start();
        // No variant is passed here, so the client has to choose the exchange from Features. A
        // wrong choice would not fit the 5517 server, and the login would not be accepted.
        Assert.True((await new LoginClient("127.0.0.1", newer.Port) { Features = ProtocolFeatures.Newer }.LoginAsync("demo", "demo-pass", "Duskmere")).Accepted);

        // The older 52-byte packet when the 5165 translator is off; the server tells them apart by type.
        await using var older = new AccountServer(5165, GamePort).Start();
        var client = new LoginClient("127.0.0.1", older.Port) { Features = ProtocolFeatures.OlderUntranslated };
        Assert.True((await client.LoginAsync("demo", "demo-pass", "Duskmere")).Accepted);
        // The outgoing counter equals the number of bytes sent, so 52 proves that the short packet
        // was used and not the 276-byte one.
        Assert.Equal(52, client.Cipher.OutCounter);
    }

    [Fact]
    public async Task An_unknown_account_of_protocol_5165_is_refused_with_code_57()
    {
        await using var server = new AccountServer(5165, GamePort).Start();
        var r = await Login(server, LoginClient.Variant.Packet1086, "nobody", "x");
        // The refusal still carries the server's host, with account id and port at zero. The code
        // 57 appears in the Ticket position, as 5165 verdicts keep their code there.
        Assert.Equal(new LoginResult(false, 0, 57, "127.0.0.1", 0, LoginClient.ResponseInvalidAccount), r);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public async Task A_verdict_delivered_one_byte_at_a_time_is_still_accepted(string variant)
    {
        var v = Of(variant);
        // With the reply split into single bytes, one read may return less than a header. The
        // client passes only if it keeps reading until the header and then the body are complete.
        await using var server = new AccountServer(ProtocolOf(v), GamePort) { ReplyByteByByte = true }.Start();
        var r = await Login(server, v, "newbie", "fresh start");
        Assert.True(r.Accepted);
        Assert.Equal(1000002u, r.AccountId);
        Assert.Equal(GamePort, r.GamePort);
    }

    [Fact]
    public async Task The_5165_cipher_counters_stand_at_the_bytes_sent_and_read()
    {
        await using var server = new AccountServer(5165, GamePort).Start();
        var client = new LoginClient("127.0.0.1", server.Port);
        var r = await client.LoginAsync("demo", "demo-pass", "Duskmere", LoginClient.Variant.Packet1086);
        Assert.True(r.Accepted);
        // The request is 276 bytes and the verdict 32. Since the cipher depends on its position in
        // the stream, a counter that ran ahead or behind would garble whatever is processed next.
        Assert.Equal(276, client.Cipher.OutCounter);
        Assert.Equal(32, client.Cipher.InCounter);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public async Task A_silent_server_times_out(string variant)
    {
        var v = Of(variant);
        await using var server = new AccountServer(ProtocolOf(v), GamePort) { Silent = true }.Start();
        // The server accepts the connection but does not answer, so the client's own 300 ms limit
        // ends the wait. Callers must see a TimeoutException with this text, not a cancellation.
        var e = await Assert.ThrowsAsync<TimeoutException>(() => Login(server, v, "demo", "demo-pass", TimeSpan.FromMilliseconds(300)));
        Assert.Equal("Timed out waiting for the login server", e.Message);
    }

    [Fact]
    public async Task Bad_arguments_fail_before_any_connection()
    {
        // Nothing listens on this port; an argument error must come first.
        var client = new LoginClient("127.0.0.1", 1);
        // This name has 16 characters, one more than allowed.
        var e = await Assert.ThrowsAsync<ArgumentException>(() => client.LoginAsync("abcdefghijklmnop", "pw", "s", LoginClient.Variant.Login5517));
        Assert.Equal("Account must be 1-15 characters", e.Message);
        // Four characters are within the length limit, so it is the non-ASCII letter that is
        // rejected, with the same message as a wrong length.
        e = await Assert.ThrowsAsync<ArgumentException>(() => client.LoginAsync("demo", "p\u00e4ss", "s", LoginClient.Variant.Packet1086));
        Assert.Equal("Password must be 1-16 characters", e.Message);
        // An embedded NUL has an error of its own in the 5517 exchange.
        e = await Assert.ThrowsAsync<ArgumentException>(() => client.LoginAsync("demo", "a\0b", "s", LoginClient.Variant.Login5517));
        Assert.Equal(Login5517.UnencodableError, e.Message);
    }

    [Fact]
    public async Task A_5517_server_that_sends_no_seed_is_an_error()
    {
        // Sends a well-formed 8-byte frame of type 1055 where 1059 is due, so the type alone is
        // wrong.
        using var raw = new RawServer(async (stream, cipher) =>
        {
            // Any frame other than the seed.
            var f = new byte[8];
            BinaryPrimitives.WriteUInt16LittleEndian(f, 8);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), 1055);
            cipher.Encrypt(f);
            await stream.WriteAsync(f);
        });
        var client = new LoginClient("127.0.0.1", raw.Port) { Timeout = TimeSpan.FromSeconds(15) };
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => client.LoginAsync("demo", "demo-pass", "", LoginClient.Variant.Login5517));
        Assert.Equal("No 1059 seed from the 5517 login server", e.Message);

        // The script ends at once and the connection closes without a byte sent. The end of the
        // stream must give the same error as a wrong frame, not a bare I/O exception.
        using var closing = new RawServer((_, _) => Task.CompletedTask);
        client = new LoginClient("127.0.0.1", closing.Port);
        e = await Assert.ThrowsAsync<InvalidDataException>(() => client.LoginAsync("demo", "demo-pass", "", LoginClient.Variant.Login5517));
        Assert.Equal("No 1059 seed from the 5517 login server", e.Message);
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(3)]
    public async Task A_frame_size_outside_4_to_1024_is_an_error(int size)
    {
        // Both exchanges read a first frame from the server, so both must reject the size before
        // trying to read a body: 2000 lies above the upper limit and 3 is smaller than the header
        // itself.
        foreach (var v in new[] { LoginClient.Variant.Login5517, LoginClient.Variant.Packet1086 })
        {
            using var raw = new RawServer(async (stream, cipher) =>
            {
                var f = new byte[4];
                BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)size);
                BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), 1059);
                cipher.Encrypt(f);
                await stream.WriteAsync(f);
                // Holds the connection open while the client reads the header. The script leaves
                // the 5165 request unread, and closing a socket with unread data can reset the
                // connection, which would hide the size error.
                await Task.Delay(2000);
            });
            var client = new LoginClient("127.0.0.1", raw.Port) { Timeout = TimeSpan.FromSeconds(15) };
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => client.LoginAsync("demo", "demo-pass", "", v));
            Assert.Equal("Bad login frame size " + size, e.Message);
        }
    }

    [Fact]
    public async Task A_5165_verdict_of_another_type_or_cut_short_is_a_refusal()
    {
        // The cases are a wrong type at full length, the right type with a frame of only 20 bytes,
        // and a frame that announces 32 bytes but stops after 10 before the connection closes.
        foreach (var (type, length, close) in new[] { (1052, 32, false), (1055, 20, false), (1055, 32, true) })
        {
            using var raw = new RawServer(async (stream, cipher) =>
            {
                var request = new byte[276];
                // The whole request is taken off the socket first, so that the close after the
                // script does not reset the connection. Its content is not deciphered or checked.
                await LoginClient.ReadExact(stream, request, 276);
                var f = new byte[length];
                BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)length);
                BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)type);
                // Code 2 would mean acceptance, so the refusal can come only from the type or the
                // length.
                BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), 2);
                cipher.Encrypt(f);
                await stream.WriteAsync(close ? f.AsMemory(0, 10) : f);
            });
            var client = new LoginClient("127.0.0.1", raw.Port) { Timeout = TimeSpan.FromSeconds(15) };
            var r = await client.LoginAsync("demo", "demo-pass", "", LoginClient.Variant.Packet1086);
            Assert.Equal(LoginResult.Refused, r);
        }
    }

    [Fact]
    public async Task A_5517_verdict_of_exactly_36_bytes_accepts_and_one_of_32_refuses_with_its_code()
    {
        // The length decides between acceptance and refusal here: both frames carry the same id,
        // code and port, and only the 36-byte one has a host.
        foreach (var length in new[] { 36, 32 })
        {
            using var raw = new RawServer(async (stream, cipher) =>
            {
                // The seed must go out before the script waits for the request, because the client
                // does not send one until it has the seed. The same cipher object then enciphers
                // the verdict, keeping the stream in sequence.
                var seed = new byte[8];
                BinaryPrimitives.WriteUInt16LittleEndian(seed, 8);
                BinaryPrimitives.WriteUInt16LittleEndian(seed.AsSpan(2), 1059);
                cipher.Encrypt(seed);
                await stream.WriteAsync(seed);
                var request = new byte[276];
                await LoginClient.ReadExact(stream, request, 276);
                var f = new byte[length];
                BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)length);
                BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), 1055);
                BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), 77);
                BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), 0x1234_5678);
                BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(12), 9000);
                if (length == 36)
                {
                    // The host field starts at 20, which leaves 16 bytes in a 36-byte frame; the
                    // rest stays zero and must not show up in GameHost.
                    Encoding.ASCII.GetBytes("10.1.2.3").CopyTo(f, 20);
                }

                cipher.Encrypt(f);
                await stream.WriteAsync(f);
            });
            var client = new LoginClient("127.0.0.1", raw.Port) { Timeout = TimeSpan.FromSeconds(15) };
            var r = await client.LoginAsync("demo", "demo-pass", "", LoginClient.Variant.Login5517);
            // On acceptance the word at 8 is the ticket and RawCode is 2. On refusal the same word
            // is the reject code: Ticket keeps 0x12345678, RawCode is its low byte 0x78, and the
            // id and port sent in the frame are dropped.
            Assert.Equal(
                length == 36 ? new LoginResult(true, 77, 0x1234_5678, "10.1.2.3", 9000, 2) : new LoginResult(false, 0, 0x1234_5678, "", 0, 0x78),
                r);
        }
    }

    [Fact]
    public async Task No_log_line_shows_the_password()
    {
        const string password = "Tr0ub4dor&3xyz";
        var accounts = new[] { new RealmAccount("logger", password, 4242, HasHero: true) };
        // Started before the servers and clients, so that the lines of both sides are captured for
        // an accepted and a refused login in each protocol.
        using var log = new LogCapture();
        foreach (var v in new[] { LoginClient.Variant.Packet1086, LoginClient.Variant.Login5517 })
        {
            await using var server = new AccountServer(ProtocolOf(v), GamePort, accounts).Start();
            Assert.True((await Login(server, v, "logger", password)).Accepted);
            Assert.False((await Login(server, v, "logger", password + "!")).Accepted);
        }

        var lines = log.Sink.Lines.Select(l => l.Line).ToList();
        // These two checks prove that client and server did log something; with an empty capture
        // the search below would pass without testing anything.
        Assert.Contains(lines, l => l.Contains("LoginClient: accepted", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("AccountServer: login of \"logger\"", StringComparison.Ordinal));
        var bytes = Encoding.ASCII.GetBytes(password);
        // Looks for the text itself, its first six characters, and the usual dumps of its bytes:
        // hexadecimal with and without dashes, Base64 and space-separated decimals. A partial or
        // encoded leak therefore fails as well.
        var forms = new[]
        {
            password,
            password[..6],
            Convert.ToHexString(bytes),
            Convert.ToHexString(bytes).ToLowerInvariant(),
            BitConverter.ToString(bytes),
            Convert.ToBase64String(bytes),
            string.Join(" ", bytes.Select(b => b.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        };
        foreach (var line in lines)
        {
            foreach (var form in forms)
            {
                Assert.DoesNotContain(form, line, StringComparison.OrdinalIgnoreCase);
            }
        }
    }

    /// <summary>A one-connection server on 127.0.0.1 that runs a script under the server's cipher.</summary>
    private sealed class RawServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests do not collide. The number is known
        /// only after Start, which is why Port is read afterwards.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        /// <summary>
        /// Returns as soon as the listener is up; accepting and running the script happen in the
        /// background, so the test can connect right after construction. When the script ends, the
        /// connection is closed, and some tests rely on that.
        /// </summary>
        public RawServer(Func<NetworkStream, ServerAuthCipher, Task> script)
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(async () =>
            {
                // A client that hangs up early, or a Dispose that stops a pending accept, ends the
                // script with one of the exceptions caught below. They are expected, as the test
                // judges the client's side.
                try
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    client.NoDelay = true;
                    await script(client.GetStream(), new ServerAuthCipher());
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                {
                }
            });
        }

        public int Port { get; }

        public void Dispose() => _listener.Stop();
    }
}
