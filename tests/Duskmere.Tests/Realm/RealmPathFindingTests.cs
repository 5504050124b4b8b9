/*
 * Drives path finding through chat: commands go out as ordinary talk, and the realm answers with
 * system lines and, for an accepted goto, a teleport action. The single test runs per protocol on
 * one connection, and its steps build on each other, since the notice is heard during entry and
 * every reply is read before the next command is sent.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The realm's path finding: the notice after the first location, the switch and the goto command.</summary>
public class RealmPathFindingTests : OwnContext
{
    /// <summary>
    /// MemberData with a bare name looks in the test class itself, so the shared list is exposed
    /// again here.
    /// </summary>
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Jumps_notice_switch_and_goto_move_the_hero_on_this_map_only(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        Assert.True(c.HeardJumpsOn);

        // A second location request of the same connection says nothing new.
        c.SendAction(DataAction.SetLocation, 0, 0);
        // Reading the location answer first means the request has been handled before the silence
        // check begins.
        await c.ActionAsync(DataAction.SetLocation);
        Assert.False(await c.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Words == RealmWorld.JumpsOnLine));

        Say(c, "/jumps off");
        Assert.Equal(RealmWorld.JumpsOffLine, await SystemLine(c));
        Say(c, "/jumps on");
        Assert.Equal(RealmWorld.JumpsOnLine, await SystemLine(c));

        Say(c, "/quest goto:1002:34:30:1003:0");
        var moved = await c.ActionAsync(DataAction.Teleport);
        // Data2 packs the cell, x in the low half and y in the high half.
        Assert.Equal((c.HeroId, 1002u, (ushort)34, (ushort)30), (moved.Uid, moved.Data1, moved.Data2Low, moved.Data2High));
        Assert.Equal("Path finding: you arrive at 34,30.", await SystemLine(c));
        Say(c, "/quest goto:1002:40:12");
        Assert.Equal((ushort)40, (await c.ActionAsync(DataAction.Teleport)).Data2Low);
        Assert.Equal("Path finding: you arrive at 40,12.", await SystemLine(c));

        // In turn: another map, a cell at x 64, a missing y, four numbers where three or five are
        // accepted, and a negative x.
        foreach (var goal in new[] { "/quest goto:1000:480:272", "/quest goto:1002:64:3", "/quest goto:1002:5", "/quest goto:1002:5:5:7", "/quest goto:1002:-1:5" })
        {
            Say(c, goal);
            Assert.Equal(RealmWorld.GotoRefused, await SystemLine(c));
        }

        // None of these lines is repeated on the nearby channel.
        Assert.False(await c.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Type == ChatType.Talk));
    }

    private static void Say(RealmClient c, string words) =>
        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", words, ChatType.Talk, "ALLUSERS"));

    /// <summary>
    /// Takes the next system line, so a reply left unread would be mistaken for the answer to a
    /// later command.
    /// </summary>
    private static async Task<string?> SystemLine(RealmClient c) => (await c.TalkAsync(ChatType.System)).Words;
}
