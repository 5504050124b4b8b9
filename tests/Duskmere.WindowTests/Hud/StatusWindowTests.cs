/*
 * Renders two HUD pieces, the status strip and the information panel, in a hidden window and
 * checks their texts, node states and sampled colours. Each test gives Shoot three callbacks: one
 * builds the piece on a ready HUD, one runs before each frame is drawn and receives the previous
 * picture, and one checks the last picture. Local variables captured by the callbacks carry the
 * strip, the panel and an early colour sample from one stage to the next. Shoot owns the images
 * and the static resource state, and cleans up both when a callback throws.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Models;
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
/// The status strip with the demo effects, pictures and a fallback text, its tip open, and the
/// information panel with nine rows, three actions and the pager, drawn at two screen sizes.
/// </summary>
[Collection("window")]
public class StatusWindowTests
{
    /// <summary>
    /// The one clock for HUD, strip and hero deadlines. As the deadlines are offsets from it and it
    /// never advances, the remaining times stay exact however many frames run.
    /// </summary>
    private static readonly DateTime Now = new(2025, 3, 7, 21, 5, 0, DateTimeKind.Local);

    [SkippableTheory]
    [InlineData(1920, 1080, "hud-status.png")]
    [InlineData(1280, 720, "hud-status-1280.png")]
    public void Strip_shows_animated_effects_pictures_a_fallback_text_time_lines_and_a_tip(int w, int h, string file)
    {
        WindowGate.Require();
        var models = StatusPack();
        StatusStrip strip = null!;
        (int R, int G, int B) early = default;
        // The deadlines are chosen to reach different time formats: 50 hours, 7530 s (2 h 5 min 30
        // s), 725 s (12 min 5 s) and 9 s.
        Shoot(w, h, file, 12, hud =>
        {
            strip = new StatusStrip(hud.Root, new StatusStripSetup { LocalNow = () => Now, Models = () => models })
            {
                Hero = new HeroInfo
                {
                    Lookface = 1003,
                    BlessedUntil = Now.AddHours(50),
                    DoubleExpUntil = Now.AddSeconds(7530),
                    LuckyUntil = Now.AddSeconds(725),
                    CursedUntil = Now.AddSeconds(9),
                    Training = true,
                    CounterKillKnown = true,
                    NobilityKnown = true,
                    NobilityMedal = 5,
                    NobilityDonated = 2_000_000,
                    NobilityPlace = 3,
                },
                RideVigor = "120/300",
            };
        }, (frame, img) =>
        {
            // Ticked before the frame is drawn, so a change made here shows in that same frame's
            // picture.
            strip.Tick();
            // Opens the tip early enough to be up in the final picture, but after the early emblem
            // sample has been taken.
            if (frame == 3)
            {
                strip.AutoTestTap("Double EXP");
            }

            // The picture passed on frame 2 was drawn on frame 1. The final one is drawn on frame
            // 12, so the two samples lie 1.1 s of stage time apart.
            if (frame == 2 && img != null)
            {
                early = Sample(img.Value, Slot(strip, "Heaven Blessing").Go, new Vector2(-12, 0));
            }
        }, img =>
        {
            // Order counts here: the active slots must come in just this sequence.
            Assert.Equal(
                ["Heaven Blessing", "Mounting", "Nobility", "Double EXP", "Lucky", "Curse", "Online Training", "Counter-Kill"],
                strip.Slots.Where(s => s.Go.ActiveSelf).Select(s => s.Name));
            // Not filtered by visibility, so it also pins the slot count at eight. The texts
            // follow from the deadlines: 50 h is cut down to "2d", 7530 s gives "2h05" without its
            // 30 s, 725 s "12:05" and 9 s "0:09". Slots without a time or state keep an empty
            // text.
            Assert.Equal(["2d", "120/300", "", "2h05", "12:05", "0:09", "", "OFF"], strip.Slots.Select(s => s.Time.Value));
            Assert.Equal(["Heaven Blessing", "Double EXP", "Lucky"], strip.Slots.Where(s => s.Fx != null).Select(s => s.Name));

            // The blessing's emblem steps to a brighter sheet cell and its glow pulses: its colour changes.
            var late = Sample(img, Slot(strip, "Heaven Blessing").Go, new Vector2(-12, 0));
            Assert.True(late.R > 90 && late.G > 60 && late.B < late.R, "blessing emblem " + late);
            // Adds the changes in red and green, so a small shift in both is enough: (120, 80) to
            // (135, 88) gives 15 + 8 = 23 and passes.
            Assert.True(Math.Abs(late.R - early.R) + Math.Abs(late.G - early.G) > 20, "frame 2 " + early + ", frame 12 " + late);

            // Training has neither effect nor picture: its text on the dark inset.
            var train = Slot(strip, "Online Training");
            Assert.True(train.Fallback.Enabled);
            // Samples left of and below the centre to hit the inset and not the text drawn on it.
            var inset = Sample(img, train.Go, new Vector2(-21, -18));
            Assert.True(inset.R < 40 && inset.G < 40 && inset.B < 45, "training inset " + inset);

            // The counter-kill picture is dimmed; the tip's grey lies over the world below the strip.
            var ck = Sample(img, Slot(strip, "Counter-Kill").Go, Vector2.Zero);
            Assert.True(ck.R < 150 && ck.R > ck.B, "dimmed counter-kill " + ck);
            var tip = strip.TipRoot!;
            var grey = Px(img, tip.LocalToScreen(new Vector2(tip.Rect.X + 5, tip.Rect.Y + 4)));
            // Grey means that the neighbouring channels nearly agree; the red range of 36 to 79
            // also keeps it dark.
            Assert.True(Math.Abs(grey.R - grey.G) < 12 && Math.Abs(grey.G - grey.B) < 14 && grey.R is > 35 and < 80, "tip " + grey);
            Assert.StartsWith("Double EXP\nRemaining time: 02Hr 05Min 30Sec", strip.TipText, StringComparison.Ordinal);
        });
    }

    [SkippableTheory]
    [InlineData(1920, 1080, "hud-info.png")]
    [InlineData(1280, 720, "hud-info-1280.png")]
    public void Information_panel_lists_nine_rows_with_three_actions_and_the_pager(int w, int h, string file)
    {
        WindowGate.Require();
        InfoPanel info = null!;
        Shoot(w, h, file, 4, hud =>
        {
            info = new InfoPanel(hud.Root, _ => { });
            // The callback gives lines beginning with "Join" an action and returns null for the
            // rest, which makes two of the nine lines below tappable.
            info.Open("Events", ["/classpk"], [("PK champions", "/classpk champions"), ("PK tournaments", "/classpk tournaments"), ("Rewards", "/classpk rewards")], t => t.StartsWith("Join", StringComparison.Ordinal) ? () => { } : null, "Asking the realm...");
            foreach (var line in new[]
            {
                "Class PK: every Saturday at 20:00 in the Twin City arena.", "Join the Warriors' bracket", "Warriors: Greymantle leads with 12 wins.",
                "Archers: Fenna leads with 9 wins.", "Join the Archers' bracket", "Sign up with the Arena Keeper before 19:30.",
                "Ninjas: no entries yet.", "Monks: Rowan leads with 3 wins.", "Taoists: the tournament <b>opens</b> at nine.",
            })
            {
                info.Take(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = line });
            }
        }, (_, _) => { }, img =>
        {
            // Shown counts all nine lines taken, although the pager spreads them over two pages.
            Assert.Equal(9, info.Shown.Count);
            Assert.True(info.PagerShown);
            Assert.Equal("1 / 2", info.PageText);
            Assert.Equal(3, info.ActionButtons.Count);

            var band = (RectNode)info.Root.FindChild("WindowHeader")!;
            var red = Px(img, band.LocalToScreen(new Vector2(band.Rect.X + 30, band.Rect.Center.Y)));
            // Accepts a dark red only: R from 86 to 129 with G and B under 30.
            Assert.True(red.R is > 85 and < 130 && red.G < 30 && red.B < 30, "band " + red);

            // Relies on the row nodes keeping the order of the lines: rows[0] is the plain Class
            // PK line and rows[1] the first "Join" line.
            var rows = info.Root.Children.OfType<RectNode>().Where(n => n.Name == "Row").ToList();
            // Text covers few pixels of a row, so the brightest one stands for the text colour.
            // The accent is told from white by its capped red and stronger blue.
            var accent = Brightest(img, rows[1]);
            var white = Brightest(img, rows[0]);
            Assert.True(accent.R is > 200 and < 240 && accent.B > accent.R, "tappable row " + accent);
            Assert.True(white.R > 245 && white.B > 245, "plain row " + white);
        });
    }

    /// <summary>
    /// Throws unless exactly one slot has the name, so a misspelt name does not pass unnoticed.
    /// </summary>
    private static StatusStrip.Slot Slot(StatusStrip strip, string name) => strip.Slots.Single(s => s.Name == name);

    private static ModelPack StatusPack()
    {
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter();
        // Fills the archive and the index together, so the index can only be built and added after
        // this call.
        StatusFx.AddTo(wdf, ini);
        wdf.Add(ModelsIniWriter.Path, ini.Build());
        return new ModelPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    private static UiPack DemoPack()
    {
        var wdf = new WdfWriter();
        // Packs the HUD and status pictures as PNGs under their own paths. Online Training gets no
        // picture from here, which is what brings up its fallback text.
        foreach (var (path, picture) in HudArt.All().Concat(StatusArt.All()))
        {
            wdf.Add(path, PictureWriter.Png(picture.Width, picture.Height, picture.Pixels));
        }

        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    /// <summary>Builds a HUD, runs <paramref name="frames"/> frames of 0.1 s (each with
    /// <paramref name="each"/>, given the previous frame's picture), saves the last one and checks it.</summary>
    private static void Shoot(int w, int h, string file, int frames, Action<HudScreen> build, Action<int, Image?> each, Action<Image> check)
    {
        // Remembered for the finally block. The store is swapped before the caches are reset, so
        // they refill from the test's data.
        var previousStore = Resources.Current;
        Resources.Current = new MemoryResourceStore().AddText("levexp", "15 3000\n");
        UiKit.ResetThemeSprites();
        LevelTable.Reset();
        UiPack.Current = DemoPack();
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(w, h);
        try
        {
            var camera = new Camera("Camera", stage);
            var canvas = UiKit.CreateCanvas("UI", camera, 10);
            var hud = new HudScreen(UiKit.SafeArea(canvas), new HudScreenSetup { LocalNow = () => Now, UpdaterNotice = () => null }) { Visible = true };
            hud.ShowHero(new HeroInfo { Name = "Wayfarer", Level = 15, Class = 11, Lookface = 10003, Life = 400, MaxLife = 550, Mana = 100, MaxMana = 200, PersonalBattlePower = 4200 });
            // Runs after the hero is shown and before the window opens, so the callback gets a
            // complete HUD but must not draw.
            build(hud);
            using var host = new RaylibHost(stage, w, h, "Duskmere status", hidden: true, resizable: false)
            {
                ClearColor = new Color32(52, 60, 44, 255),
            };

            // Holds the one image kept between frames. It stays null until the first frame is
            // drawn, so the callback gets null on frame 0.
            Image? previous = null;
            try
            {
                // The upper bound is included: frames = 12 draws 13 pictures, numbered 0 to 12.
                for (var frame = 0; frame <= frames; frame++)
                {
                    stage.Step(0.1);
                    hud.Tick();
                    each(frame, previous);
                    RL.BeginDrawing();
                    host.Draw();
                    // Captured before EndDrawing swaps the buffers.
                    var img = RL.LoadImageFromScreen();
                    RL.EndDrawing();
                    // The older picture is freed once the new one exists, so a callback may read
                    // the image it is given but must not keep it for a later frame.
                    if (previous is { } old)
                    {
                        RL.UnloadImage(old);
                    }

                    previous = img;
                }

                // Saved ahead of the check, so the file is there to inspect when an assertion
                // fails.
                Assert.True(RL.ExportImage(previous!.Value, WindowGate.ArtifactPath(file)));
                check(previous.Value);
            }
            finally
            {
                // Frees the last picture whether or not the check passed.
                if (previous is { } last)
                {
                    RL.UnloadImage(last);
                }
            }
        }
        finally
        {
            // The pack goes back to null and the store to its earlier value; the caches are
            // cleared last, so the next user does not meet this test's sprites or levels.
            UiPack.Current = null;
            Resources.Current = previousStore;
            UiKit.ResetThemeSprites();
            LevelTable.Reset();
        }
    }

    /// <summary>
    /// The offset is in the slot's own units, counted from its centre, so one offset serves both
    /// screen sizes.
    /// </summary>
    private static (int R, int G, int B) Sample(Image img, RectNode slot, Vector2 fromCentre) =>
        Px(img, slot.LocalToScreen(slot.Rect.Center + fromCentre));

    private static (int R, int G, int B) Brightest(Image img, RectNode row)
    {
        // Leaves out 20 units at the sides and 8 at top and bottom, which keeps the row's border
        // out of the search.
        var a = row.LocalToScreen(row.Rect.Min + new Vector2(20, 8));
        var b = row.LocalToScreen(row.Rect.Max - new Vector2(20, 8));
        var best = (R: 0, G: 0, B: 0);
        for (var y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (var x = (int)a.X; x < (int)b.X; x++)
            {
                var c = Px(img, new Vector2(x, y));
                // Brightness is the plain sum of the channels. On a tie the first pixel found
                // stays, and an empty area returns black.
                if (c.R + c.G + c.B > best.R + best.G + best.B)
                {
                    best = c;
                }
            }
        }

        return best;
    }
}
