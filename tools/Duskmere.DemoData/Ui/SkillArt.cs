using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// Round skill icons under dm/ui/skill/ for three demo skills (the skill bar shows the others in its
/// text look): 128 x 128 discs with clear corners, a bronze rim and a motif on a coloured ground;
/// and the proficiency icon of the sword under dm/ui/proficiency/.
/// </summary>
public static class SkillArt
{
    public const int Size = 128;

    /// <summary>The skills that have an icon.</summary>
    public static readonly ushort[] Ids = [1000, 1010, 1030];

    public static string Path(ushort id) => "dm/ui/skill/" + id + ".png";

    /// <summary>The picture of a weapon kind's proficiency.</summary>
    public static string ProficiencyPath(int kind) => "dm/ui/proficiency/" + kind + ".png";

    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return (Path(1000), EmberBolt());
        yield return (Path(1010), RendingCleave());
        yield return (Path(1030), FrostLance());
        yield return (ProficiencyPath(420), SwordProficiency());
    }

    /// <summary>An upright sword on forest green: the sword proficiency.</summary>
    public static Canvas SwordProficiency()
    {
        var c = Ground(Rgba.Hex(0x2e8a46), Rgba.Hex(0x0c2a14));
        c.Line(64, 100, 64, 44, 10, Rgba.Hex(0xe8ecf0)).Line(64, 104, 64, 96, 5, Rgba.Hex(0xffffff));
        c.Line(44, 44, 84, 44, 8, Rgba.Hex(0xd0a040));
        return c.Line(64, 40, 64, 24, 7, Rgba.Hex(0x8a5a2a)).Ellipse(64, 22, 6, 6, Rgba.Hex(0xd0a040));
    }

    /// <summary>A flame on deep red.</summary>
    public static Canvas EmberBolt()
    {
        var c = Ground(Rgba.Hex(0xa02818), Rgba.Hex(0x3a0a08));
        c.Ellipse(64, 74, 26, 30, Rgba.Hex(0xff8a20)).Ellipse(64, 62, 18, 30, Rgba.Hex(0xff8a20));
        c.Ellipse(64, 80, 15, 18, Rgba.Hex(0xffd040)).Ellipse(64, 70, 9, 16, Rgba.Hex(0xffd040));
        return c.Ellipse(64, 86, 7, 8, Rgba.Hex(0xfff4c0));
    }

    /// <summary>Two crossed blades on steel grey.</summary>
    public static Canvas RendingCleave()
    {
        var c = Ground(Rgba.Hex(0x6a7078), Rgba.Hex(0x22262c));
        c.Line(34, 94, 94, 34, 9, Rgba.Hex(0xe8ecf0)).Line(34, 34, 94, 94, 9, Rgba.Hex(0xe8ecf0));
        c.Line(30, 82, 46, 98, 6, Rgba.Hex(0x8a5a2a)).Line(82, 98, 98, 82, 6, Rgba.Hex(0x8a5a2a));
        return c.Ellipse(64, 64, 7, 7, Rgba.Hex(0xd0a040));
    }

    /// <summary>An ice spear on night blue.</summary>
    public static Canvas FrostLance()
    {
        var c = Ground(Rgba.Hex(0x2a5aa0), Rgba.Hex(0x0a1a3a));
        c.Line(30, 98, 92, 36, 8, Rgba.Hex(0xc8ecff));
        c.Line(92, 36, 100, 28, 14, Rgba.Hex(0xffffff)).Line(80, 36, 92, 48, 4, Rgba.Hex(0x9ad4ff));
        return c.Ellipse(40, 88, 5, 5, Rgba.Hex(0x9ad4ff)).Ellipse(52, 76, 4, 4, Rgba.Hex(0x9ad4ff));
    }

    private static Canvas Ground(Rgba light, Rgba dark)
    {
        var c = new Canvas(Size, Size);
        c.Ellipse(64, 64, 63, 63, Rgba.Hex(0x5a3a18)).Ellipse(64, 64, 59, 59, Rgba.Hex(0xc89a50));
        c.Ellipse(64, 64, 54, 54, dark).Ellipse(64, 58, 46, 44, light);
        return c;
    }
}
