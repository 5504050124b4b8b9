using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// A graphic that hit testing can find: put it on a component of a <see cref="RectNode"/>.
/// A point hits the node when <see cref="TapTarget"/> is true, the component is live, the point
/// lies inside the node's rectangle and every <see cref="IHitFilter"/> on the node and its
/// ancestors accepts it.
/// </summary>
public interface IHitTarget
{
    bool TapTarget { get; }
}

/// <summary>
/// Narrows hit testing for the node it sits on and every node below (a circular button, a mask).
/// <paramref name="local"/> is the tested point in the filter's own node's local units.
/// </summary>
public interface IHitFilter
{
    bool Accepts(Vector2 local);
}

/// <summary>An invisible graphic that takes taps over its rectangle (a guard behind buttons,
/// a panel's backdrop that keeps taps from what lies behind).</summary>
public sealed class HitArea : Component, IHitTarget
{
    public bool TapTarget { get; set; } = true;
}
