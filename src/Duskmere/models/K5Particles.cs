using System.Numerics;

namespace Duskmere.Models;

/// <summary>A baked particle system: per frame, the particles' positions, ages and sizes and the
/// matrix that places them. The texture is a <see cref="Rows"/> × <see cref="Rows"/> grid of tiles.</summary>
public sealed class K5Particles
{
    public string Name = "";
    public int Rows = 1;

    /// <summary>Most particles in one frame.</summary>
    public int Max;
    public List<Frame> Frames = new();

    public sealed class Frame
    {
        public Vector3[] Positions = [];
        public float[] Ages = [];
        public float[] Sizes = [];
        public Matrix4x4 Matrix = Matrix4x4.Identity;
    }

    /// <summary>The system in a chunk, or null when it is invalid or runs out of data: then only
    /// this system is dropped and the rest of the file is still read.</summary>
    internal static K5Particles? TryRead(ReadOnlySpan<byte> data, bool extended)
    {
        var r = new K5Reader(data);
        try
        {
            return Read(ref r, extended);
        }
        catch (EndOfStreamException)
        {
            return null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static K5Particles? Read(ref K5Reader r, bool extended)
    {
        var system = new K5Particles { Name = K5File.ReadString(ref r) };
        K5File.ReadString(ref r);
        system.Rows = Math.Max(1, r.ReadInt32());
        if (extended)
        {
            r.Skip(50);
        }

        system.Max = r.ReadInt32();
        var frames = r.ReadInt32();
        if ((uint)frames > K5Limits.MaxParticleFrames || (uint)system.Max > K5Limits.MaxParticles)
        {
            return null;
        }

        for (var f = 0; f < frames; f++)
        {
            var n = r.ReadInt32();
            if (n < 0 || n > system.Max)
            {
                return null;
            }

            var frame = new Frame();
            if (n > 0)
            {
                // 2n unused bytes (extended), 12n of positions, 4n of ages, 4n of sizes, a matrix.
                r.Need(((extended ? 2L : 0L) + 20) * n + 64);
                if (extended)
                {
                    r.Skip(2L * n);
                }

                frame.Positions = new Vector3[n];
                for (var i = 0; i < n; i++)
                {
                    frame.Positions[i] = K5File.ReadVec3(ref r);
                }

                frame.Ages = new float[n];
                for (var i = 0; i < n; i++)
                {
                    frame.Ages[i] = r.ReadSingle();
                }

                frame.Sizes = new float[n];
                for (var i = 0; i < n; i++)
                {
                    frame.Sizes[i] = r.ReadSingle();
                }

                frame.Matrix = K5File.ReadMatrix(ref r);
            }

            system.Frames.Add(frame);
        }

        return r.Remaining == 0 ? system : null;
    }
}
