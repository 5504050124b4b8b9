using System.Numerics;
using Duskmere.DemoData;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Models;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Rlgl = Raylib_cs.Rlgl;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.World;

/// <summary>
/// The four demo bodies (rows, back to front 1 to 4) in eight looks (columns: bare, mail, dyed mail, robe,
/// helmet, sword and shield, bow, two blades), assembled from the freshly built demo model pack, animated a
/// few frames and drawn at the world tilt on a plain ground with their projected shadows, then again with
/// blob shadows. Screenshots: artifacts/character-looks.png (1920 x 1080), character-looks-720.png (drawn through a render target in the same window), and
/// character-looks-blob.png.
/// </summary>
[Collection("window")]
public class CharacterLooksWindowTests
{
    private const float ModelScale = 0.0085f;
    private static readonly Color32 GroundColor = new(170, 160, 130, 255);
    private static readonly Vector4 Background = new(0.08f, 0.09f, 0.14f, 1);

    private static readonly (string Name, CharacterLook Look)[] Looks =
    [
        ("bare", default),
        ("mail", new CharacterLook { Armor = DemoIds.Armor }),
        ("dyed mail", new CharacterLook { Armor = DemoIds.Armor, ArmorColor = 3 }),
        ("robe", new CharacterLook { Armor = DemoIds.Armor, Garment = DemoIds.Robe }),
        ("helmet", new CharacterLook { Armor = DemoIds.Armor, Helmet = DemoIds.Helmet }),
        ("sword and shield", new CharacterLook { Armor = DemoIds.Armor, WeaponR = DemoIds.Sword, WeaponL = DemoIds.Shield }),
        ("bow", new CharacterLook { WeaponR = DemoIds.Bow, WeaponL = DemoIds.Shield }),
        ("two blades", new CharacterLook { Garment = DemoIds.Robe, WeaponR = DemoIds.Sword, WeaponL = DemoIds.ShortBlade }),
    ];

    [SkippableFact]
    public void Demo_bodies_in_several_looks_draw_with_their_gear_and_shadows()
    {
        WindowGate.Require();
        var folder = Path.Combine(Path.GetTempPath(), "duskmere-looks-" + Guid.NewGuid().ToString("N"));
        DemoPacks.Build(folder);
        var switches = (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows);

        // One window for both sizes: the smaller one is drawn into a render target.
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(1920, 1080, "Duskmere character looks");
        GlContext.Opened();
        try
        {
            Assert.True(RL.IsWindowReady(), "no window");
            using var wdf = WdfArchive.Open(Path.Combine(folder, DemoPacks.ModelPackFile));
            var pack = new ModelPack(wdf);
            using var gl = new GlSceneRenderer();
            Shoot(gl, pack, 1920, 1080, "character-looks.png", blobs: true);
            Shoot(gl, pack, 1280, 720, "character-looks-720.png", blobs: false);
        }
        finally
        {
            (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = switches;
            RL.CloseWindow();
            GlContext.Closed();
            Directory.Delete(folder, true);
        }
    }

    private static void Shoot(GlSceneRenderer gl, ModelPack pack, int w, int h, string artifact, bool blobs)
    {
        CharacterModel.ShadowsOn = true;
        CharacterModel.SimpleShadows = false;
        var scene = new LooksScene(pack, w, h);
        var shot = w == RL.GetScreenWidth() ? Draw(gl, scene, artifact) : DrawSmaller(gl, scene, w, h, artifact);
        try
        {
            scene.Check(shot, h);
        }
        finally
        {
            RL.UnloadImage(shot);
        }

        if (!blobs)
        {
            return;
        }

        // The simple style: a soft blob round the feet, here beside the left foot where the full style leaves the ground bare.
        var full = Draw(gl, scene, null);
        CharacterModel.SimpleShadows = true;
        scene.Tick(0.016f);
        var blob = Draw(gl, scene, "character-looks-blob.png");
        try
        {
            foreach (var figure in scene.Figures)
            {
                var at = scene.Pixel(figure.Model, new Vector3(-20, 0, 0), h);
                var bare = Px(full, at);
                var dark = Px(blob, at);
                Assert.True(dark.G < bare.G * 0.8, figure.Name + ": blob " + dark + " over ground " + bare);
                Assert.True(figure.Model.ShadowRenderer is null or { Enabled: false });
            }
        }
        finally
        {
            RL.UnloadImage(full);
            RL.UnloadImage(blob);
        }
    }

    // A smaller screen in the same window: the scene's camera draws into a target of that size, shown
    // pixel for pixel in the window's corner and cut out of the screenshot.
    private static Image DrawSmaller(GlSceneRenderer gl, LooksScene scene, int w, int h, string artifact)
    {
        var target = new RenderTarget("looks " + w + "x" + h, w, h);
        scene.Camera.Target = target;
        Image screen = default;
        for (var frame = 0; frame < 2; frame++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            gl.DrawIntoTarget(scene.Camera, scene.Stage.MeshRenderers);
            GlSceneRenderer.DrawRawImage(target, new Raylib_cs.Rectangle(0, 0, w, h), Color32.White);
            if (frame == 1)
            {
                Rlgl.DrawRenderBatchActive();
                screen = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        var shot = RL.ImageFromImage(screen, new Raylib_cs.Rectangle(0, 0, w, h));
        RL.UnloadImage(screen);
        target.Destroy();
        Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(artifact)));
        return shot;
    }

    private static Image Draw(GlSceneRenderer gl, LooksScene scene, string? artifact)
    {
        Image shot = default;
        for (var frame = 0; frame < 2; frame++)
        {
            RL.BeginDrawing();
            gl.DrawFrame(scene.Stage, scene.Camera, new FrameCanvases());
            if (frame == 1)
            {
                Rlgl.DrawRenderBatchActive();
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        if (artifact != null)
        {
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(artifact)));
        }

        return shot;
    }

    private static Color32 Px(Image img, (int X, int Y) at) => Ui.PanelShot.Colour(img, at.X, at.Y);

    /// <summary>Some pixel of a 7 x 7 neighbourhood has the colour asked (thin parts like blades cover few pixels).</summary>
    private static void Expect(Image img, (int X, int Y) at, Func<Color32, bool> colour, string what)
    {
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -3; dx <= 3; dx++)
            {
                if (colour(Px(img, (at.X + dx, at.Y + dy))))
                {
                    return;
                }
            }
        }

        Assert.Fail(what + ": none near " + at + ", whose pixel is " + Px(img, at));
    }

    private static bool Far(Color32 a, Color32 b, int by) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > by;

    private static bool Greyish(Color32 c, int min) => Spread(c) < 34 && c.R + c.G + c.B > min * 3;

    private static int Spread(Color32 c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    private sealed record Figure(string Name, int Body, CharacterLook Look, CharacterModel Model);

    private sealed class LooksScene
    {
        public LooksScene(ModelPack pack, int w, int h)
        {
            Stage = new Stage(new ManualTime());
            Stage.Screen.Resize(w, h);
            Camera = Camera.CreateApplicationCamera(Stage);
            Camera.Background = Background;
            var world = new Node("World", Stage) { LocalRotation = SceneMath.RotX(-30), LocalPosition = new Vector3(0, -0.6f, 50) };

            // The ground a little below the models' feet, drawn before every character.
            var ground = new Node("Ground", world).Add<MeshRenderer>();
            ground.Mesh = Quad(-12, 12, -0.02f);
            ground.Material = new Material(Shader.K5Unlit) { MainTexture = Texture.Solid("ground", 4, 4, GroundColor) };
            ground.SortingOrder = -1;

            var bodies = DemoIds.Bodies;
            for (var row = 0; row < bodies.Length; row++)
            {
                for (var col = 0; col < Looks.Length; col++)
                {
                    var holder = new Node("CharacterHolder", world)
                    {
                        LocalPosition = new Vector3((col - 3.5f) * 2.05f, 0, (1.5f - row) * 4.2f),
                        LocalScale = new Vector3(ModelScale),
                    };
                    var look = Looks[col].Look with { Body = bodies[row], Hair = (ushort)(col % 2 == 0 ? 310 : 311) };
                    var model = new CharacterModel(pack, holder);
                    model.SetLook(look);
                    Assert.True(model.Valid, Looks[col].Name + " on body " + bodies[row]);
                    if (col == 7)
                    {
                        model.Play(K5Action.Attack, true, true, 0);
                    }

                    Figures.Add(new Figure(Looks[col].Name + " on body " + bodies[row], bodies[row], look, model));
                }
            }

            // A few frames each, at different phases so the rows do not move in step.
            for (var i = 0; i < Figures.Count; i++)
            {
                Figures[i].Model.Tick(0.02f * (i % 5));
            }

            Tick(0.016f);
        }

        public Stage Stage { get; }

        public Camera Camera { get; }

        public List<Figure> Figures { get; } = [];

        public void Tick(float dt)
        {
            foreach (var f in Figures)
            {
                f.Model.Tick(dt);
            }
        }

        /// <summary>Image pixel (row from the top) of a point in a model's own space.</summary>
        public (int X, int Y) Pixel(CharacterModel model, Vector3 local, int h)
        {
            var s = Camera.WorldToScreen(Vector3.Transform(local, model.Root.World));
            return ((int)MathF.Round(s.X), h - 1 - (int)MathF.Round(s.Y));
        }

        private (int X, int Y) PieceCentre(CharacterModel model, string name, int h)
        {
            var piece = model.Pieces.First(p => p.Node.Name == name);
            return Pixel(model, piece.Mesh.Bounds.Center, h);
        }

        public void Check(Image shot, int h)
        {
            foreach (var figure in Figures)
            {
                var m = figure.Model;
                var look = figure.Look;

                // The head: skin or hair (warm), or the grey iron cap. It sits on the head point, a little
                // above the head's middle where the tilted view meets the face. Texels blend across the atlas
                // cells' edges (and other tests may leave multisampling on), so each check looks for a pixel of
                // its colour within three pixels of its point.
                var headPiece = m.Pieces.First(p => p.DummyTrack >= 0 && !p.Weapon);
                var headTop = Pixel(m, headPiece.Mesh.Bounds.Center + new Vector3(0, headPiece.Mesh.Bounds.Extents.Y * 0.2f, 0), h);
                if (look.Helmet != 0)
                {
                    Expect(shot, headTop, c => Greyish(c, 70), figure.Name + " at " + h + ": helmet");
                }
                else
                {
                    Expect(shot, headTop, c => c.R >= c.B + 6 && Far(c, GroundColor, 40), figure.Name + " at " + h + ": skin or hair");
                }

                // The torso beside the collar: the mail grey, the dyed mail red, the robe blue.
                var torso = Pixel(m, headPiece.Mesh.Bounds.Center + new Vector3(9, -52, 0), h);
                if (look.Garment != 0)
                {
                    Expect(shot, torso, c => c.B > c.R + 40, figure.Name + " at " + h + ": robe");
                }
                else if (look.ArmorColor == 3)
                {
                    Expect(shot, torso, c => c.R > c.G + 40, figure.Name + " at " + h + ": dyed mail");
                }
                else if (look.Armor != 0)
                {
                    Expect(shot, torso, c => Greyish(c, 90), figure.Name + " at " + h + ": mail");
                }

                // Metal beside the right hand: the sword's blade.
                if (look.WeaponR == DemoIds.Sword)
                {
                    Expect(shot, PieceCentre(m, "v_sword", h), c => Greyish(c, 150), figure.Name + " at " + h + ": blade");
                }

                // The projected shadow falls on the side the light points to (+x, toward the viewer): the
                // ground there is darker than on the other side.
                var lit = Px(shot, Pixel(m, new Vector3(-24, 0, 12), h));
                var shaded = Px(shot, Pixel(m, new Vector3(24, 0, -12), h));
                Assert.True(shaded.G < lit.G * 0.85, figure.Name + " at " + h + ": shadow " + shaded + " beside ground " + lit);
            }
        }

        private static Mesh Quad(float min, float max, float y)
        {
            var m = new Mesh("ground");
            m.SetPositions([new(min, y, min), new(min, y, max), new(max, y, max), new(max, y, min)]);
            m.SetUvs([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            m.SetTriangles([0, 1, 2, 0, 2, 3]);
            return m;
        }
    }
}
