/*
 * Drives a WorldController with hand-built server packets, with no network, and checks that the
 * status line, PK button and MINE button follow them. The nested Scene builds canvases, HUD, world
 * view and controller, then enters the world and feeds in the location and item packets. The test
 * draws until the map is ready, sends mode 1 and later mode 0, and after each calls Draw, which
 * ticks HUD and controller before taking a screenshot. Text is checked on the nodes, colour on the
 * pixels. Resource store, UI pack, map pack and theme sprites are shared statics, set before Scene
 * is built and reset in the finally block.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Maps;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Hud;

/// <summary>
/// The HUD the world controller builds, after entering the world against a scripted server that
/// places the hero, hands it a pickaxe and confirms the peace mode: the status line at the top
/// centre, the PK button in its purple reading "PEACE" and the MINE button; then, once the server
/// confirms mode 0, the PK button tinted and reading "PK". Drawn with the demo HUD pictures.
/// </summary>
[Collection("window")]
public class ControllerHudWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "controller-hud.png", "controller-hud-pk.png")]
    [InlineData(1280, 720, "controller-hud-1280.png", "controller-hud-pk-1280.png")]
    public void The_status_line_the_pk_button_and_mine_follow_the_server(int w, int h, string peaceFile, string pkFile)
    {
        WindowGate.Require();
        var previousStore = Resources.Current;
        Resources.Current = new MemoryResourceStore();
        UiKit.ResetThemeSprites();
        UiPack.Current = Pack();
        // Declared outside the try block, so the archive is disposed after the finally block has
        // reset MapPack and outlives its use there.
        using var maps = new WdfArchive(new MemoryStream(MapBuilder.Build()));
        MapPack.UseForTests(new MapPack(maps));
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(w, h);
        // Both start as default so the finally block can unload them whichever step fails.
        Image peace = default, pk = default;
        try
        {
            var scene = new Scene(stage);
            using var host = new RaylibHost(stage, w, h, "Duskmere controller HUD", hidden: true, resizable: false)
            {
                ClearColor = new Color32(52, 60, 44, 255),
            };

            // The demo ground comes in over a few frames (more on a loaded machine); the loading cover lifts once it shows.
            Wait.For(() => scene.Controller.View.MapReady, () => RL.UnloadImage(Draw(stage, host, scene)));

            // Looked up here but checked after the next Draw, which gives the HUD and controller
            // six more ticks once the map is ready.
            var cover = scene.Hud.Root.FindChild("MapLoading")!;
            // The packet changes the controller's state at once; the ticks inside Draw run before
            // the new state is photographed.
            scene.Handle(PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, HeroId, DataAction.ChangePkMode, 1, 0, 0)));
            peace = Draw(stage, host, scene);
            Assert.False(cover.ActiveSelf);
            Assert.True(RL.ExportImage(peace, WindowGate.ArtifactPath(peaceFile)));
            Assert.Equal("Peace mode", scene.Controller.StatusText);
            Assert.Equal("PEACE", PkLabel(scene).Value);
            Assert.True(scene.Mine.ActiveInHierarchy);

            var purple = Px(peace, FaceSpot(scene.Controller.Widgets.PkButton));
            // The expected colour is about (82, 71, 107) in bytes. A tolerance of 40 would also
            // let a mid grey through, so blue must exceed green as well.
            Assert.True(Near(purple, new Vector4(0.32f, 0.28f, 0.42f, 1), 40) && purple.B > purple.G, "PK button in its purple " + purple);
            var mine = Px(peace, MineSpot(scene.Mine));
            Assert.True(mine.R > mine.B + 20 && mine.R > 60, "MINE face in its brown " + mine);
            var status = StatusSpot(scene);
            // Screen Y counts from the bottom, so near the top means above 810 in a window 1080
            // high and above 540 in one 720 high.
            Assert.True(status.Y > h * 0.75f, "status line near the top " + status);

            scene.Handle(PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, HeroId, DataAction.ChangePkMode, 0, 0, 0)));
            pk = Draw(stage, host, scene);
            Assert.True(RL.ExportImage(pk, WindowGate.ArtifactPath(pkFile)));
            Assert.Equal(("PK mode", "PK"), (scene.Controller.StatusText, PkLabel(scene).Value));
            var red = Px(pk, FaceSpot(scene.Controller.Widgets.PkButton));
            // The expected colour is about (179, 46, 31) in bytes; the ratio makes sure that red
            // dominates and the earlier purple cannot pass.
            Assert.True(Near(red, new Vector4(0.7f, 0.18f, 0.12f, 1), 45) && red.R > 2 * red.G, "PK button tinted " + red);
        }
        finally
        {
            RL.UnloadImage(peace);
            RL.UnloadImage(pk);
            UiPack.Current = null;
            MapPack.ResetForTests();
            Resources.Current = previousStore;
            UiKit.ResetThemeSprites();
        }
    }

    /// <summary>
    /// Shared by the hero and the action packets, so that the packets name the hero the controller
    /// entered the world with.
    /// </summary>
    private const uint HeroId = 1000001;

    /// <summary>
    /// Advances the scene by six frames, 0.1 seconds of stage time, and returns the last one as an
    /// image. The caller owns the image and must unload it, as the map wait above does with each
    /// picture it discards.
    /// </summary>
    private static Image Draw(Stage stage, RaylibHost host, Scene scene)
    {
        Image shot = default;
        for (var frame = 0; frame < 6; frame++)
        {
            stage.Step(1.0 / 60);
            scene.Hud.Tick();
            scene.Controller.Tick();
            RL.BeginDrawing();
            host.Draw();
            if (frame == 5)
            {
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        return shot;
    }

    private static Text PkLabel(Scene scene) => scene.Controller.Widgets.PkButton.Node.FindComponent<Text>()!;

    /// <summary>The PK face's centre, moved down past the caption's glyphs.</summary>
    private static Vector2 FaceSpot(Button b)
    {
        var r = (RectNode)b.Node;
        // Stage Y grows upwards, so subtracting 30 moves the spot down.
        return r.LocalToScreen(r.Rect.Center - new Vector2(0, 30));
    }

    /// <summary>A spot of the MINE face beside its caption.</summary>
    private static Vector2 MineSpot(RectNode mine) => mine.LocalToScreen(new Vector2(mine.Rect.X + 10, mine.Rect.Y + 10));

    private static Vector2 StatusSpot(Scene scene)
    {
        var strip = (RectNode)scene.Hud.Root.FindChild("Status")!;
        return strip.LocalToScreen(strip.Rect.Center);
    }

    /// <summary>
    /// Scales the 0 to 1 channels to bytes before comparing, and ignores alpha. The limit itself
    /// does not pass: with a tolerance of 40, a difference of 39 does and 40 does not.
    /// </summary>
    private static bool Near((int R, int G, int B) px, Vector4 colour, int tolerance) =>
        Math.Abs(px.R - (colour.X * 255)) < tolerance && Math.Abs(px.G - (colour.Y * 255)) < tolerance && Math.Abs(px.B - (colour.Z * 255)) < tolerance;

    /// <summary>The demo painter's HUD pictures and the hero's portrait.</summary>
    private static UiPack Pack()
    {
        var wdf = new WdfWriter();
        foreach (var (path, picture) in HudArt.All().Append((FaceArt.Path(1), FaceArt.Draw(1))))
        {
            wdf.Add(path, PictureWriter.Png(picture.Width, picture.Height, picture.Pixels));
        }

        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    /// <summary>The application's canvases, the HUD, the world view and the controller, with the hero in the world wearing a pickaxe.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// The order matters: the controller needs the view and HUD, and the hero must have entered
        /// the world before packets about him are handled. The canvas orders -1, 0 and 2 put the
        /// HUD between the world and its overlay.
        /// </summary>
        public Scene(Stage stage)
        {
            var camera = new Camera("Camera", stage);
            var worldCanvas = Canvas("WorldCanvas", camera, 100, -1);
            var overlay = Canvas("WorldOverlay", camera, 12, 2);
            var ui = Canvas("UI", camera, 10, 0);
            Hud = new HudScreen(UiKit.SafeArea(ui)) { Visible = true };
            var world = new Duskmere.Game.World();
            var view = new WorldView(worldCanvas, overlay, camera, world) { Visible = true };
            Controller = new WorldController(world, view, Hud, () => null);
            var hero = new HeroInfo { Id = HeroId, Name = "Delver", Level = 20, Lookface = 10003, Life = 300, MaxLife = 300, Mana = 50, MaxMana = 50, Stamina = 100 };
            Hud.ShowHero(hero);
            Controller.EnterWorld(hero);
            // The location is packed into one number, a 16-bit coordinate in each half. Both are
            // 32 here, which gives 2097184.
            Handle(PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, HeroId, DataAction.SetLocation, 1002, 32 | (32u << 16), 0)));
            // The fields are written by position, so their order and widths must match what the
            // controller reads; the zeros fill the rest of the body.
            Handle(PacketWriter.Build(Msg.ItemInfo, w => w.U32(810001).U32(562009).U16(3000).U16(3000).U8(1).U8(0).U8(4).Zeros(29)));
            Controller.Widgets.Side.CombatShown = true;
            // The null-forgiving mark checks nothing at run time: a missing node would surface
            // where Mine is first used.
            Mine = (RectNode)Hud.Root.FindChild("Mine")!;
        }

        public HudScreen Hud { get; }

        public WorldController Controller { get; }

        public RectNode Mine { get; }

        /// <summary>
        /// Reads the type from the frame itself, so a packet's type and its bytes cannot disagree.
        /// </summary>
        public void Handle(byte[] frame) => Controller.Handle(new GamePacket(new FrameReader(frame).Type, frame));

        private static Canvas Canvas(string name, Camera camera, float plane, int order)
        {
            var canvas = UiKit.CreateCanvas(name, camera, plane);
            canvas.SortingOrder = order;
            return canvas;
        }
    }
}
