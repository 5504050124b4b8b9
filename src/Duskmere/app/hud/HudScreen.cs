using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The in-game HUD under the safe-area root. So far its root, shown in game, and the hero and
/// talk lines it is handed.
/// </summary>
public sealed class HudScreen
{
    private readonly RectNode _root;

    public HudScreen(RectNode safeArea)
    {
        ArgumentNullException.ThrowIfNull(safeArea);
        _root = new RectNode("Hud", safeArea);
        _root.Stretch();
        Visible = false;
    }

    public RectNode Root => _root;

    /// <summary>Shows or hides the HUD.</summary>
    public bool Visible
    {
        get => _root.ActiveSelf;
        set => _root.SetActive(value);
    }

    /// <summary>The last hero shown on the plate.</summary>
    public HeroInfo? Hero { get; private set; }

    /// <summary>Talk lines handed to the chat log, oldest first.</summary>
    public IReadOnlyList<TalkMessage> Chat => _chat;

    private readonly List<TalkMessage> _chat = [];

    /// <summary>The per-frame step (every application state).</summary>
    public void Tick()
    {
    }

    /// <summary>Fills the hero plate.</summary>
    public void ShowHero(HeroInfo hero) => Hero = hero ?? throw new ArgumentNullException(nameof(hero));

    /// <summary>Appends a talk line to the chat log.</summary>
    public void OnTalk(TalkMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _chat.Add(message);
        if (_chat.Count > 200)
        {
            _chat.RemoveAt(0);
        }
    }
}
