using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine3D;

public class DrawOrderTests
{
    private static MeshRenderer Quad(string name, float z, int order, int layer = 0)
    {
        var mesh = new Mesh(name);
        mesh.SetPositions([new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        return new MeshRenderer
        {
            Mesh = mesh,
            Material = new Material(Shader.K5Unlit) { Name = name },
            SortingOrder = order,
            Layer = layer,
            LocalToWorld = Matrix4x4.CreateTranslation(0, 0, z),
        };
    }

    private static string[] Sorted(Camera camera, params MeshRenderer[] renderers)
    {
        var output = new List<MeshRenderer>();
        DrawOrder.Sort(camera, renderers, output, []);
        return output.Select(r => r.Material!.Name).ToArray();
    }

    [Fact]
    public void Order_zero_back_to_front_then_order_one_back_to_front()
    {
        var near0 = Quad("near0", 20, 0);
        var far0 = Quad("far0", 80, 0);
        var effect = Quad("effect", 90, 1);
        var nearEffect = Quad("nearEffect", 10, 1);

        // The order-1 renderer is the farthest of all and still comes after every order-0 renderer.
        Assert.Equal(["far0", "near0", "effect", "nearEffect"], Sorted(new Camera(), effect, near0, nearEffect, far0));
    }

    [Fact]
    public void Depth_is_measured_along_the_camera_and_ties_keep_their_order()
    {
        var a = Quad("a", 50, 0);
        var b = Quad("b", 50, 0);
        var side = Quad("side", 50, 0);
        side.LocalToWorld = Matrix4x4.CreateTranslation(30, 0, 50);
        Assert.Equal(["a", "b", "side"], Sorted(new Camera(), a, b, side));

        // A camera looking along +x from x = -40: "side" at x = 30 is now the farthest, so it draws first.
        var turned = new Camera { Position = new Vector3(-40, 0, 50), Rotation = SceneMath.RotY(90) };
        Assert.Equal(["side", "a", "b"], Sorted(turned, a, b, side));
        side.LocalToWorld = Matrix4x4.CreateTranslation(-30, 0, 50);
        Assert.Equal(["a", "b", "side"], Sorted(turned, side, a, b));
    }

    [Fact]
    public void Disabled_empty_and_masked_renderers_are_left_out()
    {
        var shown = Quad("shown", 30, 0);
        var off = Quad("off", 30, 0);
        off.Enabled = false;
        var noMesh = Quad("noMesh", 30, 0);
        noMesh.Mesh = null;
        var none = Quad("none", 30, 0);
        none.Mesh!.SetIndexCount(0);
        var doll = Quad("doll", 30, 0, layer: 31);

        Assert.Equal(["shown", "doll"], Sorted(new Camera(), shown, off, noMesh, none, doll));
        Assert.Equal(["doll"], Sorted(new Camera { CullingMask = 1u << 31 }, shown, off, noMesh, none, doll));
    }

    [Fact]
    public void Passes_run_world_canvas_scene_overlay_ui()
    {
        Assert.Equal([DrawPass.WorldCanvas, DrawPass.Scene3D, DrawPass.Overlay, DrawPass.Ui], DrawOrder.Passes);
    }
}
