/*
 * Checks ListWindow, a window that shows lines of text in a fixed set of rows, with optional tabs,
 * row buttons and a pager. Tests build one, usually with Window, fill it through Set, then turn
 * pages, press or tap, and read the result back from the named nodes under Root. Paging is the
 * window's own work until something subscribes to PageTurn; after that the subscriber is told the
 * direction and the window keeps showing the lines it was given.
 */
using Duskmere.Tests;
using System.Globalization;
using System.Numerics;
using Duskmere.App;
using Duskmere.Engine;

namespace Duskmere.Tests.Ui;

public sealed class ListWindowTests : OwnContext
{
    private static ListWindow Window(UiRig rig, string[]? tabs = null) =>
        new(UiKit.Stretch("Hud", rig.Canvas), "Detained", "Detained gear", "Gear held by the jailer", tabs);

    /// <summary>
    /// Only even-numbered lines get a Take button; odd ones have a null label. Each action passes
    /// on its own index, so a test can see exactly which line ran.
    /// </summary>
    private static List<ListWindow.Line> Lines(int n, Action<int>? act = null) =>
        Enumerable.Range(0, n).Select(i => new ListWindow.Line(
            "Line " + i.ToString(CultureInfo.InvariantCulture),
            i % 2 == 0 ? "Take" : null,
            () => act?.Invoke(i))).ToList();

    private static RectNode Child(ListWindow w, string name) => (RectNode)w.Root.FindChild(name)!;

    /// <summary>
    /// The row nodes stay in the tree and are switched on or off, so counting active flags gives
    /// the number of lines on the page, even while the window is hidden.
    /// </summary>
    private static int ShownRows(ListWindow w) =>
        Enumerable.Range(0, ListWindow.RowCount).Count(i => Child(w, "Row" + i.ToString(CultureInfo.InvariantCulture)).ActiveSelf);

    private static string PageLabel(ListWindow w) => Child(w, "Page").FindComponent<Text>()!.Value;

    [Fact]
    public void Builds_hidden_with_the_named_parts_and_rows_in_place()
    {
        using var rig = new UiRig();
        var w = Window(rig, ["Held", "Freed"]);
        Assert.False(w.Visible);
        Assert.False(w.Root.ActiveSelf);
        Assert.Equal(new Vector2(1400, 920), w.Root.Size);
        foreach (var name in new[] { "Skin", "WindowHeader", "Title", "WindowSubtitle", "XRim", "Summary", "Tab0", "Tab1", "Row0", "Row9", "Hint", "Prev", "Page", "Next" })
        {
            Assert.NotNull(w.Root.FindChild(name));
        }

        // Rectangles are measured from the window's bottom-left corner, with y going up. The
        // summary's bottom edge lies 236 units below the top, so y is 920 - 236 = 684, and its top
        // edge is 120 below.
        Assert.Equal(new RectF(30, 920 - 236, 1340, 116), UiKitTests.Round(UiRig.RectIn(Child(w, "Summary"), w.Root)));
        Assert.Equal(new RectF(270, 920 - 292, 225, 46), UiKitTests.Round(UiRig.RectIn(Child(w, "Tab1"), w.Root)));
        Assert.Equal(new RectF(30, 920 - 302 - 45, 1340, 45), UiKitTests.Round(UiRig.RectIn(Child(w, "Row0"), w.Root)));
        // Nine steps of 50 below Row0: each row is 45 high with a gap of 5.
        Assert.Equal(new RectF(30, 920 - 302 - 450 - 45, 1340, 45), UiKitTests.Round(UiRig.RectIn(Child(w, "Row9"), w.Root)));
        Assert.Equal(new RectF(30, 78, 1340, 34), UiKitTests.Round(UiRig.RectIn(Child(w, "Hint"), w.Root)));
        Assert.Equal(new RectF(1400 - 330, 16, 80, 54), UiKitTests.Round(UiRig.RectIn(Child(w, "Prev"), w.Root)));
        Assert.Equal(new RectF(1400 - 110, 16, 80, 54), UiKitTests.Round(UiRig.RectIn(Child(w, "Next"), w.Root)));

        var row = Child(w, "Row3");
        Assert.NotNull(row.Get<ThemeSurface>());
        // The text runs from x 16 to 76 percent of the row: 1340 x 0.76 = 1018.4, less 16 gives
        // 1002.4. Both rectangles are rounded before they are compared.
        Assert.Equal(UiKitTests.Round(new RectF(16, 0, (1340 * 0.76f) - 16, 45)), UiKitTests.Round(UiRig.RectIn((RectNode)row.FindChild("Text")!, row)));
        var act = (RectNode)row.FindChild("Act")!;
        Assert.Equal(UiKit.Positive, act.FindComponent<Button>()!.TargetGraphic!.Color);

        var bottom = w.AddButton("Claim all", null);
        var second = w.AddButton("Refresh", null, UiKit.Gold);
        Assert.Equal(new RectF(30, 16, 235, 54), UiKitTests.Round(UiRig.RectIn((RectNode)bottom.Node.Parent!, w.Root)));
        // The second button starts at 30 + 235 + 15 = 280, a gap of 15 after the first. The parent
        // is the slot that carries the name and position; the button node sits inside it.
        Assert.Equal(("Bottom2", 280f), (second.Node.Parent!.Name, UiRig.RectIn((RectNode)second.Node.Parent, w.Root).X));
        Assert.Equal(UiKit.Gold, second.TargetGraphic!.Color);
    }

    [Fact]
    public void A_window_without_tabs_starts_its_rows_52_units_higher()
    {
        using var rig = new UiRig();
        var tabbed = Window(rig, ["One"]);
        var plain = new ListWindow(UiKit.Stretch("Hud2", rig.Canvas), "Flowers", "Flowers", "", null);
        Assert.Null(plain.Root.FindChild("Tab0"));
        var yTabbed = UiRig.RectIn(Child(tabbed, "Row0"), tabbed.Root).Y;
        var yPlain = UiRig.RectIn(Child(plain, "Row0"), plain.Root).Y;
        Assert.Equal(52, yPlain - yTabbed, 3);
    }

    [Fact]
    public void Twenty_five_lines_page_one_of_three_to_three_of_three_and_stop_at_both_ends()
    {
        using var rig = new UiRig();
        var w = Window(rig);
        w.Set("Held", Lines(25));
        // 25 lines at 10 a page make 3 pages, the last with 5. The label counts from 1, while Page
        // counts from 0.
        Assert.Equal(("1 / 3", 10), (PageLabel(w), ShownRows(w)));
        Assert.True(Child(w, "Prev").ActiveSelf && Child(w, "Next").ActiveSelf && Child(w, "Page").ActiveSelf);

        w.Turn(-1);
        Assert.Equal("1 / 3", PageLabel(w));
        w.Turn(+1);
        Assert.Equal(("2 / 3", 10), (PageLabel(w), ShownRows(w)));
        Assert.Equal("Line 10", Child(w, "Row0").FindChild("Text")!.FindComponent<Text>()!.Value);
        w.Turn(+1);
        Assert.Equal(("3 / 3", 5), (PageLabel(w), ShownRows(w)));
        w.Turn(+1);
        Assert.Equal(("3 / 3", 5), (PageLabel(w), ShownRows(w)));
        Assert.Equal("Line 24", Child(w, "Row4").FindChild("Text")!.FindComponent<Text>()!.Value);

        // Fewer lines pull the page back to the new last page.
        w.Set("Held", Lines(12));
        Assert.Equal(("2 / 2", 2), (PageLabel(w), ShownRows(w)));
        // Exactly one full page is the boundary: ten lines still fit, so the whole pager
        // disappears.
        w.Set("Held", Lines(10));
        Assert.Equal(10, ShownRows(w));
        Assert.False(Child(w, "Prev").ActiveSelf || Child(w, "Next").ActiveSelf || Child(w, "Page").ActiveSelf);
        w.Set(null, null, null);
        Assert.Equal(0, ShownRows(w));
    }

    [Fact]
    public void The_pager_buttons_turn_pages_when_tapped()
    {
        using var rig = new UiRig();
        var w = Window(rig);
        w.Set("", Lines(25));
        w.Visible = true;
        rig.Step();
        rig.Tap((RectNode)Child(w, "Next").FindChild("Button")!);
        Assert.Equal("2 / 3", PageLabel(w));
        rig.Tap((RectNode)Child(w, "Prev").FindChild("Button")!);
        Assert.Equal("1 / 3", PageLabel(w));
    }

    [Fact]
    public void Describe_lists_tab_summary_lines_with_buttons_and_hint()
    {
        using var rig = new UiRig();
        var w = Window(rig);
        w.Set("Gold: 5\nLevel 3", [new("Sword", "Claim", () => { }, false), new("Shield")], "Tap a row");
        // A line break in the summary becomes a slash, a disabled button is marked off, and a line
        // with no label has no brackets. The tab reads 0 even in a window without tabs.
        Assert.Equal("tab=0 | Gold: 5 / Level 3 | Sword [Claim off] | Shield | hint: Tap a row", w.Describe());
    }

    [Fact]
    public void Row_buttons_follow_their_lines_and_press_runs_any_enabled_line()
    {
        using var rig = new UiRig();
        var w = Window(rig);
        var ran = new List<int>();
        var lines = Lines(15, ran.Add);
        lines[2] = lines[2] with { Enabled = false };
        w.Set("", lines);
        w.Visible = true;
        rig.Step();

        var act0 = (RectNode)Child(w, "Row0").FindChild("Act")!;
        var act1 = (RectNode)Child(w, "Row1").FindChild("Act")!;
        var act2 = (RectNode)Child(w, "Row2").FindChild("Act")!;
        Assert.True(act0.ActiveSelf);
        Assert.Equal("Take", act0.FindComponent<Text>()!.Value);
        Assert.False(act1.ActiveSelf);
        Assert.False(act2.FindComponent<Button>()!.Interactable);

        rig.Tap((RectNode)act0.FindChild("Button")!);
        rig.Tap(act1);
        rig.Tap((RectNode)act2.FindChild("Button")!);
        Assert.Equal([0], ran);

        // Press takes an index into the whole list, not the page: 12 runs although page one ends
        // at 9. The disabled 2 and the out-of-range -1 and 15 do nothing and do not throw.
        w.Press(12);
        w.Press(2);
        w.Press(-1);
        w.Press(15);
        Assert.Equal([0, 12], ran);
    }

    [Fact]
    public void With_page_turn_set_the_owner_pages_and_the_label_shows_the_server_page()
    {
        using var rig = new UiRig();
        var w = Window(rig);
        var turns = new List<int>();
        w.PageTurn += turns.Add;
        w.ServerPage = "Page 4";
        // One line would otherwise hide the pager, but with a subscriber it stays, since the line
        // count no longer tells how many pages there are.
        w.Set("", Lines(1));
        Assert.True(Child(w, "Prev").ActiveSelf && Child(w, "Next").ActiveSelf);
        Assert.Equal("Page 4", PageLabel(w));
        w.Turn(+1);
        w.Turn(-1);
        Assert.Equal([1, -1], turns);

        w.Set("", Lines(14));
        Assert.Equal(10, ShownRows(w));
        w.Turn(+1);
        Assert.Equal("Line 0", Child(w, "Row0").FindChild("Text")!.FindComponent<Text>()!.Value);
    }

    [Fact]
    public void Tab_pills_select_and_raise_tab_changed_and_show_tab_is_silent()
    {
        using var rig = new UiRig();
        var w = Window(rig, ["Held", "Freed", "Lost"]);
        var changed = new List<int>();
        w.TabChanged += changed.Add;
        w.Set("", Lines(25));
        // Leaves page 0 first, so that the check on Page below proves the tab tap went back to it.
        w.Turn(+1);
        w.Visible = true;
        rig.Step();

        rig.Tap(Child(w, "Tab2"));
        Assert.Equal([2], changed);
        Assert.Equal(2, w.Tab);
        Assert.Equal(0, w.Page);
        w.Set("", Lines(3));
        Assert.Equal(UiKit.Selected, Child(w, "Tab2").FindChild("Face")!.Get<Image>()!.Color);
        Assert.Equal(UiKit.PillFace, Child(w, "Tab0").FindChild("Face")!.Get<Image>()!.Color);

        w.ShowTab(1);
        Assert.Equal([2], changed);
        Assert.Equal(1, w.Tab);
        // ShowTab moves Tab but does not repaint the pills by itself, so the colour still marks
        // tab 2 here while Tab is 1.
        Assert.Equal(UiKit.Selected, Child(w, "Tab2").FindChild("Face")!.Get<Image>()!.Color);
    }

    [Fact]
    public void Visible_raises_opened_once_per_opening_and_again_when_brought_back_to_front()
    {
        using var rig = new UiRig();
        var w = Window(rig);
        var other = UiKit.Box("Other", w.Root.Parent, 600, 400);
        UiKit.ShowPanel(other, false);
        var opened = 0;
        w.Opened += () => opened++;

        w.Visible = true;
        w.Visible = true;
        Assert.Equal(1, opened);
        Assert.True(w.Visible);
        Assert.Equal(new Vector2(-210, -80), w.Root.AnchoredPosition);

        UiKit.ShowPanel(other, true);
        Assert.False(w.Visible);
        // Covering the window does not deactivate its root, so Visible means more than the active
        // flag, and setting it to true again counts as a new opening.
        Assert.True(w.Root.ActiveSelf);
        w.Visible = true;
        Assert.Equal(2, opened);
        Assert.True(w.Visible);
        Assert.Same(w.Root, w.Root.Parent!.Children[^1]);

        rig.Tap((RectNode)w.Root.FindChild("XRim")!.FindChild("Face")!);
        Assert.False(w.Visible);
        Assert.False(w.Root.ActiveSelf);
        // The other panel was only behind, not switched off, so it counts as visible again once
        // the window closes.
        Assert.True(UiKit.PanelVisible(other));
    }
}
