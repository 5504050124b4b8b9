/*
 * Compares the shadows CrowdShadows merges into shared meshes with those the models would draw
 * alone, and checks which models take part and how the meshes split. A frame runs in a fixed
 * order: tick the models, Add each one, then End, after which Drawing lists the renderers that
 * show something. OwnTriangles repeats the shadow shader's flattening on the CPU to get the
 * expected corners, while SharedTriangles reads corners that are already flattened. The shadow
 * switches are static on CharacterModel, so the constructor sets them and Dispose puts them back.
 */
using System.Numerics;
using Duskmere.DemoData;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Characters;

/// <summary>
/// The projected shadows of many models drawn by one shared renderer: the triangles on screen must be the
/// ones each model's own shadow drew (its mesh flattened by the shadow shader at its own matrix), and only
/// for the models whose shadow shows, on the layer of their pieces.
/// </summary>
[Collection(CharacterCollection.Name)]
public sealed class CrowdShadowsTests : IDisposable
{
    /// <summary>
    /// Built on first use and shared by the tests of this class, since a static field outlives the
    /// instance xunit makes for each test.
    /// </summary>
    private static readonly Lazy<ModelPack> Demo = new(() => new ModelPack(new WdfArchive(new MemoryStream(ModelPackBuilder.Build()))));
    private static readonly CharacterLook Geared = new() { Body = 2, Armor = DemoIds.Armor, Helmet = DemoIds.Helmet, WeaponR = DemoIds.Sword, Hair = DemoIds.DefaultHair };
    private readonly Stage _stage = new(new ManualTime());
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the switches as they
    /// were before the test changed them.
    /// </summary>
    private readonly (bool, bool) _switches = (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows);

    public CrowdShadowsTests()
    {
        (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = (true, false);
    }

    public void Dispose() => (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = _switches;

    // A model under a holder placed, turned and squashed as the world view does, facing and lifted.
    private CharacterModel Model(int kind, Vector3 at, float yaw, float ground)
    {
        // The depth scale is a tenth of the other two, so a shadow merged with a wrong order of
        // transforms lands visibly elsewhere in world space.
        var holder = new Node("CharacterHolder", _stage) { LocalPosition = at, LocalRotation = SceneMath.RotX(20) * SceneMath.RotY(15), LocalScale = new Vector3(0.02f, 0.02f, 0.002f) };
        var m = new CharacterModel(Demo.Value, holder);
        // Kind 0 stands for a monster; other kinds are used as the body number of a geared
        // character.
        if (kind == 0)
        {
            m.SetMonster(101, 1.2f);
        }
        else
        {
            m.SetLook(Geared with { Body = kind });
        }

        m.Root.LocalRotation = SceneMath.RotX(-30) * SceneMath.RotY(yaw);
        m.Yaw = yaw;
        m.GroundOffset = ground;
        return m;
    }

    // What a model's own shadow put on screen: each triangle's corners through the shadow shader, in world space.
    private static List<Vector3> OwnTriangles(CharacterModel m)
    {
        var r = m.ShadowRenderer!;
        Assert.True(r.Enabled);
        var values = r.Material!.Resolve(r.Overrides);
        var l = values.LightDir;
        // Keeps the division below away from zero when the light is almost level; the replacement
        // is negative, so such a light still points slightly down.
        var ly = MathF.Abs(l.Y) < 0.0001f ? -0.0001f : l.Y;
        var corners = new List<Vector3>();
        var mesh = r.Mesh!;
        // Walks the indices rather than the vertices, giving one corner per index in draw order,
        // which the corner by corner comparison relies on.
        for (var i = 0; i < mesh.IndexCount; i++)
        {
            var v = mesh.Positions[mesh.Indices[i]];
            // Slides the vertex along the light until it meets the plane y = -Ground. With light
            // (0.5, -1, 0), ground 6 and a vertex at height 10, the factor is (-6 - 10) / -1 = 16,
            // so x moves by 8 and y ends at -6.
            var p = v + (new Vector3(l.X, l.Y, l.Z) * ((-values.Ground - v.Y) / ly));
            // Y is set outright because with the replaced light height the slide alone would not
            // end exactly on the plane.
            corners.Add(Vector3.Transform(p with { Y = -values.Ground }, r.LocalToWorld));
        }

        return corners;
    }

    /// <summary>
    /// The shared mesh holds flattened corners, so only the renderer's own matrix is applied. The
    /// range check on each index makes this useful even to a caller that drops the result.
    /// </summary>
    private static List<Vector3> SharedTriangles(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var corners = new List<Vector3>();
        for (var i = 0; i < mesh.IndexCount; i++)
        {
            Assert.InRange(mesh.Indices[i], 0, mesh.VertexCount - 1);
            corners.Add(Vector3.Transform(mesh.Positions[mesh.Indices[i]], r.LocalToWorld));
        }

        return corners;
    }

    /// <summary>
    /// A renderer can stay in the list while disabled or empty, so only those with something to
    /// draw count.
    /// </summary>
    private static List<MeshRenderer> Drawing(CrowdShadows crowd) => crowd.Renderers.Where(r => r.Enabled && r.Mesh is { IndexCount: > 0 }).ToList();

    [Fact]
    public void One_draw_holds_every_models_shadow_as_its_own_shadow_drew_it()
    {
        // The same models twice: one set drawing its own shadows, the other entered into the shared ones.
        (int Kind, Vector3 At, float Yaw, float Ground)[] placed = [(0, new(-3, 1, 40), 45, 0), (2, new(2, -1, 30), -135, 6), (3, new(0, 2, 35), 90, -4)];
        var own = placed.Select(p => Model(p.Kind, p.At, p.Yaw, p.Ground)).ToList();
        var shared = placed.Select(p => Model(p.Kind, p.At, p.Yaw, p.Ground)).ToList();
        // The parent is moved off the origin, so the merged corners come out right only if they
        // are expressed in that node's space.
        var crowd = new CrowdShadows(new Node("Actors", _stage) { LocalPosition = new Vector3(1, 2, 3) });
        // Three rounds show that End starts the next frame afresh: the expected corners are those
        // of one frame, so leftovers would raise the count.
        for (var frame = 0; frame < 3; frame++)
        {
            // Both sets tick by the same steps, so each pair of models holds the same pose when
            // compared.
            foreach (var m in own.Concat(shared))
            {
                m.Tick(0.05f);
            }

            shared.ForEach(crowd.Add);
            crowd.End();
        }

        var drawn = Assert.Single(Drawing(crowd));
        Assert.Equal(1, crowd.Draws);
        Assert.True(drawn.SortsLast);
        Assert.Equal(0, drawn.SortingOrder);
        Assert.Same(Shader.K5ShadowPlaced, drawn.Material!.Shader);
        // Entering a model into the crowd must leave its own shadow off, or it would be drawn
        // twice.
        Assert.All(shared, m => Assert.True(m.ShadowRenderer is null or { Enabled: false }));

        var expected = own.SelectMany(OwnTriangles).ToList();
        var actual = SharedTriangles(drawn);
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            // Corners are compared by position in the list, so the models must also be merged in
            // the order they were added.
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f, "corner " + i + ": " + actual[i] + " where the own shadow drew " + expected[i]);
        }
    }

    public static TheoryData<string> Cases => ["off", "simple", "faded", "hidden", "layer"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_shadows_that_show_are_drawn_and_each_layer_apart(string change)
    {
        var a = Model(2, new Vector3(0, 0, 40), 0, 0);
        var b = Model(0, new Vector3(3, 0, 30), 90, 0);
        var crowd = new CrowdShadows(new Node("Actors", _stage));
        void Frame()
        {
            a.Tick(0.05f);
            b.Tick(0.05f);
            crowd.Add(a);
            crowd.Add(b);
            crowd.End();
        }

        Frame();
        // Measured before the change: the index count of both shadows together, from which the
        // layer case gets b's share by subtracting a's.
        var both = Assert.Single(Drawing(crowd)).Mesh!.IndexCount;
        var onlyA = a.ShadowSize.Indices;
        switch (change)
        {
            case "off":
                CharacterModel.ShadowsOn = false;
                break;
            case "simple":
                CharacterModel.SimpleShadows = true;
                break;
            case "faded":
                b.SetFade(0.5f);
                break;
            case "hidden":
                // Hides the holder above the model's root; the model is still ticked and added, so
                // the crowd itself must leave it out.
                b.Root.Parent!.SetActive(false);
                break;
            case "layer":
                var renderers = new List<MeshRenderer>();
                b.Root.FindComponents(renderers);
                renderers.ForEach(r => r.Layer = 5);

                break;
        }

        Frame();
        var drawing = Drawing(crowd);
        switch (change)
        {
            case "off" or "simple":
                Assert.Empty(drawing);
                Assert.Equal(0, crowd.Draws);
                break;
            case "faded" or "hidden":
                Assert.Equal(onlyA, Assert.Single(drawing).Mesh!.IndexCount);
                break;
            case "layer":
                // A renderer has a single layer, so moving b to layer 5 splits the shadows into
                // two draws, each with just its own model's indices.
                Assert.Equal([(0, onlyA), (5, both - onlyA)], drawing.Select(r => (r.Layer, r.Mesh!.IndexCount)).OrderBy(t => t.Layer));
                break;
        }

        // Neither model draws a projected shadow of its own whatever the switches.
        Assert.True(a.ShadowRenderer is null or { Enabled: false });
        Assert.True(b.ShadowRenderer is null or { Enabled: false });
    }

    [Fact]
    public void A_crowd_past_one_meshs_vertex_limit_takes_a_second_draw_and_gives_it_back()
    {
        var crowd = new CrowdShadows(new Node("Actors", _stage));
        // Bodies 2 and 3 alternate on a grid 16 wide: model 17 has body 3 and stands at x 1, y 1.
        var models = Enumerable.Range(0, 160).Select(i => Model(2 + (i % 2), new Vector3(i % 16, i / 16, 40), i * 45, 0)).ToList();
        void Frame(int count)
        {
            // Models past the count are neither ticked nor added, so their shadows must vanish
            // from the next frame.
            foreach (var m in models.Take(count))
            {
                m.Tick(0.05f);
                crowd.Add(m);
            }

            crowd.End();
        }

        Frame(models.Count);
        var vertices = models.Sum(m => m.ShadowSize.Vertices);
        // Guards the setup: with lighter models the crowd would fit one mesh and the split would
        // go untested.
        Assert.True(vertices > Mesh.MaxVertices, vertices + " vertices");
        var drawing = Drawing(crowd);
        Assert.Equal(2, drawing.Count);
        Assert.All(drawing, r => Assert.True(r.Mesh!.VertexCount <= Mesh.MaxVertices));
        // Equal sums show that no shadow is lost or doubled where the crowd is divided.
        Assert.Equal(models.Sum(m => m.ShadowSize.Indices), drawing.Sum(r => r.Mesh!.IndexCount));
        // Run for the index check inside: indices in the second mesh must count from that mesh's
        // own first vertex.
        Assert.All(drawing, r => SharedTriangles(r));

        Frame(3);
        var left = Assert.Single(Drawing(crowd));
        Assert.Equal(models.Take(3).Sum(m => m.ShadowSize.Indices), left.Mesh!.IndexCount);
        // After the large crowd the mesh must shrink again, not keep the vertex count of the busy
        // frame.
        Assert.True(left.Mesh.VertexCount < 16_384, "a small crowd keeps a mesh of " + left.Mesh.VertexCount);
    }
}
