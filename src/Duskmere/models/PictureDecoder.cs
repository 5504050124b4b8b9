using Duskmere.Engine;
using StbImageSharp;

namespace Duskmere.Models;

/// <summary>
/// PNG and JPEG bytes (told apart by content) as a top-first RGBA texture. Kept small on purpose:
/// once the engine decodes pictures itself this is the one place to point at it.
/// </summary>
internal static class PictureDecoder
{
    /// <summary>Largest picture decoded, each way.</summary>
    public const int MaxSide = 8192;

    /// <summary>The picture as a texture, or null when the bytes are not a PNG or JPEG this decoder reads.</summary>
    public static Texture? TryDecode(string name, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }

        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            {
                return null;
            }

            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img.Width != i.Width || img.Height != i.Height || img.Data == null || img.Data.Length != img.Width * img.Height * 4)
            {
                return null;
            }

            return Texture.FromPixels(name, img.Width, img.Height, img.Data, RowOrder.TopFirst);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or InvalidDataException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>A picture clamped at the edges and bilinear-filtered (map pieces), or null.</summary>
    public static Texture? Decode(string name, byte[] bytes)
    {
        var texture = TryDecode(name, bytes);
        if (texture != null)
        {
            texture.Wrap = TextureWrap.Clamp;
            texture.Filter = TextureFilter.Bilinear;
        }

        return texture;
    }
}
