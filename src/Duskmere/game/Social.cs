namespace Duskmere.Game;

/// <summary>
/// The hero's relations as the server reports them: team and its options, friends, enemies,
/// mentor, apprentices, trade partners and the mentor prizes waiting to be claimed. Writers that
/// set fields directly add 1 to <see cref="Version"/> afterwards; readers redraw when it changed.
/// Main thread only.
/// </summary>
public sealed class Social
{
    /// <summary>Most members of a team.</summary>
    public const int MaxTeam = 5;

    private bool _teamWarned;

    /// <summary>The apprentice table was warned full (one warning per session).</summary>
    internal bool ApprenticesWarned;

    /// <summary>The trade-partner table was warned full (one warning per session).</summary>
    internal bool PartnersWarned;

    /// <summary>The friend table was warned full (one warning per session).</summary>
    internal bool FriendsWarned;

    /// <summary>The enemy table was warned full (one warning per session).</summary>
    internal bool EnemiesWarned;

    public bool InTeam { get; set; }

    public bool Leader { get; set; }

    /// <summary>The team refuses new members.</summary>
    public bool JoinForbidden { get; set; }

    /// <summary>Money drops are shared in the team.</summary>
    public bool MoneyShared { get; set; } = true;

    /// <summary>Item drops are shared in the team.</summary>
    public bool ItemsShared { get; set; }

    /// <summary>As leader, invite nearby players while the team has room.</summary>
    public bool AutoInvite { get; set; }

    /// <summary>Accept team invitations while not in a team.</summary>
    public bool AutoJoin { get; set; }

    /// <summary>Members in the order they were first reported, at most one per id.</summary>
    public List<TeamMember> Team { get; } = [];

    public SortedDictionary<uint, Contact> Friends { get; } = [];

    public SortedDictionary<uint, Contact> Enemies { get; } = [];

    /// <summary>Change counter; never goes back.</summary>
    public int Version { get; set; }

    public MentorContact? Mentor { get; set; }

    public SortedDictionary<uint, MentorContact> Apprentices { get; } = [];

    public SortedDictionary<uint, TradePartnerContact> Partners { get; } = [];

    /// <summary>Mentor prize experience waiting to be claimed.</summary>
    public uint ClaimExperience { get; set; }

    /// <summary>Mentor prize super gems waiting to be claimed.</summary>
    public ushort ClaimSuperGems { get; set; }

    /// <summary>Mentor milestone value (shown divided by 100).</summary>
    public ushort ClaimMilestones { get; set; }

    /// <summary>
    /// Puts the member in the team: replaced in its place when its id is there, else appended; a
    /// team holds <see cref="MaxTeam"/>, so a newcomer to a full one replaces its oldest member.
    /// </summary>
    public void SetMember(TeamMember m)
    {
        ArgumentNullException.ThrowIfNull(m);
        InTeam = true;
        var at = Team.FindIndex(t => t.Id == m.Id);
        if (at >= 0)
        {
            Team[at] = m;
        }
        else
        {
            if (Team.Count >= MaxTeam)
            {
                ServerLimits.Rolling(ref _teamWarned, "Team members", MaxTeam);
                Team.RemoveAt(0);
            }

            Team.Add(m);
        }

        Version++;
    }

    /// <summary>Removes the member with that id when present; the version moves in every case.</summary>
    public void RemoveMember(uint id)
    {
        Team.RemoveAll(t => t.Id == id);
        Version++;
    }

    /// <summary>Leaves the team: flags and options back to their start, except <see cref="AutoJoin"/>.</summary>
    public void LeaveTeam()
    {
        InTeam = false;
        Leader = false;
        JoinForbidden = false;
        ItemsShared = false;
        AutoInvite = false;
        MoneyShared = true;
        Team.Clear();
        Version++;
    }

    /// <summary>Forgets the mentor, the apprentices and the claimable prizes.</summary>
    public void ClearMentorship()
    {
        Mentor = null;
        Apprentices.Clear();
        ClaimExperience = 0;
        ClaimSuperGems = 0;
        ClaimMilestones = 0;
        Version++;
    }

    /// <summary>
    /// Empties every list for a new session (the version moves twice); the team options keep
    /// their values.
    /// </summary>
    public void Clear()
    {
        _teamWarned = false;
        ApprenticesWarned = false;
        PartnersWarned = false;
        FriendsWarned = false;
        EnemiesWarned = false;
        InTeam = false;
        Leader = false;
        Team.Clear();
        Friends.Clear();
        Enemies.Clear();
        ClearMentorship();
        Partners.Clear();
        Version++;
    }
}
