using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// A shader and its values: a main texture with scale and offset ("_MainTex", "_MainTex_ST") and named uniforms
/// ("_Fade", "_Color", "_SrcBlend", "_DstBlend", "_ZTest", "_LightDir", "_Ground"). What one draw uses is
/// <see cref="Resolve"/>: the material's values with a renderer's overrides merged over them, and the blend and
/// depth state they imply.
/// </summary>
public sealed class Material
{
    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A material on the shader of that name; an unknown name is an error that says the name.</summary>
    public Material(string shaderName)
        : this(Shader.Find(shaderName) ?? throw new ArgumentException("No shader named \"" + shaderName + "\".", nameof(shaderName)))
    {
    }

    public Shader Shader { get; set; }

    public string Name { get; set; } = string.Empty;

    public PropertyBlock Properties { get; } = new();

    public Texture? MainTexture
    {
        get => Properties.TryGetTexture(ShaderProps.MainTex, out var t) ? t : null;
        set => Properties.SetTexture(ShaderProps.MainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => new(St.X, St.Y);
        set => Properties.SetVector(ShaderProps.MainTexSt, new Vector4(value, St.Z, St.W));
    }

    public Vector2 MainTextureOffset
    {
        get => new(St.Z, St.W);
        set => Properties.SetVector(ShaderProps.MainTexSt, new Vector4(St.X, St.Y, value.X, value.Y));
    }

    private Vector4 St => Properties.TryGetVector(ShaderProps.MainTexSt, out var v) ? v : new Vector4(1, 1, 0, 0);

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    public void SetColor(string name, Vector4 rgba) => Properties.SetColor(name, rgba);

    public void SetTexture(string name, Texture? texture) => Properties.SetTexture(name, texture);

    /// <summary>Sets "_SrcBlend" and "_DstBlend" to factor numbers.</summary>
    public void SetBlend(BlendFactor src, BlendFactor dst)
    {
        SetFloat(ShaderProps.SrcBlend, (float)src);
        SetFloat(ShaderProps.DstBlend, (float)dst);
    }

    /// <summary>The values and state of one draw: the overrides (may be null) win over the material's own.</summary>
    public ResolvedMaterial Resolve(PropertyBlock? overrides)
    {
        float F(string name, float fallback) =>
            overrides != null && overrides.TryGetFloat(name, out var o) ? o : Properties.TryGetFloat(name, out var v) ? v : fallback;
        Vector4 V(string name, Vector4 fallback) =>
            overrides != null && overrides.TryGetVector(name, out var o) ? o : Properties.TryGetVector(name, out var v) ? v : fallback;

        Texture? tex = null;
        if (overrides != null && overrides.TryGetTexture(ShaderProps.MainTex, out var ot))
        {
            tex = ot;
        }
        else if (Properties.TryGetTexture(ShaderProps.MainTex, out var mt))
        {
            tex = mt;
        }

        var d = Shader.Defaults;
        var state = d;
        if (Shader.BlendFromProperties)
        {
            state = state with
            {
                Src = BlendCodes.FromNumber(F(ShaderProps.SrcBlend, (float)d.Src)),
                Dst = BlendCodes.FromNumber(F(ShaderProps.DstBlend, (float)d.Dst)),
            };
        }

        if (Shader.ZTestFromProperty)
        {
            state = state with { ZTest = BlendCodes.CompareFromNumber(F(ShaderProps.ZTest, (float)d.ZTest)) };
        }

        return new ResolvedMaterial(
            Shader,
            tex,
            V(ShaderProps.MainTexSt, new Vector4(1, 1, 0, 0)),
            Math.Clamp(F(ShaderProps.Fade, 1f), 0f, 1f),
            V(ShaderProps.Color, Vector4.One),
            V(ShaderProps.LightDir, Shader.DefaultLightDir),
            F(ShaderProps.Ground, 0f),
            state);
    }
}

/// <summary>Everything one draw takes from its material and overrides.</summary>
public readonly record struct ResolvedMaterial(
    Shader Shader,
    Texture? MainTexture,
    Vector4 MainTexSt,
    float Fade,
    Vector4 Color,
    Vector4 LightDir,
    float Ground,
    DrawState State);
