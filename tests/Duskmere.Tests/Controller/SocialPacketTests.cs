/*
 * Drives the controller with hand-built social packets and checks the status line, the prompt, the
 * social state and the frames sent back. Each test starts from Entered(), which puts the hero in
 * the world, makes Mirelle known and empties the sent list. The small builders at the end lay out
 * one packet kind each, and the test passes the frame through Handle or straight to a controller
 * method. Where a packet asks a question, the test answers through SocialWindows.Prompt and then
 * reads the reply from Sent. Replies are read with FrameReader, whose offsets count from the
 * frame's start, so the body begins at 4.
 */
using Duskmere.Tests;
using System.Text;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>Team, friend, trade, trade-partner and mentor packets, offline messages and the offline-training answer.</summary>
public class SocialPacketTests : OwnContext
{
    private const uint Mirelle = 2000001;

    /// <summary>
    /// An empty text means that the action leaves the status line alone. Actions 1 and 4 ask
    /// through the prompt instead, and 7 here names somebody who is not in a team with the hero.
    /// </summary>
    public static TheoryData<byte, string> TeamTexts => new()
    {
        { 0, "Team created." },
        { 1, "" },
        { 2, "" },
        { 3, "" },
        { 4, "" },
        { 5, "" },
        { 6, "The team was dismissed." },
        { 7, "" },
        { 8, "The team takes no new members." },
        { 9, "The team takes new members." },
        { 10, "Team members may not pick up silver." },
        { 11, "Team members may pick up silver." },
        { 12, "Team members may not pick up items." },
        { 13, "Team members may pick up items." },
    };

    [Theory]
    [MemberData(nameof(TeamTexts))]
    public void Team_actions_report_in_the_status_line(byte action, string text)
    {
        using var rig = Entered();
        rig.Handle(Team(action, Mirelle));
        Assert.Equal(text, rig.Controller.StatusText);
        var s = rig.World.Social;
        switch (action)
        {
            case 0:
                Assert.True(s.InTeam && s.Leader);
                // The packet carries Mirelle's id, yet the new team holds only the hero, so the id
                // does not decide who is in it.
                Assert.Equal([rig.World.HeroId], s.Team.Select(m => m.Id));
                break;
            case 1:
            case 4:
                Assert.Equal("Mirelle" + (action == 1 ? " asks to join your team." : " invites you to join their team."), rig.Controller.SocialWindows.Prompt.Question);
                break;
            // The flag has the opposite sense to the two below: 8 sets JoinForbidden and 9 clears
            // it, whereas 11 and 13 set the sharing flags and 10 and 12 clear them.
            case 8:
            case 9:
                Assert.Equal(action == 8, s.JoinForbidden);
                break;
            case 10:
            case 11:
                Assert.Equal(action == 11, s.MoneyShared);
                break;
            case 12:
            case 13:
                Assert.Equal(action == 13, s.ItemsShared);
                break;
        }
    }

    [Fact]
    public void An_invitation_is_joined_at_once_with_auto_join_unless_already_in_a_team()
    {
        using var rig = Entered();
        rig.World.Social.AutoJoin = true;
        rig.Handle(Team(4, Mirelle));
        Assert.Equal("Joining Mirelle's team.", rig.Controller.StatusText);
        var join = new FrameReader(rig.Sent[^1]);
        // Action 3 is the answer that accepts an invitation (action 4), and it carries the
        // inviter's id.
        Assert.Equal((Msg.Team, 3u, Mirelle), (join.Type, join.U32(4), join.U32(8)));

        // Auto-join stays on from here, but the hero now has a team, so later invitations must not
        // be accepted without asking.
        rig.Handle(Team(0, rig.World.HeroId));
        rig.Sent.Clear();
        // With the setting on, the invitation is turned down in the status line only. The empty
        // Sent list checked below covers this refusal as well as the prompt that is still open.
        Settings.Current.SetInt("set.refuse.team", 1);
        rig.Handle(Team(4, Mirelle));
        Assert.Equal("Refused a team invitation from Mirelle (Settings).", rig.Controller.StatusText);
        Settings.Current.SetInt("set.refuse.team", 0);
        rig.Handle(Team(4, Mirelle));
        Assert.Equal("Mirelle invites you to join their team.", rig.Controller.SocialWindows.Prompt.Question);
        Assert.Empty(rig.Sent);
        rig.Controller.SocialWindows.Prompt.Accept();
        Assert.Equal(3u, new FrameReader(Assert.Single(rig.Sent)).U32(4));
    }

    [Fact]
    public void A_kick_naming_the_hero_clears_the_team_and_one_naming_another_removes_the_member()
    {
        using var rig = Entered();
        rig.Handle(Team(0, rig.World.HeroId));
        rig.Handle(Member(Mirelle, "Mirelle", removed: false));
        // The hero counts as a member, so one added player makes two.
        Assert.Equal(2, rig.World.Social.Team.Count);
        rig.Handle(Team(7, Mirelle));
        Assert.Single(rig.World.Social.Team);
        // Turned on first so that the reset is visible when the hero is removed.
        rig.World.Social.ItemsShared = true;
        rig.Handle(Team(7, rig.World.HeroId));
        var s = rig.World.Social;
        // Leaving does not turn every flag off: MoneyShared goes back to true, while the others
        // are cleared.
        Assert.Equal((false, false, false, true, false, 0), (s.InTeam, s.Leader, s.ItemsShared, s.MoneyShared, s.AutoInvite, s.Team.Count));
        Assert.Equal("You left the team.", rig.Controller.StatusText);
    }

    [Fact]
    public void Auto_invite_asks_one_player_a_pass_the_same_one_again_after_a_minute_and_none_for_a_full_team()
    {
        using var rig = Entered();
        rig.Handle(Team(0, rig.World.HeroId));
        // Kind 2 with the switch at 1 turns on the hero's own Auto-Invite, which needs the team
        // made just above.
        rig.Handle(PacketWriter.Build(Msg.TeamLeader, w => w.U16(2).U16(0).U8(1).Zeros(7)));
        Assert.True(rig.World.Social.AutoInvite);
        Assert.Equal("The Auto-Invite has been activated.", rig.Controller.StatusText);
        rig.World.Entities[7] = new Entity { Id = 7, Kind = EntityKind.Player, Name = "Ann", X = 51, Y = 50 };
        rig.World.Entities[8] = new Entity { Id = 8, Kind = EntityKind.Player, Name = "Bo", X = 51, Y = 50 };
        // The dead player and the monster below stand just as near, to show that neither is asked.
        rig.World.Entities[9] = new Entity { Id = 9, Kind = EntityKind.Player, Name = "Cy", Dead = true, X = 51, Y = 50 };
        rig.World.Entities[400001] = new Entity { Id = 400001, Kind = EntityKind.Monster, Name = "MireRat", X = 50, Y = 51 };
        // Mirelle is a living player too, so she is taken out to leave Ann and Bo as the only
        // candidates.
        rig.World.Entities.Remove(Mirelle);
        rig.Sent.Clear();

        // Reads every frame sent since the last Clear, so the expected lists grow from one check
        // to the next. Only Team frames with action 4, the invitation, count.
        List<uint> Invited() => [.. rig.Sent.Where(f => new FrameReader(f).Type == Msg.Team && new FrameReader(f).U32(4) == 4).Select(f => new FrameReader(f).U32(8))];
        // The four runs add up: one invitation by 2.9 s, the second by 6 s, none more by 56 s, and
        // both repeated by 64 s. Each player's minute counts from their own invitation, not from a
        // common clock.
        rig.Run(2.9);
        Assert.Equal([7u], Invited());
        rig.Run(3.1);
        Assert.Equal([7u, 8u], Invited());
        rig.Run(50);
        Assert.Equal([7u, 8u], Invited());
        rig.Run(8);
        Assert.Equal([7u, 8u, 7u, 8u], Invited());

        // Four members and the hero make five, a full team.
        for (uint id = 10; id < 14; id++)
        {
            rig.Handle(Member(id, "M" + id, removed: false));
        }

        rig.Sent.Clear();
        // Two minutes is well past the repeat time, so silence here comes from the full team and
        // not from the wait.
        rig.Run(120);
        Assert.Empty(Invited());
    }

    [Theory]
    [InlineData(0, 1, "Captain The captain has activated the Auto-Invite.")]
    [InlineData(0, 0, "Captain The captain has cancelled the Auto-Invite.")]
    [InlineData(2, 0, "The Auto-Invite has been cancelled.")]
    public void The_leader_packet_reports_the_switch(ushort kind, byte on, string text)
    {
        using var rig = Entered();
        // Starts switched on so that a wrong reset would show. A kind 0 packet only reports the
        // captain's switch and leaves the hero's own flag on, even when it says cancelled; kind 2
        // with 0 clears it.
        rig.World.Social.AutoInvite = true;
        rig.Handle(PacketWriter.Build(Msg.TeamLeader, w => w.U16(kind).U16(0).U8(on).Zeros(7)));
        Assert.Equal(text, rig.Controller.StatusText);
        Assert.Equal(kind != 2 || on == 1, rig.World.Social.AutoInvite);
    }

    [Fact]
    public void Trade_requests_marks_and_money_follow_the_open_table()
    {
        using var rig = Entered();
        var trade = rig.Controller.Items.Trade;
        rig.Handle(Trade(Mirelle, 1));
        Assert.Equal("Mirelle wants to trade with you.", rig.Controller.SocialWindows.Prompt.Question);
        rig.Controller.SocialWindows.Prompt.Accept();
        // Accepting echoes the request: length 20, the trade type, the partner's id 2000001 in
        // little-endian order (81 84 1E 00), then type 1.
        Assert.Equal(new byte[] { 0x14, 0, 0x20, 0x04, 0x81, 0x84, 0x1E, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, rig.Sent[^1]);

        // Type 3 opens the table; accepting the request did not do that by itself.
        rig.Handle(Trade(Mirelle, 3));
        Assert.True(trade.Visible);
        Assert.Equal(Mirelle, trade.Partner);
        var sent = rig.Sent.Count;
        // A request that comes while the table is open is dropped without a question or an answer.
        rig.Handle(Trade(Mirelle, 1));
        Assert.Null(rig.Controller.SocialWindows.Prompt.Question);
        Assert.Equal(sent, rig.Sent.Count);

        // The value of an accept mark is a player id, and 99 is not the partner, so the mark is
        // ignored.
        rig.Handle(Trade(99, 10));
        Assert.False(trade.Accepted.Theirs);
        rig.Handle(Trade(Mirelle, 10));
        trade.AutoTestAccept();
        Assert.Equal((true, true), trade.Accepted);
        // For types 8 and 12 the value is an amount instead of an id. New money clears both accept
        // marks, so neither side stays bound to an offer that has changed.
        rig.Handle(Trade(500, 8));
        Assert.Equal((500u, false, false), (trade.TheirOffer.Money, trade.Accepted.Mine, trade.Accepted.Theirs));
        rig.Handle(Trade(30, 12));
        Assert.Equal(30u, trade.TheirOffer.Crowns);

        rig.Handle(Trade(Mirelle, 2));
        Assert.Equal("Trade closed.", rig.Controller.StatusText);
        Assert.False(trade.Visible);
        // Eleven bytes is one short of the twelve that Trade() builds, and the handler throws
        // instead of reading it as a trade.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Controller.OnTrade(new byte[11]));
    }

    [Fact]
    public void Friend_updates_keep_a_known_name_and_requests_ask_or_refuse()
    {
        using var rig = Entered();
        rig.Handle(Associate(Mirelle, 15, true, "Mirelle"));
        // Action 13 marks the friend offline although the packet's online byte is 1, and the blank
        // name does not overwrite the known one. Action 12 below does the reverse with the byte at
        // 0.
        rig.Handle(Associate(Mirelle, 13, true, string.Empty));
        var friend = rig.World.Social.Friends[Mirelle];
        Assert.Equal(("Mirelle", false), (friend.Name, friend.Online));
        rig.Handle(Associate(Mirelle, 12, false, string.Empty));
        Assert.True(rig.World.Social.Friends[Mirelle].Online);
        // Action 19 adds an enemy and does take the online byte; with no name to go on, the entry
        // is called "Someone".
        rig.Handle(Associate(77, 19, true, string.Empty));
        Assert.Equal(("Someone", true), (rig.World.Social.Enemies[77].Name, rig.World.Social.Enemies[77].Online));
        var version = rig.World.Social.Version;
        rig.Handle(Associate(77, 99, false, string.Empty));
        // An action with no handling of its own still raises Version, by exactly one.
        Assert.Equal(version + 1, rig.World.Social.Version);

        rig.Handle(Associate(Mirelle, 10, true, string.Empty));
        Assert.Equal("Mirelle wants to be your friend.", rig.Controller.SocialWindows.Prompt.Question);
        rig.Controller.SocialWindows.Prompt.Accept();
        var answer = new FrameReader(rig.Sent[^1]);
        // The answer to a friend request repeats action 10 with the other player's id.
        Assert.Equal((Msg.Associate, Mirelle, (byte)10), (answer.Type, answer.U32(4), answer.U8(8)));
        Settings.Current.SetInt("set.refuse.friend", 1);
        rig.Handle(Associate(Mirelle, 10, true, string.Empty));
        Assert.Equal("Refused a friend request from Mirelle (Settings).", rig.Controller.StatusText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_partnership_is_always_asked_and_a_refusal_or_time_out_is_answered(bool timeOut)
    {
        using var rig = Entered();
        // Auto-accept is on to prove that it does not cover partnerships: the question still
        // appears and no answer goes out until it is settled.
        rig.Controller.SocialWindows.AutoAccept = true;
        Assert.True(rig.Controller.OnSocialPacket(SocialPackets.TradePartner, Partner(Mirelle, 0, "Mirelle")));
        Assert.Equal("Mirelle requests a trade partnership. Approved partners may trade locked items.", rig.Controller.SocialWindows.Prompt.Question);
        Assert.DoesNotContain(rig.Sent, f => new FrameReader(f).Type == SocialPackets.TradePartner);
        if (timeOut)
        {
            // Long enough for the prompt to run out by itself.
            rig.Run(31);
        }
        else
        {
            rig.Controller.SocialWindows.Prompt.Decline();
        }

        // Single also proves that only one answer is sent. Both ways out give the same one, action
        // 1 with Mirelle's id.
        var answer = new FrameReader(rig.Sent.Single(f => new FrameReader(f).Type == SocialPackets.TradePartner));
        Assert.Equal((Mirelle, (byte)1), (answer.U32(4), answer.U8(8)));
    }

    [Fact]
    public void Partner_and_mentor_frames_and_their_short_forms()
    {
        using var rig = Entered();
        var c = rig.Controller;
        // The return value says whether the packet was taken. Four bytes, a bare header, is not
        // taken, while 31 bytes is, though Partner() builds 36.
        Assert.False(c.OnSocialPacket(SocialPackets.TradePartner, new byte[4]));
        Assert.True(c.OnSocialPacket(SocialPackets.TradePartner, new byte[31]));
        Assert.True(c.OnSocialPacket(SocialPackets.TradePartner, Partner(Mirelle, 1, "Mirelle")));
        Assert.Equal("Trade partner request declined.", c.StatusText);
        // Action 5 makes the partnership real by adding it to Partners; action 1 above only
        // reports the refusal.
        c.OnSocialPacket(SocialPackets.TradePartner, Partner(Mirelle, 5, "Mirelle"));
        Assert.Contains(Mirelle, rig.World.Social.Partners.Keys);
        Assert.True(c.OnSocialPacket(SocialPackets.ItemLock, new byte[12]));

        var mentor = PacketWriter.Build(SocialPackets.MentorAction, w => w.U8(9).Zeros(3).U32(Mirelle).Zeros(8).U8(1).CountedAscii("Mirelle"));
        c.OnSocialPacket(SocialPackets.MentorAction, mentor);
        Assert.Equal("Mirelle offers to mentor you.", c.SocialWindows.Prompt.Question);
        rig.Sent.Clear();
        c.SocialWindows.Prompt.Decline();
        // Unlike a partnership, a declined mentor offer sends no answer.
        Assert.Empty(rig.Sent);
        // This frame ends before the name block, so the prompt says "Another player" although the
        // world knows Mirelle by name.
        c.OnSocialPacket(SocialPackets.MentorAction, PacketWriter.Build(SocialPackets.MentorAction, w => w.U8(8).Zeros(3).U32(Mirelle).Zeros(8)));
        Assert.Equal("Another player asks to become your apprentice.", c.SocialWindows.Prompt.Question);
        c.SocialWindows.Prompt.Accept();
        var ask = new FrameReader(Assert.Single(rig.Sent));
        // The acceptance repeats action 8 but puts the hero's id first and the other player's
        // second.
        Assert.Equal(((byte)8, rig.World.HeroId, Mirelle), (ask.U8(4), ask.U32(8), ask.U32(12)));
    }

    [Fact]
    public void Offline_answers_name_the_player_and_resend_the_last_whisper_only_to_that_name_from_level_70()
    {
        using var rig = Entered();
        var c = rig.Controller;
        c.OnLeaveWord(LeaveWord(1, "Nobody"));
        Assert.Equal("Nobody is offline. Your offline message will be delivered when they log in.", c.StatusText);
        c.Social.Whispered("Bob", "see you");
        // The packet brings no name, so the text falls back on the last player whispered to.
        c.OnLeaveWord(LeaveWord(5, null));
        Assert.Equal("Bob is offline. Your offline message will be delivered when they log in.", c.StatusText);

        c.OnLeaveWord(LeaveWord(3, "bob"));
        Assert.Equal("bob is offline. You can leave offline messages from level 70.", c.StatusText);
        // Level 70 is the lowest level that may leave a message, so from here answer 3 can resend
        // the whisper.
        c.Hero!.Level = 70;
        rig.Sent.Clear();
        // Ann is not the one last whispered to, so Bob's words must not go to her.
        c.OnLeaveWord(LeaveWord(3, "Ann"));
        Assert.Empty(rig.Sent);
        c.OnLeaveWord(LeaveWord(3, "bob"));
        var again = TalkMessage.Parse(Assert.Single(rig.Sent));
        // Names match without regard to case, and the resent message is addressed with the
        // packet's spelling, "bob".
        Assert.Equal(((ChatType)2110, "see you", "bob"), (again.Type, again.Words, again.Hearer));

        rig.Sent.Clear();
        c.OnLeaveWord(LeaveWord(4, "Bob"));
        Assert.Equal("You have already left a message for Bob. Do you want to replace it?", c.SocialWindows.Prompt.Question);
        c.SocialWindows.Prompt.Accept();
        // The body is answer 4, a count of 1, the name's length 3 and the name. That makes 13
        // bytes with the header, padded to the 16 given in the length field, where the comparison
        // stops.
        Assert.Equal(new byte[] { 16, 0, 0x7A, 0x08, 4, 0, 0, 0, 1, 3, (byte)'B', (byte)'o', (byte)'b', 0, 0, 0 }, Assert.Single(rig.Sent)[..16]);
        // Shorter than the eight bytes of header and answer; the call only has to return without
        // throwing.
        c.OnLeaveWord(new byte[7]);
    }

    [Fact]
    public void The_replacement_name_is_cut_to_255_bytes_at_a_character_boundary()
    {
        using var rig = Entered();
        // Each of the 200 characters takes two bytes in UTF-8, 400 in all. The length is a single
        // byte, at most 255, and an odd cut would split a character, so 127 whole characters (254
        // bytes) remain.
        var name = new string('\u00e9', 200);
        rig.Controller.Social.Whispered(name, "hi");
        rig.Controller.OnLeaveWord(PacketWriter.Build(WorldController.MsgLeaveWord, w => w.U16(4).U16(0)));
        rig.Controller.SocialWindows.Prompt.Accept();
        var f = rig.Sent[^1];
        Assert.Equal(254, f[9]);
        Assert.Equal(new string('\u00e9', 127), Encoding.UTF8.GetString(f, 10, 254));
    }

    [Fact]
    public void Offline_training_confirms_the_offer_then_logs_out_with_the_hours_and_minutes()
    {
        using var rig = Entered();
        var c = rig.Controller;
        string? left = null;
        // Replaces the real logout with a capture of the text it would show.
        c.LogOut = text => left = text;
        // An offer that comes while the logout prompt is not waiting gets no reply.
        c.OnOfflineTG(OfflineTg(0, 125));
        Assert.Empty(rig.Sent);

        c.Widgets.LogoutPrompt.Wait();
        c.OnOfflineTG(OfflineTg(0, 125));
        Assert.Equal(new byte[] { 0x0C, 0x00, 0xFC, 0x07, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 }, Assert.Single(rig.Sent));
        // Confirming the offer does not end the wait; only the second answer, type 1, logs the
        // hero out.
        Assert.True(c.Widgets.LogoutPrompt.Waiting);
        c.OnOfflineTG(OfflineTg(1, 0));
        // The closing packet carries 0 minutes, so the time comes from the remembered offer: 125
        // minutes is 2h 5m.
        Assert.Equal("Offline training started: up to 2h 5m. Log in to claim your EXP.", left);

        // Sets the remembered offer back to 0, without which the second logout would still name 2h
        // 5m.
        c.Entry.OfflineOffered(0);
        c.Widgets.LogoutPrompt.Wait();
        c.OnOfflineTG(OfflineTg(1, 0));
        Assert.Equal("Offline mode started. Log in any time to return.", left);
    }

    [Fact]
    public void A_system_line_about_offline_mode_ends_the_wait_and_other_lines_do_not()
    {
        using var rig = Entered();
        var prompt = rig.Controller.Widgets.LogoutPrompt;
        prompt.Wait();
        // Neither line may end the wait: this one is from the system but begins with a small
        // "offline", and the next has the capital but is a player's talk.
        rig.Controller.TakeOfflineRefusal(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "offline mode is closed." });
        rig.Controller.TakeOfflineRefusal(new TalkMessage { Type = ChatType.Talk, Speaker = "Ann", Words = "Offline now" });
        Assert.True(prompt.Waiting);
        // Through the chat road: the refusal ends the wait and the line still goes on to the log.
        Assert.False(rig.Controller.TakeTalk(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "Offline TG is closed." }));
        Assert.False(prompt.Waiting);
        // The refusal's own words become the prompt's status.
        Assert.Equal("Offline TG is closed.", prompt.Status);
    }

    private static ControllerRig Entered()
    {
        var rig = new ControllerRig();
        rig.Enter();
        // Mirelle must be in the world because the team and trade packets carry only her id, and
        // their prompts take her name from there.
        rig.World.Entities[Mirelle] = new Entity { Id = Mirelle, Kind = EntityKind.Player, Name = "Mirelle", Level = 40 };
        // Drops what entering the world sent, so that Sent holds only what the test causes.
        rig.Sent.Clear();
        return rig;
    }

    private static byte[] Team(byte action, uint uid) => PacketWriter.Build(Msg.Team, w => w.U8(action).Zeros(3).U32(uid).U64(0));

    /// <summary>
    /// The first byte tells adding (0) from removing (1); the name fills a fixed sixteen bytes.
    /// </summary>
    private static byte[] Member(uint id, string name, bool removed) =>
        PacketWriter.Build(Msg.TeamMember, w => w.U8(removed ? (byte)1 : (byte)0).U8(1).Zeros(2).Fixed(name, 16).U32(id).U32(1003).U16(100).U16(100).U32(0));

    private static byte[] Trade(uint value, byte type) => PacketWriter.Build(Msg.Trade, w => w.U32(value).U8(type).Zeros(3));

    /// <summary>
    /// The action and the online byte are set separately, so a test can make them disagree.
    /// </summary>
    private static byte[] Associate(uint id, byte action, bool online, string name) =>
        PacketWriter.Build(Msg.Associate, w => w.U32(id).U8(action).U8(online ? (byte)1 : (byte)0).Zeros(2).U32(0).U32(0).Fixed(name, 16).Zeros(4));

    private static byte[] Partner(uint id, byte action, string name) =>
        PacketWriter.Build(SocialPackets.TradePartner, w => w.U32(id).U8(action).Zeros(7).Fixed(name, 16).Zeros(4));

    private static byte[] LeaveWord(ushort answer, string? name) =>
        PacketWriter.Build(WorldController.MsgLeaveWord, w =>
        {
            w.U16(answer).U16(0);
            // A null name leaves out the whole name block, count byte included, so the frame ends
            // after eight bytes; an empty name would still write the count.
            if (name != null)
            {
                w.U8(1).CountedAscii(name);
            }
        });

    private static byte[] OfflineTg(ushort type, uint minutes) => PacketWriter.Build(Msg.OfflineTG, w => w.U16(type).U16(0).U32(minutes));
}
