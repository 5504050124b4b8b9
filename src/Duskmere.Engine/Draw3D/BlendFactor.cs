namespace Duskmere.Engine;

/// <summary>Blend factors by the factor numbers that the shaders' "_SrcBlend" and "_DstBlend" take.</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

/// <summary>Depth compare modes by the numbers "_ZTest" takes (the Direct3D compare numbering from 1).</summary>
public enum DepthCompare
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

/// <summary>The blend codes of K5 effect data (the Direct3D blend numbering 1..11) as blend factors.</summary>
public static class BlendCodes
{
    /// <summary>
    /// 1 zero, 2 one, 3 source colour, 4 one minus source colour, 5 source alpha, 6 one minus source alpha,
    /// 7 one (destination alpha taken as 1), 8 zero (one minus destination alpha, likewise), 9 destination colour,
    /// 10 one minus destination colour, 11 source alpha saturated; any other code gives source alpha.
    /// </summary>
    public static BlendFactor Factor(int code) => code switch
    {
        1 => BlendFactor.Zero,
        2 => BlendFactor.One,
        3 => BlendFactor.SrcColor,
        4 => BlendFactor.OneMinusSrcColor,
        5 => BlendFactor.SrcAlpha,
        6 => BlendFactor.OneMinusSrcAlpha,
        7 => BlendFactor.One,
        8 => BlendFactor.Zero,
        9 => BlendFactor.DstColor,
        10 => BlendFactor.OneMinusDstColor,
        11 => BlendFactor.SrcAlphaSaturate,
        _ => BlendFactor.SrcAlpha,
    };

    /// <summary>A stored factor number as a factor; numbers outside 0..10 give source alpha.</summary>
    public static BlendFactor FromNumber(float number)
    {
        var n = (int)MathF.Round(number);
        return n is >= 0 and <= 10 ? (BlendFactor)n : BlendFactor.SrcAlpha;
    }

    /// <summary>A stored compare number as a compare mode; numbers outside 0..8 give less-or-equal.</summary>
    public static DepthCompare CompareFromNumber(float number)
    {
        var n = (int)MathF.Round(number);
        return n is >= 0 and <= 8 ? (DepthCompare)n : DepthCompare.LessEqual;
    }
}

/// <summary>The blend and depth state one draw needs.</summary>
public readonly record struct DrawState(BlendFactor Src, BlendFactor Dst, DepthCompare ZTest, bool ZWrite)
{
    public static readonly DrawState AlphaBlended = new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, DepthCompare.LessEqual, true);
}
