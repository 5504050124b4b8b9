using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Models;

// Ribbon trails: a file that holds only a shape draws a band through the recent positions of the
// shape's two ends. The samples are kept in world space, so a trail stays where it was drawn while
// the effect moves on.
public sealed partial class EffectInstance
{
    private const int MaxTrail = 16;

    /// <summary>Moves every stored ribbon sample by <paramref name="by"/> (world space), so trails keep their place when the ground moves.</summary>
    public void ScrollRibbons(Vector3 by)
    {
        if (by.LengthSquared() < 1e-10f)
        {
            return;
        }

        foreach (var ribbon in _ribbons)
        {
            var history = ribbon.History;
            for (var i = 0; i < history.Count; i++)
            {
                history[i] = (history[i].A + by, history[i].B + by);
            }
        }
    }

    /// <summary>Samples the ribbon ends where the root stands now and rebuilds the ribbon meshes; call after placing the parent.</summary>
    public void TickRibbons()
    {
        if (_ribbons.Count == 0)
        {
            return;
        }

        var step = _effect.FrameMs / 1000f;
        var world = Root.World;
        Root.TryWorldInverse(out var inverse);
        foreach (var ribbon in _ribbons)
        {
            var a = Vector3.Transform(ribbon.A, world);
            var b = Vector3.Transform(ribbon.B, world);
            var history = ribbon.History;
            if (history.Count == 0 || _time >= ribbon.NextSample || _time < ribbon.NextSample - step)
            {
                history.Insert(0, (a, b));
                ribbon.NextSample = _time + step;
                if (history.Count > ribbon.Keep)
                {
                    history.RemoveRange(ribbon.Keep, history.Count - ribbon.Keep);
                }
            }
            else
            {
                history[0] = (a, b);
            }

            var n = history.Count;
            if (n < 2)
            {
                continue;
            }

            for (var j = 0; j < n; j++)
            {
                ribbon.Vertices[2 * j] = Vector3.Transform(history[j].A, inverse);
                ribbon.Vertices[(2 * j) + 1] = Vector3.Transform(history[j].B, inverse);
                var u = j / (float)(n - 1);
                ribbon.Uvs[2 * j] = new Vector2(u, 0);
                ribbon.Uvs[(2 * j) + 1] = new Vector2(u, 1);
            }

            var mesh = ribbon.Mesh;
            mesh.SetPositions(ribbon.Vertices.AsSpan(0, 2 * n));
            mesh.SetUvs(ribbon.Uvs.AsSpan(0, 2 * n));
            mesh.SetTriangles(ribbon.Indices.AsSpan(0, 6 * (n - 1)));
        }
    }

    /// <summary>Adds the trail of a shape-only file; returns the frames it plays (its sweep's length, at least 1).</summary>
    private int AddRibbon(K5File file, Texture? texture, ModelPack.EffectPart recordPart)
    {
        var shape = file.Shapes[0];
        var sweep = file.ShapeMotions.Count > 0 ? file.ShapeMotions[0] : null;
        var placing = sweep is { Length: > 0 } ? sweep[0] : Matrix4x4.Identity;
        var frames = sweep != null ? Math.Max(1, sweep.Length) : 1;
        var mesh = new Mesh(shape.Name);
        mesh.MarkDynamic();
        var material = new Material(_shader!) { Name = shape.Name, MainTexture = texture };
        material.SetFloat(ShaderProps.SrcBlend, (float)Blend(recordPart.SrcBlend));
        material.SetFloat(ShaderProps.DstBlend, (float)Blend(recordPart.DstBlend));
        material.SetColor(ShaderProps.Color, Vector4.One);
        var renderer = new Node(shape.Name, Root).Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.SortingOrder = SortingOrder;
        var lift = _effect.Offset.Y != 0 ? BodyMiddle : 0f;
        var a = Vector3.Transform(shape.Points[0], placing);
        var b = Vector3.Transform(shape.Points[^1], placing);
        var keep = Math.Clamp(shape.Trail, 1, MaxTrail) + 1;
        _ribbons.Add(new Ribbon(new Vector3(a.X, -a.Z - lift, a.Y), new Vector3(b.X, -b.Z - lift, b.Y), keep, mesh, material));
        return frames;
    }

    /// <summary>One trail of an instance.</summary>
    public sealed class Ribbon
    {
        internal Ribbon(Vector3 a, Vector3 b, int keep, Mesh mesh, Material material)
        {
            A = a;
            B = b;
            Keep = keep;
            Mesh = mesh;
            Material = material;
            History = new List<(Vector3 A, Vector3 B)>(keep + 1);
            Vertices = new Vector3[2 * keep];
            Uvs = new Vector2[2 * keep];
            Indices = new ushort[6 * (keep - 1)];
            for (var j = 0; j < keep - 1; j++)
            {
                var v = (ushort)(2 * j);
                Indices[6 * j] = v;
                Indices[(6 * j) + 1] = (ushort)(v + 1);
                Indices[(6 * j) + 2] = (ushort)(v + 2);
                Indices[(6 * j) + 3] = (ushort)(v + 1);
                Indices[(6 * j) + 4] = (ushort)(v + 3);
                Indices[(6 * j) + 5] = (ushort)(v + 2);
            }
        }

        /// <summary>First end of the trail's edge, in the root's local space.</summary>
        public Vector3 A { get; }

        /// <summary>Second end of the trail's edge, in the root's local space.</summary>
        public Vector3 B { get; }

        /// <summary>Samples kept, 2 to 17.</summary>
        public int Keep { get; }

        public Mesh Mesh { get; }

        public Material Material { get; }

        /// <summary>Instance time of the next sample.</summary>
        public float NextSample { get; internal set; }

        /// <summary>The ends' recent places in world space, newest first.</summary>
        public List<(Vector3 A, Vector3 B)> History { get; }

        internal Vector3[] Vertices { get; }

        internal Vector2[] Uvs { get; }

        internal ushort[] Indices { get; }
    }
}
