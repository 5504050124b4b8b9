using System.Numerics;
using System.Text;
using Duskmere.Models;

namespace Duskmere.Authoring;

/// <summary>The vertex record a part chunk is written with.</summary>
public enum K5VertexLayout
{
    /// <summary>40 bytes: position, uv, 4 unused, two bones, two weights ("PHY " or "PHY4").</summary>
    Short,

    /// <summary>76 bytes: position, 36 unused, then the short layout's rest ("PHY " or "PHY4").</summary>
    Long,

    /// <summary>52 bytes: the short layout and an unused normal ("PHY3").</summary>
    WithNormal,
}

/// <summary>How a part chunk is written.</summary>
public sealed record K5PartOptions
{
    public K5VertexLayout Layout { get; init; } = K5VertexLayout.Short;

    /// <summary>Tag "PHY4" instead of "PHY " for the short and long layouts.</summary>
    public bool Phy4 { get; init; }

    /// <summary>Write the keys block; null writes it when the part has keys, a step or tile rows.</summary>
    public bool? Keys { get; init; }

    /// <summary>Store this alpha-key count instead of the real one (4097 makes the reader reset the keys).</summary>
    public int? AlphaKeyCount { get; init; }

    /// <summary>Bytes written after the initial matrix instead of a keys block.</summary>
    public byte[]? Trailer { get; init; }
}

/// <summary>
/// Writes K5 files: the "MAXFILE" header and chunks of every kind (parts in all three vertex
/// layouts with keys blocks, plain and keyed motions, shapes, particle systems, shape motions),
/// plus raw and deliberately damaged chunks to test the reader with.
/// </summary>
public sealed class K5Writer
{
    private readonly MemoryStream _chunks = new();

    /// <summary>A part chunk from the fields of <paramref name="part"/>.</summary>
    public K5Writer Part(K5Part part, K5PartOptions? options = null)
    {
        options ??= new K5PartOptions();
        var tag = options.Layout == K5VertexLayout.WithNormal ? "PHY3" : options.Phy4 ? "PHY4" : "PHY ";
        return Chunk(tag, w =>
        {
            WriteString(w, part.Name);
            w.Write(part.BlendCount);
            var n = part.Positions.Length;
            var opaqueVertices = n / 2;
            w.Write(opaqueVertices);
            w.Write(n - opaqueVertices);
            for (var i = 0; i < n; i++)
            {
                WriteVec3(w, part.Positions[i]);
                if (options.Layout == K5VertexLayout.Long)
                {
                    w.Write(new byte[36]);
                }

                var uv = i < part.Uvs.Length ? part.Uvs[i] : Vector2.Zero;
                w.Write(uv.X);
                w.Write(uv.Y);
                w.Write(0u);
                w.Write((uint)At(part.Bone0, i));
                w.Write((uint)At(part.Bone1, i));
                w.Write(At(part.Weight0, i));
                w.Write(At(part.Weight1, i));
                if (options.Layout == K5VertexLayout.WithNormal)
                {
                    WriteVec3(w, Vector3.UnitZ);
                }
            }

            var triangles = part.Triangles.Length / 3;
            var opaque = Math.Clamp(part.AlphaTriangleStart / 3, 0, triangles);
            w.Write(opaque);
            w.Write(triangles - opaque);
            foreach (var index in part.Triangles.AsSpan(0, triangles * 3))
            {
                w.Write((ushort)index);
            }

            WriteString(w, part.Texture);
            w.Write(new byte[24]);
            WriteMatrix(w, part.InitMatrix);
            if (options.Trailer != null)
            {
                w.Write(options.Trailer);
                return;
            }

            var keys = options.Keys ?? (part.AlphaKeys.Length + part.ShowKeys.Length + part.TexKeys.Length > 0
                || part.UvStep != Vector2.Zero || part.TexRows != 1);
            if (keys)
            {
                WriteKeys(w, part, options.AlphaKeyCount);
            }
        });
    }

    /// <summary>A plain motion: every bone's matrix for every frame, bone by bone. The stored bone and
    /// frame counts can be overridden to write damaged or oversized headers.</summary>
    public K5Writer MotionPlain(Matrix4x4[][] framesByBone, int? bones = null, int? frames = null) =>
        Chunk("MOTI", w =>
        {
            var frameCount = framesByBone.Length;
            var boneCount = frameCount == 0 ? 0 : framesByBone[0].Length;
            w.Write(bones ?? boneCount);
            w.Write(frames ?? frameCount);
            for (var b = 0; b < boneCount; b++)
            {
                for (var f = 0; f < frameCount; f++)
                {
                    WriteMatrix(w, framesByBone[f][b]);
                }
            }
        });

    /// <summary>A "KKEY" motion: whole-frame keys (frame number and every bone's matrix).</summary>
    public K5Writer MotionKKey(int bones, int frames, IReadOnlyList<(int Frame, Matrix4x4[] Bones)> keys, int? keyCount = null) =>
        Chunk("MOTI", w =>
        {
            w.Write(bones);
            w.Write(frames);
            w.Write("KKEY"u8);
            w.Write(keyCount ?? keys.Count);
            foreach (var (frame, matrices) in keys)
            {
                w.Write(frame);
                for (var b = 0; b < bones; b++)
                {
                    WriteMatrix(w, matrices[b]);
                }
            }
        });

    /// <summary>An "XKEY" motion: per key a frame number and per bone the first three columns of its
    /// four rows (the fourth column is 0, 0, 0, 1).</summary>
    public K5Writer MotionXKey(int bones, int frames, IReadOnlyList<(ushort Frame, Matrix4x4[] Bones)> keys, int? keyCount = null) =>
        Chunk("MOTI", w =>
        {
            w.Write(bones);
            w.Write(frames);
            w.Write("XKEY"u8);
            w.Write(keyCount ?? keys.Count);
            foreach (var (frame, matrices) in keys)
            {
                w.Write(frame);
                for (var b = 0; b < bones; b++)
                {
                    var m = matrices[b];
                    w.Write(m.M11); w.Write(m.M12); w.Write(m.M13);
                    w.Write(m.M21); w.Write(m.M22); w.Write(m.M23);
                    w.Write(m.M31); w.Write(m.M32); w.Write(m.M33);
                    w.Write(m.M41); w.Write(m.M42); w.Write(m.M43);
                }
            }
        });

    /// <summary>A "ZKEY" motion: per key a frame number and per bone a rotation quaternion
    /// (x, y, z, w) and a translation.</summary>
    public K5Writer MotionZKey(int bones, int frames, IReadOnlyList<(ushort Frame, (Quaternion Rotation, Vector3 Translation)[] Bones)> keys, int? keyCount = null) =>
        Chunk("MOTI", w =>
        {
            w.Write(bones);
            w.Write(frames);
            w.Write("ZKEY"u8);
            w.Write(keyCount ?? keys.Count);
            foreach (var (frame, pose) in keys)
            {
                w.Write(frame);
                for (var b = 0; b < bones; b++)
                {
                    var (q, t) = pose[b];
                    w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W);
                    WriteVec3(w, t);
                }
            }
        });

    /// <summary>A shape: its name, segments of points (the reader keeps the first), a dropped
    /// string and the trail length (left out when null, which the reader reads as 7).</summary>
    public K5Writer Shape(string name, IReadOnlyList<Vector3[]> segments, int? trail, string dropped = "") =>
        Chunk("SHAP", w =>
        {
            WriteString(w, name);
            w.Write(segments.Count);
            foreach (var points in segments)
            {
                w.Write(points.Length);
                foreach (var p in points)
                {
                    WriteVec3(w, p);
                }
            }

            WriteString(w, dropped);
            if (trail != null)
            {
                w.Write(trail.Value);
            }
        });

    /// <summary>A particle system ("PTK5" when extended, else "PTCL"); <paramref name="leftover"/>
    /// bytes after the last frame make the reader drop it.</summary>
    public K5Writer Particles(K5Particles system, bool extended, int leftover = 0, int? frameCount = null) =>
        Chunk(extended ? "PTK5" : "PTCL", w =>
        {
            WriteString(w, system.Name);
            WriteString(w, "");
            w.Write(system.Rows);
            if (extended)
            {
                w.Write(new byte[50]);
            }

            w.Write(system.Max);
            w.Write(frameCount ?? system.Frames.Count);
            foreach (var frame in system.Frames)
            {
                var n = frame.Positions.Length;
                w.Write(n);
                if (n == 0)
                {
                    continue;
                }

                if (extended)
                {
                    w.Write(new byte[2 * n]);
                }

                foreach (var p in frame.Positions)
                {
                    WriteVec3(w, p);
                }

                foreach (var age in frame.Ages)
                {
                    w.Write(age);
                }

                foreach (var size in frame.Sizes)
                {
                    w.Write(size);
                }

                WriteMatrix(w, frame.Matrix);
            }

            w.Write(new byte[leftover]);
        });

    /// <summary>A shape motion ("SMOT"): a matrix count (the real one unless given) and the matrices;
    /// <paramref name="padding"/> bytes follow them.</summary>
    public K5Writer ShapeMotion(IReadOnlyList<Matrix4x4> matrices, int? count = null, int padding = 0) =>
        Chunk("SMOT", w =>
        {
            w.Write(count ?? matrices.Count);
            foreach (var m in matrices)
            {
                WriteMatrix(w, m);
            }

            w.Write(new byte[padding]);
        });

    /// <summary>A chunk of any tag (an unknown one is skipped by the reader).</summary>
    public K5Writer Raw(string tag, byte[] data, int? declaredSize = null)
    {
        var w = new BinaryWriter(_chunks, Encoding.ASCII, true);
        w.Write(Tag(tag));
        w.Write(declaredSize ?? data.Length);
        w.Write(data);
        return this;
    }

    /// <summary>A chunk whose stored size is negative: the reader stops there.</summary>
    public K5Writer NegativeSize(string tag = "PHY ") => Raw(tag, new byte[16], -1);

    /// <summary>A chunk whose stored size runs past the end of the file: the reader stops there.</summary>
    public K5Writer SizePastEnd(string tag = "PHY ") => Raw(tag, new byte[16], 1_000_000);

    /// <summary>The file: header, the chunks in the order added, and <paramref name="shortTail"/>
    /// bytes (fewer than 8) after the last chunk, which the reader ignores.</summary>
    public byte[] Build(int shortTail = 0)
    {
        using var file = new MemoryStream();
        file.Write("MAXFILE"u8);
        file.Write(new byte[9]);
        _chunks.Position = 0;
        _chunks.CopyTo(file);
        file.Write(new byte[shortTail]);
        return file.ToArray();
    }

    private K5Writer Chunk(string tag, Action<BinaryWriter> body)
    {
        using var data = new MemoryStream();
        using (var w = new BinaryWriter(data, Encoding.ASCII, true))
        {
            body(w);
        }

        return Raw(tag, data.ToArray());
    }

    private static void WriteKeys(BinaryWriter w, K5Part part, int? alphaCount)
    {
        w.Write((uint)part.TexRows);
        w.Write(alphaCount ?? part.AlphaKeys.Length);
        foreach (var (frame, alpha) in part.AlphaKeys)
        {
            w.Write(frame);
            w.Write(alpha);
            w.Write(0L);
        }

        w.Write(part.ShowKeys.Length);
        foreach (var (frame, shown) in part.ShowKeys)
        {
            w.Write(frame);
            w.Write(0);
            w.Write(shown ? 1 : 0);
            w.Write(0);
        }

        w.Write(part.TexKeys.Length);
        foreach (var (frame, tile) in part.TexKeys)
        {
            w.Write(frame);
            w.Write(0L);
            w.Write(tile);
        }

        if (part.UvStep != Vector2.Zero)
        {
            w.Write("STEP"u8);
            w.Write(part.UvStep.X);
            w.Write(part.UvStep.Y);
        }
    }

    private static byte[] Tag(string tag)
    {
        if (tag.Length != 4)
        {
            throw new ArgumentException("a chunk tag has four letters", nameof(tag));
        }

        return Encoding.ASCII.GetBytes(tag);
    }

    private static T At<T>(T[] values, int i) => i < values.Length ? values[i] : default!;

    internal static void WriteString(BinaryWriter w, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    internal static void WriteVec3(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    internal static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }
}
