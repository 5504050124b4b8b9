using System.Globalization;
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The chat input row at the bottom of the HUD: the channel pill, the name box (the whisper target),
/// the text line, the emotion face, SEND and the More pill with its four actions; above the row an
/// overlay with the popups and the strip of recent whisper partners. The bar only collects text: it
/// keeps no channel index and sends nothing itself; SEND and Enter call <c>send</c>, which reads
/// <see cref="Line"/> and <see cref="Name"/>. The owner calls <see cref="FollowOverlay"/> and
/// <see cref="TickWhisper"/> every frame. Sizes are units of the 1920 x 1080 reference canvas.
/// This file: construction, the channel word and the overlay's placement.
/// </summary>
public sealed partial class ChatBar
{
    /// <summary>Height of the chat row.</summary>
    public const float BarHeight = 84;

    public const float Gap = 12;

    /// <summary>Height of every control, and width of the square pills.</summary>
    public const float Btn = 72;

    public const float ChannelW = 140;

    public const float NameW = 180;

    public const float SendW = 130;

    /// <summary>Width of the More popup.</summary>
    public const float PopW = 220;

    /// <summary>Height of a popup row.</summary>
    public const float PopRow = 64;

    /// <summary>Room kept free right of the text line.</summary>
    public const float LineRight = 322;

    /// <summary>Recent whisper partners kept.</summary>
    public const int WhisperKept = 12;

    private static readonly Vector4 BarColor = new(0.04f, 0.04f, 0.05f, 0.92f);
    private static readonly Vector4 InputColor = new(0.02f, 0.02f, 0.025f, 0.95f);
    private static readonly Vector4 PlaceholderColor = new(0.62f, 0.63f, 0.68f, 0.8f);
    private static readonly Vector4 PopupColor = new(0.03f, 0.05f, 0.07f, 0.95f);

    private readonly RectNode _row;
    private readonly RectNode _over;
    private readonly Text _modeWord;
    private readonly Text _sizeWord;
    private readonly RectNode _names;
    private readonly RectNode _more;
    private readonly Action _send;
    private readonly Action _nextChannel;
    private readonly Action _nextSize;
    private readonly Action _actions;
    private readonly Action _clear;
    private readonly Action _log;
    private readonly Func<IReadOnlyList<string>> _recentNames;
    private RectNode? _channels;
    private RectNode? _broadcastPill;
    private bool _broadcastChosen;

    /// <summary>Builds the bar inside <paramref name="row"/> (the HUD chat row) and its overlay beside the row.</summary>
    public ChatBar(RectNode row, Action send, Action nextChannel, Action nextSize, Action actions, Action clear, Action log, Func<IReadOnlyList<string>> recentNames)
    {
        _row = row ?? throw new ArgumentNullException(nameof(row));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _nextChannel = nextChannel ?? throw new ArgumentNullException(nameof(nextChannel));
        _nextSize = nextSize ?? throw new ArgumentNullException(nameof(nextSize));
        _actions = actions ?? throw new ArgumentNullException(nameof(actions));
        _clear = clear ?? throw new ArgumentNullException(nameof(clear));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _recentNames = recentNames ?? throw new ArgumentNullException(nameof(recentNames));

        var bar = UiKit.Stretch("Bar", row, BarColor);
        bar.Add<ThemeSurface>();

        var channel = Control("Channel", bar, left: true, Gap, Gap + ChannelW);
        _modeWord = Caption(UiKit.Pill(channel, "Talk", () =>
        {
            CloseMore();
            _nextChannel();
        }, 26));

        Name = TextBox(Control("Name", bar, left: true, Gap + ChannelW + Gap, Gap + ChannelW + Gap + NameW), "All");

        var lineRect = UiKit.Rect("Line", bar, Vector2.Zero, new Vector2(1, 0), new Vector2(Gap + ChannelW + Gap + NameW + Gap, 6), new Vector2(-LineRight, 6 + Btn));
        Line = TextBox(lineRect, "Type a message...");

        // Enter sends only when it ended the edit of the line; a tap elsewhere that ends it sends nothing.
        Line.OnEndEdit.AddListener(_ =>
        {
            if (Line.EndedByEnter)
            {
                _send();
            }
        });

        UiKit.Pill(Control("Face", bar, left: false, -310, -238), "\u263A", () =>
        {
            CloseMore();
            _actions();
        }, 36);
        UiKit.Pill(Control("Send", bar, left: false, -226, -226 + SendW), "SEND", () => _send(), 26, UiKit.Selected);
        UiKit.Pill(Control("More", bar, left: false, -84, -12), "\u22EF", ToggleMore, 34);

        // The overlay is the row's sibling, drawn over the HUD; FollowOverlay keeps it on the row.
        _over = new RectNode("ChatOverlay", row.Parent);
        _over.SetAsLastSibling();
        FollowOverlay();

        _more = Popup("More", new Vector2(1, 1), new Vector2(1, 0), new Vector2(PopW, 286), new Vector2(-12, 6), UiKit.PillRim);
        _sizeWord = null!;
        string[] rows = ["Names", "Size", "Clear", "Log"];
        for (var i = 0; i < rows.Length; i++)
        {
            var key = rows[i];
            var rt = UiKit.Rect(key, _more, new Vector2(0, 1), new Vector2(1, 1), new Vector2(6, -(70 + (70 * i))), new Vector2(-6, -(6 + (70 * i))));
            Action act = key switch
            {
                "Names" => () =>
                {
                    CloseMore();
                    ToggleNames();
                },
                "Size" => () => _nextSize(),
                "Clear" => () =>
                {
                    CloseMore();
                    _clear();
                },
                _ => () =>
                {
                    CloseMore();
                    _log();
                },
            };
            var caption = Caption(UiKit.Pill(rt, key, act, 26));
            if (key == "Size")
            {
                _sizeWord = caption;
            }
        }

        BuildWhisperStrip();

        _names = Popup("Names", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 72), new Vector2(164, 6), new Vector4(0.72f, 0.60f, 0.32f, 1));
    }

    /// <summary>The name box: the whisper target of the whisper channel.</summary>
    public InputField Name { get; }

    /// <summary>The text line; the owner keeps it as its chat line.</summary>
    public InputField Line { get; }

    /// <summary>Tapping the whisper face: start whispering to that name.</summary>
    public Action<string>? WhisperTo { get; set; }

    /// <summary>The look of a player of that name standing on the map, 0 when there is none.</summary>
    public Func<string, uint>? LookOf { get; set; }

    /// <summary>Opens the broadcast window.</summary>
    public Action? OpenBroadcasts { get; set; }

    /// <summary>The overlay over the row that holds the popups and the whisper strip.</summary>
    public RectNode Overlay => _over;

    /// <summary>The channel's display word: the fixed words below, else the key with its first character upper-cased.</summary>
    public static string Word(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key switch
        {
            "talk" => "Talk",
            "whisper" => "PM",
            "team" => "Team",
            "guild" => "Guild",
            "friend" => "Friend",
            "world" => "World",
            _ when key.Length < 2 => key.ToUpperInvariant(),
            _ => char.ToUpperInvariant(key[0]).ToString(CultureInfo.InvariantCulture) + key[1..],
        };
    }

    /// <summary>Shows the current channel on the pill; the "Msgs" pill is shown exactly while the broadcast channel is chosen and broadcasts can be opened.</summary>
    /// <summary>The channel word the bar shows.</summary>
    internal string ChannelWord => _modeWord.Value;

    public void ShowChannel(string key, string? word)
    {
        ArgumentNullException.ThrowIfNull(key);
        _modeWord.Value = string.IsNullOrEmpty(word) ? Word(key) : word;
        _broadcastPill ??= MakeBroadcastPill();
        _broadcastChosen = key == "broadcast";
        _broadcastPill.SetActive(_broadcastChosen && OpenBroadcasts != null);
    }

    /// <summary>The Size row's word for the HUD log's size step (1 to 3).</summary>
    public void ShowSize(int step) => _sizeWord.Value = step switch
    {
        2 => "Size: Tall",
        3 => "Size: Short",
        _ => "Size",
    };

    /// <summary>Aligns the overlay with the row; it is shown exactly when the row is shown.</summary>
    public void FollowOverlay()
    {
        if (_over.Parent != _row.Parent)
        {
            _over.SetParent(_row.Parent);
        }

        if (_over.AnchorMin != _row.AnchorMin || _over.AnchorMax != _row.AnchorMax || _over.OffsetMin != _row.OffsetMin || _over.OffsetMax != _row.OffsetMax || _over.Pivot != _row.Pivot)
        {
            _over.Pivot = _row.Pivot;
            _over.Place(_row.AnchorMin, _row.AnchorMax, _row.OffsetMin, _row.OffsetMax);
        }

        var shown = _row.ActiveInHierarchy;
        if (_over.ActiveSelf != shown)
        {
            _over.SetActive(shown);
        }
    }

    /// <summary><see cref="FollowOverlay"/>, then the whisper strip is shown exactly when the row is, unless the whisper window's closing took it away.</summary>
    public void FollowRow()
    {
        FollowOverlay();
        var shown = _row.ActiveInHierarchy && !_stripDismissed;
        if (_whisperStrip.ActiveSelf != shown)
        {
            _whisperStrip.SetActive(shown);
        }
    }

    /// <summary>The per-frame step: <see cref="FollowOverlay"/>, then <see cref="TickWhisper"/>.</summary>
    public void Tick()
    {
        FollowOverlay();
        TickWhisper();
    }

    private static RectNode Control(string name, RectNode bar, bool left, float x0, float x1)
    {
        var a = new Vector2(left ? 0 : 1, 0);
        return UiKit.Rect(name, bar, a, a, new Vector2(x0, 6), new Vector2(x1, 6 + Btn));
    }

    private static Text Caption(Button pill) => pill.Node.FindChild("Label")!.Get<Text>()!;

    private static InputField TextBox(RectNode at, string placeholder)
    {
        var field = UiKit.Input(at, placeholder);
        var box = field.Node;
        box.Get<Image>()!.Color = InputColor;
        foreach (var child in box.Children)
        {
            if (child is RectNode rt && rt.Get<Text>() is { } t)
            {
                t.FontSize = 28;
                t.HorizontalOverflow = HorizontalWrapMode.Overflow;
                rt.OffsetMin = new Vector2(12, rt.OffsetMin.Y);
                rt.OffsetMax = new Vector2(-8, rt.OffsetMax.Y);
            }
        }

        field.TextComponent!.Color = Vector4.One;
        ((Text)field.Placeholder!).Color = PlaceholderColor;
        field.CharacterLimit = 0;
        return field;
    }

    private RectNode Popup(string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 at, Vector4 outline)
    {
        var rt = UiKit.Rect(name, _over, anchor, anchor);
        rt.Pivot = pivot;
        rt.Size = size;
        rt.AnchoredPosition = at;
        rt.Add<Image>().Color = PopupColor;
        var line = rt.Add<Outline>();
        line.EffectColor = outline;
        line.Distance = new Vector2(2, -2);
        rt.SetActive(false);
        return rt;
    }
}
