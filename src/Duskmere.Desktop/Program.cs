using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Net;

namespace Duskmere.Desktop;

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

        // Placeholder until the application object takes over: one UI canvas with the title.
        var stage = new Stage();
        var canvas = new Canvas("UI", stage, new Camera("Camera", stage), 10).ScaleWithScreen();
        var title = new RectNode("Title", canvas);
        title.Stretch();
        var text = title.Add<Text>();
        text.Value = "Duskmere";
        text.FontSize = 96;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Vector4(226 / 255f, 210 / 255f, 170 / 255f, 1);
        try
        {
            using var host = new RaylibHost(stage, 1280, 720, "Duskmere") { ClearColor = new Color32(18, 22, 34, 255) };
            return host.Run();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
