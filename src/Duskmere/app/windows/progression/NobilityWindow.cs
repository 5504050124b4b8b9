using System.Globalization;
using System.Numerics;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The nobility donation window: the rank table, a target rank and what it still needs, the
/// donation behind a confirmation, the top five donors, and the top 50 ten a page in a separate
/// ladder window. Requests go out through the owner's delegates; the owner routes the answers.
/// </summary>
public sealed partial class NobilityWindow
{
    /// <summary>The smallest donation, and the least a rank is shown to need.</summary>
    public const long Minimum = 3_000_000;

    /// <summary>Silver one Crown pays for.</summary>
    public const long SilverPerCrown = 50_000;

    /// <summary>The medals of the target tabs, in tab order (King .. Knight).</summary>
    public static readonly int[] Tabs = [12, 9, 7, 5, 3, 1];

    /// <summary>The rank table: medal, holders, requirement, battle-power bonus.</summary>
    public static readonly (int Medal, string Number, string Require, int Bonus)[] Details =
    [
        (12, "3", "Rank 1-3", 12),
        (9, "12", "Rank 4-15", 9),
        (7, "35", "Rank 16-50", 7),
        (5, "No limit", "Donation > 200 million", 5),
        (3, "No limit", "Donation > 100 million", 3),
        (1, "No limit", "Donation > 30 million", 1),
    ];

    private readonly Func<HeroInfo?> _hero;
    private readonly Action<long> _donate;
    private readonly Action<int> _query;
    private readonly Action<int> _list;
    private readonly long[] _needed = new long[13];
    private readonly Queue<int> _asked = new();
    private Action? _boxOk;
    private int _tab = -1;
    private int _ladderPage;
    private int _ladderPages = 1;
    private long _justDonated;

    /// <summary>Builds the window, the ladder window and the message box under <paramref name="hud"/>, all hidden.</summary>
    public NobilityWindow(Node hud, Func<HeroInfo?> hero, Action<long> donate, Action<int> query, Action<int> list)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _hero = hero ?? throw new ArgumentNullException(nameof(hero));
        _donate = donate ?? throw new ArgumentNullException(nameof(donate));
        _query = query ?? throw new ArgumentNullException(nameof(query));
        _list = list ?? throw new ArgumentNullException(nameof(list));
        Build(hud);
    }

    /// <summary>The rank name of a medal: "Commoner" for 0, "Queen" for 12 of a heroine.</summary>
    public static string Title(int medal, bool female) => medal switch
    {
        0 => "Commoner",
        12 when female => "Queen",
        _ => NobilityPacket.Title(medal),
    };

    /// <summary>The colour a rank is written in.</summary>
    public static Vector4 TitleColour(int medal) => medal switch
    {
        1 => new Vector4(0.80f, 0.80f, 0.84f, 1),
        3 => new Vector4(0.95f, 0.62f, 0.35f, 1),
        5 => new Vector4(0.82f, 0.55f, 1.0f, 1),
        7 => new Vector4(0.45f, 0.85f, 0.50f, 1),
        9 => new Vector4(0.45f, 0.68f, 1.0f, 1),
        12 => UiKit.Gold,
        _ => UiKit.Muted,
    };

    /// <summary>The badge picture's name of a medal.</summary>
    public static string ArtName(int medal, bool female) => medal switch
    {
        1 => "guard",
        3 => "nobility",
        5 => "uncle",
        7 => "marquis",
        9 => "father",
        12 => female ? "infanta" : "infante",
        _ => "white",
    };

    /// <summary>The UI pack picture "nob/" + <paramref name="key"/>, or null.</summary>
    public static Texture? Ui(string key) => UiPack.Current?.Ui("nob/" + key);

    /// <summary>Shows the medal's small badge on <paramref name="icon"/>; hides it for medal 0 or a missing picture.</summary>
    public static void SetIcon(Image icon, int medal, bool female)
    {
        ArgumentNullException.ThrowIfNull(icon);
        var texture = medal == 0 ? null : Ui(ArtName(medal, female) + "16");
        if (texture == null)
        {
            icon.Node.SetActive(false);
            return;
        }

        if (icon.Sprite?.Texture != texture)
        {
            icon.Sprite = Sprite.Whole(texture);
        }

        icon.Color = Vector4.One;
        icon.Node.SetActive(true);
    }

    /// <summary>Whether a lookface is a heroine's.</summary>
    public static bool FemaleLook(uint lookface) => lookface % 10000 % 1000 is 1 or 2;

    /// <summary>Whether the window is presented; opening names the ranks, picks the target tab and asks for the ranking.</summary>
    public bool Visible
    {
        get => UiKit.PanelVisible(_root);
        set
        {
            if (!value)
            {
                UiKit.ShowPanel(_root, false);
                UiKit.ShowPanel(_ladder, false);
                _box.SetActive(false);
                return;
            }

            UiKit.ShowPanel(_root, true);
            _root.SetAsLastSibling();
            var hero = _hero();
            var female = hero?.Female ?? false;
            for (var i = 0; i < Details.Length; i++)
            {
                var medal = Details[i].Medal;
                _detailTitles[i].Value = medal == 12 ? (female ? "Queen / King" : "King / Queen") : Title(medal, female);
                SetIcon(_detailIcons[i], medal, female);
            }

            var own = hero?.NobilityMedal ?? 0;
            var target = 0;
            for (var i = Tabs.Length - 1; i >= 0; i--)
            {
                if (Tabs[i] > own)
                {
                    target = i;
                    break;
                }
            }

            SelectTab(target);
            _list(0);
        }
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Whether the ladder window is presented.</summary>
    public bool LadderVisible => UiKit.PanelVisible(_ladder);

    /// <summary>Whether the message box shows, and its text.</summary>
    public bool MessageShown => _box.ActiveSelf;

    public string MessageText => _boxText.Value;

    /// <summary>The window's result text.</summary>
    public string Result => _donors[0].Result.Value;

    /// <summary>The ladder's page label.</summary>
    public string LadderPage => _page.Value;

    /// <summary>The selected tab, -1 before the first opening.</summary>
    public int Tab => _tab;

    /// <summary>The medals asked and not answered, in order.</summary>
    public IReadOnlyCollection<int> Asked => _asked;

    /// <summary>The hero's own donation and ranking place as last told, null before.</summary>
    public (long Donation, int Rank)? Info { get; private set; }

    /// <summary>The window itself.</summary>
    public RectNode Root => _root;

    /// <summary>Selects target tab <paramref name="index"/> and asks what its rank still needs (one question at a time).</summary>
    public void SelectTab(int index)
    {
        if (index < 0 || index >= Tabs.Length)
        {
            return;
        }

        _tab = index;
        var female = _hero()?.Female ?? false;
        foreach (var donor in _donors)
        {
            for (var i = 0; i < donor.Tabs.Length; i++)
            {
                donor.Tabs[i].Node.FindComponent<Text>()!.Value = Title(Tabs[i], female);
                UiKit.PillSelected(donor.Tabs[i], i == index);
            }
        }

        var medal = Tabs[index];
        _needed[medal] = 0;
        _asked.Enqueue(medal);
        if (_asked.Count == 1)
        {
            _query(medal);
        }

        ShowResult(null);
    }

    /// <summary>The needed amount of the oldest question; never shown below <see cref="Minimum"/>.</summary>
    public void OnRemaining(uint data1)
    {
        if (!_asked.TryDequeue(out var medal))
        {
            return;
        }

        _needed[medal] = Math.Max(data1, Minimum + 1) - 1;
        if (_asked.TryPeek(out var next))
        {
            _query(next);
        }

        ShowResult(null);
    }

    /// <summary>Writes <paramref name="text"/>, or the hero's rank and the target's need, into both result texts.</summary>
    public void ShowResult(string? text)
    {
        if (text == null)
        {
            var hero = _hero();
            var own = hero?.NobilityMedal ?? 0;
            var female = hero?.Female ?? false;
            var target = _tab >= 0 ? Tabs[_tab] : 0;
            var amount = _needed[Math.Clamp(target, 0, 12)] > 0 ? _needed[target].ToString("N0", CultureInfo.CurrentCulture) : "...";
            var targetName = Title(target, female);
            var ownName = Title(own, female);
            text = own == 0
                ? "You haven`t won a Nobility Rank yet. If you want to be promoted to " + targetName + ", you need to donate " + amount + " silver at least."
                : target > own
                    ? "You are promoted to " + ownName + ". If you want to be promoted to " + targetName + ", you need to donate " + amount + " silver at least."
                    : "You are promoted to " + ownName + ".";
        }

        foreach (var donor in _donors)
        {
            donor.Result.Value = text;
        }
    }

    /// <summary>The "Donate" pill of block <paramref name="d"/>: checks, then asks before anything is sent.</summary>
    public void Go(Donor d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_hero() is not { } hero)
        {
            return;
        }

        var amount = Amount(d.Amount.Value);
        if (hero.Level < 70)
        {
            Message("Only level 70+ can donate.");
            return;
        }

        if (amount < Minimum)
        {
            Message("You need to donate at least 3,000,000 silver.");
            return;
        }

        var crowns = amount / SilverPerCrown;
        var c = CultureInfo.CurrentCulture;
        string question;
        if (hero.Money < amount)
        {
            if (hero.StormrealmPoints < crowns)
            {
                Message("Sorry, you don`t have enough silver.");
                return;
            }

            question = string.Format(c, "Sorry, you don`t have {0:N0} silver. You can donate {1:N0} Crowns instead. They are equivalent.\n", amount, crowns)
                + string.Format(c, "Are you sure you want to pay {0:N0} Crowns instead of donating {1:N0} silver?", crowns, amount);
        }
        else
        {
            question = string.Format(c, "Are you sure you want to donate {0:N0} silver? If you don`t have enough silver, you can pay {1:N0} Crowns instead.", amount, crowns);
        }

        Message(question, () =>
        {
            _donate(amount);
            _justDonated = amount;
            foreach (var donor in _donors)
            {
                donor.Amount.Value = string.Empty;
            }
        });
    }

    /// <summary>A typed donation: a whole number of at most ten digits, 0 for anything else.</summary>
    public static long Amount(string? text) =>
        text is { Length: > 0 and <= 10 } && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The hero's own nobility: answers a donation, or refreshes the need of the target.</summary>
    public void OnInfo(long donated, int place)
    {
        Info = (donated, place);
        if (_justDonated > 0)
        {
            var c = CultureInfo.CurrentCulture;
            var text = string.Format(c, "You`ve donated {0:N0} silver. Your total donation is {1:N0} silver. ", _justDonated, donated)
                + (place is < 0 or > 49
                    ? "You are about to be listed in the Donation Ranking."
                    : string.Format(c, "Now you rank at {0} place in the Donation Ranking.", place + 1));
            _justDonated = 0;
            Message(text);
            if (_tab >= 0)
            {
                SelectTab(_tab);
            }

            _list(0);
            if (LadderVisible && _ladderPage != 0)
            {
                _list(_ladderPage);
            }

            return;
        }

        if (Visible && _tab >= 0)
        {
            SelectTab(_tab);
        }
    }

    /// <summary>A ranking page: page 0 fills the top five; the ladder's page fills the ladder.</summary>
    public void OnList(int page, int pages, IReadOnlyList<string> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (page == 0)
        {
            Fill(_top, rows);
        }

        if (page == _ladderPage)
        {
            _ladderPages = Math.Clamp(pages, 1, 5);
            Fill(_rows, rows);
            WritePage();
        }
    }

    /// <summary>Opens the ladder on <paramref name="page"/> and asks for it.</summary>
    public void OpenLadder(int page)
    {
        if (page < 0 || (page >= _ladderPages && LadderVisible))
        {
            return;
        }

        _ladderPage = page;
        if (!LadderVisible)
        {
            UiKit.ShowPanel(_ladder, true);
            _ladder.SetAsLastSibling();
        }

        WritePage();
        _list(page);
    }

    /// <summary>The "?" buttons.</summary>
    public void Help() =>
        Message("Players above level 70 can donate silver to win a noble rank and battle power bonus. 1 Silver = 1 Contribution. Without enough silver, 1 Crown pays for 50,000 silver.");

    /// <summary>Shows the message box; with <paramref name="ok"/> it asks, with OK and Cancel.</summary>
    public void Message(string text, Action? ok = null)
    {
        _boxText.Value = text;
        _boxOk = ok;
        _boxCancel.Node.SetActive(ok != null);
        _box.SetActive(true);
        _box.SetAsLastSibling();
    }

    /// <summary>Fills ranking rows from donor rows ("_ _ lookface name donation medal place"); a row that does not parse hides.</summary>
    public static void Fill(IReadOnlyList<Row> target, IReadOnlyList<string> rows)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(rows);
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < target.Count; i++)
        {
            var row = target[i];
            var pieces = i < rows.Count ? rows[i].Split(' ') : [];
            if (pieces.Length < 7
                || !uint.TryParse(pieces[2], NumberStyles.None, inv, out var look)
                || !long.TryParse(pieces[4], NumberStyles.AllowLeadingSign, inv, out var donation)
                || !int.TryParse(pieces[5], NumberStyles.AllowLeadingSign, inv, out var medal)
                || !int.TryParse(pieces[6], NumberStyles.AllowLeadingSign, inv, out var place))
            {
                foreach (var part in row.Parts)
                {
                    part.SetActive(false);
                }

                continue;
            }

            foreach (var part in row.Parts)
            {
                part.SetActive(true);
            }

            var female = FemaleLook(look);
            row.Rank.Value = (place + 1L).ToString(inv);
            row.Name.Value = UiKit.Escape(pieces[3]);
            row.Donation.Value = donation.ToString("N0", CultureInfo.CurrentCulture);
            row.Title.Value = Title(medal, female);
            row.Title.Color = TitleColour(medal);
            SetIcon(row.Medal, medal, female);
        }
    }

    /// <summary><see cref="SelectTab"/>.</summary>
    public void AutoTestTab(int index) => SelectTab(index);

    /// <summary><see cref="OpenLadder"/>.</summary>
    public void AutoTestLadder(int page) => OpenLadder(page);

    /// <summary>Types the amount into the window's own block and presses its "Donate".</summary>
    public void AutoTestDonate(long amount)
    {
        _donors[0].Amount.Value = amount.ToString(CultureInfo.InvariantCulture);
        Go(_donors[0]);
    }

    /// <summary>Runs the waiting OK action, as the OK pill would.</summary>
    public void AutoTestConfirm()
    {
        if (_boxOk != null)
        {
            PressOk();
        }
    }

    private void PressOk()
    {
        var ok = _boxOk;
        _boxOk = null;
        _box.SetActive(false);
        ok?.Invoke();
    }

    private void PressCancel()
    {
        _boxOk = null;
        _box.SetActive(false);
    }

    private void WritePage() =>
        _page.Value = (_ladderPage + 1).ToString(CultureInfo.InvariantCulture) + "/" + _ladderPages.ToString(CultureInfo.InvariantCulture);
}
