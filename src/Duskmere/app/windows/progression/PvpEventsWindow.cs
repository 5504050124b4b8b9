using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The server's scheduled PK tournaments: the elite, team and skill-team tournaments in four level
/// groups with their brackets and last top eight, and the rankings of the guild Capture the Flag
/// event. A small score box over the HUD, apart from the window, follows a tournament match. While
/// shown on a tournament tab the window asks the server again every 5 seconds.
/// </summary>
public sealed partial class PvpEventsWindow
{
    public const int TabElite = 0;
    public const int TabTeam = 1;
    public const int TabSkill = 2;
    public const int TabFlag = 3;
    public const int RowCount = 9;
    public const float AskSeconds = 5;
    public const float BannerSeconds = 4;

    /// <summary>Most rows kept of one list read from a frame.</summary>
    public const int MaxRows = 1000;

    public static readonly IReadOnlyList<string> TabNames = ["ELITE PK", "TEAM PK", "SKILL TEAM", "FLAG"];
    public static readonly IReadOnlyList<string> GroupNames = ["Lv 1-99", "Lv 100-119", "Lv 120-129", "Lv 130+"];
    public static readonly IReadOnlyList<string> EventNames = ["Elite PK Tournament", "Team PK Tournament", "Skill Team PK Tournament", "Capture the Flag"];

    private static readonly ushort[] BracketTypes = [Msg.EliteBrackets, Msg.TeamPkBrackets, Msg.SkillPkBrackets];
    private static readonly ushort[] TopTypes = [Msg.EliteTop, Msg.TeamPkTop, Msg.SkillPkTop];

    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Action<string> _chatCommand;
    private readonly Action<string> _status;
    private readonly Func<uint> _heroMap;
    private readonly Action<int, int> _walkHere;
    private readonly Func<int> _heroLevel;
    private readonly RectNode _root;
    private readonly RectNode _scoreBox;
    private readonly Text _scoreText;

    private int _tab;
    private int _group = -1;
    private int _page;
    private bool _showTop;
    private float _nextAsk;
    private readonly Round?[] _bracket = new Round?[3];
    private readonly List<Match>?[] _quarter = new List<Match>?[3];
    private readonly List<(int Rank, string Name)>?[] _top8 = new List<(int, string)>?[3];
    private readonly List<(int Rank, long Value, string Name)> _flagPoints = [];
    private readonly List<(int Rank, long Value, string Name)> _flagAttack = [];
    private int _flagBases = -1;
    private readonly bool[] _icon = new bool[4];
    private float _matchEnds;
    private string _score = string.Empty;
    private string _banner = string.Empty;
    private float _bannerUntil;

    /// <summary>
    /// Builds the hidden window and the hidden score box under <paramref name="hud"/>.
    /// <paramref name="send"/> sends a packet; <paramref name="chatCommand"/>, <paramref name="status"/>,
    /// <paramref name="heroMap"/> and <paramref name="walkHere"/> serve the travel to a tournament's NPC;
    /// <paramref name="heroLevel"/> gives the hero's level (1 without a hero).
    /// </summary>
    public PvpEventsWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Action<string> chatCommand, Action<string> status, Func<uint> heroMap, Action<int, int> walkHere, Func<int> heroLevel)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _chatCommand = chatCommand ?? throw new ArgumentNullException(nameof(chatCommand));
        _status = status ?? throw new ArgumentNullException(nameof(status));
        _heroMap = heroMap ?? throw new ArgumentNullException(nameof(heroMap));
        _walkHere = walkHere ?? throw new ArgumentNullException(nameof(walkHere));
        _heroLevel = heroLevel ?? throw new ArgumentNullException(nameof(heroLevel));

        _root = UiKit.Box("PvpEvents", hud, 1400, 900, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 30);
        Build();

        _scoreBox = UiKit.Rect("PkScore", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-420, -250), new Vector2(420, -150));
        var back = _scoreBox.Add<Image>();
        back.Color = new Vector4(0, 0, 0, 0.62f);
        back.TapTarget = false;
        _scoreText = UiKit.Label(_scoreBox, string.Empty, 26, TextAnchor.MiddleCenter, Vector4.One);
        _scoreText.TapTarget = false;
        _scoreBox.SetActive(false);
        _root.SetActive(false);
    }

    /// <summary>One side of a bracket match: 1 fighting, 2 lost, 3 qualified, else waiting.</summary>
    public sealed record Side(string Name, int Status, int Wins, uint Members);

    /// <summary>A bracket match: its place in the round and its state (1 fighting, 2 done, else waiting).</summary>
    public sealed record Match(int Index, int Flag, IReadOnlyList<Side> Sides);

    /// <summary>A round of a tournament: its stage, the matches it holds in all and those read.</summary>
    public sealed record Round(int Stage, int Total, IReadOnlyList<Match> Matches);

    /// <summary>Set by the controller: told whenever an open notice arrives, with <see cref="AnyIcon"/>.</summary>
    public Action<bool>? IconChanged { get; set; }

    /// <summary>Whether the server flags any tournament as open.</summary>
    public bool AnyIcon => _icon[0] || _icon[1] || _icon[2] || _icon[3];

    /// <summary>The window.</summary>
    public RectNode Root => _root;

    /// <summary>The score box, under the HUD.</summary>
    public RectNode ScoreBox => _scoreBox;

    /// <summary>The score box's text as drawn.</summary>
    public string ScoreText => _scoreText.Value;

    public int Tab => _tab;

    public int Group => _group;

    public int Page => _page;

    public bool ShowTop => _showTop;

    /// <summary>The stored round of a tournament tab, or null.</summary>
    public Round? Bracket(int tab) => tab is >= 0 and < 3 ? _bracket[tab] : null;

    /// <summary>The stored quarter finals of a tournament tab, or null.</summary>
    public IReadOnlyList<Match>? Quarter(int tab) => tab is >= 0 and < 3 ? _quarter[tab] : null;

    private float Now => _root.Stage.Clock.UnscaledTime;

    /// <summary>Whether the window is shown and in front; showing picks the hero's group the first time, asks and redraws.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (!value)
            {
                return;
            }

            _root.SetAsLastSibling();
            if (_group < 0)
            {
                _group = GroupOf(_heroLevel());
            }

            Ask();
            Redraw();
        }
    }

    /// <summary>Shows or hides the window.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>The level group of a hero level: 3 from 130, 2 from 120, 1 from 100, else 0.</summary>
    public static int GroupOf(int level) => level >= 130 ? 3 : level >= 120 ? 2 : level >= 100 ? 1 : 0;

    /// <summary>The name of a round's stage.</summary>
    public static string StageName(int stage) => stage switch
    {
        < 5 => "Knockout",
        5 => "Quarter finals",
        6 => "Semi finals",
        7 => "3rd place match",
        8 or 9 => "Final",
        _ => "Finished",
    };

    /// <summary>Shows a tab in a group (a negative group: the hero's); another group drops the stored rounds.</summary>
    public void Show(int tab, int group)
    {
        tab = Math.Clamp(tab, 0, 3);
        if (group < 0)
        {
            group = GroupOf(_heroLevel());
        }

        group = Math.Clamp(group, 0, 3);
        if (group != _group)
        {
            Array.Clear(_bracket);
            Array.Clear(_quarter);
            Array.Clear(_top8);
        }

        _tab = tab;
        _group = group;
        _page = 0;
        Ask();
        Redraw();
    }

    /// <summary>Switches between the brackets and the last top eight.</summary>
    public void ShowTopEight(bool top)
    {
        _showTop = top;
        Ask();
        Redraw();
    }

    /// <summary>Asks the server for what the current tab and view show.</summary>
    public void Ask()
    {
        if (_tab == TabFlag)
        {
            _send(Msg.WarFlag, w => w.U16(7).U16(0).U32(0).Zeros(24));
        }
        else if (_showTop)
        {
            var group = (uint)Math.Max(_group, 0);
            _send(TopTypes[_tab], w => w.U32(0).U32(group).Zeros(8));
        }
        else
        {
            Bracket(_tab == TabElite ? 4 : 0, 0, 0);
        }
    }

    /// <summary>Asks the current tab's bracket: sub-type, page and stage.</summary>
    public void Bracket(int type, int page, int stage)
    {
        if (_tab == TabFlag)
        {
            return;
        }

        var group = (ushort)Math.Max(_group, 0);
        _send(BracketTypes[_tab], w => w.U16((ushort)type).U32((uint)page).U32(0).U16(group).U16((ushort)stage).U16(0).U32(0));
    }

    /// <summary>Asks for a page of a round the server pages.</summary>
    public void AskPage(int page) => Bracket(0, page, 3);

    /// <summary>Matches a page when the server pages the round at this stage; 0 when the whole round comes at once.</summary>
    public int ServerPage(int stage) => _tab == TabElite ? (stage < 5 ? 5 : 0) : _tab is TabTeam or TabSkill && stage == 3 ? 8 : 0;

    /// <summary>Moves the page; a round the server pages is asked for, the rest redraws.</summary>
    public void Turn(int by)
    {
        if (_tab == TabFlag || _showTop)
        {
            return;
        }

        _page = Math.Max(_page + by, 0);
        if (_bracket[_tab] is { } round && ServerPage(round.Stage) > 0)
        {
            AskPage(_page + 1);
        }
        else
        {
            Redraw();
        }
    }

    /// <summary>Travels to the current tab's tournament NPC and hides the window; nothing without a schedule row.</summary>
    public void GoToNpc()
    {
        if (FindEvent(_tab) is not { } row)
        {
            return;
        }

        EventsTravel.Go(_chatCommand, _status, row.Map, row.X, row.Y, row.Uid, row.Npc, _heroMap, _walkHere);
        Visible = false;
    }

    /// <summary>Per frame: the 5-second asks while shown on a tournament tab, and the score box.</summary>
    public void Tick()
    {
        var now = Now;
        if (Visible && _tab != TabFlag && now >= _nextAsk)
        {
            _nextAsk = now + AskSeconds;
            var paged = !_showTop && _bracket[_tab] is { } round && ServerPage(round.Stage) > 0 && _page > 0;
            if (!paged)
            {
                Ask();
            }
        }

        if (!_scoreBox.ActiveSelf && now >= _bannerUntil)
        {
            return;
        }

        string text;
        if (now < _bannerUntil)
        {
            text = "<b><color=#f2c568>" + _banner + "</color></b>";
        }
        else if (_matchEnds != 0)
        {
            var s = Math.Max((int)Math.Ceiling(_matchEnds - now), 0);
            text = (_score.Length > 0 ? _score + "\n" : string.Empty) + "<size=20>" + (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture) + "</size>";
        }
        else
        {
            _scoreBox.SetActive(false);
            return;
        }

        if (_scoreText.Value != text)
        {
            _scoreText.Value = text;
        }

        if (!_scoreBox.ActiveSelf)
        {
            _scoreBox.SetActive(true);
            _scoreBox.SetAsLastSibling();
        }
    }

    /// <summary>
    /// The auto-test hook: "tab:T[:G]", "top", "brackets" or "go"; then one line with the tab,
    /// the group, the view and every shown row.
    /// </summary>
    public string AutoTest(string arg)
    {
        ArgumentNullException.ThrowIfNull(arg);
        var parts = arg.Split(':');
        switch (parts[0])
        {
            case "tab" when parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var tab):
                var group = parts.Length >= 3 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var g) ? g : -1;
                Visible = true;
                Show(tab, group);
                break;
            case "top":
                ShowTopEight(true);
                break;
            case "brackets":
                ShowTopEight(false);
                break;
            case "go":
                GoToNpc();
                break;
        }

        var line = "AUTOTEST pvp tab=" + TabNames[_tab] + " group=" + _group.ToString(CultureInfo.InvariantCulture) + " top=" + (_showTop ? "True" : "False");
        foreach (var row in ShownRows)
        {
            line += " | " + row;
        }

        Log.Info(line);
        return line;
    }

    private static EventsTravel.EventNpc? FindEvent(int tab)
    {
        foreach (var e in EventsTravel.Events)
        {
            if (e.Name == EventNames[tab])
            {
                return e;
            }
        }

        return null;
    }
}
