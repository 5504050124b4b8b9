/*
 * Drives CharacterModel by hand through Play and Tick and reads the result from its meshes,
 * renderers and material overrides. A test sets a look or a monster, starts an action, advances
 * the model by chosen seconds and compares the drawn frame, the skinned vertices, the shadow or
 * the texture scroll with worked values. The shadow switches are static, so the constructor sets
 * them to a known state and Dispose puts the earlier values back.
 */
using System.Numerics;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using static Duskmere.Tests.Characters.CharacterPackFixture;

namespace Duskmere.Tests.Characters;

/// <summary>
/// Motions, play time, skinning and the shadows over the fixture pack, whose body motions move the body
/// by the frame number: the body mesh's bounds centre sits at scene z = the frame drawn.
/// </summary>
[Collection(CharacterCollection.Name)]
public sealed class CharacterAnimationTests : IDisposable
{
    private readonly Stage _stage = new(new ManualTime());
    private readonly Node _holder;
    private readonly ModelPack _pack = Build(MoreEffects);
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the switches as they were
    /// before the test changed them.
    /// </summary>
    private readonly (bool On, bool Simple) _shadows = (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows);

    public CharacterAnimationTests()
    {
        _holder = new Node("CharacterHolder", _stage);
        CharacterModel.ShadowsOn = true;
        CharacterModel.SimpleShadows = false;
    }

    public void Dispose() => (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = _shadows;

    private CharacterModel Model(CharacterLook look)
    {
        var m = new CharacterModel(_pack, _holder);
        m.SetLook(look);
        return m;
    }

    /// <summary>
    /// Piece 0 is the body. Its Mesh has to be read anew after each tick, because the two meshes of
    /// a piece trade places.
    /// </summary>
    private static float DrawnFrame(CharacterModel m) => m.Pieces[0].Mesh.Bounds.Center.Z;

    /// <summary>
    /// A shield turns 000 into 700 and 410 into 741, but beside a bow the stance is 500. With
    /// 601009 in the right hand the blade in the left does not show either.
    /// </summary>
    [Theory]
    [InlineData(0u, Shield, "700")]
    [InlineData(Blade, Shield, "741")]
    [InlineData(Sword, Blade, "611")]
    [InlineData(Blade, 0u, "410")]
    [InlineData(0u, 0u, "000")]
    [InlineData(Bow, Shield, "500")]
    [InlineData(601_009u, Blade, "601")]
    public void Stance_of_the_two_hands(uint right, uint left, string stance)
    {
        var m = Model(new CharacterLook { Body = 3, WeaponR = right, WeaponL = left });
        Assert.Equal(stance, m.Stance("401"));
    }

    [Fact]
    public void A_missing_action_falls_back_to_the_stand_of_the_body()
    {
        var m = Model(new CharacterLook { Body = 3 });
        // The arguments after the action are loop, force and the seconds to fit the motion into,
        // where 0 keeps its own length.
        m.Play(K5Action.Walk, true, false, 0);
        Assert.Equal(K5Action.Walk, m.Action);
        // A motion key is four digits of body, three of stance and three of action: 0003 000 100
        // is body 3, empty hands, stand. Action still reports Walk although the stand is what
        // plays.
        Assert.Same(_pack.K5(_pack.Motion("0003000100")), m.BodyMotion);
        Assert.False(m.HasMotion(K5Action.Walk));
        Assert.True(m.HasMotion(K5Action.Attack));
        Assert.Equal(1.5f, m.MotionSeconds(K5Action.Hurt));
        Assert.Equal(0, m.MotionSeconds(K5Action.Walk));
    }

    [Fact]
    public void An_action_played_again_after_a_change_of_look_takes_the_new_looks_motion()
    {
        // The extra motion gives body 3 an attack of its own for stance 741, so the armed look
        // must not end up with the bare-handed one.
        var pack = Build((wdf, ini) =>
        {
            wdf.Add("k5/3/741401.k5", BodyMotion(10, 100));
            ini.Motion("motion", "0003741401", "k5/3/741401.k5");
        });
        var m = new CharacterModel(pack, _holder);
        var plain = new CharacterLook { Body = 3 };
        var armed = plain with { WeaponR = Blade, WeaponL = Shield };
        var attack = pack.K5(pack.Motion("0003000401"));
        var armedAttack = pack.K5(pack.Motion("0003741401"));
        var tallAttack = pack.K5(pack.Motion("0004000401"));
        Assert.NotSame(attack, armedAttack);
        // The looks come back after others have been used, so a motion remembered by action alone
        // would show up as the wrong one.
        foreach (var (look, want) in new[] { (plain, attack), (armed, armedAttack), (plain, attack), (plain with { Body = 4 }, tallAttack), (armed, armedAttack) })
        {
            m.SetLook(look);
            m.Play(K5Action.Attack, true, true, 0);
            Assert.Same(want, m.BodyMotion);
            // Standing in between makes the next, unforced attack a real change of action, which
            // has to find its motion again.
            m.Play(K5Action.Stand, true, false, 0);
            m.Play(K5Action.Attack, true, false, 0);
            Assert.Same(want, m.BodyMotion);
        }
    }

    [Fact]
    public void A_one_off_motion_squeezed_into_half_a_second_ends_then_and_holds_its_last_frame()
    {
        var m = Model(new CharacterLook { Body = 3 });
        m.Play(K5Action.Attack, false, false, 0.5f);
        for (var i = 0; i < 4; i++)
        {
            m.Tick(0.1f);
        }

        // The 30 frames are squeezed into 0.5 s, so 0.4 s is frame 0.4 / 0.5 * 30 = 24. At 0.5 s
        // the frame would be 30, and the last one, 29, is held.
        Assert.Equal(24, DrawnFrame(m), 2);
        m.Tick(0.1f);
        Assert.Equal(29, DrawnFrame(m), 3);
        m.Tick(1f);
        Assert.Equal(29, DrawnFrame(m), 3);

        // Twice as long: half speed.
        m.Play(K5Action.Attack, false, true, 2f);
        m.Tick(1f);
        Assert.Equal(15, DrawnFrame(m), 2);
    }

    [Fact]
    public void A_looping_motion_wraps_and_blends_toward_the_next_frame()
    {
        var m = Model(new CharacterLook { Body = 3 });
        // At 30 frames a second this is frame 15.5, drawn as an even mix of 15 and 16. After 1.5 s
        // more the count is 60.5; whole rounds drop out and 0.5 is left.
        m.Tick(0.5f + (0.5f / 30));
        Assert.Equal(15.5f, DrawnFrame(m), 2);
        m.Tick(1.5f);
        Assert.Equal(0.5f, DrawnFrame(m), 2);
    }

    [Fact]
    public void Playing_the_current_action_again_changes_nothing_unless_forced()
    {
        var m = Model(new CharacterLook { Body = 3 });
        m.Play(K5Action.Attack, true, false, 0);
        m.Tick(0.2f);
        m.Play(K5Action.Attack, true, false, 0);
        // The unforced call must not restart the motion, or a caller repeating it each frame would
        // hold the model at its start.
        Assert.Equal(0.2f, m.PlayTime, 4);
        m.Play(K5Action.Attack, true, true, 0);
        Assert.Equal(0, m.PlayTime);
    }

    [Fact]
    public void A_vertex_with_no_second_weight_follows_its_first_bone_fully()
    {
        var m = new CharacterModel(_pack, _holder);
        m.SetMonster(SkinMonster, 1);
        m.Tick(0.01f);
        var skinned = m.Pieces[0].Mesh.Positions;

        // Bone 0 lifts by 100 (file −z), bone 1 moves 100 along file y (scene z).
        Assert.Equal(new Vector3(10, 100, 0), skinned[0]);
        // Half of each bone's 100 gives 50 up and 50 along z, while vertex 0 above takes the whole
        // lift of bone 0.
        Assert.Equal(new Vector3(10, 50, 50), skinned[1]);
    }

    [Fact]
    public void Pieces_hang_on_their_points_and_the_height_counts_body_and_head()
    {
        var m = Model(new CharacterLook { Body = 3, Helmet = Helmet, WeaponR = Sword });
        // Pieces are posed and the height is measured in a tick; this one is short enough to stay
        // next to frame 0.
        m.Tick(0.001f);
        var helm = m.Pieces.Single(p => p.Node.Name == "v_helm").Mesh.Bounds.Center;
        var blade = m.Pieces.Single(p => p.Node.Name == "v_blade").Mesh.Bounds.Center;
        Assert.Equal(100, helm.Y, 2);
        Assert.Equal(new Vector3(10, 50, 0), blade);
        // The height reaches 5 above the centre of the helmet at 100, so the head piece counts and
        // not the body alone.
        Assert.Equal(105, m.Height, 2);
    }

    [Fact]
    public void Each_tick_writes_the_other_mesh_and_the_shadow_shows_it_with_the_turned_light()
    {
        var m = Model(new CharacterLook { Body = 3 });
        m.Yaw = 90;
        m.GroundOffset = 12;
        var piece = m.Pieces[0];
        // Both meshes are noted before the first tick, since Mesh and Back are exchanged by it.
        var (a, b) = (piece.Mesh, piece.Back);
        m.Tick(0.02f);
        Assert.Same(b, piece.Renderer.Mesh);
        var first = m.ShadowRenderer!.Mesh!;
        // The shadow joins the vertices of all pieces in one mesh with the body first, so only its
        // leading part is compared.
        Assert.Equal(b.Positions, first.Positions[..b.VertexCount]);
        m.Tick(0.02f);
        Assert.Same(a, piece.Renderer.Mesh);
        Assert.NotSame(first, m.ShadowRenderer.Mesh);
        Assert.Equal(a.Positions, m.ShadowRenderer.Mesh!.Positions[..a.VertexCount]);
        Assert.Equal(a.Indices[..a.IndexCount], m.ShadowRenderer.Mesh.Indices[..a.IndexCount]);

        var shadow = m.ShadowRenderer.Material!.Resolve(m.ShadowRenderer.Overrides);
        Assert.Equal(12, shadow.Ground);
        // The light is given in the model's own space, so it depends on the yaw of 90 set above.
        Assert.Equal(0.2f, shadow.LightDir.X, 4);
        Assert.Equal(-1, shadow.LightDir.Y, 4);
        Assert.Equal(0.35f, shadow.LightDir.Z, 4);
        Assert.Equal(0, shadow.LightDir.W);
    }

    [Fact]
    public void The_shadow_made_after_a_preview_moved_the_model_to_its_layer_is_on_that_layer()
    {
        var m = Model(new CharacterLook { Body = 3, WeaponR = Sword });
        // The layer changes before the first tick, when no shadow exists yet, so the shadow has to
        // take the layer over when it is made.
        Assert.True(m.GatherOnLayer(7, [], out _));
        m.Tick(0.02f);
        Assert.Equal(7, m.ShadowRenderer!.Layer);
        Assert.All(m.Pieces, p => Assert.Equal(7, p.Renderer.Layer));
    }

    [Theory]
    [InlineData(4, 60)]
    [InlineData(3, 28)]
    public void The_blob_is_a_fifth_of_the_height_within_28_to_140_and_44_before_any_height(int body, float size)
    {
        CharacterModel.SimpleShadows = true;
        var m = Model(new CharacterLook { Body = body });
        m.GroundOffset = 7;
        Assert.Null(m.Blob);
        m.Tick(0.01f);
        var blob = m.Blob!.Node;
        // The blob is sized before the first tick has measured a height, hence 44. From the second
        // tick on it is height / 5: body 4 gives 60 from 300, and body 3 is raised to the minimum
        // of 28.
        Assert.Equal(new Vector3(44, 1, 44), blob.LocalScale);
        m.Tick(0.01f);
        Assert.Equal(new Vector3(size, 1, size), blob.LocalScale);
        // The blob is moved down by the ground offset, so it lies on the ground while the model is
        // lifted.
        Assert.Equal(new Vector3(0, -7, 0), blob.LocalPosition);
        Assert.True(m.ShadowRenderer is null or { Enabled: false });

        m.SetFade(0.5f);
        m.Tick(0.01f);
        Assert.False(m.Blob.Enabled);
        CharacterModel.SimpleShadows = false;
        m.SetFade(1);
        // With the fade back at one, the switch alone keeps the blob off.
        m.Tick(0.01f);
        Assert.False(m.Blob.Enabled);
    }

    [Fact]
    public void Effect_pieces_scroll_their_texture_by_their_own_frame_and_keep_the_fade_in_the_same_block()
    {
        var m = Model(new CharacterLook { Body = 3, WeaponR = 420_008 });
        var fx = m.Pieces.Single(p => p.Node.Name == "v_scroll");
        Assert.Equal(0.05f, fx.EffectFrameSeconds);
        m.Tick(0.12f);
        var st = fx.Renderer.Material!.Resolve(fx.Renderer.Overrides).MainTexSt;
        // 0.12 s holds two whole frames of 0.05 s, so the offset is 2 * (0.1, 0.2) with v negated.
        // After 0.17 s it is three frames: (0.3, -0.6).
        Assert.Equal(new Vector4(1, 1, 0.2f, -0.4f), st);

        m.SetFade(0.5f);
        m.Tick(0.05f);
        var both = fx.Renderer.Material!.Resolve(fx.Renderer.Overrides);
        Assert.Equal(0.5f, both.Fade);
        Assert.Equal(new Vector4(1, 1, 0.3f, -0.6f), both.MainTexSt);
    }

    [Fact]
    public void A_tick_allocates_nothing()
    {
        var m = Model(new CharacterLook { Body = 3, Armor = Mail, Helmet = Helmet, WeaponR = Blade, WeaponL = Shield });
        // The first ticks may create the shadow and fill buffers once; only the steady state after
        // them is measured.
        for (var i = 0; i < 5; i++)
        {
            m.Tick(0.016f);
        }

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            m.Tick(0.016f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Weapon 420008: an effect whose part scrolls its texture by (0.1, 0.2) a frame over a 10-frame track.
    private static void MoreEffects(WdfWriter wdf, ModelsIniWriter ini)
    {
        var part = Box("v_scroll", 2);
        part.UvStep = new Vector2(0.1f, 0.2f);
        wdf.Add("k5/scroll.k5", new K5Writer().Part(part).MotionPlain(Track(10, _ => Matrix4x4.Identity)).Build());
        // The 50 is the frame time in milliseconds, read back in the test as 0.05 s.
        ini.Effect("scroll", 50).EffectPart("scroll", "k5/scroll.k5", "tex/fx.dds", 5, 6);
        ini.WeaponEffect(420_008, "scroll");
    }
}
