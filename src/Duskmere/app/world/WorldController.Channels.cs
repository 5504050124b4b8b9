using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The chat bar's channel table and the channel it shows.</summary>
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

    /// <summary>The index of the selected chat channel in <see cref="Channels"/>.</summary>
    public int Channel => Chat._channel;

    /// <summary>Selects a channel row (the picker and the whisper hand-off) and shows it on the chat bar.</summary>
    public void PickChannel(int index)
    {
        if ((uint)index >= (uint)Channels.Count)
        {
            return;
        }

        Chat._channel = index;
        ShowChannel();
    }

    /// <summary>Shows the selected channel's key and word on the chat bar.</summary>
    public void ShowChannel()
    {
        var (key, word, _) = Channels[Chat._channel];
        _chatBar.ShowChannel(key, word);
    }
}
