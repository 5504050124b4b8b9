namespace Duskmere.Engine;

/// <summary>A component that can take the focus from Tab and Shift+Tab (an input field).</summary>
public interface ITabStop : IFocusable
{
    /// <summary>Whether it takes the focus now (enabled and interactable; visibility is checked by the keyboard).</summary>
    bool AcceptsTab { get; }
}

/// <summary>
/// Marks a screen or a panel: Tab and Shift+Tab move the focus only between the tab stops whose
/// nearest scope is this one, so the focus never leaves the panel that holds it.
/// </summary>
public interface IFocusScope
{
}

/// <summary>The plain focus scope for a screen's root.</summary>
public sealed class FocusScope : Component, IFocusScope
{
}

/// <summary>
/// The order Tab walks: the live, interactable, visible tab stops of the focused node's scope, in
/// reading order (top to bottom on the screen, then left to right; fields whose tops lie within half a
/// field's height of each other form one row).
/// </summary>
public static class FocusOrder
{
    /// <summary>The nearest scope at or above the node: a node with an <see cref="IFocusScope"/>, else its root.</summary>
    public static Node ScopeOf(Node node)
    {
        for (var n = node; ; n = n.Parent!)
        {
            if (n.Parent == null || HasScope(n))
            {
                return n;
            }
        }
    }

    /// <summary>The tab stops of a scope, in reading order; stops inside a nested scope belong to that one.</summary>
    public static List<Node> Stops(Node scope)
    {
        var all = new List<ITabStop>();
        scope.FindComponents(all);
        var stops = new List<(Node Node, RectF Box)>();
        foreach (var s in all)
        {
            if (s is not Component c || !c.IsLive || !s.AcceptsTab || ScopeOf(c.Node) != scope
                || c.Node is not RectNode r || CanvasGroup.AlphaAt(r) <= 0 || stops.Exists(x => x.Node == r))
            {
                continue;
            }

            stops.Add((r, r.ScreenRect));
        }

        // Screen y grows upwards: a larger top edge comes first.
        stops.Sort((a, b) => Top(b.Box).CompareTo(Top(a.Box)));
        var ordered = new List<Node>(stops.Count);
        var i = 0;
        while (i < stops.Count)
        {
            var rowTop = Top(stops[i].Box);
            var slack = Math.Max(stops[i].Box.Height, 1) / 2;
            var j = i + 1;
            while (j < stops.Count && rowTop - Top(stops[j].Box) <= slack)
            {
                j++;
            }

            var row = stops.GetRange(i, j - i);
            row.Sort((a, b) => a.Box.X.CompareTo(b.Box.X));
            ordered.AddRange(row.Select(x => x.Node));
            i = j;
        }

        return ordered;
    }

    /// <summary>
    /// The stop after (or before, <paramref name="backward"/>) the focused node in its scope, wrapping
    /// around; the first (or last) stop when the focused node is no stop itself; null without stops.
    /// </summary>
    public static Node? Next(Node focused, bool backward)
    {
        var stops = Stops(ScopeOf(focused));
        if (stops.Count == 0)
        {
            return null;
        }

        var at = stops.IndexOf(focused);
        if (at < 0)
        {
            return backward ? stops[^1] : stops[0];
        }

        return stops[(at + (backward ? stops.Count - 1 : 1)) % stops.Count];
    }

    private static float Top(RectF r) => r.Y + r.Height;

    private static bool HasScope(Node n)
    {
        foreach (var c in n.Components)
        {
            if (c is IFocusScope && !c.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }
}
