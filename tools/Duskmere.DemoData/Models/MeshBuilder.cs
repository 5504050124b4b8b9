using System.Numerics;
using Duskmere.Models;

namespace Duskmere.DemoData.Models;

/// <summary>The faces of a box in model-file axes: −Y is the front (the side a figure faces), −Z is
/// up, +X is the figure's right.</summary>
public enum Face
{
    Front,
    Back,
    Right,
    Left,
    Top,
    Bottom,
}

/// <summary>A rectangle of an atlas texture, in texture coordinates (v from the top).</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    /// <summary>Cell (column, row) of an atlas of <paramref name="cells"/> x <paramref name="cells"/>,
    /// shrunk by half a texel of a 128-texel atlas so that filtering stays inside the cell.</summary>
    public static UvRect Cell(int column, int row, int cells = 4)
    {
        var s = 1f / cells;
        const float Inset = 0.5f / 128;
        return new UvRect((column * s) + Inset, (row * s) + Inset, ((column + 1) * s) - Inset, ((row + 1) * s) - Inset);
    }

    public Vector2 At(float u, float v) => new(U0 + ((U1 - U0) * u), V0 + ((V1 - V0) * v));
}

/// <summary>
/// Collects skinned geometry (boxes and two-bone limbs) into one K5 part. Every face winds
/// counter-clockwise seen from outside, like the authoring generators.
/// </summary>
public sealed class MeshBuilder
{
    // Per face: outward normal, the face picture's right (U) and up (V) directions; U x V = normal.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] Faces =
    [
        (-Vector3.UnitY, -Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY),
    ];

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<(int B0, int B1, float W0, float W1)> _skin = new();
    private readonly List<int> _triangles = new();

    public int VertexCount => _positions.Count;

    /// <summary>A box centred on <paramref name="centre"/>, every vertex on <paramref name="bone"/>;
    /// <paramref name="uv"/> gives the atlas rectangle of each face.</summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, Func<Face, UvRect> uv, int bone = 0)
    {
        var h = size / 2;
        for (var f = 0; f < Faces.Length; f++)
        {
            var (n, u, v) = Faces[f];
            var rect = uv((Face)f);
            var first = _positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                _positions.Add(centre + (((n * Dot(h, n)) + (u * su * Dot(h, u)) + (v * sv * Dot(h, v))) * 1));
                _uvs.Add(rect.At((su + 1) / 2, (1 - sv) / 2));
                _skin.Add((bone, bone, 1, 0));
            }

            _triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        return this;
    }

    /// <summary>A box with one picture on every face.</summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, UvRect uv, int bone = 0) => Box(centre, size, _ => uv, bone);

    /// <summary>
    /// A square limb of side <paramref name="width"/> hanging from <paramref name="top"/> along
    /// <paramref name="direction"/> for <paramref name="length"/>, in <paramref name="segments"/>
    /// rings: bone 0 holds the upper half, bone 1 the lower half, blended over a band round the middle
    /// joint so that the limb bends smoothly there.
    /// </summary>
    public MeshBuilder Limb(Vector3 top, Vector3 direction, float length, float width, int segments, UvRect side, UvRect end, float taper = 1)
    {
        var d = Vector3.Normalize(direction);
        var a = MathF.Abs(d.Z) > 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        var p = Vector3.Normalize(Vector3.Cross(d, a));
        var q = Vector3.Cross(d, p);
        var half = width / 2;

        // Four sides, each its own strip so that every side shows the whole side picture.
        Vector3[] corners = [(p + q) * half, (-p + q) * half, (-p - q) * half, (p - q) * half];
        for (var s = 0; s < 4; s++)
        {
            var c0 = corners[s];
            var c1 = corners[(s + 1) % 4];
            var first = _positions.Count;
            for (var k = 0; k <= segments; k++)
            {
                var t = (float)k / segments;
                var shrink = 1 + ((taper - 1) * t);
                var centre = top + (d * (length * t));
                _positions.Add(centre + (c0 * shrink));
                _positions.Add(centre + (c1 * shrink));
                _uvs.Add(side.At(0, t));
                _uvs.Add(side.At(1, t));
                var w1 = JointWeight(t);
                _skin.Add((0, 1, 1 - w1, w1));
                _skin.Add((0, 1, 1 - w1, w1));
                if (k > 0)
                {
                    var i = first + ((k - 1) * 2);
                    _triangles.AddRange([i, i + 2, i + 3, i, i + 3, i + 1]);
                }
            }
        }

        // End caps: the top on bone 0, the bottom on bone 1.
        Cap(top, corners, 1, end, 0, reverse: false);
        Cap(top + (d * length), corners, taper, end, 1, reverse: true);
        return this;
    }

    /// <summary>The part (texture name stored in the file; the catalog gives the texture actually drawn).</summary>
    public K5Part Build(string name, string texture)
    {
        var n = _positions.Count;
        var part = new K5Part
        {
            Name = name,
            BlendCount = 2,
            Positions = _positions.ToArray(),
            Uvs = _uvs.ToArray(),
            Bone0 = new int[n],
            Bone1 = new int[n],
            Weight0 = new float[n],
            Weight1 = new float[n],
            Triangles = _triangles.ToArray(),
            AlphaTriangleStart = _triangles.Count,
            Texture = texture,
            InitMatrix = Matrix4x4.Identity,
        };
        for (var i = 0; i < n; i++)
        {
            (part.Bone0[i], part.Bone1[i], part.Weight0[i], part.Weight1[i]) = _skin[i];
        }

        return part;
    }

    /// <summary>Weight of the lower bone along a limb: 0 above 35 %, 1 below 65 %, smooth between.</summary>
    public static float JointWeight(float t)
    {
        var x = Math.Clamp((t - 0.35f) / 0.3f, 0, 1);
        return x * x * (3 - (2 * x));
    }

    private void Cap(Vector3 centre, Vector3[] corners, float shrink, UvRect uv, int bone, bool reverse)
    {
        var first = _positions.Count;
        (float U, float V)[] at = [(1, 1), (0, 1), (0, 0), (1, 0)];
        for (var i = 0; i < 4; i++)
        {
            _positions.Add(centre + (corners[i] * shrink));
            _uvs.Add(uv.At(at[i].U, at[i].V));
            _skin.Add((bone, bone, 1, 0));
        }

        if (reverse)
        {
            _triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        else
        {
            _triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        }
    }

    private static float Dot(Vector3 h, Vector3 axis) => MathF.Abs(Vector3.Dot(h, axis));
}
