using System.Numerics;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The chat row in which the world controller builds the chat bar, and the talk lines handed to
/// the chat log (kept as a list until the log panel shows them).
/// </summary>
public sealed partial class HudScreen
{
    /// <summary>Lines kept in the chat log.</summary>
    public const int ChatLines = 200;

    private readonly List<TalkMessage> _chat = [];

    /// <summary>The empty strip along the bottom left in which the chat bar is built.</summary>
    public RectNode ChatRow { get; private set; } = null!;

    /// <summary>Talk lines handed to the chat log, oldest first.</summary>
    public IReadOnlyList<TalkMessage> Chat => _chat;

    /// <summary>The chat log panel's top edge while it shows, else null (no log panel yet).</summary>
    private static float? LogPanelTop => null;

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

    private void BuildChatRow() =>
        ChatRow = UiKit.Rect("ChatRow", Root, Vector2.Zero, Vector2.Zero, new Vector2(263.4f, 32), new Vector2(1451.4f, 116));
}
