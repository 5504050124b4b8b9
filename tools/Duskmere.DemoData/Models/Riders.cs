using System.Numerics;
using Duskmere.Authoring;

namespace Duskmere.DemoData.Models;

/// <summary>
/// A figure seated on the steed: its hips at the origin (where the steed's seat puts them), thighs spread
/// over the horse's back and shins hanging down its flanks, hands on the reins. One motion per gait and
/// weapon stance: "000" empty-handed, "410" with one blade held high, "611" with a blade in each hand.
/// </summary>
public static class Riders
{
    /// <summary>The rider's gaits: code, frame count (those of the steed's gait) and posture over time 0..1.</summary>
    public static IEnumerable<(string Gait, int Frames, Func<float, FigurePose> Pose)> Gaits(string stance)
    {
        foreach (var (gait, frames, _) in Steed.Gaits)
        {
            yield return (gait, frames, t => Hands(Pose(gait, t), stance));
        }
    }

    /// <summary>A motion file for a player body: one track per part of <see cref="Figure.BodyParts"/>.</summary>
    public static byte[] Motion(Figure figure, int frames, Func<float, FigurePose> pose)
    {
        // The figure samples t = f / (frames - 1); a loop wants f / frames, as the legs below take it.
        var loop = frames > 1 ? (frames - 1f) / frames : 0;
        var tracks = figure.Tracks(frames, t => pose(t * loop) with { Bob = pose(t * loop).Bob + 100 }, npc: false);
        for (var f = 0; f < frames; f++)
        {
            var p = pose(frames > 1 ? (float)f / frames : 0);
            var whole = Rig.Move(0, 0, (p.Bob + 100) * figure.Scale);
            (tracks[3][f][0], tracks[3][f][1]) = Leg(figure.HipL, figure.LegLength, -0.78f, p.HipL, p.KneeL, whole);
            (tracks[4][f][0], tracks[4][f][1]) = Leg(figure.HipR, figure.LegLength, 0.78f, p.HipR, p.KneeR, whole);
        }

        var w = new K5Writer();
        foreach (var track in tracks)
        {
            w.MotionPlain(track);
        }

        return w.Build();
    }

    // A seated leg: splayed out to the side, swung forward, the shin bent back under the knee.
    private static (Matrix4x4 Upper, Matrix4x4 Lower) Leg(Vector3 hip, float length, float splay, float swing, float bend, Matrix4x4 parent)
    {
        var upper = Rig.About(hip, Rig.RotY(splay) * Rig.RotX(0.55f + swing)) * parent;
        var lower = Rig.About(hip + new Vector3(0, 0, length / 2), Rig.RotX(-1.05f + bend)) * upper;
        return (upper, lower);
    }

    private static FigurePose Pose(string gait, float t)
    {
        var a = t * MathF.Tau;
        var k = MathF.Sin(t * MathF.PI);
        var reins = new FigurePose { ShoulderL = 0.55f, ShoulderR = 0.55f, ElbowL = 1.0f, ElbowR = 1.0f, SpreadL = 0.12f, SpreadR = 0.12f };
        return gait switch
        {
            "100" => reins with { Bob = 0.5f * MathF.Sin(a) },
            "101" => reins with { Twist = 0.18f * k, Lean = 0.05f * k, ShoulderL = 0.55f + (0.4f * k) },
            "110" or "111" => reins with { Bob = 1.5f * MathF.Abs(MathF.Sin(a * 2)), Lean = -0.04f, KneeL = 0.1f * MathF.Sin(a), KneeR = -0.1f * MathF.Sin(a) },
            "120" or "121" => reins with { Bob = 3 * MathF.Abs(MathF.Sin(a)), Lean = -0.28f, ShoulderL = 0.8f, ShoulderR = 0.8f, KneeL = 0.15f, KneeR = 0.15f },
            "130" or "130-1" or "130-2" or "130-3" => reins with { Lean = -0.4f * k, ShoulderL = 0.55f + (0.5f * k), ShoulderR = 0.55f + (0.5f * k), HipL = 0.2f * k, HipR = 0.2f * k },
            "310" => reins with { Lean = 0.3f * k, SpreadL = 0.12f + (0.5f * k), SpreadR = 0.12f + (0.5f * k) },
            "401" => reins with
            {
                Twist = Rig.Keys(t, (0, 0), (0.3f, 0.4f), (0.6f, -0.4f), (1, 0)),
                ShoulderR = Rig.Keys(t, (0, 0.55f), (0.35f, 2.6f), (0.6f, 0.6f), (1, 0.55f)),
                ElbowR = Rig.Keys(t, (0, 1f), (0.35f, 0.6f), (0.6f, 0.1f), (1, 1f)),
            },
            "702" => reins with { Lean = 0.2f * k, ShoulderL = 0.55f + (2f * k), ShoulderR = 0.55f + (2f * k), ElbowL = 1 - (0.8f * k), ElbowR = 1 - (0.8f * k), SpreadL = 0.12f + (0.4f * k), SpreadR = 0.12f + (0.4f * k) },
            _ => reins,
        };
    }

    // A held blade rises in the weapon hand ("410") or in both ("611"); attacks and shouts keep their arms.
    private static FigurePose Hands(FigurePose p, string stance)
    {
        if (stance == "000" || p.ShoulderR > 1.2f)
        {
            return p;
        }

        p = p with { ShoulderR = p.ShoulderR + 0.35f, ElbowR = p.ElbowR + 0.3f, SpreadR = p.SpreadR + 0.2f };
        return stance == "611" ? p with { ShoulderL = p.ShoulderL + 0.35f, ElbowL = p.ElbowL + 0.3f, SpreadL = p.SpreadL + 0.2f } : p;
    }
}
