using System.Numerics;

namespace Duskmere.DemoData.Models;

/// <summary>Matrix helpers for motions. Matrices are for row vectors (p' = p · M), as K5 files store
/// them, so <c>A * B</c> applies A first.</summary>
public static class Rig
{
    public static Matrix4x4 About(Vector3 pivot, Matrix4x4 rotation) =>
        Matrix4x4.CreateTranslation(-pivot) * rotation * Matrix4x4.CreateTranslation(pivot);

    public static Matrix4x4 RotX(float a) => Matrix4x4.CreateRotationX(a);

    public static Matrix4x4 RotY(float a) => Matrix4x4.CreateRotationY(a);

    public static Matrix4x4 RotZ(float a) => Matrix4x4.CreateRotationZ(a);

    public static Matrix4x4 Move(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>Eases 0..1 in and out.</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - (2 * t));
    }

    /// <summary>Piecewise-linear value through (time, value) keys (times 0..1, ascending), eased between keys.</summary>
    public static float Keys(float t, params (float T, float V)[] keys)
    {
        if (t <= keys[0].T)
        {
            return keys[0].V;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].T)
            {
                var span = keys[i].T - keys[i - 1].T;
                var f = span > 0 ? (t - keys[i - 1].T) / span : 1;
                return keys[i - 1].V + ((keys[i].V - keys[i - 1].V) * Ease(f));
            }
        }

        return keys[^1].V;
    }
}
