using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Models;

// The two shadow styles (a projected shadow per piece, or one blob under the model), the fade and the
// texture scroll of effect pieces: the values each model copies into its renderers.
public sealed partial class CharacterModel
{
    private const string BlobName = "BlobShadow";

    // Scratch blocks each renderer copies from; a model's own, so models built on different threads
    // (side by side in the tests, or a preview window's model) never write into one dictionary at once.
    private PropertyBlock? _shadowBlock;
    private PropertyBlock? _fadeBlock;
    private static Mesh? _blobMesh;
    private static Material? _blobMaterial;

    /// <summary>Light and ground of projected shadows, refilled for each model before its renderers copy it.</summary>
    private PropertyBlock ShadowBlock => _shadowBlock ??= new PropertyBlock();

    /// <summary>The fade value, copied into each faded renderer.</summary>
    private PropertyBlock FadeBlock => _fadeBlock ??= new PropertyBlock();

    /// <summary>The light in the model's own space: <see cref="ShadowLight"/> turned about the up axis by -<see cref="Yaw"/>.</summary>
    internal Vector4 ShadowLightInModel()
    {
        var turned = Vector3.Transform(ShadowLight, SceneMath.RotY(-Yaw));
        return new Vector4(turned, 0);
    }

    /// <summary>
    /// Shows or hides the blob shadow (on with both switches on, at least one piece and full opacity), made on
    /// first need from the shared quad, sized by the height (44 before any) clamped to 28..140, at the ground.
    /// </summary>
    private void TickBlob()
    {
        var shows = ShadowsOn && SimpleShadows && _pieces.Count > 0 && _fade >= 1;
        if (_blob == null)
        {
            if (!shows)
            {
                return;
            }

            var node = new Node(BlobName, Root);
            _blob = node.Add<MeshRenderer>();
            _blob.Mesh = BlobMesh();
            _blob.Material = _blobMaterial ??= new Material(Shader.K5BlobShadow) { Name = BlobName };
        }

        _blob.Enabled = shows;
        if (!shows)
        {
            return;
        }

        var height = Height;
        var size = Math.Clamp(height > 0 ? height * 0.2f : 44f, 28f, 140f);
        var blob = _blob.Node;
        blob.LocalScale = new Vector3(size, 1, size);
        blob.LocalPosition = new Vector3(0, -GroundOffset, 0);
    }

    private static Mesh BlobMesh()
    {
        if (_blobMesh is { Destroyed: false })
        {
            return _blobMesh;
        }

        var mesh = new Mesh(BlobName);
        mesh.SetPositions([new(-1, 0.5f, -1), new(-1, 0.5f, 1), new(1, 0.5f, 1), new(1, 0.5f, -1)]);
        mesh.SetUvs([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        _blobMesh = mesh;
        return mesh;
    }

    // The projected shadow of the whole model: one mesh holding every casting piece's vertices one after
    // another, drawn once instead of once per piece. Shadows are black at one alpha and write no depth,
    // so one draw of all the triangles blends exactly as one draw per piece did. Two meshes take turns, as
    // the pieces' do, so the one drawn last frame is never rewritten. A model whose shadow a view draws
    // with others' (ShadowShared, see CrowdShadows) keeps the casting pieces and triangles but no mesh.
    private MeshRenderer? _shadow;
    private Mesh? _shadowMesh;
    private Mesh? _shadowBack;
    private bool _shadowStale = true;
    private bool _shadowShared;
    private readonly List<Piece> _casting = [];
    private ushort[] _castTriangles = [];
    private int _castVertices;

    /// <summary>The model's projected-shadow renderer (null before the first tick that shows one).</summary>
    internal MeshRenderer? ShadowRenderer => _shadow;

    /// <summary>
    /// On: a view draws this model's projected shadow together with other models' (<see cref="CrowdShadows"/>),
    /// so the model draws none of its own. Off (the default): the model draws its own.
    /// </summary>
    public bool ShadowShared
    {
        get => _shadowShared;
        set
        {
            if (value == _shadowShared)
            {
                return;
            }

            _shadowShared = value;
            if (!value)
            {
                // Its own meshes are made at the next tick.
                _shadowStale = true;
                return;
            }

            DestroyShadowMeshes();
            if (_shadow != null)
            {
                _shadow.Enabled = false;
            }
        }
    }

    /// <summary>
    /// Whether a shared shadow draws this model now (shared, full shadows on and showing, the model shown,
    /// something casting); brings the casting pieces up to date first when they changed since the last tick.
    /// </summary>
    internal bool PrepareSharedShadow()
    {
        if (!_shadowShared || !FullShadows(_fade) || !Root.ActiveInHierarchy)
        {
            return false;
        }

        if (_shadowStale)
        {
            _shadowStale = false;
            BuildShadow();
        }

        return _castVertices > 0;
    }

    /// <summary>Vertices and indices the model's projected shadow takes.</summary>
    internal (int Vertices, int Indices) ShadowSize => (_castVertices, _castTriangles.Length);

    /// <summary>The layer of the model's pieces, which decides the views that draw its shadow.</summary>
    internal int ShadowLayer => _pieces.Count > 0 ? _pieces[0].Renderer.Layer : 0;

    /// <summary>
    /// Writes the projected shadow as the shadow shader draws it (each vertex slid along the light, turned
    /// into the model's space, onto the plane y = -<see cref="GroundOffset"/>), carried by
    /// <paramref name="toSpace"/> from the model's root into the shared mesh's space, and its triangles moved
    /// past the <paramref name="first"/> vertices before it. The spans hold at least <see cref="ShadowSize"/>.
    /// </summary>
    internal void WriteShadow(Span<Vector3> positions, Span<ushort> indices, int first, in Matrix4x4 toSpace)
    {
        var light = ShadowLightInModel();
        var ly = MathF.Abs(light.Y) < 0.0001f ? -0.0001f : light.Y;
        var ground = -GroundOffset;

        // Sliding along the light onto y = ground is affine: x' = x + lx (ground - y) / ly, y' = ground,
        // z' = z + lz (ground - y) / ly. As a matrix (row vectors) before toSpace, each vertex takes one transform.
        var sx = light.X / ly;
        var sz = light.Z / ly;
        var flatten = new Matrix4x4(
            1, 0, 0, 0,
            -sx, 0, -sz, 0,
            0, 0, 1, 0,
            sx * ground, ground, sz * ground, 1);
        var whole = flatten * toSpace;
        var at = 0;
        foreach (var piece in _casting)
        {
            var buffer = piece.Buffer;
            for (var i = 0; i < buffer.Length; i++)
            {
                positions[at++] = Vector3.Transform(buffer[i], whole);
            }
        }

        var triangles = _castTriangles;
        for (var i = 0; i < triangles.Length; i++)
        {
            indices[i] = (ushort)(triangles[i] + first);
        }
    }

    /// <summary>
    /// After the pieces are skinned: the shadow mesh takes their new positions and the light of this tick.
    /// Rebuilt (its triangles and sizes) only after the pieces changed; off unless full shadows show.
    /// A shared shadow is only rebuilt here; the view writes it once every model is placed.
    /// </summary>
    private void TickShadow()
    {
        var shows = FullShadows(_fade);
        if (!shows)
        {
            if (_shadow != null)
            {
                _shadow.Enabled = false;
            }

            return;
        }

        if (_shadowStale)
        {
            _shadowStale = false;
            BuildShadow();
        }

        if (_shadow == null || _shadowMesh == null || _shadowBack == null)
        {
            return;
        }

        (_shadowMesh, _shadowBack) = (_shadowBack, _shadowMesh);
        var positions = _shadowMesh.Positions;
        var at = 0;
        foreach (var piece in _casting)
        {
            piece.Buffer.CopyTo(positions, at);
            at += piece.Buffer.Length;
        }

        _shadowMesh.PositionsChanged();
        _shadow.Mesh = _shadowMesh;
        _shadow.Enabled = true;

        // On the pieces' layer: a preview moves the model's renderers to its own layer, maybe before the
        // first tick made this one.
        _shadow.Layer = _pieces.Count > 0 ? _pieces[0].Renderer.Layer : _shadow.Layer;
        _shadow.SetOverrides(ShadowBlock);
    }

    // The shadow's triangles: each casting piece's, moved past the vertices of the pieces before it.
    // Pieces that would take it past the mesh's vertex limit cast no shadow. A shared shadow needs no mesh.
    private void BuildShadow()
    {
        DestroyShadowMeshes();
        _casting.Clear();
        _castTriangles = [];
        _castVertices = 0;
        var vertices = 0;
        foreach (var piece in _pieces)
        {
            if (piece.CastsShadow && vertices + piece.Buffer.Length <= Mesh.MaxVertices)
            {
                vertices += piece.Buffer.Length;
                _casting.Add(piece);
            }
        }

        if (vertices == 0)
        {
            if (_shadow != null)
            {
                _shadow.Enabled = false;
            }

            return;
        }

        // The shadow shader reads no uvs: they stay zero.
        var casting = _casting;
        var (uvs, triangles) = Compose(true, casting, () => Join(casting, vertices, false));
        _castTriangles = triangles;
        _castVertices = vertices;
        if (_shadowShared)
        {
            if (_shadow != null)
            {
                _shadow.Enabled = false;
            }

            return;
        }

        _shadowMesh = NewMesh("Shadow", vertices, uvs, triangles);
        _shadowBack = NewMesh("Shadow", vertices, uvs, triangles);
        if (_shadow == null)
        {
            _shadow = new Node("Shadow", Root).Add<MeshRenderer>();
            _shadow.Material = ShadowMaterial;
        }
    }

    private void DestroyShadowMeshes()
    {
        _shadowMesh?.Destroy();
        _shadowBack?.Destroy();
        _shadowMesh = null;
        _shadowBack = null;
    }

    private void SetShadowValues()
    {
        ShadowBlock.SetVector(ShaderProps.LightDir, ShadowLightInModel());
        ShadowBlock.SetFloat(ShaderProps.Ground, GroundOffset);
    }

    /// <summary>
    /// Scrolls an effect piece's texture by its skin frame: the tile of the texture key in force, else the
    /// per-frame step (a step of almost no length sets nothing when the part has no keys). The renderer
    /// holds one block, so a faded piece carries the fade in it too.
    /// </summary>
    private void ScrollTexture(Piece piece, int frame)
    {
        var part = piece.Part;
        if (part.TexKeys.Length == 0 && part.UvStep.LengthSquared() < 1e-10f)
        {
            return;
        }

        var uv = part.UvShift(frame);
        var block = _uvProps ??= new PropertyBlock();
        block.Clear();
        block.SetVector(ShaderProps.MainTexSt, new Vector4(1, 1, uv.X, -uv.Y));
        if (_fade < 1)
        {
            block.SetFloat(ShaderProps.Fade, _fade);
        }

        piece.Renderer.SetOverrides(block);
    }
}
