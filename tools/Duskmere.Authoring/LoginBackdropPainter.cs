/*
 * Builds a picture by visiting each pixel once and layering colour from back to front: sky, glow
 * and moon, stars, ridges, mist, snowfield, gate, vignette. Later layers blend over or replace
 * earlier ones, so the order of the steps decides what hides what. Ridge outlines and star
 * brightness are computed up front from fixed seeds and only looked up in the pixel loop.
 * Positions are fractions of the picture, while snow depth, frost rims and stone blocks are
 * measured in pixels and so do not scale with the size.
 */
namespace Duskmere.Authoring;

/// <summary>
/// Paints the login screen's winter backdrop in code: a night sky with stars and a pale moon,
/// three ranges of snow-capped mountains, a stone gate glowing from within, mist along the horizon
/// and a snowfield. Deterministic; RGB pixels, top row first.
/// </summary>
public static class LoginBackdropPainter
{
    public const int Width = 1800;
    public const int Height = 1290;

    /// <summary>The backdrop as a JPEG of <see cref="Width"/> x <see cref="Height"/>.</summary>
    public static byte[] Jpeg(int quality = 88) => PictureWriter.Jpeg(Width, Height, Paint(Width, Height), quality);

    /// <summary>The backdrop as RGB pixels, top row first.</summary>
    public static byte[] Paint(int width, int height)
    {
        var px = new byte[width * height * 3];
        // Ordered far to near. The index also picks from the three-entry colour tables in the
        // pixel loop, so another ridge needs another entry in each table.
        var ridges = new[]
        {
            Ridge(width, 0.56f, 0.26f, 11),
            Ridge(width, 0.66f, 0.15f, 23),
            Ridge(width, 0.75f, 0.07f, 37),
        };
        var stars = StarField(width, height);

        // The gate, in fractions of the picture.
        const float gateX = 0.515f;
        const float groundY = 0.80f;
        const float pillarW = 0.05f;
        const float openW = 0.12f;
        const float pillarTop = 0.42f;
        var archR = openW / 2f;
        var archY = 0.53f;

        for (var y = 0; y < height; y++)
        {
            var v = y / (float)height;
            for (var x = 0; x < width; x++)
            {
                var u = x / (float)width;
                // Horizontal distances are multiplied by this so that they are in picture heights
                // like vertical ones, which keeps the moon and arch round; at 1800 x 1290 it is
                // about 1.395.
                var aspect = width / (float)height;

                // Sky: deep night at the top to a frosty horizon.
                var t = Smooth(0f, 0.78f, v);
                var r = Mix(6, 34, t);
                var g = Mix(9, 58, t);
                var b = Mix(20, 92, t);

                // Light from the gate and the moon.
                var dx = (u - gateX) * aspect;
                var dy = v - 0.60f;
                // Reused further down to light the mountains, which overwrite the glow added to
                // the sky here.
                var glow = MathF.Exp(-((dx * dx) + (dy * dy)) / 0.05f);
                r += 70 * glow;
                g += 110 * glow;
                b += 150 * glow;
                var mdx = (u - 0.455f) * aspect;
                var mdy = v - 0.2f;
                var md = MathF.Sqrt((mdx * mdx) + (mdy * mdy));
                var halo = MathF.Exp(-md * md / 0.006f);
                r += 40 * halo;
                g += 55 * halo;
                b += 70 * halo;
                // 1 inside the disc and 0 outside, with a soft edge between radii 0.028 and 0.031,
                // about 36 to 40 pixels at a height of 1290.
                var moon = 1f - Smooth(0.028f, 0.031f, md);
                var shade = 0.85f + (0.15f * MathF.Sin((mdx * 90) + (mdy * 60)));
                r = Mix(r, 222 * shade, moon);
                g = Mix(g, 232 * shade, moon);
                b = Mix(b, 246 * shade, moon);

                var star = stars[(y * width) + x];
                r += star * 0.8f;
                g += star * 0.9f;
                b += star;

                // Mountains, far to near, each with a snowy crest lit from the gate side.
                for (var k = 0; k < ridges.Length; k++)
                {
                    // Height fractions grow downwards, so a pixel above the crest has a smaller v
                    // and keeps what is already painted.
                    var top = ridges[k][x];
                    if (v < top)
                    {
                        continue;
                    }

                    // In pixels below the crest; the snow fades over 22, 34 and 46 pixels for the
                    // three ridges.
                    var depth = (v - top) * height;
                    var baseR = new[] { 30f, 20f, 12f }[k];
                    var baseG = new[] { 44f, 30f, 19f }[k];
                    var baseB = new[] { 68f, 48f, 32f }[k];
                    // The two sines vary the cover along the ridge, keeping the second factor
                    // between 0.1 and 1.
                    var snow = MathF.Exp(-depth / (22f + (12f * k))) * (0.55f + (0.45f * MathF.Sin((x * 0.021f) + (k * 2.1f)) * MathF.Sin(x * 0.0047f)));
                    snow = Math.Clamp(snow, 0f, 1f);
                    var lit = 1f + (0.9f * glow);
                    // The mix starts from the ridge's own colours rather than r, g and b, so sky,
                    // stars and farther ridges are fully hidden here.
                    r = Mix(baseR * lit, 150 * lit, snow);
                    g = Mix(baseG * lit, 180 * lit, snow);
                    b = Mix(baseB * lit, 215 * lit, snow);
                    // Falls from 1 to 0.72 to 0.44, so farther ridges sink more into the blue
                    // haze.
                    var haze = 1f - (k * 0.28f);
                    r = Mix(r, 40, haze * 0.35f * (1 - t * 0.3f));
                    g = Mix(g, 62, haze * 0.35f * (1 - t * 0.3f));
                    b = Mix(b, 96, haze * 0.35f * (1 - t * 0.3f));
                }

                // Mist along the horizon.
                var mist = MathF.Exp(-MathF.Pow((v - 0.74f) / 0.05f, 2)) * (0.6f + (0.4f * MathF.Sin((u * 11) + (MathF.Sin(u * 3) * 2))));
                r = Mix(r, 110, mist * 0.35f);
                g = Mix(g, 140, mist * 0.35f);
                b = Mix(b, 175, mist * 0.35f);

                // Snowfield.
                var drift = 0.006f * MathF.Sin((u * 17) + 1.3f) + (0.004f * MathF.Sin(u * 41));
                // The border waves by at most 0.01 around 0.78 of the height, so the snow begins
                // slightly above the gate's foot at 0.80.
                if (v > groundY + drift - 0.02f)
                {
                    var gt = Smooth(groundY + drift - 0.02f, 1f, v);
                    // Fades the snow in over 0.008 of the height, about 10 pixels at 1290, to
                    // avoid a hard line against the mountains.
                    var edge = Smooth(groundY + drift - 0.02f, groundY + drift - 0.012f, v);
                    var sr = Mix(66, 16, gt);
                    var sg = Mix(88, 24, gt);
                    var sb = Mix(118, 38, gt);
                    var pool = MathF.Exp(-(((u - gateX) * aspect * (u - gateX) * aspect * 4) + MathF.Pow((v - 0.86f) / 0.07f, 2)));
                    sr += 55 * pool;
                    sg += 80 * pool;
                    sb += 100 * pool;
                    r = Mix(r, sr, edge);
                    g = Mix(g, sg, edge);
                    b = Mix(b, sb, edge);
                }

                // The gate: two pillars and an arch, dark stone rimmed with frost, the opening aglow.
                var left0 = gateX - (openW / 2) - pillarW;
                var left1 = gateX - (openW / 2);
                var right0 = gateX + (openW / 2);
                var right1 = right0 + pillarW;
                // The pillars span u from 0.405 to 0.455 and from 0.575 to 0.625. They rise above
                // the arch's centre line, so they overlap the arch ring.
                var inPillar = v >= pillarTop && v <= groundY && ((u >= left0 && u <= left1) || (u >= right0 && u <= right1));
                var ax = (u - gateX) * aspect;
                var ay = v - archY;
                var ad = MathF.Sqrt((ax * ax) + (ay * ay));
                var outerR = (archR + pillarW) * aspect;
                var innerR = archR * aspect;
                var inArch = v <= archY && ad <= outerR && ad >= innerR;
                var inCrown = false;
                // Below the arch's centre line the opening is the rectangle between the pillars,
                // above it a half disc. Both are equally wide at that line because innerR is half
                // the opening scaled by the aspect.
                var opening = v > archY ? u > left1 && u < right0 && v < groundY : ad < innerR;
                if (opening)
                {
                    // The edges are given in descending order, which makes the ramp run upwards: 0
                    // at v = 0.80, 0.5 at 0.61 and 1 at 0.42.
                    var oy = Smooth(groundY, pillarTop, v);
                    var core = MathF.Exp(-MathF.Pow((u - gateX) / (openW * 0.35f), 2));
                    r = Mix(r, Mix(120, 236, core * oy), 0.96f);
                    g = Mix(g, Mix(170, 96, core * oy), 0.96f);
                    b = Mix(b, Mix(215, 110, core * oy), 0.96f);
                }

                if (inPillar || inArch || inCrown)
                {
                    var rim = 0f;
                    if (inPillar)
                    {
                        // Distance to the closest of the four pillar sides as a fraction of the
                        // width; multiplying by the width makes the frost fade over about 3
                        // pixels.
                        var near = MathF.Min(MathF.Min(MathF.Abs(u - left1), MathF.Abs(u - right0)), MathF.Min(MathF.Abs(u - left0), MathF.Abs(u - right1)));
                        rim = MathF.Exp(-near * width / 3f);
                    }
                    else if (inArch)
                    {
                        rim = MathF.Exp(-MathF.Abs(ad - innerR) * height / 3f);
                    }

                    var stone = 0.9f + (0.1f * MathF.Sin(y * 0.35f) * MathF.Sin(x * 0.5f));
                    // Parity of row plus column gives the pillars a checker of 26 by 40 pixel
                    // blocks, while the arch gets only bands. At y = 600, x = 770 gives 23 + 19 =
                    // 42, full brightness; x = 810 gives 43, so 0.9.
                    var block = (((int)(v * height / 26) + (inPillar ? (int)(u * width / 40) : 0)) % 2 == 0) ? 1f : 0.9f;
                    r = (16 * stone * block) + (170 * rim);
                    g = (22 * stone * block) + (205 * rim);
                    b = (34 * stone * block) + (235 * rim);
                    var cap = inCrown || (inPillar && v < pillarTop + 0.008f) ? 1f : 0f;
                    r = Mix(r, 175, cap * 0.8f);
                    g = Mix(g, 200, cap * 0.8f);
                    b = Mix(b, 228, cap * 0.8f);
                }

                // Vignette.
                var vx = u - 0.5f;
                var vy = v - 0.5f;
                // Leaves the centre unchanged and darkens towards the corners, where the factor is
                // 1 - 0.55 x 0.5 = 0.725.
                var vig = 1f - (0.55f * ((vx * vx) + (vy * vy)));
                var i = ((y * width) + x) * 3;
                px[i] = Byte(r * vig);
                px[i + 1] = Byte(g * vig);
                px[i + 2] = Byte(b * vig);
            }
        }

        return px;
    }

    /// <summary>
    /// Returns the crest per column as a height fraction, where smaller is higher. The level is the
    /// lowest the crest can reach, since h is never negative.
    /// </summary>
    private static float[] Ridge(int width, float level, float height, int seed)
    {
        var random = new Random(seed);
        var phases = new float[6];
        for (var i = 0; i < phases.Length; i++)
        {
            phases[i] = (float)(random.NextDouble() * Math.Tau);
        }

        var line = new float[width];
        for (var x = 0; x < width; x++)
        {
            var u = x / (float)width;
            var h = 0f;
            var amp = 1f;
            var freq = 3f;
            for (var o = 0; o < phases.Length; o++)
            {
                // Folded sines give sharp peaks.
                h += amp * (1 - MathF.Abs(MathF.Sin((u * freq) + phases[o])));
                amp *= 0.5f;
                freq *= 2.1f;
            }

            // The six amplitudes sum to about 1.97, so a peak can rise up to 1.23 times the given
            // height above the level.
            line[x] = level - (height * h / 1.6f);
        }

        return line;
    }

    /// <summary>
    /// Returns brightness to add per pixel, indexed like the picture. The count is fixed at 900, so
    /// a smaller picture looks denser.
    /// </summary>
    private static float[] StarField(int width, int height)
    {
        var stars = new float[width * height];
        var random = new Random(5517);
        for (var n = 0; n < 900; n++)
        {
            // The draws share one sequence, so adding, removing or reordering one changes the
            // stars that follow.
            var x = random.Next(width);
            var y = random.Next((int)(height * 0.55f));
            var bright = 60 + (float)(random.NextDouble() * 170);
            var big = random.NextDouble() < 0.08;
            stars[(y * width) + x] += bright;
            if (big)
            {
                foreach (var (ox, oy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    // Clamping keeps the arms inside the array; at x = 0 the left arm lands on the
                    // star itself and adds another 40 percent.
                    var sx = Math.Clamp(x + ox, 0, width - 1);
                    var sy = Math.Clamp(y + oy, 0, height - 1);
                    stars[(sy * width) + sx] += bright * 0.4f;
                }
            }
        }

        return stars;
    }

    private static float Mix(float a, float b, float t) => a + ((b - a) * t);

    private static float Smooth(float e0, float e1, float x)
    {
        // Clamping holds the result at 0 or 1 outside the edges. They must differ, or the division
        // has a zero divisor.
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - (2 * t));
    }

    /// <summary>
    /// Added light can push a channel past 255, so the value is clamped before the cast.
    /// </summary>
    private static byte Byte(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}
