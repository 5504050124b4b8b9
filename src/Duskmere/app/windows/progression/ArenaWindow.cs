using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The 1-on-1 arena ("Qualifier"): the hero's arena record and match state with sign-up, queue,
/// answer and quit; the daily, honor and season rankings; the Class PK page, which runs server chat
/// commands and lists their system answers; and the honor store. When the server finds an
/// opponent an accept prompt pops up over the HUD, apart from the window. The match state always
/// follows the server; the window never changes it by itself.
/// </summary>
public sealed partial class ArenaWindow
{
    public const int TabQualifier = 0;
    public const int TabRanking = 1;
    public const int TabClassPk = 2;
    public const int TabStore = 3;
    public const int RankRows = 10;
    public const int PkRows = 8;
    public const int StoreCols = 7;
    public const int StoreRows = 4;
    public const int StoreCells = StoreCols * StoreRows;
    public const float CaptureSeconds = 3.0f;
    public const float AcceptSeconds = 60.0f;

    /// <summary>Most Class PK lines kept from one command.</summary>
    public const int MaxPkLines = 1000;

    public static readonly IReadOnlyList<string> TabNames = ["QUALIFIER", "RANKING", "CLASS PK", "HONOR STORE"];

    public static readonly IReadOnlyList<(string Label, string Command)> PkCommands =
    [
        ("Join", "/classpk join"), ("Leave", "/classpk leave"), ("Claim prize", "/classpk claim"),
        ("Champions", "/classpk champions"), ("Weekly PK", "/weeklypk"),
    ];

    private static readonly string[] KindNames = ["TODAY", "HONOR", "SEASON"];
    private static readonly float[] Columns = [0, 0.10f, 0.42f, 0.62f, 0.74f, 1];
    private static readonly Vector4 PriceColour = new(1, 0.9f, 0.4f, 1);

    private readonly Func<HeroInfo?> _hero;
    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Action<string> _status;
    private readonly Action<string> _command;
    private readonly RectNode _root;
    private readonly Button[] _tabs = new Button[4];
    private readonly RectNode[] _pages = new RectNode[4];

    private int _tab;
    private ArenaPacket.DetailInfo? _detail;
    private int _participants = -1;
    private string _match = string.Empty;
    private string _score = string.Empty;
    private string _opponent = string.Empty;

    private int _rankKind;
    private int _rankPageNo = 1;
    private int _rankPages = 1;
    private readonly List<ArenaPacket.RankRow> _rankList = [];

    private readonly List<string> _pkLines = [];
    private int _pkOffset;
    private float _captureUntil;
    private bool _pkCapped;

    private int _storePageNo;
    private int _picked = -1;
    private bool _buyArmed;

    private float _promptUntil;

    /// <summary>
    /// Builds the hidden window and its hidden accept prompt under <paramref name="hud"/>.
    /// <paramref name="hero"/> gives the player's hero (or none), <paramref name="send"/> sends a
    /// packet, <paramref name="status"/> shows a line in the HUD status line and
    /// <paramref name="command"/> sends a server chat command.
    /// </summary>
    public ArenaWindow(Node hud, Func<HeroInfo?> hero, Action<ushort, Action<PacketWriter>> send, Action<string> status, Action<string> command)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _status = status ?? throw new ArgumentNullException(nameof(status));
        _command = command ?? throw new ArgumentNullException(nameof(command));

        _root = UiKit.Box("Arena", hud, 1500, 880, UiKit.Panel);
        _root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(_root, "Arena", "QUALIFIER  /  1 on 1 matches, rankings, Class PK and the Honor Store");
        UiKit.RoundButton(_root, Vector2.One, new Vector2(-44, -40), 60, "X", () => Visible = false, 26, UiKit.Danger);
        for (var i = 0; i < _tabs.Length; i++)
        {
            var tab = i;
            var at = UiKit.Rect("Tab" + i, _root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(30 + (250 * i), -170), new Vector2(270 + (250 * i), -118));
            _tabs[i] = UiKit.Pill(at, TabNames[i], () => ShowTab(tab, true), 22);
        }

        var body = UiKit.Rect("Body", _root, Vector2.Zero, Vector2.One, new Vector2(30, 30), new Vector2(-30, -190));
        _pages[TabQualifier] = BuildQualifier(body);
        _pages[TabRanking] = BuildRanking(body);
        _pages[TabClassPk] = BuildClassPk(body);
        _pages[TabStore] = BuildStore(body);
        _prompt = BuildPrompt(hud);

        ShowTab(TabQualifier, false);
        _root.SetActive(false);
    }

    /// <summary>The window.</summary>
    public RectNode Root => _root;

    /// <summary>The accept prompt, under the HUD.</summary>
    public RectNode Prompt => _prompt;

    /// <summary>The tab shown.</summary>
    public int Tab => _tab;

    /// <summary>Whether the window is shown and in front; showing refreshes its tab, hiding ends the Class PK capture.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            UiKit.ShowPanel(_root, value);
            if (value)
            {
                _root.SetAsLastSibling();
                ShowTab(_tab, true);
            }
            else
            {
                _captureUntil = 0;
            }
        }
    }

    /// <summary>Unscaled time until which system lines are captured; 0 when not capturing.</summary>
    public float CaptureUntil => _captureUntil;

    /// <summary>The hero's id, 0 without a hero.</summary>
    public uint HeroId => _hero()?.Id ?? 0;

    private float Now => _root.Stage.Clock.UnscaledTime;

    /// <summary>Shows or hides the window.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Shows the window on a tab, held to 0 .. 3.</summary>
    public void Open(int tab)
    {
        _tab = Math.Clamp(tab, 0, 3);
        Visible = true;
    }

    /// <summary>Shows the window on the honor store.</summary>
    public void OpenHonorStore() => Open(TabStore);

    /// <summary>Per-frame upkeep: the accept prompt ticks itself while shown.</summary>
    public void Tick()
    {
    }

    /// <summary>Shows a tab's page and, asking, refreshes it from the server.</summary>
    public void ShowTab(int tab) => ShowTab(tab, true);

    /// <summary>Shows a tab's page; with <paramref name="ask"/> the tab is refreshed.</summary>
    public void ShowTab(int tab, bool ask)
    {
        _tab = Math.Clamp(tab, 0, 3);
        for (var i = 0; i < _pages.Length; i++)
        {
            _pages[i].SetActive(i == _tab);
            UiKit.PillSelected(_tabs[i], i == _tab);
        }

        if (!ask)
        {
            RedrawQualifier();
            return;
        }

        switch (_tab)
        {
            case TabQualifier:
                Refresh();
                break;
            case TabRanking:
                ShowRanking(_rankKind, 1);
                break;
            case TabClassPk:
                if (_pkLines.Count > 0)
                {
                    RedrawPk();
                }
                else
                {
                    RunPk("/classpk");
                }

                break;
            default:
                _send(ArenaPacket.Detail, ArenaPacket.WriteDetail);
                RedrawStore();
                break;
        }
    }

    /// <summary>One arena frame (2205 to 2210) routed by the controller; short frames are dropped.</summary>
    public void OnPacket(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length < 8)
        {
            return;
        }

        switch (new FrameReader(frame).Type)
        {
            case ArenaPacket.Interactive:
                if (ArenaPacket.ParseInteractive(frame) is { } info)
                {
                    OnInteractive(info);
                }

                break;
            case ArenaPacket.Fighters:
                _participants = ArenaPacket.ParseParticipants(frame);
                RedrawQualifier();
                break;
            case ArenaPacket.Ranking:
                OnRanking(frame);
                break;
            case ArenaPacket.Season:
                OnSeason(frame);
                break;
            case ArenaPacket.Detail:
                OnDetail(frame);
                break;
            case ArenaPacket.Score:
                OnScore(frame);
                break;
        }
    }

    /// <summary>The description of a fighter: escaped name, class, level, points and rank.</summary>
    public static string Describe(ArenaPacket.Info i)
    {
        ArgumentNullException.ThrowIfNull(i);
        var text = "<b>" + UiKit.Escape(i.Name) + "</b>  " + ClassNames.Of((byte)i.Class) + "  Lv " + i.Level.ToString(CultureInfo.InvariantCulture)
            + "  " + i.Points.ToString("N0", CultureInfo.CurrentCulture) + " pts";
        return i.Rank != 0 ? text + "  #" + i.Rank.ToString(CultureInfo.InvariantCulture) : text;
    }

    /// <summary>The shown name of an arena status.</summary>
    public static string StatusName(uint status) => status switch
    {
        1 => "<color=#f2c568>Waiting for an opponent</color>",
        2 => "<color=#f2c568>Opponent found - accept or give up</color>",
        5 => "<color=#e06060>Fighting</color>",
        _ => "Not signed up",
    };

    private static string N0(long n) => n.ToString("N0", CultureInfo.CurrentCulture);

    private static string D(long n) => n.ToString(CultureInfo.InvariantCulture);

    private void Interact(uint type, uint option) =>
        _send(ArenaPacket.Interactive, w => ArenaPacket.WriteInteractive(w, type, option, HeroId));
}
