/*
 * Checks what CharacterModel builds when it is given a look, a monster or an NPC: the order of the
 * pieces, their textures, effects, glows and shadows, and when it rebuilds, warns or frees them.
 * The models share one fixture pack and one holder node, and the tests mostly compare node names
 * and texture names with the expected parts. Log sink and shadow switches are static, so the
 * constructor replaces them and Dispose restores them.
 */
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using static Duskmere.Tests.Characters.CharacterPackFixture;

namespace Duskmere.Tests.Characters;

/// <summary>Which parts a look, a monster and an NPC are built from, over the small fixture pack.</summary>
[Collection(CharacterCollection.Name)]
public sealed class CharacterAssemblyTests : IDisposable
{
    private readonly Stage _stage = new(new ManualTime());
    private readonly Node _holder;
    private readonly ModelPack _pack = Build();
    private readonly RecordingLogSink _log = new();
    /// <summary>
    /// Read before the constructor puts the recording sink in place; Dispose needs it to undo that.
    /// </summary>
    private readonly ILogSink _previousLog = Log.Sink;
    private readonly (bool On, bool Simple) _shadows = (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows);

    public CharacterAssemblyTests()
    {
        _holder = new Node("CharacterHolder", _stage);
        Log.Sink = _log;
        CharacterModel.ShadowsOn = true;
        CharacterModel.SimpleShadows = false;
    }

    public void Dispose()
    {
        Log.Sink = _previousLog;
        (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = _shadows;
    }

    private CharacterModel Model() => new(_pack, _holder);

    /// <summary>
    /// The names come in build order, which the tests rely on: body, head, right hand with its
    /// effects, then left hand.
    /// </summary>
    private static string[] Names(CharacterModel m) => [.. m.Pieces.Select(p => p.Node.Name)];

    private static string? TextureOf(CharacterModel.Piece p) => p.Renderer.Material?.MainTexture?.Name;

    [Fact]
    public void Garment_helmet_bow_and_shield_give_the_garment_body_the_helmet_and_the_bow_in_the_left_hand_only()
    {
        var m = Model();
        // The look names more than can be shown: the garment wins over the mail, the helmet over
        // the hair, and the bow leaves no room for the shield.
        m.SetLook(new CharacterLook { Body = 3, Armor = Mail, Garment = Garment, Helmet = Helmet, WeaponR = Bow, WeaponL = Shield, Hair = 310 });

        Assert.True(m.Valid);
        Assert.Equal(["v_body", "v_helm", "v_bow"], Names(m));
        Assert.Equal("tex/garment.dds", TextureOf(m.Pieces[0]));
        var helm = m.Pieces[1];
        var bow = m.Pieces[2];
        Assert.Equal(1, helm.DummyTrack);
        Assert.False(helm.Weapon);
        // Track 3 is the left hand, though the bow is worn as WeaponR; track 1 above is the head.
        Assert.Equal(3, bow.DummyTrack);
        Assert.True(bow.Weapon);
        // The shield brings a particle system when it is built, so zero shows that its effects
        // were dropped along with it.
        Assert.Equal(0, m.WeaponParticleCount);

        // Every piece but effect pieces casts a projected shadow, all of them in the model's one "Shadow" mesh.
        Assert.All(m.Pieces, p => Assert.True(p.CastsShadow));
        Assert.All(m.Pieces, p => Assert.Empty(p.Node.Children));
        // The shadow mesh is filled in a tick, so it cannot be compared before one has run.
        m.Tick(0.01f);
        var shadow = m.ShadowRenderer!;
        Assert.Equal("Shadow", shadow.Node.Name);
        Assert.Same(m.Root, shadow.Node.Parent);
        Assert.Equal(m.Pieces.Sum(p => p.Mesh.VertexCount), shadow.Mesh!.VertexCount);
        Assert.Equal(m.Pieces.Sum(p => p.Mesh.IndexCount), shadow.Mesh.IndexCount);
    }

    [Theory]
    [InlineData(0, "tex/mail.dds")]
    [InlineData(2, "tex/mail.dds")]
    [InlineData(3, "tex/mail_c3.dds")]
    [InlineData(9, "tex/mail_c9.dds")]
    [InlineData(10, "tex/mail.dds")]
    public void Mail_takes_the_dyed_texture_of_colours_3_to_9_and_a_garment_never(byte colour, string texture)
    {
        var m = Model();
        m.SetLook(new CharacterLook { Body = 3, Armor = Mail, ArmorColor = colour });
        // Colours 3 to 9 choose a texture with the suffix _c and the number; 0, 2 and 10 lie
        // outside and keep the plain one.
        Assert.Equal(texture, TextureOf(m.Pieces[0]));

        // The same colour is set again with a garment on top, whose texture must not change with
        // it.
        m.SetLook(new CharacterLook { Body = 3, Armor = Mail, Garment = Garment, ArmorColor = colour });
        Assert.Equal("tex/garment.dds", TextureOf(m.Pieces[0]));
    }

    [Fact]
    public void A_garment_without_its_mesh_falls_back_to_the_mail_and_warns_once_for_every_model()
    {
        // The set of garments already warned about is static, so an entry left by another test
        // would swallow the warning expected here.
        CharacterModel.MissingGarments.Remove(BrokenGarment);
        var look = new CharacterLook { Body = 3, Armor = Mail, Garment = BrokenGarment };
        var a = Model();
        var b = Model();
        a.SetLook(look);
        b.SetLook(look);

        Assert.Equal("tex/mail.dds", TextureOf(a.Pieces[0]));
        Assert.Equal("tex/mail.dds", TextureOf(b.Pieces[0]));
        // Two models met the missing mesh, but the shared set lets only the first of them log it.
        var warning = Assert.Single(_log.Warnings, w => w.Contains("garment", StringComparison.Ordinal));
        Assert.Equal("AUTOTEST garment mesh missing 184009 body 3 mesh k5/missing.k5", warning);
    }

    [Fact]
    public void Blade_and_shield_carry_their_effects_and_only_the_blade_glows()
    {
        var m = Model();
        m.SetLook(new CharacterLook { Body = 3, WeaponR = Blade, WeaponL = Shield });

        // Each weapon is followed by its own effect piece, so v_fx appears twice.
        Assert.Equal(["v_body", "v_hair", "v_blade", "v_fx", "v_shield", "v_fx"], Names(m));
        var glow = Assert.Single(m.Glows);
        Assert.Same(m.Pieces[2], glow.Weapon);
        // One particle system comes from the blade and one from the shield.
        Assert.Equal(2, m.WeaponParticleCount);
        Assert.Equal("1 glow(s) [trail 0 sweep 0 ext (0.0, 0.0, 0.0)]", m.GlowDebug());

        foreach (var fx in m.Pieces.Where(p => p.IsEffect))
        {
            Assert.Equal(0.05f, fx.EffectFrameSeconds);
            Assert.Equal(1, fx.Renderer.SortingOrder);
            Assert.False(fx.CastsShadow);
            Assert.Empty(fx.Node.Children);
            // Source alpha with a destination factor of one is additive blending: the effect only
            // brightens what is behind it.
            var state = fx.Renderer.Material!.Resolve(null).State;
            Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.One, DepthCompare.LessEqual), (state.Src, state.Dst, state.ZTest));
        }

        // The particle systems and the glow ribbon hang under the root, drawn after the ordinary pieces.
        var extras = m.Root.Children.Where(n => n.Name is "sparks" or "Glow").Select(n => n.Get<MeshRenderer>()!).ToList();
        // Two "sparks" nodes and one "Glow" node make three.
        Assert.Equal(3, extras.Count);
        Assert.All(extras, r => Assert.Equal(1, r.SortingOrder));
        Assert.All(extras.Where(r => r.Node.Name == "sparks"), r => Assert.Equal(Shader.K5Particle, r.Material!.Shader));
    }

    [Fact]
    public void Head_is_the_helmet_or_else_the_hair_of_the_style_or_else_the_default_hair()
    {
        var m = Model();
        m.SetLook(new CharacterLook { Body = 3, Hair = 2345 });
        Assert.Equal(["v_body", "v_hair"], Names(m));

        m.SetLook(new CharacterLook { Body = 3, Hair = 2345, Helmet = Helmet });
        // The helmet takes the place of the hair piece instead of being added to it.
        Assert.Equal(["v_body", "v_helm"], Names(m));
    }

    [Fact]
    public void An_equal_look_rebuilds_nothing_and_a_missing_body_is_not_retried()
    {
        var m = Model();
        var look = new CharacterLook { Body = 3, Armor = Mail, WeaponR = Sword };
        m.SetLook(look);
        // The lists are copied, because the model's own lists would change along with a rebuild
        // and the comparison would prove nothing.
        var pieces = m.Pieces.ToList();
        var children = m.Root.Children.ToList();
        m.SetLook(look);
        Assert.Equal(pieces, m.Pieces);
        Assert.Equal(children, m.Root.Children);

        // Body 9 has no part: the model stays invalid, and setting that look again does not look again.
        var missing = new CharacterLook { Body = 9 };
        m.SetLook(missing);
        Assert.False(m.Valid);
        Assert.Empty(m.Root.Children);
        m.SetLook(missing);
        Assert.False(m.Valid);

        // The failed look replaced the earlier one, so setting that again is a change and builds
        // new pieces.
        m.SetLook(look);
        Assert.True(m.Valid);
        Assert.NotEqual(pieces[0], m.Pieces[0]);
    }

    [Fact]
    public void Fade_below_one_turns_the_projected_shadows_off_and_one_removes_the_fade_again()
    {
        var m = Model();
        m.SetLook(new CharacterLook { Body = 3, Armor = Mail });
        // A tick first, so that there is a shadow renderer whose state can be checked.
        m.Tick(0.1f);
        m.SetFade(0.5f);
        Assert.All(m.Pieces, p => Assert.Equal(0.5f, p.Renderer.Material!.Resolve(p.Renderer.Overrides).Fade));
        Assert.False(m.ShadowRenderer!.Enabled);
        // The tick decides about the shadow again and must not switch it back on while the model
        // is faded.
        m.Tick(0.1f);
        Assert.False(m.ShadowRenderer!.Enabled);

        m.SetFade(1);
        // At a fade of one the overrides are removed altogether, not left in place with the value
        // 1.
        Assert.All(m.Pieces, p => Assert.Null(p.Renderer.Overrides));
        Assert.True(m.ShadowRenderer!.Enabled);

        // Off when the switches say so.
        CharacterModel.SimpleShadows = true;
        // Fading out and in again makes the model decide anew; with simple shadows on, the
        // projected one has to stay off.
        m.SetFade(0.9f);
        m.SetFade(1);
        Assert.False(m.ShadowRenderer!.Enabled);
    }

    [Fact]
    public void Monster_and_npc_keys_rebuild_only_when_they_change()
    {
        var m = Model();
        m.SetMonster(SkinMonster, 1.5f);
        Assert.True(m.Valid);
        var piece = Assert.Single(m.Pieces);
        // The monster is the same, so the call is ignored as a whole, the new scale included: it
        // stays 1.5.
        m.SetMonster(SkinMonster, 3f);
        Assert.Equal(1.5f, m.Scale);
        Assert.Same(piece, Assert.Single(m.Pieces));
        Assert.False(m.HasMotion("100"));
        Assert.Equal(0, m.MotionSeconds("100"));

        m.SetNpc(123);
        Assert.True(m.Valid);
        // Changing to an NPC clears what the monster left: the scale goes back to 1 and the look
        // is empty.
        Assert.Equal(1, m.Scale);
        Assert.Equal(default, m.Look);

        // This set is static as well; clearing the entry makes sure the first miss of type 77 is
        // logged in this test.
        CharacterModel.MissingNpcs.Remove(77);
        m.SetNpc(77);
        // 78 - 1 is 77 again, so with the second model there are three requests for one missing
        // type and a single log line.
        m.SetNpc(78 - 1);
        var other = Model();
        other.SetNpc(77);
        Assert.False(m.Valid);
        Assert.Equal("NPC type 77 has no model in dm-k5.wdf", Assert.Single(_log.Lines, l => l.Line.StartsWith("NPC type", StringComparison.Ordinal)).Line);
    }

    [Fact]
    public void Destroy_removes_the_root_and_frees_the_meshes()
    {
        var m = Model();
        m.SetLook(new CharacterLook { Body = 3, WeaponR = Blade });
        // Both meshes of each piece and those of the glows are collected first, while the model
        // still lists them.
        var meshes = m.Pieces.SelectMany(p => new[] { p.Mesh, p.Back }).Concat(m.Glows.Select(g => g.Mesh)).ToList();
        m.Destroy(immediate: true);
        Assert.True(m.Root.IsDestroyed);
        Assert.Empty(_holder.Children);
        Assert.All(meshes, mesh => Assert.True(mesh.Destroyed));

        var later = Model();
        later.SetLook(new CharacterLook { Body = 3 });
        later.Destroy();
        // Without the immediate flag the root lives on until the stage takes its next step.
        Assert.False(later.Root.IsDestroyed);
        _stage.Step(0.016);
        Assert.True(later.Root.IsDestroyed);
    }

    [Fact]
    public void No_glow_switch_keeps_the_weapon_effect()
    {
        // The switch is an environment variable of the whole process, set before the look is
        // built; null in the finally block removes it, so later tests get their glows back.
        Environment.SetEnvironmentVariable("DM_NOGLOW", "1");
        try
        {
            var m = Model();
            m.SetLook(new CharacterLook { Body = 3, WeaponR = Blade });
            Assert.Empty(m.Glows);
            Assert.Contains(m.Pieces, p => p.IsEffect);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DM_NOGLOW", null);
        }
    }

    [Fact]
    public void A_soul_in_the_hand_replaces_the_item_its_glow_and_its_effect()
    {
        var pack = Build((wdf, ini) =>
        {
            wdf.Add("k5/soul.k5", K5(Box("v_soul", 5)));
            // The part is stored under 700000 and found for soul 700009, whereas the soul's effect
            // is keyed by the full number.
            ini.Part("weapon", 700_000, "k5/soul.k5", "tex/fx.dds");
            ini.SoulEffect(700_009, "fx");
        });
        var m = new CharacterModel(pack, _holder);
        m.SetLook(new CharacterLook { Body = 3, WeaponR = Blade, WeaponRSoul = 700_009 });
        // v_soul stands where v_blade would be, and the single v_fx is the soul's own effect.
        Assert.Equal(["v_body", "v_hair", "v_soul", "v_fx"], Names(m));
        Assert.Empty(m.Glows);
    }

    [Fact]
    public void Garment_scan_reports_missing_parts_meshes_and_textures()
    {
        var store = new MemoryResourceStore();
        // A row is tab-separated: id, name, 14 zero columns and the kind.
        static string Row(uint id) => id + "\tItem" + string.Concat(Enumerable.Repeat("\t0", 14)) + "\tGarment";
        store.AddText("itemtype", string.Join("\n", Row(183009), Row(184009), Row(130009)));
        var previous = Resources.Current;
        Resources.Current = store;
        // The catalogue keeps what it has loaded, so it is reset after the store is swapped, and
        // again once the old store is back.
        Duskmere.Game.ItemCatalog.Reset();
        try
        {
            var lines = CharacterModel.ScanGarments(_pack);
            // The expected number is counted from the catalogue by the garment range 181000 to
            // 194999, which leaves 130009 out although its row says Garment.
            var garments = Duskmere.Game.ItemCatalog.AllTypes().Count(t => t is >= 181000 and <= 194999);
            Assert.True(garments >= 2);
            Assert.Equal("checked " + garments + " garments", lines[0]);
            // A finding is written as garment/body and what is missing: 183009 has no part for
            // body 4, while 184009 has one for body 3 whose mesh is absent.
            Assert.Contains("183009/4:part", lines);
            Assert.Contains("184009/3:mesh k5/missing.k5", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("183009/3", StringComparison.Ordinal));
        }
        finally
        {
            Resources.Current = previous;
            Duskmere.Game.ItemCatalog.Reset();
        }
    }
}
