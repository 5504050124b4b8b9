/*
 * Drives the auto-mode chat commands and one emote over two live connections, a demo hero who acts
 * and a knight who only listens. Both enter the same realm before the first command goes out, so
 * that whatever the realm broadcast would reach the knight as well. The commands run as one
 * ordered script and the emote comes last.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The realm's auto-mode commands and emotes: System answers to the sender only; emotes reach the map.</summary>
public class RealmAutoModeTests : OwnContext
{
    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task Auto_mode_commands_are_answered_to_the_sender_and_never_repeated(int protocol)
    {
        var accounts = AccountsFile.Parse("demo\tdemo1234\tWayfarer\t15\t10\t1003\nknight\tSw0rd&Shield!\tSirKnight\n");
        await using var realm = RealmKit.Start(protocol, accounts: accounts);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        await using var other = await RealmClient.ConnectAsync(realm, "knight", "Sw0rd&Shield!");
        await other.EnterAsync();

        // The rows share one hero's state, so their order matters. The first "/autohunt" switches
        // the mode on, so the status asked next gives AutoHuntOnAnswer instead of the first row's
        // AutoHuntStatusAnswer, and the second "/autohunt" stops it.
        foreach (var (words, answer) in new[]
        {
            ("/autohunt status", RealmWorld.AutoHuntStatusAnswer),
            ("/autoloot help", RealmWorld.AutoLootHelpAnswer),
            ("/autohunt", RealmWorld.AutoHuntOnAnswer),
            ("/autohunt status", RealmWorld.AutoHuntOnAnswer),
            ("/autohunt", RealmWorld.AutoHuntStoppedAnswer),
            ("/autoloot", RealmWorld.AutoLootOnAnswer),
            ("/autoloot", RealmWorld.AutoLootOffAnswer),
        })
        {
            c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", words, ChatType.Talk, "ALLUSERS"));
            var m = await c.TalkAsync(ChatType.System);
            Assert.Equal(("SYSTEM", answer), (m.Speaker, m.Words));
            Assert.True(m.IsSystemLine);
        }

        Assert.False(await c.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Speaker == "Wayfarer"));
        Assert.False(await other.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Speaker is "Wayfarer" or "SYSTEM"));

        c.SendAction(DataAction.ChangeAction, 250, 0);
        // The emote reaching the knight also shows that his connection does receive what happens
        // on the map, which gives the silence checked above its meaning.
        var seen = await other.NextAsync(Msg.Action, f => ActionPacket.Parse(f) is { Action: DataAction.ChangeAction } a && a.Uid == c.HeroId);
        Assert.Equal(250u, ActionPacket.Parse(seen.Data).Data1);
    }
}
