/*
 * Boots the whole application object in a hidden 1280 x 720 window with DM_CREATEPREVIEW and
 * DM_SHOT set, pumps frames until it asks to quit, and checks the exit status, the picture, the
 * log line and the chosen class and mesh. The process-wide log sink, settings and screen capture
 * are saved before they are replaced and put back in the finally block, so later tests in the
 * process do not inherit them.
 */
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Engine.Raylib;
using Duskmere.Models;
using Duskmere.Tests.Shell.Create;

namespace Duskmere.WindowTests.Create;

/// <summary>The creation preview of the application object: DM_CREATEPREVIEW draws the preset screen into a picture and quits with 0.</summary>
[Collection("window")]
public sealed class CreatePreviewWindowTests
{
    private sealed class Lines : ILogSink
    {
        public List<string> All { get; } = [];

        public void Write(LogLevel level, string line) => All.Add(line);
    }

    [SkippableFact]
    public void Create_preview_writes_the_picture_and_exits_with_status_0()
    {
        WindowGate.Require();
        var path = WindowGate.ArtifactPath("create-preview-fixture.png");
        // A picture left by an earlier run would satisfy the File.Exists check below, so it goes
        // first.
        File.Delete(path);
        var sink = Log.Sink;
        var settings = Settings.Current;
        var capture = ScreenCapture.Current;
        var lines = new Lines();
        Log.Sink = lines;
        Settings.Current = new MemorySettingsStore();
        using var env = Env.Use(new Dictionary<string, string> { ["DM_CREATEPREVIEW"] = "12:1:3:Mirewalker", ["DM_SHOT"] = path });
        UiPack.Current = CreateFixture.Pack();
        var stage = new Stage();
        GameApp? app = null;
        try
        {
            using var host = new RaylibHost(stage, 1280, 720, "Duskmere creation preview", hidden: true, resizable: false);
            ScreenCapture.Current = new RaylibScreenCapture();
            FrameEnd.Hosted = true;
            host.FrameDrawn = FrameEnd.Run;
            app = GameApp.Boot(stage, new GameAppSetup { LoadPacks = false, Audio = false, Updater = false });
            Wait.For(() => stage.App.QuitRequested, host.Frame);

            Assert.True(stage.App.QuitRequested, "the preview quits");
            Assert.Equal(0, stage.App.ExitStatus);
            Assert.True(File.Exists(path));
            Assert.Contains("CREATE PREVIEW saved " + path, lines.All);
            Assert.True(app.Creation.ConfirmShown);
            Assert.Equal((Duskmere.Game.StartClass.Monk, (ushort)2002), (app.Creation.Class, app.Creation.Mesh));
        }
        finally
        {
            // Still null when the host or Boot throws, hence the conditional call. The host is
            // declared inside the try, so it is already disposed when this runs.
            app?.Node.DestroyNow();
            FrameEnd.Hosted = false;
            ScreenCapture.Current = capture;
            UiPack.Current = null;
            Settings.Current = settings;
            Log.Sink = sink;
        }
    }
}
