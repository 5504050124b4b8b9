/*
 * Drives ClanWindow without a network and checks what it shows, sends, says and asks. Frames built
 * by the helpers at the end go in through OnPacket, while the window's delegates record outgoing
 * frames in _sent, status lines in _said and questions in _asked. Member is the shared start: it
 * puts the hero into clan 301 with a chosen rank. Since _sent also collects requests the window
 * makes on its own, tests empty it or filter by subtype before they judge the frames of one
 * action.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.App;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

/// <summary>The clan window with recorded frames, status lines and questions, over a small world, in en-US.</summary>
public sealed class ClanWindowTests : OwnContext
{
    private const uint HeroId = 1000001;
    /// <summary>
    /// A leader's summary line. Counted from 1, the checks bear out these places: clan id 1, member
    /// count 2, fund 4, level 5, the hero's rank 6 and his own donation 12. Rank 100 is the leader,
    /// 11 the leader's spouse and 10 a plain member.
    /// </summary>
    private const string Summary = "301 4 0 250000 2 100 0 7 0 0 0 100000";

    /// <summary>
    /// Field initialisers run before the constructor body, so the culture is in place when the
    /// window is built. Expected texts such as 250,000 depend on its digit grouping.
    /// </summary>
    private readonly CultureScope _culture = new(Cultures.Get("en-US"));
    private readonly UiRig _rig = new();
    private readonly List<byte[]> _sent = [];
    private readonly List<string> _said = [];
    private readonly List<(string Question, Action Yes, Action? No)> _asked = [];
    private readonly World _world = new() { HeroId = HeroId, HeroX = 30, HeroY = 30 };
    /// <summary>
    /// Money is the donation limit: 1,000,000 passes, while 2,000,001 is one too many.
    /// </summary>
    private readonly HeroInfo _hero = new() { Id = HeroId, Name = "Rowan", Money = 2000000 };
    private readonly ClanWindow _window;

    public ClanWindowTests()
    {
        // The sender builds complete frames, header included, so in _sent the subtype sits at
        // offset 4 and the uid at offset 8.
        _window = new ClanWindow(UiKit.Stretch("Hud", _rig.Canvas), () => _hero, (t, b) => _sent.Add(PacketWriter.Build(t, b)), _said.Add, _world)
        {
            Ask = (q, yes, no) => _asked.Add((q, yes, no)),
        };
    }

    protected override void Dispose(bool disposing)
    {
        _rig.Dispose();
        _culture.Dispose();
    }

    [Fact]
    public void A_summary_with_uid_0_takes_the_id_of_its_info_line_and_fills_the_summary_line()
    {
        // Showing the window without a known clan sends one request of subtype 1. The 32 hex
        // digits compared are the first 16 bytes after the header.
        _window.Visible = true;
        Assert.Equal(["010000000000000000000000" + "00000000"], _sent.Select(s => Body(s)[..32]));
        _sent.Clear();
        // The uid field is 0 here, so the 301 can come only from the first number of the summary
        // line.
        _window.OnPacket(Frame(ClanPacket.Info, 0, Summary, "Emberhold", "Rowan"));
        Assert.Equal(301u, _window.ClanId);
        Assert.Equal("<b>Emberhold</b>   Level 2   Leader Rowan   Members 4 / 8   Fund <color=#f2c568>250,000</color>", Label("Summary"));
        Assert.True(_window.IsLeader);

        // A new clan while shown asks for the members; so does a member count that differs.
        Assert.Equal(ClanPacket.Members, new FrameReader(Assert.Single(_sent)).U32(4));
        // The hero's own clan and rank come from the summary; no frame about him as a player was
        // sent.
        Assert.Equal((301u, 100), _window.ClanOfPlayer(HeroId));
        Assert.Equal("Emberhold", _window.NameOf(301));
        Assert.Null(_window.NameOf(0));
    }

    /// <summary>
    /// Level 0 is treated like level 1, so both quote the price of level 2. Level 5 is the top and
    /// has no price to quote.
    /// </summary>
    [Theory]
    [InlineData(0, "<color=#a6a8ae>Level 2 costs 2,000,000 silver from the Clan Fund and holds 8 members.")]
    [InlineData(1, "<color=#a6a8ae>Level 2 costs 2,000,000 silver from the Clan Fund and holds 8 members.")]
    [InlineData(2, "<color=#a6a8ae>Level 3 costs 5,000,000 silver from the Clan Fund and holds 10 members.")]
    [InlineData(5, "<color=#a6a8ae>The Clan is at the top level (15 members).</color>\n")]
    public void The_upgrade_line_by_level(int level, string line)
    {
        _window.OnPacket(Frame(ClanPacket.Info, 301, "301 4 0 250000 " + level + " 10 0 0 0 0 0 5000", "Emberhold", "Rowan"));
        Assert.Contains(line, _window.InfoText(), StringComparison.Ordinal);
        // Rank 10 reads as Member, and 5,000 is the last number of the summary line.
        Assert.Contains("<color=#f2c568>My rank</color>  Member      <color=#f2c568>My donation</color>  5,000 silver\n", _window.InfoText(), StringComparison.Ordinal);
    }

    [Fact]
    public void Donations_drop_commas_and_ask_first()
    {
        Member(10);
        // Letters, zero and an empty box end in the same status line, and none of them may raise a
        // question: the Single on _asked below would count it.
        foreach (var typed in new[] { "abc", "0", string.Empty })
        {
            _window.Input.Value = typed;
            TapBottom(1);
        }

        Assert.Equal(Enumerable.Repeat("Type the silver to donate in the box.", 3), _said);
        _window.Input.Value = " 1,000,000 ";
        TapBottom(1);
        var (question, yes, no) = Assert.Single(_asked);
        // Declining needs no action, so the window passes null for it.
        Assert.Equal(("Donate 1,000,000 silver to the Clan Fund?", (Action?)null), (question, no));
        // Drops the requests made while Member showed the window, so the next Single counts only
        // the donation.
        _sent.Clear();
        yes();
        var f = new FrameReader(Assert.Single(_sent));
        // The amount travels in the field at offset 8, where other requests carry an id. The whole
        // frame is 80 bytes, 76 after the header.
        Assert.Equal((ClanPacket.Donate, 1000000u, 0u, 80), (f.U32(4), f.U32(8), f.U32(16), f.Length));
        Assert.Equal(string.Empty, _window.Input.Value);

        _window.Input.Value = "2000001";
        TapBottom(1);
        Assert.Equal("You don't have 2,000,001 silver.", _said[^1]);
    }

    [Fact]
    public void The_leader_and_the_spouse_cannot_leave_and_a_member_is_asked()
    {
        // Ranks 100 and 11 end in a status line with the reason; rank 10 gets a question, and the
        // request leaves with its yes.
        Member(100);
        _window.Leave();
        Assert.Equal("You are the Clan Leader and can't leave the Clan! Hand over the leadership first, or disband it at the Clan Manager.", _said[^1]);
        Member(11);
        _window.Leave();
        Assert.Equal("Your spouse is the Clan Leader. You can't leave the Clan!", _said[^1]);
        Member(10);
        TapBottom(3);
        Assert.Equal("Leave the Clan Emberhold?", _asked[^1].Question);
        _sent.Clear();
        _asked[^1].Yes();
        // Subtype 0x17 in little-endian order, then 72 zero bytes: leaving needs no clan id.
        Assert.Equal("17000000" + new string('0', 144), Body(Assert.Single(_sent)));
    }

    [Fact]
    public void A_bulletin_goes_out_as_a_text_request_and_shows_escaped()
    {
        Member(100);
        _window.Input.Value = "  abc ";
        TapBottom(2);
        // After the subtype and eight zero bytes comes one text: count 01, length 03, then "abc"
        // without the typed spaces. Zeros fill the rest up to 76 bytes. The predicate skips the
        // requests the window made when shown.
        Assert.Equal("19000000" + "0000000000000000" + "0103616263" + new string('0', 59 * 2), Body(Assert.Single(_sent, s => new FrameReader(s).U32(4) == ClanPacket.SetNotice)));
        Assert.Equal("The Clan bulletin was posted.", _said[^1]);
        // The test doesn't touch the box after posting, so this second call finds it empty, and an
        // empty bulletin clears the old one.
        _window.SetBulletin();
        Assert.Equal("The Clan bulletin was cleared.", _said[^1]);

        _window.OnPacket(Frame(ClanPacket.Notice, 301, "Clan war tonight <b>¡Ánimo!</b>"));
        // Only the opening bracket is swapped, < for ‹; that is enough to keep a tag from
        // starting, so > stays.
        Assert.Contains("<color=#f2c568>Bulletin</color>\nClan war tonight ‹b>¡Ánimo!‹/b>\n\n", Label("Body", "Text"), StringComparison.Ordinal);
        // A notice without a text removes the bulletin, and the body falls back to (none).
        _window.OnPacket(Frame(ClanPacket.Notice, 301));
        Assert.Contains("<color=#a6a8ae>(none)</color>", Label("Body", "Text"), StringComparison.Ordinal);
    }

    [Fact]
    public void Added_and_removed_relations_match_by_id_and_name()
    {
        Member(100);
        _window.OnPacket(Relations(ClanPacket.EnemyList, (303, "Thornveil", "Vesk"), (304, "Mosswood", "Bran")));
        _window.OnPacket(Relations(ClanPacket.AllyList, (0, "Nameless", "X")));

        // An added row replaces one of the same id (0 included) or exactly the same name; an ally drops enemies of its id.
        _window.OnPacket(Frame(ClanPacket.AllyAdded, 0, "Stonewake", "Brannoc"));
        // Nameless is gone because Stonewake came with the same id, 0. Mosswood now moves from
        // enemy to ally through id 304.
        _window.OnPacket(Frame(ClanPacket.AllyAdded, 304, "Mosswood", "Bran"));
        Assert.Equal(["Stonewake", "Mosswood"], _window.Allies.Select(a => a.Name));
        Assert.Equal(["Thornveil"], _window.Enemies.Select(e => e.Name));
        // Another id and another letter case make a new row here, since adding compares names
        // exactly.
        _window.OnPacket(Frame(ClanPacket.EnemyAdded, 305, "thornveil", "Vesk"));
        Assert.Equal(["Thornveil", "thornveil"], _window.Enemies.Select(e => e.Name));
        // The exact name replaces row 303, and the new row goes to the end, which gives 305 and
        // then 306.
        _window.OnPacket(Frame(ClanPacket.EnemyAdded, 306, "Thornveil", "Vesk"));
        Assert.Equal([305u, 306], _window.Enemies.Select(e => e.Id));

        // Removal: the same non-zero id, or the same name ignoring case.
        _window.OnPacket(Frame(ClanPacket.EnemyRemoved, 0, "THORNVEIL"));
        Assert.Empty(_window.Enemies);
        // Stonewake itself has id 0, yet stays: a removal with id 0 and no name matches nothing.
        _window.OnPacket(Frame(ClanPacket.AllyRemoved, 0));
        Assert.Equal(2, _window.Allies.Count);
        _window.OnPacket(Frame(ClanPacket.AllyRemoved, 304));
        Assert.Equal(["Stonewake"], _window.Allies.Select(a => a.Name));

        _window.ShowTab(ClanWindow.TabAllies);
        Assert.Equal("<b>Stonewake</b>   Leader Brannoc", Assert.Single(_window.Shown));
        _window.AutoTestPress("row:0:b");
        Assert.Equal("Remove Stonewake from the allied Clans?", _asked[^1].Question);
        _sent.Clear();
        _asked[^1].Yes();
        Assert.Equal(ClanPacket.DelAlly, new FrameReader(Assert.Single(_sent)).U32(4));
    }

    [Fact]
    public void Members_page_by_eight_and_the_leader_has_buttons_on_others_only()
    {
        Member(100);
        _window.ShowTab(ClanWindow.TabMembers);
        Assert.Equal("<color=#a6a8ae>Asking the server for the members...</color>", Assert.Single(_window.Shown));
        var rows = new List<(string, int, bool)> { ("rowan", 100, true), ("Mirelle", 11, true), ("<i>Wayfarer", 10, true), ("Ashgrove", 10, false) };
        // 4 + 13 = 17 rows make three pages of 8, 8 and 1.
        rows.AddRange(Enumerable.Range(0, 13).Select(i => ("M" + i, 10, false)));
        _window.OnPacket(Members(rows.ToArray()));
        Assert.Equal("1 / 3", Label("Page"));
        // Row0 is the hero himself and Row1 the leader's spouse: the first shows no A button and
        // the second no B button.
        Assert.Equal((false, false), (Part("Row0", "A").ActiveSelf, Part("Row1", "B").ActiveSelf));
        Assert.Equal(("LEADER", "KICK"), (Part("Row2", "A").FindComponent<Text>()!.Value, Part("Row2", "B").FindComponent<Text>()!.Value));
        // An online member shows a level; the offline one in the next check has none and a red
        // name instead. The < in the name is escaped like other player text.
        Assert.Equal("<color=#7fdc7f>●</color> <b>‹i>Wayfarer</b>  Member  Lv.30  Zerada  <color=#f2c568>5,000</color>", _window.Shown[2]);
        Assert.Equal("<color=#8a8494>●</color> <b><color=#e07070>Ashgrove</color></b>  Member  Zerada  <color=#f2c568>5,000</color>", _window.Shown[3]);
        _window.AutoTestPress("row:3:b");
        Assert.Equal("Kick Ashgrove out of the Clan?", _asked[^1].Question);

        // Turning past the end stops at the last page, index 2. When the list then shrinks to 8
        // rows, the page falls back to 0 and the page label is hidden.
        _window.Turn(5);
        Assert.Equal(2, _window.Page);
        _window.OnPacket(Members(rows.Take(8).ToArray()));
        Assert.Equal((0, false), (_window.Page, Part("Page").ActiveSelf));
    }

    [Fact]
    public void Nearby_lists_players_within_18_cells_by_name_with_their_clans()
    {
        Member(100);
        _window.OnPacket(Members([("Rowan", 100, true), ("Mirelle", 11, true)]));
        // The hero stands at 30, 30. A distance of 18 on either axis still counts (48 - 30, 30 -
        // 12), while 49 is 19 away and drops out. The NPC and the hero himself are added to show
        // that neither is listed.
        Player(1, "zed", 48, 30);
        Player(2, "Far", 49, 30);
        Player(3, "mirelle", 30, 12);
        Player(4, "Brannoc", 31, 31);
        Player(5, "Ansel", 29, 29);
        _world.Entities[6] = new Entity { Id = 6, Kind = EntityKind.Npc, Name = "Brina", X = 30, Y = 30 };
        _world.Entities[HeroId] = new Entity { Id = HeroId, Kind = EntityKind.Player, Name = "Rowan", X = 30, Y = 30 };
        // Brannoc's clan arrives in two parts: this frame gives id 302 and rank 100, and the ally
        // list supplies the name Stonewake.
        _window.OnPacket(PlayerClan(4, "302 100"));
        _window.OnPacket(Relations(ClanPacket.AllyList, (302, "Stonewake", "Brannoc")));
        _window.ShowTab(ClanWindow.TabNearby);
        Assert.Equal(["Ansel", "Brannoc", "mirelle", "zed"], _window.Nearby().Select(e => e.Name));
        Assert.Equal("<b>Brannoc</b>  Lv.40  Stonewake (Leader)", _window.Shown[1]);
        // No frame gave this player's clan; the entity "mirelle" is matched to the member
        // "Mirelle" by name, ignoring case.
        Assert.Equal("<b>mirelle</b>  Lv.40  <color=#7fdc7f>your Clan</color>", _window.Shown[2]);
        // Ansel has no clan and gets A, Brannoc leads another clan and gets B but not A, and a
        // clan mate gets no B.
        Assert.Equal((true, true, false, false), (Part("Row0", "A").ActiveSelf, Part("Row1", "B").ActiveSelf, Part("Row1", "A").ActiveSelf, Part("Row2", "B").ActiveSelf));

        // By name: a nearby player is invited, one out of reach is not.
        _sent.Clear();
        _window.Input.Value = "far";
        // On the nearby tab the second bottom button invites the player named in the box; on the
        // info tab the same button donates.
        TapBottom(1);
        Assert.Equal("far isn't near you. The player must be on your screen.", _said[^1]);
        _window.Input.Value = "ZED";
        TapBottom(1);
        var f = new FrameReader(Assert.Single(_sent));
        Assert.Equal((ClanPacket.Invite, 1u), (f.U32(4), f.U32(8)));
    }

    [Fact]
    public void Outside_a_clan_only_info_and_nearby_and_an_empty_nearby_says_so()
    {
        _window.Visible = true;
        // Without a clan the members tab can't be opened, and the request falls back to the info
        // tab.
        _window.ShowTab(ClanWindow.TabMembers);
        Assert.Equal(ClanWindow.TabInfo, _window.Tab);
        Assert.Equal(ClanWindow.NoClanText, Label("Body", "Text"));
        Assert.Equal([true, false, false, false, true], ClanWindow.TabNames.Select(t => Part("Tab" + t).ActiveSelf));
        _window.ShowTab(ClanWindow.TabNearby);
        Assert.Equal("<color=#a6a8ae>No players near you.</color>", Assert.Single(_window.Shown));
        Assert.Equal((false, false), (Part("Row0", "A").ActiveSelf, Part("Row0", "B").ActiveSelf));

        // A summary with id 0 empties the clan but keeps NEARBY current.
        Member(10);
        _window.ShowTab(ClanWindow.TabNearby);
        _window.OnPacket(Frame(ClanPacket.Info, 0, "0"));
        Assert.Equal((0u, ClanWindow.TabNearby, 0), (_window.ClanId, _window.Tab, _window.Allies.Count));
        Player(7, "Mirelle", 31, 30);
        // Player changes the entities but not World.Version, so the new row is drawn by an
        // explicit call.
        _window.Redraw();
        Assert.Equal("ASK TO JOIN", Part("Row0", "A").FindComponent<Text>()!.Value);
        _sent.Clear();
        TapRow(0, "A");
        // The request carries the player's id, 7, not a clan id.
        Assert.Equal((ClanPacket.Apply, 7u), (new FrameReader(_sent[0]).U32(4), new FrameReader(_sent[0]).U32(8)));
    }

    [Fact]
    public void Nearby_follows_the_world_at_most_every_half_second()
    {
        _window.Visible = true;
        _window.ShowTab(ClanWindow.TabNearby);
        Player(1, "Ansel", 31, 31);
        _world.Version++;
        // The first change is drawn at once. The second comes 0.3 s later, inside the half second,
        // and has to wait; at 0.6 s it is drawn although Version hasn't moved again, so a
        // held-back change isn't lost.
        _window.Tick();
        Assert.Single(_window.Shown, s => s.Contains("Ansel", StringComparison.Ordinal));
        Player(2, "Brannoc", 31, 31);
        _world.Version++;
        _rig.Step(0.3);
        _window.Tick();
        Assert.Single(_window.Shown);
        _rig.Step(0.3);
        _window.Tick();
        Assert.Equal(2, _window.Shown.Count);
    }

    [Fact]
    public void Questions_go_through_the_own_prompt_without_ask_and_short_frames_change_nothing()
    {
        // With no Ask the window falls back to its OwnPrompt, which must send the same answers: 1
        // at offset 16 for yes and 0 for no.
        _window.Ask = null;
        _window.OnPacket(Frame(ClanPacket.Invite, 301, "Emberhold", "Mirelle"));
        Assert.Equal("Mirelle invites you to join the Clan Emberhold.", _window.OwnPrompt!.Question);
        _window.OwnPrompt.Accept();
        Assert.Equal((ClanPacket.AnswerInvite, 301u, 1u), (new FrameReader(_sent[^1]).U32(4), new FrameReader(_sent[^1]).U32(8), new FrameReader(_sent[^1]).U32(16)));

        // This frame carries no name, so the question speaks of "A player", while the id 42 still
        // goes into the answer.
        _window.OnPacket(Frame(ClanPacket.Apply, 42));
        Assert.Equal("A player wants to join your Clan.", _window.OwnPrompt.Question);
        _window.OwnPrompt.Decline();
        Assert.Equal((ClanPacket.AnswerApply, 42u, 0u), (new FrameReader(_sent[^1]).U32(4), new FrameReader(_sent[^1]).U32(8), new FrameReader(_sent[^1]).U32(16)));

        var sent = _sent.Count;
        // Eleven bytes end inside the uid field at offsets 8 to 11, so the frame must be dropped
        // whole and the clan id stays 0.
        _window.OnPacket(Frame(ClanPacket.Info, 301, Summary, "Emberhold", "Rowan")[..11]);
        _window.OnPacket(Frame(99, 301, "x"));
        Assert.Equal((0u, sent), (_window.ClanId, _sent.Count));
    }

    /// <summary>
    /// Skips the 4-byte header, so expected strings start with the subtype.
    /// </summary>
    private static string Body(byte[] frame) => Convert.ToHexString(frame.AsSpan(4));

    /// <summary>
    /// After the header come subtype, uid, a zero field, the number of texts as one byte and the
    /// texts, each with its own length. With no texts the count is 0, which the notice and removal
    /// tests use.
    /// </summary>
    private static byte[] Frame(uint subtype, uint uid, params string[] texts) =>
        PacketWriter.Build(ClanPacket.Type, w =>
        {
            w.U32(subtype).U32(uid).U32(0).U8((byte)texts.Length);
            foreach (var t in texts)
            {
                w.Counted(t);
            }
        });

    /// <summary>
    /// The uid field holds the player here, and the line holds clan id and rank, as in "302 100".
    /// </summary>
    private static byte[] PlayerClan(uint player, string line) => Frame(ClanPacket.PlayerClan, player, line);

    /// <summary>
    /// Rows have a fixed size, 4 + 36 + 16 = 56 bytes, and follow a 16-bit row count instead of a
    /// text count.
    /// </summary>
    private static byte[] Relations(uint subtype, params (uint Id, string Name, string Leader)[] rows) =>
        PacketWriter.Build(ClanPacket.Type, w =>
        {
            w.U32(subtype).U32(0).U32(0).U16((ushort)rows.Length).U16(0);
            foreach (var (id, name, leader) in rows)
            {
                w.U32(id).Fixed(name, 36).Fixed(leader, 16);
            }
        });

    /// <summary>
    /// Each row gets level 30 and a donation of 5000, which reappear as "Lv.30" and "5,000" in the
    /// expected lines.
    /// </summary>
    private static byte[] Members(params (string Name, int Rank, bool Online)[] rows) =>
        PacketWriter.Build(ClanPacket.Type, w =>
        {
            w.U32(ClanPacket.Members).U32(301).U32(0).U16((ushort)rows.Length).U16(0);
            foreach (var (name, rank, online) in rows)
            {
                w.Fixed(name, 16).I32(30).U16((ushort)rank).Bool(online).U8(0).I32(10).I32(0).U32(5000);
            }
        });

    private void Player(uint id, string name, int x, int y) =>
        _world.Entities[id] = new Entity { Id = id, Kind = EntityKind.Player, Name = name, X = x, Y = y, Level = 40 };

    /// <summary>
    /// Can be called again within a test to change the rank. It ends on the info tab, where the
    /// bottom buttons donate, post and leave, and it may leave requests in _sent.
    /// </summary>
    private void Member(int rank)
    {
        _window.OnPacket(Frame(ClanPacket.Info, 301, "301 4 0 250000 2 " + rank + " 0 7 0 0 0 100000", "Emberhold", "Rowan"));
        _window.Visible = true;
        _window.ShowTab(ClanWindow.TabInfo);
    }

    private string Label(params string[] path) => Part(path).FindComponent<Text>()!.Value;

    private void TapBottom(int n) => TapRowPart("Bottom" + n);

    private void TapRow(int row, string button) => TapRowPart("Row" + row, button);

    private void TapRowPart(params string[] path)
    {
        // One step brings the layout up to date before the tap is aimed at the part.
        _rig.Step();
        var part = Part(path);
        // Prefers a child called Button as the target and otherwise taps the part itself.
        _rig.Tap((RectNode?)part.FindChild("Button") ?? part);
    }

    private RectNode Part(params string[] path)
    {
        Node node = _window.Root;
        foreach (var name in path)
        {
            // Stops with the name of the missing node, so a wrong path is reported at the step
            // where it breaks.
            node = node.FindChild(name) ?? throw new InvalidOperationException("no " + name);
        }

        return (RectNode)node;
    }
}
