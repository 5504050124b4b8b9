/*
 * Drives the realm's test commands by sending them as ordinary talk and reading the attribute
 * updates that come back. The tests check the hero's entry values, the answer to each command, the
 * refusal of malformed ones, and death with both kinds of revival. State builds up on the hero
 * within a test, and even across a new login, so the order of the commands matters. Each test
 * starts its own realm, so nothing carries over to the next.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The realm's "/test " talk commands: they change the hero, answer with attribute updates and stay off the map.</summary>
[Collection(LoopbackAloneCollection.Name)]
public class RealmTestCommandTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Demo_hero_enters_with_its_wealth_and_full_life(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var hero = await c.EnterAsync();
        c.ForgetEntryBalance();
        Assert.Equal(("Wayfarer", (byte)15, 125000u, 3200u), (hero.Name, hero.Level, hero.Money, hero.StormrealmPoints));
        // These are the full values; the revival test below expects the same two numbers again.
        Assert.Equal((550, 170), (hero.Life, hero.Mana));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Commands_answer_with_the_changed_attributes_and_are_not_repeated(int protocol)
    {
        var accounts = AccountsFile.Parse("demo\tdemo1234\tWayfarer\t15\t10\t1003\nknight\tSw0rd&Shield!\tSirKnight\n");
        await using var realm = RealmKit.Start(protocol, accounts: accounts);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        c.ForgetEntryBalance();
        await using var other = await RealmClient.ConnectAsync(realm, "knight", "Sw0rd&Shield!");
        await other.EnterAsync();
        other.ForgetEntryBalance();

        (string Command, StatUpdate[] Updates)[] cases =
        [
            ("/test hurt 275", [new(UpdatePacket.Life, 275)]),
            ("/test hurt 9999", [new(UpdatePacket.Life, 1)]),
            ("/test mana 40", [new(UpdatePacket.Mana, 40)]),
            ("/test stamina 120", [new(UpdatePacket.Stamina, 120)]),
            ("/test xp 100", [new(UpdatePacket.Xp, 100), new(UpdatePacket.StatusEffects, RealmHero.XpReady)]),
            ("/test xp 100", [new(UpdatePacket.Xp, 100)]),
            ("/test xp 30", [new(UpdatePacket.Xp, 30), new(UpdatePacket.StatusEffects, 0)]),
            ("/test bless 600", [new(UpdatePacket.HeavenBlessing, 600)]),
            ("/test power 1500", [new(UpdatePacket.BonusBattlePower, 1500)]),
            ("/test crowns 77", [new(UpdatePacket.Crown, 77)]),
        ];
        // The cases run in order on one hero. Hurt subtracts and stops at 1: 550 - 275 = 275, then
        // 275 - 9999 gives 1. Mana sets the value outright. The first xp 100 also raises the ready
        // status, the second finds it raised and sends only the xp, and xp 30 clears it.
        foreach (var (command, expected) in cases)
        {
            c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", command, ChatType.Talk, "ALLUSERS"));
            var got = new List<StatUpdate>();
            var one = new List<StatUpdate>();
            // Reads one frame for each expected update. The list is reused, which works only
            // because Read empties it before filling it; otherwise the first entry of a two-frame
            // answer would be counted twice.
            foreach (var _ in expected)
            {
                Assert.Equal(c.HeroId, UpdatePacket.Read((await c.NextAsync(Msg.Update, c.Mine)).Data, one));
                got.AddRange(one);
            }

            Assert.Equal(expected, got);
        }

        // Words may be null, and the comparison with true turns that into no match.
        Assert.False(await other.ArrivesAsync(GameClient.MsgTalk, f => TalkMessage.Parse(f).Words?.StartsWith("/test", StringComparison.Ordinal) == true));

        // The hurt stays with the hero: entering again shows it.
        await c.DisposeAsync();
        await using var again = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        var hero = await again.EnterAsync();
        again.ForgetEntryBalance();
        // Life 1 comes from the capped hurt and mana 40 from the mana command.
        Assert.Equal((1, 40), (hero.Life, hero.Mana));
    }

    /// <summary>
    /// An unknown verb, a missing number, a negative number and one argument too many all get the
    /// same answer and change no attribute.
    /// </summary>
    [Theory]
    [InlineData("/test fly 3")]
    [InlineData("/test hurt")]
    [InlineData("/test hurt -5")]
    [InlineData("/test hurt 1 2")]
    public async Task Unknown_or_unreadable_commands_get_one_system_line(string command)
    {
        await using var realm = RealmKit.Start(5517);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        c.ForgetEntryBalance();
        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", command, ChatType.Talk, "ALLUSERS"));
        var line = await c.TalkAsync(ChatType.System);
        Assert.Equal(RealmWorld.TestUnknown, line.Words);
        Assert.False(await c.ArrivesAsync(Msg.Update, c.Mine));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Die_kills_the_hero_and_a_revive_request_brings_it_back(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        c.ForgetEntryBalance();
        var one = new List<StatUpdate>();

        // Alive, a revive request is ignored.
        c.SendAction(DataAction.Revive, 0, 0);
        Assert.False(await c.ArrivesAsync(Msg.Update, c.Mine));

        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", RealmWorld.TestDie, ChatType.Talk, "ALLUSERS"));
        var kill = InteractPacket.Parse((await c.NextAsync(Msg.Interact)).Data);
        Assert.Equal((InteractAction.Kill, c.HeroId), (kill.Action, kill.Target));
        // The killer named in the frame must have an id from 400001 to 400999, both ends included.
        Assert.InRange(kill.Attacker, 400001u, 400999u);
        Assert.Equal(c.HeroId, UpdatePacket.Read((await c.NextAsync(Msg.Update, c.Mine)).Data, one));
        Assert.Equal([new StatUpdate(UpdatePacket.Life, 0)], one);

        // Revive on the spot: full life and mana, no teleport.
        c.SendAction(DataAction.Revive, 1, 0);
        var got = new List<StatUpdate>();
        for (var i = 0; i < 2; i++)
        {
            UpdatePacket.Read((await c.NextAsync(Msg.Update, c.Mine)).Data, one);
            got.AddRange(one);
        }

        Assert.Equal([new StatUpdate(UpdatePacket.Life, 550), new StatUpdate(UpdatePacket.Mana, 170)], got);
        // No action of the hero's (the realm's scripted players act in sight on their own clock).
        Assert.False(await c.ArrivesAsync(Msg.Action, f => ActionPacket.Parse(f).Uid == c.HeroId));

        // At the revival point: the same, then the portal's teleport to the start cell.
        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", RealmWorld.TestDie, ChatType.Talk, "ALLUSERS"));
        // The update for the death has to be taken first, or it would be counted as one of the two
        // that the revival sends.
        await c.NextAsync(Msg.Update, c.Mine);
        c.SendAction(DataAction.Revive, 0, 0);
        await c.NextAsync(Msg.Update, c.Mine);
        await c.NextAsync(Msg.Update, c.Mine);
        var teleport = await c.ActionAsync(DataAction.Teleport);
        // Data2 packs the cell with x in the low 16 bits and y in the high ones: 32 + 32 * 65536 =
        // 2097184.
        Assert.Equal((DataAction.Teleport, 1002u, 32u | (32u << 16)), (teleport.Action, teleport.Data1, teleport.Data2));
    }
}
