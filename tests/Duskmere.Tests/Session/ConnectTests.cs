/*
 * Checks the key exchange that opens a game session, from GameClient.ConnectAsync up to the first
 * frames under the shared key. The good cases go through Link, which pairs a client with a
 * GameRealm, and recompute the exchange from the recorded random draws and the bytes the realm
 * captured. The bad cases spoil the realm's key frame or use a bare socket, and expect
 * ConnectAsync itself to throw.
 */
using Duskmere.Tests;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Session;

public class ConnectTests : OwnContext
{
    [Theory]
    [InlineData(5165, 0)]
    [InlineData(5517, 0)]
    [InlineData(5165, 3)]
    [InlineData(5517, 2)]
    public async Task Connect_completes_and_the_realm_derives_the_same_key_and_reads_the_ticket(int protocol, int nulPadding)
    {
        var random = new RecordingRandom(protocol + nulPadding);
        await using var link = await Link.OpenAsync(
            protocol,
            random: random.Fill,
            ticket: 0xCAFE1234,
            realm: p => new GameRealm(p) { Timeout = Link.Patience, HexPadding = nulPadding });
        var s = link.Server;

        // The client drew its exponent, then the 12 junk bytes, then the 7-byte pad.
        Assert.Equal(new[] { 32, 12, 7 }, random.Draws.Select(d => d.Length));
        // The 32 bytes are read as an unsigned little-endian number, and adding 2 keeps the
        // exponent from ever being 0 or 1.
        var x = new BigInteger(random.Draws[0], isUnsigned: true) + 2;
        Assert.Equal(BigInteger.ModPow(RealmDhGroup.G, x, RealmDhGroup.P), s.ClientPublic);
        // The client's side of the exchange, B^x mod P, as big-endian bytes without leading zeros;
        // both ends must use this same form or their keys differ.
        var expectedKey = BigInteger.ModPow(s.ServerPublic, x, RealmDhGroup.P).ToByteArray(isUnsigned: true, isBigEndian: true);
        Assert.Equal(expectedKey, s.SharedKey);
        Assert.NotEqual(0, s.SharedKey[0]);

        // The reply: pad, N + 32, 12, junk, N, B, seal.
        var reply = s.Reply;
        // N sits at 27 because 7 + 4 + 4 + 12 bytes come before it. With N = 128 the reply is 167
        // bytes long and the field at 7 holds 160, everything but the pad.
        var n = (int)BinaryPrimitives.ReadUInt32LittleEndian(reply.AsSpan(27));
        Assert.Equal(n + 39, reply.Length);
        Assert.Equal((uint)(n + 32), BinaryPrimitives.ReadUInt32LittleEndian(reply.AsSpan(7)));
        Assert.Equal(12u, BinaryPrimitives.ReadUInt32LittleEndian(reply.AsSpan(11)));
        Assert.Equal(random.Draws[2], reply[..7]);
        Assert.Equal(random.Draws[1], reply[15..27]);
        // BigInteger's "X" format puts a 0 in front when the top hex digit is 8 or more, so it is
        // trimmed before comparing.
        Assert.Equal(s.ClientPublic.ToString("X").TrimStart('0'), Encoding.ASCII.GetString(reply, 31, n));
        Assert.Equal("ZRClient", Encoding.ASCII.GetString(reply, 31 + n, 8));

        // The connect frame, the first one under the new key.
        Assert.Equal(Bytes.U32s(0xCAFE1234, 0, 0), s.ConnectFrame[4..]);
        // Little-endian length 16 (4 head bytes and 12 of body) and type 0x041C; the seal is not
        // counted in the length.
        Assert.Equal(new byte[] { 16, 0, 0x1C, 0x04 }, s.ConnectFrame[..4]);
        Assert.Equal(0xCAFE1234u, s.Ticket);
        Assert.True(link.Client.Connected);
        // The connect frame is left out of the counter.
        Assert.Equal(0, link.Client.FramesOut);

        // Both directions now run under the shared key.
        s.Send(GameClient.MsgTalk, [1, 2, 3]);
        var p = await link.NextPacketAsync();
        Assert.Equal(GameClient.MsgTalk, p.Type);
        Assert.Equal(new byte[] { 7, 0, 0xEC, 0x03, 1, 2, 3 }, p.Data);
    }

    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public async Task A_key_frame_of_exactly_8192_after_its_head_is_read(int protocol)
    {
        // The length is written after the copy, which would otherwise bring the old value back. It
        // counts from offset 11 and includes its own 4 bytes, so 8192 makes a frame of 8203.
        static byte[] Grow(byte[] f)
        {
            // Unread bytes after A are allowed; fill the frame to the largest length.
            var g = new byte[8192 + 11];
            f.CopyTo(g, 0);
            BinaryPrimitives.WriteUInt32LittleEndian(g.AsSpan(11), 8192);
            return g;
        }

        await using var link = await Link.OpenAsync(protocol, realm: p => new GameRealm(p) { Timeout = Link.Patience, KeyFrameEditor = Grow });
        Assert.Equal(8203, link.Server.KeyFrame.Length);
        Assert.Equal(77u, link.Server.Ticket);
    }

    /// <summary>
    /// Each row holds a factory, so a realm is created only when its case runs. The lengths lie
    /// just outside 4 to 8192. The groups are degenerate: powers of 1 are always 1, and powers of P
    /// - 1 are only 1 or P - 1, which would make the key guessable.
    /// </summary>
    public static TheoryData<string, Func<int, GameRealm>, Type, string> Refusals => new()
    {
        {
            "length field 8193", p => new GameRealm(p) { KeyFrameEditor = f => SetLength(f, 8193) },
            typeof(InvalidDataException), "Bad key frame size"
        },
        {
            "length field under 4", p => new GameRealm(p) { KeyFrameEditor = f => SetLength(f, 3) },
            typeof(InvalidDataException), "Bad key frame size"
        },
        { "even P", p => new GameRealm(p) { P = RealmDhGroup.P + 1 }, typeof(FormatException), "Invalid server DH key" },
        { "G of 1", p => new GameRealm(p) { G = 1 }, typeof(FormatException), "Invalid server DH key" },
        { "G of P - 1", p => new GameRealm(p) { G = RealmDhGroup.P - 1 }, typeof(FormatException), "Invalid server DH key" },
        { "P of 3", p => new GameRealm(p) { P = 3, G = 2 }, typeof(FormatException), "Invalid server DH key" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_key_frame_fails_the_connect_with_its_message(string why, Func<int, GameRealm> make, Type error, string message)
    {
        using var realm = make(5165);
        using var client = new GameClient { Features = ProtocolFeatures.Older };
        var accept = realm.AcceptAsync();
        var e = await Assert.ThrowsAnyAsync<Exception>(() => client.ConnectAsync(realm.Host, realm.Port, 1));
        // Compares the exact type, so a subclass of the expected exception fails too.
        Assert.True(error == e.GetType(), why + ": " + e);
        Assert.Equal(message, e.Message);
        Assert.False(client.TryDequeue(out _));
        // Closing the client before awaiting accept makes the realm's side fail instead of waiting
        // for a reply. The using disposes it again, so Dispose has to bear a second call.
        client.Dispose();
        await Assert.ThrowsAnyAsync<Exception>(() => accept);
    }

    [Fact]
    public async Task A_server_that_closes_during_the_key_frame_or_never_sends_it_fails_the_connect()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;

        using (var client = new GameClient())
        {
            var connect = client.ConnectAsync("127.0.0.1", port, 1);
            using (var s = await listener.AcceptSocketAsync())
            {
                // Five bytes are too few for a key frame, and the socket closes right after, so
                // the client meets the end of the stream midway.
                s.Send(new byte[5]);
            }

            var e = await Assert.ThrowsAsync<EndOfStreamException>(() => connect);
            Assert.Equal("Server closed the connection", e.Message);
        }

        using (var client = new GameClient { KeyTimeout = TimeSpan.FromMilliseconds(150) })
        {
            var connect = client.ConnectAsync("127.0.0.1", port, 1);
            // Stays open until the block ends; closing it earlier would give the end-of-stream
            // error instead of the timeout.
            using var silent = await listener.AcceptSocketAsync();
            var e = await Assert.ThrowsAsync<TimeoutException>(() => connect);
            Assert.Equal("Timed out waiting for the server key", e.Message);
        }
    }

    /// <summary>
    /// Overwrites the length field in place and returns the same array, to fit KeyFrameEditor.
    /// </summary>
    private static byte[] SetLength(byte[] f, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(11), value);
        return f;
    }
}
