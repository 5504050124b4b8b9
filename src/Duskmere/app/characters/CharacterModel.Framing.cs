using Duskmere.Engine;

namespace Duskmere.Models;

// What the render-to-texture views (the paper doll, the NPC portrait) need of a model before framing it.
public sealed partial class CharacterModel
{
    /// <summary>
    /// Puts every active piece on the layer, switches the shadows off and encloses the pieces still
    /// drawn; false when none is. The list is the caller's scratch space, so nothing is allocated.
    /// </summary>
    internal bool GatherOnLayer(int layer, List<MeshRenderer> scratch, out Bounds box)
    {
        box = default;
        var any = false;
        scratch.Clear();
        Root.FindComponents(scratch);
        foreach (var r in scratch)
        {
            if (!r.Node.ActiveInHierarchy)
            {
                continue;
            }

            r.Layer = layer;
            if (r.Node.Name.Contains("shadow", StringComparison.OrdinalIgnoreCase))
            {
                r.Enabled = false;
            }

            if (!r.Enabled || r.Mesh == null)
            {
                continue;
            }

            box = any ? box.Encapsulate(r.WorldBounds) : r.WorldBounds;
            any = true;
        }

        return any;
    }
}
