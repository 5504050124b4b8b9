using System.Text.Json;

namespace Duskmere.Tests.Packets;

/// <summary>
/// Feeds readers well-formed seed frames cut at every length, mutated copies and random frames;
/// the only failure a reader may raise is the range error. Each frame is also read from the start of a
/// larger buffer with random bytes after it, and must give exactly what it gives alone, so a reader
/// never looks past the frame's end. Every codec family's fuzz test runs through this one loop.
/// </summary>
internal static class ReaderFuzz
{
    public delegate object? Reader(ReadOnlySpan<byte> frame);

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static void Run(int seed, IEnumerable<byte[]> seeds, params (string Name, Reader Read)[] readers) =>
        Run(seed, seeds, new Sizes(), readers);

    /// <summary>How many mutated copies per seed, how many random frames and how long they may be.</summary>
    public readonly record struct Sizes(int Mutations = 200, int Randoms = 2000, int MaxLength = 200);

    public static void Run(int seed, IEnumerable<byte[]> seeds, Sizes sizes, params (string Name, Reader Read)[] readers)
    {
        var rng = new Random(seed);
        var frames = new List<byte[]>();
        foreach (var s in seeds)
        {
            for (var n = 0; n <= s.Length; n++)
            {
                frames.Add(s[..n]);
            }

            for (var i = 0; i < sizes.Mutations; i++)
            {
                var m = s[..rng.Next(s.Length + 1)];
                for (var flips = rng.Next(1, 4); flips > 0 && m.Length > 0; flips--)
                {
                    m[rng.Next(m.Length)] = (byte)rng.Next(256);
                }

                frames.Add(m);
            }
        }

        for (var i = 0; i < sizes.Randoms; i++)
        {
            var f = new byte[rng.Next(0, sizes.MaxLength)];
            rng.NextBytes(f);
            // Small count and length bytes reach deeper into the lists more often.
            for (var j = 0; j < f.Length; j++)
            {
                if (rng.Next(3) == 0)
                {
                    f[j] = (byte)rng.Next(6);
                }
            }

            frames.Add(f);
        }

        var buffer = new byte[Math.Max(512, frames.Max(f => f.Length) * 2)];
        foreach (var frame in frames)
        {
            rng.NextBytes(buffer);
            frame.CopyTo(buffer, 0);
            foreach (var (name, read) in readers)
            {
                var alone = Outcome(name, read, frame);
                Assert.Equal(alone, Outcome(name, read, frame.ToArray()));
                var inside = Outcome(name, read, buffer.AsSpan(0, frame.Length));
                Assert.True(alone == inside, $"{name} read past a frame of {frame.Length} bytes: {Convert.ToHexString(frame)}");
            }
        }
    }

    private static string Outcome(string name, Reader read, ReadOnlySpan<byte> frame)
    {
        try
        {
            return JsonSerializer.Serialize(read(frame), Json);
        }
        catch (ArgumentOutOfRangeException)
        {
            return "range error";
        }
        catch (Exception e)
        {
            Assert.Fail($"{name} threw {e.GetType().Name} for {Convert.ToHexString(frame)}: {e.Message}");
            throw;
        }
    }

    /// <summary>
    /// Frames of one type for a reader that keeps what it reads: each is one of the seeds with one
    /// to three 32-bit fields past the header (ids, mostly) set to random values and, one time in
    /// four, a few bytes flipped; one frame in five is instead random bytes of 8 to
    /// <paramref name="maxLength"/>, small values favoured as in <see cref="Run(int, IEnumerable{byte[]}, Sizes, (string, Reader)[])"/>.
    /// Every frame carries its own length and <paramref name="type"/> in its header.
    /// </summary>
    public static IEnumerable<byte[]> Mutants(Random rng, ushort type, IReadOnlyList<byte[]> seeds, int count, int maxLength = 200)
    {
        for (var i = 0; i < count; i++)
        {
            byte[] f;
            if (seeds.Count == 0 || rng.Next(5) == 0)
            {
                f = new byte[rng.Next(8, maxLength)];
                rng.NextBytes(f);
                for (var j = 4; j < f.Length; j++)
                {
                    if (rng.Next(3) == 0)
                    {
                        f[j] = (byte)rng.Next(6);
                    }
                }
            }
            else
            {
                f = seeds[rng.Next(seeds.Count)].ToArray();
                for (var k = rng.Next(1, 4); k > 0 && f.Length >= 8; k--)
                {
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(rng.Next(4, f.Length - 3)), (uint)rng.Next());
                }

                if (rng.Next(4) == 0)
                {
                    for (var k = rng.Next(1, 4); k > 0 && f.Length > 4; k--)
                    {
                        f[rng.Next(4, f.Length)] = (byte)rng.Next(256);
                    }
                }
            }

            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)f.Length);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), type);
            yield return f;
        }
    }
}
