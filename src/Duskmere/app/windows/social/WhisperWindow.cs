using System.Globalization;
using System.Numerics;
using System.Text;
using Duskmere.Engine;
using Duskmere.Game;

namespace Duskmere.App;

/// <summary>
/// Private messages: the conversations on the left (most recent activity first, unread ones
/// marked) and the open one on the right with the partner's name, guild, nearness, level or
/// battle power, both faces, the history, a reply box and buttons to send, close, ask for
/// friendship and look at the partner's gear. The controller routes every whisper in
/// (<see cref="Received"/>, <see cref="Sent"/>), ticks it and opens it by name; the window sends
/// through the delegates it was given. Conversations live as long as the window, at most
/// <see cref="MaxTalks"/> of them (the one quiet the longest goes for a new one). Main thread only.
/// </summary>
public sealed partial class WhisperWindow
{
    /// <summary>Canvas units per art unit of the conversation panel.</summary>
    public const float S = 2.0f;

    /// <summary>Canvas units per art unit of the list panel.</summary>
    public const float ListS = 1.76f;

    /// <summary>Lines kept per conversation.</summary>
    public const int Kept = 60;

    /// <summary>Rows of the list.</summary>
    public const int ListRows = 12;

    /// <summary>Most conversations kept; a new partner past it replaces the one quiet the longest.</summary>
    public const int MaxTalks = 100;

    /// <summary>Colour of an unread row.</summary>
    public static readonly Vector4 UnreadColor = new(1, 0.82f, 0.30f, 1);

    private readonly List<Talk> _talks = [];
    private readonly Dictionary<string, Talk> _byName = new(StringComparer.OrdinalIgnoreCase);
    private bool _fullWarned;
    private readonly Func<string, Entity?> _find;
    private readonly Func<uint, string?> _guildOf;
    private readonly Func<uint> _ownLook;
    private readonly Action<string, string> _send;
    private readonly Action<string, uint> _act;
    private readonly Func<Entity, int?> _power;
    private Talk? _open;
    private bool _wasNear;
    private bool? _buttonsNear;

    /// <summary>Builds the hidden window under <paramref name="hud"/> over the controller's delegates.</summary>
    /// <param name="hud">Parent of the root "Whisper".</param>
    /// <param name="find">A player standing on the current map with that name (any letter case), or null.</param>
    /// <param name="guild">A guild's name by id, or null while unknown.</param>
    /// <param name="ownLook">The hero's look, 0 without a hero.</param>
    /// <param name="send">Sends a whisper (name, words); the sender then calls <see cref="Sent"/>.</param>
    /// <param name="act">A social act on a player (act key, player id).</param>
    /// <param name="power">The player's battle power once the gear was observed, else null.</param>
    public WhisperWindow(Node hud, Func<string, Entity?> find, Func<uint, string?> guild, Func<uint> ownLook, Action<string, string> send, Action<string, uint> act, Func<Entity, int?> power)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _find = find ?? throw new ArgumentNullException(nameof(find));
        _guildOf = guild ?? throw new ArgumentNullException(nameof(guild));
        _ownLook = ownLook ?? throw new ArgumentNullException(nameof(ownLook));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _act = act ?? throw new ArgumentNullException(nameof(act));
        _power = power ?? throw new ArgumentNullException(nameof(power));
        (_root, _rows, _name, _guild, _class, _level, _history, _face, _ownFace, _reply, _friend, _details) = Build(hud);
        _root.Add<EscapeClose>().Close = () => Visible = false;
    }

    /// <summary>The window's root.</summary>
    public RectNode Root => _root;

    /// <summary>The conversations, most recent activity first.</summary>
    public IReadOnlyList<Talk> Talks => _talks;

    /// <summary>The conversation shown on the right, or null.</summary>
    public Talk? Current => _open;

    /// <summary>How often the controller said observed equipment arrived.</summary>
    public int Changes { get; private set; }

    /// <summary>Whether the window shows. Showing loads the chat art once, brings it in front and redraws.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            if (!value)
            {
                UiKit.ShowPanel(_root, false);
                return;
            }

            LoadArt();
            UiKit.ShowPanel(_root, true);
            _root.SetAsLastSibling();
            Refresh();
        }
    }

    /// <summary>Every "&lt;" of player text followed by a zero-width space, so no tag forms.</summary>
    public static string Safe(string? text) => RichText.Escape(text);

    /// <summary>Opens the conversation with <paramref name="name"/> (made when missing) in front, read, with an empty reply box.</summary>
    public void Open(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _open = Get(name);
        _open.Unread = false;
        _reply.SetTextWithoutNotify(string.Empty);
        Visible = true;
        if (!OnPhone)
        {
            _reply.ActivateInputField();
        }
    }

    /// <summary>
    /// Forgets every conversation (the log-out road): the next account at the keyboard must not
    /// read the last one's whispers. The window hides and its reply box empties.
    /// </summary>
    public void Forget()
    {
        _talks.Clear();
        _open = null;
        _reply.SetTextWithoutNotify(string.Empty);
        Visible = false;
        Refresh();
    }

    /// <summary>An incoming whisper; <paramref name="look"/> 0 keeps the look known so far.</summary>
    public void Received(string from, string words, uint look)
    {
        ArgumentNullException.ThrowIfNull(from);
        var talk = Get(from);
        if (look != 0)
        {
            talk.Look = look;
        }

        Add(talk, false, words);
        var shown = Visible;
        talk.Unread = !shown || talk != _open;
        if (shown)
        {
            Refresh();
        }
    }

    /// <summary>A whisper the player sent from anywhere: the conversation moves to the front; it is not opened.</summary>
    public void Sent(string to, string words)
    {
        ArgumentNullException.ThrowIfNull(to);
        Add(Get(to), true, words);
        if (Visible)
        {
            Refresh();
        }
    }

    /// <summary>Sends the trimmed reply to the open partner and empties the box.</summary>
    public void Send()
    {
        if (_open == null)
        {
            return;
        }

        var text = _reply.Value.Trim();
        if (text.Length == 0)
        {
            return;
        }

        var to = _open.Name;
        _reply.Value = string.Empty;
        _send(to, text);
        _reply.ActivateInputField();
    }

    /// <summary>Observed equipment of some player arrived: redraws when shown.</summary>
    public void Changed()
    {
        Changes++;
        if (Visible)
        {
            Refresh();
        }
    }

    /// <summary>Calls the social act on the open partner while the partner stands on the map.</summary>
    public void Act(string action)
    {
        if (_open != null && _find(_open.Name) is { } partner)
        {
            _act(action, partner.Id);
        }
    }

    /// <summary>Per frame while shown: redraws when the partner comes or goes; friend and details work only near.</summary>
    public void Tick()
    {
        if (!Visible || _open == null)
        {
            return;
        }

        var near = _find(_open.Name) != null;
        if (near != _wasNear)
        {
            Refresh();
            return;
        }

        if (_buttonsNear != near)
        {
            _buttonsNear = near;
            foreach (var b in new[] { _friend, _details })
            {
                b.Interactable = near;
                if (b.TargetGraphic is { } picture)
                {
                    picture.Color = picture.Color with { W = near ? 1 : 0.35f };
                }
            }
        }
    }

    /// <summary>Redraws the list and the open conversation; opens the first one when none is.</summary>
    public void Refresh()
    {
        if (_open == null && _talks.Count > 0)
        {
            _open = _talks[0];
        }

        var partner = _open == null ? null : _find(_open.Name);
        _name.Value = _open?.Name ?? string.Empty;
        _guild.Value = partner != null && partner.GuildId != 0 && _guildOf(partner.GuildId) is { } g ? g : string.Empty;
        _class.Value = _open == null ? string.Empty : partner != null ? "Nearby" : "Not nearby";
        _wasNear = partner != null;
        _level.Value = partner == null ? "-"
            : _power(partner) is { } bp ? bp.ToString(CultureInfo.InvariantCulture)
            : "Lv " + partner.Level.ToString(CultureInfo.InvariantCulture);
        if (_open != null && partner != null && partner.Lookface != 0)
        {
            _open.Look = partner.Lookface;
        }

        ShowFace(_face, _open?.Look ?? 0);
        ShowFace(_ownFace, _ownLook());
        _history.Value = History(_open);

        for (var i = 0; i < ListRows; i++)
        {
            var (row, label) = _rows[i];
            if (i >= _talks.Count)
            {
                row.SetActive(false);
                continue;
            }

            var talk = _talks[i];
            row.SetActive(true);
            label.Value = (talk.Unread ? "* " : string.Empty) + talk.Name;
            label.Color = talk == _open ? UiKit.Accent : talk.Unread ? UnreadColor : Vector4.One;
        }

        Tick();
    }

    /// <summary>
    /// One line of the window's state for the auto-test log: "closed", or the partner, the face
    /// number shown, the line and conversation counts, the reply text and the level text.
    /// </summary>
    public string Describe()
    {
        if (!Visible || _open == null)
        {
            return "closed";
        }

        var face = _face.Node.ActiveSelf ? (_open.Look / 10000).ToString(CultureInfo.InvariantCulture) : "none";
        return "open with " + _open.Name + " face=" + face
            + " lines=" + _open.Lines.Count.ToString(CultureInfo.InvariantCulture)
            + " list=" + _talks.Count.ToString(CultureInfo.InvariantCulture)
            + " reply='" + _reply.Value + "' power='" + _level.Value + "'";
    }

    /// <summary>Puts <paramref name="words"/> into the reply box and sends it.</summary>
    public void AutoTestReply(string words)
    {
        _reply.Value = words ?? string.Empty;
        Send();
    }

    /// <summary>What the details button does.</summary>
    public void AutoTestDetails() => Act("observe");

    private static bool OnPhone => Device.Identity.Kind != PlatformKind.Desktop;

    private static void Add(Talk talk, bool mine, string? words)
    {
        talk.Lines.Add((mine, words ?? string.Empty));
        if (talk.Lines.Count > Kept)
        {
            talk.Lines.RemoveAt(0);
        }
    }

    private static string History(Talk? talk)
    {
        if (talk == null)
        {
            return string.Empty;
        }

        var sb = new StringBuilder();
        foreach (var (mine, words) in talk.Lines)
        {
            if (sb.Length > 0)
            {
                sb.Append('\n');
            }

            sb.Append(mine ? "<color=#9fd8ff>You:</color> " : "<color=#ff8ad8>" + Safe(talk.Name) + ":</color> ");
            sb.Append(Safe(words));
        }

        return sb.ToString();
    }

    /// <summary>
    /// The conversation with that name, ignoring letter case (made when missing), moved to the
    /// front. Found by name in a table, not by a search of the list; the list holds at most
    /// <see cref="MaxTalks"/>, so moving one to the front stays cheap.
    /// </summary>
    private Talk Get(string name)
    {
        if (_byName.TryGetValue(name, out var talk))
        {
            _talks.Remove(talk);
        }
        else
        {
            if (_talks.Count >= MaxTalks)
            {
                Game.ServerLimits.Rolling(ref _fullWarned, "Whisper conversations", MaxTalks);
                var quiet = _talks[^1] != _open || _talks.Count < 2 ? _talks.Count - 1 : _talks.Count - 2;
                _byName.Remove(_talks[quiet].Name);
                _talks.RemoveAt(quiet);
            }

            talk = new Talk(name);
            _byName[name] = talk;
        }

        _talks.Insert(0, talk);
        return talk;
    }

    /// <summary>One conversation: the partner, the partner's look once learnt, the last lines and whether some are unread.</summary>
    public sealed class Talk(string name)
    {
        /// <summary>The partner's name in the letter case of the first message.</summary>
        public string Name { get; } = name;

        /// <summary>The partner's look, 0 until learnt; the face number is (look / 10000) mod 1000.</summary>
        public uint Look { get; set; }

        /// <summary>The last <see cref="Kept"/> lines, oldest first.</summary>
        public List<(bool Mine, string Words)> Lines { get; } = [];

        /// <summary>A line arrived that the player has not seen.</summary>
        public bool Unread { get; set; }
    }
}
