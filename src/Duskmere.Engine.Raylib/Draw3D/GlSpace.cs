using System.Numerics;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// Where scene maths meets GL. The scene's camera space is left-handed (looking +z); GL's eye space is
/// right-handed (looking -z), so the boundary mirrors z before the GL orthographic projection. The mirror
/// flips triangle winding, which is why the 3D pass draws with culling off. Raylib-cs reads a
/// <see cref="Matrix4x4"/> in the other order (its translation in M14..M34), so matrices are transposed
/// when handed to it.
/// </summary>
public static class GlSpace
{
    /// <summary>Scene camera space to GL eye space.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>The GL orthographic projection (row vectors) of a view width x height, near and far: depth -1 at near, +1 at far.</summary>
    public static Matrix4x4 Orthographic(float width, float height, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / width;
        m.M22 = 2f / height;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>World to clip for the camera and a viewport of that aspect (width / height). The 3D pass draws orthographic cameras.</summary>
    public static Matrix4x4 ViewProjection(Camera camera, float aspect)
    {
        var size = camera.ViewSize(aspect);
        return camera.WorldToCamera * MirrorZ * Orthographic(size.X, size.Y, camera.Near, camera.Far);
    }

    /// <summary>A scene matrix in the order Raylib-cs takes it.</summary>
    public static Matrix4x4 ForRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
