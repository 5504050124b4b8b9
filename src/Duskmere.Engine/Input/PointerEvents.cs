/*
 * Turns raw pointer input into handler calls on nodes. Each entry point looks up the pointer's
 * state, finds the node under the pixel, and refreshes the hover path where that applies. It then
 * fills the pointer's event and offers it to handlers, on one node or bubbling up through its
 * ancestors. A press records what was hit and who took it; later moves and the release work from
 * that record to decide between drag and click. Each pointer has one event object, reused for all
 * its calls, so a handler that needs values later must copy them.
 */
using System.Numerics;

namespace Duskmere.Engine;

/// <summary>
/// The pointer event system of a stage (<see cref="Stage.Pointer"/>). The backend (or a test)
/// feeds raw input through <see cref="Press"/>, <see cref="Move"/>, <see cref="Release"/> and
/// <see cref="Scroll"/>; each call hit-tests and dispatches at once. Several pointers may be down
/// at the same time, each with its own state; the mouse is pointer 0.
/// Hit testing takes the topmost canvas first and, inside a canvas, the graphics in reverse
/// drawing order (last child first, children before their parent); it honours tap-target flags,
/// hit filters and canvas groups. A press that hits nothing goes to <see cref="WorldReceiver"/>.
/// </summary>
public sealed class PointerEvents
{
    private readonly Stage _stage;
    private readonly Dictionary<int, PointerState> _pointers = [];

    internal PointerEvents(Stage stage) => _stage = stage;

    /// <summary>The node that receives what hits no graphic (the world view's ground), or null.</summary>
    public Node? WorldReceiver { get; set; }

    /// <summary>Screen pixels a press must move before it becomes a drag: max(10, round(dpi x 0.16)),
    /// a half rounding to the even neighbour.</summary>
    public int DragThreshold => Math.Max(10, (int)Math.Round(_stage.Screen.Dpi * 0.16, MidpointRounding.ToEven));

    /// <summary>Whether the pointer is pressed now.</summary>
    public bool IsDown(int pointerId) => _pointers.TryGetValue(pointerId, out var s) && s.Down;

    /// <summary>The number of pointers pressed now.</summary>
    public int DownCount => _pointers.Values.Count(s => s.Down);

    /// <summary>The topmost graphic under a screen pixel, or null.</summary>
    public RectNode? HitTest(Vector2 screen)
    {
        var canvases = _stage.Canvases;
        // The canvas list is read as bottom to top, so walking it from the end lets the topmost
        // canvas with a hit win; a canvas without one lets the point fall through to the next.
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.ActiveInHierarchy || !c.TakesTaps)
            {
                continue;
            }

            c.ScreenRay(screen, out var o, out var d);
            var hit = Visit(c, o, d);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    public void Press(int pointerId, Vector2 screen, PointerButton button = PointerButton.Left)
    {
        var st = State(pointerId);
        // A second press while the pointer is down is dropped, so another button cannot replace
        // the record of the press in progress.
        if (st.Down)
        {
            return;
        }

        var e = st.Event;
        e.Delta = screen - st.Position;
        st.Position = screen;
        var hit = Target(screen);
        UpdateHover(st, hit);
        // Focus moves before the press is delivered, so OnFocusChanged runs ahead of
        // OnPointerDown. A null hit clears the focus. Hover and focus handlers still see IsDown as
        // false, because Down is set only afterwards.
        _stage.Keyboard.PressedOn(hit);

        st.Down = true;
        st.PressPosition = screen;
        st.PressHit = hit;
        st.ClickEligible = true;
        st.Dragging = false;
        st.DragNode = null;
        st.PressNode = null;
        Fill(e, st, hit);
        e.Button = button;
        e.Cancelled = false;
        e.Dragging = false;
        e.ScrollDelta = Vector2.Zero;
        e.PressTarget = hit;
        // Remembers the node that took the press, which is the one owed an OnPointerUp later. It
        // stays null when every handler declined.
        st.PressNode = Bubble<IPointerDown>(hit, e, static (h, ev) => h.OnPointerDown(ev));
    }

    public void Move(int pointerId, Vector2 screen)
    {
        var st = State(pointerId);
        var e = st.Event;
        e.Delta = screen - st.Position;
        st.Position = screen;
        // Pointer 0 hovers without being pressed; any other pointer only has its position recorded
        // until it goes down.
        if (!st.Down && pointerId != 0)
        {
            return;
        }

        var hit = Target(screen);
        UpdateHover(st, hit);
        if (!st.Down)
        {
            return;
        }

        Fill(e, st, hit);
        // Compares squared distances, which avoids a square root; the cast makes the product a
        // float. At 96 dpi the threshold is round(15.36) = 15, so a move of (9, 12) gives 81 + 144
        // = 225 = 15 x 15 and starts the drag. Clearing ClickEligible limits BeginDrag to one try
        // per press and rules out a click even if nobody takes the drag.
        if (st.ClickEligible && Vector2.DistanceSquared(screen, st.PressPosition) >= (float)DragThreshold * DragThreshold)
        {
            st.ClickEligible = false;
            BeginDrag(st);
        }

        // The move that starts a drag also delivers the first OnDrag, whose Delta covers this move
        // alone and not the whole way from the press position.
        if (st.Dragging && e.Delta != Vector2.Zero && Alive(st.DragNode))
        {
            DeliverOn<IDrag>(st.DragNode!, e, static (h, ev) => h.OnDrag(ev));
        }
    }

    /// <summary>Ends a press. <paramref name="cancelled"/>: the system cancelled it (no click).</summary>
    public void Release(int pointerId, Vector2 screen, bool cancelled = false)
    {
        var st = State(pointerId);
        if (!st.Down)
        {
            return;
        }

        // A release at a new position is first played as a move, so hover and drag catch up. A
        // press at (0, 0) released at (30, 0) with a threshold of 15 thus becomes a drag and not a
        // click, even with no move reported in between.
        if (screen != st.Position)
        {
            Move(pointerId, screen);
        }

        var e = st.Event;
        var hit = Target(screen);
        Fill(e, st, hit);
        e.Delta = Vector2.Zero;
        e.Cancelled = cancelled;
        // The press record is copied and cleared before any handler runs. A handler that calls
        // Release or Cancel for this pointer then finds it up and returns, so nobody gets a second
        // OnPointerUp or OnEndDrag. The order is up, click, end of drag.
        var pressNode = st.PressNode;
        var dragNode = st.Dragging ? st.DragNode : null;
        var clickable = st.ClickEligible && !cancelled;
        var pressHit = st.PressHit;
        st.Down = false;
        st.PressNode = null;
        st.DragNode = null;
        st.Dragging = false;

        if (Alive(pressNode))
        {
            DeliverOn<IPointerUp>(pressNode!, e, static (h, ev) => h.OnPointerUp(ev));
        }

        if (clickable && hit != null)
        {
            Click(pressHit, hit, e);
        }

        if (Alive(dragNode))
        {
            DeliverOn<IEndDrag>(dragNode!, e, static (h, ev) => h.OnEndDrag(ev));
        }

        e.Dragging = false;
        // Pointers other than 0 stop hovering once lifted: their nodes get OnPointerExit and the
        // state is dropped, so the next press with this id starts afresh. Pointer 0 keeps its
        // state and hover.
        if (pointerId != 0)
        {
            UpdateHover(st, null);
            _pointers.Remove(pointerId);
        }
    }

    /// <summary>Cancels one pressed pointer (a release that clicks nothing).</summary>
    public void Cancel(int pointerId)
    {
        if (_pointers.TryGetValue(pointerId, out var st) && st.Down)
        {
            Release(pointerId, st.Position, cancelled: true);
        }
    }

    /// <summary>Cancels every pressed pointer (the app lost focus or was paused).</summary>
    public void CancelAll()
    {
        // The ids are copied first, because Release removes entries from the dictionary while this
        // loop runs. Cancel checks Down again, since a handler may already have ended one of the
        // later pointers.
        foreach (var id in _pointers.Where(p => p.Value.Down).Select(p => p.Key).ToArray())
        {
            Cancel(id);
        }
    }

    public void Scroll(int pointerId, Vector2 screen, Vector2 delta)
    {
        var st = State(pointerId);
        var e = st.Event;
        e.Delta = screen - st.Position;
        st.Position = screen;
        var hit = Target(screen);
        if (pointerId == 0)
        {
            UpdateHover(st, hit);
        }

        Fill(e, st, hit);
        e.ScrollDelta = delta;
        Bubble<IScroll>(hit, e, static (h, ev) => h.OnScroll(ev));
        // Reset because the event object is reused; otherwise the next event would still carry
        // this scroll.
        e.ScrollDelta = Vector2.Zero;
    }

    // ----- hit testing -----

    private static RectNode? Visit(Node n, in Vector3 o, in Vector3 d)
    {
        // Returning here prunes the whole subtree, not just this node. The Groups count spares
        // nodes without a group the costlier check.
        if (!n.ActiveInHierarchy || (n.Groups > 0 && !CanvasGroup.OwnGroupsBlock(n)))
        {
            return null;
        }

        var children = n.Children;
        // Children are searched before the node's own rectangle is tested, so a child that sticks
        // out of its parent can still be hit. With overlapping children A and B, in that order, B
        // is tried first, then A, then the parent.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Visit(children[i], o, d);
            if (hit != null)
            {
                return hit;
            }
        }

        // Cheap tests come first: the target count, then the tap flag, then the ray mapping, and
        // the filters up the ancestors last. A refusal rules out only this node; the search goes
        // on with its earlier siblings and its parent.
        if (n.HitTargets > 0 && n is RectNode r && IsTapTarget(r)
            && r.RayToLocal(o, d, out var local) && r.Rect.Contains(local) && FiltersAccept(r, o, d))
        {
            return r;
        }

        return null;
    }

    private static bool IsTapTarget(Node n)
    {
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IHitTarget { TapTarget: true } && comps[i].IsLive)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Asks every live filter from the hit node up to the root; one refusal is enough. The ray is
    /// mapped to a node's local point at most once, and only if that node has a live filter; a ray
    /// that cannot be mapped counts as a refusal.
    /// </summary>
    private static bool FiltersAccept(Node hit, in Vector3 o, in Vector3 d)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            if (n.HitFilters == 0)
            {
                continue;
            }

            var comps = n.Components;
            Vector2 local = default;
            var known = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IHitFilter f || !comps[i].IsLive)
                {
                    continue;
                }

                if (!known)
                {
                    if (!n.RayToLocal(o, d, out local))
                    {
                        return false;
                    }

                    known = true;
                }

                if (!f.Accepts(local))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // ----- dispatch -----

    private Node? Target(Vector2 screen)
    {
        var hit = HitTest(screen);
        if (hit != null)
        {
            return hit;
        }

        var world = WorldReceiver;
        return world != null && world.ActiveInHierarchy ? world : null;
    }

    /// <summary>
    /// Tests for destruction only. An inactive node passes, and DeliverOn then skips its components
    /// that are not live.
    /// </summary>
    private static bool Alive(Node? n) => n != null && !n.IsDestroyed;

    /// <summary>Offers the event to the node's live handlers of type T; true when one took it
    /// (or when the handler destroyed the node, which ends the event).</summary>
    private static bool DeliverOn<T>(Node n, PointerEvent e, Func<T, PointerEvent, bool> call)
        where T : class
    {
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.IsLive)
            {
                continue;
            }

            if (call(h, e) || n.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Has<T>(Node n)
        where T : class
    {
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i].IsLive)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Returns the node where the event stopped, or null if it ran past the root. That node may be
    /// destroyed already, because DeliverOn also reports true then, so callers check Alive before
    /// using it again.
    /// </summary>
    private static Node? Bubble<T>(Node? start, PointerEvent e, Func<T, PointerEvent, bool> call)
        where T : class
    {
        for (var n = start; n != null && !n.IsDestroyed; n = n.Parent)
        {
            if (DeliverOn(n, e, call))
            {
                return n;
            }
        }

        return null;
    }

    /// <summary>
    /// Looks for a drag owner from the pressed node upwards, wherever the pointer is now. A node
    /// with IBeginDrag is asked and may decline, which passes the offer to its parent even if it
    /// also has IDrag; a node with only IDrag takes the drag unasked. A node destroyed while being
    /// asked ends the search without a drag.
    /// </summary>
    private void BeginDrag(PointerState st)
    {
        var e = st.Event;
        for (var n = st.PressHit; n != null && !n.IsDestroyed; n = n.Parent)
        {
            var taken = false;
            if (Has<IBeginDrag>(n))
            {
                e.Dragging = true;
                taken = DeliverOn<IBeginDrag>(n, e, static (h, ev) => h.OnBeginDrag(ev));
                e.Dragging = false;
                if (n.IsDestroyed)
                {
                    return;
                }
            }
            else
            {
                taken = Has<IDrag>(n);
            }

            if (!taken)
            {
                continue;
            }

            st.Dragging = true;
            st.DragNode = n;
            e.Dragging = true;
            if (st.PressNode != null && st.PressNode != n)
            {
                // The drag belongs to someone else now: the press ends for its taker, without a tap.
                var pressNode = st.PressNode;
                // Cleared so that Release does not send this node a second OnPointerUp. For
                // example, a button in a scrolling list took the press and the list takes the
                // drag: the button gets its up now, marked Cancelled, and the list gets OnEndDrag
                // later.
                st.PressNode = null;
                if (Alive(pressNode))
                {
                    e.Cancelled = true;
                    DeliverOn<IPointerUp>(pressNode, e, static (h, ev) => h.OnPointerUp(ev));
                    e.Cancelled = false;
                }
            }

            return;
        }
    }

    private static void Click(Node? pressHit, Node releaseHit, PointerEvent e)
    {
        // The first click handler above the pressed node must also lie above the released one.
        for (var n = pressHit; n != null && !n.IsDestroyed; n = n.Parent)
        {
            if (!Has<IPointerClick>(n))
            {
                continue;
            }

            // Pressing a button's icon and releasing on its label clicks the button, as it lies
            // above both. Releasing outside it ends the search, so no farther ancestor gets the
            // click instead.
            if (!IsAncestorOrSelf(n, releaseHit))
            {
                return;
            }

            if (DeliverOn<IPointerClick>(n, e, static (h, ev) => h.OnPointerClick(ev)))
            {
                return;
            }
        }
    }

    private static bool IsAncestorOrSelf(Node a, Node n)
    {
        for (var p = n; p != null; p = p.Parent)
        {
            if (p == a)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Compares the old and new paths from hit node to root and tells only the nodes that differ,
    /// exits before enters. Moving from a label to a button in the same panel exits the label and
    /// enters the button, while the panel hears nothing. The two lists swap roles on each change,
    /// so none is allocated for the path.
    /// </summary>
    private void UpdateHover(PointerState st, Node? hit)
    {
        if (hit == st.HoverHit && (hit == null || !hit.IsDestroyed))
        {
            return;
        }

        st.HoverHit = hit;
        var next = st.HoverSpare;
        next.Clear();
        for (var n = hit; n != null; n = n.Parent)
        {
            next.Add(n);
        }

        var e = st.Event;
        e.Target = hit;
        var old = st.Hover;
        st.Hover = next;
        st.HoverSpare = old;
        foreach (var n in old)
        {
            if (!next.Contains(n) && !n.IsDestroyed)
            {
                DeliverOn<IPointerExit>(n, e, static (h, ev) =>
                {
                    h.OnPointerExit(ev);
                    // Returning false keeps DeliverOn going, so no handler can take an exit and
                    // hide it from the node's other components.
                    return false;
                });
            }
        }

        foreach (var n in next.ToArray())
        {
            if (!old.Contains(n) && !n.IsDestroyed)
            {
                DeliverOn<IPointerEnter>(n, e, static (h, ev) =>
                {
                    h.OnPointerEnter(ev);
                    return false;
                });
            }
        }
    }

    /// <summary>
    /// Copies only what the state and clock know. Delta, Button, ScrollDelta, Cancelled and
    /// Dragging keep their last values unless the caller sets them.
    /// </summary>
    private void Fill(PointerEvent e, PointerState st, Node? hit)
    {
        e.PointerId = st.Id;
        e.Position = st.Position;
        e.PressPosition = st.PressPosition;
        e.Target = hit;
        e.PressTarget = st.PressHit;
        e.Time = _stage.Clock.UnscaledTime;
    }

    private PointerState State(int id)
    {
        if (!_pointers.TryGetValue(id, out var st))
        {
            st = new PointerState(id);
            _pointers[id] = st;
        }

        return st;
    }

    private sealed class PointerState(int id)
    {
        public int Id { get; } = id;

        public PointerEvent Event { get; } = new() { PointerId = id };

        public Vector2 Position { get; set; }

        public Vector2 PressPosition { get; set; }

        public bool Down { get; set; }

        /// <summary>
        /// The node under the press, whether or not it took the event; drag and click searches
        /// start here. Release leaves it set, unlike PressNode and DragNode.
        /// </summary>
        public Node? PressHit { get; set; }

        public Node? PressNode { get; set; }

        public Node? DragNode { get; set; }

        public bool Dragging { get; set; }

        /// <summary>
        /// True from the press until the pointer has moved as far as the drag threshold; moving
        /// back does not restore it.
        /// </summary>
        public bool ClickEligible { get; set; }

        public Node? HoverHit { get; set; }

        public List<Node> Hover { get; set; } = [];

        public List<Node> HoverSpare { get; set; } = [];
    }
}
