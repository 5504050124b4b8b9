/*
 * Draws the whole HUD in a hidden raylib window, with and without the demo UI pack, and checks it
 * by sampling screenshot pixels. Shoot installs an in-memory resource store and the chosen pack,
 * builds a Scene, runs six frames and passes the last one to the test's check callback. The pack
 * must be in place before the Scene is built, because the Scene reads it while being constructed.
 * At, Well and Stud turn a place on a widget into a screen position for sampling. The static state
 * is put back in a finally block, and the "window" collection keeps these tests from running in
 * parallel with others that swap it.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using RL = Raylib_cs.Raylib;
using UiImage = Duskmere.Engine.Image;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Hud;

/// <summary>
/// The HUD with the demo hero at half life and a third of a level, a kill streak, a banner, the
/// arrow counter and a row of HUD buttons in both modes (one selected) beside the attack button;
/// drawn with the demo UI pack at two screen sizes and once without any pack.
/// </summary>
[Collection("window")]
public class HudWindowTests
{
    /// <summary>
    /// Green is the largest channel, about 36, 56, 31 out of 255, and the ride well check relies on
    /// that order.
    /// </summary>
    private static readonly Vector4 RideTone = new(0.14f, 0.22f, 0.12f, 1);

    [SkippableTheory]
    [InlineData(1920, 1080, "hud-1920.png")]
    [InlineData(1280, 720, "hud-1280.png")]
    public void Hud_with_the_demo_pack_draws_globe_bars_and_buttons(int w, int h, string file)
    {
        WindowGate.Require();
        Shoot(w, h, file, withPack: true, (scene, shot) =>
        {
            // Life: red a quarter up the glass, the dark backing three quarters up (half life).
            var clip = (RectNode)scene.Hud.Globe!.FindChild("Clip")!;
            var hp = (RectNode)clip.FindChild("HpFill")!;
            // Life is 275 of 550, so the fill ends at half height and the two samples lie well
            // clear of its edge on either side.
            var lifeLow = Px(shot, At(hp, 0.5f, 0.25f));
            var lifeHigh = Px(shot, At(hp, 0.5f, 0.75f));
            Assert.True(lifeLow.R > 150 && lifeLow.R > 2 * lifeLow.G, "life low " + lifeLow);
            // Limits the sum of the three channels, so the empty part must be nearly black
            // whatever its tint.
            Assert.True(lifeHigh.R + lifeHigh.G + lifeHigh.B < 90, "life high " + lifeHigh);

            var mp = (RectNode)clip.FindChild("MpFill")!;
            // Mana is 100 of 200, so a quarter up is inside the filled half.
            var mana = Px(shot, At(mp, 0.5f, 0.25f));
            Assert.True(mana.B > 120 && mana.B > mana.R + 50, "mana " + mana);

            // EXP: green at 20 % of the bar (below its caption), the dark back at 60 %.
            var exp = (RectNode)scene.Hud.Root.FindChild("Exp")!;
            // The hero has 1000 of the 3000 experience for level 15, so the bar ends at about 33
            // %, between the samples at 20 % and 60 %.
            var expLow = Px(shot, At(exp, 0.2f, 0.14f));
            var expHigh = Px(shot, At(exp, 0.6f, 0.14f));
            Assert.True(expLow.G > 120 && expLow.G > expLow.R + 40, "exp 20% " + expLow);
            Assert.True(expHigh.G < 60, "exp 60% " + expHigh);

            // Wells: the ride button in its green tone, the selected one in dark red; studs red.
            var ride = Px(shot, Well(scene.Ride));
            Assert.True(ride.G > ride.R && ride.G > ride.B, "ride well " + ride);
            var selected = Px(shot, Well(scene.Selected));
            // The ratio separates dark red from a merely dark or brownish well: R 60 with G 15
            // passes, R 60 with G 25 fails.
            Assert.True(selected.R > 3 * selected.G && selected.R > 50, "selected well " + selected);
            var stud = Px(shot, Stud(scene.Ride));
            Assert.True(stud.R > 130 && stud.G < 70, "stud " + stud);

            // ATTACK: crimson face.
            var attack = (RectNode)scene.Attack.Node;
            // Takes a point 20 units in from the left edge, at local height 0, to stay away from
            // the middle of the button.
            var crimson = Px(shot, attack.LocalToScreen(new Vector2(attack.Rect.X + 20, 0)));
            Assert.True(crimson.R > 120 && crimson.R > 3 * crimson.G, "attack " + crimson);

            // The slot button's caption is as given, the face-mode one upper case.
            Assert.Equal("Bag", scene.Slot.Node.FindChild("Label")!.Get<Text>()!.Value);
            Assert.Equal("WORKSHOP", scene.Workshop.Node.FindChild("Label")!.Get<Text>()!.Value);
        });
    }

    [SkippableFact]
    public void Hud_without_a_pack_shows_the_code_drawn_orbs()
    {
        WindowGate.Require();
        Shoot(1920, 1080, "hud-noart.png", withPack: false, (scene, shot) =>
        {
            // The globe exists only with a pack; without one the HUD has separate HpOrb and MpOrb
            // nodes, which are sampled below.
            Assert.Null(scene.Hud.Globe);
            var fill = (RectNode)scene.Hud.Root.FindChild("HpOrb")!.FindChild("Fill")!;
            // Samples at 20 % and 80 % lie on either side of the half-full level.
            var low = Px(shot, At(fill, 0.5f, 0.2f));
            var high = Px(shot, At(fill, 0.5f, 0.8f));
            Assert.True(low.R > 150 && low.R > 2 * low.G, "life orb low " + low);
            Assert.True(high.R < 80, "life orb high " + high);
            var mana = Px(shot, At((RectNode)scene.Hud.Root.FindChild("MpOrb")!.FindChild("Fill")!, 0.5f, 0.2f));
            Assert.True(mana.B > 150 && mana.B > mana.R + 60, "mana orb " + mana);
        });
    }

    /// <summary>
    /// Owns the screenshot: the check callback may read it only during the call, because it is
    /// unloaded afterwards.
    /// </summary>
    private static void Shoot(int w, int h, string file, bool withPack, Action<Scene, Image> check)
    {
        var previousStore = Resources.Current;
        // One line of level data is enough, as the demo hero is level 15; it sets the 3000
        // experience that the bar is measured against.
        var store = new MemoryResourceStore().AddText("levexp", "15 3000\n");
        // The slot picture goes into the resource store, not the pack, so it is there in both
        // modes.
        store.AddPicture("UI/" + HudButton.SlotArt, SlotArt());
        Resources.Current = store;
        UiKit.ResetThemeSprites();
        LevelTable.Reset();
        // Null selects the code-drawn look. This has to precede the Scene, which asks the current
        // pack for the arrow picture.
        UiPack.Current = withPack ? DemoHudPack() : null;
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(w, h);
        // Starts as an empty image so that the finally block can unload it even if setup fails;
        // freeing its null pointer does nothing.
        Image shot = default;
        try
        {
            // The scene is built before the window opens, so its constructor must not need a
            // graphics context.
            var scene = new Scene(stage);
            using var host = new RaylibHost(stage, w, h, "Duskmere HUD", hidden: true, resizable: false)
            {
                ClearColor = new Color32(52, 60, 44, 255),
            };

            // Advances time by a fixed 1/60 s per frame, about 0.1 s in total, so the picture does
            // not depend on the machine's speed.
            for (var frame = 0; frame < 6; frame++)
            {
                stage.Step(1.0 / 60);
                scene.Hud.Tick();
                RL.BeginDrawing();
                host.Draw();
                // Only the sixth frame is kept, and it is read before EndDrawing swaps the
                // buffers.
                if (frame == 5)
                {
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            // Saved before the checks run, so a failing check still leaves its picture behind.
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(file)));
            check(scene, shot);
        }
        finally
        {
            // The window is already closed here, but the image lives in main memory and still has
            // to be freed.
            RL.UnloadImage(shot);
            UiPack.Current = null;
            Resources.Current = previousStore;
            UiKit.ResetThemeSprites();
            LevelTable.Reset();
        }
    }

    /// <summary>The demo painter's HUD pictures and the demo hero's portrait.</summary>
    private static UiPack DemoHudPack()
    {
        var wdf = new WdfWriter();
        // The portrait is appended to the HUD pictures so that one archive serves both; its path
        // comes from FaceArt, not from a literal here.
        foreach (var (path, picture) in HudArt.All().Append((FaceArt.Path(1), FaceArt.Draw(1))))
        {
            wdf.Add(path, PictureWriter.Png(picture.Width, picture.Height, picture.Pixels));
        }

        // The archive is built and read back in memory, so no pack file is needed on disk.
        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    /// <summary>A generated slot frame: a bronze rim around a dark plate, 300 px with a 130 px border.</summary>
    private static byte[] SlotArt()
    {
        const int n = 300;
        var rgba = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Distance in pixels to the nearest side, 0 at the outer row. For x = 10, y = 150
                // it is 10, which falls in the bronze ring.
                var edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
                // Rings from the outside in: 0 to 5 dark outline, 6 to 21 bronze, 22 to 27 darker
                // bronze, and the plate from 28 on.
                var (r, g, b) = edge < 6 ? (40, 30, 20) : edge < 22 ? (176, 132, 70) : edge < 28 ? (90, 64, 34) : (30, 28, 30);
                // Four bytes per pixel, row by row: x = 10, y = 1 starts at byte 1240.
                var i = ((y * n) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        }

        return PictureWriter.Png(n, n, rgba);
    }

    /// <summary>
    /// Turns fractions of a node's rectangle into a screen point. (0, 0) is the lower left corner
    /// and fy grows upwards: with X = -50 and width 100, fx = 0.25 gives local x = -25.
    /// </summary>
    private static Vector2 At(RectNode r, float fx, float fy) =>
        r.LocalToScreen(new Vector2(r.Rect.X + (r.Rect.Width * fx), r.Rect.Y + (r.Rect.Height * fy)));

    /// <summary>A spot of the well beside the emblem, above the caption.</summary>
    private static Vector2 Well(Button b)
    {
        var r = (RectNode)b.Node;
        return r.LocalToScreen(new Vector2(r.Rect.X + 11, r.Rect.Center.Y + 4));
    }

    /// <summary>
    /// A point 10 units in from the lower left corner, where the corner stud is drawn.
    /// </summary>
    private static Vector2 Stud(Button b)
    {
        var r = (RectNode)b.Node;
        return r.LocalToScreen(r.Rect.Min + new Vector2(10, 10));
    }

    /// <summary>The HUD on a "UI" canvas with the demo hero and a row of buttons on the right.</summary>
    private sealed class Scene
    {
        public Scene(Stage stage)
        {
            var camera = new Camera("Camera", stage);
            var canvas = UiKit.CreateCanvas("UI", camera, 10);
            var safe = UiKit.SafeArea(canvas);
            // The fixed clock and ping keep the displayed values the same in every run.
            Hud = new HudScreen(safe, new HudScreenSetup { LocalNow = () => new DateTime(2025, 3, 7, 21, 5, 0), UpdaterNotice = () => null })
            {
                Visible = true,
                PingMs = 42,
            };
            // The pixel checks depend on these numbers: life and mana are at half, and experience
            // is a third of the level. Changing them moves the fill edges towards or past the
            // sample points.
            Hud.ShowHero(new HeroInfo
            {
                Name = "Wayfarer",
                Level = 15,
                Class = 11,
                Lookface = 10003,
                Life = 275,
                MaxLife = 550,
                Mana = 100,
                MaxMana = 200,
                Stamina = 100,
                Xp = 60,
                Experience = 1000,
                Money = 125000,
                StormrealmPoints = 3200,
                PersonalBattlePower = 4200,
                SharedBattlePower = 300,
            });
            Hud.ShowKo(105);
            Hud.ShowBanner("The Twin Gate opens at dusk", 60);
            // Without a pack the picture argument is null, and the counter is still shown.
            Hud.ShowArrows(UiPack.Current?.Ui("arrows"), 300);

            var topRight = new Vector2(1, 1);
            // Offsets run from the top right corner, negative to the left and down. The upper row
            // steps by 120 units, from -560 to -80.
            Slot = HudButton.Create(Hud.Root, topRight, new Vector2(-560, -80), new Vector2(104, 108), "Bag", null, "Bag");
            HudButton.Create(Hud.Root, topRight, new Vector2(-440, -80), new Vector2(104, 108), "Skills", null, "Skills");
            Workshop = HudButton.Create(Hud.Root, topRight, new Vector2(-320, -80), new Vector2(100, 92), "Workshop", null, "Workshop");
            Selected = HudButton.Create(Hud.Root, topRight, new Vector2(-200, -80), new Vector2(100, 92), "Map", null, "Map");
            // Set before the first frame, so the screenshot shows the dark red well that the test
            // looks for.
            Selected.Node.Get<HudButtonFace>()!.Selected = true;
            // Passes its own tone, unlike the Map button, so the test can tell a toned well from a
            // selected one.
            Ride = HudButton.Create(Hud.Root, topRight, new Vector2(-80, -80), new Vector2(104, 78), "Ride", null, "Ride", RideTone);
            HudButton.Create(Hud.Root, topRight, new Vector2(-80, -190), new Vector2(104, 78), "Stop", null, "Stop", new Vector4(0.25f, 0.065f, 0.045f, 1));
            HudButton.Create(Hud.Root, topRight, new Vector2(-200, -190), new Vector2(100, 92), "Events", null, "Events");
            HudButton.Create(Hud.Root, topRight, new Vector2(-320, -190), new Vector2(100, 92), "Settings", null, "Settings");
            // Anchored to the bottom right corner instead, 220 units left and 260 up, clear of the
            // rows above.
            Attack = HudButton.Attack(Hud.Root, new Vector2(1, 0), new Vector2(-220, 260), null);
        }

        public HudScreen Hud { get; }

        public Button Slot { get; }

        public Button Workshop { get; }

        public Button Selected { get; }

        public Button Ride { get; }

        public Button Attack { get; }
    }
}
