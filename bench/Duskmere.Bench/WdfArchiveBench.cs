/*
 * Times an archive on disk: opening it, reading entries by path, and hashing the same paths
 * without the archive. Setup writes the pack to a temporary directory and keeps one archive open
 * for the lookups, while the opening benchmark opens and disposes its own on the same file.
 */
using BenchmarkDotNet.Attributes;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>Opening a pack of 100,000 entries, and 10,000 random lookups by path in it.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WdfArchiveBench
{
    private const int Entries = 100_000;
    private string _dir = "";
    private string _file = "";
    private string[] _lookups = [];
    private WdfArchive? _open;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("wdf-bench-").FullName;
        _file = Path.Combine(_dir, "dm-bench.wdf");
        // One seeded generator supplies sizes, contents and then lookups, so an extra draw
        // anywhere changes everything after it.
        var rng = new Random(100);
        var writer = new WdfWriter();
        for (var i = 0; i < Entries; i++)
        {
            var data = new byte[rng.Next(16, 256)];
            rng.NextBytes(data);
            writer.Add("dm/k5/" + i + ".k5", data);
        }

        writer.BuildToFile(_file);
        // Indexes stay below Entries, so each path exists and Read's result can be used without a
        // null check. Paths may repeat.
        _lookups = Enumerable.Range(0, 10_000).Select(_ => "dm/k5/" + rng.Next(Entries) + ".k5").ToArray();
        _open = WdfArchive.Open(_file);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Disposed first, because Windows refuses to delete a file that is still held open.
        _open?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void Open100kEntries()
    {
        using var wdf = WdfArchive.Open(_file);
    }

    [Benchmark]
    public long RandomLookups10k()
    {
        long bytes = 0;
        foreach (var path in _lookups)
        {
            bytes += _open!.Read(path)!.Length;
        }

        return bytes;
    }

    [Benchmark]
    public uint PathHashOnly10k()
    {
        uint all = 0;
        foreach (var path in _lookups)
        {
            all ^= PathHash.Uid(path);
        }

        return all;
    }
}
