using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Session;

/// <summary>A session speaks the protocol it was made with, whatever a session made without one would speak.</summary>
public class SessionProtocolTests : OwnContext
{
    private static byte[] Translate(int protocol, byte[] wire) =>
        (protocol == 5517 ? Wire5517.Incoming(wire) : Wire5165.FromWire(wire)) ?? [];

    [Theory]
    [InlineData(5165)]
    [InlineData(5517)]
    public async Task A_session_translates_and_enciphers_as_it_was_made_whatever_the_default(int protocol)
    {
        var other = protocol == 5517 ? 5165 : 5517;
        using var otherDefault = Duskmere.Engine.Env.Use(new Dictionary<string, string> { ["DM_PROTOCOL"] = other.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        await using var link = await Link.OpenAsync(protocol);
        Assert.Equal(other == 5517, Wire5517.Enabled);

        // The registration frame has another length in each wire layout (76 bytes in 5517, 104 in
        // 5165); the realm reads it only if it was enciphered under the session's own cipher.
        link.Client.SendPacket(GameClient.MsgRegister, w => w.Zeros(16).Fixed("acct", 16).Fixed("Wayfarer", 16).Zeros(40));
        var sent = await link.Server.ExpectAsync(GameClient.MsgRegister);
        Assert.Equal(protocol == 5517 ? 76 : 104, sent.Length);

        // A proficiency frame is rebuilt by the 5517 translator and passed through by the 5165 one.
        var wire = RealmFrames.Blank(Msg.Proficiency, 16);
        for (var i = 4; i < wire.Length; i++)
        {
            wire[i] = (byte)(i * 7);
        }

        Assert.NotEqual(Translate(protocol, wire), Translate(other, wire));
        link.Server.SendFrame(wire);
        var got = await link.NextPacketAsync();
        Assert.Equal(Translate(protocol, wire), got.Data);
        Assert.Equal(protocol, link.Client.Protocol.Number);
    }

    [Fact]
    public async Task A_login_keeps_the_exchange_of_the_protocol_it_was_made_under()
    {
        await using var newer = new AccountServer(5517, 5816).Start();
        LoginClient client;
        using (Duskmere.Engine.Env.Use(new Dictionary<string, string> { ["DM_PROTOCOL"] = "5517" }))
        {
            client = new LoginClient("127.0.0.1", newer.Port) { Timeout = TimeSpan.FromSeconds(15) };
        }

        Assert.Same(ProtocolFeatures.Newer, client.Features);
        Assert.True((await client.LoginAsync("demo", "demo-pass", "Duskmere")).Accepted);
    }
}
