/*
 * Drives a controller built by ControllerRig through both directions of chat: SendChat and
 * SendCommand for lines going out, TakeTalk for lines coming in. Outgoing tests read the packets
 * gathered in rig.Sent and the lines added to rig.Hud.Chat. Incoming tests go through the local
 * Offer helper, which gives a line to the controller first and to the HUD log only when the
 * controller returns false. A test that needs a hero calls rig.Enter() first and only then clears
 * Sent or counts the log, so whatever entering produces is left out of the checks.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>What the chat bar sends on each channel, and the road of an incoming talk line through the windows.</summary>
public class ChatRoutingTests : OwnContext
{
    public static TheoryData<int, string, string, string?, string?, string?, string, string, string?> Lines => new()
    {
        // channel, setup, typed, sent type, hearer, words, box after, status, echoed type
        { 0, "", "@Bob hello there", "Whisper", "Bob", "hello there", "@Bob ", "", "Whisper" },
        { 0, "", "  @Bob   hello there  ", "Whisper", "Bob", "hello there", "@Bob ", "", "Whisper" },
        { 0, "", "@Bob", "Talk", "ALLUSERS", "@Bob", "", "", "Talk" },
        { 0, "", "@ Bob", "Talk", "ALLUSERS", "@ Bob", "", "", "Talk" },
        { 2, "", "/autohunt status", "Talk", "ALLUSERS", "/autohunt status", "", "", null },
        { 6, "", "/autohunt status", "Talk", "ALLUSERS", "/autohunt status", "", "", null },
        { 0, "dead", "help me", "Ghost", "ALLUSERS", "help me", "", "", "Ghost" },
        { 0, "dead", "/revive", "Talk", "ALLUSERS", "/revive", "", "", null },
        { 2, "", "hi team", null, null, null, "hi team", "You are not in a team.", null },
        { 2, "team", "hi team", "Team", "ALLUSERS", "hi team", "", "", null },
        { 3, "", "hi guild", null, null, null, "hi guild", "You are not in a guild.", null },
        { 3, "guild", "hi guild", "Guild", "ALLUSERS", "hi guild", "", "", null },
        { 4, "", "hi clan", null, null, null, "hi clan", "You haven't joined a Clan and can't use the Clan Channel.", null },
        { 5, "", "hi friends", "Friend", "ALLUSERS", "hi friends", "", "", "Friend" },
        { 6, "", "help", null, null, null, "help", "The Service channel isn't answered on this server; ask a GM in Talk or on the website.", null },
        { 8, "", "hello world", "World", "ALLUSERS", "hello world", "", "", "World" },
        { 1, "", "psst", null, null, null, "psst", "Type the player's name in the name box to whisper.", null },
        { 1, "name", "psst", "Whisper", "Bob", "psst", "", "", "Whisper" },
        { 0, "", "   ", null, null, null, "   ", "", null },
    };

    /// <summary>
    /// Each row starts from a fresh rig, picks the channel, brings about the setup state, sends the
    /// line once, then checks packet, box, status and log in turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void The_chat_bar_sends_refuses_and_echoes_by_channel(int channel, string setup, string typed, string? type, string? hearer, string? words, string box, string status, string? echoed)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // Without this, Assert.Single below would also count packets sent while entering.
        rig.Sent.Clear();
        rig.Controller.SetStatus(string.Empty);
        rig.Controller.Chat.PickChannel(channel);
        // Rows with an empty setup fall through every branch and so run with a living hero, no
        // team, no guild and an empty name box.
        if (setup == "dead")
        {
            rig.Controller.Entry.MarkDead();
            // Cleared a second time because the "dead" rows expect an empty status, and one left
            // by MarkDead would be mistaken for a refusal.
            rig.Controller.SetStatus(string.Empty);
        }
        else if (setup == "team")
        {
            rig.World.Social.InTeam = true;
        }
        else if (setup == "guild")
        {
            rig.World.HeroGuildId = 5;
        }
        else if (setup == "name")
        {
            // The blanks around the name are deliberate: the row expects the hearer "Bob", so the
            // name box has to be trimmed.
            rig.Controller.SocialWindows.ChatBar.Name.Value = " Bob ";
        }

        // Taken just before sending, so that only lines added by SendChat are examined as the
        // echo.
        var logged = rig.Hud.Chat.Count;
        rig.Controller.SendChat(typed);

        if (type == null)
        {
            Assert.Empty(rig.Sent);
        }
        else
        {
            // Single also proves that one typed line makes exactly one packet. The type is
            // compared by its name because the table holds strings.
            var m = TalkMessage.Parse(Assert.Single(rig.Sent));
            Assert.Equal((type, "Wayfarer", hearer, words), (m.Type.ToString(), m.Speaker, m.Hearer, m.Words));
        }

        Assert.Equal(box, rig.Controller.SocialWindows.ChatBar.Line.Value);
        Assert.Equal(status, rig.Controller.StatusText);
        var added = rig.Hud.Chat.Skip(logged).ToList();
        if (echoed == null)
        {
            Assert.Empty(added);
        }
        else
        {
            var echo = Assert.Single(added);
            Assert.Equal((echoed, "Wayfarer", words), (echo.Type.ToString(), echo.Speaker, echo.Words));
        }
    }

    /// <summary>
    /// The echo is written locally and does not wait for a server to send the line back, so it
    /// appears even when no packet can be sent.
    /// </summary>
    [Fact]
    public void Without_a_client_the_line_is_still_echoed_and_the_box_emptied()
    {
        using var rig = new ControllerRig(connected: false);
        rig.Enter();
        rig.Controller.SendChat("hello");
        Assert.Empty(rig.Sent);
        Assert.Equal(string.Empty, rig.Controller.SocialWindows.ChatBar.Line.Value);
        Assert.Equal("hello", rig.Hud.Chat[^1].Words);
    }

    /// <summary>
    /// Enter is left out on purpose, so there is no hero to speak. The typed line must then remain
    /// in the box instead of being lost.
    /// </summary>
    [Fact]
    public void Without_a_hero_nothing_happens()
    {
        using var rig = new ControllerRig();
        rig.Controller.SendChat("hello");
        Assert.Empty(rig.Sent);
        Assert.Equal("hello", rig.Controller.SocialWindows.ChatBar.Line.Value);
    }

    /// <summary>
    /// PickChannel takes a row index of this table, so the order matters as much as the content: 6
    /// is service and 8 is world, the same numbers the Lines rows use. Moving a row would silently
    /// redirect them.
    /// </summary>
    [Fact]
    public void The_channel_table_has_nine_rows_with_empty_words_and_the_bar_shows_the_picked_key()
    {
        Assert.Equal(
            ["talk 2000", "whisper 2001", "team 2003", "guild 2004", "clan 2006", "friend 2009", "service 2013", "broadcast 2500", "world 2021"],
            WorldController.Channels.Select(c => c.Key + " " + ((ushort)c.Type).ToString(global::System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(WorldController.Channels, c => Assert.Equal(string.Empty, c.Word));

        using var rig = new ControllerRig();
        rig.Controller.Chat.PickChannel(8);
        Assert.Equal(8, rig.Controller.Channel);
    }

    /// <summary>
    /// SendCommand bypasses the chat bar: the packet is Talk to ALLUSERS with the words unchanged,
    /// and the log count stays the same, where an ordinary Talk line through SendChat would add an
    /// echo.
    /// </summary>
    [Fact]
    public void A_command_goes_as_talk_to_everyone_without_echo_and_without_check()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Sent.Clear();
        var logged = rig.Hud.Chat.Count;
        rig.Controller.SendCommand("/classpk");
        var m = TalkMessage.Parse(Assert.Single(rig.Sent));
        Assert.Equal((ChatType.Talk, "ALLUSERS", "/classpk"), (m.Type, m.Hearer, m.Words));
        Assert.Equal(logged, rig.Hud.Chat.Count);
    }

    [Fact]
    public void A_line_taken_by_event_travel_stays_out_of_the_log()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var logged = rig.Hud.Chat.Count;
        // True means the controller consumed the line, so Offer never passes it on to the HUD.
        Assert.True(Offer(rig, System(EventsTravel.JumpsOnLine)));
        Assert.Equal(logged, rig.Hud.Chat.Count);
        // This state is held by the type and not by the rig, so it is reset explicitly instead of
        // relying on the rig's disposal.
        EventsTravel.Reset();
    }

    /// <summary>
    /// The controller may act on a line and still return false. Here it sets both hero flags, yet
    /// the line goes on to the log, which grows by one.
    /// </summary>
    [Fact]
    public void A_counter_kill_line_updates_the_hero_and_still_reaches_the_log()
    {
        using var rig = new ControllerRig();
        var hero = rig.Enter();
        var logged = rig.Hud.Chat.Count;
        Assert.False(Offer(rig, System("Counter-Kill enabled.")));
        Assert.True(hero.CounterKillEnabled && hero.CounterKillKnown);
        Assert.Equal(logged + 1, rig.Hud.Chat.Count);
    }

    /// <summary>
    /// The information panel is opened first and left waiting for an answer, so it competes for the
    /// next system line. The offer must be recognised all the same, or the player would never get
    /// the prompt.
    /// </summary>
    [Fact]
    public void A_friend_offer_the_information_panel_captures_still_opens_the_prompt()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // The offer carries only a name. This entity is what turns "Bob" into the id 77 that the
        // accepting packet needs.
        rig.World.Entities[77] = new Entity { Id = 77, Kind = EntityKind.Player, Name = "Bob", X = 51, Y = 50 };
        rig.Controller.Widgets.Info.Open("Class PK", ["/classpk"], null, null, "Waiting...");
        var logged = rig.Hud.Chat.Count;

        Assert.True(Offer(rig, System("Bob" + WorldController.FriendAsk)));
        Assert.Equal(logged, rig.Hud.Chat.Count);
        Assert.Equal("Bob wants to be your friend.", rig.Controller.SocialWindows.Prompt.Question);

        // Leaves only the packet produced by Accept for the comparison below.
        rig.Sent.Clear();
        rig.Controller.SocialWindows.Prompt.Accept();
        Assert.Equal(PacketWriter.Build(Msg.Associate, w => AssociatePacket.Write(w, 77, AssociatePacket.RequestFriend)), Assert.Single(rig.Sent));
    }

    /// <summary>
    /// Entity 77 is named Bob, so "Bob" finds a player and "Nobody" finds none, leaving the
    /// question null. The prompt is declined before the second offer because the question from the
    /// first would otherwise still be there and fail the null check.
    /// </summary>
    [Theory]
    [InlineData("Bob", true)]
    [InlineData("Nobody", false)]
    public void A_friend_offer_counts_only_from_a_player_in_view(string name, bool asked)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.World.Entities[77] = new Entity { Id = 77, Kind = EntityKind.Player, Name = "Bob", X = 51, Y = 50 };
        Offer(rig, System(name + WorldController.FriendAsk));
        Assert.Equal(asked ? "Bob wants to be your friend." : null, rig.Controller.SocialWindows.Prompt.Question);

        // The same words as a player's talk line are not an offer.
        rig.Controller.SocialWindows.Prompt.Decline();
        Offer(rig, new TalkMessage { Type = ChatType.Talk, Speaker = "Bob", Words = "Bob" + WorldController.FriendAsk });
        Assert.Null(rig.Controller.SocialWindows.Prompt.Question);
    }

    /// <summary>
    /// Open and Wait put the prompt into its waiting state first. The refusal then clears Waiting
    /// and becomes the prompt's Status, while TakeTalk still returns false so the log gets the line
    /// too.
    /// </summary>
    [Fact]
    public void An_offline_refusal_ends_the_logout_prompts_wait_and_still_reaches_the_log()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Controller.Widgets.LogoutPrompt.Open(false);
        rig.Controller.Widgets.LogoutPrompt.Wait();
        var logged = rig.Hud.Chat.Count;
        Assert.False(Offer(rig, System("Offline TG is closed today.")));
        Assert.False(rig.Controller.Widgets.LogoutPrompt.Waiting);
        Assert.Equal("Offline TG is closed today.", rig.Controller.Widgets.LogoutPrompt.Status);
        Assert.Equal(logged + 1, rig.Hud.Chat.Count);
    }

    /// <summary>
    /// With the setting at 1 the offer is turned down before a prompt opens, and the status line is
    /// where the player learns who asked.
    /// </summary>
    [Fact]
    public void A_refused_friend_offer_only_says_so()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.World.Entities[77] = new Entity { Id = 77, Kind = EntityKind.Player, Name = "Bob", X = 51, Y = 50 };
        Settings.Current.SetInt("set.refuse.friend", 1);
        Offer(rig, System("Bob" + WorldController.FriendAsk));
        Assert.Null(rig.Controller.SocialWindows.Prompt.Question);
        Assert.Equal("Refused a friend request from Bob (Settings).", rig.Controller.StatusText);
    }

    /// <summary>
    /// The hero's own whisper comes first, while the window is still empty, so an unwanted
    /// conversation would show at once. Both lines return false, hence the log grows by two.
    /// </summary>
    [Fact]
    public void A_whisper_from_another_player_reaches_the_whisper_window_and_the_log_but_the_heros_own_does_not()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var logged = rig.Hud.Chat.Count;

        Assert.False(Offer(rig, Whisper("Wayfarer", "note to self")));
        Assert.Empty(rig.Controller.SocialWindows.Whisper.Talks);

        Assert.False(Offer(rig, Whisper("Bob", "hello")));
        var talk = Assert.Single(rig.Controller.SocialWindows.Whisper.Talks);
        Assert.Equal(("Bob", "hello"), (talk.Name, talk.Lines[^1].Words));
        Assert.Contains(rig.Controller.SocialWindows.ChatBar.Partners, p => p.Name == "Bob");
        Assert.Equal(logged + 2, rig.Hud.Chat.Count);
    }

    /// <summary>
    /// Only the first row meets every condition: DM_AUTOTEST is "1", the tap text is not empty, the
    /// expected name equals the speaker's including case, and tracing is on. Each other row breaks
    /// one of them, such as "bob" against "Bob".
    /// </summary>
    public static TheoryData<string?, string?, string?, bool, bool> Taps => new()
    {
        // DM_AUTOTEST, DM_WHISPERTAP, DM_WHISPERFROM, trace, queued
        { "1", "hi", "Bob", true, true },
        { "1", "hi", "bob", true, false },
        { "1", "hi", null, true, false },
        { "1", "hi", "Mirelle", true, false },
        { "1", "", "Bob", true, false },
        { "1", "hi", "Bob", false, false },
        { null, "hi", "Bob", true, false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void The_whisper_tap_queues_its_steps_only_for_the_named_whisperer_in_an_auto_test_run(string? auto, string? tap, string? from, bool trace, bool queued)
    {
        // Null values are left out of the dictionary, which keeps an unset variable distinct from
        // the row that sets DM_WHISPERTAP to an empty string.
        var env = new Dictionary<string, string>();
        if (auto != null)
        {
            env["DM_AUTOTEST"] = auto;
        }

        if (tap != null)
        {
            env["DM_WHISPERTAP"] = tap;
        }

        if (from != null)
        {
            env["DM_WHISPERFROM"] = from;
        }

        // Declared before the rig, so it is disposed after it and the variables stay in force for
        // the rig's whole life.
        using var scope = Env.Use(env);
        using var rig = new ControllerRig();
        rig.Enter();
        WorldController.Trace = trace;
        Offer(rig, Whisper("Bob", "hello"));
        if (queued)
        {
            // The tap text is carried inside the reply step: "hi" becomes "whisperreply:hi".
            Assert.Equal(["closedialog", "chattap", "whisperreply:hi", "whisperstate", "whisperdetails", "observeclose", "whisperstate"], rig.Controller.Verbs.AutoSteps);
            Assert.Contains("AUTOTEST whisper from Bob: hello", rig.LogLines);
        }
        else
        {
            Assert.Empty(rig.Controller.Verbs.AutoSteps);
        }
    }

    /// <summary>
    /// The whisper queues seven steps. Running 5 seconds at one step per two seconds executes
    /// three, since the first does not wait a full interval, and leaves four.
    /// </summary>
    [Fact]
    public void Queued_steps_run_one_every_two_seconds()
    {
        using var scope = Env.Use(new Dictionary<string, string> { ["DM_AUTOTEST"] = "1", ["DM_WHISPERTAP"] = "hi", ["DM_WHISPERFROM"] = "Bob" });
        using var rig = new ControllerRig();
        rig.Enter();
        WorldController.Trace = true;
        Offer(rig, Whisper("Bob", "hello"));
        rig.Run(5.0);
        // Cuts off whatever precedes "AUTOTEST" in a log line, so only the step text is compared.
        Assert.Equal(["AUTOTEST step closedialog", "AUTOTEST step chattap", "AUTOTEST step whisperreply:hi"], rig.LogLines.Where(l => l.Contains("AUTOTEST step ", StringComparison.Ordinal)).Select(l => l[l.IndexOf("AUTOTEST", StringComparison.Ordinal)..]));
        Assert.Equal(4, rig.Controller.Verbs.AutoSteps.Count);
    }

    /// <summary>
    /// Returns the controller's verdict: true when it took the line, false when the line went on to
    /// the HUD log. Tests rely on this order, because calling OnTalk directly would log lines the
    /// controller should hold back.
    /// </summary>
    private static bool Offer(ControllerRig rig, TalkMessage m)
    {
        if (rig.Controller.TakeTalk(m))
        {
            return true;
        }

        rig.Hud.OnTalk(m);
        return false;
    }

    private static TalkMessage System(string words) => new() { Type = ChatType.System, Speaker = "SYSTEM", Hearer = "Wayfarer", Words = words };

    /// <summary>
    /// Passing "Wayfarer" as the sender gives the hero's own whisper, since that is also the hero's
    /// name.
    /// </summary>
    private static TalkMessage Whisper(string from, string words) => new() { Type = ChatType.Whisper, Speaker = from, Hearer = "Wayfarer", Words = words };
}
