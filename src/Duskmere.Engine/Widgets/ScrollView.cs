/*
 * Moves a content node inside a viewport, and turns pointer positions into values for a scroll bar
 * and a slider. Drags, wheel steps and ScrollBy change the content's anchored position, pull it
 * back inside the ends, then update the bar and raise the event. An attached bar and its scroll
 * view drive each other: a moved bar repositions the content, and the content's position is
 * written back through the bar's silent setter, which ends the loop. In both value widgets a new
 * value passes through a private Set that limits it, rewrites the anchors and notifies only on a
 * real change.
 */
using System.Numerics;

namespace Duskmere.Engine;

public enum MovementType
{
    /// <summary>
    /// Clamp returns early in this mode, so the content may leave the viewport; the normalized
    /// position read from it still stays within 0 to 1.
    /// </summary>
    Unrestricted,

    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (give the viewport a <see cref="RectMask"/>):
/// drag and mouse wheel, vertical by default, clamped at the ends. <see cref="VerticalNormalizedPosition"/> is 1 at
/// the top and 0 at the bottom; a content shorter than the viewport stays at the top.
/// </summary>
public sealed class ScrollRect : Component, IBeginDrag, IDrag, IEndDrag, IScroll
{
    private Scrollbar? _bar;
    private Vector2 _dragStartContent;
    /// <summary>
    /// Pointer at the press in the viewport's local units, which stay put while the content moves.
    /// </summary>
    private Vector2 _dragStartPointer;
    /// <summary>
    /// Holds off the per-frame clamp in OnLateUpdate while a drag places the content.
    /// </summary>
    private bool _dragging;
    /// <summary>
    /// True while Sync writes to the bar; BarMoved ignores events in that span, so a bar update
    /// cannot come back as a scroll.
    /// </summary>
    private bool _syncing;

    public RectNode? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectNode? Viewport { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    public MovementType MovementType { get; set; } = MovementType.Clamped;

    /// <summary>Units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40;

    /// <summary>
    /// Carries the vertical normalized position in Y; X is always 0.
    /// </summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? VerticalScrollbar
    {
        get => _bar;
        set
        {
            // The old bar is unhooked first, or it would go on moving this content, and assigning
            // the same bar twice would subscribe twice.
            _bar?.OnValueChanged.RemoveListener(BarMoved);
            _bar = value;
            _bar?.OnValueChanged.AddListener(BarMoved);
            Sync();
        }
    }

    private RectNode? View => Viewport ?? Rect;

    /// <summary>1 = top, 0 = bottom; 1 when the content fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            // Also keeps the division below from meeting a zero or negative height difference.
            if (!Bounds(out var view, out var content) || content.Height <= view.Height)
            {
                return 1;
            }

            // With Y pointing up, a view from 0 to 100 and a content 300 high: content bottom at
            // -200 gives 200 / 200 = 1 (top), at -50 gives 0.25, at 0 gives 0.
            return Math.Clamp((view.Y - content.Y) / (content.Height - view.Height), 0f, 1f);
        }

        set => SetNormalized(value, notify: true);
    }

    public void SetNormalizedPositionWithoutNotify(float value) => SetNormalized(value, notify: false);

    /// <summary>Moves the content by the given units (positive y shows what lies below) and clamps.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null)
        {
            return;
        }

        var d = new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        Content.AnchoredPosition += d;
        Clamp();
        // Listeners are called even when the clamp has just undone the whole move.
        Changed(true);
    }

    public bool OnBeginDrag(PointerEvent e)
    {
        // The drag starts where the press was, so the threshold's distance is not lost.
        if (Content == null || View == null || !View.ScreenToLocal(e.PressPosition, out var p))
        {
            return false;
        }

        _dragging = true;
        _dragStartPointer = p;
        _dragStartContent = Content.AnchoredPosition;
        return true;
    }

    public bool OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null || View == null || !View.ScreenToLocal(e.Position, out var p))
        {
            return false;
        }

        // The offset is taken from the start of the drag, not from the last event, so clamping
        // adds up no error: a pointer dragged past an end must come back the same distance before
        // the content moves again.
        var d = p - _dragStartPointer;
        var pos = _dragStartContent + new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0);
        if (pos != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = pos;
            Clamp();
            Changed(true);
        }

        return true;
    }

    public bool OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        return true;
    }

    public bool OnScroll(PointerEvent e)
    {
        if (Content == null)
        {
            return false;
        }

        // Wheel away from the user (y up) shows what lies above: the content moves down.
        ScrollBy(new Vector2(e.ScrollDelta.X, -e.ScrollDelta.Y) * ScrollSensitivity);
        return true;
    }

    protected override void OnLateUpdate()
    {
        // The content may have grown or shrunk (text set, rows added): keep it inside and the bar in step.
        if (Content != null && !_dragging)
        {
            // This correction raises no event; only the bar is brought up to date below.
            Clamp();
        }

        Sync();
    }

    /// <summary>Puts the content back inside the ends (clamped movement).</summary>
    public void Clamp()
    {
        if (MovementType != MovementType.Clamped || Content == null || !Bounds(out var view, out var content))
        {
            return;
        }

        var shift = Vector2.Zero;
        if (Vertical)
        {
            if (content.Height <= view.Height)
            {
                // A content that fits has its top edge aligned with the viewport's, wherever it
                // was moved.
                shift.Y = view.YMax - content.YMax;
            }
            else if (content.YMax < view.YMax)
            {
                // There is a gap above the content, so it moves up until the tops meet.
                shift.Y = view.YMax - content.YMax;
            }
            else if (content.Y > view.Y)
            {
                // There is a gap below: with the view's bottom at 0 and the content's at 10, the
                // shift is -10.
                shift.Y = view.Y - content.Y;
            }
        }

        if (Horizontal)
        {
            if (content.Width <= view.Width)
            {
                // Horizontally a content that fits rests at the left edge.
                shift.X = view.X - content.X;
            }
            else if (content.X > view.X)
            {
                shift.X = view.X - content.X;
            }
            else if (content.XMax < view.XMax)
            {
                shift.X = view.XMax - content.XMax;
            }
        }

        // Differences this small are rounding noise; skipping them keeps the per-frame clamp from
        // nudging a resting content.
        if (MathF.Abs(shift.X) > 0.0001f || MathF.Abs(shift.Y) > 0.0001f)
        {
            Content.AnchoredPosition += ToContentParent(shift);
        }
    }

    /// <summary>
    /// Inverse of the VerticalNormalizedPosition getter. It does nothing, and raises no event, when
    /// the content fits or cannot be measured; NaN counts as 1, the top.
    /// </summary>
    private void SetNormalized(float value, bool notify)
    {
        if (Content == null || !Bounds(out var view, out var content) || content.Height <= view.Height)
        {
            return;
        }

        value = Math.Clamp(float.IsNaN(value) ? 1 : value, 0f, 1f);
        // For a view bottom at 0, heights 300 and 100 and a value of 0.25, the content's bottom
        // belongs at 0 - 0.25 * 200 = -50.
        var wantY = view.Y - (value * (content.Height - view.Height));
        Content.AnchoredPosition += ToContentParent(new Vector2(0, wantY - content.Y));
        Changed(notify);
    }

    private void Changed(bool notify)
    {
        // The bar is synced before listeners run, so they see it at the new position.
        Sync();
        if (notify)
        {
            OnValueChanged.Invoke(new Vector2(0, VerticalNormalizedPosition));
        }
    }

    private void BarMoved(float v)
    {
        if (!_syncing)
        {
            SetNormalized(v, notify: true);
        }
    }

    private void Sync()
    {
        if (_bar == null || !Bounds(out var view, out var content))
        {
            return;
        }

        _syncing = true;
        // The handle covers the visible share of the content: 100 of 300 units gives about 0.33. A
        // content that fits, or has no height, gives a full-length handle.
        _bar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1;
        _bar.SetValueWithoutNotify(VerticalNormalizedPosition);
        _syncing = false;
    }

    // View and content rectangles in the viewport's local units.
    private bool Bounds(out RectF view, out RectF content)
    {
        view = default;
        content = default;
        var v = View;
        if (v == null || Content == null)
        {
            return false;
        }

        view = v.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        if (!v.TryWorldInverse(out var inv))
        {
            return false;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            // World corners are brought into viewport space and boxed, so scale or rotation
            // between the two nodes is accounted for; a rotated content is measured by its
            // enclosing upright box.
            var l = Vector3.Transform(c, inv);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }

        content = RectF.FromMinMax(min, max);
        return true;
    }

    // A shift in viewport units as a change of the content's anchored position (in its parent's units).
    private Vector2 ToContentParent(Vector2 shift)
    {
        var v = View!;
        if (Content!.Parent is not Node p || ReferenceEquals(p, v))
        {
            return shift;
        }

        // Two points are converted and subtracted, so translation cancels and only scale and
        // rotation remain: if the parent is scaled by 2 relative to the viewport, a shift of 10
        // becomes 5.
        var a = v.LocalToWorld(Vector3.Zero);
        var b = v.LocalToWorld(new Vector3(shift, 0));
        var pa = p.WorldToLocal(a);
        var pb = p.WorldToLocal(b);
        return new Vector2(pb.X - pa.X, pb.Y - pa.Y);
    }
}

/// <summary>
/// Chooses the axis along which pointer positions are read and anchors written, for both the scroll
/// bar and the slider.
/// </summary>
public enum SliderDirection
{
    LeftToRight,
    BottomToTop,
}

/// <summary>
/// A scroll bar: a handle of <see cref="Size"/> (fraction of the track) at <see cref="Value"/> (0 bottom .. 1 top
/// for bottom-to-top), dragged or moved by a press on the track.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDrag, IDrag, IPointerClick
{
    private float _value;
    private float _size = 0.2f;
    /// <summary>
    /// Where the handle is held, as a fraction of its length from its low end; MoveTo keeps that
    /// point under the pointer.
    /// </summary>
    private float _grab;

    /// <summary>
    /// Assigning a handle does not place it; its anchors are written on creation, on a rectangle
    /// change, or when the value or size is set.
    /// </summary>
    public RectNode? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => _size;
        set
        {
            // NaN becomes 1, a full-length handle. Changing the size keeps the value and raises no
            // event.
            _size = Math.Clamp(float.IsNaN(value) ? 1 : value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override bool OnPointerDown(PointerEvent e)
    {
        // The base refuses presses when not interactable or not from the left button, and
        // otherwise shows the pressed state.
        if (!base.OnPointerDown(e))
        {
            return false;
        }

        // A press on the handle grabs it where it was hit; on the track the handle centre jumps there.
        _grab = 0.5f;
        if (Track(e.Position, out var t) && HandleRect != null)
        {
            // The handle's low end travels only over the track it leaves free: value 0.5 and size
            // 0.2 put it at 0.4, so the handle spans 0.4 to 0.6.
            var lo = _value * (1 - _size);
            if (t >= lo && t <= lo + _size)
            {
                // A press at 0.45 on that handle gives (0.45 - 0.4) / 0.2 = 0.25.
                _grab = _size > 0 ? (t - lo) / _size : 0.5f;
            }
            else
            {
                MoveTo(t);
            }
        }

        return true;
    }

    public bool OnBeginDrag(PointerEvent e) => IsInteractable;

    public bool OnDrag(PointerEvent e)
    {
        if (IsInteractable && Track(e.Position, out var t))
        {
            MoveTo(t);
        }

        return true;
    }

    /// <summary>
    /// Does nothing more, as the press has already grabbed or moved the handle.
    /// </summary>
    public bool OnPointerClick(PointerEvent e) => true;

    protected override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    protected override void OnRectChanged() => UpdateVisuals();

    private void MoveTo(float t)
    {
        var room = 1 - _size;
        // Undoes the low-end formula after taking off the grab offset: size 0.2, grab 0.25 and a
        // pointer at 0.65 give (0.65 - 0.05) / 0.8 = 0.75. A full-length handle has no room to
        // move, so the value becomes 0 instead of dividing by zero.
        Set(room > 0 ? (t - (_grab * _size)) / room : 0, notify: true);
    }

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
        var changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    // Pointer position as a fraction along the handle's parent (the sliding area).
    private bool Track(Vector2 screen, out float t)
    {
        t = 0;
        var area = HandleRect?.Parent as RectNode ?? Rect;
        if (area == null || !area.ScreenToLocal(screen, out var p))
        {
            return false;
        }

        var r = area.Rect;
        // The fraction may fall outside 0 to 1 when the pointer leaves the area; Set limits the
        // resulting value. An area without length gives 0.
        t = Direction == SliderDirection.BottomToTop ? (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (p.X - r.X) / r.Width : 0);
        return true;
    }

    private void UpdateVisuals()
    {
        if (HandleRect == null)
        {
            return;
        }

        var lo = _value * (1 - _size);
        if (Direction == SliderDirection.BottomToTop)
        {
            HandleRect.AnchorMin = new Vector2(0, lo);
            HandleRect.AnchorMax = new Vector2(1, lo + _size);
        }
        else
        {
            HandleRect.AnchorMin = new Vector2(lo, 0);
            HandleRect.AnchorMax = new Vector2(lo + _size, 1);
        }
    }
}

/// <summary>
/// A slider from <see cref="MinValue"/> to <see cref="MaxValue"/> (0..1 by default): the fill grows to the value, the
/// handle sits at it; a press on the track jumps there and a drag follows the pointer.
/// </summary>
public sealed class Slider : Selectable, IBeginDrag, IDrag, IPointerClick
{
    private float _value;
    private float _min;
    private float _max = 1;

    public RectNode? FillRect { get; set; }

    public RectNode? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Changing a bound pulls the current value into the new range without an event. Set the bounds
    /// before the value, since a value outside the present range is cut to it.
    /// </summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: false);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: false);
        }
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // An empty or reversed range reads as 0, which also avoids dividing by zero.
        get => _max > _min ? (_value - _min) / (_max - _min) : 0;
        // In a range of 5 to 10, 0.5 sets 7.5. This goes through Value, so listeners are told of a
        // change.
        set => Value = _min + (Math.Clamp(value, 0f, 1f) * (_max - _min));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override bool OnPointerDown(PointerEvent e)
    {
        if (!base.OnPointerDown(e))
        {
            return false;
        }

        Follow(e.Position);
        return true;
    }

    public bool OnBeginDrag(PointerEvent e) => IsInteractable;

    public bool OnDrag(PointerEvent e)
    {
        if (IsInteractable)
        {
            Follow(e.Position);
        }

        return true;
    }

    public bool OnPointerClick(PointerEvent e) => true;

    protected override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    private void Follow(Vector2 screen)
    {
        // Pointer positions are measured in the node the handle slides in, else the fill's parent,
        // else the slider's own rectangle.
        var area = (HandleRect?.Parent ?? FillRect?.Parent) as RectNode ?? Rect;
        if (area == null || !area.ScreenToLocal(screen, out var p))
        {
            return;
        }

        var r = area.Rect;
        var t = Direction == SliderDirection.LeftToRight ? (r.Width > 0 ? (p.X - r.X) / r.Width : 0) : (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0);
        // The setter clamps the fraction, so a pointer beyond either end gives the minimum or
        // maximum.
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        // The bounds are ordered because they are set one at a time and Math.Clamp throws when its
        // minimum exceeds its maximum. Going from 0..1 to 5..10, setting the minimum first passes
        // through 5..1, handled as 1..5.
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        value = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        var changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var horizontal = Direction == SliderDirection.LeftToRight;
        if (FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = horizontal ? new Vector2(t, 1) : new Vector2(1, t);
        }

        if (HandleRect != null)
        {
            // Both anchors share the same point along the slider, so they fix the handle's
            // position there; across it they span the whole parent.
            HandleRect.AnchorMin = horizontal ? new Vector2(t, 0) : new Vector2(0, t);
            HandleRect.AnchorMax = horizontal ? new Vector2(t, 1) : new Vector2(1, t);
        }
    }
}
