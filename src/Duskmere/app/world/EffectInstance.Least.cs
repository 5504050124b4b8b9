using System.Numerics;

namespace Duskmere.Models;

/// <summary>One playing effect; the world view owns it, a caller may reshape its parts.</summary>
public sealed class EffectInstance
{
    /// <summary>The effect record's name.</summary>
    public string Name { get; init; } = string.Empty;

    /// <summary>Part shapes asked for, in order (for the reports).</summary>
    public List<(int Part, Vector3 Scale, Vector3 Shift, bool Opaque)> Shapes { get; } = [];

    /// <summary>Sets the scale and position of every piece made from record part <paramref name="effectPart"/>.</summary>
    public void ShapePart(int effectPart, Vector3 scale, Vector3 shift, bool opaque) => Shapes.Add((effectPart, scale, shift, opaque));
}
