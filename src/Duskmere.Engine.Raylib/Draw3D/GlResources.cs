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

    public static int LiveRenderTargets { get; internal set; }
}

/// <summary>A mesh's GPU buffers: a vertex array with position, uv and colour buffers and an index buffer.</summary>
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
        Rlgl.UnloadVertexBuffer(_uvs);
        Rlgl.UnloadVertexBuffer(_colors);
        Rlgl.UnloadVertexBuffer(_indices);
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

        var uvs = mesh.Uvs.Length == n ? mesh.Uvs : new Vector2[n];
        fixed (Vector2* p = uvs)
        {
            _uvs = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector2), dynamic);
        }

        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);

        var colors = mesh.Colors.Length == n ? mesh.Colors : White(n);
        fixed (Color32* p = colors)
        {
            _colors = Rlgl.LoadVertexBuffer(p, n * 4, dynamic);
        }

        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);

        fixed (ushort* p = mesh.Indices)
        {
            _indices = Rlgl.LoadVertexBufferElement(p, mesh.Indices.Length * 2, dynamic);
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

        if (_uvsVersion != mesh.UvsVersion && mesh.Uvs.Length == n)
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
            fixed (Color32* p = mesh.Colors)
            {
                Rlgl.UpdateVertexBuffer(_colors, p, n * 4, 0);
            }

            _colorsVersion = mesh.ColorsVersion;
        }

        if (_indicesVersion != mesh.IndicesVersion)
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

    private static Color32[] White(int n)
    {
        var c = new Color32[n];
        Array.Fill(c, Color32.White);
        return c;
    }
}
