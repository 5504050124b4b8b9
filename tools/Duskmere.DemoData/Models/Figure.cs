using System.Numerics;
using Duskmere.Authoring;
using Duskmere.Models;

namespace Duskmere.DemoData.Models;

/// <summary>The build of one figure: its size and its proportions.</summary>
public sealed record FigureSpec(float Scale, float Shoulders, float Hips, bool Female);

/// <summary>A figure's posture in one frame: angles in radians, lengths in model units.</summary>
public record struct FigurePose
{
    public float Bob;
    public float Lean;
    public float Twist;
    public float Fall;
    public float HipL;
    public float KneeL;
    public float HipR;
    public float KneeR;
    public float ShoulderL;
    public float ElbowL;
    public float ShoulderR;
    public float ElbowR;
    public float SpreadL;
    public float SpreadR;
}

/// <summary>
/// A standing figure made of boxes and two-bone limbs: torso and pelvis, two arms and two legs, each
/// limb bending at its middle joint. Up is −Z (the feet stand on z = 0), the figure faces −Y, its
/// right hand is at +X. The player bodies add the attachment points "v_armet", "v_r_weapon" and
/// "v_l_weapon"; the NPC figures carry their head in the file instead.
/// </summary>
public sealed class Figure
{
    // The body atlas: a 4 x 4 grid of cells.
    public static readonly UvRect TorsoFront = UvRect.Cell(0, 0);
    public static readonly UvRect TorsoBack = UvRect.Cell(1, 0);
    public static readonly UvRect TorsoSide = UvRect.Cell(2, 0);
    public static readonly UvRect TorsoTop = UvRect.Cell(3, 0);
    public static readonly UvRect ArmSide = UvRect.Cell(0, 1);
    public static readonly UvRect Hand = UvRect.Cell(1, 1);
    public static readonly UvRect LegSide = UvRect.Cell(2, 1);
    public static readonly UvRect Sole = UvRect.Cell(3, 1);
    public static readonly UvRect Belt = UvRect.Cell(0, 2);
    public static readonly UvRect FaceFront = UvRect.Cell(1, 2);
    public static readonly UvRect HeadSide = UvRect.Cell(2, 2);
    public static readonly UvRect HeadTop = UvRect.Cell(3, 2);
    public static readonly UvRect Skin = UvRect.Cell(0, 3);
    public static readonly UvRect Metal = UvRect.Cell(1, 3);
    public static readonly UvRect Wood = UvRect.Cell(2, 3);
    public static readonly UvRect Accent = UvRect.Cell(3, 3);

    private readonly FigureSpec _spec;

    public Figure(FigureSpec spec)
    {
        _spec = spec;
        var s = spec.Scale;
        HipL = new Vector3(-spec.Hips / 2 * s, 0, -100 * s);
        HipR = new Vector3(spec.Hips / 2 * s, 0, -100 * s);
        LegLength = 100 * s;
        ShoulderL = new Vector3(-((spec.Shoulders / 2) + 7) * s, 0, -164 * s);
        ShoulderR = new Vector3(((spec.Shoulders / 2) + 7) * s, 0, -164 * s);
        ArmLength = 78 * s;
        Neck = new Vector3(0, 0, -172 * s);
    }

    public Vector3 HipL { get; }

    public Vector3 HipR { get; }

    public float LegLength { get; }

    public Vector3 ShoulderL { get; }

    public Vector3 ShoulderR { get; }

    public float ArmLength { get; }

    public Vector3 Neck { get; }

    public float Scale => _spec.Scale;

    /// <summary>The body file of a player body: five drawn "v_body" parts and the three attachment
    /// points. <paramref name="armoured"/> adds shoulder plates and a fuller chest to the torso.</summary>
    public K5Part[] BodyParts(string texture, bool armoured)
    {
        var parts = Limbs(texture, armoured).ToList();
        parts.Add(Point("v_armet", texture));
        parts.Add(Point("v_r_weapon", texture));
        parts.Add(Point("v_l_weapon", texture));
        return parts.ToArray();
    }

    /// <summary>The parts of an NPC: the five body parts, then the head (with a hat when asked), and
    /// the lantern pole in the right hand when asked.</summary>
    public K5Part[] NpcParts(string texture, bool hat, bool pole)
    {
        var parts = Limbs(texture, false).ToList();
        if (pole)
        {
            // The pole rides in the right hand: a second shape in the right arm, on its lower bone.
            var arm = new MeshBuilder()
                .Limb(ShoulderR, Vector3.UnitZ, ArmLength, 13 * Scale, 6, ArmSide, Hand, 0.9f);
            var hand = ShoulderR + new Vector3(0, 0, ArmLength);
            arm.Box(hand + new Vector3(0, -4 * Scale, -40 * Scale), new Vector3(4, 4, 130) * Scale, Wood, bone: 1);
            arm.Box(hand + new Vector3(0, -4 * Scale, -110 * Scale), new Vector3(14, 14, 16) * Scale, Accent, bone: 1);
            parts[2] = arm.Build("v_body", texture);
        }

        parts.Add(Head(texture, hat, Neck));
        return parts.ToArray();
    }

    /// <summary>A head on the neck point (local origin at the neck, so it sits on "v_armet"): face
    /// box, hair cap, and a long braid or a helmet crest when asked.</summary>
    public K5Part Head(string texture, bool hatOrHelmet, Vector3 neck, bool longHair = false)
    {
        var s = Scale;
        var m = new MeshBuilder();
        m.Box(neck + new Vector3(0, 0, -4 * s), new Vector3(12, 12, 8) * s, Skin);
        m.Box(neck + new Vector3(0, 0, -24 * s), new Vector3(28, 28, 32) * s, f => f switch
        {
            Face.Front => FaceFront,
            Face.Top => HeadTop,
            _ => HeadSide,
        });
        if (hatOrHelmet)
        {
            m.Box(neck + new Vector3(0, 0, -42 * s), new Vector3(34, 34, 6) * s, Accent);
            m.Box(neck + new Vector3(0, 0, -50 * s), new Vector3(22, 22, 12) * s, Accent);
        }
        else
        {
            m.Box(neck + new Vector3(0, 3 * s, -40 * s), new Vector3(30, 30, 6) * s, HeadTop);
        }

        if (longHair)
        {
            m.Box(neck + new Vector3(0, 17 * s, -14 * s), new Vector3(18, 6, 34) * s, HeadTop);
        }

        return m.Build("v_body", texture);
    }

    /// <summary>A motion of <paramref name="frames"/> frames for a player body: one track per part of
    /// <see cref="BodyParts"/>, in that order.</summary>
    public byte[] BodyMotion(int frames, Func<float, FigurePose> pose)
    {
        var w = new K5Writer();
        foreach (var track in Tracks(frames, pose, npc: false))
        {
            w.MotionPlain(track);
        }

        return w.Build();
    }

    /// <summary>The NPC file: its parts and the tracks of <paramref name="pose"/> in one file.</summary>
    public byte[] NpcFile(K5Part[] parts, int frames, Func<float, FigurePose> pose)
    {
        var w = new K5Writer();
        foreach (var p in parts)
        {
            w.Part(p);
        }

        foreach (var track in Tracks(frames, pose, npc: true))
        {
            w.MotionPlain(track);
        }

        return w.Build();
    }

    /// <summary>Per frame: torso, arms and legs (two bones each), then either the three attachment
    /// points or the head.</summary>
    public List<Matrix4x4[][]> Tracks(int frames, Func<float, FigurePose> pose, bool npc)
    {
        var count = npc ? 6 : 8;
        var tracks = new List<Matrix4x4[][]>();
        int[] bones = npc ? [1, 2, 2, 2, 2, 1] : [1, 2, 2, 2, 2, 1, 1, 1];
        for (var t = 0; t < count; t++)
        {
            var table = new Matrix4x4[frames][];
            for (var f = 0; f < frames; f++)
            {
                table[f] = new Matrix4x4[bones[t]];
            }

            tracks.Add(table);
        }

        for (var f = 0; f < frames; f++)
        {
            var p = pose(frames > 1 ? (float)f / (frames - 1) : 0);
            var s = Scale;
            var whole = Rig.Move(0, 0, p.Bob * s)
                * Rig.RotX(p.Fall)
                * Rig.Move(0, 0, -12 * s * MathF.Sin(Math.Clamp(p.Fall, 0, MathF.PI / 2)));
            var pelvis = new Vector3(0, 0, HipL.Z);
            var torso = Rig.About(pelvis, Rig.RotZ(p.Twist) * Rig.RotX(p.Lean)) * whole;
            tracks[0][f][0] = torso;
            (tracks[1][f][0], tracks[1][f][1]) = Chain(ShoulderL, ArmLength, Rig.RotY(-p.SpreadL) * Rig.RotX(p.ShoulderL), Rig.RotX(p.ElbowL), torso);
            (tracks[2][f][0], tracks[2][f][1]) = Chain(ShoulderR, ArmLength, Rig.RotY(p.SpreadR) * Rig.RotX(p.ShoulderR), Rig.RotX(p.ElbowR), torso);
            (tracks[3][f][0], tracks[3][f][1]) = Chain(HipL, LegLength, Rig.RotX(p.HipL), Rig.RotX(p.KneeL), whole);
            (tracks[4][f][0], tracks[4][f][1]) = Chain(HipR, LegLength, Rig.RotX(p.HipR), Rig.RotX(p.KneeR), whole);
            if (npc)
            {
                tracks[5][f][0] = torso;
            }
            else
            {
                tracks[5][f][0] = Matrix4x4.CreateTranslation(Neck) * torso;
                tracks[6][f][0] = Matrix4x4.CreateTranslation(ShoulderR + new Vector3(0, 0, ArmLength)) * tracks[2][f][1];
                tracks[7][f][0] = Matrix4x4.CreateTranslation(ShoulderL + new Vector3(0, 0, ArmLength)) * tracks[1][f][1];
            }
        }

        return tracks;
    }

    // The two bones of a limb hanging from a joint: the upper turns about the joint, the lower
    // about the middle joint, then follows the upper.
    private static (Matrix4x4 Upper, Matrix4x4 Lower) Chain(Vector3 joint, float length, Matrix4x4 upperTurn, Matrix4x4 lowerTurn, Matrix4x4 parent)
    {
        var upper = Rig.About(joint, upperTurn) * parent;
        var lower = Rig.About(joint + new Vector3(0, 0, length / 2), lowerTurn) * upper;
        return (upper, lower);
    }

    private IEnumerable<K5Part> Limbs(string texture, bool armoured)
    {
        var s = Scale;
        var spec = _spec;
        var torso = new MeshBuilder();
        var chest = armoured ? 4f : 0f;
        var waist = spec.Female ? 0.86f : 1f;
        torso.Box(new Vector3(0, 0, -140 * s), new Vector3(spec.Shoulders + chest, 24 + chest, 52) * s, f => f switch
        {
            Face.Front => TorsoFront,
            Face.Back => TorsoBack,
            Face.Top or Face.Bottom => TorsoTop,
            _ => TorsoSide,
        });
        torso.Box(new Vector3(0, 0, -108 * s), new Vector3(spec.Hips * 2 * waist + 8, 22, 16) * s, Belt);
        if (armoured)
        {
            torso.Box(new Vector3(-((spec.Shoulders / 2) + 6) * s, 0, -166 * s), new Vector3(20, 28, 10) * s, Metal);
            torso.Box(new Vector3(((spec.Shoulders / 2) + 6) * s, 0, -166 * s), new Vector3(20, 28, 10) * s, Metal);
        }

        yield return torso.Build("v_body", texture);
        yield return new MeshBuilder().Limb(ShoulderL, Vector3.UnitZ, ArmLength, 13 * s, 6, ArmSide, Hand, 0.9f).Build("v_body", texture);
        yield return new MeshBuilder().Limb(ShoulderR, Vector3.UnitZ, ArmLength, 13 * s, 6, ArmSide, Hand, 0.9f).Build("v_body", texture);
        yield return new MeshBuilder().Limb(HipL, Vector3.UnitZ, LegLength, 17 * s, 6, LegSide, Sole, 0.85f).Build("v_body", texture);
        yield return new MeshBuilder().Limb(HipR, Vector3.UnitZ, LegLength, 17 * s, 6, LegSide, Sole, 0.85f).Build("v_body", texture);
    }

    private static K5Part Point(string name, string texture) =>
        new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 1, 1), Skin).Build(name, texture);
}
