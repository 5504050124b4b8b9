/*
 * Runs the hero over a small map built in memory and checks walking, jumping, gates and portals by
 * the frames sent and the hero's cell. The constructor installs the map, enters the game and puts
 * the hero at (11, 10), so a test starts there with an empty Sent list. Walk replays the sent walk
 * frames into cells, and SpawnGate closes the west gap. The map pack and the terrain NPC table are
 * shared static state, which is why Dispose resets them and the class belongs to a test
 * collection.
 */
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Models;
using Duskmere.Net;
using Duskmere.Tests.Game;
using Duskmere.Tests.View;
using static Duskmere.Tests.Controller.HeroMovementTests;

namespace Duskmere.Tests.Controller;

/// <summary>
/// The hero on a fixture map: a wall across row 20 with two gaps (x 10..12 and 30..32), portals at
/// (5, 5) and (35, 35), and a city gate whose 3 x 1 footprint closes the west gap.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PathAndPortalTests : IDisposable
{
    private const uint MapId = 7;
    private const uint GateId = 30001;
    private readonly ControllerRig _rig;

    /// <summary>
    /// The order matters: the NPC table is reset after its text is added so that the new row is
    /// read, and the pack is installed before the location packet that makes the view load map 7.
    /// The last Clear removes the entry frames.
    /// </summary>
    public PathAndPortalTests()
    {
        _rig = new ControllerRig();
        var store = (MemoryResourceStore)Resources.Current;
        store.AddText("terrainnpc", "900\t0\t0\t-24\t-56\t1\t3\t1\t111\n");
        store.AddBytes("TerrainNpc/900_0_0", PictureWriter.Png(40, 40, PictureWriter.Fill(40, 40, 10, 20, 30, 255)));
        TerrainNpc.Reset();
        var grid = new MapGridWriter(40, 40, 10, 5).NumberPieces();
        for (var x = 0; x < 40; x++)
        {
            if (x is not (>= 10 and <= 12) and not (>= 30 and <= 32))
            {
                grid.Block(x, 20);
            }
        }

        var pack = new MapPackWriter().Map(MapId, "ward", grid, new MapPortalsWriter().Add(5, 5).Add(35, 35));
        for (var i = 1; i <= 50; i++)
        {
            pack.Ground("ward", i, MapPictureWriter.Jpeg(8, 8, (_, _) => (90, 120, 80)));
        }

        WorldViewKit.Install(pack);
        _rig.Enter(locate: false);
        _rig.Handle(ControllerRig.Location(MapId, 11, 10));
        _rig.Step();
        Assert.NotNull(_rig.View.Map);
        _rig.Sent.Clear();
    }

    public void Dispose()
    {
        MapPack.ResetForTests();
        TerrainNpc.Reset();
        _rig.Dispose();
    }

    [Fact]
    public void The_route_is_walked_cell_by_cell_around_the_wall_and_a_known_gate_closes_its_gap()
    {
        // With tap jumps off the hero runs, so Walk can read the frames as walk packets.
        Settings.Current.SetInt("set.tapJump", 0);
        Assert.InRange(Walk(11, 30).Single(c => c.Y == 20).X, 10, 12);

        // The hero is set back to the start so that the gate is the one difference between both
        // walks. The shorter way at x 10..12 is now closed, and the row is crossed at 30..32.
        _rig.Handle(ControllerRig.Location(MapId, 11, 10));
        SpawnGate();
        var crossing = Walk(11, 30).Where(c => c.Y == 20).ToList();
        Assert.Single(crossing);
        Assert.InRange(crossing[0].X, 30, 32);

        // A gate that walked out of view still blocks; leaving the map forgets it.
        _rig.World.Remove(GateId);
        Assert.True(_rig.Controller.GateBlocked(11, 20));
        _rig.Handle(ControllerRig.Location(99, 11, 30));
        _rig.Step();
        _rig.Handle(ControllerRig.Location(MapId, 11, 30));
        Assert.False(_rig.Controller.GateBlocked(11, 20));
    }

    [Fact]
    public void A_straight_jump_cuts_a_short_trip_but_never_over_a_gate_and_a_refusal_stops_only_straight_jumps()
    {
        _rig.Controller.MoveTo(11, 16);
        _rig.Step();
        Assert.Equal((11, 16), (_rig.World.HeroX, _rig.World.HeroY));
        var m = _rig.Controller.Movement;
        Assert.Equal(_rig.Controller.Now, m.StraightSentAt, 3);
        // The server's answer carries the old cell, which undoes the jump. It marks straight jumps
        // as refused and leaves jumps along a path allowed.
        _rig.Handle(ControllerRig.Action(ControllerRig.HeroId, DataAction.NewCoordinates, MapId, Cell(11, 10)));
        Assert.True(m.StraightRejected);
        Assert.False(m.JumpRejected);
        Assert.Equal((11, 10), (_rig.World.HeroX, _rig.World.HeroY));

        SpawnGate();
        // A new target clears the refusal. The goal lies straight beyond the gate, so after a
        // second the hero must still be north of row 20 or have reached the east gap.
        _rig.Controller.MoveTo(11, 23);
        Assert.False(m.StraightRejected);
        _rig.Run(1);
        Assert.True(_rig.World.HeroY < 20 || _rig.World.HeroX >= 30, "the hero jumped over the gate to " + _rig.World.HeroX + "," + _rig.World.HeroY);
    }

    [Fact]
    public void A_long_route_is_jumped_along_the_path_from_its_farthest_cell_in_reach()
    {
        _rig.Controller.MoveTo(11, 30);
        _rig.Step();
        var jump = ActionPacket.Parse(Moves(_rig).Single());
        // The route is 20 cells long, from y 10 to 30. The jump covers 8 and lands on y 18, which
        // leaves 12 cells in the path. Data2 holds the cell the jump starts from.
        Assert.Equal((18, Cell(11, 10)), (jump.Data1High, jump.Data2));
        Assert.Equal(8, MapPath.Chebyshev(jump.Data1Low, jump.Data1High, 11, 10));
        Assert.Equal(12, _rig.Controller.Movement.Path.Count);
    }

    /// <summary>
    /// A target arms the portal up to two cells away on the larger axis: (7, 5) is 2 from (5, 5),
    /// (8, 5) is 3, and (33, 36) is 2 from (35, 35).
    /// </summary>
    [Theory]
    [InlineData(7, 5, true)]
    [InlineData(8, 5, false)]
    [InlineData(33, 36, true)]
    public void A_walk_target_next_to_a_portal_arms_it(int x, int y, bool armed)
    {
        _rig.Controller.MoveTo(x, y);
        Assert.Equal(armed, _rig.Controller.Movement.PortalArmed);
    }

    [Fact]
    public void Once_armed_the_hero_asks_to_go_through_when_a_cell_away_once_per_three_seconds()
    {
        Settings.Current.SetInt("set.tapJump", 0);
        _rig.Controller.MoveTo(6, 6);
        // The hero gets at most 100 steps of 0.05 s, that is 5 s, to come near the portal; the
        // loop ends at the first request.
        for (var i = 0; i < 100 && !_rig.Sent.Any(f => ControllerRig.Kind(f) == "1010/85"); i++)
        {
            _rig.Step(0.05);
        }

        var portal = _rig.Sent.Where(f => ControllerRig.Kind(f) == "1010/85").Select(f => ActionPacket.Parse(f)).Single();
        Assert.Equal(Cell(5, 5), portal.Data1);
        Assert.Equal("Through the portal...", _rig.Controller.StatusText);
        Assert.Equal(-1, _rig.Controller.Movement.WalkTarget.X);

        // A second target arms the portal again. After 2.8 s there is still one request, and at
        // 3.1 s the second has gone out.
        _rig.Controller.MoveTo(6, 5);
        _rig.Run(2.8);
        Assert.Single(_rig.Sent, f => ControllerRig.Kind(f) == "1010/85");
        _rig.Run(0.3);
        Assert.Equal(2, _rig.Sent.Count(f => ControllerRig.Kind(f) == "1010/85"));
    }

    private void SpawnGate()
    {
        // The gate's own cell is (13, 21), while the cells it blocks are x 10..12 on row 20. The
        // entity is written straight into the world, so Version is raised by hand.
        _rig.World.Entities[GateId] = new Entity { Id = GateId, Kind = EntityKind.Npc, X = 13, Y = 21, Sob = true, SobFlag = SpawnSob.CityGate, Mesh = 9000 };
        _rig.World.Version++;
    }

    /// <summary>Walks to the target and gives back the cells the walk frames led through, checking each step.</summary>
    private List<(int X, int Y)> Walk(int tx, int ty)
    {
        var map = _rig.View.Map!;
        var (x, y) = (_rig.World.HeroX, _rig.World.HeroY);
        _rig.Sent.Clear();
        _rig.Controller.MoveTo(tx, ty);
        _rig.Run(30);
        Assert.Equal((tx, ty), (_rig.World.HeroX, _rig.World.HeroY));
        Assert.Equal(-1, _rig.Controller.Movement.WalkTarget.X);
        var cells = new List<(int X, int Y)>();
        // A walk frame holds a direction and no cell, so the position is summed up from the start.
        // Ending on the target shows that the frames agree with where the world has the hero.
        foreach (var f in Moves(_rig))
        {
            var w = WalkPacket.Parse(f);
            Assert.Equal(WalkPacket.Run, w.Mode);
            x += Direction.DX[w.Direction];
            y += Direction.DY[w.Direction];
            Assert.False(map.Blocked(x, y) || _rig.Controller.GateBlocked(x, y), "stepped onto " + x + "," + y);
            cells.Add((x, y));
        }

        Assert.Equal((tx, ty), cells[^1]);
        return cells;
    }
}
