/*
 * Drives the client's receive path over a real connection: the realm side writes sealed frames or
 * raw bytes, and the test reads what reaches the client's inbox. The cases cover splitting and
 * joining of frames, the allowed frame lengths, and the ways a session can end. When a session
 * ends with a reason, the tests wait for DisconnectReason first and then collect the inbox through
 * the notice, which is queued a moment later.
 */
using Duskmere.Tests;
using System.Buffers.Binary;
using System.Net.Sockets;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Session;

public class ReceiveTests : OwnContext
{
    private static byte[] Talk(int length, byte fill)
    {
        var f = RealmFrames.Blank(GameClient.MsgTalk, length);
        f.AsSpan(4).Fill(fill);
        return f;
    }

    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public async Task A_frame_split_over_three_receives_is_taken_once_whole_and_its_seal_is_awaited(int protocol)
    {
        await using var link = await Link.OpenAsync(protocol);
        var stream = RealmFrames.Sealed(Talk(300, 0xAB));

        // 2 bytes (no length yet), then the frame without its last seal bytes, then the rest.
        link.Server.Write(stream.AsSpan(0, 2));
        Assert.Empty(await link.DrainAsync(40));
        link.Server.Write(stream.AsSpan(2, 300 + 5 - 2));
        // All 300 frame bytes and the first 5 seal bytes are in by now (2 + 303 = 305), yet
        // nothing may be delivered until the seal is complete.
        Assert.Empty(await link.DrainAsync(60));
        link.Server.Write(stream.AsSpan(305));

        var p = await link.NextPacketAsync();
        Assert.Equal(Talk(300, 0xAB), p.Data);
        Assert.Equal(GameClient.MsgTalk, p.Type);
        // BytesIn counts the seal as well, so it matches the whole stream and not the 300 bytes of
        // the frame.
        Assert.Equal(stream.Length, link.Client.BytesIn);
        Assert.Equal(1, link.Client.FramesIn);
    }

    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public async Task Several_frames_in_one_receive_are_taken_in_order_up_to_8192_bytes(int protocol)
    {
        await using var link = await Link.OpenAsync(protocol);
        // Lengths 4 and 8192 are the two ends of the allowed range, and each frame has its own
        // fill value, so a swapped or misaligned frame would show.
        var frames = new[] { Talk(4, 0), Talk(8192, 1), Talk(17, 2), Talk(5, 3), Talk(1000, 4) };
        link.Server.Write(frames.SelectMany(f => RealmFrames.Sealed(f)).ToArray());

        foreach (var f in frames)
        {
            Assert.Equal(f, (await link.NextPacketAsync()).Data);
        }

        Assert.Equal(frames.Length, link.Client.FramesIn);
        Assert.Null(link.Client.DisconnectReason);
    }

    [Fact]
    public async Task A_frame_the_translator_drops_is_counted_and_the_session_goes_on()
    {
        await using var link = await Link.OpenAsync(5517);

        // A 5517 walk under 16 bytes is dropped by the translator.
        link.Server.SendFrame(RealmFrames.Blank(Wire5517.WalkType, 12));
        link.Server.SendFrame(Talk(9, 7));
        Assert.Equal(Talk(9, 7), (await link.NextPacketAsync()).Data);
        // The dropped frame gives no packet but still counts, so two frames in go with one packet
        // out.
        Assert.Equal(2, link.Client.FramesIn);
    }

    [Theory]
    [InlineData(8193)]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(65535)]
    public async Task A_length_outside_4_to_8192_gives_exactly_one_notice(int length)
    {
        await using var link = await Link.OpenAsync(5165);
        // Room for the 4-byte header even when the stated length is 0 (4 + 8 = 12 bytes), and for
        // all the bytes a large length promises, so the client is never just waiting for more.
        var bad = new byte[Math.Max(length, 4) + 8];
        BinaryPrimitives.WriteUInt16LittleEndian(bad, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(bad.AsSpan(2), GameClient.MsgTalk);
        try
        {
            link.Server.Write(bad);
            // A well-formed frame behind the bad one: the single packet expected below shows that
            // nothing is read past a bad length.
            link.Server.SendFrame(Talk(10, 1));
        }
        catch (SocketException)
        {
            // The client hangs up as soon as it has read the bad length; on a loaded machine the
            // realm's later sends can meet the closed link, which is what this test is about.
        }

        await Bytes.Eventually(() => link.Client.DisconnectReason != null);
        var packets = await link.ThroughNoticeAsync();
        var notice = Assert.Single(packets);
        Assert.True(notice.IsDisconnect);
        Assert.Equal("Bad frame size " + length, notice.Reason);
        Assert.Equal(notice.Reason, link.Client.DisconnectReason);
    }

    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public async Task Dispose_posts_no_notice_and_DebugReset_posts_one(int protocol)
    {
        await using (var quiet = await Link.OpenAsync(protocol))
        {
            // The enclosing await using disposes the client a second time, so Dispose has to bear
            // being called twice.
            quiet.Client.Dispose();
            Assert.Empty(await quiet.DrainAsync(100));
            Assert.Null(quiet.Client.DisconnectReason);
        }

        await using var reset = await Link.OpenAsync(protocol);
        reset.Client.DebugReset();
        await Bytes.Eventually(() => reset.Client.DisconnectReason != null);
        var packets = await reset.ThroughNoticeAsync();
        var notice = Assert.Single(packets);
        Assert.Equal(GamePacket.DisconnectType, notice.Type);
        Assert.False(string.IsNullOrEmpty(notice.Reason));
        Assert.Equal(notice.Reason, reset.Client.DisconnectReason);

        // The realm saw a reset, not a graceful close.
        Assert.NotEqual("closed", await reset.Server.Ended.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task The_server_closing_gives_the_closed_notice()
    {
        await using var link = await Link.OpenAsync(5165);
        // This frame is sent just before the close and must still come out of the inbox ahead of
        // the notice; a client that dropped its pending input on close would fail here.
        link.Server.SendFrame(Talk(6, 1));
        link.Server.Dispose();

        await Bytes.Eventually(() => link.Client.DisconnectReason != null);
        var packets = await link.ThroughNoticeAsync();
        Assert.Equal(2, packets.Count);
        Assert.Equal(Talk(6, 1), packets[0].Data);
        Assert.Equal("Server closed the connection", packets[1].Reason);
        Assert.StartsWith("Server closed", link.Client.DisconnectReason);
    }
}
