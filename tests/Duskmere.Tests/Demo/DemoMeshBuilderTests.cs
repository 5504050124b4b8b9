using System.Numerics;
using Duskmere.DemoData.Models;
using Duskmere.Models;

namespace Duskmere.Tests.Demo;

/// <summary>The demo shapes face outwards (counter-clockwise seen from outside, like the authoring
/// generators) and their limbs are skinned top to bone 0, bottom to bone 1.</summary>
public sealed class DemoMeshBuilderTests
{
    private static readonly UvRect Cell = UvRect.Cell(0, 0);

    public static TheoryData<string> Shapes => new("box", "limb", "tilted limb");

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_away_from_the_shape(string shape)
    {
        var (part, axisFrom, axisTo) = shape switch
        {
            "box" => (new MeshBuilder().Box(new Vector3(5, -3, 8), new Vector3(10, 20, 30), Cell).Build("b", "t"), new Vector3(5, -3, 8), new Vector3(5, -3, 8)),
            "limb" => (new MeshBuilder().Limb(Vector3.Zero, Vector3.UnitZ, 80, 14, 6, Cell, Cell).Build("l", "t"), Vector3.Zero, new Vector3(0, 0, 80)),
            _ => (new MeshBuilder().Limb(new Vector3(1, 2, 3), new Vector3(0, 1, -0.3f), 40, 6, 4, Cell, Cell).Build("t", "t"), new Vector3(1, 2, 3), new Vector3(1, 2, 3) + (Vector3.Normalize(new Vector3(0, 1, -0.3f)) * 40)),
        };
        for (var t = 0; t < part.Triangles.Length; t += 3)
        {
            var a = part.Positions[part.Triangles[t]];
            var b = part.Positions[part.Triangles[t + 1]];
            var c = part.Positions[part.Triangles[t + 2]];
            var centre = (a + b + c) / 3;

            // The nearest point of the shape's axis (its centre for a box), kept a little inside the
            // ends so that it lies behind the end caps too, lies behind every face.
            var axis = axisTo - axisFrom;
            var along = axis == Vector3.Zero ? 0 : Math.Clamp(Vector3.Dot(centre - axisFrom, axis) / axis.LengthSquared(), 0.1f, 0.9f);
            var inside = axisFrom + (axis * along);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre - inside) > 0, shape + " triangle " + (t / 3));
        }
    }

    [Fact]
    public void A_limb_hangs_on_bone_0_at_the_top_and_bone_1_at_the_bottom()
    {
        var limb = new MeshBuilder().Limb(Vector3.Zero, Vector3.UnitZ, 100, 10, 10, Cell, Cell).Build("l", "t");
        for (var v = 0; v < limb.Positions.Length; v++)
        {
            var z = limb.Positions[v].Z;
            Assert.Equal(1, limb.Weight0[v] + limb.Weight1[v], 4);
            if (z < 30)
            {
                Assert.Equal(1, Weight(limb, v, 0), 4);
            }
            else if (z > 70)
            {
                Assert.Equal(1, Weight(limb, v, 1), 4);
            }
        }

        Assert.Contains(Enumerable.Range(0, limb.Positions.Length), v => limb.Weight1[v] is > 0.2f and < 0.8f);
    }

    private static float Weight(K5Part part, int v, int bone) =>
        (part.Bone0[v] == bone ? part.Weight0[v] : 0) + (part.Bone1[v] == bone ? part.Weight1[v] : 0);
}
