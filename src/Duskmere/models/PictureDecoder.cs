using Duskmere.Engine;

namespace Duskmere.Models;

/// <summary>PNG and JPEG bytes from a pack (told apart by content) as a top-first RGBA texture.</summary>
internal static class PictureDecoder
{
    /// <summary>Largest picture decoded, each way.</summary>
    public const int MaxSide = TextureFiles.MaxSide;

    /// <summary>The picture as a texture, or null when the bytes are not a PNG or JPEG this decoder reads.</summary>
    public static Texture? TryDecode(string name, byte[]? bytes) => Decode(name, bytes, TextureWrap.Repeat);

    /// <summary>A picture clamped at the edges and bilinear-filtered (map pieces), or null.</summary>
    public static Texture? Decode(string name, byte[] bytes) => Decode(name, bytes, TextureWrap.Clamp);

    private static Texture? Decode(string name, byte[]? bytes, TextureWrap wrap)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }

        try
        {
            return TextureFiles.Decode(name, bytes, wrap, TextureFilter.Bilinear);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return null;
        }
    }
}
