/*
 * Checks the HUD's prompts, map cover and minimap in two ways. The screenshot tests go through
 * Shoot, which builds a Scene on a manual clock in a hidden window, runs a callback before each
 * frame's tick and passes each saved picture to a check. The click test opens a visible window
 * instead, sends real pointer input through xdotool and reads the widgets' state and recorded
 * callbacks. Both swap the resource store, UI pack, theme sprites and level table, which are
 * shared statics, and reset them in a finally block. The parsed demo map is kept in a static field
 * and shared by the tests.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData;
using Duskmere.DemoData.Maps;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.WindowTests.Input;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Hud;

/// <summary>
/// The HUD's death panel, leave-the-game window, map-loading cover and minimap, drawn with the demo
/// UI pack and the demo map at two screen sizes. Every scene has the minimap at the top right.
/// </summary>
[Collection("window")]
public class HudPromptWindowTests
{
    /// <summary>
    /// Filled by DemoMap on first use and kept for the later tests, so the map is built and parsed
    /// once per run.
    /// </summary>
    private static GameMapData? _demoMap;

    [SkippableTheory]
    [InlineData(1920, 1080, "hud-revive.png")]
    [InlineData(1280, 720, "hud-revive-1280.png")]
    public void Revive_panel_greys_the_faces_during_the_countdown_and_lights_them_after(int w, int h, string file)
    {
        WindowGate.Require();
        (int R, int G, int B) counting = default, ready = default;
        // Asks for two shots of the same scene: hud-revive.png for the countdown and
        // hud-revive-ready.png for the time after it.
        Shoot(w, h, [file, file.Replace("revive", "revive-ready", StringComparison.Ordinal)], (scene, shot, _) =>
        {
            // Scene.Tick does not refresh this prompt, so the callback does it before each frame:
            // 12 seconds left in the first shot, none in the second.
            scene.Revive.Refresh(dead: true, blessed: true, seconds: shot == 0 ? 12 : 0);
        }, (scene, shot, img) =>
        {
            var face = (RectNode)scene.Revive.Root.FindChild("Revive")!;
            // Ten units in from the left edge at mid height, to read the face and not its caption.
            var spot = Px(img, face.LocalToScreen(new Vector2(face.Rect.X + 10, face.Rect.Center.Y)));
            if (shot == 0)
            {
                // Kept outside the lambda because the two shots can be compared only once both
                // have been taken.
                counting = spot;
                Assert.Equal("Revival available in 12s", scene.Revive.Root.FindChild("Message")!.FindComponent<Text>()!.Value);
            }
            else
            {
                ready = spot;
            }
        });

        // The art lit white shows its own blue; the countdown multiplies it by the grey Waiting.
        var art = ReviveArt.Middle;
        Assert.True(Math.Abs(ready.B - art.B) < 30 && ready.B > ready.R + 60, "lit face " + ready);
        // Multiplying by 0.55 turns a blue of 200 into 110, and 20 either way is allowed.
        Assert.True(Math.Abs(counting.B - (art.B * 0.55f)) < 20, "waiting face " + counting);
        // Red is compared with the lit shot rather than with the art, so this checks the ratio
        // between the two states as they were drawn.
        Assert.True(Math.Abs(counting.R - (ready.R * 0.55f)) < 15, "waiting face " + counting + " lit " + ready);
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "hud-logout.png")]
    [InlineData(1280, 720, "hud-logout-1280.png")]
    public void Logout_prompt_shows_the_timeout_text_with_danger_and_positive_buttons(int w, int h, string file)
    {
        WindowGate.Require();
        Shoot(w, h, [file], (scene, _, frame) =>
        {
            // The callback runs before each frame, so the guard keeps the wait from being started
            // again and never running out.
            if (frame == 0)
            {
                scene.Logout.Open(false);
                scene.Logout.Wait();
            }
        }, (scene, _, img) =>
        {
            // The wait begins after the first step, and the 42 steps that follow add 4.2 seconds.
            // The timeout text must have appeared by then, without any answer being given.
            Assert.Equal("The server did not answer. Try again, or log out.", scene.Logout.Status);
            var logout = (RectNode)scene.Logout.Root.FindChild("LogOut")!;
            var offline = (RectNode)scene.Logout.Root.FindChild("OfflineMode")!;
            var danger = Px(img, logout.LocalToScreen(new Vector2(logout.Rect.X + 24, logout.Rect.Center.Y)));
            var positive = Px(img, offline.LocalToScreen(new Vector2(offline.Rect.X + 24, offline.Rect.Center.Y)));
            // Green must stay below a third of red, so a neutral or orange button would fail.
            Assert.True(danger.R > 80 && danger.R > 3 * danger.G, "LOG OUT " + danger);
            Assert.True(positive.G > 50 && positive.G > positive.R + 25 && positive.G > positive.B + 15, "OFFLINE MODE " + positive);
        }, waitSeconds: 4.2);
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "hud-cover.png")]
    [InlineData(1280, 720, "hud-cover-1280.png")]
    public void Map_cover_covers_the_whole_window(int w, int h, string file)
    {
        WindowGate.Require();
        // The cover is ticked here because Scene.Tick leaves it out. The map is reported as
        // missing and not ready on each frame, so the cover has no cause to lift.
        Shoot(w, h, [file], (scene, _, _) => scene.Cover.Tick(DemoIds.MapId, ready: false, missing: true, download: "42%"), (scene, _, img) =>
        {
            Assert.True(scene.Cover.Visible);
            // Fractions of the window, so the same five points serve both sizes: two near opposite
            // corners, three further in.
            foreach (var (fx, fy) in new[] { (0.02f, 0.02f), (0.98f, 0.98f), (0.5f, 0.1f), (0.9f, 0.8f), (0.1f, 0.6f) })
            {
                var c = Px(img, new Vector2(w * fx, h * fy));
                // The clear colour is (52, 60, 44), so a spot the cover missed would be too bright
                // for these limits.
                Assert.True(c.R < 16 && c.G < 16 && c.B < 18, "cover at " + fx + ", " + fy + ": " + c);
            }
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "hud-minimap.png")]
    [InlineData(1280, 720, "hud-minimap-1280.png")]
    public void Minimap_shows_the_demo_map_with_the_hero_in_the_middle_and_a_monster_where_it_stands(int w, int h, string file)
    {
        WindowGate.Require();
        // The callback is empty because Scene.Tick already ticks the minimap.
        Shoot(w, h, [file], (_, _, _) => { }, (scene, _, img) =>
        {
            var frame = scene.Minimap.Frame;
            var centre = frame.LocalToScreen(frame.Rect.Center);
            // The close view keeps the hero in the middle of the frame, so his dot is looked for
            // at the frame's centre.
            var hero = Px(img, centre);
            Assert.True(hero.R > 200 && hero.G > 170 && hero.B < 90, "hero dot " + hero);

            // Where gives positions as fractions of the map picture. Subtracting the hero's leaves
            // the monster's offset from the centre; times the picture's size it becomes units. A
            // difference of 0.05 on a picture 1000 units wide is 50 units.
            var uv = scene.Minimap.Where(Scene.MonsterX, Scene.MonsterY, scene.Map, true) - scene.Minimap.Where(DemoIds.StartX, DemoIds.StartY, scene.Map, true);
            var picture = scene.Minimap.Picture.Size;
            var monsterAt = frame.LocalToScreen(frame.Rect.Center + (uv * picture));
            var monster = Px(img, monsterAt);
            Assert.True(monster.R > 200 && monster.G < 110 && monster.B < 110, "monster dot " + monster);

            // The steel ring: 4 units inside the rim on the left.
            var root = (RectNode)frame.Parent!;
            var rim = Px(img, root.LocalToScreen(new Vector2(root.Rect.X + 4, root.Rect.Center.Y)));
            Assert.True(rim.R > 170 && rim.G > 170 && rim.B > 180, "ring " + rim);
            Assert.Equal("Dazu Duvo", scene.Hud.Root.FindChild("Where")!.FindComponent<Text>()!.Value);
        });
    }

    [SkippableFact]
    public void Clicks_through_the_X_server_switch_the_minimap_and_press_the_prompts_buttons()
    {
        WindowGate.Require();
        // An assertion and not a skip: once the window gate has been passed, a missing xdotool
        // fails the test.
        Assert.True(Xdotool.Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        const string title = "Duskmere HUD input";
        var previousStore = Resources.Current;
        Resources.Current = new MemoryResourceStore().AddText("levexp", "15 3000\n");
        UiKit.ResetThemeSprites();
        LevelTable.Reset();
        UiPack.Current = DemoPack();
        // Uses the stage's default clock rather than the manual one in Shoot, because here the
        // host runs the frames while real input arrives.
        var stage = new Stage();
        stage.Screen.Resize(1280, 720);
        try
        {
            using var host = new RaylibHost(stage, 1280, 720, title, hidden: false, resizable: false);
            var scene = new Scene(stage, DemoMap());
            var requests = new List<bool>();
            // This prompt and the logout prompt below are separate from the scene's own, whose
            // callbacks do nothing. These record their calls, so the test can tell how often a
            // click got through.
            var revive = new RevivePrompt(scene.Hud.Root, requests.Add);
            // The ticker's lambda captures this variable and dead, so assigning to either one
            // later changes what the next frame shows. Nothing counts the seconds down by itself.
            var seconds = 5;
            var dead = true;
            var calls = new List<string>();
            var logout = new LogoutPrompt(scene.Hud.Root, () => calls.Add("logout"), () => calls.Add("offline"));
            var ticker = new Node("Ticker", stage).Add<Ticker>();
            ticker.Each = () =>
            {
                scene.Tick();
                revive.Refresh(dead, false, seconds);
            };
            // The window is found by its title, which is why both the host and this helper get the
            // same string.
            var xdo = new Xdotool(host, title);
            xdo.Run("windowfocus", xdo.Window);
            // Lets a few frames pass so that the focus change and the first layout are done before
            // the first click.
            Xdotool.Pump(host, 5);

            // The map: a click shows the whole map, "Me" the hero's surroundings again.
            xdo.ClickAt(Centre(scene.Minimap.Frame));
            Assert.True(scene.Minimap.WholeMap, "a click on the minimap switched to the whole map");
            xdo.ClickAt(Centre((RectNode)scene.Hud.Root.FindChild("HudMe")!));
            Assert.False(scene.Minimap.WholeMap, "Me went back to close zoom");

            // Revive: nothing during the countdown; after it a press lights the pressed face and
            // sliding off restores the plain one without asking; a click asks once.
            var button = (RectNode)revive.Root.FindChild("Revive")!;
            var face = (Duskmere.Engine.RawImage)button.Get<Button>()!.TargetGraphic!;
            xdo.ClickAt(Centre(button));
            Assert.Empty(requests);
            seconds = 0;
            // The new value reaches the prompt through the ticker, so frames must run before the
            // button can react to it.
            Xdotool.Pump(host, 2);
            var at = Centre(button);
            // 300 pixels above the centre, since stage Y grows upwards; far enough to be off the
            // button.
            var off = at + new Vector2(0, 300);
            xdo.MoveTo(X(at), Y(at));
            xdo.Run("mousedown", "1");
            xdo.MoveTo(X(at) + 1, Y(at));
            // Compares references, so this relies on RevivePrompt.Ui returning the same texture
            // object each time it is asked for a name.
            Assert.Same(RevivePrompt.Ui("buttonpressed"), face.Texture);
            xdo.MoveTo(X(off), Y(off));
            Assert.Same(RevivePrompt.Ui("button"), face.Texture);
            // Released away from the button: a press that began on it must not count as a click,
            // so the list is still empty below.
            xdo.Run("mouseup", "1");
            xdo.MoveTo(X(off) + 1, Y(off));
            Assert.Empty(requests);
            xdo.ClickAt(Centre(button));
            // One entry shows that the earlier press, the slide and the click during the countdown
            // asked for nothing.
            Assert.Equal([false], requests);

            // The logout prompt: LOG OUT runs its action, the X closes it.
            dead = false;
            // With dead now false, the pumped frames refresh the revive prompt to its living state
            // before the logout buttons are clicked.
            logout.Open(false);
            Xdotool.Pump(host, 3);
            xdo.ClickAt(Centre((RectNode)logout.Root.FindChild("LogOut")!));
            Assert.Equal(["logout"], calls);
            // The click goes to the face nested inside the rim, and must close the prompt without
            // adding to the recorded calls' work.
            xdo.ClickAt(Centre((RectNode)logout.Root.FindChild("XRim")!.FindChild("Face")!));
            Assert.False(logout.Visible);
        }
        finally
        {
            UiPack.Current = null;
            Resources.Current = previousStore;
            UiKit.ResetThemeSprites();
            LevelTable.Reset();
        }
    }

    private static Vector2 Centre(RectNode r) => r.LocalToScreen(r.Rect.Center);

    private static int X(Vector2 stagePixel) => (int)stagePixel.X;

    /// <summary>
    /// Stage Y counts from the bottom and the pointer's from the top, so 100 in a window 720 high
    /// becomes 620.
    /// </summary>
    private static int Y(Vector2 stagePixel) => (int)(RL.GetScreenHeight() - stagePixel.Y);

    /// <summary>
    /// Draws the scene for <paramref name="waitSeconds"/> of tenth-second frames per shot, runs
    /// <paramref name="each"/> (scene, shot, frame) before every frame, saves each shot and checks it.
    /// </summary>
    private static void Shoot(int w, int h, string[] files, Action<Scene, int, int> each, Action<Scene, int, Image> check, double waitSeconds = 0.5)
    {
        var previousStore = Resources.Current;
        // The one levexp line starts with 15, the Level of the hero in Scene.
        Resources.Current = new MemoryResourceStore().AddText("levexp", "15 3000\n");
        UiKit.ResetThemeSprites();
        LevelTable.Reset();
        UiPack.Current = DemoPack();
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(w, h);
        try
        {
            var scene = new Scene(stage, DemoMap());
            using var host = new RaylibHost(stage, w, h, "Duskmere HUD", hidden: true, resizable: false)
            {
                ClearColor = new Color32(52, 60, 44, 255),
            };

            // The loop below includes its upper bound, so the default of 0.5 seconds gives 5 here
            // but 6 frames, and the last one is captured.
            var frames = (int)Math.Ceiling(waitSeconds * 10);
            // Stage, scene and window are shared by the shots, so the state left by one carries
            // over into the next.
            for (var shot = 0; shot < files.Length; shot++)
            {
                Image img = default;
                try
                {
                    for (var frame = 0; frame <= frames; frame++)
                    {
                        stage.Step(0.1);
                        // Runs after the clock has moved and before the tick and the drawing, so
                        // what it changes shows in the same frame.
                        each(scene, shot, frame);
                        scene.Tick();
                        RL.BeginDrawing();
                        host.Draw();
                        if (frame == frames)
                        {
                            // Taken before EndDrawing swaps the buffers, while the back buffer
                            // still holds this frame.
                            img = RL.LoadImageFromScreen();
                        }

                        RL.EndDrawing();
                    }

                    // Saved before the check, so a failing check leaves its picture behind.
                    Assert.True(RL.ExportImage(img, WindowGate.ArtifactPath(files[shot])));
                    check(scene, shot, img);
                }
                finally
                {
                    // Runs for each shot, also when the check throws; the image is still default
                    // if no frame was captured.
                    RL.UnloadImage(img);
                }
            }
        }
        finally
        {
            UiPack.Current = null;
            Resources.Current = previousStore;
            UiKit.ResetThemeSprites();
            LevelTable.Reset();
        }
    }

    private static GameMapData DemoMap()
    {
        if (_demoMap == null)
        {
            var pack = new MapPack(new WdfArchive(new MemoryStream(MapBuilder.Build())));
            // Fails with a clear message when the pack has no such map, instead of passing null on
            // to the scene.
            _demoMap = pack.Map(DemoIds.MapId) ?? throw new InvalidOperationException("no demo map");
        }

        return _demoMap;
    }

    private static UiPack DemoPack()
    {
        var wdf = new WdfWriter();
        // The revive prompt's pictures come from ReviveArt, so they are added to the HUD's own and
        // to the portrait.
        foreach (var (path, picture) in HudArt.All().Concat(ReviveArt.All()).Append((FaceArt.Path(1), FaceArt.Draw(1))))
        {
            wdf.Add(path, PictureWriter.Png(picture.Width, picture.Height, picture.Pixels));
        }

        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    /// <summary>The HUD with the demo hero on the demo map, a few entities around it and the four widgets.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// The constructor places the monster by these constants and the minimap test looks for its
        /// dot by them, so both move together.
        /// </summary>
        public const int MonsterX = DemoIds.StartX + 6;
        public const int MonsterY = DemoIds.StartY + 2;

        public Scene(Stage stage, GameMapData map)
        {
            Map = map;
            var camera = new Camera("Camera", stage);
            var canvas = UiKit.CreateCanvas("UI", camera, 10);
            // The fixed clock and the absent updater notice keep the HUD's text the same from run
            // to run.
            Hud = new HudScreen(UiKit.SafeArea(canvas), new HudScreenSetup { LocalNow = () => new DateTime(2025, 3, 7, 21, 5, 0), UpdaterNotice = () => null })
            {
                Visible = true,
                PingMs = 42,
            };
            // Life is 0 of 550, which suits the revive panel; the other scenes show the same hero.
            Hud.ShowHero(new HeroInfo
            {
                Name = "Wayfarer",
                Level = 15,
                Class = 11,
                Lookface = 10003,
                Life = 0,
                MaxLife = 550,
                Mana = 100,
                MaxMana = 200,
                Stamina = 100,
                Experience = 1000,
                Money = 125000,
                PersonalBattlePower = 4200,
            });

            // The widgets hang under the HUD's root and get callbacks that do nothing, as the
            // screenshot tests click nothing.
            Minimap = new Minimap(Hud.Root, () => { });
            Logout = new LogoutPrompt(Hud.Root, () => { }, () => { });
            Cover = new MapLoadingCover(Hud.Root);
            Revive = new RevivePrompt(Hud.Root, _ => { });

            World.PlaceHero(DemoIds.MapId, DemoIds.StartX, DemoIds.StartY);
            // The monster whose dot the minimap test measures. The entities after it add other
            // kinds and stand elsewhere, clear of its position.
            Add(400001, EntityKind.Monster, MonsterX, MonsterY);
            Add(400002, EntityKind.Monster, DemoIds.StartX - 4, DemoIds.StartY + 7);
            Add(2000101, EntityKind.Player, DemoIds.StartX + 3, DemoIds.StartY - 5);
            Add(1001, EntityKind.Npc, DemoIds.StartX - 6, DemoIds.StartY - 1);
            Add(400005, EntityKind.Boss, DemoIds.StartX + 9, DemoIds.StartY + 8);
        }

        public GameMapData Map { get; }

        public Duskmere.Game.World World { get; } = new();

        public HudScreen Hud { get; }

        public Minimap Minimap { get; }

        public LogoutPrompt Logout { get; }

        public MapLoadingCover Cover { get; }

        public RevivePrompt Revive { get; }

        /// <summary>One frame of the controller's order: HUD first, then the widgets.</summary>
        public void Tick()
        {
            Hud.Tick();
            Logout.Tick();
            Minimap.Tick(World, Map);
        }

        /// <summary>
        /// Assigning through the indexer replaces an entity with the same id, so each id passed in
        /// must be different.
        /// </summary>
        private void Add(uint id, EntityKind kind, int x, int y) =>
            World.Entities[id] = new Entity { Id = id, Kind = kind, X = x, Y = y };
    }

    /// <summary>Runs the scene's per-frame calls from the stage's update, as the controller's tick would.</summary>
    private sealed class Ticker : Component
    {
        public Action? Each { get; set; }

        /// <summary>
        /// Does nothing until Each is set, so the component can be added to its node first and
        /// given its work afterwards.
        /// </summary>
        protected override void OnUpdate() => Each?.Invoke();
    }
}
