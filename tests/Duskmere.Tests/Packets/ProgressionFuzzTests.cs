/*
 * Runs the guild, clan, arena, title, task, nobility, sub-class and dialog readers through
 * ReaderFuzz. Seeds supplies well-formed frames as starting points, and the test pairs a label
 * with a delegate for each reader. The delegates return the out values and lists, or a row count,
 * along with the reader's own result, so that what was read is handed back to the fuzzer.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class ProgressionFuzzTests
{
    /// <summary>
    /// Sizes and counts are chosen to agree, so that readers get into their row loops instead of
    /// stopping at the head. When a packet gains a field or a longer row, its seed has to grow as
    /// well.
    /// </summary>
    private static IEnumerable<byte[]> Seeds()
    {
        yield return new FrameFixture(Msg.GuildAttr, 37).Bytes;
        var clan = new FrameFixture(ClanPacket.Type, 60).U32(4, 1);
        // Cutting at the offset returned by List ends the frame right after its last text, with no
        // spare zero bytes behind it.
        yield return clan.Cut(clan.List(16, "1 2 3 4 5 6 7 8 9 10 11 12", "Wolves", "Ann"));
        // Count 2 with 72 bytes after offset 20 makes rows of 36; the next seed has the same count
        // with rows of 56, for the other clan list.
        yield return new FrameFixture(ClanPacket.Type, 20 + 72).U16(16, 2).Bytes;
        yield return new FrameFixture(ClanPacket.Type, 20 + 112).U16(16, 2).Bytes;
        yield return new FrameFixture(ArenaPacket.Interactive, 52).Bytes;
        yield return new FrameFixture(ArenaPacket.Ranking, 16 + 72).U32(12, 2).Bytes;
        yield return new FrameFixture(ArenaPacket.Season, 8 + 104).U32(4, 2).Bytes;
        yield return new FrameFixture(ArenaPacket.Score, 52).Bytes;
        // The 5 at offset 10 agrees with the five bytes that follow it, 11 to 15.
        yield return new FrameFixture(TitlePacket.Type, 16).U8(10, 5).Bytes;
        yield return new FrameFixture(TaskPacket.Status, 44).U16(6, 3).Bytes;
        yield return new FrameFixture(TaskPacket.Detail, 40).Bytes;
        var info = new FrameFixture(Msg.Nobility, 40).U8(4, 3);
        yield return info.Cut(info.List(16, "x 5000 3 17"));
        var list = new FrameFixture(Msg.Nobility, 60).U8(4, 2);
        yield return list.Cut(list.List(16, "1 0 1001 Ann 900 12 1", "2"));
        // Action 7 with three 3-byte rows after the 26-byte head gives 35 bytes.
        yield return new FrameFixture(SubClassPacket.Type, 35).U16(4, 7).U32(22, 3).Bytes;
        yield return new FrameFixture(SubClassPacket.Type, 22).U16(4, 8).Bytes;
        var dialog = new FrameFixture(Msg.NpcDialog, 30);
        yield return dialog.Cut(dialog.List(12, "Hello", "Bye"));
    }

    [Fact]
    public void Guild_clan_arena_quest_nobility_sub_class_and_dialog_readers_fail_only_with_the_range_error()
    {
        ReaderFuzz.Run(13_2026, Seeds(),
            ("GuildAttr", f => GuildAttrPacket.Parse(f)),
            ("ClanInfo", f => ClanPacket.ParseInfo(f)),
            ("PlayerClan", f => (ClanPacket.ParsePlayerClan(f, out var p, out var c, out var r), p, c, r)),
            ("ClanMembers", f => ClanPacket.ParseMembers(f)),
            ("ClanRelations", f => ClanPacket.ParseRelations(f)),
            ("ClanFixed", f => ClanPacket.Fixed(f, 20, 36)),
            ("ArenaInteractive", f => ArenaPacket.ParseInteractive(f)),
            ("ArenaParticipants", f => ArenaPacket.ParseParticipants(f)),
            ("ArenaRanking", f =>
            {
                // The list is created inside the delegate, so rows from one frame cannot leak into
                // the result of the next.
                var rows = new List<ArenaPacket.RankRow>();
                return (ArenaPacket.ParseRanking(f, out var k, out var p, out var t, rows), k, p, t, rows);
            }),
            ("ArenaSeason", f =>
            {
                var rows = new List<ArenaPacket.RankRow>();
                return (ArenaPacket.ParseSeason(f, rows), rows);
            }),
            ("ArenaDetail", f => ArenaPacket.ParseDetail(f)),
            ("ArenaScore", f => (ArenaPacket.ParseScore(f, out var a, out var b, out var c, out var d, out var e, out var g), a, b, c, d, e, g)),
            ("Title", f =>
            {
                var titles = new List<byte>();
                return (TitlePacket.Parse(f, out var u, out var a, out var t, titles), u, a, t, titles);
            }),
            ("TaskAction", f => TaskPacket.Action(f)),
            ("TaskStatus", f =>
            {
                var rows = new List<(uint, ushort, uint)>();
                return (TaskPacket.ParseStatus(f, rows), rows.Count);
            }),
            ("TaskDetail", f =>
            {
                // The caller owns the counter array and sizes it by TaskPacket.Counters; a fresh
                // one for each call keeps old counters out of the result.
                var counters = new uint[TaskPacket.Counters];
                return (TaskPacket.ParseDetail(f, out var id, counters), id, counters);
            }),
            ("NobilityRemaining", f => (NobilityPacket.ParseRemaining(f, out var v), v)),
            ("NobilityInfo", f => (NobilityPacket.ParseInfo(f, out var d, out var m, out var p), d, m, p)),
            ("NobilityList", f =>
            {
                var rows = new List<string>();
                return (NobilityPacket.ParseList(f, out var p, out var n, rows), p, n, rows);
            }),
            ("SubClassList", f =>
            {
                var rows = new List<(byte, byte, byte)>();
                return (SubClassPacket.ParseList(f, out var s, rows), s, rows.Count);
            }),
            ("SubClassStudy", f => (SubClassPacket.ParseStudy(f, out var t, out var g), t, g)),
            ("NpcDialog", f => NpcDialogPacket.Parse(f)));
    }
}
