using System.Numerics;
using Raylib_cs;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// The GL context the uploads belong to. Closing a window destroys its context and every object in
/// it; objects of an earlier context are then forgotten (never deleted: their names mean nothing
/// now) and uploaded again on their next draw in the new window.
/// </summary>
public static class GlContext
{
    public static int Generation { get; private set; }

    /// <summary>A window and its context were created.</summary>
    public static void Opened() => Generation++;

    /// <summary>The window and its context are gone.</summary>
    public static void Closed()
    {
        Generation++;
        GlResources.LiveMeshes = 0;
        GlResources.LiveTextures = 0;
        GlResources.LiveRenderTargets = 0;
    }
}

/// <summary>Counts of live GPU objects, for leak checks in tests.</summary>
public static class GlResources
{
    public static int LiveMeshes { get; internal set; }

    public static int LiveTextures { get; internal set; }

    /// <summary>Uv, index and white colour buffers that meshes share.</summary>
    public static int SharedBuffers { get; internal set; }

    public static int LiveRenderTargets { get; internal set; }
}

/// <summary>
/// A mesh's GPU buffers: a vertex array with position, uv and colour buffers and an index buffer. The uv and
/// index buffers of meshes that share their arrays (<see cref="Mesh.SharesUvsAndTriangles"/>), and the white
/// colour buffer of meshes without colours, are made once per array (per vertex count for white) and counted,
/// so that many skinned copies of one source mesh hold one of each.
/// </summary>
internal sealed unsafe class GlMesh : IGpuResource
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private uint _vao;
    private uint _positions;
    private uint _uvs;
    private uint _colors;
    private uint _indices;
    private int _layout;
    private int _positionsVersion;
    private int _uvsVersion;
    private int _colorsVersion;
    private int _indicesVersion;
    private object? _sharedUvs;
    private object? _sharedIndices;
    private object? _sharedColors;
    private readonly int _generation = GlContext.Generation;

    private GlMesh()
    {
    }

    public uint Vao => _vao;

    /// <summary>The mesh's buffers, made or brought up to date; only changed channels are sent again.</summary>
    public static GlMesh Ensure(Mesh mesh)
    {
        if (mesh.Gpu is GlMesh g && g._layout == mesh.LayoutVersion && g._generation == GlContext.Generation)
        {
            g.Update(mesh);
            return g;
        }

        mesh.Gpu?.Dispose();
        var made = new GlMesh();
        made.Create(mesh);
        mesh.Gpu = made;
        return made;
    }

    public void Dispose()
    {
        if (_vao == 0 || _generation != GlContext.Generation)
        {
            _vao = 0;
            return;
        }

        Rlgl.UnloadVertexBuffer(_positions);
        Release(_sharedUvs, _uvs);
        Release(_sharedColors, _colors);
        Release(_sharedIndices, _indices);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        GlResources.LiveMeshes--;
    }

    private void Create(Mesh mesh)
    {
        var n = mesh.VertexCount;
        var dynamic = mesh.Dynamic;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);

        fixed (Vector3* p = mesh.Positions)
        {
            _positions = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector3), dynamic);
        }

        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);

        var shared = mesh.SharesUvsAndTriangles && mesh.Uvs.Length == n;
        if (shared)
        {
            _sharedUvs = mesh.Uvs;
            _uvs = Shared.Take(mesh.Uvs, () => Upload(mesh.Uvs));
            Rlgl.EnableVertexBuffer(_uvs);
        }
        else
        {
            _uvs = Upload(mesh.Uvs.Length == n ? mesh.Uvs : new Vector2[n], dynamic);
        }

        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);

        if (mesh.Colors.Length == n)
        {
            fixed (Color32* p = mesh.Colors)
            {
                _colors = Rlgl.LoadVertexBuffer(p, n * 4, dynamic);
            }
        }
        else
        {
            _sharedColors = n;
            _colors = Shared.Take(n, () => UploadWhite(n));
            Rlgl.EnableVertexBuffer(_colors);
        }

        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);

        if (shared)
        {
            _sharedIndices = mesh.Indices;
            _indices = Shared.Take(mesh.Indices, () => UploadIndices(mesh.Indices, false));
            Rlgl.EnableVertexBufferElement(_indices);
        }
        else
        {
            _indices = UploadIndices(mesh.Indices, dynamic);
        }

        Rlgl.DisableVertexArray();
        _layout = mesh.LayoutVersion;
        _positionsVersion = mesh.PositionsVersion;
        _uvsVersion = mesh.UvsVersion;
        _colorsVersion = mesh.ColorsVersion;
        _indicesVersion = mesh.IndicesVersion;
        GlResources.LiveMeshes++;
    }

    private void Update(Mesh mesh)
    {
        var n = mesh.VertexCount;
        var bound = false;
        if (_positionsVersion != mesh.PositionsVersion)
        {
            Bind(ref bound);
            fixed (Vector3* p = mesh.Positions)
            {
                Rlgl.UpdateVertexBuffer(_positions, p, n * sizeof(Vector3), 0);
            }

            _positionsVersion = mesh.PositionsVersion;
        }

        if (_uvsVersion != mesh.UvsVersion && mesh.Uvs.Length == n && _sharedUvs == null)
        {
            Bind(ref bound);
            fixed (Vector2* p = mesh.Uvs)
            {
                Rlgl.UpdateVertexBuffer(_uvs, p, n * sizeof(Vector2), 0);
            }

            _uvsVersion = mesh.UvsVersion;
        }

        if (_colorsVersion != mesh.ColorsVersion && mesh.Colors.Length == n)
        {
            Bind(ref bound);
            if (_sharedColors != null)
            {
                // Colours at last: a buffer of its own in place of the shared white one.
                Release(_sharedColors, _colors);
                _sharedColors = null;
                fixed (Color32* p = mesh.Colors)
                {
                    _colors = Rlgl.LoadVertexBuffer(p, n * 4, mesh.Dynamic);
                }

                Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
                Rlgl.EnableVertexAttribute(3);
            }
            else
            {
                fixed (Color32* p = mesh.Colors)
                {
                    Rlgl.UpdateVertexBuffer(_colors, p, n * 4, 0);
                }
            }

            _colorsVersion = mesh.ColorsVersion;
        }

        if (_indicesVersion != mesh.IndicesVersion && _sharedIndices == null)
        {
            Bind(ref bound);
            fixed (ushort* p = mesh.Indices)
            {
                Rlgl.UpdateVertexBufferElements(_indices, p, mesh.Indices.Length * 2, 0);
            }

            _indicesVersion = mesh.IndicesVersion;
        }

        if (bound)
        {
            Rlgl.DisableVertexArray();
        }
    }

    // The index buffer binding belongs to the bound vertex array, so ours is bound before any update.
    private void Bind(ref bool bound)
    {
        if (!bound)
        {
            Rlgl.EnableVertexArray(_vao);
            bound = true;
        }
    }

    private static uint Upload(Vector2[] uvs, bool dynamic = false)
    {
        fixed (Vector2* p = uvs)
        {
            return Rlgl.LoadVertexBuffer(p, uvs.Length * sizeof(Vector2), dynamic);
        }
    }

    private static uint UploadIndices(ushort[] indices, bool dynamic)
    {
        fixed (ushort* p = indices)
        {
            return Rlgl.LoadVertexBufferElement(p, indices.Length * 2, dynamic);
        }
    }

    private static uint UploadWhite(int n)
    {
        var c = new Color32[n];
        Array.Fill(c, Color32.White);
        fixed (Color32* p = c)
        {
            return Rlgl.LoadVertexBuffer(p, n * 4, false);
        }
    }

    // A buffer of this mesh alone is freed; a shared one when its last holder lets it go.
    private static void Release(object? shared, uint buffer)
    {
        if (shared == null)
        {
            Rlgl.UnloadVertexBuffer(buffer);
        }
        else
        {
            Shared.Drop(shared);
        }
    }

    /// <summary>
    /// The shared buffers of the current GL context: by array (compared by reference) or, for white colours,
    /// by vertex count; each with the number of meshes holding it. Main thread only, like all GL calls.
    /// </summary>
    private static class Shared
    {
        private static readonly Dictionary<object, (uint Buffer, int Holders)> Buffers = new(ReferenceEqualityComparer.Instance);
        private static readonly Dictionary<int, object> WhiteKeys = [];
        private static int _generation = GlContext.Generation;

        public static uint Take(object key, Func<uint> make)
        {
            Renew();
            key = KeyOf(key);
            if (Buffers.TryGetValue(key, out var entry))
            {
                Buffers[key] = (entry.Buffer, entry.Holders + 1);
                return entry.Buffer;
            }

            var buffer = make();
            Buffers[key] = (buffer, 1);
            GlResources.SharedBuffers = Buffers.Count;
            return buffer;
        }

        public static void Drop(object key)
        {
            Renew();
            key = KeyOf(key);
            if (!Buffers.TryGetValue(key, out var entry))
            {
                return;
            }

            if (entry.Holders > 1)
            {
                Buffers[key] = (entry.Buffer, entry.Holders - 1);
                return;
            }

            Rlgl.UnloadVertexBuffer(entry.Buffer);
            Buffers.Remove(key);
            GlResources.SharedBuffers = Buffers.Count;
        }

        // A vertex count stands for its white buffer by one boxed key per count.
        private static object KeyOf(object key)
        {
            if (key is not int n)
            {
                return key;
            }

            if (!WhiteKeys.TryGetValue(n, out var boxed))
            {
                boxed = n;
                WhiteKeys[n] = boxed;
            }

            return boxed;
        }

        // A new context took the place of the one the buffers were made in: they are gone with it.
        private static void Renew()
        {
            if (_generation != GlContext.Generation)
            {
                _generation = GlContext.Generation;
                Buffers.Clear();
                GlResources.SharedBuffers = 0;
            }
        }
    }
}
