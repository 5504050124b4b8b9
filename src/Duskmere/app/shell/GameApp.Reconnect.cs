using System.Collections;
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The end of a session: the reconnection policy and schedule, pause and resume, and the auto-hunt replay.</summary>
public sealed partial class GameApp
{
    /// <summary>Begins the status line of a session that ended and will not be retried.</summary>
    private const string DisconnectedPrefix = "Disconnected: ";

    private bool _reconnecting;
    private bool _paused;
    private int _reconnectAttempt;
    private string? _reconnectReason;
    private Routine? _reconnectWait;
    private Routine? _resumeProbe;
    private float _resumedAt;
    private string? _huntCommand;
    private string? _heroName;

    /// <summary>Whether a reconnection is under way.</summary>
    internal bool Reconnecting => _reconnecting;

    /// <summary>The last scheduled reconnect attempt.</summary>
    internal int ReconnectAttempt => _reconnectAttempt;

    /// <summary>The remembered auto-hunt command.</summary>
    internal string? HuntCommand => _huntCommand;

    private float Now => Clock.RealTime;

    private void OnDisconnect(string reason)
    {
        Log.Info("GameApp: disconnected (" + reason + ") state=" + _state + " reconnecting=" + (_reconnecting ? "True" : "False"));
        if (_reconnecting)
        {
            ReconnectFailed(reason);
        }
        else if (ShouldReconnect(reason))
        {
            StartReconnect(reason);
        }
        else
        {
            _world.LeaveWorld();
            LeaveWorld();
            DisposeSession();
            ForgetAccount();
            SetStatus(DisconnectedPrefix + reason);
            Show(State.Login);
        }
    }

    /// <summary>
    /// Whether a lost session is worth a reconnection: only in game with the login data kept; always
    /// while paused; otherwise unless the server closed the connection with the app in the foreground
    /// and not resumed within the last 120 seconds.
    /// </summary>
    public bool ShouldReconnect(string reason)
    {
        if (_state != State.InGame || string.IsNullOrEmpty(_account) || string.IsNullOrEmpty(_password) || string.IsNullOrEmpty(_host))
        {
            return false;
        }

        if (_paused)
        {
            return true;
        }

        return !(reason ?? string.Empty).StartsWith("Server closed", StringComparison.Ordinal) || Now - _resumedAt < 120;
    }

    /// <summary>Begins a reconnection for the given reason.</summary>
    public void StartReconnect(string reason)
    {
        _reconnectReason = reason;
        _reconnecting = true;
        _reconnectAttempt = 0;
        DisposeSession();
        ScheduleReconnect();
    }

    /// <summary>Schedules the next attempt, or gives up after the last.</summary>
    public void ScheduleReconnect()
    {
        if (_reconnectAttempt >= ReconnectDelays.Length)
        {
            GiveUpReconnect();
            return;
        }

        _reconnectAttempt++;
        var delay = ReconnectDelays[_reconnectAttempt - 1];
        Show(State.Login);
        SetStatus("Connection lost (" + _reconnectReason + "). Reconnecting in " + delay.ToString("0", CultureInfo.CurrentCulture)
            + " s (attempt " + _reconnectAttempt.ToString(CultureInfo.CurrentCulture) + " of "
            + ReconnectDelays.Length.ToString(CultureInfo.CurrentCulture) + ")...");
        StopReconnectWait();
        _reconnectWait = StartRoutine(ReconnectAfter(delay));
    }

    /// <summary>Waits <paramref name="delay"/> seconds of real time, then tries again.</summary>
    public IEnumerator ReconnectAfter(float delay)
    {
        yield return Wait.Realtime(delay);
        _reconnectWait = null;
        if (_reconnecting)
        {
            _ = LoginAsync(true);
        }
    }

    /// <summary>One attempt failed: the next is scheduled.</summary>
    public void ReconnectFailed(string why)
    {
        Log.Info("GameApp: reconnect attempt " + _reconnectAttempt.ToString(CultureInfo.InvariantCulture) + " failed: " + why);
        DisposeSession();
        _reconnectReason = why;
        _state = State.Login;
        ScheduleReconnect();
    }

    /// <summary>Ends the reconnection at the login screen.</summary>
    public void GiveUpReconnect()
    {
        StopReconnectWait();
        _reconnecting = false;
        _reconnectAttempt = 0;
        _huntCommand = null;
        BackgroundKeeper.End();
        _world.LeaveWorld();
        ForgetAccount();
        SetStatus(DisconnectedPrefix + _reconnectReason + ". Tap LOGIN to try again.");
        Show(State.Login);
    }

    /// <summary>Stops a pending reconnection.</summary>
    public void CancelReconnect()
    {
        StopReconnectWait();
        _reconnecting = false;
        _reconnectAttempt = 0;
    }

    /// <summary>Stops reconnection and the background service and forgets the hunt command.</summary>
    public void LeaveWorld()
    {
        CancelReconnect();
        _huntCommand = null;
        BackgroundKeeper.End();
    }

    private void StopReconnectWait()
    {
        if (_reconnectWait != null)
        {
            _reconnectWait.Stop();
            _reconnectWait = null;
        }
    }

    public void OnAppPause(bool paused) => OnPause(paused);

    /// <summary>The pause handler: on resume, a silent session is probed.</summary>
    internal void OnPause(bool paused)
    {
        _paused = paused;
        if (paused)
        {
            return;
        }

        _resumedAt = Now;
        if (_state == State.InGame && _game is { } session && session.MsSinceReceive >= 15001)
        {
            _resumeProbe?.Stop();
            _resumeProbe = StartRoutine(ResumeProbe(session));
        }
    }

    /// <summary>Reconnects when nothing at all arrives within 8 seconds after a resume.</summary>
    public IEnumerator ResumeProbe(GameClient session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var before = session.BytesIn;
        yield return Wait.Realtime(8);
        _resumeProbe = null;
        if (ReferenceEquals(session, _game) && _state == State.InGame && session.BytesIn == before)
        {
            Log.Info("GameApp: no reply from the server after resuming; reconnecting");
            StartReconnect("no reply after the app resumed");
        }
    }

    /// <summary>The session's observer of sent frames: remembers the auto-hunt command.</summary>
    public void WatchSent(ushort type, byte[] frame)
    {
        if (type != GameClient.MsgTalk || frame == null)
        {
            return;
        }

        string? words;
        try
        {
            words = TalkMessage.Parse(frame).Words;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IndexOutOfRangeException)
        {
            return;
        }

        if (string.IsNullOrEmpty(words) || words[0] != '/')
        {
            return;
        }

        var trimmed = words.Trim();
        var parts = trimmed.ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length >= 2 && parts[0] == "/quest")
        {
            if (parts[1] == "auto")
            {
                _huntCommand = trimmed;
            }
            else if (parts[1] == "stop")
            {
                _huntCommand = null;
            }
        }
        else if (parts.Length >= 2 && parts[0] == "/autohunt")
        {
            switch (parts[^1])
            {
                case "status" or "help":
                    break;
                case "off" or "stop":
                    _huntCommand = null;
                    break;
                default:
                    _huntCommand = trimmed;
                    break;
            }
        }
    }

    /// <summary>Sees every received talk packet first: the server's end of auto-hunt forgets the command.</summary>
    public void WatchTalk(GamePacket packet)
    {
        if (_huntCommand == null)
        {
            return;
        }

        string? words;
        try
        {
            words = TalkMessage.Parse(packet.Data).Words;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IndexOutOfRangeException)
        {
            return;
        }

        if (words != null && (words.StartsWith("Auto-hunt stopped", StringComparison.Ordinal)
            || words.StartsWith("Auto-hunt off", StringComparison.Ordinal)
            || words.StartsWith("Auto-hunt needs", StringComparison.Ordinal)))
        {
            _huntCommand = null;
        }
    }

    /// <summary>Sends the auto-hunt command again 5 seconds after a reconnection.</summary>
    public IEnumerator ResumeHunt(string command)
    {
        yield return Wait.Realtime(5);
        if (_game is { } session && _state == State.InGame && !string.IsNullOrEmpty(_heroName))
        {
            Log.Info("GameApp: resuming auto-hunt with \"" + command + "\"");
            var hero = _heroName;
            session.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, hero, command, ChatType.Talk, "ALLUSERS"));
        }
    }
}
