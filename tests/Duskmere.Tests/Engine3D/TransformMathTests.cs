/*
 * Pins down the maths conventions the engine relies on: which way positive angles turn, in what
 * order rotations combine, where a matrix keeps its translation, and how file points map to the
 * scene. Points are row vectors, so matrix products apply from left to right. SceneMath takes
 * degrees, while the System.Numerics factories take radians.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine3D;

public class TransformMathTests
{
    /// <summary>
    /// Compares by distance, because sines and cosines in single precision rarely land on exact
    /// values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, "expected " + expected + ", got " + actual);

    [Fact]
    public void Positive_angle_about_x_turns_up_toward_forward()
    {
        var m = Matrix4x4.CreateFromQuaternion(SceneMath.RotX(90));
        Near(Vector3.UnitZ, SceneMath.Direction(Vector3.UnitY, m));
        // A turn of 30 degrees gives y = cos 30 = 0.866 and z = sin 30 = 0.5; the limits sit just
        // below to allow for rounding.
        var small = SceneMath.Direction(Vector3.UnitY, Matrix4x4.CreateFromQuaternion(SceneMath.RotX(30)));
        Assert.True(small.Z > 0.49f && small.Y > 0.86f, small.ToString());
    }

    [Fact]
    public void Positive_angle_about_y_turns_forward_toward_right()
    {
        Near(Vector3.UnitX, SceneMath.Direction(Vector3.UnitZ, Matrix4x4.CreateFromQuaternion(SceneMath.RotY(90))));
        Near(Vector3.UnitX, SceneMath.Direction(Vector3.UnitZ, Matrix4x4.CreateRotationY(MathF.PI / 2)));
    }

    [Fact]
    public void Quaternion_product_applies_the_right_operand_first_and_matrices_compose_left_first()
    {
        // Rx(-30) · Ry(90): the yaw first (+z -> +x), then the tilt, which leaves +x alone.
        var q = SceneMath.RotX(-30) * SceneMath.RotY(90);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));

        // The same rotation written as matrices has its factors the other way round: yaw on the
        // left, tilt on the right.
        var asMatrices = Matrix4x4.CreateFromQuaternion(SceneMath.RotY(90)) * Matrix4x4.CreateFromQuaternion(SceneMath.RotX(-30));
        Near(Vector3.UnitX, SceneMath.Direction(Vector3.UnitZ, asMatrices));
        Near(Vector3.UnitX, SceneMath.Direction(Vector3.UnitZ, Matrix4x4.CreateFromQuaternion(q)));

        // The other order tilts first: +z leans up, then the yaw carries it to (+x, up).
        var tiltFirst = Vector3.Transform(Vector3.UnitZ, SceneMath.RotY(90) * SceneMath.RotX(-30));
        // The tilt lifts +z to y = sin 30 = 0.5, and a yaw about y cannot change that height.
        Assert.True(tiltFirst.Y > 0.49f, tiltFirst.ToString());
    }

    [Fact]
    public void Translation_sits_in_row_four_and_survives_the_transpose_for_raylib()
    {
        var t = Matrix4x4.CreateTranslation(3, -4, 5);
        Assert.Equal((3f, -4f, 5f), (t.M41, t.M42, t.M43));
        Near(new Vector3(4, -3, 6), SceneMath.Point(Vector3.One, t));

        // Raylib reads the fields as m0, m4, m8, m12, ... with its translation at m12, m13, m14:
        // after the transpose those land in M14, M24, M34.
        var r = Matrix4x4.Transpose(t);
        Assert.Equal((3f, -4f, 5f), (r.M14, r.M24, r.M34));
        Assert.Equal(0f, r.M41);
        // After the transpose a point must be multiplied as a column, one dot product per row: 1 +
        // 3 = 4, 1 - 4 = -3 and 1 + 5 = 6, the same result as SceneMath.Point above.
        var columnVector = new Vector4(1, 1, 1, 1);
        var moved = new Vector4(
            Vector4.Dot(new Vector4(r.M11, r.M12, r.M13, r.M14), columnVector),
            Vector4.Dot(new Vector4(r.M21, r.M22, r.M23, r.M24), columnVector),
            Vector4.Dot(new Vector4(r.M31, r.M32, r.M33, r.M34), columnVector),
            1);
        Assert.Equal(new Vector4(4, -3, 6, 1), moved);
    }

    /// <summary>
    /// The rule is (x, y, z) -&gt; (x, -z, y), so (1, 2, 3) becomes (1, -3, 2).
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 1f, -3f, 2f)]
    [InlineData(-5f, 0f, 7.5f, -5f, -7.5f, 0f)]
    [InlineData(0f, -1f, 0f, 0f, 0f, -1f)]
    public void K5_file_point_is_placed_as_x_minus_z_y(float x, float y, float z, float ex, float ey, float ez)
    {
        Assert.Equal(new Vector3(ex, ey, ez), SceneMath.K5ToScene(new Vector3(x, y, z)));
    }

    [Fact]
    public void Trs_scales_then_rotates_then_moves()
    {
        var m = SceneMath.Trs(new Vector3(10, 0, 0), SceneMath.RotY(90), new Vector3(2, 2, 2));
        // Unit z is scaled to (0, 0, 2), turned to (2, 0, 0) and moved to (12, 0, 0). Moving
        // before scaling would double the offset of 10 as well.
        Near(new Vector3(12, 0, 0), SceneMath.Point(Vector3.UnitZ, m));
    }

    [Fact]
    public void Bounds_follow_a_rotation()
    {
        var b = new Bounds(new Vector3(1, 0, 0), new Vector3(1, 2, 3));
        // The quarter turn carries +x to -z, which moves the centre. The extents swap x and z and
        // stay positive, since they are half sizes and not directions.
        var r = b.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2));
        Near(new Vector3(0, 0, -1), r.Center);
        Near(new Vector3(3, 2, 1), r.Extents);
    }
}
