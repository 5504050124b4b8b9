/*
 * Compiles shaders through raylib and caches them by name, with their uniform locations looked up
 * once, so that drawing code need not query them by string. A first request takes the source from
 * GlShaderSources, compiles it and wraps it; later ones get the same object back. Compiling and
 * unloading both need the GL context to be current.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Engine.Raylib;

/// <summary>One compiled shader with the uniform locations the drawing layer sets (-1 where a program has none).</summary>
internal sealed class GlProgram
{
    public GlProgram(Raylib_cs.Shader shader)
    {
        Shader = shader;
        Mvp = RL.GetShaderLocation(shader, "mvp");
        MainTex = RL.GetShaderLocation(shader, ShaderProps.MainTex);
        MainTexSt = RL.GetShaderLocation(shader, ShaderProps.MainTexSt);
        Fade = RL.GetShaderLocation(shader, ShaderProps.Fade);
        Color = RL.GetShaderLocation(shader, ShaderProps.Color);
        LightDir = RL.GetShaderLocation(shader, ShaderProps.LightDir);
        Ground = RL.GetShaderLocation(shader, ShaderProps.Ground);
    }

    public Raylib_cs.Shader Shader { get; }

    public uint Id => Shader.Id;

    public int Mvp { get; }

    public int MainTex { get; }

    public int MainTexSt { get; }

    public int Fade { get; }

    public int Color { get; }

    public int LightDir { get; }

    public int Ground { get; }
}

/// <summary>The six programs, compiled on first use by name and kept until disposed.</summary>
internal sealed class GlPrograms : IDisposable
{
    /// <summary>
    /// Keyed by exact, case-sensitive name, so two shader objects with equal names share one
    /// program.
    /// </summary>
    private readonly Dictionary<string, GlProgram> _programs = new(StringComparer.Ordinal);

    public GlProgram Get(Engine.Shader shader)
    {
        if (_programs.TryGetValue(shader.Name, out var p))
        {
            return p;
        }

        var src = GlShaderSources.For(shader.Name) ?? throw new InvalidOperationException("No GL program for the shader \"" + shader.Name + "\".");
        var loaded = RL.LoadShaderFromMemory(src.Vertex, src.Fragment);
        // raylib hands back its default shader when compiling fails, which passes as valid, so the
        // id is compared too.
        if (!RL.IsShaderValid(loaded) || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The shader \"" + shader.Name + "\" did not compile; see the raylib log.");
        }

        p = new GlProgram(loaded);
        // Stored only after success, so a failed shader is tried again on the next call.
        _programs[shader.Name] = p;
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
        {
            RL.UnloadShader(p.Shader);
        }

        // Emptied so that a second Dispose unloads nothing twice.
        _programs.Clear();
    }
}
