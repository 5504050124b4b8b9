using System.Numerics;
using Duskmere.App;
using Duskmere.Engine.Raylib;
using Duskmere.Net;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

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

        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(1280, 720, "Duskmere");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("Duskmere cannot open a window: no display (set DISPLAY, or run under xvfb-run).");
            return 2;
        }

        RL.SetTargetFPS(60);
        var font = RL.LoadFontEx(Path.Combine(RaylibSupport.FontFolder, "DejaVuSans.ttf"), 96, null, 0);
        while (!RL.WindowShouldClose())
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Color(18, 22, 34, 255));
            var size = RL.MeasureTextEx(font, "Duskmere", 96, 0);
            var pos = new Vector2((RL.GetScreenWidth() - size.X) / 2, (RL.GetScreenHeight() - size.Y) / 2);
            RL.DrawTextEx(font, "Duskmere", pos, 96, 0, new Color(226, 210, 170, 255));
            RL.EndDrawing();
        }

        RL.UnloadFont(font);
        RL.CloseWindow();
        return 0;
    }
}
