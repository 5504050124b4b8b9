namespace Duskmere.App;

/// <summary>The side menu's entries, in the order the menu and the auto-test read them.</summary>
internal enum SideEntry
{
    Bag,
    Status,
    Skills,
    More,
    Shop,
    Outfit,
    Guild,
    Rank,
    Events,
    Clan,
    Quest,
    Build,
    Arena,
    Credit,
    Workshop,
    Artifacts,
}

/// <summary>
/// The side-menu table: from entry to action. Each entry keeps its label, by which the menu's
/// buttons and the auto-test's side-menu step find it. One action per entry.
/// </summary>
internal sealed class SideMenuTable
{
    private readonly Dictionary<SideEntry, Action> _actions = [];
    private readonly Dictionary<string, Action> _byLabel = new(StringComparer.Ordinal);

    /// <summary>The label of an entry, as its button shows it.</summary>
    public static string Label(SideEntry entry) => entry switch
    {
        SideEntry.Bag => "Bag",
        SideEntry.Status => "Status",
        SideEntry.Skills => "Skills",
        SideEntry.More => "More",
        SideEntry.Shop => "Shop",
        SideEntry.Outfit => "Outfit",
        SideEntry.Guild => "Guild",
        SideEntry.Rank => "Rank",
        SideEntry.Events => "Events",
        SideEntry.Clan => "Clan",
        SideEntry.Quest => "Quest",
        SideEntry.Build => "Build",
        SideEntry.Arena => "Arena",
        SideEntry.Credit => "Credit",
        SideEntry.Workshop => "Workshop",
        SideEntry.Artifacts => "Artifacts",
        _ => throw new ArgumentOutOfRangeException(nameof(entry)),
    };

    /// <summary>The entries' actions by label, in table order.</summary>
    public IReadOnlyDictionary<string, Action> ByLabel => _byLabel;

    /// <summary>The action of an entry.</summary>
    public Action this[SideEntry entry] => _actions[entry];

    /// <summary>Sets the action of an entry; a second action for one entry is a wiring fault and throws.</summary>
    public void Add(SideEntry entry, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!_actions.TryAdd(entry, action))
        {
            throw new InvalidOperationException("Side-menu entry " + entry + " already has an action");
        }

        _byLabel.Add(Label(entry), action);
    }
}
