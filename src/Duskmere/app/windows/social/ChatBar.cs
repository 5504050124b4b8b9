using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The chat bar: input line, whisper name, channel and size buttons.</summary>
public sealed class ChatBar
{
    private readonly Action<string> _send;
    private readonly RectNode _root;
    private Action<int>? _pick;

    public ChatBar(RectNode row, Action<string> send, Action nextChannel, Action nextSize, Action actions, Action clear, Action log, Func<IReadOnlyList<string>> recentNames)
    {
        ArgumentNullException.ThrowIfNull(row);
        _send = send ?? throw new ArgumentNullException(nameof(send));
        ArgumentNullException.ThrowIfNull(nextChannel);
        ArgumentNullException.ThrowIfNull(nextSize);
        ArgumentNullException.ThrowIfNull(actions);
        ArgumentNullException.ThrowIfNull(clear);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(recentNames);
        _root = UiKit.Stretch("ChatBar", row);
        var name = UiKit.Rect("NameBox", _root, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(220, 0));
        var line = UiKit.Rect("LineBox", _root, Vector2.Zero, Vector2.One, new Vector2(232, 0), Vector2.Zero);
        Name = UiKit.Input(name, "Name");
        Line = UiKit.Input(line, "Say something");
    }

    /// <summary>The chat input line.</summary>
    public InputField Line { get; }

    /// <summary>The whisper-name box.</summary>
    public InputField Name { get; }

    public Action? OpenBroadcasts { get; set; }

    public Func<string, uint>? LookOf { get; set; }

    public Action<string>? WhisperTo { get; set; }

    /// <summary>The channel keys offered.</summary>
    public IReadOnlyList<string> ChannelKeys { get; private set; } = [];

    /// <summary>The channel word shown.</summary>
    public string ChannelWord { get; private set; } = string.Empty;

    /// <summary>The size word shown.</summary>
    public string SizeWord { get; private set; } = "Size";

    public void Channels(IReadOnlyList<string> keys, Action<int> pick)
    {
        ChannelKeys = keys ?? throw new ArgumentNullException(nameof(keys));
        _pick = pick ?? throw new ArgumentNullException(nameof(pick));
    }

    public void ToggleChannels()
    {
    }

    /// <summary>Picks a channel as its row would.</summary>
    public void Pick(int index) => _pick?.Invoke(index);

    public void ShowChannel(string key, string word) => ChannelWord = word ?? string.Empty;

    public void ShowSize(int step) => SizeWord = step switch
    {
        2 => "Size: Tall",
        3 => "Size: Short",
        _ => "Size",
    };

    public void Whispered(string name, uint look, bool incoming)
    {
    }

    public void FollowOverlay()
    {
    }

    public void TickWhisper()
    {
    }

    /// <summary>Sends the line as the send button would.</summary>
    public void Submit(string line) => _send(line);
}
