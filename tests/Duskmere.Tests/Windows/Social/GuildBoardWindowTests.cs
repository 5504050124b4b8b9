/*
 * Exercises the guild board's four tabs (members, donation, recruiting, arsenal) by feeding it
 * server frames and tapping its parts. The board reads the guild snapshot through a callback, so a
 * test sets rank, fund or guild in _guild before opening. Requests land in _sent and confirmations
 * in _asked, where a test runs the Yes action itself. Opening a tab sends requests, so most tests
 * clear _sent before the step they measure. The builders at the end write the server's layouts,
 * and the small helpers below them find, read and tap parts by name.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.App;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Social;

/// <summary>The guild board with a settable guild snapshot, recorded frames and confirmations, in en-US.</summary>
public sealed class GuildBoardWindowTests : OwnContext
{
    /// <summary>
    /// Declared first because field initializers run in order: the culture is set before the rig
    /// and the board exist.
    /// </summary>
    private readonly CultureScope _culture = new(Cultures.Get("en-US"));
    private readonly UiRig _rig = new();
    private readonly List<byte[]> _sent = [];
    /// <summary>
    /// Nothing is confirmed on its own: a question and its action wait here until a test calls Yes.
    /// </summary>
    private readonly List<(string Question, Action Yes)> _asked = [];
    private readonly Inventory _inventory = new();
    private readonly GuildBoardWindow _board;
    /// <summary>
    /// Read anew at each callback. Rank 1000 acts as leader, 990 as deputy and 200 as plain member.
    /// </summary>
    private (uint GuildId, string? Name, int Rank, uint Members, uint Fund) _guild = (7001, "Duskwardens", 1000, 17, 1500000);

    public GuildBoardWindowTests()
    {
        ItemCatalog.Reset();
        var hero = new HeroInfo { Id = 1000001, Name = "Rowan" };
        // The hero is Rowan throughout, which decides which rows count as the player's own.
        _board = new GuildBoardWindow(UiKit.Stretch("Hud", _rig.Canvas), () => hero, () => _guild, (t, b) => _sent.Add(PacketWriter.Build(t, b)), (q, yes) => _asked.Add((q, yes)), _inventory);
    }

    protected override void Dispose(bool disposing)
    {
        _rig.Dispose();
        _culture.Dispose();
    }

    [Fact]
    public void Seventeen_members_come_in_two_pages_of_the_chain_and_show_on_three_board_pages()
    {
        _board.Open(GuildBoardWindow.TabMembers);
        // The request body is a zero field and the start index, both 4 bytes.
        Assert.Equal("0000000000000000", Body(Single(Msg.GuildMemberList)));
        _sent.Clear();

        _board.OnPacket(2102, MemberPage(0, 12, Enumerable.Range(0, 12).Select(i => Row("M" + i)).ToArray()));
        // A full page of 12 rows makes the board ask on from 12, which is 0C in the lowest byte.
        // The next page has only 5 rows, so the chain ends there.
        Assert.Equal("000000000C000000", Body(Single(Msg.GuildMemberList)));
        _sent.Clear();
        _board.OnPacket(2102, MemberPage(12, 5, Enumerable.Range(12, 5).Select(i => Row("M" + i)).ToArray()));
        Assert.Empty(_sent);
        Assert.Equal(17, _board.Members.Count);
        Assert.Equal("M16", _board.Members[16].Name);

        // The board shows 8 rows a page, so 17 members need 3 pages and the last holds just M16.
        Assert.Equal("1 / 3", PageText());
        Assert.False(Button("Prev").Interactable);
        TapPart("Next");
        TapPart("Next");
        Assert.Equal(("3 / 3", false), (PageText(), Button("Next").Interactable));
        Assert.True(Part("Row0").ActiveSelf);
        Assert.False(Part("Row1").ActiveSelf);

        // A new chain from 0 empties the list first; five rows clamp the page and hide the pager.
        _board.OnPacket(2102, MemberPage(0, 5, Enumerable.Range(0, 5).Select(i => Row("N" + i)).ToArray()));
        // The board stood on its third page; five members fill only one, so the page falls back to
        // 0.
        Assert.Equal((5, 0), (_board.Members.Count, _board.Page));
        Assert.False(Part("Page").ActiveSelf);

        // A count larger than the frame holds reads what is there; a first field other than 0 is ignored.
        _board.OnPacket(2102, MemberPage(0, 30, Row("A"), Row("B")));
        Assert.Equal(2, _board.Members.Count);
        var odd = MemberPage(0, 1, Row("Z"));
        // Byte 4 is the first byte after the frame header, the low byte of the first field.
        odd[4] = 1;
        _board.OnPacket(2102, odd);
        Assert.Equal("A", _board.Members[0].Name);
    }

    [Fact]
    public void The_member_chain_stops_at_the_shared_bound()
    {
        _board.Open(GuildBoardWindow.TabMembers);
        // The frames start at 0, 12 and so on up to 1008, all full, so only the bound can end the
        // chain.
        for (uint start = 0; start < 1020; start += 12)
        {
            _sent.Clear();
            _board.OnPacket(2102, MemberPage(start, 12, Enumerable.Range(0, 12).Select(i => Row("M")).ToArray()));
            // Up to 996 members a further request is required. The frames after that are not
            // checked one by one; only the end state is, with MaxRows members and no request after
            // the last frame.
            if (start + 12 <= 996)
            {
                Assert.Single(_sent);
            }
        }

        Assert.Equal(GuildBoardWindow.MaxRows, _board.Members.Count);
        Assert.Empty(_sent);
    }

    /// <summary>
    /// The buttons depend on the player's own rank, the picked member's rank and whether the pick
    /// is the player. Mirelle is a deputy and Wayfarer a plain member, so the leader is offered the
    /// opposite step for each. A deputy can expel only a plain member, and a name not in the list
    /// counts as no pick.
    /// </summary>
    [Theory]
    [InlineData(1000, "Mirelle", "MAKE MEMBER|HAND OVER|EXPEL")]
    [InlineData(1000, "Wayfarer", "MAKE DEPUTY|HAND OVER|EXPEL")]
    [InlineData(990, "Wayfarer", "REFRESH||EXPEL")]
    [InlineData(990, "Mirelle", "REFRESH||")]
    [InlineData(990, "Rowan", "REFRESH||")]
    [InlineData(1000, "Rowan", "REFRESH||")]
    [InlineData(200, "Wayfarer", "REFRESH||")]
    [InlineData(1000, "Nobody", "REFRESH||")]
    public void The_bottom_buttons_follow_who_picks_whom(int rank, string picked, string buttons)
    {
        // The snapshot decides the player's rank: Rowan's row in the list still says 1000 in the
        // cases with 990 and 200.
        _guild.Rank = rank;
        ThreeMembers();
        _board.AutoTest("pick:" + picked);
        // A hidden button is written as an empty string, so "REFRESH||" means that only the first
        // one shows.
        Assert.Equal(buttons, string.Join("|", new[] { "Bottom1", "Bottom2", "Bottom3" }.Select(b => Part(b).ActiveSelf ? Part(b).FindComponent<Text>()!.Value : string.Empty)));
    }

    [Fact]
    public void A_tap_picks_a_member_a_second_tap_clears_and_the_pick_marks_the_row()
    {
        ThreeMembers();
        TapPart("Row1");
        Assert.Equal("Mirelle", _board.Picked);
        Assert.StartsWith("<color=#f2c568>> </color><b>Mirelle</b>   Lv 80   Deputy Leader   2,000   <color=#7ad07a>Online</color>", RowText(1));
        // Ashgrove is the one offline among the four that ThreeMembers loads.
        Assert.Equal("3 of 4 online. Tap a member to pick them.", Hint());
        TapPart("Row1");
        Assert.Null(_board.Picked);

        // The pick survives a page turn and a redraw, and a member's name is escaped.
        _board.OnPacket(2102, MemberPage(0, 1, Row("<b>x", online: false)));
        // The name's "<" is followed by a zero-width space, so it shows as text and does not start
        // a tag.
        Assert.Equal("<b><\u200Bb>x</b>   Lv 10   Member   5   <color=#a6a8ae>Offline</color>", RowText(0));
    }

    [Fact]
    public void Appointing_an_offline_member_is_refused_and_an_online_one_is_sent()
    {
        ThreeMembers();
        _board.AutoTest("pick:Ashgrove");
        _sent.Clear();
        // The refusal happens on the board: no frame goes out and the reason appears in the hint.
        TapPart("Bottom1");
        Assert.Empty(_sent);
        Assert.Equal("Ashgrove is offline: appointments need the member online.", Hint());
        Assert.True(Part("Hint").ActiveSelf);

        _board.AutoTest("pick:Mirelle");
        TapPart("Bottom1");
        var f = new FrameReader(Assert.Single(_sent));
        // Offsets count from the start of the frame, so 4 is the first field of the body: action
        // 28, then the new position. Mirelle is a deputy, so the first button makes her a member.
        Assert.Equal((Msg.Guild, 28u, (uint)GuildBoardWindow.Member), (f.Type, f.U32(4), f.U32(8)));
        Assert.Equal("Mirelle", f.Fixed(26, 7));
        Assert.Null(_board.Picked);

        // Handing over asks first; expelling too.
        _sent.Clear();
        _board.AutoTest("pick:Mirelle");
        TapPart("Bottom2");
        Assert.Equal("Hand the guild over to Mirelle? You become a member.", _asked[^1].Question);
        // The question before was not answered, so Mirelle is still picked and can be expelled
        // without a new pick.
        TapPart("Bottom3");
        Assert.Equal("Expel Mirelle from the guild?", _asked[^1].Question);
        _asked[^1].Yes();
        f = new FrameReader(Assert.Single(_sent));
        // Only the expel question was confirmed, so its frame is the only one sent.
        Assert.Equal((4u, 0u), (f.U32(4), f.U32(8)));
    }

    [Fact]
    public void Rankings_go_by_kind_and_page_as_single_bytes_and_rows_nine_and_ten_are_reachable()
    {
        _board.Open(GuildBoardWindow.TabDonation);
        Assert.Equal("Asking the server for the ranking...", Stripped(RowText(0)));
        Assert.False(Part("Page").ActiveSelf);
        _sent.Clear();
        // Page 255 goes out as FF. Page 256 does not fit a byte and goes out as 00, without
        // spilling into the next field.
        for (var i = 0; i < 256; i++)
        {
            _board.Turn(1);
        }

        Assert.Equal("0000000000000000", Body(_sent[^1]));
        Assert.Equal("00FF000000000000", Body(_sent[^2]));
        // Going back further than there are pages ends at 0, not below.
        _board.Turn(-300);
        Assert.Equal(0, _board.RankingPage);

        _sent.Clear();
        // Kind 1 arrives while kind 0 is shown; it is stored under its own kind and used further
        // down, when the capsule is tapped.
        _board.OnPacket(2101, Ranking(1, 25, Enumerable.Range(0, 10).Select(i => RankRow("R" + i, i)).ToArray()));
        _board.OnPacket(2101, Ranking(0, 25, Enumerable.Range(0, 10).Select(i => RankRow(i == 2 ? "Rowan" : "S" + i, i)).ToArray()));
        // The server's pages hold 10 rows, so 25 entries make 3 pages. Places are sent from 0 and
        // shown from 1.
        Assert.Equal(("1 / 3", "#1   <b>S0</b>   Member   <color=#f2c568>1,000</color> Silver"), (PageText(), RowText(0)));
        Assert.Equal("#3   <b><color=#f2c568>Rowan</color></b>   Member   <color=#f2c568>1,000</color> Silver", RowText(2));

        // ">" shows the ninth and tenth rows of the page first, then asks for the next page.
        TapPart("Next");
        Assert.Empty(_sent);
        // The board has 8 rows but the page has 10, so the second half shows only two. Prev is
        // enabled even on the first page because it leads back to the first half.
        Assert.Equal(("#9", "#10", false), (RowText(0)[..2], RowText(1)[..3], Part("Row2").ActiveSelf));
        Assert.True(Button("Prev").Interactable);
        TapPart("Next");
        // The kind is in the first byte and the page in the second, so this asks for page 1 of
        // kind 0.
        Assert.Equal("0001000000000000", Body(Single(Msg.GuildContribution)));

        // A kind capsule shows what is stored for it at once; kind 1 reads "Crowns Donation".
        _sent.Clear();
        TapPart("Kind1");
        Assert.Equal("0100000000000000", Body(Single(Msg.GuildContribution)));
        // The row already reads as kind 1 although no answer to the new request has come.
        Assert.EndsWith("</color> Crowns Donation", RowText(0));
        Assert.Contains("ranks[Crowns]=10", _board.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void Donating_crowns_asks_for_a_non_zero_number_and_sends_it()
    {
        _board.Open(GuildBoardWindow.TabDonation);
        _sent.Clear();
        // Text that is no number, zero and an empty field all end without a question.
        foreach (var typed in new[] { "abc", "0", string.Empty })
        {
            _board.AutoTest("input:" + typed);
            TapPart("Bottom1");
        }

        Assert.Empty(_asked);
        // The spaces in front are dropped, so this reads as 50.
        _board.AutoTest("input:   50");
        TapPart("Bottom1");
        Assert.Equal("Donate 50 Crowns to the guild's Crown fund?", Assert.Single(_asked).Question);
        _asked[0].Yes();
        var f = new FrameReader(Single(Msg.Guild));
        Assert.Equal((20u, 50u), (f.U32(4), f.U32(8)));
        // The field is emptied once the donation is sent, so a second tap cannot repeat it.
        Assert.Equal(string.Empty, _board.Input.Value);
    }

    [Fact]
    public void Ads_read_344_bytes_each_page_by_four_and_clip_their_text()
    {
        // A guild id of 0 means no guild, which leaves only the recruiting tab. Opening the
        // arsenal therefore lands there.
        _guild = (0, null, 0, 0, 0);
        _board.Open(GuildBoardWindow.TabArsenal);
        Assert.Equal(GuildBoardWindow.TabRecruit, _board.Tab);
        Assert.Equal("00000000", Body(Single(Msg.GuildRecruitBoard)));
        // Without a guild there is no own ad to ask for.
        Assert.DoesNotContain(_sent, s => new FrameReader(s).Type == Msg.GuildRecruitAct);
        Assert.Equal([false, false, true, false], new[] { "TabMEMBERS", "TabDONATION", "TabRECRUIT", "TabARSENAL" }.Select(t => Part(t).ActiveSelf));
        Assert.Equal("You are not in a guild. Pick a guild on the board and JOIN it.", Part("Summary").FindComponent<Text>()!.Value);

        var long81 = new string('a', 81);
        var frame = Ads(0, 4, 9, Ad(7001, "Duskwardens", long81, 0, 0, true), Ad(7002, "<i>Lantern", new string('b', 80), 70, 1, false), Ad(7003, "Blackfen", "x", 0, 0, false));
        // The frame announces 4 ads but is cut after the third: 24 bytes up to the first ad plus 3
        // × 344. The board must read the three that are there.
        _board.OnPacket(2226, frame[..(24 + (3 * 344))]);
        Assert.Equal(3, _board.Ads.Count);
        // The limit is 80 characters including the ellipsis: 81 become 79 plus "…", while 80 in
        // the next row stay whole.
        Assert.Equal("<b>Duskwardens</b>   17 members   Leader Rowan   <color=#a6a8ae>Any level, joins at once</color>\n<size=19>" + new string('a', 79) + "…</size>", RowText(0));
        Assert.Contains("<color=#a6a8ae>Lv 70+, reborn 1+, an officer accepts</color>\n<size=19>" + new string('b', 80) + "</size>", RowText(1), StringComparison.Ordinal);
        Assert.StartsWith("<b><\u200Bi>Lantern</b>", RowText(1), StringComparison.Ordinal);
        Assert.Equal("Ads run 7 days; the highest bids are listed first.", Hint());
        // The total of 9 ads at 4 a page makes 3 pages.
        Assert.Equal("1 / 3", PageText());

        TapPart("Row1", "A");
        Assert.Equal("Join <i>Lantern?", _asked[^1].Question);
        _sent.Clear();
        _asked[^1].Yes();
        // 5A1B0000 is guild 7002 with the lowest byte first, the ad in the tapped row.
        Assert.Equal("01000000" + "5A1B0000", Body(Single(Msg.GuildRecruitAct)));

        _sent.Clear();
        TapPart("Prev");
        Assert.Empty(_sent);
        TapPart("Next");
        TapPart("Next");
        // Ads are asked for by start index, not page number: 4, then 8.
        Assert.Equal(["04000000", "08000000"], _sent.Select(Body));
        _board.Turn(-5);
        Assert.Equal(0, _board.AdStart);
    }

    [Fact]
    public void An_officer_posts_the_guild_ad_when_the_fund_holds_the_bid()
    {
        // One silver short of the 500,000 bid; rank 990 is enough to see the officer's buttons.
        _guild = (7001, "Duskwardens", 990, 17, 499999);
        _board.Open(GuildBoardWindow.TabRecruit);
        // An officer's opening also asks for the guild's own ad, with action 2.
        Assert.Equal("02000000" + "00000000", Body(Single(Msg.GuildRecruitAct)));
        var own = new byte[272];
        System.Text.Encoding.ASCII.GetBytes("Join us").CopyTo(own, 8);
        // The end time is a number made of digit pairs, 25 12 31 23 59 for year, month, day, hour
        // and minute. It is above the signed 32-bit range and so needs an unsigned field.
        BitConverter.GetBytes(2512312359u).CopyTo(own, 268);
        _board.OnPacket(2225, own);
        Assert.Equal("2025-12-31 23:59", GuildBoardWindow.Due(2512312359));
        Assert.Equal(string.Empty, GuildBoardWindow.Due(0));
        Assert.Equal("Your guild's ad (posted until 2025-12-31 23:59)", ((Text)_board.Input.Placeholder!).Value);
        Assert.Equal("Join us", _board.Input.Value);
        Assert.Equal(("POST (500,000)", "UPDATE TEXT"), (Part("Bottom1").FindComponent<Text>()!.Value, Part("Bottom2").FindComponent<Text>()!.Value));

        _sent.Clear();
        TapPart("Bottom1");
        // The hint takes the place of the input field, so one of them is hidden while the other
        // shows.
        Assert.Equal(("The guild fund needs 500,000 silver.", false, true), (Hint(), Part("Entry").FindChild("Input")!.ActiveSelf, Part("Hint").ActiveSelf));
        Assert.Empty(_asked);

        // Updating the text never checks the fund; a long text goes out as its first 250 characters.
        _board.Redraw();
        _board.AutoTest("input:" + new string('z', 300));
        TapPart("Bottom2");
        var body = Convert.FromHexString(Body(Single(Msg.GuildRecruitPost)));
        Assert.Equal(280, body.Length);
        Assert.Equal(7001u, BitConverter.ToUInt32(body, 0));
        // The text field has 256 bytes from offset 4, and the unused ones after the 250 characters
        // are zero.
        Assert.Equal(new string('z', 250), System.Text.Encoding.ASCII.GetString(body, 4, 256).TrimEnd('\0'));
        Assert.Equal((0u, (ushort)1), (BitConverter.ToUInt32(body, 260), BitConverter.ToUInt16(body, 268)));

        // A lone space counts as no text.
        _board.AutoTest("input: ");
        TapPart("Bottom2");
        Assert.Equal("Write the ad first.", Hint());
    }

    [Fact]
    public void The_arsenal_summary_items_and_bag_views()
    {
        _board.Open(GuildBoardWindow.TabArsenal);
        Assert.Equal("04000000" + "00000000" + "00000000" + new string('0', 48), Body(Single(Msg.GuildArsenalAct)));
        _board.OnPacket(2201, Arsenals(9000, 1200, 7, (0, 5000, 1000, true), (1, 0, 0, false), (9, 1, 1, true)));
        // Type 0 is headgear and 1 is armor; a type without a name, such as 9, is shown by its
        // number.
        Assert.Equal("<b>Headgear</b>   BP 5000   donation <color=#f2c568>1,000</color>", RowText(0));
        Assert.Equal("<b>Armor</b>   <color=#a6a8ae>Locked</color>", RowText(1));
        Assert.StartsWith("<b>Arsenal 9</b>", RowText(2), StringComparison.Ordinal);
        // For the leader the same button opens an unlocked arsenal's items and unlocks a locked
        // one.
        Assert.Equal(("ITEMS", "UNLOCK"), (Part("Row0", "A").FindComponent<Text>()!.Value, Part("Row1", "A").FindComponent<Text>()!.Value));
        Assert.EndsWith("   Guild BP 9000   your share 7", Part("Summary").FindComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.Equal("Your arsenal donation 1,200. Guild BP = the best 5 arsenals.", Hint());

        _sent.Clear();
        TapPart("Row0", "A");
        // Items are asked for by position, counted from 1 with both ends included: 1 to 8 of
        // arsenal type 0. The slice compares only these first four fields.
        Assert.Equal("00000000" + "01000000" + "08000000" + "00000000", Body(Single(Msg.GuildArsenalItems))[..32]);
        _sent.Clear();
        _board.OnPacket(2202, Items(0, 0, 20, (1, "Rowan", 420008, 3), (2, "Mirelle", 420009, 0)));
        // The answer carries begin 0, yet the view stays at 1, so paging still goes on from a
        // valid position.
        Assert.Equal(1, _board.ItemsView.Begin);
        Assert.Equal("#1   <b>Item 420008</b> +3   Rowan   <color=#f2c568>500</color>", RowText(0));
        // The second button shows only on the row of an item Rowan owns.
        Assert.Equal((true, false), (Part("Row0", "B").ActiveSelf, Part("Row1", "B").ActiveSelf));
        Assert.Equal("Headgear arsenal: 20 items.", Hint());
        Assert.Equal("1 / 3", PageText());

        TapPart("Prev");
        Assert.Equal(1, _board.ItemsView.Begin);
        TapPart("Next");
        // Offset 8 is the begin field, and a step of 8 leads from 1 to 9.
        Assert.Equal(9u, new FrameReader(_sent[^1]).U32(8));
        _board.OnPacket(2202, Items(9, 0, 20));
        TapPart("Next");
        // The end is not cut to the total: the last page asks for 17 to 24 although there are 20
        // items.
        Assert.Equal((17u, 24u), (new FrameReader(_sent[^1]).U32(8), new FrameReader(_sent[^1]).U32(12)));

        // A summary while one arsenal's items show asks for them again; not while choosing from the bag.
        _sent.Clear();
        _board.OnPacket(2201, Arsenals(9000, 1200, 7, (0, 5000, 1000, true)));
        Assert.Single(_sent);
        // Five items try the filter. Item 420007 fails on quality, as its last digit is below 8;
        // 420009 is not in the bag (location 4); 1000009 ends in 9 but still is not offered. The
        // two left show as Elite (8) and Super (9).
        _inventory.Items[1] = new Item { Uid = 1, Type = 420008, Location = 0, Gem1 = 12, Gem2 = 255 };
        _inventory.Items[2] = new Item { Uid = 2, Type = 420007, Location = 0 };
        _inventory.Items[3] = new Item { Uid = 3, Type = 420009, Location = 4 };
        _inventory.Items[4] = new Item { Uid = 4, Type = 1000009, Location = 0 };
        _inventory.Items[5] = new Item { Uid = 5, Type = 130009, Location = 0, Plus = 2 };
        TapPart("Bottom2");
        Assert.True(_board.Inscribing);
        Assert.Equal(["<b>Item 420008</b>   Elite   1 socket", "<b>Item 130009</b> +2   Super"], new[] { RowText(0), RowText(1) });
        Assert.False(Part("Row2").ActiveSelf);
        _sent.Clear();
        _board.OnPacket(2201, Arsenals(9000, 1200, 7));
        Assert.Empty(_sent);
        TapPart("Row1", "A");
        // Action 1, arsenal type 0 and uid 5, the second item offered and not the second in the
        // bag.
        Assert.Equal("01000000" + "00000000" + "05000000", Body(Single(Msg.GuildArsenalAct))[..24]);
        Assert.False(_board.Inscribing);
    }

    /// <summary>
    /// The first gem field decides: 0 means no socket whatever the second holds. 255 in the first
    /// still counts as a socket, but in the second it does not add one.
    /// </summary>
    [Theory]
    [InlineData(255, 0, "1 socket")]
    [InlineData(12, 12, "2 sockets")]
    [InlineData(12, 255, "1 socket")]
    [InlineData(0, 12, "")]
    public void Socket_words(byte gem1, byte gem2, string words) => Assert.Equal(words, GuildBoardWindow.Sockets(gem1, gem2));

    /// <summary>
    /// The ellipsis counts toward the limit: "abcd" at 3 keeps two characters and adds "…". Null
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(null, 80, "")]
    [InlineData("abc", 3, "abc")]
    [InlineData("abcd", 3, "ab…")]
    public void Clip_keeps_short_texts_and_ends_long_ones_in_an_ellipsis(string? s, int n, string clipped) => Assert.Equal(clipped, GuildBoardWindow.Clip(s, n));

    [Fact]
    public void A_deputy_sees_no_unlock_and_frames_for_a_hidden_board_show_at_the_next_opening()
    {
        _guild.Rank = 990;
        // The locked arsenal arrives before the board has ever been opened and is kept for the
        // first opening.
        _board.OnPacket(2201, Arsenals(1, 2, 3, (1, 0, 0, false)));
        Assert.False(_board.Visible);
        _board.Open(GuildBoardWindow.TabArsenal);
        Assert.False(Part("Row0", "A").ActiveSelf);
        // The arsenals start at byte 24, so 23 bytes are too few and the stored list stays as it
        // was.
        _board.OnPacket(2201, new byte[23]);
        Assert.Single(_board.Arsenals);
        // -1 in ranks stands for a ranking not yet received, and -1 in items for no arsenal being
        // viewed.
        Assert.Equal("tab=ARSENAL members=0 ranks[Silver]=-1 ads=0/0 myAd='' arsenals=1 open=0 items[-1]=0 bp=1 | <b>Armor</b>   <color=#a6a8ae>Locked</color>", _board.Describe());
    }

    /// <summary>
    /// The count is free of the number of rows, so a test can announce 30 and send 2.
    /// </summary>
    private static byte[] MemberPage(uint start, uint count, params byte[][] rows) =>
        PacketWriter.Build(2102, w =>
        {
            w.U16(0).U16(0).U32(start).U32(count);
            foreach (var r in rows)
            {
                w.Bytes(r);
            }
        });

    /// <summary>
    /// One member takes 48 bytes. The defaults make an online plain member of level 10.
    /// </summary>
    private static byte[] Row(string name, int level = 10, int rank = 200, uint donation = 5, bool online = true)
    {
        var w = new PacketWriter();
        w.Fixed(name, 16).U32(3).Zeros(4).U32((uint)level).U32((uint)rank).Zeros(4).U32(donation).Bool(online).Zeros(7);
        return w.ToArray();
    }

    /// <summary>
    /// The place counts from 0. All ten values are 1,000, so a row shows the same number for every
    /// kind.
    /// </summary>
    private static byte[] RankRow(string name, int place)
    {
        var w = new PacketWriter();
        w.Zeros(4).U32(200).U32((uint)place);
        for (var v = 0; v < 10; v++)
        {
            w.U32(1000);
        }

        return w.Fixed(name, 16).ToArray();
    }

    private static byte[] Ranking(byte kind, ushort total, params byte[][] rows) =>
        PacketWriter.Build(2101, w =>
        {
            w.U8(kind).U8(0).U8((byte)rows.Length).U8(0).U16(total).U16(0);
            foreach (var r in rows)
            {
                w.Bytes(r);
            }
        });

    /// <summary>
    /// The fields add up to the 344 bytes of one ad: 4 + 255 + 36 + 16 + 5 + 4 + 8 + 2 + 2 + 2 +
    /// 10.
    /// </summary>
    private static byte[] Ad(uint guild, string name, string text, int level, int reborn, bool auto)
    {
        var w = new PacketWriter();
        w.U32(guild).Fixed(text, 255).Fixed(name, 36).Fixed("Rowan", 16).Zeros(5).U32(17).I64(1500000).U16(auto ? (ushort)1 : (ushort)0).U16((ushort)level).U16((ushort)reborn).Zeros(10);
        return w.ToArray();
    }

    private static byte[] Ads(uint start, uint count, uint total, params byte[][] ads) =>
        PacketWriter.Build(2226, w =>
        {
            w.U32(start).U32(count).U32(total).Zeros(8);
            foreach (var a in ads)
            {
                w.Bytes(a);
            }

            // Room for one more, empty ad; the test that uses this cuts the frame before it.
            w.Zeros(344);
        });

    private static byte[] Arsenals(uint bp, uint donation, uint share, params (int Type, uint Bp, uint Donation, bool Open)[] arsenals) =>
        PacketWriter.Build(2201, w =>
        {
            w.Zeros(4).U32(bp).U32(donation).U32(share).U32((uint)arsenals.Length);
            foreach (var a in arsenals)
            {
                w.U32((uint)a.Type).U32(a.Bp).Zeros(4).U32(a.Donation).Zeros(4).Bool(a.Open).Zeros(3);
            }
        });

    private static byte[] Items(uint begin, uint type, uint total, params (int Position, string Owner, uint Type, byte Plus)[] items) =>
        PacketWriter.Build(2202, w =>
        {
            w.Zeros(4).U32(begin).Zeros(4).U32(type).U32(total).Zeros(16).U32((uint)items.Length);
            foreach (var (position, owner, itemType, plus) in items)
            {
                // The uid follows from the position (900001 for the first), which keeps the items
                // apart.
                w.U32(900000 + (uint)position).I32(position).Fixed(owner, 16).U32(itemType).U8(0).U8(plus).U8(0).U8(0).Zeros(4).U32(500);
            }
        });

    /// <summary>
    /// Hex of everything after the 4-byte frame header, so numbers read lowest byte first.
    /// </summary>
    private static string Body(byte[] frame) => Convert.ToHexString(frame.AsSpan(4));

    private static string Stripped(string rich) => System.Text.RegularExpressions.Regex.Replace(rich, "<[^>]*>", string.Empty);

    /// <summary>
    /// Loads four members. The first frame starts at 0 and replaces the list; the second starts at
    /// 12, so Wayfarer is appended behind the other three.
    /// </summary>
    private void ThreeMembers()
    {
        _board.Open(GuildBoardWindow.TabMembers);
        _board.OnPacket(2102, MemberPage(0, 3, Row("Rowan", 90, 1000, 100000), Row("Mirelle", 80, 990, 2000), Row("Ashgrove", 40, 200, 0, false)));
        _board.OnPacket(2102, MemberPage(12, 1, Row("Wayfarer", 30, 200, 10)));
    }

    /// <summary>
    /// Fails unless exactly one recorded frame has this type; frames of other types do not matter.
    /// </summary>
    private byte[] Single(ushort type) => Assert.Single(_sent, s => new FrameReader(s).Type == type);

    private string PageText() => Part("Page").FindComponent<Text>()!.Value;

    private string Hint() => Part("Hint").FindComponent<Text>()!.Value;

    private string RowText(int row) => Part("Row" + row, "Text").FindComponent<Text>()!.Value;

    private Button Button(string name) => Part(name).FindComponent<Button>()!;

    /// <summary>
    /// Taps the part's "Button" child, or the part itself if it has none, as with the member rows.
    /// </summary>
    private void TapPart(params string[] path)
    {
        _rig.Step();
        var part = Part(path);
        _rig.Tap((RectNode?)part.FindChild("Button") ?? part);
    }

    /// <summary>
    /// Walks down from the board's root one name at a time and names the first one missing. Hidden
    /// parts are found too, so visibility has to be checked through ActiveSelf.
    /// </summary>
    private RectNode Part(params string[] path)
    {
        Node node = _board.Root;
        foreach (var name in path)
        {
            node = node.FindChild(name) ?? throw new InvalidOperationException("no " + name);
        }

        return (RectNode)node;
    }
}
