/*
 * Passes hand-built 5517 frames through Wire5517.Incoming and gives the result to NobilityPacket,
 * so a layout change on either side shows up here.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

/// <summary>Nobility frames of a 5517 server, rebuilt into the internal layout, read by the nobility codec.</summary>
public class NobilityWireTests
{
    [Fact]
    public void A_5517_ranking_row_reads_as_one_text()
    {
        // The row is 48 bytes of binary fields from offset 32, with the name at 44; the conversion
        // must turn them into one space-separated text.
        var wire = new FrameFixture(Msg.Nobility, 32 + 48).U32(4, NobilityPacket.List).U16(8, 1).U16(10, 4).U8(28, 1)
            .U32(32, 7).U32(36, 1001).U64(64, 5000000).U32(72, 3).U32(76, 12);
        "Abc"u8.CopyTo(wire.Bytes.AsSpan(44));

        var rows = new List<string>();
        Assert.True(NobilityPacket.ParseList(Wire5517.Incoming(wire.Bytes), out var page, out var pages, rows));
        Assert.Equal((1, 4), (page, pages));
        Assert.Equal(["7 0 1001 Abc 5000000 3 12"], rows);
    }

    [Fact]
    public void A_5517_information_answer_gives_the_standing()
    {
        var text = "x 5000 3 17";
        // The list sits at 32 on the wire, while ParseInfo looks for it at 16, so the conversion
        // has to move it.
        var wire = new FrameFixture(Msg.Nobility, 32 + 2 + text.Length + 8).U32(4, NobilityPacket.Info);
        wire.List(32, text);
        Assert.True(NobilityPacket.ParseInfo(Wire5517.Incoming(wire.Bytes), out var donation, out var medal, out var place));
        Assert.Equal((5000L, 3, 17), (donation, medal, place));
    }
}
