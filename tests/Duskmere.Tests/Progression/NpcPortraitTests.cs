/*
 * Tests NpcPortrait by stepping the rig's clock by hand and reading its counters of pictures,
 * framings and textures. The portrait builds a stage with a camera and a model, draws into a
 * texture and shows that in the RawImage on its own node. A test sets Mesh and then steps, since
 * the work is done during a step. ModelPack.Current is static, so the constructor swaps in the
 * fixture pack and Dispose puts the previous one back.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Characters;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Progression;

/// <summary>The portrait over the character fixture pack (NPC 123, and 124 added here), on a hand-driven clock.</summary>
public sealed class NpcPortraitTests : OwnContext
{
    /// <summary>
    /// Read before the constructor body replaces the current pack.
    /// </summary>
    private readonly ModelPack? _previous = ModelPack.Current;
    private readonly UiRig _rig = new();
    private readonly RectNode _rect;
    private readonly NpcPortrait _portrait;

    public NpcPortraitTests()
    {
        ModelPack.Current = Pack();
        _rect = _rig.Area("Portrait", 400, 600);
        _rect.Add<RawImage>().TapTarget = false;
        _portrait = _rect.Add<NpcPortrait>();
    }

    private RawImage Image => _rect.Get<RawImage>()!;

    protected override void Dispose(bool disposing)
    {
        // Goes first, so that the portrait lets go of its stage, texture and model while the pack
        // and the rig still exist. One test has destroyed the rect already, so a second call must
        // do no harm.
        _rect.DestroyNow();
        ModelPack.Current = _previous;
        _rig.Dispose();
    }

    [Fact]
    public void Mesh_0_never_renders_and_stays_transparent()
    {
        Assert.Equal(Vector4.Zero, Image.Color);
        // One second in steps of 0.05 s, in which a portrait with a look would take 20 pictures.
        for (var i = 0; i < 20; i++)
        {
            _rig.Step(0.05);
        }

        Assert.Equal(0, _portrait.Renders);
        Assert.Null(_portrait.PortraitStage);
        Assert.Equal(Vector4.Zero, Image.Color);
    }

    [Fact]
    public void A_look_is_pictured_at_most_30_times_a_second_on_layer_31_without_shadows()
    {
        // The last digit of a mesh is not part of the NPC number: 1230 is NPC 123 and 1240 is NPC
        // 124.
        _portrait.Mesh = 1230;
        _rig.Step(0.01);
        Assert.Equal(1, _portrait.Renders);
        var camera = _portrait.Camera!;
        // The camera draws only on request, which is what lets the portrait limit its rate. Its
        // mask has the single bit of layer 31, the layer the model's renderers are on.
        Assert.True(camera.DrawRequested);
        Assert.False(camera.DrawsEveryFrame);
        Assert.Equal(1u << 31, camera.CullingMask);
        Assert.True(camera.Orthographic);
        Assert.Equal((5f, 4000f), (camera.Near, camera.Far));
        Assert.Equal(Vector4.Zero, camera.Background);
        Assert.Equal(Vector4.One, Image.Color);
        Assert.Same(_portrait.Texture, Image.Texture);
        Assert.Same(_portrait.Texture, camera.Target);
        Assert.Equal((400, 600), (_portrait.Texture!.Width, _portrait.Texture.Height));
        Assert.Equal("NpcPortraitStage", _portrait.PortraitStage!.Name);
        Assert.True(_portrait.PortraitStage.Position.X >= 10000 && _portrait.PortraitStage.Position.Y == -10000);

        var renderers = new List<MeshRenderer>();
        _portrait.Model!.Root.FindComponents(renderers);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(31, r.Layer));
        Assert.All(renderers.Where(r => r.Node.Name.Contains("shadow", StringComparison.OrdinalIgnoreCase)), r => Assert.False(r.Enabled));
        Assert.Contains(renderers, r => r.Enabled);

        // 0.01 s later is too soon; 0.03 s after the first picture is not.
        _rig.Step(0.01);
        _rig.Step(0.01);
        Assert.Equal(1, _portrait.Renders);
        // The first picture was taken at 0.01 s. The steps to 0.02 and 0.03 stay within 1/30 s,
        // about 0.033, of it; this one reaches 0.05, which is 0.04 s later.
        _rig.Step(0.02);
        Assert.Equal(2, _portrait.Renders);
    }

    [Fact]
    public void The_figure_top_is_at_the_picture_top_and_a_new_mesh_reframes_once()
    {
        _portrait.Mesh = 1230;
        _rig.Step(0.05);
        Assert.Equal(1, _portrait.Framings);
        var box = Box();
        var camera = _portrait.Camera!;
        // OrthoSize is half the visible height. A figure 200 high gives 0.34 * 200 = 68, so 136 of
        // it are in view, unless its half width times the 600 / 400 aspect asks for more; 30 is
        // the least. The upper edge of the view then lies 0.02 * 68 = 1.36 below the top of the
        // figure.
        Assert.Equal(MathF.Max(30, MathF.Max(0.34f * box.Size.Y, box.Extents.X * 600 / 400)), camera.OrthoSize, 3);
        Assert.Equal(box.Max.Y - (0.02f * camera.OrthoSize), camera.Position.Y + camera.OrthoSize, 2);
        Assert.Equal(box.Center.X, camera.Position.X, 2);
        Assert.Equal(-1500, camera.LocalPosition.Z);

        for (var i = 0; i < 5; i++)
        {
            _rig.Step(0.05);
        }

        Assert.Equal(1, _portrait.Framings);
        _portrait.Mesh = 1240;
        _rig.Step(0.05);
        _rig.Step(0.05);
        Assert.Equal(2, _portrait.Framings);
        // 1 + 5 + 2 steps, each longer than 1/30 s, so each gives a picture; only the first and
        // the one after the new mesh frame anew.
        Assert.Equal(8, _portrait.Renders);
    }

    /// <summary>
    /// Sizes round to the nearest whole number with halves going to the even one, 300.5 to 300 and
    /// 301.5 to 302, and are then held within 64 to 1024.
    /// </summary>
    [Theory]
    [InlineData(300.5f, 200.5f, 300, 200)]
    [InlineData(301.5f, 20f, 302, 64)]
    [InlineData(2000f, 1024.4f, 1024, 1024)]
    public void A_resize_remakes_the_texture_within_64_to_1024(float w, float h, int tw, int th)
    {
        _portrait.Mesh = 1230;
        _rig.Step(0.05);
        var first = _portrait.Texture!;
        _rig.Step(0.05);
        Assert.Same(first, _portrait.Texture);

        _rect.Size = new Vector2(w, h);
        _rig.Step(0.05);
        Assert.Equal((tw, th), (_portrait.Texture!.Width, _portrait.Texture.Height));
        Assert.NotSame(first, _portrait.Texture);
        Assert.True(first.Destroyed);
        Assert.Same(_portrait.Texture, _portrait.Camera!.Target);
        Assert.Same(_portrait.Texture, Image.Texture);
        // One texture at the start and one after the resize; the step between them kept the first.
        // The framing is redone as well, because it depends on the aspect of the rect.
        Assert.Equal(2, _portrait.Textures);
        Assert.Equal(2, _portrait.Framings);
    }

    [Fact]
    public void A_pack_change_replaces_the_model_at_the_next_picture()
    {
        _portrait.Mesh = 1230;
        _rig.Step(0.05);
        var first = _portrait.Model!;
        // Same content but another instance, which is enough for the portrait to drop its model
        // although Mesh stays the same.
        ModelPack.Current = Pack();
        _rig.Step(0.05);
        Assert.NotSame(first, _portrait.Model);
        Assert.True(first.Root.IsDestroyed);
        Assert.Equal(2, _portrait.Framings);
    }

    [Fact]
    public void A_model_of_shadows_only_leaves_the_portrait_transparent()
    {
        _portrait.Mesh = 1230;
        _rig.Step(0.05);
        var renders = _portrait.Renders;
        var renderers = new List<MeshRenderer>();
        _portrait.Model!.Root.FindComponents(renderers);
        foreach (var r in renderers)
        {
            // Renderers with "shadow" in the node name are switched off, so this leaves nothing to
            // picture. The names change after the first picture, so the portrait has to look at
            // them again.
            r.Node.Name = "Shadow of " + r.Node.Name;
        }

        _rig.Step(0.05);
        Assert.Equal(Vector4.Zero, Image.Color);
        Assert.Equal(renders, _portrait.Renders);
        Assert.All(renderers, r => Assert.False(r.Enabled));
    }

    [Fact]
    public void A_look_without_a_model_shows_nothing_and_destroying_releases_everything()
    {
        // NPC 999 is not in the pack.
        _portrait.Mesh = 9990;
        _rig.Step(0.05);
        Assert.Equal(Vector4.Zero, Image.Color);
        Assert.Equal(0, _portrait.Renders);

        _portrait.Mesh = 1230;
        _rig.Step(0.05);
        // Held in locals, so that they can be checked after the portrait is gone.
        var stage = _portrait.PortraitStage!;
        var texture = _portrait.Texture!;
        var model = _portrait.Model!;
        _rect.DestroyNow();
        Assert.True(stage.IsDestroyed);
        Assert.True(texture.Destroyed);
        Assert.True(model.Root.IsDestroyed);
        Assert.Null(_rig.Stage.FindRoot("NpcPortraitStage"));
    }

    [Fact]
    public void A_stage_lost_to_a_scene_unload_is_built_again()
    {
        _portrait.Mesh = 1230;
        _rig.Step(0.05);
        var first = _portrait.PortraitStage!;
        // Canvas and camera must outlive the unload, so that the portrait stays alive to notice
        // that its stage is gone.
        _rig.Canvas.Persistent = true;
        _rig.Camera.Persistent = true;
        _rig.Stage.UnloadScene();
        _rig.Step(0.05);
        Assert.True(first.IsDestroyed);
        Assert.False(_portrait.PortraitStage!.IsDestroyed);
        Assert.False(_portrait.Model!.Root.IsDestroyed);
        Assert.Equal(2, _portrait.Renders);
    }

    [Fact]
    public void Each_portrait_gets_its_own_place_2000_apart()
    {
        _portrait.Mesh = 1230;
        var other = _rig.Area("Other", 400, 600);
        other.Add<RawImage>();
        var second = other.Add<NpcPortrait>();
        second.Mesh = 1240;
        _rig.Step(0.05);
        // Both stages are built in the same step, the first portrait's before the second's, so the
        // difference is positive.
        Assert.Equal(2000, second.PortraitStage!.Position.X - _portrait.PortraitStage!.Position.X);
        // Dispose destroys only _rect, so this portrait has to be removed here.
        other.DestroyNow();
    }

    /// <summary>
    /// Adds NPC 124 to the fixture's content, so that tests can switch between two looks. Each call
    /// builds a new pack, on which the pack change test relies.
    /// </summary>
    private static ModelPack Pack() => CharacterPackFixture.Build((wdf, ini) =>
    {
        wdf.Add("k5/npc124.k5", CharacterPackFixture.K5(CharacterPackFixture.Tall("v_body", 140, "npc124")));
        wdf.Add("tex/npc124.dds", CharacterPackFixture.Solid(30, 160, 60));
        ini.Part("npc", 124, "k5/npc124.k5", "tex/npc124.dds");
    });

    /// <summary>
    /// Joins the bounds of the renderers that are really drawn. It is right only after a step, when
    /// the portrait has switched off the shadows, and it throws if none is enabled. The first
    /// renderer's bounds start the sum, since an empty box at the origin would stretch the result
    /// across the distance to the stage.
    /// </summary>
    private Bounds Box()
    {
        var renderers = new List<MeshRenderer>();
        _portrait.Model!.Root.FindComponents(renderers);
        var on = renderers.Where(r => r.Enabled && r.Node.ActiveInHierarchy && r.Mesh != null).ToList();
        return on.Skip(1).Aggregate(on[0].WorldBounds, (b, r) => b.Encapsulate(r.WorldBounds));
    }
}
