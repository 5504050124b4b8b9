/*
 * Checks the order in which DrawOrder hands mesh renderers to a camera: by sorting order first,
 * then from far to near, with skipped and masked renderers left out. Quad registers renderers on
 * the shared stage, and Sorted runs the sort and returns material names, so expected orders read
 * as plain lists.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine3D;

public class DrawOrderTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so renderers never carry over from
    /// one test to another.
    /// </summary>
    private readonly Stage _stage = new(new ManualTime());

    /// <summary>
    /// Makes a renderer that passes the filters: it has a mesh with three indices, a material and
    /// an active node. The name also goes on the material because Sorted reads it from there.
    /// </summary>
    private MeshRenderer Quad(string name, float z, int order, int layer = 0)
    {
        var mesh = new Mesh(name);
        mesh.SetPositions([new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        var node = new Node(name, _stage) { LocalPosition = new Vector3(0, 0, z) };
        var r = node.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Shader.K5Unlit) { Name = name };
        r.SortingOrder = order;
        r.Layer = layer;
        return r;
    }

    private Camera MainCamera() => Camera.CreateApplicationCamera(_stage);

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
        Assert.Equal(["far0", "near0", "effect", "nearEffect"], Sorted(MainCamera(), effect, near0, nearEffect, far0));
    }

    [Fact]
    public void A_renderer_that_sorts_last_follows_even_nearer_ones_of_its_order_but_not_the_next_order()
    {
        var nearest = Quad("nearest", 6, 0);
        var shadows = Quad("shadows", 100, 0);
        // SortsLast overrides depth inside order 0 only: at z = 100 the shadows would otherwise
        // come first, yet the order-1 effect still follows them.
        shadows.SortsLast = true;
        var far0 = Quad("far0", 80, 0);
        var effect = Quad("effect", 90, 1);
        Assert.Equal(["far0", "nearest", "shadows", "effect"], Sorted(MainCamera(), shadows, effect, nearest, far0));
    }

    [Fact]
    public void Depth_is_measured_along_the_camera_and_ties_keep_their_order()
    {
        // Seen from the origin along +z, the three have depth 50, as the sideways offset of 30
        // does not count. Equal depths need a stable sort to keep the input order.
        var a = Quad("a", 50, 0);
        var b = Quad("b", 50, 0);
        var side = Quad("side", 50, 0);
        side.Node.LocalPosition = new Vector3(30, 0, 50);
        Assert.Equal(["a", "b", "side"], Sorted(MainCamera(), a, b, side));

        // A camera looking along +x from x = -40: "side" at x = 30 is now the farthest, so it draws first.
        var turned = new Camera("side", _stage) { LocalPosition = new Vector3(-40, 0, 50), LocalRotation = SceneMath.RotY(90) };
        Assert.Equal(["side", "a", "b"], Sorted(turned, a, b, side));
        // Depth is now -30 + 40 = 10 against 40 for a and b, so "side" goes last although it is
        // passed first.
        side.Node.LocalPosition = new Vector3(-30, 0, 50);
        Assert.Equal(["a", "b", "side"], Sorted(turned, side, a, b));
    }

    [Fact]
    public void Disabled_empty_and_masked_renderers_are_left_out()
    {
        var shown = Quad("shown", 30, 0);
        var off = Quad("off", 30, 0);
        off.Enabled = false;
        var hidden = Quad("hidden", 30, 0);
        hidden.Node.SetActive(false);
        var noMesh = Quad("noMesh", 30, 0);
        noMesh.Mesh = null;
        var none = Quad("none", 30, 0);
        // A mesh with vertices but no drawn indices is skipped just like a missing mesh.
        none.Mesh!.SetIndexCount(0);
        // The application camera's mask includes layer 31, so it shows the doll too; DollCamera
        // sets bit 31 alone and drops the renderers on layer 0.
        var doll = Quad("doll", 30, 0, layer: 31);

        Assert.Equal(["shown", "doll"], Sorted(MainCamera(), shown, off, hidden, noMesh, none, doll));
        Assert.Equal(["doll"], Sorted(DollCamera(), shown, off, hidden, noMesh, none, doll));
    }

    [Fact]
    public void Stage_lists_renderers_in_creation_order_until_destroyed()
    {
        var a = Quad("a", 10, 0);
        var b = Quad("b", 10, 0);
        Assert.Equal([a, b], _stage.MeshRenderers);
        a.Node.DestroyNow();
        Assert.Equal([b], _stage.MeshRenderers);
    }

    private Camera DollCamera() => new("doll", _stage) { CullingMask = 1u << 31 };

    [Fact]
    public void Passes_run_world_canvas_scene_overlay_ui()
    {
        Assert.Equal([DrawPass.WorldCanvas, DrawPass.Scene3D, DrawPass.Overlay, DrawPass.Ui], DrawOrder.Passes);
    }
}
