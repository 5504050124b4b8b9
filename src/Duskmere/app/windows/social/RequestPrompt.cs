using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The one accept/decline banner through which the client asks the player to answer a request
/// (friend, team, trade, trade partner, mentor, guild, clan) or to confirm a step. It holds one
/// question: a second <see cref="Ask"/> replaces the text and both actions, and the replaced
/// question's actions never run. Unanswered, it declines by itself once
/// <see cref="Timeout"/> seconds of unscaled time have passed. Main thread only.
/// </summary>
public sealed class RequestPrompt
{
    /// <summary>Seconds of unscaled time before an unanswered question declines by itself.</summary>
    public const float Timeout = 30;

    /// <summary>Colour of the ACCEPT button.</summary>
    public static readonly Vector4 AcceptColor = new(0.20f, 0.42f, 0.22f, 1);

    /// <summary>Colour of the DECLINE button.</summary>
    public static readonly Vector4 DeclineColor = new(0.45f, 0.20f, 0.17f, 1);


    private readonly RectNode _root;
    private readonly Text _text;
    private Action? _accept;
    private Action? _decline;
    private float _until;

    /// <summary>Builds the hidden banner "Request" under <paramref name="hud"/>.</summary>
    public RequestPrompt(Node hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var top = new Vector2(0.5f, 1);
        _root = UiKit.Rect("Request", hud, top, top);
        _root.Pivot = top;
        _root.Size = new Vector2(900, 150);
        _root.AnchoredPosition = new Vector2(0, -140);
        _root.Add<Image>().Color = UiKit.Panel;
        _root.Add<ThemeSurface>();

        var text = UiKit.Rect("Text", _root, new Vector2(0, 0.45f), Vector2.One, new Vector2(20, 0), new Vector2(-20, -8));
        _text = UiKit.Label(text, string.Empty, 28, TextAnchor.MiddleCenter);

        // Questions carry names players chose: shown as typed, never as markup.
        _text.RichText = false;
        _text.TapTarget = false;

        var accept = UiKit.Rect("Accept", _root, Vector2.Zero, new Vector2(0.5f, 0.45f), new Vector2(20, 12), new Vector2(-10, 0));
        UiKit.Button(accept, "ACCEPT", Accept, 26, AcceptColor);
        var decline = UiKit.Rect("Decline", _root, new Vector2(0.5f, 0), new Vector2(1, 0.45f), new Vector2(10, 12), new Vector2(-20, 0));
        UiKit.Button(decline, "DECLINE", Decline, 26, DeclineColor);

        UiKit.ShowPanel(_root, false);
    }

    /// <summary>
    /// The run's setting: every question is to be accepted at once, logged and never shown. On only in
    /// an auto-test run that asks for it (<c>DM_AUTOTEST</c> and <c>DM_ACCEPT</c> both exactly "1").
    /// Whoever asks reads it and passes its decision with the question; <see cref="Ask(string, Action?, Action?)"/>
    /// passes it as it is.
    /// </summary>
    public static bool AutoAccept => AutoAcceptFromEnvironment();

    /// <summary>The banner panel.</summary>
    public RectNode Root => _root;

    /// <summary>The question on screen, or null while the banner is hidden.</summary>
    public string? Question => _root.ActiveSelf ? _text.Value : null;

    /// <summary>Whether the banner shows; showing brings it in front of its siblings.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
            }
        }
    }

    /// <summary>What <see cref="AutoAccept"/> reads: both variables exactly "1".</summary>
    public static bool AutoAcceptFromEnvironment() => Env.Get("DM_AUTOTEST") == "1" && Env.Get("DM_ACCEPT") == "1";

    /// <summary>
    /// Presents a question. <paramref name="decline"/> may be null; callers that must tell the
    /// server about a refusal pass one. A question already showing is replaced, its actions dropped.
    /// </summary>
    public void Ask(string text, Action? accept, Action? decline = null) => Ask(text, accept, decline, AutoAccept);

    /// <summary>
    /// Presents a question, or, when <paramref name="autoAccept"/> says so, logs it and runs
    /// <paramref name="accept"/> at once without showing it or touching a question on screen.
    /// </summary>
    public void Ask(string text, Action? accept, Action? decline, bool autoAccept)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (autoAccept)
        {
            Log.Info("AUTOTEST accept: " + text);
            accept?.Invoke();
            return;
        }

        _text.Value = text;
        _accept = accept;
        _decline = decline;
        _until = _root.Stage.Clock.UnscaledTime + Timeout;
        Visible = true;
    }

    /// <summary>The ACCEPT button: hides the banner and runs the accept action once.</summary>
    public void Accept()
    {
        Visible = false;
        _decline = null;
        var accept = _accept;
        _accept = null;
        accept?.Invoke();
    }

    /// <summary>The DECLINE button: hides the banner and runs the decline action once.</summary>
    public void Decline()
    {
        Visible = false;
        var decline = _decline;
        _decline = null;
        decline?.Invoke();
    }

    /// <summary>Per frame: declines a shown question once unscaled time is past its deadline.</summary>
    public void Tick()
    {
        if (_root.ActiveSelf && _root.Stage.Clock.UnscaledTime > _until)
        {
            Decline();
        }
    }
}
