using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The controller's public members whose work lives in a feature: short forwards.</summary>
public sealed partial class WorldController
{
    /// <summary>The chat-bar channels in picker order: key, word (empty: the chat bar labels the key) and talk type.</summary>
    public static readonly IReadOnlyList<(string Key, string Word, ChatType Type)> Channels =
    [
        ("talk", string.Empty, ChatType.Talk),
        ("whisper", string.Empty, ChatType.Whisper),
        ("team", string.Empty, ChatType.Team),
        ("guild", string.Empty, ChatType.Guild),
        ("clan", string.Empty, (ChatType)ClanChat),
        ("friend", string.Empty, ChatType.Friend),
        ("service", string.Empty, (ChatType)ServiceChat),
        ("broadcast", string.Empty, ChatType.Broadcast),
        ("world", string.Empty, ChatType.World),
    ];

    /// <summary>The chat bar.</summary>
    internal ChatBar ChatBarPanel => _chatBar;

    /// <summary>Sends one chat line as the chat bar would: the line is put into the chat input box and sent from there.</summary>
    public void SendChat(string line) => Chat.SendChat(line);

    /// <summary>
    /// The chat bar's send action: reads the chat input box and sends it on the selected channel,
    /// as a whisper ("@name words") or as a server command ("/..."). A refused channel says why
    /// in the status line and keeps the typed text.
    /// </summary>
    public void SendChat() => Chat.SendChat();

    /// <summary>
    /// Offers one incoming talk line to the windows, in a fixed order; true when one of them
    /// consumed it (the chat log then does not show it). Steps 3 to 7 only look at the line.
    /// </summary>
    public bool TakeTalk(TalkMessage message) => Chat.TakeTalk(message);

    /// <summary>The index of the selected chat channel in <see cref="Channels"/>.</summary>
    public int Channel => Chat.Channel;

    /// <summary>Selects a channel row (the picker and the whisper hand-off) and shows it on the chat bar.</summary>
    public void PickChannel(int index) => Chat.PickChannel(index);

    /// <summary>Shows the selected channel's key and word on the chat bar.</summary>
    public void ShowChannel() => Chat.ShowChannel();
}
