namespace Duskmere.Engine;

/// <summary>
/// A render texture: colour with alpha plus a depth buffer, drawn into by a camera whose
/// <see cref="Camera.Target"/> it is, and bound like any texture. Its texture coordinates follow the
/// drawing convention (v = 0 at the bottom of the picture). A size change makes the backend recreate its
/// buffers at the next draw; <see cref="Destroy"/> releases them.
/// </summary>
public sealed class RenderTarget : Texture
{
    public const int MaxSize = 8192;

    public RenderTarget(string name, int width, int height, int depthBits = 24)
        : base(name, 1, 1)
    {
        DepthBits = depthBits;
        Wrap = TextureWrap.Clamp;
        Resize(width, height);
    }

    public int DepthBits { get; }

    /// <summary>Raised on every size change; the backend compares it with the buffers it made.</summary>
    public int SizeVersion { get; private set; }

    /// <summary>Changes the size; the old buffers are released and new ones made at the next draw.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture is 1 to " + MaxSize + " pixels each way, not " + width + " x " + height + ".");
        }

        if (width == Width && height == Height && SizeVersion > 0)
        {
            return;
        }

        Width = width;
        Height = height;
        SizeVersion++;
    }
}
