using System.Collections;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Packs;

/// <summary>The packs' static state (Current, LoadError, Reloaded), the app folders, the resource store and the log are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PacksCollection
{
    public const string Name = "packs";
}

internal static class PackKit
{
    /// <summary>Runs a routine to its end the way the frame loop does, nested routines included; returns the steps taken.</summary>
    public static int Drain(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        var steps = 0;
        while (stack.Count > 0)
        {
            if (++steps > 10_000)
            {
                throw new TimeoutException("routine still running after 10000 steps");
            }

            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
            }
            else if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
            }
        }

        return steps;
    }

    /// <summary>An in-memory archive.</summary>
    public static WdfArchive Archive(WdfWriter writer) => new(new MemoryStream(writer.Build()));

    public static ModelPack Models(ModelsIniWriter ini, Action<WdfWriter>? more = null)
    {
        var w = new WdfWriter().Add(ModelsIniWriter.Path, ini.Build());
        more?.Invoke(w);
        return new ModelPack(Archive(w));
    }

    public static byte[] Dds(int side = 2) => DdsWriter.Rgba32(side, side, PictureWriter.Fill(side, side, 200, 100, 50, 255));
}

/// <summary>Resets the packs' process-wide state before and after a test and records the log.</summary>
internal sealed class PackStateScope : IDisposable
{
    private readonly ILogSink _sink;
    private readonly IResourceStore _store;

    public PackStateScope()
    {
        _sink = Log.Sink;
        _store = Resources.Current;
        Log.Sink = Log_;
        Clear();
    }

    public RecordingLogSink Log_ { get; } = new();

    public void Dispose()
    {
        Clear();
        Log.Sink = _sink;
        Resources.Current = _store;
    }

    private static void Clear()
    {
        ModelPack.Current = null;
        ModelPack.LoadError = null;
        ModelPack.ResetReloadedHandlers();
        UiPack.Current = null;
        UiPack.LoadError = null;
        TerrainNpc.Reset();
    }
}

/// <summary>A stream that counts the reads made through it.</summary>
internal sealed class CountingStream(byte[] bytes) : MemoryStream(bytes, false)
{
    public int Reads { get; private set; }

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
