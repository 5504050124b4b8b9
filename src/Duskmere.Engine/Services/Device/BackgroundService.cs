namespace Duskmere.Engine;

/// <summary>
/// The app's foreground service that keeps the connection alive in the background (a phone
/// facility), with the permission and battery-optimisation questions that go with it.
/// </summary>
public interface IBackgroundService
{
    /// <summary>Start the service with a notification; true when it started, false when refused.</summary>
    bool Start(string title, string text);

    void Stop();

    /// <summary>Whether the app holds <paramref name="permission"/> ("android.permission.POST_NOTIFICATIONS").</summary>
    bool HasPermission(string permission);

    /// <summary>Ask the player for <paramref name="permission"/>.</summary>
    void RequestPermission(string permission);

    bool IsIgnoringBatteryOptimizations();

    void RequestIgnoreBatteryOptimizations();
}

/// <summary>The desktop has no such service: every call throws "not available on this platform".</summary>
public sealed class DesktopBackgroundService : IBackgroundService
{
    public bool Start(string title, string text) => throw NotOnThisPlatform.Error();

    public void Stop() => throw NotOnThisPlatform.Error();

    public bool HasPermission(string permission) => throw NotOnThisPlatform.Error();

    public void RequestPermission(string permission) => throw NotOnThisPlatform.Error();

    public bool IsIgnoringBatteryOptimizations() => throw NotOnThisPlatform.Error();

    public void RequestIgnoreBatteryOptimizations() => throw NotOnThisPlatform.Error();
}

/// <summary>A background service that records every call, with settable answers.</summary>
public sealed class RecordingBackgroundService : IBackgroundService
{
    private readonly List<string> _calls = [];

    /// <summary>Calls in order: "start title|text", "stop", "has permission", "request permission", "ignoring", "request ignore".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public bool StartResult { get; set; } = true;

    public HashSet<string> Granted { get; } = new(StringComparer.Ordinal);

    public bool IgnoringBatteryOptimizations { get; set; }

    /// <summary>When set, every call throws it (after recording).</summary>
    public Exception? Failure { get; set; }

    public bool Running { get; private set; }

    public bool Start(string title, string text)
    {
        Record("start " + title + "|" + text);
        Running = StartResult;
        return StartResult;
    }

    public void Stop()
    {
        Record("stop");
        Running = false;
    }

    public bool HasPermission(string permission)
    {
        Record("has " + permission);
        return Granted.Contains(permission);
    }

    public void RequestPermission(string permission) => Record("request " + permission);

    public bool IsIgnoringBatteryOptimizations()
    {
        Record("ignoring");
        return IgnoringBatteryOptimizations;
    }

    public void RequestIgnoreBatteryOptimizations() => Record("request ignore");

    private void Record(string call)
    {
        _calls.Add(call);
        if (Failure != null)
        {
            throw Failure;
        }
    }
}
