/*
 * Moves the hero through the controller and compares the frames sent with the position, timers and
 * vigor that result. MoveTo sets a target and the walk, stride or jump goes out on a later Step,
 * while AutoTestLeap moves the hero at once. Server corrections arrive as action frames through
 * rig.Handle. Tests that begin with Entered start at 50, 50 with an empty Sent list, and Walks and
 * Moves pick the movement frames out of it.
 */
using Duskmere.Tests;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Game;

namespace Duskmere.Tests.Controller;

/// <summary>The hero's steps without a map: walk frames, jumps, strides, vigor and the server's corrections.</summary>
public class HeroMovementTests : OwnContext
{
    [Fact]
    public void A_walk_step_writes_the_eight_byte_body_and_the_foot_mode_sets_its_pace()
    {
        using var rig = new ControllerRig();
        const uint hero = 0x01020304;
        rig.Controller.EnterWorld(new HeroInfo { Id = hero, Name = "Wayfarer", Life = 100, MaxLife = 100, Level = 10 });
        rig.Handle(PacketWriter.Build(Msg.Action, w => ActionPacket.Write(w, hero, DataAction.SetLocation, 1002, Cell(50, 50), 0)));
        rig.Sent.Clear();

        rig.Controller.MoveTo(49, 49);
        Assert.Equal("Moving to 49, 49", rig.Controller.StatusText);
        rig.Step();
        // Length 12, type 0x03ED (1005), the id low byte first, direction 3 (-1, -1), mode 1 for
        // running, then two zero bytes.
        Assert.Equal("0C 00 ED 03 04 03 02 01 03 01 00 00", Convert.ToHexString(Walks(rig).Single()).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
        Assert.Equal((49, 49, 3), (rig.World.HeroX, rig.World.HeroY, rig.World.HeroDirection));
        Assert.True(rig.World.HeroRunning);

        // Walking: mode 0, the next step 0.6 s later.
        Settings.Current.SetInt("set.run", 0);
        StepFor(rig, 0.3);
        rig.Sent.Clear();
        rig.Controller.MoveTo(47, 49);
        rig.Step();
        Assert.Equal(0, Walks(rig).Single()[9]);
        Assert.False(rig.World.HeroRunning);
        // The target is two cells away: 0.55 s after the first step only one walk is out, at 0.65
        // s the second is.
        StepFor(rig, 0.55);
        Assert.Single(Walks(rig));
        StepFor(rig, 0.1);
        Assert.Equal(2, Walks(rig).Count);
    }

    [Theory]
    [InlineData(false, 0.3, 0.9)]
    [InlineData(true, 0.15, 0.45)]
    public void The_cyclone_halves_the_run_step_and_the_jump(bool cyclone, double step, double jump)
    {
        using var rig = Entered();
        if (cyclone)
        {
            rig.World.HeroStatus |= UpdatePacket.Cyclone;
        }

        rig.Controller.MoveTo(51, 50);
        rig.Step();
        Assert.Equal((float)step, rig.World.HeroStepSeconds, 3);

        var now = rig.Controller.Now;
        rig.Controller.MoveTo(61, 50);
        rig.Controller.AutoTestLeap(55, 50);
        Assert.Equal(now + (float)jump, rig.Controller.Movement.NextStep, 3);
    }

    [Fact]
    public void Without_a_map_a_far_target_is_jumped_first_then_walked_and_a_near_one_is_only_walked()
    {
        using var rig = Entered();
        rig.Controller.MoveTo(60, 50);
        rig.Step();
        // The target is 10 cells off and the reach is 8, so the jump ends at 58, 50; Data1 holds
        // the landing cell and Data2 the start.
        var jump = ActionPacket.Parse(Moves(rig).Single());
        Assert.Equal(DataAction.Jump, jump.Action);
        Assert.Equal((Cell(58, 50), Cell(50, 50)), (jump.Data1, jump.Data2));
        Assert.Equal((58, 50), (rig.World.HeroX, rig.World.HeroY));
        Assert.Equal((58f, 50f), rig.View.JumpOf(ControllerRig.HeroId)!.To);

        // A jump blocks the next step for 0.9 s: nothing new at 0.85 s, the first walk by 0.95 s.
        StepFor(rig, 0.85);
        Assert.Single(Moves(rig));
        StepFor(rig, 0.1);
        Assert.Equal(["1010/133", "1005"], Moves(rig).Select(ControllerRig.Kind));
        StepFor(rig, 1);
        Assert.Equal((60, 50), (rig.World.HeroX, rig.World.HeroY));
        Assert.Equal(-1, rig.Controller.Movement.WalkTarget.X);
        Assert.Equal(string.Empty, rig.Controller.StatusText);

        rig.Sent.Clear();
        rig.Controller.MoveTo(62, 52);
        StepFor(rig, 1);
        Assert.Equal(["1005", "1005"], Moves(rig).Select(ControllerRig.Kind));
    }

    /// <summary>
    /// A stride covers two cells, and a (1, 2) offset can be made in two orders with a code each:
    /// first direction 7 gives 15, 0 gives 23, and 3, which is on neither path, falls back to 15.
    /// (1, 1) is a single cell and gives -1.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, 1, 16)]
    [InlineData(-1, 2, 0, 8)]
    [InlineData(0, 2, 5, 0)]
    [InlineData(2, 2, 0, 7)]
    [InlineData(1, 2, 7, 15)]
    [InlineData(1, 2, 0, 23)]
    [InlineData(1, 2, 3, 15)]
    [InlineData(1, 1, 0, -1)]
    public void Ride_codes_prefer_the_knight_move_that_passes_the_first_direction(int dx, int dy, int first, int code) =>
        Assert.Equal(code, WorldController.RideCode(dx, dy, first));

    /// <summary>
    /// The cost is the straight-line length: 8, 8 is 11.3, rounded to 11, so 100 becomes 89. With
    /// only 3 vigor a leap of 5 still happens and vigor stops at 0.
    /// </summary>
    [Theory]
    [InlineData(100, 3, 4, 95)]
    [InlineData(100, 8, 8, 89)]
    [InlineData(7, 3, 4, 2)]
    [InlineData(3, 3, 4, 0)]
    public void A_riding_leap_costs_its_rounded_length_in_vigor(int vigor, int dx, int dy, int left)
    {
        using var rig = Entered();
        rig.World.HeroStatus |= SkillCatalog.RidingEffect;
        rig.Controller.Entry.SetVigor(vigor);
        rig.Controller.AutoTestLeap(50 + dx, 50 + dy);
        Assert.Equal(left, rig.Controller.Entry.Vigor);
        Assert.Equal((50 + dx, 50 + dy), (rig.World.HeroX, rig.World.HeroY));
    }

    [Fact]
    public void Vigor_limits_the_jump_reach_and_the_steed_lineage_sets_the_stride_pace()
    {
        using var rig = Entered();
        Assert.Equal(8, rig.Controller.JumpReach);
        rig.World.HeroStatus |= SkillCatalog.RidingEffect;
        Assert.Equal(8, rig.Controller.JumpReach);
        // Mounting alone leaves the reach at 8; a vigor of 7 cuts it to 4, and tier 4 lifts that
        // limit. MayJump is a separate question and is false while riding.
        rig.Controller.Entry.SetVigor(7);
        Assert.Equal(4, rig.Controller.JumpReach);
        rig.Controller.Progression.Vip.Tier = 4;
        Assert.Equal(8, rig.Controller.JumpReach);
        Assert.False(rig.Controller.MayJump);

        Assert.Equal(0.4f, rig.Controller.StrideInterval, 4);
        Assert.Equal(30, rig.Controller.VigorCap);
        // The item at Location 12 gives the lineage through its Plus, limited to 12. At 12 the
        // speed gains 100 %, so the interval halves from 0.4 to 0.2 s, and the cap rises from 30
        // to 4030.
        rig.World.Inventory.Items[77] = new Item { Uid = 77, Type = 300000, Location = 12, Plus = 12 };
        Assert.Equal(0.2f, rig.Controller.StrideInterval, 4);
        Assert.Equal(4030, rig.Controller.VigorCap);
        rig.World.Inventory.Items[77].Plus = 200;
        Assert.Equal(12, rig.Controller.SteedLineage);
        Assert.StartsWith("Mounting\nLineage Level: 12, add speed 100 %\n", rig.Controller.RideTip(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Ten cells are five strides. A stride costs 2 vigor, so 3 pays for one and leaves 1, and the
    /// other eight cells are run. A vigor of -1 neither limits nor is spent, and tier 4 spends none
    /// either.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1, 1)]
    [InlineData(3, -1, 5, -1)]
    [InlineData(4, 3, 5, 3)]
    public void A_riding_hero_strides_while_its_vigor_lasts(int tier, int vigor, int strides, int left)
    {
        using var rig = Entered();
        rig.Controller.Progression.Vip.Tier = tier;
        rig.World.HeroStatus |= SkillCatalog.RidingEffect;
        rig.Controller.Entry.SetVigor(vigor);
        rig.Controller.MoveTo(60, 50);
        StepFor(rig, 3);
        var modes = Walks(rig).Select(f => f[9]).ToList();
        Assert.DoesNotContain(rig.SentKinds(), k => k == "1010/133");
        Assert.Equal(strides, modes.TakeWhile(m => m == WalkPacket.Ride).Count());
        Assert.All(modes.SkipWhile(m => m == WalkPacket.Ride), m => Assert.Equal(WalkPacket.Run, m));
        Assert.Equal(left, rig.Controller.Entry.Vigor);
        Assert.Equal((60, 50), (rig.World.HeroX, rig.World.HeroY));
    }

    [Fact]
    public void Mounting_drops_the_path_and_says_how_vigor_is_spent()
    {
        using var rig = Entered();
        rig.Controller.Movement.AddPathCell((51, 51));
        rig.World.HeroStatus |= SkillCatalog.RidingEffect;
        rig.Step();
        Assert.Empty(rig.Controller.Movement.Path);
        Assert.Equal("Mounted: galloping uses vigor.", rig.Controller.StatusText);
        // Mounting is noticed as a change between ticks, so a dismounted frame is needed before
        // the second mount can count as a new one.
        rig.World.HeroStatus &= ~SkillCatalog.RidingEffect;
        rig.Step();
        rig.Controller.Progression.Vip.Tier = 4;
        rig.World.HeroStatus |= SkillCatalog.RidingEffect;
        rig.Step();
        Assert.Equal("Mounted: unlimited vigor.", rig.Controller.StatusText);
    }

    [Fact]
    public void Push_backs_after_a_jump_stop_jumping_and_later_ones_cycle_the_detour()
    {
        using var rig = Entered();
        var m = rig.Controller.Movement;
        rig.Controller.MoveTo(60, 50);
        rig.Step();
        Assert.Single(Moves(rig));
        // The server puts the hero back on the cell the jump left, which marks the jump as
        // rejected; from here the way is walked.
        rig.Handle(ControllerRig.Action(ControllerRig.HeroId, DataAction.NewCoordinates, 1002, Cell(50, 50)));
        Assert.True(m.JumpRejected);
        Assert.False(rig.Controller.MayJump);
        Assert.Equal((50, 50), (rig.World.HeroX, rig.World.HeroY));

        StepFor(rig, 2);
        var detours = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            rig.Handle(ControllerRig.Action(ControllerRig.HeroId, DataAction.NewCoordinates, 1002, Cell(50, 50)));
            detours.Add(m.Detour);
        }

        // Detour goes from 0 to 1, then -1, then back to 0, one place for each push-back; the
        // fourth shows the wrap.
        Assert.Equal([1, -1, 0, 1], detours);
        rig.Controller.MoveTo(55, 55);
        Assert.Equal((0, false, false), (m.Detour, m.JumpRejected, m.StraightRejected));
    }

    [Fact]
    public void A_detour_turns_the_heading_and_walks_instead_of_striding()
    {
        using var rig = Entered();
        rig.World.HeroStatus |= SkillCatalog.RidingEffect;
        rig.Controller.MoveTo(60, 50);
        // SetDetour has to follow MoveTo, which resets the detour to 0. The way to (10, 0) is
        // direction 6, so the walk goes out as 7, in run mode although the hero rides.
        rig.Controller.Movement.SetDetour(1);
        rig.Step();
        var walk = Walks(rig).Single();
        Assert.Equal(WalkPacket.Run, walk[9]);
        Assert.Equal((Direction.Toward(10, 0) + 1) % 8, walk[8]);
    }

    [Fact]
    public void An_echo_of_the_heros_own_jump_is_ignored_while_it_is_fresh()
    {
        using var rig = Entered();
        rig.Controller.MoveTo(60, 50);
        rig.Step();
        StepFor(rig, 2);
        Assert.Equal((60, 50), (rig.World.HeroX, rig.World.HeroY));

        // About 2 s after the jump its echo is still ignored. The same frame 2 s later counts as
        // the server's own move: it places the hero and drops target, path and attack.
        rig.Handle(ControllerRig.Action(ControllerRig.HeroId, DataAction.Jump, Cell(58, 50), Cell(50, 50)));
        Assert.Equal((60, 50), (rig.World.HeroX, rig.World.HeroY));
        Assert.False(rig.Controller.ServerDriving);

        StepFor(rig, 2);
        rig.Controller.MoveTo(70, 50);
        rig.Controller.Movement.AddPathCell((61, 50));
        rig.Controller.Combat.SetAttackTarget(400001);
        rig.Handle(ControllerRig.Action(ControllerRig.HeroId, DataAction.Jump, Cell(58, 50), Cell(50, 50)));
        Assert.Equal((58, 50), (rig.World.HeroX, rig.World.HeroY));
        Assert.Equal((-1, 0u), (rig.Controller.Movement.WalkTarget.X, rig.Controller.Combat.AttackTarget));
        Assert.Empty(rig.Controller.Movement.Path);
        Assert.True(rig.Controller.ServerDriving);
    }

    [Fact]
    public void Without_a_client_a_leap_still_places_the_hero_and_sets_the_step_timer()
    {
        using var rig = Entered();
        rig.Connected = false;
        rig.Controller.AutoTestLeap(55, 50);
        Assert.Equal((55, 50), (rig.World.HeroX, rig.World.HeroY));
        Assert.Equal(rig.Controller.Now + 0.9f, rig.Controller.Movement.NextStep, 3);
        Assert.Single(rig.Controller.Movement.OwnJumps);
        Assert.Empty(Moves(rig));
    }

    [Theory]
    [InlineData(0u, false, true)]
    [InlineData(1_040_000_000u, false, false)]
    [InlineData(1_050_000_000u, false, true)]
    [InlineData(0u, true, false)]
    public void Disguises_and_the_vortex_ground_the_hero(uint lookface, bool vortex, bool mayJump)
    {
        using var rig = Entered();
        rig.World.HeroLookface = lookface;
        if (vortex)
        {
            rig.World.HeroStatus |= UpdatePacket.ShurikenVortex;
        }

        Assert.Equal(mayJump, rig.Controller.MayJump);
        Assert.Equal(60, WorldController.GroundedDisguise.Count);
    }

    /// <summary>
    /// Gives a hero at 50, 50 on map 1002 with the entry's own frames cleared from Sent; the caller
    /// disposes the rig.
    /// </summary>
    internal static ControllerRig Entered()
    {
        var rig = new ControllerRig();
        rig.Enter();
        rig.Sent.Clear();
        return rig;
    }

    internal static List<byte[]> Walks(ControllerRig rig) => [.. rig.Sent.Where(f => new FrameReader(f).Type == Msg.Walk)];

    /// <summary>The walks and jumps sent (the pings and other frames of the tick left out).</summary>
    internal static List<byte[]> Moves(ControllerRig rig) =>
        [.. rig.Sent.Where(f => new FrameReader(f).Type == Msg.Walk || ControllerRig.Kind(f) == "1010/133")];

    /// <summary>
    /// Steps of 10 ms are fine enough to tell 0.85 s from 0.9 s; the 1e-9 keeps rounding in the sum
    /// from adding a step.
    /// </summary>
    internal static void StepFor(ControllerRig rig, double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 0.01)
        {
            rig.Step(0.01);
        }
    }

    /// <summary>
    /// Packs x into the low and y into the high 16 bits: 58, 50 gives 3276858. Both must lie in 0
    /// to 65535, as nothing is masked here.
    /// </summary>
    internal static uint Cell(int x, int y) => (uint)x | ((uint)y << 16);
}
