namespace Duskmere.Authoring;

/// <summary>
/// Paints the seven skill-aim pictures in code, each a light shape on transparency: two line arts
/// that start at their left edge and are stretched along the aim, a fan that grows upward from its
/// bottom centre, and four centred square area and mark arts. Deterministic; RGBA pixels, top row first.
/// </summary>
public static class AimArtPainter
{
    /// <summary>The file names, in the order of the client's aim-art table.</summary>
    public static readonly IReadOnlyList<string> Files =
        ["line-dragon-fang", "line-lotus-sword", "sector-phoenix-fan", "area-dragon-seal", "enemy-crimson-mark", "ally-jade-lotus", "self-phoenix-seal"];

    /// <summary>The picture of a file as PNG bytes.</summary>
    public static byte[] Png(string file)
    {
        var (w, h, px) = Paint(file);
        return PictureWriter.Png(w, h, px);
    }

    /// <summary>The picture of a file: width, height and RGBA pixels, top row first.</summary>
    public static (int Width, int Height, byte[] Rgba) Paint(string file) => file switch
    {
        "line-dragon-fang" => Draw(512, 128, DragonFang),
        "line-lotus-sword" => Draw(512, 128, LotusSword),
        "sector-phoenix-fan" => Draw(256, 128, PhoenixFan),
        "area-dragon-seal" => Draw(256, 256, DragonSeal),
        "enemy-crimson-mark" => Draw(256, 256, CrimsonMark),
        "ally-jade-lotus" => Draw(256, 256, JadeLotus),
        "self-phoenix-seal" => Draw(256, 256, PhoenixSeal),
        _ => throw new ArgumentException("No aim picture is called " + file + ".", nameof(file)),
    };

    // A shape gives (r, g, b, a) in 0..1 for a point of the picture: u from the left, v from the bottom, both 0..1.
    private static (int, int, byte[]) Draw(int w, int h, Func<float, float, (float R, float G, float B, float A)> shape)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < h; i++)
        {
            var v = 1 - ((i + 0.5f) / h);
            for (var j = 0; j < w; j++)
            {
                var (r, g, b, a) = shape((j + 0.5f) / w, v);
                var at = ((i * w) + j) * 4;
                px[at] = Byte(r);
                px[at + 1] = Byte(g);
                px[at + 2] = Byte(b);
                px[at + 3] = Byte(a);
            }
        }

        return (w, h, px);
    }

    // A long fang: a band that narrows from the left edge to a point at the right, a bright core along its middle.
    private static (float, float, float, float) DragonFang(float u, float v)
    {
        var y = MathF.Abs(v - 0.5f) * 2;
        var half = 0.7f * (1 - (u * u * 0.8f));
        var body = Edge(half - y, 0.06f) * Edge(u - 0.01f, 0.02f) * Edge(0.99f - u, 0.02f);
        var core = MathF.Exp(-y * y / 0.02f) * Edge(0.97f - u, 0.05f);
        var scales = 0.85f + (0.15f * MathF.Cos(u * 60));
        var a = Math.Clamp((0.8f * body * scales) + (0.3f * core), 0, 1);
        return (0.95f, 0.92f, 0.78f, a);
    }

    // A sword blade: a hilt band at the left, a straight narrow blade, a diamond point.
    private static (float, float, float, float) LotusSword(float u, float v)
    {
        var y = MathF.Abs(v - 0.5f) * 2;
        var guard = Edge(0.06f - MathF.Abs(u - 0.08f), 0.01f) * Edge(0.8f - y, 0.05f);
        var point = u < 0.85f ? 0.4f : 0.4f * (1 - ((u - 0.85f) / 0.14f));
        var blade = Edge(point - y, 0.05f) * Edge(u - 0.02f, 0.02f) * Edge(0.99f - u, 0.01f);
        var fuller = MathF.Exp(-y * y / 0.004f) * Edge(0.85f - u, 0.04f) * Edge(u - 0.16f, 0.02f);
        var a = Math.Clamp(Math.Max(guard * 0.95f, blade * 0.8f) + (0.2f * fuller), 0, 1);
        return (0.85f, 0.97f, 0.9f, a);
    }

    // A fan of a quarter turn opening upward from the bottom centre, with feathered arcs.
    private static (float, float, float, float) PhoenixFan(float u, float v)
    {
        var x = (u - 0.5f) * 2;
        var r = MathF.Sqrt((x * x) + (v * v));
        var off = MathF.Abs(MathF.Atan2(x, v));
        var wedge = Edge((MathF.PI / 4) - off, 0.04f) * Edge(0.98f - r, 0.02f);
        var arcs = 0.75f + (0.25f * MathF.Cos(r * 40));
        var rim = MathF.Exp(-(0.93f - r) * (0.93f - r) / 0.0012f);
        var a = Math.Clamp(wedge * ((0.8f * arcs * (0.5f + (0.5f * r))) + (0.4f * rim)), 0, 1);
        return (1f, 0.9f, 0.75f, a);
    }

    // A seal: two rings with twelve spokes between them and a faint disc inside.
    private static (float, float, float, float) DragonSeal(float u, float v)
    {
        var (r, t) = Polar(u, v);
        var outer = Ring(r, 0.92f, 0.04f);
        var inner = Ring(r, 0.62f, 0.03f);
        var spokes = Edge(0.1f - MathF.Abs(MathF.Sin(t * 6)), 0.05f) * Band(r, 0.62f, 0.92f);
        var disc = 0.35f * Edge(0.6f - r, 0.02f);
        return (0.95f, 0.9f, 0.8f, Math.Clamp(outer + inner + (0.8f * spokes) + disc, 0, 1));
    }

    // A target mark: a ring with four inward ticks and a centre dot.
    private static (float, float, float, float) CrimsonMark(float u, float v)
    {
        var (r, t) = Polar(u, v);
        var ring = Ring(r, 0.8f, 0.05f);
        var ticks = Edge(0.12f - MathF.Abs(MathF.Sin(t * 2)), 0.04f) * Band(r, 0.45f, 0.8f);
        var dot = Edge(0.12f - r, 0.03f);
        return (1f, 0.82f, 0.8f, Math.Clamp(ring + ticks + dot, 0, 1));
    }

    // A lotus: eight petals around a small bright heart.
    private static (float, float, float, float) JadeLotus(float u, float v)
    {
        var (r, t) = Polar(u, v);
        var petal = 0.55f + (0.4f * MathF.Abs(MathF.Cos(t * 4)));
        var petals = Edge(petal - r, 0.04f) * (0.65f + (0.35f * r));
        var heart = Edge(0.18f - r, 0.03f);
        var rim = Ring(r, 0.97f, 0.02f) * 0.6f;
        return (0.85f, 1f, 0.9f, Math.Clamp(petals + heart + rim, 0, 1));
    }

    // A seal under the caster: a ring with a five-pointed star inside.
    private static (float, float, float, float) PhoenixSeal(float u, float v)
    {
        var (r, t) = Polar(u, v);
        var ring = Ring(r, 0.9f, 0.04f);
        var star = 0.45f + (0.35f * MathF.Cos((t - (MathF.PI / 2)) * 5));
        var fill = Edge(star - r, 0.03f) * 0.8f;
        var glow = 0.3f * Edge(0.88f - r, 0.02f);
        return (1f, 0.95f, 0.8f, Math.Clamp(ring + fill + glow, 0, 1));
    }

    // Distance from the centre as a fraction of the half side, and the angle.
    private static (float R, float T) Polar(float u, float v)
    {
        var x = (u - 0.5f) * 2;
        var y = (v - 0.5f) * 2;
        return (MathF.Sqrt((x * x) + (y * y)), MathF.Atan2(y, x));
    }

    // 1 inside (d > 0), 0 outside, a soft step of width w.
    private static float Edge(float d, float w) => Math.Clamp((d / w) + 0.5f, 0, 1);

    private static float Ring(float r, float at, float half) => Edge(half - MathF.Abs(r - at), 0.02f);

    private static float Band(float r, float from, float to) => Edge(r - from, 0.02f) * Edge(to - r, 0.02f);

    private static byte Byte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255), 0, 255);
}
