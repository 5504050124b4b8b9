/*
 * Plays one scene through a World: spawns, steps, a jump, a hit, a kill, removals and a respawn.
 * Apply reads the type from the frame, parses it with that type's codec and calls the matching
 * World method. The local Step wraps Apply and keeps an expected version, so each frame is also
 * checked for whether it changed the world. Later frames build on the state and clock left by
 * earlier ones, so their order matters.
 */
using Duskmere.Tests;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.WorldModel;

/// <summary>
/// Server frames, written with the packet writer and read back with the codecs, applied to the
/// world the way the in-game controller applies them.
/// </summary>
public class ScriptedPacketsTests : OwnContext
{
    private const uint Wyrm = 400777;
    private const uint Ann = 1000050;
    private const uint Guide = 2001;

    /// <summary>
    /// An unlisted frame type throws, so a script cannot pass because a frame was ignored. Every
    /// interaction other than Kill is applied as damage.
    /// </summary>
    private static void Apply(World w, byte[] frame)
    {
        var type = new FrameReader(frame).Type;
        switch (type)
        {
            case Msg.SpawnEntity:
                w.Spawn(SpawnEntity.Parse(frame));
                break;
            case Msg.SpawnNpc:
                w.Spawn(SpawnNpc.Parse(frame));
                break;
            case Msg.Walk:
                var step = WalkPacket.Parse(frame);
                w.Step(step.Uid, step.Direction, step.Mode);
                break;
            case Msg.Interact:
                var hit = InteractPacket.Parse(frame);
                if (hit.Action == InteractAction.Kill)
                {
                    w.Kill(hit.Target);
                }
                else
                {
                    w.Damage(hit.Target, hit.Value);
                }

                break;
            case Msg.Action:
                var action = ActionPacket.Parse(frame);
                if (action.Action == DataAction.RemoveEntity)
                {
                    w.Remove(action.Uid);
                }
                else if (action.Action == DataAction.Jump)
                {
                    w.Jump(action.Uid, action.Data1Low, action.Data1High);
                }

                break;
            default:
                throw new InvalidOperationException("no script step for frame type " + type);
        }
    }

    [Fact]
    public void Spawn_step_damage_kill_and_removal_frames_change_the_world_one_version_each()
    {
        using var s = new WorldScope(("monstertype", "Wyrm\t90\t200000"), ("npcnames", "123\tShopkeeper"));
        var w = s.World;
        var version = w.Version;

        // The running count catches a frame that raises the version twice as well as one that
        // fails to raise it.
        void Step(byte[] frame, bool changes)
        {
            Apply(w, frame);
            version += changes ? 1 : 0;
            Assert.Equal(version, w.Version);
        }

        // Life travels in 16 bits, too few for the catalog maximum of 200000, so the wire value is
        // a share of 65535: 32767 * 200000 / 65535 = 99998.47, cut to 99998.
        Step(Frames.Spawn(Wyrm, "Wyrm", 32767, level: 90, x: 20, y: 20), true);
        Step(Frames.Spawn(Ann, "Ann", 800, level: 100, x: 30, y: 30), true);
        // The name is looked up in the catalog under mesh / 10, so mesh 1234 finds row 123.
        Step(Frames.Npc(Guide, 25, 25, 1234, 2, ""), true);
        Assert.Equal([Wyrm, Ann, Guide], w.Entities.Keys);
        var wyrm = w.Entities[Wyrm];
        Assert.Equal((99998, 200000, false), (wyrm.Life, wyrm.MaxLife, wyrm.Dead));
        Assert.Equal("Shopkeeper", w.Entities[Guide].Name);

        Step(Frames.Walk(Ann, 2, WalkPacket.Run), true);
        Assert.Equal((29, 30, true), (w.Entities[Ann].X, w.Entities[Ann].Y, w.Entities[Ann].Running));
        // The 0.4 s gap is averaged with the initial 0.3 s, which gives the 0.35 s checked below.
        s.Time.Advance(0.4);
        Step(Frames.Walk(Ann, 6, WalkPacket.Walk), true);
        Assert.Equal((30, 30, 2), (w.Entities[Ann].X, w.Entities[Ann].Y, w.Entities[Ann].Steps));
        Assert.Equal(0.35f, w.Entities[Ann].StepSeconds, 3);
        // Ride code 13 is a stride of (2, -1), so the monster goes from (20, 20) to (22, 19).
        Step(Frames.Walk(Wyrm, 13, WalkPacket.Ride), true);
        Assert.Equal((22, 19, true), (wyrm.X, wyrm.Y, wyrm.Galloping));
        // One data word carries both coordinates, x in the low 16 bits and y in the high 16.
        Step(Frames.Action(Ann, DataAction.Jump, 40 | (35u << 16)), true);
        Assert.Equal((40, 35), (w.Entities[Ann].X, w.Entities[Ann].Y));

        Step(Frames.Interact(Ann, Wyrm, InteractAction.Attack, 500), true);
        Assert.Equal((99498, false), (wyrm.Life, wyrm.Dead));
        Step(Frames.Interact(Ann, Wyrm, InteractAction.Kill, 0), true);
        Assert.Equal((0, true), (wyrm.Life, wyrm.Dead));
        Step(Frames.Walk(Wyrm, 0, WalkPacket.Walk), false); // the dead stay where they fell
        Assert.Equal((22, 19), (wyrm.X, wyrm.Y));
        Assert.Same(wyrm, w.At(22, 19, 0));

        Step(Frames.Action(Ann, DataAction.RemoveEntity), true);
        Step(Frames.Action(Ann, DataAction.RemoveEntity), false);
        Assert.Equal([Wyrm, Guide], w.Entities.Keys);

        // The hero is not kept among the entities, so this frame moves HeroX and HeroY and the
        // count stays at 2.
        Step(Frames.Spawn(WorldScope.HeroId, "Me", 500, x: 77, y: 88), true);
        Assert.Equal((77, 88), (w.HeroX, w.HeroY));
        Assert.Equal(2, w.Entities.Count);

        // A spawn for a known id updates the existing Entity, so the wyrm variable still sees the
        // change. Coming back alive after the kill counts one life.
        Step(Frames.Spawn(Wyrm, "Wyrm", 65535, level: 90, x: 22, y: 19), true);
        Assert.Equal((200000, false, 1), (wyrm.Life, wyrm.Dead, wyrm.Lives));
    }
}
