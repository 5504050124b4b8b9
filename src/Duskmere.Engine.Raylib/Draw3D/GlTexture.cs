/*
 * Gives draws a GL texture id, uploading lazily. GlTexture.Ensure passes render targets on to
 * GlRenderTarget.Ensure; for other textures it creates, refreshes or reuses the wrapper kept in
 * the texture's Gpu slot. Version numbers decide whether cached work still holds, so a pixel or
 * size change is noticed only when its version changes. Both wrappers also remember the GlContext
 * generation they were made under, and once it differs they forget their ids without calling GL.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Duskmere.Engine.Raylib;

/// <summary>
/// A texture on the GPU. GL's first row is v = 0, the bottom of the picture, so bottom-first pixels upload as
/// they are and top-first pixels (decoded PNG/JPEG) are flipped on the way.
/// </summary>
internal sealed unsafe class GlTexture : IGpuResource
{
    private const int WrapS = 0x2802;
    private const int WrapT = 0x2803;
    private const int MagFilter = 0x2800;
    private const int MinFilter = 0x2801;
    private const int Repeat = 0x2901;
    private const int ClampToEdge = 0x812F;
    private const int Linear = 0x2601;
    private const int Nearest = 0x2600;

    private int _version;
    private readonly int _generation = GlContext.Generation;

    private GlTexture(uint id)
    {
        Id = id;
    }

    public uint Id { get; private set; }

    /// <summary>The GL texture id for a draw: uploaded on first use, sent again after a pixel change.</summary>
    public static uint Ensure(Texture texture)
    {
        if (texture is RenderTarget rt)
        {
            return GlRenderTarget.Ensure(rt).ColorId;
        }

        // An id from another generation may name a different texture in the current context.
        // Dispose therefore only zeroes it here, and clearing Gpu sends the texture down the
        // first-upload path below.
        if (texture.Gpu is GlTexture stale && stale._generation != GlContext.Generation)
        {
            stale.Dispose();
            texture.Gpu = null;
        }

        if (texture.Gpu is GlTexture g)
        {
            // With Pixels null the last uploaded image stays in use, whatever the version says.
            // The update writes into the storage allocated at creation, so width and height must
            // still fit it.
            if (g._version != texture.PixelsVersion && texture.Pixels != null)
            {
                var rows = Rows(texture);
                fixed (byte* p = rows)
                {
                    Rlgl.UpdateTexture(g.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                }

                g._version = texture.PixelsVersion;
                texture.Uploaded();
            }

            return g.Id;
        }

        // Nothing is cached for a texture without pixels, so it draws with raylib's default
        // texture until a later call finds pixels to upload.
        if (texture.Pixels == null)
        {
            return Rlgl.GetTextureIdDefault();
        }

        uint id;
        var pixels = Rows(texture);
        fixed (byte* p = pixels)
        {
            // One mip level is loaded, which suits the non-mipmap minifying filters set in
            // Parameters.
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        Parameters(id, texture);
        texture.Gpu = new GlTexture(id) { _version = texture.PixelsVersion };
        texture.Uploaded();
        GlResources.LiveTextures++;
        return id;
    }

    public static void Parameters(uint id, Texture texture)
    {
        var wrap = texture.Wrap == TextureWrap.Repeat ? Repeat : ClampToEdge;
        var filter = texture.Filter == TextureFilter.Bilinear ? Linear : Nearest;
        Rlgl.TextureParameters(id, WrapS, wrap);
        Rlgl.TextureParameters(id, WrapT, wrap);
        Rlgl.TextureParameters(id, MagFilter, filter);
        Rlgl.TextureParameters(id, MinFilter, filter);
    }

    public void Dispose()
    {
        if (Id == 0 || _generation != GlContext.Generation)
        {
            Id = 0;
            return;
        }

        Rlgl.UnloadTexture(Id);
        Id = 0;
        GlResources.LiveTextures--;
    }

    /// <summary>
    /// Bottom-first pixels come back as the texture's own array, not a copy, so callers must only
    /// read the result.
    /// </summary>
    private static byte[] Rows(Texture t)
    {
        var src = t.Pixels!;
        if (t.Rows == RowOrder.BottomFirst)
        {
            return src;
        }

        // Four bytes per pixel, matching the R8G8B8A8 format of both uploads.
        var stride = t.Width * 4;
        var flipped = new byte[src.Length];
        for (var y = 0; y < t.Height; y++)
        {
            // With a height of 3, row 0 goes to row 2, row 1 stays and row 2 goes to row 0.
            Buffer.BlockCopy(src, y * stride, flipped, (t.Height - 1 - y) * stride, stride);
        }

        return flipped;
    }
}

/// <summary>A render texture on the GPU: colour with alpha and a depth buffer, remade when its size changes.</summary>
internal sealed class GlRenderTarget : IGpuResource
{
    private RenderTexture2D _rt;
    private int _sizeVersion;
    private readonly int _generation = GlContext.Generation;

    public uint ColorId => _rt.Texture.Id;

    public RenderTexture2D Handle => _rt;

    public static GlRenderTarget Ensure(RenderTarget target)
    {
        if (target.Gpu is GlRenderTarget g && g._sizeVersion == target.SizeVersion && g._generation == GlContext.Generation)
        {
            return g;
        }

        // The old target is released before its replacement is loaded, so a remade target does not
        // keep its earlier picture.
        target.Gpu?.Dispose();
        var rt = RL.LoadRenderTexture(target.Width, target.Height);
        GlTexture.Parameters(rt.Texture.Id, target);
        var made = new GlRenderTarget { _rt = rt, _sizeVersion = target.SizeVersion };
        target.Gpu = made;
        GlResources.LiveRenderTargets++;
        return made;
    }

    public void Dispose()
    {
        // A zero framebuffer id means there is nothing left to unload, which makes a second
        // Dispose harmless.
        if (_rt.Id == 0 || _generation != GlContext.Generation)
        {
            _rt = default;
            return;
        }

        RL.UnloadRenderTexture(_rt);
        _rt = default;
        GlResources.LiveRenderTargets--;
    }
}
