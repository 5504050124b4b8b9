using System.Numerics;

namespace Duskmere.Models;

public sealed partial class ModelPack
{
    /// <summary>The K5 mesh and DDS texture of one model part, with its dyed textures.</summary>
    public readonly record struct Part(string Mesh, string Texture, string[]? Dyed)
    {
        /// <summary>The dyed texture for colours 3..9 when the part has one (not "-"); else <see cref="Texture"/>.</summary>
        public string TextureFor(int colour)
        {
            if (colour is >= 3 and <= 9 && Dyed != null && Dyed.Length > colour - 3 && Dyed[colour - 3] != "-")
            {
                return Dyed[colour - 3];
            }

            return Texture;
        }
    }

    /// <summary>One piece of an effect, with its blend codes as stored.</summary>
    public sealed record EffectPart(string Mesh, string Texture, int SrcBlend, int DstBlend);

    /// <summary>A weapon glow.</summary>
    public sealed record Glow(string Mesh, string Texture, int SrcBlend, int DstBlend, int FrameMs);

    /// <summary>A named effect made of K5 pieces.</summary>
    public sealed class Effect
    {
        public string Name { get; init; } = "";

        /// <summary>Milliseconds per animation frame, at least 1.</summary>
        public int FrameMs { get; init; } = 1;

        public int Loops { get; init; }

        public int DelayMs { get; init; }

        public int LoopGapMs { get; init; }

        public int Scale { get; init; }

        public Vector3 Offset { get; init; }

        public List<EffectPart> Parts { get; } = new();
    }

    /// <summary>A flying arrow: its own effect and the names of its trail and hit effects.</summary>
    public sealed record FlyingArrow(Effect Arrow, string? Trail, string? Hit);

    /// <summary>The effects of one skill level.</summary>
    public sealed record SkillEffects(string? Intone, string? Sender, string? Target, string? Ground, string? Action, string? Flying, int TargetDelayMs);

    /// <summary>One step of a ground-effect sequence, offset along and across the facing direction.</summary>
    public sealed record GroundStep(string Effect, int Forward, int Side, int DelayMs);
}
