using System.Numerics;
using System.Runtime.CompilerServices;
using Duskmere.Engine;

namespace Duskmere.Models;

// What the skinned copies of one source mesh share. Only positions differ from copy to copy (each model
// skins its own): the texture coordinates and triangles of a part, and those of a batch or shadow made of
// the same parts, are built once and given to every mesh that draws them (the two meshes a piece, batch
// or shadow uses in turn, and every model of the same look), which also share their GPU buffers. Nobody
// writes into these arrays. They live as long as the source part's arrays (the model pack's).
public sealed partial class CharacterModel
{
    private static readonly ConditionalWeakTable<int[], PartChannels> PartChannelTable = new();
    private static readonly ConditionalWeakTable<Vector2[], List<Composed>> ComposedTable = new();

    /// <summary>
    /// A part's uvs (v turned over) and 16-bit triangles (whole triangles only), built once per part;
    /// null when an index lies past the part's vertices.
    /// </summary>
    private static PartChannels? ChannelsOf(K5Part part)
    {
        var n = part.Positions.Length;
        if (PartChannelTable.TryGetValue(part.Triangles, out var known) && ReferenceEquals(known.Source, part.Uvs) && known.Vertices == n)
        {
            return known.Uvs == null ? null : known;
        }

        var indices = new ushort[part.Triangles.Length - (part.Triangles.Length % 3)];
        var valid = true;
        for (var i = 0; i < indices.Length; i++)
        {
            var index = part.Triangles[i];
            if ((uint)index >= (uint)n)
            {
                valid = false;
                break;
            }

            indices[i] = (ushort)index;
        }

        Vector2[]? uvs = null;
        if (valid)
        {
            uvs = new Vector2[n];
            for (var i = 0; i < n && i < part.Uvs.Length; i++)
            {
                uvs[i] = new Vector2(part.Uvs[i].X, 1 - part.Uvs[i].Y);
            }
        }

        var made = new PartChannels(part.Uvs, n, uvs, valid ? indices : []);
        PartChannelTable.AddOrUpdate(part.Triangles, made);
        return uvs == null ? null : made;
    }

    /// <summary>
    /// The uvs and triangles of a batch or shadow made of these pieces one after another, shared with every
    /// other made of the same parts (when all of them share their own channels); <paramref name="build"/>
    /// makes them the first time.
    /// </summary>
    private static (Vector2[] Uvs, ushort[] Triangles) Compose(bool shadow, List<Piece> pieces, Func<(Vector2[] Uvs, ushort[] Triangles)> build)
    {
        foreach (var piece in pieces)
        {
            if (!piece.Mesh.SharesUvsAndTriangles)
            {
                return build();
            }
        }

        var list = ComposedTable.GetOrCreateValue(pieces[0].Mesh.Uvs);
        foreach (var c in list)
        {
            if (c.Shadow == shadow && c.Matches(pieces))
            {
                return (c.Uvs, c.Triangles);
            }
        }

        var (uvs, triangles) = build();
        var sources = new Vector2[pieces.Count][];
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i] = pieces[i].Mesh.Uvs;
        }

        list.Add(new Composed(shadow, sources, uvs, triangles));
        return (uvs, triangles);
    }

    /// <summary>A mesh of its own positions on shared uvs and triangles, rewritten often.</summary>
    private static Mesh NewMesh(string name, int vertices, Vector2[] uvs, ushort[] indices)
    {
        var mesh = new Mesh(name);
        mesh.MarkDynamic();
        mesh.SetVertexCount(vertices);
        mesh.ShareUvsAndTriangles(uvs, indices);
        return mesh;
    }

    /// <summary>A part's channels as meshes take them; <see cref="Uvs"/> is null for a part that cannot be drawn.</summary>
    private sealed record PartChannels(Vector2[] Source, int Vertices, Vector2[]? Uvs, ushort[] Indices);

    /// <summary>The channels of one batch or shadow, with the piece channels they were made of.</summary>
    private sealed class Composed(bool shadow, Vector2[][] sources, Vector2[] uvs, ushort[] triangles)
    {
        public bool Shadow { get; } = shadow;

        public Vector2[] Uvs { get; } = uvs;

        public ushort[] Triangles { get; } = triangles;

        public bool Matches(List<Piece> pieces)
        {
            if (pieces.Count != sources.Length)
            {
                return false;
            }

            for (var i = 0; i < sources.Length; i++)
            {
                if (!ReferenceEquals(pieces[i].Mesh.Uvs, sources[i]))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
