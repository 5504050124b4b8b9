using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>
/// The projected shadows of many character models drawn together: a view enters every model it placed this
/// frame (<see cref="Add"/>, after the models' ticks and the placing, so their matrices are this frame's), and
/// <see cref="End"/> writes their shadows, already flattened onto the ground, into one mesh per layer (more
/// when a layer's shadows pass the vertex limit of a mesh). The shadows are black at one alpha with no depth
/// written, so one draw of all the triangles blends as one draw per model did. They draw after every other
/// renderer of order 0 (depth tested against the bodies, covers and shadows behind them, as each model's own
/// shadow was) and before the effects. Models entered here draw no shadow of their own
/// (<see cref="CharacterModel.ShadowShared"/>). Main thread only; a steady frame allocates nothing.
/// </summary>
public sealed class CrowdShadows
{
    // Meshes grow and shrink in steps of this many vertices, so a crowd that changes a little keeps its buffers.
    private const int Step = 4096;

    private static Material? _material;

    private readonly Node _root;
    private readonly List<CharacterModel> _entered = [];
    private readonly List<int> _chunkOf = [];
    private readonly List<Chunk> _chunks = [];

    /// <summary>A node "CrowdShadows" under <paramref name="parent"/>; its meshes live under it.</summary>
    public CrowdShadows(Node parent)
    {
        _root = new Node("CrowdShadows", parent);
    }

    private static Material SharedMaterial => _material ??= new Material(Shader.K5ShadowPlaced) { Name = "CrowdShadow" };

    /// <summary>The renderers drawing this frame's shadows (one per layer in use, more past a mesh's vertex limit).</summary>
    public int Draws
    {
        get
        {
            var n = 0;
            foreach (var c in _chunks)
            {
                if (c.Renderer.Enabled)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Every renderer made so far, drawing or not (tests and diagnostics).</summary>
    internal IEnumerable<MeshRenderer> Renderers => _chunks.Select(c => c.Renderer);

    /// <summary>Enters a placed model for this frame; it is drawn by the next <see cref="End"/> when its shadow shows.</summary>
    public void Add(CharacterModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        model.ShadowShared = true;
        _entered.Add(model);
    }

    /// <summary>Writes the shadows of the models entered since the last call and draws them; renderers left over are switched off.</summary>
    public void End()
    {
        foreach (var c in _chunks)
        {
            c.Vertices = 0;
            c.Indices = 0;
        }

        // Each showing model goes to the first mesh of its layer with room for its vertices.
        _chunkOf.Clear();
        foreach (var model in _entered)
        {
            var chosen = -1;
            if (model.PrepareSharedShadow())
            {
                var (vertices, indices) = model.ShadowSize;
                chosen = Room(model.ShadowLayer, vertices);
                _chunks[chosen].Vertices += vertices;
                _chunks[chosen].Indices += indices;
            }

            _chunkOf.Add(chosen);
        }

        foreach (var c in _chunks)
        {
            c.Prepare();
        }

        Matrix4x4.Invert(_root.World, out var toRoot);
        foreach (var c in _chunks)
        {
            c.Vertices = 0;
            c.Indices = 0;
        }

        for (var i = 0; i < _entered.Count; i++)
        {
            if (_chunkOf[i] < 0)
            {
                continue;
            }

            var model = _entered[i];
            var c = _chunks[_chunkOf[i]];
            var (vertices, indices) = model.ShadowSize;
            var mesh = c.Renderer.Mesh!;
            model.WriteShadow(mesh.Positions.AsSpan(c.Vertices, vertices), mesh.Indices.AsSpan(c.Indices, indices), c.Vertices, model.Root.World * toRoot);
            c.Vertices += vertices;
            c.Indices += indices;
        }

        foreach (var c in _chunks)
        {
            c.Finish();
        }

        _entered.Clear();
    }

    /// <summary>Frees the meshes and the node.</summary>
    public void Destroy()
    {
        foreach (var c in _chunks)
        {
            c.Front.Destroy();
            c.Back.Destroy();
        }

        _chunks.Clear();
        _root.Destroy();
    }

    private int Room(int layer, int vertices)
    {
        for (var i = 0; i < _chunks.Count; i++)
        {
            var c = _chunks[i];
            if (c.Layer == layer && (c.Vertices == 0 || c.Vertices + vertices <= Mesh.MaxVertices))
            {
                return i;
            }
        }

        // Every mesh of the layer is full, or the layer has none: a free mesh takes it, else a new one.
        for (var i = 0; i < _chunks.Count; i++)
        {
            if (_chunks[i].Vertices == 0)
            {
                _chunks[i].Layer = layer;
                return i;
            }
        }

        _chunks.Add(new Chunk(_root, layer));
        return _chunks.Count - 1;
    }

    /// <summary>One shared mesh pair and its renderer; the pair takes turns, so the mesh drawn last frame is never rewritten.</summary>
    private sealed class Chunk
    {
        public Chunk(Node root, int layer)
        {
            Layer = layer;
            Front = NewMesh();
            Back = NewMesh();
            Renderer = new Node("CrowdShadow", root).Add<MeshRenderer>();
            Renderer.Material = SharedMaterial;
            Renderer.SortsLast = true;
            Renderer.Layer = layer;
            Renderer.Enabled = false;
        }

        public int Layer { get; set; }

        public int Vertices { get; set; }

        public int Indices { get; set; }

        public Mesh Front { get; private set; }

        public Mesh Back { get; private set; }

        public MeshRenderer Renderer { get; }

        /// <summary>Turns to the other mesh and sizes it for the counted vertices and indices.</summary>
        public void Prepare()
        {
            if (Vertices == 0)
            {
                return;
            }

            (Front, Back) = (Back, Front);
            var vertices = Math.Min(Sized(Front.VertexCount, Vertices, Step), Mesh.MaxVertices);
            if (vertices != Front.VertexCount)
            {
                Front.SetVertexCount(vertices);
            }

            var indices = Sized(Front.Indices.Length, Indices, Step * 3);
            if (indices != Front.Indices.Length)
            {
                // Zeros name a vertex that exists; none of them is drawn before it is written.
                Front.SetTriangles(new ushort[indices], 0);
            }

            Renderer.Mesh = Front;
        }

        /// <summary>After the writes: uploads what was written and draws it, or switches the renderer off.</summary>
        public void Finish()
        {
            if (Vertices == 0)
            {
                Renderer.Enabled = false;
                return;
            }

            // The bounds are not kept: a renderer that sorts last never asks them.
            Front.PositionsChanged(false);
            Front.IndicesChanged(Indices);
            Renderer.Layer = Layer;
            Renderer.Enabled = true;
        }

        // Grows to the need rounded up to a step; shrinks only when less than half is in use.
        private static int Sized(int now, int need, int step)
        {
            var want = (need + step - 1) / step * step;
            return need > now || want < now / 2 ? want : now;
        }

        private static Mesh NewMesh()
        {
            var mesh = new Mesh("CrowdShadow");
            mesh.MarkDynamic();
            return mesh;
        }
    }
}
