using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;
using Duskmere.Tests.WorldModel;

namespace Duskmere.Tests.Controller;

/// <summary>
/// What the client keeps about one entity (its halo, its observed gear, the last hit on it) is
/// kept only while the entity is in the world, goes when it leaves however it leaves, and is never
/// made for an id the world does not hold.
/// </summary>
public class DepartedEntityStateTests : OwnContext
{
    private const uint Garrick = 2_000_101;
    private const uint Rat = 400_001;

    public static TheoryData<string> Departures => new() { "removed", "map change", "crowd" };

    [Theory]
    [MemberData(nameof(Departures))]
    public void An_entity_that_leaves_takes_its_halo_gear_and_last_hit_along(string how)
    {
        using var rig = new ControllerRig();
        var hero = rig.Enter();
        rig.Handle(Frames.Spawn(Garrick, "Garrick", 500, x: 50, y: 61));
        rig.Handle(ControllerRig.Strings(Garrick, StringsPacket.RoleEffect, "hpk-red"));
        rig.Handle(ControllerRig.Strings(hero.Id, StringsPacket.RoleEffect, "hpk-gold"));
        rig.Handle(ControllerCoreTests.ItemInfo(4, 3, uid: Garrick, type: 130305));
        rig.Handle(ControllerRig.Interact(hero.Id, Garrick, InteractAction.Attack, 40));
        Assert.Equal(("red", 130305u, 40u), (rig.World.Halos[Garrick], rig.World.ObservedGear[Garrick][3].Type, rig.Controller.Combat.LastHit[Garrick]));

        switch (how)
        {
            case "removed":
                rig.World.Remove(Garrick);
                break;
            case "map change":
                rig.Handle(ControllerRig.Location(1003, 20, 20));
                break;
            default:
                // The farthest entity gives way when the view is full.
                for (var i = 0u; rig.World.Entities.ContainsKey(Garrick); i++)
                {
                    rig.Handle(Frames.Spawn(Rat + 1 + i, "Rat", 10, x: 50, y: 60));
                }

                break;
        }

        Assert.False(rig.World.Halos.ContainsKey(Garrick), how);
        Assert.Equal("gold", rig.World.Halos[hero.Id]);
        Assert.False(rig.World.ObservedGear.ContainsKey(Garrick), how);

        // The next hit on something in the world lets go of the hits on what left once the table
        // holds more than the world; in a full view it never outgrows the world.
        rig.Handle(Frames.Spawn(Rat, "Rat", 100, x: 51, y: 61));
        rig.Handle(ControllerRig.Interact(hero.Id, Rat, InteractAction.Attack, 5));
        var hits = rig.Controller.Combat.LastHit;
        Assert.Contains(Rat, hits.Keys);
        if (how == "crowd")
        {
            Assert.InRange(hits.Count, 1, rig.World.Entities.Count);
        }
        else
        {
            Assert.DoesNotContain(Garrick, hits.Keys);
        }
    }

    [Fact]
    public void Frames_about_an_id_not_in_the_world_leave_nothing_behind()
    {
        using var rig = new ControllerRig();
        var hero = rig.Enter();
        rig.Handle(ControllerRig.Strings(Garrick, StringsPacket.RoleEffect, "hpk-red"));
        rig.Handle(ControllerCoreTests.ItemInfo(4, 3, uid: Garrick, type: 130305));
        rig.Handle(ControllerRig.Interact(Rat, Garrick, InteractAction.Attack, 40));
        Assert.Empty(rig.World.Halos);
        Assert.Empty(rig.World.ObservedGear);
        Assert.Empty(rig.Controller.Combat.LastHit);

        // The hero is not among the entities, yet its own halo and the hits on it are kept.
        rig.Handle(ControllerRig.Strings(hero.Id, StringsPacket.RoleEffect, "hpk-gold"));
        rig.Handle(ControllerRig.Interact(Rat, hero.Id, InteractAction.Attack, 7));
        Assert.Equal("gold", rig.World.Halos[hero.Id]);
        Assert.Equal(7u, rig.Controller.Combat.LastHit[hero.Id]);
    }

    [Fact]
    public void A_full_set_of_guild_name_asks_lets_the_old_ones_go_and_keeps_the_ten_second_pace()
    {
        using var rig = new ControllerRig();
        rig.Enter();
        rig.Run(1);
        for (var i = 0u; i < ServerLimits.MaxRows - 1; i++)
        {
            rig.Controller.AskGuildName(10_000 + i);
        }

        rig.Run(5);
        rig.Controller.AskGuildName(30_000);
        rig.Sent.Clear();

        // Full of asks younger than 10 s: a new guild is not asked for, and says so once.
        rig.Controller.AskGuildName(20_000);
        rig.Controller.AskGuildName(20_001);
        Assert.Empty(rig.Sent);
        Assert.Single(rig.LogLines, l => l.Contains("Guild name requests: more than 1000", StringComparison.Ordinal));

        // 10 s after the first asks those go; the one asked 5 s later is still paced.
        rig.Run(5.2);
        rig.Sent.Clear();
        rig.Controller.AskGuildName(20_000);
        rig.Controller.AskGuildName(30_000);
        rig.Controller.AskGuildName(10_000);
        Assert.Equal(["1107/20000", "1107/10000"], rig.Sent.Select(GuildAsked));
        Assert.InRange(rig.Controller.Social.AskedGuilds, 3, ServerLimits.MaxRows);
    }

    private static string GuildAsked(byte[] f) =>
        BitConverter.ToUInt16(f, 2) + "/" + BitConverter.ToUInt32(f, 8);
}
