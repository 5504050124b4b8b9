using StbImageSharp;

namespace Duskmere.Engine;

/// <summary>Textures decoded from PNG or JPEG bytes, or loaded by resource name.</summary>
public static class TextureFiles
{
    /// <summary>Largest picture decoded, each way.</summary>
    public const int MaxSide = 8192;

    /// <summary>Decodes PNG or JPEG bytes into a top-first RGBA texture; bad or oversized data is an error that names the texture.</summary>
    public static Texture Decode(string name, ReadOnlySpan<byte> bytes, TextureWrap wrap = TextureWrap.Clamp, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (bytes.IsEmpty)
        {
            throw new InvalidDataException("The picture " + name + " is empty.");
        }

        var data = bytes.ToArray();
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            {
                throw new InvalidDataException("The picture " + name + " is not a PNG or JPEG of at most " + MaxSide + " pixels each way.");
            }

            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            var t = Texture.FromPixels(name, img.Width, img.Height, img.Data, RowOrder.TopFirst);
            t.Wrap = wrap;
            t.Filter = filter;
            return t;
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new InvalidDataException("The picture " + name + " cannot be decoded: " + e.Message, e);
        }
    }

    /// <summary>The picture resource of that name as a texture, or null when it is missing or cannot be decoded (logged).</summary>
    public static Texture? Load(string name, TextureWrap wrap = TextureWrap.Clamp)
    {
        var bytes = Resources.Current.Picture(name);
        if (bytes == null)
        {
            return null;
        }

        try
        {
            return Decode(name, bytes, wrap);
        }
        catch (InvalidDataException e)
        {
            Log.Warn("Texture " + name + ": " + e.Message);
            return null;
        }
    }
}
