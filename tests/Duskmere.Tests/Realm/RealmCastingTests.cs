/*
 * Casts skills through real client connections and checks both what the realm sends back and,
 * where it matters, what its world object then holds. A test starts a realm, enters with the demo
 * hero, sends an Interact packet and waits for the matching SkillEffect, Update or Interact frame.
 * World state is read only after such a frame, because the realm handles packets on its own time.
 * Two tests send no cast at all and watch the scripted players instead. The Updates helper picks
 * out the stat changes of one entity.
 */
using Duskmere.Tests;
using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>Skills cast at the local realm: the skill uses it answers, mana, the XP bar, healing and Counter-Kill.</summary>
public class RealmCastingTests : OwnContext
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Ember_bolt_strikes_its_target_and_costs_its_mana(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // Mana is read from the world before the cast, so the expected value below is relative:
        // whatever the hero entered with, less the 10 the bolt costs.
        var before = realm.World.HeroOf(c.HeroId)!.ManaNow;
        c.Client.SendPacket(Msg.Interact, w => InteractPacket.WriteMagic(w, c.HeroId, 400001, 36, 30, RealmWorld.EmberBolt, 0));
        var use = SkillEffectPacket.Parse((await c.NextAsync(Msg.SkillEffect, c.MyCast)).Data);
        // Data carries the aimed cell packed into one number, the same packing that
        // RealmClient.Cell makes of 36 and 30.
        Assert.Equal((c.HeroId, RealmWorld.EmberBolt, RealmClient.Cell(36, 30)), (use.Caster, use.Skill, use.Data));
        Assert.Equal([new SkillEffectPacket.Target(400001, RealmWorld.SpellDamage)], use.Targets);
        // Update frames for other entities give an empty list from Updates, so the filter passes
        // over them and waits for one that carries this hero's mana.
        var left = Updates((await c.NextAsync(Msg.Update, f => Updates(f, c.HeroId).Any(u => u.Type == UpdatePacket.Mana))).Data, c.HeroId);
        Assert.Equal((ulong)(before - 10), left.Single(u => u.Type == UpdatePacket.Mana).Value);
        Assert.Equal(80 - RealmWorld.SpellDamage, realm.World.Monsters.Single(m => m.Id == 400001).Life);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task A_cleave_aimed_beyond_its_reach_touches_but_does_not_hurt(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // Target id 0 leaves the cast with only a cell to aim at, so the realm itself has to find
        // the rat that the answer names.
        c.Client.SendPacket(Msg.Interact, w => InteractPacket.WriteMagic(w, c.HeroId, 0, 36, 30, RealmWorld.RendingCleave, 0));
        var use = SkillEffectPacket.Parse((await c.NextAsync(Msg.SkillEffect, c.MyCast)).Data);
        // The rat is listed with damage 0, so being in the target list does not mean being hurt;
        // its life of 80 below confirms it.
        Assert.Equal([new SkillEffectPacket.Target(400001, 0)], use.Targets);
        Assert.Equal(80, realm.World.Monsters.Single(m => m.Id == 400001).Life);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Emberstorm_needs_a_full_xp_bar_and_empties_it_and_kills_fill_it_again(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // The storm is cast on the hero's own cell, 35,31, so he has to stand there near the rat
        // first.
        await c.JumpAsync(32, 32, 35, 31);
        c.Client.SendPacket(Msg.Interact, w => InteractPacket.WriteMagic(w, c.HeroId, 0, 35, 31, RealmWorld.Emberstorm, 0));
        // A cast without the full bar gets no skill effect, so the refusal can only be seen as
        // silence, here for 300 ms.
        Assert.False(await c.ArrivesAsync(Msg.SkillEffect, c.MyCast, 300));

        c.Client.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, "Wayfarer", "/test xp 100", ChatType.Talk, "ALLUSERS"));
        // Waiting for the bar to report 100 separates the two casts: the same packet that was
        // ignored above must now succeed.
        await c.NextAsync(Msg.Update, f => Updates(f, c.HeroId).Any(u => u.Type == UpdatePacket.Xp && u.Value == 100));
        c.Client.SendPacket(Msg.Interact, w => InteractPacket.WriteMagic(w, c.HeroId, 0, 35, 31, RealmWorld.Emberstorm, 0));
        var use = SkillEffectPacket.Parse((await c.NextAsync(Msg.SkillEffect, c.MyCast)).Data);
        Assert.Contains(new SkillEffectPacket.Target(400001, RealmWorld.StormDamage), use.Targets);
        // The bar has to be seen at 0 before the bolt, since the last check expects exactly
        // KillXp, which only holds when filling starts from empty.
        await c.NextAsync(Msg.Update, f => Updates(f, c.HeroId).Any(u => u.Type == UpdatePacket.Xp && u.Value == 0));

        // The storm left the 80-life rat at 20: a bolt kills it, and the kill fills the bar by 20.
        c.Client.SendPacket(Msg.Interact, w => InteractPacket.WriteMagic(w, c.HeroId, 400001, 36, 30, RealmWorld.EmberBolt, 0));
        await c.NextAsync(Msg.SkillEffect, c.MyCast);
        await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f) is { Action: InteractAction.Kill, Target: 400001 });
        await c.NextAsync(Msg.Update, f => Updates(f, c.HeroId).Any(u => u.Type == UpdatePacket.Xp && u.Value == RealmWorld.KillXp));
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Mending_light_heals_mirelle_up_to_her_maximum(int protocol)
    {
        await using var realm = RealmKit.Start(protocol, wander: TimeSpan.Zero);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        var spawn = SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => new FrameReader(f).U32(4) == RealmWorld.MirelleId)).Data);
        // The spawn packet shows Mirelle's maximum life although she is hurt, so her current life
        // has to be read from the world.
        Assert.Equal(RealmWorld.MirelleMaxLife, spawn.Life);
        Assert.Equal(RealmWorld.MirelleHurtLife, realm.World.MirelleLife);

        // Two casts are expected: the first adds the whole MendAmount to her hurt life, the second
        // ends at the maximum and not at a second full MendAmount above it.
        int[] lives = [RealmWorld.MirelleHurtLife + RealmWorld.MendAmount, RealmWorld.MirelleMaxLife];
        foreach (var life in lives)
        {
            c.Client.SendPacket(Msg.Interact, w => InteractPacket.WriteMagic(w, c.HeroId, RealmWorld.MirelleId, RealmWorld.MirelleX, RealmWorld.MirelleY, RealmWorld.MendingLight, 0));
            var use = SkillEffectPacket.Parse((await c.NextAsync(Msg.SkillEffect, c.MyCast)).Data);
            Assert.Equal(RealmWorld.MirelleId, use.Targets.Single().Id);
            await c.NextAsync(Msg.Update, f => Updates(f, RealmWorld.MirelleId).Any(u => u.Type == UpdatePacket.Life && u.Value == (ulong)life));
        }

        Assert.Equal(RealmWorld.MirelleMaxLife, realm.World.MirelleLife);
    }

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task Counter_kill_toggles_and_is_told_back(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        // Both requests are identical and carry no wanted state. The realm flips its own flag, so
        // the first answer says 1 and the second 0.
        foreach (var value in new uint[] { 1, 0 })
        {
            c.Client.SendPacket(Msg.Interact, w => InteractPacket.Write(w, c.HeroId, 1, 32, 32, InteractAction.CounterKill));
            var answer = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f).Action == InteractAction.CounterKill)).Data);
            // The request named target 1, yet the answer names the hero as both attacker and
            // target.
            Assert.Equal((c.HeroId, c.HeroId, value), (answer.Attacker, answer.Target, answer.Value));
        }
    }

    [Fact]
    public async Task The_scripted_players_shoot_cast_and_wear_their_marks()
    {
        await using var realm = RealmKit.Start(5165);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        var isolde = SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => new FrameReader(f).U32(4) == RealmWorld.IsoldeId)).Data);
        Assert.Equal(RealmWorld.IsoldePoisonBit, isolde.Status);

        // Nothing is sent to provoke this shot or the storm below; both come from the realm's own
        // script, so the waits are given longer limits of 4 and 8 seconds.
        var shot = InteractPacket.Parse((await c.NextAsync(Msg.Interact, f => InteractPacket.Parse(f) is { Attacker: RealmWorld.IsoldeId, Action: InteractAction.Shoot }, 4000)).Data);
        Assert.Contains(shot.Target, new[] { RealmWorld.SparRatA, RealmWorld.SparRatB });
        var storm = SkillEffectPacket.Parse((await c.NextAsync(Msg.SkillEffect, f => new FrameReader(f).U32(4) == RealmWorld.MarekId, 8000)).Data);
        Assert.Equal(RealmWorld.Emberstorm, storm.Skill);
        var hit = Assert.Single(storm.Targets);
        Assert.Contains(hit.Id, new[] { RealmWorld.SparRatA, RealmWorld.SparRatB });
        // The storm may be cast from either of two spots, so the packed cell is checked against
        // both, just as the struck rat may be either of the pair.
        Assert.Contains(storm.Data, new[] { RealmClient.Cell(23, 37), RealmClient.Cell(22, 41) });
    }

    [Fact]
    public async Task Garrick_wears_the_halo()
    {
        await using var realm = RealmKit.Start(5165);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        // The entry steps are sent by hand here in place of EnterAsync: the Entrance answer, then
        // the location, then the surroundings. The halo is awaited right after the surroundings
        // are asked for.
        await c.TalkAsync(ChatType.Entrance);
        c.SendAction(DataAction.SetLocation, 0, 0);
        await c.ActionAsync(DataAction.SetLocation);
        c.SendAction(DataAction.GetSurroundings, 0, 0);
        var halo = await c.NextAsync(Msg.Strings, f => new FrameReader(f).U32(4) == RealmWorld.GarrickId, 5000);
        Assert.Equal(StringsPacket.RoleEffect, halo.Data[8]);
    }

    /// <summary>
    /// Returns the stat changes in an Update frame, or an empty list when the id at offset 4
    /// belongs to another entity. Callers can therefore use it directly in a filter with Any,
    /// without checking the owner first.
    /// </summary>
    private static List<StatUpdate> Updates(byte[] f, uint id)
    {
        var list = new List<StatUpdate>();
        if (new FrameReader(f).U32(4) == id)
        {
            UpdatePacket.Read(f, list);
        }

        return list;
    }
}
