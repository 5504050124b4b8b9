using System.Numerics;
using System.Runtime.InteropServices;

namespace Duskmere.Engine;

/// <summary>
/// A drop shadow under the graphic on the same node: a copy of its geometry offset by <see cref="Distance"/> in
/// <see cref="EffectColor"/>, drawn before it.
/// </summary>
public class Shadow : Component, IMeshEffect
{
    private Vector4 _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);

    public Vector4 EffectColor
    {
        get => _color;
        set
        {
            _color = value;
            Dirty();
        }
    }

    public Vector2 Distance
    {
        get => _distance;
        set
        {
            _distance = value;
            Dirty();
        }
    }

    /// <summary>Whether the shadow's alpha is multiplied by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public virtual void ModifyMesh(UiMesh mesh) => Copies(mesh, [_distance]);

    protected override void OnCreated() => Dirty();

    /// <summary>
    /// Puts one tinted copy of the original geometry per offset in front of it, in order. Done in the mesh's
    /// own lists: they grow to the final size, the original moves to the end and the copies are written
    /// before it, so a label that changes its text makes no new arrays once its lists are large enough.
    /// </summary>
    protected void Copies(UiMesh mesh, ReadOnlySpan<Vector2> offsets)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = mesh.Vertices.Count;
        var tris = mesh.Indices.Count;
        if (n == 0 || offsets.Length == 0)
        {
            return;
        }

        var copies = offsets.Length;
        CollectionsMarshal.SetCount(mesh.Vertices, n * (copies + 1));
        CollectionsMarshal.SetCount(mesh.Indices, tris * (copies + 1));
        var verts = CollectionsMarshal.AsSpan(mesh.Vertices);
        var idx = CollectionsMarshal.AsSpan(mesh.Indices);
        var own = n * copies;
        verts[..n].CopyTo(verts[own..]);
        idx[..tris].CopyTo(idx[(tris * copies)..]);
        var original = verts[own..];
        var originalIdx = idx[(tris * copies)..];
        for (var i = 0; i < originalIdx.Length; i++)
        {
            originalIdx[i] += own;
        }

        for (var o = 0; o < copies; o++)
        {
            var off = offsets[o];
            var baseIndex = n * o;
            for (var v = 0; v < n; v++)
            {
                var src = original[v];
                var c = _color;
                if (UseGraphicAlpha)
                {
                    c.W *= src.Color.A / 255f;
                }

                verts[baseIndex + v] = src with { Position = src.Position + off, Color = Color32.From(c) };
            }

            var at = tris * o;
            for (var i = 0; i < tris; i++)
            {
                idx[at + i] = originalIdx[i] - own + baseIndex;
            }
        }
    }

    private void Dirty()
    {
        if (AttachedNode?.Get<Graphic>() is { } g)
        {
            g.SetVerticesDirty();
        }
    }
}

/// <summary>An outline: four shadow copies at (+-x, +-y) of <see cref="Shadow.Distance"/>, drawn before the graphic.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(UiMesh mesh)
    {
        var d = Distance;
        Copies(mesh, [new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y)]);
    }
}

/// <summary>
/// A slant (a synthetic italic) of the graphic on the same node: every vertex moves right by
/// <see cref="Amount"/> times its height above the middle of the geometry, so the top leans right.
/// Add it before a <see cref="Shadow"/> so the shadow copies the slanted shape.
/// </summary>
public sealed class Slant : Component, IMeshEffect
{
    private float _amount = 0.2f;

    /// <summary>The lean, in units across per unit up (0.2 is about 11 degrees).</summary>
    public float Amount
    {
        get => _amount;
        set
        {
            _amount = value;
            Dirty();
        }
    }

    public void ModifyMesh(UiMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = mesh.Vertices.Count;
        if (n == 0)
        {
            return;
        }

        float low = float.MaxValue, high = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var y = mesh.Vertices[i].Position.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }

        var middle = (low + high) / 2;
        for (var i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            mesh.Vertices[i] = v with { Position = new Vector2(v.Position.X + (_amount * (v.Position.Y - middle)), v.Position.Y) };
        }
    }

    protected override void OnCreated() => Dirty();

    private void Dirty()
    {
        if (AttachedNode?.Get<Graphic>() is { } g)
        {
            g.SetVerticesDirty();
        }
    }
}
