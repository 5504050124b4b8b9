/*
 * Checks that Wire5517.Incoming turns frames of one server layout into bytes the normal packet
 * code can read. Each test writes a raw frame by offset with FrameFixture, converts it and hands
 * the result to WarehousePacket.Parse or SocialPackets.ApplyMentor.
 */
using Duskmere.Game;
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

/// <summary>Frames of a 5517 server, rebuilt into the internal layout, read by these codecs.</summary>
public class Wire5517InteropTests
{
    [Fact]
    public void A_rebuilt_warehouse_list_reads_as_24_byte_records()
    {
        var wire = new FrameFixture(Msg.Warehouse, 24 + (52 * 2)).U32(4, 8).U8(8, WarehousePacket.List).U8(9, 10).U8(20, 2);
        for (var k = 0; k < 2; k++)
        {
            // Wire records are 52 bytes long after a 24-byte head, so the two start at 24 and 76.
            var at = 24 + (52 * k);
            wire.U32(at, (uint)(700 + k)).U32(at + 4, 410301).U8(at + 9, 13);
        }

        var p = WarehousePacket.Parse(Wire5517.Incoming(wire.Bytes)!);
        Assert.Equal((8u, 2u), (p.Npc, p.Count));
        Assert.Equal([700u, 701u], p.Items.Select(i => i.Uid));
        Assert.All(p.Items, i => Assert.Equal((410301u, (byte)13, 0u), (i.Type, i.Gem1, i.CompositionProgress)));
    }

    [Fact]
    public void A_rebuilt_mentor_frame_fills_the_mentor()
    {
        // The tail is a count byte and two length-prefixed names: 1 + 4 bytes for Hero, 1 + 6 for
        // Master.
        var wire = new FrameFixture(SocialPackets.MentorInfo, 76 + 1 + 5 + 7).U8(4, SocialPackets.KindMentor).U32(8, 1000042).U8(32, 120).U8(56, 1);
        wire.List(76, "Hero", "Master");
        var social = new Social();
        Assert.True(SocialPackets.ApplyMentor(social, Wire5517.Incoming(wire.Bytes)));
        Assert.Equal((1000042u, "Master", (byte)120, true), (social.Mentor!.Id, social.Mentor.Name, social.Mentor.Level, social.Mentor.Online));
    }
}
