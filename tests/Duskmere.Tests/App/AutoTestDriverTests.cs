/*
 * Exercises the application's environment-driven test mode by building an AppKit from DM_
 * variables, stepping its manual clock and reading log lines, saved images and the exit status.
 * Tests that need a session first point the login at the kit's own account server, then connect
 * and send the realm's frames by hand. Timing is checked by running to just short of a deadline
 * and then just past it. The screen capture is a global holder, swapped for a recorder for the
 * length of a test, and images go to a temporary folder of the test's own.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.App;

/// <summary>The auto-test driver on the manual clock: start, time-out, arming, talk lines, new heroes and the captures.</summary>
public sealed class AutoTestDriverTests : OwnContext
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dm-autotest-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the capture that was
    /// current before the recorder replaced it.
    /// </summary>
    private readonly IScreenCapture _capture = ScreenCapture.Current;
    private readonly RecordingScreenCapture _recorder = new(65, 37);

    public AutoTestDriverTests()
    {
        Directory.CreateDirectory(_dir);
        ScreenCapture.Current = _recorder;
    }

    /// <summary>
    /// Runs after the test method, whose using has already disposed the kit. The capture is put
    /// back first, so a failing folder delete cannot leave the recorder installed for later tests.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        ScreenCapture.Current = _capture;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Base variables for a run, with the extras written over them by key. DM_SHOTAT of 100000
    /// seconds keeps the main screenshot out of tests that do not set it, since none of them runs
    /// that long.
    /// </summary>
    private Dictionary<string, string> Run(params (string Key, string Value)[] extra)
    {
        var env = new Dictionary<string, string>
        {
            ["DM_AUTOTEST"] = "1",
            ["DM_USER"] = AppKit.User,
            ["DM_PASS"] = AppKit.Pass,
            ["DM_SHOT"] = Path.Combine(_dir, "shot.png"),
            ["DM_SHOTAT"] = "100000",
        };
        foreach (var (k, v) in extra)
        {
            env[k] = v;
        }

        return env;
    }

    /// <summary>
    /// The invariant culture is read-only, hence the clone. With a comma for groups, "1,000" reads
    /// as 1000 and "2,5" can read as 25, which tells the current culture from the invariant rules
    /// in the tests below.
    /// </summary>
    private static CultureInfo CommaGroups()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberGroupSeparator = ",";
        c.NumberFormat.NumberDecimalSeparator = ".";
        return c;
    }

    /// <summary>
    /// The mode fills the host field with the default login port, so the kit's own port has to be
    /// written after the kit is built and before login is pressed.
    /// </summary>
    private static void PointAtRealm(AppKit kit) => kit.Login.Host.Value = "127.0.0.1:" + kit.Accounts.Port.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("true")]
    [InlineData(" 1")]
    [InlineData("")]
    public void Only_exactly_1_switches_the_mode_on(string value)
    {
        // The value is compared without trimming, so " 1" leaves the mode off just as an empty
        // value does.
        using var kit = new AppKit(new Dictionary<string, string> { ["DM_AUTOTEST"] = value });
        Assert.Null(kit.App.AutoShot);
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Line == "AUTOTEST start");
        Assert.False(WorldController.Trace);
    }

    [Fact]
    public void The_start_fills_the_login_fields_and_switches_tracing_on()
    {
        // With the mode at "1" the kit leaves the login fields alone, so the values checked here
        // come from the driver. No DM_SHOT is given, which is why the screenshot name falls back
        // to autotest.png.
        using var kit = new AppKit(new Dictionary<string, string> { ["DM_AUTOTEST"] = "1", ["DM_USER"] = "someone", ["DM_PASS"] = "secret words" });
        Assert.Equal("127.0.0.1:" + GameApp.DefaultLoginPort.ToString(CultureInfo.InvariantCulture), kit.Login.Host.Value);
        Assert.Equal("someone", kit.Login.Account.Value);
        Assert.Equal("secret words", kit.Login.Password.Value);
        Assert.Equal("autotest.png", kit.App.AutoShot);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST start");
        Assert.True(WorldController.Trace);
        kit.App.Controller.AutoHud!(true);
        Assert.True(kit.App.Hud.Visible);
    }

    /// <summary>
    /// Zero and unreadable text both fall back to 90 seconds, while 2.5 is kept: nothing is logged
    /// at 2.4 and the time-out is there at 2.6. The quit follows the screenshot with a delay, so it
    /// is not yet requested then, but is after another 1.6 seconds.
    /// </summary>
    [Theory]
    [InlineData("0", 90)]
    [InlineData("letters", 90)]
    [InlineData("2.5", 2.5)]
    public void The_time_out_takes_the_screenshot_and_quits_with_status_1(string timeout, double seconds)
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        using var kit = new AppKit(Run(("DM_TIMEOUT", timeout)));
        kit.Run(seconds - 0.1);
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST timeout", StringComparison.Ordinal));
        kit.Run(0.2);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST timeout state=Login");
        Assert.Equal([Path.Combine(_dir, "shot.png")], _recorder.Saved);
        Assert.True(File.Exists(Path.Combine(_dir, "shot.png")));
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST screenshot " + Path.Combine(_dir, "shot.png"));
        Assert.False(kit.Stage.App.QuitRequested);
        kit.Run(1.6);
        Assert.True(kit.Stage.App.QuitRequested);
        Assert.Equal(1, kit.Stage.App.ExitStatus);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST done state=Login");
    }

    [Fact]
    public void A_time_out_with_group_separators_reads_in_the_current_culture()
    {
        using var culture = new CultureScope(CommaGroups());
        using var kit = new AppKit(Run(("DM_TIMEOUT", "1,000")));
        // A fallback to 90 seconds would already have shown by 999; the next 1.1 seconds pass
        // 1000.
        kit.Run(999);
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST timeout", StringComparison.Ordinal));
        kit.Run(1.1);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST timeout state=Login");
    }

    /// <summary>
    /// Both paths replace the default DM_SHOT. Either warning text passes, as the two need not fail
    /// at the same place, and the status stays 1 because the run still ended by time-out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/proc/no-such-folder/shot.png")]
    public void An_unwritable_screenshot_is_logged_and_the_run_still_quits(string shot)
    {
        using var kit = new AppKit(Run(("DM_SHOT", shot), ("DM_TIMEOUT", "1")));
        kit.Run(1.1);
        Assert.Contains(kit.Logs.Warnings, w => w.StartsWith("AUTOTEST screenshot not written", StringComparison.Ordinal) || w.StartsWith("Screenshot: could not write", StringComparison.Ordinal));
        kit.Run(1.6);
        Assert.True(kit.Stage.App.QuitRequested);
        Assert.Equal(1, kit.Stage.App.ExitStatus);
    }

    [Fact]
    public void The_hero_arms_the_schedule_once_cancels_the_time_out_and_the_shot_quits_with_status_0()
    {
        using var kit = new AppKit(Run(("DM_TIMEOUT", "60"), ("DM_SHOTAT", "10")));
        PointAtRealm(kit);
        var server = kit.EnterWorld();
        Assert.True(kit.App.AutoArmed);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST hero SirKnight lv 30 class 20");
        // A second hero frame updates the HUD to level 31 but must not arm the schedule again, so
        // the hero line is still logged just once.
        server.SendFrame(AppKit.Hero("SirKnight", 31));
        kit.Until(() => kit.App.Hud.Hero?.Level == 31, "the second hero");
        Assert.Single(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST hero SirKnight", StringComparison.Ordinal));
        // The clock reaches 8.1 seconds for the world line, then 10.1, past DM_SHOTAT of 10, and
        // 1.6 more covers the delay before the quit. The packet counts 1004x1 and 1006x2 match the
        // one talk line and two hero frames sent here.
        kit.Run(8.1);
        Assert.Contains(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST world map=0 at 0,0 entities=0 packets: 1004x1 1006x2 ", StringComparison.Ordinal));
        kit.Run(2);
        kit.Run(1.6);
        Assert.Contains(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST after walk map=0 at 0,0 (from 0,0) entities=0 packets: 1004x1 1006x2  connected=True bytesIn=", StringComparison.Ordinal));
        Assert.True(kit.Stage.App.QuitRequested);
        Assert.Equal(0, kit.Stage.App.ExitStatus);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST done state=InGame");
        // This takes the clock well past the 60 second DM_TIMEOUT, so a time-out that had only
        // been postponed would show.
        kit.Run(60);
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST timeout", StringComparison.Ordinal));
    }

    /// <summary>
    /// "2,5" is no number by the invariant rules used here and falls back to 16 instead of reading
    /// as 25; -1 shoots at once. For 3.5 nothing is saved at 3.35 seconds and one image is there at
    /// 3.65.
    /// </summary>
    [Theory]
    [InlineData("2,5", 16)]
    [InlineData("-1", 0)]
    [InlineData("3.5", 3.5)]
    public void The_main_shot_waits_DM_SHOTAT_real_seconds_read_in_the_invariant_culture(string shotAt, double seconds)
    {
        using var culture = new CultureScope(CommaGroups());
        using var kit = new AppKit(Run(("DM_TIMEOUT", "600"), ("DM_SHOTAT", shotAt)));
        PointAtRealm(kit);
        kit.EnterWorld();
        // With no wait the shot may already be taken on entering the world, so the empty check
        // would not hold.
        if (seconds > 0)
        {
            kit.Run(seconds - 0.15);
            Assert.Empty(_recorder.Saved);
        }

        kit.Run(0.3);
        Assert.Equal([Path.Combine(_dir, "shot.png")], _recorder.Saved);
    }

    [Fact]
    public void Talk_lines_go_out_one_every_one_and_a_half_seconds_after_the_fourth_second()
    {
        // The semicolons make three entries, the first two blank. Blank ones send nothing but
        // still use up their turn, so the real line is due at 4 + 2 x 1.5 = 7 seconds, and it goes
        // out trimmed.
        using var kit = new AppKit(Run(("DM_TIMEOUT", "600"), ("DM_CMD", "; ;/hello there ")));
        PointAtRealm(kit);
        var server = kit.EnterWorld();
        kit.Run(4.05);
        kit.Run(1.5);
        kit.Run(1.4);
        // The controller's own requests (location, guild, pings) go out meanwhile; no talk line yet.
        while (AppKit.Block(() => server.TryNextAsync(TimeSpan.FromMilliseconds(150))) is { } early)
        {
            Assert.NotEqual(GameClient.MsgTalk, new FrameReader(early).Type);
        }

        // The clock stands at 6.95 seconds, because Block waits in real time without stepping a
        // frame; this step crosses the seventh second.
        kit.Run(0.1);
        var frame = kit.Await(server.ExpectAsync(GameClient.MsgTalk), "the talk line");
        var line = TalkMessage.Parse(frame);
        Assert.Equal("/hello there", line.Words);
        Assert.Equal("SirKnight", line.Speaker);
    }

    [Fact]
    public void A_new_hero_named_with_a_class_registers_at_once()
    {
        using var kit = new AppKit(Run(("DM_TIMEOUT", "600"), ("DM_NEWHERO", "Frosty:Zerada")));
        PointAtRealm(kit);
        var server = kit.Connect();
        server.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "NEW_ROLE"));
        var frame = kit.Await(server.ExpectAsync(CharacterCreation.RegisterPacketId), "the registration");
        // The name is looked for as raw bytes, and an index above zero means it was found behind
        // the start of the frame.
        Assert.True(frame.AsSpan().IndexOf("Frosty"u8) > 0);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST creating hero Frosty (Zerada)");
        Assert.Equal(GameApp.State.Create, kit.State);
    }

    [Fact]
    public void A_new_hero_with_vocation_and_body_goes_through_the_screen_a_second_later()
    {
        using var kit = new AppKit(Run(("DM_TIMEOUT", "600"), ("DM_NEWHERO", "Frosty:2:1")));
        PointAtRealm(kit);
        var server = kit.Connect();
        server.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "NEW_ROLE"));
        kit.Until(() => kit.State == GameApp.State.Create, "the creation screen");
        // The screen route waits a second after the state changes: at 0.9 the status is still
        // empty, at 1.1 the hero has been submitted.
        kit.Run(0.9);
        Assert.Equal(string.Empty, kit.App.Creation.Status);
        kit.Run(0.2);
        Assert.Equal("Creating...", kit.App.Creation.Status);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST creating hero Frosty through the creation screen: vocation 2 body 1 -> class Taoist mesh 2002");
        kit.Await(server.ExpectAsync(CharacterCreation.RegisterPacketId), "the registration");
    }

    /// <summary>
    /// An unaccepted class, a name in the wrong case, a missing class and non-numeric vocation and
    /// body are all ignored without a log line. Two seconds of running outlast the one-second delay
    /// of the screen route.
    /// </summary>
    [Theory]
    [InlineData("Frosty:Knight")]
    [InlineData("Frosty:zerada")]
    [InlineData("Frosty")]
    [InlineData("Frosty:a:b")]
    public void Other_new_hero_values_leave_the_creation_screen_waiting(string value)
    {
        using var kit = new AppKit(Run(("DM_TIMEOUT", "600"), ("DM_NEWHERO", value)));
        PointAtRealm(kit);
        var server = kit.Connect();
        server.SendFrame(RealmWire.Talk(ChatType.Entrance, "SYSTEM", "ALLUSERS", "NEW_ROLE"));
        kit.Until(() => kit.State == GameApp.State.Create, "the creation screen");
        kit.Run(2);
        Assert.Equal(string.Empty, kit.App.Creation.Status);
        Assert.DoesNotContain(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST creating", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names match by case, and a number counts only if it belongs to a starting class: 100 gives
    /// Taoist, 30 gives null.
    /// </summary>
    [Theory]
    [InlineData("Zerada", StartClass.Zerada)]
    [InlineData("100", StartClass.Taoist)]
    [InlineData("Monk", StartClass.Monk)]
    [InlineData("monk", null)]
    [InlineData("30", null)]
    [InlineData("", null)]
    public void Starting_classes_read_by_exact_name_or_number(string text, StartClass? expected) =>
        Assert.Equal(expected, GameApp.ParseClass(text));

    /// <summary>
    /// Anything but two integers yields 4, 4 as a whole; "1,2,3" does not keep its first two
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData(null, 4, 4)]
    [InlineData("2,-3", 2, -3)]
    [InlineData("5", 4, 4)]
    [InlineData("a,b", 4, 4)]
    [InlineData("1,2,3", 4, 4)]
    public void Walk_offsets_need_exactly_two_integers(string? text, int dx, int dy) =>
        Assert.Equal((dx, dy), GameApp.WalkOffset(text));

    [Fact]
    public void Series_and_burst_shots_are_numbered_next_to_the_main_screenshot()
    {
        using var kit = new AppKit(Run(("DM_TIMEOUT", "600")));
        kit.App.AutoTestSeriesShot();
        kit.App.AutoTestSeriesShot();
        Assert.True(File.Exists(Path.Combine(_dir, "series-000.png")));
        Assert.True(File.Exists(Path.Combine(_dir, "series-001.png")));
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST series series-001.png map=0 at 0,0 no hero model");

        // Starting the routine and two steps are enough for three shots. The burst then quits the
        // run by itself, long before DM_SHOTAT.
        kit.App.StartRoutine(kit.App.AutoTestBurst(3));
        kit.Step();
        kit.Step();
        Assert.Equal(3, Directory.GetFiles(_dir, "burst-*.png").Length);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST burst 3 frames");
        kit.Run(0.6);
        Assert.True(kit.Stage.App.QuitRequested);
    }

    [Fact]
    public void A_recording_writes_its_frames_on_the_pool_and_a_second_one_is_ignored()
    {
        using var kit = new AppKit(Run(("DM_TIMEOUT", "600")));
        // The odd size shows that frames are cut to even sides, 65x37 becoming 64x36. The first
        // request is 0.1 s x 30 = 3 frames; the second would be 150, and is dropped because a
        // recording is already running.
        kit.Stage.Screen.Resize(65, 37);
        kit.App.Controller.AutoRecord!(0.1f, 30);
        kit.App.Controller.AutoRecord!(5f, 30);
        kit.Until(() => kit.Logs.Lines.Any(l => l.Line.StartsWith("AUTOTEST recorded ", StringComparison.Ordinal)), "the recording");
        var files = Directory.GetFiles(Path.Combine(_dir, "rec")).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["rec-000000.jpg", "rec-000001.jpg", "rec-000002.jpg"], files);
        Assert.Single(kit.Logs.Lines, l => l.Line.StartsWith("AUTOTEST record 3 frames 64x36 at 30 fps into ", StringComparison.Ordinal));
    }

    /// <summary>
    /// One real frame time is above the third-of-a-second limit and one is below the capture step
    /// of 1/30, yet both must give 30 frames of 1/30, one second of game time.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(0.004)]
    public void A_recording_advances_game_time_by_one_capture_step_a_frame_whatever_the_real_frame_time(double dt)
    {
        using var kit = new AppKit(Run(("DM_TIMEOUT", "600")));
        kit.Stage.Screen.Resize(64, 36);
        var clock = kit.Stage.Clock;
        var game = clock.Time;
        var frame = clock.Frame;
        kit.App.Controller.AutoRecord!(1f, 30);
        Assert.Equal(1.0 / 30, clock.CaptureStep);
        // The capture step returns to 0 when the last frame is taken, which can be before the
        // files are written, so they are counted only after the "recorded" line.
        kit.Until(() => clock.CaptureStep == 0, "the end of the recording", dt);

        Assert.Equal(30, clock.Frame - frame);
        Assert.Equal(1f, clock.Time - game, 5);
        Assert.Contains(kit.Logs.Lines, l => l.Line == "AUTOTEST record game time 1.000 s over 30 frames");

        // Game time follows real time again (at most a third of a second a frame) while the last writes finish.
        kit.Step(dt);
        Assert.Equal((float)Math.Min(dt, clock.MaxDelta), clock.Delta, 5);
        kit.Until(() => kit.Logs.Lines.Any(l => l.Line.StartsWith("AUTOTEST recorded 30 frames ", StringComparison.Ordinal)), "the last writes", dt);
        Assert.Equal(30, Directory.GetFiles(Path.Combine(_dir, "rec"), "rec-*.jpg").Length);
    }

    [Fact]
    public void The_creation_preview_renders_the_screen_and_quits_with_status_0()
    {
        // The preview has a switch of its own: DM_AUTOTEST is not set and nobody logs in, yet the
        // creation screen is up as soon as the kit is built.
        using var kit = new AppKit(new Dictionary<string, string> { ["DM_CREATEPREVIEW"] = "3", ["DM_SHOT"] = Path.Combine(_dir, "create.png") });
        Assert.Equal(GameApp.State.Create, kit.State);
        Assert.Equal(StartClass.Zerada, kit.App.Creation.Class);
        kit.Run(1.6);
        Assert.True(File.Exists(Path.Combine(_dir, "create.png")));
        Assert.Contains(kit.Logs.Lines, l => l.Line == "CREATE PREVIEW saved " + Path.Combine(_dir, "create.png"));
        Assert.True(kit.Stage.App.QuitRequested);
        Assert.Equal(0, kit.Stage.App.ExitStatus);
    }
}
