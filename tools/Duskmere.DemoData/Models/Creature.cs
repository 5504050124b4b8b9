/*
 * Builds the mesh parts and the motion files of a four-legged beast at a chosen scale. Parts lays
 * out the body in its rest position, and an entry of Actions supplies a frame count and a pose
 * function, which Motion samples frame by frame and turns into bone matrices. Both methods read
 * the same joint points, so mesh and motion agree only when they come from the same scale. The
 * order of the parts is also the order of the tracks, so a change to one must be made in the
 * other.
 */
using System.Numerics;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.DemoData.Models;

/// <summary>
/// A four-legged beast (the demo monsters): body, head with ears and snout, a two-bone tail and
/// four two-bone legs. Same axes as <see cref="Figure"/>: up −Z, facing −Y.
/// </summary>
public sealed class Creature
{
    /// <summary>
    /// Multiplies every length of the mesh and every shift of the motion; angles stay unscaled.
    /// </summary>
    private readonly float _s;

    public Creature(float scale) => _s = scale;

    /// <summary>
    /// Each pose function takes t from 0 to 1. Every action ends in the pose it began with except
    /// "330", which finishes rolled over by 1.55 radians, almost a quarter turn.
    /// </summary>
    public static readonly IReadOnlyList<(string Action, int Frames, Func<float, CreaturePose> Pose)> Actions =
    [
        ("100", 60, t => new CreaturePose { Bob = -1f * MathF.Sin(t * MathF.Tau), Tail = 0.4f * MathF.Sin(t * MathF.Tau * 2), Nod = 0.05f * MathF.Sin(t * MathF.Tau) }),
        ("110", 30, t => Gait(t, 0.45f, 2f)),
        ("120", 20, t => Gait(t, 0.75f, 4f)),
        ("401", 20, t => new CreaturePose
        {
            Lunge = Rig.Keys(t, (0, 0), (0.3f, 6), (0.5f, -14), (1, 0)),
            Nod = Rig.Keys(t, (0, 0), (0.3f, -0.4f), (0.5f, 0.35f), (1, 0)),
            Tail = Rig.Keys(t, (0, 0), (0.5f, 0.8f), (1, 0)),
        }),
        ("320", 12, t => new CreaturePose { Lunge = Rig.Keys(t, (0, 0), (0.3f, 8), (1, 0)), Nod = Rig.Keys(t, (0, 0), (0.3f, -0.3f), (1, 0)) }),
        ("330", 30, t => new CreaturePose { Roll = Rig.Keys(t, (0, 0), (0.7f, 1.5f), (1, 1.55f)), Nod = Rig.Keys(t, (0, 0), (1, 0.4f)) }),
    ];

    private Vector3 Body => new(0, 0, -38 * _s);

    private Vector3 NeckPoint => new(0, -30 * _s, -46 * _s);

    private Vector3 TailRoot => new(0, 30 * _s, -44 * _s);

    private float LegLength => 26 * _s;

    /// <summary>
    /// The roots lie one leg length above zero, so legs running down +Z end at ground level at any
    /// scale. The order matters to the swing signs in Motion.
    /// </summary>
    private Vector3[] LegRoots =>
    [
        new(-11 * _s, -20 * _s, -LegLength),
        new(11 * _s, -20 * _s, -LegLength),
        new(-11 * _s, 20 * _s, -LegLength),
        new(11 * _s, 20 * _s, -LegLength),
    ];

    /// <summary>The parts: body, head, tail, then the legs front-left, front-right, back-left, back-right.</summary>
    public K5Part[] Parts(string texture)
    {
        var s = _s;
        var list = new List<K5Part>
        {
            new MeshBuilder().Box(Body, new Vector3(30, 62, 28) * s, f => f switch
            {
                Face.Top => Figure.TorsoBack,
                Face.Bottom => Figure.TorsoTop,
                _ => Figure.TorsoSide,
            }).Build("body", texture),
        };
        var head = new MeshBuilder()
            .Box(NeckPoint + new Vector3(0, -12 * s, -4 * s), new Vector3(24, 24, 22) * s, f => f == Face.Front ? Figure.FaceFront : Figure.HeadSide)
            .Box(NeckPoint + new Vector3(0, -29 * s, 2 * s), new Vector3(12, 12, 10) * s, Figure.Skin)
            .Box(NeckPoint + new Vector3(-8 * s, -8 * s, -18 * s), new Vector3(6, 4, 10) * s, Figure.HeadTop)
            .Box(NeckPoint + new Vector3(8 * s, -8 * s, -18 * s), new Vector3(6, 4, 10) * s, Figure.HeadTop);
        list.Add(head.Build("head", texture));
        list.Add(new MeshBuilder().Limb(TailRoot, new Vector3(0, 1, -0.3f), 40 * s, 6 * s, 6, Figure.HeadTop, Figure.HeadTop, 0.3f).Build("tail", texture));
        foreach (var root in LegRoots)
        {
            list.Add(new MeshBuilder().Limb(root, Vector3.UnitZ, LegLength, 9 * s, 4, Figure.LegSide, Figure.Sole, 0.8f).Build("leg", texture));
        }

        return list.ToArray();
    }

    /// <summary>A motion file: one track per part of <see cref="Parts"/>.</summary>
    public byte[] Motion(int frames, Func<float, CreaturePose> pose)
    {
        var tracks = new List<Matrix4x4[][]>();
        // Bones per part, in the order of Parts: body and head are rigid, the tail and the four
        // legs bend at one joint.
        int[] bones = [1, 1, 2, 2, 2, 2, 2];
        foreach (var b in bones)
        {
            var table = new Matrix4x4[frames][];
            for (var f = 0; f < frames; f++)
            {
                table[f] = new Matrix4x4[b];
            }

            tracks.Add(table);
        }

        for (var f = 0; f < frames; f++)
        {
            // Dividing by frames - 1 lets the last frame reach t = 1 exactly; a single frame uses
            // t = 0 and avoids dividing by zero.
            var p = pose(frames > 1 ? (float)f / (frames - 1) : 0);
            var s = _s;
            // The left factor applies first. The roll turns about the ground line, which would
            // sink the flank into the ground, so the last step raises the beast by up to 14 units
            // (up is -Z). It must follow the roll to act straight upwards, and the clamp holds the
            // lift at its peak beyond a quarter turn.
            var whole = Rig.Move(0, p.Lunge * -s * 0.5f, p.Bob * s)
                * Rig.RotY(p.Roll)
                * Rig.Move(0, 0, -14 * s * MathF.Sin(Math.Clamp(p.Roll, 0, MathF.PI / 2)));
            tracks[0][f][0] = whole;
            tracks[1][f][0] = Rig.About(NeckPoint, Rig.RotX(p.Nod)) * Rig.Move(0, p.Lunge * s * 0.5f, 0) * whole;
            var tailUpper = Rig.About(TailRoot, Rig.RotZ(p.Tail)) * whole;
            tracks[2][f][0] = tailUpper;
            // The outer half turns about the tail's middle and then follows the upper half, so its
            // angles add up: Tail 0.4 swings the tip by 0.4 + 0.32 = 0.72 radians.
            tracks[2][f][1] = Rig.About(TailRoot + new Vector3(0, 20 * s, -6 * s), Rig.RotZ(p.Tail * 0.8f)) * tailUpper;
            // Diagonal legs swing together, front-left with back-right, as in a trot.
            float[] swing = [p.LegA, -p.LegA, -p.LegA, p.LegA];
            for (var leg = 0; leg < 4; leg++)
            {
                var root = LegRoots[leg];
                var upper = Rig.About(root, Rig.RotX(swing[leg])) * whole;
                // Only a leg with a positive swing bends its knee: 0.45 gives -0.405, while a
                // negative swing keeps the leg straight.
                var bend = -MathF.Max(0, swing[leg]) * 0.9f;
                tracks[3 + leg][f][0] = upper;
                tracks[3 + leg][f][1] = Rig.About(root + new Vector3(0, 0, LegLength / 2), Rig.RotX(bend)) * upper;
            }
        }

        var w = new K5Writer();
        foreach (var track in tracks)
        {
            w.MotionPlain(track);
        }

        return w.Build();
    }

    /// <summary>
    /// One full stride over t. The body is highest when the legs pass upright (t = 0, 0.5, 1) and
    /// lowest at full swing (t = 0.25, 0.75), and the first and last poses match so the gait can
    /// loop.
    /// </summary>
    private static CreaturePose Gait(float t, float amplitude, float bob)
    {
        var a = t * MathF.Tau;
        return new CreaturePose
        {
            LegA = amplitude * MathF.Sin(a),
            Bob = -bob * MathF.Abs(MathF.Cos(a)),
            Tail = 0.3f * MathF.Sin(a),
            Nod = 0.08f * MathF.Cos(a * 2),
        };
    }
}

/// <summary>A beast's posture in one frame.</summary>
public record struct CreaturePose
{
    /// <summary>
    /// Unscaled height change; negative lifts the beast, because up is -Z. Fields left at zero keep
    /// the rest position.
    /// </summary>
    public float Bob;
    public float Lunge;
    public float Nod;
    public float Tail;
    public float LegA;
    /// <summary>
    /// Radians about the body's long axis; it carries all parts along.
    /// </summary>
    public float Roll;
}
