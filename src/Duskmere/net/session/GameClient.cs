using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Duskmere.Net;

/// <summary>
/// One connection to a game server: the TCP connection, the session cipher, the network thread
/// ("GameClient.Network") and the two queues through which that thread talks to the main thread.
/// Every sender goes through <see cref="SendPacket"/>; the main thread drains <see cref="TryDequeue"/>
/// every frame. A session is connected once and never reconnected: the next login makes a new one.
/// </summary>
public sealed partial class GameClient : IDisposable
{
    /// <summary>Type of the hero-registration request (it carries the account password: never traced).</summary>
    public const ushort MsgRegister = Msg.Register;

    public const ushort MsgTalk = Msg.Talk;

    /// <summary>Type of the connect packet sent right after the key exchange.</summary>
    public const ushort MsgConnect = Msg.Connect;

    public const ushort MsgHero = Msg.Hero;

    /// <summary>Largest received frame in the server's layout, header included.</summary>
    public const int MaxFrame = 8192;

    /// <summary>Largest outgoing frame: what the u16 length field can carry.</summary>
    public const int MaxOutgoingFrame = ushort.MaxValue;

    /// <summary>The main thread counts as stalled after this many ms without <see cref="TryDequeue"/>.</summary>
    public const int PumpStallMs = 8000;

    /// <summary>Least interval between two pings sent by the network thread.</summary>
    public const int BackgroundPingMs = 10000;

    /// <summary>Silence from the server after which a session with a hero in the world fails.</summary>
    public const int SilentLinkMs = 60000;

    /// <summary>Most bytes the inbox may hold before the session ends (the main thread is not draining it).</summary>
    public const long MaxInboxBytes = 32L << 20;

    /// <summary>The reason a session ends with when its inbox is full.</summary>
    public const string InboxFullMessage = "Too much data from the server";

    /// <summary>Most enciphered bytes the outbox may hold (a server that stops reading); past it the session ends.</summary>
    public const long MaxOutboxBytes = 4L << 20;

    /// <summary>The reason a session ends with when its outbox is full.</summary>
    public const string OutboxFullMessage = "Too much data waiting for the server";

    /// <summary>The reason a session ends with when the server took no whole frame for <see cref="SilentLinkMs"/>.</summary>
    public static readonly string SendStalledMessage = "The server took no data for " + (SilentLinkMs / 1000) + " s";

    private const int SealLength = 8;

    private readonly ConcurrentQueue<GamePacket> _inbox = new();
    private readonly object _sendLock = new();
    private readonly ConcurrentQueue<byte[]> _outbox = new();
    private readonly Func<int> _clock;
    private readonly RandomSource _random;
    private IGameCipher? _cipher;
    private TcpClient? _tcp;
    private volatile Stream? _stream;
    private CancellationTokenSource? _cts;
    private Thread? _io;
    private long _bytesIn;
    private long _framesIn;
    private long _framesOut;
    private long _backgroundPings;
    private volatile string? _disconnectReason;
    private int _heartbeatUid;
    private int _lastPumpMs;
    private int _lastReceiveMs;
    private int _lastFrameMs;
    private long _inboxBytes;
    private long _outboxBytes;
    private volatile bool _outboxOverflow;
    private bool _typeZeroSeen;
    private int _lastBackgroundPingMs;

    /// <summary>A session on the monotonic clock with cryptographic random bytes.</summary>
    public GameClient()
        : this(null, null)
    {
    }

    /// <summary>
    /// A session whose ticks come from <paramref name="clock"/> (milliseconds, 32-bit wrap-around)
    /// and whose key-exchange random bytes come from <paramref name="random"/>; null picks the
    /// monotonic clock and the cryptographic source.
    /// </summary>
    public GameClient(Func<int>? clock, RandomSource? random)
    {
        _clock = clock ?? NetTicks.Now;
        _random = random ?? ClientKeyExchange.CryptoRandom;
        var now = _clock();
        _lastPumpMs = now;
        _lastReceiveMs = now;
        _lastFrameMs = now;
    }

    /// <summary>The ASCII bytes of the text key of the protocol-5165 cipher (a fresh copy).</summary>
    public static byte[] DefaultSeed => Encoding.ASCII.GetBytes(BlowfishCipher.DefaultSeed);

    /// <summary>The 8 bytes that follow every frame on the wire.</summary>
    public static ReadOnlySpan<byte> ClientSeal => "ZRClient"u8;

    /// <summary>
    /// Told of every frame <see cref="SendPacket"/> builds, in the internal layout before translation
    /// and without the seal. Frames of type <see cref="MsgRegister"/> carry the account password and
    /// are never shown to it. A failing observer never stops a send.
    /// </summary>
    public Action<ushort, byte[]>? Sent { get; set; }

    /// <summary>Time the TCP connect may take before <see cref="ConnectAsync"/> gives up.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Time the server may take to send its whole key frame once connected.</summary>
    public TimeSpan KeyTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Enciphered bytes received by the network thread.</summary>
    public long BytesIn => Interlocked.Read(ref _bytesIn);

    /// <summary>Frames split off the received stream, including those the translator dropped.</summary>
    public long FramesIn => Interlocked.Read(ref _framesIn);

    /// <summary>Frames sent by the network thread (frames written before it existed are not counted).</summary>
    public long FramesOut => Interlocked.Read(ref _framesOut);

    /// <summary>Pings the network thread sent while the main thread was stalled.</summary>
    public long BackgroundPings => Interlocked.Read(ref _backgroundPings);

    /// <summary>The message of the error that ended the network thread; null until then.</summary>
    public string? DisconnectReason => _disconnectReason;

    /// <summary>The hero's id once it is in the world; 0 turns the keep-alive off.</summary>
    public uint HeartbeatUid
    {
        get => unchecked((uint)Volatile.Read(ref _heartbeatUid));
        set => Volatile.Write(ref _heartbeatUid, unchecked((int)value));
    }

    /// <summary>Bytes waiting in the inbox, each packet counted with its bookkeeping.</summary>
    public long InboxBytes => Interlocked.Read(ref _inboxBytes);

    /// <summary>Enciphered bytes queued for the network thread and not yet wholly sent.</summary>
    public long OutboxBytes => Interlocked.Read(ref _outboxBytes);

    /// <summary>A TCP client exists, its socket reports connected and the session has not ended on an error.</summary>
    public bool Connected
    {
        get
        {
            if (_disconnectReason != null)
            {
                return false;
            }

            try
            {
                return _tcp?.Client?.Connected ?? false;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    /// <summary>Milliseconds since the network thread last received a chunk.</summary>
    public int MsSinceReceive => unchecked(_clock() - Volatile.Read(ref _lastReceiveMs));

    /// <summary>
    /// Builds one internal frame (u16 length, u16 type, then what <paramref name="body"/> appends),
    /// shows it to <see cref="Sent"/>, translates it to the server's layout, seals, enciphers and
    /// sends or queues it. Before the connect and after <see cref="Dispose"/> the frame is dropped.
    /// </summary>
    /// <exception cref="ArgumentException">The frame is over 65,535 bytes (its length field would wrap).</exception>
    public void SendPacket(ushort type, Action<PacketWriter>? body)
    {
        var w = new PacketWriter();
        w.U16(0);
        w.U16(type);
        body?.Invoke(w);
        if (w.Length > MaxOutgoingFrame)
        {
            throw new ArgumentException($"A frame of type {type} is {w.Length} bytes, over the {MaxOutgoingFrame} its length field can carry", nameof(body));
        }

        w.PatchU16(0, (ushort)w.Length);
        var frame = w.ToArray();

        var sent = Sent;
        if (sent != null && type != MsgRegister)
        {
            try
            {
                sent(type, frame);
            }
            catch (Exception)
            {
                // An observer never stops a send.
            }
        }

        var wire = _protocol.Outgoing(frame);
        if (wire.Length > MaxOutgoingFrame)
        {
            throw new ArgumentException($"A frame of type {type} grows to {wire.Length} bytes on the wire, over {MaxOutgoingFrame}", nameof(body));
        }

        var sealedFrame = new byte[wire.Length + SealLength];
        wire.CopyTo(sealedFrame, 0);
        ClientSeal.CopyTo(sealedFrame.AsSpan(wire.Length));
        SendRaw(sealedFrame);
    }

    /// <summary>
    /// Enciphers a sealed frame in place and writes it at once (before the network thread exists)
    /// or queues it for the network thread; dropped when the session has no stream. A frame that
    /// would take the outbox past <see cref="MaxOutboxBytes"/> is dropped before it uses the cipher
    /// stream, and the network thread ends the session on its next pass.
    /// </summary>
    public void SendRaw(byte[] sealedFrame)
    {
        ArgumentNullException.ThrowIfNull(sealedFrame);
        lock (_sendLock)
        {
            var stream = _stream;
            var cipher = _cipher;
            if (stream == null || cipher == null)
            {
                return;
            }

            if (_io != null && Interlocked.Read(ref _outboxBytes) + sealedFrame.Length > MaxOutboxBytes)
            {
                _outboxOverflow = true;
                return;
            }

            cipher.Encrypt(sealedFrame, sealedFrame);
            if (_io != null)
            {
                Interlocked.Add(ref _outboxBytes, sealedFrame.Length);
                _outbox.Enqueue(sealedFrame);
            }
            else
            {
                stream.Write(sealedFrame, 0, sealedFrame.Length);
            }
        }
    }

    /// <summary>Stamps the pump clock (also when nothing waits) and takes the oldest received packet.</summary>
    public bool TryDequeue(out GamePacket packet)
    {
        Volatile.Write(ref _lastPumpMs, _clock());
        if (!_inbox.TryDequeue(out packet))
        {
            return false;
        }

        Interlocked.Add(ref _inboxBytes, -InboxCost(packet));
        return true;
    }

    /// <summary>Resets the connection at once (linger 0, then close); the network thread posts its notice.</summary>
    public void DebugReset()
    {
        try
        {
            var socket = _tcp?.Client;
            if (socket != null)
            {
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
            }
        }
        catch (Exception)
        {
            // A socket already gone has nothing to reset.
        }
    }

    /// <summary>Stops the network thread (without a notice) and closes the connection; does not wait.</summary>
    public void Dispose()
    {
        try
        {
            _cts?.Cancel();
        }
        catch (Exception)
        {
            // Cancelling is best effort.
        }

        try
        {
            _tcp?.Dispose();
        }
        catch (Exception)
        {
            // Closing is best effort.
        }

        _stream = null;
    }

    private int Now() => _clock();
}
