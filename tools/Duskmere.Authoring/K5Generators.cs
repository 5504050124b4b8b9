using System.Numerics;
using Duskmere.Models;

namespace Duskmere.Authoring;

/// <summary>Ready-made K5 content for tests and the demo data: a box, a skinned two-bone strip and
/// motions built from quaternion keys.</summary>
public static class K5Generators
{
    /// <summary>A box of the given size centred on the origin: 24 vertices (four a face, so every
    /// face has its own texture corners), 12 opaque triangles, every vertex on bone 0 with weight 1.</summary>
    public static K5Part Box(string name, Vector3 size, string texture)
    {
        var h = size / 2;
        // Each face: its normal axis and two in-plane axes (u, v), wound counter-clockwise seen from outside.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            var first = positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + (u * su) + (v * sv)) * h);
                uvs.Add(new Vector2((su + 1) / 2, (1 - sv) / 2));
            }

            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        return Skinned(name, texture, positions, uvs, triangles, _ => (0, 0, 1, 0));
    }

    /// <summary>A flat strip along +Y from 0 to <paramref name="length"/>, <paramref name="segments"/>
    /// quads high and <paramref name="width"/> wide, skinned to two bones: bone 0 at the base,
    /// bone 1 at the tip, the weight of bone 1 growing linearly with the height.</summary>
    public static K5Part TwoBoneStrip(string name, float length, int segments, float width, string texture)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (var s = 0; s <= segments; s++)
        {
            var y = length * s / segments;
            positions.Add(new Vector3(-width / 2, y, 0));
            positions.Add(new Vector3(width / 2, y, 0));
            var v = 1 - ((float)s / segments);
            uvs.Add(new Vector2(0, v));
            uvs.Add(new Vector2(1, v));
            if (s > 0)
            {
                var a = (s - 1) * 2;
                triangles.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
            }
        }

        return Skinned(name, texture, positions, uvs, triangles, p =>
        {
            var t = Math.Clamp(p.Y / length, 0, 1);
            return (0, 1, 1 - t, t);
        });
    }

    /// <summary>The translation that makes a rotation about the origin turn about <paramref name="pivot"/>
    /// instead (for a row-vector matrix: p' = p · R + t).</summary>
    public static Vector3 PivotTranslation(Quaternion rotation, Vector3 pivot) =>
        pivot - K5File.Transform(pivot, K5File.RowMatrix(rotation, Vector3.Zero));

    /// <summary>"ZKEY" keys that bend the two-bone strip: bone 0 stays, bone 1 turns about the
    /// Z axis through the strip's middle from 0 to <paramref name="maxAngle"/> radians and back,
    /// one key every <paramref name="step"/> frames over <paramref name="frames"/> frames.</summary>
    public static List<(ushort Frame, (Quaternion Rotation, Vector3 Translation)[] Bones)> BendKeys(float length, int frames, int step, float maxAngle)
    {
        var keys = new List<(ushort, (Quaternion, Vector3)[])>();
        var pivot = new Vector3(0, length / 2, 0);
        for (var f = 0; f < frames; f += step)
        {
            var phase = frames > 1 ? (float)f / (frames - 1) : 0;
            var angle = maxAngle * MathF.Sin(phase * MathF.PI);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            keys.Add(((ushort)f, [(Quaternion.Identity, Vector3.Zero), (turn, PivotTranslation(turn, pivot))]));
        }

        return keys;
    }

    /// <summary>The matrices a set of quaternion keys stands for, one table row per frame, the frames
    /// between keys filled as the reader fills them (what a file written from the keys parses to).</summary>
    public static Matrix4x4[][] Expand(int bones, int frames, IReadOnlyList<(ushort Frame, (Quaternion Rotation, Vector3 Translation)[] Bones)> keys)
    {
        var m = new Matrix4x4[Math.Max(1, frames)][];
        for (var f = 0; f < m.Length; f++)
        {
            m[f] = new Matrix4x4[bones];
        }

        var keyed = new bool[m.Length];
        foreach (var (frame, pose) in keys)
        {
            if (frame >= frames)
            {
                continue;
            }

            for (var b = 0; b < bones; b++)
            {
                m[frame][b] = K5File.RowMatrix(pose[b].Rotation, pose[b].Translation);
            }

            keyed[frame] = true;
        }

        K5Motion.FillBetweenKeys(m, keyed);
        return m;
    }

    private static K5Part Skinned(string name, string texture, List<Vector3> positions, List<Vector2> uvs, List<int> triangles,
        Func<Vector3, (int Bone0, int Bone1, float Weight0, float Weight1)> skin)
    {
        var n = positions.Count;
        var part = new K5Part
        {
            Name = name,
            BlendCount = 2,
            Positions = positions.ToArray(),
            Uvs = uvs.ToArray(),
            Bone0 = new int[n],
            Bone1 = new int[n],
            Weight0 = new float[n],
            Weight1 = new float[n],
            Triangles = triangles.ToArray(),
            AlphaTriangleStart = triangles.Count,
            Texture = texture,
            InitMatrix = Matrix4x4.Identity,
        };
        for (var i = 0; i < n; i++)
        {
            (part.Bone0[i], part.Bone1[i], part.Weight0[i], part.Weight1[i]) = skin(positions[i]);
        }

        return part;
    }
}
