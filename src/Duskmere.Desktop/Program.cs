using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Net;

namespace Duskmere.Desktop;

/// <summary>
/// The desktop program: the services, the raylib window and the application object. The exit
/// status is the auto-test's verdict (0 in game, 1 otherwise) or 0 when the window closes;
/// 2 when the client cannot start.
/// </summary>
public static class Program
{
    public static int Main()
    {
        try
        {
            // The protocol settings and the realm addresses are read once, here, so that a
            // malformed file stops the start.
            _ = ProtocolKeys.Current;
            _ = RealmConfig.Current;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Duskmere cannot start: " + e.Message);
            return 2;
        }

        var reason = RaylibSupport.UnavailableReason;
        if (reason != null)
        {
            Console.Error.WriteLine("Duskmere cannot open a window: " + reason);
            return 2;
        }

        DesktopServices.Install();
        var stage = new Stage();
        try
        {
            using var host = new RaylibHost(stage, 1280, 720, "Duskmere") { ClearColor = new Color32(14, 14, 16, 255) };
            using var scene = new GlSceneRenderer();
            Camera? camera = null;
            Camera? AppCamera() => camera ??= stage.FindRoot("Camera") as Camera;

            // The application camera's 3D pass (character models, covers, effects) lies between the
            // world canvas and the overlay; cameras with render targets draw before the clear.
            host.Scene3D = () =>
            {
                if (AppCamera() is { } c)
                {
                    scene.DrawScene(stage, c);
                }
            };
            host.RenderTargets = () => scene.DrawTargets(stage, AppCamera());
            Audio.Device = RaylibAudioDevice.Open();
            ScreenCapture.Current = new RaylibScreenCapture();
            FrameEnd.Hosted = true;
            var stats = FrameStats.FromEnvironment();
            host.FrameDrawn = stats == null ? FrameEnd.Run : () =>
            {
                FrameEnd.Run();
                stats.Frame();
            };
            GameApp.Boot();
            var status = host.Run(GameApp.TargetFps);
            stats?.Write();
            stage.UnloadScene();
            foreach (var root in stage.Roots.ToArray())
            {
                root.DestroyNow();
            }

            Audio.Device.Dispose();
            return status;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        finally
        {
            FrameEnd.Hosted = false;
            DesktopServices.Shutdown();
        }
    }
}
