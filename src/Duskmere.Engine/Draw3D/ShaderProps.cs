/*
 * Keys for PropertyBlock values, which are matched ordinally, so spelling and case must agree
 * exactly.
 */
namespace Duskmere.Engine;

/// <summary>Names of the shader properties the drawing layer knows.</summary>
public static class ShaderProps
{
    public const string MainTex = "_MainTex";
    /// <summary>
    /// Scale in xy, offset in zw: u 0.5 with scale 2 and offset 0.1 samples 1.1.
    /// </summary>
    public const string MainTexSt = "_MainTex_ST";
    public const string Fade = "_Fade";
    public const string Color = "_Color";
    public const string SrcBlend = "_SrcBlend";
    public const string DstBlend = "_DstBlend";
    public const string ZTest = "_ZTest";
    public const string LightDir = "_LightDir";
    /// <summary>
    /// Negated height: 2 puts the shadow plane at y = -2.
    /// </summary>
    public const string Ground = "_Ground";
}
