/*
 * Builds the demo's world effects from code: shapes, bone motions, particle tracks and textures.
 * AddTo does the writing: it puts K5 files and DDS textures into the WDF writer under Dir and adds
 * catalog lines that name the same paths. The mesh methods collect vertices and triangles and
 * finish in Part, which hangs them on bone 0, so a motion with one matrix a frame, such as Sweep
 * or Widen, moves the whole shape. Particle frames are computed from frame and particle index
 * alone, so repeated runs give the same tracks. Several effects share a file or texture, so one
 * edit can alter more than one effect.
 */
using System.Numerics;
using Duskmere.Authoring;
using Duskmere.DemoData.Art;
using Duskmere.Models;

namespace Duskmere.DemoData.Models;

/// <summary>
/// The effects the world view plays in the demo: the "dm-slash" crescent, the "dm-streak" ribbon and
/// "KOTeleport" (the streak with sparks), the generic arrow with its trail "dm-arrowtrail" and hit
/// "dm-spark", the flaming javelin "attach_fly04", the widening ring "dm-burst" laid out four times
/// by the ground effect "dm-quake", the status auras "dm-poison" (bit 1) and "dm-might" (bit 18), the
/// hero screens "endureXPscreen" and "cyclonehanddart", and the halo "dm-halo". File coordinates:
/// x right, y into the ground plane, -z up.
/// </summary>
public static class WorldFx
{
    /// <summary>
    /// AddTo hands these numbers to the catalog together with an effect name, so changing one ties
    /// the aura to a different status bit.
    /// </summary>
    public const int PoisonBit = 1;
    public const int MightBit = 18;

    /// <summary>
    /// Joined to file names by plain concatenation, both in Add and in the catalog lines, so it
    /// must keep its closing slash.
    /// </summary>
    private const string Dir = "k5/effect/world/";

    /// <summary>Adds every file, texture and catalog line.</summary>
    public static void AddTo(WdfWriter wdf, ModelsIniWriter ini)
    {
        // Both writers are checked before the first file goes in, so a null catalog does not leave
        // the pack half filled.
        ArgumentNullException.ThrowIfNull(wdf);
        ArgumentNullException.ThrowIfNull(ini);
        Add(wdf, "slash.k5", new K5Writer().Part(Crescent()).MotionPlain(Sweep()).Build());
        Add(wdf, "slash.dds", ModelPackBuilder.Dds(SlashSheet()));
        // The second argument is the frame time: ten Sweep frames at 40 ms make one pass of 400
        // ms.
        ini.Effect("dm-slash", 40).EffectPart("dm-slash", Dir + "slash.k5", Dir + "slash.dds", 5, 2);

        Add(wdf, "streak.k5", new K5Writer().Shape("streak", [[new Vector3(0, 0, -20), new Vector3(0, 0, -90)]], 12).Build());
        Add(wdf, "streak.dds", ModelPackBuilder.Dds(Fade(Rgba.Hex(0x90d0ff))));
        ini.Effect("dm-streak", 33).EffectPart("dm-streak", Dir + "streak.k5", Dir + "streak.dds", 5, 2);
        // sparks.k5 and spark.dds are written once here and named again by "dm-spark" below, so
        // changing count, reach or colour alters the teleport and the arrow's hit together.
        Add(wdf, "sparks.k5", new K5Writer().Particles(Burst("sparks", 16, 12, 70, rise: 30), extended: false).Build());
        Add(wdf, "spark.dds", ModelPackBuilder.Dds(Dot(Rgba.Hex(0xfff0a0))));
        ini.Effect("KOTeleport", 33)
            .EffectPart("KOTeleport", Dir + "streak.k5", Dir + "streak.dds", 5, 2)
            .EffectPart("KOTeleport", Dir + "sparks.k5", Dir + "spark.dds", 5, 2);

        // The arrow: shaft, head and feathers in one file; its trail a ribbon, its hit a spray of sparks.
        Add(wdf, "arrow.k5", new K5Writer().Part(Arrow()).Build());
        Add(wdf, "arrow.dds", ModelPackBuilder.Dds(ArrowSkin()));
        // The ribbon's edge stands at x = -30, the rear end of the feathers in Arrow; if the
        // arrow's length changes, this must move with it.
        Add(wdf, "arrowtrail.k5", new K5Writer().Shape("trail", [[new Vector3(-30, 0, -2), new Vector3(-30, 0, 2)]], 10).Build());
        Add(wdf, "arrowtrail.dds", ModelPackBuilder.Dds(Fade(Rgba.Hex(0xe8f4ff))));
        ini.Effect("dm-arrowtrail", 33, loops: 0).EffectPart("dm-arrowtrail", Dir + "arrowtrail.k5", Dir + "arrowtrail.dds", 5, 2);
        ini.Effect("dm-spark", 33).EffectPart("dm-spark", Dir + "sparks.k5", Dir + "spark.dds", 5, 2);
        // The last two arguments are effect names, not paths, and must match the names given to
        // ini.Effect just above.
        ini.Fly(ModelPack.AnyBow, ModelPack.AnyArrow, Dir + "arrow.k5", Dir + "arrow.dds", "dm-arrowtrail", "dm-spark");

        // Mesh and flame share one file and so one catalog line with one texture: the flame
        // particles are drawn with the javelin's skin.
        Add(wdf, "javelin.k5", new K5Writer().Part(Javelin()).Particles(Flame(), extended: false).Build());
        Add(wdf, "javelin.dds", ModelPackBuilder.Dds(JavelinSkin()));
        ini.Effect("attach_fly04", 33, loops: 0).EffectPart("attach_fly04", Dir + "javelin.k5", Dir + "javelin.dds", 5, 2);

        // Ring and dust are separate files because each needs its own texture. Widen takes the
        // ring's radii from 15 and 20 in the first frame to 45 and 60 in the last.
        Add(wdf, "ring.k5", new K5Writer().Part(Ring("ring", 30, 40, 24)).MotionPlain(Widen()).Build());
        Add(wdf, "ring.dds", ModelPackBuilder.Dds(Fade(Rgba.Hex(0xffc070))));
        Add(wdf, "dust.k5", new K5Writer().Particles(Burst("dust", 20, 14, 60, rise: 12), extended: false).Build());
        Add(wdf, "dust.dds", ModelPackBuilder.Dds(Dot(Rgba.Hex(0xb09070))));
        ini.Effect("dm-burst", 40)
            .EffectPart("dm-burst", Dir + "ring.k5", Dir + "ring.dds", 5, 2)
            .EffectPart("dm-burst", Dir + "dust.k5", Dir + "dust.dds", 5, 6);
        // The quake's own record stands for it where no steps are read; the steps are what plays.
        ini.Effect("dm-quake", 40).EffectPart("dm-quake", Dir + "ring.k5", Dir + "ring.dds", 5, 2);
        for (var k = 0; k < 4; k++)
        {
            // The cast drops the half, so the four steps get 37, 75, 112 and 150, while the last
            // argument runs 0, 100, 200, 300.
            ini.GroundStep("dm-quake", "dm-burst", (int)(37.5f * (k + 1)), 0, 100 * k);
        }

        Add(wdf, "bubbles.k5", new K5Writer().Particles(Bubbles(), extended: false).Build());
        Add(wdf, "bubble.dds", ModelPackBuilder.Dds(Bubble(Rgba.Hex(0x70ff60))));
        ini.Effect("dm-poison", 50, loops: 0).EffectPart("dm-poison", Dir + "bubbles.k5", Dir + "bubble.dds", 5, 2);
        ini.StatusEffect(PoisonBit, "dm-poison");

        // The ring spans radii 34 to 44, so the motes, which circle at radius 40, rise out of its
        // band. Both are in one file and share gold.dds.
        Add(wdf, "might.k5", new K5Writer().Part(Ring("might", 34, 44, 32)).Particles(Motes(), extended: false).Build());
        Add(wdf, "gold.dds", ModelPackBuilder.Dds(Fade(Rgba.Hex(0xffd040))));
        ini.Effect("dm-might", 50, loops: 0)
            .EffectPart("dm-might", Dir + "might.k5", Dir + "gold.dds", 5, 2);
        ini.StatusEffect(MightBit, "dm-might");

        // A height of 232 puts this ring at z = -232, far above the ground rings at the default 2.
        // It has no motion, so it hangs still.
        Add(wdf, "halo.k5", new K5Writer().Part(Ring("halo", 20, 30, 24, height: 232)).Build());
        Add(wdf, "halo.dds", ModelPackBuilder.Dds(Fade(Rgba.Hex(0xfff4c0))));
        ini.Effect("dm-halo", 50, loops: 0).EffectPart("dm-halo", Dir + "halo.k5", Dir + "halo.dds", 5, 2);

        // One widening ring serves both hero screens; only the texture, red or cyan, tells them
        // apart.
        Add(wdf, "screen.k5", new K5Writer().Part(Ring("screen", 44, 56, 32)).MotionPlain(Widen()).Build());
        Add(wdf, "red.dds", ModelPackBuilder.Dds(Fade(Rgba.Hex(0xff5040))));
        Add(wdf, "cyan.dds", ModelPackBuilder.Dds(Fade(Rgba.Hex(0x60f0ff))));
        ini.Effect("endureXPscreen", 40, loops: 0).EffectPart("endureXPscreen", Dir + "screen.k5", Dir + "red.dds", 5, 2);
        ini.Effect("cyclonehanddart", 40, loops: 0).EffectPart("cyclonehanddart", Dir + "screen.k5", Dir + "cyan.dds", 5, 2);
    }

    /// <summary>
    /// Prefixes the name with Dir, so callers pass the bare file name here but the full path to the
    /// catalog.
    /// </summary>
    private static void Add(WdfWriter wdf, string name, byte[] data) => wdf.Add(Dir + name, data);

    /// <summary>A crescent upright in the screen plane over 60 degrees each side, its uvs over one cell of the 2 x 2 sheet; faded by alpha keys, stepped by texture keys.</summary>
    public static K5Part Crescent()
    {
        // Twelve segments need thirteen vertex pairs, hence the inclusive loop bound.
        const int segments = 12;
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            var a = (-60 + (120 * t)) * MathF.PI / 180;
            // The inner radius is 30 at the tips and 38 in the middle against a constant outer 48,
            // so the band narrows from 18 units to 10. Both arcs are centred on z = -60, the pivot
            // Sweep turns about.
            var inner = 30 + (8 * MathF.Sin(t * MathF.PI));
            positions.Add(new Vector3(MathF.Sin(a) * 48, 0, -60 - (MathF.Cos(a) * 48)));
            positions.Add(new Vector3(MathF.Sin(a) * inner, 0, -60 - (MathF.Cos(a) * inner)));
            // Halving u and v keeps the shape inside the first cell of the sheet; the texture keys
            // select the other cells. The outer edge has v = 0, the most opaque row of SlashSheet.
            uvs.Add(new Vector2(t * 0.5f, 0));
            uvs.Add(new Vector2(t * 0.5f, 0.5f));
            if (i > 0)
            {
                var b = (i - 1) * 2;
                // Even indices are outer vertices, odd ones inner. At i = 1, b is 0 and the two
                // triangles are 0, 2, 1 and 1, 2, 3, which join the previous pair to the new one.
                triangles.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
            }
        }

        var part = Part("slash", positions, uvs, triangles);
        // Key frames run 0 to 9 to match Sweep's ten frames: full strength at frame 2, gone at
        // frame 9. If the frame count changes, move these keys and the texture keys too.
        part.AlphaKeys = [(0, 0.2f), (2, 1f), (6, 0.9f), (9, 0f)];
        part.TexRows = 2;
        part.TexKeys = [(0, 0), (3, 1), (5, 2), (7, 3), (9, 3)];
        return part;
    }

    /// <summary>Ten frames turning the crescent through 120 degrees in the screen plane.</summary>
    public static Matrix4x4[][] Sweep()
    {
        var frames = new Matrix4x4[10][];
        for (var f = 0; f < 10; f++)
        {
            // Dividing by 9, not 10, makes the last frame land on the end angle: frame 0 is at -60
            // degrees, frame 9 at +60. The float divisor also keeps the steps from being cut to
            // whole degrees.
            var a = (-60 + (f * 120 / 9f)) * MathF.PI / 180;
            // With row vectors the leftmost matrix acts first: the arc's centre at z = -60 moves
            // to the origin, the turn happens there, and the last step moves it back. Without the
            // two shifts the crescent would swing around the ground point.
            frames[f] = [Matrix4x4.CreateTranslation(0, 0, 60) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(0, 0, -60)];
        }

        return frames;
    }

    /// <summary>A flat ring in the ground plane (or at <paramref name="height"/> above it), inner and outer radius.</summary>
    public static K5Part Ring(string name, float inner, float outer, int segments, float height = 2)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        // The last pair lies where the first one does but has u = 1 instead of 0. Reusing the
        // first pair would squeeze the whole texture backwards into the closing segment. A ring of
        // 24 segments thus has 50 vertices.
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            positions.Add(new Vector3(MathF.Cos(a) * outer, MathF.Sin(a) * outer, -height));
            positions.Add(new Vector3(MathF.Cos(a) * inner, MathF.Sin(a) * inner, -height));
            // The outer edge takes v = 1 and the inner v = 0, so a Fade texture is strongest at
            // the inner edge and dies away outwards.
            uvs.Add(new Vector2(i / (float)segments, 1));
            uvs.Add(new Vector2(i / (float)segments, 0));
            if (i > 0)
            {
                var b = (i - 1) * 2;
                triangles.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
            }
        }

        return Part(name, positions, uvs, triangles);
    }

    /// <summary>Twelve frames widening a ring from half to one and a half times its size.</summary>
    public static Matrix4x4[][] Widen()
    {
        var frames = new Matrix4x4[12][];
        for (var f = 0; f < 12; f++)
        {
            // Frame 0 scales by 0.5 and frame 11 by 1.5. The z factor stays 1, so the ring keeps
            // its height while it grows.
            frames[f] = [Matrix4x4.CreateScale(0.5f + (f / 11f), 0.5f + (f / 11f), 1)];
        }

        return frames;
    }

    /// <summary>
    /// Three quads in the x-z plane, merged into one part so that they share a single skin.
    /// </summary>
    private static K5Part Arrow()
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u0, float u1)
        {
            // The vertex count before the append is the index of corner a, so the triangles of
            // each new quad point at its own four corners.
            var n = positions.Count;
            positions.AddRange([a, b, c, d]);
            uvs.AddRange([new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1)]);
            triangles.AddRange([n, n + 1, n + 2, n, n + 2, n + 3]);
        }

        // Shaft (left third of the skin), head (middle), feathers (right), pointing along +x.
        Quad(new(-28, 0, -1.5f), new(24, 0, -1.5f), new(24, 0, 1.5f), new(-28, 0, 1.5f), 0, 0.33f);
        // The two front corners are only 0.1 apart, which makes the quad look like a pointed head.
        // The u ranges stop just short of the neighbouring blocks in ArrowSkin: 0.34 to 0.66 of 48
        // pixels is about 16.3 to 31.7.
        Quad(new(24, 0, -5), new(36, 0, 0), new(36, 0, 0.1f), new(24, 0, 5), 0.34f, 0.66f);
        Quad(new(-30, 0, -6), new(-20, 0, -1.5f), new(-20, 0, 1.5f), new(-30, 0, 6), 0.67f, 1);
        return Part("arrow", positions, uvs, triangles);
    }

    private static K5Part Javelin()
    {
        var positions = new List<Vector3> { new(-40, 0, -2), new(30, 0, -2), new(44, 0, 0), new(30, 0, 2), new(-40, 0, 2) };
        var uvs = new List<Vector2> { new(0, 0), new(0.8f, 0), new(1, 0.5f), new(0.8f, 1), new(0, 1) };
        // The first two triangles form the shaft from x = -40 to 30, the third the tip, which
        // reaches x = 44.
        return Part("javelin", positions, uvs, [0, 1, 3, 0, 3, 4, 1, 2, 3]);
    }

    /// <summary>
    /// Wraps vertex lists in a rigid part: each vertex has weight 1 on bone 0 and 0 on the second
    /// bone. Positions and uvs must be equally long, since the bone and weight arrays are sized
    /// from positions alone.
    /// </summary>
    private static K5Part Part(string name, List<Vector3> positions, List<Vector2> uvs, List<int> triangles)
    {
        var n = positions.Count;
        return new K5Part
        {
            Name = name,
            Positions = [.. positions],
            Uvs = [.. uvs],
            Bone0 = new int[n],
            Bone1 = new int[n],
            Weight0 = [.. Enumerable.Repeat(1f, n)],
            Weight1 = new float[n],
            Triangles = [.. triangles],
            AlphaTriangleStart = 0,
            InitMatrix = Matrix4x4.Identity,
        };
    }

    /// <summary>Motes flying out from the middle and fading over <paramref name="frames"/> frames.</summary>
    private static K5Particles Burst(string name, int count, int frames, float reach, float rise)
    {
        var system = new K5Particles { Name = name, Rows = 1, Max = count };
        for (var f = 0; f < frames; f++)
        {
            // Runs from 0 in the first frame to exactly 1 in the last. It needs at least two
            // frames, as a single one would divide zero by zero.
            var t = f / (float)(frames - 1);
            var frame = new K5Particles.Frame { Positions = new Vector3[count], Ages = new float[count], Sizes = new float[count] };
            for (var i = 0; i < count; i++)
            {
                var a = i * MathF.Tau / count;
                // Spreads the reach without random numbers: (i * 7) % 5 gives 0, 2, 4, 1, 3 in
                // turn, so with a reach of 70 the final radii are 42, 56, 70, 49 and 63.
                var r = reach * t * (0.6f + (0.4f * ((i * 7) % 5) / 4f));
                // Halving y flattens the circle into an ellipse. The sine lifts the motes by up to
                // the rise at mid-flight and brings them back to the starting height of 10.
                frame.Positions[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.5f, -rise * MathF.Sin(t * MathF.PI) - 10);
                frame.Ages[i] = 1 - t;
                frame.Sizes[i] = 10 - (6 * t);
            }

            system.Frames.Add(frame);
        }

        return system;
    }

    /// <summary>
    /// Ten particles streaming back from the javelin's rear end at x = -40 to nearly x = -80,
    /// shrinking from 18 towards 4.
    /// </summary>
    private static K5Particles Flame()
    {
        var system = new K5Particles { Name = "flame", Rows = 1, Max = 10 };
        for (var f = 0; f < 8; f++)
        {
            var frame = new K5Particles.Frame { Positions = new Vector3[10], Ages = new float[10], Sizes = new float[10] };
            for (var i = 0; i < 10; i++)
            {
                // Each particle starts a tenth of a life after the previous one and wraps to 0 at
                // 1: particle 5 in frame 4 has 0.5 + 0.5 and starts again. A ninth frame would
                // equal the first, so the track repeats without a jump.
                var age = ((f / 8f) + (i / 10f)) % 1f;
                frame.Positions[i] = new Vector3(-40 - (age * 40), MathF.Sin(i * 2.1f) * 4, -MathF.Cos(i * 1.7f) * 4);
                frame.Ages[i] = 1 - age;
                frame.Sizes[i] = 14 * (1 - age) + 4;
            }

            system.Frames.Add(frame);
        }

        return system;
    }

    /// <summary>
    /// Ten bubbles, each rising in its own fixed column and growing on the way. The twenty frames
    /// cover one life, so the last leads back into the first.
    /// </summary>
    private static K5Particles Bubbles()
    {
        var system = new K5Particles { Name = "bubbles", Rows = 1, Max = 10 };
        for (var f = 0; f < 20; f++)
        {
            var frame = new K5Particles.Frame { Positions = new Vector3[10], Ages = new float[10], Sizes = new float[10] };
            for (var i = 0; i < 10; i++)
            {
                var age = ((f / 20f) + (i / 10f)) % 1f;
                var a = i * 2.4f;
                // Particle 3 in frame 10 has age 0.8, so it is at z = -108 with size 23.6, and its
                // stored value is 0.2, because Ages counts down from 1.
                frame.Positions[i] = new Vector3(MathF.Cos(a) * 26, MathF.Sin(a) * 12, -20 - (age * 110));
                frame.Ages[i] = 1 - age;
                frame.Sizes[i] = 14 + (12 * age);
            }

            system.Frames.Add(frame);
        }

        return system;
    }

    /// <summary>
    /// Eight motes spiralling up around the body over sixteen frames, spaced two frames apart in
    /// age.
    /// </summary>
    private static K5Particles Motes()
    {
        var system = new K5Particles { Name = "motes", Rows = 1, Max = 8 };
        for (var f = 0; f < 16; f++)
        {
            var frame = new K5Particles.Frame { Positions = new Vector3[8], Ages = new float[8], Sizes = new float[8] };
            for (var i = 0; i < 8; i++)
            {
                var age = ((f / 16f) + (i / 8f)) % 1f;
                // The turn depends on age, so a mote winds 2 radians, about 115 degrees, as it
                // climbs and returns to its own starting angle when the age wraps.
                var a = (i * MathF.Tau / 8) + (age * 2);
                frame.Positions[i] = new Vector3(MathF.Cos(a) * 40, MathF.Sin(a) * 40, -age * 70);
                frame.Ages[i] = 1 - age;
                frame.Sizes[i] = 7;
            }

            system.Frames.Add(frame);
        }

        return system;
    }

    /// <summary>Four 32-pixel cells of a bright blade edge, each a little warmer.</summary>
    private static Canvas SlashSheet()
    {
        var c = new Canvas(64, 64);
        for (var cell = 0; cell < 4; cell++)
        {
            // Cells are numbered row by row: 1 is top right, 2 bottom left. The crescent's texture
            // keys count on this order.
            var x = (cell % 2) * 32;
            var y = (cell / 2) * 32;
            var tone = Canvas.Mix(Rgba.Hex(0xc0e8ff), Rgba.Hex(0xfff0c0), cell / 3f);
            for (var row = 0; row < 32; row++)
            {
                // Alpha falls from 255 in the top row to 38 in the last, so the byte cast does not
                // wrap.
                c.Rect(x, y + row, 32, 1, tone with { A = (byte)(255 - (row * 7)) });
            }
        }

        return c;
    }

    /// <summary>A colour fading along v from full to nothing.</summary>
    private static Canvas Fade(Rgba colour)
    {
        var c = new Canvas(32, 32);
        for (var row = 0; row < 32; row++)
        {
            // Ends at 255 - 31 * 8 = 7. A step of 9 would go below zero and wrap to a nearly
            // opaque last row.
            c.Rect(0, row, 32, 1, colour with { A = (byte)(255 - (row * 8)) });
        }

        return c;
    }

    private static Canvas Dot(Rgba colour)
    {
        var c = new Canvas(32, 32);
        // Discs go from large and faint to small and strong, since a later large one would cover
        // the centre. Alpha is 17 at radius 15 and 255 at radius 1.
        for (var r = 15; r > 0; r--)
        {
            c.Ellipse(15.5f, 15.5f, r, r, colour with { A = (byte)Math.Min(255, (16 - r) * 17) });
        }

        return c;
    }

    private static Canvas Bubble(Rgba colour)
    {
        var c = new Canvas(32, 32);
        c.Ellipse(15.5f, 15.5f, 14, 14, colour with { A = 200 });
        c.Ellipse(15.5f, 15.5f, 10, 10, colour with { A = 110 });
        // Drawn last so that the white spot lies on top of both discs.
        c.Ellipse(11, 10, 3, 3, Rgba.Hex(0xffffff));
        return c;
    }

    /// <summary>
    /// Three 16-pixel blocks in the order shaft, head, feathers; Arrow's u ranges depend on this
    /// order and on the equal widths.
    /// </summary>
    private static Canvas ArrowSkin()
    {
        var c = new Canvas(48, 16);
        c.Rect(0, 0, 16, 16, Rgba.Hex(0x8a5a2a));
        c.Rect(16, 0, 16, 16, Rgba.Hex(0xd8dce8));
        c.Rect(32, 0, 16, 16, Rgba.Hex(0xe04040));
        return c;
    }

    private static Canvas JavelinSkin()
    {
        var c = new Canvas(32, 16);
        c.Gradient(0, 0, 32, 16, Rgba.Hex(0xff9020), Rgba.Hex(0xffe060));
        return c;
    }
}
