/*
 * Checks the PvP events window by playing the server: a test creates a Pvp fixture, feeds
 * hand-built packets to Window.OnPacket, and compares the rows, page text and requests that
 * result. The fixture's callbacks record sent packets, commands, status lines and walks in lists,
 * so a test can read back what the window asked for. Elite and Team describe matches as tuples and
 * pass them to Frame, which writes the bytes they share and calls back to fill each side. Offsets
 * count from the start of the packet, whose body begins at 4. Timed behaviour takes Kit.Frame to
 * move the clock, then Window.Tick, before the result is read.
 */
using Duskmere.Tests;
using System.Buffers.Binary;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Net;
using Duskmere.Tests.Hud;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

public sealed class PvpEventsWindowTests : OwnContext
{
    /// <summary>
    /// Owns the HudKit the window is drawn on, so disposing the kit is the only cleanup. The
    /// property initialisers run before the constructor body, which is why the kit and the
    /// recording lists already exist when the window is created.
    /// </summary>
    private sealed class Pvp : IDisposable
    {
        public Pvp(int level = 120)
        {
            // Set before the window is created, because the window reads the level through a
            // callback and could otherwise see 0.
            Level = level;
            Window = new PvpEventsWindow(Kit.Hud.Root, (type, body) => Sent.Add(PacketWriter.Build(type, body)), Commands.Add, Status.Add, () => 1002, (x, y) => Walks.Add((x, y)), () => Level);
        }

        public int Level { get; set; }

        public HudKit Kit { get; } = new();

        public PvpEventsWindow Window { get; }

        public List<byte[]> Sent { get; } = [];

        public List<string> Commands { get; } = [];

        public List<string> Status { get; } = [];

        public List<(int, int)> Walks { get; } = [];

        /// <summary>
        /// Taps a node found by name under the window root, then runs a frame so that the effects
        /// are in place when the test reads them. A name that is not found fails the test here.
        /// </summary>
        public void Tap(string name)
        {
            Kit.Rig.Tap((RectNode)Window.Root.FindChild(name)!);
            Kit.Frame();
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// A bracket frame written field by field at its offsets: the header, then match k at k x
    /// <paramref name="matchSize"/> (side count at +28, index +30, flag +32) with its sides from +42,
    /// <paramref name="sideSize"/> apart, so a third side runs into the next record as on the wire.
    /// </summary>
    private static byte[] Frame(ushort type, ushort subType, uint later, uint total, ushort stage, int matchSize, int sideSize, (ushort Index, ushort Flag, int Sides)[] matches, Action<byte[], int, int, int> side)
    {
        // Everything not written below stays zero, including offset 14, where requests carry the
        // level group; the level range in a heading therefore comes from the window's own group.
        // The 40 spare bytes hold a whole third side in the last match: an Elite one ends at 42 +
        // 3 x 30 = 132, past the 24 + 100 = 124 bytes that header and record give.
        var f = PacketWriter.Build(type, w => w.Zeros(20 + (matches.Length * matchSize) + 40));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), subType);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(6), later);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(10), total);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), stage);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(20), (uint)matches.Length);
        for (var k = 0; k < matches.Length; k++)
        {
            var b = k * matchSize;
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(b + 28), (ushort)matches[k].Sides);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(b + 30), matches[k].Index);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(b + 32), matches[k].Flag);
            for (var s = 0; s < matches[k].Sides; s++)
            {
                side(f, 42 + b + (s * sideSize), k, s);
            }
        }

        return f;
    }

    /// <summary>
    /// Copies the text without a terminator or a length check. The frame is zero-filled, so a short
    /// name ends in zeros, but a name longer than its field would run into the next one: Elite has
    /// 16 bytes before the status, Team has 32.
    /// </summary>
    private static void Put(byte[] f, int at, string text) => System.Text.Encoding.ASCII.GetBytes(text).CopyTo(f, at);

    /// <summary>
    /// Elite records are 100 bytes with sides of 30: name at +0, status at +16, wins at +20. Side 1
    /// of match 1 thus starts at 42 + 100 + 30 = 172.
    /// </summary>
    private static byte[] Elite(ushort subType, uint total, ushort stage, params (ushort Index, ushort Flag, (string Name, uint Status, ushort Wins)[] Sides)[] matches) =>
        Frame(Msg.EliteBrackets, subType, 0, total, stage, 100, 30, [.. matches.Select(m => (m.Index, m.Flag, m.Sides.Length))], (f, at, k, s) =>
        {
            var (name, status, wins) = matches[k].Sides[s];
            Put(f, at, name);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at + 16), status);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(at + 20), wins);
        });

    /// <summary>
    /// Team records are 154 bytes with sides of 48: member count at +0, name at +4, status at +36.
    /// The type is a parameter because the layout is not tied to one message, and later fills the
    /// header field at offset 6.
    /// </summary>
    private static byte[] Team(ushort type, uint later, uint total, ushort stage, params (ushort Index, ushort Flag, (uint Members, string Name, uint Status)[] Sides)[] matches) =>
        Frame(type, 0, later, total, stage, 154, 48, [.. matches.Select(m => (m.Index, m.Flag, m.Sides.Length))], (f, at, k, s) =>
        {
            var (members, name, status) = matches[k].Sides[s];
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at), members);
            Put(f, at + 4, name);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at + 36), status);
        });

    /// <summary>
    /// Levels 99 and 100 lie on either side of the first group boundary, and 130 is the lowest
    /// level of the open-ended last group.
    /// </summary>
    [Theory]
    [InlineData(99, 0, "Lv 1-99")]
    [InlineData(100, 1, "Lv 100-119")]
    [InlineData(130, 3, "Lv 130+")]
    public void The_first_showing_picks_the_heros_level_group(int level, int group, string name)
    {
        using var p = new Pvp(level);
        p.Window.Visible = true;
        Assert.Equal(group, p.Window.Group);
        Assert.Equal("<color=#a6a8ae>No tournament for " + name + " right now. Friday, sign up 19:55, fights 20:00  -  sign up with the Elite PK Envoy</color>", Assert.Single(p.Window.ShownRows));
        Assert.Equal("Elite PK Tournament   <color=#a6a8ae>Friday, sign up 19:55, fights 20:00  -  sign up with the Elite PK Envoy</color>", p.Window.Summary);
        // Showing the window sends exactly one request. Its group at offset 14 must agree with the
        // group picked from the level, and 24 bytes is the 4-byte head plus a 20-byte body.
        var r = new FrameReader(Assert.Single(p.Sent));
        Assert.Equal((Msg.EliteBrackets, (ushort)4, 0u, (ushort)group, (ushort)0, 24), (r.Type, r.U16(4), r.U32(6), r.U16(14), r.U16(16), r.Length));
    }

    [Fact]
    public void Elite_flags_are_remapped_and_a_round_the_server_pages_asks_for_the_next_page_keeping_the_rows()
    {
        using var p = new Pvp();
        p.Window.Visible = true;
        // Flags 0, 4 and 1 must read done, waiting and fighting in an Elite bracket. The second
        // name holds angle brackets to prove that player names are escaped: a zero-width space
        // after the opening one stops it from starting a tag.
        var matches = Enumerable.Range(0, 5).Select(i => ((ushort)i, (ushort)(i == 0 ? 0 : i == 1 ? 4 : 1), new[] { ("Greymantle", 3u, (ushort)2), ("Hero<" + i + ">", 2u, (ushort)0) })).ToArray();
        p.Window.OnPacket(Msg.EliteBrackets, Elite(0, 23, 2, matches));
        var rows = p.Window.ShownRows;
        Assert.Equal("<b>Knockout</b>   Lv 120-129   23 matches", rows[0]);
        Assert.Equal("#1   <color=#7ad07a>Greymantle</color> 2W   vs   <color=#a6a8ae>Hero<\u200b0></color>   <color=#a6a8ae>done</color>", rows[1]);
        Assert.EndsWith("<color=#a6a8ae>waiting</color>", rows[2], StringComparison.Ordinal);
        Assert.EndsWith("<color=#a6a8ae>fighting</color>", rows[3], StringComparison.Ordinal);
        // The page count comes from the total in the header, not from the rows received: 23
        // matches at 5 a page need 5 pages.
        Assert.Equal("1 / 5", p.Window.PageText);

        p.Sent.Clear();
        p.Kit.Rig.Tap((RectNode)p.Window.Root.FindChild("Pager")!.FindChild("Next")!);
        var r = new FrameReader(Assert.Single(p.Sent));
        Assert.Equal((Msg.EliteBrackets, (ushort)0, 2u, (ushort)2, (ushort)3), (r.Type, r.U16(4), r.U32(6), r.U16(14), r.U16(16)));
        // Until the reply arrives the old rows and page number stay, so the player never faces an
        // empty list while waiting.
        Assert.Equal(rows, p.Window.ShownRows);
        Assert.Equal(("1 / 5", 1), (p.Window.PageText, p.Window.Page));
        // The reply holds only its own page, so two matches give three rows with the heading,
        // while the unchanged total keeps the count at 5 pages.
        p.Window.OnPacket(Msg.EliteBrackets, Elite(0, 23, 2, matches[..2]));
        Assert.Equal(("2 / 5", 3), (p.Window.PageText, p.Window.ShownRows.Count));

        // The 5-second ask is held off on a later page of a paged round.
        p.Sent.Clear();
        p.Kit.Frame(6);
        p.Window.Tick();
        Assert.Empty(p.Sent);
    }

    [Fact]
    public void Team_sides_show_their_size_one_sided_matches_read_bye_and_stage_6_with_flag_0_only_updates_the_quarter_finals()
    {
        using var p = new Pvp();
        p.Window.Visible = true;
        p.Window.Show(PvpEventsWindow.TabTeam, -1);
        // Flag 0 reads waiting here, although the same value reads done in an Elite bracket, so
        // the two mappings must stay separate. A team of 3 shows its size and a team of 1 does
        // not.
        p.Window.OnPacket(Msg.TeamPkBrackets, Team(Msg.TeamPkBrackets, 0, 4, 5,
            (0, 0, [(3, "Duskwardens", 1), (1, "Solo", 0)]),
            (1, 0, [(2, "Emberhold", 0)])));
        var rows = p.Window.ShownRows;
        Assert.Equal("<b>Quarter finals</b>   Lv 120-129", rows[0]);
        Assert.Equal("QF 1   <color=#f2c568>Duskwardens (3)</color>   vs   <color=#ffffff>Solo</color>   <color=#a6a8ae>waiting</color>", rows[1]);
        Assert.Equal("QF 2   <color=#ffffff>Emberhold (2)</color>   <color=#a6a8ae>bye</color>", rows[2]);

        // With 1 in the later field, stage 6 becomes the current bracket and is headed as the semi
        // finals.
        p.Window.OnPacket(Msg.TeamPkBrackets, Team(Msg.TeamPkBrackets, 1, 2, 6, (0, 1, [(3, "Duskwardens", 1), (2, "Emberhold", 1)])));
        Assert.Equal("<b>Semi finals</b>   Lv 120-129", p.Window.ShownRows[0]);
        Assert.StartsWith("Semi 1   <color=#f2c568>Duskwardens (3)", p.Window.ShownRows[^1], StringComparison.Ordinal);
        // The same stage with 0 in the later field must leave the semi finals stored and replace
        // only the quarter finals, which then hold Moonriders alone.
        p.Window.OnPacket(Msg.TeamPkBrackets, Team(Msg.TeamPkBrackets, 0, 4, 6, (0, 2, [(3, "Moonriders", 3)])));
        Assert.Equal(6, p.Window.Bracket(PvpEventsWindow.TabTeam)!.Stage);
        Assert.Single(p.Window.Bracket(PvpEventsWindow.TabTeam)!.Matches);
        Assert.Equal("Moonriders", Assert.Single(p.Window.Quarter(PvpEventsWindow.TabTeam)!).Sides[0].Name);

        // Another group drops the stored rounds at once.
        p.Tap("Group1");
        Assert.Null(p.Window.Bracket(PvpEventsWindow.TabTeam));
        Assert.StartsWith("<color=#a6a8ae>No tournament for Lv 100-119", Assert.Single(p.Window.ShownRows), StringComparison.Ordinal);
    }

    [Fact]
    public void The_score_box_counts_down_from_2_05_and_a_victory_shows_for_4_seconds()
    {
        using var p = new Pvp();
        // The seconds left sit at offset 44, after the 4-byte head, the 2-byte subtype and 38
        // zeros; 125 reads as 2:05. The window is not opened in this test, so the score box has to
        // show independently of it.
        p.Window.OnPacket(Msg.EliteUi, PacketWriter.Build(Msg.EliteUi, w => w.U16(2).Zeros(38).U16(125).U16(0)));
        p.Window.OnPacket(Msg.EliteScore, PacketWriter.Build(Msg.EliteScore, w => w.U32(0).Fixed("Greymantle", 16).U32(3).U32(0).Fixed("Fenna", 16).U32(1)));
        p.Window.Tick();
        Assert.True(p.Window.ScoreBox.ActiveSelf);
        Assert.Equal("Greymantle  <color=#f2c568>3</color>   vs   <color=#f2c568>1</color>  Fenna\n<size=20>2:05</size>", p.Window.ScoreText);
        // Partial seconds round up: 125 - 65.5 = 59.5 left, shown as 1:00.
        p.Kit.Frame(65.5);
        p.Window.Tick();
        Assert.EndsWith("<size=20>1:00</size>", p.Window.ScoreText, StringComparison.Ordinal);

        p.Window.OnPacket(Msg.EliteUi, PacketWriter.Build(Msg.EliteUi, w => w.U16(3).U16(0).U32(1)));
        p.Window.Tick();
        Assert.Equal("<b><color=#f2c568>VICTORY</color></b>", p.Window.ScoreText);
        // The countdown keeps running behind the victory text: 125 - 65.5 - 4.1 = 55.4, shown as
        // 0:56.
        p.Kit.Frame(4.1);
        p.Window.Tick();
        Assert.EndsWith("<size=20>0:56</size>", p.Window.ScoreText, StringComparison.Ordinal);
        // Runs well past the end to check that the time stops at 0:00 and does not go negative.
        p.Kit.Frame(100);
        p.Window.Tick();
        Assert.EndsWith("<size=20>0:00</size>", p.Window.ScoreText, StringComparison.Ordinal);
        p.Window.OnPacket(Msg.EliteUi, PacketWriter.Build(Msg.EliteUi, w => w.U16(4).U16(0)));
        p.Window.Tick();
        Assert.False(p.Window.ScoreBox.ActiveSelf);
    }

    [Fact]
    public void An_open_notice_raises_the_icon_and_top_eights_and_flag_rankings_read_their_rows()
    {
        using var p = new Pvp();
        var told = new List<bool>();
        p.Window.IconChanged = told.Add;
        // The window is still closed here, so the icon has to react to the packet itself and
        // report the change once.
        p.Window.OnPacket(Msg.SkillPkBrackets, PacketWriter.Build(Msg.SkillPkBrackets, w => w.U16(6).Zeros(14).U32(1)));
        Assert.Equal([true], told);
        Assert.True(p.Window.AnyIcon);

        p.Window.Visible = true;
        p.Tap("LastTop8");
        var asked = new FrameReader(p.Sent[^1]);
        // The hero is level 120, so the request carries group 2, here at offset 8.
        Assert.Equal((Msg.EliteTop, 2u, 20), (asked.Type, asked.U32(8), asked.Length));
        p.Window.OnPacket(Msg.EliteTop, PacketWriter.Build(Msg.EliteTop, w =>
        {
            // The row count is at offset 16 and each row takes 36 bytes, with the rank at +12 and
            // the name at +16. The second row has rank 0 and must still read 2nd Place; rank 5
            // falls under the shared Top 8 title.
            w.Zeros(12).U32(3);
            foreach (var (rank, name) in new[] { (1u, "Greymantle"), (0u, "Fenna"), (5u, "Rowan") })
            {
                w.Zeros(12).U32(rank).Fixed(name, 16).Zeros(4);
            }
        }));
        Assert.Equal(["<color=#f2c568>Champion</color>   <b>Greymantle</b>", "<color=#f2c568>2nd Place</color>   <b>Fenna</b>", "<color=#f2c568>Top 8</color>   <b>Rowan</b>"], p.Window.ShownRows);

        p.Tap("Tab3");
        Assert.Equal((Msg.WarFlag, (ushort)7, 36), (new FrameReader(p.Sent[^1]).Type, new FrameReader(p.Sent[^1]).U16(4), p.Sent[^1].Length));
        // The flag rankings are not split by level, so the group buttons must be hidden on this
        // tab.
        Assert.False(p.Window.Root.FindChild("Group0")!.ActiveSelf);
        // Builds a ranking reply with the guild's base count at offset 8, the row count at 28 and
        // 24-byte rows from 32. Scores fall by one per row from 12000, which lets a test tell the
        // rows apart.
        byte[] Flag(ushort sub, int n) => PacketWriter.Build(Msg.WarFlag, w =>
        {
            w.U16(sub).U16(0).U32(4).Zeros(16).U16((ushort)n).Zeros(2);
            for (var i = 0; i < n; i++)
            {
                w.U16((ushort)(i + 1)).U16(0).U32(12000 - (uint)i).Fixed("Guild" + i, 16);
            }
        });
        p.Window.OnPacket(Msg.WarFlag, Flag(2, 10));
        p.Window.OnPacket(Msg.WarFlag, Flag(1, 10));
        // A reply without rows must not wipe the rows that came before it.
        p.Window.OnPacket(Msg.WarFlag, Flag(5, 0));
        Assert.Equal("Bases your guild holds: <color=#f2c568>4</color>", p.Window.ShownRows[0]);
        Assert.Equal("#1   Guild0   <color=#f2c568>12,000</color>", p.Window.ShownRows[2]);
        Assert.Equal("1 / 3", p.Window.PageText);
        // No reply to the turn is delivered, so the page index has to stay where it was.
        p.Window.Turn(1);
        Assert.Equal(0, p.Window.Page);
    }

    [Fact]
    public void Go_to_npc_travels_to_the_tabs_tournament_and_hides_the_window()
    {
        using var p = new Pvp();
        p.Window.Visible = true;
        p.Tap("GoToNpc");
        Assert.Equal([EventsTravel.GotoCommand(1002, 431, 246, 40570)], p.Commands);
        Assert.False(p.Window.Visible);
        // The argument picks tab 1 and group 1, and the state line is still produced although the
        // window was just hidden. Its schedule and envoy differ from the Elite tab's, showing that
        // each belongs to its tab.
        Assert.Equal("AUTOTEST pvp tab=TEAM PK group=1 top=False | <color=#a6a8ae>No tournament for Lv 100-119 right now. Saturday, sign up 16:45, fights 17:00  -  sign up with the Team PK Manager</color>", p.Window.AutoTest("tab:1:1"));
    }
}
