/*
 * Checks the static travel service EventsTravel, which turns an event or a boss into either a
 * quest chat command or a walk. The tests hand it recording delegates, so a trip shows up in three
 * lists: commands sent, status lines said and cells walked. The jump setting lives in a static
 * property, so it is reset around each test, and a test that needs a value sets it or feeds a
 * system notice through Take. The later tests go through the rows and the boss and event helpers,
 * which must end in the same commands and status lines as a direct call of Go.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>The travel service: its command, both roads of a trip, the notices it takes and the events rows.</summary>
public sealed class EventsTravelTests : OwnContext
{
    private readonly List<string> _sent = [];
    private readonly List<string> _said = [];
    private readonly List<(int X, int Y)> _walked = [];

    /// <summary>
    /// xunit builds a new instance for each test case, so this clears a jump setting left by an
    /// earlier test; JumpsOn is null afterwards.
    /// </summary>
    public EventsTravelTests() => EventsTravel.Reset();

    protected override void Dispose(bool disposing) => EventsTravel.Reset();

    /// <summary>
    /// An npc id of 0 drops the last two fields, while any other id is written and followed by a
    /// closing 0. The largest uint and int values are there because a cast to a signed type would
    /// show up as a negative number.
    /// </summary>
    [Theory]
    [InlineData(1002u, 415, 247, 40515u, "/quest goto:1002:415:247:40515:0")]
    [InlineData(1002u, 415, 247, 0u, "/quest goto:1002:415:247")]
    [InlineData(4294967295u, 2147483647, 1, 4294967295u, "/quest goto:4294967295:2147483647:1:4294967295:0")]
    public void Goto_command_is_written_in_plain_decimals(uint map, int x, int y, uint npc, string expected) =>
        Assert.Equal(expected, EventsTravel.GotoCommand(map, x, y, npc));

    /// <summary>
    /// The goal is on map 1002. An unknown setting (null) counts like jumps on, so the command goes
    /// out even when a walk is possible; a hero on map 1000 cannot walk to 1002 and gets the
    /// command too.
    /// </summary>
    public static TheoryData<bool?, uint, bool, bool, bool> Roads => new()
    {
        // jumps, hero map, hero map given, walk given, walks
        { null, 1002, true, true, false },
        { true, 1002, true, true, false },
        { false, 1002, true, true, true },
        { false, 1000, true, true, false },
        { false, 1002, false, true, false },
        { false, 1002, true, false, false },
        { null, 1000, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Go_walks_only_with_jumps_off_on_the_heros_map_and_both_delegates(bool? jumps, uint heroMap, bool mapGiven, bool walkGiven, bool walks)
    {
        EventsTravel.JumpsOn = jumps;
        EventsTravel.Go(_sent.Add, _said.Add, 1002, 419, 251, 40943, "Arena Manager Wang", mapGiven ? () => heroMap : null, walkGiven ? (x, y) => _walked.Add((x, y)) : null);
        if (walks)
        {
            Assert.Equal([(419, 251)], _walked);
            Assert.Empty(_sent);
            Assert.Equal(["Walking to Arena Manager Wang."], _said);
        }
        else
        {
            Assert.Empty(_walked);
            Assert.Equal(["/quest goto:1002:419:251:40943:0"], _sent);
            Assert.Equal(["Path finding: Arena Manager Wang (Dazu Duvo 419,251)."], _said);
        }
    }

    [Theory]
    [InlineData(0u, 5, 5)]
    [InlineData(1002u, 0, 5)]
    [InlineData(1002u, 5, -1)]
    public void A_goal_without_a_map_or_a_positive_cell_is_refused_and_nothing_sent(uint map, int x, int y)
    {
        // With jumps off, the hero on the goal's own map and a walk delegate at hand, a goal that
        // slipped past the check would show up as a walk.
        EventsTravel.JumpsOn = false;
        EventsTravel.Go(_sent.Add, _said.Add, map, x, y, 7, "L", () => map, (a, b) => _walked.Add((a, b)));
        Assert.Equal(["No place to travel to for L."], _said);
        Assert.Empty(_sent);
        Assert.Empty(_walked);
    }

    [Fact]
    public void Without_a_status_delegate_the_command_still_goes()
    {
        EventsTravel.Go(_sent.Add, null, 1000, 480, 272, 0, "Desert Gate", null, null);
        Assert.Equal(["/quest goto:1000:480:272"], _sent);
    }

    [Fact]
    public void Only_the_exact_system_notices_are_taken()
    {
        // The null-forgiving mark lets a message without words through, as Take must cope with
        // one.
        static TalkMessage Line(ChatType type, string? words, string speaker = "SYSTEM") => new() { Type = type, Speaker = speaker, Words = words! };

        Assert.False(EventsTravel.Take(null));
        Assert.False(EventsTravel.Take(Line(ChatType.System, null)));
        // The words must match whole and in the same case, and the type must be System. A trailing
        // space is enough to refuse the line, and a refused line leaves JumpsOn null.
        Assert.False(EventsTravel.Take(Line(ChatType.System, EventsTravel.JumpsOnLine + " ")));
        Assert.False(EventsTravel.Take(Line(ChatType.System, "path finding: jumps on")));
        Assert.False(EventsTravel.Take(Line(ChatType.Talk, EventsTravel.JumpsOnLine)));
        Assert.Null(EventsTravel.JumpsOn);

        // The speaker plays no part in the match: a system line from "Anyone" is taken.
        Assert.True(EventsTravel.Take(Line(ChatType.System, EventsTravel.JumpsOffLine, "Anyone")));
        Assert.False(EventsTravel.JumpsOn);
        Assert.True(EventsTravel.Take(Line(ChatType.System, "Path finding: jumps on")));
        Assert.True(EventsTravel.JumpsOn);
        EventsTravel.Reset();
        Assert.Null(EventsTravel.JumpsOn);
    }

    [Fact]
    public void Rows_list_the_ten_events_then_the_bosses_and_travel_from_their_own_records()
    {
        var rows = EventsTravel.Rows(_sent.Add, _said.Add, () => 1002, (x, y) => _walked.Add((x, y)));
        // The events fill rows 0 to 9, so boss number i of the catalog sits in row 10 + i.
        Assert.Equal(10 + WorldBossCatalog.All.Count, rows.Count);
        Assert.Equal("Horse Race - daily 3:30 5:30 7:30 9:30 11:30 13:30 15:30 19:30 21:30 23:30 (sign up 2 min before) - Horse Race Manager, Dazu Duvo (415,247)", rows[0].Text);
        Assert.Equal("Power Arena - daily 13:00-14:00 and 20:30-21:30 - Arena Manager Wang, Dazu Duvo (419,251)", rows[1].Text);
        Assert.Equal("Capture the Flag - Saturday 21:00-21:30 - Guild Controller, Dazu Duvo (350,337)", rows[9].Text);
        Assert.Equal("World boss: SnowBanshee - Castle City (683,817)", rows[10].Text);
        Assert.Equal("World boss: SandWraith - Desert City (592,732) (pays Crowns)", rows[11].Text);
        Assert.Equal("World boss: GuildBeast - the Beast Altar (227,231) (guild beast bundle)", rows[16].Text);

        rows[1].Travel!();
        Assert.Equal(["/quest goto:1002:419:251:40943:0"], _sent);
        rows[12].Travel!();
        // The boss trip carries no npc id, so it uses the short form of the command.
        Assert.Equal("/quest goto:1002:541:404", _sent[^1]);
        Assert.Equal("Path finding: TwinGateWarden (Dazu Duvo 541,404).", _said[^1]);

        // With jumps off the own map's events are walked to.
        EventsTravel.JumpsOn = false;
        // These rows were built before the setting changed, so Travel must read JumpsOn when it is
        // called, not when the row is made.
        rows[0].Travel!();
        Assert.Equal([(415, 247)], _walked);
        Assert.Equal("Walking to Horse Race Manager.", _said[^1]);
    }

    [Fact]
    public void A_boss_without_a_lair_has_no_cell_and_only_reports()
    {
        // No lair is found for id 9999, so the text leaves out the cell that the catalog bosses
        // show in brackets.
        var boss = new BossInfo(9999, 1002, "Mirewyrm", "Dazu Duvo", true, false);
        Assert.Equal("World boss: Mirewyrm - Dazu Duvo (pays Crowns)", EventsTravel.BossText(boss));
        Assert.False(EventsTravel.BossSpot(boss, out var x, out var y));
        Assert.Equal((0, 0), (x, y));
        // The missing lair gets its own status line instead of the "No place to travel to" line
        // that Go gives for a zero cell.
        EventsTravel.GoToBoss(boss, _sent.Add, _said.Add, () => 1002, (a, b) => _walked.Add((a, b)));
        Assert.Equal(["Mirewyrm: its lair is not known."], _said);
        Assert.Empty(_sent);
        Assert.Empty(_walked);
    }

    [Fact]
    public void An_event_npc_without_an_id_travels_with_the_short_command()
    {
        var e = new EventsTravel.EventNpc("Test", "Nobody", "never", 0, 1002, 5, 6);
        EventsTravel.GoToEvent(e, _sent.Add, _said.Add, () => 1002, null);
        Assert.Equal(["/quest goto:1002:5:6"], _sent);
        Assert.Equal(["Path finding: Nobody (Dazu Duvo 5,6)."], _said);
    }
}
