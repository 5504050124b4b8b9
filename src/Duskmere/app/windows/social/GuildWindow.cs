using Duskmere.Game;
using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The hero's own guild window, drawn from the UI pack's "guild/" art: the hero's place in the
/// guild, the bulletin, a silver donation form, the allied and enemy guilds, a help page and a
/// page on joining, with four capsules beside the frame that open the guild board on a tab. The
/// controller keeps <see cref="Attr"/>, <see cref="Name"/>, <see cref="Announce"/>,
/// <see cref="Allies"/> and <see cref="Enemies"/> current and calls <see cref="Refresh"/>; the
/// window sends guild requests only through its two delegates, so the lists change only when the
/// server answers. Main thread only.
/// </summary>
public sealed partial class GuildWindow
{
    /// <summary>Canvas units per art pixel.</summary>
    public const float S = 1.6f;

    /// <summary>Size of every label in the window.</summary>
    public const int FontSize = 20;

    /// <summary>The leader's rank byte; only exactly this counts.</summary>
    public const byte LeaderRank = 100;

    /// <summary>The deputy leader's rank byte.</summary>
    public const byte DeputyRank = 90;

    /// <summary>The help page's text.</summary>
    public const string HelpText = "Status: your place in the guild. Bulletin: the leader's announcement. Donate: silver for the guild fund. Allies and Enemies: up to five guilds each, set by the leader. Quit leaves the guild.";

    /// <summary>The joining page's text.</summary>
    public const string JoinText = "Recruit (beside this window) lists the guilds that are recruiting: join one there. Or tap one of a guild's members and pick Join Guild; they accept it. A guild leader or deputy can also invite you. The Guild Director in Dazu Duvo creates guilds.";

    /// <summary>Colour of the status values and the list rows.</summary>
    public static readonly Vector4 Value = new(1.0f, 0.96f, 0.86f, 1.0f);

    /// <summary>Colour of the body text, the "OK" label and the empty-list notes.</summary>
    public static readonly Vector4 Words = new(1.0f, 0.93f, 0.78f, 1.0f);

    /// <summary>Background of the picked list row.</summary>
    public static readonly Vector4 PickedRow = new(0.95f, 0.8f, 0.4f, 0.25f);

    private static readonly string[] PageNames = ["Status", "Bulletin", "Donate", "Allies", "Enemies", "Help", "Join"];

    private readonly Action<uint, uint> _request;
    private readonly Action<uint, string> _requestText;
    private readonly Action<string, Action> _confirm;
    private Page _page;
    private string? _picked;

    /// <summary>Builds the hidden window under <paramref name="hud"/>.</summary>
    /// <param name="hud">Parent of the root "GuildWindow".</param>
    /// <param name="request">Sends a plain guild request (action, data).</param>
    /// <param name="requestText">Sends a guild request that carries a text (action, text).</param>
    /// <param name="confirm">Asks the player to confirm a question; runs the action on acceptance.</param>
    public GuildWindow(Node hud, Action<uint, uint> request, Action<uint, string> requestText, Action<string, Action> confirm)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _request = request ?? throw new ArgumentNullException(nameof(request));
        _requestText = requestText ?? throw new ArgumentNullException(nameof(requestText));
        _confirm = confirm ?? throw new ArgumentNullException(nameof(confirm));
        Build(hud);
    }

    /// <summary>The pages of the window.</summary>
    public enum Page
    {
        Status = 0,
        Bulletin = 1,
        Donate = 2,
        Allies = 3,
        Enemies = 4,
        Help = 5,
        Join = 6,
    }

    /// <summary>A UI pack is loaded and it has the guild frame; without it the controller shows its plain guild panel instead.</summary>
    public static bool HasArt => Ui("frame") != null;

    /// <summary>Opens the guild board on a tab; set by the controller. Null leaves the capsules doing nothing.</summary>
    public Action<int>? OpenBoard { get; set; }

    /// <summary>Allied guilds by id, in the order they came.</summary>
    public OrderedDictionary<uint, string> Allies { get; } = [];

    /// <summary>Enemy guilds by id, in the order they came.</summary>
    public OrderedDictionary<uint, string> Enemies { get; } = [];

    /// <summary>
    /// Puts a guild among the allies or the enemies: renamed in its place when listed, else added
    /// last; a list full at <see cref="ServerLimits.MaxRows"/> lets its oldest guild go first.
    /// </summary>
    public void SetRelation(bool ally, uint id, string name)
    {
        var list = ally ? Allies : Enemies;
        if (!list.ContainsKey(id) && list.Count >= ServerLimits.MaxRows)
        {
            ServerLimits.Rolling(ref _relationsWarned, ally ? "Guild allies" : "Guild enemies");
            list.RemoveAt(0);
        }

        list[id] = name;
    }

    private bool _relationsWarned;

    /// <summary>The guild bulletin; empty at start.</summary>
    public string Announce { get; set; } = string.Empty;

    /// <summary>The hero's guild attributes; a guild id of 0 means no guild.</summary>
    public GuildAttrPacket? Attr { get; set; }

    /// <summary>The hero's guild name, null when the controller has none.</summary>
    public string? Name { get; set; }

    /// <summary>The hero is in a guild.</summary>
    public bool InGuild => Attr is { GuildId: not 0 };

    /// <summary>The hero leads the guild: rank exactly 100.</summary>
    public bool Leader => InGuild && Attr!.Rank == LeaderRank;

    /// <summary>The page on show.</summary>
    public Page Current => _page;

    /// <summary>The guild name picked in the list, or null.</summary>
    public string? Picked => _picked;

    /// <summary>The window "GuildWindow".</summary>
    public RectNode Root => _root;

    /// <summary>The one input line.</summary>
    public InputField Input => _input;

    /// <summary>
    /// Whether the window shows. Showing loads the art (once a UI pack is loaded), brings the
    /// window to the front and starts on a fresh status page; hiding keeps every value.
    /// </summary>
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
            Show(Page.Status, true);
        }
    }

    /// <summary>The UI pack's picture "guild/" + <paramref name="key"/>, or null without a pack or entry.</summary>
    public static Texture? Ui(string key) => UiPack.Current?.Ui("guild/" + key);

    /// <summary>The status page's rank name of a rank byte.</summary>
    public static string RankName(byte rank) => rank switch
    {
        LeaderRank => "Guild Leader",
        DeputyRank => "Deputy Leader",
        _ => "Member",
    };

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Per-frame upkeep: nothing to do; the controller's refreshes redraw.</summary>
    public void Tick()
    {
    }

    /// <summary>Shows the current page again, keeping the pick and the typed text; nothing while hidden.</summary>
    public void Refresh()
    {
        if (Visible)
        {
            Show(_page, false);
        }
    }

    /// <summary>Shows a page; a fresh one drops the pick and empties the input line.</summary>
    public void Show(Page page, bool fresh)
    {
        _page = page;
        if (fresh)
        {
            _picked = null;
            _input.Value = string.Empty;
        }

        var list = page is Page.Allies or Page.Enemies;
        _state.SetActive(page == Page.Status);
        foreach (var label in _values)
        {
            label.Node.SetActive(page == Page.Status);
        }

        _list.SetActive(list);
        _rows.SetActive(list);
        _text.SetActive(page is not (Page.Status or Page.Allies or Page.Enemies));
        _join.Node.SetActive(!InGuild);
        _quit.Node.SetActive(InGuild);
        var deleting = list && Leader && _picked != null;
        _delete.Node.SetActive(deleting);

        // "delete" lies under the input line's OK button: while a guild is picked it takes that
        // corner, and a page button (which drops the pick) brings the input line back.
        _inputRow.SetActive(!deleting && ((page == Page.Donate && InGuild) || (Leader && page is Page.Bulletin or Page.Allies or Page.Enemies)));
        var (button, placeholder, limit, digits) = page switch
        {
            Page.Bulletin => ("Post", "New bulletin", 120, false),
            Page.Donate => ("Give", "Silver", 10, true),
            _ => ("Add", "Guild name", 15, false),
        };
        _inputButton.Value = button;
        ((Text)_input.Placeholder!).Value = placeholder;
        _input.ContentType = digits ? ContentType.IntegerNumber : ContentType.Standard;
        _input.CharacterLimit = limit;

        switch (page)
        {
            case Page.Status:
                ShowValues();
                break;
            case Page.Bulletin:
                _body.Value = !InGuild ? "You are not in a guild." : Announce.Length == 0 ? "No bulletin yet." : Announce;
                break;
            case Page.Donate:
                _body.Value = InGuild
                    ? "Donate silver to the guild fund. Your donation so far: " + Attr!.Donation.ToString("N0", CultureInfo.CurrentCulture) + "."
                    : "You are not in a guild.";
                break;
            case Page.Allies:
                ShowList(Allies, "  No allied guilds.");
                break;
            case Page.Enemies:
                ShowList(Enemies, "  No enemy guilds.");
                break;
            case Page.Help:
                _body.Value = HelpText;
                break;
            default:
                _body.Value = JoinText;
                break;
        }
    }

    /// <summary>What the OK button does: sends the trimmed input line by page; an empty line does nothing.</summary>
    public void Submit()
    {
        var text = _input.Value.Trim();
        if (text.Length == 0)
        {
            return;
        }

        switch (_page)
        {
            case Page.Bulletin:
                _requestText(GuildPacket.SetAnnounce, text);
                Announce = text;
                break;
            case Page.Donate:
                if (!uint.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var amount) || amount == 0)
                {
                    return;
                }

                _request(GuildPacket.Donate, amount);
                _input.Value = string.Empty;
                _body.Value = "Donated " + amount.ToString("N0", CultureInfo.CurrentCulture) + " silver.";
                return;
            case Page.Allies:
                _requestText(GuildPacket.SetAlly, text);
                break;
            case Page.Enemies:
                _requestText(GuildPacket.SetEnemy, text);
                break;
            default:
                return;
        }

        _input.Value = string.Empty;
        Show(_page, false);
    }

    /// <summary>Asks to remove the picked guild from the list on show; sends on acceptance.</summary>
    public void Delete()
    {
        if (_picked is not { } name || _page is not (Page.Allies or Page.Enemies))
        {
            return;
        }

        if (_page == Page.Allies)
        {
            _confirm("Remove " + name + "?", () => _requestText(GuildPacket.ClearAlly, name));
        }
        else
        {
            _confirm("Make peace with " + name + "?", () => _requestText(GuildPacket.ClearEnemy, name));
        }
    }

    /// <summary>Asks to leave the guild; sends on acceptance.</summary>
    public void Quit() => _confirm("Leave " + (Name ?? "your guild") + "?", () => _request(GuildPacket.Leave, 0));

    /// <summary>Picks a guild of the list on show and redraws.</summary>
    public void Pick(string name)
    {
        _picked = name;
        Show(_page, false);
    }

    /// <summary>Auto-test hook: a page word shows that page fresh, "quit" asks to leave, "close" hides; other words do nothing.</summary>
    public void AutoTestPress(string button)
    {
        var page = Array.FindIndex(PageNames, p => p.ToLowerInvariant() == button);
        if (page >= 0)
        {
            Show((Page)page, true);
        }
        else if (button == "quit")
        {
            Quit();
        }
        else if (button == "close")
        {
            Visible = false;
        }
    }

    /// <summary>Auto-test hook: types the text into the input line and submits it.</summary>
    public void AutoTestInput(string text)
    {
        _input.Value = text ?? string.Empty;
        Submit();
    }

    /// <summary>The window in one line, for auto-tests.</summary>
    public string Describe() =>
        "page=" + PageNames[(int)_page]
        + " guild=" + (Attr?.GuildId ?? 0).ToString(CultureInfo.InvariantCulture)
        + " name=" + Name
        + " values=" + string.Join("|", _values.Select(v => v.Value))
        + " body=" + (_text.ActiveSelf ? _body.Value : string.Empty);

    private void ShowValues()
    {
        string[] shown = InGuild
            ?
            [
                RankName(Attr!.Rank), Attr.Donation.ToString(CultureInfo.InvariantCulture), Name ?? string.Empty, Attr.Leader,
                Attr.Fund.ToString(CultureInfo.InvariantCulture), Attr.Members.ToString(CultureInfo.InvariantCulture), string.Empty,
            ]
            : ["None", string.Empty, "None", string.Empty, "0", "0", string.Empty];
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i].Value = shown[i];
        }
    }

    private void ShowList(OrderedDictionary<uint, string> guilds, string empty)
    {
        _rows.DestroyChildrenNow();
        var row = 0;
        foreach (var name in guilds.Values)
        {
            var picked = name;
            AddRow(row++, "  " + name, Value, name == _picked ? PickedRow : Vector4.Zero, () => Pick(picked));
        }

        if (row == 0)
        {
            AddRow(0, empty, Words, Vector4.Zero, null);
        }
    }
}
