/*
 * Checks who receives a line of talk, using up to two logged-in heroes on one realm. Each test
 * sends through Say, then waits for the line on the expected channel, and mostly also checks that
 * it does not arrive where it should not. Whispers, commands, world and ghost talk, team talk and
 * the booth request each have their own routing rule.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The realm's talk by channel, its command answers and the booth echo.</summary>
public class RealmTalkRoutingTests : OwnContext
{
    /// <summary>
    /// One account per line with its fields split by tabs: login, password, hero name, then
    /// numbers. The whispers below find the second hero by the third field.
    /// </summary>
    private const string Accounts = "demo\tdemo1234\tWayfarer\t15\t10\t1003\nknight\tSw0rd&Shield!\tSirKnight\t30\t20\t2002\n";

    [Theory]
    [MemberData(nameof(RealmKit.Protocols), MemberType = typeof(RealmKit))]
    public async Task A_whisper_reaches_only_the_named_hero_with_the_senders_look(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, accounts: AccountsFile.Parse(Accounts));
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        await using var other = await RealmClient.ConnectAsync(realm, "knight", "Sw0rd&Shield!");
        await other.EnterAsync();

        Say(c, "psst", ChatType.Whisper, "sirknight");
        var line = await other.TalkAsync(ChatType.Whisper);
        // The whisper was addressed to "sirknight" but arrives for "SirKnight": the name is
        // matched without regard to case and the hero's own spelling is sent on.
        Assert.Equal(("Wayfarer", "SirKnight", "psst", realm.World.HeroOf(c.HeroId)!.Lookface), (line.Speaker, line.Hearer, line.Words, line.SpeakerLook));
        Assert.False(await c.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Words == "psst"));

        // A whisper to a name that no hero bears must not fall through to the other player.
        Say(c, "nobody hears", ChatType.Whisper, "Nobody");
        Assert.False(await other.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Words == "nobody hears"));
    }

    [Fact]
    public async Task Commands_are_never_repeated_and_the_auto_hunt_status_is_answered_to_the_sender()
    {
        await using var realm = RealmKit.Start(5165, accounts: AccountsFile.Parse(Accounts));
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        await using var other = await RealmClient.ConnectAsync(realm, "knight", "Sw0rd&Shield!");
        await other.EnterAsync();

        Say(c, "/autohunt status", ChatType.Talk, "ALLUSERS");
        var answer = await c.TalkAsync(ChatType.System);
        Assert.Equal(("SYSTEM", RealmWorld.AutoHuntStatus), (answer.Speaker, answer.Words));
        Say(c, "/wave", ChatType.Talk, "ALLUSERS");
        // Any line with a leading slash counts here, so this covers the status command as well as
        // the wave.
        Assert.False(await other.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Words!.StartsWith('/')));
        Assert.False(await c.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Words == "/wave"));
    }

    [Theory]
    [InlineData(ChatType.World)]
    [InlineData(ChatType.Ghost)]
    public async Task World_and_ghost_talk_reach_the_others_on_their_own_channel(ChatType type)
    {
        await using var realm = RealmKit.Start(5517, accounts: AccountsFile.Parse(Accounts));
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        await using var other = await RealmClient.ConnectAsync(realm, "knight", "Sw0rd&Shield!");
        await other.EnterAsync();

        Say(c, "hear me", type, "ALLUSERS");
        var line = await other.TalkAsync(type);
        Assert.Equal(("Wayfarer", "hear me"), (line.Speaker, line.Words));
        Assert.False(await c.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Words == "hear me"));
    }

    [Fact]
    public async Task A_team_line_goes_back_to_the_sender_and_a_vend_two_cells_east_of_the_carpet_is_echoed_with_its_id()
    {
        await using var realm = RealmKit.Start(5165, accounts: AccountsFile.Parse(Accounts));
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();

        Say(c, "team up", ChatType.Team, "ALLUSERS");
        Assert.Equal("team up", (await c.TalkAsync(ChatType.Team)).Words);

        // The same request is sent twice. From the start cell it gets no answer; after the jump to
        // two cells east of the carpet it comes back with the carpet's id in Data1.
        c.SendAction(DataAction.Vend, 0, 0);
        Assert.False(await c.ArrivesAsync(Msg.Action, f => ActionPacket.Parse(f).Action == DataAction.Vend));
        await c.JumpAsync(32, 32, RealmWorld.CarpetX + 2, RealmWorld.CarpetY);
        c.SendAction(DataAction.Vend, 0, 0);
        var vend = await c.ActionAsync(DataAction.Vend);
        Assert.Equal((c.HeroId, RealmWorld.FreeCarpetId), (vend.Uid, vend.Data1));
    }

    /// <summary>
    /// Writes "Wayfarer" as the speaker whichever client is passed, so it suits only the demo
    /// account's connection.
    /// </summary>
    private static void Say(RealmClient c, string words, ChatType type, string hearer) =>
        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", words, type, hearer));
}
