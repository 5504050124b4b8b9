using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The one accept/decline prompt for requests from other players. It declines by itself after
/// <see cref="Timeout"/> seconds; with <see cref="AutoAccept"/> on it accepts at once.
/// </summary>
public sealed class RequestPrompt : StandInWindow
{
    /// <summary>Seconds before an unanswered prompt declines by itself.</summary>
    public const float Timeout = 30;

    private Action? _accept;
    private Action? _decline;
    private float _deadline;

    public RequestPrompt(Node hud)
        : base(hud, "RequestPrompt")
    {
    }

    /// <summary>
    /// Accept every request at once. On only in an auto-test run that asks for it
    /// (<c>DM_AUTOTEST</c> and <c>DM_ACCEPT</c> both "1"), or when the auto-test driver sets it.
    /// </summary>
    public static bool AutoAccept { get; set; } = Env.Get("DM_AUTOTEST") == "1" && Env.Get("DM_ACCEPT") == "1";

    /// <summary>The question shown, or null.</summary>
    public string? Question { get; private set; }

    /// <summary>Shows the question; a new question replaces an unanswered one, which declines.</summary>
    public void Ask(string text, Action accept, Action? decline)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(accept);
        if (AutoAccept)
        {
            Log.Info("AUTOTEST accept: " + text);

            accept();
            return;
        }

        if (Question != null)
        {
            Decline();
        }

        Question = text;
        _accept = accept;
        _decline = decline;
        _deadline = Root.Stage.Clock.UnscaledTime + Timeout;
        Visible = true;
    }

    /// <summary>The accept button.</summary>
    public void Accept() => Answer(true);

    /// <summary>The decline button.</summary>
    public void Decline() => Answer(false);

    /// <summary>Declines an unanswered question once its time is up.</summary>
    public new void Tick()
    {
        if (Question != null && Root.Stage.Clock.UnscaledTime >= _deadline)
        {
            Decline();
        }
    }

    private void Answer(bool accepted)
    {
        var action = accepted ? _accept : _decline;
        Question = null;
        _accept = null;
        _decline = null;
        Visible = false;
        action?.Invoke();
    }
}
