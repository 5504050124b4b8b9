/*
 * Runs the console host inside the test process and judges it by its exit code and the text it
 * prints. The host writes into a Lines buffer while the test polls the same buffer, first for the
 * port to connect to, then for the trace of the frames a real client sent. Cancelling the token
 * ends the host.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Session;

public class RealmHostTests : OwnContext
{
    private sealed class Lines : StringWriter
    {
        public override Task WriteLineAsync(string? value)
        {
            // The StringBuilder underneath is not thread-safe, and the host writes while the test
            // reads Text. The base call does its work before it returns, so the lock covers the
            // whole line.
            lock (this)
            {
                return base.WriteLineAsync(value);
            }
        }

        public string Text
        {
            get
            {
                lock (this)
                {
                    return ToString();
                }
            }
        }
    }

    [Fact]
    public async Task The_console_host_prints_tickets_and_frame_types_but_nothing_of_a_registration_frame()
    {
        // Port 0: the host takes a free port and says which, so no other test can take it between.
        var output = new Lines();
        using var stop = new CancellationTokenSource();
        var host = GameRealmHost.RunAsync(["5165", "0"], output, stop.Token);
        await Bytes.Eventually(() => output.Text.Contains("listening"));
        var listening = System.Text.RegularExpressions.Regex.Match(output.Text, @"listening on 127\.0\.0\.1:(\d+)");
        Assert.True(listening.Success, output.Text);
        var port = int.Parse(listening.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(port, 1, 65535);

        using var client = new GameClient { Features = ProtocolFeatures.Older };
        await client.ConnectAsync("127.0.0.1", port, 4242).WaitAsync(TimeSpan.FromSeconds(10));
        client.SendPacket(GameClient.MsgRegister, w => w.Fixed("hunter2", 16));
        client.SendPacket(GameClient.MsgTalk, w => w.U32(1));
        // The talk frame is sent after the registration frame, so once its line is out the
        // registration frame has been handled and the check for 1001 below does not come too
        // early.
        await Bytes.Eventually(() => output.Text.Contains("type 1004"), 30_000, () => "the host printed: " + output.Text);

        stop.Cancel();
        Assert.Equal(0, await host.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains("client connected with ticket 4242", output.Text);
        Assert.DoesNotContain("1001", output.Text);
        Assert.Equal(2, await GameRealmHost.RunAsync(["4000"], TextWriter.Null, CancellationToken.None));
    }
}
