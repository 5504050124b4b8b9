using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The emotion and action panel above the chat row.</summary>
public sealed class TalkActPanel : StandInWindow
{
    public TalkActPanel(Node hud, RectNode chatRow, InputField line, Action<uint> act, Action<string> say)
        : base(hud, "TalkActPanel")
    {
        ArgumentNullException.ThrowIfNull(chatRow);
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(act);
        ArgumentNullException.ThrowIfNull(say);
    }
}
