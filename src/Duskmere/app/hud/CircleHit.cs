using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Narrows the hits of a square widget to its inscribed circle: a point hits when it lies no further
/// from the centre of the widget's rectangle than half the rectangle's width. The engine hands the
/// point over in this node's local units and lets it miss when it cannot be converted.
/// </summary>
public sealed class CircleHit : Component, IHitFilter
{
    public bool Accepts(Vector2 local)
    {
        if (Rect is not { } rect)
        {
            return false;
        }

        var r = rect.Rect;
        return Vector2.Distance(local, r.Center) <= r.Width / 2;
    }
}
