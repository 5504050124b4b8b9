/*
 * Feeds dialog rows into the NPC panel, renders them in a hidden window and tests chosen pixels
 * and node states. Both tests hand Shoot two callbacks: one fills the panel through Row, which
 * sends packet bytes through the parser, and one checks the captured image. Shoot swaps in its own
 * resource store, culture and, when asked, model pack, and puts the old ones back at the end. The
 * checks turn fractions of a node's rectangle into screen points with At, read colours with Px and
 * judge them with Near, Shaded or Count.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Models;
using Duskmere.Net;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Progression;

/// <summary>
/// The NPC dialog box and the styled quest dialog with the demo Road Guide's live portrait, drawn as a
/// player sees them at 1920 x 1080 and 1280 x 720, with pixels checked on both. Screenshots:
/// artifacts/npc-dialog.png, npc-dialog-1280x720.png, quest-dialog.png, quest-dialog-1280x720.png.
/// </summary>
[Collection("window")]
public class NpcDialogWindowTests
{
    /// <summary>
    /// Quest text naming an NPC, a map and a coordinate pair; the quest test expects the dialog's
    /// Link node to be active once this is shown.
    /// </summary>
    private const string Brina = "Rat Warren (step 1/3). Go to the Quartermaster Brina in Dazu Duvo (30,29) and ask for a blade.";
    /// <summary>
    /// Shoot gives the 1920-wide entry plain file names and adds the size for other widths, so a
    /// second entry 1920 wide would overwrite the first one's picture.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(1920, 1080), (1280, 720)];

    [SkippableFact]
    public void Dialog_box_shows_the_words_four_answers_in_two_columns_and_the_input()
    {
        // A null pack leaves ModelPack.Current as it was. Three Option rows and one Input row go
        // in, and four children are expected under Options.
        Shoot("npc-dialog", null, panel =>
        {
            panel.Begin("Lamplighter Oswin", 1240);
            Row(panel, DialogAction.Dialog, 0, "The lamps of the square burn all night. ");
            Row(panel, DialogAction.Dialog, 0, "Mind the <b>MireRats</b> by the pond, and tell me your name.");
            Row(panel, DialogAction.Option, 1, "Tell me about the road.");
            Row(panel, DialogAction.Option, 2, "Who lights the lamps?");
            Row(panel, DialogAction.Option, 4, "Goodbye");
            Row(panel, DialogAction.Input, 3, null);
            Row(panel, DialogAction.Finish, 0, null);
            panel.Input.Value = "Wayfarer";
        }, (shot, panel) =>
        {
            Assert.True(panel.Visible);
            var box = panel.Root;
            Near(shot, At(box, 0.985f, 0.86f), NpcDialogPanel.BoxFill, 10, "box fill near the top-right corner");
            Assert.Equal(4, panel.Options.Children.Count);
            for (var i = 0; i < 4; i++)
            {
                var button = (RectNode)panel.Options.FindChild("Answer" + i)!;
                // Samples 19 points from 5 % to 95 % of the width at mid-height. One face-coloured
                // point is enough, because the label's letters may cover others.
                var row = Enumerable.Range(1, 19).Select(k => Px(shot, At(button, k * 0.05f, 0.5f))).ToList();
                Assert.True(row.Any(c => Shaded(c, NpcDialogPanel.AnswerFill)), "answer " + i + " face across its centre: " + string.Join(" ", row));
            }

            var left = At((RectNode)panel.Options.FindChild("Answer0")!, 0.5f, 0.5f);
            var right = At((RectNode)panel.Options.FindChild("Answer1")!, 0.5f, 0.5f);
            // The 300 threshold is the same at both sizes, so the 1280 x 720 layout has to keep
            // its columns that far apart too.
            Assert.True(right.X > left.X + 300 && Math.Abs(right.Y - left.Y) < 1, "two columns: " + left + " " + right);
        });
    }

    [SkippableFact]
    public void Quest_dialog_shows_the_road_guide_portrait_name_words_link_and_plates()
    {
        // The pack name makes Shoot build and open the demo models for the portrait. Begin gets
        // QuestNpc as its speaker here, and the checks go to panel.QuestDialog instead of
        // panel.Root.
        Shoot("quest-dialog", ModelPack.FileName, panel =>
        {
            panel.Begin(NpcDialogPanel.QuestNpc, 1250);
            Row(panel, DialogAction.Dialog, 0, Brina);
            Row(panel, DialogAction.Option, 1, "On my way.");
            Row(panel, DialogAction.Option, 2, "Tell me more.");
            Row(panel, DialogAction.Finish, 0, null);
        }, (shot, panel) =>
        {
            var quest = panel.QuestDialog;
            Assert.True(quest.Visible);
            var root = quest.Root;
            var band = (RectNode)root.FindChild("Band")!;
            Near(shot, At(band, 0.62f, 0.1f), QuestStyle.Band, 8, "band away from the portrait");
            var plate = (RectNode)root.FindChild("Answers")!.FindChild("Answer0")!;
            Near(shot, At(plate, 0.06f, 0.5f), QuestStyle.Plate, 8, "ivory plate");
            var tab = (RectNode)root.FindChild("NameTab")!;
            Near(shot, At(tab, 0.95f, 0.5f), QuestStyle.Night, 6, "name tab");
            var link = (RectNode)root.FindChild("Link")!;
            Assert.True(link.ActiveSelf);
            // Gold means red and green well above blue: (240, 200, 90) passes, while white fails
            // because its red does not exceed its blue.
            Assert.True(Count(shot, link, c => c.R > 150 && c.R > c.B + 60 && c.G > c.B + 30) > 40, "gold link text");

            // The figure is drawn: the portrait holds many pixels unlike both the band and the bare screen.
            var portrait = (RectNode)root.FindChild("Portrait")!;
            Assert.True(quest.Portrait.Renders > 0);
            var drawn = Count(shot, portrait, c => Far(c, QuestStyle.Band, 60) && Far(c, UiKit.Bg, 60));
            // Count looks at one pixel in four, so 801 matches stand for roughly 3,200 pixels of
            // figure.
            Assert.True(drawn > 800, "portrait pixels unlike the band: " + drawn);
        });
    }

    /// <summary>
    /// Builds a dialog packet and parses it back, so the panel receives what the parser makes of
    /// real bytes. Null text writes a single 0 byte; an empty string would still write the 1 and a
    /// counted text.
    /// </summary>
    private static void Row(NpcDialogPanel panel, DialogAction action, byte link, string? text) =>
        panel.Add(NpcDialogPacket.Parse(PacketWriter.Build(Msg.NpcDialog, w =>
        {
            w.U32(1002).U16(0).U8(link).U8((byte)action);
            if (text != null)
            {
                w.U8(1).Counted(text);
            }
            else
            {
                w.U8(0);
            }
        })));

    /// <summary>
    /// For each size: a stage with the UI canvas over the HUD root, the panel fed by <paramref name="fill"/>,
    /// ten frames drawn (render targets first), the last written to artifacts and checked.
    /// </summary>
    private static void Shoot(string name, string? pack, Action<NpcDialogPanel> fill, Action<Raylib_cs.Image, NpcDialogPanel> check)
    {
        // Runs before anything shared is swapped, so if it throws there is nothing to restore.
        WindowGate.Require();
        var folder = Path.Combine(Path.GetTempPath(), "duskmere-dialog-" + Guid.NewGuid().ToString("N"));
        // ModelPack.Current and Resources.Current are static, so tests running side by side would
        // see each other's values. Membership of the "window" collection keeps xUnit from running
        // these tests in parallel with others in it.
        var previousPack = ModelPack.Current;
        var previous = Resources.Current;
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Resources.Current = new MemoryResourceStore();
        UiKit.ResetThemeSprites();
        WdfArchive? wdf = null;
        try
        {
            if (pack != null)
            {
                DemoPacks.Build(folder);
                wdf = WdfArchive.Open(Path.Combine(folder, pack));
                ModelPack.Current = new ModelPack(wdf);
            }

            foreach (var (w, h) in Sizes)
            {
                var stage = new Stage(new ManualTime());
                stage.Screen.Resize(w, h);
                var camera = Camera.CreateApplicationCamera(stage);
                using var host = new RaylibHost(stage, w, h, "Duskmere dialog", hidden: true, resizable: false) { ClearColor = Color32.From(UiKit.Bg) };
                // Declared after the host and therefore disposed before it, while the window's
                // graphics context still exists.
                using var gl = new GlSceneRenderer();
                host.RenderTargets = () => gl.DrawTargets(stage, camera);
                host.SyncScreen();
                var hud = UiKit.Stretch("Hud", UiKit.CreateCanvas("UI", camera, 10));
                var panel = new NpcDialogPanel(hud, (_, _) => { }, () => { });
                fill(panel);
                var suffix = w == 1920 ? string.Empty : "-" + w + "x" + h;
                Raylib_cs.Image shot = default;
                try
                {
                    for (var frame = 0; frame < 10; frame++)
                    {
                        // Ten steps of 0.05 give the stage half a second of manual time, the same
                        // on every run.
                        stage.Step(0.05);
                        RL.BeginDrawing();
                        host.Draw();
                        // The last frame is read back before EndDrawing, which swaps the buffers.
                        if (frame == 9)
                        {
                            shot = RL.LoadImageFromScreen();
                        }

                        RL.EndDrawing();
                    }

                    Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(name + suffix + ".png")));
                    // The checks use screen points worked out for w by h, so a capture of another
                    // width would make them read the wrong pixels.
                    Assert.Equal(w, shot.Width);
                    check(shot, panel);
                }
                finally
                {
                    // If a frame throws before the capture, shot is still default and its null
                    // data pointer is freed, which does nothing.
                    RL.UnloadImage(shot);
                    // The array is a copy, so roots can leave the stage's list while the loop
                    // runs.
                    foreach (var r in stage.Roots.ToArray())
                    {
                        r.DestroyNow();
                    }
                }
            }
        }
        finally
        {
            // The previous pack goes back before the archive is disposed, so Current does not
            // point at a closed one. The archive is closed before its folder is deleted, as
            // Windows refuses to delete an open file.
            ModelPack.Current = previousPack;
            wdf?.Dispose();
            Resources.Current = previous;
            UiKit.ResetThemeSprites();
            CultureInfo.CurrentCulture = culture;
            // The folder exists only if a pack was built.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>
    /// Maps fractions of the node's own rectangle to the screen: with X -100 and width 200, fx 0.75
    /// gives local x 50. Starting from Rect.X keeps this right for any pivot.
    /// </summary>
    private static Vector2 At(RectNode r, float fx, float fy) =>
        r.LocalToScreen(new Vector2(r.Rect.X + (r.Rect.Width * fx), r.Rect.Y + (r.Rect.Height * fy)));

    private static Color32 Px(Raylib_cs.Image img, Vector2 screen) => Ui.PanelShot.Colour(img, screen);

    /// <summary>
    /// Compares channel by channel, with fills in 0..1 scaled to 0..255; alpha is ignored.
    /// </summary>
    private static bool Close(Color32 c, Vector4 want, int by) =>
        Math.Abs(c.R - (want.X * 255)) <= by && Math.Abs(c.G - (want.Y * 255)) <= by && Math.Abs(c.B - (want.Z * 255)) <= by;

    // The toolkit's bevel darkens a face toward its bottom (to 0.62 at the edge), so a face pixel is the
    // fill times a factor near 0.8 at mid-height, every channel alike.
    private static bool Shaded(Color32 c, Vector4 fill)
    {
        // The factor comes from red alone, then green and blue must agree with it within 5. With a
        // fill red of 0.5, a reading of 102 gives 102 / 127.5 = 0.8. A fill without red yields
        // infinity or NaN and is refused.
        var k = c.R / (fill.X * 255);
        return k is > 0.7f and < 1.02f && Math.Abs(c.G - (k * fill.Y * 255)) <= 5 && Math.Abs(c.B - (k * fill.Z * 255)) <= 5;
    }

    /// <summary>
    /// Adds up the three channel differences, unlike Close: 20 + 20 + 20 is 60, which is not beyond
    /// a limit of 60.
    /// </summary>
    private static bool Far(Color32 c, Vector4 from, int by) =>
        Math.Abs(c.R - (from.X * 255)) + Math.Abs(c.G - (from.Y * 255)) + Math.Abs(c.B - (from.Z * 255)) > by;

    private static void Near(Raylib_cs.Image img, Vector2 at, Vector4 want, int by, string what)
    {
        var c = Px(img, at);
        Assert.True(Close(c, want, by), what + ": " + c + " at " + at + ", want " + Color32.From(want));
    }

    /// <summary>Pixels of the rectangle (every second one each way) that match.</summary>
    private static int Count(Raylib_cs.Image img, RectNode r, Func<Color32, bool> match)
    {
        // Both loops run upward from corner (0, 0) to corner (1, 1), so the result is 0 unless the
        // second corner has the larger screen x and y.
        var a = At(r, 0, 0);
        var b = At(r, 1, 1);
        var n = 0;
        for (var x = (int)a.X; x < (int)b.X; x += 2)
        {
            for (var y = (int)a.Y; y < (int)b.Y; y += 2)
            {
                if (match(Px(img, new Vector2(x, y))))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
