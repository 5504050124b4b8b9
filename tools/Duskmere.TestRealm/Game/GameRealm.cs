using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Numerics;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The local realm's game server: listens on 127.0.0.1 (port 0 picks any free port, see
/// <see cref="Port"/>), opens each accepted connection with the key exchange of the given protocol
/// and hands it over as a <see cref="RealmGameSession"/> that tests script frame by frame.
/// </summary>
public sealed class GameRealm : IDisposable
{
    private readonly TcpListener _listener;
    private readonly ConcurrentDictionary<RealmGameSession, byte> _sessions = new();
    private readonly CancellationTokenSource _stop = new();

    /// <param name="protocol">5165 (Blowfish) or 5517 (CAST-128).</param>
    /// <param name="port">The port to listen on; 0 for any free one.</param>
    public GameRealm(int protocol, int port = 0)
    {
        if (protocol is not (5165 or 5517))
        {
            throw new ArgumentOutOfRangeException(nameof(protocol), $"Protocol {protocol} is not 5165 or 5517");
        }

        Protocol = protocol;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Protocol { get; }

    /// <summary>The port the realm listens on.</summary>
    public int Port { get; }

    public string Host => "127.0.0.1";

    /// <summary>The group the key frame offers; <see cref="RealmDhGroup"/> unless a test sets another.</summary>
    public BigInteger P { get; init; } = RealmDhGroup.P;

    public BigInteger G { get; init; } = RealmDhGroup.G;

    /// <summary>Junk bytes the key frame carries after its junk-length field.</summary>
    public int KeyJunkLength { get; init; } = 9;

    /// <summary>Trailing NUL characters after each hexadecimal text of the key frame.</summary>
    public int HexPadding { get; init; }

    /// <summary>Rewrites the plain key frame before it is enciphered (tests of bad key frames).</summary>
    public Func<byte[], byte[]>? KeyFrameEditor { get; init; }

    /// <summary>Random bytes of the realm's side (IVs, junk, its secret); cryptographic unless set.</summary>
    public Action<byte[]>? Random { get; init; }

    /// <summary>Default time a scripting call waits for the client.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Accepts the next connection, runs the key exchange and reads its connect frame 1052.
    /// </summary>
    /// <exception cref="TimeoutException">No client within the time-out.</exception>
    /// <exception cref="InvalidDataException">The client's reply or connect frame broke the layout.</exception>
    public async Task<RealmGameSession> AcceptAsync(TimeSpan? timeout = null)
    {
        var wait = timeout ?? Timeout;
        Socket socket;
        using (var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            cts.CancelAfter(wait);
            try
            {
                socket = await _listener.AcceptSocketAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
            {
                throw new TimeoutException($"No client connected within {wait.TotalMilliseconds:0} ms");
            }
        }

        return await OpenAsync(socket, wait).ConfigureAwait(false);
    }

    /// <summary>The next raw connection, before its key exchange (see <see cref="OpenAsync"/>).</summary>
    /// <exception cref="OperationCanceledException">The token or the realm's disposal stopped the wait.</exception>
    internal async Task<Socket> AcceptSocketAsync(CancellationToken token)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, token);
        return await _listener.AcceptSocketAsync(cts.Token).ConfigureAwait(false);
    }

    /// <summary>Runs the key exchange on an accepted connection and reads its connect frame 1052.</summary>
    internal async Task<RealmGameSession> OpenAsync(Socket socket, TimeSpan timeout)
    {
        var session = new RealmGameSession(this, socket);
        _sessions.TryAdd(session, 0);
        try
        {
            await session.OpenAsync(timeout).ConfigureAwait(false);
        }
        catch
        {
            session.Dispose();
            throw;
        }

        return session;
    }

    /// <summary>A disposed session leaves the realm's list.</summary>
    internal void Forget(RealmGameSession session) => _sessions.TryRemove(session, out _);

    internal void Fill(byte[] buffer)
    {
        if (Random != null)
        {
            Random(buffer);
        }
        else
        {
            System.Security.Cryptography.RandomNumberGenerator.Fill(buffer);
        }
    }

    /// <summary>Stops listening and closes every session.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var s in _sessions.Keys)
        {
            s.Dispose();
        }

        _stop.Dispose();
    }
}
