/*
 * Compares three depths of the same character frame: skinning alone, skinning with upload, and
 * skinning with upload and draw. Build creates the stage, the camera and 200 tube-shaped
 * characters, opening a hidden window first when the GPU cases need one. Each measured call goes
 * through Skin, which poses the bones and rewrites every mesh's positions from unchanged source
 * vertices. Cleanup must run while the window is still open, because it releases the meshes and
 * the renderer before closing it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Bench;

/// <summary>
/// One frame of 200 characters of 2,000 vertices each: CPU two-bone skinning into each character's dynamic
/// mesh (bounds recomputed), then, with a window, the upload of the changed positions and the draw
/// (optionally with each character's projected shadow). The window cases need a display (run under xvfb-run).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CharacterSkinningBench
{
    private const int Characters = 200;
    private const int Vertices = 2000;
    private const int Bones = 24;
    private const int Around = 40;
    /// <summary>
    /// 2000 / 40 gives 50 rings. Vertices should stay a multiple of Around, or the last, partial
    /// ring would get no triangles, and small enough for ushort indices.
    /// </summary>
    private const int Rings = Vertices / Around;

    private readonly List<Character> _characters = [];
    private Stage _stage = null!;
    private Camera _camera = null!;
    /// <summary>
    /// Set only by the windowed setup; Cleanup takes null to mean that no window was opened.
    /// </summary>
    private GlSceneRenderer? _gl;
    private int _frame;

    [Params(false, true)]
    public bool Shadows { get; set; }

    /// <summary>
    /// Target ties this setup to SkinOnly, so that case runs without a display; the other two
    /// benchmarks get SetupWindow.
    /// </summary>
    [GlobalSetup(Target = nameof(SkinOnly))]
    public void SetupHeadless() => Build(window: false);

    [GlobalSetup(Targets = [nameof(SkinUpload), nameof(SkinUploadDraw)])]
    public void SetupWindow() => Build(window: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Meshes go first, then the renderer, then the window, since GPU resources need the
        // window's graphics context to be released.
        if (_gl != null)
        {
            foreach (var c in _characters)
            {
                c.Mesh.Destroy();
            }

            _gl.Dispose();
            RL.CloseWindow();
            _gl = null;
        }

        _characters.Clear();
    }

    /// <summary>Skinning of every character's vertices on the frame thread, no GPU.</summary>
    [Benchmark]
    public void SkinOnly() => Skin();

    /// <summary>Skinning and the upload of the new positions, no draw.</summary>
    [Benchmark]
    public void SkinUpload()
    {
        Skin();
        foreach (var c in _characters)
        {
            GlSceneRenderer.Upload(c.Mesh);
        }
    }

    /// <summary>Skinning, upload and the draw of one whole frame.</summary>
    [Benchmark]
    public void SkinUploadDraw()
    {
        Skin();
        RL.BeginDrawing();
        _gl!.DrawFrame(_stage, _camera, new FrameCanvases());
        RL.EndDrawing();
    }

    private void Skin()
    {
        // Advancing the frame gives every call a new pose, so the positions really change each
        // time.
        _frame++;
        foreach (var c in _characters)
        {
            c.Pose(_frame);
            // Reads the rest positions in Source and writes into the mesh, so rounding errors do
            // not build up from frame to frame.
            Skinning.TwoBone(c.Source, c.Init, c.Bone0, c.Bone1, c.Weight0, c.Weight1, c.BoneMatrices, c.Mesh.Positions);
            c.Mesh.PositionsChanged();
        }
    }

    private void Build(bool window)
    {
        if (window)
        {
            // The hidden flag has to be set before InitWindow, and the renderer is created after
            // it, once a graphics context exists.
            RL.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.InitWindow(1280, 720, "Duskmere bench");
            _gl = new GlSceneRenderer();
        }

        _stage = new Stage(new ManualTime());
        _stage.Screen.Resize(1280, 720);
        _camera = Camera.CreateApplicationCamera(_stage);
        // The fixed seed gives the same bodies in each run, while sharing one generator makes the
        // characters differ from each other.
        var rng = new Random(5);
        var texture = Texture.Solid("body", 64, 64, new Color32(200, 170, 140, 255));
        var body = new Material(Shader.K5Unlit) { MainTexture = texture };
        var shadow = new Material(Shader.K5Shadow);
        for (var i = 0; i < Characters; i++)
        {
            var node = new Node("Character", _stage)
            {
                LocalPosition = new Vector3(-8f + (i % 20 * 0.8f), -4f + (i / 20 * 0.9f), 20 + (i % 7)),
                LocalRotation = SceneMath.RotX(-30),
                LocalScale = new Vector3(0.006f),
            };
            var c = new Character(rng);
            _characters.Add(c);
            var r = node.Add<MeshRenderer>();
            r.Mesh = c.Mesh;
            r.Material = body;
            if (Shadows)
            {
                // The shadow node shares the body's mesh, so it adds drawing work but no skinning.
                var s = new Node("Shadow", node).Add<MeshRenderer>();
                s.Mesh = c.Mesh;
                s.Material = shadow;
            }
        }

        // A first frame uploads everything, so the measured frames only rewrite positions.
        if (window)
        {
            SkinUploadDraw();
        }
    }

    private sealed class Character
    {
        public readonly Vector3[] Source = new Vector3[Vertices];
        public readonly int[] Bone0 = new int[Vertices];
        public readonly int[] Bone1 = new int[Vertices];
        public readonly float[] Weight0 = new float[Vertices];
        public readonly float[] Weight1 = new float[Vertices];
        public readonly Matrix4x4[] BoneMatrices = new Matrix4x4[Bones];
        public readonly Matrix4x4 Init = Matrix4x4.CreateTranslation(0, 0, 0.5f);
        public readonly Mesh Mesh = new("v_body");
        /// <summary>
        /// Offset in radians from 0 up to 6, so the characters do not sway in step.
        /// </summary>
        private readonly float _phase;

        public Character(Random rng)
        {
            _phase = (float)rng.NextDouble() * 6f;
            // A K5-style body: a closed tube 40 around and 50 high (file axes: z up), about 100 units tall,
            // so triangles are small as on a real model.
            var uvs = new Vector2[Vertices];
            for (var j = 0; j < Vertices; j++)
            {
                var ring = j / Around;
                // Vertices run ring by ring: j = 45 is ring 1, step 5 of 40, an angle of 45
                // degrees.
                var a = j % Around * MathF.Tau / Around;
                var radius = 12f + (6f * MathF.Sin(ring * 0.3f)) + (float)rng.NextDouble();
                Source[j] = new Vector3(radius * MathF.Cos(a), radius * 0.6f * MathF.Sin(a), ring * 2f);
                // Spreads the 24 bones over the 50 rings by integer division: ring 10 gets bone 4
                // and ring 49 gets bone 23.
                Bone0[j] = Math.Min(Bones - 1, ring * Bones / Rings);
                // The second bone is the next one up, clamped at the top: rings 48 and 49 use bone
                // 23 for both.
                Bone1[j] = Math.Min(Bones - 1, Bone0[j] + 1);
                // About 70 percent of the vertices blend two bones; the rest follow one fully. The
                // weights add up to 1 either way.
                var blended = rng.NextDouble() < 0.7;
                Weight0[j] = blended ? 0.6f : 1f;
                Weight1[j] = blended ? 0.4f : 0f;
                uvs[j] = new Vector2(j % Around / (float)Around, ring / (float)Rings);
            }

            var indices = new List<ushort>();
            // Stops one ring early because each quad joins a ring to the one above: 49 x 40 quads,
            // or 3,920 triangles.
            for (var ring = 0; ring < Rings - 1; ring++)
            {
                for (var k = 0; k < Around; k++)
                {
                    var a0 = (ushort)((ring * Around) + k);
                    // The modulo closes the tube: at k = 39 the neighbour is vertex 0 of the same
                    // ring.
                    var a1 = (ushort)((ring * Around) + ((k + 1) % Around));
                    var b0 = (ushort)(a0 + Around);
                    var b1 = (ushort)(a1 + Around);
                    indices.AddRange([a0, b0, b1, a0, b1, a1]);
                }
            }

            Mesh.MarkDynamic();
            // No positions are supplied here; the first Skin call fills them in.
            Mesh.SetVertexCount(Vertices);
            Mesh.SetUvs(uvs);
            Mesh.SetTriangles(indices.ToArray());
        }

        public void Pose(int frame)
        {
            for (var b = 0; b < Bones; b++)
            {
                // Swings each bone by at most 0.3 radians, neighbouring bones one radian apart in
                // the wave. The result depends only on the frame and the phase, and the matrix
                // array is reused.
                var a = MathF.Sin((frame * 0.1f) + _phase + b) * 0.3f;
                BoneMatrices[b] = Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(b * 0.1f, 0, 0);
            }
        }
    }
}
