using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Art;
using Painting = Duskmere.DemoData.Art.Canvas;
using Canvas = Duskmere.Engine.Canvas;
using Duskmere.DemoData.Ui;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Models;
using RL = Raylib_cs.Raylib;
using static Duskmere.WindowTests.Ui.PanelShot;

namespace Duskmere.WindowTests.Social;

/// <summary>
/// The chat bar with its More popup and a blinking whisper strip, emotion pictures inside a chat
/// label, and the emotion and action panel over the chat row, drawn over a HUD stand-in with the demo
/// data's social art. Screenshots: artifacts/chat-bar.png, chat-emotions.png, talkact.png (1920 x 1080)
/// and chat-bar-1280x720.png, talkact-1280x720.png.
/// </summary>
[Collection("window")]
public class ChatWindowTests
{
    // One window for every shot: pack textures drop their pixels once uploaded.
    [SkippableFact]
    public void Chat_bar_emotions_and_panel_draw_over_the_hud()
    {
        WindowGate.Require();
        var previousResources = Resources.Current;
        var previousPack = UiPack.Current;
        var stage = new Stage(new ManualTime());
        stage.Screen.Resize(1920, 1080);
        try
        {
            Resources.Current = new MemoryResourceStore();
            UiKit.ResetThemeSprites();
            var full = Pack(_ => true);
            var partial = Pack(path => !path.Contains("/talkact/help", StringComparison.Ordinal)
                && !path.Contains("/talkact/last", StringComparison.Ordinal)
                && !path.Contains("/talkact/mut", StringComparison.Ordinal));
            using var host = new RaylibHost(stage, 1920, 1080, "Duskmere chat", hidden: true, resizable: true);
            UiPack.Current = full;
            ChatBarShot(stage, host, 1920, 1080, "chat-bar.png", check: true);
            ChatBarShot(stage, host, 1280, 720, "chat-bar-1280x720.png", check: false);
            EmotionsShot(stage, host);
            UiPack.Current = partial;
            PanelShot(stage, host, 1920, 1080, "talkact.png", partial: true);
            UiPack.Current = full;
            PanelShot(stage, host, 1280, 720, "talkact-1280x720.png", partial: false);
        }
        finally
        {
            Resources.Current = previousResources;
            UiPack.Current = previousPack;
            UiKit.ResetThemeSprites();
        }
    }

    private static void ChatBarShot(Stage stage, RaylibHost host, int w, int h, string name, bool check)
    {
        var (canvas, hud, row) = Hud(stage, host, w, h);
        ChatBar bar = null!;
        bar = new ChatBar(row, () => { }, () => bar.ToggleChannels(), () => { }, () => { }, () => { }, () => { }, () => ["Mirelle", "Rowan"]);
        bar.Channels(["talk", "whisper", "team", "guild", "clan", "friend", "service", "broadcast", "world"], _ => { });
        bar.ShowChannel("talk", string.Empty);
        bar.ShowSize(2);
        bar.LookOf = n => n == "Mirelle" ? 32001u : 0u;
        bar.Line.Value = "hello — Привет ☺ #05";
        bar.Name.Value = "Mirelle";
        bar.ToggleMore();

        // Mirelle's whisper arrives just before the shot, which lands 0.15 s into a 0.6 s blink period:
        // the face is dimmed, the frame gold-brown.
        var shot = Draw(stage, host, () => bar.Tick(), startAt: 9.75, before: () =>
        {
            bar.Whispered("Rowan", 0, false);
            bar.Whispered("Mirelle", 0, true);
        });
        try
        {
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(name)));
            if (check)
            {
                var barBg = Px(shot, Lerp(SocialFind(row, "Bar"), 0.30f, 0.04f));
                Assert.True(barBg.R < 40 && barBg.G < 40 && barBg.B < 45, "bar " + barBg);
                var send = Px(shot, Lerp(SocialFind(row, "Bar/Send"), 0.12f, 0.5f));
                Assert.True(send.R > 80 && send.R > 2 * send.G && send.R > 2 * send.B, "SEND face " + send);
                var face = SocialFind(bar.Overlay, "Whispers/WhisperFace");
                var border = Px(shot, face.LocalToScreen(new Vector2(face.Rect.X + 1, face.Rect.Center.Y)));
                Near((115, 82, 13), border, 24, "blink frame");
                Assert.True(SocialFind(bar.Overlay, "More").ActiveInHierarchy);
                var more = Px(shot, Lerp(SocialFind(bar.Overlay, "More"), 0.5f, 0.99f));
                Assert.True(more.B >= more.R, "More popup " + more);
                Assert.Contains("[Mirelle:face3]", bar.DescribeWhispers(), StringComparison.Ordinal);
            }
        }
        finally
        {
            RL.UnloadImage(shot);
            canvas.DestroyNow();
        }
    }

    private static void EmotionsShot(Stage stage, RaylibHost host)
    {
        var (canvas, hud, _) = Hud(stage, host, 1920, 1080);
        var log = UiKit.Rect("ChatLog", hud, Vector2.Zero, Vector2.Zero, new Vector2(263.4f, 140), new Vector2(1263.4f, 420));
        log.Add<Duskmere.Engine.Image>().Color = new Vector4(0, 0, 0, 0.45f);
        var label = UiKit.Label(log, string.Empty, 44, TextAnchor.LowerLeft, Vector4.One);
        var icons = label.Node.Add<ChatEmotionIcons>();
        string[] lines =
        [
            "[Talk] " + RichText.Escape("<Mirelle>") + ": Grüße · ¿qué tal? 😀 #05",
            "<color=#ffd24a>[Team]</color> Rowan: MM #68 #5 #123",
            "Grüße #05 and #07",
        ];
        label.Value = string.Join("\n", lines.Select(l => ChatEmotions.Encode(l, icons.Shown)));
        Assert.Equal([5, 12, 5, 7], icons.Shown);
        var shot = Draw(stage, host, null, startAt: 3);
        try
        {
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath("chat-emotions.png")));
            var shown = icons.Icons.Where(i => i.Node.ActiveSelf).ToList();
            Assert.Equal(4, shown.Count);
            for (var k = 0; k < shown.Count; k++)
            {
                var rt = (RectNode)shown[k].Node;
                var colour = SocialArt.Colour(icons.Shown[k]);
                Near((colour.R, colour.G, colour.B), Px(shot, rt.LocalToScreen(rt.Rect.Center)), 30, "emotion " + icons.Shown[k]);
            }

            // The pictures of the last line sit on its placeholders: left of "and", right of it.
            var last = (RectNode)shown[2].Node;
            var seven = (RectNode)shown[3].Node;
            Assert.True(seven.AnchoredPosition.X > last.AnchoredPosition.X + 80);
            Assert.Equal(last.AnchoredPosition.Y, seven.AnchoredPosition.Y, 2);
        }
        finally
        {
            RL.UnloadImage(shot);
            canvas.DestroyNow();
        }
    }

    private static void PanelShot(Stage stage, RaylibHost host, int w, int h, string name, bool partial)
    {
        var (canvas, hud, row) = Hud(stage, host, w, h);
        var bar = new ChatBar(row, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => []);
        bar.Line.Value = "hello ";
        var panel = new TalkActPanel(hud, row, bar.Line, _ => { }, _ => { });
        panel.Toggle();
        var shot = Draw(stage, host, null, startAt: 1);
        try
        {
            Assert.True(RL.ExportImage(shot, WindowGate.ArtifactPath(name)));
            Assert.Equal(1.65f, panel.Root.LocalScale.X, 3);
            if (partial)
            {
                // A missing button is a plain slate box; an emotion cell shows its code's colour.
                var help = SocialFind(panel.Root, "phizPage/help/Art");
                Near((51, 64, 77), Px(shot, Lerp(help, 0.5f, 0.15f)), 26, "help box");
                var cell = SocialFind(panel.Root, "phizPage/Emotion9/Icon");
                var colour = SocialArt.Colour(9);
                Near((colour.R, colour.G, colour.B), Px(shot, Lerp(cell, 0.5f, 0.5f)), 36, "emotion 9 cell");
                var tab = SocialFind(panel.Root, "phiz/Art");
                var sel = Px(shot, Lerp(tab, 0.1f, 0.5f));
                Assert.True(sel.R > sel.B + 30, "selected tab art " + sel);
            }
        }
        finally
        {
            RL.UnloadImage(shot);
            canvas.DestroyNow();
        }
    }

    // The demo data's social art and one portrait, face/3 (Mirelle's look 32001).
    private static UiPack Pack(Func<string, bool> keep)
    {
        var wdf = new WdfWriter();
        foreach (var (path, picture) in SocialArt.All())
        {
            if (keep(path))
            {
                wdf.Add(path, PictureWriter.Png(picture.Width, picture.Height, picture.Pixels));
            }
        }

        var face = new Painting(64, 64).Gradient(0, 0, 64, 64, Rgba.Hex(0x6a4a8a), Rgba.Hex(0x2a1a3a));
        face.Ellipse(32, 60, 24, 14, Rgba.Hex(0x50607a)).Ellipse(32, 28, 15, 17, Rgba.Hex(0x3a2414)).Ellipse(32, 31, 11, 13, Rgba.Hex(0xe8c4a0));
        wdf.Add("dm/ui/face/3.png", PictureWriter.Png(64, 64, face.Pixels));
        return new UiPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    private static (Canvas Canvas, RectNode Hud, RectNode Row) Hud(Stage stage, RaylibHost host, int w, int h)
    {
        RL.SetWindowSize(w, h);
        for (var i = 0; i < 3; i++)
        {
            RL.BeginDrawing();
            RL.EndDrawing();
        }

        host.SyncScreen();
        Assert.Equal(w, stage.Screen.Width);
        Stage.Current = stage;
        var canvas = UiKit.CreateCanvas("UI", stage.Find<Camera>() ?? new Camera("Camera", stage), 10);
        var hud = UiKit.Stretch("Hud", UiKit.SafeArea(canvas));

        // A world-like backdrop so the HUD's translucent parts read as they would in game.
        var ground = UiKit.Stretch("Ground", hud, new Vector4(0.16f, 0.2f, 0.14f, 1));
        ground.Get<Duskmere.Engine.Image>()!.TapTarget = false;
        var row = UiKit.Rect("ChatRow", hud, Vector2.Zero, Vector2.Zero, new Vector2(263.4f, 32), new Vector2(1451.4f, 116));
        return (canvas, hud, row);
    }

    private static Image Draw(Stage stage, RaylibHost host, Action? tick, double startAt, Action? before = null)
    {
        // The manual clock is moved to the wanted moment, then a few frames are drawn.
        stage.Step(Math.Max(0.01, startAt - stage.Clock.UnscaledTime - 0.05));
        before?.Invoke();
        Image shot = default;
        for (var frame = 0; frame < 5; frame++)
        {
            stage.Step(0.01);
            tick?.Invoke();
            RL.BeginDrawing();
            host.Draw();
            if (frame == 4)
            {
                shot = RL.LoadImageFromScreen();
            }

            RL.EndDrawing();
        }

        return shot;
    }

    private static RectNode SocialFind(Node under, string path)
    {
        var n = under;
        foreach (var part in path.Split('/'))
        {
            n = n.FindChild(part) ?? throw new InvalidOperationException("no " + part + " under " + n.Name);
        }

        return (RectNode)n;
    }

    private static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance, string what) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            what + ": expected about " + expected + ", got " + actual);

    private static Vector2 Lerp(RectNode node, float fx, float fy)
    {
        var r = node.Rect;
        return node.LocalToScreen(new Vector2(r.X + (r.Width * fx), r.Y + (r.Height * fy)));
    }
}

/// <summary>
/// The chat bar driven through the X server as a player would: a click on the line, typed text, Return
/// (sends), a click on the name box (ends the edit without sending), a click on SEND. Keys and buttons
/// are held over a few frames (short taps are the host's concern); the typed text is ASCII, as xdotool
/// remaps keys for other characters and can lose one (non-ASCII input is covered headless).
/// </summary>
[Collection("window")]
public class ChatBarInputWindowTests
{
    private const string Title = "Duskmere chat input";

    [SkippableFact]
    public void Typing_return_and_clicks_reach_the_chat_bar_through_the_window()
    {
        WindowGate.Require();
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        var stage = new Stage();
        stage.Screen.Resize(1280, 720);
        var sent = new List<string>();
        using var host = new RaylibHost(stage, 1280, 720, Title, hidden: false, resizable: false);

        // Raylib keeps configuration flags from window to window: after a hidden window of an earlier
        // test this one starts unmapped too, and an unmapped window gets no pointer events.
        if (RL.IsWindowState(Raylib_cs.ConfigFlags.HiddenWindow))
        {
            RL.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }

        Stage.Current = stage;
        var canvas = UiKit.CreateCanvas("UI", new Camera("Camera", stage), 10);
        var hud = UiKit.Stretch("Hud", UiKit.SafeArea(canvas));
        var row = UiKit.Rect("ChatRow", hud, Vector2.Zero, Vector2.Zero, new Vector2(263.4f, 32), new Vector2(1451.4f, 116));
        ChatBar bar = null!;
        bar = new ChatBar(row, () => sent.Add(bar.Line.Value), () => { }, () => { }, () => { }, () => { }, () => { }, () => []);
        for (var i = 0; i < 10; i++)
        {
            host.Frame();
        }

        var id = Input.Xdotool.Find(host, Title);
        Xdo("windowfocus", "--sync", id);
        Frames(host, 5);

        // What each step is checked for is waited for first: a loaded X server hands the events on late.
        void PumpUntil(Func<bool> seen) => Wait.For(seen, () => Frames(host, 1));
        Click(host, id, Centre(bar.Line.Node));
        PumpUntil(() => bar.Line.IsFocused);
        Assert.True(bar.Line.IsFocused, "the click focuses the line: mouse " + RL.GetMousePosition() + " window " + RL.GetWindowPosition() + " size " + RL.GetScreenWidth() + "x" + RL.GetScreenHeight() + " focused " + RL.IsWindowFocused() + " target " + Centre(bar.Line.Node) + " xdo " + Xdo("getmouselocation"));
        Run(host, "type", "--window", id, "--delay", "40", "hi there");
        Hold(host, id, "Return");
        PumpUntil(() => sent.Count > 0);
        Assert.Equal(["hi there"], sent);

        Click(host, id, Centre(bar.Line.Node));
        Run(host, "type", "--window", id, "--delay", "40", " x");
        Click(host, id, Centre(bar.Name.Node));
        PumpUntil(() => !bar.Line.IsFocused);
        Assert.False(bar.Line.IsFocused);
        Assert.Single(sent);

        Click(host, id, Centre(SocialFind(row, "Bar/Send")));
        PumpUntil(() => sent.Count > 1);
        Assert.Equal(["hi there", "hi there x"], sent);
        canvas.DestroyNow();
    }

    private static RectNode SocialFind(Node under, string path)
    {
        var n = under;
        foreach (var part in path.Split('/'))
        {
            n = n.FindChild(part)!;
        }

        return (RectNode)n;
    }

    private static Vector2 Centre(Node node)
    {
        var r = (RectNode)node;
        return r.LocalToScreen(r.Rect.Center);
    }

    // A click held over a few frames at a point given in engine pixels (origin at the lower left), pressed once the
    // window has seen the pointer there.
    private static void Click(RaylibHost host, string id, Vector2 px)
    {
        // The pointer first moves a little away, so the window always sees a motion to the point.
        var x = (int)px.X;
        var y = 720 - (int)px.Y;
        Xdo("mousemove", "--window", id, (x + 7).ToString(System.Globalization.CultureInfo.InvariantCulture), (y + 5).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Frames(host, 3);
        Xdo("mousemove", "--window", id, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Frames(host, 3);
        Wait.For(() => RL.GetMousePosition() is var p && Math.Abs(p.X - x) < 0.5f && Math.Abs(p.Y - y) < 0.5f, () => Frames(host, 1));
        Xdo("mousedown", "1");
        Frames(host, 3);
        Xdo("mouseup", "1");
        Frames(host, 3);
    }

    private static void Hold(RaylibHost host, string id, string key)
    {
        Xdo("keydown", "--window", id, key);
        Frames(host, 3);
        Xdo("keyup", "--window", id, key);
        Frames(host, 3);
    }

    // Runs xdotool while the window keeps drawing frames, so the events are taken as they come.
    private static void Run(RaylibHost host, params string[] args)
    {
        using var p = Start(args);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!p.HasExited && DateTime.UtcNow < deadline)
        {
            host.Frame();
        }

        Frames(host, 5);
    }

    private static void Frames(RaylibHost host, int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.Frame();
            Thread.Sleep(10);
        }
    }

    private static string Xdo(params string[] args)
    {
        using var p = Start(args);
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20000), "xdotool " + string.Join(' ', args) + " timed out");
        return output;
    }

    private static System.Diagnostics.Process Start(string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return System.Diagnostics.Process.Start(info)!;
    }
}
