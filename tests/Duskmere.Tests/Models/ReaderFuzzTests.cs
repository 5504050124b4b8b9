/*
 * Feeds damaged files to the K5, DDS and WDF readers and checks how they fail, how long they take
 * and how much they allocate. Each test builds valid input with the writers, then on one worker
 * thread runs the same loop: mutate a copy, note the thread's allocation counter, parse, and
 * compare the growth with a bound. Random seeds are fixed, so a reported round can be reproduced
 * as long as the corpus, the mutations and their order stay the same.
 */
using System.Diagnostics;
using System.Numerics;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.Tests.Models;

/// <summary>
/// Seeded mutations of writer output fed to the readers: they may refuse a file only with their own
/// errors, must finish promptly, and may allocate only in proportion to the input or within the caps.
/// </summary>
public class ReaderFuzzTests
{
    private const int Rounds = 20_000;
    /// <summary>
    /// Written over four bytes of a file to upset counts, sizes and offsets. Neighbours such as
    /// 4096 and 4097 fall on both sides of a check at that value, and the extremes provoke overflow
    /// and negative lengths.
    /// </summary>
    private static readonly int[] Interesting = [0, -1, 1, 2, 3, 24, 64, 4096, 4097, 16_384, 16_385, 65_535, 100_000, 100_001, int.MaxValue, int.MinValue];

    /// <summary>
    /// Puts many chunk kinds, vertex layouts and key encodings into one file, because a mutation
    /// can only reach reader code that the corpus already exercises. A new chunk kind should be
    /// added here too.
    /// </summary>
    private static byte[] K5Corpus()
    {
        var part = K5Generators.Box("box", new Vector3(1, 2, 3), "box.dds");
        part.AlphaKeys = [(0, 0), (4, 1)];
        part.ShowKeys = [(1, true)];
        part.TexKeys = [(0, 1), (2, 3)];
        part.TexRows = 2;
        part.UvStep = new Vector2(0.1f, 0.2f);
        var strip = K5Generators.TwoBoneStrip("strip", 2, 3, 1, "strip.dds");
        var keys = K5Generators.BendKeys(2, 6, 2, 1);
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        var sparks = new K5Particles
        {
            Name = "sparks",
            Rows = 2,
            Max = 2,
            Frames =
            [
                new K5Particles.Frame { Positions = [Vector3.One, Vector3.UnitY], Ages = [0, 1], Sizes = [1, 2], Matrix = m },
                new K5Particles.Frame(),
            ],
        };
        // The trailing JUNK chunk has an unknown tag, and the unmutated file must still parse with
        // it present.
        return new K5Writer()
            .Part(part)
            .Part(strip, new K5PartOptions { Layout = K5VertexLayout.Long })
            .Part(strip, new K5PartOptions { Layout = K5VertexLayout.WithNormal })
            .MotionPlain([[m, m], [m, Matrix4x4.Identity]])
            .MotionKKey(2, 4, [(0, [m, m]), (2, [Matrix4x4.Identity, m])])
            .MotionXKey(2, 6, [(1, [m, m]), (4, [Matrix4x4.Identity, m])])
            .MotionZKey(2, 6, keys)
            .Shape("trail", [[Vector3.One, Vector3.Zero], [Vector3.UnitX]], 5)
            .Particles(sparks, false)
            .Particles(sparks, true)
            .ShapeMotion([m, m])
            .Raw("JUNK", new byte[12])
            .Build();
    }

    /// <summary>
    /// Data sizes match the dimensions: 8 by 4 pixels need two 4 by 4 blocks, 3 by 2 pixels at four
    /// bytes need 24 bytes, and 2 by 2 at three bytes need 12.
    /// </summary>
    private static byte[][] DdsCorpus() =>
    [
        DdsWriter.Blocks(8, 4, "DXT1", [DdsWriter.Dxt1Block(0xF800, 0x001F, DdsWriter.All(2)), DdsWriter.Dxt1Block(0, 0xFFFF, DdsWriter.All(3))]),
        DdsWriter.Blocks(4, 8, "DXT3", [DdsWriter.Dxt3Block(DdsWriter.All(7), 0xF800, 0x001F, DdsWriter.All(1)), DdsWriter.Dxt3Block(DdsWriter.All(15), 1, 2, DdsWriter.All(0))]),
        DdsWriter.Blocks(4, 4, "DXT5", [DdsWriter.Dxt5Block(10, 200, DdsWriter.All(6), 0xF800, 0x001F, DdsWriter.All(1))]),
        DdsWriter.Rgba32(3, 2, Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray()),
        DdsWriter.Rgb24(2, 2, Enumerable.Range(0, 12).Select(i => (byte)i).ToArray()),
        DdsWriter.Rgb565(2, 2, [1, 2, 3, 4]),
    ];

    /// <summary>
    /// Applies one of five kinds of damage to a copy, so the shared corpus stays valid for later
    /// rounds. The source must not be empty, since the last case copies at least one byte from it.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random rng)
    {
        var b = (byte[])source.Clone();
        switch (rng.Next(5))
        {
            case 0:
                // The upper bound of Next is exclusive, so one to four bytes are overwritten,
                // possibly the same one twice.
                for (var n = rng.Next(1, 5); n > 0 && b.Length > 0; n--)
                {
                    b[rng.Next(b.Length)] = (byte)rng.Next(256);
                }

                return b;
            case 1:
                if (b.Length >= 4)
                {
                    // The last possible offset is Length - 4, so the four bytes always fit; a
                    // four-byte file allows only offset 0.
                    BitConverter.GetBytes(Interesting[rng.Next(Interesting.Length)]).CopyTo(b, rng.Next(b.Length - 3));
                }

                return b;
            case 2:
                // Truncates anywhere from empty to the full, unchanged length.
                return b[..rng.Next(b.Length + 1)];
            case 3:
                var at = rng.Next(b.Length + 1);
                // Removes up to 32 bytes from the middle; at the very end nothing is left to cut
                // and the copy is unchanged.
                var cut = rng.Next(0, Math.Min(32, b.Length - at) + 1);
                return [.. b.AsSpan(0, at), .. b.AsSpan(at + cut)];
            default:
                // Repeats a run of 1 to 64 bytes at another place, so the file grows and
                // everything after the insertion shifts.
                var from = rng.Next(b.Length);
                var len = rng.Next(1, Math.Min(64, b.Length - from) + 1);
                var to = rng.Next(b.Length + 1);
                return [.. b.AsSpan(0, to), .. b.AsSpan(from, len), .. b.AsSpan(to)];
        }
    }

    /// <summary>
    /// Runs the body on its own thread so that an endless loop becomes a failed test instead of a
    /// hang. The 60 seconds cover all rounds together. An exception left unhandled on that thread
    /// would end the process, so it is stored and rethrown here after the join.
    /// </summary>
    private static void RunBounded(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "a reader did not finish");
        if (failure != null)
        {
            throw new Xunit.Sdk.XunitException(failure.ToString());
        }
    }

    /// <summary>
    /// The refusals a reader may use. Anything else, such as an index or out-of-memory error,
    /// counts as a failure.
    /// </summary>
    private static bool OwnError(Exception e) => e is InvalidDataException or EndOfStreamException;

    [Fact]
    public void Mutated_K5_files_fail_only_with_the_reader_s_errors_and_stay_within_the_caps()
    {
        var corpus = K5Corpus();
        // Proves the corpus is valid before it is damaged; the count matches the three Part calls.
        Assert.Equal(3, K5File.Parse(corpus).Parts.Count);
        RunBounded(() =>
        {
            var rng = new Random(15);
            var slowest = TimeSpan.Zero;
            for (var round = 0; round < Rounds; round++)
            {
                var bytes = Mutate(corpus, rng);
                // Taken after the mutation, so the mutated array is not charged to the reader. The
                // counter covers this thread only.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                K5File? file = null;
                try
                {
                    file = K5File.Parse(bytes);
                }
                catch (Exception e) when (OwnError(e))
                {
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException("round " + round + ": " + e.GetType().Name + " " + e.Message, e);
                }

                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
                // A refused file gives no motions to count, so it is allowed the full matrix cap.
                // The cast to long comes before the multiplication to keep it from overflowing.
                var matrices = file?.Motions.Sum(mo => (long)mo.Matrices.Length * mo.Bones) ?? K5Limits.MaxMatrices;
                // A Matrix4x4 takes 64 bytes, so 80 leaves room for overhead. With 12 matrices and
                // a 1,000-byte file the bound is 960 + 64,000 + 1,048,576 = 1,113,536 bytes.
                var bound = (80 * matrices) + (64L * bytes.Length) + (1 << 20);
                if (allocated > bound)
                {
                    throw new InvalidOperationException("round " + round + ": " + allocated + " bytes allocated for a " + bytes.Length + "-byte file");
                }
            }

            // A parse takes milliseconds; one that loops over a mutated count takes far longer than
            // this, which leaves room for a machine busy with other work (descheduled, collecting).
            Assert.True(slowest < TimeSpan.FromSeconds(10), "slowest parse took " + slowest);
        });
    }

    [Fact]
    public void Mutated_DDS_files_never_throw_and_allocate_only_their_pixels()
    {
        var corpus = DdsCorpus();
        RunBounded(() =>
        {
            var rng = new Random(104);
            for (var round = 0; round < Rounds; round++)
            {
                // Takes the six sample images in turn, so each format gets about a sixth of the
                // rounds.
                var bytes = Mutate(corpus[round % corpus.Length], rng);
                var before = GC.GetAllocatedBytesForCurrentThread();
                DdsImage? image;
                try
                {
                    // The decoder refuses a file by returning null, so here any exception at all
                    // is a failure.
                    image = Dds.Decode(bytes);
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException("round " + round + ": " + e.GetType().Name + " " + e.Message, e);
                }

                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // Four bytes a pixel: 8 by 4 gives 128. A refused file counts as zero pixels and
                // may use only the fixed 64 KiB, which catches a buffer allocated before the
                // header is checked.
                var pixels = image == null ? 0 : (long)image.Width * image.Height * 4;
                if (image != null)
                {
                    Assert.InRange(image.Width, 1, Dds.MaxSide);
                    Assert.InRange(image.Height, 1, Dds.MaxSide);
                    Assert.Equal(pixels, image.Rgba.Length);
                }

                if (allocated > pixels + (64 << 10))
                {
                    throw new InvalidOperationException("round " + round + ": " + allocated + " bytes allocated for " + pixels + " bytes of pixels");
                }
            }
        });
    }

    [Fact]
    public void Mutated_WDF_packs_fail_only_with_the_archive_s_errors()
    {
        var writer = new WdfWriter();
        for (var i = 0; i < 20; i++)
        {
            // Sizes run from 0 to 57 bytes, so the first entry covers an empty file.
            writer.Add("dm/f" + i, new byte[i * 3]);
        }

        var corpus = writer.Build();
        RunBounded(() =>
        {
            var rng = new Random(101);
            for (var round = 0; round < Rounds; round++)
            {
                var bytes = Mutate(corpus, rng);
                var before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    using var wdf = new WdfArchive(new MemoryStream(bytes));
                    for (var i = 0; i < 20; i++)
                    {
                        // Caught per entry so that one cut-off entry does not stop the others from
                        // being read; an InvalidDataException ends the round for the whole pack.
                        try
                        {
                            wdf.Read("dm/f" + i);
                        }
                        catch (EndOfStreamException)
                        {
                        }
                    }
                }
                catch (Exception e) when (OwnError(e))
                {
                }

                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The bound depends on the input length alone, so a mutated entry count or size
                // cannot justify a large buffer.
                Assert.True(allocated < (200L * bytes.Length) + (256 << 10), "round " + round + ": " + allocated + " bytes");
            }
        });
    }
}
