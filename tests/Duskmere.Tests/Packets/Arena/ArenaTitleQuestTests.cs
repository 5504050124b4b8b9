/*
 * Pins the byte layouts of the arena, title and quest packets in both directions. Writer tests
 * compare bodies without the 4-byte header, whereas parser tests build whole frames with
 * FrameFixture, so their offsets count from the start of the header. Many parser tests then cut
 * the same frame at the last accepted length and one byte below it, which fixes the minimum size
 * and what the outputs hold after a refusal. Frame builders take the announced row count apart
 * from the rows really present, so that the two can disagree.
 */
using System.Buffers.Binary;
using System.Text;
using Duskmere.Net;
using static Duskmere.Tests.Packets.Bytes;

namespace Duskmere.Tests.Packets;

public class ArenaTitleQuestTests
{
    /// <summary>
    /// Writes the letters alone, with no length or terminator, so a name shorter than its field
    /// ends at whatever byte the fixture already holds there. CopyTo throws if the name runs past
    /// the frame.
    /// </summary>
    private static void Put(FrameFixture f, int at, string name) => Encoding.ASCII.GetBytes(name).CopyTo(f.Bytes, at);

    /// <summary>
    /// Each row holds a label, the body written and the bytes expected. Arguments such as
    /// 0x01020304 have a different value in each byte, so a wrong byte order shows: it must come
    /// out as 4, 3, 2, 1. Runs of zeros are spelled out because the body length is part of the
    /// check.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Writers => new()
    {
        { "interactive", Body(w => ArenaPacket.WriteInteractive(w, ArenaPacket.Answer, ArenaPacket.Accept, 0x0102)), [3, 0, 0, 0, 1, 0, 0, 0, 2, 1, 0, 0, .. new byte[36]] },
        { "fighters", Body(w => ArenaPacket.WriteFighters(w, 3)), [3, 0, 0, 0, .. new byte[20]] },
        { "ranking", Body(w => ArenaPacket.WriteRanking(w, 2, 0x0105)), [2, 0, 5, 1, .. new byte[8]] },
        { "season", Body(ArenaPacket.WriteSeason), new byte[4] },
        { "detail", Body(ArenaPacket.WriteDetail), new byte[40] },
        { "title", Body(w => TitlePacket.Write(w, 0x01020304, TitlePacket.Select, 12)), [4, 3, 2, 1, 12, 3, 0, 0] },
        { "accept quest", Body(w => TaskPacket.WriteAccept(w, 0x0A0B0C0D)), [1, 0, 1, 0, 0x0D, 0x0C, 0x0B, 0x0A, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "quest detail", Body(w => TaskPacket.WriteDetail(w, 0x0A0B0C0D)), [0, 0, 0, 0, 0x0D, 0x0C, 0x0B, 0x0A, .. new byte[28]] },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Writers_append_their_exact_bodies(string name, byte[] body, byte[] expected)
    {
        // The label and the hex dump of the real body go into the message, since a failed
        // SequenceEqual alone would only report false.
        Assert.True(expected.AsSpan().SequenceEqual(body), $"{name}: {Convert.ToHexString(body)}");
    }

    [Fact]
    public void Store_purchase_is_an_item_action_buying_one_from_shop_6000()
    {
        var body = Body(w => ArenaPacket.WriteStoreBuy(w, 723135));
        Assert.Equal(20, body.Length);
        // Body offsets: shop at 0, item at 4, action at 8 and amount at 16. Bytes 12 to 15 are not
        // checked.
        Assert.Equal((6000u, 723135u, (uint)ItemAction.BuyFromNpc, 1u),
            (BitConverter.ToUInt32(body, 0), BitConverter.ToUInt32(body, 4), BitConverter.ToUInt32(body, 8), BitConverter.ToUInt32(body, 16)));
    }

    [Fact]
    public void Honor_store_has_62_goods_in_shelf_order()
    {
        Assert.Equal(62, ArenaPacket.HonorStore.Count);
        Assert.Equal((720650u, 10000u), ArenaPacket.HonorStore[0]);
        Assert.Equal((720672u, 1000000u), ArenaPacket.HonorStore[4]);
        Assert.Equal((723655u, 31200u), ArenaPacket.HonorStore[21]);
        Assert.Equal((723676u, 41000u), ArenaPacket.HonorStore[42]);
        Assert.Equal((723684u, 10000u), ArenaPacket.HonorStore[53]);
        Assert.Equal((723135u, 156000u), ArenaPacket.HonorStore[^1]);
        // As many distinct item types as entries means that no item is listed twice.
        Assert.Equal(62, ArenaPacket.HonorStore.Select(g => g.ItemType).Distinct().Count());
    }

    [Fact]
    public void Interactive_frame_fields_and_short_forms()
    {
        var f = new FrameFixture(ArenaPacket.Interactive, 52).U32(4, ArenaPacket.Status).U32(8, ArenaPacket.Fighting).U32(12, 1000003)
            .U32(32, 4).U32(36, 25).U32(44, 1200).U32(48, 130);
        Put(f, 16, "Rival");
        Assert.Equal(new ArenaPacket.Info { Type = 6, Option = 5, Uid = 1000003, Name = "Rival", Rank = 4, Class = 25, Points = 1200, Level = 130 },
            ArenaPacket.ParseInteractive(f.Bytes));
        // Fields beyond the cut keep their defaults instead of failing the parse. Twelve bytes
        // hold only type and option, 18 leave two bytes of the name at offset 16, hence "Ri", and
        // 11 cut into the option, which gives null.
        Assert.Equal(new ArenaPacket.Info { Type = 6, Option = 5 }, ArenaPacket.ParseInteractive(f.Cut(12)));
        Assert.Equal(new ArenaPacket.Info { Type = 6, Option = 5, Uid = 1000003, Name = "Ri" }, ArenaPacket.ParseInteractive(f.Cut(18)));
        Assert.Null(ArenaPacket.ParseInteractive(f.Cut(11)));
    }

    [Theory]
    [InlineData(20, 17)]
    [InlineData(19, -1)]
    public void Participants(int length, int expected)
    {
        // The count occupies bytes 16 to 19, so 20 bytes are the least that hold it; one fewer
        // gives -1, which stays distinct from a real count of 0.
        Assert.Equal(expected, ArenaPacket.ParseParticipants(new FrameFixture(ArenaPacket.Fighters, 20).U32(16, 17).Cut(length)));
    }

    /// <summary>
    /// Builds a 16-byte head and rows of 36 bytes. Row k has rank k + 1 at +0, its name at +2, 1000
    /// * k at +20, 15 at +24 and 100 + k at +28, so a field read from the wrong row or offset gives
    /// a different number. The last four bytes of a row are not set.
    /// </summary>
    private static FrameFixture RankingFrame(uint announced, int rows)
    {
        var f = new FrameFixture(ArenaPacket.Ranking, 16 + (36 * rows)).U16(4, 1).U16(6, 2).U16(8, 300).U32(12, announced);
        for (var k = 0; k < rows; k++)
        {
            var at = 16 + (36 * k);
            f.U16(at, (ushort)(k + 1)).U32(at + 20, (uint)(1000 * k)).U32(at + 24, 15).U32(at + 28, (uint)(100 + k));
            Put(f, at + 2, "P" + k);
        }

        return f;
    }

    /// <summary>
    /// The expected count is the smallest of the announced count, the rows present and 10. The
    /// uint.MaxValue case shows that a huge announced count is still bounded by the two rows in the
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(25u, 12, 10)]
    [InlineData(3u, 12, 3)]
    [InlineData(25u, 3, 3)]
    [InlineData(0u, 3, 0)]
    [InlineData(uint.MaxValue, 2, 2)]
    public void Ranking_reads_at_most_10_whole_rows(uint announced, int rows, int expected)
    {
        var list = new List<ArenaPacket.RankRow>();
        Assert.True(ArenaPacket.ParseRanking(RankingFrame(announced, rows).Bytes, out var kind, out var page, out var total, list));
        Assert.Equal((1, 2, 300), (kind, page, total));
        Assert.Equal(expected, list.Count);
    }

    [Fact]
    public void Ranking_rows_of_a_120_byte_frame()
    {
        var list = new List<ArenaPacket.RankRow>();
        var f = RankingFrame(25, 3);
        Assert.Equal(124, f.Bytes.Length);
        // The third row starts at 16 + 72 = 88 and its last field read ends at 88 + 32 = 120. A
        // row therefore counts once its first 32 bytes are there, even if its last four are cut
        // off; at 119 bytes the row is dropped.
        Assert.True(ArenaPacket.ParseRanking(f.Cut(120), out _, out _, out _, list));
        Assert.Equal(3, list.Count);
        Assert.Equal(new ArenaPacket.RankRow(3, 102, 15, 0, 0, 2000, "P2"), list[2]);

        list.Clear();
        Assert.True(ArenaPacket.ParseRanking(f.Cut(119), out _, out _, out _, list));
        Assert.Equal(2, list.Count);
        Assert.False(ArenaPacket.ParseRanking(f.Cut(15), out var kind, out _, out _, list));
        Assert.Equal(0, kind);
    }

    /// <summary>
    /// Builds an 8-byte head and rows of 52 bytes, laid out differently from the ranking rows: the
    /// name is at +4 and the rank at +36. RankRow takes its values in another order than the frame,
    /// with 30 and 4 from +44 and +48 ahead of 5000 from +40.
    /// </summary>
    private static FrameFixture SeasonFrame(uint announced, int rows)
    {
        var f = new FrameFixture(ArenaPacket.Season, 8 + (52 * rows)).U32(4, announced);
        for (var k = 0; k < rows; k++)
        {
            var at = 8 + (52 * k);
            f.U32(at + 24, 120).U32(at + 28, 45).U32(at + 36, (uint)(k + 1)).U32(at + 40, 5000).U32(at + 44, 30).U32(at + 48, 4);
            Put(f, at + 4, "S" + k);
        }

        return f;
    }

    [Theory]
    [InlineData(80u, 60, 50)]
    [InlineData(50u, 60, 50)]
    [InlineData(80u, 7, 7)]
    [InlineData(2u, 7, 2)]
    public void Season_reads_at_most_50_whole_rows(uint announced, int rows, int expected)
    {
        var list = new List<ArenaPacket.RankRow>();
        Assert.True(ArenaPacket.ParseSeason(SeasonFrame(announced, rows).Bytes, list));
        Assert.Equal(expected, list.Count);
        // Reads the second row, so each case has to yield at least two.
        Assert.Equal(new ArenaPacket.RankRow(2, 120, 45, 30, 4, 5000, "S1"), list[1]);
    }

    [Fact]
    public void Season_cut_rows_and_short_frame()
    {
        var list = new List<ArenaPacket.RankRow>();
        // The cut at 111 bytes leaves the second row one byte short of 52. The last field ends
        // exactly at the row's end, so here the full row length is required.
        Assert.True(ArenaPacket.ParseSeason(SeasonFrame(3, 3).Cut(8 + 52 + 51), list));
        Assert.Single(list);
        Assert.False(ArenaPacket.ParseSeason(SeasonFrame(3, 3).Cut(7), list));
    }

    [Fact]
    public void Detail_needs_44_bytes()
    {
        // Ten consecutive numbers from offset 4 to 43 prove the field order as well as the size:
        // two swapped fields would swap their values.
        var f = new FrameFixture(ArenaPacket.Detail, 44);
        for (var i = 0; i < 10; i++)
        {
            f.U32(4 + (4 * i), (uint)(i + 1));
        }

        Assert.Equal(new ArenaPacket.DetailInfo(1, 2, 3, 4, 5, 6, 7, 8, 9, 10), ArenaPacket.ParseDetail(f.Bytes));
        Assert.Null(ArenaPacket.ParseDetail(f.Cut(43)));
    }

    [Fact]
    public void Score_needs_52_bytes()
    {
        var f = new FrameFixture(ArenaPacket.Score, 52).U32(4, 11).U32(24, 900).U32(28, 22).U32(48, 1300);
        Put(f, 8, "Ann");
        Put(f, 32, "Bob");
        Assert.True(ArenaPacket.ParseScore(f.Bytes, out var u1, out var n1, out var d1, out var u2, out var n2, out var d2));
        Assert.Equal((11u, "Ann", 900u, 22u, "Bob", 1300u), (u1, n1, d1, u2, n2, d2));
        // The variables still hold the values of the successful parse, so the next assertion
        // proves that a refusal resets them to zero and to empty strings.
        Assert.False(ArenaPacket.ParseScore(f.Cut(51), out u1, out n1, out d1, out u2, out n2, out d2));
        Assert.Equal((0u, "", 0u, 0u, "", 0u), (u1, n1, d1, u2, n2, d2));
    }

    [Fact]
    public void Name16_and_the_field_readers()
    {
        // The first name fills bytes 4 to 22 and is cut to 16 letters. Overwriting byte 26 turns
        // the "c" into a non-ASCII byte, which reads as "?". After the cut at 23, only the six
        // bytes from 17 to 22 are left to read.
        var f = new FrameFixture(ArenaPacket.Score, 40);
        Put(f, 4, "ABCDEFGHIJKLMNOPQRS");
        Put(f, 24, "Abc");
        f.U8(26, 0xE9);
        Assert.Equal("ABCDEFGHIJKLMNOP", ArenaPacket.Name16(f.Bytes, 4));
        Assert.Equal("Ab?", ArenaPacket.Name16(f.Bytes, 24));
        Assert.Equal("NOPQRS", ArenaPacket.Name16(f.Cut(23), 17));
        Assert.Equal("", ArenaPacket.Name16(f.Bytes, 40));
        // Both reads would need a byte 40 that the 40-byte frame does not have, and they give 0
        // instead of throwing.
        Assert.Equal((0u, (ushort)0), (ArenaPacket.U32(f.Bytes, 37), ArenaPacket.U16(f.Bytes, 39)));
        Assert.Equal((BinaryPrimitives.ReadUInt32LittleEndian(f.Bytes.AsSpan(36)), (ushort)40), (ArenaPacket.U32(f.Bytes, 36), ArenaPacket.U16(f.Bytes, 0)));
    }

    /// <summary>
    /// Numbers without a text of their own, here 0, 7 and 20, still get a name made from the
    /// number, with an empty explanation.
    /// </summary>
    [Theory]
    [InlineData(11, "Golden Racer", "First place in the Horse Race.")]
    [InlineData(12, "Elite PK Champion (Low)", "Elite PK Tournament (below level 130); held until that group's next results.")]
    [InlineData(15, "Elite PK Top 8 (Low)", "Elite PK Tournament (below level 130); held until that group's next results.")]
    [InlineData(16, "Elite PK Champion (High)", "Elite PK Tournament (level 130+); held until that group's next results.")]
    [InlineData(18, "Elite PK 3rd Place (High)", "Elite PK Tournament (level 130+); held until that group's next results.")]
    [InlineData(19, "Elite PK Top 8 (High)", "Elite PK Tournament (level 130+); held until that group's next results.")]
    [InlineData(7, "Title 7", "")]
    [InlineData(20, "Title 20", "")]
    [InlineData(0, "Title 0", "")]
    public void Title_texts(byte title, string name, string how)
    {
        Assert.Equal((name, how), (TitlePacket.Name(title), TitlePacket.HowEarned(title)));
    }

    [Fact]
    public void Title_frame()
    {
        // Byte 10 announces five titles but only three bytes follow it, and the parser must return
        // those three.
        var f = new FrameFixture(TitlePacket.Type, 14).U32(4, 1000001).U8(8, 12).U8(9, TitlePacket.List).U8(10, 5).U8(11, 11).U8(12, 12).U8(13, 16);
        var titles = new List<byte>();
        Assert.True(TitlePacket.Parse(f.Bytes, out var uid, out var action, out var title, titles));
        Assert.Equal((1000001u, TitlePacket.List, (byte)12), (uid, action, title));
        Assert.Equal([11, 12, 16], titles);

        titles.Clear();
        // Eleven bytes end right after the count, which is still a valid frame with no titles. The
        // list may also be null when the caller wants only the other fields.
        Assert.True(TitlePacket.Parse(f.Cut(11), out _, out _, out _, titles));
        Assert.Empty(titles);
        Assert.True(TitlePacket.Parse(f.Bytes, out _, out _, out _, null));
        Assert.False(TitlePacket.Parse(f.Cut(10), out uid, out action, out title, titles));
        Assert.Equal((0u, (byte)0, (byte)0), (uid, action, title));
    }

    /// <summary>
    /// The range is clipped to the five ids: start 3 with count 10 writes ids 4 and 5, and a start
    /// at or past the end writes an empty list. The count in the body must be the number written,
    /// not the number asked for.
    /// </summary>
    [Theory]
    [InlineData(3, 10, new uint[] { 4, 5 })]
    [InlineData(0, 2, new uint[] { 1, 2 })]
    [InlineData(1, 4, new uint[] { 2, 3, 4, 5 })]
    [InlineData(5, 3, new uint[0])]
    [InlineData(9, 3, new uint[0])]
    [InlineData(2, 0, new uint[0])]
    public void Quest_query_writes_the_ids_it_has_and_counts_them(int start, int count, uint[] written)
    {
        uint[] ids = [1, 2, 3, 4, 5];
        var body = Body(w => TaskPacket.WriteQuery(w, ids, start, count));
        Assert.Equal(4 + (12 * written.Length), body.Length);
        Assert.Equal((TaskPacket.ActionList, (ushort)written.Length), (BitConverter.ToUInt16(body, 0), BitConverter.ToUInt16(body, 2)));
        for (var i = 0; i < written.Length; i++)
        {
            // Entries are 12 bytes each after the 4-byte head: the id, then eight zero bytes.
            Assert.Equal([.. Le32(written[i]), 0, 0, 0, 0, 0, 0, 0, 0], body[(4 + (12 * i))..(16 + (12 * i))]);
        }
    }

    /// <summary>
    /// Unlike a start past the end, which gives an empty list, a negative start or count throws.
    /// </summary>
    [Fact]
    public void Quest_query_refuses_negative_bounds()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Body(w => TaskPacket.WriteQuery(w, [1u], -1, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Body(w => TaskPacket.WriteQuery(w, [1u], 0, -1)));
    }

    /// <summary>
    /// The real length, the length declared in the header and the row count are set independently.
    /// Rows are filled in as far as the real length allows, so 44 bytes always carry three,
    /// whatever the other two say.
    /// </summary>
    private static FrameFixture StatusFrame(int length, ushort declared, ushort rows)
    {
        var f = new FrameFixture(TaskPacket.Status, length).U16(0, declared).U16(4, TaskPacket.ActionList).U16(6, rows);
        for (var k = 0; 8 + (12 * (k + 1)) <= length; k++)
        {
            var at = 8 + (12 * k);
            f.U32(at, (uint)(500 + k)).U16(at + 4, TaskPacket.StatusFinished).U32(at + 8, (uint)(k * 10));
        }

        return f;
    }

    /// <summary>
    /// A declared length from 8 up to the real one limits the rows: 20 leaves (20 - 8) / 12 = 1.
    /// Below 8 or above the real length it is ignored and the real length applies, so 7 and 200
    /// both give three. The row count then limits the result further.
    /// </summary>
    [Theory]
    [InlineData(44, 20, 3, 1)]
    [InlineData(44, 44, 3, 3)]
    [InlineData(44, 44, 2, 2)]
    [InlineData(44, 200, 9, 3)]
    [InlineData(44, 7, 9, 3)]
    [InlineData(44, 0, 9, 3)]
    [InlineData(44, 8, 9, 0)]
    [InlineData(8, 8, 3, 0)]
    public void Quest_status_rows_within_the_declared_length(int length, ushort declared, ushort count, int expected)
    {
        var rows = new List<(uint Id, ushort State, uint Value)>();
        Assert.True(TaskPacket.ParseStatus(StatusFrame(length, declared, count).Bytes, rows));
        Assert.Equal(expected, rows.Count);
        if (expected > 1)
        {
            Assert.Equal((501u, TaskPacket.StatusFinished, 10u), rows[1]);
        }
    }

    [Fact]
    public void Quest_status_and_action_of_short_frames()
    {
        var rows = new List<(uint, ushort, uint)>();
        Assert.False(TaskPacket.ParseStatus(new byte[7], rows));
        Assert.Equal(TaskPacket.ActionList, TaskPacket.Action(StatusFrame(8, 8, 0).Bytes));
        // The action needs bytes 4 and 5, and 65535 is the answer when they are not both there.
        Assert.Equal(65535, TaskPacket.Action(new byte[5]));
    }

    [Fact]
    public void Quest_detail_counters()
    {
        var f = new FrameFixture(TaskPacket.Detail, 40).U32(8, 321);
        for (var i = 0; i < 7; i++)
        {
            f.U32(12 + (4 * i), (uint)(i + 1));
        }

        // The array has one slot more than the seven counters and starts at 99, so a slot that was
        // zeroed can be told from one that was never written.
        var counters = Enumerable.Repeat(99u, 8).ToArray();
        Assert.True(TaskPacket.ParseDetail(f.Bytes, out var id, counters));
        Assert.Equal(321u, id);
        Assert.Equal([1u, 2, 3, 4, 5, 6, 7, 99], counters);

        // Twenty bytes hold two counters; the other five are set to zero so that nothing from the
        // earlier parse remains.
        Assert.True(TaskPacket.ParseDetail(f.Cut(20), out id, counters));
        Assert.Equal(321u, id);
        Assert.Equal([1u, 2, 0, 0, 0, 0, 0, 99], counters);

        // A frame too short for the id resets the id but leaves the counters as they were. The
        // last line shows that a buffer with fewer than seven slots throws.
        Assert.False(TaskPacket.ParseDetail(f.Cut(11), out id, counters));
        Assert.Equal(0u, id);
        Assert.Equal([1u, 2, 0, 0, 0, 0, 0, 99], counters);
        Assert.Throws<ArgumentException>(() => TaskPacket.ParseDetail(f.Bytes, out _, new uint[6]));
    }
}
