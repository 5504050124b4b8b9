using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Models;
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
        var previousStore = Resources.Current;
        var previousPack = UiPack.Current;
        var previousCulture = CultureInfo.CurrentCulture;

        // Without art the window still loads a pack, one holding none of its pictures.
        using var archive = new WdfArchive(new MemoryStream(art ? UiPackBuilder.Build() : new Duskmere.Authoring.WdfWriter().Build()));
        Image shot = default;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Resources.Current = new MemoryResourceStore();
            UiKit.ResetThemeSprites();
            UiPack.Current = new UiPack(archive);
            var stage = new Stage(new ManualTime());
            Stage.Current = stage;
            stage.Screen.Resize(w, h);
            var canvas = UiKit.CreateCanvas("UI", new Camera("Camera", stage), 10);
            var hud = UiKit.Stretch("Hud", canvas, World);
            var root = build(hud);
            using var host = new RaylibHost(stage, w, h, title, hidden: true, resizable: false)
            {
                ClearColor = Color32.From(UiKit.Bg),
            };

            for (var frame = 0; frame < 4; frame++)
            {
                stage.Step(0.05);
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
            UiPack.Current = previousPack;
            Resources.Current = previousStore;
            CultureInfo.CurrentCulture = previousCulture;
            UiKit.ResetThemeSprites();
        }
    }
}
