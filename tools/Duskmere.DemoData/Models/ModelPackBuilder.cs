/*
 * Builds the demo model archive in code: textures, meshes, motions and effects go into one
 * WdfWriter while a ModelsIniWriter collects the keys that point to them. Build runs one method
 * per kind of content and adds the index after them. Most assets take the same path: a palette is
 * painted by Atlas, a Figure, Creature or MeshBuilder makes the shape, K5Writer turns it into
 * bytes, and the index ties a key to the stored paths. Meshes also carry their texture's path, so
 * renaming a texture means changing the mesh, the archive entry and the index together.
 */
using System.Globalization;
using System.Numerics;
using Duskmere.Authoring;
using Duskmere.DemoData.Art;
using Duskmere.Models;

namespace Duskmere.DemoData.Models;

/// <summary>
/// Builds dm-k5.wdf: a player body for each body code (bare, in the demo armour, with two hair
/// styles and the demo helmet), their motions, the sword and the bows, the demo monsters, NPCs and
/// ghosts, two particle effects for the sword and the skills, the sword's glow, and dm/models.ini.
/// </summary>
public static partial class ModelPackBuilder
{
    /// <summary>
    /// Keyed by body code. Bodies looks up each entry of DemoIds.Bodies here without a fallback, so
    /// a code added there without a row here throws KeyNotFoundException and stops the whole build.
    /// </summary>
    private static readonly Dictionary<int, (FigureSpec Spec, Palette Look)> BodyLooks = new()
    {
        [1] = (new FigureSpec(0.92f, 36, 11, true), Person(0xe8c4a0, 0x2f7f7a, 0xd9c27a, 0x3b3b46, 0x4a3322, 0xa0522d)),
        [2] = (new FigureSpec(1.0f, 38, 11, true), Person(0xd7a77e, 0x7a3f74, 0xe0b050, 0x35303a, 0x3a2a20, 0x2a2020)),
        [3] = (new FigureSpec(0.96f, 42, 12, false), Person(0xf0c8a8, 0x4f7a2f, 0xc8a050, 0x5a4a3a, 0x3a2818, 0xc9a94a)),
        [4] = (new FigureSpec(1.06f, 46, 13, false), Person(0xc89070, 0x3a4f8a, 0xd0d0d8, 0x2f2f3a, 0x2a1e14, 0x5a3a22)),
    };

    public static byte[] Build()
    {
        var wdf = new WdfWriter();
        var ini = new ModelsIniWriter();
        Bodies(wdf, ini);
        Weapons(wdf, ini);
        Gear(wdf, ini);
        Monsters(wdf, ini);
        Npcs(wdf, ini);
        Ghosts(wdf, ini);
        Effects(wdf, ini);
        StatusFx.AddTo(wdf, ini);
        Steeds(wdf);
        // The index must be built after the calls above, because they are what fills it; a part
        // registered later would be in the archive with no key leading to it.
        wdf.Add(ModelsIniWriter.Path, ini.Build());
        return wdf.Build();
    }

    /// <summary>A 32-bit DDS of the canvas.</summary>
    public static byte[] Dds(Canvas c) => DdsWriter.Rgba32(c.Width, c.Height, c.Pixels);

    private static void Bodies(WdfWriter wdf, ModelsIniWriter ini)
    {
        foreach (var body in DemoIds.Bodies)
        {
            var (spec, look) = BodyLooks[body];
            // One figure serves the meshes and the motions of this body, so the joints that the
            // motions turn about come from the same proportions as the parts. That is why each
            // body gets its own motion files instead of sharing one set.
            var figure = new Figure(spec);
            var dir = "k5/body/" + body + "/";
            // Index keys put the body in the millions and the item family below: body 2 with a
            // family of 130000 gives 2130000. A family must stay under 1000000, or it would run
            // into the next body's range. The bare body uses the family 0.
            long b = body * 1_000_000L;

            // Bare body.
            wdf.Add(dir + "body.dds", Dds(Atlas.Paint(look, body)));
            wdf.Add(dir + "body.k5", File(figure.BodyParts(dir + "body.dds", false)));
            ini.Part("armor", b, dir + "body.k5", dir + "body.dds");

            // The demo armour: fuller torso, shoulder plates, a mail texture.
            var mail = look with { Cloth = Rgba.Hex(0x8a8f96), Trim = Rgba.Hex(0x5a3a22), Metal = Rgba.Hex(0xb8bcc4), Mail = true };
            // The copied palette changes only cloth, trim, metal and the mail flag, so skin and
            // hair still match the bare body.
            wdf.Add(dir + "armor130.dds", Dds(Atlas.Paint(mail, body + 10)));
            wdf.Add(dir + "armor130.k5", File(figure.BodyParts(dir + "armor130.dds", true)));
            ini.Part("armor", b + Family(DemoIds.Armor), dir + "armor130.k5", dir + "armor130.dds");

            // Hair styles (each carries the face), and the helmet.
            foreach (var hair in DemoIds.Hairs)
            {
                var name = "hair" + hair;
                // The exclusive or gives each sex one long and one short style, the other way
                // round: hair 311 is long on a male body and short on a female one, while any
                // other hair is short on a male and long on a female.
                var longHair = (hair == 311) ^ spec.Female;
                wdf.Add(dir + name + ".dds", Dds(Atlas.Paint(look, body + hair)));
                wdf.Add(dir + name + ".k5", File([figure.Head(dir + name + ".dds", false, Vector3.Zero, longHair)]));
                // Hair and helmet share the "armet" section, as both are whole heads. Hair 311 on
                // body 1 gets 1000000 + 119000 + 311 = 1119311; a helmet family must not land on
                // one of these numbers.
                ini.Part("armet", b + 119000 + hair, dir + name + ".k5", dir + name + ".dds");
            }

            var helm = look with { Accent = Rgba.Hex(0x9aa0a8), Hair = Rgba.Hex(0x6a6e76) };
            wdf.Add(dir + "helmet111.dds", Dds(Atlas.Paint(helm, body + 20)));
            wdf.Add(dir + "helmet111.k5", File([figure.Head(dir + "helmet111.dds", true, Vector3.Zero)]));
            ini.Part("armet", b + Family(DemoIds.Helmet), dir + "helmet111.k5", dir + "helmet111.dds");

            // Motions, keyed by the four-digit body, the empty-handed stance and the action.
            var b4 = body.ToString("D4", CultureInfo.InvariantCulture);
            // The motion key is text, not a sum: body 1 with action "100" gives "0001" + "000" +
            // "100" = "0001000100". The padding to four digits keeps the stance and the action at
            // fixed places in the key.
            foreach (var (action, frames, pose) in Motions.Figure)
            {
                var path = dir + "m" + action + ".k5";
                wdf.Add(path, figure.BodyMotion(frames, pose));
                ini.Motion("motion", b4 + "000" + action, path);
            }
        }
    }

    private static void Weapons(WdfWriter wdf, ModelsIniWriter ini)
    {
        // Person sets its own metal colour and reuses the trim as its last colour, so the blade
        // and the fittings are recoloured here. The one texture painted from this palette serves
        // both swords and the bows; a change to it shows on all of them.
        var steel = Person(0xe0e0e0, 0x707070, 0xc0a040, 0x404040, 0x303030, 0x202020) with
        {
            Metal = Rgba.Hex(0xc8d0dc),
            Accent = Rgba.Hex(0xc09030),
        };
        wdf.Add("k5/weapon/weapon.dds", Dds(Atlas.Paint(steel, 7)));

        // The sword: the grip at the hand, the blade pointing forward (−Y).
        var sword = new MeshBuilder()
            .Box(new Vector3(0, 0, 0), new Vector3(5, 14, 5), Figure.Wood)
            .Box(new Vector3(0, -8, 0), new Vector3(5, 4, 24), Figure.Accent)
            .Box(new Vector3(0, -50, 0), new Vector3(2.5f, 80, 8), Figure.Metal)
            .Box(new Vector3(0, 9, 0), new Vector3(7, 4, 7), Figure.Accent)
            .Build("v_sword", "k5/weapon/weapon.dds");
        // With each box read as centre and full size, the pieces meet end to end along Y: pommel
        // 11 to 7, grip 7 to -7, guard -6 to -10, blade -10 to -90. The glow ribbon in Effects
        // ends at the same -90, so a change of blade length has to be made there too.
        wdf.Add("k5/weapon/420000.k5", File([sword]));
        ini.Part("weapon", Family(DemoIds.Sword), "k5/weapon/420000.k5", "k5/weapon/weapon.dds");

        // The purified sword (the look of the blade souls): a longer, wider blade with a broad guard and a pommel stone.
        var soulBlade = new MeshBuilder()
            .Box(new Vector3(0, 0, 0), new Vector3(5, 16, 5), Figure.Wood)
            .Box(new Vector3(0, -9, 0), new Vector3(7, 5, 34), Figure.Accent)
            .Box(new Vector3(0, -60, 0), new Vector3(3, 98, 12), Figure.Metal)
            .Box(new Vector3(0, -112, 0), new Vector3(2, 8, 6), Figure.Metal)
            .Box(new Vector3(0, 10, 0), new Vector3(8, 6, 8), Figure.Accent)
            .Build("v_soulblade", "k5/weapon/weapon.dds");
        // The blade runs from -11 to -109 and the narrower tip from -108 to -116, overlapping by
        // one unit so that no gap shows between them. The grip stays centred on the origin, as
        // with the sword, because that is where the hand holds it.
        wdf.Add("k5/weapon/800000.k5", File([soulBlade]));
        ini.Part("weapon", Family(DemoIds.BladeSoul), "k5/weapon/800000.k5", "k5/weapon/weapon.dds");

        // The bows: an arc of short staves with a string, held upright in the left hand.
        var bow = new MeshBuilder().Box(Vector3.Zero, new Vector3(5, 6, 14), Figure.Wood);
        // Staves are placed in pairs above and below the grip, which is already in the builder, so
        // k = 0 is left out.
        for (var k = -4; k <= 4; k++)
        {
            if (k == 0)
            {
                continue;
            }

            // The staves are 12 high but only 11 apart, so neighbours overlap by one unit and the
            // arc has no breaks in height.
            var z = k * 11f;
            // A parabola that is deepest near the middle: k = 1 gives z = 11 and y of about -13.3,
            // k = 4 gives z = 44 and y of about -3.2. The limbs therefore curve forward and come
            // back towards the string at y = 2.
            var y = -14 * (1 - ((z / 50) * (z / 50)));
            // The return value is dropped on purpose: Box adds to the builder it is called on and
            // returns it only for chaining.
            bow.Box(new Vector3(0, y, z), new Vector3(4, 5, 12), Figure.Wood);
        }

        bow.Box(new Vector3(0, 2, 0), new Vector3(1, 1, 92), Figure.Skin);
        var bowPart = bow.Build("v_bow", "k5/weapon/weapon.dds");
        wdf.Add("k5/weapon/500000.k5", File([bowPart]));
        ini.Part("weapon", Family(DemoIds.Bow), "k5/weapon/500000.k5", "k5/weapon/weapon.dds");
        // The longbow has no mesh of its own; a second key points at the bow's files.
        ini.Part("weapon", Family(DemoIds.Longbow), "k5/weapon/500000.k5", "k5/weapon/weapon.dds");
    }

    private static void Monsters(WdfWriter wdf, ModelsIniWriter ini)
    {
        uint[][] colours =
        [
            [0xd09a9a, 0x6b5a4a, 0x4a3e34, 0x201818],
            [0x90b080, 0x3f5a3a, 0x2a3a26, 0xe0d040],
            [0xc0c0d0, 0x5a5a6a, 0x3a3a48, 0xff6030],
        ];
        for (var m = 0; m < DemoIds.Monsters.Length; m++)
        {
            var (lookface, _, _, size) = DemoIds.Monsters[m];
            // Rows are matched to DemoIds.Monsters by position, not by lookface. Reordering that
            // list swaps the colours, and a fourth monster needs a fourth row or this index
            // throws.
            var c = colours[m];
            var fur = new Palette(Rgba.Hex(c[0]), Rgba.Hex(c[1]), Rgba.Hex(c[1]), Rgba.Hex(c[1]), Rgba.Hex(c[2]), Rgba.Hex(c[2]),
                Rgba.Hex(c[2]), Rgba.Hex(c[3]), Rgba.Hex(0x909090), Rgba.Hex(c[0]), Fur: true);
            var beast = new Creature(size);
            var dir = "k5/monster/" + lookface + "/";
            wdf.Add(dir + "body.dds", Dds(Atlas.Paint(fur, lookface)));
            wdf.Add(dir + "body.k5", File(beast.Parts(dir + "body.dds")));
            // The long literal makes the product 64-bit; in 32-bit arithmetic a lookface above
            // 2147 would overflow.
            ini.Part("armor", lookface * 1_000_000L, dir + "body.k5", dir + "body.dds");
            var basis = lookface.ToString("D4", CultureInfo.InvariantCulture) + "000";
            foreach (var (action, frames, pose) in Creature.Actions)
            {
                wdf.Add(dir + action + ".k5", beast.Motion(frames, pose));
                ini.Motion("motion", basis + action, dir + action + ".k5");
            }
        }
    }

    private static void Npcs(WdfWriter wdf, ModelsIniWriter ini)
    {
        var looks = new Dictionary<int, (Palette Look, bool Hat, bool Pole)>
        {
            [123] = (Person(0xd8a880, 0x8a2f2f, 0xe0c060, 0x3a3028, 0x2a1e14, 0x6a4a2a) with { Accent = Rgba.Hex(0x5a2a1a) }, false, false),
            [124] = (Person(0xe8c0a0, 0x3a3a5a, 0xa0a0b0, 0x2a2a30, 0x1e1e22, 0xb0b0b0) with { Accent = Rgba.Hex(0xffc040) }, true, true),
            [125] = (Person(0xc89870, 0x2f6a3a, 0xd6ad59, 0x4a3a28, 0x2a1e14, 0x3a2a1a) with { Accent = Rgba.Hex(0xd6ad59) }, true, false),
            [126] = (Person(0xd8a880, 0x4a5a3a, 0xc0a060, 0x3a3028, 0x2a1e14, 0x3a2a1a), false, false),
            [127] = (Person(0xe0b890, 0x2a5a4a, 0x60e0a0, 0x2a3a30, 0x1e2a22, 0x1a1a1a), true, false),
            [128] = (Person(0xc89870, 0x5a3a6a, 0xc080ff, 0x302838, 0x201a28, 0x6a6a6a), false, true),
            [129] = (Person(0xe8c0a0, 0x8a6a2a, 0xffe080, 0x3a3028, 0x2a1e14, 0xa06a2a), true, false),
            [130] = (Person(0xd8a880, 0x6a2a4a, 0xff80c0, 0x302030, 0x201820, 0x2a1a10), false, false),
            [131] = (Person(0xc8a078, 0x8a2a1a, 0xe0a040, 0x5a2a1a, 0x3a1a10, 0x4a3a2a), false, false),
            [132] = (Person(0xe0b890, 0x2a4a8a, 0xe0e0e0, 0x2a2a3a, 0x1a1a2a, 0x8a6a4a), true, true),
            [133] = (Person(0xd8c070, 0x8a7a3a, 0xc0a040, 0x6a5a2a, 0x4a3a1a, 0xe0c060), true, true),
            [134] = (Person(0xe8c0a0, 0x7a2a6a, 0xf0d0ff, 0x3a2a40, 0x2a1a30, 0x5a3a2a) with { Accent = Rgba.Hex(0xf0d0ff) }, false, false),
        };
        foreach (var (type, _) in DemoIds.Npcs)
        {
            // Each type in DemoIds.Npcs needs a row in the table above, or this lookup throws; a
            // row without a matching type is simply not used.
            var (look, hat, pole) = looks[type];
            var figure = new Figure(new FigureSpec(1f, 44, 12, false));
            var path = "k5/npc/" + type + ".k5";
            var tex = "k5/npc/" + type + ".dds";
            wdf.Add(tex, Dds(Atlas.Paint(look, type)));
            // The Road Guide beckons the newcomer; the others stand.
            var (frames, pose) = type == 125 ? (60, (Func<float, FigurePose>)Motions.Beckon) : (60, Motions.Stand);
            // An NPC's mesh and its single motion share one file, which is why the same path is
            // registered below both as a part and as a motion. Its keys are the plain type number,
            // without the millions or the stance used for bodies.
            wdf.Add(path, figure.NpcFile(figure.NpcParts(tex, hat, pole), frames, pose));
            ini.Part("npc", type, path, tex);
            ini.Motion("npcmotion", type.ToString(CultureInfo.InvariantCulture), path);
        }
    }

    private static void Ghosts(WdfWriter wdf, ModelsIniWriter ini)
    {
        var pale = Person(0xd8e8ff, 0xa8c0e8, 0xe0f0ff, 0x98b0d8, 0x8098c0, 0xc8d8f0) with { Eyes = Rgba.Hex(0x304070) };
        foreach (var ghost in DemoIds.Ghosts)
        {
            // Ghost 99 alone gets the smaller female build; the others share one male build.
            var figure = new Figure(new FigureSpec(ghost == 99 ? 0.95f : 1f, ghost == 99 ? 37 : 44, 11, ghost == 99));
            var dir = "k5/ghost/" + ghost + "/";
            var parts = figure.NpcParts(dir + "ghost.dds", false, false);
            wdf.Add(dir + "ghost.dds", Dds(Atlas.Paint(pale, ghost)));
            wdf.Add(dir + "ghost.k5", File(parts));
            ini.Part("armor", ghost * 1_000_000L, dir + "ghost.k5", dir + "ghost.dds");
            var basis = ghost.ToString("D4", CultureInfo.InvariantCulture) + "000";
            foreach (var (action, frames, pose) in Motions.Figure)
            {
                var w = new K5Writer();
                // The tracks are made with npc: true because the mesh came from NpcParts, and a
                // track has to match the part in the same position. Taking 8 from Bob shifts each
                // action by a constant amount and leaves its own movement intact, so the ghost
                // hovers. The pose is evaluated twice per sample, which is harmless as poses
                // depend on t alone.
                foreach (var track in figure.Tracks(frames, t => pose(t) with { Bob = pose(t).Bob - 8 }, npc: true))
                {
                    w.MotionPlain(track);
                }

                wdf.Add(dir + action + ".k5", w.Build());
                ini.Motion("motion", basis + action, dir + action + ".k5");
            }
        }
    }

    private static void Effects(WdfWriter wdf, ModelsIniWriter ini)
    {
        // One particle file serves three effects, which differ in texture and in the settings
        // given to Effect, so a change to Sparkles alters the sword's sparkle, the ember and the
        // mend alike.
        wdf.Add("k5/effect/sparkle.k5", new K5Writer().Particles(Sparkles(), extended: false).Build());
        wdf.Add("k5/effect/sparkle.dds", Dds(Stars(Rgba.Hex(0xb0d8ff))));
        wdf.Add("k5/effect/ember.dds", Dds(Stars(Rgba.Hex(0xffa040))));
        wdf.Add("k5/effect/mend.dds", Dds(Stars(Rgba.Hex(0x80ff90))));

        // Blend 5 / 2: source alpha onto the scene, added (a glow).
        ini.Effect("dm-sparkle", 33, loops: 0).EffectPart("dm-sparkle", "k5/effect/sparkle.k5", "k5/effect/sparkle.dds", 5, 2);
        ini.Effect("dm-ember", 33).EffectPart("dm-ember", "k5/effect/sparkle.k5", "k5/effect/ember.dds", 5, 2);
        ini.Effect("dm-mend", 40).EffectPart("dm-mend", "k5/effect/sparkle.k5", "k5/effect/mend.dds", 5, 2);
        ini.WeaponEffect(DemoIds.Sword, "dm-sparkle");
        WorldFx.AddTo(wdf, ini);
        ini.SkillEffects(1000, 0, "dm-ember", null, "dm-ember", null, 300, action: "401", flying: "dm-ember");
        ini.SkillEffects(1005, 0, "dm-mend", null, "dm-mend", null, 0);
        ini.SkillEffects(1010, 0, null, "dm-sparkle", "dm-sparkle", null, 0, action: "402");
        ini.SkillEffects(1015, 0, "dm-sparkle", null, null, null, 0);
        ini.SkillEffects(1020, 0, "dm-ember", null, null, "dm-quake", 0, action: "801", flying: "attach_fly04");
        ini.SkillEffects(1030, 0, "dm-sparkle", null, "dm-sparkle", null, 200);
        ini.SkillEffects(1035, 0, "dm-mend", null, "dm-mend", null, 0);
        ini.SkillEffects(1040, 0, "dm-ember", null, null, "dm-ember", 0);
        ini.SkillEffects(6003, 0, "dm-sparkle", null, null, null, 0);

        // The sword's glow: a ribbon between the blade's base and its tip.
        var glow = new K5Writer().Shape("glow", [[new Vector3(0, -12, 0), new Vector3(0, -90, 0)]], 7).Build();
        wdf.Add("k5/effect/glow4202.k5", glow);
        var g = new Canvas(32, 32);
        for (var y = 0; y < 32; y++)
        {
            // Alpha falls by 8 per row, from 255 at the top to 7 in row 31. The step suits exactly
            // 32 rows: a row 32 would give -1, which the byte cast would wrap round to opaque.
            g.Rect(0, y, 32, 1, new Rgba(140, 200, 255, (byte)(255 - (y * 8))));
        }

        wdf.Add("k5/effect/glow.dds", Dds(g));
        // GlowKey may return null, and the literal then stands in as the key. The file paths are
        // fixed and do not follow the key.
        ini.Flash(ModelPack.GlowKey(DemoIds.Sword) ?? "Flash4202", "k5/effect/glow4202.k5", "k5/effect/glow.dds", 5, 2, 33);
    }

    /// <summary>Twelve motes circling upwards round the holder over 24 frames.</summary>
    private static K5Particles Sparkles()
    {
        var system = new K5Particles { Name = "sparkle", Rows = 2, Max = 12 };
        for (var f = 0; f < 24; f++)
        {
            var frame = new K5Particles.Frame
            {
                Positions = new Vector3[12],
                Ages = new float[12],
                Sizes = new float[12],
            };
            for (var i = 0; i < 12; i++)
            {
                // Motes are spread evenly over the climb and wrap at 1. In frame 0 mote 6 has age
                // 0.5; by frame 12 it is back at 0. Each mote completes one climb in 24 frames, so
                // the last frame leads into the first.
                var age = (((f / 24f) + (i / 12f)) % 1f);
                var a = (i * MathF.Tau / 12) + (age * 2);
                frame.Positions[i] = new Vector3(MathF.Cos(a) * 18, MathF.Sin(a) * 18, -age * 60);
                frame.Ages[i] = 1 - age;
                // The size swells from 8 to 14 halfway up and shrinks back to 8, so motes are
                // smallest around the jump from top to bottom. The stored age counts down from 1.
                frame.Sizes[i] = 8 + (6 * MathF.Sin(age * MathF.PI));
            }

            system.Frames.Add(frame);
        }

        return system;
    }

    /// <summary>A 64 x 64 texture of 2 x 2 star tiles, each smaller than the one before.</summary>
    private static Canvas Stars(Rgba colour)
    {
        var c = new Canvas(64, 64);
        for (var tile = 0; tile < 4; tile++)
        {
            var cx = ((tile % 2) * 32) + 16;
            var cy = ((tile / 2) * 32) + 16;
            // The radii are 14, 11, 8 and 5. The largest leaves a margin of 2 pixels inside its
            // 32-pixel tile, so no star spills into its neighbour.
            var r = 14 - (tile * 3);
            for (var ring = r; ring > 0; ring--)
            {
                // Rings go from the outside in, each with more alpha, so the centre is brightest.
                // It is integer arithmetic: for r = 14 the outer ring gets 255 / 14 / 3 = 6 and
                // the innermost 255 / 3 = 85.
                c.Ellipse(cx, cy, ring, ring, colour with { A = (byte)(255 * (r - ring + 1) / r / 3) });
            }

            c.Rect(cx - r, cy, 2 * r, 1, colour);
            c.Rect(cx, cy - r, 1, 2 * r, colour);
        }

        return c;
    }

    private static byte[] File(K5Part[] parts)
    {
        // Parts are written in array order, and that order matters: motion tracks are matched to
        // parts by position.
        var w = new K5Writer();
        foreach (var p in parts)
        {
            w.Part(p);
        }

        return w.Build();
    }

    /// <summary>The item family: the type with its last digit (the quality) cleared.</summary>
    private static long Family(uint type) => type - (type % 10);

    /// <summary>
    /// The trim colour is passed twice, the second time as the last colour, so callers wanting a
    /// different accent override it using a with expression.
    /// </summary>
    private static Palette Person(uint skin, uint cloth, uint trim, uint trousers, uint boots, uint hair) =>
        new(Rgba.Hex(skin), Rgba.Hex(cloth), Rgba.Hex(trim), Rgba.Hex(trousers), Rgba.Hex(boots), Rgba.Hex(0x5a3a1e),
            Rgba.Hex(hair), Rgba.Hex(0x1a1a2a), Rgba.Hex(0xa0a4ac), Rgba.Hex(trim));
}
