using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The HUD members the world controller uses, answering neutrally until the HUD builds them.</summary>
public sealed partial class HudScreen
{
    private RectNode? _chatRow;
    private int _logSize;

    /// <summary>The chat row's rectangle (the chat bar is built in it).</summary>
    public RectNode ChatRow => _chatRow ??= UiKit.Rect("ChatRow", Root, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(24, 20), new System.Numerics.Vector2(1104, 84));

    /// <summary>The current chat-log size index + 1.</summary>
    public int LogSizeStep => _logSize + 1;

    /// <summary>Called with a name to reply to it; set by the controller.</summary>
    public Action<string>? ReplyTo { get; set; }

    /// <summary>Whether a name can be replied to; set by the controller.</summary>
    public Func<string, bool>? Replyable { get; set; }

    /// <summary>The last measured round trip in milliseconds, shown on the clock line.</summary>
    public int PingMs { get; set; }

    /// <summary>The vigor tip text.</summary>
    public string? VigorTip { get; set; }

    public bool Riding { get; set; }

    public bool VigorUnlimited { get; set; }

    public int Vigor { get; set; }

    public int VigorMax { get; set; }

    public string? VigorLine { get; set; }

    /// <summary>The kill streak shown; 0 hides it.</summary>
    public int Ko { get; private set; }

    /// <summary>Steps the chat-log size cyclically and gives the new <see cref="LogSizeStep"/>.</summary>
    public int NextLogSize()
    {
        _logSize = (_logSize + 1) % 3;
        return LogSizeStep;
    }

    public void ClearChat()
    {
    }

    public void ToggleLog()
    {
    }

    /// <summary>Names heard lately, newest first.</summary>
    public IReadOnlyList<string> RecentNames() => [];

    public void ShowBattlePower(HeroInfo hero) => ArgumentNullException.ThrowIfNull(hero);

    public void FitChatBar(bool combat)
    {
    }

    public void ShowKo(int streak) => Ko = streak;

    /// <summary>Shows or hides the arrow counter; false while the HUD is not built (the caller retries).</summary>
    public bool ShowArrows(Texture? icon, int count) => true;
}
