/*
 * Covers the nobility and sub-class packets: request bodies, parsers, and the lookups that turn
 * ids into names, sprites, costs and bonus texts. Parsers are called on frames built with
 * FrameFixture and then cut or given another subtype, so that both the accepted form and the
 * nearest refused form are seen. They report refusal by returning false and resetting their out
 * values rather than by throwing. The lookups answer unknown ids with a neutral value such as
 * "None", null, zero or empty text.
 */
using Duskmere.Net;
using static Duskmere.Tests.Packets.Bytes;

namespace Duskmere.Tests.Packets;

public class NobilityAndSubClassTests
{
    /// <summary>
    /// Bodies start after the 4-byte frame head. The donation 3000000000 is 0xB2D05E00, above
    /// int.MaxValue, so a signed 32-bit amount could not carry it. The sub-class body pads its two
    /// 16-bit fields with 21 zero bytes to 25.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Writers => new()
    {
        { "donate", Body(w => NobilityPacket.WriteDonate(w, 3000000000)), [1, 0, 0, 0, 0x00, 0x5E, 0xD0, 0xB2, 0, 0, 0, 0] },
        { "list", Body(w => NobilityPacket.WriteList(w, 2)), [2, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0] },
        { "query", Body(w => NobilityPacket.WriteQuery(w, 12)), [4, 0, 0, 0, 12, 0, 0, 0, 0, 0, 0, 0] },
        { "sub-class", Body(w => SubClassPacket.Write(w, SubClassPacket.Upgrade, 9)), [2, 0, 9, 0, .. new byte[21]] },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Writers_append_their_exact_bodies(string name, byte[] body, byte[] expected)
    {
        Assert.True(expected.AsSpan().SequenceEqual(body), $"{name}: {Convert.ToHexString(body)}");
    }

    /// <summary>
    /// Both subtype 4 and the full 12 bytes are required. In the last row 777 is present in the
    /// frame, yet the out value must stay 0.
    /// </summary>
    [Theory]
    [InlineData(12, (byte)4, true, 777u)]
    [InlineData(11, (byte)4, false, 0u)]
    [InlineData(12, (byte)3, false, 0u)]
    public void Remaining_amount(int length, byte subtype, bool ok, uint value)
    {
        var f = new FrameFixture(Msg.Nobility, 12).U8(4, subtype).U32(8, 777);
        Assert.Equal(ok, NobilityPacket.ParseRemaining(f.Cut(length), out var v));
        Assert.Equal(value, v);
    }

    /// <summary>
    /// Places a two-text list at offset 16; the standing is expected from the first text alone. The
    /// size counts one byte per character, so pass ASCII text.
    /// </summary>
    private static byte[] InfoFrame(string first, byte subtype = 3)
    {
        var f = new FrameFixture(Msg.Nobility, 18 + first.Length + 3).U8(4, subtype);
        f.List(16, first, "x");
        return f.Bytes;
    }

    /// <summary>
    /// The text is split at single spaces and words 1 to 3 are parsed in turn; word 0 is skipped
    /// and extra words are ignored. With fewer than four words the results stay 0, 0 and -1. A
    /// failed number leaves 0 in its own slot, so "x 5000 3 abc" gives place 0, not -1. A double
    /// space makes an empty word, which fails as the donation.
    /// </summary>
    [Theory]
    [InlineData("x 5000 3 17", true, 5000L, 3, 17)]
    [InlineData("x abc 3 17", false, 0L, 0, -1)]
    [InlineData("x 5000 abc 17", false, 5000L, 0, -1)]
    [InlineData("x 5000 3 abc", false, 5000L, 3, 0)]
    [InlineData("x 5000 3", false, 0L, 0, -1)]
    [InlineData("x  5000 3 17", false, 0L, 0, -1)]
    [InlineData("x -20 12 1 extra", true, -20L, 12, 1)]
    public void Own_standing_stops_at_the_first_non_number(string first, bool ok, long donation, int medal, int place)
    {
        Assert.Equal(ok, NobilityPacket.ParseInfo(InfoFrame(first), out var d, out var m, out var p));
        Assert.Equal((donation, medal, place), (d, m, p));
    }

    [Fact]
    public void Own_standing_of_other_or_short_frames()
    {
        Assert.False(NobilityPacket.ParseInfo(InfoFrame("x 1 2 3", subtype: 2), out _, out _, out var place));
        Assert.Equal(-1, place);
        Assert.False(NobilityPacket.ParseInfo(InfoFrame("x 1 2 3")[..17], out _, out _, out _));
        // Eighteen zeroed bytes after the subtype mean an empty list, so there is no first text to
        // read.
        var empty = new FrameFixture(Msg.Nobility, 18).U8(4, 3).Bytes;
        Assert.False(NobilityPacket.ParseInfo(empty, out _, out _, out _));
    }

    [Fact]
    public void Ranking_page_rows()
    {
        var f = new FrameFixture(Msg.Nobility, 80).U32(4, NobilityPacket.List).U16(8, 3).U16(10, 9);
        // List returns the offset just past the last text, which lets the cuts below land exactly
        // on or one byte before the end.
        var end = f.List(16, "1 0 1001 Ann 900 12 1", "2 0 1002 Bob 800 9 2");
        var rows = new List<string>();
        Assert.True(NobilityPacket.ParseList(f.Cut(end), out var page, out var pages, rows));
        Assert.Equal((3, 9), (page, pages));
        Assert.Equal(["1 0 1001 Ann 900 12 1", "2 0 1002 Bob 800 9 2"], rows);

        rows.Clear();
        // One missing byte drops the second row but keeps the first, and the call still succeeds.
        Assert.True(NobilityPacket.ParseList(f.Cut(end - 1), out _, out _, rows));
        Assert.Single(rows);
        Assert.False(NobilityPacket.ParseList(f.Cut(15), out page, out pages, rows));
        Assert.Equal((0, 0), (page, pages));
        // The low byte still matches the list subtype 2, so refusal here shows that the higher
        // bytes are compared too.
        Assert.False(NobilityPacket.ParseList(f.U32(4, 0x0102).Bytes, out _, out _, rows));
    }

    /// <summary>
    /// Medal numbers have gaps: 2, 11 and 13 are no rank and fall back to "Serf", the name for 0.
    /// </summary>
    [Theory]
    [InlineData(0, "Serf")]
    [InlineData(1, "Knight")]
    [InlineData(2, "Serf")]
    [InlineData(3, "Baron")]
    [InlineData(5, "Earl")]
    [InlineData(7, "Duke")]
    [InlineData(9, "Prince")]
    [InlineData(11, "Serf")]
    [InlineData(12, "King")]
    [InlineData(13, "Serf")]
    public void Rank_names(int medal, string name)
    {
        Assert.Equal(name, NobilityPacket.Title(medal));
    }

    /// <summary>
    /// Letter numbers do not follow rank order: medal 5 uses letter1 and medal 9 letter4. Medal 12
    /// has separate sprites for each sex; a medal without a rank gives null for both.
    /// </summary>
    [Theory]
    [InlineData(1, false, "letter2", "InsigniaNoble02s")]
    [InlineData(3, true, "letter3", "InsigniaNoble03s")]
    [InlineData(5, false, "letter1", "InsigniaNoble04s")]
    [InlineData(7, false, "letter5", "InsigniaNoble05s")]
    [InlineData(9, false, "letter4", "InsigniaNoble06s")]
    [InlineData(12, true, "letter6", "SynQueens")]
    [InlineData(12, false, "letter7", "SynKings")]
    [InlineData(2, true, null, null)]
    [InlineData(0, false, null, null)]
    public void Letter_and_insignia_sprites(int medal, bool female, string? letter, string? insignia)
    {
        Assert.Equal((letter, insignia), (NobilityPacket.Letter(medal, female), NobilityPacket.Insignia(medal, female)));
    }

    [Fact]
    public void Sub_class_list()
    {
        // The count at 22 claims four rows, but the 9 bytes from offset 26 hold three rows of
        // three bytes, so the frame length is the limit. The study value needs more than 32 bits.
        var f = new FrameFixture(SubClassPacket.Type, 26 + 9).U16(4, SubClassPacket.List).U64(6, 12345678901).U32(22, 4)
            .U8(26, 1).U8(27, 3).U8(28, 5).U8(29, 9).U8(30, 9).U8(31, 1).U8(32, 5).U8(33, 0).U8(34, 2);
        var rows = new List<(byte, byte, byte)>();
        Assert.True(SubClassPacket.ParseList(f.Bytes, out var study, rows));
        Assert.Equal(12345678901ul, study);
        Assert.Equal([(1, 3, 5), (9, 9, 1), (5, 0, 2)], rows);

        rows.Clear();
        // At 34 bytes the third row lacks its last byte and is dropped; at 25 the 26-byte head
        // itself is incomplete and the call fails.
        Assert.True(SubClassPacket.ParseList(f.Cut(34), out _, rows));
        Assert.Equal(2, rows.Count);
        Assert.False(SubClassPacket.ParseList(f.Cut(25), out study, rows));
        Assert.Equal(0ul, study);
        Assert.False(SubClassPacket.ParseList(f.U16(4, SubClassPacket.Study).Bytes, out _, rows));
    }

    [Fact]
    public void Sub_class_study()
    {
        // The frame holds 100 and the gain of 20; the total handed out is their sum, 120.
        var f = new FrameFixture(SubClassPacket.Type, 22).U16(4, SubClassPacket.Study).U64(6, 100).U64(14, 20);
        Assert.True(SubClassPacket.ParseStudy(f.Bytes, out var total, out var gained));
        Assert.Equal((120ul, 20ul), (total, gained));
        Assert.False(SubClassPacket.ParseStudy(f.Cut(21), out total, out gained));
        Assert.Equal((0ul, 0ul), (total, gained));
        Assert.False(SubClassPacket.ParseStudy(f.U16(4, SubClassPacket.List).Bytes, out _, out _));
        // Five bytes cut the 16-bit action at offset 4 in half, and Action then answers 65535
        // instead of throwing.
        Assert.Equal((SubClassPacket.List, (ushort)65535), (SubClassPacket.Action(f.Bytes), SubClassPacket.Action(f.Cut(5))));
    }

    [Theory]
    [InlineData(1, "Martial Artist")]
    [InlineData(2, "Warlock")]
    [InlineData(3, "Chi Master")]
    [InlineData(4, "Sage")]
    [InlineData(5, "Apothecary")]
    [InlineData(6, "Performer")]
    [InlineData(9, "Wrangler")]
    [InlineData(7, "None")]
    [InlineData(0, "None")]
    public void Sub_class_names(byte cls, string name)
    {
        Assert.Equal(name, SubClassPacket.Name(cls));
    }

    /// <summary>
    /// Costs exist for levels 1 to 8. Levels 0 and 9 and the unknown class 7 give 0, so a zero
    /// means that no price exists, not that the upgrade is free.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 300ul)]
    [InlineData(2, 8, 8700ul)]
    [InlineData(3, 4, 5400ul)]
    [InlineData(4, 6, 6800ul)]
    [InlineData(6, 8, 11600ul)]
    [InlineData(9, 2, 1200ul)]
    [InlineData(5, 7, 4000ul)]
    [InlineData(5, 8, 9000ul)]
    [InlineData(5, 9, 0ul)]
    [InlineData(5, 0, 0ul)]
    [InlineData(7, 1, 0ul)]
    public void Upgrade_costs(byte cls, byte level, ulong cost)
    {
        Assert.Equal(cost, SubClassPacket.UpgradeCost(cls, level));
    }

    /// <summary>
    /// Phases above 9 read as 9: phase 12 gives the same text as phase 9. An unknown class gives an
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData(1, 12, "15% chance to hit with 1.5x Attack")]
    [InlineData(1, 9, "15% chance to hit with 1.5x Attack")]
    [InlineData(2, 5, "6% chance to hit with 2x Magic Attack")]
    [InlineData(3, 1, "1% immunity to critical strikes")]
    [InlineData(4, 0, "0% Magic penetration")]
    [InlineData(5, 8, "64% less poison damage")]
    [InlineData(6, 9, "+1000 Attack and Magic Attack")]
    [InlineData(9, 7, "+800 Max HP, can equip Mount Armor")]
    [InlineData(7, 3, "")]
    public void Sub_class_bonuses(byte cls, byte phase, string text)
    {
        Assert.Equal(text, SubClassPacket.Bonus(cls, phase));
    }

    [Fact]
    public void Phase_tables_have_ten_entries()
    {
        // Phases run from 0 to 9, so a table with fewer entries would leave the top phase without
        // a value.
        Assert.All(new[] { SubClassPacket.PhaseLevel, SubClassPacket.PhaseReborn, SubClassPacket.Pct, SubClassPacket.Detox, SubClassPacket.PerformerAtk, SubClassPacket.WranglerHp },
            t => Assert.Equal(10, t.Count));
        Assert.Equal((130, 2), (SubClassPacket.PhaseLevel[9], SubClassPacket.PhaseReborn[9]));
        Assert.Equal([1, 2, 3, 4, 5, 6, 9], SubClassPacket.Classes.Select(c => (int)c.Id));
        // Cost is looked up by class id, and ids jump from 6 to 9, so a new class needs its eight
        // costs under its own id.
        Assert.All(SubClassPacket.Classes, c => Assert.Equal(8, SubClassPacket.Cost[c.Id].Count));
    }
}
