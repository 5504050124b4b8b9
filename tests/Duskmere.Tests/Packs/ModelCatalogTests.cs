/*
 * Checks how ModelPack reads the lines of dm/models.ini and answers lookups from them. A test
 * writes lines with ModelsIniWriter, either through typed methods or as raw text with Line, has
 * PackKit.Models build a pack from them and queries the result. The later tests build archives by
 * hand to count stream reads, leave out the catalog or damage an entry. A line that does not fit
 * its special form is often kept as a plain part, which TryPart then finds by kind and id.
 */
using System.Numerics;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.Tests.Packs;

/// <summary>The dm/models.ini rules and the lookups over them, on packs written by the authoring library.</summary>
[Collection(PacksCollection.Name)]
public sealed class ModelCatalogTests : IDisposable
{
    private readonly PackStateScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Weapons ending in 8 or 9 have a key; the others tried, ending in 7 and 0, have none. The key
    /// is the type divided by 1000, followed by twice the two-digit grade plus 1 or 2 for the last
    /// digit. For 410308 that is 410 and 30 * 2 + 1 = 61, for 1234998 it is 1234 and 99 * 2 + 1 =
    /// 199, and for 8 it is 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(410308u, "Flash41061")]
    [InlineData(410309u, "Flash41062")]
    [InlineData(410307u, null)]
    [InlineData(410300u, null)]
    [InlineData(8u, "Flash01")]
    [InlineData(1234998u, "Flash1234199")]
    public void Glow_keys_follow_the_weapon_type(uint weapon, string? key) => Assert.Equal(key, ModelPack.GlowKey(weapon));

    [Fact]
    public void WeaponGlow_finds_the_flash_of_the_weapon_grade()
    {
        var pack = PackKit.Models(new ModelsIniWriter()
            .Flash("Flash41061", "g61.k5", "g61.dds", 5, 2, 0)
            .Flash("flash41062", "g62.k5", "g62.dds", 5, 2, 40));

        var g = pack.WeaponGlow(410308);
        Assert.NotNull(g);
        // The line gives a frame time of 0, which is raised to 1.
        Assert.Equal(("g61.k5", "g61.dds", 5, 2, 1), (g.Mesh, g.Texture, g.SrcBlend, g.DstBlend, g.FrameMs));
        // The second line is written with a small f, yet it is found: flash names ignore case.
        Assert.Equal("g62.k5", pack.WeaponGlow(410309)?.Mesh);
        Assert.Null(pack.WeaponGlow(410307));
        // Type 410318 leads to the key Flash41063, which has no line. Glows have no fallback to
        // another grade.
        Assert.Null(pack.WeaponGlow(410318));
    }

    [Fact]
    public void GetSkillEffects_starts_at_level_255_and_walks_down()
    {
        // Without the clamp, level 300 of skill 1000 would read skill 1001 level 44 (the same key).
        var pack = PackKit.Models(new ModelsIniWriter()
            .SkillEffects(1001, 44, "wrong", null, null, null, 0)
            .SkillEffects(1000, 7, "seven", "send", "-hit", null, 250, "act", "fly1")
            .SkillEffects(2000, 255, "top", null, null, null, 0)
            .SkillEffects(2000, 0, "bottom", null, null, null, 0));

        // Level 300 is clamped to 255, and the search then goes down to 7, the nearest level with
        // a line. The text -hit stays as it is, since only a dash on its own means none.
        var s = pack.GetSkillEffects(1000, 300);
        Assert.NotNull(s);
        Assert.Equal(("seven", "send", "-hit", (string?)null, "act", "fly1", 250), (s.Intone, s.Sender, s.Target, s.Ground, s.Action, s.Flying, s.TargetDelayMs));
        Assert.Equal("top", pack.GetSkillEffects(2000, 300)?.Intone);
        // From 254 the search goes down past the empty levels to 0 and does not look up at 255. In
        // the same way level 6 of skill 1000 finds nothing, although level 7 exists.
        Assert.Equal("bottom", pack.GetSkillEffects(2000, 254)?.Intone);
        Assert.Null(pack.GetSkillEffects(1000, 6));
        Assert.Null(pack.GetSkillEffects(2000, -1));
    }

    [Fact]
    public void Skill_effect_tails_are_optional_and_a_dash_is_none()
    {
        // The action and flying tokens after the delay may be missing, be dashes or stop after the
        // action. A missing token and a dash both come back as null.
        var pack = PackKit.Models(new ModelsIniWriter()
            .Line("skillfx 5 1 a - c d 10")
            .Line("skillfx 5 2 a b c d 10 - -")
            .Line("skillfx 5 3 a b c d 10 act"));

        Assert.Equal((null, null, "a", (string?)null), (pack.GetSkillEffects(5, 1)!.Action, pack.GetSkillEffects(5, 1)!.Flying, pack.GetSkillEffects(5, 1)!.Intone, pack.GetSkillEffects(5, 1)!.Sender));
        Assert.Equal((null, (string?)null), (pack.GetSkillEffects(5, 2)!.Action, pack.GetSkillEffects(5, 2)!.Flying));
        Assert.Equal("act", pack.GetSkillEffects(5, 3)!.Action);
    }

    [Fact]
    public void Arrow_falls_back_to_the_generic_bow_then_to_the_generic_arrow()
    {
        // The search tries the exact bow with the arrow, then AnyBow with the arrow, then AnyBow
        // with AnyArrow. Bow 777 has no line of its own, so it shows the second and third steps.
        var ini = new ModelsIniWriter()
            .Fly(500000, 1050001, "own.k5", "own.dds", "trail", "hit")
            .Fly(ModelPack.AnyBow, 1050001, "bow.k5", "bow.dds", null, "hit2");
        var pack = PackKit.Models(ini);
        Assert.Equal("own.k5", pack.Arrow(500000, 1050001)?.Arrow.Parts[0].Mesh);
        Assert.Equal("bow.k5", pack.Arrow(777, 1050001)?.Arrow.Parts[0].Mesh);
        Assert.Null(pack.Arrow(777, 1059999));

        // The same writer is extended, so this pack holds the two earlier lines as well as the
        // generic one.
        var withGeneric = PackKit.Models(ini.Fly(ModelPack.AnyBow, ModelPack.AnyArrow, "any.k5", "any.dds", null, null));
        var a = withGeneric.Arrow(777, 1059999);
        Assert.NotNull(a);
        // A fly line carries no timing, so the effect built from it takes fixed values: 33 ms per
        // frame, one loop, scale 100 and blend codes 5 and 6.
        Assert.Equal(("arrow any.k5", 33, 1, 100, 0, 0), (a.Arrow.Name, a.Arrow.FrameMs, a.Arrow.Loops, a.Arrow.Scale, a.Arrow.DelayMs, a.Arrow.LoopGapMs));
        Assert.Equal(new ModelPack.EffectPart("any.k5", "any.dds", 5, 6), Assert.Single(a.Arrow.Parts));
        Assert.Null(a.Trail);
        Assert.Null(a.Hit);
        // The effect made for an arrow is not registered under its name, so it cannot be looked up
        // like a line of the catalog.
        Assert.Null(withGeneric.GetEffect("arrow any.k5"));
        Assert.Equal("bow.k5", withGeneric.Arrow(777, 1050001)?.Arrow.Parts[0].Mesh);
    }

    [Fact]
    public void Parts_are_found_by_kind_and_decimal_id_case_sensitively()
    {
        // The seven names stand for colours 3 to 9, so the index is the colour minus 3. A dash, as
        // for colour 4, and colours outside that range give the base texture.
        string[] dyed = ["d3.dds", "-", "d5.dds", "d6.dds", "d7.dds", "d8.dds", "d9.dds"];
        var pack = PackKit.Models(new ModelsIniWriter()
            .Part("armor", 0, "a0.k5", "a0.dds")
            .Part("armor", -12, "neg.k5")
            .Part("head", 3, "h.k5", "h.dds", dyed)
            .Line("body 9 b.k5"));

        Assert.True(pack.TryPart("armor", 0, out var a0));
        Assert.Equal(("a0.k5", "a0.dds"), (a0.Mesh, a0.Texture));
        Assert.Null(a0.Dyed);
        Assert.True(pack.TryPart("armor", -12, out _));
        Assert.False(pack.TryPart("Armor", 0, out var none));
        // A miss still fills the out value, with empty strings instead of null.
        Assert.Equal(("", ""), (none.Mesh, none.Texture));
        Assert.True(pack.TryPart("body", 9, out var body));
        Assert.Equal("", body.Texture);

        Assert.True(pack.TryPart("head", 3, out var head));
        Assert.Equal("d3.dds", head.TextureFor(3));
        Assert.Equal("h.dds", head.TextureFor(4));
        Assert.Equal("d9.dds", head.TextureFor(9));
        Assert.Equal("h.dds", head.TextureFor(2));
        Assert.Equal("h.dds", head.TextureFor(10));
    }

    [Fact]
    public void Tokens_split_at_single_spaces_and_keep_what_lines_carry()
    {
        // Two spaces in a row make an empty token, so armor 7 has an empty mesh and its mesh name
        // moves on to the texture. A carriage return stays in the last token of a part line, but
        // it is gone from the name of a status effect.
        var pack = PackKit.Models(new ModelsIniWriter()
            .Line("armor 7  a.k5 b.dds")
            .Line("armor 8 a.k5 b.dds\r")
            .Line("wfx 410 fire")
            .Line("wfx x5 fire")
            .Line("sfx 99 ice")
            .Line("statusfx 3 aura\r")
            .Line("statusfx 64 big")
            .Line("statusfx -1 small")
            .Line("fly 12 abc m t - -")
            .Line("flash f1 m t 1 2")
            .Line("two tokens")
            .Line(string.Empty)
            .Effect("fire", 30)
            .Effect("ice", 30));

        Assert.True(pack.TryPart("armor", 7, out var seven));
        Assert.Equal(("", "a.k5"), (seven.Mesh, seven.Texture));
        Assert.True(pack.TryPart("armor", 8, out var eight));
        Assert.Equal("b.dds\r", eight.Texture);
        Assert.Equal("fire", pack.WeaponEffect(410)?.Name);
        // The id x5 is not a number, so the line becomes a plain part. Parts are keyed by kind and
        // id joined together, which makes wfxx with 5 the same key as wfx with x5.
        Assert.True(pack.TryPart("wfxx", 5, out var wfx));
        Assert.Equal("fire", wfx.Mesh);
        Assert.Equal("ice", pack.SoulEffect(99)?.Name);
        Assert.Null(pack.SoulEffect(98));
        Assert.Equal("aura", pack.StatusEffects[3]);
        // Number 64 and the negative one are not taken as status effects and are kept as plain
        // parts.
        Assert.False(pack.StatusEffects.ContainsKey(64));
        Assert.True(pack.TryPart("statusfx", 64, out _));
        Assert.True(pack.TryPart("statusfx", -1, out _));
        // The second id, abc, is not a number, so this is no arrow line but part 12 with abc as
        // its mesh.
        Assert.True(pack.TryPart("fly", 12, out var fly));
        Assert.Equal("abc", fly.Mesh);
        // The flash line is one token short of a glow, so it too is kept as a part.
        Assert.True(pack.TryPart("flashf", 1, out var shortFlash));
        Assert.Equal("m", shortFlash.Mesh);
        // A line of two tokens has no mesh and is dropped without an error.
        Assert.False(pack.TryPart("two", 0, out _));
    }

    [Fact]
    public void Effects_are_found_whatever_their_case_and_take_their_parts()
    {
        // The name 77 is a number on purpose, so that the part line written before its effect can
        // be found again through TryPart.
        var pack = PackKit.Models(new ModelsIniWriter()
            .EffectPart("77", "early.k5", "early.dds", 5, 6)
            .Effect("Fire", 0, 3, 100, 200, new Vector3(1.5f, -2, 0.25f), 80)
            .EffectPart("FIRE", "f1.k5", null, 5, 2)
            .EffectPart("fire", "f2.k5", "f2.dds", 2, 2)
            .Effect("77", 40));

        var fire = pack.GetEffect("fIrE");
        Assert.NotNull(fire);
        // The name keeps the spelling of its effect line, and the frame time of 0 is raised to 1.
        Assert.Equal(("Fire", 1, 3, 100, 200, 80), (fire.Name, fire.FrameMs, fire.Loops, fire.DelayMs, fire.LoopGapMs, fire.Scale));
        Assert.Equal(new Vector3(1.5f, -2, 0.25f), fire.Offset);
        Assert.Equal([new ModelPack.EffectPart("f1.k5", "", 5, 2), new ModelPack.EffectPart("f2.k5", "f2.dds", 2, 2)], fire.Parts);

        // A part line before its effect is a plain part; the effect defined later has no parts.
        Assert.True(pack.TryPart("effectpart", 77, out var early));
        Assert.Equal("early.k5", early.Mesh);
        Assert.Empty(pack.GetEffect("77")!.Parts);
        Assert.Null(pack.GetEffect(null));
        Assert.Null(pack.GetEffect("water"));
    }

    [Fact]
    public void A_later_effect_line_replaces_the_earlier_one_and_ground_steps_append()
    {
        var pack = PackKit.Models(new ModelsIniWriter()
            .Effect("boom", 10)
            .EffectPart("boom", "a.k5", "a.dds", 5, 6)
            .Effect("BOOM", 20)
            .GroundStep("quake", "boom", 1, 0, 0)
            .GroundStep("Quake", "boom", 2, -1, 100)
            .Motion("motion", "100", "m100.k5")
            .Motion("wmotion", "A1", "w.k5")
            .Motion("npcmotion", "5", "n5.k5"));

        // A repeated effect name, in whatever case, replaces the whole effect, so the part added
        // to the first one is lost. Ground steps under one name are collected in the order of
        // their lines.
        Assert.Equal(20, pack.GetEffect("boom")!.FrameMs);
        Assert.Empty(pack.GetEffect("boom")!.Parts);
        Assert.Equal([new ModelPack.GroundStep("boom", 1, 0, 0), new ModelPack.GroundStep("boom", 2, -1, 100)], pack.GroundSteps("QUAKE")!);
        Assert.Null(pack.GroundSteps(null));
        Assert.Equal("m100.k5", pack.Motion("100"));
        Assert.Equal("w.k5", pack.WeaponMotion("A1"));
        // Weapon motions are matched by exact case, unlike effects and ground steps.
        Assert.Null(pack.WeaponMotion("a1"));
        Assert.Equal("n5.k5", pack.NpcMotion(5));
        Assert.Null(pack.Motion("101"));
    }

    [Theory]
    [InlineData("effect fire x 1 0 0 0 0 0 100")]
    [InlineData("effect fire 30 1 0 0 0 zero 0 100")]
    [InlineData("effect fire 30 1 0 0 0 0 0 1e2")]
    [InlineData("flash f m t 5 two 1")]
    [InlineData("tme q e 1 2 soon")]
    [InlineData("skillfx 10 one a b c d 0")]
    [InlineData("skillfx 10 1 a b c d later")]
    [InlineData("effectpart fire m t five 6")]
    public void A_bad_number_in_a_strict_field_fails_the_catalog(string line)
    {
        // The valid effect comes first so that the effectpart row finds its effect and gets as far
        // as reading its blend codes; without it that line would be a plain part.
        var ini = new ModelsIniWriter().Effect("fire", 30).Line(line);
        var e = Assert.Throws<FormatException>(() => PackKit.Models(ini));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void Integers_may_carry_a_sign_and_surrounding_white_space()
    {
        // Lines are split at spaces only, so the tabs stay inside the token and the number parser
        // has to accept them along with the plus sign.
        var pack = PackKit.Models(new ModelsIniWriter().Line("effect e \t+30\t -1 0 0 0 0 0 100"));
        Assert.Equal((30, -1), (pack.GetEffect("e")!.FrameMs, pack.GetEffect("e")!.Loops));
    }

    [Fact]
    public void A_pack_without_its_catalog_cannot_be_built()
    {
        var e = Assert.Throws<InvalidDataException>(() => new ModelPack(PackKit.Archive(new WdfWriter().Add("dm/other.ini", [1]))));
        Assert.Equal("dm/models.ini missing from the pack", e.Message);
    }

    [Fact]
    public void K5_files_and_textures_are_read_once_per_path_misses_included()
    {
        var box = new K5Writer().Part(K5Generators.Box("box", Vector3.One, "box.dds")).Build();
        var stream = new CountingStream(new WdfWriter()
            .Add(ModelsIniWriter.Path, new ModelsIniWriter().Effect("e", 30).EffectPart("e", "box.k5", "box.dds", 5, 6).Build())
            .Add("box.k5", box)
            .Add("broken.k5", [1, 2, 3])
            .Add("box.dds", PackKit.Dds(4))
            .Add("bad.dds", [9, 9, 9, 9])
            .Build());
        var pack = new ModelPack(new WdfArchive(stream));

        // Warm finds the effect by name in any case and loads the mesh and texture of its parts,
        // so the two lookups below must not touch the stream again.
        pack.Warm("E");
        var reads = stream.Reads;
        var k5 = pack.K5("box.k5");
        var tex = pack.Texture("box.dds");
        Assert.Equal(reads, stream.Reads);
        Assert.NotNull(k5);
        Assert.Single(k5.Parts);
        Assert.NotNull(tex);
        Assert.Equal((4, 4), (tex.Width, tex.Height));
        Assert.Same(tex, pack.Texture("box.dds"));

        // Damaged files give null, and that null is remembered: the second attempts read nothing.
        // Paths that are absent, empty or null do not reach the stream at all.
        Assert.Null(pack.K5("broken.k5"));
        Assert.Null(pack.Texture("bad.dds"));
        reads = stream.Reads;
        Assert.Null(pack.K5("broken.k5"));
        Assert.Null(pack.Texture("bad.dds"));
        Assert.Null(pack.K5("absent.k5"));
        Assert.Null(pack.K5(""));
        Assert.Null(pack.Texture(null));
        Assert.Equal(reads, stream.Reads);
        // The damaged mesh warns once, not once per request, and the damaged texture adds no
        // warning here.
        Assert.Equal(["K5 broken.k5: " + K5File.NotAK5File], _scope.Log_.Warnings);
        pack.Warm("nothing");
    }

    [Fact]
    public void An_entry_past_the_end_of_the_file_throws_and_is_tried_again()
    {
        var bytes = new WdfWriter()
            .Add(ModelsIniWriter.Path, new ModelsIniWriter().Build())
            .Add("cut.k5", new byte[64])
            .Build(new WdfFaults { EntryPastEnd = true });
        var pack = new ModelPack(new WdfArchive(new MemoryStream(bytes)));
        // Unlike damaged content, a failed read is not remembered as a miss: the exception reaches
        // the caller, and the next call tries again.
        Assert.Throws<EndOfStreamException>(() => pack.K5("cut.k5"));
        Assert.Throws<EndOfStreamException>(() => pack.K5("cut.k5"));
    }

    [Fact]
    public void Slice_copies_a_run_of_tokens()
    {
        string[] t = ["a", "b", "c", "d"];
        // The arguments are the start and the count. The result is a copy, so changing it leaves
        // the source tokens alone.
        var s = ModelPack.Slice(t, 1, 2);
        Assert.Equal(["b", "c"], s);
        s[0] = "x";
        Assert.Equal("b", t[1]);
    }
}
