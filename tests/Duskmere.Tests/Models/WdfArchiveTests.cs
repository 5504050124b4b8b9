/*
 * Tests the WDF archive reader against packages that WdfWriter builds in memory or on disk. Writer
 * fills a package with the sample Paths, and Data derives each entry's content from its path, so a
 * test can recompute the expected bytes instead of storing them. WdfFaults makes a build deviate
 * in one respect, and some tests patch single header or index fields afterwards. Archive opens the
 * bytes over a MemoryStream: a bad header or index fails there, while a bad entry fails only when
 * Read asks for it. The last two tests use real files to cover deletion and concurrent reads.
 */
using System.Text;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.Tests.Models;

public class WdfArchiveTests
{
    /// <summary>
    /// The order counts: the fault builds are checked by position, with the first path as the
    /// duplicated or emptied entry and the last as the one that runs past the end.
    /// </summary>
    private static readonly string[] Paths = ["dm/models.ini", "dm/k5/1003.k5", "dm/texture/1003.dds", "dm/ui/login/bg.dds"];

    private static byte[] Data(string path) => Encoding.ASCII.GetBytes("content of " + path);

    private static WdfWriter Writer()
    {
        var writer = new WdfWriter();
        foreach (var path in Paths)
        {
            writer.Add(path, Data(path));
        }

        return writer;
    }

    private static WdfArchive Archive(byte[] bytes) => new(new MemoryStream(bytes));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_entry_comes_back_by_path_in_any_case_and_slash(bool indexBeforeData)
    {
        // Both layouts must read alike, so the reader has to follow the index offset in the header
        // instead of assuming where the index lies.
        using var wdf = Archive(Writer().Build(new WdfFaults { IndexBeforeData = indexBeforeData }));
        foreach (var path in Paths)
        {
            Assert.Equal(Data(path), wdf.Read(path));
            // A lookup ignores case and slash direction: DM\K5\1003.K5 must find what was added as
            // dm/k5/1003.k5.
            Assert.Equal(Data(path), wdf.Read(path.ToUpperInvariant().Replace('/', '\\')));
            Assert.Equal(Data(path), wdf.Read(PathHash.Uid(path)));
        }

        // An unknown path gives null, not an exception, so callers have to test for it.
        Assert.Null(wdf.Read("dm/not-there.ini"));
    }

    [Fact]
    public void Raw_ids_and_the_later_of_two_equal_ids()
    {
        // Id 7 is added twice and both adds are kept in the build; the lookup must settle on the
        // later data, [4, 5], without disturbing id 8.
        var bytes = new WdfWriter().Add(7u, [1, 2, 3]).Add(8u, [9]).Add(7u, [4, 5]).Build();
        using var wdf = Archive(bytes);
        Assert.Equal(new byte[] { 4, 5 }, wdf.Read(7u));
        Assert.Equal(new byte[] { 9 }, wdf.Read(8u));

        using var dup = Archive(Writer().Build(new WdfFaults { DuplicateUid = true }));
        // The trailing 0xEE tells the two entries apart: the one that Writer added for this path
        // holds the plain data only.
        Assert.Equal([.. Data(Paths[0]), 0xEE], dup.Read(Paths[0]));
    }

    [Fact]
    public void A_zero_size_entry_is_an_empty_array()
    {
        using var wdf = Archive(Writer().Build(new WdfFaults { ZeroSize = true }));
        var read = wdf.Read(Paths[0]);
        // Null is the answer for an unknown id, so a present entry of size 0 must be
        // distinguishable from it.
        Assert.NotNull(read);
        Assert.Empty(read);
    }

    [Fact]
    public void A_count_of_zero_or_less_gives_an_empty_index()
    {
        using var empty = Archive(new WdfWriter().Build());
        Assert.Null(empty.Read(Paths[0]));

        // A negative count is accepted as "no entries" rather than refused, even though Writer
        // added four.
        using var negative = Archive(Writer().Build(new WdfFaults { NegativeCount = true }));
        foreach (var path in Paths)
        {
            Assert.Null(negative.Read(path));
        }
    }

    public static TheoryData<string, byte[]> NotPackages()
    {
        // The patched cases are clones of one good build, so each differs from a readable package
        // in a single field: the count at byte 4 or the index offset at byte 8.
        var good = Writer().Build();
        var hugeCount = (byte[])good.Clone();
        // At 16 bytes per index entry this count needs far more than 32 bits: the product would
        // wrap to -16 and could slip through a size check done in int.
        BitConverter.GetBytes(int.MaxValue).CopyTo(hugeCount, 4);
        var indexPastEnd = (byte[])good.Clone();
        // Only 8 bytes remain after this offset, while four entries need 64.
        BitConverter.GetBytes((uint)good.Length - 8).CopyTo(indexPastEnd, 8);
        var indexFarAway = (byte[])good.Clone();
        // The offset is 0xFFFFFFFB; adding the 64 index bytes in 32 bits would wrap to 0x3B, which
        // looks like a valid end.
        BitConverter.GetBytes(uint.MaxValue - 4).CopyTo(indexFarAway, 8);
        // The plain build ends with its index, so dropping a single byte from the end already cuts
        // the last entry short.
        return new TheoryData<string, byte[]>
        {
            { "wrong magic", Writer().Build(new WdfFaults { WrongMagic = true }) },
            { "3-byte file", Writer().Build(new WdfFaults { ShortFile = true }) },
            { "empty file", [] },
            { "magic only", "PFDW"u8.ToArray() },
            { "header cut at 8", good[..8] },
            { "count past the end", hugeCount },
            { "index cut short", good[..^1] },
            { "index offset near the end", indexPastEnd },
            { "index offset past the end", indexFarAway },
        };
    }

    [Theory]
    [MemberData(nameof(NotPackages))]
    public void Files_that_are_not_packs_are_refused(string what, byte[] bytes)
    {
        // The exception must come from opening the archive; no Read is needed to find the damage.
        var e = Assert.Throws<InvalidDataException>(() => Archive(bytes));
        // Assert.True is used for its message argument, which puts the name of the failing row in
        // the report.
        Assert.True(e.Message == "Not a WDF package", what + ": " + e.Message);
    }

    [Fact]
    public void An_entry_past_the_end_fails_alone_and_the_archive_stays_usable()
    {
        // Opening succeeds although one entry points past the end, because entry ranges are judged
        // per read.
        using var wdf = Archive(Writer().Build(new WdfFaults { EntryPastEnd = true }));
        Assert.Throws<EndOfStreamException>(() => wdf.Read(Paths[^1]));
        Assert.Equal(Data(Paths[0]), wdf.Read(Paths[0]));
        // Repeating the failing read after a good one shows that the error is neither remembered
        // nor turned into null, and the next line that it leaves other entries readable.
        Assert.Throws<EndOfStreamException>(() => wdf.Read(Paths[^1]));
        Assert.Equal(Data(Paths[1]), wdf.Read(Paths[1]));
    }

    [Fact]
    public void Offset_plus_size_is_not_wrapped_in_32_bits()
    {
        // An entry at offset 0xFFFFFFF0 of size 0x20 ends at 2^32 + 0x10, far past a small file.
        var bytes = new WdfWriter().Add(1u, [1]).Add(2u, [2]).Build();
        // The index is the last 32 bytes, two entries of 16, and id 1 comes first. Its offset
        // field is at +4 and its size field at +8. Wrapped to 32 bits the end would be 0x10,
        // inside the file, and the entry would seem to fit.
        BitConverter.GetBytes(0xFFFFFFF0u).CopyTo(bytes, bytes.Length - 32 + 4);
        BitConverter.GetBytes(0x20u).CopyTo(bytes, bytes.Length - 32 + 8);
        using var wdf = Archive(bytes);
        Assert.Throws<EndOfStreamException>(() => wdf.Read(1u));
        Assert.Equal(new byte[] { 2 }, wdf.Read(2u));
    }

    [Fact]
    public void Opened_files_may_be_deleted_meanwhile_and_missing_files_fail_as_the_platform_says()
    {
        var dir = Directory.CreateTempSubdirectory("wdf-open-");
        try
        {
            var path = Path.Combine(dir.FullName, "dm-test.wdf");
            Writer().BuildToFile(path);
            // The block closes both archives before the path is opened again, since on Windows a
            // deleted name can linger until its last handle is closed.
            using (var wdf = WdfArchive.Open(path))
            {
                using var second = WdfArchive.Open(path);
                // On Windows this works only if the archives were opened with delete sharing; the
                // reads below then go through the handles already held.
                File.Delete(path);
                Assert.Equal(Data(Paths[2]), wdf.Read(Paths[2]));
                Assert.Equal(Data(Paths[3]), second.Read(Paths[3]));
            }

            Assert.Throws<FileNotFoundException>(() => WdfArchive.Open(path));
            File.WriteAllBytes(path, [1, 2, 3]);
            var e = Assert.Throws<InvalidDataException>(() => WdfArchive.Open(path));
            Assert.Equal("Not a WDF package", e.Message);
            File.Delete(path); // the refused file was closed again
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Eight_threads_reading_at_once_get_the_right_bytes()
    {
        var writer = new WdfWriter();
        // The fixed seed makes a failing run repeatable. Sizes run from 0 to 4999 bytes, so an
        // empty entry is allowed and must come back as an empty array, not null.
        var rng = new Random(14);
        var expected = new byte[200][];
        for (var i = 0; i < expected.Length; i++)
        {
            expected[i] = new byte[rng.Next(0, 5000)];
            rng.NextBytes(expected[i]);
            writer.Add("dm/entry/" + i + ".bin", expected[i]);
        }

        var dir = Directory.CreateTempSubdirectory("wdf-threads-");
        try
        {
            var path = Path.Combine(dir.FullName, "dm-threads.wdf");
            writer.BuildToFile(path);
            // Declared inside the try, so the archive is disposed before the finally block removes
            // the folder.
            using var wdf = WdfArchive.Open(path);
            var failures = 0;
            // All eight threads share one archive, 16,000 reads in total; if they disturbed each
            // other's stream position, bytes of the wrong entry would come back.
            var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                // Random is not thread-safe, so each thread owns one, seeded by its number.
                var local = new Random(t);
                for (var n = 0; n < 2000; n++)
                {
                    var i = local.Next(expected.Length);
                    var got = wdf.Read("DM\\entry\\" + i + ".bin");
                    if (got == null || !got.AsSpan().SequenceEqual(expected[i]))
                    {
                        // An exception thrown on a plain thread would end the test process, so
                        // mismatches are counted here and asserted after the joins.
                        Interlocked.Increment(ref failures);
                    }
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            // The time limit turns a deadlock into a failed test, and failures is read only after
            // each thread has ended.
            threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
            Assert.Equal(0, failures);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
