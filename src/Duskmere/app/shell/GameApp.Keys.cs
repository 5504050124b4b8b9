using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The desktop's Esc, for keys no focused field took (a focused field takes the first Esc itself
/// and goes back to the text its edit began with). In the world it closes the panel in front, as
/// its close button would; with none open it opens the logout prompt, which the next Esc closes.
/// On the login screen it closes the registration panel, the release notes or the realm menu.
/// </summary>
public sealed partial class GameApp
{
    /// <summary>The name a round close button gives its rim ("X" + "Rim").</summary>
    private const string CloseButtonRim = "XRim";

    private void OnUnhandledKey(KeyEvent e)
    {
        if (e.Key != Key.Escape || e.Repeat)
        {
            return;
        }

        switch (_state)
        {
            case State.InGame:
                EscapeInWorld();
                break;
            case State.Login:
            case State.Connecting:
                EscapeOnLogin();
                break;
        }
    }

    /// <summary>
    /// Esc in the world: closes the topmost open panel (a window outside panel focus, such as the
    /// whisper window, when it is drawn in front of that panel), or opens the logout prompt when
    /// nothing is open.
    /// </summary>
    internal void EscapeInWorld()
    {
        var top = PanelFocus.Topmost(_hud.Root);
        var loose = FrontLooseWindow(_hud.Root);
        if (loose != null && (top == null || InFrontOf(loose.Node, top.Node)))
        {
            loose.Close?.Invoke();
            return;
        }

        if (top != null)
        {
            Close(top);
            return;
        }

        _world.Widgets.LogoutPrompt.Open(_world.World.MapId == WorldController.OfflineTgMap);
    }

    /// <summary>The open window outside panel focus that is drawn in front of the others, or null.</summary>
    private static EscapeClose? FrontLooseWindow(Node hud)
    {
        var windows = new List<EscapeClose>();
        hud.FindComponents(windows);
        EscapeClose? front = null;
        foreach (var w in windows)
        {
            if (!w.IsDestroyed && w.Close != null && w.Node.ActiveInHierarchy && (front == null || InFrontOf(w.Node, front.Node)))
            {
                front = w;
            }
        }

        return front;
    }

    /// <summary>Whether <paramref name="a"/> is drawn after <paramref name="b"/>: siblings by their order; otherwise the panel keeps the front.</summary>
    private static bool InFrontOf(Node a, Node b) => a.Parent == b.Parent && a.SiblingIndex > b.SiblingIndex;

    /// <summary>Esc on the login screen: the registration panel lies over everything, then the screen's own parts.</summary>
    internal void EscapeOnLogin()
    {
        if (_register.Visible)
        {
            _register.Visible = false;
            return;
        }

        _login.CloseTopmost();
    }

    /// <summary>
    /// Closes a panel as its close button would (so the window does what it does on closing); a
    /// panel without one is hidden through the toolkit.
    /// </summary>
    private static void Close(PanelFocus panel)
    {
        var close = CloseButtonOf(panel.Node);
        if (close != null)
        {
            close.OnClick.Invoke();
            if (!panel.Node.ActiveSelf)
            {
                return;
            }
        }

        if (panel.Node is RectNode rect)
        {
            UiKit.ShowPanel(rect, false);
        }
    }

    /// <summary>The panel's round "X" button, searched below it but not inside panels nested in it.</summary>
    private static Button? CloseButtonOf(Node panel)
    {
        var queue = new Queue<Node>();
        queue.Enqueue(panel);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            foreach (var child in node.Children)
            {
                if (child.Get<PanelFocus>() != null)
                {
                    continue;
                }

                if (child.Name == CloseButtonRim && child.FindChild("Face")?.Get<Button>() is { } button)
                {
                    return button;
                }

                queue.Enqueue(child);
            }
        }

        return null;
    }

    /// <summary>Hides every window left open under the HUD, panels and the windows outside panel focus alike (the log-out road).</summary>
    private static void CloseAllPanels(Node hud)
    {
        var panels = new List<PanelFocus>();
        hud.FindComponents(panels);
        foreach (var panel in panels)
        {
            if (!panel.IsDestroyed && panel.Node.ActiveSelf && panel.Node is RectNode rect)
            {
                UiKit.ShowPanel(rect, false);
            }
        }

        var windows = new List<EscapeClose>();
        hud.FindComponents(windows);
        foreach (var window in windows)
        {
            if (!window.IsDestroyed && window.Node.ActiveSelf)
            {
                window.Close?.Invoke();
            }
        }
    }
}
