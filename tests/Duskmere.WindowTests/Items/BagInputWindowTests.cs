using System.Diagnostics;
using System.Globalization;
using Duskmere.App;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Models;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Duskmere.WindowTests.Ui;

namespace Duskmere.WindowTests.Items;

/// <summary>A real click through the X server (xdotool) on a bag cell picks its item and opens its tooltip.</summary>
[Collection("window")]
public class BagInputWindowTests
{
    private const int W = 1280;
    private const int H = 720;
    private const string Title = "Duskmere bag input";

    [SkippableFact]
    public void A_click_on_a_bag_cell_through_the_x_server_picks_the_item()
    {
        WindowGate.Require();
        Skip.If(!Tool("xdotool", "--version", out _), "xdotool is not installed");
        using var scope = new HudScope(W, H, time: new ManualTime(), shippedTables: true, backdrop: false);
        var stage = scope.Stage;
        var bag = new BagScreen(scope.Hud, BagWindowTests.DemoInventory(), (_, _, _) => { });
        using var host = new RaylibHost(stage, W, H, Title, hidden: false, resizable: false);

        // raylib keeps configuration flags from earlier windows of the process (a hidden one
        // among them); this window must be mapped to receive the X server's pointer events.
        if (RL.IsWindowState(ConfigFlags.HiddenWindow))
        {
            RL.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        bag.Visible = true;
        for (var i = 0; i < 5; i++)
        {
            bag.Tick();
            host.Frame();
        }

        // The centre of the Longbow's cell in window pixels (y from the top).
        var cell = (RectNode)bag.Root.FindChild("Cell4")!;
        var at = cell.LocalToScreen(cell.Rect.Center);
        var x = ((int)at.X).ToString(CultureInfo.InvariantCulture);
        var y = (H - (int)at.Y).ToString(CultureInfo.InvariantCulture);
        Assert.True(Tool("xdotool", "search --sync --limit 1 --name \"" + Title + "\"", out var id), "window not found");
        // Move, press and release with frames between them, as a hand does. The X server may
        // still be settling the new window, so a click that did not land is tried again.
        for (var attempt = 0; attempt < 3 && bag.PickedUid == 0; attempt++)
        {
            Assert.True(Tool("xdotool", "mousemove --sync --window " + id.Trim() + " " + x + " " + y, out _), "xdotool move failed");
            Frames(host, bag, 5);
            Assert.True(Tool("xdotool", "mousedown 1", out _), "xdotool press failed");
            Frames(host, bag, 5);
            Assert.True(Tool("xdotool", "mouseup 1", out _), "xdotool release failed");
            Wait.For(() => bag.PickedUid != 0, () => Frames(host, bag, 1), TimeSpan.FromSeconds(10));
        }

        Assert.Equal(1004u, bag.PickedUid);
        bag.Tick();
        host.Frame();
        Assert.NotNull(bag.TooltipPlace);
    }

    private static void Frames(RaylibHost host, BagScreen bag, int count)
    {
        for (var i = 0; i < count; i++)
        {
            bag.Tick();
            host.Frame();
            Thread.Sleep(10);
        }
    }

    private static bool Tool(string name, string args, out string output)
    {
        output = "";
        try
        {
            using var p = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p == null)
            {
                return false;
            }

            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return false;
            }

            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
