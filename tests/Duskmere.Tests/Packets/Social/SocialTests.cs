/*
 * Checks how a Social object holds a player's team, contacts, mentorship and trade partners, and
 * how its Version counter moves. Each test builds a fresh Social, fills it through its methods or
 * by writing straight into its lists, then compares contents and Version. SetMember and the
 * removing and clearing methods raise Version, while property setters and direct list writes leave
 * it alone. Tests with a longer setup therefore read Version just before the call they examine.
 */
using Duskmere.Game;

namespace Duskmere.Tests.Packets;

public class SocialTests
{
    private static TeamMember Member(uint id, string name = "m") => new() { Id = id, Name = name };

    /// <summary>
    /// Three calls give Version 3, the replacement included. Member 5 keeps its first place after
    /// becoming "c", so the team is in joining order, not id order.
    /// </summary>
    [Fact]
    public void SetMember_replaces_in_place_or_appends_and_marks_the_team()
    {
        var s = new Social();
        s.SetMember(Member(5, "a"));
        s.SetMember(Member(3, "b"));
        Assert.True(s.InTeam);
        s.SetMember(Member(5, "c"));
        Assert.Equal([(5u, "c"), (3u, "b")], s.Team.Select(m => (m.Id, m.Name)));
        Assert.Equal(3, s.Version);
    }

    /// <summary>
    /// The removal counts whether or not the id is found: adding gives 1, removing absent 9 gives
    /// 2, removing 5 gives 3.
    /// </summary>
    [Fact]
    public void RemoveMember_of_an_absent_id_still_bumps()
    {
        var s = new Social();
        s.SetMember(Member(5));
        s.RemoveMember(9);
        Assert.Equal((2, 1), (s.Version, s.Team.Count));
        s.RemoveMember(5);
        Assert.Equal((3, 0), (s.Version, s.Team.Count));
    }

    /// <summary>
    /// MoneyShared is set to false because a new Social starts with true; finding it still false
    /// proves Clear doesn't restore defaults. InTeam and Leader do fall back to false.
    /// </summary>
    [Fact]
    public void Clear_bumps_twice_and_keeps_the_team_options()
    {
        var s = new Social
        {
            InTeam = true,
            Leader = true,
            MoneyShared = false,
            ItemsShared = true,
            JoinForbidden = true,
            AutoInvite = true,
            AutoJoin = true,
            Mentor = new MentorContact { Id = 1 },
            ClaimExperience = 5,
            ClaimSuperGems = 2,
            ClaimMilestones = 300,
        };
        s.SetMember(Member(1));
        s.Friends[2] = new Contact { Id = 2 };
        s.Enemies[3] = new Contact { Id = 3 };
        s.Apprentices[4] = new MentorContact { Id = 4 };
        s.Partners[5] = new TradePartnerContact { Id = 5 };
        var v = s.Version;

        s.Clear();
        Assert.Equal(v + 2, s.Version);
        Assert.Equal((false, false), (s.InTeam, s.Leader));
        Assert.Equal((false, true, true, true, true), (s.MoneyShared, s.ItemsShared, s.JoinForbidden, s.AutoInvite, s.AutoJoin));
        Assert.Empty(s.Team);
        Assert.Empty(s.Friends);
        Assert.Empty(s.Enemies);
        Assert.Empty(s.Apprentices);
        Assert.Empty(s.Partners);
        Assert.Null(s.Mentor);
        Assert.Equal((0u, (ushort)0, (ushort)0), (s.ClaimExperience, s.ClaimSuperGems, s.ClaimMilestones));
    }

    /// <summary>
    /// Every option starts opposite to its reset value, so an untouched one would show. MoneyShared
    /// goes back to true, the others to false.
    /// </summary>
    [Fact]
    public void LeaveTeam_resets_the_options_but_not_AutoJoin()
    {
        var s = new Social { InTeam = true, Leader = true, MoneyShared = false, ItemsShared = true, JoinForbidden = true, AutoInvite = true, AutoJoin = true };
        s.SetMember(Member(1));
        var v = s.Version;
        s.LeaveTeam();
        Assert.Equal(v + 1, s.Version);
        Assert.Equal((false, false, true, false, false, false, true), (s.InTeam, s.Leader, s.MoneyShared, s.ItemsShared, s.JoinForbidden, s.AutoInvite, s.AutoJoin));
        Assert.Empty(s.Team);
    }

    /// <summary>
    /// Version ends at 1 because the initializer and both list writes don't count, just
    /// ClearMentorship itself. Trade partners aren't part of a mentorship and stay.
    /// </summary>
    [Fact]
    public void ClearMentorship_forgets_mentor_apprentices_and_prizes()
    {
        var s = new Social { Mentor = new MentorContact { Id = 1 }, ClaimExperience = 9 };
        s.Apprentices[2] = new MentorContact { Id = 2 };
        s.Partners[3] = new TradePartnerContact { Id = 3 };
        s.ClearMentorship();
        Assert.Equal((1, null, 0, 0u), (s.Version, s.Mentor, s.Apprentices.Count, s.ClaimExperience));
        Assert.Single(s.Partners);
    }

    /// <summary>
    /// The ids go in as 30, 10, 20, so a list that kept insertion order would fail.
    /// </summary>
    [Fact]
    public void Sorted_lists_iterate_by_ascending_id()
    {
        var s = new Social();
        foreach (var id in new uint[] { 30, 10, 20 })
        {
            s.Friends[id] = new Contact { Id = id };
            s.Enemies[id] = new Contact { Id = id };
            s.Apprentices[id] = new MentorContact { Id = id };
            s.Partners[id] = new TradePartnerContact { Id = id };
        }

        uint[] order = [10, 20, 30];
        Assert.Equal(order, s.Friends.Keys);
        Assert.Equal(order, s.Enemies.Keys);
        Assert.Equal(order, s.Apprentices.Keys);
        Assert.Equal(order, s.Partners.Keys);
    }

    [Fact]
    public void A_new_list_starts_with_money_shared()
    {
        var s = new Social();
        Assert.Equal((true, false, 0), (s.MoneyShared, s.ItemsShared, s.Version));
    }
}
