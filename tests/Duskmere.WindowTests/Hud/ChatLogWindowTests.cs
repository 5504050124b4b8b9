/*
 * Renders a HUD with a filled chat log in a hidden raylib window and checks it by node state and
 * by pixels of a screenshot. The test first swaps the shared statics (resource store, settings, UI
 * pack, theme sprites, level table), then builds the HUD through Scene, so the HUD is built on the
 * demo data. It then steps and draws six frames, keeps the last as an image and hands it to Check.
 * Pixel positions come from each node's LocalToScreen, so stage and window must have the same
 * size. The finally block puts the statics back for the tests that follow.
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
/// The chat log at its 11-line size with a line on every channel, scrolled to the newest end
/// with older lines above (so UP, the bar and the tabs show), a broadcast in the banner and a
/// riding hero's vigor badge above the panel; in combat layout at two screen sizes.
/// </summary>
[Collection("window")]
public class ChatLogWindowTests
{
    /// <summary>
    /// Serves both as the window's clear colour and as the colour Check expects above the panel, so
    /// the two cannot drift apart.
    /// </summary>
    private static readonly Color32 Backdrop = new(52, 60, 44, 255);

    [SkippableTheory]
    [InlineData(1920, 1080, "hud-chat-1920.png")]
    [InlineData(1280, 720, "hud-chat-1280.png")]
    public void A_filled_chat_log_draws_its_panel_tabs_lines_and_banner(int w, int h, string file)
    {
        // Runs before any static is swapped, so a run that stops here has nothing to restore.
        WindowGate.Require();
        var previousStore = Resources.Current;
        var previousSettings = Settings.Current;
        // The one levexp line starts with 15, the Level that Scene gives the hero. LevelTable is
        // reset after the store is swapped here, and again after it is put back, so rows from one
        // store do not serve the other.
        Resources.Current = new MemoryResourceStore().AddText("levexp", "15 3000\n");
        Settings.Current = new MemorySettingsStore();
        UiKit.ResetThemeSprites();
        LevelTable.Reset();
        UiPack.Current = DemoHudPack();
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(w, h);
        // Starts as default so that the finally block has a value to unload even when the test
        // fails before the capture.
        var shot = default(Raylib_cs.Image);
        try
        {
            var hud = Scene(stage);
            // Disposed on leaving the try block, before the finally block runs. The screenshot
            // lives in ordinary memory, not on the GPU, so it can still be unloaded after the
            // window is gone.
            using var host = new RaylibHost(stage, w, h, "Duskmere chat log", hidden: true, resizable: false) { ClearColor = Backdrop };
            // The stage has a manual clock, so these six steps advance it by exactly 0.1 seconds,
            // however slow the machine is.
            for (var frame = 0; frame < 6; frame++)
            {
                stage.Step(1.0 / 60);
                hud.Tick();
                hud.FitChatBar(true);
                RL.BeginDrawing();
                host.Draw();
                if (frame == 5)
                {
                    // Read before EndDrawing, which swaps the buffers; until then the back buffer
                    // still holds this frame.
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            // Saved before the checks, so the picture is there to look at when one of them fails.
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(file)));
            Check(hud, shot);
        }
        finally
        {
            RL.UnloadImage(shot);
            UiPack.Current = null;
            Resources.Current = previousStore;
            Settings.Current = previousSettings;
            UiKit.ResetThemeSprites();
            LevelTable.Reset();
        }
    }

    private static void Check(HudScreen hud, Raylib_cs.Image shot)
    {
        var panel = hud.LogPanel;
        Assert.True(panel.ActiveSelf);
        // Scene sends 16 messages, 4 early ones and 12 more, so a log of 11 rows leaves older
        // lines out of view.
        Assert.Equal(11, hud.ShownLines.Count);

        // The panel's dark fill right of the hint, and the world's backdrop just above the panel.
        var fill = Px(shot, panel.LocalToScreen(new Vector2(panel.Rect.Max.X - 150, panel.Rect.Max.Y - 58)));
        // The backdrop's red is 52 and its green 60, so a panel that was not drawn would fail this
        // limit of 40.
        Assert.True(fill.R < 40 && fill.G < 40 && fill.B < 40, "panel fill " + fill);
        var above = Px(shot, panel.LocalToScreen(new Vector2(panel.Rect.Center.X + 200, panel.Rect.Max.Y + 30)));
        Assert.True(Math.Abs(above.R - Backdrop.R) < 6 && Math.Abs(above.G - Backdrop.G) < 6 && Math.Abs(above.B - Backdrop.B) < 6, "above the panel " + above);

        // The "All" pill in the selected red, beside its caption.
        var all = (RectNode)panel.FindChild("TabAll")!;
        var pill = Px(shot, all.LocalToScreen(new Vector2(all.Rect.X + 9, all.Rect.Center.Y)));
        // The ratio tells red from grey: (80, 30) passes because 80 is above 75, while an equally
        // bright grey fails.
        Assert.True(pill.R > 70 && pill.R > 2.5 * pill.G, "All pill " + pill);

        // The whisper tag's pink somewhere on its "W".
        Assert.True(HasColourNear(shot, hud.LogText, (255, 154, 214)), "no whisper pink in the whisper row");

        // The banner's red at the top centre, left of its text.
        var banner = (RectNode)hud.Root.FindChild("Banner")!;
        var red = Px(shot, banner.LocalToScreen(new Vector2(banner.Rect.X + 30, banner.Rect.Center.Y)));
        Assert.True(red.R > 90 && red.R > 2.5 * red.G, "banner " + red);

        // The vigor badge rides 6 above the 11-line panel's top (496).
        Assert.Equal(new Vector2(494.4f, 502), hud.VigorBadge!.AnchoredPosition);
        Assert.True(hud.VigorBadge.ActiveSelf);
    }

    /// <summary>Whether a pixel over the first glyphs laid out in the colour is near that colour on the screen.</summary>
    private static bool HasColourNear(Raylib_cs.Image shot, Text label, (int R, int G, int B) want)
    {
        var colour = new Vector4(want.R / 255f, want.G / 255f, want.B / 255f, 1);
        // First throws when no "W" was laid out in this colour, so a missing tag shows up as an
        // exception and not as a false result.
        var glyph = label.Glyphs.First(g => Vector4.Distance(g.Color, colour) < 0.01f && g.Codepoint == 'W');
        var node = (RectNode)label.Node;
        var min = node.LocalToScreen(new Vector2(glyph.X, glyph.Baseline));
        // Stage Y grows upwards, so the box runs from the baseline to 0.7 of the glyph's size
        // above it, 14 units for a size of 20.
        var max = node.LocalToScreen(new Vector2(glyph.X + glyph.Advance, glyph.Baseline + (glyph.Size * 0.7f)));
        // Scans the whole box because the strokes are thin and their place inside it is not known;
        // one matching pixel is enough.
        for (var y = (int)min.Y; y <= (int)max.Y; y++)
        {
            for (var x = (int)min.X; x <= (int)max.X; x++)
            {
                var c = Px(shot, new Vector2(x, y));
                if (Math.Abs(c.R - want.R) < 40 && Math.Abs(c.G - want.G) < 40 && Math.Abs(c.B - want.B) < 40)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static HudScreen Scene(Stage stage)
    {
        var camera = new Camera("Camera", stage);
        var canvas = UiKit.CreateCanvas("UI", camera, 10);
        // A fixed clock keeps the displayed time the same in each run.
        var hud = new HudScreen(UiKit.SafeArea(canvas), new HudScreenSetup { LocalNow = () => new DateTime(2025, 3, 7, 21, 5, 0), UpdaterNotice = () => null })
        {
            Visible = true,
            PingMs = 42,
            Riding = true,
            Vigor = 45,
            VigorMax = 60,
            VigorLine = "Vigor 45/60",
        };
        hud.ShowHero(new HeroInfo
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
            Experience = 1000,
            Money = 125000,
            StormrealmPoints = 3200,
            PersonalBattlePower = 4200,
        });

        // One step brings the log to the 11 rows that Check counts; the badge position it expects
        // depends on that height too.
        hud.NextLogSize();
        for (var i = 1; i <= 4; i++)
        {
            hud.OnTalk(Talk(2000, "Rowan", "Earlier line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        hud.OnTalk(Talk(2000, "Rowan", "Anyone heading for the Twin Gate?"));
        hud.OnTalk(Talk(2001, "To Mirelle", "On my way.", string.Empty));
        hud.OnTalk(Talk(2003, "Fenna", "Form up by the gate."));
        hud.OnTalk(Talk(2004, "Greymantle", "Duskwardens gather at dusk."));
        hud.OnTalk(Talk(2006, "Rowan", "Emberhold holds the ford."));
        hud.OnTalk(Talk(2009, "Fenna", "Back in town, friends."));
        hud.OnTalk(Talk(2021, "Garrick", "Selling mire rat pelts, <b>cheap</b>!"));
        hud.OnTalk(Talk(2011, "GM-Sol", "The realm restarts at midnight."));
        hud.OnTalk(Talk(2000, "SYSTEM", "The gates close at nightfall."));
        hud.OnTalk(Talk(2005, "SYSTEM", "You feel rested."));
        hud.OnTalk(Talk(2000, "Isolde", "Has anyone seen Wayfarer?"));
        // The words carry tags, as in the line with bold markup above, so the saved picture shows
        // how the log treats markup typed by a speaker.
        hud.OnTalk(Talk(2500, "Mirelle", "<color=#00ff00>cheap</color> draughts"));
        return hud;
    }

    private static TalkMessage Talk(ushort type, string speaker, string words, string hearer = "ALLUSERS") =>
        new() { Type = (ChatType)type, Speaker = speaker, Hearer = hearer, Words = words };

    private static UiPack DemoHudPack()
    {
        // The pack exists just in memory: each picture is encoded as PNG, stored under its path,
        // and the finished archive is read back from its bytes.
        var wdf = new WdfWriter();
        foreach (var (path, picture) in HudArt.All().Append((FaceArt.Path(1), FaceArt.Draw(1))))
        {
            wdf.Add(path, PictureWriter.Png(picture.Width, picture.Height, picture.Pixels));
        }

        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }
}
