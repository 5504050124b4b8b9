using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// Draws canvases with rlgl triangles: each tree in sibling order, every graphic's geometry through its node's full
/// 2D affine transform (rotation, scale, shear) mapped to window pixels by the canvas scaler. Colours are multiplied
/// by the graphic's tint, canvas-group alpha and a K5Effect material's "_Color"; a K5Effect material sets the blend
/// factors of its draw. Rectangular masks clip by scissor (nested ones intersect; a rotated one clips to its bounds),
/// disc masks by a shader that discards outside the ellipse with a one-pixel soft edge. Geometry is given in window
/// pixels, which raylib maps onto the framebuffer; scissors and the disc shader work in framebuffer pixels, so on a
/// display whose framebuffer is larger than the window (a scaled desktop) masks are scaled to it. A graphic that would change
/// no pixel (zero alpha everywhere under alpha blending) is left out, so its texture does not split the batch. Main thread, window open.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private const int GlFuncAdd = 0x8006;
    private const string DiscFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 discCenter;
        uniform vec2 discRadius;
        out vec4 finalColor;
        void main()
        {
            vec2 d = (gl_FragCoord.xy - discCenter) / discRadius;
            float r = length(d);
            float edge = clamp((1.0 - r) * min(discRadius.x, discRadius.y) + 0.5, 0.0, 1.0);
            if (edge <= 0.0) discard;
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(c.rgb, c.a * edge);
        }
        """;

    private Raylib_cs.Shader _disc;
    private int _discCenterLoc;
    private int _discRadiusLoc;
    private bool _shaderMade;
    private int _screenH;
    private int _renderH;
    private float _native = 1;
    private (BlendFactor Src, BlendFactor Dst) _blend = (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
    private Clip _clip;
    private Vector2? _flatUv;
    private readonly Dictionary<uint, int> _mipmapped = [];

    /// <summary>Triangles drawn in the last call (for tests and the benchmark).</summary>
    public int LastTriangles { get; private set; }

    private readonly record struct Clip(bool Scissor, int X, int Y, int W, int H, bool Disc, Vector2 Center, Vector2 Radius);

    /// <summary>
    /// Framebuffer pixels per pixel of the stage's screen, forced (null: the window's own, its render width over its
    /// screen width). Forcing 2 on a window whose framebuffer is its own size draws the stage's screen (half the
    /// window) over the whole framebuffer, scaled by the view matrix as raylib scales a scaled desktop's window.
    /// </summary>
    public float? FramebufferScale { get; set; }

    /// <summary>Draws the stage's canvases whose sorting order passes the filter, back to front.</summary>
    public void DrawCanvases(Stage stage, Func<Canvas, bool>? which = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        LastTriangles = 0;
        _screenH = stage.Screen.Height;
        var screenW = RL.GetScreenWidth();
        var renderW = RL.GetRenderWidth();
        _renderH = RL.GetRenderHeight();
        var own = screenW > 0 && renderW > 0 ? renderW / (float)screenW : 1;
        _native = FramebufferScale is > 0 ? FramebufferScale.Value : own;
        var extra = _native / own;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _clip = default;
        _blend = (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        if (extra != 1)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(extra, extra, 1);
        }

        var canvases = stage.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.ActiveInHierarchy && (which == null || which(c)))
            {
                DrawCanvas(c);
            }
        }

        Rlgl.DrawRenderBatchActive();
        if (extra != 1)
        {
            Rlgl.PopMatrix();
        }

        SetClip(default);
        SetBlend(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawCanvas(Canvas canvas)
    {
        if (!Matrix4x4.Invert(canvas.World, out var inv))
        {
            return;
        }

        var f = canvas.ScaleFactor;
        var half = new Vector2(canvas.Stage.Screen.Width / 2f, canvas.Stage.Screen.Height / 2f);
        // Canvas units (centre origin, y up) to window pixels (top-left origin, y down) for rlgl.
        var toPixels = new Matrix4x4(
            f, 0, 0, 0,
            0, -f, 0, 0,
            0, 0, 1, 0,
            half.X, canvas.Stage.Screen.Height - half.Y, 0, 1);
        var toWindow = inv * toPixels;
        DrawNode(canvas, toWindow, 1f, default);
    }

    private void DrawNode(Node node, in Matrix4x4 toWindow, float alpha, Clip clip)
    {
        var a = alpha;
        DiscMask? disc = null;
        RectMask? rect = null;
        var comps = node.Components;
        for (var k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (!c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case CanvasGroup g:
                    a *= g.Alpha;
                    break;
                case DiscMask d:
                    disc = d;
                    break;
                case RectMask r:
                    rect = r;
                    break;
            }
        }

        if (a <= 0.0005f)
        {
            return;
        }

        var m = node.World * toWindow;
        var childClip = clip;
        if (rect != null && node is RectNode rn)
        {
            childClip = Intersect(childClip, rn.Rect, m);
            clip = childClip;
        }

        if (disc != null && node is RectNode dn)
        {
            var r = dn.Rect;
            var c = Transform(r.Center, m);
            var ex = Transform(new Vector2(r.XMax, r.Center.Y), m) - c;
            var ey = Transform(new Vector2(r.Center.X, r.YMax), m) - c;
            // Window pixels (y down) to GL fragment coordinates: framebuffer pixels, y up.
            childClip = childClip with
            {
                Disc = true,
                Center = new Vector2(c.X * _native, _renderH - (c.Y * _native)),
                Radius = new Vector2(ex.Length(), ey.Length()) * _native,
            };
        }

        for (var k = 0; k < comps.Count; k++)
        {
            if (comps[k] is Graphic g && g.Enabled && !(disc is { ShowGraphic: false }))
            {
                DrawGraphic(g, m, a, clip);
            }
        }

        var children = node.Children;
        for (var k = 0; k < children.Count; k++)
        {
            var child = children[k];
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                DrawNode(child, toWindow, a, childClip);
            }
        }
    }

    private static Vector2 Transform(Vector2 p, in Matrix4x4 m) =>
        new((p.X * m.M11) + (p.Y * m.M21) + m.M41, (p.X * m.M12) + (p.Y * m.M22) + m.M42);

    private Clip Intersect(Clip clip, RectF r, in Matrix4x4 m)
    {
        Span<Vector2> pts = [Transform(r.Min, m), Transform(new Vector2(r.X, r.YMax), m), Transform(r.Max, m), Transform(new Vector2(r.XMax, r.Y), m)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        // Scissor works in framebuffer pixels from the bottom-left.
        var x0 = (int)MathF.Round(min.X * _native);
        var x1 = (int)MathF.Round(max.X * _native);
        var y0 = (int)MathF.Round(_renderH - (max.Y * _native));
        var y1 = (int)MathF.Round(_renderH - (min.Y * _native));
        if (clip.Scissor)
        {
            x0 = Math.Max(x0, clip.X);
            y0 = Math.Max(y0, clip.Y);
            x1 = Math.Min(x1, clip.X + clip.W);
            y1 = Math.Min(y1, clip.Y + clip.H);
        }

        return clip with { Scissor = true, X = x0, Y = y0, W = Math.Max(0, x1 - x0), H = Math.Max(0, y1 - y0) };
    }

    private void DrawGraphic(Graphic g, in Matrix4x4 m, float alpha, Clip clip)
    {
        if (clip.Scissor && (clip.W <= 0 || clip.H <= 0))
        {
            return;
        }

        var mesh = g.GetMesh();
        if (mesh.Indices.Count == 0)
        {
            return;
        }

        var tint = g.Tint;
        var src = BlendFactor.SrcAlpha;
        var dst = BlendFactor.OneMinusSrcAlpha;
        var texture = g.MainTexture;
        if (g.Material is { } mat)
        {
            var res = mat.Resolve(null);
            if (mat.Shader == Engine.Shader.K5Effect)
            {
                tint *= res.Color;
                src = res.State.Src;
                dst = res.State.Dst;
            }
        }

        tint.W *= alpha;
        if ((tint.W <= 0 || Clear(mesh.Vertices)) && Invisible(src, dst))
        {
            // Nothing of it would reach the screen, and its texture would only split the batch: a world marker's
            // disc is kept at zero alpha under every character whose model shows, between two atlas draws.
            return;
        }

        // Flat colour draws from the glyph atlas's white texel: labels and plain images then share one texture.
        var flat = ReferenceEquals(texture, BuiltinTextures.White);
        var atlas = GlyphAtlas.Shared;
        var id = GlTexture.Ensure(flat ? atlas.Texture : texture);
        if (!flat && texture.WantsMipmaps())
        {
            Mipmaps(id, texture);
        }

        if ((flat || ReferenceEquals(texture, atlas.Texture)) && atlas.TakeDirtyRows(out var from, out var to))
        {
            // New glyphs: send only their rows. Glyphs already queued keep their place, so the batch need not flush.
            var stride = atlas.Texture.Width * 4;
            fixed (byte* p = atlas.Texture.Pixels)
            {
                Rlgl.UpdateTexture(id, 0, from, atlas.Texture.Width, to - from, PixelFormat.UncompressedR8G8B8A8, p + (from * stride));
            }
        }

        _flatUv = flat ? GlyphAtlas.Shared.WhiteUv : null;
        SetClip(clip);
        SetBlend(src, dst);
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        // Everything goes through rlgl quads: rlBegin with another mode resets the draw's texture, and a texture
        // change opens a draw in quad mode, so triangles are sent as quads (a pair sharing an edge as one quad,
        // a lone triangle with its last corner doubled).
        var i = 0;
        while (i + 2 < idx.Count)
        {
            Rlgl.CheckRenderBatchLimit(4 * 256);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(id);
            for (var n = 0; n < 256 && i + 2 < idx.Count; n++)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if (i + 5 < idx.Count && idx[i + 3] == c && idx[i + 5] == a)
                {
                    var d = idx[i + 4];
                    Emit(verts[a], m, tint);
                    Emit(verts[b], m, tint);
                    Emit(verts[c], m, tint);
                    Emit(verts[d], m, tint);
                    i += 6;
                }
                else
                {
                    Emit(verts[a], m, tint);
                    Emit(verts[b], m, tint);
                    Emit(verts[c], m, tint);
                    Emit(verts[c], m, tint);
                    i += 3;
                }
            }

            Rlgl.End();
        }

        LastTriangles += idx.Count / 3;
    }

    // A draw whose colours all have zero alpha leaves the target as it was under these factors: the source
    // counts by its alpha and the target keeps all of itself (alpha blending, or adding by alpha).
    private static bool Invisible(BlendFactor src, BlendFactor dst) =>
        src == BlendFactor.SrcAlpha && (dst == BlendFactor.OneMinusSrcAlpha || dst == BlendFactor.One);

    // Every vertex has zero alpha (the first visible one usually ends the look).
    private static bool Clear(List<UiVertex> verts)
    {
        for (var i = 0; i < verts.Count; i++)
        {
            if (verts[i].Color.A != 0)
            {
                return false;
            }
        }

        return true;
    }

    // Builds the mip levels once per upload of the pixels, and switches the texture to trilinear minification.
    private void Mipmaps(uint id, Texture texture)
    {
        if (_mipmapped.TryGetValue(id, out var v) && v == texture.PixelsVersion)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var levels = 1;
        Rlgl.GenTextureMipmaps(id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        if (texture.Filter == TextureFilter.Bilinear)
        {
            Rlgl.TextureParameters(id, 0x2801, 0x2703);
        }

        _mipmapped[id] = texture.PixelsVersion;
    }

    private void Emit(in UiVertex v, in Matrix4x4 m, Vector4 tint)
    {
        var p = Transform(v.Position, m);
        Rlgl.Color4ub(Mul(v.Color.R, tint.X), Mul(v.Color.G, tint.Y), Mul(v.Color.B, tint.Z), Mul(v.Color.A, tint.W));
        var uv = _flatUv ?? v.Uv;
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Mul(byte c, float k) => (byte)Math.Clamp((int)((c * k) + 0.5f), 0, 255);

    private void SetBlend(BlendFactor src, BlendFactor dst)
    {
        if (_blend == (src, dst))
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _blend = (src, dst);
        if (src == BlendFactor.SrcAlpha && dst == BlendFactor.OneMinusSrcAlpha)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            return;
        }

        Rlgl.SetBlendFactors(GlState.GlFactor(src), GlState.GlFactor(dst), GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    private void SetClip(Clip clip)
    {
        if (clip == _clip)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (clip.Scissor)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(clip.X, clip.Y, clip.W, clip.H);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }

        if (clip.Disc)
        {
            EnsureShader();
            var c = clip.Center;
            var r = Vector2.Max(clip.Radius, new Vector2(0.5f));
            RL.SetShaderValue(_disc, _discCenterLoc, c, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(_disc, _discRadiusLoc, r, ShaderUniformDataType.Vec2);
            Rlgl.SetShader(_disc.Id, _disc.Locs);
        }
        else if (_clip.Disc)
        {
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        }

        _clip = clip;
    }

    private void EnsureShader()
    {
        if (_shaderMade)
        {
            return;
        }

        _disc = RL.LoadShaderFromMemory(null, DiscFragment);
        _discCenterLoc = RL.GetShaderLocation(_disc, "discCenter");
        _discRadiusLoc = RL.GetShaderLocation(_disc, "discRadius");
        _shaderMade = true;
    }

    public void Dispose()
    {
        if (_shaderMade)
        {
            RL.UnloadShader(_disc);
            _shaderMade = false;
        }
    }
}
