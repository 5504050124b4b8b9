using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// Depth layering of the 3D objects in front of the world canvas (covers, character models,
/// effects behind their holders). The placing passes enter each object with its cell's depth key
/// during the frame; <see cref="ApplyLayers"/> then sorts them back to front and pulls each one a
/// little further toward the camera than everything behind it, the whole pile within 2 to 85 units.
/// </summary>
public sealed partial class WorldView
{
    // The order as a delegate made once: sorting with it allocates nothing per frame.
    private static readonly Comparison<Layered> BackToFrontOrder = static (a, b) =>
    {
        var byKey = a.Key.CompareTo(b.Key);
        return byKey != 0 ? byKey : a.Tie.CompareTo(b.Tie);
    };

    /// <summary>Orders layered records back to front: ascending key (NaN first), equal keys by ascending tie.</summary>
    public static readonly IComparer<Layered> BackToFront = Comparer<Layered>.Create(BackToFrontOrder);

    // Reused every frame: cleared, never reallocated.
    private readonly List<Layered> _layered = [];
    private int _lastLayered;
    private float _lastDepth;

    /// <summary>Count of the objects placed by the last layering pass (diagnostics).</summary>
    public int LastLayered => _lastLayered;

    /// <summary>Distance from the world canvas at which the last layering pass ended (diagnostics).</summary>
    public float LastDepth => _lastDepth;

    /// <summary>Enters an object for this frame's layering: its depth key, tie-break, the depth it takes and its place on the world-canvas plane.</summary>
    public void Layer(Node t, Vector3 at, float key, uint tie, float slice)
    {
        ArgumentNullException.ThrowIfNull(t);
        _layered.Add(new Layered(key, tie, slice, t, at));
    }

    /// <summary>Sorts and places everything layered this frame, then empties the list.</summary>
    public void ApplyLayers()
    {
        if (_layered.Count >= 2)
        {
            _layered.Sort(BackToFrontOrder);
        }

        var sum = 0f;
        foreach (var r in _layered)
        {
            sum += r.Slice;
        }

        var scale = sum > 83f ? 83f / sum : 1f;
        var f = _camera.Forward;
        var d = 2f;
        foreach (var r in _layered)
        {
            var half = scale * r.Slice / 2f;
            d += half;
            r.T.Position = r.At - (f * d);
            d += half;
        }

        _lastDepth = d;
        _lastLayered = _layered.Count;
        _layered.Clear();
    }

    /// <summary>One object to layer this frame.</summary>
    /// <param name="Key">Depth key (cell x + y, larger is nearer the viewer).</param>
    /// <param name="Tie">Tie-break between equal keys (smaller behind).</param>
    /// <param name="Slice">Depth the object takes.</param>
    /// <param name="T">The object's transform.</param>
    /// <param name="At">Where the object belongs on the world-canvas plane.</param>
    public readonly record struct Layered(float Key, uint Tie, float Slice, Node T, Vector3 At);
}
