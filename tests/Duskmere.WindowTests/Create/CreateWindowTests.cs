/*
 * Draws the character creation screen in a hidden 1600 x 900 window with the fixture UI pack and
 * compares single pixels with expected colours. One screen object goes through the class page, the
 * body page and the confirmation: Preview sets the state, the local Shot draws and exports it, and
 * Near checks pixels against colours worked out by Scale and Blend. Each native image is unloaded
 * in its own finally block before the next is used.
 */
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Models;
using Duskmere.Tests.Shell.Create;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Create;

[Collection("window")]
public sealed class CreateWindowTests : IDisposable
{
    private const int W = 1600;
    private const int H = 900;

    /// <summary>
    /// xUnit calls this after the test whether it passed or failed, so the fixture pack does not
    /// stay in the static UiPack.Current.
    /// </summary>
    public void Dispose()
    {
        UiPack.Current = null;
    }

    [SkippableFact]
    public void Creation_screen_draws_its_pages_from_the_ui_pack()
    {
        WindowGate.Require();
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(W, H);
        var camera = new Camera("Camera", stage);
        var canvas = new Canvas("UI", stage, camera, 10).ScaleWithScreen();
        var created = 0;
        var screen = new CreateScreen(canvas, () => created++);
        UiPack.Current = CreateFixture.Pack();
        using var host = new RaylibHost(stage, W, H, "Duskmere creation", hidden: true, resizable: false);

        // Steps, ticks and draws three frames and reads back the third before EndDrawing, because
        // the back buffer's contents are not dependable after the swap. The caller owns the
        // returned image and must unload it.
        Raylib_cs.Image Shot(string name)
        {
            Raylib_cs.Image shot = default;
            for (var frame = 0; frame < 3; frame++)
            {
                stage.Step(0.016);
                screen.Tick();
                RL.BeginDrawing();
                host.Draw();
                if (frame == 2)
                {
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(name)));
            return shot;
        }

        screen.Tick();
        Assert.True(screen.Ready);
        var stageNode = (RectNode)screen.Root.FindChild("Stage")!;
        RectNode Piece(string layer, string key) => (RectNode)stageNode.FindChild(layer)!.FindChild(key)!;
        Vector2 Centre(RectNode n) => n.LocalToScreen(n.Rect.Center);

        // Class page with the male Zerada chosen.
        screen.Preview(3, 0, 1, null);
        var shot = Shot("create.png");
        try
        {
            Near(CreateFixture.Colour("head3"), Px(shot, Centre(Piece("ClassPage", "Card3"))), 3);
            var bg = CreateFixture.Colour("bg");
            var dim = CreateFixture.Colour("head4");
            // The card not chosen is expected at half brightness and 90 % opacity over the page
            // background.
            Near(Blend(Scale(dim, 0.5f), bg, 0.9f), Px(shot, Centre(Piece("ClassPage", "Card4"))), 4);

            // The stage keeps 4:3 on the 16:9 window; beside it the bands run on over the black root.
            var band = Piece("ClassPage", "bandtop");
            // The 4:3 stage is 900 x 4 / 3 = 1200 pixels wide, which leaves 200 on each side when
            // centred; x = 1600 x 0.04 = 64 therefore falls beside it.
            var beside = new Vector2(W * 0.04f, Centre(band).Y);
            Near(CreateFixture.Colour("bandtop"), Px(shot, beside), 3);
            Assert.Equal((0, 0, 0), Px(shot, new Vector2(W * 0.04f, H / 2f)));
            Assert.True(Math.Abs(stageNode.ScreenRect.Width - (H * 4f / 3f)) < 2, "stage " + stageNode.ScreenRect);
        }
        finally
        {
            RL.UnloadImage(shot);
        }

        // Body page: the big build chosen, a name typed.
        screen.Preview(3, 1, 2, "Hero1");
        shot = Shot("create-body.png");
        try
        {
            Near(CreateFixture.Colour("sil3"), Px(shot, Centre(Piece("BodyPage", "Big")) + new Vector2(-30, 0)), 3);
            var behind = CreateFixture.Colour("bodypainting");
            // The build not chosen is expected half transparent, so each channel is the mean of
            // the figure and the painting behind it.
            Near(Blend(CreateFixture.Colour("sil3"), behind, 0.5f), Px(shot, Centre(Piece("BodyPage", "Small")) + new Vector2(30, 0)), 4);
            Near(CreateFixture.Colour("bigselected"), Px(shot, Centre(Piece("BodyPage", "big"))), 3);
            var name = (RectNode)screen.Name.Node;
            // Text has soft edges and no fixed pixel to probe, so bright pixels are counted
            // instead. Blue is left out of the test, so a yellowish text colour counts as well.
            Assert.True(Count(shot, name.ScreenRect, c => c.R > 200 && c.G > 200) > 10, "name text drawn");
        }
        finally
        {
            RL.UnloadImage(shot);
        }

        // Confirmation over the body page: the painting dims to 45 %.
        screen.Preview(3, 1, 3, "Hero1");
        Assert.True(screen.ConfirmShown);
        shot = Shot("create-confirm.png");
        try
        {
            Near(CreateFixture.Colour("head3"), Px(shot, Centre((RectNode)stageNode.FindChild("Confirm")!.FindChild("Head")!)), 3);
            var painting = CreateFixture.Colour("bodypainting");
            Near(Scale(painting, 0.45f), Px(shot, stageNode.LocalToScreen(new Vector2(-400, 100))), 4);
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }

    /// <summary>
    /// Multiplies each channel by k and rounds: 200 at 0.45 gives 90. MathF.Round takes halves to
    /// the even number, so 45 at 0.5 gives 22; the tolerance in Near absorbs such one-step
    /// differences.
    /// </summary>
    private static (int R, int G, int B) Scale((byte R, byte G, byte B) c, float k) =>
        ((int)MathF.Round(c.R * k), (int)MathF.Round(c.G * k), (int)MathF.Round(c.B * k));

    /// <summary>
    /// Ordinary "over" blending per channel: top 100 over 50 at alpha 0.9 gives 90 + 5 = 95. The
    /// top is given in ints so that a result of Scale can be passed straight in.
    /// </summary>
    private static (int R, int G, int B) Blend((int R, int G, int B) top, (byte R, byte G, byte B) below, float alpha) =>
        ((int)MathF.Round((top.R * alpha) + (below.R * (1 - alpha))),
         (int)MathF.Round((top.G * alpha) + (below.G * (1 - alpha))),
         (int)MathF.Round((top.B * alpha) + (below.B * (1 - alpha))));

    private static (int R, int G, int B) Blend((byte R, byte G, byte B) top, (byte R, byte G, byte B) below, float alpha) =>
        Blend(((int)top.R, (int)top.G, (int)top.B), below, alpha);

    /// <summary>
    /// The tolerance is inclusive and holds per channel: want 100 with tolerance 3 accepts 97 to
    /// 103, and one channel outside it fails the check.
    /// </summary>
    private static void Near((int R, int G, int B) want, (int R, int G, int B) got, int tolerance)
    {
        var ok = Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, "want " + want + " got " + got);
    }

    private static void Near((byte R, byte G, byte B) want, (int R, int G, int B) got, int tolerance) =>
        Near(((int)want.R, (int)want.G, (int)want.B), got, tolerance);

    /// <summary>
    /// Visits whole pixels from the truncated left and top edges up to, but not including, the
    /// right and bottom ones; an empty rectangle gives 0.
    /// </summary>
    private static int Count(Raylib_cs.Image img, RectF screen, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = (int)screen.Y; y < (int)screen.YMax; y++)
        {
            for (var x = (int)screen.X; x < (int)screen.XMax; x++)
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
