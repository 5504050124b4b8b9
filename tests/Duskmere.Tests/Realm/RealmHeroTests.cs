/*
 * Checks what a local realm sends a hero after login: skills, gear, guild answers, blows traded
 * with a monster, and a level gained. Each test starts its own realm, connects through RealmClient
 * and calls EnterAsync first, because the location handshake in it brings the hero's data.
 * ForgetEntryBalance then drops the balance updates already read, so that later waits are not met
 * by them. NextAsync removes the oldest matching packet and keeps the rest, so packets of one type
 * are checked in arrival order while different types may interleave.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>What the local realm tells a hero about itself, its guild, monsters striking back and levels.</summary>
public class RealmHeroTests : OwnContext
{
    /// <summary>
    /// MemberData without a MemberType looks the name up on the test class, so the shared list is
    /// forwarded here.
    /// </summary>
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task The_first_location_answer_brings_the_demo_heros_skills_proficiencies_and_gear(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        c.ForgetEntryBalance();
        var skills = new List<SkillPacket>();
        // The known list sets how many skills to take. Skill packets that come later stay queued
        // for the riding and counter-kill checks below.
        for (var i = 0; i < RealmWorld.DemoSkills.Count; i++)
        {
            skills.Add(SkillPacket.Parse((await c.NextAsync(Msg.Skill)).Data));
        }

        Assert.Equal(RealmWorld.DemoSkills, skills.Select(s => s.Id));
        Assert.All(skills, s => Assert.Equal(0, s.Level));
        var sword = ProficiencyPacket.Parse((await c.NextAsync(Msg.Proficiency)).Data)!;
        var other = ProficiencyPacket.Parse((await c.NextAsync(Msg.Proficiency)).Data)!;
        Assert.Equal(((ushort)420, (ushort)3, 150000u), (sword.Id, sword.Level, sword.Experience));
        Assert.Equal(((ushort)500, (ushort)1), (other.Id, other.Level));
        // These packets are matched by type alone, so the first three items told must be blade,
        // mail and steed in that order.
        var blade = ItemInfoPacket.Parse((await c.NextAsync(Msg.ItemInfo)).Data);
        var mail = ItemInfoPacket.Parse((await c.NextAsync(Msg.ItemInfo)).Data);
        Assert.Equal((RealmWorld.DuskbladeType, (byte)4, (byte)1), (blade.ItemType, blade.Location, blade.Action));
        Assert.Equal((RealmWorld.MailType, (byte)3), (mail.ItemType, mail.Location));
        var steed = ItemInfoPacket.Parse((await c.NextAsync(Msg.ItemInfo)).Data);
        Assert.Equal((RealmWorld.SteedType, (byte)12), (steed.ItemType, steed.Location));
        var riding = SkillPacket.Parse((await c.NextAsync(Msg.Skill)).Data);
        Assert.Equal((RealmWorld.RidingSkill, (ushort)0), (riding.Id, riding.Level));
        var counterKill = SkillPacket.Parse((await c.NextAsync(Msg.Skill)).Data);
        Assert.Equal(RealmWorld.CounterKillSkill, counterKill.Id);

        // EnterAsync has already used up the first location answer. A second request must still be
        // answered, but without the skills being sent again.
        c.SendAction(DataAction.SetLocation, 0, 0);
        await c.ActionAsync(DataAction.SetLocation);
        Assert.False(await c.ArrivesAsync(Msg.Skill, ms: 200));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task The_demo_hero_is_told_its_guild_and_the_guilds_name(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        c.ForgetEntryBalance();
        c.Client.SendPacket(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryAttributes, 0));
        var attr = GuildAttrPacket.Parse((await c.NextAsync(Msg.GuildAttr)).Data);
        Assert.Equal((RealmWorld.GuildId, 17u), (attr.GuildId, attr.Members));
        c.Client.SendPacket(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryName, RealmWorld.GuildId));
        // Byte 8 of a Strings frame holds its type. Filtering on it passes over other Strings
        // frames, such as Garrick's halo.
        var name = StringsPacket.Parse((await c.NextAsync(Msg.Strings, f => f[8] == StringsPacket.GuildName)).Data, 9);
        Assert.Equal((RealmWorld.GuildId, StringsPacket.GuildName), (name.Uid, name.Type));
        Assert.StartsWith(RealmWorld.GuildName + " ", Assert.Single(name.Strings), StringComparison.Ordinal);

        // The scripted players' guild has a name too; an unknown guild gets no answer.
        c.Client.SendPacket(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryName, 12345));
        // Sent after the question for 12345: an answer to that one would arrive first, be taken by
        // the next wait and fail the id comparison.
        c.Client.SendPacket(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.QueryName, RealmWorld.WolvesGuildId));
        var wolves = StringsPacket.Parse((await c.NextAsync(Msg.Strings, f => f[8] == StringsPacket.GuildName)).Data, 9);
        Assert.Equal((RealmWorld.WolvesGuildId, StringsPacket.GuildName, "Wolves"), (wolves.Uid, wolves.Type, Assert.Single(wolves.Strings)));
    }

    [Fact]
    public async Task A_monster_shows_its_life_after_a_hit_and_strikes_back_next_to_its_attacker()
    {
        await using var realm = RealmKit.Start(5165);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        c.ForgetEntryBalance();
        // From (35, 30) the monster's cell (34, 31) is one diagonal step away. JumpAsync returns
        // after the realm's echo, so the attack is sent from the new place.
        await c.JumpAsync(32, 32, 35, 30);
        c.Client.SendPacket(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, 400001, 34, 31, InteractAction.Attack));
        var hit = InteractPacket.Parse((await c.NextAsync(Msg.Interact)).Data);
        var updates = new List<StatUpdate>();
        UpdatePacket.Read((await c.NextAsync(Msg.Update, f => new FrameReader(f).U32(4) == 400001)).Data, updates);
        // The monster starts with 80 life, so a blow of 5 must be told as 75. Assert.Single also
        // rules out further attributes in the same frame.
        Assert.Equal(new StatUpdate(UpdatePacket.Life, 80 - hit.Value), Assert.Single(updates));

        // The monster strikes on the realm's clock, hence the filter on its id as attacker and the
        // wait of up to four seconds.
        var strike = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f).Attacker == 400001, ms: 4000)).Data);
        Assert.Equal((c.HeroId, InteractAction.Attack), (strike.Target, strike.Action));
        // The list still holds the monster's update at this point; the Assert.Single below relies
        // on Read starting it afresh.
        UpdatePacket.Read((await c.NextAsync(Msg.Update, f => new FrameReader(f).U32(4) == c.HeroId)).Data, updates);
        // The expected life is the maximum of a level 15 hero less this one strike, so the hero
        // must be unhurt when it lands.
        Assert.Equal(new StatUpdate(UpdatePacket.Life, (ulong)(new RealmHero("Wayfarer", 15).MaxLife - strike.Value)), Assert.Single(updates));
    }

    [Fact]
    public async Task A_kill_that_crosses_a_level_announces_it_and_tells_the_new_level()
    {
        // This account replaces the shipped ones. With 100 experience already held, a single kill
        // is enough to leave level 1.
        var accounts = new[] { new RealmAccount("novice", "novice-pass", 1000099, HasHero: true) { Hero = new RealmHero("Novice", Level: 1) { Experience = 100 } } };
        await using var realm = RealmKit.Start(5165, accounts: accounts);
        await using var c = await RealmClient.ConnectAsync(realm, "novice", "novice-pass");
        await c.EnterAsync();
        c.ForgetEntryBalance();
        await c.JumpAsync(32, 32, 35, 30);
        InteractPacket kill;
        // One blow per round: the wait takes the hero's own interaction and passes over the
        // monster's strikes. If no answer comes, NextAsync throws after its time limit, so the
        // loop does not wait forever.
        do
        {
            c.Client.SendPacket(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, 400001, 34, 31, InteractAction.Attack));
            kill = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f).Attacker == c.HeroId)).Data);
        }
        while (kill.Action != InteractAction.Kill);

        Assert.Equal(c.HeroId, (await c.ActionAsync(DataAction.Leveled)).Uid);
        var updates = new List<StatUpdate>();
        // MineBeyondLife skips updates that carry just life, which the monster's strikes may send
        // in between. Level must come before experience, each in a frame of its own.
        UpdatePacket.Read((await c.NextAsync(Msg.Update, c.MineBeyondLife)).Data, updates);
        Assert.Equal(new StatUpdate(UpdatePacket.Level, 2), Assert.Single(updates));
        UpdatePacket.Read((await c.NextAsync(Msg.Update, c.MineBeyondLife)).Data, updates);
        // The remainder carries over: the 100 held plus the kill's experience, less the cost of
        // leaving level 1.
        Assert.Equal(new StatUpdate(UpdatePacket.Experience, 100 + RealmWorld.KillExperience(3) - RealmWorld.ExpToNext(1)), Assert.Single(updates));
    }
}
