/*
 * Pins the byte layout of guild and clan packets in both directions. The writer tests compare a
 * body with literal bytes or check its length, with offsets counted after the 4-byte header. The
 * reader tests build whole frames with FrameFixture, so their offsets include that header, and
 * then cut the frames short to find where a field or record stops being read. Text limits, number
 * parsing from space-separated strings and fixed-width names get their own cases.
 */
using System.Text;
using Duskmere.Net;
using static Duskmere.Tests.Packets.Bytes;

namespace Duskmere.Tests.Packets;

public class GuildAndClanTests
{
    /// <summary>
    /// The second argument makes decoding throw on an incomplete sequence instead of putting in a
    /// replacement character, so a split character fails the test at once.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    [Fact]
    public void Guild_requests()
    {
        // 1000000 is 0x0F4240, which gives 40 42 0F 00 in little-endian order.
        Assert.Equal([11, 0, 0, 0, 0x40, 0x42, 0x0F, 0], Body(w => GuildPacket.Write(w, GuildPacket.Donate, 1000000)));
        // The text follows 20 bytes of fixed fields, a count of 1 and a length byte. The accented
        // letter is outside ASCII and goes out as one question mark, so four characters give
        // length 4.
        Assert.Equal([27, 0, 0, 0, 5, 0, 0, 0, .. new byte[12], 1, 4, (byte)'H', (byte)'i', (byte)'?', (byte)'!'],
            Body(w => GuildPacket.WriteText(w, GuildPacket.SetAnnounce, 5, "Hi\u00e9!")));
        // A null text still writes the count of 1, followed by length 0.
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0, .. new byte[12], 1, 0], Body(w => GuildPacket.WriteText(w, 1, 0, null)));
    }

    /// <summary>
    /// The limit counts UTF-16 units. After 254 letters the emoji's two units would take places 255
    /// and 256, so the cut falls before the pair and 254 remain. After 253 letters the pair just
    /// fits and gives 255. The added "zz" keeps each input over the limit.
    /// </summary>
    [Theory]
    [InlineData(300, "", 255)]
    [InlineData(255, "", 255)]
    [InlineData(254, "\U0001F600", 254)]
    [InlineData(253, "\U0001F600", 255)]
    public void Guild_text_is_cut_to_255_characters_without_splitting_a_pair(int letters, string tail, int length)
    {
        var body = Body(w => GuildPacket.WriteText(w, GuildPacket.SetAnnounce, 0, new string('a', letters) + tail + "zz"));
        // Offset 21 is the length byte: 4 + 4 + 12 bytes of fixed fields, then the text count at
        // 20.
        Assert.Equal(length, body[21]);
        Assert.Equal(22 + length, body.Length);
    }

    [Fact]
    public void Guild_attributes_by_frame_length()
    {
        // The leader field takes the 16 bytes from 21 to 36, so 37 is the shortest frame that
        // carries it. At 36 bytes the name is dropped whole rather than read in part. Cutting to
        // 20 also loses the byte at 20, and cutting to 16 loses the number at 16. The number at 12
        // is required, so 15 bytes throw.
        var f = new FrameFixture(Msg.GuildAttr, 37).U32(4, 9).U32(8, 500).U32(12, 7000).U32(16, 33).U8(20, 90);
        Encoding.ASCII.GetBytes("Chief").CopyTo(f.Bytes, 21);
        Assert.Equal(new GuildAttrPacket(9, 500, 7000, 33, 90, "Chief"), GuildAttrPacket.Parse(f.Bytes));
        Assert.Equal(new GuildAttrPacket(9, 500, 7000, 33, 90, ""), GuildAttrPacket.Parse(f.Cut(36)));
        Assert.Equal(new GuildAttrPacket(9, 500, 7000, 33, 0, ""), GuildAttrPacket.Parse(f.Cut(20)));
        Assert.Equal(new GuildAttrPacket(9, 500, 7000, 0, 0, ""), GuildAttrPacket.Parse(f.Cut(16)));
        Assert.Throws<ArgumentOutOfRangeException>(() => GuildAttrPacket.Parse(f.Cut(15)));

        // A name that fills its 16 bytes has no closing zero, so the field width must end it. This
        // overwrites the same array that Parse reads next.
        Encoding.ASCII.GetBytes("ABCDEFGHIJKLMNOP").CopyTo(f.Bytes, 21);
        Assert.Equal("ABCDEFGHIJKLMNOP", GuildAttrPacket.Parse(f.Bytes).Leader);
    }

    [Fact]
    public void Clan_fixed_request_is_76_bytes()
    {
        // The distinct bytes of 0x01020304 show the byte order. The two numbers land at body
        // offsets 4 and 12, with zeros between them and up to byte 76.
        var body = Body(w => ClanPacket.Write(w, ClanPacket.Kick, 0x01020304, 0x0A));
        Assert.Equal(ClanPacket.Body, body.Length);
        Assert.Equal([22, 0, 0, 0, 4, 3, 2, 1, 0, 0, 0, 0, 10, 0, 0, 0, .. new byte[60]], body);
    }

    /// <summary>
    /// The expected length is the larger of 76 and 17 + kept bytes. With 59 bytes the sum is
    /// exactly 76, with 60 it becomes 77, and 300 is first cut to 255, giving 272.
    /// </summary>
    [Theory]
    [InlineData(0, 76)]
    [InlineData(10, 76)]
    [InlineData(59, 76)]
    [InlineData(60, 77)]
    [InlineData(70, 87)]
    [InlineData(255, 272)]
    [InlineData(300, 272)]
    public void Clan_string_body_lengths(int bytes, int body)
    {
        var b = Body(w => ClanPacket.WriteString(w, ClanPacket.SetNotice, new string('n', bytes), 77));
        Assert.Equal(body, b.Length);
        var kept = Math.Min(bytes, 255);
        // The 14 bytes before the text are the subtype, the id, four zeros, a string count of 1
        // and the length.
        Assert.Equal([25, 0, 0, 0, 77, 0, 0, 0, 0, 0, 0, 0, 1, (byte)kept], b[..14]);
        Assert.All(b[(14 + kept)..], x => Assert.Equal(0, x));
        // At least three zero bytes must follow the text, even when it outgrows the fixed size.
        Assert.True(b.Length - 14 - kept >= 3);
    }

    /// <summary>
    /// The limit counts UTF-8 bytes here. 128 two-byte letters make 256, so one letter goes and 254
    /// stay; 90 three-byte ones fit up to exactly 255; 64 four-byte ones make 256 and fall back to
    /// 252.
    /// </summary>
    [Theory]
    [InlineData("\u00e9", 128, 254)]
    [InlineData("\u65e5", 90, 255)]
    [InlineData("\U0001F600", 64, 252)]
    public void Clan_string_never_splits_a_character(string unit, int repeat, int kept)
    {
        var text = string.Concat(Enumerable.Repeat(unit, repeat));
        var b = Body(w => ClanPacket.WriteString(w, ClanPacket.SetNotice, text, 1));
        Assert.Equal(kept, b[13]);
        var decoded = StrictUtf8.GetString(b, 14, kept);
        Assert.StartsWith(decoded, text, StringComparison.Ordinal);
        Assert.Equal(17 + kept, b.Length);
    }

    [Fact]
    public void Clan_head_readers()
    {
        var f = new FrameFixture(ClanPacket.Type, 16).U32(4, ClanPacket.Members).U32(8, 55);
        Assert.Equal((ClanPacket.Members, 55u), (ClanPacket.Subtype(f.Bytes), ClanPacket.Uid(f.Bytes)));
        // The subtype ends at byte 8 and the id at byte 12, so each cut is one byte short and
        // reads as 0 without an exception.
        Assert.Equal((0u, 0u), (ClanPacket.Subtype(f.Cut(7)), ClanPacket.Uid(f.Cut(11))));
        Assert.Empty(ClanPacket.Texts(f.Bytes));
    }

    private static byte[] ClanTexts(uint uid, params string[] texts)
    {
        // 17 is the 16-byte head plus the list's count byte; each text adds its length byte and
        // its UTF-8 bytes, so the list ends exactly at the frame's end.
        var f = new FrameFixture(ClanPacket.Type, 17 + texts.Sum(t => 1 + Encoding.UTF8.GetByteCount(t))).U32(4, ClanPacket.Info).U32(8, uid);
        f.List(16, texts);
        return f.Bytes;
    }

    [Fact]
    public void Clan_info_keeps_the_id_from_8_and_reads_its_numbers()
    {
        // Numbers are taken by position in the text: member count at index 1, fund at 3, level at
        // 4, rank at 5, BpLevel at 7. The x and y fill positions that are not read into the
        // summary. The leading 5 loses to the 42 in the head, and the missing donation stays 0.
        var s = ClanPacket.ParseInfo(ClanTexts(42, "5 12 x 900 3 100 y 2", "Wolves", "Ann\u00e9"));
        Assert.Equal(new ClanPacket.Summary
        {
            Id = 42, MemberCount = 12, Fund = 900, Level = 3, MyRank = 100, BpLevel = 2, MyDonation = 0, Name = "Wolves", Leader = "Ann\u00e9",
        }, s);
    }

    [Fact]
    public void Clan_info_takes_the_id_from_the_text_when_8_holds_0()
    {
        var s = ClanPacket.ParseInfo(ClanTexts(0, "77 4"));
        Assert.Equal((77u, 4, "", ""), (s.Id, s.MemberCount, s.Name, s.Leader));
        // Repeated spaces do not create empty positions. The fund needs 64 bits and may be
        // negative, the donation at index 11 accepts a plus sign, and the 13 after it is ignored.
        var all = ClanPacket.ParseInfo(ClanTexts(0, "  1  2 3 -9000000000 5 6 7 8 9 10 11 +12 13"));
        Assert.Equal((1u, 2, -9000000000L, 5, 6, 8, 12L), (all.Id, all.MemberCount, all.Fund, all.Level, all.MyRank, all.BpLevel, all.MyDonation));
        // Without a string the id from the head is still kept, and three bytes give a default
        // summary.
        Assert.Equal(new ClanPacket.Summary { Id = 9 }, ClanPacket.ParseInfo(new FrameFixture(ClanPacket.Type, 16).U32(8, 9).Bytes));
        Assert.Equal(new ClanPacket.Summary(), ClanPacket.ParseInfo(new byte[3]));
    }

    /// <summary>
    /// The result is true as soon as a string exists, even an empty one. A part that is missing or
    /// does not parse counts as 0 on its own, so "abc 11" still yields rank 11, and -5 is no valid
    /// unsigned clan id.
    /// </summary>
    [Theory]
    [InlineData("123 100", true, 123u, 100)]
    [InlineData("123", true, 123u, 0)]
    [InlineData("", true, 0u, 0)]
    [InlineData("   ", true, 0u, 0)]
    [InlineData("abc 11", true, 0u, 11)]
    [InlineData("-5 x", true, 0u, 0)]
    public void Player_clan(string text, bool ok, uint clan, int rank)
    {
        Assert.Equal(ok, ClanPacket.ParsePlayerClan(ClanTexts(1000002, text), out var player, out var c, out var r));
        Assert.Equal((1000002u, clan, rank), (player, c, r));
    }

    [Fact]
    public void Player_clan_without_a_string_is_false()
    {
        // The player id comes from the head, so it is set even when the method returns false.
        Assert.False(ClanPacket.ParsePlayerClan(new FrameFixture(ClanPacket.Type, 16).U32(8, 3).Bytes, out var player, out _, out _));
        Assert.Equal(3u, player);
        Assert.False(ClanPacket.ParsePlayerClan(new byte[4], out player, out _, out _));
        Assert.Equal(0u, player);
    }

    [Fact]
    public void Members_stop_at_the_last_whole_record()
    {
        // The count announces 3 records, but the frame has room for two of 36 bytes starting at
        // 20. The frame's end must win over the count.
        var f = new FrameFixture(ClanPacket.Type, 20 + (36 * 2)).U16(16, 3);
        Encoding.UTF8.GetBytes("Ann\u00e9").CopyTo(f.Bytes, 20);
        f.U32(36, 130).U16(40, 100).U8(42, 1).U8(43, 0xFF).U32(44, 25).U32(48, 1).U32(52, 5000);
        Encoding.UTF8.GetBytes("ABCDEFGHIJKLMNOP").CopyTo(f.Bytes, 56);
        // The second record starts at 56. It holds 2 at its offset 28 and expects both flags
        // false, so a 2 there must not count as set.
        f.U32(72, 90).U16(76, 10).U32(84, 2).U32(88, 7);
        Assert.Equal(
            [new ClanPacket.Member("Ann\u00e9", 130, 100, 25, true, true, 5000), new ClanPacket.Member("ABCDEFGHIJKLMNOP", 90, 10, 0, false, false, 7)],
            ClanPacket.ParseMembers(f.Bytes));
        // The second record ends at 92, so 91 bytes leave it one short.
        Assert.Single(ClanPacket.ParseMembers(f.Cut(91)));
        Assert.Empty(ClanPacket.ParseMembers(f.Cut(19)));
    }

    [Fact]
    public void Relations_stop_at_the_last_whole_record()
    {
        // A record is 56 bytes: the id, 36 bytes of name at offset 4 and 16 bytes of leader at 40.
        // The second record fills both texts completely, so a reader that waits for a zero would
        // run from the name into the leader.
        var f = new FrameFixture(ClanPacket.Type, 20 + (56 * 2)).U16(16, 2).U32(20, 8).U32(76, 9);
        Encoding.UTF8.GetBytes("Bears").CopyTo(f.Bytes, 24);
        Encoding.UTF8.GetBytes("Bob").CopyTo(f.Bytes, 60);
        Encoding.UTF8.GetBytes(new string('o', 36)).CopyTo(f.Bytes, 80);
        Encoding.UTF8.GetBytes(new string('l', 16)).CopyTo(f.Bytes, 116);
        Assert.Equal(
            [new ClanPacket.Relation(8, "Bears", "Bob"), new ClanPacket.Relation(9, new string('o', 36), new string('l', 16))],
            ClanPacket.ParseRelations(f.Bytes));
        // Two records end at 132, so one missing byte drops the second.
        Assert.Single(ClanPacket.ParseRelations(f.Cut(131)));
        Assert.Empty(ClanPacket.ParseRelations(f.Cut(19)));
    }

    [Fact]
    public void Fixed_text_ends_at_a_zero_the_limit_or_the_frame()
    {
        // The first text stops at the zero at offset 6, the next at the array's end, and "cd" at
        // its limit. A limit of zero or less, or a start at the end, gives an empty string and no
        // exception.
        var f = new byte[] { 0, 0, 0, 0, (byte)'a', (byte)'b', 0, (byte)'c', (byte)'d', (byte)'e' };
        Assert.Equal("ab", ClanPacket.Fixed(f, 4, 16));
        Assert.Equal("cde", ClanPacket.Fixed(f, 7, 16));
        Assert.Equal("cd", ClanPacket.Fixed(f, 7, 2));
        Assert.Equal("", ClanPacket.Fixed(f, 7, 0));
        Assert.Equal("", ClanPacket.Fixed(f, 7, -1));
        Assert.Equal("", ClanPacket.Fixed(f, 10, 4));
    }

    /// <summary>
    /// 10 and 11 are neighbours with different names, so the lookup must not round ranks down to
    /// tens.
    /// </summary>
    [Theory]
    [InlineData(100, "Leader")]
    [InlineData(11, "Leader's Spouse")]
    [InlineData(10, "Member")]
    [InlineData(0, "Member")]
    public void Rank_names(int rank, string name)
    {
        Assert.Equal(name, ClanPacket.RankName(rank));
    }

    [Fact]
    public void Level_tables()
    {
        // Both tables have six entries and share an index: at index 2 the limit is 8 members and
        // the cost 2000000. Indexes 0 and 1 cost nothing.
        Assert.Equal([0, 6, 8, 10, 12, 15], ClanPacket.MaxMembers);
        Assert.Equal([0L, 0, 2000000, 5000000, 10000000, 20000000], ClanPacket.UpgradeCost);
    }
}
