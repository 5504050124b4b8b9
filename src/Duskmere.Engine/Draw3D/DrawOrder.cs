namespace Duskmere.Engine;

/// <summary>The passes of a frame, in the order they are drawn.</summary>
public enum DrawPass
{
    /// <summary>The world canvas (ground and pieces), flat, no depth.</summary>
    WorldCanvas,

    /// <summary>3D renderers with the depth buffer on: by sorting order, each order back to front.</summary>
    Scene3D,

    /// <summary>The world-overlay canvas (names, ground items, floating texts).</summary>
    Overlay,

    /// <summary>The UI canvas.</summary>
    Ui,
}

/// <summary>
/// The draw order, stated once: world canvas; the 3D pass (order-0 renderers back to front by camera depth,
/// then order-1 renderers back to front; any other order in ascending order the same way; within an order the
/// renderers that sort last come after the others); the overlay canvas; the UI canvas. Ties keep the order in
/// which renderers were handed in.
/// </summary>
public static class DrawOrder
{
    public static readonly DrawPass[] Passes = [DrawPass.WorldCanvas, DrawPass.Scene3D, DrawPass.Overlay, DrawPass.Ui];

    private static readonly Comparison<SortKey> ByDrawOrder = Compare;

    /// <summary>
    /// Fills <paramref name="output"/> with the renderers the camera draws, in draw order. Depth is the
    /// camera depth of each renderer's world-bounds centre (along the camera's forward). <paramref name="scratch"/> is reused between frames.
    /// </summary>
    public static void Sort(Camera camera, IReadOnlyList<MeshRenderer> renderers, List<MeshRenderer> output, List<SortKey> scratch)
    {
        output.Clear();
        scratch.Clear();
        var mask = camera.CullingMask;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Drawable(mask))
            {
                // Back to front puts the nearest last: a renderer that sorts last is nearer than anything.
                var depth = r.SortsLast ? float.NegativeInfinity : camera.Depth(r.WorldBounds.Center);
                scratch.Add(new SortKey(r.SortingOrder, depth, i));
            }
        }

        scratch.Sort(ByDrawOrder);
        foreach (var k in scratch)
        {
            output.Add(renderers[k.Index]);
        }
    }

    /// <summary>Lower sorting order first; within an order, farther first (back to front); then input order.</summary>
    public static int Compare(SortKey a, SortKey b)
    {
        if (a.Order != b.Order)
        {
            return a.Order.CompareTo(b.Order);
        }

        var d = b.Depth.CompareTo(a.Depth);
        return d != 0 ? d : a.Index.CompareTo(b.Index);
    }

    public readonly record struct SortKey(int Order, float Depth, int Index);
}
