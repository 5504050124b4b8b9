using System.Globalization;
using System.Numerics;
using Duskmere.Authoring;
using Duskmere.DemoData.Art;
using Duskmere.Models;

namespace Duskmere.DemoData.Models;

// The steed: the horse with its coats, two saddles, its gaits, and every body's riding motions.
public static partial class ModelPackBuilder
{
    /// <summary>Coat indices that have a texture of their own (row of the client's steed coat table).</summary>
    public static readonly int[] SteedCoats = [0, 27, 39];

    /// <summary>The coats' colours: the rows 0, 27 and 39 of the steed coat table, read as red, green, blue.</summary>
    public static readonly uint[] SteedCoatColours = [0xff9600, 0x2f0087, 0xcd0032];

    /// <summary>Lineages with a saddle of their own.</summary>
    public static readonly int[] Saddles = [3, 12];

    private const string MountDir = "k5/mount/801/";

    private static void Steeds(WdfWriter wdf)
    {
        wdf.Add(MountDir + "8010000.k5", File(Steed.Parts(MountDir + "8010000.dds")));
        for (var i = 0; i < SteedCoats.Length; i++)
        {
            var path = MountDir + (8010000 + (100 * SteedCoats[i])).ToString(CultureInfo.InvariantCulture) + ".dds";
            wdf.Add(path, Dds(SteedAtlas(Rgba.Hex(SteedCoatColours[i]))));
        }

        foreach (var lineage in Saddles)
        {
            var name = "k5/mountsaddle/801/" + (8010000 + lineage).ToString(CultureInfo.InvariantCulture);
            wdf.Add(name + ".k5", File([Saddle(lineage >= 12, name + ".dds")]));
            wdf.Add(name + ".dds", Dds(SaddleAtlas(lineage >= 12)));
        }

        foreach (var (gait, frames, pose) in Steed.Gaits)
        {
            wdf.Add(MountDir + gait + ".k5", Steed.Motion(frames, pose));
        }

        foreach (var body in DemoIds.Bodies)
        {
            var figure = new Figure(BodyLooks[body].Spec);
            var dir = "k5/" + (body + 1000).ToString(CultureInfo.InvariantCulture) + "/";
            foreach (var (gait, frames, pose) in Riders.Gaits("000"))
            {
                wdf.Add(dir + "000/" + gait + ".k5", Riders.Motion(figure, frames, pose));
            }

            foreach (var stance in new[] { "410", "611" })
            {
                foreach (var (gait, frames, pose) in Riders.Gaits(stance))
                {
                    if (gait is "100" or "120")
                    {
                        wdf.Add(dir + stance + "/" + gait + ".k5", Riders.Motion(figure, frames, pose));
                    }
                }
            }
        }
    }

    // The saddle on the steed's body bone: a seat pad, pommel and cantle, side flaps and stirrups; the fine one
    // of lineage 12 adds a blanket with a gold edge.
    private static K5Part Saddle(bool fine, string texture)
    {
        var seat = Steed.SeatPoint;
        var m = new MeshBuilder()
            .Box(seat + new Vector3(0, 0, 4), new Vector3(40, 44, 6), Steed.Coat)
            .Box(seat + new Vector3(0, -22, -2), new Vector3(16, 6, 10), Steed.Mane)
            .Box(seat + new Vector3(0, 20, -2), new Vector3(30, 6, 10), Steed.Mane)
            .Box(seat + new Vector3(-24, 0, 20), new Vector3(4, 34, 30), Steed.Coat)
            .Box(seat + new Vector3(24, 0, 20), new Vector3(4, 34, 30), Steed.Coat)
            .Box(seat + new Vector3(-28, -4, 46), new Vector3(3, 9, 10), Steed.Hoof)
            .Box(seat + new Vector3(28, -4, 46), new Vector3(3, 9, 10), Steed.Hoof);
        if (fine)
        {
            m.Box(seat + new Vector3(0, 0, 8), new Vector3(52, 62, 3), Steed.Belly);
        }

        return m.Build("v_body", texture);
    }

    /// <summary>The horse's atlas: coat, a lighter belly, a dark mane and tail, grey hooves, and the face with eyes and a blaze.</summary>
    private static Canvas SteedAtlas(Rgba coat)
    {
        var c = new Canvas(128, 128).Fill(coat);
        c.Gradient(0, 0, 32, 32, coat.Shade(1.08f), coat.Shade(0.9f));
        c.Rect(0, 32, 32, 32, Canvas.Mix(coat, Rgba.Hex(0xe0d0b0), 0.35f));
        c.Gradient(32, 0, 32, 32, Rgba.Hex(0x2a1e18), Rgba.Hex(0x16100c));
        c.Rect(64, 0, 32, 32, Rgba.Hex(0x3a3a40));
        c.Rect(96, 0, 32, 32, coat.Shade(0.95f));
        c.Rect(109, 2, 6, 28, Rgba.Hex(0xf0ece0));
        c.Ellipse(101, 9, 3, 3, Rgba.Hex(0x101010));
        c.Ellipse(123, 9, 3, 3, Rgba.Hex(0x101010));
        return c;
    }

    /// <summary>The saddle's atlas: leather, dark trim, iron; the fine saddle in red with a gold-edged blanket.</summary>
    private static Canvas SaddleAtlas(bool fine)
    {
        var leather = fine ? Rgba.Hex(0x8a1a22) : Rgba.Hex(0x6a4424);
        var c = new Canvas(128, 128).Fill(leather);
        c.Gradient(0, 0, 32, 32, leather.Shade(1.1f), leather.Shade(0.85f));
        c.Rect(32, 0, 32, 32, fine ? Rgba.Hex(0xd0a030) : Rgba.Hex(0x3a2414));
        c.Rect(64, 0, 32, 32, Rgba.Hex(0x9a9ea6));
        c.Rect(0, 32, 32, 32, fine ? Rgba.Hex(0x1c2e6a) : leather);
        c.Frame(0, 32, 32, 32, Rgba.Hex(0xe0b040), 3);
        return c;
    }
}
