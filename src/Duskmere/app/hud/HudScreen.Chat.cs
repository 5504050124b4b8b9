using System.Collections;
using System.Numerics;
using System.Text;
using Duskmere.Engine;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The chat log's lines: the last 200 talk lines, each kept as its finished rich-text line with the
/// name a tap on it answers, the channel tags and colours, reply names and the broadcast banner.
/// The panel that shows them is in <c>HudScreen.ChatLog.cs</c>.
/// </summary>
public sealed partial class HudScreen
{
    /// <summary>Lines kept in the chat log.</summary>
    public const int LogHistory = 200;

    /// <summary>Lines kept in the chat log (the same as <see cref="LogHistory"/>).</summary>
    public const int ChatLines = LogHistory;

    /// <summary>Tag colour of a line that mentions the hero.</summary>
    public const string MeColour = "#ff00ff";

    /// <summary>Colour of the speaker's name.</summary>
    public const string NameColour = "#f2c568";

    /// <summary>Colour of the words between the name and the line (": ", " to X: ").</summary>
    public const string JoinColour = "#d8d8dc";

    /// <summary>Colour of the words.</summary>
    public const string WordsColour = "#ffffff";

    /// <summary>Tag colour of every system line.</summary>
    public const string SystemColour = "#7bdc7b";

    /// <summary>Seconds of unscaled time a broadcast stays in the banner.</summary>
    public const float BroadcastSeconds = 8;

    private const string SystemTag = "[System]";

    /// <summary>Tag of a line on a channel the log does not name that the server did not write itself.</summary>
    private const string NoticeTag = "[Notice]";
    private const string SystemSpeaker = "SYSTEM";
    private const string AllUsers = "ALLUSERS";
    private const string All = "All";
    private const int RecentNameCount = 8;

    /// <summary>
    /// The ten tabs of the chat log, in order: the tab's name and which lines (talk type, system
    /// flag) it shows.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Func<ChatType, bool, bool> Shows)> LogTabs =
    [
        ("All", (_, _) => true),
        ("Talk", (t, system) => t == ChatType.Talk && !system),
        ("World", (t, _) => t == ChatType.World),
        ("Guild", (t, _) => t is ChatType.Guild or ChatType.SynAnnounce),
        ("Clan", (t, _) => (ushort)t == 2006),
        ("Friend", (t, _) => t == ChatType.Friend),
        ("Team", (t, _) => t == ChatType.Team),
        ("PM", (t, _) => t == ChatType.Whisper),
        ("Broadcast", (t, _) => t is ChatType.Broadcast or ChatType.Global),
        ("System", (_, system) => system),
    ];

    private readonly List<LogLine> _lines = [];
    private ChatView? _chatView;

    /// <summary>The empty strip along the bottom left in which the chat bar is built.</summary>
    public RectNode ChatRow { get; private set; } = null!;

    /// <summary>The talk lines in the chat log, oldest first (at most <see cref="LogHistory"/>).</summary>
    public IReadOnlyList<TalkMessage> Chat => _chatView ??= new ChatView(_lines);

    /// <summary>
    /// Adds a talk line to the log: tagged by its channel, the tag in <see cref="MeColour"/> when it
    /// mentions the hero, the speaker's name and the words escaped. A line matching the current tab
    /// while the player is scrolled back keeps the page where it is and marks DOWN as "NEW". A
    /// broadcast (2500) also shows in the banner for 8 seconds.
    /// </summary>
    public void OnTalk(TalkMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var (tag, showSpeaker) = Channel(message.Type, message.Speaker);
        var system = message.IsSystemLine;
        var me = _lastHero?.Name;
        var mentionsMe = !string.IsNullOrEmpty(me)
            && (Has(message.Words, me) || Has(message.Speaker, me) || Has(message.Hearer, me));
        var hearer = string.IsNullOrEmpty(message.Hearer) || message.Hearer == AllUsers ? All : message.Hearer;

        var text = Paint(mentionsMe ? MeColour : TagColour(message.Type, system), tag) + " ";
        if (showSpeaker && !string.IsNullOrEmpty(message.Speaker))
        {
            text += Paint(NameColour, Shown(message.Speaker))
                + Paint(JoinColour, hearer == All ? ": " : " to " + Shown(hearer) + ": ");
        }

        text += Paint(WordsColour, Shown(message.Words));
        _lines.Add(new LogLine(message.Type, system, text, ReplyName(message, me), message));
        if (_lines.Count > LogHistory)
        {
            _lines.RemoveAt(0);
        }

        if (_logBack > 0 && LogTabs[_tab].Shows(message.Type, system))
        {
            _logNew = true;
            _logBack++;
        }

        RefreshLog();
        ShowLogPanel();

        if (message.Type == ChatType.Broadcast)
        {
            // Broadcasts are player text: escaped like the log line, which the plain banner shows the same.
            // Players pay for them, so the speaker's name stands in front unless the server wrote the line
            // (a player may call himself "SYSTEM").
            var words = Shown(message.Words);
            var banner = string.IsNullOrEmpty(message.Speaker) || message.IsSystemLine
                ? words
                : Shown(message.Speaker) + ": " + words;
            ShowBanner(banner, BroadcastSeconds);
        }
    }

    /// <summary>
    /// The tag of a talk line and whether the speaker's name is shown. Only a line the server wrote
    /// (<see cref="TalkMessage.IsSystem"/>) is tagged "[System]" and shown without a name; every other
    /// line carries its channel's tag and its speaker, so a player named "SYSTEM" reads as a player.
    /// </summary>
    public static (string Tag, bool ShowSpeaker) Channel(ChatType type, string? speaker)
    {
        if (TalkMessage.IsSystem(type, speaker))
        {
            return (SystemTag, false);
        }

        var tag = (ushort)type switch
        {
            2000 => "[Talk]",
            2001 => "[Whisper]",
            2003 => "[Team]",
            2004 => "[Guild]",
            2006 => "[Clan]",
            2009 => "[Friend]",
            2010 => "[Broadcast]",
            2011 => "[GM]",
            2012 or 2013 => "[Ghost]",
            2021 => "[World]",
            2104 => "[Booth]",
            2111 => "[Guild]",
            2500 => "[Broadcast]",
            _ => NoticeTag,
        };
        return (tag, true);
    }

    /// <summary>The colour of a line's tag: <see cref="SystemColour"/> for every system line, else by type.</summary>
    public static string TagColour(ChatType type, bool system) => system ? SystemColour : (ushort)type switch
    {
        2001 => "#ff9ad6",
        2003 => "#ffd27a",
        2004 => "#c8a6ff",
        2006 => "#7fdcb0",
        2009 => "#9fe3c9",
        2010 => "#ff8a5c",
        2011 => "#ff6a5c",
        2021 => "#8fd0ff",
        2111 => "#c8a6ff",
        2500 => "#ff8a5c",
        _ => "#cfd3d8",
    };

    /// <summary>
    /// The name a tap on the line answers, or null: the hearer of the hero's own whisper (none when
    /// it has a blank), else the trimmed speaker of a channel one can answer ("To " cut from a
    /// whisper's), never an empty name, a name with a blank, "SYSTEM" or "ALLUSERS".
    /// </summary>
    public static string? ReplyName(TalkMessage m, string? me)
    {
        ArgumentNullException.ThrowIfNull(m);
        var whisper = m.Type == ChatType.Whisper;
        if (!string.IsNullOrEmpty(me) && whisper && m.Speaker == me && !string.IsNullOrEmpty(m.Hearer))
        {
            return HasBlank(m.Hearer) ? null : m.Hearer;
        }

        switch ((ushort)m.Type)
        {
            case 2000 or 2001 or 2003 or 2004 or 2006 or 2009 or 2012 or 2021 or 2104 or 2500:
                break;
            default:
                return null;
        }

        var name = (m.Speaker ?? string.Empty).Trim();
        if (whisper && name.StartsWith("To ", StringComparison.Ordinal))
        {
            name = name[3..].Trim();
        }

        return name.Length == 0 || HasBlank(name) || name is SystemSpeaker or AllUsers ? null : name;
    }

    /// <summary>The reply names of the newest lines, newest first, without repeats, at most 8.</summary>
    public IReadOnlyList<string> RecentNames()
    {
        var names = new List<string>(RecentNameCount);
        for (var i = _lines.Count - 1; i >= 0 && names.Count < RecentNameCount; i--)
        {
            var name = _lines[i].Reply;
            if (!string.IsNullOrEmpty(name) && !names.Contains(name, StringComparer.Ordinal))
            {
                names.Add(name);
            }
        }

        return names;
    }

    /// <summary>Removes every line; the panel hides until the next one.</summary>
    public void ClearChat() => ClearLog();

    /// <summary>Removes every line; the panel hides until the next one.</summary>
    public void ClearLog()
    {
        _lines.Clear();
        _logBack = 0;
        RefreshLog();
        ShowLogPanel();
    }

    /// <summary>
    /// Player or server text as the log and the banner show it: escaped, and on one row, so that a
    /// line break inside the words cannot start a row of its own that reads like another line.
    /// </summary>
    private static string Shown(string? text)
    {
        var escaped = UiKit.Escape(text);
        if (escaped.AsSpan().IndexOfAny("\r\n\u0085\u2028\u2029") < 0)
        {
            return escaped;
        }

        var s = new StringBuilder(escaped.Length);
        foreach (var c in escaped)
        {
            s.Append(c is '\r' or '\n' or '\u0085' or '\u2028' or '\u2029' ? ' ' : c);
        }

        return s.ToString();
    }

    private static string Paint(string colour, string text) => "<color=" + colour + ">" + text + "</color>";

    private static bool Has(string? text, string name) => text != null && text.Contains(name, StringComparison.Ordinal);

    private static bool HasBlank(string name)
    {
        foreach (var c in name)
        {
            if (char.IsWhiteSpace(c))
            {
                return true;
            }
        }

        return false;
    }

    private void BuildChatRow()
    {
        ChatRow = UiKit.Rect("ChatRow", Root, Vector2.Zero, Vector2.Zero, new Vector2(ChatBarLeft, 32), new Vector2(ChatBarLeft + ChatBarWidth, 116));
        BuildLog();
    }

    /// <summary>One line of the log: its channel, whether it is tagged "[System]", the finished text, the reply name and the line as received.</summary>
    private readonly record struct LogLine(ChatType Type, bool System, string Text, string? Reply, TalkMessage Message);

    /// <summary>The received lines of the log, read-only, oldest first.</summary>
    private sealed class ChatView(List<LogLine> lines) : IReadOnlyList<TalkMessage>
    {
        public int Count => lines.Count;

        public TalkMessage this[int index] => lines[index].Message;

        public IEnumerator<TalkMessage> GetEnumerator()
        {
            foreach (var line in lines)
            {
                yield return line.Message;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
