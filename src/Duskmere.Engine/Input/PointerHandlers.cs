using System.Numerics;

namespace Duskmere.Engine;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// One pointer event. The same object is reused for every event of a pointer: copy what you
/// keep. Positions are screen pixels (origin lower-left, y up).
/// </summary>
public sealed class PointerEvent
{
    /// <summary>0 is the mouse; touches have their own ids.</summary>
    public int PointerId { get; internal set; }

    public bool IsMouse => PointerId == 0;

    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel movement of a scroll event (y up = away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>On a release: the press was cancelled (the system cancelled the touch, the app lost
    /// focus, or a drag handler elsewhere took the pointer). Treat it as no tap.</summary>
    public bool Cancelled { get; internal set; }

    /// <summary>A drag is under way for this press.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The node hit at this event's position (or the world receiver), or null.</summary>
    public Node? Target { get; internal set; }

    /// <summary>The node hit when the press began.</summary>
    public Node? PressTarget { get; internal set; }

    /// <summary>Unscaled time of the event, in seconds.</summary>
    public float Time { get; internal set; }
}

// Handlers are implemented by components. The event starts at the node that was hit and bubbles
// up through its ancestors; a handler returns true when it handled the event, which stops the
// bubbling, false to let an ancestor have it.

/// <summary>A press. The node whose handler returns true receives the release (<see cref="IPointerUp"/>).</summary>
public interface IPointerDown
{
    bool OnPointerDown(PointerEvent e);
}

/// <summary>The release of a press that this node's <see cref="IPointerDown"/> took, wherever it ends.</summary>
public interface IPointerUp
{
    bool OnPointerUp(PointerEvent e);
}

/// <summary>A press and release on the same target, without moving past the drag threshold.</summary>
public interface IPointerClick
{
    bool OnPointerClick(PointerEvent e);
}

/// <summary>The pointer came over the node or one of its descendants (every such node is told).</summary>
public interface IPointerEnter
{
    void OnPointerEnter(PointerEvent e);
}

/// <summary>The pointer left the node and all of its descendants.</summary>
public interface IPointerExit
{
    void OnPointerExit(PointerEvent e);
}

/// <summary>The press moved past the drag threshold; returning false lets an ancestor take the drag.</summary>
public interface IBeginDrag
{
    bool OnBeginDrag(PointerEvent e);
}

/// <summary>Each move of a drag this node took. A node with only <see cref="IDrag"/> takes drags without being asked.</summary>
public interface IDrag
{
    bool OnDrag(PointerEvent e);
}

/// <summary>The release (or cancel) that ends a drag this node took.</summary>
public interface IEndDrag
{
    bool OnEndDrag(PointerEvent e);
}

/// <summary>A wheel movement over the node.</summary>
public interface IScroll
{
    bool OnScroll(PointerEvent e);
}
