using System.Reflection;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.WindowTests.Create;

/// <summary>
/// The process-wide textures (built-in white, glyph atlas, the toolkit's generated sprites) keep the
/// GL ids of the window they were first drawn in. Until the host forgets them when it closes, the
/// creation window tests drop them before and after their own window, so each window uploads its own.
/// </summary>
internal static class SharedTextures
{
    public static void ForgetGpuHandles()
    {
        var gpu = typeof(Texture).GetProperty("Gpu", BindingFlags.Instance | BindingFlags.NonPublic)!;
        foreach (var t in new[] { BuiltinTextures.White, GlyphAtlas.Shared.Texture, UiKit.Circle.Texture, UiKit.PillSprite.Texture })
        {
            gpu.SetValue(t, null);
        }
    }
}
