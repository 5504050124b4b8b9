using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Put on the parent of a set of <see cref="PanelFocus"/> panels by whoever owns them: what runs when
/// any panel below it opens, unless the panel has its own.
/// </summary>
public sealed class PanelFocusHost : Component
{
    /// <summary>Called whenever a panel below this node opens.</summary>
    public Action? Opened { get; set; }
}
