/*
 * Tests how EffectIcon turns a named effect of a model pack into flat, animated UI parts: frame
 * timing, choice of plane, blend factors, fading, bone movement and the log line. Pack writes K5
 * files, one shared texture and the models ini into an in-memory archive; Icon loads that effect
 * at 52 units on a fresh rig and asserts what Load returned. Time then moves either by rig.Step,
 * as on a running stage, or by setting Time and calling Pose. The caller of Icon owns the rig and
 * must dispose it.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Hud;

public sealed class EffectIconTests : OwnContext
{
    /// <summary>A model pack in memory with the effect "Fx" made of the given K5 files (each with its blend codes).</summary>
    internal static ModelPack Pack(int frameMs, int gapMs, params (byte[] K5, int Src, int Dst)[] files)
    {
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter().Effect("Fx", frameMs, loops: 0, loopGapMs: gapMs);
        for (var i = 0; i < files.Length; i++)
        {
            var path = "k5/fx" + i + ".k5";
            wdf.Add(path, files[i].K5);
            ini.EffectPart("Fx", path, "k5/fx.dds", files[i].Src, files[i].Dst);
        }

        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)200);
        wdf.Add("k5/fx.dds", DdsWriter.Rgba32(4, 4, px));
        wdf.Add(ModelsIniWriter.Path, ini.Build());
        return new ModelPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    private static byte[] Emblem() => new K5Writer().Part(StatusFx.EmblemPart()).MotionPlain(StatusFx.Bob()).Build();

    private static (UiRig Rig, EffectIcon Icon) Icon(ModelPack pack, bool loads = true)
    {
        var rig = new UiRig();
        var at = rig.Area("Slot", 52, 52);
        var icon = at.Add<EffectIcon>();
        Assert.Equal(loads, icon.Load(pack, "Fx", 52));
        return (rig, icon);
    }

    [Fact]
    public void Ten_frames_of_100_ms_hold_the_last_frame_through_the_half_second_gap()
    {
        // One cycle is 10 x 100 ms plus the 500 ms gap, 1.5 s. Position 9.5 at 0.95 s is frame 9;
        // 1.2 s lies in the gap and holds 9; 1.55 s is 0.05 s into the second cycle, so frame 0.
        var (rig, icon) = Icon(Pack(100, 500, (Emblem(), 5, 6)));
        using var _ = rig;
        var part = Assert.Single(icon.Parts);
        Assert.Equal(10, icon.Frames);
        var seen = new List<(double At, int Frame)>();
        var t = 0.0;
        foreach (var at in new[] { 0.95, 1.2, 1.55 })
        {
            // Sums of 0.05 drift in binary, and the tolerance stops a sum just short of the target
            // from causing one step too many.
            while (t < at - 1e-9)
            {
                rig.Step(0.05);
                t += 0.05;
            }

            seen.Add((at, part.Frame));
        }

        Assert.Equal([(0.95, 9), (1.2, 9), (1.55, 0)], seen);
    }

    [Fact]
    public void Geometry_is_rebuilt_only_when_the_whole_frame_changes_and_follows_the_sheet_and_the_bone()
    {
        var (rig, icon) = Icon(Pack(100, 500, (Emblem(), 5, 6)));
        using var _ = rig;
        var part = icon.Parts[0];
        var first = part.GetMesh().Vertices.Select(v => v.Uv).ToList();
        var version = part.MeshVersion;
        // Together 0.06 s, position 0.6 and still frame 0; the five steps further down bring it to
        // 0.31 s, position 3.1.
        rig.Step(0.03);
        rig.Step(0.03);
        part.GetMesh();
        Assert.Equal(version, part.MeshVersion);

        // Frame 3 shows sheet cell 1 (half a texture to the right) and the bone has moved the square.
        for (var i = 0; i < 5; i++)
        {
            rig.Step(0.05);
        }

        Assert.Equal(3, part.Frame);
        var mesh = part.GetMesh();
        Assert.NotEqual(version, part.MeshVersion);
        Assert.Equal(first.Select(uv => uv + new Vector2(0.5f, 0)), mesh.Vertices.Select(v => v.Uv));

        // The plane of frame 0: the 34-unit square over half a texture fills the 52-unit icon; v is written 1 - v.
        Assert.Equal(new Vector2(0, 1), first[0]);
        Assert.Equal(2, mesh.TriangleCount);
    }

    [Fact]
    public void The_plane_comes_from_the_first_part_whose_texture_coordinates_span_a_triangle()
    {
        var flat = StatusFx.GlowPart();
        flat.Name = "flat";
        // All four points lie on the line u = v, so no triangle of this part covers any texture
        // area and it cannot define a plane.
        flat.Uvs = [new(0, 0), new(0.5f, 0.5f), new(1, 1), new(0.2f, 0.2f)];
        var glow = StatusFx.GlowPart();
        var file = new K5Writer().Part(flat).Part(glow).Build();
        var (rig, icon) = Icon(Pack(100, 0, (file, 5, 2), (Emblem(), 5, 6)));
        using var _ = rig;
        Assert.Equal(["glow", "emblem"], icon.Parts.Select(p => p.Node.Name));

        // The glow spans the whole texture, so its corners land on the icon's corners; the emblem inside.
        var corners = icon.Parts[0].GetMesh().Vertices.Select(v => v.Position).ToList();
        Assert.Equal([new(-26, 26), new(26, 26), new(26, -26), new(-26, -26)], corners, Near.Units);
        var emblem = icon.Parts[1].GetMesh().Vertices.Select(v => v.Position.X).ToList();
        // The glow's plane maps units one to one here, so the 34-unit emblem reaches 17 units
        // either side of the centre.
        Assert.All(emblem, x => Assert.InRange(MathF.Abs(x), 16.9f, 17.1f));
    }

    [Fact]
    public void Degenerate_parts_are_skipped_without_error_and_an_effect_of_only_them_does_not_load()
    {
        var line = StatusFx.GlowPart();
        line.Positions = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)];
        var none = StatusFx.GlowPart();
        none.Triangles = [];
        var file = new K5Writer().Part(line).Part(none).Build();
        var (rig, icon) = Icon(Pack(100, 0, (file, 5, 2)), loads: false);
        using var _ = rig;
        Assert.False(icon.Ready);
        Assert.False(icon.Load(null, "Fx", 52));
        Assert.False(icon.Load(Pack(100, 0), "Other", 52));
    }

    /// <summary>
    /// A frame time of 0 gives 0. A gap of -2000 makes the cycle -1000 ms and one of -1000 makes it
    /// 0; neither loops, so 5 s stops at the last frame, 9, and 0.25 s gives 2.5. The normal 1500
    /// ms cycle takes 1.55 s to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 10, 0, 500, 0f)]
    [InlineData(5f, 10, 100, -2000, 9f)]
    [InlineData(0.25f, 10, 100, -1000, 2.5f)]
    [InlineData(1.55f, 10, 100, 500, 0.5f)]
    [InlineData(0.5f, 1, 100, 0, 0f)]
    public void Frame_rule_never_divides_by_a_zero_frame_or_loop(float seconds, int frames, int frameMs, int gapMs, float frame)
    {
        Assert.Equal(frame, EffectIcon.FrameAt(seconds, frames, frameMs, gapMs), 3);
    }

    /// <summary>
    /// The rows use codes 1 to 11 once each; 1 and 8 both give Zero, 2 and 7 both One. Codes
    /// outside that range fall back to SrcAlpha: 12 as the source, 0 and -1 as the destination.
    /// </summary>
    [Theory]
    [InlineData(1, 2, BlendFactor.Zero, BlendFactor.One)]
    [InlineData(3, 4, BlendFactor.SrcColor, BlendFactor.OneMinusSrcColor)]
    [InlineData(5, 6, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha)]
    [InlineData(7, 8, BlendFactor.One, BlendFactor.Zero)]
    [InlineData(9, 10, BlendFactor.DstColor, BlendFactor.OneMinusDstColor)]
    [InlineData(11, 0, BlendFactor.SrcAlphaSaturate, BlendFactor.SrcAlpha)]
    [InlineData(12, -1, BlendFactor.SrcAlpha, BlendFactor.SrcAlpha)]
    public void Blend_codes_of_the_effect_part_set_the_materials_factors(int src, int dst, BlendFactor s, BlendFactor d)
    {
        var (rig, icon) = Icon(Pack(100, 0, (Emblem(), src, dst)));
        using var _ = rig;
        var material = icon.Parts[0].Material!;
        Assert.Same(Shader.K5Effect, material.Shader);
        var state = material.Resolve(null).State;
        Assert.Equal((s, d), (state.Src, state.Dst));
    }

    [Fact]
    public void Alpha_keys_fade_the_material_and_hide_a_part_at_0_003_or_less_and_show_keys_hide_it()
    {
        var glow = StatusFx.GlowPart();
        // At 100 ms a frame the three times are frames 1, 4 and 6.5. Linear fading between the
        // keys gives 0.75, 0 and 0.625, so only the middle one hides the part.
        glow.AlphaKeys = [(0, 1f), (4, 0f), (8, 1f)];
        var blink = StatusFx.GlowPart();
        blink.Name = "blink";
        blink.AlphaKeys = [];
        // A show key holds until the next one, and before the first the part is shown: frame 1
        // visible, 4 hidden, 6.5 visible.
        blink.ShowKeys = [(2, false), (6, true)];
        var (rig, icon) = Icon(Pack(100, 0, (new K5Writer().Part(glow).Part(blink).Build(), 5, 2)));
        using var _ = rig;
        var states = new List<(bool Glow, bool Blink)>();
        foreach (var at in new[] { 0.1f, 0.4f, 0.65f })
        {
            icon.Time = at;
            icon.Pose();
            states.Add((icon.Parts[0].Enabled, icon.Parts[1].Enabled));
        }

        Assert.Equal([(true, true), (false, false), (true, true)], states);
        icon.Time = 0.2f;
        icon.Pose();
        Assert.Equal(0.5f, icon.Parts[0].Material!.Resolve(null).Color.W, 3);
    }

    [Fact]
    public void A_vertex_without_a_second_weight_follows_its_first_bone_alone()
    {
        var part = StatusFx.EmblemPart();
        // The weight is only 0.25 and the second bone sits 100 units away, so scaling by the
        // weight or giving the rest to bone 1 would show in the x values.
        part.Weight0 = [0.25f, 0.25f, 0.25f, 0.25f];
        part.Bone1 = [1, 1, 1, 1];
        var frames = new Matrix4x4[2][];
        frames[0] = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(100, 0, 0)];
        frames[1] = [Matrix4x4.CreateTranslation(17, 0, 0), Matrix4x4.CreateTranslation(100, 0, 0)];
        var file = new K5Writer().Part(StatusFx.GlowPart()).Part(part).MotionPlain([[Matrix4x4.Identity]]).MotionPlain(frames).Build();
        var (rig, icon) = Icon(Pack(100, 0, (file, 5, 2)));
        using var _ = rig;
        // Position 1.5 shows frame 1, where the first bone has moved 17 to the right: corners at
        // -17 and 17 land on 0 and 34.
        icon.Time = 0.15f;
        icon.Pose();
        var xs = icon.Parts[1].GetMesh().Vertices.Select(v => v.Position.X).ToList();
        Assert.Equal([0f, 34f, 34f, 0f], xs.Select(x => MathF.Round(x, 2)));
    }

    /// <summary>
    /// Only the exact text 1 turns the line on; true, or a 1 after a space, leaves it off.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    public void The_autotest_line_gives_each_parts_plane_range_with_two_invariant_decimals(string mode, bool logged)
    {
        var sink = Log.Sink;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        var logs = new RecordingLogSink();
        Log.Sink = logs;
        // This culture writes decimals with a comma, so the dots in the expected text prove
        // invariant formatting.
        System.Globalization.CultureInfo.CurrentCulture = HudKit.Dotted;
        try
        {
            using var env = Env.Use(new Dictionary<string, string> { ["DM_AUTOTEST"] = mode });
            var (rig, _) = Icon(Pack(100, 0, (new K5Writer().Part(StatusFx.GlowPart()).Build(), 5, 2), (Emblem(), 5, 6)));
            rig.Dispose();
            var lines = logs.Lines.Select(l => l.Line).Where(l => l.StartsWith("AUTOTEST status icon", StringComparison.Ordinal)).ToList();
            // The emblem's 17 units of the plane's 52 are 0.327, so its range is 0.5 - 0.327 =
            // 0.17 to 0.5 + 0.327 = 0.83.
            Assert.Equal(
                logged ? ["AUTOTEST status icon Fx part glow: uv (0.00, 0.00) .. (1.00, 1.00)", "AUTOTEST status icon Fx part emblem: uv (0.17, 0.17) .. (0.83, 0.83)"] : [],
                lines);
        }
        finally
        {
            Log.Sink = sink;
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
