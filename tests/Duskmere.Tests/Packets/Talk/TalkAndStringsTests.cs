/*
 * Pins the talk frame in both directions and the two ways of reading a counted string list. Talk
 * tests build a frame with TalkWriter or by hand and parse it back with TalkMessage. The list
 * tests give the same bytes to Strings.Read, which is lenient, and to StringsPacket.ReadStrings,
 * which is strict and adds to a list the caller supplies. The two differ on cut strings, zero
 * padding and encoding, so one can't stand in for the other.
 */
using System.Text;
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class TalkAndStringsTests
{
    /// <summary>
    /// The tick at 12 to 15 changes from run to run, so it is copied from the frame itself. The 4
    /// is the string count, followed by four zero length bytes and three closing zeros.
    /// </summary>
    [Fact]
    public void Empty_talk_line_is_the_32_byte_frame()
    {
        var f = PacketWriter.Build(1004, w => TalkWriter.Write(w, "", "", ChatType.Talk, ""));
        var expected = new byte[]
        {
            0x20, 0x00, 0xec, 0x03, 0xff, 0xff, 0xff, 0x00, 0xd0, 0x07, 0x00, 0x00,
            f[12], f[13], f[14], f[15],
            0, 0, 0, 0, 0, 0, 0, 0,
            0x04,
            0, 0, 0, 0,
            0, 0, 0,
        };
        Assert.Equal(expected, f);
    }

    /// <summary>
    /// Comparing unsigned distances from the first reading keeps the check right even if the tick
    /// wraps between the two readings.
    /// </summary>
    [Fact]
    public void Talk_tick_is_the_current_tick()
    {
        var before = unchecked((uint)NetTicks.Now());
        var f = PacketWriter.Build(1004, w => TalkWriter.Write(w, "a", "b", ChatType.Whisper, "c"));
        var after = unchecked((uint)NetTicks.Now());
        var tick = BitConverter.ToUInt32(f, 12);
        Assert.InRange(tick - before, 0u, after - before);
    }

    /// <summary>
    /// The three other strings are empty and take one length byte each at 25 to 27, which puts the
    /// length of the words at 28 and their text at 29. The sum is header, fields with count, three
    /// empty lengths, words length, words and closing zeros: 282 bytes.
    /// </summary>
    [Fact]
    public void Words_of_300_ascii_characters_go_out_as_250_bytes()
    {
        var f = PacketWriter.Build(1004, w => TalkWriter.Write(w, "", new string('w', 300), ChatType.Talk, ""));
        Assert.Equal(0xfa, f[28]);
        Assert.Equal(new string('w', 250), Encoding.ASCII.GetString(f, 29, 250));
        Assert.Equal(4 + 21 + 3 + 1 + 250 + 3, f.Length);
        Assert.Equal(new string('w', 250), TalkMessage.Parse(f).Words);
    }

    /// <summary>
    /// Two limits apply, 250 characters and 255 bytes. For "é", 127 × 2 = 254 fits and 128 would
    /// need 256; for "日", 85 × 3 = 255 fits exactly, and 84 pass uncut at 252.
    /// </summary>
    [Theory]
    [InlineData(250, "é", 127)] // 2 bytes each: cut to what fits 255 bytes
    [InlineData(250, "日", 85)] // 3 bytes each
    [InlineData(100, "日", 85)]
    [InlineData(84, "日", 84)]
    public void Non_ascii_words_are_cut_at_a_character_to_fit_the_length_byte(int count, string ch, int kept)
    {
        var words = string.Concat(Enumerable.Repeat(ch, count));
        var f = PacketWriter.Build(1004, w => TalkWriter.Write(w, "", words, ChatType.Talk, ""));
        var parsed = TalkMessage.Parse(f);
        Assert.Equal(string.Concat(Enumerable.Repeat(ch, kept)), parsed.Words);
        Assert.Equal(Encoding.UTF8.GetByteCount(parsed.Words!), f[28]);
    }

    /// <summary>
    /// The emoji takes characters 250 and 251, so a plain cut at 250 would leave half a pair. It is
    /// dropped whole, although 249 + 4 bytes would still fit in 255.
    /// </summary>
    [Fact]
    public void A_surrogate_pair_at_the_character_limit_is_not_split()
    {
        var words = new string('a', 249) + "\U0001F600" + "tail";
        var f = PacketWriter.Build(1004, w => TalkWriter.Write(w, "", words, ChatType.Talk, ""));
        Assert.Equal(new string('a', 249), TalkMessage.Parse(f).Words);
    }

    [Fact]
    public void Talk_line_round_trips_its_texts_and_channel()
    {
        var f = PacketWriter.Build(1004, w => TalkWriter.Write(w, "Ann", "hello there", (ChatType)2006, "Bob"));
        var m = TalkMessage.Parse(f);
        Assert.Equal((ChatType)2006, m.Type);
        Assert.Equal(16777215u, m.Color);
        Assert.Equal(("Ann", "Bob", "", "hello there"), (m.Speaker, m.Hearer, m.Emotion, m.Words));
        Assert.Equal((0u, 0u), (m.HearerLook, m.SpeakerLook));
    }

    /// <summary>
    /// A string missing from the list is null, unlike an empty one that was sent, which is "". The
    /// bytes after the second string are not taken for more strings, because the count says 2.
    /// </summary>
    [Fact]
    public void Talk_line_with_two_strings_leaves_emotion_and_words_absent()
    {
        var fx = new FrameFixture(1004, 48).U32(4, 0xff0000).U16(8, 2005).U32(16, 7).U32(20, 9);
        fx.List(24, "SYSTEM", "ALLUSERS");
        var m = TalkMessage.Parse(fx.Bytes);
        Assert.Equal(ChatType.System, m.Type);
        Assert.Equal(0xff0000u, m.Color);
        Assert.Equal((7u, 9u), (m.HearerLook, m.SpeakerLook));
        Assert.Equal("SYSTEM", m.Speaker);
        Assert.Equal("ALLUSERS", m.Hearer);
        Assert.Null(m.Emotion);
        Assert.Null(m.Words);
    }

    [Fact]
    public void Talk_line_reads_and_ignores_a_fifth_string()
    {
        var fx = new FrameFixture(1004, 60);
        var end = fx.List(24, "a", "b", "c", "d", "e");
        var m = TalkMessage.Parse(fx.Cut(end));
        Assert.Equal("d", m.Words);
    }

    /// <summary>
    /// At 24 bytes the count is missing. At 28 the count still promises two strings, but the frame
    /// ends after "ab". Unlike the list readers below, TalkMessage.Parse throws here.
    /// </summary>
    [Theory]
    [InlineData(24)] // shorter than the head
    [InlineData(28)] // second string runs past the end
    public void Bad_talk_frames_are_the_range_error(int length)
    {
        var fx = new FrameFixture(1004, 40);
        fx.List(24, "ab", "cdef");
        Assert.Throws<ArgumentOutOfRangeException>(() => TalkMessage.Parse(fx.Cut(length)));
    }

    /// <summary>Count 3 at 4: "ab", then a string announcing 10 bytes with only 3 left.</summary>
    private static byte[] OverrunList() => [9, 0, 0, 0, 3, 2, (byte)'a', (byte)'b', 10, (byte)'x', (byte)'y', (byte)'z'];

    /// <summary>
    /// The lenient reader keeps what is left of the cut string, "xyz". The strict one drops it but
    /// keeps the strings before it, and neither throws.
    /// </summary>
    [Fact]
    public void An_overrunning_list_gives_two_strings_leniently_and_one_strictly()
    {
        var f = OverrunList();
        Assert.Equal(["ab", "xyz"], Strings.Read(f, 4));
        var strict = new List<string>();
        StringsPacket.ReadStrings(f, 4, strict);
        Assert.Equal(["ab"], strict);
    }

    [Fact]
    public void Lists_at_the_frame_end_are_empty()
    {
        var f = OverrunList();
        Assert.Empty(Strings.Read(f, f.Length));
        var strict = new List<string>();
        StringsPacket.ReadStrings(f, f.Length, strict);
        Assert.Empty(strict);
    }

    /// <summary>
    /// The string is announced as 16 bytes, so the strict reader returns all of them: "Guild" and
    /// 11 zero characters.
    /// </summary>
    [Fact]
    public void Zero_padding_is_trimmed_leniently_and_kept_strictly()
    {
        var f = new byte[4 + 2 + 16];
        f[4] = 1;
        f[5] = 16;
        "Guild"u8.CopyTo(f.AsSpan(6));
        Assert.Equal(["Guild"], Strings.Read(f, 4));
        var strict = new List<string>();
        StringsPacket.ReadStrings(f, 4, strict);
        Assert.Equal(["Guild" + new string('\0', 11)], strict);
    }

    /// <summary>
    /// The lenient reader decodes UTF-8: C3 A9 is "é", and the invalid FF becomes the replacement
    /// character. The strict one decodes ASCII and gives one "?" for each byte above 0x7F.
    /// </summary>
    [Fact]
    public void Text_encodings_of_the_two_readers()
    {
        byte[] f = [0, 0, 0, 0, 2, 2, 0xc3, 0xa9, 1, 0xff];
        Assert.Equal(["é", "\uFFFD"], Strings.Read(f, 4));
        var strict = new List<string>();
        StringsPacket.ReadStrings(f, 4, strict);
        Assert.Equal(["??", "?"], strict);
    }

    [Fact]
    public void Strings_packet_reads_subject_kind_and_list()
    {
        var fx = new FrameFixture(1015, 30).U32(4, 123456).U8(8, StringsPacket.Ally);
        var end = fx.List(9, "Wolves", "Bears");
        var p = StringsPacket.Parse(fx.Cut(end), 9);
        Assert.Equal(123456u, p.Uid);
        Assert.Equal(StringsPacket.Ally, p.Type);
        Assert.Equal(["Wolves", "Bears"], p.Strings);
    }

    /// <summary>
    /// The subject id ends at byte 7, so eight bytes are the least. With exactly eight, the kind at
    /// 8 is absent and reads as 0, and the list is empty.
    /// </summary>
    [Fact]
    public void Strings_packet_head_rules()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => StringsPacket.Parse(new FrameFixture(1015, 7).Bytes, 9));
        var eight = StringsPacket.Parse(new FrameFixture(1015, 8).U32(4, 5).Bytes, 9);
        Assert.Equal((5u, (byte)0), (eight.Uid, eight.Type));
        Assert.Empty(eight.Strings);
    }
}
