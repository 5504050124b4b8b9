namespace Duskmere.DemoData.Models;

// The jump, the wave, sitting down and staying seated, and the dash's lunge.
public static partial class Motions
{
    /// <summary>A crouch, a tucked leap and the landing (the arc itself is the view's).</summary>
    public static FigurePose Jump(float t) => new()
    {
        Bob = Rig.Keys(t, (0, 0), (0.15f, -6f), (0.3f, 0), (0.85f, 0), (1, -4f)),
        HipL = Rig.Keys(t, (0, 0), (0.15f, 0.5f), (0.5f, 0.9f), (0.85f, 0.2f), (1, 0)),
        HipR = Rig.Keys(t, (0, 0), (0.15f, 0.5f), (0.5f, 0.9f), (0.85f, 0.2f), (1, 0)),
        KneeL = Rig.Keys(t, (0, 0), (0.15f, -0.9f), (0.5f, -1.4f), (0.85f, -0.4f), (1, 0)),
        KneeR = Rig.Keys(t, (0, 0), (0.15f, -0.9f), (0.5f, -1.4f), (0.85f, -0.4f), (1, 0)),
        ShoulderL = Rig.Keys(t, (0, 0), (0.3f, 1.2f), (1, 0.05f)),
        ShoulderR = Rig.Keys(t, (0, 0), (0.3f, 1.2f), (1, 0.05f)),
        SpreadL = 0.3f,
        SpreadR = 0.3f,
    };

    /// <summary>The right arm raised and waving twice.</summary>
    public static FigurePose Wave(float t) => new()
    {
        ShoulderR = Rig.Keys(t, (0, 0.05f), (0.2f, 2.7f), (0.8f, 2.7f), (1, 0.05f)),
        SpreadR = Rig.Keys(t, (0, 0.1f), (0.2f, 0.5f), (0.35f, 0.9f), (0.5f, 0.4f), (0.65f, 0.9f), (0.8f, 0.5f), (1, 0.1f)),
        ElbowR = Rig.Keys(t, (0, 0.15f), (0.2f, 0.6f), (0.8f, 0.6f), (1, 0.15f)),
        SpreadL = 0.1f,
    };

    /// <summary>Sitting down cross-legged on the ground; it ends as <see cref="Seated"/> begins.</summary>
    public static FigurePose SitDown(float t) => Sitting(Rig.Keys(t, (0, 0), (1, 1)), 0);

    /// <summary>Seated, breathing.</summary>
    public static FigurePose Seated(float t) => Sitting(1, MathF.Sin(t * MathF.Tau));

    /// <summary>A low lunge forward with the weapon arm out.</summary>
    public static FigurePose Lunge(float t) => new()
    {
        Lean = Rig.Keys(t, (0, 0), (0.3f, -0.45f), (1, -0.3f)),
        Bob = Rig.Keys(t, (0, 0), (0.3f, -10f), (1, -8f)),
        HipL = Rig.Keys(t, (0, 0), (0.3f, 0.9f), (1, 0.8f)),
        KneeL = Rig.Keys(t, (0, 0), (0.3f, -0.9f), (1, -0.8f)),
        HipR = Rig.Keys(t, (0, 0), (0.3f, -0.6f), (1, -0.5f)),
        ShoulderR = Rig.Keys(t, (0, 0.05f), (0.3f, 1.5f), (1, 1.4f)),
        ElbowR = 0.05f,
        ShoulderL = -0.4f,
        SpreadL = 0.2f,
        SpreadR = 0.05f,
    };

    // Sitting by the share s (0 standing, 1 seated), with a breath b of -1..1.
    private static FigurePose Sitting(float s, float b) => new()
    {
        Bob = (-38f * s) - (0.8f * b),
        HipL = 1.5f * s,
        HipR = 1.5f * s,
        KneeL = -2.2f * s,
        KneeR = -2.2f * s,
        SpreadL = 0.1f + (0.25f * s) + (0.02f * b),
        SpreadR = 0.1f + (0.25f * s) + (0.02f * b),
        ShoulderL = 0.05f + (0.3f * s),
        ShoulderR = 0.05f + (0.3f * s),
        ElbowL = 0.15f + (0.6f * s),
        ElbowR = 0.15f + (0.6f * s),
    };
}
