/*
 * Pins the bodies written to activate an NPC and to answer its dialog, and the parsing of dialog
 * frames. Offsets in the writer tests count from the body, those in the parser test from the frame
 * with its 4-byte header.
 */
using System.Text;
using Duskmere.Net;
using static Duskmere.Tests.Packets.Bytes;

namespace Duskmere.Tests.Packets;

public class NpcDialogTests
{
    [Fact]
    public void Activation_body()
    {
        Assert.Equal([4, 3, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0], Body(w => NpcPacket.WriteActivate(w, 0x01020304)));
    }

    /// <summary>
    /// Null and empty text give the same body, whose string count at offset 8 is 0. With text that
    /// byte is 1, followed by the length and the bytes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Answer_without_text_is_12_bytes(string? input)
    {
        Assert.Equal([0, 0, 0, 0, 0, 0, 7, 2, 0, 0, 0, 0], Body(w => NpcDialogPacket.WriteAnswer(w, 7, input)));
    }

    [Fact]
    public void Answer_with_typed_digits()
    {
        var body = Body(w => NpcDialogPacket.WriteAnswer(w, 3, "1234"));
        Assert.Equal([0, 0, 0, 0, 0, 0, 3, 2, 1, 4, 0x31, 0x32, 0x33, 0x34], body);
    }

    /// <summary>
    /// The limit of 255 counts UTF-8 bytes, not characters: two-byte characters stop at 254 and
    /// four-byte ones at 252, which is 63 whole characters.
    /// </summary>
    [Theory]
    [InlineData("a", 300, 255)]
    [InlineData("\u00e9", 200, 254)]
    [InlineData("\U0001F600", 100, 252)]
    public void Answer_text_fits_its_length_byte_and_keeps_whole_characters(string unit, int repeat, int kept)
    {
        var text = string.Concat(Enumerable.Repeat(unit, repeat));
        var body = Body(w => NpcDialogPacket.WriteAnswer(w, 1, text));
        Assert.Equal((10 + kept, kept), (body.Length, (int)body[9]));
        // The second argument makes the decoder throw on invalid bytes, so half a character at the
        // end would fail the test.
        var decoded = new UTF8Encoding(false, true).GetString(body, 10, kept);
        Assert.StartsWith(decoded, text, StringComparison.Ordinal);
    }

    [Fact]
    public void Dialog_frames()
    {
        var f = new FrameFixture(Msg.NpcDialog, 40).U32(4, 20050).U16(8, 9).U8(10, 4).U8(11, (byte)DialogAction.Option);
        // The zero bytes after "Go on" must be gone from the parsed string.
        var end = f.List(12, "Go on\0\0", "Gr\u00fc\u00df");
        var p = NpcDialogPacket.Parse(f.Cut(end));
        Assert.Equal((20050u, (ushort)9, (byte)4, DialogAction.Option), (p.Uid, p.Id, p.Linkback, p.Action));
        Assert.Equal(["Go on", "Gr\u00fc\u00df"], p.Strings);

        Assert.Empty(NpcDialogPacket.Parse(f.Cut(12)).Strings);
        Assert.Equal(DialogAction.Finish, NpcDialogPacket.Parse(f.U8(11, 100).Cut(12)).Action);
        // The action is the byte at offset 11, so 11 bytes are one too few.
        Assert.Throws<ArgumentOutOfRangeException>(() => NpcDialogPacket.Parse(f.Cut(11)));
    }
}
