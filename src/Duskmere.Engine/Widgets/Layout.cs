using System.Numerics;

namespace Duskmere.Engine;

/// <summary>A component that sizes or places rectangles; applied by <see cref="LayoutRebuilder"/>.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}

/// <summary>
/// Applies size fitters and layout groups. Changes mark the nearest controllers dirty; dirty ones are applied in
/// the frame's late update, or at once through <see cref="ForceRebuild"/> (children before parents).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Marks the controllers on the node and on its parent (a group laying it out) dirty.</summary>
    public static void MarkDirty(RectNode node)
    {
        foreach (var c in node.Components)
        {
            if (c is LayoutController l)
            {
                l.Dirty = true;
            }
        }

        if (node.Parent is RectNode p)
        {
            foreach (var c in p.Components)
            {
                if (c is LayoutController l)
                {
                    l.Dirty = true;
                }
            }
        }
    }

    /// <summary>Applies every layout controller in the subtree now, deepest first, then those on the ancestors.</summary>
    public static void ForceRebuild(RectNode root)
    {
        Apply(root);
        for (var p = root.Parent; p is RectNode r; p = r.Parent)
        {
            foreach (var c in r.Components)
            {
                if (c is ILayoutController l and Component { Enabled: true })
                {
                    l.ApplyLayout();
                }
            }
        }
    }

    private static void Apply(Node node)
    {
        foreach (var child in node.Children)
        {
            Apply(child);
        }

        foreach (var c in node.Components)
        {
            if (c is ILayoutController l and Component { Enabled: true })
            {
                l.ApplyLayout();
            }
        }
    }
}

/// <summary>Base of the layout components: applied in late update when dirty.</summary>
public abstract class LayoutController : Component, ILayoutController
{
    internal bool Dirty { get; set; } = true;

    public abstract void ApplyLayout();

    protected void SetDirty() => Dirty = true;

    protected override void OnEnabled() => Dirty = true;

    protected override void OnLateUpdate()
    {
        if (Dirty)
        {
            Dirty = false;
            ApplyLayout();
        }
    }

    protected override void OnRectChanged() => Dirty = true;

    /// <summary>Preferred size of a node from its layout element (text, image, group); null when it has none.</summary>
    internal static Vector2? Preferred(Node node, float widthForHeight)
    {
        foreach (var c in node.Components)
        {
            if (c is Text t && c.Enabled)
            {
                return new Vector2(t.PreferredWidth, t.PreferredHeightAt(widthForHeight));
            }
        }

        foreach (var c in node.Components)
        {
            if (c is ILayoutElement e and Component { Enabled: true })
            {
                return new Vector2(e.PreferredWidth, e.PreferredHeight);
            }
        }

        return null;
    }
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sets the node's width and/or height to its preferred size (text, group) on the axes asked.</summary>
public sealed class ContentSizeFitter : LayoutController
{
    private FitMode _horizontal;
    private FitMode _vertical;

    public FitMode HorizontalFit
    {
        get => _horizontal;
        set
        {
            _horizontal = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _vertical;
        set
        {
            _vertical = value;
            SetDirty();
        }
    }

    public override void ApplyLayout()
    {
        if (Rect is not { } r)
        {
            return;
        }

        if (_horizontal == FitMode.PreferredSize && Preferred(r, r.Width) is { } pw)
        {
            SetAxis(r, 0, pw.X);
        }

        if (_vertical == FitMode.PreferredSize && Preferred(r, r.Width) is { } ph)
        {
            SetAxis(r, 1, ph.Y);
        }

        Dirty = false;
    }

    /// <summary>Makes the rectangle that long on one axis, keeping its anchors and the pivot point.</summary>
    internal static void SetAxis(RectNode r, int axis, float length)
    {
        var parentLen = r.Parent is RectNode p ? (axis == 0 ? p.Width : p.Height) : 0;
        var span = axis == 0 ? (r.AnchorMax.X - r.AnchorMin.X) * parentLen : (r.AnchorMax.Y - r.AnchorMin.Y) * parentLen;
        var size = r.Size;
        var want = length - span;
        if (axis == 0 ? MathF.Abs(size.X - want) < 0.001f : MathF.Abs(size.Y - want) < 0.001f)
        {
            return;
        }

        var pos = r.AnchoredPosition;
        r.Size = axis == 0 ? new Vector2(want, size.Y) : new Vector2(size.X, want);
        r.AnchoredPosition = pos;
    }
}

public enum AspectMode
{
    None,

    /// <summary>The rectangle covers the parent entirely, keeping the aspect ratio (it may stick out).</summary>
    EnvelopeParent,

    /// <summary>The rectangle fits inside the parent, keeping the aspect ratio.</summary>
    FitInParent,
}

/// <summary>Keeps the rectangle at an aspect ratio (width / height) against its parent.</summary>
public sealed class AspectRatioFitter : LayoutController
{
    private AspectMode _mode = AspectMode.EnvelopeParent;
    private float _ratio = 1;

    public AspectMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            SetDirty();
        }
    }

    public float AspectRatio
    {
        get => _ratio;
        set
        {
            _ratio = value > 0.001f ? value : 0.001f;
            SetDirty();
        }
    }

    public override void ApplyLayout()
    {
        if (Rect is not { } r || r.Parent is not RectNode p || _mode == AspectMode.None)
        {
            return;
        }

        var pw = p.Width;
        var ph = p.Height;
        var wide = pw / Math.Max(0.001f, ph) > _ratio;
        var envelope = _mode == AspectMode.EnvelopeParent;
        float w, h;
        if (wide == envelope)
        {
            w = pw;
            h = pw / _ratio;
        }
        else
        {
            h = ph;
            w = ph * _ratio;
        }

        var size = new Vector2(w - pw, h - ph);
        if (r.AnchorMin != Vector2.Zero || r.AnchorMax != Vector2.One || Vector2.Distance(r.Size, size) > 0.001f || r.AnchoredPosition != Vector2.Zero)
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.Size = size;
            r.AnchoredPosition = Vector2.Zero;
        }

        Dirty = false;
    }
}

/// <summary>Padding of a layout group in units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom);

/// <summary>
/// Stacks the active child rectangles from the top down: <see cref="Padding"/>, <see cref="Spacing"/> between
/// them, each child's height its preferred height (text) or its own height, its width the group's inner width
/// when <see cref="ControlChildWidth"/> or its own, placed by <see cref="ChildAlignment"/>. The group's preferred
/// height is what the stack needs, so a content size fitter on the group follows it.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutController, ILayoutElement
{
    private Padding _padding;
    private float _spacing;
    private TextAnchor _align = TextAnchor.UpperLeft;

    public Padding Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            SetDirty();
        }
    }

    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _align;
        set
        {
            _align = value;
            SetDirty();
        }
    }

    /// <summary>Children take the inner width (default on).</summary>
    public bool ControlChildWidth { get; set; } = true;

    /// <summary>Children with text take their preferred height (default on).</summary>
    public bool ControlChildHeight { get; set; } = true;

    public float PreferredWidth
    {
        get
        {
            var w = 0f;
            foreach (var c in Items())
            {
                w = Math.Max(w, Preferred(c, float.MaxValue)?.X ?? c.Width);
            }

            return w + _padding.Left + _padding.Right;
        }
    }

    public float PreferredHeight
    {
        get
        {
            var inner = (Rect?.Width ?? 0) - _padding.Left - _padding.Right;
            var h = _padding.Top + _padding.Bottom;
            var n = 0;
            foreach (var c in Items())
            {
                h += ChildHeight(c, inner);
                n++;
            }

            return h + (Math.Max(0, n - 1) * _spacing);
        }
    }

    public override void ApplyLayout()
    {
        if (Rect is not { } r)
        {
            return;
        }

        var inner = r.Width - _padding.Left - _padding.Right;
        var items = Items().ToList();
        var total = 0f;
        foreach (var c in items)
        {
            total += ChildHeight(c, inner);
        }

        total += Math.Max(0, items.Count - 1) * _spacing;
        var v = (int)_align / 3;
        var hAlign = (int)_align % 3;
        var free = r.Height - _padding.Top - _padding.Bottom - total;
        var y = _padding.Top + (v == 0 ? 0 : v == 1 ? free / 2 : free);
        foreach (var c in items)
        {
            var h = ChildHeight(c, inner);
            var w = ControlChildWidth ? inner : c.Width;
            var x = _padding.Left + (hAlign == 0 ? 0 : hAlign == 1 ? (inner - w) / 2 : inner - w);
            var pivot = c.Pivot;
            c.AnchorMin = new Vector2(0, 1);
            c.AnchorMax = new Vector2(0, 1);
            c.Size = new Vector2(w, h);
            c.AnchoredPosition = new Vector2(x + (pivot.X * w), -y - ((1 - pivot.Y) * h));
            y += h + _spacing;
        }

        Dirty = false;
    }

    private float ChildHeight(RectNode c, float width) =>
        ControlChildHeight && c.Components.Any(k => k is Text or ILayoutElement) ? Preferred(c, width)?.Y ?? c.Height : c.Height;

    private IEnumerable<RectNode> Items()
    {
        if (AttachedNode == null)
        {
            yield break;
        }

        foreach (var child in Node.Children)
        {
            if (child is RectNode rn && rn.ActiveSelf && !child.IsDestroyed)
            {
                yield return rn;
            }
        }
    }
}
