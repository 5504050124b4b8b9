using System.Numerics;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using static Duskmere.Tests.Characters.CharacterPackFixture;

namespace Duskmere.Tests.Characters;

/// <summary>
/// Gaits, the seat, mounted jumps, glow ribbons and weapon particles over the fixture pack with a steed. Rider
/// motions of body 3 have a frame count of their own per gait, so the loaded file tells the gait; the steed's
/// seat track lifts the rider by 50 and moves it by the frame number along file y (scene z).
/// </summary>
[Collection(CharacterCollection.Name)]
public sealed class CharacterRidingTests
{
    private const uint GlowLess = 430009;
    private const uint GlowLong = 440009;
    private const uint Ticker = 450009;
    private const uint Dagger = 480009;

    // Rider gaits and their frame counts; "101" is half a second so loops end on exact clock values.
    private static readonly (string Gait, int Frames)[] RiderGaits =
    [
        ("100", 30), ("101", 15), ("110", 24), ("111", 26), ("120", 12), ("121", 18), ("130", 10), ("130-3", 11), ("401", 21), ("702", 9),
    ];

    private readonly Stage _stage = new(new ManualTime());
    private readonly ModelPack _pack = Build(Riding);

    private static void Riding(WdfWriter wdf, ModelsIniWriter ini)
    {
        wdf.Add("k5/mount/801/8010000.k5", K5(Box("v_body", 30), Box("v_mount", 1)));
        wdf.Add("k5/mount/801/8010000.dds", Solid(120, 80, 40));
        foreach (var (gait, frames) in new[] { ("100", 40), ("110", 24), ("120", 12), ("121", 18), ("130-3", 11) })
        {
            wdf.Add("k5/mount/801/" + gait + ".k5", SteedMotion(frames, seat: true));
        }

        // The shout's steed motion has no seat track.
        wdf.Add("k5/mount/801/702.k5", SteedMotion(9, seat: false));

        foreach (var (gait, frames) in RiderGaits)
        {
            wdf.Add("k5/1003/000/" + gait + ".k5", BodyMotion(frames, 100));
        }

        wdf.Add("k5/1003/611/100.k5", BodyMotion(31, 100));
        wdf.Add("k5/1003/410/100.k5", BodyMotion(32, 100));

        // Weapons whose glows keep no trail and a long one, and one whose particles have no frame time.
        Weapon(wdf, ini, GlowLess);
        Weapon(wdf, ini, GlowLong);
        Weapon(wdf, ini, Ticker);
        wdf.Add("k5/glow0.k5", new K5Writer().Shape("glow", [[new Vector3(0, 0, 0), new Vector3(0, -20, 0)]], 0).Build());
        wdf.Add("k5/glow40.k5", new K5Writer().Shape("glow", [[new Vector3(0, 0, 0), new Vector3(0, -20, 0)]], 40).Build());
        ini.Flash(ModelPack.GlowKey(GlowLess)!, "k5/glow0.k5", "tex/fx.dds", 5, 2, 0);
        ini.Flash(ModelPack.GlowKey(GlowLong)!, "k5/glow40.k5", "tex/fx.dds", 5, 2, 0);

        var ticks = new K5Particles { Name = "ticks", Rows = 1, Max = 1 };
        for (var f = 0; f < 10; f++)
        {
            ticks.Frames.Add(new K5Particles.Frame { Positions = [new Vector3(f * 10, 0, 0)], Ages = [0.5f], Sizes = [2], Matrix = Matrix4x4.Identity });
        }

        wdf.Add("k5/ticks.k5", new K5Writer().Particles(ticks, extended: false).Build());
        ini.Effect("ticks", 0).EffectPart("ticks", "k5/ticks.k5", "tex/fx.dds", 5, 2);
        ini.WeaponEffect(Ticker, "ticks");
    }

    private static void Weapon(WdfWriter wdf, ModelsIniWriter ini, uint type)
    {
        var path = "k5/w" + type + ".k5";
        wdf.Add(path, K5(Box("v_w", 4)));
        ini.Part("weapon", type - (type % 10), path, "tex/blade.dds");
    }

    /// <summary>The steed's body track, and its seat track lifting by 50 and moving by the frame along file y.</summary>
    private static byte[] SteedMotion(int frames, bool seat)
    {
        var w = new K5Writer().MotionPlain(Track(frames, _ => Matrix4x4.Identity));
        if (seat)
        {
            w.MotionPlain(Track(frames, f => Matrix4x4.CreateTranslation(0, f, -50)));
        }

        return w.Build();
    }

    private CharacterModel Rider(int lineage = 0, uint right = 0, uint left = 0, int body = 3)
    {
        var m = new CharacterModel(_pack, new Node("CharacterHolder", _stage));
        m.SetLook(new CharacterLook { Body = body, Steed = 1, SteedPlus = lineage, WeaponR = right, WeaponL = left });
        Assert.True(m.Riding);
        return m;
    }

    private K5File Rides(string file) => _pack.K5("k5/1003/" + file + ".k5")!;

    [Theory]
    [InlineData("100", "100")]
    [InlineData("130-2", "130-2")]
    [InlineData("310", "310")]
    [InlineData("702", "702")]
    [InlineData("320", "310")]
    [InlineData("402", "401")]
    [InlineData("499", "401")]
    [InlineData("915", "100")]
    [InlineData("121", "100")]
    [InlineData("101", "100")]
    [InlineData("130-4", "100")]
    [InlineData("4", "100")]
    [InlineData("", "100")]
    public void An_action_plays_as_a_steed_gait(string action, string gait) => Assert.Equal(gait, CharacterModel.MountAction(action));

    [Theory]
    [InlineData(4, "130")]
    [InlineData(5, "130-1")]
    [InlineData(8, "130-1")]
    [InlineData(9, "130-2")]
    [InlineData(10, "130-2")]
    [InlineData(11, "130-3")]
    [InlineData(-3, "130")]
    public void The_mounted_jump_grows_with_the_lineage(int lineage, string jump)
    {
        Assert.Equal(jump, CharacterModel.MountJump(lineage));
        Assert.Equal(jump, Rider(lineage).RideJump);
    }

    [Theory]
    [InlineData("100", 3, "101")]
    [InlineData("100", 7, "101")]
    [InlineData("100", 4, "100")]
    [InlineData("100", 0, "100")]
    [InlineData("101", 0, "100")]
    [InlineData("110", 0, "111")]
    [InlineData("111", 0, "110")]
    [InlineData("120", 0, "121")]
    [InlineData("121", 0, "120")]
    [InlineData("130", 0, null)]
    [InlineData("401", 0, null)]
    public void A_looping_gait_ends_in_the_next(string ride, int loops, string? next) => Assert.Equal(next, CharacterModel.NextGait(ride, loops));

    [Fact]
    public void A_standing_rider_takes_a_second_stand_every_fourth_loop_and_a_new_play_restarts_the_count()
    {
        var m = Rider();
        Assert.Same(Rides("000/100"), m.BodyMotion);
        Assert.Same(_pack.K5("k5/mount/801/100.k5"), m.MountMotion);

        // One second is one loop of "100" (30 frames), half a second one of "101" (15 frames).
        var seen = new List<string>();
        foreach (var dt in new[] { 1f, 1f, 1f, 1f, 0.5f, 1f, 1f, 1f, 1f, 0.5f })
        {
            m.Tick(dt);
            seen.Add(m.Ride);
        }

        // The gait after each tick, which plays during the next one.
        Assert.Equal(["100", "100", "100", "101", "100", "100", "100", "100", "101", "100"], seen);
        Assert.Same(Rides("000/100"), m.BodyMotion);

        // Three loops in, a new action restarts the count: the stand takes four whole loops again.
        m.Tick(1f);
        m.Tick(1f);
        m.Play(K5Action.Stand, true, true, 0);
        for (var i = 0; i < 3; i++)
        {
            m.Tick(1f);
            Assert.Equal("100", m.Ride);
        }

        m.Tick(1f);
        Assert.Equal("101", m.Ride);
        Assert.Same(Rides("000/101"), m.BodyMotion);
    }

    [Fact]
    public void Walking_and_running_alternate_their_two_gaits_on_every_loop()
    {
        var m = Rider();
        m.Play(K5Action.Walk, true, true, 0);
        Assert.Equal("110", m.Ride);
        m.Tick(24f / 30);
        Assert.Equal("111", m.Ride);
        Assert.Same(Rides("000/111"), m.BodyMotion);
        Assert.Same(_pack.K5("k5/mount/801/100.k5"), m.MountMotion);
        m.Tick(26f / 30);
        Assert.Equal("110", m.Ride);

        // A one-off action never steps its gait.
        m.Play(K5Action.Jump, false, true, 0);
        m.Tick(2f);
        Assert.Equal("130", m.Ride);
    }

    [Theory]
    [InlineData(K5Action.Run, 12, 1.5f)]
    [InlineData(K5Action.Run, 20, 1.5f)]
    [InlineData(K5Action.Run, 0, 0.75f)]
    [InlineData(K5Action.Run, 7, 1.125f)]
    [InlineData(K5Action.Walk, 12, 1f)]
    [InlineData(K5Action.Stand, 12, 1f)]
    public void A_running_steed_plays_faster_with_its_lineage_and_walking_never(string action, int lineage, float speed)
    {
        var m = Rider(lineage);
        m.Play(action, true, true, 0);
        m.Tick(0.1f);
        Assert.Equal(0.1f * speed, m.PlayTime, 5);
    }

    [Fact]
    public void The_second_run_keeps_the_lineage_speed()
    {
        var m = Rider(12);
        m.Play(K5Action.Run, true, true, 0);
        m.Tick(12f / 30 / 1.5f);
        Assert.Equal("121", m.Ride);
        m.Tick(0.1f);
        Assert.Equal(0.15f, m.PlayTime, 3);
    }

    [Theory]
    [InlineData(Sword, Blade, "611/100")]
    [InlineData(Blade, 0u, "410/100")]
    [InlineData(Dagger, 0u, "410/100")]
    [InlineData(0u, Shield, "000/100")]
    [InlineData(Blade, Shield, "000/100")]
    [InlineData(Bow, 0u, "000/100")]
    [InlineData(0u, 0u, "000/100")]
    public void The_rider_motion_comes_from_the_stance_subfolder(uint right, uint left, string file)
    {
        var m = Rider(0, right, left);
        Assert.Same(Rides(file), m.BodyMotion);
        Assert.Null(m.WeaponMotionFile);

        // Gaits that subfolder lacks come from the stance-free folder.
        m.Play(K5Action.Walk, true, true, 0);
        Assert.Same(Rides("000/110"), m.BodyMotion);
    }

    [Fact]
    public void Missing_gaits_fall_back_to_the_stands_and_a_rider_without_riding_motions_keeps_its_on_foot_ones()
    {
        var m = Rider();
        m.Play("310", false, true, 0);
        Assert.Equal("310", m.Ride);
        Assert.Same(Rides("000/100"), m.BodyMotion);
        Assert.Same(_pack.K5("k5/mount/801/100.k5"), m.MountMotion);

        // Body 4 has no riding folder: it plays on foot, and its stand goes on past the loop's end.
        var onFoot = Rider(body: 4);
        var stand = _pack.K5(_pack.Motion("0004000100"));
        Assert.Same(stand, onFoot.BodyMotion);
        onFoot.Tick(2f);
        Assert.Same(stand, onFoot.BodyMotion);
        onFoot.Tick(0.5f);
        Assert.Equal(0.5f, onFoot.PlayTime, 4);
        Assert.NotEqual(default, onFoot.Pieces[0].Mesh.Bounds.Extents);
    }

    [Fact]
    public void The_seat_carries_rider_pieces_blended_and_never_the_steed()
    {
        var m = Rider();
        Assert.Equal(Matrix4x4.CreateTranslation(0, 3.5f, -50), m.Seat(3, 4, 0.5f));
        Assert.Equal(Matrix4x4.CreateTranslation(0, 3, -50), m.Seat(43, -1, 0));
        Assert.Equal(Matrix4x4.CreateTranslation(0, 39, -50), m.Seat(-1, -1, 0));

        // Frame 5.5 of the rider's stand: its body moves by 5.5 along file y, the seat by as much again, and
        // lifts it by 50 (scene y); the steed stays where it is.
        m.Tick(5.5f / 30);
        var rider = m.Pieces[0].Mesh.Bounds.Center;
        Assert.Equal(new Vector3(0, 100, 11), rider, new Tolerance(0.01f));
        var steed = m.Pieces.Single(p => p.Mount).Mesh.Bounds.Center;
        Assert.Equal(Vector3.Zero, steed, new Tolerance(0.01f));
    }

    [Fact]
    public void A_missing_seat_track_seats_the_rider_at_the_origin()
    {
        var m = Rider();
        m.Play(CharacterModel.MountShout, false, true, 0);
        Assert.Same(_pack.K5("k5/mount/801/702.k5"), m.MountMotion);
        Assert.Equal(Matrix4x4.Identity, m.Seat(2, 3, 0.5f));
        m.Tick(0.001f);
        Assert.Equal(new Vector3(0, 50, 0), m.Pieces[0].Mesh.Bounds.Center, new Tolerance(0.1f));

        var walker = new CharacterModel(_pack, new Node("CharacterHolder", _stage));
        walker.SetLook(new CharacterLook { Body = 3 });
        Assert.Equal(Matrix4x4.Identity, walker.Seat(2, 3, 0.5f));
    }

    [Theory]
    [InlineData(GlowLess, 2)]
    [InlineData(Blade, 5)]
    [InlineData(GlowLong, 17)]
    public void A_glow_keeps_its_trail_length_plus_one_samples(uint weapon, int kept)
    {
        var m = Rider(0, weapon);
        var glow = Assert.Single(m.Glows);
        for (var i = 0; i < 40; i++)
        {
            m.Tick(0.04f);
        }

        Assert.Equal(kept, glow.History.Count);
        Assert.Equal(6 * (kept - 1), glow.Mesh.IndexCount);
        Assert.Equal(34, glow.Mesh.VertexCount);
    }

    [Theory]
    [InlineData(0.033f, 0.033f)]
    [InlineData(0f, 1f / 30)]
    [InlineData(-1f, 1f / 30)]
    public void A_glow_without_a_frame_time_steps_once_a_motion_frame(float frameSeconds, float step) =>
        Assert.Equal(step, CharacterModel.GlowStep(frameSeconds));

    [Fact]
    public void One_sample_draws_nothing_and_the_second_after_one_frame_time_makes_the_first_quad()
    {
        // The blade's glow samples every 33 ms.
        var m = Rider(0, Blade);
        var glow = Assert.Single(m.Glows);
        Assert.Equal(0.033f, glow.FrameSeconds);
        m.Tick(0.01f);
        Assert.Single(glow.History);
        Assert.Equal(0, glow.Mesh.IndexCount);
        m.Tick(0.01f);
        Assert.Single(glow.History);
        m.Tick(0.033f);
        Assert.Equal(2, glow.History.Count);
        Assert.Equal(6, glow.Mesh.IndexCount);
        Assert.Equal(new ushort[] { 0, 1, 2, 1, 3, 2 }, glow.Mesh.Indices[..6]);
    }

    [Fact]
    public void The_ribbon_runs_from_the_blade_now_back_along_its_path()
    {
        // The seat moves the rider, and so the blade, by the frame along scene z; the blade hangs at the right
        // hand (10, 0, -50) above the seat's 50, its glow's edges 0 and 20 along file -y.
        var m = Rider(0, Blade);
        var glow = Assert.Single(m.Glows);
        for (var i = 0; i < 6; i++)
        {
            m.Tick(1f / 30);
        }

        var mesh = glow.Mesh;
        var n = glow.History.Count;
        Assert.Equal(5, n);
        var frame = (int)(m.PlayTime * 30);
        Assert.Equal(new Vector3(10, 100, frame), mesh.Positions[0], new Tolerance(0.01f));
        Assert.Equal(new Vector3(10, 100, frame - 20), mesh.Positions[1], new Tolerance(0.01f));
        for (var i = 1; i < n; i++)
        {
            Assert.True(mesh.Positions[2 * i].Z < mesh.Positions[2 * (i - 1)].Z, "sample " + i + " is older, so further back");
            Assert.Equal(new Vector2(i / (float)(n - 1), 0), mesh.Uvs[2 * i]);
            Assert.Equal(new Vector2(i / (float)(n - 1), 1), mesh.Uvs[(2 * i) + 1]);
        }

        // The bounds cover the drawn ribbon only.
        Assert.Equal(mesh.Positions[0].Z, mesh.Bounds.Max.Z, 3);
        Assert.Equal(mesh.Positions[(2 * n) - 1].Z, mesh.Bounds.Min.Z, 3);
    }

    [Fact]
    public void Weapon_particles_of_no_frame_time_advance_a_frame_a_millisecond_on_the_hand_and_the_seat()
    {
        var m = Rider(0, Ticker);
        var particles = Assert.Single(m.WeaponParticleMeshes);
        m.Tick(0.0035f);

        // Frame 3 puts the particle 30 along file x, from the right hand (10, 0, -50), lifted by the seat's 50.
        var centre = (particles.Positions[0] + particles.Positions[2]) / 2;
        Assert.Equal(new Vector3(40, 100, 0), centre, new Tolerance(0.01f));
        m.Tick(0.004f);
        centre = (particles.Positions[0] + particles.Positions[2]) / 2;
        Assert.Equal(40 + 40, centre.X, 2);
    }

    [Fact]
    public void A_riding_tick_with_a_glow_and_particles_allocates_nothing()
    {
        var m = Rider(12, Blade, Sword);
        m.Play(K5Action.Run, true, true, 0);
        m.Tick(0.01f);
        m.Tick(0.01f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            m.Tick(0.005f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(m.Glows.Count > 0 && m.WeaponParticleCount > 0);
    }

    /// <summary>Compares vectors component by component within a tolerance.</summary>
    private sealed class Tolerance(float by) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= by;

        public int GetHashCode(Vector3 v) => 0;
    }
}
