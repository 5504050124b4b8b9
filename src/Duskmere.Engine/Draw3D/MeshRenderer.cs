using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// Something drawn in the 3D pass: a mesh, a material, a sorting order (0 for ordinary pieces, shadows, covers
/// and blobs; 1 for effects, glows and particles), an enabled flag, a layer (0..31, matched against a camera's
/// culling mask) and per-renderer overrides merged over the material at draw time.
/// A component: it draws at its node's world matrix while it is live (enabled, node active, not destroyed).
/// </summary>
public sealed class MeshRenderer : Component
{
    private int _layer;

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>
    /// Drawn after every other renderer of its sorting order, whatever its depth: for a mesh spread over the
    /// whole scene (the characters' shared shadows), which has no one depth to sort by and relies on the
    /// depth test against what was drawn before it.
    /// </summary>
    public bool SortsLast { get; set; }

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

    /// <summary>The node's world matrix (row vectors); the identity while not attached.</summary>
    public Matrix4x4 LocalToWorld => AttachedNode?.World ?? Matrix4x4.Identity;

    /// <summary>Whether the renderer takes part this frame.</summary>
    public bool IsActive => IsLive;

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

    protected override void OnCreated() => Stage.AddMeshRenderer(this);

    protected override void OnDestroyed() => Stage.RemoveMeshRenderer(this);

    /// <summary>Whether a camera with this mask would draw the renderer now.</summary>
    public bool Drawable(uint cullingMask) =>
        IsActive && Mesh is { Destroyed: false, IndexCount: > 0 } && Material != null && (cullingMask & (1u << _layer)) != 0;
}
