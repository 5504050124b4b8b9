using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

/// <summary>
/// A flat, animated HUD icon made from a 3D effect of the model pack. The effect's meshes are not
/// drawn in 3D: every vertex is posed for the current frame and then projected into the texture
/// plane of the effect's first usable triangle, so the part of the texture the effect shows fills
/// the icon square. Texture animation, the parts' alpha and show keys and their blend modes apply.
/// Each mesh part is a child widget with a <see cref="Part"/> graphic whose geometry is rebuilt only
/// when its whole frame changes; in between only its material's alpha moves.
/// </summary>
public sealed class EffectIcon : Component
{
    /// <summary>The material property the icon fades through.</summary>
    public const string ColorId = ShaderProps.Color;

    /// <summary>The source blend property.</summary>
    public const string SrcId = ShaderProps.SrcBlend;

    /// <summary>The destination blend property.</summary>
    public const string DstId = ShaderProps.DstBlend;

    private static Shader? _shader;
    private readonly List<Part> _parts = [];
    private ModelPack.Effect? _effect;
    private int _frames = 1;
    private float _time;

    /// <summary>True when at least one part exists.</summary>
    public bool Ready => _parts.Count > 0;

    /// <summary>The parts in build order.</summary>
    public IReadOnlyList<Part> Parts => _parts;

    /// <summary>Number of animation frames.</summary>
    public int Frames => _frames;

    /// <summary>Seconds since the icon started, on the unscaled clock.</summary>
    public float Time
    {
        get => _time;
        set => _time = value;
    }

    /// <summary>
    /// Builds the icon from the effect <paramref name="name"/> of <paramref name="pack"/> at
    /// <paramref name="size"/> units; false when there is no pack, no such effect or no part could
    /// be placed.
    /// </summary>
    public bool Load(ModelPack? pack, string name, float size)
    {
        _effect = pack?.GetEffect(name);
        if (pack == null || _effect == null)
        {
            return false;
        }

        _shader ??= Shader.Find(Shader.K5EffectName) ?? Shader.K5Effect;
        Matrix4x4? plane = null;
        foreach (var fxPart in _effect.Parts)
        {
            var file = pack.K5(fxPart.Mesh);
            if (file == null)
            {
                continue;
            }

            var texture = pack.Texture(fxPart.Texture);
            for (var i = 0; i < file.Parts.Count; i++)
            {
                var mesh = file.Parts[i];
                if (mesh.Positions.Length == 0 || mesh.Triangles.Length == 0)
                {
                    continue;
                }

                var motion = i < file.Motions.Count ? file.Motions[i] : null;
                if (plane == null)
                {
                    if (!IconPlane(mesh, motion, out var found))
                    {
                        continue;
                    }

                    plane = found;
                }

                if (motion != null)
                {
                    _frames = Math.Max(_frames, motion.Frames);
                }

                foreach (var key in mesh.AlphaKeys)
                {
                    _frames = Math.Max(_frames, key.Frame + 1);
                }

                var at = UiKit.Rect(mesh.Name, Node, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
                var part = at.Add<Part>();
                part.TapTarget = false;
                var material = new Material(_shader);
                material.SetBlend(BlendCodes.Factor(fxPart.SrcBlend), BlendCodes.Factor(fxPart.DstBlend));
                part.Material = material;
                part.K5 = mesh;
                part.Motion = motion;
                part.Tex = texture;
                part.Size = size;
                part.ToIcon = plane.Value;
                _parts.Add(part);
            }
        }

        _time = 0;
        Pose();
        if (Env.Get("DM_AUTOTEST") == "1")
        {
            foreach (var part in _parts)
            {
                var (min, max) = part.PlaneRange();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "AUTOTEST status icon {0} part {1}: uv {2} .. {3}", name, part.Node.Name, Pair(min), Pair(max)));
            }
        }

        return _parts.Count > 0;
    }

    /// <summary>
    /// The icon plane of a part's first triangle: a matrix that maps a posed position to its
    /// texture coordinates in the plane of that triangle (row vectors, like the model's matrices).
    /// False when the part has no triangle, too few texture coordinates, texture coordinates on one
    /// line, or a triangle whose plane has no normal.
    /// </summary>
    public static bool IconPlane(K5Part part, K5Motion? motion, out Matrix4x4 toIcon)
    {
        ArgumentNullException.ThrowIfNull(part);
        toIcon = Matrix4x4.Identity;
        var n = part.Positions.Length;
        if (part.Triangles.Length < 3 || part.Uvs.Length < n)
        {
            return false;
        }

        int i0 = part.Triangles[0], i1 = part.Triangles[1], i2 = part.Triangles[2];
        if ((uint)i0 >= (uint)n || (uint)i1 >= (uint)n || (uint)i2 >= (uint)n)
        {
            return false;
        }

        var p0 = Posed(part, motion, i0);
        var p1 = Posed(part, motion, i1);
        var p2 = Posed(part, motion, i2);
        Vector2 t0 = part.Uvs[i0], t1 = part.Uvs[i1], t2 = part.Uvs[i2];
        float du1 = t1.X - t0.X, dv1 = t1.Y - t0.Y, du2 = t2.X - t0.X, dv2 = t2.Y - t0.Y;
        var det = (du1 * dv2) - (dv1 * du2);
        if (MathF.Abs(det) < 1e-6f)
        {
            return false;
        }

        var e1 = p1 - p0;
        var e2 = p2 - p0;
        var t = ((e1 * dv2) - (e2 * dv1)) / det;
        var b = ((e2 * du1) - (e1 * du2)) / det;
        var normal = Vector3.Cross(t, b);
        var length = normal.Length();
        if (length <= 1e-5f)
        {
            return false;
        }

        normal /= length;

        // Rows T, B, N, P0: plane coordinates (s, t, w, 1) times this give a position.
        var m = new Matrix4x4(
            t.X, t.Y, t.Z, 0,
            b.X, b.Y, b.Z, 0,
            normal.X, normal.Y, normal.Z, 0,
            p0.X, p0.Y, p0.Z, 1);
        if (!Matrix4x4.Invert(m, out var inverse))
        {
            return false;
        }

        toIcon = inverse * Matrix4x4.CreateTranslation(t0.X, t0.Y, 0);
        return true;
    }

    /// <summary>A vertex placed by the part's initial matrix and, with a motion of at least one
    /// frame, by its first bone in the motion's first frame.</summary>
    public static Vector3 Posed(K5Part part, K5Motion? motion, int i)
    {
        ArgumentNullException.ThrowIfNull(part);
        var p = K5File.Transform(part.Positions[i], part.InitMatrix);
        if (motion != null && motion.Frames >= 1 && motion.Matrices.Length > 0)
        {
            p = K5File.Transform(p, Bone(motion.Matrices[0], part.Bone0, i));
        }

        return p;
    }

    /// <summary>Poses every part for the current time: frame, show state, alpha and, when the
    /// whole frame changed, the geometry.</summary>
    public void Pose()
    {
        if (_effect == null)
        {
            return;
        }

        var f = FrameAt(_time, _frames, _effect.FrameMs, _effect.LoopGapMs);
        var c = (int)f;
        foreach (var part in _parts)
        {
            var alpha = part.K5!.AlphaAt(f);
            var on = part.K5.ShownAt(f) && alpha > 0.003f;
            part.Enabled = on;
            if (!on)
            {
                continue;
            }

            part.Material!.SetColor(ColorId, new Vector4(1, 1, 1, alpha));
            if (c != part.Frame || _time == 0)
            {
                part.Frame = c;
                part.SetVerticesDirty();
            }
        }
    }

    /// <summary>
    /// The fractional frame at a time: the loop lasts frames × frame length + gap, and the last
    /// frame holds through the gap. A frame length of 0 or less gives a still icon at frame 0, and a
    /// loop of 0 or less runs once without wrapping.
    /// </summary>
    public static float FrameAt(float seconds, int frames, int frameMs, int loopGapMs)
    {
        if (frameMs <= 0)
        {
            return 0;
        }

        var loop = ((double)frames * frameMs) + loopGapMs;
        var ms = seconds * 1000.0;
        if (loop > 0)
        {
            ms %= loop;
        }

        return (float)Math.Clamp(ms / frameMs, 0, Math.Max(0, frames - 1));
    }

    protected override void OnUpdate()
    {
        if (_effect != null && _parts.Count > 0)
        {
            _time += Clock.UnscaledDelta;
            Pose();
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var part in _parts)
        {
            part.Material = null;
        }
    }

    private static Matrix4x4 Bone(Matrix4x4[] frame, int[] bones, int i)
    {
        var bone = i < bones.Length ? bones[i] : 0;
        return (uint)bone < (uint)frame.Length ? frame[bone] : Matrix4x4.Identity;
    }

    private static string Pair(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");

    /// <summary>One mesh part of the icon: its geometry posed for <see cref="Frame"/> and projected
    /// into the icon plane, drawn with the part's texture through the effect shader.</summary>
    public sealed class Part : MeshGraphic
    {
        /// <summary>The mesh part.</summary>
        public K5Part? K5 { get; set; }

        /// <summary>The part's motion, or null.</summary>
        public K5Motion? Motion { get; set; }

        /// <summary>The effect part's texture; white when missing.</summary>
        public Texture? Tex
        {
            get => Texture;
            set => Texture = value;
        }

        /// <summary>The icon's side in units.</summary>
        public float Size { get; set; }

        /// <summary>Maps a posed position to texture coordinates in the icon plane.</summary>
        public Matrix4x4 ToIcon { get; set; } = Matrix4x4.Identity;

        /// <summary>The frame the geometry was last built for.</summary>
        public int Frame { get; set; }

        /// <summary>The smallest and largest plane coordinates the vertices reach, posed as for the plane.</summary>
        public (Vector2 Min, Vector2 Max) PlaneRange()
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            if (K5 == null || K5.Positions.Length == 0)
            {
                return (Vector2.Zero, Vector2.Zero);
            }

            for (var i = 0; i < K5.Positions.Length; i++)
            {
                var uv = Plane(Posed(K5, Motion, i));
                min = Vector2.Min(min, uv);
                max = Vector2.Max(max, uv);
            }

            return (min, max);
        }

        protected override void OnPopulateMesh(UiMesh mesh)
        {
            var k5 = K5;
            if (k5 == null)
            {
                return;
            }

            var shift = k5.UvShift(Frame);
            var n = k5.Positions.Length;
            var white = new Color32(255, 255, 255, 255);
            Matrix4x4[]? frame = null;
            if (Motion is { } motion && motion.Matrices.Length > 0)
            {
                var k = Math.Min(Frame, motion.Frames - 1);
                frame = motion.Matrices[Math.Clamp(k, 0, motion.Matrices.Length - 1)];
            }

            for (var i = 0; i < n; i++)
            {
                var p = K5File.Transform(k5.Positions[i], k5.InitMatrix);
                if (frame != null)
                {
                    var q0 = K5File.Transform(p, Bone(frame, k5.Bone0, i));
                    var w0 = i < k5.Weight0.Length ? k5.Weight0[i] : 1;
                    var w1 = i < k5.Weight1.Length ? k5.Weight1[i] : 0;
                    p = w1 > 0 && w0 < 1 ? (q0 * w0) + (K5File.Transform(p, Bone(frame, k5.Bone1, i)) * w1) : q0;
                }

                var uv = Plane(p);
                var tex = k5.Uvs.Length >= n ? k5.Uvs[i] : Vector2.Zero;
                mesh.AddVertex(
                    new Vector2(Size * (uv.X - 0.5f), Size * (0.5f - uv.Y)),
                    white,
                    new Vector2(tex.X + shift.X, 1 - (tex.Y + shift.Y)));
            }

            var t = k5.Triangles;
            for (var j = 0; j + 2 < t.Length; j += 3)
            {
                // A triangle naming a vertex the part does not have is left out.
                if ((uint)t[j] < (uint)n && (uint)t[j + 1] < (uint)n && (uint)t[j + 2] < (uint)n)
                {
                    mesh.AddTriangle(t[j], t[j + 1], t[j + 2]);
                }
            }
        }

        private Vector2 Plane(Vector3 p)
        {
            var v = Vector3.Transform(p, ToIcon);
            return new Vector2(v.X, v.Y);
        }
    }
}
