using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Perfolizer.Metrology;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Bench;

/// <summary>
/// Loopback throughput of a game session: the local realm writes 1,000-byte frames (sealed and
/// enciphered, batched) and the client's network thread receives, deciphers, splits and
/// translates them into the inbox, which the benchmark thread drains. One operation is one frame,
/// so the Mean column is the time per frame and Allocated the bytes allocated per frame (on every
/// thread, the network thread included).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[Config(typeof(BytesConfig))]
public class SessionThroughputBenchmark
{
    private const int Frames = 10_000;
    private const int FrameLength = 1000;

    private GameRealm _realm = null!;
    private RealmGameSession _server = null!;
    private GameClient _client = null!;
    private byte[] _stream = null!;

    [Params(5165, 5517)]
    public int Protocol { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _realm = new GameRealm(Protocol);
        _client = new GameClient { Features = ProtocolFeatures.Of(Protocol) };
        var accept = _realm.AcceptAsync();
        _client.ConnectAsync(_realm.Host, _realm.Port, 1).GetAwaiter().GetResult();
        _server = accept.GetAwaiter().GetResult();

        var frame = RealmFrames.Blank(GameClient.MsgTalk, FrameLength);
        new Random(FrameLength).NextBytes(frame.AsSpan(4));
        _stream = RealmFrames.Sealed(frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _realm.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int RealmToInbox()
    {
        _server.WriteRepeated(_stream, Frames);
        var got = 0;
        var spin = new SpinWait();
        while (got < Frames)
        {
            if (_client.TryDequeue(out var p))
            {
                if (p.Type != GameClient.MsgTalk)
                {
                    throw new InvalidOperationException("The session ended: " + p.Reason);
                }

                got++;
            }
            else
            {
                spin.SpinOnce();
            }
        }

        return got;
    }

    /// <summary>Allocation in bytes rather than rounded kilobytes, and a frames-per-second column.</summary>
    public sealed class BytesConfig : ManualConfig
    {
        public BytesConfig()
        {
            SummaryStyle = SummaryStyle.Default.WithSizeUnit(SizeUnit.B);
            AddColumn(StatisticColumn.OperationsPerSecond);
        }
    }
}
