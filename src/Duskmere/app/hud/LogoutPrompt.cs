using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The logout prompt: log out, or go offline training.</summary>
public sealed class LogoutPrompt : StandInWindow
{
    /// <summary>Seconds to wait for the server's offline answer.</summary>
    public const float OfflineWait = 4;

    private readonly Action _logOut;
    private readonly Action _goOffline;

    public LogoutPrompt(Node hud, Action logOut, Action goOffline)
        : base(hud, "LogoutPrompt")
    {
        _logOut = logOut ?? throw new ArgumentNullException(nameof(logOut));
        _goOffline = goOffline ?? throw new ArgumentNullException(nameof(goOffline));
    }

    /// <summary>The explanation shown.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>Unscaled time the offline wait ends; above 0 while waiting.</summary>
    public float WaitUntil { get; private set; }

    /// <summary>Shows the prompt with the text for offline training or not.</summary>
    public void Open(bool inOfflineTraining)
    {
        Status = inOfflineTraining ? "You are in offline training." : "Log out, or train offline.";
        Visible = true;
    }

    /// <summary>Starts the wait for the server's offline answer.</summary>
    public void Wait()
    {
        Status = "Asking the server...";
        WaitUntil = Root.Stage.Clock.UnscaledTime + OfflineWait;
    }

    public void PressLogOut() => _logOut();

    public void PressOffline() => _goOffline();
}
