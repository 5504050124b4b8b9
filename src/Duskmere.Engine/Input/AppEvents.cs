namespace Duskmere.Engine;

/// <summary>Told to every live component when the app gains (true) or loses (false) the focus.</summary>
public interface IAppFocus
{
    void OnAppFocus(bool focused);
}

/// <summary>Told to every live component when the app is paused (true; on the desktop: minimised) or resumed.</summary>
public interface IAppPause
{
    void OnAppPause(bool paused);
}

/// <summary>Told to every live component once when the app quits.</summary>
public interface IAppQuit
{
    void OnAppQuit(int exitStatus);
}

/// <summary>
/// Application events (<see cref="Stage.App"/>). The backend reports focus and pause changes;
/// anyone may ask to <see cref="Quit"/>, after which the backend ends the loop and exits with
/// <see cref="ExitStatus"/>. Losing the focus or pausing cancels every pressed pointer.
/// </summary>
public sealed class AppEvents
{
    private readonly Stage _stage;

    internal AppEvents(Stage stage) => _stage = stage;

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public int ExitStatus { get; private set; }

    public event Action<bool>? FocusChanged;

    public event Action<bool>? PauseChanged;

    public event Action<int>? Quitting;

    public void SetFocus(bool focused)
    {
        if (focused == HasFocus)
        {
            return;
        }

        HasFocus = focused;
        if (!focused)
        {
            _stage.Pointer.CancelAll();
        }

        Broadcast<IAppFocus>(c => c.OnAppFocus(focused));
        Raise(FocusChanged, focused);
    }

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        if (paused)
        {
            _stage.Pointer.CancelAll();
        }

        Broadcast<IAppPause>(c => c.OnAppPause(paused));
        Raise(PauseChanged, paused);
    }

    /// <summary>Asks the app to quit with an exit status; only the first request counts.</summary>
    public void Quit(int exitStatus = 0)
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        ExitStatus = exitStatus;
        Broadcast<IAppQuit>(c => c.OnAppQuit(exitStatus));
        try
        {
            Quitting?.Invoke(exitStatus);
        }
        catch (Exception e)
        {
            Log.Warn("AppEvents: quit handler failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        try
        {
            handlers?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Warn("AppEvents: handler failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Broadcast<T>(Action<T> call)
        where T : class
    {
        var all = new List<T>();
        foreach (var root in _stage.Roots.ToArray())
        {
            root.FindComponents(all);
        }

        foreach (var h in all)
        {
            if (h is Component { IsLive: false })
            {
                continue;
            }

            try
            {
                call(h);
            }
            catch (Exception e)
            {
                Log.Warn(h.GetType().Name + ": app event failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}
