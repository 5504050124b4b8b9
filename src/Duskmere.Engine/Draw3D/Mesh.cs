using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// A mesh built in code: positions, texture coordinates, vertex colours and 16-bit triangle indices, kept as
/// plain arrays so headless code can read what would be drawn. The graphics backend uploads it lazily when a
/// window exists, each channel again only after it changed. A mesh marked dynamic is meant to be rewritten every
/// frame: writing a channel of the same length reuses its array, so steady frames allocate nothing.
/// The used index count may be lower than the index buffer (<see cref="IndexCount"/>). Copies of one source
/// mesh (skinned copies, say) can share their texture coordinates and triangles (<see cref="ShareUvsAndTriangles"/>):
/// then the arrays are held once and so are their GPU buffers.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices a mesh with 16-bit indices can address.</summary>
    public const int MaxVertices = 65536;

    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Color32[] _colors = [];
    private ushort[] _indices = [];

    public Mesh(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    /// <summary>Marked as often changed: the backend keeps its buffers writable and rewrites them in place.</summary>
    public bool Dynamic { get; private set; }

    public int VertexCount => _positions.Length;

    /// <summary>The vertex positions; write into this array and call <see cref="PositionsChanged"/>.</summary>
    public Vector3[] Positions => _positions;

    public Vector2[] Uvs => _uvs;

    public Color32[] Colors => _colors;

    /// <summary>The index buffer; three indices per triangle. Only the first <see cref="IndexCount"/> are drawn.</summary>
    public ushort[] Indices => _indices;

    /// <summary>Indices drawn, a multiple of three, at most the length of <see cref="Indices"/>.</summary>
    public int IndexCount { get; private set; }

    public Bounds Bounds { get; private set; }

    /// <summary>Raised on each write of a channel; the backend compares them with what it uploaded.</summary>
    public int PositionsVersion { get; private set; }

    public int UvsVersion { get; private set; }

    public int ColorsVersion { get; private set; }

    public int IndicesVersion { get; private set; }

    /// <summary>Raised when the vertex or index capacity changes, which needs new GPU buffers.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>
    /// The uvs and triangles are arrays shared with other meshes (<see cref="ShareUvsAndTriangles"/>): nobody
    /// writes into them, and the backend holds one GPU buffer of each for all the meshes that share them.
    /// </summary>
    public bool SharesUvsAndTriangles { get; private set; }

    public bool Destroyed { get; private set; }

    /// <summary>The backend's buffers, made on first draw.</summary>
    internal IGpuResource? Gpu { get; set; }

    public void MarkDynamic() => Dynamic = true;

    /// <summary>Sets the positions (copied) and recomputes the bounds. A new length changes the vertex capacity.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length > MaxVertices)
        {
            throw new ArgumentException("A mesh holds at most " + MaxVertices + " vertices, not " + positions.Length + ".", nameof(positions));
        }

        if (positions.Length != _positions.Length)
        {
            _positions = new Vector3[positions.Length];
            LayoutVersion++;
        }

        positions.CopyTo(_positions);
        PositionsChanged();
    }

    /// <summary>Sets positions to a zeroed array of the given length (reused when the length is unchanged).</summary>
    public void SetVertexCount(int count)
    {
        if (count < 0 || count > MaxVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "A mesh holds 0 to " + MaxVertices + " vertices.");
        }

        if (count != _positions.Length)
        {
            _positions = new Vector3[count];
            LayoutVersion++;
        }
        else
        {
            Array.Clear(_positions);
        }

        PositionsChanged();
    }

    /// <summary>Call after writing into <see cref="Positions"/>: marks them for upload and recomputes the bounds.</summary>
    public void PositionsChanged(bool recalculateBounds = true)
    {
        PositionsVersion++;
        if (recalculateBounds)
        {
            RecalculateBounds();
        }
    }

    public void SetUvs(ReadOnlySpan<Vector2> uvs)
    {
        RequireVertexLength(uvs.Length, nameof(uvs));
        Unshare();
        if (uvs.Length != _uvs.Length)
        {
            _uvs = new Vector2[uvs.Length];
        }

        uvs.CopyTo(_uvs);
        UvsChanged();
    }

    public void UvsChanged() => UvsVersion++;

    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        RequireVertexLength(colors.Length, nameof(colors));
        if (colors.Length != _colors.Length)
        {
            _colors = new Color32[colors.Length];
        }

        colors.CopyTo(_colors);
        ColorsChanged();
    }

    public void ColorsChanged() => ColorsVersion++;

    /// <summary>Sets the triangle indices (copied); all of them are drawn.</summary>
    public void SetTriangles(ReadOnlySpan<ushort> indices) => SetTriangles(indices, indices.Length);

    /// <summary>Sets the index buffer and how many of its indices are drawn.</summary>
    public void SetTriangles(ReadOnlySpan<ushort> indices, int used)
    {
        RequireTriangles(indices);
        Unshare();
        if (indices.Length != _indices.Length)
        {
            _indices = new ushort[indices.Length];
            LayoutVersion++;
        }

        indices.CopyTo(_indices);
        IndicesVersion++;
        SetIndexCount(used);
    }

    /// <summary>
    /// Takes <paramref name="uvs"/> (one per vertex) and <paramref name="indices"/> themselves, not copies, as
    /// this mesh's texture coordinates and triangles, all of them drawn. The caller and every other holder
    /// treat both arrays as read-only from then on; the meshes given the same arrays share their GPU buffers.
    /// A later <see cref="SetUvs"/> or <see cref="SetTriangles(ReadOnlySpan{ushort}, int)"/> gives this mesh
    /// copies of its own again.
    /// </summary>
    public void ShareUvsAndTriangles(Vector2[] uvs, ushort[] indices)
    {
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        RequireVertexLength(uvs.Length, nameof(uvs));
        RequireTriangles(indices);
        _uvs = uvs;
        _indices = indices;
        SharesUvsAndTriangles = true;
        LayoutVersion++;
        UvsVersion++;
        IndicesVersion++;
        IndexCount = indices.Length;
    }

    /// <summary>
    /// Call after writing into <see cref="Indices"/>: marks them for upload and draws the first
    /// <paramref name="used"/>. The caller keeps every written index below <see cref="VertexCount"/>.
    /// </summary>
    public void IndicesChanged(int used)
    {
        if (SharesUvsAndTriangles)
        {
            throw new InvalidOperationException("The mesh " + Name + " shares its triangles; they are read-only.");
        }

        IndicesVersion++;
        SetIndexCount(used);
    }

    /// <summary>Draws only the first <paramref name="used"/> indices of the buffer.</summary>
    public void SetIndexCount(int used)
    {
        if (used < 0 || used > _indices.Length || used % 3 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(used), "The drawn index count must be a multiple of 3 from 0 to " + _indices.Length + ".");
        }

        IndexCount = used;
    }

    public void RecalculateBounds() => Bounds = Bounds.Of(_positions);

    /// <summary>Frees the GPU side; the arrays stay readable. Drawing a destroyed mesh draws nothing.</summary>
    public void Destroy()
    {
        Destroyed = true;
        Gpu?.Dispose();
        Gpu = null;
    }

    // Shared arrays are never written: the mesh takes copies of its own (new GPU buffers) before a write.
    private void Unshare()
    {
        if (!SharesUvsAndTriangles)
        {
            return;
        }

        SharesUvsAndTriangles = false;
        _uvs = (Vector2[])_uvs.Clone();
        _indices = (ushort[])_indices.Clone();
        LayoutVersion++;
    }

    private void RequireTriangles(ReadOnlySpan<ushort> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes; got " + indices.Length + ".", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if (indices[i] >= _positions.Length)
            {
                throw new ArgumentException("Triangle index " + indices[i] + " at " + i + " is not below the vertex count " + _positions.Length + ".", nameof(indices));
            }
        }
    }

    private void RequireVertexLength(int length, string name)
    {
        if (length != _positions.Length)
        {
            throw new ArgumentException("Expected one entry per vertex (" + _positions.Length + "), got " + length + ".", name);
        }
    }
}
