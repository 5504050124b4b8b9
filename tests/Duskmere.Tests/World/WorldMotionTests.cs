/*
 * Covers how World.Step and World.Jump move an entity and set its facing, gait and step timing.
 * Each test spawns its entities at (50, 60) through Add, moves them and reads the same Entity
 * objects back. Step timing and galloping depend on the gap since the previous step, so those
 * tests advance the manual clock of WorldScope between calls. Refused moves are checked through
 * World.Version, which must stay as it was.
 */
using Duskmere.Tests;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.WorldModel;

public class WorldMotionTests : OwnContext
{
    private const uint PlayerId = 1000050;
    private const uint MonsterId = 400123;

    /// <summary>
    /// The null-forgiving mark holds because World.Spawn gives null for the hero's own id, which
    /// these tests do not pass here.
    /// </summary>
    private static Entity Add(WorldScope s, uint id, ulong status = 0, ushort life = 100) =>
        s.World.Spawn(SpawnEntity.Parse(Frames.Spawn(id, "Some", life, x: 50, y: 60, status: status)))!;

    /// <summary>
    /// Within the range the new value is the mean of the gap and the previous 0.3 s: a gap of 0.12
    /// gives (0.3 + 0.12) / 2 = 0.21. Outside it the result is 0.3, so neither a burst of packets
    /// nor a pause distorts the step time.
    /// </summary>
    [Theory]
    [InlineData(0.4, 0.35)]
    [InlineData(0.12, 0.21)]
    [InlineData(0.69, 0.495)]
    [InlineData(0.05, 0.3)]
    [InlineData(0.71, 0.3)]
    [InlineData(0.9, 0.3)]
    public void Step_time_is_smoothed_only_for_gaps_from_a_tenth_to_seven_tenths(double gap, double expected)
    {
        using var s = new WorldScope();
        var e = Add(s, PlayerId);
        s.World.Step(PlayerId, 0, WalkPacket.Walk);
        Assert.Equal(0.3f, e.StepSeconds); // the first step has nothing to compare with
        s.Time.Advance(gap);
        s.World.Step(PlayerId, 0, WalkPacket.Walk);
        Assert.Equal(expected, e.StepSeconds, 3);
        Assert.Equal(2, e.Steps);
        Assert.Equal(s.Time.Seconds, e.StepAt, 3);
    }

    [Fact]
    public void Walk_and_run_steps_move_by_the_direction_table()
    {
        using var s = new WorldScope();
        var e = Add(s, PlayerId);
        // Running changes the flag and not the distance: direction 3 moves by (-1, -1) and
        // direction 7 by (1, 1), one tile each, so the second step undoes the first.
        s.World.Step(PlayerId, 3, WalkPacket.Run);
        Assert.Equal((49, 59, 3, true, false), (e.X, e.Y, e.Direction, e.Running, e.Galloping));
        s.World.Step(PlayerId, 7, WalkPacket.Walk);
        Assert.Equal((50, 60, 7, false), (e.X, e.Y, e.Direction, e.Running));
    }

    /// <summary>
    /// Ride codes have their own table of longer strides, in which two codes may share a stride, as
    /// 13 and 21 do. A code is not a facing, so the facing is derived from the stride.
    /// </summary>
    [Theory]
    [InlineData(13, 2, -1)]
    [InlineData(21, 2, -1)]
    [InlineData(0, 0, 2)]
    [InlineData(3, -2, -2)]
    [InlineData(8, -1, 2)]
    public void Ride_stride_moves_by_the_ride_tables_and_faces_its_way(int code, int dx, int dy)
    {
        using var s = new WorldScope();
        var e = Add(s, PlayerId);
        s.World.Step(PlayerId, code, WalkPacket.Ride);
        Assert.Equal((50 + dx, 60 + dy), (e.X, e.Y));
        Assert.Equal(Direction.Toward(dx, dy), e.Direction);
        Assert.True(e.Galloping);
        Assert.Equal(WalkPacket.Ride, e.LastStepMode);
    }

    /// <summary>
    /// Galloping survives a walk step only if the step before it was a ride and the gap is short:
    /// 0.5 s is near enough, 0.8 s is not.
    /// </summary>
    [Theory]
    [InlineData(0.5, true)]
    [InlineData(0.8, false)]
    public void A_walk_step_soon_after_a_ride_stride_still_gallops(double gap, bool galloping)
    {
        using var s = new WorldScope();
        var e = Add(s, PlayerId);
        s.World.Step(PlayerId, 13, WalkPacket.Ride);
        s.Time.Advance(gap);
        s.World.Step(PlayerId, 0, WalkPacket.Walk);
        Assert.Equal(galloping, e.Galloping);
        s.Time.Advance(0.2);
        s.World.Step(PlayerId, 0, WalkPacket.Walk);
        Assert.False(e.Galloping); // the last step was no ride any more
    }

    [Fact]
    public void Dead_monster_neither_steps_nor_jumps_but_a_dead_player_does()
    {
        using var s = new WorldScope();
        // The two are dead by different means: a monster by having no life left, a player by the
        // status flag.
        var monster = Add(s, MonsterId, life: 0);
        var player = Add(s, PlayerId, status: World.DeadFlag);
        var version = s.World.Version;
        s.World.Step(MonsterId, 0, WalkPacket.Walk);
        s.World.Jump(MonsterId, 70, 70);
        Assert.Equal((50, 60, 0), (monster.X, monster.Y, monster.Steps));
        Assert.Equal(version, s.World.Version);

        s.World.Step(PlayerId, 0, WalkPacket.Walk);
        Assert.Equal((50, 61), (player.X, player.Y));
        s.World.Jump(PlayerId, 40, 61);
        Assert.Equal((40, 61), (player.X, player.Y));
        // One version for the player's step and one for the jump; the monster's two refused moves
        // added none.
        Assert.Equal(version + 2, s.World.Version);
    }

    [Fact]
    public void Jump_faces_the_way_it_went_and_keeps_the_facing_on_the_spot()
    {
        using var s = new WorldScope();
        var e = Add(s, PlayerId);
        s.World.Jump(PlayerId, 60, 60);
        Assert.Equal((60, 60, Direction.Toward(10, 0)), (e.X, e.Y, e.Direction));
        // A jump to the same tile has the offset (0, 0), which points nowhere, so the old facing
        // has to stay.
        s.World.Jump(PlayerId, 60, 60);
        Assert.Equal(Direction.Toward(10, 0), e.Direction);
    }

    /// <summary>
    /// Step and Jump look only among the entities, where the hero is not kept, so the hero's id is
    /// ignored just like an unknown one.
    /// </summary>
    [Fact]
    public void Hero_and_unknown_ids_do_not_move_and_do_not_count()
    {
        using var s = new WorldScope();
        var version = s.World.Version;
        s.World.Step(WorldScope.HeroId, 0, WalkPacket.Walk);
        s.World.Step(999, 0, WalkPacket.Walk);
        s.World.Jump(WorldScope.HeroId, 1, 1);
        s.World.Jump(999, 1, 1);
        Assert.Equal((version, 0, 0), (s.World.Version, s.World.HeroX, s.World.HeroY));
        Assert.Empty(s.World.Entities);
    }

    /// <summary>
    /// Ride codes wrap at 24 and walk codes at 8: 37 becomes 13, a stride of (2, -1), and 11
    /// becomes 3, a step of (-1, -1). From (50, 60) that leads to (52, 59) and then (51, 58).
    /// </summary>
    [Fact]
    public void Out_of_range_codes_are_read_as_the_walk_packet_reads_them()
    {
        using var s = new WorldScope();
        var e = Add(s, PlayerId);
        s.World.Step(PlayerId, 13 + 24, WalkPacket.Ride);
        Assert.Equal((52, 59), (e.X, e.Y));
        s.World.Step(PlayerId, 8 + 3, WalkPacket.Walk);
        Assert.Equal((51, 58, 3), (e.X, e.Y, e.Direction));
    }
}
