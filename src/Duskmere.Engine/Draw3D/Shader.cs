using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// One of the drawing layer's shaders: its name and the blend and depth state it implies. The programs
/// themselves (GLSL) live in the graphics backend under the same names.
/// </summary>
public sealed class Shader
{
    public const string K5UnlitName = "Duskmere/K5Unlit";
    public const string K5ShadowName = "Duskmere/K5Shadow";
    public const string K5EffectName = "Duskmere/K5Effect";
    public const string K5BlobShadowName = "Duskmere/K5BlobShadow";
    public const string K5ParticleName = "Duskmere/K5Particle";
    public const string K5ShadowPlacedName = "Duskmere/K5ShadowPlaced";

    /// <summary>Texture x "_Fade", alpha-blended, depth tested and written; near-transparent texels are discarded.</summary>
    public static readonly Shader K5Unlit = new(K5UnlitName, DrawState.AlphaBlended, blendFromProps: false, zTestFromProp: false);

    /// <summary>The mesh flattened along "_LightDir" onto y = -"_Ground"; dark, translucent; depth tested, not written.</summary>
    public static readonly Shader K5Shadow = new(K5ShadowName, DrawState.AlphaBlended with { ZWrite = false }, blendFromProps: false, zTestFromProp: false);

    /// <summary>Texture at uv x ST.xy + ST.zw times "_Color"; blend from "_SrcBlend"/"_DstBlend", compare from "_ZTest"; not written.</summary>
    public static readonly Shader K5Effect = new(K5EffectName, new DrawState(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, DepthCompare.Always, false), blendFromProps: true, zTestFromProp: true);

    /// <summary>A soft dark spot on a unit quad; depth tested, not written.</summary>
    public static readonly Shader K5BlobShadow = new(K5BlobShadowName, DrawState.AlphaBlended with { ZWrite = false }, blendFromProps: false, zTestFromProp: false);

    /// <summary>Texture x vertex colour; blend and depth as <see cref="K5Effect"/>.</summary>
    public static readonly Shader K5Particle = new(K5ParticleName, new DrawState(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, DepthCompare.Always, false), blendFromProps: true, zTestFromProp: true);

    /// <summary>
    /// The dark of <see cref="K5Shadow"/> over vertices already flattened onto their ground (the shadows of many
    /// models in one mesh); depth tested, not written.
    /// </summary>
    public static readonly Shader K5ShadowPlaced = new(K5ShadowPlacedName, DrawState.AlphaBlended with { ZWrite = false }, blendFromProps: false, zTestFromProp: false);

    /// <summary>The light of projected shadows when a material sets none.</summary>
    public static readonly Vector4 DefaultLightDir = new(0.35f, -1f, -0.2f, 0f);

    private static readonly Shader[] All = [K5Unlit, K5Shadow, K5Effect, K5BlobShadow, K5Particle, K5ShadowPlaced];

    private Shader(string name, DrawState defaults, bool blendFromProps, bool zTestFromProp)
    {
        Name = name;
        Defaults = defaults;
        BlendFromProperties = blendFromProps;
        ZTestFromProperty = zTestFromProp;
    }

    public string Name { get; }

    /// <summary>The state drawn with when the material sets nothing.</summary>
    public DrawState Defaults { get; }

    /// <summary>Whether "_SrcBlend" and "_DstBlend" choose the blend factors.</summary>
    public bool BlendFromProperties { get; }

    /// <summary>Whether "_ZTest" chooses the depth compare.</summary>
    public bool ZTestFromProperty { get; }

    /// <summary>The shader of that name, or null for a name this layer does not have (ordinal compare).</summary>
    public static Shader? Find(string name)
    {
        foreach (var s in All)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}
