/*
 * Pins the byte layout of the team, associate, partner and mentor messages in both directions.
 * Writers are compared with exact bodies, and parsers are fed hand-built frames, often cut one
 * byte short to find the length they demand. The Apply methods of SocialPackets go further: they
 * change a Social, raise its Version once and return true, or return false and leave it as it was.
 * Short frames are therefore handled in different ways: some parsers raise the range error, others
 * return defaults or false.
 */
using System.Text;
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class TeamAndSocialPacketTests
{
    private static byte[] Body(Action<PacketWriter> write) => ItemPacketTests.Body(write);

    private static byte[] Le(uint v) => BitConverter.GetBytes(v);

    /// <summary>
    /// Writes one byte per character and no terminator. Latin-1 keeps "é" a single byte, so a
    /// name's length on the wire equals its character count and later offsets hold.
    /// </summary>
    private static FrameFixture Name(FrameFixture f, int at, string text)
    {
        var b = Encoding.Latin1.GetBytes(text);
        for (var i = 0; i < b.Length; i++)
        {
            f.U8(at + i, b[i]);
        }

        return f;
    }

    /// <summary>
    /// The expected bytes start after the four-byte length and type header. Numbers are
    /// little-endian, so 0x0A0B0C0D appears as 0D 0C 0B 0A, and the trailing zeros are part of the
    /// body's fixed size.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Writers => new()
    {
        { "team", Body(w => TeamPacket.Write(w, TeamPacket.Kick, 0x0A0B0C0D)), [7, 0, 0, 0, 0x0D, 0x0C, 0x0B, 0x0A, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "leader on", Body(w => TeamLeaderPacket.Write(w, true)), [0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "leader off", Body(w => TeamLeaderPacket.Write(w, false)), new byte[16] },
        { "offline tg", Body(w => OfflineTGPacket.Write(w, OfflineTGPacket.Enter)), [1, 0, 0, 0, 0, 0, 0, 0] },
        { "associate", Body(w => AssociatePacket.Write(w, 0x01020304, AssociatePacket.RemoveEnemy)), [4, 3, 2, 1, 18, .. new byte[39]] },
        { "partner", Body(w => SocialPackets.Partner(w, 0x01020304, 3)), [4, 3, 2, 1, 3, .. new byte[23]] },
        { "lock", Body(w => SocialPackets.Lock(w, 0x11, 0x0102)), [0x11, 0, 0, 0, 2, 1, 0, 0, 0, 0, 0, 0] },
        { "mentor", Body(w => SocialPackets.Mentor(w, 9, 0x21, 0x31)), [9, 0, 0, 0, 0x21, 0, 0, 0, 0x31, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "read mentor", Body(w => SocialPackets.ReadMentor(w, 2, 0x41)), [2, 0, 0, 0, 0x41, 0, 0, 0, .. new byte[60]] },
        { "prize", Body(w => SocialPackets.Prize(w, 4)), [4, .. new byte[35]] },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Writers_append_their_exact_bodies(string name, byte[] body, byte[] expected)
    {
        Assert.True(expected.AsSpan().SequenceEqual(body), $"{name}: {Convert.ToHexString(body)}");
    }

    /// <summary>
    /// The 0xFF at 5 shows that the action is byte 4 alone. The id fills bytes 8 to 11, so 11 bytes
    /// are one too few.
    /// </summary>
    [Fact]
    public void Team_frame_and_its_short_forms()
    {
        var f = new FrameFixture(Msg.Team, 12).U8(4, TeamPacket.Dismiss).U8(5, 0xFF).U32(8, 1000009);
        Assert.Equal(new TeamPacket(TeamPacket.Dismiss, 1000009), TeamPacket.Parse(f.Bytes));
        Assert.Throws<ArgumentOutOfRangeException>(() => TeamPacket.Parse(f.Cut(11)));
        Assert.Throws<ArgumentOutOfRangeException>(() => TeamPacket.Parse(f.Cut(4)));
    }

    /// <summary>
    /// Any flag but 1 means not removed, as the row with 2 shows. The name's "é" is the single byte
    /// 0xE9, outside ASCII, and so reads back as one "?". The last field ends at byte 35, which
    /// makes 36 the least length.
    /// </summary>
    [Theory]
    [InlineData((byte)1, true)]
    [InlineData((byte)0, false)]
    [InlineData((byte)2, false)]
    public void Team_member_removed_only_for_byte_1(byte flag, bool removed)
    {
        var f = Name(new FrameFixture(Msg.TeamMember, 36).U8(4, flag), 8, "Ann\u00e9")
            .U32(24, 1000002).U32(28, 2003).U16(32, 800).U16(34, 650);
        Assert.Equal(new TeamMemberPacket(removed, "Ann?", 1000002, 2003, 800, 650), TeamMemberPacket.Parse(f.Bytes));
        Assert.Throws<ArgumentOutOfRangeException>(() => TeamMemberPacket.Parse(f.Cut(35)));
    }

    /// <summary>
    /// A name filling all 16 bytes has no terminator, and the reader must stop at the field's
    /// width. The shorter "Bo" loses its zero padding.
    /// </summary>
    [Fact]
    public void Names_of_16_bytes_lose_trailing_zeros_only()
    {
        var full = Name(new FrameFixture(Msg.TeamMember, 36), 8, "ABCDEFGHIJKLMNOP");
        Assert.Equal("ABCDEFGHIJKLMNOP", TeamMemberPacket.Parse(full.Bytes).Name);
        var f = Name(new FrameFixture(Msg.Associate, 36).U32(4, 5).U8(8, AssociatePacket.AddFriend).U8(9, 1), 20, "Bo");
        Assert.Equal(new AssociatePacket(5, AssociatePacket.AddFriend, true, "Bo"), AssociatePacket.Parse(f.Bytes));
    }

    /// <summary>
    /// The name field covers bytes 20 to 35. With 35 bytes the letters of "Zed" are all present,
    /// yet the name is empty: the field is read whole or not at all. Ten bytes still give id,
    /// action and flag.
    /// </summary>
    [Theory]
    [InlineData(36, "Zed")]
    [InlineData(35, "")]
    [InlineData(10, "")]
    public void Associate_name_only_in_a_frame_of_36_bytes(int length, string name)
    {
        var f = Name(new FrameFixture(Msg.Associate, 36).U32(4, 77).U8(8, AssociatePacket.SetOfflineEnemy), 20, "Zed");
        Assert.Equal(new AssociatePacket(77, AssociatePacket.SetOfflineEnemy, false, name), AssociatePacket.Parse(f.Cut(length)));
    }

    [Fact]
    public void Associate_shorter_than_10_fails()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AssociatePacket.Parse(new FrameFixture(Msg.Associate, 9).Bytes));
    }

    /// <summary>
    /// A short frame returns false with both out values at their defaults, even though the action
    /// at 4 is present in the 11 bytes. It doesn't throw.
    /// </summary>
    [Theory]
    [InlineData(12, true, (ushort)2, true)]
    [InlineData(11, false, (ushort)0, false)]
    public void Team_leader_parse(int length, bool ok, ushort action, bool on)
    {
        var f = new FrameFixture(Msg.TeamLeader, 12).U16(4, TeamLeaderPacket.AutoInviteResult).U8(8, 1);
        Assert.Equal(ok, TeamLeaderPacket.Parse(f.Cut(length), out var a, out var o));
        Assert.Equal((action, on), (a, o));
    }

    /// <summary>
    /// A short frame is reported as action 65535 with value 0, although 10 bytes do hold the action
    /// at 4. Callers have to treat 65535 as no answer.
    /// </summary>
    [Theory]
    [InlineData(12, (ushort)1, 300u)]
    [InlineData(10, (ushort)65535, 0u)]
    public void Offline_training_ground_parse(int length, ushort action, uint value)
    {
        var f = new FrameFixture(Msg.OfflineTG, 12).U16(4, OfflineTGPacket.Enter).U32(8, 300);
        Assert.Equal((action, value), OfflineTGPacket.Parse(f.Cut(length)));
    }

    /// <summary>
    /// The minutes sit unaligned at 10 to 13, and the name takes 16 to 31. The unchecked cast lets
    /// a negative count through as its two's complement bits, -3 becoming 0xFFFFFFFD.
    /// </summary>
    private static FrameFixture PartnerFrame(uint id, byte action, int minutes) =>
        Name(new FrameFixture(SocialPackets.TradePartner, 32).U32(4, id).U8(8, action).U8(9, 1).U32(10, unchecked((uint)minutes)), 16, "Trader");

    /// <summary>
    /// Action 5 adds a partner or replaces the one with the same id. Minutes are read as signed and
    /// held at zero or above, so -3 is stored as 0, not as a huge number.
    /// </summary>
    [Fact]
    public void Partner_with_negative_minutes_stores_0_and_a_repeat_replaces_it()
    {
        var s = new Social();
        Assert.True(SocialPackets.ApplyPartner(s, PartnerFrame(12, 5, -3).Bytes));
        var p = s.Partners[12];
        Assert.Equal((12u, "Trader", true, 0), (p.Id, p.Name, p.Online, p.Minutes));
        Assert.Equal(1, s.Version);

        Assert.True(SocialPackets.ApplyPartner(s, PartnerFrame(12, 5, 45).Bytes));
        Assert.Equal((1, 45, 2), (s.Partners.Count, s.Partners[12].Minutes, s.Version));
    }

    /// <summary>
    /// Action 4 removes. It returns true and raises Version even when id 99 isn't in the list.
    /// </summary>
    [Fact]
    public void Partner_removal_of_an_absent_id_still_bumps()
    {
        var s = new Social();
        SocialPackets.ApplyPartner(s, PartnerFrame(12, 5, 1).Bytes);
        Assert.True(SocialPackets.ApplyPartner(s, PartnerFrame(99, 4, 0).Bytes));
        Assert.Equal((2, 1), (s.Version, s.Partners.Count));
        Assert.True(SocialPackets.ApplyPartner(s, PartnerFrame(12, 4, 0).Bytes));
        Assert.Equal((3, 0), (s.Version, s.Partners.Count));
    }

    /// <summary>
    /// Each row breaks one condition: an action other than 4 or 5, id 0, one byte short of 32, and
    /// an empty frame. The refusal is a false result, not an exception.
    /// </summary>
    [Theory]
    [InlineData(12u, 3, 32)]
    [InlineData(0u, 5, 32)]
    [InlineData(12u, 5, 31)]
    [InlineData(12u, 5, 0)]
    public void Partner_frames_that_change_nothing(uint id, byte action, int length)
    {
        var s = new Social();
        Assert.False(SocialPackets.ApplyPartner(s, PartnerFrame(id, action, 1).Cut(length)));
        Assert.Equal((0, 0), (s.Version, s.Partners.Count));
    }

    /// <summary>
    /// The string list starts at 68 with its count byte, and each name adds a length byte plus its
    /// letters. "Hero" and "Master" give 69 + 5 + 7 = 81 bytes.
    /// </summary>
    private static FrameFixture MentorFrame(byte kind, uint id, params string[] names)
    {
        var f = new FrameFixture(SocialPackets.MentorInfo, 69 + names.Sum(n => 1 + n.Length))
            .U8(4, kind).U32(12, id).U32(20, 5555).U8(32, 130).U8(33, 25).U8(48, 1).U32(56, 777).U16(64, 3).U16(66, 4);
        f.List(68, names);
        return f;
    }

    [Fact]
    public void Mentor_name_is_the_second_string()
    {
        var s = new Social();
        Assert.True(SocialPackets.ApplyMentor(s, MentorFrame(1, 42, "Hero", "Master").Bytes));
        var m = s.Mentor!;
        Assert.Equal((42u, "Master", (byte)130, (byte)25, true, 5555u, 777u, (ushort)3, (ushort)4),
            (m.Id, m.Name, m.Level, m.Class, m.Online, m.SharedPower, m.Experience, m.Blessing, m.Stones));
        Assert.Equal(1, s.Version);
    }

    /// <summary>
    /// Kind 2 files the sender under its id, so the second frame for 43 replaces "Pupil" and its
    /// extra string "x" is ignored. Three accepted frames give Version 3 but two entries.
    /// </summary>
    [Fact]
    public void Apprentice_name_is_the_first_string_and_repeats_replace()
    {
        var s = new Social();
        Assert.True(SocialPackets.ApplyMentor(s, MentorFrame(2, 43, "Pupil").Bytes));
        Assert.True(SocialPackets.ApplyMentor(s, MentorFrame(2, 43, "Pupil2", "x").Bytes));
        Assert.True(SocialPackets.ApplyMentor(s, MentorFrame(2, 41, "Other").Bytes));
        Assert.Equal([41u, 43u], s.Apprentices.Keys);
        Assert.Equal("Pupil2", s.Apprentices[43].Name);
        Assert.Null(s.Mentor);
        Assert.Equal(3, s.Version);
    }

    /// <summary>
    /// Kind 1 needs two strings and kind 2 needs one. A cut at 68 loses the count byte. A cut at 71
    /// keeps the length 3 and just the "a" of "abc", so that name is dropped and none remains.
    /// </summary>
    public static TheoryData<string, byte[]> MentorRefusals => new()
    {
        { "mentor with one name", MentorFrame(1, 42, "Hero").Bytes },
        { "apprentice without names", MentorFrame(2, 42).Bytes },
        { "kind 3", MentorFrame(3, 42, "a", "b").Bytes },
        { "id 0", MentorFrame(1, 0, "a", "b").Bytes },
        { "68 bytes", MentorFrame(2, 42, "a").Cut(68) },
        { "name cut by the frame", MentorFrame(2, 42, "abc").Cut(71) },
    };

    [Theory]
    [MemberData(nameof(MentorRefusals))]
    public void Mentor_frames_that_change_nothing(string name, byte[] frame)
    {
        var s = new Social();
        Assert.False(SocialPackets.ApplyMentor(s, frame), name);
        Assert.Equal((0, null, 0), (s.Version, s.Mentor, s.Apprentices.Count));
    }

    /// <summary>
    /// The prizes are stored for code 4 in a whole 36-byte frame. At 35 bytes the first two values
    /// are complete, but none is stored.
    /// </summary>
    [Theory]
    [InlineData((byte)4, 36, true)]
    [InlineData((byte)3, 36, false)]
    [InlineData((byte)4, 35, false)]
    public void Prize_answer(byte code, int length, bool ok)
    {
        var f = new FrameFixture(SocialPackets.MentorPrize, 36).U8(4, code).U32(24, 123456).U16(32, 7).U16(34, 2500);
        var s = new Social();
        Assert.Equal(ok, SocialPackets.ApplyPrize(s, f.Cut(length)));
        Assert.Equal(ok ? (123456u, (ushort)7, (ushort)2500, 1) : (0u, (ushort)0, (ushort)0, 0),
            (s.ClaimExperience, s.ClaimSuperGems, s.ClaimMilestones, s.Version));
    }

    /// <summary>
    /// Here "é" goes in as two UTF-8 bytes, and each becomes its own "?". Cutting the last byte
    /// drops the whole second name and keeps the first. An offset at the end, a negative one or an
    /// empty frame gives an empty list instead of an exception.
    /// </summary>
    [Fact]
    public void Names_are_read_strictly_as_ascii()
    {
        var f = new FrameFixture(SocialPackets.MentorInfo, 20);
        var end = f.List(8, "ab", "c\u00e9");
        Assert.Equal(["ab", "c??"], SocialPackets.Names(f.Bytes, 8));
        Assert.Equal(["ab"], SocialPackets.Names(f.Cut(end - 1), 8));
        Assert.Empty(SocialPackets.Names(f.Bytes, 20));
        Assert.Empty(SocialPackets.Names(f.Bytes, -1));
        Assert.Empty(SocialPackets.Names(default, 0));
    }
}
