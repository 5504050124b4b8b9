using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// Clips everything below its node (graphics, text, code-built geometry) to the node's rectangle, and keeps taps
/// inside it. Nested masks intersect. The node's own graphic is drawn clipped too.
/// </summary>
public sealed class RectMask : Component, IHitFilter
{
    public bool Accepts(Vector2 local) => Rect == null || Rect.Rect.Contains(local);
}

/// <summary>
/// Clips everything below its node to the ellipse inscribed in the node's rectangle (a disc for a square), and
/// keeps taps inside it. With <see cref="ShowGraphic"/> false the graphic on the mask's own node is not drawn.
/// </summary>
public sealed class DiscMask : Component, IHitFilter
{
    public bool ShowGraphic { get; set; } = true;

    public bool Accepts(Vector2 local)
    {
        if (Rect == null)
        {
            return true;
        }

        var r = Rect.Rect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return false;
        }

        var d = (local - r.Center) / (r.Size / 2);
        return d.LengthSquared() <= 1f;
    }
}
