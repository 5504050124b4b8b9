using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// Flowers on the list window: a man sends a lady the free daily Red Rose or a bouquet from the
/// bag (send view, while <see cref="SendToId"/> is set), a lady sees what she received, and
/// everyone sees the all-time rankings, one tab per kind of flower (ranking view). Main thread only.
/// </summary>
public sealed partial class FlowerWindow
{
    public const ushort MsgFlower = Msg.Flower;
    public const ushort MsgRank = Msg.Rank;

    /// <summary>Ranking pages, 0 to 9.</summary>
    public const int RankPages = 10;

    /// <summary>Lowest and highest bouquet item types.</summary>
    public const uint FirstBouquet = 751001;

    public const uint LastBouquet = 754999;

    /// <summary>Kind names, by kind index.</summary>
    public static readonly IReadOnlyList<string> Kinds = ["Red Rose", "Lily", "Orchid", "Tulip"];

    /// <summary>Tab captions, by kind index.</summary>
    public static readonly IReadOnlyList<string> KindTabs = ["RED ROSE", "LILY", "ORCHID", "TULIP"];

    /// <summary>Ranking category numbers, by kind index.</summary>
    public static readonly IReadOnlyList<uint> Category = [30000002, 30000102, 30000202, 30000302];

    private const string GreyTag = "<color=#a6a8ae>";

    private readonly ListWindow _w;
    private readonly Action<ushort, Action<PacketWriter>> _send;
    private readonly Func<HeroInfo?> _hero;
    private readonly Inventory _inventory;
    private readonly Func<uint, Entity?> _entity;
    private readonly Action<string> _say;
    private readonly int[] _all = new int[4];
    private readonly int[] _today = new int[4];
    private readonly int[] _myRank = new int[4];
    private readonly List<(int Place, string Name, ulong Count)> _ranking = [];
    private bool _totalsKnown;
    private bool _freeLeft;
    private int _rankPage;
    private int _rankKind = -1;
    private string _sendName = string.Empty;

    /// <summary>Builds the hidden list window "Flowers" under <paramref name="hud"/>.</summary>
    public FlowerWindow(Node hud, Action<ushort, Action<PacketWriter>> send, Func<HeroInfo?> hero, Inventory inventory, Func<uint, Entity?> entity, Action<string> say)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _entity = entity ?? throw new ArgumentNullException(nameof(entity));
        _say = say ?? throw new ArgumentNullException(nameof(say));
        _w = new ListWindow(hud, "Flowers", "Flowers", "Flowers you received and the flower rankings", [.. KindTabs]);
        _w.Opened += () =>
        {
            AskMine();
            AskRanking();
        };
        _w.TabChanged += _ =>
        {
            SendToId = 0;
            _rankPage = 0;
            AskRanking();
            Redraw();
        };
        _w.PageTurn += TurnPage;
    }

    /// <summary>The lady flowers go to; 0 shows the rankings. The auto-test steps may set it before showing the window.</summary>
    public uint SendToId { get; set; }

    /// <summary>Her name; empty at start (a null name is kept as empty).</summary>
    [AllowNull]
    public string SendName
    {
        get => _sendName;
        set => _sendName = value ?? string.Empty;
    }

    /// <summary>The list window underneath.</summary>
    public ListWindow List => _w;

    /// <summary>Whether the window is presented; showing redraws.</summary>
    public bool Visible
    {
        get => _w.Visible;
        set
        {
            _w.Visible = value;
            if (value)
            {
                Redraw();
            }
        }
    }

    /// <summary>A man may send flowers to a lady who is a player in view.</summary>
    public static bool CanSend(HeroInfo? hero, Entity? other) =>
        hero != null && other != null && other.Kind == EntityKind.Player && !IsLady(hero.Lookface) && IsLady(other.Lookface);

    /// <summary>The body code of a lookface (modulo 10000, then modulo 1000) is 1 or 2 for a lady.</summary>
    public static bool IsLady(uint lookface) => lookface % 10000 % 1000 is 1 or 2;

    /// <summary>The kind index of a ranking category, or -1.</summary>
    public static int KindOf(uint category)
    {
        for (var i = 0; i < Category.Count; i++)
        {
            if (Category[i] == category)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Shows the rankings.</summary>
    public void Open()
    {
        SendToId = 0;
        Visible = true;
    }

    /// <summary>Shows the send view for <paramref name="lady"/>.</summary>
    public void SendTo(Entity lady)
    {
        ArgumentNullException.ThrowIfNull(lady);
        SendToId = lady.Id;
        SendName = lady.Name;
        Visible = true;
    }

    /// <summary>Asks for the hero's own totals and places.</summary>
    public void AskMine()
    {
        _send(MsgFlower, w => w.U16(1).Zeros(54));
        _send(MsgRank, w => w.U8(2).Zeros(75));
    }

    /// <summary>Asks for the current tab's ranking page.</summary>
    public void AskRanking()
    {
        var category = Category[Math.Clamp(_w.Tab, 0, Category.Count - 1)];
        var page = (byte)_rankPage;
        _send(MsgRank, w => w.U8(1).Zeros(3).U32(category).U8(page).Zeros(67));
    }

    /// <summary>
    /// Sends flowers to the lady while she is still in view: a bouquet by its unique id, or 0 for
    /// the free Red Rose; then the window hides. Out of view nothing is sent and the window stays.
    /// </summary>
    public void Send(uint bouquet, uint amount, uint kind)
    {
        var lady = SendToId;
        if (_entity(lady) == null)
        {
            _say(UiKit.Escape(SendName) + " is no longer in view.");
            return;
        }

        _send(MsgFlower, w => w.U16(0).U16(0).U32(lady).U32(bouquet).U32(lady).U32(amount).U32(kind).Zeros(32));
        if (bouquet == 0)
        {
            _freeLeft = false;
        }

        SendToId = 0;
        Visible = false;
    }

    /// <summary>The list window's one-line description.</summary>
    public string Describe() => _w.Describe();

    /// <summary>Selects a tab's first ranking page, asks for it and shows it.</summary>
    public void AutoTestTab(int tab)
    {
        _w.ShowTab(Math.Clamp(tab, 0, KindTabs.Count - 1));
        SendToId = 0;
        _rankPage = 0;
        AskRanking();
        Visible = true;
    }

    /// <summary>Runs the action of a line when it exists, has one and is enabled.</summary>
    public void AutoTestPress(int line) => _w.Press(line);

    private void TurnPage(int step)
    {
        if (SendToId != 0)
        {
            return;
        }

        _rankPage = Math.Clamp(_rankPage + step, 0, RankPages - 1);
        AskRanking();
        Redraw();
    }

    private static string Flowers(long number, int kind) =>
        number.ToString(CultureInfo.CurrentCulture) + " " + Kinds[kind] + (number == 1 ? string.Empty : "s");
}
