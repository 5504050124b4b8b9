/*
 * Checks how K5ParticleMesh turns the recorded frames of a particle system into a mesh of
 * camera-facing quads. The constructor sizes the buffers from Max, and Build then rewrites them
 * for a frame number, a placing function, the camera's right and up axes and a blend amount toward
 * the next frame. The tests make their input with the System and Frame helpers and read back
 * positions, colours and texture coordinates, four per particle. The static helpers Fade,
 * NewMaterial and CameraAxes are tested on their own.
 */
using System.Numerics;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Packs;

/// <summary>The camera-facing particle quads: buffers, fade, tiles, frame blending and blend codes.</summary>
public sealed class K5ParticleMeshTests
{
    /// <summary>
    /// Places points where they already are. It is one stored delegate, so passing it to Build adds
    /// nothing to the count in the allocation test.
    /// </summary>
    private static readonly Func<Vector3, Vector3> Same = p => p;

    /// <summary>
    /// The alpha climbs linearly up to age 0.25 and drops linearly from 0.9 to 1. Age 0.05 gives
    /// 0.05 / 0.25 * 255 = 51, and age 0.95 gives half of 255, cut down to 127. Ages outside 0 to 1
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 255)]
    [InlineData(0.05f, 51)]
    [InlineData(0.95f, 127)]
    [InlineData(0f, 0)]
    [InlineData(1f, 0)]
    [InlineData(0.25f, 255)]
    [InlineData(0.9f, 255)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 0)]
    public void Fade_rises_to_a_quarter_and_falls_after_nine_tenths(float age, int expected) =>
        Assert.Equal(expected, K5ParticleMesh.Fade(age));

    /// <summary>
    /// Codes 1 to 11 have their own factor, and codes outside that range (0, 12 and -1 here) fall
    /// back to SrcAlpha. Each code is tried first as the destination and then as the source, since
    /// both sides must use the same table.
    /// </summary>
    [Theory]
    [InlineData(7, BlendFactor.One)]
    [InlineData(0, BlendFactor.SrcAlpha)]
    [InlineData(12, BlendFactor.SrcAlpha)]
    [InlineData(-1, BlendFactor.SrcAlpha)]
    [InlineData(1, BlendFactor.Zero)]
    [InlineData(2, BlendFactor.One)]
    [InlineData(3, BlendFactor.SrcColor)]
    [InlineData(4, BlendFactor.OneMinusSrcColor)]
    [InlineData(5, BlendFactor.SrcAlpha)]
    [InlineData(6, BlendFactor.OneMinusSrcAlpha)]
    [InlineData(8, BlendFactor.Zero)]
    [InlineData(9, BlendFactor.DstColor)]
    [InlineData(10, BlendFactor.OneMinusDstColor)]
    [InlineData(11, BlendFactor.SrcAlphaSaturate)]
    public void NewMaterial_maps_blend_codes_to_factors(int code, BlendFactor factor)
    {
        var m = K5ParticleMesh.NewMaterial(null, 5, code, DepthCompare.LessEqual);
        var state = m.Resolve(null).State;
        Assert.Equal(Shader.K5ParticleName, m.Shader.Name);
        Assert.Equal((BlendFactor.SrcAlpha, factor, DepthCompare.LessEqual), (state.Src, state.Dst, state.ZTest));
        Assert.Equal(factor, K5ParticleMesh.NewMaterial(null, code, 6, DepthCompare.Always).Resolve(null).State.Src);
    }

    [Fact]
    public void NewMaterial_takes_the_texture_when_given()
    {
        var tex = Texture.Solid("p", 2, 2, Color32.White);
        Assert.Same(tex, K5ParticleMesh.NewMaterial(tex, 5, 2, DepthCompare.Always).MainTexture);
        Assert.Null(K5ParticleMesh.NewMaterial(null, 5, 2, DepthCompare.Always).MainTexture);
    }

    [Fact]
    public void Buffers_hold_one_quad_per_particle_and_at_least_one()
    {
        // A system with Max 0 still gets one quad, 4 vertices and 6 indices, so its buffers are
        // not empty.
        var empty = new K5ParticleMesh(new K5Particles { Name = "none", Max = 0 });
        Assert.Equal((4, 6), (empty.Positions.Length, empty.Indices.Length));
        Assert.Equal((4, 6, "none", true), (empty.Mesh.VertexCount, empty.Mesh.IndexCount, empty.Mesh.Name, empty.Mesh.Dynamic));

        var two = new K5ParticleMesh(new K5Particles { Max = 2 });
        // The indices of the second quad are those of the first plus 4, because quads share no
        // vertices.
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, two.Indices.ToArray());
        Assert.Equal(8, two.Mesh.Colors.Length);
    }

    /// <summary>
    /// The texture is a grid of rows x rows tiles, and a particle moves through it as its age falls
    /// from 1 to 0. With 2 rows, age 0.6 gives (1 - 0.6) * 4 = 1.6, which is tile 1, the right one
    /// of the top row. Age 0 would give tile 4, so it is held at the last one, tile 3. V counts
    /// down from 1 at the top.
    /// </summary>
    [Theory]
    [InlineData(2, 1f, 0f, 1f)]
    [InlineData(2, 0f, 0.5f, 0.5f)]
    [InlineData(2, 0.6f, 0.5f, 1f)]
    [InlineData(2, 0.4f, 0f, 0.5f)]
    [InlineData(1, 0.3f, 0f, 1f)]
    [InlineData(4, 0f, 0.75f, 0.25f)]
    public void A_particle_runs_through_its_tiles_from_top_left_to_last(int rows, float age, float tu, float tv)
    {
        var system = System(rows, [Frame(age, (Vector3.Zero, 2f))]);
        var mesh = new K5ParticleMesh(system);
        mesh.Build(0, Same, Vector3.UnitX, Vector3.UnitY, 0);
        var s = 1f / rows;
        Assert.Equal([new(tu, tv - s), new(tu, tv), new(tu + s, tv), new(tu + s, tv - s)], mesh.Uvs.ToArray());
    }

    [Fact]
    public void Quads_face_the_camera_axes_around_the_placed_point()
    {
        // Size 2 is the full width, so each corner lies 1 along both axes from the point. The
        // placing function moves (1, 2, 3) to (11, 2, 3) before the corners are added, and the
        // axes themselves are not moved.
        var mesh = new K5ParticleMesh(System(1, [Frame(0.5f, (new Vector3(1, 2, 3), 2f))]));
        mesh.Build(0, p => p + new Vector3(10, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0);
        var q = new Vector3(11, 2, 3);
        Assert.Equal([q - Vector3.UnitZ - Vector3.UnitY, q - Vector3.UnitZ + Vector3.UnitY, q + Vector3.UnitZ + Vector3.UnitY, q + Vector3.UnitZ - Vector3.UnitY], mesh.Positions.ToArray());
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(new Color32(255, 255, 255, 255), c));
        // The mesh must hold the same positions as the builder, with bounds that follow them: the
        // lowest corner is (11, 1, 2).
        Assert.Equal(mesh.Positions.ToArray(), mesh.Mesh.Positions);
        Assert.Equal(new Vector3(11, 2, 3) - new Vector3(0, 1, 1), mesh.Mesh.Bounds.Min);
    }

    [Fact]
    public void Frame_minus_one_of_ten_draws_frame_nine_blended_toward_frame_zero()
    {
        // Particle x equals the frame number, so the centre of the quad shows which frames were
        // mixed and by how much.
        var frames = Enumerable.Range(0, 10).Select(f => Frame(0.5f, (new Vector3(f, 0, 0), 2f))).ToList();
        var mesh = new K5ParticleMesh(System(1, frames));
        mesh.Build(-1, Same, Vector3.UnitX, Vector3.UnitY, 0.5f);
        // Frame -1 wraps to 9, whose successor is 0, so half way between them is (9 + 0) / 2 =
        // 4.5.
        Assert.Equal(4.5f, Centre(mesh, 0).X, 4);

        mesh.Build(-1, Same, Vector3.UnitX, Vector3.UnitY, 0);
        Assert.Equal(9f, Centre(mesh, 0).X, 4);
        // Frame 23 of ten wraps to 3, and the blend of 3 is held at 1, which lands fully on frame
        // 4.
        mesh.Build(23, Same, Vector3.UnitX, Vector3.UnitY, 3f);
        Assert.Equal(4f, Centre(mesh, 0).X, 4);
    }

    [Fact]
    public void Blending_moves_size_and_age_but_not_into_a_new_particle()
    {
        var moved = Frame(0.8f, (Vector3.Zero, 2f), (Vector3.Zero, 2f));
        moved.Matrix = Matrix4x4.CreateTranslation(0, 10, 0);
        var system = System(1, [Frame(0.8f, (Vector3.Zero, 2f), (Vector3.Zero, 2f)), Frame(0.4f, (new Vector3(4, 0, 0), 6f)), moved]);
        // The Frame helper gives all its particles one age, so the younger particle 1 of frame 2
        // is set by hand.
        system.Frames[2].Ages[1] = 0.7f;
        var mesh = new K5ParticleMesh(system);

        mesh.Build(0, Same, Vector3.UnitX, Vector3.UnitY, 0.5f);
        // Particle 0 is half way between the frames: x from 0 to 4 gives 2, size from 2 to 6 gives
        // 4, age from 0.8 to 0.4 gives 0.6. Particle 1 has no partner in frame 1, so it keeps the
        // values of frame 0.
        Assert.Equal(new Vector3(2, 0, 0), Centre(mesh, 0));
        Assert.Equal(4f, mesh.Positions[2].X - mesh.Positions[0].X, 4);
        Assert.Equal(K5ParticleMesh.Fade(0.6f), mesh.Colors[0].A);
        Assert.Equal(Vector3.Zero, Centre(mesh, 1));
        Assert.Equal(K5ParticleMesh.Fade(0.8f), mesh.Colors[4].A);

        // Frame 2 blends towards frame 0, whose particle 1 is older (0.8 > 0.7), so that slot holds a new particle: no blending for it.
        mesh.Build(2, Same, Vector3.UnitX, Vector3.UnitY, 0.5f);
        // The matrix of frame 2 lifts its points by 10 and frame 0 has no lift, so the blended
        // particle 0 ends at y 5 while the unblended particle 1 stays at 10.
        Assert.Equal(new Vector3(0, 5, 0), Centre(mesh, 0));
        Assert.Equal(new Vector3(0, 10, 0), Centre(mesh, 1));

        // Frame 1 holds one particle: the second quad collapses.
        mesh.Build(1, Same, Vector3.UnitX, Vector3.UnitY, 0);
        Assert.All(mesh.Positions[4..].ToArray(), p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void Hide_and_an_empty_system_draw_nothing()
    {
        var mesh = new K5ParticleMesh(System(1, [Frame(0.5f, (Vector3.One, 1f))]));
        mesh.Build(0, Same, Vector3.UnitX, Vector3.UnitY, 0);
        Assert.NotEqual(Vector3.Zero, mesh.Mesh.Positions[0]);
        // Clearing the array is not enough: the version must rise as well, so that the change of
        // positions can be noticed.
        var version = mesh.Mesh.PositionsVersion;
        mesh.Hide();
        Assert.All(mesh.Mesh.Positions, p => Assert.Equal(Vector3.Zero, p));
        Assert.True(mesh.Mesh.PositionsVersion > version);

        // There is room for three particles but there are no frames, so frame 5 has no count to
        // wrap by. Build must return with the quads still collapsed.
        var none = new K5ParticleMesh(new K5Particles { Max = 3 });
        none.Build(5, Same, Vector3.UnitX, Vector3.UnitY, 0.5f);
        Assert.All(none.Mesh.Positions, p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void A_steady_build_allocates_nothing()
    {
        var frames = Enumerable.Range(0, 4).Select(f => Frame(0.5f, (new Vector3(f, 0, 0), 1f), (Vector3.One, 1f))).ToList();
        var mesh = new K5ParticleMesh(System(2, frames));
        // The first build runs outside the measured span, so one-time costs are not counted. The
        // 20 builds after it pass through the 4 frames five times and so cover the wrap too.
        mesh.Build(0, Same, Vector3.UnitX, Vector3.UnitY, 0.3f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 20; f++)
        {
            mesh.Build(f, Same, Vector3.UnitX, Vector3.UnitY, 0.3f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_system_read_back_from_a_K5_file_builds()
    {
        var written = System(2, [Frame(1f, (Vector3.One, 1f), (Vector3.Zero, 2f)), Frame(0.5f, (Vector3.One, 1f))]);
        written.Name = "sparks";
        var file = K5File.Parse(new K5Writer().Particles(written, extended: false).Build());
        var mesh = new K5ParticleMesh(Assert.Single(file.Particles));
        mesh.Build(0, Same, Vector3.UnitX, Vector3.UnitY, 0.5f);
        Assert.Equal("sparks", mesh.Mesh.Name);
        Assert.Equal(8, mesh.Positions.Length);
        Assert.NotEqual(Vector3.Zero, mesh.Positions[0]);
    }

    [Fact]
    public void Camera_axes_are_taken_into_the_local_space_of_the_node()
    {
        var stage = new Stage(new ManualTime());
        var space = new Node("fx", stage);
        // With no camera on the stage the axes fall back to world X and Y.
        Assert.Equal((Vector3.UnitX, Vector3.UnitY), K5ParticleMesh.CameraAxes(space));

        var camera = Camera.CreateApplicationCamera(stage);
        camera.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        space.LocalScale = new Vector3(2, 2, 2);
        var (right, up) = K5ParticleMesh.CameraAxes(space);
        // The quarter turn about Y points the camera's right along -Z. The node's scale of 2 would
        // halve that direction in local space, so the result has to be brought back to length 1.
        AssertNear(Vector3.Normalize(Vector3.TransformNormal(camera.Right, Inverse(space.World))), right);
        Assert.Equal(1f, right.Length(), 4);
        AssertNear(Vector3.UnitY, up);

        // A direction squashed to 1e-5 or less becomes zero.
        space.LocalScale = new Vector3(1e9f, 1, 1);
        // The unrotated camera's right is (1, 0, 0), which the inverse scale shrinks to 1e-9,
        // while up is not scaled.
        camera.LocalRotation = Quaternion.Identity;
        Assert.Equal((Vector3.Zero, Vector3.UnitY), K5ParticleMesh.CameraAxes(space));
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, expected + " != " + actual);

    /// <summary>
    /// Corners 0 and 2 of a quad are diagonal opposites, so their mean is the centre.
    /// </summary>
    private static Vector3 Centre(K5ParticleMesh mesh, int quad)
    {
        var p = mesh.Positions;
        return (p[4 * quad] + p[(4 * quad) + 2]) / 2;
    }

    /// <summary>
    /// Max comes from the fullest frame, so no frame overflows the buffers. The list must not be
    /// empty, because Max throws on an empty sequence.
    /// </summary>
    private static K5Particles System(int rows, List<K5Particles.Frame> frames) =>
        new() { Name = "fx", Rows = rows, Max = frames.Max(f => f.Positions.Length), Frames = frames };

    private static K5Particles.Frame Frame(float age, params (Vector3 Pos, float Size)[] particles) => new()
    {
        Positions = particles.Select(p => p.Pos).ToArray(),
        Ages = particles.Select(_ => age).ToArray(),
        Sizes = particles.Select(p => p.Size).ToArray(),
    };
}
