using System.Runtime.CompilerServices;

namespace Duskmere.Engine;

/// <summary>
/// Textures that want mipmaps (smooth when drawn much smaller than their size, e.g. UI art on a small window).
/// Kept beside the texture so the texture class stays as it is; the 2D renderer builds the levels after each upload.
/// </summary>
public static class TextureMipmaps
{
    private static readonly ConditionalWeakTable<Texture, object> Wanted = [];

    /// <summary>Asks for mipmaps on this texture (or stops asking); returns the texture.</summary>
    public static Texture WithMipmaps(this Texture texture, bool on = true)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (on)
        {
            Wanted.AddOrUpdate(texture, Wanted);
        }
        else
        {
            Wanted.Remove(texture);
        }

        return texture;
    }

    public static bool WantsMipmaps(this Texture texture) => Wanted.TryGetValue(texture, out _);
}
