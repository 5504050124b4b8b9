/*
 * Calls the player's verbs on the controller and compares what they send, say and open. The two
 * theory tables pair a verb with its prompt, status text and frames; frames are compared as hex
 * strings from Hex, which blanks time stamps so that expected and sent bytes can match. Entities
 * and items are mostly written straight into rig.World, and the hero stands at (50, 50) after
 * Enter. The booth tests go through OpenBooth, which sets the walk, and then TickBooth, which
 * opens the booth or gives up. The remaining tests cover whispers, emotes, revival, dialogs and
 * the hero's look.
 */
using Duskmere.Tests;
using System.Globalization;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>The player verbs: social verbs and their bodies, item locks, whispers, the booth walk, emotes, revival, answers and hints.</summary>
public class PlayerVerbsTests : OwnContext
{
    /// <summary>
    /// This id differs from the hero's, so a frame shows whose id a verb puts in: creating, leaving
    /// and dismissing a team carry the hero's, while joining, inviting and kicking carry Rowan's.
    /// </summary>
    private const uint Rowan = 77;
    private const uint Hero = ControllerRig.HeroId;

    private static byte[] Frame(ushort type, Action<PacketWriter> body) => PacketWriter.Build(type, body);

    private static byte[] Team(uint action, uint id) => Frame(Msg.Team, w => w.U32(action).U32(id).U64(0));

    /// <summary>
    /// The action byte is padded to four bytes, then come the hero's id, the other player's id and
    /// two zero fields.
    /// </summary>
    private static byte[] Mentor(byte action) => Frame(Msg.MentorAction, w => w.U8(action).Zeros(3).U32(Hero).U32(Rowan).U32(0).U32(0));

    /// <summary>
    /// A prize request is its kind and 35 zero bytes, and it names no player.
    /// </summary>
    private static byte[] Prize(byte kind) => Frame(Msg.MentorPrize, w => w.U8(kind).Zeros(35));

    /// <summary>
    /// A null prompt means that the verb acts at once. "invite" has two rows because without a team
    /// it answers with a hint and sends nothing. The last two rows show that verbs are matched by
    /// exact case and that an unknown one is ignored silently.
    /// </summary>
    public static TheoryData<string, bool, string?, string, string[]> Verbs => new()
    {
        // verb, in a team, prompt (accepted), status, hex of the frames sent
        { "create", false, null, "", [Hex(Team(0, Hero))] },
        { "join", false, null, "", [Hex(Team(1, Rowan))] },
        { "leave", true, null, "", [Hex(Team(2, Hero))] },
        { "invite", false, null, "Create a team first (More > Team).", [] },
        { "invite", true, null, "", [Hex(Team(4, Rowan))] },
        { "dismiss", true, null, "", [Hex(Team(6, Hero))] },
        { "kick", true, null, "", [Hex(Team(7, Rowan))] },
        { "friend", false, null, "", [Hex(Frame(Msg.Associate, w => AssociatePacket.Write(w, Rowan, 10)))] },
        { "unfriend", false, null, "", [Hex(Frame(Msg.Associate, w => AssociatePacket.Write(w, Rowan, 14)))] },
        { "unenemy", false, null, "", [Hex(Frame(Msg.Associate, w => AssociatePacket.Write(w, Rowan, 18)))] },
        { "trade", false, null, "Trade request sent to Rowan.", [Hex(Frame(Msg.Trade, w => w.U32(Rowan).U32(1).U64(0)))] },
        { "guildjoin", false, null, "Asked Rowan to join their guild.", [Hex(Frame(Msg.Guild, w => w.U32(1).U32(Rowan)))] },
        { "guildinvite", false, null, "Guild invitation sent to Rowan.", [Hex(Frame(Msg.Guild, w => w.U32(2).U32(Rowan)))] },
        { "guildleave", false, null, "", [Hex(Frame(Msg.Guild, w => w.U32(3).U32(0)))] },
        { "mentor", false, null, "", [Hex(Mentor(2))] },
        { "apprentice", false, null, "", [Hex(Mentor(1))] },
        { "leavementor", false, "End your current mentorship?", "", [Hex(Mentor(3))] },
        { "expel", false, "End the relationship with this apprentice?", "", [Hex(Mentor(4))] },
        { "partner", false, null, "", [Hex(Frame(Msg.TradePartner, w => SocialPackets.Partner(w, Rowan, 0)))] },
        { "unpartner", false, "Remove this trade partnership? Locked-item trading with them will end.", "", [Hex(Frame(Msg.TradePartner, w => SocialPackets.Partner(w, Rowan, 4)))] },
        { "mentorrefresh", false, null, "", [Hex(Frame(Msg.MentorInfo, w => SocialPackets.ReadMentor(w, 1, 0))), Hex(Frame(Msg.MentorInfo, w => SocialPackets.ReadMentor(w, 2, 0))), Hex(Prize(4))] },
        { "claimexp", false, null, "", [Hex(Prize(1))] },
        { "claimgems", false, null, "", [Hex(Prize(2))] },
        { "claimmilestones", false, null, "", [Hex(Prize(3))] },
        { "observe", false, null, "", [Hex(Frame(Msg.Action, w => ActionPacket.Write(w, Hero, DataAction.ObserveEquipment, Rowan, 0, 0)))] },
        { "Trade", false, null, "", [] },
        { "dance", false, null, "", [] },
    };

    [Theory]
    [MemberData(nameof(Verbs))]
    public void Every_verb_sends_its_body_and_says_its_text(string verb, bool inTeam, string? prompt, string status, string[] frames)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // Rowan is put in view so that the status texts can find the name by id.
        rig.World.Entities[Rowan] = new Entity { Id = Rowan, Kind = EntityKind.Player, Name = "Rowan", X = 52, Y = 50 };
        rig.World.Social.InTeam = inTeam;
        rig.Sent.Clear();
        // The status is emptied after entering, so a row with an empty status proves that the verb
        // said nothing.
        rig.Controller.SetStatus(string.Empty);

        rig.Controller.SocialAction(verb, Rowan);
        Assert.Equal(prompt, rig.Controller.SocialWindows.Prompt.Question);
        // Nothing may leave before the question is accepted. Rows without a question skip this and
        // must have sent their frames already.
        if (prompt != null)
        {
            Assert.Empty(rig.Sent);
            rig.Controller.SocialWindows.Prompt.Accept();
        }

        Assert.Equal(frames, rig.Sent.Select(Hex));
        Assert.Equal(status, rig.Controller.StatusText);
    }

    [Fact]
    public void A_verb_prompt_declined_sends_nothing()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Sent.Clear();
        rig.Controller.SocialAction("unpartner", Rowan);
        rig.Controller.SocialWindows.Prompt.Decline();
        Assert.Empty(rig.Sent);
    }

    [Fact]
    public void The_names_come_from_the_view_or_read_someone_and_players_are_found_ignoring_case()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // Id 999 is not in view, yet a trade request needs no more than the id. The missing name
        // is replaced by "Someone" in the status.
        rig.Controller.SocialAction("trade", 999);
        Assert.Equal("Trade request sent to Someone.", rig.Controller.StatusText);

        // The NPC of the same name is added first, so a search that did not check the kind could
        // return it. "Rowa" shows that a part of a name does not match.
        rig.World.Entities[5] = new Entity { Id = 5, Kind = EntityKind.Npc, Name = "Rowan" };
        rig.World.Entities[Rowan] = new Entity { Id = Rowan, Kind = EntityKind.Player, Name = "Rowan" };
        Assert.Equal(Rowan, rig.Controller.PlayerNamed("rOWAN")?.Id);
        Assert.Null(rig.Controller.PlayerNamed("Rowa"));
    }

    [Fact]
    public void Observing_a_player_in_view_opens_the_screen_with_a_fresh_gear_map_and_one_out_of_view_does_nothing()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.World.Entities[Rowan] = new Entity { Id = Rowan, Kind = EntityKind.Player, Name = "Rowan" };
        // An old item is planted in the gear map. Observing must empty the map so that earlier
        // gear is not taken for the new answer, and until gear arrives the power is null, not
        // zero.
        rig.World.ObservedGear[Rowan] = new Dictionary<int, Item> { [4] = new Item { Type = 420009 } };
        rig.Controller.SocialAction("observe", Rowan);
        Assert.Equal(Rowan, rig.Controller.Items.Observe.Target);
        Assert.Empty(rig.World.ObservedGear[Rowan]);
        Assert.Null(rig.Controller.ObservedPower(rig.World.Entities[Rowan]));

        rig.Sent.Clear();
        // Unlike the trade above, these verbs need the player in view, so with 999 they neither
        // send a frame nor open the whisper window.
        foreach (var verb in new[] { "observe", "whisper", "sendflowers", "enlightenplayer" })
        {
            rig.Controller.SocialAction(verb, 999);
        }

        Assert.Empty(rig.Sent);
        Assert.False(rig.Controller.SocialWindows.Whisper.Visible);

        rig.Controller.SocialAction("whisper", Rowan);
        Assert.True(rig.Controller.SocialWindows.Whisper.Visible);
    }

    [Fact]
    public void The_window_verbs_hide_the_social_screen_and_show_their_window()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Controller.SocialWindows.Screen.Visible = true;
        rig.Controller.SocialAction("teamwindow", 0);
        Assert.False(rig.Controller.SocialWindows.Screen.Visible);
        Assert.True(rig.Controller.SocialWindows.Team.Visible);

        rig.Controller.SocialWindows.Screen.Visible = true;
        rig.Controller.SocialAction("detained", 0);
        Assert.False(rig.Controller.SocialWindows.Screen.Visible);
        Assert.True(rig.Controller.Progression.Detain.Visible);

        // The social screen closes for the booth too, even though the booth cannot open here and a
        // status text is the sole result.
        rig.Controller.SocialWindows.Screen.Visible = true;
        rig.Controller.SocialAction("booth", 0);
        Assert.False(rig.Controller.SocialWindows.Screen.Visible);
        Assert.Equal("Booths open on the Market's carpets. Go to the Market first.", rig.Controller.StatusText);
    }

    [Fact]
    public void Refreshing_the_mentorship_forgets_it_first()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var social = rig.World.Social;
        // All three parts are filled beforehand so that their clearing can be seen. The version
        // rises by exactly one for the whole reset, not once per part.
        social.Mentor = new MentorContact();
        social.Apprentices[3] = new MentorContact();
        social.ClaimExperience = 9;
        var version = social.Version;
        rig.Controller.SocialAction("mentorrefresh", 0);
        Assert.Null(social.Mentor);
        Assert.Empty(social.Apprentices);
        Assert.Equal((0u, version + 1), (social.ClaimExperience, social.Version));
    }

    /// <summary>
    /// Locking refuses anything but equipment with a text, and passes over an item already locked
    /// in silence. Unlocking checks neither: the last row asks about an unlocked item that is not
    /// equipment. In the frame the second field is 0 to lock and 1 to unlock.
    /// </summary>
    public static TheoryData<string, uint, bool, string?, string, string?> Locks => new()
    {
        // verb, item type, locked, prompt, status, hex of the frame sent on accepting
        { "lock", 1000000, false, null, "Only equipment can be locked!", null },
        { "lock", 130009, true, null, "", null },
        { "lock", 130009, false, "Once 130009 is locked, it can't be traded, discarded or sold. Are you sure you want to lock it?", "", Hex(Frame(Msg.ItemLock, w => w.U32(55).U32(0).U32(0))) },
        { "unlock", 130009, true, "Are you sure you want to unlock 130009?", "", Hex(Frame(Msg.ItemLock, w => w.U32(55).U32(1).U32(0))) },
        { "unlock", 1000000, false, "Are you sure you want to unlock 1000000?", "", Hex(Frame(Msg.ItemLock, w => w.U32(55).U32(1).U32(0))) },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Locking_asks_never_automatically_and_only_for_equipment(string verb, uint type, bool locked, string? prompt, string status, string? sent)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.World.Inventory.Items[55] = new Item { Uid = 55, Type = type, Locked = locked, Location = 0 };
        rig.Sent.Clear();
        // Auto-accept is on while the verb runs, and the question must still be standing
        // afterwards with nothing sent. It is switched off before Accept is called by hand, so the
        // frame can come from that call alone.
        rig.Controller.SocialWindows.AutoAccept = true;
        rig.Controller.SocialAction(verb, 55);
        rig.Controller.SocialWindows.AutoAccept = false;

        Assert.Equal(prompt, rig.Controller.SocialWindows.Prompt.Question);
        Assert.Equal(status, rig.Controller.StatusText);
        Assert.Empty(rig.Sent);
        if (prompt != null)
        {
            rig.Controller.SocialWindows.Prompt.Accept();
            Assert.Equal(sent, Hex(Assert.Single(rig.Sent)));
        }
    }

    [Fact]
    public void A_lock_accepted_after_the_item_left_sends_nothing_and_an_unknown_item_asks_nothing()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.World.Inventory.Items[55] = new Item { Uid = 55, Type = 130009 };
        rig.Sent.Clear();
        rig.Controller.SocialAction("lock", 55);
        // The item leaves while the question is open, so the handler has to look it up again on
        // accepting and not rely on what it found when asking.
        rig.World.Inventory.Items.Remove(55);
        rig.Controller.SocialWindows.Prompt.Accept();
        Assert.Empty(rig.Sent);

        rig.Controller.SocialAction("unlock", 56);
        Assert.Null(rig.Controller.SocialWindows.Prompt.Question);
    }

    [Fact]
    public void A_whisper_goes_to_its_hearer_and_shows_in_the_log_the_window_and_the_recent_names()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Sent.Clear();
        rig.Controller.Whisper("Rowan", "hi");
        // One call has to reach five places: the frame sent, the chat log, the whisper window, the
        // chat bar's partners and LastWhisper. No server reply is fed in, so the local entries
        // come from the call itself.
        var m = TalkMessage.Parse(Assert.Single(rig.Sent));
        Assert.Equal((ChatType.Whisper, "Wayfarer", "Rowan", "hi"), (m.Type, m.Speaker, m.Hearer, m.Words));
        Assert.Equal((ChatType.Whisper, "Rowan", "hi"), (rig.Hud.Chat[^1].Type, rig.Hud.Chat[^1].Hearer, rig.Hud.Chat[^1].Words));
        var talk = Assert.Single(rig.Controller.SocialWindows.Whisper.Talks);
        Assert.Equal(("Rowan", true, "hi"), (talk.Name, talk.Lines[^1].Mine, talk.Lines[^1].Words));
        Assert.Equal("Rowan", rig.Controller.SocialWindows.ChatBar.Partners[0].Name);
        Assert.Equal(("Rowan", "hi"), rig.Controller.Social.LastWhisper);
    }

    [Fact]
    public void A_long_whisper_is_cut_at_a_character_boundary_so_its_length_byte_holds()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Sent.Clear();
        // A euro sign takes three bytes in UTF-8, so 200 of them make 600 bytes. A length byte
        // holds at most 255, and 255 / 3 = 85 characters. The check on each character shows that
        // none was cut in half.
        rig.Controller.Whisper("Rowan", new string('€', 200));
        var words = TalkMessage.Parse(Assert.Single(rig.Sent)).Words!;
        Assert.Equal(85, words.Length);
        Assert.All(words, c => Assert.Equal('€', c));
    }

    [Fact]
    public void The_booth_walk_takes_the_first_of_two_equal_carpets_and_opens_on_its_spot()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // Carpets 1009 and 1008 both lie three cells from the hero, and 1009 wins because it was
        // added first, not because of its id. Carpet 1007 is ten cells away. The spot to stand on
        // is two cells to the right of the carpet, so x 47 gives the target (49, 50).
        Carpet(rig, 1009, 47, 50);
        Carpet(rig, 1008, 53, 50);
        Carpet(rig, 1007, 40, 50);
        rig.Controller.Combat.SetAttackTarget(400001);
        rig.Controller.OpenBooth(null);
        Assert.Equal(((int X, int Y))(49, 50), (rig.Controller.Movement.WalkTarget.X, rig.Controller.Movement.WalkTarget.Y));
        Assert.Equal(1009u, rig.Controller.Verbs.BoothCarpet);
        Assert.Equal(0u, rig.Controller.Combat.AttackTarget);
        Assert.Equal("Going to the carpet...", rig.Controller.StatusText);

        rig.Sent.Clear();
        // The hero is not on the spot yet, so this tick does nothing. Setting HeroX to 49 stands
        // in for the walk, and the next tick sends the request and clears both the carpet and the
        // walk target.
        rig.Controller.Verbs.TickBooth();
        Assert.Empty(rig.Sent);
        rig.World.HeroX = 49;
        rig.Controller.Verbs.TickBooth();
        Assert.Equal(["1010/111"], rig.SentKinds());
        Assert.Equal((0u, 0u), (new FrameReader(rig.Sent[0]).U32(12), new FrameReader(rig.Sent[0]).U32(16)));
        Assert.Equal("Opening your booth...", rig.Controller.StatusText);
        Assert.Equal((0u, -1), (rig.Controller.Verbs.BoothCarpet, rig.Controller.Movement.WalkTarget.X));
    }

    [Fact]
    public void The_booth_walk_standing_on_the_spot_drops_the_walk_at_once()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // The spot for a carpet at x 48 is (50, 50), where the hero already is. The walk to (60,
        // 60) must be dropped, or it would carry the hero off before the booth opens.
        var carpet = Carpet(rig, 1009, 48, 50);
        rig.Controller.MoveTo(60, 60);
        rig.Controller.OpenBooth(carpet);
        Assert.Equal(-1, rig.Controller.Movement.WalkTarget.X);
        rig.Sent.Clear();
        rig.Controller.Verbs.TickBooth();
        Assert.Equal(["1010/111"], rig.SentKinds());
    }

    [Theory]
    [InlineData("elsewhere", "Couldn't reach that carpet.")]
    [InlineData("gone", "Someone else took that carpet.")]
    [InlineData("taken", "Someone else took that carpet.")]
    public void The_booth_walk_ends_when_the_walk_or_the_carpet_changes(string change, string status)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var carpet = Carpet(rig, 1009, 40, 50);
        rig.Controller.OpenBooth(null);
        // Each case breaks one thing the booth walk relies on: the walk target, the carpet's
        // presence in view, or its type as a free carpet. The walk and the carpet are checked on
        // the next tick, which ends the booth walk without a frame.
        switch (change)
        {
            case "elsewhere":
                rig.Controller.MoveTo(45, 45);
                break;
            case "gone":
                rig.World.Entities.Remove(1009);
                break;
            default:
                carpet.NpcType = 14;
                break;
        }

        rig.Sent.Clear();
        rig.Controller.Verbs.TickBooth();
        Assert.Empty(rig.Sent);
        Assert.Equal(status, rig.Controller.StatusText);
        Assert.Equal(0u, rig.Controller.Verbs.BoothCarpet);
    }

    [Theory]
    [InlineData(1036u, "Walk up to a free carpet (a shop flag) to open your booth.")]
    [InlineData(1002u, "Booths open on the Market's carpets. Go to the Market first.")]
    public void Without_a_carpet_the_booth_says_where_to_go(uint map, string status)
    {
        using var rig = new ControllerRig();
        rig.Enter(locate: false);
        rig.Handle(ControllerRig.Location(map, 50, 50));
        // This NPC is one cell from the hero but does not count as a free carpet. The text then
        // depends on the map alone: on 1036 the hint is to find a carpet, elsewhere to go to the
        // Market.
        rig.World.Entities[1004] = new Entity { Id = 1004, Kind = EntityKind.Npc, NpcType = 6, X = 50, Y = 51 };
        rig.Controller.OpenBooth(null);
        Assert.Equal(status, rig.Controller.StatusText);
        Assert.Equal(0u, rig.Controller.Verbs.BoothCarpet);
    }

    [Fact]
    public void A_selling_booth_is_shown_and_a_dead_or_unplaced_hero_opens_none()
    {
        using var rig = new ControllerRig();
        // The hero has entered but has no location yet, so the carpet in the world must not start
        // a walk.
        rig.Enter(locate: false);
        Carpet(rig, 1009, 40, 50);
        rig.Controller.OpenBooth(null);
        Assert.Equal(0u, rig.Controller.Verbs.BoothCarpet);

        rig.Handle(ControllerRig.Location(1036, 50, 50));
        rig.Controller.Entry.MarkDead();
        rig.Controller.OpenBooth(null);
        Assert.Equal(0u, rig.Controller.Verbs.BoothCarpet);

        // The hero is still marked dead here. A booth that is already open is shown again all the
        // same, since that starts no new one.
        rig.Controller.Items.Booth.Opened(1009);
        rig.Controller.Items.Booth.Visible = false;
        rig.Controller.OpenBooth(null);
        Assert.True(rig.Controller.Items.Booth.Visible);
    }

    [Fact]
    public void An_emote_stops_the_hero_tells_the_server_and_plays_at_once()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // A walk and an attack are started first so that the emote has something to end.
        rig.Controller.MoveTo(60, 60);
        rig.Controller.Combat.SetAttackTarget(400001);
        rig.Sent.Clear();
        rig.Controller.Emote(230);
        Assert.Equal(["1010/81"], rig.SentKinds());
        Assert.Equal(230u, new FrameReader(rig.Sent[0]).U32(12));
        // The view plays the emote without waiting for the server, as no answer is handled in
        // between.
        Assert.Equal("230", rig.View.EmoteOf(Hero));
        Assert.Equal((-1, 0u), (rig.Controller.Movement.WalkTarget.X, rig.Controller.Combat.AttackTarget));

        // A dead hero sends no emote at all.
        rig.Controller.Entry.MarkDead();
        rig.Sent.Clear();
        rig.Controller.Emote(250);
        Assert.Empty(rig.Sent);
    }

    [Fact]
    public void The_revive_countdown_runs_once_a_second_and_revive_waits_for_it()
    {
        using var rig = new ControllerRig();
        var hero = rig.Enter();
        // While the hero is alive the request is turned down with a text.
        rig.Controller.Revive(false);
        Assert.Equal("You are alive.", rig.Controller.StatusText);

        rig.Step(0.2);
        var died = rig.Stage.Clock.UnscaledTime;
        rig.Controller.Entry.MarkDead();
        var shown = new List<string>();
        // Notes the status only when it changes, so many small steps within one second leave a
        // single entry.
        void Record()
        {
            if (shown.Count == 0 || shown[^1] != rig.Controller.StatusText)
            {
                shown.Add(rig.Controller.StatusText);
            }
        }

        rig.Step(0.01);
        Record();
        // The remaining time is rounded up: 0.01 s after death 17.99 s are left, which reads as
        // 18s.
        Assert.Equal("You died. Revive in 18s", shown[0]);
        // Stepping to 17.2 s passes through every second down to "1s", which stands from 17 s
        // until 18 s. The small tolerance keeps summed steps from adding one more.
        while (rig.Stage.Clock.UnscaledTime < died + 17.2 - 1e-6)
        {
            rig.Step(0.05);
            Record();
        }

        Assert.Equal(Enumerable.Range(1, 18).Reverse().Select(n => "You died. Revive in " + n.ToString(CultureInfo.InvariantCulture) + "s"), shown);
        rig.Sent.Clear();
        // With 0.8 s still to go, revival is refused with the rounded-up time and nothing is sent.
        rig.Controller.Revive(false);
        Assert.Equal("You can revive in 1s.", rig.Controller.StatusText);
        Assert.Empty(rig.Sent);

        while (rig.Stage.Clock.UnscaledTime < died + 18)
        {
            rig.Step(0.05);
        }

        Assert.Equal("You died. Choose a revival option.", rig.Controller.StatusText);
        rig.Sent.Clear();
        // True asks for the revival that needs a blessing. The hero has none here, so the request
        // ends in a text, while the normal one sends action 94 with 0.
        rig.Controller.Revive(true);
        Assert.Equal("Blessing has expired. Use normal Revive.", rig.Controller.StatusText);
        Assert.Empty(rig.Sent);

        rig.Controller.Revive(false);
        var normal = new FrameReader(Assert.Single(rig.Sent));
        Assert.Equal(("1010/94", 0u, 0u), (ControllerRig.Kind(rig.Sent[0]), normal.U32(12), normal.U32(16)));

        // The blessing is measured against the rig's wall clock. With an hour left the same call
        // now sends action 94 with 1.
        hero.BlessedUntil = rig.Wall.AddHours(1);
        rig.Sent.Clear();
        rig.Controller.Revive(true);
        var here = new FrameReader(Assert.Single(rig.Sent));
        Assert.Equal(("1010/94", 1u, 0u), (ControllerRig.Kind(rig.Sent[0]), here.U32(12), here.U32(16)));
    }

    [Fact]
    public void An_answer_sends_the_link_and_the_typed_text()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Sent.Clear();
        // The umlauts check that text beyond ASCII is written as the packet writer does it. The
        // answer without text is spelled out field by field, with link 1 after six zero bytes.
        rig.Controller.Answer(3, "Grüße");
        rig.Controller.Answer(1, null);
        Assert.Equal(
            [Hex(Frame(Msg.NpcDialog, w => NpcDialogPacket.WriteAnswer(w, 3, "Grüße"))), Hex(Frame(Msg.NpcDialog, w => w.U32(0).U16(0).U8(1).U8(2).U8(0).U16(0).U8(0)))],
            rig.Sent.Select(Hex));
    }

    [Theory]
    [InlineData("Report to Elder Wen", "Elder Wen")]
    [InlineData("Report to elder wen", "Elder Wen")]
    [InlineData("Report to the Mayor", "Road Guide")]
    [InlineData(null, "Road Guide")]
    public void The_road_mission_hint_prefers_the_finishing_npc_then_the_road_guide(string? finished, string expected)
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // Baker is the nearest NPC and must not be picked just for that. The player called Elder
        // Wen stands on the hero's cell but is no NPC. The real one is 15 cells away, still near
        // enough, and is chosen when the finishing text contains the name in any case.
        rig.World.Entities[1] = new Entity { Id = 1, Kind = EntityKind.Npc, Name = "Baker", X = 51, Y = 50, Mesh = 11 };
        rig.World.Entities[2] = new Entity { Id = 2, Kind = EntityKind.Npc, Name = "Road Guide", X = 52, Y = 50, Mesh = 12 };
        rig.World.Entities[3] = new Entity { Id = 3, Kind = EntityKind.Npc, Name = "Elder Wen", X = 50, Y = 65, Mesh = 13 };
        rig.World.Entities[4] = new Entity { Id = 4, Kind = EntityKind.Player, Name = "Elder Wen", X = 50, Y = 50 };
        rig.Controller.ShowRoadMission("Go on.", finished);
        Assert.True(rig.Controller.Progression.Dialog.QuestDialog.RoadShown);
        Assert.Contains(expected, Texts(rig.Controller.Progression.Dialog.QuestDialog.Root));
    }

    [Fact]
    public void With_no_npc_near_the_road_guide_speaks_without_a_face()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        // At 19 cells the named NPC is too far off to be used, and no Road Guide is in view
        // either, so the dialog falls back to the bare name.
        rig.World.Entities[3] = new Entity { Id = 3, Kind = EntityKind.Npc, Name = "Elder Wen", X = 50, Y = 69 };
        rig.Controller.ShowRoadMission("Go on.", "Report to Elder Wen");
        Assert.Contains("Road Guide", Texts(rig.Controller.Progression.Dialog.QuestDialog.Root));
        Assert.DoesNotContain("Elder Wen", Texts(rig.Controller.Progression.Dialog.QuestDialog.Root));
    }

    [Fact]
    public void The_heros_look_comes_from_the_worn_items_and_the_steed_only_while_riding()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.World.HeroLookface = 2013004;
        rig.World.HeroHair = 310;
        var items = rig.World.Inventory.Items;
        // Location decides which part of the look an item fills: 1 helmet, 3 armor, 4 right
        // weapon, 9 garment, 12 steed. The armor has both souls, and the temporary 901 goes before
        // the permanent 801. The steed is worn, yet the whole look is compared and has no steed
        // until the hero rides.
        items[1] = new Item { Uid = 1, Type = 111009, Location = 1, Color = 3, PermanentSoul = 800 };
        items[3] = new Item { Uid = 3, Type = 130009, Location = 3, Color = 5, PermanentSoul = 801, TemporarySoul = 901 };
        items[4] = new Item { Uid = 4, Type = 420009, Location = 4, PermanentSoul = 802 };
        items[9] = new Item { Uid = 9, Type = 181305, Location = 9 };
        items[12] = new Item { Uid = 12, Type = 300000, Location = 12, Plus = 7, SteedColor = 0x3200CD };

        var look = rig.Controller.HeroLook();
        Assert.Equal(
            new CharacterLook { Body = 4, Helmet = 111009, HelmetColor = 3, HelmetSoul = 800, Armor = 130009, ArmorColor = 5, ArmorSoul = 901, WeaponR = 420009, WeaponRSoul = 802, Garment = 181305, Hair = 310 },
            look);

        // The riding bit is added to the status with or, leaving other bits alone. The steed's
        // number is then the coat worked out from its colour plus one, and its plus of 7 is
        // carried along.
        rig.World.HeroStatus |= SkillCatalog.RidingEffect;
        look = rig.Controller.HeroLook();
        Assert.Equal((CharacterLook.SteedCoat(0x3200CD) + 1, 7), (look.Steed, look.SteedPlus));
    }

    [Fact]
    public void The_dialog_watcher_answers_the_queued_links_then_reports_done()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Sent.Clear();
        // The watcher is called once per dialog page and takes one link from the queue each time.
        // The first page uses up link 2; the second finds the queue empty, so it logs "done" and
        // sends nothing.
        var watch = rig.Controller.Verbs.DialogWatcher(new Queue<byte>([2]));
        watch("page one");
        watch("page two");
        Assert.Equal([Hex(Frame(Msg.NpcDialog, w => NpcDialogPacket.WriteAnswer(w, 2, string.Empty)))], rig.Sent.Select(Hex));
        // Log lines are cut from the marker on, so whatever stands before it does not matter to
        // the comparison.
        Assert.Equal(
            ["AUTOTEST dialog: page one", "AUTOTEST npc answer 2", "AUTOTEST dialog: page two", "AUTOTEST npc: done"],
            rig.LogLines.Where(l => l.Contains("AUTOTEST", StringComparison.Ordinal)).Select(l => l[l.IndexOf("AUTOTEST", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void The_auto_test_click_and_gear_swap_bodies()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Sent.Clear();
        rig.Controller.Verbs.ClickNpc(1002);
        // Taking off names both the item 31 and its slot 4. Putting back passes 0 in the slot's
        // place and uses the item by its uid.
        rig.Controller.TakeOff(31, 4);
        rig.Controller.Verbs.PutBack(31);
        Assert.Equal(
            [
                Hex(Frame(Msg.Npc, w => w.U32(1002).U32(0).U16(0).U16(0))),
                Hex(Frame(Msg.ItemAction, w => ItemActionPacket.Write(w, 31, 4, ItemAction.Unequip, 0))),
                Hex(Frame(Msg.ItemAction, w => ItemActionPacket.Write(w, 31, 0, ItemAction.Use, 0))),
            ],
            rig.Sent.Select(Hex));
    }

    /// <summary>
    /// Returns the same object that it stores in the world, so a test can change the carpet
    /// afterwards, as the "taken" case does with NpcType.
    /// </summary>
    private static Entity Carpet(ControllerRig rig, uint id, int x, int y)
    {
        var e = new Entity { Id = id, Kind = EntityKind.Npc, NpcType = BoothScreen.FreeCarpet, Name = "Carpet", X = x, Y = y };
        rig.World.Entities[id] = e;
        return e;
    }

    private static List<string> Texts(Duskmere.Engine.Node root)
    {
        var list = new List<Duskmere.Engine.Text>();
        root.FindComponents(list);
        return [.. list.Select(t => t.Value)];
    }

    /// <summary>The frame in hexadecimal; the time stamps of an action (bytes 4 to 7) and an item action (16 to 19) read as zero.</summary>
    private static string Hex(byte[] f)
    {
        // Works on a copy so that the recorded frame keeps its stamp. Expected frames go through
        // here as well, which makes two frames built at different times compare equal.
        var copy = (byte[])f.Clone();
        var type = new FrameReader(copy).Type;
        if (type == Msg.Action)
        {
            copy.AsSpan(4, 4).Clear();
        }
        else if (type == Msg.ItemAction)
        {
            copy.AsSpan(16, 4).Clear();
        }

        return Convert.ToHexString(copy);
    }
}
