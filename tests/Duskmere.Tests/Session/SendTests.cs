/*
 * Follows frames from SendPacket to the realm, which deciphers them, and checks the order, size
 * limit and observer calls on the way. The cipher runs on from frame to frame, so a frame that
 * deciphers properly also shows that the ones before it used the cipher as they should. The last
 * test needs no connection and checks the item action layout byte by byte.
 */
using Duskmere.Tests;
using System.Buffers.Binary;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Session;

public class SendTests : OwnContext
{
    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public async Task Frames_sent_from_two_threads_at_once_arrive_deciphered_in_queue_order(int protocol)
    {
        const int PerThread = 300;
        await using var link = await Link.OpenAsync(protocol);
        // Holds both threads until each is running, so that their sends really overlap.
        var go = new Barrier(2);

        // A talk-type frame passes both translators unchanged, so the realm sees the bodies as sent.
        void Run(uint thread) => new Thread(() =>
        {
            go.SignalAndWait();
            for (uint i = 0; i < PerThread; i++)
            {
                link.Client.SendPacket(GameClient.MsgTalk, w => w.U32(thread).U32(i).Zeros((int)(i % 40)));
            }
        }).Start();

        Run(1);
        Run(2);

        // Indexed by the thread numbers 1 and 2; slot 0 stays unused.
        var next = new uint[3];
        for (var k = 0; k < 2 * PerThread; k++)
        {
            var f = await link.Server.ExpectAsync(GameClient.MsgTalk);
            var thread = RealmFrames.U32(f, 4);
            var seq = RealmFrames.U32(f, 8);
            Assert.InRange(thread, 1u, 2u);
            // Order is required only within each thread, as the two may interleave freely.
            // Enciphering in one order and queueing in another would garble the frames.
            Assert.Equal(next[thread], seq);
            Assert.Equal(12 + (int)(seq % 40), f.Length);
            next[thread]++;
        }

        Assert.Empty(link.Server.Skipped);
        await Bytes.Eventually(() => link.Client.FramesOut == 2 * PerThread);
    }

    [Fact]
    public async Task The_observer_sees_the_internal_frame_and_never_the_registration_frame()
    {
        await using var link = await Link.OpenAsync(5165);
        var seen = new List<(ushort Type, byte[] Frame)>();
        link.Client.Sent = (t, f) =>
        {
            seen.Add((t, f));
            // Thrown after the frame is noted, on every call: the sends below must go out all the
            // same.
            throw new InvalidOperationException("observer fails");
        };

        link.Client.SendPacket(Msg.Walk, w => w.U32(5).U8(3).U8(1));
        link.Client.SendPacket(GameClient.MsgRegister, w => w.Fixed("secret", 16));
        link.Client.SendPacket(GameClient.MsgTalk, null);

        // The walk left as the server's 10005; the registration frame still went out; the empty body is 4 bytes.
        var walk = await link.Server.NextAsync();
        Assert.Equal(Wire5165.WalkType, RealmFrames.Type(walk));
        var register = await link.Server.NextAsync();
        Assert.Equal(GameClient.MsgRegister, RealmFrames.Type(register));
        Assert.Equal(104, register.Length);
        Assert.Equal(new byte[] { 4, 0, 0xEC, 0x03 }, await link.Server.NextAsync());

        Assert.Equal(new[] { Msg.Walk, GameClient.MsgTalk }, seen.Select(s => s.Type));
        // The observer gets type 1005 (ED 03) in a 10-byte frame, 4 of header and 6 of body,
        // although the realm received type 10005.
        Assert.Equal(new byte[] { 10, 0, 0xED, 0x03, 5, 0, 0, 0, 3, 1 }, seen[0].Frame);
        Assert.Equal(new byte[] { 4, 0, 0xEC, 0x03 }, seen[1].Frame);
    }

    [Fact]
    public async Task A_frame_over_65535_bytes_is_refused_before_it_uses_the_cipher()
    {
        await using var link = await Link.OpenAsync(5165);
        var seen = 0;
        link.Client.Sent = (_, _) => seen++;

        link.Client.SendPacket(GameClient.MsgTalk, w => w.Zeros(65535 - 4));
        // The 4-byte header brings this to 65536, one more than a 16-bit length field can hold;
        // the frame before it just fits at 65535.
        var e = Assert.Throws<ArgumentException>(() => link.Client.SendPacket(GameClient.MsgTalk, w => w.Zeros(65536 - 4)));
        Assert.Contains("65536", e.Message);
        link.Client.SendPacket(GameClient.MsgTalk, w => w.U32(42));

        Assert.Equal(65535, (await link.Server.NextAsync()).Length);
        var after = await link.Server.NextAsync();
        // Reading 42 here shows that the refused frame moved neither the cipher nor the stream.
        Assert.Equal(42u, RealmFrames.U32(after, 4));
        Assert.Equal(2, seen);
    }

    [Fact]
    public async Task Sends_before_the_connect_and_after_Dispose_are_dropped_quietly()
    {
        var seen = new List<ushort>();
        using (var idle = new GameClient { Sent = (t, _) => seen.Add(t) })
        {
            idle.SendPacket(GameClient.MsgTalk, w => w.U32(1));
            Assert.False(idle.Connected);
        }

        // The observer is called even though there is no connection to carry the frame.
        Assert.Equal(new[] { GameClient.MsgTalk }, seen);

        await using var link = await Link.OpenAsync(5517);
        link.Client.Dispose();
        link.Client.SendPacket(GameClient.MsgTalk, w => w.U32(1));
        Assert.False(link.Client.Connected);
        Assert.Equal("closed", await link.Server.Ended.WaitAsync(TimeSpan.FromSeconds(5)));
        await Assert.ThrowsAsync<IOException>(() => link.Server.NextAsync());
    }

    [Fact]
    public void The_item_action_writer_and_reader_keep_the_five_fields()
    {
        var a = PacketWriter.Build(Msg.ItemAction, w => ItemActionPacket.Write(w, 7, 9, ItemAction.BuyFromNpc, 3, 0x01020304));
        var b = PacketWriter.Build(Msg.ItemAction, w => ItemActionPacket.Write(w, 7, 9, ItemAction.BuyFromNpc, 3, 0x7F000000));
        Assert.Equal(Convert.FromHexString("1800F103" + "07000000" + "09000000" + "01000000" + "04030201" + "03000000"), a);
        Assert.Equal(a.Length, b.Length);
        // The two frames differ only in the tick argument, which pins the tick to offset 16; the
        // argument 3 before it is written last, at offset 20.
        Assert.Equal(new[] { 16, 17, 18, 19 }, Enumerable.Range(0, a.Length).Where(i => a[i] != b[i]));

        Assert.Equal(new ItemActionPacket(7, 9, 3, ItemAction.BuyFromNpc), ItemActionPacket.Parse(a));
        // Cut at 20 bytes, the frame lacks its last field, which then reads as 0. At 15 bytes the
        // action at offset 12 is itself incomplete, and parsing fails.
        Assert.Equal(new ItemActionPacket(7, 9, 0, ItemAction.BuyFromNpc), ItemActionPacket.Parse(a.AsSpan(0, 20)));
        Assert.Throws<ArgumentOutOfRangeException>(() => ItemActionPacket.Parse(a.AsSpan(0, 15)));

        var now = NetTicks.Now();
        var stamped = PacketWriter.Build(Msg.ItemAction, w => ItemActionPacket.Write(w, 1, 0, ItemAction.Ping, 0));
        // Without a tick argument the writer stamps the current tick. The unchecked difference
        // stays right across a wrap: from int.MaxValue to int.MinValue it is 1.
        Assert.InRange(unchecked((int)BinaryPrimitives.ReadUInt32LittleEndian(stamped.AsSpan(16)) - now), 0, 5000);
    }
}
