using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// The conventions of scene maths, stated once.
/// <list type="bullet">
/// <item>Scene maths uses <see cref="System.Numerics"/> with row vectors: a point p becomes p x M, the
/// translation sits in row 4 (M41..M43), and a matrix product A x B applies A first.</item>
/// <item>The scene frame is left-handed with y up; the camera looks along +z. In that frame
/// <see cref="Matrix4x4.CreateRotationX(float)"/> with a positive angle turns +y toward +z and
/// <see cref="Matrix4x4.CreateRotationY(float)"/> turns +z toward +x.</item>
/// <item>Quaternion products compose like rotation formulas written left to right: q1 * q2 applies q2 first,
/// so <c>Rx(-30°) · Ry(yaw)</c> is <c>RotX(-30) * RotY(yaw)</c>: the yaw first, then the tilt. The same pair
/// as row-vector matrices is <c>RotationY(yaw) x RotationX(-30)</c>.</item>
/// <item>A point (x, y, z) of a K5 model file is placed in the scene as (x, -z, y).</item>
/// </list>
/// The GL side mirrors z when it hands matrices to the GPU and draws with culling off; see the Raylib backend.
/// </summary>
public static class SceneMath
{
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>The K5 file-to-scene axis rule: (x, y, z) becomes (x, -z, y).</summary>
    public static Vector3 K5ToScene(Vector3 p) => new(p.X, -p.Z, p.Y);

    /// <summary>Rotation about x by degrees; positive turns +y toward +z.</summary>
    public static Quaternion RotX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Deg2Rad);

    /// <summary>Rotation about y by degrees; positive turns +z toward +x.</summary>
    public static Quaternion RotY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>Rotation about z by degrees; positive turns +x toward +y.</summary>
    public static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>The local-to-parent matrix of a translation, rotation and scale: scale, then rotate, then move.</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>A point carried by a row-vector matrix (with translation).</summary>
    public static Vector3 Point(Vector3 p, in Matrix4x4 m) => Vector3.Transform(p, m);

    /// <summary>A direction carried by a row-vector matrix (no translation).</summary>
    public static Vector3 Direction(Vector3 d, in Matrix4x4 m) => Vector3.TransformNormal(d, m);
}
