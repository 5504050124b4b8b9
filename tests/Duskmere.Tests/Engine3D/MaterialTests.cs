/*
 * Checks how a material becomes the values a draw uses: blend codes map to factors, the shader
 * sets the blend and depth state, and Resolve merges defaults, material properties and renderer
 * overrides. Later sources win in that order, and resolving with null leaves the overrides out.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine3D;

public class MaterialTests
{
    /// <summary>
    /// Codes 1 to 11 have their own entry, with One and Zero each reached by two codes. Anything
    /// outside, tested just below and above the range, falls back to SrcAlpha instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1, BlendFactor.Zero)]
    [InlineData(2, BlendFactor.One)]
    [InlineData(3, BlendFactor.SrcColor)]
    [InlineData(4, BlendFactor.OneMinusSrcColor)]
    [InlineData(5, BlendFactor.SrcAlpha)]
    [InlineData(6, BlendFactor.OneMinusSrcAlpha)]
    [InlineData(7, BlendFactor.One)]
    [InlineData(8, BlendFactor.Zero)]
    [InlineData(9, BlendFactor.DstColor)]
    [InlineData(10, BlendFactor.OneMinusDstColor)]
    [InlineData(11, BlendFactor.SrcAlphaSaturate)]
    [InlineData(0, BlendFactor.SrcAlpha)]
    [InlineData(12, BlendFactor.SrcAlpha)]
    [InlineData(-1, BlendFactor.SrcAlpha)]
    public void K5_blend_code_maps_to_its_factor(int code, BlendFactor factor)
    {
        Assert.Equal(factor, BlendCodes.Factor(code));
    }

    [Fact]
    public void Factor_numbers_are_the_ones_the_shaders_take()
    {
        // Entry code - 1 is the enum's numeric value: code 6 reads expected[5] = 10, so
        // OneMinusSrcAlpha must stay 10. Reordering the enum would break this even though the
        // mapping by name still passed.
        int[] expected = [0, 1, 3, 6, 5, 10, 1, 0, 2, 4, 9];
        for (var code = 1; code <= 11; code++)
        {
            Assert.Equal(expected[code - 1], (int)BlendCodes.Factor(code));
        }
    }

    [Fact]
    public void Five_shaders_are_found_by_name_and_unknown_names_are_refused()
    {
        foreach (var n in new[] { "Duskmere/K5Unlit", "Duskmere/K5Shadow", "Duskmere/K5Effect", "Duskmere/K5BlobShadow", "Duskmere/K5Particle" })
        {
            Assert.Equal(n, Shader.Find(n)!.Name);
        }

        // Names are matched with case. Find answers null for an unknown name, while the Material
        // constructor throws and quotes the name in its message.
        Assert.Null(Shader.Find("duskmere/k5unlit"));
        var e = Assert.Throws<ArgumentException>(() => new Material("Standard"));
        Assert.Contains("\"Standard\"", e.Message);
    }

    [Fact]
    public void Each_shader_implies_its_blend_and_depth_state()
    {
        Assert.Equal(DrawState.AlphaBlended, new Material(Shader.K5Unlit).Resolve(null).State);
        var shadow = new Material(Shader.K5Shadow).Resolve(null).State;
        Assert.Equal((DepthCompare.LessEqual, false), (shadow.ZTest, shadow.ZWrite));
        var blob = new Material(Shader.K5BlobShadow).Resolve(null).State;
        Assert.Equal((DepthCompare.LessEqual, false), (blob.ZTest, blob.ZWrite));

        var fx = new Material(Shader.K5Effect);
        // Code 5 gives SrcAlpha and code 2 gives One. The effect shader's depth test is Always
        // until the ZTest property is set, where 4 selects LessEqual.
        fx.SetBlend(BlendCodes.Factor(5), BlendCodes.Factor(2));
        Assert.Equal(new DrawState(BlendFactor.SrcAlpha, BlendFactor.One, DepthCompare.Always, false), fx.Resolve(null).State);
        fx.SetFloat(ShaderProps.ZTest, 4);
        Assert.Equal(DepthCompare.LessEqual, fx.Resolve(null).State.ZTest);

        // The unlit shader ignores blend numbers: its state is fixed.
        var unlit = new Material(Shader.K5Unlit);
        unlit.SetBlend(BlendFactor.One, BlendFactor.One);
        Assert.Equal(DrawState.AlphaBlended, unlit.Resolve(null).State);
    }

    [Fact]
    public void Renderer_overrides_win_over_the_material_and_are_copied_when_applied()
    {
        var tex = Texture.Solid("a", 1, 1, Color32.White);
        var other = Texture.Solid("b", 1, 1, Color32.White);
        var m = new Material(Shader.K5Unlit) { MainTexture = tex };
        m.SetFloat(ShaderProps.Fade, 1f);
        m.MainTextureOffset = new Vector2(0.25f, 0);

        var block = new PropertyBlock();
        block.SetFloat(ShaderProps.Fade, 0.5f);
        block.SetTexture(ShaderProps.MainTex, other);
        var r = new MeshRenderer();
        r.SetOverrides(block);
        // Changing the block after SetOverrides must not reach the renderer, so Fade resolves to
        // 0.5 and not 0.1.
        block.SetFloat(ShaderProps.Fade, 0.1f);

        var resolved = m.Resolve(r.Overrides);
        Assert.Equal(0.5f, resolved.Fade);
        Assert.Same(other, resolved.MainTexture);
        // The vector packs the texture scale in x and y and the offset in z and w; the scale was
        // never set, so it stays 1.
        Assert.Equal(new Vector4(1, 1, 0.25f, 0), resolved.MainTexSt);
        // Overrides are merged into the result only; the material keeps its own fade and texture
        // for other renderers.
        Assert.Equal(1f, m.Resolve(null).Fade);
        Assert.Same(tex, m.Resolve(null).MainTexture);

        r.SetOverrides(null);
        Assert.Null(r.Overrides);
    }

    [Fact]
    public void Defaults_fill_what_a_material_does_not_set()
    {
        var d = new Material(Shader.K5Shadow).Resolve(null);
        Assert.Equal(Shader.DefaultLightDir, d.LightDir);
        Assert.Equal((0f, 1f), (d.Ground, d.Fade));
        Assert.Equal(Vector4.One, d.Color);
        Assert.Equal(new Vector4(1, 1, 0, 0), d.MainTexSt);
    }
}
