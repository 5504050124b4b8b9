using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// Blend and depth state of the 3D pass. Every change first flushes raylib's batch, so 2D drawing queued before
/// it is drawn with the state it was queued under.
/// </summary>
internal sealed unsafe class GlState
{
    private const int GlFuncAdd = 0x8006;
    private const int GlOne = 1;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const uint GlNever = 0x0200;
    private const uint GlLess = 0x0201;
    private const uint GlEqual = 0x0202;
    private const uint GlLequal = 0x0203;
    private const uint GlGreater = 0x0204;
    private const uint GlNotEqual = 0x0205;
    private const uint GlGequal = 0x0206;
    private const uint GlAlways = 0x0207;

    private static readonly delegate* unmanaged<uint, void> DepthFunc = LoadDepthFunc();
    private DrawState? _current;

    /// <summary>The GL blend factor of a factor number.</summary>
    public static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 0x0302,
    };

    /// <summary>Enters the 3D pass: culling off, the depth buffer in use.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _current = null;
    }

    public void Apply(DrawState s)
    {
        if (_current == s)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        // Colour blends by the draw's factors; alpha accumulates as coverage (one, one minus source alpha), so a
        // render target cleared to transparent ends up with premultiplied colour and the coverage drawn into it.
        Rlgl.SetBlendFactorsSeparate(GlFactor(s.Src), GlFactor(s.Dst), GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        if (s.ZTest == DepthCompare.Disabled || (s.ZTest == DepthCompare.Always && !s.ZWrite))
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
            SetCompare(s.ZTest);
        }

        if (s.ZWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        _current = s;
    }

    /// <summary>Leaves the 3D pass with raylib's 2D state: alpha blending, no depth test, culling on.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        SetCompare(DepthCompare.LessEqual);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        _current = null;
    }

    private static void SetCompare(DepthCompare c)
    {
        if (DepthFunc == null)
        {
            return;
        }

        DepthFunc(c switch
        {
            DepthCompare.Never => GlNever,
            DepthCompare.Less => GlLess,
            DepthCompare.Equal => GlEqual,
            DepthCompare.Greater => GlGreater,
            DepthCompare.NotEqual => GlNotEqual,
            DepthCompare.GreaterEqual => GlGequal,
            DepthCompare.Always => GlAlways,
            _ => GlLequal,
        });
    }

    // rlgl sets less-or-equal once and has no call to change it; the other compares need glDepthFunc itself,
    // a GL 1.0 entry point every desktop GL library exports. Without it every depth test is less-or-equal.
    private static delegate* unmanaged<uint, void> LoadDepthFunc()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glDepthFunc", out var f))
            {
                return (delegate* unmanaged<uint, void>)f;
            }
        }

        Log.Warn("GL: glDepthFunc not found; depth compares other than less-or-equal and always fall back to less-or-equal");
        return null;
    }
}
