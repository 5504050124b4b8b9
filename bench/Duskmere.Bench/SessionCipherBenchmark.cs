/*
 * Compares two session ciphers with their BouncyCastle counterparts on equal input, key and IV.
 * Setup fills the shared buffers and keys all four ciphers once; each benchmark then passes its
 * cipher to the Run overload for its type. Nothing is keyed again between invocations, so cipher
 * state carries over from one run to the next.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Duskmere.Net;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace Duskmere.Bench;

/// <summary>
/// Enciphers 64 MiB in calls of 1,460 bytes (one TCP segment) with our session ciphers and with
/// BouncyCastle's engines in 64-bit CFB. The Ratio column is our time over BouncyCastle's.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SessionCipherBenchmark
{
    /// <summary>
    /// Not a multiple of Segment: a run makes 45,964 full calls and a last one of 1,424 bytes.
    /// </summary>
    private const int Total = 64 * 1024 * 1024;
    private const int Segment = 1460;

    private readonly byte[] _src = new byte[Segment];
    /// <summary>
    /// The 16 spare bytes leave room for a call that returns more than it was given, as
    /// BouncyCastle's buffering does.
    /// </summary>
    private readonly byte[] _dst = new byte[Segment + 16];
    private readonly byte[] _key = new byte[16];
    private readonly byte[] _iv = new byte[8];

    private BlowfishCipher _blowfish = null!;
    private Cast5Cfb64 _cast5 = null!;
    private BufferedBlockCipher _bcBlowfish = null!;
    private BufferedBlockCipher _bcCast5 = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same data, key and IV in every process, so results stay
        // comparable.
        var rng = new Random(1460);
        rng.NextBytes(_src);
        rng.NextBytes(_key);
        rng.NextBytes(_iv);
        _blowfish = new BlowfishCipher("x");
        _blowfish.Rekey(_key, _iv, _iv);
        _cast5 = new Cast5Cfb64(_key);
        _cast5.Rekey(_key, _iv, _iv);
        _bcBlowfish = new BufferedBlockCipher(new CfbBlockCipher(new BlowfishEngine(), 64));
        _bcBlowfish.Init(true, new ParametersWithIV(new KeyParameter(_key), _iv));
        _bcCast5 = new BufferedBlockCipher(new CfbBlockCipher(new Cast5Engine(), 64));
        _bcCast5.Init(true, new ParametersWithIV(new KeyParameter(_key), _iv));
    }

    [Benchmark]
    [BenchmarkCategory("Blowfish")]
    public int OursBlowfish() => Run(_blowfish);

    /// <summary>
    /// Grouping by category lets each cipher have its own baseline; in one common group,
    /// BenchmarkDotNet would reject two.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Blowfish")]
    public int BouncyCastleBlowfish() => Run(_bcBlowfish);

    [Benchmark]
    [BenchmarkCategory("Cast128")]
    public int OursCast128() => Run(_cast5);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Cast128")]
    public int BouncyCastleCast128() => Run(_bcCast5);

    private int Run(IGameCipher cipher)
    {
        var left = Total;
        while (left > 0)
        {
            var n = Math.Min(Segment, left);
            cipher.Encrypt(_src.AsSpan(0, n), _dst);
            left -= n;
        }

        return _dst[0];
    }

    private int Run(BufferedBlockCipher cipher)
    {
        var left = Total;
        var produced = 0;
        while (left > 0)
        {
            var n = Math.Min(Segment, left);
            // Only whole 8-byte blocks come out, and the rest waits in the cipher: the first 1,460
            // bytes yield 1,456, the next 1,460 yield 1,464. The run's total divides by 8, so
            // nothing is left over at the end.
            produced += cipher.ProcessBytes(_src, 0, n, _dst, 0);
            left -= n;
        }

        return produced;
    }
}
