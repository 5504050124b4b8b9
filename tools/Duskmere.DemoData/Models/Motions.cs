/*
 * Describes humanoid movement as functions from a time t of 0..1 to a FigurePose, and lists the
 * standard ones in Figure with action codes and frame counts. ModelPackBuilder walks that list for
 * bodies and ghosts, so a new row gives each of them another motion file and key. Stand, Walk, Run
 * and Beckon are built on whole sine turns and end where they began, while the attacks, Hurt and
 * Die ease between the keys given to Rig.Keys. The functions keep no state, so a pose can be
 * sampled in any order and more than once.
 */
namespace Duskmere.DemoData.Models;

/// <summary>The actions a demo figure plays, with their frame counts at 30 frames a second.</summary>
public static partial class Motions
{
    /// <summary>
    /// The frame counts in Figure are plain numbers chosen for this rate: 60 frames last two
    /// seconds, 21 last 0.7. Changing the constant does not rescale them.
    /// </summary>
    public const int Fps = 30;

    /// <summary>Action code → (frames, posture over time 0..1).</summary>
    public static readonly IReadOnlyList<(string Action, int Frames, Func<float, FigurePose> Pose)> Figure =
    [
        ("100", 60, Stand),
        ("110", 30, Walk),
        ("120", 15, t => Run(t * 0.5f)),
        ("121", 15, t => Run(0.5f + (t * 0.5f))),
        ("401", 21, Chop),
        ("402", 21, Slash),
        ("403", 18, Thrust),
        ("320", 12, Hurt),
        ("330", 36, Die),
        ("130", 20, Jump),
        ("001", 36, Wave),
        ("230", 24, SitDown),
        ("231", 60, Seated),
        ("915", 12, Lunge),
    ];

    public static FigurePose Stand(float t)
    {
        // One breath per clip: at t = 0.25 Bob is -1.2 and the arms spread to 0.12, at t = 0.75
        // they are 1.2 and 0.08. Beckon starts from this pose, so changes here reach it too.
        var b = MathF.Sin(t * MathF.Tau);
        return new FigurePose
        {
            Bob = -1.2f * b,
            SpreadL = 0.1f + (0.02f * b),
            SpreadR = 0.1f + (0.02f * b),
            ShoulderL = 0.05f,
            ShoulderR = 0.05f,
            ElbowL = 0.15f,
            ElbowR = 0.15f,
        };
    }

    /// <summary>Standing, the right arm raised and waving the newcomer on.</summary>
    public static FigurePose Beckon(float t)
    {
        var b = MathF.Sin(t * MathF.Tau);
        // Two waves for each breath. The factor has to be a whole number, or the arm would jump
        // when the clip repeats. At the top of a wave the shoulder is at 2.45 and the elbow at
        // 0.95.
        var wave = MathF.Sin(t * 2 * MathF.Tau);
        // Only the lean and the right arm are replaced; the breathing and the left arm still come
        // from Stand.
        return Stand(t) with
        {
            Lean = 0.04f * b,
            ShoulderR = 2.2f + (0.25f * wave),
            ElbowR = 0.6f + (0.35f * wave),
            SpreadR = 0.25f,
        };
    }

    /// <summary>One walking cycle: left step, right step.</summary>
    public static FigurePose Walk(float t)
    {
        var a = t * MathF.Tau;
        var sin = MathF.Sin(a);
        var cos = MathF.Cos(a);
        // The hips swing in opposition, and each arm opposes the leg on its own side. A knee bends
        // only while its thigh swings forward: at t = 0 the left knee is at -0.7 and the right is
        // straight, at t = 0.5 the reverse. Bob is -2.5 as the legs pass each other and 0 at full
        // stride.
        return new FigurePose
        {
            Bob = -2.5f * MathF.Abs(cos),
            HipL = 0.42f * sin,
            HipR = -0.42f * sin,
            KneeL = -0.7f * MathF.Max(0, cos),
            KneeR = -0.7f * MathF.Max(0, -cos),
            ShoulderL = -0.35f * sin,
            ShoulderR = 0.35f * sin,
            ElbowL = 0.25f,
            ElbowR = 0.25f,
            SpreadL = 0.08f,
            SpreadR = 0.08f,
        };
    }

    /// <summary>The running cycle; the first half is the left stride ("120"), the second the right ("121").</summary>
    public static FigurePose Run(float t)
    {
        var a = t * MathF.Tau;
        var sin = MathF.Sin(a);
        var cos = MathF.Cos(a);
        // Figure cuts this cycle at t = 0.5, where both hips are back at 0 and the bent knee has
        // changed from left to right. "120" therefore ends in the posture in which "121" begins,
        // and neither half loops smoothly alone.
        return new FigurePose
        {
            Bob = -6f * MathF.Abs(cos),
            Lean = -0.18f,
            HipL = 0.75f * sin,
            HipR = -0.75f * sin,
            KneeL = -1.2f * MathF.Max(0, cos),
            KneeR = -1.2f * MathF.Max(0, -cos),
            ShoulderL = -0.7f * sin,
            ShoulderR = 0.7f * sin,
            ElbowL = 0.9f,
            ElbowR = 0.9f,
            SpreadL = 0.1f,
            SpreadR = 0.1f,
        };
    }

    /// <summary>An overhead chop with the right arm.</summary>
    public static FigurePose Chop(float t) => new()
    {
        Lean = Rig.Keys(t, (0, 0), (0.35f, 0.08f), (0.55f, -0.2f), (1, 0)),
        HipL = Rig.Keys(t, (0, 0), (0.5f, 0.3f), (1, 0)),
        KneeL = Rig.Keys(t, (0, 0), (0.5f, -0.3f), (1, 0)),
        HipR = Rig.Keys(t, (0, 0), (0.5f, -0.15f), (1, 0)),
        ShoulderR = Rig.Keys(t, (0, 0.05f), (0.35f, 2.6f), (0.55f, 0.5f), (1, 0.05f)),
        ElbowR = Rig.Keys(t, (0, 0.15f), (0.35f, 0.8f), (0.55f, 0.1f), (1, 0.15f)),
        ShoulderL = Rig.Keys(t, (0, 0.05f), (0.5f, -0.4f), (1, 0.05f)),
        SpreadL = 0.15f,
        SpreadR = 0.1f,
    };

    /// <summary>A sideways slash: the torso turns and the raised arm sweeps across.</summary>
    public static FigurePose Slash(float t) => new()
    {
        Twist = Rig.Keys(t, (0, 0), (0.3f, 0.6f), (0.6f, -0.6f), (1, 0)),
        ShoulderR = Rig.Keys(t, (0, 0.05f), (0.3f, 1.4f), (0.6f, 1.3f), (1, 0.05f)),
        SpreadR = Rig.Keys(t, (0, 0.1f), (0.3f, 1.1f), (0.6f, -0.5f), (1, 0.1f)),
        ElbowR = Rig.Keys(t, (0, 0.15f), (0.3f, 0.5f), (0.6f, 0.1f), (1, 0.15f)),
        SpreadL = 0.3f,
        HipL = 0.15f,
        HipR = -0.1f,
    };

    /// <summary>A thrust: the arm draws back and shoots forward with a lunge.</summary>
    public static FigurePose Thrust(float t) => new()
    {
        Lean = Rig.Keys(t, (0, 0), (0.35f, 0.1f), (0.55f, -0.3f), (1, 0)),
        HipL = Rig.Keys(t, (0, 0), (0.55f, 0.5f), (1, 0)),
        KneeL = Rig.Keys(t, (0, 0), (0.55f, -0.4f), (1, 0)),
        HipR = Rig.Keys(t, (0, 0), (0.55f, -0.3f), (1, 0)),
        ShoulderR = Rig.Keys(t, (0, 0.05f), (0.35f, 0.9f), (0.55f, 1.5f), (1, 0.05f)),
        ElbowR = Rig.Keys(t, (0, 0.15f), (0.35f, 1.6f), (0.55f, 0.05f), (1, 0.15f)),
        SpreadL = 0.2f,
        SpreadR = 0.05f,
    };

    /// <summary>Rocked back by a blow.</summary>
    public static FigurePose Hurt(float t) => new()
    {
        Lean = Rig.Keys(t, (0, 0), (0.3f, 0.3f), (1, 0)),
        SpreadL = Rig.Keys(t, (0, 0.1f), (0.3f, 0.5f), (1, 0.1f)),
        SpreadR = Rig.Keys(t, (0, 0.1f), (0.3f, 0.5f), (1, 0.1f)),
        KneeL = Rig.Keys(t, (0, 0), (0.3f, -0.2f), (1, 0)),
        KneeR = Rig.Keys(t, (0, 0), (0.3f, -0.2f), (1, 0)),
    };

    /// <summary>Falls backwards and stays down (the last frame is the corpse).</summary>
    public static FigurePose Die(float t) => new()
    {
        Fall = Rig.Keys(t, (0, 0), (0.2f, 0.1f), (0.8f, 1.5f), (1, 1.52f)),
        KneeL = Rig.Keys(t, (0, 0), (0.3f, -0.6f), (1, -0.1f)),
        KneeR = Rig.Keys(t, (0, 0), (0.3f, -0.5f), (1, -0.2f)),
        SpreadL = Rig.Keys(t, (0, 0.1f), (0.6f, 0.9f), (1, 1.0f)),
        SpreadR = Rig.Keys(t, (0, 0.1f), (0.6f, 0.8f), (1, 0.9f)),
        ShoulderL = Rig.Keys(t, (0, 0), (0.6f, 0.4f)),
    };
}
