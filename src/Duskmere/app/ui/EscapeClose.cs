using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Marks the root of a window that lives outside panel focus (it does not hide its neighbours)
/// but that Esc may close as its own close button would; <see cref="Close"/> is that button's action.
/// </summary>
public sealed class EscapeClose : Component
{
    /// <summary>What the window's close button does.</summary>
    public Action? Close { get; set; }
}
