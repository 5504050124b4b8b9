using Duskmere.Engine;
using StbImageSharp;

namespace Duskmere.Models;

/// <summary>
/// Turns PNG or JPEG bytes from a pack into a texture. Kept small on purpose: once the engine
/// decodes pictures itself this is the one place to point at it.
/// </summary>
internal static class PictureDecoder
{
    /// <summary>Largest picture decoded, each way.</summary>
    public const int MaxSide = 8192;

    /// <summary>A top-first RGBA texture, clamped at the edges and bilinear-filtered; null when
    /// the bytes are not a picture this decoder reads or exceed <see cref="MaxSide"/>.</summary>
    public static Texture? Decode(string name, byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return null;
        }

        try
        {
            // The decoder reports broken data with plain exceptions of several kinds; any of them
            // means "not a picture". The header is read first, so a picture claiming a huge size is refused before any
            // pixel buffer is allocated for it.
            var info = ImageInfo.FromStream(new MemoryStream(bytes, false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            {
                return null;
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var texture = Texture.FromPixels(name, image.Width, image.Height, image.Data, RowOrder.TopFirst);
            texture.Wrap = TextureWrap.Clamp;
            texture.Filter = TextureFilter.Bilinear;
            return texture;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
