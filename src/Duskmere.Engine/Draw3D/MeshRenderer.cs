using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// Something drawn in the 3D pass: a mesh, a material, a sorting order (0 for ordinary pieces, shadows, covers
/// and blobs; 1 for effects, glows and particles), an enabled flag, a layer (0..31, matched against a camera's
/// culling mask) and per-renderer overrides merged over the material at draw time.
/// Its world matrix is <see cref="LocalToWorld"/> (row vectors).
/// </summary>
public class MeshRenderer
{
    private int _layer;

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public int SortingOrder { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Overrides merged over the material's values; null for none.</summary>
    public PropertyBlock? Overrides { get; private set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            }

            _layer = value;
        }
    }

    /// <summary>The renderer's local-to-world matrix.</summary>
    public virtual Matrix4x4 LocalToWorld { get; set; } = Matrix4x4.Identity;

    /// <summary>Whether the renderer takes part this frame (enabled and, where it hangs on a node, the node active).</summary>
    public virtual bool IsActive => Enabled;

    /// <summary>Copies the block's values into this renderer's overrides; null removes them.</summary>
    public void SetOverrides(PropertyBlock? block)
    {
        if (block == null)
        {
            Overrides = null;
            return;
        }

        Overrides ??= new PropertyBlock();
        Overrides.Clear();
        block.CopyTo(Overrides);
    }

    /// <summary>The mesh bounds in world space.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(LocalToWorld.Translation, Vector3.Zero) : Mesh.Bounds.Transformed(LocalToWorld);

    /// <summary>Whether a camera with this mask would draw the renderer now.</summary>
    public bool Drawable(uint cullingMask) =>
        IsActive && Mesh is { Destroyed: false, IndexCount: > 0 } && Material != null && (cullingMask & (1u << _layer)) != 0;
}
