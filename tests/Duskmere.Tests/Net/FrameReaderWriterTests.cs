/*
 * Pins down the frame layout that PacketWriter produces and FrameReader takes apart: a
 * little-endian 16-bit length, a 16-bit type, then the fields. Writer calls chain, and Build runs
 * them and returns the frame with its header filled in. Reader offsets count from the start of the
 * frame, so the first field is at 4. Plain reads throw when a field does not fit, while the Or0
 * variants return zero. The text tests cover where strings are cut and how unencodable characters
 * are treated.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Net;

public class FrameReaderWriterTests
{
    [Fact]
    public void Build_writes_header_and_little_endian_fields()
    {
        // The length is 4 + 1 + 2 + 4 + 8 + 2 = 21, and type 1010 is 0x03F2, stored as F2 03. The
        // fields follow without alignment gaps, hence the odd offsets read back below.
        var f = PacketWriter.Build(1010, w => w.U8(0xAB).U16(0x1234).U32(0x01020304).U64(0x1122334455667788).I16(-2));
        Assert.Equal(
            new byte[] { 21, 0, 0xF2, 0x03, 0xAB, 0x34, 0x12, 4, 3, 2, 1, 0x88, 0x77, 0x66, 0x55, 0x44, 0x33, 0x22, 0x11, 0xFE, 0xFF },
            f);
        var r = new FrameReader(f);
        Assert.Equal(1010, r.Type);
        Assert.Equal(0xAB, r.U8(4));
        Assert.Equal(0x1234, r.U16(5));
        Assert.Equal(0x01020304u, r.U32(7));
        Assert.Equal(0x1122334455667788ul, r.U64(11));
        Assert.Equal(-2, r.I16(19));
    }

    [Theory]
    [InlineData(19, 4)]
    [InlineData(20, 2)]
    [InlineData(21, 1)]
    [InlineData(-1, 1)]
    public void Required_field_past_the_end_is_the_range_error(int at, int width)
    {
        var f = new byte[21];
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            var r = new FrameReader(f);
            // The whole width must fit in the 21 bytes: four bytes at 19 would end at 23 and two
            // at 20 would end at 22, although both start inside.
            _ = width switch { 1 => r.U8(at), 2 => r.U16(at), _ => r.U32(at) };
        });
    }

    [Fact]
    public void Optional_tails_read_as_zero_when_not_wholly_inside()
    {
        var f = new byte[] { 6, 0, 1, 0, 0xFF, 0xFF };
        var r = new FrameReader(f);
        // Bytes 4 and 5 end exactly at the frame's end, so they count. A 32-bit read at 4 lacks
        // two bytes and gives 0, not the 0xFFFF that is there.
        Assert.Equal(0xFFFF, r.U16Or0(4));
        Assert.Equal(0u, r.U32Or0(4));
        Assert.Equal(0, r.U8Or0(6));
        Assert.Equal(0ul, r.U64Or0(-3));
        // Two bytes hold no type field, and Type reports 0 instead of throwing.
        Assert.Equal(0, new FrameReader([1, 0]).Type);
    }

    [Fact]
    public void Fixed_text_stops_at_zero_at_max_and_at_the_end()
    {
        var f = "\0\0\0\0Ab\u00e9\0zz"u8.ToArray();
        var r = new FrameReader(f);
        Assert.Equal("Ab??", r.Fixed(4, 16)); // é is two UTF-8 bytes, each above 127
        Assert.Equal("A", r.Fixed(4, 1));
        Assert.Equal("zz", r.Fixed(f.Length - 2, 16));
        // An offset equal to the length gives an empty text, whereas a required number there would
        // throw.
        Assert.Equal("", r.Fixed(f.Length, 16));
        Assert.Equal("", r.Fixed(4, 0));
    }

    [Fact]
    public void Fixed_field_is_ascii_cut_and_zero_padded()
    {
        var w = new PacketWriter();
        // The 8 characters "h?llo wo" fill the first field without a terminator, and a null text
        // still takes up its 3 zero bytes.
        w.Fixed("h\u00e9llo world, long", 8).Fixed(null, 3);
        Assert.Equal("h?llo wo\0\0\0"u8.ToArray(), w.ToArray());
    }

    [Fact]
    public void Counted_cuts_to_the_character_limit_and_keeps_the_length_byte_true()
    {
        var w = new PacketWriter();
        w.Counted(new string('a', 300), 250);
        Assert.Equal(251, w.Length);
        Assert.Equal(250, w.Written[0]);

        // 200 two-byte characters are 400 bytes: cut until the bytes fit one length byte.
        w.Clear();
        w.Counted(new string('\u00e9', 200), 250);
        // The length byte counts bytes, not characters: 127 characters make 254 bytes, and a 128th
        // would make 256. Length is one more because it includes the length byte.
        Assert.Equal(254, w.Written[0]);
        Assert.Equal(255, w.Length);

        // A cut never splits a surrogate pair (which would be unencodable).
        w.Clear();
        // The text is three UTF-16 units, a letter and a pair. A limit of 2 would keep half the
        // pair, so the cut moves back to 1.
        w.Counted("a\U0001F600", 2);
        Assert.Equal(new byte[] { 1, (byte)'a' }, w.ToArray());
    }

    [Fact]
    public void Lone_surrogate_fails_the_text_write()
    {
        var w = new PacketWriter();
        // ThrowsAny also accepts derived types; .NET's strict encoders throw
        // EncoderFallbackException, a subclass of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => w.Utf8("x\ud800y"));
    }

    [Fact]
    public void Counted_ascii_and_patch()
    {
        var w = new PacketWriter();
        // The zero U16 reserves two bytes that PatchU16 fills in afterwards without changing the
        // length.
        w.U16(0).CountedAscii("\u00c5bc", 2);
        w.PatchU16(0, 0xBEEF);
        Assert.Equal(new byte[] { 0xEF, 0xBE, 2, (byte)'?', (byte)'b' }, w.ToArray());
        // Only 5 bytes are written, and a 32-bit patch at 2 would need 6; patching must not extend
        // the buffer.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.PatchU32(2, 1));
    }

    [Fact]
    public void Frame_length_wraps_modulo_65536()
    {
        var f = PacketWriter.Build(1, w => w.Zeros(65_536));
        // The frame is 65,536 + 4 bytes long, which the 16-bit length field can only hold as 4;
        // the write does not fail.
        Assert.Equal(65_540, f.Length);
        Assert.Equal(4, new FrameReader(f).U16(0));
    }
}
