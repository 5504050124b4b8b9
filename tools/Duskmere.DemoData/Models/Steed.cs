using System.Numerics;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.DemoData.Models;

/// <summary>A steed's posture in one frame: angles in radians, lengths in model units.</summary>
public record struct SteedPose
{
    public float Bob;
    public float Pitch;
    public float Neck;
    public float Head;
    public float Tail;
    public float TailSide;

    /// <summary>Forward swing of the upper legs: front left, front right, back left, back right.</summary>
    public Vector4 Swing;

    /// <summary>Bend of the lower legs, same order.</summary>
    public Vector4 Bend;
}

/// <summary>
/// The demo horse: one "v_body" part of boxes on twelve bones (body, neck with the mane, head, tail, and two
/// bones for each leg) and the seat point "v_mount". Same axes as <see cref="Figure"/>: up is −Z, the horse faces
/// −Y. The seat track carries a rider's hips to the top of the saddle and moves with the body.
/// </summary>
public static class Steed
{
    /// <summary>Where a rider's hips sit, on top of the saddle.</summary>
    public static readonly Vector3 SeatPoint = new(0, -6, -147);

    /// <summary>Texture atlas cells: coat, belly, mane and tail, hooves, face.</summary>
    public static readonly UvRect Coat = UvRect.Cell(0, 0);
    public static readonly UvRect Belly = UvRect.Cell(0, 1);
    public static readonly UvRect Mane = UvRect.Cell(1, 0);
    public static readonly UvRect Hoof = UvRect.Cell(2, 0);
    public static readonly UvRect FaceFront = UvRect.Cell(3, 0);

    private const int BodyBone = 0;
    private const int NeckBone = 1;
    private const int HeadBone = 2;
    private const int TailBone = 3;
    private const float LegTop = -100;
    private const float Knee = -52;

    // The head is modelled level and carried nose down by this much in every gait.
    private const float HeadCarriage = -0.75f;

    private static readonly Vector3 NeckBase = new(0, -60, -132);
    private static readonly Vector3 HeadBase = new(0, -88, -192);
    private static readonly Vector3 TailRoot = new(0, 66, -134);
    private static readonly Vector3 PitchPivot = new(0, 46, -100);

    private static readonly Vector3[] LegRoots =
    [
        new(-14, -46, LegTop),
        new(14, -46, LegTop),
        new(-14, 46, LegTop),
        new(14, 46, LegTop),
    ];

    /// <summary>The steed's gaits: code, frame count and posture over time 0..1.</summary>
    public static readonly IReadOnlyList<(string Gait, int Frames, Func<float, SteedPose> Pose)> Gaits =
    [
        ("100", 60, Stand),
        ("101", 60, Shift),
        ("110", 40, t => Walk(t, 0)),
        ("111", 40, t => Walk(t, 0.08f)),
        ("120", 16, t => Gallop(t * 0.5f)),
        ("121", 16, t => Gallop(0.5f + (t * 0.5f))),
        ("130", 24, t => Leap(t, 30)),
        ("130-1", 26, t => Leap(t, 45)),
        ("130-2", 28, t => Leap(t, 60)),
        ("130-3", 30, t => Leap(t, 80)),
        ("310", 15, Flinch),
        ("401", 21, t => Rear(t, 0.42f)),
        ("702", 30, t => Rear(t, 0.55f)),
    ];

    /// <summary>The horse's parts: the body, then the seat point.</summary>
    public static K5Part[] Parts(string texture)
    {
        var m = new MeshBuilder();
        UvRect Side(Face f) => f == Face.Bottom ? Belly : Coat;
        m.Box(new Vector3(0, 0, -120), new Vector3(46, 112, 42), Side, BodyBone);
        m.Box(new Vector3(0, -56, -116), new Vector3(42, 22, 40), Side, BodyBone);
        m.Box(new Vector3(0, 54, -122), new Vector3(44, 26, 40), Side, BodyBone);
        m.Box(new Vector3(0, -68, -152), new Vector3(24, 26, 44), Side, NeckBone);
        m.Box(new Vector3(0, -80, -178), new Vector3(20, 24, 34), Side, NeckBone);
        m.Box(new Vector3(0, -64, -172), new Vector3(6, 22, 60), Mane, NeckBone);
        m.Box(new Vector3(0, -108, -190), new Vector3(20, 44, 22), f => f == Face.Front ? FaceFront : Coat, HeadBone);
        m.Box(new Vector3(0, -128, -184), new Vector3(17, 10, 16), FaceFront, HeadBone);
        m.Box(new Vector3(-6, -92, -206), new Vector3(4, 5, 10), Mane, HeadBone);
        m.Box(new Vector3(6, -92, -206), new Vector3(4, 5, 10), Mane, HeadBone);
        m.Box(new Vector3(0, 72, -124), new Vector3(10, 12, 28), Mane, TailBone);
        m.Box(new Vector3(0, 76, -96), new Vector3(13, 10, 36), Mane, TailBone);
        for (var leg = 0; leg < 4; leg++)
        {
            var root = LegRoots[leg];
            m.Box(new Vector3(root.X, root.Y, (LegTop + Knee) / 2), new Vector3(13, 16, Knee - LegTop + 6), Coat, 4 + (2 * leg));
            m.Box(new Vector3(root.X, root.Y, (Knee - 8) / 2), new Vector3(9, 10, -Knee - 4), Coat, 5 + (2 * leg));
            m.Box(new Vector3(root.X, root.Y - 1, -4), new Vector3(11, 13, 8), Hoof, 5 + (2 * leg));
        }

        var seat = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Coat).Build("v_mount", texture);
        return [m.Build("v_body", texture), seat];
    }

    /// <summary>A gait's motion file: the body's twelve bones, then the seat.</summary>
    public static byte[] Motion(int frames, Func<float, SteedPose> pose)
    {
        var body = new Matrix4x4[frames][];
        var seat = new Matrix4x4[frames][];
        for (var f = 0; f < frames; f++)
        {
            var p = pose(frames > 1 ? (float)f / frames : 0);
            var bones = new Matrix4x4[12];
            var torso = Rig.About(PitchPivot, Rig.RotX(p.Pitch)) * Rig.Move(0, 0, p.Bob);
            bones[BodyBone] = torso;
            bones[NeckBone] = Rig.About(NeckBase, Rig.RotX(p.Neck)) * torso;
            bones[HeadBone] = Rig.About(HeadBase, Rig.RotX(p.Head + HeadCarriage)) * bones[NeckBone];
            bones[TailBone] = Rig.About(TailRoot, Rig.RotX(p.Tail) * Rig.RotY(p.TailSide)) * torso;
            for (var leg = 0; leg < 4; leg++)
            {
                var root = LegRoots[leg];
                var upper = Rig.About(root, Rig.RotX(p.Swing[leg])) * torso;
                bones[4 + (2 * leg)] = upper;
                bones[5 + (2 * leg)] = Rig.About(new Vector3(root.X, root.Y, Knee), Rig.RotX(p.Bend[leg])) * upper;
            }

            body[f] = bones;
            seat[f] = [Matrix4x4.CreateTranslation(SeatPoint) * torso];
        }

        return new K5Writer().MotionPlain(body).MotionPlain(seat).Build();
    }

    private static SteedPose Stand(float t)
    {
        var a = t * MathF.Tau;
        return new SteedPose { Bob = 0.8f * MathF.Sin(a), Neck = 0.05f * MathF.Sin(a), Head = -0.05f, TailSide = 0.25f * MathF.Sin(a * 2) };
    }

    /// <summary>The weight shifts onto three legs: a hind hoof cocked, the head dipping and coming up again.</summary>
    private static SteedPose Shift(float t)
    {
        var k = MathF.Sin(t * MathF.PI);
        return new SteedPose
        {
            Bob = 1.5f * k,
            Neck = -0.22f * k,
            Head = 0.1f * k,
            TailSide = 0.35f * MathF.Sin(t * MathF.Tau * 3),
            Swing = new Vector4(0, 0, 0, -0.08f * k),
            Bend = new Vector4(0, 0, 0, 0.5f * k),
        };
    }

    /// <summary>A four-beat walk: the hooves a quarter cycle apart.</summary>
    private static SteedPose Walk(float t, float toss)
    {
        float[] phase = [0.25f, 0.75f, 0, 0.5f];
        var p = new SteedPose { Bob = -1.5f * MathF.Abs(MathF.Sin(t * MathF.Tau * 2)), Neck = -0.08f + (toss * MathF.Sin(t * MathF.Tau)), Tail = 0.1f };
        for (var leg = 0; leg < 4; leg++)
        {
            var a = (t + phase[leg]) * MathF.Tau;
            var lift = MathF.Max(0, MathF.Cos(a));
            p.Swing[leg] = 0.32f * MathF.Sin(a);
            p.Bend[leg] = leg < 2 ? -0.7f * lift : 0.45f * lift;
        }

        return p;
    }

    /// <summary>One gallop stride over t 0..1 (the two run gaits are its halves): front and hind pairs apart.</summary>
    private static SteedPose Gallop(float t)
    {
        var a = t * MathF.Tau * 2;
        float[] phase = [0, 0.12f, 0.5f, 0.62f];
        var p = new SteedPose
        {
            Bob = -7 * MathF.Abs(MathF.Sin(a * 0.5f + 0.4f)),
            Pitch = 0.06f * MathF.Sin(a),
            Neck = -0.2f + (0.12f * MathF.Sin(a + 1)),
            Head = 0.1f,
            Tail = 0.55f,
        };
        for (var leg = 0; leg < 4; leg++)
        {
            var b = a + (phase[leg] * MathF.Tau);
            var lift = MathF.Max(0, MathF.Cos(b));
            p.Swing[leg] = 0.7f * MathF.Sin(b);
            p.Bend[leg] = leg < 2 ? -1.2f * lift : 0.8f * lift;
        }

        return p;
    }

    /// <summary>A leap of <paramref name="height"/> units, legs tucked at the top.</summary>
    private static SteedPose Leap(float t, float height)
    {
        var k = MathF.Sin(t * MathF.PI);
        var tilt = 0.22f * MathF.Sin(t * MathF.Tau);
        return new SteedPose
        {
            Bob = -height * k,
            Pitch = tilt,
            Neck = -0.15f * k,
            Tail = 0.6f * k,
            Swing = new Vector4(0.9f * k, 0.85f * k, -0.6f * k, -0.55f * k),
            Bend = new Vector4(-1.6f * k, -1.5f * k, 1.0f * k, 0.95f * k),
        };
    }

    private static SteedPose Flinch(float t)
    {
        var k = MathF.Sin(t * MathF.PI);
        return new SteedPose { Pitch = 0.08f * k, Neck = 0.35f * k, Head = 0.2f * k, TailSide = 0.5f * k, Swing = new Vector4(-0.15f * k, -0.15f * k, 0.1f * k, 0.1f * k) };
    }

    /// <summary>Rears up on the hind legs, front hooves pawing; the shout rears higher.</summary>
    private static SteedPose Rear(float t, float pitch)
    {
        var k = MathF.Sin(t * MathF.PI);
        var paw = 0.3f * MathF.Sin(t * MathF.Tau * 3) * k;
        return new SteedPose
        {
            Pitch = pitch * k,
            Neck = 0.3f * k,
            Head = 0.25f * k,
            Tail = 0.3f * k,
            Swing = new Vector4((0.8f * k) + paw, (0.8f * k) - paw, -0.35f * k, -0.35f * k),
            Bend = new Vector4(-1.3f * k, -1.3f * k, 0.2f * k, 0.2f * k),
        };
    }
}
