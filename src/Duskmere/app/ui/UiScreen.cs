using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>Base of the full screens (login, character creation, HUD): a root object shown or hidden as a whole.</summary>
public abstract class UiScreen
{
    /// <summary>The screen's root object; the derived screen sets it when it builds itself.</summary>
    public RectNode Root { get; protected set; } = null!;

    /// <summary>The screen's root.</summary>
    public RectNode RootTransform => Root;

    /// <summary>Whether the root is active itself; writing activates or deactivates it.</summary>
    public bool Visible
    {
        get => Root is { ActiveSelf: true };
        set => Root?.SetActive(value);
    }
}
