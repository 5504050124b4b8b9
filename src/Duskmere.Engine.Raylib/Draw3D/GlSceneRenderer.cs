using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Engine.Raylib;

/// <summary>What a frame draws besides the 3D pass: the three canvases, each drawn with raylib's 2D calls.</summary>
public sealed record FrameCanvases(Action? WorldCanvas = null, Action? Overlay = null, Action? Ui = null);

/// <summary>
/// Draws the scene's renderers with the five programs. A frame runs the passes of <see cref="DrawOrder"/>:
/// world canvas, the 3D pass (depth buffer on, culling off, renderers in <see cref="DrawOrder.Sort"/> order,
/// each draw's blend and depth state set with raylib's batch flushed first), the overlay canvas and the UI
/// canvas. Cameras with a render target are drawn into it first, each for its own culling mask, cleared to its
/// background. Meshes and textures are uploaded on first draw and sent again only when changed.
/// Main thread only, with a window open.
/// </summary>
public sealed unsafe class GlSceneRenderer : IDisposable
{
    private readonly GlPrograms _programs = new();
    private readonly GlState _state = new();
    private readonly List<MeshRenderer> _sorted = [];
    private readonly List<DrawOrder.SortKey> _scratch = [];

    /// <summary>Draws counted in the last 3D pass (for tests and diagnostics).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// One frame of a stage on the screen, between the caller's BeginDrawing and EndDrawing: the stage's
    /// render-target cameras that draw every frame or were asked to, the main camera's clear, then the passes
    /// in order.
    /// </summary>
    public void DrawFrame(Stage stage, Camera main, FrameCanvases canvases)
    {
        var renderers = stage.MeshRenderers;
        DrawTargets(stage, main);
        RL.ClearBackground(ToRaylib(main.Background));
        foreach (var pass in DrawOrder.Passes)
        {
            switch (pass)
            {
                case DrawPass.WorldCanvas:
                    canvases.WorldCanvas?.Invoke();
                    break;
                case DrawPass.Scene3D:
                    Draw3D(main, renderers, RL.GetRenderWidth(), RL.GetRenderHeight());
                    break;
                case DrawPass.Overlay:
                    canvases.Overlay?.Invoke();
                    break;
                case DrawPass.Ui:
                    canvases.Ui?.Invoke();
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The stage's render-target cameras other than <paramref name="main"/> that draw every frame or were asked to, each into its target.</summary>
    public void DrawTargets(Stage stage, Camera? main)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var renderers = stage.MeshRenderers;
        foreach (var cam in stage.TargetCameras)
        {
            if (cam != main && cam.ActiveInHierarchy && (cam.DrawsEveryFrame || cam.DrawRequested))
            {
                cam.DrawRequested = false;
                DrawIntoTarget(cam, renderers);
            }
        }
    }

    /// <summary>The 3D pass of <paramref name="camera"/> into the window at its render size (between the world canvas and the overlay).</summary>
    public void DrawScene(Stage stage, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(camera);
        Draw3D(camera, stage.MeshRenderers, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    /// <summary>Sends a mesh's changed channels now instead of at its next draw (warm-up, measurements).</summary>
    public static void Upload(Mesh mesh)
    {
        if (!mesh.Destroyed)
        {
            GlMesh.Ensure(mesh);
        }
    }

    /// <summary>Draws a camera into its render target: cleared to its background (transparent for previews), its mask only.</summary>
    public void DrawIntoTarget(Camera camera, IReadOnlyList<MeshRenderer> renderers)
    {
        var target = camera.Target ?? throw new ArgumentException("The camera " + camera.Name + " has no render target.", nameof(camera));
        var gl = GlRenderTarget.Ensure(target);
        RL.BeginTextureMode(gl.Handle);
        RL.ClearBackground(ToRaylib(camera.Background));
        Draw3D(camera, renderers, target.Width, target.Height);
        RL.EndTextureMode();
    }

    /// <summary>The 3D pass of one camera into the current framebuffer of that size.</summary>
    public void Draw3D(Camera camera, IReadOnlyList<MeshRenderer> renderers, int width, int height)
    {
        DrawOrder.Sort(camera, renderers, _sorted, _scratch);
        var viewProj = GlSpace.ViewProjection(camera, width / (float)Math.Max(1, height));
        _state.Begin();
        var drawn = 0;
        foreach (var r in _sorted)
        {
            if (DrawOne(r, viewProj))
            {
                drawn++;
            }
        }

        _state.End();
        LastDrawCount = drawn;
    }

    /// <summary>
    /// A texture as a raw image on the screen (2D, raylib's batch): textures here have v = 0 at the bottom, so
    /// the source rectangle is flipped to show them upright. A render target holds premultiplied colour (see
    /// the 3D pass's alpha blending) and is composed as such; a tint's alpha then fades it as a whole.
    /// </summary>
    public static void DrawRawImage(Texture texture, Rectangle dest, Color32 tint)
    {
        var id = GlTexture.Ensure(texture);
        var tex = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        if (texture is RenderTarget)
        {
            var a = tint.A / 255f;
            var premultiplied = new Color((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
            RL.BeginBlendMode(BlendMode.AlphaPremultiply);
            RL.DrawTexturePro(tex, source, dest, Vector2.Zero, 0, premultiplied);
            RL.EndBlendMode();
            return;
        }

        RL.DrawTexturePro(tex, source, dest, Vector2.Zero, 0, ToRaylib(tint));
    }

    public void Dispose() => _programs.Dispose();

    private bool DrawOne(MeshRenderer r, in Matrix4x4 viewProj)
    {
        var mesh = r.Mesh!;
        var resolved = r.Material!.Resolve(r.Overrides);
        var program = _programs.Get(resolved.Shader);
        var gm = GlMesh.Ensure(mesh);
        var texId = resolved.MainTexture is { Destroyed: false } t ? GlTexture.Ensure(t) : Rlgl.GetTextureIdDefault();
        _state.Apply(resolved.State);

        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, GlSpace.ForRaylib(r.LocalToWorld * viewProj));
        SetVec4(program.MainTexSt, resolved.MainTexSt);
        SetVec4(program.Color, resolved.Color);
        SetVec4(program.LightDir, resolved.LightDir);
        SetFloat(program.Fade, resolved.Fade);
        SetFloat(program.Ground, resolved.Ground);
        if (program.MainTex >= 0)
        {
            var slot = 0;
            Rlgl.SetUniform(program.MainTex, &slot, (int)ShaderUniformDataType.Int, 1);
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texId);
        Rlgl.EnableVertexArray(gm.Vao);
        Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        return true;
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private static Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    private static Color ToRaylib(Vector4 c) => ToRaylib(Color32.From(c));
}
