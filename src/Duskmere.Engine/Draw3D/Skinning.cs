using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// Software skinning of K5 vertices on the CPU: each position carried through the part's initial matrix, then
/// one or two bone matrices (row vectors), then an optional extra matrix, and written to the scene by the axis
/// rule (x, -z, y). A vertex blends two bones only when its second weight is above 0 and its first below 1;
/// otherwise it follows its first bone fully. A bone index not below the bone count uses the identity.
/// </summary>
public static class Skinning
{
    public static void TwoBone(
        ReadOnlySpan<Vector3> positions,
        in Matrix4x4 init,
        ReadOnlySpan<int> bone0,
        ReadOnlySpan<int> bone1,
        ReadOnlySpan<float> weight0,
        ReadOnlySpan<float> weight1,
        ReadOnlySpan<Matrix4x4> bones,
        Span<Vector3> output)
    {
        var n = positions.Length;
        if (bone0.Length < n || bone1.Length < n || weight0.Length < n || weight1.Length < n || output.Length < n)
        {
            throw new ArgumentException("Every skinning channel needs one entry per position (" + n + ").");
        }

        var identity = Matrix4x4.Identity;
        for (var j = 0; j < n; j++)
        {
            var p = Vector3.Transform(positions[j], init);
            var i0 = bone0[j];
            ref readonly var m0 = ref (uint)i0 < (uint)bones.Length ? ref bones[i0] : ref identity;
            var r = Vector3.Transform(p, m0);
            var w1 = weight1[j];
            var w0 = weight0[j];
            if (w1 > 0f && w0 < 1f)
            {
                var i1 = bone1[j];
                ref readonly var m1 = ref (uint)i1 < (uint)bones.Length ? ref bones[i1] : ref identity;
                r = (w0 * r) + (w1 * Vector3.Transform(p, m1));
            }

            output[j] = new Vector3(r.X, -r.Z, r.Y);
        }
    }
}
