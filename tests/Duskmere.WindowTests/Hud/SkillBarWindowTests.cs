/*
 * Draws the HUD into a hidden window at two screen sizes, then judges single pixels and node
 * states of the final picture. Each test passes a check to Shoot, which swaps in the static
 * resource store, tables and UI pack, builds a Scene, runs six frames, saves the screenshot, calls
 * the check and then restores or clears the statics. Scene has to be built after that swap, and
 * the small helpers turn a node into the screen spot to sample. As the state is static, the tests
 * sit in the "window" collection, whose tests xUnit does not run in parallel with each other.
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
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Hud;

/// <summary>
/// The side menu on the HUD in grid mode, and the combat pad with ATTACK, the demo skills on both arcs
/// (icon and text looks, one the hero cannot pay for), a picked skill with its ring and badge and the XP arc
/// up; drawn with the demo UI pack at two screen sizes.
/// </summary>
[Collection("window")]
public class SkillBarWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "hud-menu.png")]
    [InlineData(1280, 720, "hud-menu-1280.png")]
    public void Menu_grid_with_the_top_row_and_the_fight_toggle_in_its_tone(int w, int h, string file)
    {
        WindowGate.Require();
        Shoot(w, h, file, combat: false, (scene, shot) =>
        {
            var well = Px(shot, Well(scene.Fight));
            // Judges the tone by channel ratios, not an exact colour: with R = 120, G must be
            // above 30 and B below 120.
            Assert.True(well.R > 90 && well.G > 0.25 * well.R && well.R > well.B, "fight well in its tone " + well);
            Assert.True(scene.Menu.MenuGrid.ActiveInHierarchy);
            Assert.False(scene.Menu.Combat.ActiveInHierarchy);
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "hud-combat.png")]
    [InlineData(1280, 720, "hud-combat-1280.png")]
    public void Combat_pad_with_skills_the_pick_and_the_xp_arc(int w, int h, string file)
    {
        WindowGate.Require();
        Shoot(w, h, file, combat: true, (scene, shot) =>
        {
            var bar = scene.Bar;
            var attack = (RectNode)scene.Attack.Node;
            // Samples 40 units below the button's centre. Local Y grows upwards, so subtracting
            // moves down; the offset is in the node's units, so the same spot is hit at both
            // screen sizes.
            var crimson = Px(shot, attack.LocalToScreen(attack.Rect.Center - new Vector2(0, 40)));
            Assert.True(crimson.R > 120 && crimson.R > 3 * crimson.G, "attack " + crimson);

            // Text look: Stone Skin (12 mana) can be paid for, Mending Light (20) cannot.
            var skin = Px(shot, Below(Face(bar, 1035)));
            Assert.True(Near(skin, SkillBar.Ready), "ready face " + skin);
            var mend = Px(shot, Below(Face(bar, 1005)));
            Assert.True(Near(mend, SkillBar.Waiting), "waiting face " + mend);

            // The gold ring round the picked skill, 64 units out.
            var picked = Face(bar, 1000);
            var gold = Px(shot, picked.LocalToScreen(picked.Rect.Center + new Vector2(0, 64)));
            Assert.True(gold.R > 200 && gold.G > 150 && gold.B < 120, "picked ring " + gold);
            Assert.True(bar.BadgeNode!.ActiveInHierarchy);

            // Compares the whole sequence, so a second XP skill, or 1020 landing among the
            // ordinary buttons, fails here.
            Assert.Equal([1020], bar.XpButtons.Select(b => (int)b.Skill.Id));
            // The two looks differ in Icon: 1030 has one from the demo pack, while 1005 has none
            // and shows its text.
            Assert.NotNull(bar.Buttons.Single(b => b.Skill.Id == 1030).Icon);
            Assert.Null(bar.Buttons.Single(b => b.Skill.Id == 1005).Icon);

            var well = Px(shot, Well(scene.Fight));
            Assert.True(well.R > 60 && well.R > 3 * well.G, "fight well selected " + well);
        });
    }

    private static void Shoot(int w, int h, string file, bool combat, Action<Scene, Image> check)
    {
        // Kept so that the finally block can hand back whatever store was current before the test.
        var previousStore = Resources.Current;
        // The level row starts with 15, matching the Level of the hero that Scene creates. The
        // skill table is read from the test's output folder, so magictype.txt has to be copied
        // there by the build.
        var store = new MemoryResourceStore().AddText("levexp", "15 3000\n")
            .AddText("magictype", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "magictype.txt")));
        Resources.Current = store;
        // The resets follow the store swap, so anything loaded from here on comes from the new
        // store and not from what an earlier test left cached.
        UiKit.ResetThemeSprites();
        LevelTable.Reset();
        SkillCatalog.Reset();
        UiPack.Current = Pack();
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(w, h);
        // Starts as default, whose pixel pointer is null, so the finally block can unload it even
        // when building the scene throws before the capture.
        Image shot = default;
        try
        {
            var scene = new Scene(stage, combat);
            using var host = new RaylibHost(stage, w, h, "Duskmere skill bar", hidden: true, resizable: false)
            {
                ClearColor = new Color32(52, 60, 44, 255),
            };

            // Steps the clock by hand, 1/60 s a frame, so the picture does not depend on how fast
            // the machine runs. Only the last of the six frames is captured.
            for (var frame = 0; frame < 6; frame++)
            {
                stage.Step(1.0 / 60);
                scene.Hud.Tick();
                RL.BeginDrawing();
                host.Draw();
                if (frame == 5)
                {
                    // Read before EndDrawing, which swaps the buffers. The image is a copy in main
                    // memory, so it outlives the window that the using declaration closes on
                    // leaving the try block.
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            // Exported before the check, so a failing assertion still leaves its screenshot to
            // look at.
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(file)));
            check(scene, shot);
        }
        finally
        {
            RL.UnloadImage(shot);
            UiPack.Current = null;
            Resources.Current = previousStore;
            UiKit.ResetThemeSprites();
            LevelTable.Reset();
            SkillCatalog.Reset();
        }
    }

    /// <summary>The demo painter's HUD pictures, the hero's portrait and the skill icons.</summary>
    private static UiPack Pack()
    {
        var wdf = new WdfWriter();
        // Joins three sources of (path, picture) pairs; the single portrait is appended as a pair
        // of the same shape. Each picture is stored as a PNG under the path the UI looks it up by,
        // and the archive is read straight from memory.
        foreach (var (path, picture) in HudArt.All().Append((FaceArt.Path(1), FaceArt.Draw(1))).Concat(SkillArt.All()))
        {
            wdf.Add(path, PictureWriter.Png(picture.Width, picture.Height, picture.Pixels));
        }

        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    /// <summary>
    /// Searches ordinary and XP buttons together, as a skill may stand on either arc. Single throws
    /// when the id is missing or appears twice, so a wrong layout fails at the lookup.
    /// </summary>
    private static RectNode Face(SkillBar bar, ushort id) =>
        (RectNode)bar.Buttons.Concat(bar.XpButtons).Single(b => b.Skill.Id == id).Face.Node;

    /// <summary>A spot of a text-look face below its two lines of caption.</summary>
    private static Vector2 Below(RectNode face) => face.LocalToScreen(face.Rect.Center - new Vector2(0, 40));

    private static Vector2 Well(Button b)
    {
        // Takes a point 11 units in from the left edge and 4 above mid-height.
        var r = (RectNode)b.Node;
        return r.LocalToScreen(new Vector2(r.Rect.X + 11, r.Rect.Center.Y + 4));
    }

    /// <summary>
    /// Scales the 0 to 1 colour to 0 to 255 and allows less than 20 either way per channel; alpha
    /// is ignored. A component of 0.25 becomes 63.75 and accepts 44 to 83.
    /// </summary>
    private static bool Near((int R, int G, int B) px, Vector4 colour) =>
        Math.Abs(px.R - (colour.X * 255)) < 20 && Math.Abs(px.G - (colour.Y * 255)) < 20 && Math.Abs(px.B - (colour.Z * 255)) < 20;

    /// <summary>The HUD with the side menu, the combat pad as the world controller fills it and the demo hero's skills.</summary>
    private sealed class Scene
    {
        public Scene(Stage stage, bool combat)
        {
            var camera = new Camera("Camera", stage);
            var canvas = UiKit.CreateCanvas("UI", camera, 10);
            // A fixed clock keeps the drawn time the same on every run.
            Hud = new HudScreen(UiKit.SafeArea(canvas), new HudScreenSetup { LocalNow = () => new DateTime(2025, 3, 7, 21, 5, 0), UpdaterNotice = () => null })
            {
                Visible = true,
                PingMs = 42,
            };
            // Mana = 15 lies between the costs of the two text-look skills under test, 12 and 20,
            // so one face is ready and the other waiting. Changing it can break both pixel checks.
            var hero = new HeroInfo
            {
                Name = "Wayfarer",
                Level = 15,
                Class = 11,
                Lookface = 10003,
                Life = 275,
                MaxLife = 550,
                Mana = 15,
                MaxMana = 200,
                Stamina = 100,
                Xp = 100,
                Status = 0x10,
                Experience = 1000,
                Money = 125000,
                PersonalBattlePower = 4200,
            };
            Hud.ShowHero(hero);

            Menu = new SideMenu(Hud.Root, _ => { }, new Dictionary<string, Action>());
            var topRight = new Vector2(1, 1);
            Attack = HudButton.Attack(Menu.Combat, new Vector2(1, 0), SkillBar.PadCentre, null);
            // Stop and Ride take the same place and size, one on the combat pad and one on the
            // menu grid.
            HudButton.Create(Menu.Combat, topRight, new Vector2(-80, -470), new Vector2(104, 78), "Stop", null, "Stop", new Vector4(0.25f, 0.065f, 0.045f, 1));
            HudButton.Create(Menu.MenuGrid, topRight, new Vector2(-80, -470), new Vector2(104, 78), "Ride", null, "Ride", new Vector4(0.14f, 0.22f, 0.12f, 1));
            Bar = new SkillBar(Menu.Combat, _ => { });
            Bar.AimFromAttack(Attack, () => { });
            Bar.Badge(Attack);
            var world = new Duskmere.Game.World();
            foreach (ushort id in new ushort[] { 1000, 1005, 1010, 1015, 1020, 1030, 1035, 1040 })
            {
                world.Skills[id] = 0;
            }

            // Picked is set before Rebuild, so the buttons are made with the pick already known;
            // the combat test looks for the ring on this id.
            Bar.Picked = 1000;
            Bar.Rebuild(world, hero);
            Menu.CombatShown = combat;
            // Looked up by name once the HUD and menu exist. A renamed node makes this line throw
            // instead of failing an assertion.
            Fight = Hud.Root.FindChild("HudFight")!.Get<Button>()!;
        }

        public HudScreen Hud { get; }

        public SideMenu Menu { get; }

        public SkillBar Bar { get; }

        public Button Attack { get; }

        public Button Fight { get; }
    }
}
