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

        // The batch holds what the pieces show this frame, each piece's triangles moved past those before it.
        var mesh = batch.Renderer.Mesh!;
        var at = 0;
        var index = 0;
        foreach (var piece in rat.Pieces)
        {
            Assert.Same(piece.Mesh, piece.Renderer.Mesh);
            Assert.Equal(piece.Mesh.Positions, mesh.Positions[at..(at + piece.Mesh.VertexCount)]);
            Assert.Equal(piece.Mesh.Uvs, mesh.Uvs[at..(at + piece.Mesh.VertexCount)]);
            Assert.Equal(piece.Mesh.Indices[..piece.Mesh.IndexCount].Select(i => (ushort)(i + at)), mesh.Indices[index..(index + piece.Mesh.IndexCount)]);
            at += piece.Mesh.VertexCount;
            index += piece.Mesh.IndexCount;
        }

        Assert.Equal((at, index), (mesh.VertexCount, mesh.IndexCount));
        Assert.Same(rat.Pieces[0].Renderer.Material, batch.Renderer.Material);

        rat.SetFade(0.5f);
        Assert.Equal(0.5f, batch.Renderer.Material!.Resolve(batch.Renderer.Overrides).Fade);
        rat.SetFade(1);
        Assert.Null(batch.Renderer.Overrides);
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
