/*
 * Builds one fixed scene whose places and colours are public, so that a test can work out where
 * each piece should appear and what it should look like. The constructor does all the building:
 * pieces under StageNode share its tilt, while the effect, the particle and the two covers hang
 * directly on the Stage and are placed in world space. Camera must exist before the particle,
 * whose quad is laid out along the camera's axes. If the camera turns afterwards, FaceParticle has
 * to be called to turn that quad with it.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.WindowTests.Engine3D;

/// <summary>
/// A small scene built in code: a tilted stage (Rx(-30°) at depth 50) with a half-faded box, its projected
/// shadow on a ground plane, a blob shadow, an additive effect quad, a camera-facing particle quad, and a
/// render-target camera that sees only the box's layer, turned 20° and closer.
/// </summary>
internal sealed class FixtureScene
{
    public static readonly Color32 Background = new(30, 40, 90, 255);
    public static readonly Color32 BoxColor = new(230, 60, 30, 255);
    public static readonly Color32 GroundColor = new(90, 140, 70, 255);
    /// <summary>
    /// The top bit of the 32-bit culling mask, which is why the shift for SideCamera uses 1u.
    /// </summary>
    public const int DollLayer = 31;

    public FixtureScene(int width, int height)
    {
        Stage = new Stage(new ManualTime());
        Stage.Screen.Resize(width, height);
        Camera = Camera.CreateApplicationCamera(Stage);
        Camera.Background = Background.ToVector();

        StageNode = new Node("Stage", Stage) { LocalRotation = SceneMath.RotX(-30), LocalPosition = new Vector3(0, 0, 50) };
        var boxNode = new Node("Box", StageNode) { LocalRotation = SceneMath.RotY(30) };

        var boxMat = new Material(Shader.K5Unlit) { MainTexture = Texture.Solid("box", 4, 4, BoxColor) };
        boxMat.SetFloat(ShaderProps.Fade, 0.5f);
        Box = Add(boxNode, BoxMesh(1f), boxMat);
        // The box is the one renderer put on this layer here, and SideCamera's culling mask holds
        // just this layer.
        Box.Layer = DollLayer;

        // The shadow's light is given in the box's own space; the shadow node sits on the box at identity.
        var shadowMat = new Material(Shader.K5Shadow);
        shadowMat.SetVector(ShaderProps.LightDir, new Vector4(1.2f, -1f, -0.3f, 0f));
        shadowMat.SetFloat(ShaderProps.Ground, 1f);
        // Shares the box's mesh object rather than a second one, so a change to the box's vertices
        // reaches its shadow too.
        Shadow = Add(new Node("Shadow", boxNode), Box.Mesh!, shadowMat);

        var groundMat = new Material(Shader.K5Unlit) { MainTexture = Texture.Solid("ground", 4, 4, GroundColor) };
        Ground = Add(
            new Node("Ground", StageNode),
            Quad("ground", new Vector3(-6, GroundY, -6), new Vector3(-6, GroundY, 6), new Vector3(6, GroundY, 6), new Vector3(6, GroundY, -6)),
            groundMat);

        // The quad is raised 0.5 in its own space and the node lowered to -1.5, which puts the
        // blob at y = -1, the height in BlobAt and 0.02 above the ground. The scale of 1.2 makes
        // it reach from -4.7 to -2.3 in x.
        var blobNode = new Node("BlobShadow", StageNode) { LocalScale = new Vector3(1.2f, 1, 1.2f), LocalPosition = new Vector3(BlobAt.X, -1.5f, BlobAt.Z) };
        Blob = Add(
            blobNode,
            Quad("BlobShadow", new Vector3(-1, 0.5f, -1), new Vector3(-1, 0.5f, 1), new Vector3(1, 0.5f, 1), new Vector3(1, 0.5f, -1)),
            new Material(Shader.K5BlobShadow));

        var fxMat = new Material(Shader.K5Effect) { MainTexture = Texture.Solid("white", 2, 2, Color32.White) };
        fxMat.SetBlend(BlendCodes.Factor(5), BlendCodes.Factor(2));
        fxMat.SetColor(ShaderProps.Color, new Vector4(0.1f, 0.5f, 0.1f, 1f));
        Effect = Add(new Node("Effect", Stage), FacingQuad("effect", EffectAt, Vector3.UnitX, Vector3.UnitY, 1.6f, Color32.White), fxMat);
        Effect.SortingOrder = 1;

        var particleMat = new Material(Shader.K5Particle) { MainTexture = SoftDot(32) };
        particleMat.SetBlend(BlendCodes.Factor(5), BlendCodes.Factor(6));
        Particle = Add(new Node("Particle", Stage), FacingQuad("particle", ParticleAt, Camera.Right, Camera.Up, 1.2f, Color32.White), particleMat);
        Particle.SortingOrder = 1;

        // Two cover quads (pivot top-left, one unit, uv (0, 1) at the top-left) showing the same picture, red over
        // blue: one from top-first pixels (as decoded PNG), one from bottom-first pixels (as K5/DDS readers give).
        byte[] redOverBlue = [255, 0, 0, 255, 0, 0, 255, 255];
        byte[] blueUnderRed = [0, 0, 255, 255, 255, 0, 0, 255];
        CoverPng = AddCover("CoverPng", CoverPngAt, Texture.FromPixels("png", 1, 2, redOverBlue, RowOrder.TopFirst));
        CoverDds = AddCover("CoverDds", CoverDdsAt, Texture.FromPixels("dds", 1, 2, blueUnderRed, RowOrder.BottomFirst));

        Target = new RenderTarget("second view", 200, 200);
        var turn = SceneMath.RotY(-20);
        SideCamera = new Camera("SideCamera", Stage)
        {
            LocalPosition = new Vector3(0, 0, 50) - (Vector3.Transform(Vector3.UnitZ, turn) * 30),
            LocalRotation = turn,
            OrthoSize = 2.2f,
            Near = 1f,
            Far = 60f,
            Background = Vector4.Zero,
            CullingMask = 1u << DollLayer,
        };
        SideCamera.Target = Target;
    }

    /// <summary>
    /// The box turns only about y inside the stage, so its underside stays at -1; the ground lies
    /// 0.02 lower to keep the two faces from sharing a depth.
    /// </summary>
    public const float GroundY = -1.02f;

    /// <summary>
    /// In stage space; OnStage turns it into world space, unlike the points below, which are in
    /// world space already.
    /// </summary>
    public static readonly Vector3 BlobAt = new(-3.5f, -1f, -1f);

    public static readonly Vector3 EffectAt = new(1.6f, 1.6f, 45f);

    public static readonly Vector3 ParticleAt = new(-3.5f, 2.5f, 45f);

    /// <summary>
    /// The top-left corner, not the centre: with CoverSize 1.2 this cover spans x from -6.4 to
    /// -5.2, which leaves a gap of 0.2 before CoverDds.
    /// </summary>
    public static readonly Vector3 CoverPngAt = new(-6.4f, 4.8f, 30f);

    public static readonly Vector3 CoverDdsAt = new(-5f, 4.8f, 30f);

    public const float CoverSize = 1.2f;

    public MeshRenderer CoverPng { get; }

    public MeshRenderer CoverDds { get; }

    public Stage Stage { get; }

    public Node StageNode { get; }

    public MeshRenderer Box { get; }

    public MeshRenderer Shadow { get; }

    public MeshRenderer Ground { get; }

    public MeshRenderer Blob { get; }

    public MeshRenderer Effect { get; }

    public MeshRenderer Particle { get; }

    public RenderTarget Target { get; }

    public Camera Camera { get; }

    public Camera SideCamera { get; }

    /// <summary>Rebuilds the particle quad from the camera's axes, as particle meshes do each frame.</summary>
    public void FaceParticle(Camera camera)
    {
        // Writes into the mesh's own array, in the corner order FacingQuad uses: lower left, upper
        // left, upper right, lower right. The 0.6 is half the size of 1.2 given in the
        // constructor, so the two must change together.
        var p = Particle.Mesh!.Positions;
        var r = camera.Right * 0.6f;
        var u = camera.Up * 0.6f;
        p[0] = ParticleAt - r - u;
        p[1] = ParticleAt - r + u;
        p[2] = ParticleAt + r + u;
        p[3] = ParticleAt + r - u;
        Particle.Mesh.PositionsChanged();
    }

    /// <summary>A stage point (stage space) in world space.</summary>
    public Vector3 OnStage(Vector3 p) => Vector3.Transform(p, StageNode.World);

    private MeshRenderer AddCover(string name, Vector3 at, Texture texture)
    {
        var node = new Node(name, Stage) { LocalPosition = at, LocalScale = new Vector3(CoverSize, CoverSize, 1) };
        // Linear filtering would mix red and blue across the middle of a picture only two pixels
        // high; point sampling keeps both halves pure.
        texture.Filter = TextureFilter.Point;
        var mesh = new Mesh("CoverQuad");
        mesh.SetPositions([new(0, 0, 0), new(1, 0, 0), new(1, -1, 0), new(0, -1, 0)]);
        mesh.SetUvs([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return Add(node, mesh, new Material(Shader.K5Unlit) { MainTexture = texture });
    }

    private static MeshRenderer Add(Node node, Mesh mesh, Material material)
    {
        var r = node.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// The parameter is half the edge, so 1 gives a box 2 units wide. Corners are not shared
    /// between faces: 6 x 4 = 24 vertices let each face carry the full uv square. Every face lists
    /// its corners so that cross(b - a, c - a) points outwards; a new face must keep that winding.
    /// </summary>
    public static Mesh BoxMesh(float h)
    {
        var m = new Mesh("box");
        Vector3[][] faces =
        [
            [new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h)],
            [new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h)],
            [new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h)],
            [new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h)],
            [new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h)],
            [new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h)],
        ];
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        foreach (var f in faces)
        {
            // Taken before the face's corners are added, so it is the index of the first one: the
            // second face starts at 4 and gets 4, 5, 6, 4, 6, 7.
            var b = (ushort)pos.Count;
            pos.AddRange(f);
            uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }

        m.SetPositions(pos.ToArray());
        m.SetUvs(uv.ToArray());
        m.SetTriangles(idx.ToArray());
        return m;
    }

    /// <summary>
    /// Corners must run round the edge, since both triangles share the diagonal from a to c. The
    /// texture's (0, 0) lands on a and (1, 1) on c.
    /// </summary>
    public static Mesh Quad(string name, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var m = new Mesh(name);
        m.SetPositions([a, b, c, d]);
        m.SetUvs([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        m.SetTriangles([0, 1, 2, 0, 2, 3]);
        return m;
    }

    /// <summary>
    /// Size is the full edge, provided right and up are unit vectors. The mesh is marked dynamic
    /// because FaceParticle rewrites the particle's positions.
    /// </summary>
    private static Mesh FacingQuad(string name, Vector3 at, Vector3 right, Vector3 up, float size, Color32 color)
    {
        var r = right * (size / 2);
        var u = up * (size / 2);
        var m = Quad(name, at - r - u, at - r + u, at + r + u, at + r - u);
        m.MarkDynamic();
        m.SetColors([color, color, color, color]);
        return m;
    }

    /// <summary>
    /// White throughout, with the shape in alpha alone. With d the distance from the centre as a
    /// share of the radius, alpha is full up to d = 1/3 and reaches 0 at the rim: d = 0.5 gives
    /// 0.75, stored as 191. The clamp matters in the corners, where d passes 1 and the value would
    /// turn negative before the byte cast.
    /// </summary>
    private static Texture SoftDot(int n)
    {
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f, n / 2f)) / (n / 2f);
                var i = ((y * n) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(1.5f - (1.5f * d), 0f, 1f) * 255);
            }
        }

        return Texture.FromPixels("dot", n, n, px, RowOrder.TopFirst);
    }
}
