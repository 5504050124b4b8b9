using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The chat bar's channel table and the channel it shows.</summary>
public sealed partial class WorldController
{
    /// <summary>The chat-bar channels in picker order: key, word (empty: the chat bar labels the key) and talk type.</summary>
    public static readonly IReadOnlyList<(string Key, string Word, ushort Type)> Channels =
    [
        ("talk", string.Empty, (ushort)ChatType.Talk),
        ("whisper", string.Empty, (ushort)ChatType.Whisper),
        ("team", string.Empty, (ushort)ChatType.Team),
        ("guild", string.Empty, (ushort)ChatType.Guild),
        ("clan", string.Empty, ClanChat),
        ("friend", string.Empty, (ushort)ChatType.Friend),
        ("service", string.Empty, ServiceChat),
        ("broadcast", string.Empty, (ushort)ChatType.Broadcast),
        ("world", string.Empty, (ushort)ChatType.World),
    ];

    /// <summary>The index of the selected chat channel in <see cref="Channels"/>.</summary>
    public int Channel => Chat._channel;

    /// <summary>Shows the selected channel's key and word on the chat bar.</summary>
    public void ShowChannel()
    {
        var (key, word, _) = Channels[Chat._channel];
        _chatBar.ShowChannel(key, word);
    }
}
