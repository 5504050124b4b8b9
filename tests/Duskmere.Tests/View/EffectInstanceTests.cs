/*
 * Plays EffectInstance against packs built wholly in memory. Pack writes a texture, the K5 files
 * and the ini a test asks for into an archive and opens it as a ModelPack; Timed does this for a
 * single ten-frame box, and Make hangs an instance under a fresh parent node. Time enters through
 * Tick, in seconds, while the ini counts milliseconds; ribbons also need TickRibbons after a Tick.
 * The tests then read the instance's frame, pieces, ribbons and nodes.
 */
using System.Numerics;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Characters;

namespace Duskmere.Tests.View;

/// <summary>
/// Effect instances over a small pack of hand-made K5 files: a box whose alpha keys give it ten frames,
/// a box on a motion that moves it by the frame number, ribbons of several trails, and particles.
/// </summary>
public sealed class EffectInstanceTests
{
    /// <summary>
    /// Shared by the tests, but each instance gets its own parent node, so placements do not mix.
    /// The clock is not kept, as no test moves it.
    /// </summary>
    private static readonly Stage Stage = new(new ManualTime());

    // A 2-unit box at the origin, keyed over frames 0..9 at full alpha (ten frames, no motion).
    private static K5Part TenFrameBox(float alpha = 1)
    {
        var part = CharacterPackFixture.Box("v_fx", 2);
        part.AlphaKeys = [(0, alpha), (9, alpha)];
        return part;
    }

    private static ModelPack Pack(Action<WdfWriter, ModelsIniWriter> add)
    {
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter();
        wdf.Add("tex/fx.dds", CharacterPackFixture.Solid(255, 255, 255));
        add(wdf, ini);
        // The ini is built only after the callback has run, or the effects it adds would be
        // missing.
        wdf.Add(ModelsIniWriter.Path, ini.Build());
        return new ModelPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    private static (ModelPack Pack, ModelPack.Effect Effect) Timed(int frameMs, int loops, int delayMs = 0, int loopGapMs = 0, float alpha = 1)
    {
        var pack = Pack((wdf, ini) =>
        {
            wdf.Add("k5/box.k5", new K5Writer().Part(TenFrameBox(alpha)).Build());
            ini.Effect("fx", frameMs, loops, delayMs, loopGapMs).EffectPart("fx", "k5/box.k5", "tex/fx.dds", 5, 2);
        });
        return (pack, pack.GetEffect("fx")!);
    }

    private static EffectInstance Make(ModelPack pack, ModelPack.Effect effect, bool forever = false) =>
        new(pack, effect, new Node("parent", Stage), forever);

    // Ticks in steps of 10 ms until the instance ends; the playing time in milliseconds at its end.
    private static int RunToEnd(EffectInstance fx, int limitMs = 100_000)
    {
        var ms = 0;
        // The limit keeps an instance that does not end from hanging the run; the limit is then
        // returned and fails the caller's range.
        while (!fx.Done && ms < limitMs)
        {
            fx.Tick(0.01f);
            ms += 10;
        }

        return ms;
    }

    [Theory]
    [InlineData(0, 500)]
    [InlineData(1, 500)]
    [InlineData(3, 1500)]
    [InlineData(7, 1500)]
    public void Plays_its_loops_at_most_three_times(int loops, int endsAtMs)
    {
        var (pack, effect) = Timed(50, loops);
        var fx = Make(pack, effect);
        Assert.Equal(10, fx.Frames);
        // Ten frames of 50 ms make a loop of 500 ms. A loop count of 0 plays once, and 7 is cut to
        // three, ending at 1500. The extra 10 ms allow for one more step through float rounding in
        // RunToEnd.
        Assert.InRange(RunToEnd(fx), endsAtMs, endsAtMs + 10);
        Assert.False(fx.Root.ActiveSelf);
    }

    [Theory]
    [InlineData(300, 6)]
    [InlineData(450, 9)]
    [InlineData(590, 9)]
    [InlineData(610, 0.2f)]
    public void The_loop_gap_holds_the_last_frame(int atMs, float frame)
    {
        var (pack, effect) = Timed(50, 3, loopGapMs: 100);
        var fx = Make(pack, effect);
        // A cycle is 500 ms of frames and 100 ms of gap. At 300 ms the frame is 300 / 50 = 6; at
        // 590 the gap still holds frame 9; 610 is 10 ms into the second cycle, so 10 / 50 = 0.2.
        fx.Tick(atMs / 1000f);
        Assert.Equal(frame, fx.Frame, 3);
    }

    [Fact]
    public void A_negative_loop_gap_counts_as_none()
    {
        var (pack, effect) = Timed(50, 1, loopGapMs: -1000);
        var fx = Make(pack, effect);
        // Added as it stands, a gap of -1000 would make the cycle negative; the loop must still
        // last its full 500 ms.
        Assert.InRange(RunToEnd(fx), 500, 510);
    }

    [Fact]
    public void A_delay_shows_nothing_until_it_has_passed_and_the_loops_count_from_there()
    {
        var (pack, effect) = Timed(50, 1, delayMs: 500);
        var fx = Make(pack, effect);
        var renderer = fx.Root.FindComponent<MeshRenderer>()!;
        Assert.False(renderer.Enabled);
        fx.Tick(0.49f);
        Assert.False(fx.Started);
        Assert.False(renderer.Enabled);
        fx.Tick(0.02f);
        Assert.True(fx.Started);
        Assert.True(renderer.Enabled);
        // 510 ms less the delay of 500 leaves 10 ms, a fifth of a frame.
        Assert.Equal(0.2f, fx.Frame, 3);
        // RunToEnd counts only its own ticks, so the 510 ms already played are added; 500 of delay
        // and 500 of loop end at 1000.
        Assert.InRange(510 + RunToEnd(fx), 1000, 1010);
    }

    [Fact]
    public void An_endless_instance_rewinds_by_whole_cycles_until_stopped()
    {
        var (pack, effect) = Timed(50, 1, loopGapMs: 100);
        var fx = Make(pack, effect, forever: true);
        // One large step must keep its remainder: 60.3 s is 100 cycles of 600 ms and 300 ms more,
        // so frame 6. The next 150 ms lead to 450, frame 9. The record's single loop does not end
        // an endless instance.
        fx.Tick(60.3f);
        Assert.False(fx.Done);
        Assert.Equal(6f, fx.Frame, 2);
        fx.Tick(0.15f);
        Assert.Equal(9f, fx.Frame, 2);
        fx.Stop();
        Assert.True(fx.Done);
        Assert.False(fx.Root.ActiveSelf);
    }

    [Theory]
    [InlineData(0.003f, false)]
    [InlineData(0.0031f, true)]
    [InlineData(0.5f, true)]
    public void A_piece_at_or_below_the_alpha_floor_is_switched_off(float alpha, bool shown)
    {
        var (pack, effect) = Timed(50, 1, alpha: alpha);
        var fx = Make(pack, effect);
        var piece = fx.PieceList[0];
        // No Tick has run, so the constructor itself must apply the first frame's alpha. The piece
        // shows only above 0.003, not at it.
        Assert.Equal(shown, piece.Renderer.Enabled);
        if (shown)
        {
            Assert.True(piece.Material.Properties.TryGetVector(ShaderProps.Color, out var colour));
            Assert.Equal(alpha, colour.W, 5);
        }
    }

    [Fact]
    public void Vertices_follow_the_motion_and_map_into_the_scene_with_the_offset()
    {
        var pack = Pack((wdf, ini) =>
        {
            var part = CharacterPackFixture.Box("v_fx", 2);
            part.InitMatrix = Matrix4x4.CreateTranslation(0, 0, 5);
            // The motion gives the effect its length of four frames, and the step of 10 per frame
            // shows whether half frames are interpolated.
            var motion = CharacterPackFixture.Track(4, f => Matrix4x4.CreateTranslation(10 * f, 20, 0));
            wdf.Add("k5/moving.k5", new K5Writer().Part(part).MotionPlain(motion).Build());
            ini.Effect("fx", 100, 1, offset: new Vector3(0, 0, 3)).EffectPart("fx", "k5/moving.k5", "tex/fx.dds", 5, 2);
        });
        var fx = Make(pack, pack.GetEffect("fx")!);
        Assert.Equal(4, fx.Frames);
        fx.Tick(0.15f);
        var piece = fx.PieceList[0];
        var bounds = Bounds.Of(piece.Mesh.Positions);

        // Frame 1.5: the box centre is at K5 (15, 20, 5), so in the scene at (15, -(5 + 3), 20).
        Assert.Equal(15f, bounds.Center.X, 3);
        Assert.Equal(-8f, bounds.Center.Y, 3);
        Assert.Equal(20f, bounds.Center.Z, 3);
        // An offset along K5 z alone goes into the vertices and leaves the root where it is.
        Assert.Equal(Vector3.Zero, fx.Root.LocalPosition);
    }

    [Fact]
    public void An_offset_across_or_up_lifts_the_root_to_the_body_middle()
    {
        var (pack, _) = Timed(50, 1);
        var effect = new ModelPack.Effect { Name = "lifted", FrameMs = 50, Offset = new Vector3(10, 20, 0) };
        effect.Parts.Add(new ModelPack.EffectPart("k5/box.k5", "tex/fx.dds", 5, 2));
        var fx = Make(pack, effect);
        Assert.Equal("Effect lifted", fx.Root.Name);
        // The root moves by 0.7 of the offset: 10 gives 7 across, and 20 gives 14 downward from
        // BodyMiddle.
        Assert.Equal(7f, fx.Root.LocalPosition.X, 4);
        Assert.Equal(EffectInstance.BodyMiddle - 14f, fx.Root.LocalPosition.Y, 4);
    }

    [Fact]
    public void Part_numbers_count_skipped_parts_so_shaping_matches_the_record()
    {
        var pack = Pack((wdf, ini) =>
        {
            wdf.Add("k5/box.k5", new K5Writer().Part(TenFrameBox()).Build());
            // The first file is not in the archive, so its part makes no piece, yet it keeps
            // number 0 and the box stays number 1.
            ini.Effect("fx", 50).EffectPart("fx", "k5/missing.k5", "tex/fx.dds", 5, 2).EffectPart("fx", "k5/box.k5", "tex/fx.dds", 2, 2);
        });
        var fx = Make(pack, pack.GetEffect("fx")!);
        var piece = Assert.Single(fx.PieceList);
        Assert.Equal(1, piece.EffectPart);

        // Shaping the skipped part must touch nothing; numbering by pieces would stretch the box
        // here.
        fx.ShapePart(0, new Vector3(5), new Vector3(1, 2, 3), opaque: true);
        Assert.Equal(Vector3.One, piece.Renderer.Node.LocalScale);

        fx.ShapePart(1, new Vector3(5), new Vector3(1, 2, 3), opaque: true);
        Assert.Equal(new Vector3(5), piece.Renderer.Node.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), piece.Renderer.Node.LocalPosition);
        // Opaque means ordinary alpha blending here, not blending switched off.
        var drawn = piece.Material.Resolve(null);
        Assert.Equal(BlendFactor.SrcAlpha, drawn.State.Src);
        Assert.Equal(BlendFactor.OneMinusSrcAlpha, drawn.State.Dst);
    }

    [Fact]
    public void Particles_compare_always_until_depth_tested_and_every_renderer_sorts_at_one()
    {
        var sparks = new K5Particles { Name = "sparks", Rows = 1, Max = 2 };
        sparks.Frames.Add(new K5Particles.Frame { Positions = new Vector3[2], Ages = [0.5f, 0.5f], Sizes = [4, 4] });
        var pack = Pack((wdf, ini) =>
        {
            wdf.Add("k5/sparks.k5", new K5Writer().Part(TenFrameBox()).Particles(sparks, extended: false).Build());
            ini.Effect("fx", 50).EffectPart("fx", "k5/sparks.k5", "tex/fx.dds", 5, 2);
        });
        var fx = Make(pack, pack.GetEffect("fx")!);
        Assert.Equal(1, fx.ParticleSystems);
        var particles = fx.ParticleList[0].Material;
        Assert.True(particles.Properties.TryGetFloat(ShaderProps.ZTest, out var before));
        Assert.Equal((float)DepthCompare.Always, before);

        // One call changes the particles and the box piece alike.
        fx.DepthTested();
        Assert.True(particles.Properties.TryGetFloat(ShaderProps.ZTest, out var after));
        Assert.Equal((float)DepthCompare.LessEqual, after);
        Assert.True(fx.PieceList[0].Material.Properties.TryGetFloat(ShaderProps.ZTest, out var piece));
        Assert.Equal((float)DepthCompare.LessEqual, piece);

        var renderers = new List<MeshRenderer>();
        fx.Root.FindComponents(renderers);
        // One renderer for the box and one for the particle system, though it holds two particles.
        Assert.Equal(2, renderers.Count);
        Assert.All(renderers, r => Assert.Equal(EffectInstance.SortingOrder, r.SortingOrder));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 4)]
    [InlineData(16, 17)]
    [InlineData(40, 17)]
    public void A_shape_only_file_adds_a_ribbon_keeping_trail_plus_one_samples(int trail, int keep)
    {
        var pack = Pack((wdf, ini) =>
        {
            wdf.Add("k5/streak.k5", new K5Writer().Shape("streak", [[new Vector3(0, 0, 0), new Vector3(0, 0, -30)]], trail).Build());
            ini.Effect("fx", 50).EffectPart("fx", "k5/streak.k5", "tex/fx.dds", 5, 2);
        });
        var fx = Make(pack, pack.GetEffect("fx")!);
        Assert.False(fx.Done);
        // Keep is trail + 1 held between 2 and 17: trail 0 would give 1, but a strip needs two
        // samples for its first quad, and 40 is cut to 17.
        Assert.Equal(keep, Assert.Single(fx.RibbonList).Keep);
    }

    [Fact]
    public void A_one_point_shape_adds_nothing_and_the_instance_is_done_at_once()
    {
        var pack = Pack((wdf, ini) =>
        {
            wdf.Add("k5/dot.k5", new K5Writer().Shape("dot", [[new Vector3(1, 2, 3)]], 4).Build());
            ini.Effect("fx", 50).EffectPart("fx", "k5/dot.k5", "tex/fx.dds", 5, 2);
        });
        var fx = Make(pack, pack.GetEffect("fx")!);
        Assert.Equal(0, fx.Ribbons);
        // A streak needs two points, so no ribbon is made and nothing is left to play. Unlike an
        // instance that ran out or was stopped, this one keeps its root active.
        Assert.True(fx.Done);
        Assert.True(fx.Root.ActiveSelf);
    }

    [Fact]
    public void Ribbon_samples_stay_in_world_space_and_scroll_with_the_ground()
    {
        var pack = Pack((wdf, ini) =>
        {
            var sweep = Enumerable.Repeat(Matrix4x4.Identity, 10).ToList();
            wdf.Add("k5/streak.k5", new K5Writer().Shape("streak", [[new Vector3(0, 0, 0), new Vector3(0, 0, -30)]], 3).ShapeMotion(sweep).Build());
            ini.Effect("fx", 100, 1).EffectPart("fx", "k5/streak.k5", "tex/fx.dds", 5, 2);
        });
        var parent = new Node("parent", Stage);
        var fx = new EffectInstance(pack, pack.GetEffect("fx")!, parent, forever: true);
        var ribbon = fx.RibbonList[0];
        Assert.Equal(10, fx.Frames);
        // K5 (x, y, z) becomes (x, -z, y) in the scene, so the end at z -30 stands at height 30.
        Assert.Equal(new Vector3(0, 30, 0), ribbon.B);

        for (var i = 0; i < 6; i++)
        {
            // The parent moves first, then Tick advances one frame of 100 ms, then TickRibbons
            // samples where the root stands now. Six samples are taken and the two oldest dropped.
            parent.LocalPosition = new Vector3(10 * i, 0, 0);
            fx.Tick(0.1f);
            fx.TickRibbons();
        }

        // Four samples kept (trail 3), newest first, where the root stood when each was taken.
        Assert.Equal(4, ribbon.History.Count);
        Assert.Equal([50f, 40f, 30f, 20f], ribbon.History.Select(s => s.A.X));
        // Each sample gives two vertices, and each neighbouring pair one quad of six indices: 4 x
        // 2 = 8 and 3 x 6 = 18.
        Assert.Equal(8, ribbon.Mesh.VertexCount);
        Assert.Equal(18, ribbon.Mesh.IndexCount);

        // Between samples the newest follows the moving ends.
        parent.LocalPosition = new Vector3(55, 0, 0);
        // 50 ms is half a frame, too short for a new sample.
        fx.Tick(0.05f);
        fx.TickRibbons();
        Assert.Equal(55f, ribbon.History[0].A.X);
        Assert.Equal(4, ribbon.History.Count);

        // Copied, since scrolling changes the history and the old values are needed for the
        // comparison.
        var before = ribbon.History.ToList();
        fx.ScrollRibbons(Vector3.Zero);
        Assert.Equal(before, ribbon.History);
        fx.ScrollRibbons(new Vector3(0, 0, 7));
        Assert.All(ribbon.History.Zip(before), p => Assert.Equal(p.Second.B + new Vector3(0, 0, 7), p.First.B));
    }

    [Fact]
    public void Destroy_frees_the_meshes_and_the_root()
    {
        var (pack, effect) = Timed(50, 1);
        var fx = Make(pack, effect);
        // Fetched before Destroy so that it can still be asked afterwards.
        var mesh = fx.PieceList[0].Mesh;
        fx.Destroy();
        Assert.True(mesh.Destroyed);
        Assert.True(fx.Root.IsDestroyed);
    }

    /// <summary>
    /// Several codes share a factor: 2 and 7 give One, 12 and 0 give SrcAlpha. So a code cannot be
    /// read back from its factor, and 0 is answered instead of failing.
    /// </summary>
    [Theory]
    [InlineData(7, BlendFactor.One)]
    [InlineData(8, BlendFactor.Zero)]
    [InlineData(2, BlendFactor.One)]
    [InlineData(6, BlendFactor.OneMinusSrcAlpha)]
    [InlineData(12, BlendFactor.SrcAlpha)]
    [InlineData(0, BlendFactor.SrcAlpha)]
    public void Blend_codes_map_to_factors(int code, BlendFactor factor) => Assert.Equal(factor, EffectInstance.Blend(code));
}
