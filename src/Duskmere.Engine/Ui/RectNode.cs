using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// A node with a rectangle transform, for UI. Units are canvas units, x to the right and y upwards.
/// The anchors are points in the parent's rectangle as fractions of its size ((0,0) its lower-left
/// corner, (1,1) its upper-right corner). The lower-left corner of this rectangle lies at
/// <see cref="AnchorMin"/> + <see cref="OffsetMin"/>, the upper-right corner at
/// <see cref="AnchorMax"/> + <see cref="OffsetMax"/>. The node's origin (its local position in the
/// parent) is the <see cref="Pivot"/> point of the rectangle; scale and rotation turn about it.
/// A parent that is not a rectangle counts as a zero-size rectangle at its origin.
/// New rectangles have both anchors and the pivot at (0.5, 0.5) and zero offsets.
/// </summary>
public class RectNode : Node
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _offsetMin;
    private Vector2 _offsetMax;
    private Vector2 _pivot = new(0.5f);
    private RectF _rect;
    private Vector2 _placed;
    private float _z;

    public RectNode(string name, Node? parent)
        : base(name, parent) => Relayout();

    public RectNode(string name, Stage stage)
        : base(name, stage) => Relayout();

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 OffsetMin
    {
        get => _offsetMin;
        set => Set(ref _offsetMin, value);
    }

    public Vector2 OffsetMax
    {
        get => _offsetMax;
        set => Set(ref _offsetMax, value);
    }

    /// <summary>The point that the node turns and scales about, as a fraction of its own size.
    /// Changing it keeps <see cref="Size"/> and <see cref="AnchoredPosition"/>, so the rectangle moves.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value)
            {
                return;
            }

            var pos = AnchoredPosition;
            var size = Size;
            _pivot = value;
            _offsetMin = pos - (size * value);
            _offsetMax = _offsetMin + size;
            Relayout();
        }
    }

    /// <summary>The size beyond the span of the anchors (<see cref="OffsetMax"/> - <see cref="OffsetMin"/>);
    /// equal to the rectangle's size when both anchors coincide. Setting it keeps the pivot in place.</summary>
    public Vector2 Size
    {
        get => _offsetMax - _offsetMin;
        set
        {
            var pos = AnchoredPosition;
            _offsetMin = pos - (value * _pivot);
            _offsetMax = _offsetMin + value;
            Relayout();
        }
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors' point interpolated by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => _offsetMin + (Size * _pivot);
        set
        {
            var d = value - AnchoredPosition;
            if (d == Vector2.Zero)
            {
                return;
            }

            _offsetMin += d;
            _offsetMax += d;
            Relayout();
        }
    }

    /// <summary>Sets both anchors and both offsets at once.</summary>
    public void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _offsetMin = offsetMin;
        _offsetMax = offsetMax;
        Relayout();
    }

    /// <summary>Anchors (0,0)-(1,1) and zero offsets: the rectangle fills its parent.</summary>
    public void Stretch() => Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public RectF Rect => _rect;

    public float Width => _rect.Width;

    public float Height => _rect.Height;

    /// <summary>The rectangle in the parent's local space, before this node's scale and rotation.</summary>
    public RectF RectInParent => new(_placed.X + _rect.X, _placed.Y + _rect.Y, _rect.Width, _rect.Height);

    /// <summary>The x and y of the local position follow from the layout; setting them moves both
    /// offsets. The z is free.</summary>
    public override Vector3 LocalPosition
    {
        get => new(_placed.X, _placed.Y, _z);
        set
        {
            var d = new Vector2(value.X, value.Y) - _placed;
            _z = value.Z;
            LocalChanged();
            if (d != Vector2.Zero)
            {
                _offsetMin += d;
                _offsetMax += d;
                Relayout();
            }
        }
    }

    /// <summary>The canvas this rectangle is drawn on (its root), or null.</summary>
    public Canvas? Canvas => Root as Canvas;

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var m = World;
        var r = _rect;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The four corners in screen pixels (same order as <see cref="GetWorldCorners"/>).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        GetWorldCorners(w);
        var canvas = Canvas;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = canvas != null ? canvas.WorldToScreen(w[i]) : new Vector2(w[i].X, w[i].Y);
        }
    }

    /// <summary>The smallest axis-aligned pixel rectangle around the four screen corners.</summary>
    public RectF ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>The point of this node's plane under a screen pixel, in local units; false when
    /// the node is not on a canvas or its plane is edge-on to the view.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Canvas;
        if (canvas == null)
        {
            return false;
        }

        canvas.ScreenRay(screen, out var o, out var d);
        return RayToLocal(o, d, out local);
    }

    /// <summary>The screen pixel of a local point.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var w = LocalToWorld(new Vector3(local, 0));
        var canvas = Canvas;
        return canvas != null ? canvas.WorldToScreen(w) : new Vector2(w.X, w.Y);
    }

    /// <summary>Whether a screen pixel falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var p) && _rect.Contains(p);

    /// <summary>The rectangle (local) and the pivot's place in the parent for the current inputs.</summary>
    private protected virtual void ComputeLayout(out RectF rect, out Vector2 placed)
    {
        var p = Parent is RectNode pr ? pr._rect : default;
        var ll = p.Min + (_anchorMin * p.Size) + _offsetMin;
        var ur = p.Min + (_anchorMax * p.Size) + _offsetMax;
        var size = ur - ll;
        placed = ll + (_pivot * size);
        rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private protected override void ParentChanged() => Relayout();

    private protected void Relayout()
    {
        ComputeLayout(out var rect, out var placed);
        var rectChanged = rect != _rect;
        var sizeChanged = rect.Width != _rect.Width || rect.Height != _rect.Height;
        _rect = rect;
        if (placed != _placed)
        {
            _placed = placed;
            LocalChanged();
        }

        if (rectChanged)
        {
            var children = Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i] is RectNode child)
                {
                    child.Relayout();
                }
            }
        }

        if (sizeChanged)
        {
            var comps = Components;
            for (var i = 0; i < comps.Count; i++)
            {
                comps[i].RunRectChanged();
            }
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Relayout();
    }
}
