using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Models;

public sealed partial class CharacterModel
{
    /// <summary>One drawn mesh of a model, with the buffers its skinning reuses every frame.</summary>
    internal sealed class Piece
    {
        public Piece(K5Part part, Node node, Mesh mesh, Mesh back, MeshRenderer renderer)
        {
            Part = part;
            Node = node;
            Mesh = mesh;
            Back = back;
            Renderer = renderer;
            Buffer = new Vector3[part.Positions.Length];
        }

        /// <summary>The mesh part drawn.</summary>
        public K5Part Part { get; }

        /// <summary>The track of the same index in the part's own file, or null.</summary>
        public K5Motion? OwnMotion { get; init; }

        /// <summary>Track of the body motion (of the steed motion for steed pieces) that skins this piece; -1 = none.</summary>
        public int BodyTrack { get; init; } = -1;

        /// <summary>Track of the attachment point that carries this piece; -1 = none.</summary>
        public int DummyTrack { get; init; } = -1;

        /// <summary>A steed or saddle piece.</summary>
        public bool Mount { get; set; }

        /// <summary>Hangs on an attachment point whose name ends with "weapon".</summary>
        public bool Weapon { get; set; }

        /// <summary>The piece's object under the model's root.</summary>
        public Node Node { get; }

        /// <summary>The mesh shown now; swapped with <see cref="Back"/> every tick.</summary>
        public Mesh Mesh { get; set; }

        /// <summary>The mesh drawn in the previous frame, written next.</summary>
        public Mesh Back { get; set; }

        public MeshRenderer Renderer { get; }

        /// <summary>Skinned positions, written every tick.</summary>
        public Vector3[] Buffer { get; }

        /// <summary>Bone matrices, reused every tick.</summary>
        public Matrix4x4[]? Bones { get; set; }

        /// <summary>For pieces of a weapon or soul effect: seconds per frame of the effect (above 0); 0 otherwise.</summary>
        public float EffectFrameSeconds { get; set; }

        /// <summary>Casts a projected shadow (every piece but effect pieces): its vertices are part of the model's one shadow mesh.</summary>
        public bool CastsShadow { get; set; }

        public bool IsEffect => EffectFrameSeconds > 0;

        /// <summary>Drawn in its model's batch: its own meshes are not drawn, so they are not written either.</summary>
        public bool Batched { get; set; }

        public void DestroyMeshes()
        {
            Mesh.Destroy();
            Back.Destroy();
        }
    }

    /// <summary>One weapon glow: a ribbon behind the edge of a glowing weapon.</summary>
    internal sealed class GlowTrail
    {
        public GlowTrail(K5Shape shape, Matrix4x4[] sweep, Piece weapon, float frameSeconds, Mesh mesh)
        {
            Shape = shape;
            Sweep = sweep;
            Weapon = weapon;
            FrameSeconds = frameSeconds;
            Mesh = mesh;
        }

        /// <summary>The glow file's first shape; its first and last points are the trail's two edges.</summary>
        public K5Shape Shape { get; }

        /// <summary>The glow file's first shape motion, one matrix per sweep frame; empty without one.</summary>
        public Matrix4x4[] Sweep { get; }

        /// <summary>The weapon piece the trail follows.</summary>
        public Piece Weapon { get; }

        /// <summary>The glow's frame time in seconds.</summary>
        public float FrameSeconds { get; }

        /// <summary>Seconds since the trail was made.</summary>
        public float Clock { get; set; }

        /// <summary>Clock time at which the next sample is taken.</summary>
        public float NextSample { get; set; }

        /// <summary>The ribbon mesh, named "Glow".</summary>
        public Mesh Mesh { get; }

        /// <summary>Trail samples (first edge point, last edge point), newest first.</summary>
        public List<(Vector3 A, Vector3 B)> History { get; } = new(GlowSamples + 1);
    }
}
