using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine3D;

public class SkinningTests
{
    [Fact]
    public void Two_bones_blend_and_the_result_is_placed_by_the_axis_rule()
    {
        Vector3[] pos = [new(1, 0, 0), new(1, 0, 0), new(1, 0, 0)];
        var init = Matrix4x4.CreateTranslation(0, 0, 1);
        Matrix4x4[] bones = [Matrix4x4.CreateTranslation(10, 0, 0), Matrix4x4.CreateTranslation(0, 20, 0)];
        var output = new Vector3[3];
        Skinning.TwoBone(pos, init, [0, 0, 7], [1, 1, 1], [0.5f, 0.5f, 1f], [0.5f, 0f, 0f], bones, output);

        // p x init = (1, 0, 1); blended: 0.5 (11, 0, 1) + 0.5 (1, 20, 1) = (6, 10, 1) -> scene (6, -1, 10).
        Assert.Equal(new Vector3(6, -1, 10), output[0]);

        // Weight1 0: the first bone fully, whatever Weight0 says: (11, 0, 1) -> (11, -1, 0).
        Assert.Equal(new Vector3(11, -1, 0), output[1]);

        // A bone index beyond the bones is the identity: (1, 0, 1) -> (1, -1, 0).
        Assert.Equal(new Vector3(1, -1, 0), output[2]);
    }
}
