using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData.Art;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Duskmere.WindowTests.Ui;

/// <summary>
/// One picture of a window built on a HUD root over a plain "world" colour, in a hidden raylib
/// window: the UI pack (the demo art, or a pack holding none of it), the resources and the culture
/// (invariant) are set for the build and put back after, and the fourth frame is written to
/// artifacts/ and handed to the check.
/// </summary>
internal static class PanelShot
{
    /// <summary>The plain colour behind the windows, standing for the world.</summary>
    public static readonly Vector4 World = new(0.16f, 0.30f, 0.22f, 1);

    public static void Run(int w, int h, string file, string title, Func<RectNode, RectNode> build, Action<Image, RectNode> check, bool art = true)
    {
        WindowGate.Require();
        using var scope = new HudScope(w, h, art, new ManualTime());
        var root = build(scope.Hud);
        Image shot = default;
        try
        {
            using var host = new RaylibHost(scope.Stage, w, h, title, hidden: true, resizable: false)
            {
                ClearColor = Color32.From(UiKit.Bg),
            };

            for (var frame = 0; frame < 4; frame++)
            {
                scope.Stage.Step(0.05);
                RL.BeginDrawing();
                host.Draw();
                if (frame == 3)
                {
                    shot = RL.LoadImageFromScreen();
                }

                RL.EndDrawing();
            }

            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(file)));
            check(shot, root);
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }

    /// <summary>The node at a path of child names below a root.</summary>
    public static RectNode Part(RectNode root, params string[] path)
    {
        Node node = root;
        foreach (var name in path)
        {
            node = node.FindChild(name) ?? throw new InvalidOperationException("no " + name);
        }

        return (RectNode)node;
    }

    /// <summary>A point of a node at fractions of its width and height.</summary>
    public static Vector2 Spot(RectNode r, float fx, float fy) =>
        r.LocalToScreen(new Vector2(r.Rect.X + (r.Rect.Width * fx), r.Rect.Y + (r.Rect.Height * fy)));

    /// <summary>A node's corners on the screen.</summary>
    public static (Vector2 Min, Vector2 Max) Area(RectNode r) => (r.LocalToScreen(r.Rect.Min), r.LocalToScreen(r.Rect.Max));

    /// <summary>A node's centre on the screen.</summary>
    public static Vector2 Centre(RectNode r) => r.LocalToScreen(r.Rect.Center);

    /// <summary>Whether each channel is within the tolerance of the expected one.</summary>
    public static bool Close((int R, int G, int B) e, (int R, int G, int B) actual, int tolerance) =>
        Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance;

    public static bool Close(Rgba expected, (int R, int G, int B) actual, int tolerance) => Close((expected.R, expected.G, expected.B), actual, tolerance);

    public static void Near(Vector4 expected, (int R, int G, int B) actual, int tolerance) =>
        Assert.True(Close(Rgb(expected), actual, tolerance), "expected about " + Rgb(expected) + ", got " + actual);

    public static void Near(Rgba expected, (int R, int G, int B) actual, int tolerance) =>
        Assert.True(Close(expected, actual, tolerance), "expected about " + (expected.R, expected.G, expected.B) + ", got " + actual);

    /// <summary>A colour as 0-255 channels.</summary>
    public static (int R, int G, int B) Rgb(Vector4 c) => ((int)MathF.Round(c.X * 255), (int)MathF.Round(c.Y * 255), (int)MathF.Round(c.Z * 255));

    /// <summary>The pixel of a screenshot at a screen point (origin lower left), clamped to the picture.</summary>
    public static (int R, int G, int B) Px(Image img, Vector2 screen)
    {
        var c = Colour(img, screen);
        return (c.R, c.G, c.B);
    }

    /// <summary>The pixel of a screenshot with its alpha at a screen point (origin lower left), clamped to the picture.</summary>
    public static Color32 Colour(Image img, Vector2 screen)
    {
        var x = Math.Clamp((int)screen.X, 0, img.Width - 1);
        var y = Math.Clamp(img.Height - 1 - (int)screen.Y, 0, img.Height - 1);
        var c = RL.GetImageColor(img, x, y);
        return new Color32(c.R, c.G, c.B, c.A);
    }

    /// <summary>The pixel of a screenshot with its alpha at a pixel counted from the top left, clamped to the picture.</summary>
    public static Color32 Colour(Image img, int x, int yDown) => Colour(img, new Vector2(x, img.Height - 1 - yDown));
}
