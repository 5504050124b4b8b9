/*
 * Checks how pointer input is turned into enter, exit, down, up, click, drag and scroll calls on
 * components. A press, move, release or scroll at a screen pixel is hit-tested against the
 * canvases, and the event goes to the hit node or to an ancestor that handles it. TapBox
 * components write what they get into one journal shared by the test, so the expected lists fix
 * the order of events as well as their number. The hover state of pointer 0 outlives a tap, so
 * later lists in a test can open with an exit from the box touched before.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine;

/// <summary>A graphic that records every pointer event it gets.</summary>
internal sealed class TapBox(List<string> journal) : Component, IHitTarget, IPointerDown, IPointerUp, IPointerClick,
    IPointerEnter, IPointerExit, IBeginDrag, IDrag, IEndDrag, IScroll
{
    public bool TapTarget { get; set; } = true;

    public bool Draggable { get; set; }

    public Action<PointerEvent>? Clicked { get; set; }

    private string Tag => Node.Name;

    public bool OnPointerDown(PointerEvent e) => Add("down");

    public bool OnPointerUp(PointerEvent e) => Add(e.Cancelled ? "up-cancelled" : "up");

    public bool OnPointerClick(PointerEvent e)
    {
        Add("click");
        Clicked?.Invoke(e);
        return true;
    }

    public void OnPointerEnter(PointerEvent e) => Add("enter");

    public void OnPointerExit(PointerEvent e) => Add("exit");

    /// <summary>
    /// When Draggable is off the &amp;&amp; stops before Add, so the drag is declined and leaves no
    /// entry.
    /// </summary>
    public bool OnBeginDrag(PointerEvent e) => Draggable && Add("begin-drag");

    public bool OnDrag(PointerEvent e) => Draggable && Add("drag");

    /// <summary>
    /// This one does not look at Draggable, so an end-drag sent without a matching begin-drag would
    /// show up in the journal.
    /// </summary>
    public bool OnEndDrag(PointerEvent e) => Add("end-drag");

    /// <summary>
    /// The invariant culture keeps the sign and decimal mark the same on machines with other
    /// regional settings.
    /// </summary>
    public bool OnScroll(PointerEvent e) => Add("scroll " + e.ScrollDelta.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private bool Add(string what)
    {
        journal.Add(Tag + " " + what);
        return true;
    }
}

internal sealed class CircleFilter : Component, IHitFilter
{
    /// <summary>
    /// Accepts points up to half the width from the rectangle's centre, edge included, and nothing
    /// when there is no rectangle. For a 200 wide box at the origin, (0, 99) passes, while (90, 90)
    /// is about 127 away and fails though it lies inside the square.
    /// </summary>
    public bool Accepts(Vector2 local) => Rect != null && (local - Rect.Rect.Center).Length() <= Rect.Width / 2;
}

public class PointerEventTests
{
    private readonly List<string> _journal = [];
    private readonly Stage _stage = Kit.NewStage();
    private readonly Canvas _ui;

    /// <summary>
    /// Sorting order 3 leaves room for tests to put one canvas above this one (5) and one below it
    /// (-1).
    /// </summary>
    public PointerEventTests() => _ui = Kit.UiCanvas(_stage, plane: 10, order: 3);

    // Canvas units are pixels here (1920 x 1080 screen); the canvas centre is pixel (960, 540).
    private static Vector2 Px(float x, float y) => new(960 + x, 540 + y);

    private TapBox Box(string name, Node parent, float cx, float cy, float size)
    {
        // Both anchors sit at the parent's centre, so the offsets are plain distances from it: cx
        // 50 with size 200 spans x from -50 to 150.
        var r = Kit.Rect(name, parent, new(0.5f), new(0.5f), new(cx - (size / 2), cy - (size / 2)), new(cx + (size / 2), cy + (size / 2)));
        return r.Add(new TapBox(_journal));
    }

    private void Tap(Vector2 at, int id = 0)
    {
        _stage.Pointer.Press(id, at);
        _stage.Pointer.Release(id, at);
    }

    [Fact]
    public void A_click_runs_the_topmost_tap_target_and_not_the_covered_one()
    {
        Box("Under", _ui, 0, 0, 200);
        var over = Box("Over", _ui, 50, 0, 200);
        // x = 20 lies inside both boxes, and Over wins as the later sibling.
        Tap(Px(20, 0));
        Assert.Equal(["Over enter", "Over down", "Over up", "Over click"], _journal);

        // A graphic that is not a tap target lets the tap reach what lies below it.
        _journal.Clear();
        over.TapTarget = false;
        Tap(Px(20, 0));
        // Over was still hovered from the first tap, so its exit comes before Under's enter.
        Assert.Equal(["Over exit", "Under enter", "Under down", "Under up", "Under click"], _journal);

        // A canvas with a higher sorting order is tested first, whatever came first.
        _journal.Clear();
        // Plane 12 is farther from the camera than the first canvas at 10, so the popup wins by
        // sorting order and not by being nearer.
        var top = Kit.UiCanvas(_stage, plane: 12, order: 5);
        Box("Popup", top, 0, 0, 100);
        Tap(Px(20, 0));
        Assert.Contains("Popup click", _journal);
        Assert.DoesNotContain("Under click", _journal);
        Assert.Same(top.FindChild("Popup"), _stage.Pointer.HitTest(Px(0, 0)));
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_taps_lets_them_fall_through()
    {
        Box("Back", _ui, 0, 0, 300);
        var panel = Kit.Rect("Panel", _ui, Vector2.Zero, Vector2.One);
        Box("Front", panel, 0, 0, 300);
        var group = panel.Add<CanvasGroup>();

        // A fully transparent group still takes taps; BlocksTaps is what decides, as the next step
        // shows.
        group.Alpha = 0;
        Tap(Px(0, 0));
        Assert.Contains("Front click", _journal);

        _journal.Clear();
        group.BlocksTaps = false;
        Tap(Px(0, 0));
        Assert.Contains("Back click", _journal);
        Assert.DoesNotContain("Front click", _journal);
        Assert.False(CanvasGroup.BlocksTapsAt(panel.FindChild("Front")!));
        Assert.Equal(0, CanvasGroup.AlphaAt(panel.FindChild("Front")!));

        // A disabled group has no say.
        _journal.Clear();
        group.Enabled = false;
        Tap(Px(0, 0));
        Assert.Contains("Front click", _journal);
    }

    /// <summary>
    /// The cases fit 0.16 of the dpi, rounded to the nearest whole pixel and never below 10: 160
    /// gives 25.6 and so 26, while 50 gives 8 and is raised to 10.
    /// </summary>
    [Theory]
    [InlineData(96, 15)]
    [InlineData(420, 67)]
    [InlineData(160, 26)]
    [InlineData(50, 10)]
    public void The_drag_threshold_follows_the_dpi(float dpi, int threshold)
    {
        _stage.Screen.Dpi = dpi;
        Assert.Equal(threshold, _stage.Pointer.DragThreshold);
    }

    [Fact]
    public void A_drag_begins_only_past_the_threshold_and_then_no_click_follows()
    {
        var box = Box("Box", _ui, 0, 0, 400);
        box.Draggable = true;
        var t = _stage.Pointer.DragThreshold;

        _stage.Pointer.Press(0, Px(0, 0));
        // One pixel short of the threshold is still a tap, even though the pointer moved while
        // down.
        _stage.Pointer.Move(0, Px(t - 1, 0));
        _stage.Pointer.Release(0, Px(t - 1, 0));
        Assert.Equal(["Box enter", "Box down", "Box up", "Box click"], _journal);

        _journal.Clear();
        _stage.Pointer.Press(0, Px(0, 0));
        // A move of exactly the threshold starts the drag, and the same move also delivers the
        // first drag event. The second move gives the other "Box drag", and on release the up
        // comes before the end-drag.
        _stage.Pointer.Move(0, Px(0, t));
        _stage.Pointer.Move(0, Px(5, t + 20));
        _stage.Pointer.Release(0, Px(5, t + 20));
        Assert.Equal(["Box down", "Box begin-drag", "Box drag", "Box drag", "Box up", "Box end-drag"], _journal);
    }

    [Fact]
    public void A_drag_taken_by_an_ancestor_ends_the_press_of_the_child_without_a_tap()
    {
        var list = Kit.Rect("List", _ui, Vector2.Zero, Vector2.One);
        // The list wants drags but is no tap target, so the press lands on the row inside it.
        var scroller = list.Add(new TapBox(_journal) { Draggable = true, TapTarget = false });
        var row = Kit.Rect("Row", list, new(0.5f), new(0.5f), new(-50), new(50));
        row.Add(new RowButton(_journal));

        _stage.Pointer.Press(0, Px(0, 0));
        _stage.Pointer.Move(0, Px(0, 40));
        _stage.Pointer.Release(0, Px(0, 40));
        // The row has no enter handler, so only the list reports one. Once the list takes the
        // drag, the row gets a cancelled up before the first drag event, and the release then
        // brings neither a second up nor a click.
        Assert.Equal(["List enter", "Row down", "List begin-drag", "Row up-cancelled", "List drag", "List end-drag"], _journal);
        Assert.NotNull(scroller);
    }

    /// <summary>
    /// It handles presses and clicks but has no drag interface, so a drag that starts here must
    /// look for a handler among the ancestors.
    /// </summary>
    private sealed class RowButton(List<string> journal) : Component, IHitTarget, IPointerDown, IPointerUp, IPointerClick
    {
        public bool TapTarget => true;

        public bool OnPointerDown(PointerEvent e)
        {
            journal.Add("Row down");
            return true;
        }

        public bool OnPointerUp(PointerEvent e)
        {
            journal.Add(e.Cancelled ? "Row up-cancelled" : "Row up");
            return true;
        }

        public bool OnPointerClick(PointerEvent e)
        {
            journal.Add("Row click");
            return true;
        }
    }

    [Fact]
    public void Destroying_an_object_from_inside_its_own_click_handler_is_safe()
    {
        var box = Box("Box", _ui, 0, 0, 100);
        var under = Box("Under", _ui, 0, -200, 100);
        // The node is gone before the click call returns, so the pointer must cope with a pressed
        // and hovered node that no longer exists.
        box.Clicked = _ => box.Node.DestroyNow();
        box.Draggable = true;
        Tap(Px(0, 0));
        Assert.True(box.Node.IsDestroyed);
        // Under spans y from -250 to -150, so with Box destroyed nothing is left at the centre.
        Assert.Null(_stage.Pointer.HitTest(Px(0, 0)));

        // The pointer goes on working: hover moves on and the next tap lands.
        Tap(Px(0, -200));
        Assert.Contains("Under click", _journal);

        // Deferred destroy from the handler: the node lives until the end of the frame.
        under.Clicked = _ => under.Node.Destroy();
        Tap(Px(0, -200));
        Assert.False(under.Node.IsDestroyed);
        _stage.Step(0.016);
        Assert.True(under.Node.IsDestroyed);
    }

    [Fact]
    public void Two_pointers_press_and_release_independently()
    {
        Box("Left", _ui, -300, 0, 100);
        Box("Right", _ui, 300, 0, 100);
        _stage.Pointer.Press(1, Px(-300, 0));
        _stage.Pointer.Press(2, Px(300, 0));
        Assert.Equal(2, _stage.Pointer.DownCount);
        _stage.Pointer.Release(2, Px(300, 0));
        _stage.Pointer.Release(1, Px(-300, 0));
        // Pointers 1 and 2 lose their hover when they are released, hence the exits, whereas
        // pointer 0 keeps its hover after a tap in the other tests. Events stay with the pointer
        // that pressed, in whatever order the releases come.
        Assert.Equal(
            ["Left enter", "Left down", "Right enter", "Right down", "Right up", "Right click", "Right exit",
             "Left up", "Left click", "Left exit"],
            _journal);
    }

    [Fact]
    public void Release_elsewhere_or_cancelled_gives_no_click()
    {
        Box("A", _ui, -300, 0, 100);
        Box("B", _ui, 300, 0, 100);
        // A huge dpi lifts the drag threshold above the 600 pixels between the boxes, so the
        // release is judged by the click rule and not as the end of a drag.
        _stage.Screen.Dpi = 10000;
        _stage.Pointer.Press(0, Px(-300, 0));
        _stage.Pointer.Release(0, Px(300, 0));
        // The hover moves to B first, but the up still goes to A, which took the press. No click
        // follows because the release lies outside A.
        Assert.Equal(["A enter", "A down", "A exit", "B enter", "A up"], _journal);

        _journal.Clear();
        _stage.Pointer.Press(0, Px(-300, 0));
        _stage.Pointer.Release(0, Px(-300, 0), cancelled: true);
        // B was left hovered by the first release, which is why its exit comes first here.
        Assert.Equal(["B exit", "A enter", "A down", "A up-cancelled"], _journal);
    }

    [Fact]
    public void Hit_filters_narrow_the_hit_and_taps_on_nothing_reach_the_world()
    {
        var disc = Box("Disc", _ui, 0, 0, 200);
        disc.Node.Add<CircleFilter>();
        var world = Kit.UiCanvas(_stage, plane: 100, order: -1);
        var ground = Kit.Rect("Ground", world, Vector2.Zero, Vector2.One).Add(new TapBox(_journal) { TapTarget = false });
        // The receiver gets taps that hit no graphic. Ground is not a tap target itself, so its
        // click can only arrive by this route.
        _stage.Pointer.WorldReceiver = ground.Node;

        Tap(Px(0, 99));
        Assert.Contains("Disc click", _journal);
        _journal.Clear();
        Tap(Px(90, 90));
        Assert.Contains("Ground click", _journal);
        Assert.DoesNotContain("Disc click", _journal);

        // A blocking graphic without handlers keeps the tap from the world.
        _journal.Clear();
        // As first sibling the backdrop lies under the disc, so it catches only what the disc lets
        // through. It has no handlers, yet being hit is enough to keep the tap from Ground.
        Kit.Rect("Backdrop", _ui, Vector2.Zero, Vector2.One).Add<HitArea>().Node.SetAsFirstSibling();
        Tap(Px(500, 300));
        Assert.DoesNotContain("Ground click", _journal);
    }

    [Fact]
    public void A_press_on_a_label_bubbles_to_its_button_and_clicks_it_from_anywhere_on_the_button()
    {
        var button = Box("Button", _ui, 0, 0, 200);
        var label = Kit.Rect("Label", button.Node, new(0.5f), new(0.5f), new(-40, -10), new(40, 10));
        label.Add<HitArea>();
        Assert.Same(label, _stage.Pointer.HitTest(Px(0, 0)));

        _stage.Pointer.Press(0, Px(0, 0));
        // y = 12 is past the label's upper edge at 10 but still on the button. Press and release
        // hit different nodes, and the click counts because both lead up to the same button.
        _stage.Pointer.Release(0, Px(5, 12));
        Assert.Same(button.Node, _stage.Pointer.HitTest(Px(5, 12)));
        Assert.Equal(["Button enter", "Button down", "Button up", "Button click"], _journal);
    }

    [Fact]
    public void Scroll_bubbles_to_the_nearest_handler()
    {
        var outer = Box("Outer", _ui, 0, 0, 400);
        // Inner covers the pointer but handles no scroll, so the event climbs to Outer.
        var inner = Kit.Rect("Inner", outer.Node, new(0.5f), new(0.5f), new(-10), new(10));
        inner.Add<HitArea>();
        _stage.Pointer.Scroll(0, Px(0, 0), new Vector2(0, -1));
        Assert.Equal(["Outer enter", "Outer scroll -1"], _journal);
    }
}
