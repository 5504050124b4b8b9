using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The in-game HUD under the safe-area root. So far its root, shown in game, and the hero and
/// talk lines it is handed.
/// </summary>
public sealed partial class HudScreen : UiScreen
{
    /// <summary>Lines kept in the chat log.</summary>
    public const int ChatLines = 200;

    private readonly List<TalkMessage> _chat = [];

    public HudScreen(RectNode safeArea)
    {
        ArgumentNullException.ThrowIfNull(safeArea);
        Root = UiKit.Stretch("Hud", safeArea);
        Visible = false;
    }

    /// <summary>The last hero shown on the plate.</summary>
    public HeroInfo? Hero { get; private set; }

    /// <summary>Talk lines handed to the chat log, oldest first.</summary>
    public IReadOnlyList<TalkMessage> Chat => _chat;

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
        if (_chat.Count > ChatLines)
        {
            _chat.RemoveAt(0);
        }
    }
}
