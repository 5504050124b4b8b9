using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The chat bar's channel table and the channel it shows.</summary>
internal sealed partial class ChatFeature
{
    /// <summary>The index of the selected chat channel in <see cref="Channels"/>.</summary>
    public int Channel => _channel;

    /// <summary>Selects a channel row (the picker and the whisper hand-off) and shows it on the chat bar.</summary>
    public void PickChannel(int index)
    {
        if ((uint)index >= (uint)WorldController.Channels.Count)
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
        var (key, word, _) = WorldController.Channels[_channel];
        c.SocialWindows.ChatBar.ShowChannel(key, word);
    }
}
