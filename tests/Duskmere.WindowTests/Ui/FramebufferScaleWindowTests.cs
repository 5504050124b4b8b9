using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.WindowTests.Input;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Ui;

/// <summary>
/// A scaled desktop, made by forcing the renderer's framebuffer scale to 2: the stage's screen is
/// 640 x 360 window pixels over a 1280 x 720 framebuffer. A masked list clips at its panel's edge
/// and a disc mask stays round on its own centre, both in framebuffer pixels; the screenshot is the
/// framebuffer; a real click at a button's framebuffer place reaches the button.
/// </summary>
[Collection("window")]
public class FramebufferScaleWindowTests
{
    private const string Title = "Duskmere framebuffer scale";
    private static readonly Vector4 Listed = new(0.9f, 0.2f, 0.2f, 1);
    private static readonly Vector4 Round = new(0.2f, 0.4f, 0.95f, 1);

    [SkippableFact]
    public void Masks_screenshots_and_clicks_work_in_framebuffer_pixels_at_a_forced_scale_of_two()
    {
        WindowGate.Require();
        Assert.True(Xdotool.Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        var stage = new Stage();
        stage.Screen.Resize(1280, 720);
        using var host = new RaylibHost(stage, 1280, 720, Title, hidden: false, resizable: false)
        {
            ClearColor = Color32.From(UiKit.Bg),
        };

        host.FramebufferScale = 2;
        Assert.Equal((640, 360), (stage.Screen.Width, stage.Screen.Height));
        var canvas = UiKit.CreateCanvas("UI", stage.Find<Camera>() ?? new Camera("Camera", stage), 10);

        // A panel whose list runs 300 units past it on every side.
        var panel = UiKit.Rect("Panel", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        panel.Size = new Vector2(800, 500);
        panel.AnchoredPosition = new Vector2(-300, 0);
        panel.Add<RectMask>();
        var list = UiKit.Rect("List", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        list.Size = new Vector2(1400, 1100);
        list.Add<Duskmere.Engine.Image>().Color = Listed;
        var clicks = 0;
        var button = UiKit.Button(UiKit.Rect("Press", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-150, -60), new Vector2(150, 60)), "PRESS", () => clicks++, 32);

        var disc = UiKit.Rect("Disc", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        disc.Size = new Vector2(300, 300);
        disc.AnchoredPosition = new Vector2(520, 0);
        disc.Add<DiscMask>();
        UiKit.Stretch("Fill", disc, Round);

        Raylib_cs.Image shot = default;
        try
        {
            for (var frame = 0; frame < 4; frame++)
            {
                host.Frame();
            }

            RL.BeginDrawing();
            host.Draw();
            shot = RL.LoadImageFromScreen();
            RL.EndDrawing();
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("framebuffer-scale-2.png")));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));

            // The panel's edges in framebuffer pixels: twice its place on the stage's screen.
            var (min, max) = PanelShot.Area(panel);
            Vector2 Fb(Vector2 p) => p * 2;
            PanelShot.Near(Listed, PanelShot.Px(shot, Fb(new Vector2(max.X, (min.Y + max.Y) / 2)) - new Vector2(4, 0)), 3);
            PanelShot.Near(UiKit.Bg, PanelShot.Px(shot, Fb(new Vector2(max.X, (min.Y + max.Y) / 2)) + new Vector2(4, 0)), 3);
            PanelShot.Near(Listed, PanelShot.Px(shot, Fb(new Vector2((min.X + max.X) / 2, max.Y)) - new Vector2(0, 4)), 3);
            PanelShot.Near(UiKit.Bg, PanelShot.Px(shot, Fb(new Vector2((min.X + max.X) / 2, max.Y)) + new Vector2(0, 4)), 3);
            PanelShot.Near(Listed, PanelShot.Px(shot, Fb(min) + new Vector2(4, 4)), 3);
            PanelShot.Near(UiKit.Bg, PanelShot.Px(shot, Fb(min) - new Vector2(4, 4)), 3);

            // The disc is filled at its centre and near its rim, and empty in the corners of its square.
            var (dMin, dMax) = PanelShot.Area(disc);
            var centre = Fb(PanelShot.Centre(disc));
            var radius = (dMax.X - dMin.X); // framebuffer pixels: half the width, twice over
            PanelShot.Near(Round, PanelShot.Px(shot, centre), 3);
            PanelShot.Near(Round, PanelShot.Px(shot, centre + new Vector2(radius - 6, 0)), 3);
            PanelShot.Near(UiKit.Bg, PanelShot.Px(shot, Fb(dMax) - new Vector2(6, 6)), 3);
            PanelShot.Near(UiKit.Bg, PanelShot.Px(shot, Fb(dMin) + new Vector2(6, 6)), 3);
        }
        finally
        {
            RL.UnloadImage(shot);
        }

        // A real click at the button's place in the window (framebuffer pixels from the top left).
        var xdo = new Xdotool(host, Title);
        xdo.Run("windowfocus", xdo.Window);
        Xdotool.Pump(host, 3);
        var at = PanelShot.Centre((RectNode)button.Node) * 2;
        xdo.MoveTo((int)at.X, 720 - (int)at.Y);
        xdo.Run("click", "1");
        Wait.For(() => clicks > 0, () => Xdotool.Pump(host, 1));

        Assert.Equal(1, clicks);
    }
}
