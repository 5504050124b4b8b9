using System.Text.Json;

namespace Duskmere.Tests.Packets;

/// <summary>
/// Feeds readers well-formed seed frames cut at every length, mutated copies and random frames;
/// the only failure a reader may raise is the range error.
/// </summary>
internal static class ReaderFuzz
{
    public delegate object? Reader(ReadOnlySpan<byte> frame);

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static void Run(int seed, IEnumerable<byte[]> seeds, params (string Name, Reader Read)[] readers)
    {
        var rng = new Random(seed);
        var frames = new List<byte[]>();
        foreach (var s in seeds)
        {
            for (var n = 0; n <= s.Length; n++)
            {
                frames.Add(s[..n]);
            }

            for (var i = 0; i < 200; i++)
            {
                var m = s[..rng.Next(s.Length + 1)];
                for (var flips = rng.Next(1, 4); flips > 0 && m.Length > 0; flips--)
                {
                    m[rng.Next(m.Length)] = (byte)rng.Next(256);
                }

                frames.Add(m);
            }
        }

        for (var i = 0; i < 2000; i++)
        {
            var f = new byte[rng.Next(0, 200)];
            rng.NextBytes(f);
            for (var j = 0; j < f.Length; j++)
            {
                if (rng.Next(3) == 0)
                {
                    f[j] = (byte)rng.Next(6);
                }
            }

            frames.Add(f);
        }

        foreach (var frame in frames)
        {
            foreach (var (name, read) in readers)
            {
                var first = Outcome(name, read, frame);
                Assert.Equal(first, Outcome(name, read, frame.ToArray()));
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
}
