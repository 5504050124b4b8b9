using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// A window whose own content is still to come: a named, hidden panel under the HUD that its
/// openers show and hide, so callers can already open, close and tick it.
/// </summary>
public abstract class StandInWindow
{
    /// <summary>Builds the hidden panel named <paramref name="name"/> under <paramref name="hud"/>.</summary>
    protected StandInWindow(Node hud, string name)
    {
        ArgumentNullException.ThrowIfNull(hud);
        Root = UiKit.Stretch(name, hud);
        Root.SetActive(false);
    }

    /// <summary>The window's panel.</summary>
    public RectNode Root { get; }

    /// <summary>Whether the window is shown.</summary>
    public bool Visible
    {
        get => Root.ActiveSelf;
        set => UiKit.ShowPanel(Root, value);
    }

    /// <summary>Shows the window when hidden, hides it when shown.</summary>
    public void Toggle() => Visible = !Visible;

    /// <summary>Per-frame upkeep; nothing to redraw yet.</summary>
    public void Tick()
    {
    }
}
