using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.App;

/// <summary>The nobility donation ranking.</summary>
public sealed class NobilityWindow : StandInWindow
{
    public NobilityWindow(Node hud, Func<HeroInfo?> hero, Action<long> donate, Action<int> query, Action<int> list)
        : base(hud, "NobilityWindow")
    {
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(donate);
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(list);
    }

    /// <summary>
    /// The badge picture name of a medal: 1 "guard", 3 "nobility", 5 "uncle", 7 "marquis", 9 "father",
    /// 12 "infanta" for a heroine and "infante" otherwise, every other value "white".
    /// </summary>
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

    /// <summary>The donation still needed for the next rank.</summary>
    public uint Remaining { get; private set; }

    /// <summary>The hero's donation and rank, once told.</summary>
    public (long Donation, int Rank)? Info { get; private set; }

    /// <summary>The last ranking page.</summary>
    public (int Page, int Pages, IReadOnlyList<string> Rows)? Page { get; private set; }

    public void OnRemaining(uint remaining) => Remaining = remaining;

    public void OnInfo(long donation, int rank) => Info = (donation, rank);

    public void OnList(int page, int pages, IReadOnlyList<string> rows) => Page = (page, pages, rows);
}
