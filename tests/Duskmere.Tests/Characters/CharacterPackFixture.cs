using System.Globalization;
using System.Numerics;
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Characters;

/// <summary>The character model reads process-wide switches and logs once per run, so its tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CharacterCollection
{
    public const string Name = "character-model";
}

/// <summary>
/// A small model pack written by the authoring writers. Body 3 is a box 100 units tall (body 4: 300, without hair) with
/// the attachment points "v_armet" at the top, "v_r_weapon" at (+10, 0, -50) and "v_l_weapon" at (-10, 0, -50);
/// its motions move the box by the frame number along file y (scene z), so a mesh tells which frame was drawn.
/// Gear: a garment 183000 (and 184000 whose mesh is missing), mail 130000 with seven dyed textures, a helmet,
/// the default hair, a bow 500000, a shield 900000 and a blade 410000 with a weapon effect (a part and a
/// particle system) and a glow. Monster 7 is one part on two bones for the weight rules; NPC 123 has a model.
/// </summary>
internal static class CharacterPackFixture
{
    public const uint Garment = 183009;
    public const uint BrokenGarment = 184009;
    public const uint Mail = 130009;
    public const uint Helmet = 111009;
    public const uint Bow = 500009;
    public const uint Shield = 900009;
    public const uint Blade = 410009;
    public const uint Sword = 420009;
    public const int SkinMonster = 7;

    public static ModelPack Build(Action<WdfWriter, ModelsIniWriter>? more = null)
    {
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter();
        Body(wdf, ini, 3, 100);
        Body(wdf, ini, 4, 300);

        wdf.Add("k5/garment.k5", K5(Tall("v_body", 100, "garment"), Point("v_armet"), Point("v_r_weapon"), Point("v_l_weapon")));
        ini.Part("armor", 3_183_000, "k5/garment.k5", "tex/garment.dds");
        ini.Part("armor", 3_184_000, "k5/missing.k5", "tex/garment.dds");
        wdf.Add("tex/garment.dds", Solid(20, 40, 160));
        var dyed = Enumerable.Range(3, 7).Select(c => "tex/mail_c" + c + ".dds").ToList();
        foreach (var d in dyed)
        {
            wdf.Add(d, Solid(200, 30, 30));
        }

        wdf.Add("k5/mail.k5", K5(Tall("v_body", 100, "mail"), Point("v_armet"), Point("v_r_weapon"), Point("v_l_weapon")));
        wdf.Add("tex/mail.dds", Solid(140, 140, 150));
        ini.Part("armor", 3_130_000, "k5/mail.k5", "tex/mail.dds", dyed);

        Item(wdf, ini, "armet", 3_111_000, "k5/helm.k5", Box("v_helm", 10), "tex/helm.dds");
        Item(wdf, ini, "armet", 3_119_310, "k5/hair.k5", Box("v_hair", 8), "tex/hair.dds");
        Item(wdf, ini, "weapon", 500_000, "k5/bow.k5", Box("v_bow", 6), "tex/bow.dds");
        Item(wdf, ini, "shield", 900_000, "k5/shield.k5", Box("v_shield", 12), "tex/shield.dds");
        Item(wdf, ini, "weapon", 410_000, "k5/blade.k5", Box("v_blade", 4), "tex/blade.dds");
        Item(wdf, ini, "weapon", 420_000, "k5/blade.k5", Box("v_blade", 4), "tex/blade.dds");

        // A weapon effect of one part and one particle system, for the blade and the shield.
        var sparks = new K5Particles { Name = "sparks", Rows = 1, Max = 2 };
        sparks.Frames.Add(new K5Particles.Frame { Positions = new Vector3[2], Ages = [0.5f, 0.5f], Sizes = [4, 4] });
        wdf.Add("k5/fx.k5", new K5Writer().Part(Box("v_fx", 3)).Particles(sparks, extended: false).Build());
        wdf.Add("tex/fx.dds", Solid(255, 255, 255));
        ini.Effect("fx", 50).EffectPart("fx", "k5/fx.k5", "tex/fx.dds", 5, 2);
        ini.WeaponEffect(Blade, "fx").WeaponEffect(Shield, "fx");

        // Glows for the blade and the shield (last digit 9); only the blade may show one.
        wdf.Add("k5/glow.k5", new K5Writer().Shape("glow", [[new Vector3(0, 0, 0), new Vector3(0, -20, 0)]], 4).Build());
        ini.Flash(ModelPack.GlowKey(Blade)!, "k5/glow.k5", "tex/fx.dds", 5, 2, 33);
        ini.Flash(ModelPack.GlowKey(Shield)!, "k5/glow.k5", "tex/fx.dds", 5, 2, 33);

        SkinModel(wdf, ini);
        Item(wdf, ini, "npc", 123, "k5/npc.k5", Box("v_body", 20), "tex/npc.dds");
        more?.Invoke(wdf, ini);
        wdf.Add(ModelsIniWriter.Path, ini.Build());
        return new ModelPack(new WdfArchive(new MemoryStream(wdf.Build())));
    }

    /// <summary>A box centred on the origin, bone 0 at full weight.</summary>
    public static K5Part Box(string name, float size) => K5Generators.Box(name, new Vector3(size), "");

    /// <summary>A thin box standing on z = 0 and reaching up (−z) to <paramref name="height"/>.</summary>
    public static K5Part Tall(string name, float height, string texture)
    {
        var part = K5Generators.Box(name, new Vector3(20, 10, height), texture);
        part.InitMatrix = Matrix4x4.CreateTranslation(0, 0, -height / 2);
        return part;
    }

    public static byte[] Solid(byte r, byte g, byte b)
    {
        var px = new byte[2 * 2 * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        }

        return DdsWriter.Rgba32(2, 2, px);
    }

    public static byte[] K5(params K5Part[] parts)
    {
        var w = new K5Writer();
        foreach (var p in parts)
        {
            w.Part(p);
        }

        return w.Build();
    }

    /// <summary>
    /// Four one-bone tracks of <paramref name="frames"/> frames: the body moved by (0, frame, 0), the head
    /// point at the top, the right hand at (10, 0, -50), the left at (-10, 0, -50).
    /// </summary>
    public static byte[] BodyMotion(int frames, float height)
    {
        var w = new K5Writer();
        w.MotionPlain(Track(frames, f => Matrix4x4.CreateTranslation(0, f, 0)));
        w.MotionPlain(Track(frames, _ => Matrix4x4.CreateTranslation(0, 0, -height)));
        w.MotionPlain(Track(frames, _ => Matrix4x4.CreateTranslation(10, 0, -50)));
        w.MotionPlain(Track(frames, _ => Matrix4x4.CreateTranslation(-10, 0, -50)));
        return w.Build();
    }

    public static Matrix4x4[][] Track(int frames, Func<int, Matrix4x4> at, int bones = 1)
    {
        var t = new Matrix4x4[frames][];
        for (var f = 0; f < frames; f++)
        {
            t[f] = new Matrix4x4[bones];
            for (var b = 0; b < bones; b++)
            {
                t[f][b] = at(f);
            }
        }

        return t;
    }

    private static K5Part Point(string name) => Box(name, 1);

    private static void Item(WdfWriter wdf, ModelsIniWriter ini, string kind, long id, string mesh, K5Part part, string texture)
    {
        wdf.Add(mesh, K5(part));
        wdf.Add(texture, Solid(90, 90, 90));
        ini.Part(kind, id, mesh, texture);
    }

    // The body file, a stand of 60 frames and an attack of 30; no walk, so a walk falls back to the stand.
    private static void Body(WdfWriter wdf, ModelsIniWriter ini, int body, float height)
    {
        var dir = "k5/" + body + "/";
        wdf.Add(dir + "body.k5", K5(Tall("v_body", height, "body"), Point("v_armet"), Point("v_r_weapon"), Point("v_l_weapon")));
        wdf.Add(dir + "body.dds", Solid(230, 190, 150));
        ini.Part("armor", body * 1_000_000L, dir + "body.k5", dir + "body.dds");
        var b4 = body.ToString("D4", CultureInfo.InvariantCulture);
        wdf.Add(dir + "100.k5", BodyMotion(60, height));
        wdf.Add(dir + "401.k5", BodyMotion(30, height));
        wdf.Add(dir + "320.k5", BodyMotion(45, height));
        ini.Motion("motion", b4 + "000100", dir + "100.k5");
        ini.Motion("motion", b4 + "000401", dir + "401.k5");
        ini.Motion("motion", b4 + "000320", dir + "320.k5");
    }

    // Monster 7: one part of two vertices at (10, 0, 0) on bones 0 and 1 (three triangles of them), bone 0
    // lifting by 100 (−z), bone 1 moving 100 along y. Vertex 0 has weights (0.5, 0), vertex 1 (0.5, 0.5).
    private static void SkinModel(WdfWriter wdf, ModelsIniWriter ini)
    {
        var part = new K5Part
        {
            Name = "v_body",
            Positions = [new(10, 0, 0), new(10, 0, 0), new(0, 0, 0)],
            Uvs = [Vector2.Zero, Vector2.Zero, Vector2.Zero],
            Bone0 = [0, 0, 0],
            Bone1 = [1, 1, 1],
            Weight0 = [0.5f, 0.5f, 1f],
            Weight1 = [0f, 0.5f, 0f],
            Triangles = [0, 1, 2],
            AlphaTriangleStart = 3,
            InitMatrix = Matrix4x4.Identity,
        };
        var lookface = SkinMonster.ToString("D4", CultureInfo.InvariantCulture);
        wdf.Add("k5/skin.k5", K5(part));
        wdf.Add("tex/skin.dds", Solid(50, 50, 50));
        ini.Part("armor", SkinMonster * 1_000_000L, "k5/skin.k5", "tex/skin.dds");
        var motion = new K5Writer().MotionPlain(
            [[Matrix4x4.CreateTranslation(0, 0, -100), Matrix4x4.CreateTranslation(0, 100, 0)]]).Build();
        wdf.Add("k5/skin100.k5", motion);
        ini.Motion("motion", lookface + "000100", "k5/skin100.k5");
    }
}
