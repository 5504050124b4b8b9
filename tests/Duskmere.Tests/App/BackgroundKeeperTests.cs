/*
 * Exercises BackgroundKeeper with a recording service, an in-memory settings store and a recording
 * log in place of the process-wide ones. The constructor installs them through static properties
 * and Dispose puts the earlier ones back, so each test starts with no stored answers. The tests
 * call Begin and End, then compare the service's ordered call list, the log lines and the stored
 * flags.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.App;

/// <summary>The foreground service's calls, the one-time questions and the desktop's warning.</summary>
public sealed class BackgroundKeeperTests : OwnContext
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the statics as they
    /// were before the swap.
    /// </summary>
    private readonly ILogSink _sink = Log.Sink;
    private readonly ISettingsStore _settings = Settings.Current;
    private readonly IBackgroundService _background = Device.Background;
    private readonly RecordingLogSink _log = new();
    private readonly RecordingBackgroundService _service = new();

    public BackgroundKeeperTests()
    {
        Log.Sink = _log;
        Settings.Current = new MemorySettingsStore();
        Device.Background = _service;
        BackgroundKeeper.Reset();
    }

    protected override void Dispose(bool disposing)
    {
        // Reset comes first, while the recording service and memory store are still installed, so
        // nothing it does can touch the restored ones.
        BackgroundKeeper.Reset();
        Device.Background = _background;
        Settings.Current = _settings;
        Log.Sink = _sink;
    }

    [Fact]
    public void Without_the_permission_the_first_entry_asks_for_it_and_the_battery_question_waits()
    {
        BackgroundKeeper.Begin("Wayfarer");
        Assert.Equal(["has " + BackgroundKeeper.NotificationPermission, "request " + BackgroundKeeper.NotificationPermission, "start Duskmere|Wayfarer stays online. Tap to return to the game."], _service.Calls);
        Assert.Contains(_log.Lines, l => l.Line == "BackgroundKeeper: foreground service started");
        BackgroundKeeper.Begin("Wayfarer");
        // The call list keeps growing: the first Begin adds three entries and the second three
        // more, hence Skip(3) here and Skip(6) below. The third Begin asks nothing and only starts
        // the service.
        Assert.Equal(["ignoring", "request ignore", "start Duskmere|Wayfarer stays online. Tap to return to the game."], _service.Calls.Skip(3));
        BackgroundKeeper.Begin("Wayfarer");
        Assert.Equal(["start Duskmere|Wayfarer stays online. Tap to return to the game."], _service.Calls.Skip(6));
    }

    [Fact]
    public void With_the_permission_both_questions_settle_at_once_and_an_exempt_app_is_not_asked()
    {
        _service.Granted.Add(BackgroundKeeper.NotificationPermission);
        _service.IgnoringBatteryOptimizations = true;
        BackgroundKeeper.Begin("");
        // An empty name turns into "Your hero" in the notification text.
        Assert.Equal(["has " + BackgroundKeeper.NotificationPermission, "ignoring", "start Duskmere|Your hero stays online. Tap to return to the game."], _service.Calls);
        // The default passed is 0, so reading 1 proves the flag was stored, though no request was
        // made.
        Assert.Equal(1, Settings.Current.GetInt(SettingsKeys.NotifyAsked, 0));
        Assert.Equal(1, Settings.Current.GetInt(SettingsKeys.BatteryAsked, 0));
    }

    [Fact]
    public void End_stops_only_a_service_that_started()
    {
        _service.StartResult = false;
        BackgroundKeeper.Begin(null);
        Assert.Contains(_log.Lines, l => l.Line == "BackgroundKeeper: foreground service refused");
        BackgroundKeeper.End();
        Assert.DoesNotContain("stop", _service.Calls);
        _service.StartResult = true;
        BackgroundKeeper.Begin("Wayfarer");
        BackgroundKeeper.End();
        BackgroundKeeper.End();
        // Two End calls follow the successful start, yet one stop is recorded: the first End uses
        // up the running state.
        Assert.Single(_service.Calls, c => c == "stop");
    }

    [Fact]
    public void On_the_desktop_every_call_only_logs_the_warning()
    {
        Device.Background = new DesktopBackgroundService();
        BackgroundKeeper.Begin("Wayfarer");
        BackgroundKeeper.End();
        // The whole warning list is compared, so Begin and End together may warn only once.
        Assert.Equal(["BackgroundKeeper: not available on this platform"], _log.Warnings);
        Assert.False(BackgroundKeeper.Running);
    }
}
