using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Maps;

/// <summary>Tests that swap the log, the resource store or the map statics run alone in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MapsGlobalCollection
{
    public const string Name = "maps-global";
}

/// <summary>A pack stream that counts the reads made on it after the archive has opened.</summary>
public sealed class CountingStream(byte[] bytes) : MemoryStream(bytes, false)
{
    public int Reads { get; set; }

    public override int Read(byte[] buffer, int offset, int count)
    {
        Reads++;
        return base.Read(buffer, offset, count);
    }

    public override int Read(Span<byte> buffer)
    {
        Reads++;
        return base.Read(buffer);
    }
}

/// <summary>Fixture maps written by the authoring library and opened from memory.</summary>
public static class MapFixture
{
    public static (WdfArchive Wdf, CountingStream Stream) Open(byte[] pack)
    {
        var stream = new CountingStream(pack);
        var wdf = new WdfArchive(stream);
        stream.Reads = 0;
        return (wdf, stream);
    }

    public static WdfArchive Open(MapPackWriter pack) => Open(pack.Build()).Wdf;

    /// <summary>Opens the pack and decodes map <paramref name="name"/> from it.</summary>
    public static GameMapData Data(MapPackWriter pack, string name)
    {
        var wdf = Open(pack);
        return new GameMapData(wdf, name, wdf.Read(MapPackWriter.GridPath(name))!);
    }

    /// <summary>An open map of that size with a grid only.</summary>
    public static GameMapData Plain(int width, int height, int piecesW = 1, int piecesH = 1, Action<MapGridWriter>? edit = null)
    {
        var grid = new MapGridWriter(width, height, piecesW, piecesH);
        edit?.Invoke(grid);
        return Data(new MapPackWriter().Map(1, "plain", grid), "plain");
    }

    /// <summary>Swaps the log sink for a recorder; restores it on dispose.</summary>
    public sealed class LogScope : IDisposable
    {
        private readonly ILogSink _previous = Log.Sink;

        public LogScope() => Log.Sink = Sink;

        public RecordingLogSink Sink { get; } = new();

        public void Dispose() => Log.Sink = _previous;
    }
}
