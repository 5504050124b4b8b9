using System.Numerics;
using Duskmere.Authoring;
using Duskmere.DemoData.Art;
using Duskmere.Models;

namespace Duskmere.DemoData.Models;

/// <summary>
/// The status effects "BlessFlag", "DblExpFlag" and "Lucky": each a pulsing glow square and, in
/// front of it, a smaller emblem square whose texture is a 2 x 2 sheet stepped by its texture keys,
/// bobbing on a one-bone motion of ten frames (100 ms a frame, then a 500 ms pause). The emblem's
/// cells grow brighter frame by frame, so two frames of an icon differ in colour.
/// </summary>
public static class StatusFx
{
    public const int FrameMs = 100;
    public const int LoopGapMs = 500;
    public const int Frames = 10;

    /// <summary>The effects, their state colour and the emblem drawn on their sheet.</summary>
    public static readonly (string Name, Rgba Colour, string Emblem)[] Effects =
    [
        ("BlessFlag", Rgba.Hex(0xffd860), "flag"),
        ("DblExpFlag", Rgba.Hex(0x60c8ff), "x2"),
        ("Lucky", Rgba.Hex(0x70ff80), "star"),
    ];

    /// <summary>Adds every effect's K5 file, textures and catalog lines.</summary>
    public static void AddTo(WdfWriter wdf, ModelsIniWriter ini)
    {
        ArgumentNullException.ThrowIfNull(wdf);
        ArgumentNullException.ThrowIfNull(ini);
        foreach (var (name, colour, emblem) in Effects)
        {
            var path = "k5/effect/status/" + name.ToLowerInvariant();
            wdf.Add(path + ".k5", File());
            wdf.Add(path + "-glow.dds", ModelPackBuilder.Dds(Glow(colour)));
            wdf.Add(path + "-sheet.dds", ModelPackBuilder.Dds(Sheet(colour, emblem)));
            ini.Effect(name, FrameMs, loops: 0, loopGapMs: LoopGapMs)
                .EffectPart(name, path + ".k5", path + "-glow.dds", 5, 2)
                .EffectPart(name, path + "-emblem.k5", path + "-sheet.dds", 5, 6);
            wdf.Add(path + "-emblem.k5", EmblemFile());
        }
    }

    /// <summary>The glow: one square, texture coordinates over the whole texture, pulsing alpha.</summary>
    public static K5Part GlowPart() => Square("glow", 26, Vector2.Zero, Vector2.One, part =>
    {
        part.AlphaKeys = [(0, 0.55f), (5, 1f), (9, 0.55f)];
    });

    /// <summary>The emblem: a smaller square over one cell of the 2 x 2 sheet, stepped by texture keys.</summary>
    public static K5Part EmblemPart() => Square("emblem", 17, Vector2.Zero, new Vector2(0.5f, 0.5f), part =>
    {
        part.TexRows = 2;
        part.TexKeys = [(0, 0), (3, 1), (6, 2), (8, 3), (9, 3)];
    });

    /// <summary>Ten frames of one bone bobbing up and down a few units.</summary>
    public static Matrix4x4[][] Bob()
    {
        var frames = new Matrix4x4[Frames][];
        for (var f = 0; f < Frames; f++)
        {
            frames[f] = [Matrix4x4.CreateTranslation(0, 0, 3 * MathF.Sin(f * MathF.Tau / Frames))];
        }

        return frames;
    }

    private static byte[] File() => new K5Writer().Part(GlowPart()).Build();

    private static byte[] EmblemFile() => new K5Writer().Part(EmblemPart()).MotionPlain(Bob()).Build();

    /// <summary>A square of half side <paramref name="half"/> in the x-z plane (up is -z), two triangles.</summary>
    private static K5Part Square(string name, float half, Vector2 uvMin, Vector2 uvMax, Action<K5Part> edit)
    {
        var part = new K5Part
        {
            Name = name,
            Positions = [new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half)],
            Uvs = [new(uvMin.X, uvMin.Y), new(uvMax.X, uvMin.Y), new(uvMax.X, uvMax.Y), new(uvMin.X, uvMax.Y)],
            Bone0 = [0, 0, 0, 0],
            Bone1 = [0, 0, 0, 0],
            Weight0 = [1, 1, 1, 1],
            Weight1 = [0, 0, 0, 0],
            Triangles = [0, 1, 2, 0, 2, 3],
            AlphaTriangleStart = 0,
            InitMatrix = Matrix4x4.Identity,
        };
        edit(part);
        return part;
    }

    /// <summary>A soft disc of the colour fading out to the edges.</summary>
    private static Canvas Glow(Rgba colour)
    {
        var c = new Canvas(64, 64);
        for (var r = 31; r > 0; r--)
        {
            c.Ellipse(31.5f, 31.5f, r, r, colour with { A = (byte)Math.Min(255, 24 + ((31 - r) * 8)) });
        }

        return c;
    }

    /// <summary>Four 64-pixel cells, each brighter than the one before, with the emblem in the middle.</summary>
    private static Canvas Sheet(Rgba colour, string emblem)
    {
        var c = new Canvas(128, 128);
        for (var cell = 0; cell < 4; cell++)
        {
            var x = (cell % 2) * 64;
            var y = (cell / 2) * 64;
            var tone = Canvas.Mix(colour, Rgba.Hex(0xffffff), cell / 4f);
            var dark = Canvas.Mix(colour, Rgba.Hex(0x000000), 0.55f - (cell * 0.1f));
            c.Rect(x + 4, y + 4, 56, 56, dark with { A = 200 });
            c.Frame(x + 4, y + 4, 56, 56, tone, 3);
            switch (emblem)
            {
                case "flag":
                    c.Rect(x + 18, y + 12, 4, 40, tone);
                    c.Rect(x + 22, y + 12 + cell, 24, 16, tone);
                    break;
                case "x2":
                    c.TextCentred("X2", x + 32, y + 32, 3, tone);
                    break;
                default:
                    c.Line(x + 32, y + 10, x + 32, y + 54, 5, tone);
                    c.Line(x + 10, y + 32, x + 54, y + 32, 5, tone);
                    c.Ellipse(x + 32, y + 32, 8 + cell, 8 + cell, tone);
                    break;
            }
        }

        return c;
    }
}
