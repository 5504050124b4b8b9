using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>The revive prompt, shown only while the hero is dead.</summary>
public sealed class RevivePrompt : StandInWindow
{
    private readonly Action<bool> _request;

    public RevivePrompt(Node hud, Action<bool> request)
        : base(hud, "RevivePrompt") => _request = request ?? throw new ArgumentNullException(nameof(request));

    /// <summary>The revive-here button is offered.</summary>
    public bool HereOffered { get; private set; }

    /// <summary>The countdown shown, never below 0.</summary>
    public int Seconds { get; private set; }

    /// <summary>Shows the prompt while dead with the countdown clamped at 0.</summary>
    public void Refresh(bool dead, bool blessed, int seconds)
    {
        if (Visible != dead)
        {
            Visible = dead;
        }

        HereOffered = dead && blessed;
        Seconds = Math.Max(0, seconds);
    }

    public void Press(bool here) => _request(here);
}
