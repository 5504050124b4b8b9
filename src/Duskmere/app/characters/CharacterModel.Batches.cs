using Duskmere.Engine;

namespace Duskmere.Models;

// Pieces drawn together: the plain pieces (every piece but effect pieces) that show the same texture share
// one mesh pair and one renderer, so a character is drawn once per texture rather than once per part.
// Their own renderers stay (tests and previews read them) but are switched off while batched, and their own
// meshes are not written meanwhile (only the batch is drawn).
public sealed partial class CharacterModel
{
    private readonly List<Batch> _batches = [];
    private bool _batchesStale = true;

    /// <summary>The model's batches of pieces drawn in one call (tests and diagnostics).</summary>
    internal IReadOnlyList<Batch> Batches => _batches;

    /// <summary>After the pieces are skinned: each batch takes its pieces' new positions.</summary>
    private void TickBatches()
    {
        if (_batchesStale)
        {
            _batchesStale = false;
            BuildBatches();
        }

        foreach (var batch in _batches)
        {
            (batch.Mesh, batch.Back) = (batch.Back, batch.Mesh);
            var positions = batch.Mesh.Positions;
            var at = 0;
            foreach (var piece in batch.Pieces)
            {
                piece.Buffer.CopyTo(positions, at);
                at += piece.Buffer.Length;
            }

            batch.Mesh.PositionsChanged();
            batch.Renderer.Mesh = batch.Mesh;

            // On the pieces' layer: a preview moves the model's renderers to its own layer.
            batch.Renderer.Layer = batch.Pieces[0].Renderer.Layer;
        }
    }

    // Groups the plain pieces by texture, in piece order; a texture shown by one piece keeps that piece's
    // own renderer. A group that would pass a mesh's vertex limit goes on in a new batch.
    private void BuildBatches()
    {
        DestroyBatches();
        var groups = new List<List<Piece>>();
        foreach (var piece in _pieces)
        {
            // A piece that leaves a batch shows this tick's skin at once (its meshes were not written meanwhile).
            if (piece.Batched)
            {
                piece.Batched = false;
                ShowBuffer(piece);
            }

            piece.Renderer.Enabled = true;
            if (!piece.CastsShadow)
            {
                continue;
            }

            var texture = piece.Renderer.Material?.MainTexture;
            List<Piece>? group = null;
            foreach (var g in groups)
            {
                if (ReferenceEquals(g[0].Renderer.Material?.MainTexture, texture) && Vertices(g) + piece.Buffer.Length <= Mesh.MaxVertices)
                {
                    group = g;
                    break;
                }
            }

            if (group == null)
            {
                groups.Add([piece]);
            }
            else
            {
                group.Add(piece);
            }
        }

        foreach (var group in groups)
        {
            if (group.Count < 2)
            {
                continue;
            }

            var vertices = Vertices(group);
            var (uvs, triangles) = Compose(false, group, () => Join(group, vertices, true));
            foreach (var piece in group)
            {
                piece.Renderer.Enabled = false;
                piece.Batched = true;
            }

            var first = group[0];
            var renderer = new Node("Batch", Root).Add<MeshRenderer>();
            renderer.Material = first.Renderer.Material;
            renderer.SetOverrides(_fade < 1 ? FadeBlock : null);
            var mesh = NewMesh("Batch", vertices, uvs, triangles);
            var back = NewMesh("Batch", vertices, uvs, triangles);
            renderer.Mesh = mesh;
            _batches.Add(new Batch(group, renderer, mesh, back));
        }
    }

    /// <summary>The pieces' triangles one after another (each moved past the vertices before it), with their uvs or zeros.</summary>
    private static (System.Numerics.Vector2[] Uvs, ushort[] Triangles) Join(List<Piece> pieces, int vertices, bool withUvs)
    {
        var indices = 0;
        foreach (var piece in pieces)
        {
            indices += piece.Mesh.IndexCount;
        }

        var uvs = new System.Numerics.Vector2[vertices];
        var triangles = new ushort[indices];
        var v = 0;
        var i = 0;
        foreach (var piece in pieces)
        {
            if (withUvs)
            {
                piece.Mesh.Uvs.CopyTo(uvs, v);
            }

            var own = piece.Mesh.Indices;
            for (var k = 0; k < piece.Mesh.IndexCount; k++)
            {
                triangles[i++] = (ushort)(own[k] + v);
            }

            v += piece.Buffer.Length;
        }

        return (uvs, triangles);
    }

    private static int Vertices(List<Piece> group)
    {
        var n = 0;
        foreach (var piece in group)
        {
            n += piece.Buffer.Length;
        }

        return n;
    }

    private void DestroyBatches()
    {
        foreach (var batch in _batches)
        {
            batch.Mesh.Destroy();
            batch.Back.Destroy();
            batch.Renderer.Node.DestroyNow();
        }

        _batches.Clear();
    }

    /// <summary>Plain pieces of one texture drawn in one call: their meshes one after another, two in turn.</summary>
    internal sealed class Batch(List<Piece> pieces, MeshRenderer renderer, Mesh mesh, Mesh back)
    {
        public List<Piece> Pieces { get; } = pieces;

        public MeshRenderer Renderer { get; } = renderer;

        public Mesh Mesh { get; set; } = mesh;

        public Mesh Back { get; set; } = back;
    }
}
