using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>Window panels: the toolkit's way to create, show, hide and query them.</summary>
public static partial class UiKit
{
    /// <summary>The name of a plain card box, which takes no part in focus handling.</summary>
    public const string CardName = "Card";

    /// <summary>
    /// A window panel <paramref name="w"/> x <paramref name="h"/> centred on its parent: an
    /// invisible image that takes the taps landing on it, the skin in <paramref name="bg"/> (or
    /// <see cref="Panel"/>) and, unless it is called "Card", a prepared <see cref="PanelFocus"/>.
    /// </summary>
    public static RectNode Box(string name, Node? parent, float w, float h, Vector4? bg = null)
    {
        var panel = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        panel.Size = new Vector2(w, h);
        panel.Add<Image>().Color = Vector4.Zero;
        ThemeFrame.Skin(panel, bg);
        if (name != CardName)
        {
            panel.Add<PanelFocus>().Prepare();
        }

        return panel;
    }

    /// <summary>
    /// Activates or deactivates the panel; a focus panel is then also presented (shown) or its
    /// previous peer restored (hidden). Showing a panel that is already active brings it to the front.
    /// </summary>
    public static void ShowPanel(RectNode panel, bool visible)
    {
        panel.SetActive(visible);
        var focus = panel.Get<PanelFocus>();
        if (focus == null)
        {
            return;
        }

        if (visible)
        {
            focus.Present();
        }
        else
        {
            focus.Restore();
        }
    }

    /// <summary>The panel's object is active itself and it has no focus handling or is presented.</summary>
    public static bool PanelVisible(RectNode panel)
    {
        if (!panel.ActiveSelf)
        {
            return false;
        }

        var focus = panel.Get<PanelFocus>();
        return focus == null || focus.Presented;
    }
}
