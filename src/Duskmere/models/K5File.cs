using System.Buffers.Binary;
using System.Numerics;

namespace Duskmere.Models;

/// <summary>
/// One K5 model file: skinned mesh parts, skeletal motions, ribbon shapes, particle systems and
/// shape motions, in file order. Matrices are kept exactly as the file stores them: row by row,
/// applied to row vectors (p' = p · M), translation in the fourth row, which is the layout of
/// <see cref="Matrix4x4"/> (M41..M43 hold the translation). Parsing creates no engine objects.
/// </summary>
public sealed class K5File
{
    public const string NotAK5File = "Not a K5 file";
    internal const string ChunkEnded = "K5 chunk data ends early";
    internal const string NegativeCount = "Negative K5 count";
    internal const string MotionTooLarge = "K5 motion too large";

    private const int HeaderBytes = 16;

    public List<K5Particles> Particles = new();
    public List<K5Part> Parts = new();
    public List<K5Motion> Motions = new();
    public List<K5Shape> Shapes = new();
    public List<Matrix4x4[]> ShapeMotions = new();

    /// <summary>
    /// Parses a whole file. Fails with "Not a K5 file" for null, fewer than 16 bytes or a wrong
    /// magic; a damaged chunk frame or a short tail ends the walk quietly with what was read; a
    /// part, motion or shape chunk that runs past its end fails the whole file.
    /// </summary>
    public static K5File Parse(byte[]? b)
    {
        if (b == null || b.Length < HeaderBytes || !b.AsSpan(0, 7).SequenceEqual("MAXFILE"u8))
        {
            throw new InvalidDataException(NotAK5File);
        }

        var file = new K5File();
        if (b.Length < 24)
        {
            return file;
        }

        var budget = new K5Budget();
        long p = HeaderBytes;
        while (true)
        {
            var tag = b.AsSpan((int)p, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan((int)p + 4));
            if (size < 0 || p + 8 + size > b.Length)
            {
                break;
            }

            file.ReadChunk(tag, b.AsSpan((int)p + 8, size), budget);
            var next = p + 8 + size;
            if (b.Length - next < 8)
            {
                break;
            }

            p = next;
        }

        return file;
    }

    /// <summary>A point as a row vector times <paramref name="m"/>, with the translation of row 4.</summary>
    public static Vector3 Transform(Vector3 v, Matrix4x4 m) => new(
        (v.X * m.M11) + (v.Y * m.M21) + (v.Z * m.M31) + m.M41,
        (v.X * m.M12) + (v.Y * m.M22) + (v.Z * m.M32) + m.M42,
        (v.X * m.M13) + (v.Y * m.M23) + (v.Z * m.M33) + m.M43);

    /// <summary>The row-vector matrix of rotation <paramref name="q"/> (x, y, z, w) followed by
    /// translation <paramref name="t"/>.</summary>
    public static Matrix4x4 RowMatrix(Quaternion q, Vector3 t)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        return new Matrix4x4(
            1 - (2 * ((y * y) + (z * z))), 2 * ((x * y) + (z * w)), 2 * ((x * z) - (y * w)), 0,
            2 * ((x * y) - (z * w)), 1 - (2 * ((x * x) + (z * z))), 2 * ((y * z) + (x * w)), 0,
            2 * ((x * z) + (y * w)), 2 * ((y * z) - (x * w)), 1 - (2 * ((x * x) + (y * y))), 0,
            t.X, t.Y, t.Z, 1);
    }

    /// <summary>Entry by entry, a + (b − a)·t; matrices are not interpolated as rotations.</summary>
    public static Matrix4x4 Lerp(Matrix4x4 a, Matrix4x4 b, float t) => new(
        a.M11 + ((b.M11 - a.M11) * t), a.M12 + ((b.M12 - a.M12) * t), a.M13 + ((b.M13 - a.M13) * t), a.M14 + ((b.M14 - a.M14) * t),
        a.M21 + ((b.M21 - a.M21) * t), a.M22 + ((b.M22 - a.M22) * t), a.M23 + ((b.M23 - a.M23) * t), a.M24 + ((b.M24 - a.M24) * t),
        a.M31 + ((b.M31 - a.M31) * t), a.M32 + ((b.M32 - a.M32) * t), a.M33 + ((b.M33 - a.M33) * t), a.M34 + ((b.M34 - a.M34) * t),
        a.M41 + ((b.M41 - a.M41) * t), a.M42 + ((b.M42 - a.M42) * t), a.M43 + ((b.M43 - a.M43) * t), a.M44 + ((b.M44 - a.M44) * t));

    /// <summary>16 floats, stored row by row (M11, M12, M13, M14, M21, ...).</summary>
    public static Matrix4x4 ReadMatrix(ref K5Reader r)
    {
        r.Need(64);
        return new Matrix4x4(
            r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
            r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
            r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
            r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    }

    /// <summary>Three floats.</summary>
    public static Vector3 ReadVec3(ref K5Reader r)
    {
        r.Need(12);
        return new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    }

    /// <summary>An i32 byte count and that many bytes of 7-bit ASCII ("?" above 127).</summary>
    public static string ReadString(ref K5Reader r)
    {
        var count = r.ReadInt32();
        if (count < 0)
        {
            throw new InvalidDataException("Negative K5 string length");
        }

        return r.ReadAscii(count);
    }

    private void ReadChunk(ReadOnlySpan<byte> tag, ReadOnlySpan<byte> data, K5Budget budget)
    {
        var r = new K5Reader(data);
        if (tag.SequenceEqual("PHY "u8) || tag.SequenceEqual("PHY4"u8))
        {
            Parts.Add(K5Part.Read(ref r, false));
        }
        else if (tag.SequenceEqual("PHY3"u8))
        {
            Parts.Add(K5Part.Read(ref r, true));
        }
        else if (tag.SequenceEqual("MOTI"u8))
        {
            Motions.Add(K5Motion.Read(ref r, budget));
        }
        else if (tag.SequenceEqual("SHAP"u8))
        {
            Shapes.Add(K5Shape.Read(ref r));
        }
        else if (tag.SequenceEqual("PTCL"u8) || tag.SequenceEqual("PTK5"u8))
        {
            var system = K5Particles.TryRead(data, tag[3] == (byte)'5');
            if (system != null)
            {
                Particles.Add(system);
            }
        }
        else if (tag.SequenceEqual("SMOT"u8))
        {
            ReadShapeMotion(ref r);
        }
    }

    private void ReadShapeMotion(ref K5Reader r)
    {
        if (r.Remaining < 4)
        {
            return;
        }

        var count = Math.Max(0, Math.Min(r.ReadInt32(), (r.Length - 4) / 64));
        var matrices = new Matrix4x4[count];
        for (var i = 0; i < count; i++)
        {
            matrices[i] = ReadMatrix(ref r);
        }

        ShapeMotions.Add(matrices);
    }
}

/// <summary>The fixed bounds on what a K5 file may make the reader allocate.</summary>
public static class K5Limits
{
    /// <summary>Most bones in one motion.</summary>
    public const int MaxBones = 4096;

    /// <summary>Most frames in one motion.</summary>
    public const int MaxFrames = 100_000;

    /// <summary>Most motion matrices in one file, all motions together: a long motion of many bones
    /// needs tens of thousands, so this is generous while keeping a file under about 64 MB.</summary>
    public const long MaxMatrices = 1_000_000;

    /// <summary>Most keys of one kind in a part's keys block.</summary>
    public const int MaxKeys = 4096;

    /// <summary>Most texture tile rows of a part.</summary>
    public const uint MaxTexRows = 256;

    /// <summary>Most frames of one particle system.</summary>
    public const uint MaxParticleFrames = 100_000;

    /// <summary>Most particles in one frame of a particle system.</summary>
    public const uint MaxParticles = 4096;
}

/// <summary>How many motion matrices the file being parsed has allocated so far.</summary>
internal sealed class K5Budget
{
    public long Matrices;
}
