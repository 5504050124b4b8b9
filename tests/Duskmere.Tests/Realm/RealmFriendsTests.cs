/*
 * Plays out friendships over Associate packets, first with the scripted Mirelle and then between
 * two connected heroes. A friendship takes a request from each side, and there is no separate
 * packet for accepting. Each packet names the other party as its receiver sees them, and its
 * action number tells the stage.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>Friends in the local realm: the scripted Mirelle and two heroes, over real sockets in both protocols.</summary>
public class RealmFriendsTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task A_whisper_friend_to_Mirelle_brings_her_request_and_the_answer_makes_her_a_friend_for_the_run(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using (var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234"))
        {
            await c.EnterAsync();
            var mirelle = SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == RealmWorld.MirelleId)).Data);
            Assert.Equal(("Mirelle", 30002u, 96), (mirelle.Name, mirelle.Lookface, (int)mirelle.Level));

            c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", "friend", ChatType.Whisper, "Mirelle"));
            var answer = await c.TalkAsync(ChatType.Whisper);
            Assert.Equal("Mirelle", answer.Speaker);
            // Action 10 is a request that has come in. Further down, 11 tells that the friendship
            // is made, 15 lists a friend when ConfirmFriends asks, and 14 tells that one was
            // removed.
            Assert.Equal(new AssociatePacket(RealmWorld.MirelleId, 10, true, "Mirelle"), await NextAssociate(c));

            // The whisper is hers alone: nobody hears it on the nearby channel.
            Assert.False(await c.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Type == ChatType.Talk, ms: 100));

            // Sending her a request while hers is waiting counts as the answer, so the realm
            // replies with 11 and not with another 10.
            c.Client.SendPacket(Msg.Associate, w => AssociatePacket.Write(w, RealmWorld.MirelleId, AssociatePacket.RequestFriend));
            Assert.Equal(new AssociatePacket(RealmWorld.MirelleId, 11, true, "Mirelle"), await NextAssociate(c));
        }

        // The first connection is closed by now but the realm still runs, so the friend listed
        // here comes from what the realm kept, not from the session.
        await using (var again = await RealmClient.ConnectAsync(realm, "demo", "demo1234"))
        {
            await again.EnterAsync();
            again.SendAction(DataAction.ConfirmFriends, 0, 0);
            Assert.Equal(new AssociatePacket(RealmWorld.MirelleId, 15, true, "Mirelle"), await NextAssociate(again));

            again.Client.SendPacket(Msg.Associate, w => AssociatePacket.Write(w, RealmWorld.MirelleId, AssociatePacket.RemoveFriend));
            Assert.Equal(14, (await NextAssociate(again)).Action);
            again.SendAction(DataAction.ConfirmFriends, 0, 0);
            // With no friends left the list is answered by silence, not by an empty packet.
            Assert.False(await again.ArrivesAsync(Msg.Associate, ms: 150));
        }
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task A_request_between_two_heroes_reaches_the_other_and_his_request_back_makes_both_friends(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var demo = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await demo.EnterAsync();
        await using var bard = await RealmClient.ConnectAsync(realm, "bard", "bard1234");
        await bard.EnterAsync();

        demo.Client.SendPacket(Msg.Associate, w => AssociatePacket.Write(w, bard.HeroId, AssociatePacket.RequestFriend));
        Assert.Equal(new AssociatePacket(demo.HeroId, 10, true, "Wayfarer"), await NextAssociate(bard));
        // The asking side is told nothing until the other side has answered.
        Assert.False(await demo.ArrivesAsync(Msg.Associate, ms: 100));

        bard.Client.SendPacket(Msg.Associate, w => AssociatePacket.Write(w, demo.HeroId, AssociatePacket.RequestFriend));
        // Both heroes get action 11, each with the other's id and name.
        Assert.Equal(new AssociatePacket(bard.HeroId, 11, true, "Rowan"), await NextAssociate(demo));
        Assert.Equal(new AssociatePacket(demo.HeroId, 11, true, "Wayfarer"), await NextAssociate(bard));

        bard.SendAction(DataAction.ConfirmFriends, 0, 0);
        Assert.Equal(new AssociatePacket(demo.HeroId, 15, true, "Wayfarer"), await NextAssociate(bard));
    }

    /// <summary>
    /// Takes the next Associate packet whatever its action, so an unexpected one fails the caller's
    /// comparison and is not skipped.
    /// </summary>
    private static async Task<AssociatePacket> NextAssociate(RealmClient c) => AssociatePacket.Parse((await c.NextAsync(Msg.Associate)).Data);
}
