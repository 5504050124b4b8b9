/*
 * Tests when the paper-doll preview renders, how it frames and turns its figure, and when it makes
 * and releases its stage, model and texture. The constructor puts a 400 by 600 preview in a shown
 * panel, and its Appearance callback reads _look, so a test changes the figure by assigning that
 * field. Time moves only through _rig.Step: the first step with a model pack makes the stage, and
 * later steps render when due. Tests then compare the Renders and Framings counters, which show
 * whether work was done or skipped.
 */
using Duskmere.Tests;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Characters;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>The paper-doll preview over the character fixture pack (bodies 3 and 4), in a window panel, on a hand-driven clock.</summary>
public sealed class PaperDollPreviewTests : OwnContext
{
    private readonly ModelPack? _previous = ModelPack.Current;
    private readonly UiRig _rig = new();
    private readonly RectNode _panel;
    private readonly RectNode _rect;
    private readonly PaperDollPreview _preview;
    private CharacterLook _look = new() { Body = 4 };

    public PaperDollPreviewTests()
    {
        ModelPack.Current = CharacterPackFixture.Build();
        _panel = UiKit.Box("Host", _rig.Canvas, 1000, 900);
        _rect = UiKit.Rect("Doll", _panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        _rect.Size = new Vector2(400, 600);
        _rect.Add<RawImage>();
        _preview = _rect.Add<PaperDollPreview>();
        // The lambda reads the field on each call, so a later assignment to _look reaches the
        // preview without setting Appearance again.
        _preview.Appearance = () => _look;
        // The preview renders only while its panel is shown and in front, so without this call the
        // tests would see no renders.
        UiKit.ShowPanel(_panel, true);
    }

    private RawImage Image => _rect.Get<RawImage>()!;

    protected override void Dispose(bool disposing)
    {
        // The panel goes first, so the preview is torn down while the fixture pack is still
        // current and the rig still exists.
        _panel.DestroyNow();
        ModelPack.Current = _previous;
        _rig.Dispose();
    }

    [Fact]
    public void Body_0_stays_transparent()
    {
        _look = default;
        // Checked before any step as well: the image starts transparent and doesn't flash white
        // before a first render.
        Assert.Equal(Vector4.Zero, Image.Color);
        for (var i = 0; i < 10; i++)
        {
            _rig.Step(0.05);
        }

        Assert.Equal(0, _preview.Renders);
        Assert.Equal(Vector4.Zero, Image.Color);
        Assert.False(_preview.Camera!.DrawRequested);
    }

    [Fact]
    public void At_100_frames_a_second_every_fourth_frame_renders_on_group_31_without_shadows()
    {
        var counts = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            _rig.Step(0.01);
            counts.Add(_preview.Renders);
        }

        // Renders fall on frames 1, 5 and 9, which is 0.04 seconds apart. The 0.05 steps used in
        // the other tests are longer than that, so each of them is due for a render.
        Assert.Equal([1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3], counts);
        var camera = _preview.Camera!;
        Assert.Equal("PaperDollCamera", camera.Name);
        Assert.False(camera.DrawsEveryFrame);
        Assert.True(camera.Orthographic);
        Assert.Equal((5f, 4000f), (camera.Near, camera.Far));
        Assert.Equal(Vector4.Zero, camera.Background);
        // The camera's mask has just bit 31 set, matching the layer asserted on the active
        // renderers below.
        Assert.Equal(1u << 31, camera.CullingMask);
        Assert.Equal("OutfitPaperDoll", _preview.Texture!.Name);
        Assert.Same(_preview.Texture, camera.Target);
        Assert.Same(_preview.Texture, Image.Texture);
        Assert.Equal(Vector4.One, Image.Color);
        Assert.True(_preview.Ready);

        var stage = _preview.PreviewStage!;
        Assert.Equal("OutfitPaperDollStage", stage.Name);
        Assert.Equal(10000, stage.Position.Y);
        // Stages stand at X = 10000 plus a multiple of 2000. The remainder is checked rather than
        // one position, so the test doesn't depend on which place this stage was given.
        Assert.Equal(0, (stage.Position.X - 10000) % 2000);

        var renderers = new List<MeshRenderer>();
        _preview.Model!.Root.FindComponents(renderers);
        var active = renderers.Where(r => r.Node.ActiveInHierarchy).ToList();
        Assert.All(active, r => Assert.Equal(31, r.Layer));
        Assert.All(active.Where(r => r.Node.Name.Contains("shadow", StringComparison.OrdinalIgnoreCase)), r => Assert.False(r.Enabled));
        // Without this check the test would also pass for a figure whose renderers were all
        // disabled.
        Assert.Contains(active, r => r.Enabled);
    }

    [Fact]
    public void Nothing_renders_while_another_panel_is_in_front_or_the_window_is_hidden()
    {
        _rig.Step(0.05);
        Assert.Equal(1, _preview.Renders);
        var other = UiKit.Box("Other", _rig.Canvas, 300, 300);
        // Showing a second panel puts it in front, and the render count then stands still for half
        // a second of steps.
        UiKit.ShowPanel(other, true);
        for (var i = 0; i < 10; i++)
        {
            _rig.Step(0.05);
        }

        Assert.Equal(1, _preview.Renders);
        UiKit.ShowPanel(other, false);
        _rig.Step(0.05);
        // One render follows the return to the front; the ones missed meanwhile aren't made up.
        Assert.Equal(2, _preview.Renders);

        UiKit.ShowPanel(_panel, false);
        _rig.Step(0.05);
        Assert.Equal(2, _preview.Renders);
    }

    [Fact]
    public void The_animation_step_is_held_to_a_fifth_of_a_second()
    {
        _rig.Step(0.05);
        UiKit.ShowPanel(_panel, false);
        // Five seconds pass while the window is hidden. The next step would otherwise move the
        // animation by about 5.05 seconds, but it advances by 0.2.
        _rig.Step(5);
        UiKit.ShowPanel(_panel, true);
        var before = _preview.Model!.PlayTime;
        _rig.Step(0.05);
        Assert.Equal(0.2f, _preview.Model.PlayTime - before, 3);
    }

    /// <summary>
    /// Each case differs from the starting 400 by 600, so each forces a new texture. Halves round
    /// to the even number: 300.5 gives 300 and 301.5 gives 302. After that the limits apply, so 40
    /// becomes 64 and 2000 becomes 1024.
    /// </summary>
    [Theory]
    [InlineData(300.5f, 300.5f, 300, 300)]
    [InlineData(301.5f, 40f, 302, 64)]
    [InlineData(2000f, 1024.4f, 1024, 1024)]
    public void The_texture_is_sized_half_to_even_within_64_to_1024_and_remade_on_a_resize(float w, float h, int tw, int th)
    {
        Assert.Equal((tw, th), PaperDollPreview.TextureSize(w, h));
        _rig.Step(0.05);
        var first = _preview.Texture!;
        _rig.Step(0.05);
        // A step without a resize must keep the same texture object.
        Assert.Same(first, _preview.Texture);

        _rect.Size = new Vector2(w, h);
        _rig.Step(0.05);
        Assert.Equal((tw, th), (_preview.Texture!.Width, _preview.Texture.Height));
        // The old texture is destroyed on the swap, so both the image and the camera have to point
        // at the new one, as the next two asserts check.
        Assert.True(first.Destroyed);
        Assert.Same(_preview.Texture, Image.Texture);
        Assert.Same(_preview.Texture, _preview.Camera!.Target);
        // The first framing came with the first step and the second with the resize.
        Assert.Equal(2, _preview.Framings);
    }

    [Fact]
    public void A_drag_of_100_pixels_right_turns_the_figure_by_minus_60_degrees_and_keeps_the_framing()
    {
        _rig.Step(0.05);
        var size = _preview.Camera!.OrthoSize;
        var place = _preview.Camera.LocalPosition;
        var start = _rect.LocalToScreen(_rect.Rect.Center);
        _rig.Stage.Pointer.Press(0, start);
        // Ten moves of 10 pixels add up to 100, at -0.6 degrees a pixel. The release is at the
        // last move's position and adds no turn.
        for (var dx = 10; dx <= 100; dx += 10)
        {
            _rig.Stage.Pointer.Move(0, start + new Vector2(dx, 0));
        }

        _rig.Stage.Pointer.Release(0, start + new Vector2(100, 0));
        Assert.Equal(-60, _preview.Yaw, 3);
        _rig.Step(0.05);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -60 * MathF.PI / 180);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this allows a difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(turn, _preview.Model!.Root.LocalRotation) > 0.9999f);
        Assert.Equal(1, _preview.Framings);
        Assert.Equal(size, _preview.Camera.OrthoSize);
        Assert.Equal(place, _preview.Camera.LocalPosition);
    }

    [Fact]
    public void The_framing_holds_the_figure_and_a_new_look_reframes_once()
    {
        _rig.Step(0.05);
        var box = Box();
        var root = _preview.Model!.Root.Position;
        // The farthest horizontal distance from the figure's root to a side of its box, along X or
        // Z. Depth counts as well as width because turning the figure swings one into the other.
        var reach = new[] { box.Min.X - root.X, box.Max.X - root.X, box.Min.Z - root.Z, box.Max.Z - root.Z }.Max(MathF.Abs);
        var camera = _preview.Camera!;
        // The view takes the largest of three needs: a floor of 60, the figure's vertical extent
        // plus 8 percent, and its reach plus 4 percent divided by the aspect 400/600. A reach of
        // 50, for example, needs 1.04 × 50 / 0.667 = 78.
        Assert.Equal(MathF.Max(60, MathF.Max(1.08f * box.Extents.Y, 1.04f * reach / (400f / 600))), camera.OrthoSize, 3);
        // The box is in world space and the camera position is local, so the stage's height of
        // 10000 is taken off.
        Assert.Equal(new Vector3(0, box.Center.Y - _preview.PreviewStage!.Position.Y, -1500), camera.LocalPosition);

        for (var i = 0; i < 5; i++)
        {
            _rig.Step(0.05);
        }

        Assert.Equal(1, _preview.Framings);
        _look = _look with { Body = 3 };
        _rig.Step(0.05);
        // A second step with the same new look shows that the change reframes once and not on each
        // render.
        _rig.Step(0.05);
        Assert.Equal(2, _preview.Framings);
        // Body 3 is small enough for the floor of 60 to decide the size.
        Assert.Equal(60, camera.OrthoSize);
    }

    [Fact]
    public void Two_previews_stand_2000_apart_and_never_see_each_other()
    {
        var other = UiKit.Rect("Other", _panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 300));
        other.Add<RawImage>();
        var second = other.Add<PaperDollPreview>();
        second.Appearance = () => new CharacterLook { Body = 3 };
        _rig.Step(0.05);
        var a = _preview.PreviewStage!.Position;
        var b = second.PreviewStage!.Position;
        Assert.Equal(2000, b.X - a.X);
        Assert.Equal((a.Y, a.Z), (b.Y, b.Z));

        // Each camera's view (half-height times aspect) stays well inside the 2000 between stages.
        Assert.True(_preview.Camera!.OrthoSize * 400 / 600 < 1000 && second.Camera!.OrthoSize * 200 / 300 < 1000);
    }

    [Fact]
    public void A_new_model_pack_rebuilds_the_model_and_destroying_releases_everything()
    {
        _rig.Step(0.05);
        var first = _preview.Model!;
        // The new pack has the same content but is another object, and that alone makes the
        // preview rebuild its model and frame it again.
        ModelPack.Current = CharacterPackFixture.Build();
        _rig.Step(0.05);
        Assert.NotSame(first, _preview.Model);
        Assert.True(first.Root.IsDestroyed);
        Assert.Equal(2, _preview.Framings);

        // Kept in locals so they can still be checked after the preview's node is destroyed.
        var stage = _preview.PreviewStage!;
        var texture = _preview.Texture!;
        var model = _preview.Model!;
        _rect.DestroyNow();
        Assert.True(stage.IsDestroyed);
        Assert.True(texture.Destroyed);
        Assert.True(model.Root.IsDestroyed);
    }

    [Fact]
    public void Without_a_model_pack_nothing_is_made()
    {
        // Cleared before the first step. The null stage below also shows that the constructor's
        // setup made none.
        ModelPack.Current = null;
        _rig.Step(0.05);
        Assert.Null(_preview.PreviewStage);
        Assert.Equal(Vector4.Zero, Image.Color);
    }

    /// <summary>
    /// Joins the world bounds of the renderers that are actually drawn, which leaves out the
    /// disabled shadows. It starts from the first renderer's bounds so that an empty box at the
    /// origin isn't included, and it throws if nothing is drawn.
    /// </summary>
    private Bounds Box()
    {
        var renderers = new List<MeshRenderer>();
        _preview.Model!.Root.FindComponents(renderers);
        var on = renderers.Where(r => r.Enabled && r.Node.ActiveInHierarchy && r.Mesh != null).ToList();
        return on.Skip(1).Aggregate(on[0].WorldBounds, (b, r) => b.Encapsulate(r.WorldBounds));
    }
}
