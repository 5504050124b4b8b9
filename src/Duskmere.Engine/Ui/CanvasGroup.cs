namespace Duskmere.Engine;

/// <summary>
/// Settings for a whole subtree: <see cref="Alpha"/> multiplies the opacity of everything below,
/// <see cref="BlocksTaps"/> false makes every graphic below invisible to hit testing (taps fall
/// through to what lies behind), <see cref="Interactable"/> false tells widgets below to ignore
/// input. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;

    public bool BlocksTaps { get; set; } = true;

    public bool Interactable { get; set; } = true;

    /// <summary>The product of the alphas of the enabled groups on the node and its ancestors.</summary>
    public static float AlphaAt(Node node)
    {
        var a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.Groups == 0)
            {
                continue;
            }

            // Indexed: a foreach over the interface would box an enumerator on every call, and this runs
            // for every graphic drawn under a group each frame.
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    a *= g.Alpha;
                }
            }
        }

        return a;
    }

    /// <summary>False when an enabled group on the node or an ancestor is not interactable.</summary>
    public static bool InteractableAt(Node node) => AllGroups(node, interactable: true);

    /// <summary>False when an enabled group on the node or an ancestor does not block taps.</summary>
    public static bool BlocksTapsAt(Node node) => AllGroups(node, interactable: false);

    internal static bool OwnGroupsBlock(Node n)
    {
        if (n.Groups == 0)
        {
            return true;
        }

        var components = n.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed && !g.BlocksTaps)
            {
                return false;
            }
        }

        return true;
    }

    // Interactable, or blocks taps, on every enabled group from the node up.
    private static bool AllGroups(Node node, bool interactable)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.Groups == 0)
            {
                continue;
            }

            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed && !(interactable ? g.Interactable : g.BlocksTaps))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
