using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>
/// One K5 particle system as a mesh of camera-facing quads, one quad per particle, rebuilt by
/// <see cref="Build"/> each time the owner advances the animation. The buffers are allocated once for
/// the system's largest frame; a build only overwrites them, and the renderer uploads the mesh.
/// </summary>
public sealed class K5ParticleMesh
{
    private static Shader? _shader;

    private readonly Vector3[] _verts;
    private readonly Vector2[] _uvs;
    private readonly Color32[] _colors;
    private readonly ushort[] _indices;

    public K5ParticleMesh(K5Particles system)
    {
        System = system ?? throw new ArgumentNullException(nameof(system));
        var quads = Math.Max(1, system.Max);
        if (quads * 4 > Engine.Mesh.MaxVertices)
        {
            throw new ArgumentException("A particle system of " + system.Max + " particles does not fit one mesh.", nameof(system));
        }

        _verts = new Vector3[quads * 4];
        _uvs = new Vector2[quads * 4];
        _colors = new Color32[quads * 4];
        _indices = new ushort[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var v = (ushort)(q * 4);
            var i = q * 6;
            _indices[i] = v;
            _indices[i + 1] = (ushort)(v + 1);
            _indices[i + 2] = (ushort)(v + 2);
            _indices[i + 3] = v;
            _indices[i + 4] = (ushort)(v + 2);
            _indices[i + 5] = (ushort)(v + 3);
        }

        Mesh = new Mesh(system.Name);
        Mesh.MarkDynamic();
        Mesh.SetPositions(_verts);
        Mesh.SetUvs(_uvs);
        Mesh.SetColors(_colors);
        Mesh.SetTriangles(_indices);
    }

    /// <summary>The system drawn (shared with its parsed file).</summary>
    public K5Particles System { get; }

    /// <summary>The mesh, owned by this object.</summary>
    public Mesh Mesh { get; }

    /// <summary>Vertex positions, four per quad, as last built.</summary>
    public ReadOnlySpan<Vector3> Positions => _verts;

    public ReadOnlySpan<Vector2> Uvs => _uvs;

    public ReadOnlySpan<Color32> Colors => _colors;

    /// <summary>The fixed triangles: quad q is (4q, 4q+1, 4q+2) and (4q, 4q+2, 4q+3).</summary>
    public ReadOnlySpan<ushort> Indices => _indices;

    /// <summary>The blend factor of a K5 blend code (codes outside 1..11 give source alpha).</summary>
    public static BlendFactor Factor(int code) => BlendCodes.Factor(code);

    /// <summary>A new material on the particle shader with the blend codes' factors and the caller's depth compare.</summary>
    public static Material NewMaterial(Texture? texture, int srcBlend, int dstBlend, DepthCompare zTest)
    {
        _shader ??= Shader.Find(Shader.K5ParticleName) ?? throw new InvalidOperationException("No shader named " + Shader.K5ParticleName);
        var m = new Material(_shader);
        if (texture != null)
        {
            m.MainTexture = texture;
        }

        m.SetFloat(ShaderProps.SrcBlend, (float)Factor(srcBlend));
        m.SetFloat(ShaderProps.DstBlend, (float)Factor(dstBlend));
        m.SetFloat(ShaderProps.ZTest, (float)zTest);
        return m;
    }

    /// <summary>Brightness and opacity for a normalised age: full from 0.25 to 0.9, linear fades outside.</summary>
    public static byte Fade(float age)
    {
        var a = Math.Clamp(age, 0f, 1f);
        var fadeOut = Math.Clamp((1f - a) / 0.1f, 0f, 1f);
        var fadeIn = Math.Clamp(4f * a, 0f, 1f);
        return (byte)(int)(Math.Min(fadeOut, fadeIn) * 255f);
    }

    /// <summary>The main camera's right and up directions in the local space of <paramref name="space"/>, normalised.</summary>
    public static (Vector3 Right, Vector3 Up) CameraAxes(Node space)
    {
        ArgumentNullException.ThrowIfNull(space);
        var camera = MainCamera(space.Stage);
        if (camera == null)
        {
            return (Vector3.UnitX, Vector3.UnitY);
        }

        if (!Matrix4x4.Invert(space.World, out var inv))
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        return (Unit(Vector3.TransformNormal(camera.Right, inv)), Unit(Vector3.TransformNormal(camera.Up, inv)));
    }

    /// <summary>Collapses every quad so nothing is drawn.</summary>
    public void Hide()
    {
        Array.Clear(_verts);
        Mesh.SetPositions(_verts);
    }

    /// <summary>
    /// Rebuilds the quads for animation frame <paramref name="frame"/> (wrapped, negative too), blended towards
    /// the next frame by <paramref name="blend"/>; <paramref name="place"/> maps system space to mesh space, and
    /// <paramref name="right"/> and <paramref name="up"/> are the camera axes in mesh space.
    /// </summary>
    public void Build(int frame, Func<Vector3, Vector3> place, Vector3 right, Vector3 up, float blend)
    {
        ArgumentNullException.ThrowIfNull(place);
        Array.Clear(_verts);
        var c = System.Frames.Count;
        if (c == 0)
        {
            Mesh.SetPositions(_verts);
            return;
        }

        var f = ((frame % c) + c) % c;
        var n = (f + 1) % c;
        var d = Math.Max(1, System.Rows);
        var tiles = d * d;
        var s = 1f / d;
        var cur = System.Frames[f];
        var next = System.Frames[n];
        var count = Math.Min(cur.Positions.Length, Math.Min(cur.Ages.Length, cur.Sizes.Length));
        for (var i = 0; i < count && (4 * i) + 3 < _verts.Length; i++)
        {
            var p = K5File.Transform(cur.Positions[i], cur.Matrix);
            var size = cur.Sizes[i];
            var age = cur.Ages[i];
            if (blend > 0 && i < next.Positions.Length && i < next.Ages.Length && i < next.Sizes.Length && age >= next.Ages[i])
            {
                // A greater age in the next frame means the slot holds a new particle: no blending then.
                var b = Math.Min(blend, 1f);
                p += b * (K5File.Transform(next.Positions[i], next.Matrix) - p);
                size += b * (next.Sizes[i] - size);
                age += b * (next.Ages[i] - age);
            }

            var q = place(p);
            var r = right * (size / 2);
            var u = up * (size / 2);
            var v = 4 * i;
            _verts[v] = q - r - u;
            _verts[v + 1] = q - r + u;
            _verts[v + 2] = q + r + u;
            _verts[v + 3] = q + r - u;

            var a = Math.Clamp(age, 0f, 1f);
            var k = (int)Math.Clamp(MathF.Floor(tiles * (1 - a)), 0, tiles - 1);
            var tu = (float)(k % d) / d;
            var tv = 1f - ((float)(k / d) / d);
            _uvs[v] = new Vector2(tu, tv - s);
            _uvs[v + 1] = new Vector2(tu, tv);
            _uvs[v + 2] = new Vector2(tu + s, tv);
            _uvs[v + 3] = new Vector2(tu + s, tv - s);

            var fade = Fade(age);
            var col = new Color32(fade, fade, fade, fade);
            _colors[v] = col;
            _colors[v + 1] = col;
            _colors[v + 2] = col;
            _colors[v + 3] = col;
        }

        Mesh.SetPositions(_verts);
        Mesh.SetUvs(_uvs);
        Mesh.SetColors(_colors);
    }

    // The root named "Camera" when it is a camera, else the first camera among the roots; an index loop, as
    // every model asks once a frame and a lookup that allocates would show in every tick.
    private static Camera? MainCamera(Stage stage)
    {
        var roots = stage.Roots;
        Camera? first = null;
        var named = false;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!named && string.Equals(root.Name, "Camera", StringComparison.Ordinal))
            {
                if (root is Camera camera)
                {
                    return camera;
                }

                named = true;
            }

            if (first == null && root is Camera c)
            {
                first = c;
            }
        }

        return first;
    }

    private static Vector3 Unit(Vector3 v)
    {
        var len = v.Length();
        return len <= 1e-5f ? Vector3.Zero : v / len;
    }
}
