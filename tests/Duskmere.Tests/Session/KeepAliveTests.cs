using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Session;

/// <summary>The 8 s, 10 s and 60 s rules on a fake clock; the test never calls TryDequeue while the pump is meant to be stalled.</summary>
public class KeepAliveTests : OwnContext
{
    private const int Start = 1_000_000;
    private const uint Hero = 0x00A1B2C3;
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(80);

    private static byte[] Ping(int protocol, int tick)
    {
        var internalFrame = Convert.FromHexString("1800F103" + "C3B2A100" + "00000000" + "1B000000" + Hex(tick) + "00000000");
        if (protocol == 5165)
        {
            return internalFrame;
        }

        // The 5517 server takes the same five fields in an 84-byte frame.
        var wire = new byte[84];
        internalFrame.CopyTo(wire, 0);
        wire[0] = 84;
        return wire;
    }

    private static string Hex(int v) => Convert.ToHexString(BitConverter.GetBytes(v));

    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public async Task A_stalled_pump_gets_pings_at_8_s_then_10_s_apart_and_silence_ends_at_60_s(int protocol)
    {
        var clock = new FakeClock(Start);
        await using var link = await Link.OpenAsync(protocol, clock.Source);
        var c = link.Client;
        var s = link.Server;

        // Without a hero nothing happens however long it is quiet.
        clock.Set(Start + 500_000);
        Assert.Null(await s.TryNextAsync(Quiet));
        Assert.Null(c.DisconnectReason);

        clock.Set(Start);
        c.HeartbeatUid = Hero;
        clock.Set(Start + 7_999);
        Assert.Null(await s.TryNextAsync(Quiet));

        clock.Set(Start + 8_000);
        Assert.Equal(Ping(protocol, Start + 8_000), await s.ExpectAsync(Msg.ItemAction));
        Assert.Equal(1, c.BackgroundPings);

        clock.Set(Start + 17_999);
        Assert.Null(await s.TryNextAsync(Quiet));

        clock.Set(Start + 18_000);
        Assert.Equal(Ping(protocol, Start + 18_000), await s.ExpectAsync(Msg.ItemAction));
        Assert.Equal(2, c.BackgroundPings);
        await Bytes.Eventually(() => c.FramesOut == 2);

        // 60 s of silence still passes (and it is time for the next ping); one millisecond more ends the session once.
        clock.Set(Start + 60_000);
        Assert.Equal(Ping(protocol, Start + 60_000), await s.ExpectAsync(Msg.ItemAction));
        Assert.Null(c.DisconnectReason);

        clock.Set(Start + 60_001);
        await Bytes.Eventually(() => c.DisconnectReason != null);
        Assert.Equal("No reply from the server for 60 s", c.DisconnectReason);
        var notice = Assert.Single(await link.ThroughNoticeAsync());
        Assert.Equal("No reply from the server for 60 s", notice.Reason);
        Assert.Equal(3, c.BackgroundPings);

        // The session closed its socket as it ended: the server sees the connection go, no more frames.
        Assert.False(c.Connected);
        await s.Ended.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Empty(s.Skipped);
    }

    [Fact]
    public async Task A_running_pump_and_received_bytes_hold_the_keep_alive_off()
    {
        var clock = new FakeClock(Start);
        await using var link = await Link.OpenAsync(5165, clock.Source);
        link.Client.HeartbeatUid = Hero;

        // The main thread pumps at +50 s and a chunk arrives at +50 s: no ping, no time-out at +100 s.
        clock.Set(Start + 50_000);
        Assert.False(link.Client.TryDequeue(out _));
        link.Server.SendFrame(RealmFrames.Blank(GameClient.MsgTalk, 6));
        await Bytes.Eventually(() => link.Client.FramesIn == 1);
        Assert.Equal(0, link.Client.MsSinceReceive);

        clock.Set(Start + 57_999);
        Assert.Null(await link.Server.TryNextAsync(Quiet));
        clock.Set(Start + 110_000);
        Assert.Equal(Ping(5165, Start + 110_000), await link.Server.ExpectAsync(Msg.ItemAction));
        Assert.Null(link.Client.DisconnectReason);
        Assert.Equal(60_000, link.Client.MsSinceReceive);
    }
}
