/*
 * Answers game logins over loopback TCP: it reads one account packet per connection, checks name
 * and password, and sends back a verdict. Start binds the listener and runs AcceptLoop, which
 * hands each client to its own Serve task; Serve picks the exchange for the protocol and sends
 * what that returns. One cipher per connection handles the bytes in wire order, so reads and sends
 * must not be reordered or skipped. Accepted logins leave entries in the shared grant and ticket
 * tables, which AccountOfGrant reads to match a game connection to its account. DisposeAsync stops
 * the loop and waits for the open connections.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.TestRealm;

/// <summary>What the account server decided for one login (never the password).</summary>
public sealed record LoginAttempt(string Account, string ServerName, uint Code, uint Ticket);

/// <summary>
/// The local realm's account server on 127.0.0.1, for protocol 5165 (account packet 1086 or 1051,
/// verdict 1055) or 5517 (seed 1059, encoded password, verdict 1055). It deciphers the client's
/// packet, recovers the password and answers with the account id and the game port it grants.
/// </summary>
public sealed class AccountServer : IAsyncDisposable
{
    /// <summary>
    /// Verdict codes written at offset 8 of both protocols' answers.
    /// </summary>
    public const uint Accepted = 2;
    public const uint WrongPassword = 1;
    /// <summary>
    /// Sent by the 5165 exchange only; 5517 answers an unknown name with WrongPassword.
    /// </summary>
    public const uint UnknownAccount5165 = 57;
    public const uint Banned = 12;
    public const uint Busy = 21;

    private readonly TcpListener _listener;
    /// <summary>
    /// Filled in the constructor and only read afterwards, so the connection tasks share it without
    /// a lock.
    /// </summary>
    private readonly Dictionary<string, RealmAccount> _accounts;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<LoginAttempt> _attempts = new();
    /// <summary>
    /// Keyed by the random ticket of an accepted 5517 login.
    /// </summary>
    private readonly ConcurrentDictionary<uint, RealmAccount> _tickets = new();
    /// <summary>
    /// Keyed by account id, so a new login of the same account replaces the entry and restarts its
    /// lifetime. At is an Environment.TickCount64 reading in milliseconds.
    /// </summary>
    private readonly ConcurrentDictionary<uint, (RealmAccount Account, long At)> _grants = new();
    /// <summary>
    /// Starts out completed, so disposing a server that was never started does not wait.
    /// </summary>
    private Task _loop = Task.CompletedTask;

    public AccountServer(int protocol, int gamePort, IEnumerable<RealmAccount>? accounts = null, int port = 0)
    {
        // Serve treats any protocol but 5165 as 5517, so other values have to be stopped here.
        if (protocol is not (5165 or 5517))
        {
            throw new ArgumentException("The protocol must be 5165 or 5517", nameof(protocol));
        }

        Protocol = protocol;
        GamePort = gamePort;
        // Names match by exact case, and a name listed twice makes ToDictionary throw.
        _accounts = (accounts ?? RealmAccount.Defaults).ToDictionary(a => a.Name, StringComparer.Ordinal);
        // Port 0 lets the system pick a free port, which Start reads back into Port.
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    public int Protocol { get; }

    /// <summary>The game port granted to accepted logins.</summary>
    public int GamePort { get; }

    /// <summary>The game host text sent with the verdict.</summary>
    public string GameHost { get; set; } = "127.0.0.1";

    /// <summary>The port the server listens on (known after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>When set, every login is refused with the busy code.</summary>
    public bool IsBusy { get; set; }

    /// <summary>When set, the verdict goes out one byte per write.</summary>
    public bool ReplyByteByByte { get; set; }

    /// <summary>When set, the server takes connections and never answers.</summary>
    public bool Silent { get; set; }

    /// <summary>
    /// Each read copies the queue, so a caller's list does not grow with later logins.
    /// </summary>
    public IReadOnlyList<LoginAttempt> Attempts => [.. _attempts];

    /// <summary>The account behind a ticket this server issued (5517), for the game server.</summary>
    public RealmAccount? AccountOfTicket(uint ticket) => _tickets.TryGetValue(ticket, out var a) ? a : null;

    /// <summary>How long an accepted login lets its account into the game server.</summary>
    public TimeSpan GrantLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The account a game connection's ticket stands for: the client connects with its account id,
    /// which counts only when that account logged in here within <see cref="GrantLifetime"/>; a
    /// ticket this server issued (5517) counts too. Anything else is null.
    /// </summary>
    public RealmAccount? AccountOfGrant(uint ticket)
    {
        // The default of 5 minutes is 300000 ms: a grant aged exactly 300000 still counts, one
        // aged 300001 does not. An expired or missing grant falls through to the ticket lookup
        // instead of returning null at once.
        if (_grants.TryGetValue(ticket, out var grant)
            && Environment.TickCount64 - grant.At <= (long)GrantLifetime.TotalMilliseconds)
        {
            return grant.Account;
        }

        return AccountOfTicket(ticket);
    }

    public AccountServer Start()
    {
        _listener.Start();
        // The real port is known only once the listener is bound, so this must follow Start and
        // come before the log line.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
        Log.Info("AccountServer: protocol " + Protocol + " on 127.0.0.1:" + Port);
        return this;
    }

    public async ValueTask DisposeAsync()
    {
        // Order matters: cancelling ends the pending accept and the connections' reads, then the
        // loop is awaited, and only then is the token source disposed, because Serve still links
        // to its token until it ends.
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        try
        {
            await _loop.ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        var running = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                // Drops finished connections, so the list holds roughly the open ones instead of
                // growing with every login.
                running.RemoveAll(t => t.IsCompleted);
                // Task.Run lets the loop go back to accepting at once, so a slow client does not
                // hold up the next.
                running.Add(Task.Run(() => Serve(client)));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        // Waiting here is what makes DisposeAsync return only after the connections have ended.
        await Task.WhenAll(running).ConfigureAwait(false);
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        using (var cancel = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            // One time limit covers the whole exchange, not each read: 10 seconds normally, 60 for
            // a silent server. Stopping the server cancels it sooner through the linked token.
            cancel.CancelAfter(TimeSpan.FromSeconds(Silent ? 60 : 10));
            // Without this the system may merge the single-byte writes of ReplyByteByByte into
            // larger segments.
            client.NoDelay = true;
            var stream = client.GetStream();
            var cipher = new ServerAuthCipher();
            try
            {
                if (Silent)
                {
                    // Takes in one read of up to 1024 bytes, then waits until the time limit or
                    // shutdown cancels the delay; the exception is caught below and the connection
                    // closes unanswered.
                    await stream.ReadAsync(new byte[1024], cancel.Token).ConfigureAwait(false);
                    await Task.Delay(Timeout.Infinite, cancel.Token).ConfigureAwait(false);
                    return;
                }

                var reply = Protocol == 5165
                    ? await Serve5165(stream, cipher, cancel.Token).ConfigureAwait(false)
                    : await Serve5517(stream, cipher, cancel.Token).ConfigureAwait(false);
                // Null means the client's frame did not arrive whole, so there is nothing to
                // answer.
                if (reply != null)
                {
                    await Send(stream, cipher, reply, ReplyByteByByte, cancel.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or InvalidDataException)
            {
                // A client that breaks off or misbehaves only ends its own connection.
            }
        }
    }

    /// <summary>
    /// Accepts either of two packet layouts, told apart by type and exact length together, then
    /// returns the unencrypted verdict for Serve to send. The length check is what keeps the fixed
    /// offsets below inside the frame.
    /// </summary>
    private async Task<byte[]?> Serve5165(Stream stream, ServerAuthCipher cipher, CancellationToken cancel)
    {
        var frame = await ReadFrame(stream, cipher, cancel).ConfigureAwait(false);
        if (frame == null)
        {
            return null;
        }

        string account, password, serverName;
        var type = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2));
        if (type == LoginClient.AccountPacket5165 && frame.Length == LoginClient.AccountPacket5165Length)
        {
            account = Text(frame.AsSpan(4, 128));
            password = Password5165(frame.AsSpan(132, 16));
            serverName = Text(frame.AsSpan(260, 16));
        }
        else if (type == LoginClient.AccountPacket && frame.Length == LoginClient.AccountPacketLength)
        {
            account = Text(frame.AsSpan(4, 16));
            password = Password5165(frame.AsSpan(20, 16));
            serverName = Text(frame.AsSpan(36, 16));
        }
        else
        {
            throw new InvalidDataException("Not an account packet");
        }

        _accounts.TryGetValue(account, out var known);
        // The first match wins: busy hides everything else, and a ban is reported before the
        // password is compared. A banned account with a wrong password therefore gets 12 here,
        // while the 5517 exchange gives it 1.
        var code = IsBusy ? Busy
            : known == null ? UnknownAccount5165
            : known.Banned ? Banned
            : known.Password != password ? WrongPassword
            : Accepted;
        Record(account, serverName, code, 0);
        if (code == Accepted)
        {
            // Stored before the verdict is sent, so the grant already exists when the client goes
            // on to the game port.
            _grants[known!.AccountId] = (known, Environment.TickCount64);
        }

        var reply = new byte[LoginClient.VerdictLength5165];
        BinaryPrimitives.WriteUInt16LittleEndian(reply, (ushort)reply.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(2), LoginClient.AuthResponse);
        // A known account's id goes out even with a refusal, and an unknown name gets 0; the port
        // at offset 28 is non-zero only on acceptance.
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(4), known?.AccountId ?? 0);
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(8), code);
        PutText(reply.AsSpan(12, 16), GameHost);
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(28), code == Accepted ? (uint)GamePort : 0);
        return reply;
    }

    /// <summary>
    /// The server speaks first here: it sends a random seed, and the client's password field can be
    /// read only with that same seed. Refusals and acceptances then use answers of different
    /// layouts.
    /// </summary>
    private async Task<byte[]?> Serve5517(Stream stream, ServerAuthCipher cipher, CancellationToken cancel)
    {
        var seed = Random.Shared.Next(int.MinValue, int.MaxValue);
        var seedFrame = new byte[8];
        BinaryPrimitives.WriteUInt16LittleEndian(seedFrame, 8);
        BinaryPrimitives.WriteUInt16LittleEndian(seedFrame.AsSpan(2), Login5517.EncryptCode);
        BinaryPrimitives.WriteInt32LittleEndian(seedFrame.AsSpan(4), seed);
        // Send enciphers seedFrame in place, so the later steps use the seed variable and not the
        // array.
        await Send(stream, cipher, seedFrame, false, cancel).ConfigureAwait(false);

        var frame = await ReadFrame(stream, cipher, cancel).ConfigureAwait(false);
        if (frame == null)
        {
            return null;
        }

        if (frame.Length != Login5517.AccountLength || BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2)) != Login5517.Account)
        {
            throw new InvalidDataException("Not an account packet");
        }

        var account = Text(frame.AsSpan(4, 128));
        // The account name has to be read first, because the table that turns codes into
        // characters is built from it.
        var password = Password5517(account, frame.AsSpan(132, 16), seed);
        _accounts.TryGetValue(account, out var known);
        // Unknown names and wrong passwords share one code, and a ban shows only once the password
        // is right.
        var code = IsBusy ? Busy
            : known == null || known.Password != password ? WrongPassword
            : known.Banned ? Banned
            : Accepted;

        if (code != Accepted)
        {
            Record(account, string.Empty, code, 0);
            // Bytes 4 to 7, which hold the account id in an acceptance, stay zero.
            var refusal = new byte[Login5517.RejectLength];
            BinaryPrimitives.WriteUInt16LittleEndian(refusal, (ushort)refusal.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(refusal.AsSpan(2), Login5517.ConnectEx);
            BinaryPrimitives.WriteUInt32LittleEndian(refusal.AsSpan(8), code);
            return refusal;
        }

        uint ticket;
        do
        {
            // Gives 1 to int.MaxValue - 1, so 0 is left to mean no ticket in the attempt log.
            // TryAdd claims the number in one step, and a number already taken leads to another
            // draw.
            ticket = (uint)Random.Shared.Next(1, int.MaxValue);
        }
        while (!_tickets.TryAdd(ticket, known!));

        Record(account, string.Empty, code, ticket);
        // The grant is stored as well as the ticket, so AccountOfGrant finds the account by its id
        // or by the ticket.
        _grants[known!.AccountId] = (known, Environment.TickCount64);
        var reply = new byte[Login5517.AcceptLength];
        BinaryPrimitives.WriteUInt16LittleEndian(reply, (ushort)reply.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(2), Login5517.ConnectEx);
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(4), known!.AccountId);
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(8), ticket);
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(12), (uint)GamePort);
        PutText(reply.AsSpan(20, 16), GameHost);
        return reply;
    }

    /// <summary>The password of a 5165 packet: RC5 under the password key, up to the first zero.</summary>
    private static string Password5165(ReadOnlySpan<byte> field)
    {
        // Works on a copy because the decipher writes in place; the copy is cleared once the text
        // is taken.
        var plain = field.ToArray();
        new Rc5Decipher([.. ProtocolKeys.Current.Rc5PasswordKey]).Decrypt(plain);
        var text = Text(plain);
        Array.Clear(plain);
        return text;
    }

    /// <summary>The password of a 5517 packet: RC5 under the seed key, then each code byte back to its character.</summary>
    private static string Password5517(string account, ReadOnlySpan<byte> field, int seed)
    {
        var codes = field.ToArray();
        new Rc5Decipher(Login5517.SeedKey(seed)).Decrypt(codes);
        var table = Login5517.KeyTable(account);
        var text = new StringBuilder();
        foreach (var x in codes)
        {
            // The test is on the deciphered code, before Decode, so a zero code ends the password
            // whatever the table holds. A password that fills all 16 bytes needs no zero.
            if (x == 0)
            {
                break;
            }

            text.Append(Login5517.Decode(table, x));
        }

        Array.Clear(codes);
        return text.ToString();
    }

    /// <summary>
    /// Called once for each login that gets a verdict; packets rejected as malformed leave no
    /// record.
    /// </summary>
    private void Record(string account, string serverName, uint code, uint ticket)
    {
        _attempts.Enqueue(new LoginAttempt(account, serverName, code, ticket));
        Log.Info("AccountServer: login of \"" + account + "\": code " + code);
    }

    /// <summary>
    /// Returns the whole deciphered frame, header included, or null when ReadExact reports that the
    /// bytes did not all come.
    /// </summary>
    private static async Task<byte[]?> ReadFrame(Stream stream, ServerAuthCipher cipher, CancellationToken cancel)
    {
        var head = new byte[4];
        if (!await LoginClient.ReadExact(stream, head, 4, cancel).ConfigureAwait(false))
        {
            return null;
        }

        // The header must be deciphered on its own first, since the length of the rest is inside
        // it.
        cipher.Decrypt(head);
        var length = BinaryPrimitives.ReadUInt16LittleEndian(head);
        // The length counts its own 4-byte header, so 4 means an empty body and 1024 leaves 1020
        // bytes. Checking it here bounds the allocations below.
        if (length < 4 || length > 1024)
        {
            throw new InvalidDataException("Bad frame size");
        }

        var frame = new byte[length];
        head.CopyTo(frame, 0);
        var body = new byte[length - 4];
        if (!await LoginClient.ReadExact(stream, body, body.Length, cancel).ConfigureAwait(false))
        {
            return null;
        }

        cipher.Decrypt(body);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>
    /// Enciphers the caller's array in place, so a frame must not be read or sent again afterwards.
    /// </summary>
    private static async Task Send(Stream stream, ServerAuthCipher cipher, byte[] frame, bool byteByByte, CancellationToken cancel)
    {
        cipher.Encrypt(frame);
        if (!byteByByte)
        {
            await stream.WriteAsync(frame, cancel).ConfigureAwait(false);
            return;
        }

        for (var i = 0; i < frame.Length; i++)
        {
            await stream.WriteAsync(frame.AsMemory(i, 1), cancel).ConfigureAwait(false);
            await stream.FlushAsync(cancel).ConfigureAwait(false);
            // The pause keeps the bytes apart in time; a 32-byte frame takes 32 writes and at
            // least about 64 ms.
            await Task.Delay(2, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Takes the bytes before the first zero, or the whole field when there is none. Bytes above
    /// 127 come out as '?'.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> field)
    {
        var end = field.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? field : field[..end]);
    }

    private static void PutText(Span<byte> field, string text)
    {
        for (var i = 0; i < Math.Min(text.Length, field.Length); i++)
        {
            field[i] = (byte)(text[i] <= 127 ? text[i] : '?');
        }
    }
}
