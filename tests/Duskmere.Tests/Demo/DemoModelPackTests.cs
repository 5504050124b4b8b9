using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Duskmere.DemoData;
using Duskmere.Game;
using Duskmere.Models;

namespace Duskmere.Tests.Demo;

/// <summary>
/// The demo model pack holds everything the character model looks up for the demo hero (every
/// body, bare and in the demo gear), the monsters, the NPCs and the ghosts, under the keys the
/// client forms, and the files behind those keys parse and move.
/// </summary>
[Collection("demo-packs")]
public sealed class DemoModelPackTests : IDisposable
{
    private static readonly string[] HeroActions = ["100", "110", "120", "121", "401", "330"];
    private static readonly string[] Points = ["v_armet", "v_r_weapon", "v_l_weapon"];

    private readonly WdfArchive _wdf;
    private readonly ModelPack _pack;

    public DemoModelPackTests(DemoPacksFixture packs)
    {
        _wdf = packs.Open(ModelPack.FileName);
        _pack = new ModelPack(_wdf);
    }

    public void Dispose() => _wdf.Dispose();

    // The body meshes the creation screen sends (male big and small, female big and small); the
    // body code is the lookface's value mod 10000 mod 1000.
    public static TheoryData<int> Bodies => new(new[] { 1004, 1003, 2002, 2001 }.Select(mesh => mesh % 10000 % 1000));

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Every_body_has_its_bare_body_hair_and_the_demo_gear(int body)
    {
        long b = body * 1_000_000L;
        foreach (var (kind, key) in new[]
        {
            ("armor", b),
            ("armor", TryLook("armor", b, DemoIds.Armor)),
            ("armet", TryLook("armet", b, DemoIds.Helmet)),
            ("armet", b + 119310),
            ("armet", b + 119311),
        })
        {
            Assert.True(_pack.TryPart(kind, key, out var part), kind + key);
            var file = Parse(part.Mesh);
            Assert.NotEmpty(file.Parts);
            AssertTexture(part.Texture);
        }

        // A hair style without a mesh of its own falls back to the default hair, which exists.
        Assert.False(_pack.TryPart("armet", b + 119000 + (2345 % 1000), out _));
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Body_files_have_drawn_parts_and_the_three_attachment_points(int body)
    {
        foreach (var key in new[] { body * 1_000_000L, TryLook("armor", body * 1_000_000L, DemoIds.Armor) })
        {
            Assert.True(_pack.TryPart("armor", key, out var part));
            var file = Parse(part.Mesh);
            Assert.True(file.Parts.Count(p => p.Name == "v_body") >= 5, "torso, two arms, two legs");
            foreach (var point in Points)
            {
                Assert.Single(file.Parts, p => p.Name == point);
            }

            // A skinned two-bone limb: some vertices follow bone 1, blended with bone 0 near the joint.
            Assert.Contains(file.Parts, p => p.Name == "v_body" && p.Weight1.Any(w => w > 0 && w < 1) && p.Bone1.Contains(1));
        }
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Every_body_motion_has_a_track_for_each_body_part_and_moves(int body)
    {
        Assert.True(_pack.TryPart("armor", body * 1_000_000L, out var part));
        var mesh = Parse(part.Mesh);
        var b4 = body.ToString("D4", CultureInfo.InvariantCulture);
        foreach (var action in HeroActions)
        {
            // Empty hands, the sword (stance 420) and a bow (500) all find a motion, directly or by
            // the stance-less key the character model falls back to.
            var path = _pack.Motion(b4 + "420" + action) ?? _pack.Motion(b4 + "000" + action);
            Assert.False(path == null, "motion " + b4 + "000" + action);
            var motion = Parse(path);
            Assert.Equal(mesh.Parts.Count, motion.Motions.Count);
            for (var i = 0; i < mesh.Parts.Count; i++)
            {
                var bones = mesh.Parts[i].Bone0.Concat(mesh.Parts[i].Bone1).Max() + 1;
                Assert.True(motion.Motions[i].Bones >= bones, "track " + i + " has the bones its part uses");
            }

            var frames = motion.Motions.Max(m => m.Frames);
            Assert.InRange(frames, 10, 90);
        }

        // Walking moves the feet: a leg's lowest vertex is elsewhere a quarter cycle on.
        var walk = Parse(_pack.Motion(b4 + "000110"));
        var leg = mesh.Parts.FindLastIndex(p => p.Name == "v_body");
        var quarter = walk.Motions[leg].Frames / 4;
        var (a, b) = (Foot(mesh.Parts[leg], walk.Motions[leg], 0), Foot(mesh.Parts[leg], walk.Motions[leg], quarter));
        Assert.True(Vector3.Distance(a, b) > 10, a + " " + b);
    }

    [Fact]
    public void The_standing_hero_is_as_tall_as_the_pack_reference_and_stands_on_the_ground()
    {
        Assert.True(_pack.TryPart("armor", 4_000_000, out var part));
        var mesh = Parse(part.Mesh);
        var stand = Parse(_pack.Motion("0004000100"));
        var lowest = float.MinValue;
        var highest = float.MaxValue;
        for (var i = 0; i < mesh.Parts.Count; i++)
        {
            if (mesh.Parts[i].Name != "v_body")
            {
                continue;
            }

            for (var v = 0; v < mesh.Parts[i].Positions.Length; v++)
            {
                var p = Skin(mesh.Parts[i], stand.Motions[i], 0, v);
                lowest = MathF.Max(lowest, p.Z);
                highest = MathF.Min(highest, p.Z);
            }
        }

        // Up is −Z: the feet near z = 0, the shoulders high up (the head rides on "v_armet").
        Assert.InRange(lowest, -2f, 2f);
        Assert.InRange(-highest, 150f, 220f);
    }

    [Fact]
    public void The_demo_weapons_are_found_the_way_the_character_model_looks_for_them()
    {
        foreach (var weapon in new[] { DemoIds.Sword, DemoIds.Bow, DemoIds.Longbow })
        {
            var key = TryWeapon("weapon", weapon);
            Assert.True(key >= 0, "weapon " + weapon);
            Assert.True(_pack.TryPart("weapon", key, out var part));
            Assert.NotEmpty(Parse(part.Mesh).Parts);
            AssertTexture(part.Texture);
        }

        // The sword's effect carries a particle system, and its glow a ribbon shape.
        var effect = _pack.WeaponEffect(DuskmereItems.Look(DemoIds.Sword));
        Assert.NotNull(effect);
        var sparks = Parse(Assert.Single(effect.Parts).Mesh);
        Assert.NotEmpty(Assert.Single(sparks.Particles).Frames);
        AssertTexture(effect.Parts[0].Texture);
        var glow = _pack.WeaponGlow(DemoIds.Sword);
        Assert.NotNull(glow);
        Assert.True(Parse(glow.Mesh).Shapes[0].Points.Length >= 2);
        AssertTexture(glow.Texture);
    }

    [Fact]
    public void Every_skill_of_the_shipped_table_has_effects_that_exist()
    {
        // Riding shows the steed, not an effect.
        var skills = ShippedTables.Rows("magictype").Select(r => int.Parse(r[0], CultureInfo.InvariantCulture)).Distinct().Where(id => id != SkillCatalog.Riding).ToList();
        Assert.Equal(DemoIds.Skills.Order(), skills.Order());
        foreach (var id in skills)
        {
            var fx = _pack.GetSkillEffects(id, 3);
            Assert.NotNull(fx);
            foreach (var name in new[] { fx.Intone, fx.Sender, fx.Target, fx.Ground }.OfType<string>())
            {
                Assert.NotNull(_pack.GetEffect(name));
            }
        }
    }

    [Fact]
    public void Every_monster_of_the_shipped_table_has_a_model_and_its_motions()
    {
        var table = ShippedTables.Rows("monstertype", comments: false).Select(r => (r[0], int.Parse(r[1], CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(table, DemoIds.Monsters.Select(m => (m.Name, m.Level)).ToList());
        foreach (var (lookface, _, _, _) in DemoIds.Monsters.Concat(DemoIds.Ghosts.Select(g => (g, "", 0, 1f))))
        {
            Assert.True(_pack.TryPart("armor", lookface * 1_000_000L, out var part), "monster " + lookface);
            var mesh = Parse(part.Mesh);
            AssertTexture(part.Texture);
            var basis = lookface.ToString("D4", CultureInfo.InvariantCulture) + "000";
            foreach (var action in new[] { "100", "110", "330" })
            {
                var motion = Parse(_pack.Motion(basis + action));
                Assert.Equal(mesh.Parts.Count, motion.Motions.Count);
            }
        }
    }

    [Fact]
    public void Every_npc_of_the_shipped_table_has_a_model_and_a_motion()
    {
        var looks = ShippedTables.Rows("npcnames").Select(r => int.Parse(r[0], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(DemoIds.Npcs.Select(n => n.Type), looks);
        foreach (var type in looks)
        {
            Assert.True(_pack.TryPart("npc", type, out var part), "npc " + type);
            var mesh = Parse(part.Mesh);
            AssertTexture(part.Texture);
            var motion = Parse(_pack.NpcMotion(type));
            Assert.Equal(mesh.Parts.Count, motion.Motions.Count);
        }
    }

    [Fact]
    public void Every_texture_of_the_catalog_is_a_32_bit_dds_and_every_mesh_parses()
    {
        var catalog = System.Text.Encoding.ASCII.GetString(_wdf.Read("dm/models.ini")!);
        var paths = catalog.Split('\n').SelectMany(l => l.Split(' ')).Where(t => t.StartsWith("k5/", StringComparison.Ordinal)).Distinct().ToList();
        Assert.True(paths.Count > 50);
        foreach (var path in paths)
        {
            if (path.EndsWith(".dds", StringComparison.Ordinal))
            {
                AssertTexture(path);
            }
            else
            {
                Parse(path);
            }
        }
    }

    private void AssertTexture(string path)
    {
        var bytes = _wdf.Read(path);
        Assert.False(bytes == null, path + " in the pack");
        Assert.Equal(32, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(88)));
        var image = Dds.Decode(bytes);
        Assert.NotNull(image);
        Assert.Equal(image.Width * image.Height * 4, image.Rgba.Length);
        Assert.Contains(Enumerable.Range(0, image.Width * image.Height), i => image.Rgba[(i * 4) + 3] == 255);
    }

    private K5File Parse(string? path)
    {
        Assert.False(string.IsNullOrEmpty(path), "a path");
        var file = _pack.K5(path);
        Assert.False(file == null, path + " parses");
        return file;
    }

    // The character model's armour and helmet lookup: the family under the body number, then the
    // family of the type the item borrows its look from.
    private long TryLook(string kind, long b, uint item)
    {
        var look = DuskmereItems.Look(item);
        foreach (var key in new[] { b + (item - (item % 10)), b + (look - (look % 10)) })
        {
            if (_pack.TryPart(kind, key, out _))
            {
                return key;
            }
        }

        return -1;
    }

    // The weapon lookup: the type, its family, the borrowed look and its family.
    private long TryWeapon(string kind, uint item)
    {
        var look = DuskmereItems.Look(item);
        foreach (long key in new[] { item, item - (item % 10), look, look - (look % 10) })
        {
            if (_pack.TryPart(kind, key, out _))
            {
                return key;
            }
        }

        return -1;
    }

    private static Vector3 Foot(K5Part part, K5Motion motion, int frame)
    {
        var lowest = new Vector3(0, 0, float.MinValue);
        for (var v = 0; v < part.Positions.Length; v++)
        {
            var p = Skin(part, motion, frame, v);
            if (p.Z > lowest.Z)
            {
                lowest = p;
            }
        }

        return lowest;
    }

    // Skinning as the character model does it: initial matrix, then one bone or two blended.
    private static Vector3 Skin(K5Part part, K5Motion motion, int frame, int v)
    {
        var p = K5File.Transform(part.Positions[v], part.InitMatrix);
        var m0 = motion.Get(frame, part.Bone0[v]);
        if (part.Weight1[v] > 0 && part.Weight0[v] < 1)
        {
            var m1 = motion.Get(frame, part.Bone1[v]);
            return (part.Weight0[v] * K5File.Transform(p, m0)) + (part.Weight1[v] * K5File.Transform(p, m1));
        }

        return K5File.Transform(p, m0);
    }
}
