using System.Buffers.Binary;
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The large guild board: four tabs (members, donation ranks, recruitment ads, the arsenal), a
/// summary line about the hero's guild, eight rows with up to two buttons each, a pager, one input
/// line sharing its place with a hint, and three bottom buttons whose labels and actions each tab
/// sets. The guild snapshot is read afresh at every use; requests go out through the packet
/// sender and the answers come back through <see cref="OnPacket"/>, which stores them whether the
/// board shows or not (only a shown board redraws). Main thread only.
/// </summary>
public sealed partial class GuildBoardWindow
{

    public const int TabMembers = 0;
    public const int TabDonation = 1;
    public const int TabRecruit = 2;
    public const int TabArsenal = 3;

    /// <summary>Rows on screen, and rows per page of the lists paged here.</summary>
    public const int RowCount = 8;

    /// <summary>Member rows per server page; a full page asks for the next one.</summary>
    public const int ServerPage = 12;

    /// <summary>Ads per server page.</summary>
    public const int RecruitPage = 4;

    /// <summary>Ranking rows per server page.</summary>
    public const int RankPage = 10;

    public const int Leader = 1000;
    public const int Deputy = 990;
    public const int Member = 200;

    /// <summary>Board rank from which a member counts as an officer.</summary>
    public const int Officer = 980;

    /// <summary>Silver price of posting an ad.</summary>
    public const uint RecruitBid = 500000;

    /// <summary>Most rows gathered from the server for one list.</summary>
    public const int MaxRows = 1000;

    /// <summary>Most bytes of rows gathered from the server for one list.</summary>
    public const int MaxBytes = 256 * 1024;

    public static readonly IReadOnlyList<string> TabNames = ["MEMBERS", "DONATION", "RECRUIT", "ARSENAL"];

    public static readonly IReadOnlyList<string> KindNames = ["Silver", "Crowns", "Guide", "PK", "Arsenal", "Rose", "Orchid", "Lily", "Tulip", "Total"];

    public static readonly IReadOnlyList<int> KindsShown = [0, 1, 2, 3, 4, 9];

    public static readonly IReadOnlyList<string> ArsenalNames = ["Headgear", "Armor", "Weapon", "Ring", "Boots", "Necklace", "Fan", "Tower"];

    private readonly Func<HeroInfo?> _hero;
    private readonly Func<(uint GuildId, string? Name, int Rank, uint Members, uint Fund)> _guild;
    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Action<string, Action> _confirm;
    private readonly Inventory _inventory;
    private readonly Action?[] _rowA = new Action?[RowCount];
    private readonly Action?[] _rowB = new Action?[RowCount];
    private readonly Action?[] _rowTap = new Action?[RowCount];
    private readonly List<string> _shownRows = [];
    private Action? _do1;
    private Action? _do2;
    private Action? _do3;
    private int _tab = TabRecruit;
    private int _page;
    private int _kind;
    private string? _picked;
    private bool _warned;

    /// <summary>Builds the hidden board under <paramref name="hud"/>.</summary>
    /// <param name="hud">Parent of the panel "GuildBoard".</param>
    /// <param name="hero">The hero record, for the hero's name.</param>
    /// <param name="guild">The guild snapshot: id (0 = none), name, board rank code, member count, fund.</param>
    /// <param name="send">Sends a frame: its type and a writer of its body.</param>
    /// <param name="confirm">Asks a question; runs the action on acceptance.</param>
    /// <param name="inventory">The hero's items, for inscribing.</param>
    public GuildBoardWindow(Node hud, Func<HeroInfo?> hero, Func<(uint GuildId, string? Name, int Rank, uint Members, uint Fund)> guild, Action<ushort, Action<PacketWriter>> send, Action<string, Action> confirm, Inventory inventory)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _guild = guild ?? throw new ArgumentNullException(nameof(guild));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _confirm = confirm ?? throw new ArgumentNullException(nameof(confirm));
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        Build(hud);
    }

    /// <summary>The tab on show.</summary>
    public int Tab => _tab;

    /// <summary>The client page of the lists paged here.</summary>
    public int Page => _page;

    /// <summary>The ranking kind shown.</summary>
    public int Kind => _kind;

    /// <summary>The picked member's name, or null.</summary>
    public string? Picked => _picked;

    /// <summary>The panel "GuildBoard".</summary>
    public RectNode Root => _root;

    /// <summary>The input line.</summary>
    public InputField Input => _input;

    public bool InGuild => _guild().GuildId != 0;

    public int MyRank => _guild().Rank;

    public bool IsLeader => InGuild && MyRank >= Leader;

    public bool IsOfficer => InGuild && MyRank >= Officer;

    /// <summary>The hero's name, empty without a hero.</summary>
    public string HeroName => _hero()?.Name ?? string.Empty;

    /// <summary>Whether the board shows. Showing brings it to the front, asks for the tab's data and redraws.</summary>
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

            UiKit.ShowPanel(_root, true);
            _root.SetAsLastSibling();
            Ask();
            Redraw();
        }
    }

    /// <summary>The board rank code of a guild-attribute rank byte: 1000 from 100, 990 from 90, else 200.</summary>
    public static int BoardRank(byte rank) => rank >= 100 ? Leader : rank >= 90 ? Deputy : Member;

    /// <summary>"Guild Leader" from 1000, "Deputy Leader" from 980, empty for 0 and less, else "Member".</summary>
    public static string RankName(int rank) => rank >= Leader ? "Guild Leader" : rank >= Officer ? "Deputy Leader" : rank <= 0 ? string.Empty : "Member";

    /// <summary>At least one page: ⌈total / size⌉.</summary>
    public static int Pages(int total, int size) => Math.Max(1, (int)((Math.Max(0L, total) + size - 1) / size));

    /// <summary>The text cut to <paramref name="n"/> characters, a longer one ending in "…".</summary>
    public static string Clip(string? s, int n)
    {
        if (s == null)
        {
            return string.Empty;
        }

        return s.Length <= n ? s : string.Concat(s.AsSpan(0, Math.Max(0, n - 1)), "…");
    }

    /// <summary>A little-endian u32 of the frame, 0 when the frame is too short.</summary>
    public static uint U32(byte[] frame, int offset) =>
        frame != null && offset >= 0 && offset + 4 <= frame.Length ? BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(offset)) : 0;

    /// <summary>A little-endian u16 of the frame, 0 when the frame is too short.</summary>
    public static ushort U16(byte[] frame, int offset) =>
        frame != null && offset >= 0 && offset + 2 <= frame.Length ? BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(offset)) : (ushort)0;

    /// <summary>At most <paramref name="max"/> ASCII bytes from the offset up to the first zero or the frame's end (a byte above 127 reads "?").</summary>
    public static string Text(byte[] frame, int offset, int max)
    {
        if (frame == null || offset < 0 || offset >= frame.Length)
        {
            return string.Empty;
        }

        var span = frame.AsSpan(offset, Math.Min(max, frame.Length - offset));
        var end = span.IndexOf((byte)0);
        if (end >= 0)
        {
            span = span[..end];
        }

        return string.Create(span.Length, span.ToArray(), (chars, bytes) =>
        {
            for (var i = 0; i < bytes.Length; i++)
            {
                chars[i] = bytes[i] < 128 ? (char)bytes[i] : '?';
            }
        });
    }

    /// <summary>Opens the board on a tab (the recruitment tab without a guild) with no pick, on the arsenal summary.</summary>
    public void Open(int tab)
    {
        _picked = null;
        _tab = InGuild ? Math.Clamp(tab, TabMembers, TabArsenal) : TabRecruit;
        _page = 0;
        _rankShift = 0;
        _inscribing = false;
        _itemsType = -1;
        Visible = true;
    }

    /// <summary>Switches to a tab, asks for its data and redraws; a tab capsule does this.</summary>
    public void Show(int tab)
    {
        _tab = Math.Clamp(tab, TabMembers, TabArsenal);
        _page = 0;
        _rankShift = 0;
        _picked = null;
        _inscribing = false;
        _itemsType = -1;
        Ask();
        Redraw();
    }

    /// <summary>Takes one received frame (header included) of a board type; other types are ignored.</summary>
    public void OnPacket(ushort type, byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var taken = type switch
        {
            Msg.GuildMemberList => OnMembers(frame),
            Msg.GuildContribution => OnRanking(frame),
            Msg.GuildArsenalInfo => OnArsenals(frame),
            Msg.GuildArsenalItems => OnItems(frame),
            Msg.GuildRecruitPost => OnOwnAd(frame),
            Msg.GuildRecruitBoard => OnAds(frame),
            _ => false,
        };
        if (taken && Visible)
        {
            Redraw();
        }
    }

    /// <summary>Asks the server for the current tab's data.</summary>
    public void Ask()
    {
        switch (_tab)
        {
            case TabMembers when InGuild:
                _members.Clear();
                _warned = false;
                AskMembers(0);
                break;
            case TabDonation when InGuild:
                AskRanking();
                break;
            case TabRecruit:
                AskAds();
                if (IsOfficer)
                {
                    _send(Msg.GuildRecruitAct, w => w.U16(2).U16(0).U32(0));
                }

                break;
            case TabArsenal when InGuild:
                Pole(4, 0, 0);
                break;
        }
    }

    /// <summary>Turns the page: by the server on the ranking, the ads and one arsenal's items, else on the client.</summary>
    public void Turn(int by)
    {
        if (_tab == TabArsenal && _itemsType >= 0 && !_inscribing)
        {
            _itemsBegin = Math.Max(1, _itemsBegin + (RowCount * by));
            AskItems();
        }
        else if (_tab == TabRecruit)
        {
            _adStart = Math.Max(0, _adStart + (RecruitPage * by));
            AskAds();
        }
        else if (_tab == TabDonation)
        {
            TurnRanking(by);
        }
        else
        {
            _page += by;
            Redraw();
        }
    }

    /// <summary>Redraws the capsules, the summary, the rows, the pager and the bottom strip from the stored data.</summary>
    public void Redraw()
    {
        var inGuild = InGuild;
        for (var i = 0; i < _tabs.Length; i++)
        {
            _tabs[i].Node.SetActive(inGuild || i == TabRecruit);
            UiKit.PillSelected(_tabs[i], i == _tab);
        }

        for (var i = 0; i < _kinds.Length; i++)
        {
            _kinds[i].Node.SetActive(inGuild && _tab == TabDonation);
            UiKit.PillSelected(_kinds[i], KindsShown[i] == _kind);
        }

        _summary.Value = Summary();

        _input.Node.SetActive(false);
        _hint.Value = string.Empty;
        Bottom(null, null, null, null, null, null);

        var entries = new List<RowEntry>();
        if (inGuild || _tab == TabRecruit)
        {
            switch (_tab)
            {
                case TabMembers:
                    MemberRows(entries);
                    break;
                case TabDonation:
                    RankRows(entries);
                    break;
                case TabRecruit:
                    AdRows(entries);
                    break;
                default:
                    ArsenalRows(entries);
                    break;
            }
        }

        var (p, n, f, more) = Paging(entries.Count);
        _shownRows.Clear();
        for (var i = 0; i < RowCount; i++)
        {
            _rowA[i] = _rowB[i] = _rowTap[i] = null;
            var row = _rows[i];
            if (f + i >= entries.Count)
            {
                row.Root.SetActive(false);
                continue;
            }

            var e = entries[f + i];
            row.Root.SetActive(true);
            row.Text.Value = e.Text;
            Set(row.A, e.A);
            Set(row.B, e.B);
            (_rowA[i], _rowB[i], _rowTap[i]) = (e.DoA, e.DoB, e.Tap);
            _shownRows.Add(e.Text);
        }

        if (entries.Count == 0)
        {
            var row = _rows[0];
            row.Root.SetActive(true);
            row.Text.Value = "<color=#a6a8ae>" + EmptyNote() + "</color>";
            Set(row.A, null);
            Set(row.B, null);
            _shownRows.Add(row.Text.Value);
        }

        var paged = n > 1 || more;
        _previous.Node.Parent!.SetActive(paged);
        _next.Node.Parent!.SetActive(paged);
        _pageLabel.Node.Parent!.SetActive(paged);
        _previous.Interactable = p > 0 || _rankShiftShown;
        _next.Interactable = p < n - 1 || more;
        _pageLabel.Value = (p + 1).ToString(CultureInfo.InvariantCulture) + " / " + n.ToString(CultureInfo.InvariantCulture);

        ShowHint();
    }

    /// <summary>What the empty list says.</summary>
    public string EmptyNote()
    {
        if (!InGuild)
        {
            return _tab == TabRecruit ? "No guild is recruiting right now." : "You are not in a guild.";
        }

        return _tab switch
        {
            TabMembers => "Asking the server for the members...",
            TabDonation => "Asking the server for the ranking...",
            TabRecruit => "No guild is recruiting right now.",
            _ when _inscribing => "No Elite or Super gear in your bag.",
            _ when _itemsType >= 0 => "Nothing is inscribed in this arsenal yet.",
            _ => "Asking the server for the arsenal...",
        };
    }

    /// <summary>Sets the three bottom buttons; a null label hides its button.</summary>
    public void Bottom(string? one, Action? doOne, string? two, Action? doTwo, string? three, Action? doThree)
    {
        Set(_bottom1, one);
        Set(_bottom2, two);
        Set(_bottom3, three);
        (_do1, _do2, _do3) = (doOne, doTwo, doThree);
    }

    /// <summary>Shows the input line for plain text with that placeholder.</summary>
    public void ShowInput(string placeholder)
    {
        _input.ContentType = ContentType.Standard;
        ((Text)_input.Placeholder!).Value = placeholder;
        _input.Node.SetActive(true);
        ShowHint();
    }

    /// <summary>Puts a message in the hint line in place of the input line, until the next redraw.</summary>
    public void Toast(string text)
    {
        _hint.Value = text;
        _input.Node.SetActive(false);
        ShowHint();
    }

    /// <summary>The board in one line, for auto-tests.</summary>
    public string Describe()
    {
        var members = _members.Values.Sum(p => p.Count);
        var ranks = _ranks.TryGetValue(_kind, out var r) ? r.Count : -1;
        var kind = _kind >= 0 && _kind < KindNames.Count ? KindNames[_kind] : _kind.ToString(CultureInfo.InvariantCulture);
        var s = string.Create(CultureInfo.InvariantCulture, $"tab={TabNames[_tab]} members={members} ranks[{kind}]={ranks} ads={_ads.Count}/{_adTotal} myAd='{_myAd}' arsenals={_arsenals.Count} open={_arsenals.Count(a => a.Open)} items[{_itemsType}]={_inscribed.Count} bp={_guildBp}");
        return s + string.Concat(_shownRows.Select(t => " | " + t));
    }

    /// <summary>
    /// Auto-test hook: "tab:N", "pick:name", "kind:N", "input:text", "bottom:1|2|3" or
    /// "row:N:a|b|tap"; always logs the board afterwards.
    /// </summary>
    public void AutoTest(string arg)
    {
        arg ??= string.Empty;
        var colon = arg.IndexOf(':', StringComparison.Ordinal);
        var word = colon < 0 ? arg : arg[..colon];
        var rest = colon < 0 ? string.Empty : arg[(colon + 1)..];
        switch (word)
        {
            case "tab" when int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tab):
                Open(tab);
                break;
            case "pick":
                _picked = rest;
                Redraw();
                break;
            case "kind" when int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kind):
                _kind = kind;
                _rankPage = 0;
                _rankShift = 0;
                AskRanking();
                break;
            case "input":
                _input.Value = arg.Length > 6 ? arg[6..] : string.Empty;
                break;
            case "bottom":
                (rest == "1" ? _do1 : rest == "2" ? _do2 : _do3)?.Invoke();
                break;
            case "row":
                var parts = rest.Split(':');
                if (int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var row) && row >= 0 && row < RowCount)
                {
                    var which = parts.Length > 1 ? parts[1] : string.Empty;
                    (which == "a" ? _rowA[row] : which == "b" ? _rowB[row] : _rowTap[row])?.Invoke();
                }

                break;
        }

        Log.Info("AUTOTEST guildboard " + arg + " -> " + Describe());
    }

    // Gathered rows stop at the shared bound; the first drop of a list warns once.
    private int Allowed(int have, int incoming, int rowBytes)
    {
        var room = Math.Max(0, Math.Min(MaxRows - have, (MaxBytes / rowBytes) - have));
        if (incoming <= room)
        {
            return incoming;
        }

        if (!_warned)
        {
            _warned = true;
            Log.Warn(string.Create(CultureInfo.InvariantCulture, $"Guild board: more than {MaxRows} rows from the server; the rest are dropped."));
        }

        return room;
    }

    private string Summary()
    {
        var g = _guild();
        if (g.GuildId == 0)
        {
            return "You are not in a guild. Pick a guild on the board and JOIN it.";
        }

        var s = "<b>" + UiKit.Escape(g.Name ?? string.Empty) + "</b>   " + RankName(g.Rank) + "   Members " + g.Members.ToString(CultureInfo.InvariantCulture)
            + "   Fund <color=#f2c568>" + g.Fund.ToString("N0", CultureInfo.CurrentCulture) + "</color>";
        if (_arsenalHeard)
        {
            s += "   Guild BP " + _guildBp.ToString(CultureInfo.InvariantCulture) + "   your share " + _myShare.ToString(CultureInfo.InvariantCulture);
        }

        return s;
    }

    // The current page, the page count, the first entry shown, and whether a rest of the same
    // server page waits past the eight rows on screen (only a ranking page of ten has one).
    private (int P, int N, int F, bool More) Paging(int entries)
    {
        _rankShiftShown = false;
        switch (_tab)
        {
            case TabDonation:
                var n = _rankTotal.TryGetValue(_kind, out var total) ? Pages(total, RankPage) : 1;
                _rankShift = entries > RowCount ? Math.Min(_rankShift, RowCount) : 0;
                _rankShiftShown = _rankShift > 0;
                return (_rankPage, n, _rankShift, _rankShift == 0 && entries > RowCount);
            case TabRecruit:
                return (_adStart / RecruitPage, Pages(_adTotal, RecruitPage), 0, false);
            case TabArsenal when _itemsType >= 0 && !_inscribing:
                return ((_itemsBegin - 1) / RowCount, Pages(_itemsTotal, RowCount), 0, false);
            default:
                var pages = Pages(entries, RowCount);
                _page = Math.Clamp(_page, 0, pages - 1);
                return (_page, pages, RowCount * _page, false);
        }
    }

    private void ShowHint() => _hint.Node.SetActive(!_input.Node.ActiveSelf && _hint.Value.Length > 0);

    private static void Set(Button button, string? label)
    {
        button.Node.Parent!.SetActive(label != null);
        if (label != null && button.Node.FindComponent<Text>() is { } caption)
        {
            caption.Value = label;
        }
    }

    /// <summary>What a tab builds for one row: rich text, two optional buttons and a tap.</summary>
    private sealed record RowEntry(string Text, string? A = null, Action? DoA = null, string? B = null, Action? DoB = null, Action? Tap = null);
}
