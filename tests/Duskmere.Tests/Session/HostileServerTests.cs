using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Services;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Session;

/// <summary>A server that floods a main thread that does not drain, or drips bytes that never make a frame.</summary>
[Collection(LoopbackAloneCollection.Name)]
public class HostileServerTests : OwnContext
{
    private const int Start = 1_000_000;

    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public async Task A_flood_nobody_drains_ends_the_session_at_the_inbox_cap(int protocol)
    {
        using var log = new LogCapture();
        await using var link = await Link.OpenAsync(protocol);
        var c = link.Client;
        var frame = RealmFrames.Sealed(RealmFrames.Blank(GameClient.MsgTalk, 1000));

        // 100,000 frames of 1 KB, about 100 MB, while the test takes nothing from the inbox.
        var flood = Task.Run(() =>
        {
            try
            {
                link.Server.WriteRepeated(frame, 100_000);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                // The client hung up mid-flood.
            }
        });
        await Bytes.Eventually(() => c.DisconnectReason != null, 20_000);
        Assert.Equal(GameClient.InboxFullMessage, c.DisconnectReason);
        Assert.False(c.Connected);
        Assert.True(c.InboxBytes <= GameClient.MaxInboxBytes, c.InboxBytes + " bytes held");
        Assert.True(c.FramesIn < 100_000);
        await flood.WaitAsync(TimeSpan.FromSeconds(20));

        var held = new List<GamePacket>();
        while (c.TryDequeue(out var p))
        {
            held.Add(p);
        }

        Assert.Equal(GameClient.InboxFullMessage, held[^1].Reason);
        Assert.Equal(0, c.InboxBytes);
        Assert.Single(log.Sink.Lines, l => l.Line.Contains(GameClient.InboxFullMessage, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Bytes_that_never_complete_a_frame_do_not_hold_the_silence_off()
    {
        var clock = new FakeClock(Start);
        await using var link = await Link.OpenAsync(5165, clock.Source);
        var c = link.Client;
        c.HeartbeatUid = 0x00A1B2C3;
        var stream = RealmFrames.Sealed(RealmFrames.Blank(GameClient.MsgTalk, 20));

        // One byte at +30 s and one at +59 s: chunks arrive, no frame is ever whole.
        clock.Set(Start + 30_000);
        link.Server.Write(stream.AsSpan(0, 1));
        await Bytes.Eventually(() => c.BytesIn == 1);
        clock.Set(Start + 59_000);
        link.Server.Write(stream.AsSpan(1, 1));
        await Bytes.Eventually(() => c.BytesIn == 2);
        Assert.Null(c.DisconnectReason);

        clock.Set(Start + 60_001);
        await Bytes.Eventually(() => c.DisconnectReason != null);
        Assert.Equal("No reply from the server for 60 s", c.DisconnectReason);
        Assert.Equal(1_001, c.MsSinceReceive);
        Assert.False(c.Connected);
    }

    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public async Task A_server_that_stops_reading_does_not_stop_receiving_and_the_stalled_link_ends(int protocol)
    {
        using var log = new LogCapture();
        var clock = new FakeClock(Start);
        await using var link = await Link.OpenAsync(protocol, clock.Source);
        var c = link.Client;
        link.Server.StopReading();

        // Send until the socket buffers are full and frames stay in the outbox.
        var until = Environment.TickCount64 + 20_000;
        while (c.OutboxBytes < 256 * 1024 && Environment.TickCount64 < until)
        {
            c.SendPacket(GameClient.MsgTalk, w => w.Zeros(1000));
        }

        Assert.InRange(c.OutboxBytes, 256 * 1024, GameClient.MaxOutboxBytes);

        // The network thread still receives while its sends wait.
        link.Server.Send(GameClient.MsgTalk, Bytes.U32s(42));
        var p = await link.NextPacketAsync(20_000);
        Assert.Equal(GameClient.MsgTalk, p.Type);
        Assert.Null(c.DisconnectReason);

        clock.Set(Start + GameClient.SilentLinkMs - 1_000);
        await Task.Delay(50);
        Assert.Null(c.DisconnectReason);

        // The kernel may still take a frame now and then as its buffers grow, and each whole frame
        // rightly restarts the stall; so each look moves the clock a whole silent-link time on.
        // Its buffers may even take the whole outbox, and a link with nothing waiting to go is not
        // stalled: each look tops the outbox up, so frames always wait.
        clock.Set(Start + GameClient.SilentLinkMs + 1);
        await Bytes.Eventually(
            () =>
            {
                if (c.DisconnectReason != null)
                {
                    return true;
                }

                while (c.OutboxBytes < 256 * 1024 && c.DisconnectReason == null)
                {
                    c.SendPacket(GameClient.MsgTalk, w => w.Zeros(1000));
                }

                clock.Set(clock.Now + GameClient.SilentLinkMs + 1);
                return false;
            },
            30_000,
            () => "outbox " + c.OutboxBytes + " bytes, " + c.FramesOut + " frames out");
        Assert.Equal(GameClient.SendStalledMessage, c.DisconnectReason);
        Assert.InRange(c.OutboxBytes, 1, GameClient.MaxOutboxBytes);
        Assert.False(c.Connected);
        var notice = await link.NextPacketAsync();
        Assert.True(notice.IsDisconnect);
        Assert.Equal(GameClient.SendStalledMessage, notice.Reason);
    }

    [Fact]
    public async Task An_outbox_past_its_bound_ends_the_session_and_stops_growing()
    {
        using var log = new LogCapture();
        await using var link = await Link.OpenAsync(5165);
        var c = link.Client;
        link.Server.StopReading();

        var until = Environment.TickCount64 + 20_000;
        var most = 0L;
        while (c.DisconnectReason == null && Environment.TickCount64 < until)
        {
            c.SendPacket(GameClient.MsgTalk, w => w.Zeros(4000));
            most = Math.Max(most, c.OutboxBytes);
        }

        Assert.Equal(GameClient.OutboxFullMessage, c.DisconnectReason);
        Assert.InRange(most, GameClient.MaxOutboxBytes - 8_000, GameClient.MaxOutboxBytes);

        // Sends after the end are dropped.
        c.SendPacket(GameClient.MsgTalk, w => w.Zeros(4000));
        Assert.True(c.OutboxBytes <= GameClient.MaxOutboxBytes);
        Assert.Single(log.Sink.Warnings, l => l.Contains(GameClient.OutboxFullMessage, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public async Task A_server_frame_of_type_0_is_dropped_and_the_session_goes_on(int protocol)
    {
        using var log = new LogCapture();
        await using var link = await Link.OpenAsync(protocol);
        var c = link.Client;
        link.Server.Send(0, "Forged by the server"u8);
        link.Server.Send(0, "Forged again"u8);
        link.Server.Send(GameClient.MsgTalk, Bytes.U32s(7));

        var p = await link.NextPacketAsync();
        Assert.Equal(GameClient.MsgTalk, p.Type);
        await Bytes.Eventually(() => c.FramesIn == 3);
        Assert.False(c.TryDequeue(out _));
        Assert.Null(c.DisconnectReason);
        Assert.True(c.Connected);
        Assert.Single(log.Sink.Warnings, l => l.Contains("type 0", StringComparison.Ordinal));
    }
}
