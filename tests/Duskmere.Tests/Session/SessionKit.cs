using System.Buffers.Binary;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Session;

/// <summary>A tick source the test moves by hand.</summary>
public sealed class FakeClock(int start)
{
    private int _now = start;

    public int Now => Volatile.Read(ref _now);

    public Func<int> Source => () => Volatile.Read(ref _now);

    public void Set(int tick) => Volatile.Write(ref _now, tick);
}

/// <summary>Seeded random bytes that also record every draw, so a test can redo the key exchange.</summary>
public sealed class RecordingRandom(int seed)
{
    private readonly Random _rng = new(seed);
    private readonly List<byte[]> _draws = [];

    public IReadOnlyList<byte[]> Draws => _draws;

    public void Fill(Span<byte> buffer)
    {
        _rng.NextBytes(buffer);
        _draws.Add(buffer.ToArray());
    }
}

/// <summary>A realm, one connected client speaking the realm's protocol, and its realm-side session.</summary>
public sealed class Link : IAsyncDisposable
{
    private Link(int protocol, GameRealm realm, GameClient client, RealmGameSession server)
    {
        Protocol = protocol;
        Realm = realm;
        Client = client;
        Server = server;
    }

    /// <summary>How long the realm waits for the client's key answer: far more than a quiet machine needs.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public int Protocol { get; }

    public GameRealm Realm { get; }

    public GameClient Client { get; }

    public RealmGameSession Server { get; }

    public static async Task<Link> OpenAsync(int protocol, Func<int>? clock = null, RandomSource? random = null, uint ticket = 77, Func<int, GameRealm>? realm = null)
    {
        var r = realm?.Invoke(protocol) ?? new GameRealm(protocol) { Timeout = Patience };
        var client = new GameClient(clock, random) { Features = ProtocolFeatures.Of(protocol) };
        try
        {
            var accept = r.AcceptAsync();
            await client.ConnectAsync(r.Host, r.Port, ticket).WaitAsync(TimeSpan.FromSeconds(10));
            var server = await accept.WaitAsync(TimeSpan.FromSeconds(10));
            return new Link(protocol, r, client, server);
        }
        catch
        {
            client.Dispose();
            r.Dispose();
            throw;
        }
    }

    /// <summary>Waits for the next packet the network thread puts in the inbox.</summary>
    public async Task<GamePacket> NextPacketAsync(int ms = 15000)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            if (Client.TryDequeue(out var p))
            {
                return p;
            }

            await Task.Delay(2);
        }

        throw new TimeoutException("No packet reached the inbox");
    }

    /// <summary>
    /// Everything in the inbox up to the disconnect notice, which the network thread queues last as
    /// it ends (a moment after the reason is set, so a fixed window could close before it).
    /// </summary>
    public async Task<List<GamePacket>> ThroughNoticeAsync(int ms = 15000)
    {
        var list = new List<GamePacket>();
        var until = Environment.TickCount64 + ms;
        while (true)
        {
            while (Client.TryDequeue(out var p))
            {
                list.Add(p);
                if (p.IsDisconnect)
                {
                    return list;
                }
            }

            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("No disconnect notice reached the inbox; " + list.Count + " packets did");
            }

            await Task.Delay(2);
        }
    }

    /// <summary>Everything that arrives in the inbox within <paramref name="ms"/>, without waiting on the fake clock's pump stamps mattering.</summary>
    public async Task<List<GamePacket>> DrainAsync(int ms)
    {
        var list = new List<GamePacket>();
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            while (Client.TryDequeue(out var p))
            {
                list.Add(p);
            }

            await Task.Delay(5);
        }

        return list;
    }

    public ValueTask DisposeAsync()
    {
        Client.Dispose();
        Realm.Dispose();
        return ValueTask.CompletedTask;
    }
}

internal static class Bytes
{
    public static byte[] U32s(params uint[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i * 4), values[i]);
        }

        return b;
    }

    /// <summary>Polls until the condition holds; past the limit fails with what <paramref name="state"/> tells of the moment.</summary>
    public static async Task Eventually(Func<bool> condition, int ms = 15000, Func<string>? state = null)
    {
        var until = Environment.TickCount64 + ms;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("The condition did not come true in time" + (state is { } s ? "; " + s() : string.Empty));
            }

            await Task.Delay(2);
        }
    }
}
