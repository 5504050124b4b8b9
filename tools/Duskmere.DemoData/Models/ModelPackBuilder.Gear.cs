using System.Numerics;
using Duskmere.Authoring;
using Duskmere.DemoData.Art;
using Duskmere.Models;

namespace Duskmere.DemoData.Models;

// The second set of demo gear: a long robe per body (a garment), dyed tints of the demo mail, a round
// shield and a short blade for the two-weapon stance.
public static partial class ModelPackBuilder
{
    /// <summary>The seven mail tints of dye colours 3 to 9.</summary>
    public static readonly uint[] MailTints = [0x8a3030, 0x3a6a30, 0x30508a, 0x8a7a30, 0x6a308a, 0x308a80, 0x2a2a2a];

    /// <summary>The robe's cloth colour.</summary>
    public const uint RobeCloth = 0x2c4a9a;

    private static void Gear(WdfWriter wdf, ModelsIniWriter ini)
    {
        foreach (var body in DemoIds.Bodies)
        {
            var (spec, look) = BodyLooks[body];
            var figure = new Figure(spec);
            var dir = "k5/body/" + body + "/";
            long b = body * 1_000_000L;

            // The mail again with seven dyed textures; the plain one is the part's own.
            var mail = look with { Cloth = Rgba.Hex(0x8a8f96), Trim = Rgba.Hex(0x5a3a22), Metal = Rgba.Hex(0xb8bcc4), Mail = true };
            var dyed = new List<string>();
            for (var k = 0; k < MailTints.Length; k++)
            {
                var path = dir + "armor130_c" + (k + 3) + ".dds";
                wdf.Add(path, Dds(Atlas.Paint(mail with { Cloth = Rgba.Hex(MailTints[k]) }, body + 10)));
                dyed.Add(path);
            }

            ini.Part("armor", b + Family(DemoIds.Armor), dir + "armor130.k5", dir + "armor130.dds", dyed);

            // The robe: the bare figure with a long skirt from the belt to the knees on the torso's bone.
            var robe = look with { Cloth = Rgba.Hex(RobeCloth), Trim = Rgba.Hex(0xd0b050), Trousers = Rgba.Hex(0x1c2e60) };
            var parts = figure.BodyParts(dir + "robe183.dds", false);
            parts[0] = RobeTorso(spec, dir + "robe183.dds");
            wdf.Add(dir + "robe183.dds", Dds(Atlas.Paint(robe, body + 30)));
            wdf.Add(dir + "robe183.k5", File(parts));
            ini.Part("armor", b + Family(DemoIds.Robe), dir + "robe183.k5", dir + "robe183.dds");
        }

        // The round shield: a board of stacked planks on the forearm, facing forward (−Y), with an iron rim and boss.
        var shield = new MeshBuilder();
        const float radius = 30;
        for (var k = -4; k <= 4; k++)
        {
            var z = (k * radius / 4.5f) - 20;
            var half = MathF.Sqrt(Math.Max(0, (radius * radius) - ((z + 20) * (z + 20))));
            var plank = new Vector3(2 * half, 3, (radius / 4.5f) + 0.5f);
            shield.Box(new Vector3(-4, -10, z), plank, Figure.Wood);
            shield.Box(new Vector3(-4 - half, -10, z), new Vector3(3, 4, plank.Z), Figure.Metal);
            shield.Box(new Vector3(-4 + half, -10, z), new Vector3(3, 4, plank.Z), Figure.Metal);
        }

        shield.Box(new Vector3(-4, -13, -20), new Vector3(12, 6, 12), Figure.Metal);
        shield.Box(new Vector3(-2, -4, -10), new Vector3(6, 12, 6), Figure.Accent);
        wdf.Add("k5/weapon/900000.k5", File([shield.Build("v_shield", "k5/weapon/weapon.dds")]));
        ini.Part("shield", Family(DemoIds.Shield), "k5/weapon/900000.k5", "k5/weapon/weapon.dds");

        // The short blade: the sword's grip with a blade of half its length.
        var blade = new MeshBuilder()
            .Box(new Vector3(0, 0, 0), new Vector3(5, 12, 5), Figure.Wood)
            .Box(new Vector3(0, -7, 0), new Vector3(5, 3, 16), Figure.Accent)
            .Box(new Vector3(0, -32, 0), new Vector3(2.5f, 46, 7), Figure.Metal)
            .Build("v_blade", "k5/weapon/weapon.dds");
        wdf.Add("k5/weapon/410000.k5", File([blade]));
        ini.Part("weapon", Family(DemoIds.ShortBlade), "k5/weapon/410000.k5", "k5/weapon/weapon.dds");
    }

    // The torso, belt and a two-tier skirt flaring out to the knees, all on bone 0 of the torso's track.
    private static K5Part RobeTorso(FigureSpec spec, string texture)
    {
        var s = spec.Scale;
        var waist = spec.Female ? 0.86f : 1f;
        var hips = (spec.Hips * 2 * waist) + 8;
        UvRect Cloth(Face f) => f switch
        {
            Face.Front => Figure.TorsoFront,
            Face.Back => Figure.TorsoBack,
            Face.Top or Face.Bottom => Figure.TorsoTop,
            _ => Figure.TorsoSide,
        };
        return new MeshBuilder()
            .Box(new Vector3(0, 0, -140 * s), new Vector3(spec.Shoulders + 2, 26, 52) * s, Cloth)
            .Box(new Vector3(0, 0, -108 * s), new Vector3(hips + 2, 24, 16) * s, Figure.Belt)
            .Box(new Vector3(0, 0, -88 * s), new Vector3(hips + 10, 30, 26) * s, f => f is Face.Top or Face.Bottom ? Figure.TorsoTop : Figure.TorsoSide)
            .Box(new Vector3(0, 0, -62 * s), new Vector3(hips + 20, 36, 28) * s, f => f is Face.Top or Face.Bottom ? Figure.TorsoTop : Figure.TorsoSide)
            .Build("v_body", texture);
    }
}
