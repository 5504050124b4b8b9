/*
 * Checks the enlightenment window in three settings: drawn into a picture, clicked with a real
 * pointer, and used by the desktop client against a local realm. The window takes the hero, the
 * players and the hero's position from callbacks and sends through another, so the picture and
 * click tests need no realm. The picture test passes a builder and a check to PanelShot.Run, while
 * the click test opens its own visible host. The client test judges the run by the AUTOTEST lines
 * it prints.
 */
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.WindowTests.App;
using Duskmere.WindowTests.Input;
using Duskmere.WindowTests.Ui;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Progression;

/// <summary>
/// The enlightenment list drawn over a plain "world" colour with the demo UI pack: two players within 9 steps
/// (enabled ENLIGHTEN) and one farther off (greyed), clicked through the X server; and the desktop client enlightening
/// Mirelle in auto-test mode. Screenshots: artifacts/enlighten.png, enlighten-720.png and enlighten-app.png.
/// </summary>
[Collection("window")]
public class EnlightenWindowTests
{
    [SkippableTheory]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "-720")]
    public void Players_nearby_show_enabled_buttons_and_one_farther_off_a_greyed_one(int w, int h, string suffix)
    {
        // Set by the builder and read by the check, which runs later and is handed only the
        // picture and the root.
        EnlightenWindow? window = null;
        Run(w, h, "enlighten" + suffix + ".png", hud =>
        {
            // Seen from the hero at (32, 32), the larger axis offsets are 2, 3 and 14, so with a
            // reach of 9 steps only Tamsin is too far away.
            Entity[] players =
            [
                new() { Id = 2000001, Kind = EntityKind.Player, Name = "Mirelle", Level = 96, X = 33, Y = 30 },
                new() { Id = 2000002, Kind = EntityKind.Player, Name = "Ilsa<b>", Level = 64, X = 35, Y = 34 },
                new() { Id = 2000003, Kind = EntityKind.Player, Name = "Tamsin", Level = 71, X = 46, Y = 32 },
            ];
            window = new EnlightenWindow(hud, (_, _) => { }, () => new HeroInfo { Id = 1000005, Level = 120 }, () => players, () => (32, 32), _ => "Someone", _ => { }, (_, _) => { });
            // The window shows points divided by 100, so 250 must read as 2.5.
            window.SetPoints(250);
            window.OnPacket(PacketWriter.Build(Msg.Coach, b => b.U16(2).U16(0).U32(1000005).U32(0).U16(121).U16(0).Zeros(4)));
            window.Visible = true;
            return window.Root;
        }, (shot, root) =>
        {
            Assert.Contains("Enlighten Points: 2.5", window!.Describe(), StringComparison.Ordinal);
            Assert.Contains("about 2 slice(s)", window.Describe(), StringComparison.Ordinal);
            Near(UiKit.Panel, Px(shot, Spot(root, 0.5f, 0.02f)), 20);
            // The three samples sit at the same relative spot of their buttons, so they can be
            // compared with each other: the first must be clearly green, the second within 4 of
            // it, and the far one darker in green.
            var enabled = Px(shot, Spot(Part(root, "Row0", "Act"), 0.12f, 0.5f));
            var second = Px(shot, Spot(Part(root, "Row1", "Act"), 0.12f, 0.5f));
            var far = Px(shot, Spot(Part(root, "Row2", "Act"), 0.12f, 0.5f));
            Assert.True(enabled.G > enabled.R + 20 && enabled.G > enabled.B + 10, "green ENLIGHTEN " + enabled);
            Assert.True(Math.Abs(second.G - enabled.G) <= 4, "second ENLIGHTEN " + second + " against " + enabled);
            Assert.True(far.G < enabled.G, "greyed ENLIGHTEN " + far + " against " + enabled);
            // Three players fill Row0 to Row2, so the row after them must be switched off.
            Assert.False(Part(root, "Row3").ActiveSelf);
        });
    }

    [SkippableFact]
    public void The_veteran_opens_the_window_in_the_client_enlightens_Mirelle_and_sees_a_point_spent()
    {
        WindowGate.Require();
        Built.EnsureDemoPacks();
        using var realm = new RealmProcess(still: true);
        var shot = WindowGate.ArtifactPath("enlighten-app.png");
        // A picture left by an earlier run would satisfy the File.Exists check at the end, so it
        // is removed first.
        File.Delete(shot);

        // Steps run from 8 s after the hero arrives, 2 s apart: open, press the first line, open again.
        var run = ClientRun.Start(MenuRun.Veteran(realm, shot, "enlightwin+enlightpress:0+enlightwin", 19, 30), TimeSpan.FromSeconds(65));
        Assert.True(run.ExitStatus == 0, "exit " + run.ExitStatus + "\n" + run.Output);
        Assert.DoesNotContain("not supported", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("veteran1234", run.Output + run.LogFiles, StringComparison.Ordinal);
        // Each enlightwin step prints one list, which makes two: one before the press and one
        // after it, with the points down from 300 to 200.
        var lists = run.Output.Split('\n').Where(l => l.Contains("AUTOTEST enlighten ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lists.Count);
        Assert.Contains("points=300 pending=0 | tab=0 | <b>Enlighten Points: 3</b>", lists[0], StringComparison.Ordinal);
        Assert.Contains("| <b>Mirelle</b>   Lv 96 [ENLIGHTEN] |", lists[0], StringComparison.Ordinal);
        Assert.Contains("points=200 pending=0 | tab=0 | <b>Enlighten Points: 2</b>", lists[1], StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no final shot");
    }

    [SkippableFact]
    public void Clicks_through_the_X_server_enlighten_the_near_player_skip_the_far_one_and_close_the_window()
    {
        WindowGate.Require();
        Assert.True(Xdotool.Available, "the real-input window test needs xdotool (./test.sh installs it as root)");
        const string title = "Duskmere enlighten input";
        using var scope = new HudScope(1280, 720);
        Entity[] players =
        [
            new() { Id = 2000001, Kind = EntityKind.Player, Name = "Mirelle", Level = 96, X = 33, Y = 30 },
            new() { Id = 2000003, Kind = EntityKind.Player, Name = "Tamsin", Level = 71, X = 46, Y = 32 },
        ];
        var sent = new List<byte[]>();
        // Each send is built into a whole frame, so the offsets read below count from the start of
        // the frame and not of the body.
        var window = new EnlightenWindow(scope.Hud, (type, body) => sent.Add(PacketWriter.Build(type, body)), () => new HeroInfo { Id = 1000005, Level = 120 }, () => players, () => (32, 32), _ => "Someone", _ => { }, (_, _) => { });
        window.SetPoints(300);
        window.Visible = true;
        // The window is not hidden because the clicks reach it through the X server, and its title
        // is what the Xdotool helper is given as well.
        using var host = new RaylibHost(scope.Stage, 1280, 720, title, hidden: false, resizable: false);
        var xdo = new Xdotool(host, title);
        xdo.Run("windowfocus", xdo.Window);
        // Lets the host run a few frames after the focus change before the first click is sent.
        Xdotool.Pump(host, 5);

        // The far player is clicked first. The list must still be empty then, so the single frame
        // found after the second click can only come from the near player.
        xdo.ClickAt(Centre(Part(window.Root, "Row1", "Act")));
        Assert.Empty(sent);
        xdo.ClickAt(Centre(Part(window.Root, "Row0", "Act")));
        var frame = Assert.Single(sent);
        Assert.Equal(2000001u, BitConverter.ToUInt32(frame, 12));
        // The frame carries the signed offset from hero to player: 33 - 32 = 1 and 30 - 32 = -2.
        Assert.Equal((1, -2), (BitConverter.ToInt32(frame, 20), BitConverter.ToInt32(frame, 24)));

        xdo.ClickAt(Centre(Part(window.Root, "XRim", "Face")));
        Assert.False(window.Visible);
    }

    private static void Run(int w, int h, string file, Func<RectNode, RectNode> build, Action<Image, RectNode> check) =>
        PanelShot.Run(w, h, file, "Duskmere enlightenment", build, check);
}
