/*
 * Times the parsing of two in-memory files that share one mesh part and differ in how the motion
 * is stored. Setup writes both with K5Writer, so the benchmarks measure only K5File.Parse; each
 * returns a length from the result so the work is not discarded.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.Bench;

/// <summary>Parsing a K5 file with a 5,000-vertex part and a 60-frame, 40-bone motion, stored plain
/// or as quaternion keys every 5 frames.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class K5ParseBench
{
    private byte[] _plain = [];
    private byte[] _zkey = [];

    [GlobalSetup]
    public void Setup()
    {
        var part = K5Generators.TwoBoneStrip("strip", 10, 2499, 1, "strip.dds");
        // Fails the setup if the generator's output no longer matches the advertised size, rather
        // than timing a different mesh.
        if (part.Positions.Length != 5000)
        {
            throw new InvalidOperationException("expected 5,000 vertices");
        }

        const int bones = 40, frames = 60;
        var rng = new Random(60);
        var table = new Matrix4x4[frames][];
        for (var f = 0; f < frames; f++)
        {
            table[f] = new Matrix4x4[bones];
            for (var b = 0; b < bones; b++)
            {
                // With w fixed at 1 the length is at least 1, so normalising never divides by
                // zero.
                var q = Quaternion.Normalize(new Quaternion(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1));
                table[f][b] = K5File.RowMatrix(q, new Vector3(b, f, 1));
            }
        }

        _plain = new K5Writer().Part(part).MotionPlain(table).Build();
        var keys = new List<(ushort, (Quaternion, Vector3)[])>();
        // Writes 12 keys, at frames 0, 5 and so on to 55; frames 56 to 59 have no key after them.
        for (var f = 0; f < frames; f += 5)
        {
            keys.Add(((ushort)f, Enumerable.Range(0, bones).Select(b => (Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.01f * b), new Vector3(b, f, 0))).ToArray()));
        }

        _zkey = new K5Writer().Part(part).MotionZKey(bones, frames, keys).Build();
    }

    [Benchmark]
    public int PartAndPlainMotion() => K5File.Parse(_plain).Parts[0].Positions.Length;

    [Benchmark]
    public int PartAndZKeyMotion() => K5File.Parse(_zkey).Motions[0].Matrices.Length;
}
