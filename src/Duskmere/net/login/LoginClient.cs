using System.Buffers.Binary;
using System.Net.Sockets;
using Duskmere.Engine;

namespace Duskmere.Net;

/// <summary>
/// One account login: a short TCP connection to the realm's account server that sends the account
/// packet under the account-server cipher and reads the verdict. Protocol 5165 sends the packet at
/// once; protocol 5517 first receives a seed frame. One <see cref="LoginClient"/> serves one login.
/// The password never reaches a log line.
/// </summary>
public sealed class LoginClient
{
    public const ushort AccountPacket = Msg.AccountShort;
    public const ushort AccountPacket5165 = Msg.Account;
    public const ushort AuthResponse = Msg.AuthResponse;
    public const byte ResponseInvalid = 1;
    public const byte ResponseValid = 2;
    public const byte ResponseInvalidAccount = 57;

    public const int AccountPacketLength = 52;
    public const int AccountPacket5165Length = 276;

    /// <summary>The shortest 5165 verdict that is read; anything shorter is a refusal.</summary>
    public const int VerdictLength5165 = 32;

    public const int MinFrame = 4;
    public const int MaxFrame = 1024;
    public const string TimeoutMessage = "Timed out waiting for the login server";

    /// <summary>The failure of an accepted verdict whose game host or port cannot be used.</summary>
    public const string InvalidAddressMessage = "Login failed: the server sent an invalid game address";

    private readonly string _host;
    private readonly int _port;
    private readonly AuthCipher _cipher = new();

    // Taken when the login is made, so a realm switch during it cannot change its exchange.
    private readonly ProtocolFeatures _features = ProtocolFeatures.Default;

    public LoginClient(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        _host = host;
        _port = port;
    }

    /// <summary>The exchanges of the account packet variants.</summary>
    internal enum Variant
    {
        /// <summary>Protocol 5165 with the older 52-byte packet 1051 (the 5165 translator off).</summary>
        Packet1051,

        /// <summary>Protocol 5165 with the 276-byte packet 1086.</summary>
        Packet1086,

        /// <summary>Protocol 5517: seed frame, encoded password, verdict.</summary>
        Login5517,
    }

    /// <summary>
    /// The protocol whose account exchange this login runs, fixed when it is made: by default
    /// <see cref="ProtocolFeatures.Default"/>; the application gives the features of the realm.
    /// </summary>
    public ProtocolFeatures Features
    {
        get => _features;
        init => _features = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The longest wait for the connection and for each answer of the server.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The connection's cipher (its counters show how far each direction has run).</summary>
    public AuthCipher Cipher => _cipher;

    /// <summary>
    /// Logs in with the exchange of the protocol this login was made with (<see cref="Features"/>);
    /// the server name is sent by protocol 5165 only.
    /// </summary>
    /// <exception cref="ArgumentException">The account or password cannot be sent.</exception>
    /// <exception cref="InvalidDataException">The server broke the protocol.</exception>
    /// <exception cref="TimeoutException">The server did not answer in time.</exception>
    public Task<LoginResult> LoginAsync(string account, string password, string serverName, CancellationToken cancel = default) =>
        LoginAsync(
            account,
            password,
            serverName,
            SessionProtocol.For(_features).Login,
            cancel);

    internal Task<LoginResult> LoginAsync(string account, string password, string serverName, Variant variant, CancellationToken cancel = default)
    {
        // Everything that can refuse the arguments runs before any connection is made.
        if (variant == Variant.Login5517)
        {
            Login5517.CheckAccount(account);
            Login5517.EncodePassword(account, password);
            return Login5517Async(account, password, cancel);
        }

        RequireAscii(account, password);
        return Login5165Async(account, password, serverName, variant, cancel);
    }

    /// <summary>The 276-byte account packet 1086, not yet enciphered by the account cipher.</summary>
    public static byte[] BuildAccountPacket5165(string account, string password, string serverName)
    {
        RequireAscii(account, password);
        var p = new byte[AccountPacket5165Length];
        BinaryPrimitives.WriteUInt16LittleEndian(p, AccountPacket5165Length);
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(2), AccountPacket5165);
        WriteFixed(p, 4, account, 128);
        WriteFixed(p, 132, password, 16);
        new Rc5().Encrypt(p, 132, 16);
        WriteFixed(p, 260, serverName, 16);
        return p;
    }

    /// <summary>The older 52-byte account packet 1051, not yet enciphered by the account cipher.</summary>
    public static byte[] BuildAccountPacket(string account, string password, string serverName)
    {
        RequireAscii(account, password);
        var p = new byte[AccountPacketLength];
        BinaryPrimitives.WriteUInt16LittleEndian(p, AccountPacketLength);
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(2), AccountPacket);
        WriteFixed(p, 4, account, 16);
        WriteFixed(p, 20, password, 16);
        new Rc5().Encrypt(p, 20, 16);
        WriteFixed(p, 36, serverName, 16);
        return p;
    }

    /// <summary>Copies the ASCII bytes of <paramref name="s"/> (null as empty, others as "?") to <paramref name="dst"/>, at most <paramref name="max"/> bytes.</summary>
    public static void WriteFixed(byte[] dst, int offset, string? s, int max)
    {
        ArgumentNullException.ThrowIfNull(dst);
        if (s == null)
        {
            return;
        }

        var n = Math.Min(s.Length, max);
        if (n > 0)
        {
            PacketWriter.AsciiBytes(s.AsSpan(0, n), dst.AsSpan(offset, n));
        }
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes; false when the stream ends first.</summary>
    public static async Task<bool> ReadExact(Stream stream, byte[] buf, int count, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var got = 0;
        while (got < count)
        {
            var n = await stream.ReadAsync(buf.AsMemory(got, count - got), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }

            got += n;
        }

        return true;
    }

    private static void RequireAscii(string? account, string? password)
    {
        // Sending "?" in place of a character would log in with another name or password.
        if (account != null && !Login5517.IsAscii(account))
        {
            throw new ArgumentException(Login5517.AccountError);
        }

        if (password != null && !Login5517.IsAscii(password))
        {
            throw new ArgumentException(Login5517.PasswordError);
        }
    }

    private async Task<LoginResult> Login5165Async(string account, string password, string serverName, Variant variant, CancellationToken cancel)
    {
        using var tcp = new TcpClient(AddressFamily.InterNetwork);
        LogStart(account, "5165");
        await Timed(t => tcp.ConnectAsync(_host, _port, t), cancel).ConfigureAwait(false);
        var stream = tcp.GetStream();

        var packet = variant == Variant.Packet1086
            ? BuildAccountPacket5165(account, password, serverName)
            : BuildAccountPacket(account, password, serverName);
        _cipher.Encrypt(packet, packet.Length);
        await Timed(t => stream.WriteAsync(packet, t), cancel).ConfigureAwait(false);
        Array.Clear(packet);

        // The verdict is read as one whole frame, however TCP cuts it.
        var frame = await Timed(t => ReadFrame(stream, t), cancel).ConfigureAwait(false);
        if (frame == null || frame.Length < VerdictLength5165 || U16(frame, 2) != AuthResponse)
        {
            return Verdict(LoginResult.Refused);
        }

        var code = U32(frame, 8);
        return Verdict(new LoginResult(
            code == ResponseValid,
            U32(frame, 4),
            code,
            Ascii(frame, 12, 16),
            (int)U32(frame, 28),
            (byte)code));
    }

    private async Task<LoginResult> Login5517Async(string account, string password, CancellationToken cancel)
    {
        using var tcp = new TcpClient(AddressFamily.InterNetwork);
        LogStart(account, "5517");
        await Timed(t => tcp.ConnectAsync(_host, _port, t), cancel).ConfigureAwait(false);
        var stream = tcp.GetStream();

        var seedFrame = await Timed(t => ReadFrame(stream, t), cancel).ConfigureAwait(false);
        if (seedFrame == null || seedFrame.Length <= 7 || U16(seedFrame, 2) != Login5517.EncryptCode)
        {
            throw new InvalidDataException("No 1059 seed from the 5517 login server");
        }

        var packet = Login5517.BuildAccountPacket(account, password, BinaryPrimitives.ReadInt32LittleEndian(seedFrame.AsSpan(4)));
        _cipher.Encrypt(packet, packet.Length);
        await Timed(t => stream.WriteAsync(packet, t), cancel).ConfigureAwait(false);
        Array.Clear(packet);

        var frame = await Timed(t => ReadFrame(stream, t), cancel).ConfigureAwait(false);
        if (frame == null || U16(frame, 2) != Login5517.ConnectEx)
        {
            return Verdict(LoginResult.Refused);
        }

        if (frame.Length < Login5517.AcceptLength)
        {
            var code = frame.Length >= 12 ? U32(frame, 8) : 0;
            return Verdict(LoginResult.Refused with { Ticket = code, RawCode = (byte)code });
        }

        return Verdict(new LoginResult(
            true,
            U32(frame, 4),
            U32(frame, 8),
            Ascii(frame, 20, 16),
            (int)U32(frame, 12),
            ResponseValid));
    }

    /// <summary>One whole deciphered frame of the login connection, or null when the stream ends first.</summary>
    private async Task<byte[]?> ReadFrame(Stream stream, CancellationToken cancel)
    {
        var head = new byte[4];
        if (!await ReadExact(stream, head, 4, cancel).ConfigureAwait(false))
        {
            return null;
        }

        _cipher.Decrypt(head, 4);
        var length = BinaryPrimitives.ReadUInt16LittleEndian(head);
        if (length < MinFrame || length > MaxFrame)
        {
            throw new InvalidDataException("Bad login frame size " + length);
        }

        var frame = new byte[length];
        head.CopyTo(frame, 0);
        var body = new byte[length - 4];
        if (!await ReadExact(stream, body, body.Length, cancel).ConfigureAwait(false))
        {
            return null;
        }

        _cipher.Decrypt(body, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    private async Task Timed(Func<CancellationToken, ValueTask> step, CancellationToken cancel)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(Timeout);
        try
        {
            await step(timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException(TimeoutMessage);
        }
    }

    private async Task<T> Timed<T>(Func<CancellationToken, Task<T>> step, CancellationToken cancel)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(Timeout);
        try
        {
            return await step(timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException(TimeoutMessage);
        }
    }

    /// <summary>
    /// Whether an accepted verdict names a usable game server: a port of 0 (the realm's own game
    /// port) to 65,535, and a host that is an IP address or a host name of printable ASCII without
    /// spaces. Refusals are not checked: nothing is connected for them.
    /// </summary>
    public static bool ValidGameAddress(string host, int port)
    {
        if (port is < 0 or > 65535 || string.IsNullOrEmpty(host) || host.Length > 255)
        {
            return false;
        }

        foreach (var ch in host)
        {
            if (ch is <= ' ' or > '~')
            {
                return false;
            }
        }

        return Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6;
    }

    private static LoginResult Verdict(LoginResult r)
    {
        if (r.Accepted && !ValidGameAddress(r.GameHost, r.GamePort))
        {
            Log.Warn("LoginClient: accepted, but the game address is unusable (port " + r.GamePort + ")");
            throw new InvalidDataException(InvalidAddressMessage);
        }

        Log.Info(r.Accepted
            ? "LoginClient: accepted, account id " + r.AccountId + ", game port " + r.GamePort
            : "LoginClient: refused, code " + r.RawCode);
        return r;
    }

    private static ushort U16(byte[] f, int at) => new FrameReader(f).U16(at);

    private static uint U32(byte[] f, int at) => new FrameReader(f).U32(at);

    // The field without its trailing zero bytes (a zero inside the text stays).
    private static string Ascii(byte[] f, int at, int max)
    {
        var n = max;
        while (n > 0 && f[at + n - 1] == 0)
        {
            n--;
        }

        return FrameReader.Ascii(f.AsSpan(at, n));
    }

    private void LogStart(string account, string protocol) =>
        Log.Info("LoginClient: logging in to " + _host + ":" + _port + " as \"" + account + "\" (protocol " + protocol + ")");
}
