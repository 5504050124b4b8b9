/*
 * Sends "/test chat" commands from one hero and compares the answers line by line, while a second
 * hero on the same realm must hear none of them. The three commands run in sequence on one
 * connection, so the answers to one are read to the end before the next is sent.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The realm's "/test chat" lines: to the sender only, in order, and numbered lines capped at 250.</summary>
public class RealmChatTestTests : OwnContext
{
    [Fact]
    public async Task Chat_test_lines_go_to_the_sender_only_and_numbered_lines_stop_at_250()
    {
        var accounts = AccountsFile.Parse("demo\tdemo1234\tWayfarer\t15\t10\t1003\nknight\tSw0rd&Shield!\tSirKnight\n");
        await using var realm = RealmKit.Start(5517, accounts: accounts);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        await using var other = await RealmClient.ConnectAsync(realm, "knight", "Sw0rd&Shield!");
        await other.EnterAsync();

        Say(c, "/test chat");
        foreach (var (type, speaker, hearer, words) in RealmWorld.ChatTestLines("Wayfarer"))
        {
            // No filter is given, so the talk lines are compared in the order they arrive and a
            // stray line in between would fail the comparison.
            var m = TalkMessage.Parse((await c.NextAsync(GameClient.MsgTalk)).Data);
            Assert.Equal((type, speaker, hearer, words), (m.Type, m.Speaker, m.Hearer, m.Words));
        }

        Say(c, "/test chat 300");
        for (var i = 1; i <= RealmWorld.ChatTestMaxLines; i++)
        {
            var m = TalkMessage.Parse((await c.NextAsync(GameClient.MsgTalk)).Data);
            Assert.Equal("Line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Words);
        }

        // 300 lines were asked for, so silence after the last allowed one proves that the cap
        // held.
        Assert.False(await c.ArrivesAsync(GameClient.MsgTalk));
        Assert.False(await other.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Speaker is "Mirelle" or "GM-Sol" or "Wayfarer"));

        // A word where the count belongs is answered as an unknown test command.
        Say(c, "/test chat many");
        Assert.Equal(RealmWorld.TestUnknown, (await c.TalkAsync(ChatType.System)).Words);
    }

    private static void Say(RealmClient c, string words) =>
        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", words, ChatType.Talk, "ALLUSERS"));
}
