using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The "Leave the Game" window: LOG OUT or OFFLINE MODE, an explanation of both, and a status line
/// that shows the server's answer while the client waits up to <see cref="AnswerSeconds"/> for it.
/// The world controller decides what the two buttons do and ticks the prompt. Main thread only.
/// </summary>
public sealed class LogoutPrompt
{
    /// <summary>Seconds to wait for the server's answer to an offline-mode request.</summary>
    public const float AnswerSeconds = 4;

    /// <summary>The body text for a hero anywhere but offline training.</summary>
    public const string Explanation =
        "<color=#e6c35c>LOG OUT</color> ends your session and your character leaves the world.\n\n"
        + "<color=#e6c35c>OFFLINE MODE</color> keeps your character working while you are away:\n"
        + "  -  Mining goes on for up to 12 hours, or until the bag is full.\n"
        + "  -  With Heaven Blessing, you train in Offline TG and claim the EXP when you return.";

    /// <summary>The body text for a hero on the offline-training map.</summary>
    public const string InTraining =
        "You are in Offline TG. Your training continues after you leave, whichever you press.\n\n"
        + "Come back and talk to the Offline TG admin to claim your EXP and return to town.";

    /// <summary>Status while the offline answer is awaited.</summary>
    public const string AskingText = "Asking the server...";

    /// <summary>Status when no answer came in time.</summary>
    public const string NoAnswerText = "The server did not answer. Try again, or log out.";

    private readonly RectNode _root;
    private readonly Text _body;
    private readonly Text _status;
    private readonly Button _logout;
    private readonly Button _offline;
    private float _waitUntil;

    /// <summary>Builds the prompt, hidden, under the HUD root with the controller's two actions.</summary>
    public LogoutPrompt(RectNode hud, Action logOut, Action goOffline)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(logOut);
        ArgumentNullException.ThrowIfNull(goOffline);

        _root = UiKit.Box("LogoutPrompt", hud, 1040, 640, UiKit.Panel);
        _root.Get<PanelFocus>()!.Centered = true;
        UiKit.Heading(_root, "Leave the Game", "Log out, or keep your character working offline");
        UiKit.RoundButton(_root, Vector2.One, new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);

        var explanation = UiKit.Rect("Explanation", _root, Vector2.Zero, Vector2.One, new Vector2(30, 216), new Vector2(-30, -124));
        UiKit.Surface(explanation, framed: true);
        var bodyRect = UiKit.Rect("Body", explanation, Vector2.Zero, Vector2.One, new Vector2(24, 12), new Vector2(-24, -12));
        _body = UiKit.Label(bodyRect, Explanation, 26, TextAnchor.MiddleLeft, Vector4.One);
        _body.TapTarget = false;

        var statusRect = UiKit.Rect("Status", _root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 116), new Vector2(-30, 208));
        _status = UiKit.Label(statusRect, string.Empty, 22, TextAnchor.MiddleCenter, UiKit.Accent);
        _status.TapTarget = false;

        // The status shows texts the controller passes on, so it is plain text.
        _status.RichText = false;

        var logoutRect = UiKit.Rect("LogOut", _root, Vector2.Zero, new Vector2(0.5f, 0), new Vector2(30, 24), new Vector2(-12, 104));
        _logout = UiKit.Button(logoutRect, "LOG OUT", logOut, 28, UiKit.Danger);
        var offlineRect = UiKit.Rect("OfflineMode", _root, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(12, 24), new Vector2(-30, 104));
        _offline = UiKit.Button(offlineRect, "OFFLINE MODE", goOffline, 28, UiKit.Positive);
        _root.SetActive(false);
    }

    /// <summary>The panel's root.</summary>
    public RectNode Root => _root;

    /// <summary>The status line's text.</summary>
    public string Status => _status.Value;

    /// <summary>
    /// Shown in front (with panel focus) or hidden. Either way any wait ends, the status clears and
    /// OFFLINE MODE takes taps again.
    /// </summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            _waitUntil = 0;
            _status.Value = string.Empty;
            _offline.Interactable = true;
        }
    }

    /// <summary>An answer to an offline-mode request is awaited.</summary>
    public bool Waiting => _waitUntil > 0;

    /// <summary>Shows the prompt with the offline-training body when <paramref name="inOfflineTraining"/>, else the explanation.</summary>
    public void Open(bool inOfflineTraining)
    {
        _body.Value = inOfflineTraining ? InTraining : Explanation;
        Visible = true;
    }

    /// <summary>Waits <see cref="AnswerSeconds"/> (unscaled) for the server's answer with OFFLINE MODE off.</summary>
    public void Wait()
    {
        _waitUntil = Now + AnswerSeconds;
        _offline.Interactable = false;
        _status.Value = AskingText;
    }

    /// <summary>Ends the wait with OFFLINE MODE on again and <paramref name="why"/> in the status.</summary>
    public void Refuse(string why)
    {
        _waitUntil = 0;
        _offline.Interactable = true;
        _status.Value = why ?? string.Empty;
    }

    /// <summary>Ends a wait that ran out with the no-answer text.</summary>
    public void Tick()
    {
        if (_waitUntil > 0 && Now > _waitUntil)
        {
            Refuse(NoAnswerText);
        }
    }

    /// <summary>Presses OFFLINE MODE when <paramref name="offline"/>, else LOG OUT, as a tap would.</summary>
    public void Press(bool offline) => (offline ? _offline : _logout).Click();

    private float Now => _root.Stage.Clock.UnscaledTime;
}
