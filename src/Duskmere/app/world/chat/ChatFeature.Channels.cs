using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The chat bar's channel table and the channel it shows.</summary>
internal sealed partial class ChatFeature
{
    /// <summary>The chat-bar channels in picker order: key, word (empty: the chat bar labels the key) and talk type.</summary>
    internal static readonly IReadOnlyList<(string Key, string Word, ChatType Type)> Channels =
    [
        ("talk", string.Empty, ChatType.Talk),
        ("whisper", string.Empty, ChatType.Whisper),
        ("team", string.Empty, ChatType.Team),
        ("guild", string.Empty, ChatType.Guild),
        ("clan", string.Empty, (ChatType)WorldController.ClanChat),
        ("friend", string.Empty, ChatType.Friend),
        ("service", string.Empty, (ChatType)WorldController.ServiceChat),
        ("broadcast", string.Empty, ChatType.Broadcast),
        ("world", string.Empty, ChatType.World),
    ];

    /// <summary>The index of the selected chat channel in <see cref="Channels"/>.</summary>
    public int Channel => _channel;

    /// <summary>Selects a channel row (the picker and the whisper hand-off) and shows it on the chat bar.</summary>
    public void PickChannel(int index)
    {
        if ((uint)index >= (uint)Channels.Count)
        {
            return;
        }

        _channel = index;
        ShowChannel();
    }

    /// <summary>The account logged out: the chat bar goes back to the first channel.</summary>
    public void Forget()
    {
        _channel = 0;
        ShowChannel();
    }

    /// <summary>Shows the selected channel's key and word on the chat bar.</summary>
    public void ShowChannel()
    {
        var (key, word, _) = Channels[_channel];
        c.SocialWindows.ChatBar.ShowChannel(key, word);
    }
}
