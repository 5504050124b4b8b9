using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>
/// One playing copy of a catalog effect: every mesh part of its K5 files as a piece, every particle
/// system as camera-facing quads, and a ribbon trail for a file that holds only a shape, all under
/// <see cref="Root"/>. The owner places the parent, may turn, scale and lift <see cref="Root"/>, and
/// feeds time through <see cref="Tick"/>; the instance only offsets its root by the record's offset.
/// </summary>
public sealed partial class EffectInstance
{
    /// <summary>Most plays of an effect that is not endless.</summary>
    public const int MaxLoops = 3;

    /// <summary>Scene units per unit of a record's offset.</summary>
    public const float PcPixel = 0.7f;

    /// <summary>Height of a body's middle in scene units.</summary>
    public const float BodyMiddle = 110.0f;

    /// <summary>Draw order of every renderer an instance makes.</summary>
    public const int SortingOrder = 1;

    private const float HiddenAlpha = 0.003f;

    private static Shader? _shader;

    private readonly List<Ribbon> _ribbons;
    private readonly List<Piece> _pieces;
    private readonly List<(K5ParticleMesh Mesh, Material Material)> _particles;
    private readonly ModelPack.Effect _effect;
    private readonly int _loops;
    private readonly int _frames;
    private readonly Func<Vector3, Vector3> _place;
    private float _time;

    /// <summary>Builds every part of <paramref name="effect"/> under a new root hung on <paramref name="parent"/> and shows the first frame.</summary>
    public EffectInstance(ModelPack pack, ModelPack.Effect effect, Node parent, bool forever)
    {
        ArgumentNullException.ThrowIfNull(pack);
        ArgumentNullException.ThrowIfNull(effect);
        ArgumentNullException.ThrowIfNull(parent);
        _ribbons = [];
        _pieces = [];
        _particles = [];
        _effect = effect;
        var offsetZ = effect.Offset.Z;
        _place = p => new Vector3(p.X, -(p.Z + offsetZ), p.Y);
        Root = new Node("Effect " + effect.Name, parent);
        if (effect.Offset.X != 0 || effect.Offset.Y != 0)
        {
            Root.LocalPosition = new Vector3(effect.Offset.X * PcPixel, BodyMiddle - (effect.Offset.Y * PcPixel), 0);
        }

        _shader ??= Shader.Find(Shader.K5EffectName) ?? throw new InvalidOperationException("No shader named " + Shader.K5EffectName);
        var frames = 1;
        for (var partNumber = 0; partNumber < effect.Parts.Count; partNumber++)
        {
            var recordPart = effect.Parts[partNumber];
            var file = pack.K5(recordPart.Mesh);
            if (file == null)
            {
                continue;
            }

            var texture = pack.Texture(recordPart.Texture);
            for (var i = 0; i < file.Parts.Count; i++)
            {
                var motion = i < file.Motions.Count ? file.Motions[i] : null;
                var piece = AddPiece(file.Parts[i], motion, texture, recordPart, partNumber);
                if (piece == null)
                {
                    continue;
                }

                if (motion != null)
                {
                    frames = Math.Max(frames, motion.Frames);
                }

                foreach (var key in piece.Part.AlphaKeys)
                {
                    frames = Math.Max(frames, key.Frame + 1);
                }
            }

            foreach (var system in file.Particles)
            {
                if (system.Frames.Count == 0 || Math.Max(1, system.Max) * 4 > Mesh.MaxVertices)
                {
                    continue;
                }

                frames = Math.Max(frames, system.Frames.Count);
                var particles = new K5ParticleMesh(system);
                var renderer = new Node(system.Name, Root).Add<MeshRenderer>();
                var material = K5ParticleMesh.NewMaterial(texture, recordPart.SrcBlend, recordPart.DstBlend, DepthCompare.Always);
                renderer.Mesh = particles.Mesh;
                renderer.Material = material;
                renderer.SortingOrder = SortingOrder;
                _particles.Add((particles, material));
            }

            if (file.Parts.Count == 0 && file.Particles.Count == 0 && file.Shapes.Count > 0 && file.Shapes[0].Points.Length >= 2)
            {
                frames = Math.Max(frames, AddRibbon(file, texture, recordPart));
            }
        }

        _frames = frames;
        _loops = forever ? int.MaxValue : Math.Clamp(effect.Loops, 1, MaxLoops);
        if (_pieces.Count > 0 || _particles.Count > 0 || _ribbons.Count > 0)
        {
            Tick(0);
        }
        else
        {
            Done = true;
        }
    }

    /// <summary>Holds everything this instance draws; a child of the parent given at construction.</summary>
    public Node Root { get; }

    /// <summary>The instance has ended and draws nothing more.</summary>
    public bool Done { get; set; }

    /// <summary>Number of drawn mesh pieces.</summary>
    public int Pieces => _pieces.Count;

    /// <summary>Number of particle systems.</summary>
    public int ParticleSystems => _particles.Count;

    /// <summary>Number of ribbon trails.</summary>
    public int Ribbons => _ribbons.Count;

    /// <summary>Length of one play in frames, at least 1.</summary>
    public int Frames => _frames;

    /// <summary>The catalog record played (shared with the catalog).</summary>
    public ModelPack.Effect Effect => _effect;

    /// <summary>The frame position shown by the last tick (fractional); 0 before the delay has passed.</summary>
    public float Frame { get; private set; }

    /// <summary>Whether the delay has passed at the last tick.</summary>
    public bool Started { get; private set; }

    /// <summary>The pieces, in build order (for reports and tests).</summary>
    internal IReadOnlyList<Piece> PieceList => _pieces;

    /// <summary>The particle systems and their materials, in build order.</summary>
    internal IReadOnlyList<(K5ParticleMesh Mesh, Material Material)> ParticleList => _particles;

    /// <summary>The ribbons, in build order.</summary>
    internal IReadOnlyList<Ribbon> RibbonList => _ribbons;

    /// <summary>The blend factor of a Direct3D blend code; codes outside 1..11 give source alpha.</summary>
    public static BlendFactor Blend(int d3d) => BlendCodes.Factor(d3d);

    /// <summary>The current matrix of bone <paramref name="bone"/> of a piece, or the identity for a bone the motion lacks.</summary>
    public static Matrix4x4 Bone(Piece p, int bone)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.Motion == null || p.Bones == null || (uint)bone >= (uint)p.Motion.Bones || bone >= p.Bones.Length)
        {
            return Matrix4x4.Identity;
        }

        return p.Bones[bone];
    }

    /// <summary>Advances the instance by <paramref name="dt"/> seconds and redraws its pieces and particles.</summary>
    public void Tick(float dt)
    {
        if (Done)
        {
            return;
        }

        _time += dt;
        var t = (_time * 1000f) - _effect.DelayMs;
        var started = t >= 0;
        float frame = 0;
        if (started)
        {
            // A negative gap counts as none, so a bad record can neither divide by zero nor run time backwards.
            var cycle = ((float)_effect.FrameMs * _frames) + Math.Max(0, _effect.LoopGapMs);
            var n = (long)(t / cycle);
            if (_loops == int.MaxValue && n >= 1)
            {
                _time -= n * cycle / 1000f;
                t -= n * cycle;
                n = 0;
            }

            if (n >= _loops)
            {
                Stop();
                return;
            }

            frame = Math.Min((t - (n * cycle)) / _effect.FrameMs, _frames - 1);
        }

        Started = started;
        Frame = frame;
        var f0 = (int)frame;
        var f1 = Math.Min(f0 + 1, _frames - 1);
        var w = frame - f0;
        foreach (var piece in _pieces)
        {
            TickPiece(piece, started, frame, f0, f1, w);
        }

        if (_particles.Count == 0)
        {
            return;
        }

        var (right, up) = K5ParticleMesh.CameraAxes(Root);
        foreach (var (particles, _) in _particles)
        {
            if (started)
            {
                particles.Build(f0, _place, right, up, w);
            }
            else
            {
                particles.Hide();
            }
        }
    }

    /// <summary>Ends the instance at once.</summary>
    public void Stop()
    {
        Done = true;
        Root.SetActive(false);
    }

    /// <summary>Frees every mesh and material this instance made and destroys <see cref="Root"/>; textures and files stay with the pack.</summary>
    public void Destroy()
    {
        foreach (var ribbon in _ribbons)
        {
            ribbon.Mesh.Destroy();
        }

        foreach (var piece in _pieces)
        {
            piece.Mesh.Destroy();
        }

        foreach (var (particles, _) in _particles)
        {
            particles.Mesh.Destroy();
        }

        _ribbons.Clear();
        _pieces.Clear();
        _particles.Clear();
        Root.DestroyNow();
    }

    /// <summary>Switches pieces and particle systems to depth-tested drawing (nearer or equal).</summary>
    public void DepthTested()
    {
        foreach (var piece in _pieces)
        {
            piece.Material.SetFloat(ShaderProps.ZTest, (float)DepthCompare.LessEqual);
        }

        foreach (var (_, material) in _particles)
        {
            material.SetFloat(ShaderProps.ZTest, (float)DepthCompare.LessEqual);
        }
    }

    /// <summary>
    /// Sets the local scale and position of every piece made from record part <paramref name="effectPart"/>
    /// (counted over all record parts, also those whose file is missing); <paramref name="opaque"/> switches
    /// those pieces to ordinary alpha blending.
    /// </summary>
    public void ShapePart(int effectPart, Vector3 scale, Vector3 shift, bool opaque)
    {
        foreach (var piece in _pieces)
        {
            if (piece.EffectPart != effectPart)
            {
                continue;
            }

            piece.Renderer.Node.LocalScale = scale;
            piece.Renderer.Node.LocalPosition = shift;
            if (opaque)
            {
                piece.Material.SetBlend(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
            }
        }
    }

    private Piece? AddPiece(K5Part part, K5Motion? motion, Texture? texture, ModelPack.EffectPart recordPart, int partNumber)
    {
        var n = part.Positions.Length;
        if (n == 0 || part.Triangles.Length < 3 || n > Mesh.MaxVertices)
        {
            return null;
        }

        // The engine's index buffer is 16-bit; a triangle naming a vertex the part lacks cannot be drawn.
        var indices = new ushort[part.Triangles.Length - (part.Triangles.Length % 3)];
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)part.Triangles[i] >= (uint)n)
            {
                return null;
            }

            indices[i] = (ushort)part.Triangles[i];
        }

        var uvs = new Vector2[n];
        for (var i = 0; i < n && i < part.Uvs.Length; i++)
        {
            uvs[i] = new Vector2(part.Uvs[i].X, 1 - part.Uvs[i].Y);
        }

        var mesh = new Mesh(part.Name);
        mesh.MarkDynamic();
        mesh.SetVertexCount(n);
        mesh.SetUvs(uvs);
        mesh.SetTriangles(indices);
        var material = new Material(_shader!) { Name = part.Name, MainTexture = texture };
        material.SetFloat(ShaderProps.SrcBlend, (float)Blend(recordPart.SrcBlend));
        material.SetFloat(ShaderProps.DstBlend, (float)Blend(recordPart.DstBlend));
        var renderer = new Node(part.Name, Root).Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.SortingOrder = SortingOrder;
        var piece = new Piece(part, motion, mesh, material, renderer, partNumber);
        _pieces.Add(piece);
        return piece;
    }

    private void TickPiece(Piece piece, bool started, float frame, int f0, int f1, float w)
    {
        var part = piece.Part;
        var alpha = part.AlphaAt(frame);
        var visible = started && alpha > HiddenAlpha && part.ShownAt(frame);
        piece.Renderer.Enabled = visible;
        if (!visible)
        {
            return;
        }

        piece.Material.SetColor(ShaderProps.Color, new Vector4(1, 1, 1, alpha));
        var uv = part.UvShift(f0);
        piece.Material.MainTextureOffset = new Vector2(uv.X, -uv.Y);
        var motion = piece.Motion;
        if (motion != null)
        {
            piece.Bones = motion.Blend(f0, f1, w, piece.Bones);
        }

        var init = part.InitMatrix;
        var offsetZ = _effect.Offset.Z;
        var buffer = piece.Buffer;
        for (var j = 0; j < buffer.Length; j++)
        {
            var p = Vector3.Transform(part.Positions[j], init);
            var r = p;
            if (motion != null)
            {
                var i0 = j < part.Bone0.Length ? part.Bone0[j] : 0;
                r = Vector3.Transform(p, Bone(piece, i0));
                var w0 = j < part.Weight0.Length ? part.Weight0[j] : 1f;
                var w1 = j < part.Weight1.Length ? part.Weight1[j] : 0f;
                if (w1 > 0 && w0 < 1)
                {
                    var i1 = j < part.Bone1.Length ? part.Bone1[j] : 0;
                    r = (w0 * r) + (w1 * Vector3.Transform(p, Bone(piece, i1)));
                }
            }

            buffer[j] = new Vector3(r.X, -(r.Z + offsetZ), r.Y);
        }

        piece.Mesh.SetPositions(buffer);
    }

    /// <summary>One drawn mesh part of an instance.</summary>
    public sealed class Piece
    {
        internal Piece(K5Part part, K5Motion? motion, Mesh mesh, Material material, MeshRenderer renderer, int effectPart)
        {
            Part = part;
            Motion = motion;
            Mesh = mesh;
            Material = material;
            Renderer = renderer;
            Buffer = new Vector3[part.Positions.Length];
            EffectPart = effectPart;
        }

        public K5Part Part { get; }

        /// <summary>The motion of the same index in the part's file, or null.</summary>
        public K5Motion? Motion { get; }

        public Mesh Mesh { get; }

        public Material Material { get; }

        public MeshRenderer Renderer { get; }

        /// <summary>Vertex positions, rewritten every visible frame.</summary>
        public Vector3[] Buffer { get; }

        /// <summary>Index of the record part that made the piece, counting every record part from 0.</summary>
        public int EffectPart { get; }

        /// <summary>Bone matrices of the current frame, reused.</summary>
        public Matrix4x4[]? Bones { get; internal set; }
    }
}
