using Duskmere.DemoData;
using Duskmere.DemoData.Models;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.Tests.Characters;

/// <summary>
/// Pieces of one texture drawn in one call, over the demo models: the MireRat's seven parts share one
/// picture, a body in gear shows three. What the 3D pass would draw must be what the pieces hold.
/// </summary>
[Collection(CharacterCollection.Name)]
public sealed class CharacterBatchTests
{
    private static readonly Lazy<ModelPack> Demo = new(() => new ModelPack(new WdfArchive(new MemoryStream(ModelPackBuilder.Build()))));
    private readonly Stage _stage = new(new ManualTime());

    private static List<MeshRenderer> Drawn(CharacterModel m)
    {
        var all = new List<MeshRenderer>();
        m.Root.FindComponents(all);
        return all.Where(r => r.Enabled && r.Node.ActiveInHierarchy && r.Mesh != null).ToList();
    }

    // The distinct textures of the pieces that are not effects, and the calls that draw those pieces.
    private static int Textures(CharacterModel m) => m.Pieces.Where(p => p.CastsShadow).Select(p => p.Renderer.Material!.MainTexture).Distinct().Count();

    private static int PieceDraws(CharacterModel m) => Drawn(m).Count(r => r.Node.Name == "Batch" || m.Pieces.Any(p => p.CastsShadow && p.Renderer == r));

    [Fact]
    public void Pieces_of_one_texture_draw_once_with_all_their_vertices_and_triangles_and_the_fade()
    {
        var rat = new CharacterModel(Demo.Value, new Node("CharacterHolder", _stage));
        rat.SetMonster(101, 1);
        rat.Tick(0.02f);
        rat.Tick(0.02f);
        Assert.Equal(7, rat.Pieces.Count);
        var batch = Assert.Single(rat.Batches);
        Assert.Equal(rat.Pieces, batch.Pieces);
        Assert.All(rat.Pieces, p => Assert.False(p.Renderer.Enabled));

        // The batch holds the pieces' skin of this frame, each piece's triangles moved past those before it.
        var mesh = batch.Renderer.Mesh!;
        var at = 0;
        var index = 0;
        foreach (var piece in rat.Pieces)
        {
            Assert.Same(piece.Mesh, piece.Renderer.Mesh);
            Assert.Equal(piece.Buffer, mesh.Positions[at..(at + piece.Mesh.VertexCount)]);
            Assert.Equal(piece.Mesh.Uvs, mesh.Uvs[at..(at + piece.Mesh.VertexCount)]);
            Assert.Equal(piece.Mesh.Indices[..piece.Mesh.IndexCount].Select(i => (ushort)(i + at)), mesh.Indices[index..(index + piece.Mesh.IndexCount)]);
            at += piece.Mesh.VertexCount;
            index += piece.Mesh.IndexCount;
        }

        Assert.Equal((at, index), (mesh.VertexCount, mesh.IndexCount));
        Assert.Same(rat.Pieces[0].Renderer.Material, batch.Renderer.Material);

        // Only the batch is drawn, so only the batch is written: the pieces' own meshes keep still.
        var versions = rat.Pieces.Select(p => (p.Mesh.PositionsVersion, p.Back.PositionsVersion)).ToList();
        var batchVersion = mesh.PositionsVersion + batch.Back.PositionsVersion;
        rat.Tick(0.02f);
        Assert.Equal(versions, rat.Pieces.Select(p => (p.Mesh.PositionsVersion, p.Back.PositionsVersion)));
        Assert.Equal(batchVersion + 1, batch.Mesh.PositionsVersion + batch.Back.PositionsVersion);

        rat.SetFade(0.5f);
        Assert.Equal(0.5f, batch.Renderer.Material!.Resolve(batch.Renderer.Overrides).Fade);
        rat.SetFade(1);
        Assert.Null(batch.Renderer.Overrides);
    }

    [Fact]
    public void Models_of_one_look_hold_one_copy_of_their_uvs_and_triangles_and_draw_the_same()
    {
        var (shadows, simple) = (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows);
        (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = (true, false);
        try
        {
            var look = new CharacterLook { Body = 2, Armor = DemoIds.Armor, Helmet = DemoIds.Helmet, WeaponR = DemoIds.Sword, Hair = DemoIds.DefaultHair };
            var a = new CharacterModel(Demo.Value, new Node("CharacterHolder", _stage));
            var b = new CharacterModel(Demo.Value, new Node("CharacterHolder", _stage));
            var other = new CharacterModel(Demo.Value, new Node("CharacterHolder", _stage));
            a.SetLook(look);
            b.SetLook(look);
            other.SetLook(look with { Helmet = 0, Body = 3 });
            foreach (var m in new[] { a, b, other })
            {
                m.Tick(0.02f);
                m.Tick(0.02f);
            }

            // Pieces: both meshes of a piece and the same piece of the other model share one pair of arrays.
            Assert.Equal(a.Pieces.Count, b.Pieces.Count);
            for (var i = 0; i < a.Pieces.Count; i++)
            {
                var (p, q) = (a.Pieces[i], b.Pieces[i]);
                Assert.True(p.Mesh.SharesUvsAndTriangles);
                Assert.Same(p.Mesh.Uvs, p.Back.Uvs);
                Assert.Same(p.Mesh.Uvs, q.Mesh.Uvs);
                Assert.Same(p.Mesh.Indices, q.Back.Indices);
            }

            // Batches and the shadow: made once for the look, not once for each model.
            Assert.Equal(a.Batches.Count, b.Batches.Count);
            for (var i = 0; i < a.Batches.Count; i++)
            {
                Assert.Same(a.Batches[i].Mesh.Uvs, b.Batches[i].Back.Uvs);
                Assert.Same(a.Batches[i].Mesh.Indices, b.Batches[i].Mesh.Indices);
                Assert.NotSame(a.Batches[i].Mesh.Positions, b.Batches[i].Mesh.Positions);
            }

            Assert.Same(a.ShadowRenderer!.Mesh!.Indices, b.ShadowRenderer!.Mesh!.Indices);
            Assert.NotSame(a.ShadowRenderer.Mesh.Indices, other.ShadowRenderer!.Mesh!.Indices);

            // Another look keeps its own: the body's pieces differ, and every batch holds its pieces' own channels.
            foreach (var m in new[] { a, other })
            {
                foreach (var batch in m.Batches)
                {
                    var at = 0;
                    foreach (var piece in batch.Pieces)
                    {
                        Assert.Equal(piece.Mesh.Uvs, batch.Mesh.Uvs[at..(at + piece.Mesh.VertexCount)]);
                        at += piece.Mesh.VertexCount;
                    }
                }
            }

            // Equal looks at the same time draw the same.
            Assert.Equal(a.Batches[0].Mesh.Positions, b.Batches[0].Mesh.Positions);
        }
        finally
        {
            (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = (shadows, simple);
        }
    }

    [Fact]
    public void A_body_in_gear_draws_its_pieces_once_per_texture_and_its_shadow_once()
    {
        var (shadows, simple) = (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows);
        (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = (true, false);
        try
        {
            var m = new CharacterModel(Demo.Value, new Node("CharacterHolder", _stage));
            m.SetLook(new CharacterLook { Body = 2, Armor = DemoIds.Armor, Helmet = DemoIds.Helmet, WeaponR = DemoIds.Sword, Hair = DemoIds.DefaultHair });
            m.Tick(0.02f);
            Assert.Equal(Textures(m), PieceDraws(m));
            Assert.True(m.Pieces.Count > Textures(m), m.Pieces.Count + " pieces over " + Textures(m) + " textures");
            Assert.Single(Drawn(m), r => r.Node.Name == "Shadow");

            // A new look rebuilds the batches from the new pieces.
            m.SetLook(new CharacterLook { Body = 2, Hair = DemoIds.DefaultHair });
            m.Tick(0.02f);
            Assert.Equal(Textures(m), PieceDraws(m));
            Assert.Single(Drawn(m), r => r.Node.Name == "Shadow");
        }
        finally
        {
            (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows) = (shadows, simple);
        }
    }
}
