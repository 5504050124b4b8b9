using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;
using Duskmere.Tests.Packets;
using Duskmere.Tests.WorldModel;

namespace Duskmere.Tests.Controller;

/// <summary>
/// A hostile server's frames on the controller's rig: random and id-mutated combat, item, quest,
/// team, skill, spawn, string, associate, ground-item and guild frames. What the client keeps per entity never outgrows the entities in
/// the world, tables keyed by the server's ids stay within their bounds, and the entity table
/// within its own. The kinds are dealt over six classes, and a seventh mixes them all, so that
/// they run side by side.
/// </summary>
public abstract class StateBoundsFuzzTests : OwnContext
{
    private const int PerType = 100_000;
    private const uint Rat = 400_001;
    private const uint Player = 1_000_050;

    private static readonly (ushort Type, byte[][] Seeds)[] Kinds =
    [
        (Msg.Interact, [
            Frames.Interact(Player, Rat, InteractAction.Attack, 10),
            Frames.Interact(Rat, Player, InteractAction.Shoot, 3),
            Frames.Interact(Player, Rat, InteractAction.FatalStrike, 99),
            Frames.Interact(Player, Rat, InteractAction.Kill, 1)]),
        (Msg.SkillEffect, [PacketWriter.Build(Msg.SkillEffect, w => w.U32(Player).U32(0).U16(1000).U16(0).U32(2).U32(Rat).U32(50).U32(0).U32(Rat + 1).U32(0).U32(0))]),
        (Msg.Action, [
            ControllerRig.Action(Player, DataAction.Jump, (60u << 16) | 50),
            ControllerRig.Action(Rat, (DataAction)81, 2)]),
        (Msg.ItemInfo, [ControllerCoreTests.ItemInfo(1, 0), ControllerCoreTests.ItemInfo(2, 0), ControllerCoreTests.ItemInfo(1, 3), ControllerCoreTests.ItemInfo(4, 3, uid: Player)]),
        (Msg.ItemState, [PacketWriter.Build(Msg.ItemState, w => w.U32(2).U32(1001).U8(8).Zeros(3).U32(800001).Zeros(16).U32(1002).U8(5).Zeros(3).U32(800002).Zeros(16))]),
        (Msg.TaskStatus, [PacketWriter.Build(Msg.TaskStatus, w => w.U16(3).U16(3).U32(3001).U16(0).U16(0).U32(0).U32(3002).U16(0).U16(0).U32(9).U32(3003).U16(1).U16(0).U32(0))]),
        (Msg.TaskDetail, [PacketWriter.Build(Msg.TaskDetail, w => w.U16(0).U16(0).U32(3001).Zeros(28))]),
        (Msg.Team, [PacketWriter.Build(Msg.Team, w => w.U8(0).Zeros(3).U32(Player).U64(0))]),
        (Msg.TeamMember, [PacketWriter.Build(Msg.TeamMember, w => w.U8(0).U8(1).Zeros(2).Fixed("Mate", 16).U32(Player).U32(1003).U16(100).U16(100).U32(0))]),
        (Msg.Skill, []),
        (Msg.Proficiency, []),
        (Msg.SpawnEntity, [Frames.Spawn(Rat, "Rat", 100, x: 52, y: 62), Frames.Spawn(Player, "Rider", 100, x: 48, y: 58)]),
        (Msg.SpawnNpc, [Frames.Npc(1001, 50, 61, 1010, 2, "Keeper")]),
        (Msg.SpawnSob, [Frames.Sob(30001, 7000, 6500, 51, 59, 1000, 21, "Pole"), Frames.Sob(30002, 9000, 9000, 48, 60, 2510, SpawnSob.CityGate, "Gate")]),
        (Msg.Strings, [
            ControllerRig.Strings(7001, StringsPacket.GuildName, "Hall"),
            ControllerRig.Strings(7002, StringsPacket.Ally, "Kin"),
            ControllerRig.Strings(7003, StringsPacket.Enemy, "Foes"),
            ControllerRig.Strings(Player, StringsPacket.RoleEffect, "hpk-red")]),
        (Msg.Associate, [
            PacketWriter.Build(Msg.Associate, w => w.U32(Player).U8(AssociatePacket.AddFriend).U8(1).Zeros(10).Fixed("Rider", 16).Zeros(8)),
            PacketWriter.Build(Msg.Associate, w => w.U32(Player).U8(AssociatePacket.AddEnemy).U8(0).Zeros(10).Fixed("Rider", 16).Zeros(8))]),
        (Msg.GroundItem, [PacketWriter.Build(Msg.GroundItem, w => w.U32(90_001).U32(1090000).U16(50).U16(60).U8(0).U8(0).U16(GroundItemPacket.Create))]),
        (Msg.GuildAttr, []),
    ];

    /// <summary>How many classes the frame kinds are dealt over, so that they run side by side.</summary>
    private const int Parts = 6;

    /// <summary>This class's share of the kinds: every kind whose index leaves this remainder.</summary>
    protected abstract int Part { get; }

    [Fact]
    public void Per_entity_and_per_id_state_stays_within_the_world_and_the_limits()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        var rng = new Random(81 + Part);
        for (var k = Part; k < Kinds.Length; k += Parts)
        {
            var (type, seeds) = Kinds[k];
            var n = 0;
            foreach (var frame in ReaderFuzz.Mutants(rng, type, seeds, PerType))
            {
                Feed(rig, frame);
                if (++n % 5_000 == 0)
                {
                    Check(rig, type);
                }
            }

            Check(rig, type);
        }
    }

    /// <summary>Every kind, mixed, on one rig.</summary>
    public sealed class Mixed : OwnContext
    {
        [Fact]
        public void Mixed_frames_of_every_kind_keep_the_state_within_the_world_and_the_limits()
        {
            using var rig = new ControllerRig();
            rig.Enter();
            var rng = new Random(81);
            var mixed = Kinds.SelectMany(k => ReaderFuzz.Mutants(rng, k.Type, k.Seeds, PerType / 10)).OrderBy(_ => rng.Next()).ToList();
            for (var i = 0; i < mixed.Count; i++)
            {
                Feed(rig, mixed[i]);
                if (i % 5_000 == 4_999)
                {
                    Check(rig, 0);
                }
            }

            Check(rig, 0);
        }
    }

    public sealed class Part0 : StateBoundsFuzzTests { protected override int Part => 0; }

    public sealed class Part1 : StateBoundsFuzzTests { protected override int Part => 1; }

    public sealed class Part2 : StateBoundsFuzzTests { protected override int Part => 2; }

    public sealed class Part3 : StateBoundsFuzzTests { protected override int Part => 3; }

    public sealed class Part4 : StateBoundsFuzzTests { protected override int Part => 4; }

    public sealed class Part5 : StateBoundsFuzzTests { protected override int Part => 5; }

    private static void Feed(ControllerRig rig, byte[] frame)
    {
        try
        {
            rig.Handle(frame);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A frame too short for its codec: the pump logs it and goes on.
        }
    }

    private static void Check(ControllerRig rig, ushort type)
    {
        // A frame, then the view's own tick: the controller may cull entities after the view has
        // ticked, and the view lets go of their records on its next tick.
        rig.Step();
        rig.View.Tick();
        var w = rig.World;
        var what = "after frames of type " + type;
        Assert.True(w.Entities.Count <= World.MaxEntities, what + ": " + w.Entities.Count + " entities");
        var (table, records) = rig.View.MostRecords;
        Assert.True(records <= w.Entities.Count + 1, what + ": " + records + " records in " + table + " for " + w.Entities.Count + " entities");
        Assert.True(w.Skills.Count <= ServerLimits.MaxRows && w.SkillExp.Count <= ServerLimits.MaxRows, what + ": " + w.Skills.Count + " skills");
        Assert.True(w.Proficiencies.Count <= ServerLimits.MaxRows, what + ": " + w.Proficiencies.Count + " proficiencies");
        Assert.True(w.Inventory.Items.Count <= ServerLimits.MaxRows, what + ": " + w.Inventory.Items.Count + " items");
        Assert.True(w.Social.Team.Count <= Social.MaxTeam, what + ": " + w.Social.Team.Count + " team members");

        // Kept per entity: only for the hero and what is in the world. The last hits are let go
        // of when a hit finds the table larger than the world, so they are held to the world's bound.
        Assert.True(w.Halos.Count <= w.Entities.Count + 1, what + ": " + w.Halos.Count + " halos");
        Assert.True(w.ObservedGear.Count <= w.Entities.Count, what + ": " + w.ObservedGear.Count + " observed players");
        var c = rig.Controller;
        Assert.True(c.Combat.LastHit.Count <= World.MaxEntities + 1, what + ": " + c.Combat.LastHit.Count + " last hits");

        // Keyed by the server's ids: the shared limit.
        (string Name, int Count)[] tables =
        [
            ("guild names", w.GuildNames.Count), ("guild allies", c.SocialWindows.Guild.Allies.Count), ("guild enemies", c.SocialWindows.Guild.Enemies.Count),
            ("guild name asks", c.Social.AskedGuilds), ("friends", w.Social.Friends.Count), ("enemies", w.Social.Enemies.Count),
            ("ground items", w.GroundItems.Count), ("drop stamps", c.Movement.DropSeenAt.Count), ("city gates", c.Movement.Gates().Count),
        ];
        foreach (var (name, count) in tables)
        {
            Assert.True(count <= ServerLimits.MaxRows, what + ": " + count + " " + name);
        }
    }
}
