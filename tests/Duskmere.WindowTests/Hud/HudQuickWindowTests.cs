/*
 * Renders HUD widgets in a hidden raylib window and judges them by the colour of chosen screenshot
 * pixels and by the text the widgets report. Run swaps the process-wide resource store and UI
 * pack, clears cached tables, opens the window and passes a Scene to the test body, undoing the
 * setup in a finally block. The body adds its widgets under the Scene's HUD and calls Shoot, which
 * advances six frames, saves a PNG and returns the image. The caller then owns that image and must
 * unload it. Because the swapped state is static, the tests share the "window" collection, whose
 * tests xUnit does not run in parallel.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData;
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
/// The skills window on each of its tabs over the shipped skill table and the demo hero's skills, and
/// the quick item bar (four boxes, one dimmed, the picker open), the emote button and AUTO and LOOT on
/// the combat pad, drawn with the demo UI pack at 1920 x 1080 and 1280 x 720.
/// Screenshots: artifacts/hud-skills.png, hud-skills-1.png, hud-skills-2.png, hud-quickbar.png (and "-1280").
/// </summary>
[Collection("window")]
public class HudQuickWindowTests
{
    /// <summary>
    /// Builds the screen once and photographs its three tabs in turn, so a later tab is also
    /// checked for a correct redraw after an earlier one.
    /// </summary>
    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-1280")]
    public void Skills_window_shows_each_tab_with_its_band_and_inset_cells(int w, int h, string suffix)
    {
        WindowGate.Require();
        Run(w, h, scene =>
        {
            var world = new Duskmere.Game.World();
            // Tuples are id, level and experience; the last entry is the one with a level above
            // zero.
            foreach (var (id, level, exp) in new (ushort, ushort, uint)[] { (1000, 0, 40), (1005, 0, 0), (1010, 0, 12345), (1015, 0, 0), (1020, 0, 0), (1030, 0, 0), (1035, 0, 0), (1040, 0, 0), (4321, 2, 50) })
            {
                world.Skills[id] = level;
                world.SkillExp[id] = exp;
            }

            // The value pair is level, then experience. This entry is the one expected back as
            // "60.0% to Lv 4", which fits 150000 out of 250000. It is added first yet expected at
            // index 1, so the list does not follow insertion order.
            world.Proficiencies[420] = (3, 150000);
            world.Proficiencies[500] = (1, 1800);
            world.Proficiencies[410] = (20, 0);
            // The dictionaries are filled directly, so the version counter is raised by hand,
            // before the screen is built.
            world.SkillsVersion++;
            var skills = new SkillsScreen(scene.Hud.Root, world);
            skills.Visible = true;
            for (var tab = 0; tab < 3; tab++)
            {
                skills.ShowTab(tab);
                // Tab 0 has no number: at 1280 x 720 the names are hud-skills-1280.png,
                // hud-skills-1-1280.png and hud-skills-2-1280.png.
                var file = "hud-skills" + (tab == 0 ? string.Empty : "-" + tab) + suffix + ".png";
                var shot = scene.Shoot(file, skills.Tick);
                try
                {
                    var root = skills.Root;
                    // Local y grows upwards, so YMax - 40 is 40 units below the window's top edge.
                    var band = Px(shot, root.LocalToScreen(new Vector2(root.Rect.X + 40, root.Rect.YMax - 40)));
                    Assert.True(Near(band, UiKit.Band, 14), "band " + band);
                    var cell = (RectNode)root.FindChild("Grid")!.FindChild("Cell0")!;
                    var inset = Px(shot, cell.LocalToScreen(new Vector2(cell.Rect.X + 88, cell.Rect.YMax - 8)));
                    Assert.True(Near(inset, UiKit.Inset, 10), "cell inset " + inset);
                    var tabFace = (RectNode)root.FindChild("Tab" + tab)!;
                    var selected = Px(shot, tabFace.LocalToScreen(new Vector2(tabFace.Rect.X + 12, tabFace.Rect.Center.Y)));
                    // Tests for dark red by ratio, not by an exact colour: R 80 with G 20 passes,
                    // R 80 with G 30 fails.
                    Assert.True(selected.R > 70 && selected.R > 3 * selected.G, "selected tab " + selected);
                    if (tab == 2)
                    {
                        // The sword's proficiency icon (the second cell, after the blade): its green ground at the icon's left.
                        var icon = (RectNode)root.FindChild("Grid")!.FindChild("Cell1")!.FindChild("Icon")!;
                        var green = Px(shot, icon.LocalToScreen(new Vector2(icon.Rect.X + 22, icon.Rect.Center.Y)));
                        Assert.True(green.G > green.R + 30 && green.G > green.B + 30, "sword proficiency icon " + green);
                    }
                }
                finally
                {
                    // The image is unmanaged memory, so it is released per tab, even when an
                    // assertion throws.
                    RL.UnloadImage(shot);
                }
            }

            Assert.Equal("Sword", skills.Entries(2)[1].Name);
            Assert.Equal("60.0% to Lv 4", skills.Entries(2)[1].Detail);
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "hud-quickbar.png")]
    [InlineData(1280, 720, "hud-quickbar-1280.png")]
    public void Quick_bar_emote_button_and_auto_modes_with_the_picker_open(int w, int h, string file)
    {
        WindowGate.Require();
        // Kept so the finally block can put the store back; the in-memory one keeps this test's
        // values out of it.
        var settings = Settings.Current;
        Settings.Current = new MemorySettingsStore();
        Settings.Current.SetInt("itembar.0", (int)DemoIds.ManaDraught);
        Settings.Current.SetInt("itembar.1", (int)DemoIds.HealingDraught);
        // The bow is bound to a box but left out of the inventory below, which yields the "0"
        // count and the dimmed icon. Box 3 gets no setting and must show an empty count.
        Settings.Current.SetInt("itembar.2", (int)DemoIds.Bow);
        Settings.Current.SetInt("emote", 6);
        try
        {
            Run(w, h, scene =>
            {
                var inventory = new Inventory();
                uint uid = 800100;
                // Seven items of five types: the three mana draughts give box 0 its "3", and the
                // picker must list five rows, one per type.
                foreach (var type in new[] { DemoIds.ManaDraught, DemoIds.ManaDraught, DemoIds.ManaDraught, DemoIds.HealingDraught, DemoIds.Sword, DemoIds.Helmet, DemoIds.Necklace })
                {
                    inventory.Set(new ItemInfoPacket { Uid = uid++, ItemType = type });
                }

                var menu = new SideMenu(scene.Hud.Root, _ => { }, new Dictionary<string, Action>());
                menu.CombatShown = true;
                var modes = new AutoModes(menu.Combat, _ => { });
                modes.Probe();
                // This message must light AUTO, while the auto-loot one after it must leave LOOT
                // in its idle colour; both are checked on the pixels below.
                modes.Take(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "Auto-hunt ON: hunting near you." });
                modes.Take(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "Auto-loot picks up drops near you." });
                var bar = new ItemBar(scene.Hud.Root, inventory, _ => { });
                // The bar has to exist first, because the emote button takes its NextBoxAt.
                var emote = new EmoteButton(scene.Hud.Root, bar.NextBoxAt, 84, _ => { });
                bar.Tick();
                // Shot before the picker opens, so the button and icon samples cannot be covered
                // by it. The name becomes hud-quickbar-closed.png or hud-quickbar-closed-1280.png.
                var closed = scene.Shoot(file.Replace("quickbar", "quickbar-closed", StringComparison.Ordinal), bar.Tick);
                bar.OpenPicker(3);
                var shot = scene.Shoot(file, bar.Tick);
                try
                {
                    Assert.Equal(["3", "1", "0", string.Empty], Enumerable.Range(0, 4).Select(bar.CountText));
                    Assert.Equal("DANCE", emote.Label);
                    Assert.Equal(5, bar.PickerRows.Count);

                    var hunt = (RectNode)modes.Hunt.Node;
                    // Samples 36 units below the button's centre.
                    var on = Px(closed, hunt.LocalToScreen(hunt.Rect.Center + new Vector2(0, -36)));
                    Assert.True(Near(on, AutoModes.On, 20), "AUTO on " + on);
                    var loot = (RectNode)modes.Loot.Node;
                    var idle = Px(closed, loot.LocalToScreen(loot.Rect.Center + new Vector2(0, -36)));
                    Assert.True(Near(idle, AutoModes.Idle, 20), "LOOT idle " + idle);

                    var face = Px(closed, emote.Root.LocalToScreen(new Vector2(emote.Root.Rect.X + 6, emote.Root.Rect.Y + 6)));
                    // The face is expected to blend 90 % over the window's clear colour, so the
                    // numbers here must match ClearColor in Run. The background adds about 5, 6
                    // and 4 to R, G and B.
                    var expected = (EmoteButton.Face * 0.9f) + (new Vector4(52, 60, 44, 255) / 255 * 0.1f);
                    Assert.True(Near(face, expected, 14), "emote face " + face);

                    var bright = Brightness(closed, bar.Icon(0));
                    var dim = Brightness(closed, bar.Icon(2));
                    // An icon that was not drawn could also pass as dim, so its node must be
                    // active for the brightness comparison to mean anything.
                    Assert.True(bar.Icon(2).Node.ActiveSelf, "the bow's icon is drawn");
                    Assert.True(bright > dim + 40, "bound icon " + bright + " dimmed " + dim);

                    var picker = bar.Picker;
                    var panel = Px(shot, picker.LocalToScreen(new Vector2(picker.Rect.X + 12, picker.Rect.Center.Y)));
                    Assert.True(panel.R < 60 && panel.G < 60, "picker panel " + panel);
                }
                finally
                {
                    RL.UnloadImage(shot);
                    RL.UnloadImage(closed);
                }
            });
        }
        finally
        {
            Settings.Current = settings;
        }
    }

    /// <summary>
    /// Sets up the static state and the window around one test body. The body must finish with the
    /// window before it returns, since the host is disposed right after.
    /// </summary>
    private static void Run(int w, int h, Action<Scene> body)
    {
        var previousStore = Resources.Current;
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        // Level 15 needs 3000 experience, so the hero's 1000 is a third of a level. The skill and
        // item tables come from the Resources folder beside the test binaries.
        Resources.Current = new MemoryResourceStore().AddText("levexp", "15 3000\n")
            .AddText("magictype", File.ReadAllText(Path.Combine(resources, "magictype.txt")))
            .AddText("itemtype", File.ReadAllText(Path.Combine(resources, "itemtype.txt")));
        // The resets come after the store is swapped, so that tables read from the previous store
        // do not carry over; the finally block repeats them for the same reason.
        UiKit.ResetThemeSprites();
        LevelTable.Reset();
        SkillCatalog.Reset();
        ItemCatalog.Reset();
        UiPack.Current = new UiPack(new WdfArchive(new MemoryStream(UiPackBuilder.Build())));
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(w, h);
        try
        {
            // Declared inside the try block, so the window is disposed before the finally block
            // destroys the stage's nodes.
            using var host = new RaylibHost(stage, w, h, "Duskmere quick bar", hidden: true, resizable: false)
            {
                ClearColor = new Color32(52, 60, 44, 255),
            };
            body(new Scene(stage, host));
        }
        finally
        {
            // Walks a copy, so destroying a root cannot disturb the enumeration.
            foreach (var r in stage.Roots.ToArray())
            {
                r.DestroyNow();
            }

            UiPack.Current = null;
            Resources.Current = previousStore;
            UiKit.ResetThemeSprites();
            LevelTable.Reset();
            SkillCatalog.Reset();
            ItemCatalog.Reset();
        }
    }

    /// <summary>
    /// Averages a grid of 7 x 7 points from 20 % to 80 % of the icon, leaving out its rim. The 0.85
    /// limit keeps float rounding from dropping the last step. With integer division, a uniform
    /// (90, 60, 30) gives 60.
    /// </summary>
    private static int Brightness(Raylib_cs.Image img, RawImage icon)
    {
        var r = (RectNode)icon.Node;
        var sum = 0;
        var n = 0;
        for (var fx = 0.2f; fx < 0.85f; fx += 0.1f)
        {
            for (var fy = 0.2f; fy < 0.85f; fy += 0.1f)
            {
                var p = Px(img, r.LocalToScreen(new Vector2(r.Rect.X + (r.Rect.Width * fx), r.Rect.Y + (r.Rect.Height * fy))));
                sum += p.R + p.G + p.B;
                n++;
            }
        }

        return sum / n / 3;
    }

    /// <summary>
    /// Scales the 0 to 1 colour to 0 to 255 and compares strictly, ignoring alpha: a channel of 0.2
    /// is 51, so tolerance 14 accepts 38 to 64.
    /// </summary>
    private static bool Near((int R, int G, int B) px, Vector4 colour, int tolerance) =>
        Math.Abs(px.R - (colour.X * 255)) < tolerance && Math.Abs(px.G - (colour.Y * 255)) < tolerance && Math.Abs(px.B - (colour.Z * 255)) < tolerance;

    /// <summary>The HUD with the demo hero, drawn a few frames per shot.</summary>
    private sealed class Scene
    {
        private readonly Stage _stage;
        private readonly RaylibHost _host;

        public Scene(Stage stage, RaylibHost host)
        {
            _stage = stage;
            _host = host;
            var camera = new Camera("Camera", stage);
            var canvas = UiKit.CreateCanvas("UI", camera, 10);
            // A fixed clock keeps the displayed time the same from run to run.
            Hud = new HudScreen(UiKit.SafeArea(canvas), new HudScreenSetup { LocalNow = () => new DateTime(2025, 3, 7, 21, 5, 0), UpdaterNotice = () => null })
            {
                Visible = true,
                PingMs = 42,
            };
            Hud.ShowHero(new HeroInfo { Name = "Wayfarer", Level = 15, Class = 11, Lookface = 10003, Life = 275, MaxLife = 550, Mana = 100, MaxMana = 200, Stamina = 100, Experience = 1000, Money = 125000 });
        }

        public HudScreen Hud { get; }

        /// <summary>
        /// Ticks the HUD, then the caller's widget, before drawing each frame. The PNG is saved
        /// before the caller's checks, so a failed check still leaves a picture to look at.
        /// </summary>
        public Raylib_cs.Image Shoot(string file, Action tick)
        {
            Raylib_cs.Image shot = default;
            for (var frame = 0; frame < 6; frame++)
            {
                _stage.Step(1.0 / 60);
                Hud.Tick();
                tick();
                RL.BeginDrawing();
                _host.Draw();
                // Reads the last frame before EndDrawing swaps the buffers.
                if (frame == 5)
                {
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(file)));
            return shot;
        }
    }
}
