/*
 * Builds small node trees on a fresh stage from Kit and checks searching, activity, parenting,
 * sibling order, destruction and scene unloading. Where hooks matter, Probe components write
 * entries such as "c:enabled" to a shared journal list, and clearing it between phases leaves just
 * the later events for the next assertion. Stage.Step runs one frame, with updates, late updates
 * and then deferred destruction.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine;

public class SceneTreeTests
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Finds_direct_children_by_name_and_components_in_tree_order_including_inactive()
    {
        var stage = Kit.NewStage();
        var root = new Node("Root", stage);
        var a = new Node("A", root);
        var a1 = new Node("Deep", a);
        var b = new Node("B", root);
        // Tree order is depth first: A's subtree comes before B, so the grandchild's marker is
        // found before B's, although B is nearer to the root. Switching A off must not hide its
        // marker from the search.
        var m1 = a1.Add<Marker>();
        b.Add<Marker>();
        a.SetActive(false);

        Assert.Same(b, root.FindChild("B"));
        Assert.Null(root.FindChild("Deep"));
        Assert.Same(m1, root.FindComponent<Marker>());
        var all = new List<Marker>();
        root.FindComponents(all);
        Assert.Equal(2, all.Count);
        Assert.Same(m1, stage.Find<Marker>());
    }

    [Fact]
    public void Activity_changes_notify_components_down_the_subtree()
    {
        var stage = Kit.NewStage();
        var journal = new List<string>();
        var root = new Node("Root", stage);
        var child = new Node("Child", root);
        child.Add(new Probe(journal, "c"));
        Assert.Equal(["c:created", "c:enabled"], journal);

        journal.Clear();
        root.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // The child is already inactive through its root, so clearing its own flag reports
        // nothing, and the root coming back leaves it inactive. The journal therefore still holds
        // a single entry.
        child.SetActive(false);
        root.SetActive(true);
        Assert.Equal(["c:disabled"], journal);
        child.SetActive(true);
        Assert.Equal(["c:disabled", "c:enabled"], journal);

        var hidden = new Node("Hidden", root);
        hidden.SetActive(false);
        journal.Clear();
        // The enabled hook needs both an active node and the component's own Enabled flag.
        // Creation is reported at once, but with Enabled off the node's activation stays silent,
        // and the hook runs when the flag completes the pair.
        var late = hidden.Add(new Probe(journal, "h"));
        Assert.Equal(["h:created"], journal);
        late.Enabled = false;
        hidden.SetActive(true);
        Assert.Equal(["h:created"], journal);
        late.Enabled = true;
        Assert.Equal(["h:created", "h:enabled"], journal);
    }

    [Fact]
    public void Reparenting_keeps_local_placement_and_refreshes_activity()
    {
        var stage = Kit.NewStage();
        var left = new Node("Left", stage) { LocalPosition = new Vector3(100, 0, 0) };
        var right = new Node("Right", stage) { LocalPosition = new Vector3(-50, 10, 0) };
        right.SetActive(false);
        var item = new Node("Item", left) { LocalPosition = new Vector3(1, 2, 3) };
        Assert.Equal(new Vector3(101, 2, 3), item.Position);

        // The local offset is kept and the world position follows the new parent: (-50, 10, 0) +
        // (1, 2, 3) = (-49, 12, 3). Item is then below Right, so putting Right under Item would
        // close a loop and throws.
        item.SetParent(right);
        Assert.Equal(new Vector3(1, 2, 3), item.LocalPosition);
        Assert.Equal(new Vector3(-49, 12, 3), item.Position);
        Assert.False(item.ActiveInHierarchy);
        Assert.Empty(left.Children);
        Assert.Throws<InvalidOperationException>(() => right.SetParent(item));

        var ui = Kit.UiCanvas(stage);
        var panel = Kit.Rect("Panel", ui, Vector2.Zero, Vector2.One, new Vector2(10, 10), new Vector2(-10, -10));
        var box = Kit.Rect("Box", panel, Vector2.Zero, Vector2.One);
        var other = Kit.Rect("Other", ui, new Vector2(0.5f), new Vector2(0.5f), new Vector2(-50, -50), new Vector2(50, 50));
        // Anchors from zero to one stretch the box over its parent, so after the move it fills
        // Other's 100 by 100 area instead of the panel's.
        box.SetParent(other);
        Assert.Equal(Vector2.One, box.AnchorMax);
        Assert.Equal(new RectF(-50, -50, 100, 100), box.RectInParent);
    }

    [Fact]
    public void Sibling_order_moves_to_first_last_and_index()
    {
        var stage = Kit.NewStage();
        var p = new Node("P", stage);
        var a = new Node("a", p);
        var b = new Node("b", p);
        var c = new Node("c", p);
        string Order() => string.Concat(p.Children.Select(n => n.Name));

        a.SetAsLastSibling();
        Assert.Equal("bca", Order());
        a.SetAsFirstSibling();
        Assert.Equal("abc", Order());
        c.SetSiblingIndex(1);
        Assert.Equal("acb", Order());
        // A negative index is clamped to 0 rather than refused.
        b.SetSiblingIndex(-5);
        Assert.Equal("bac", Order());
        Assert.Equal(2, c.SiblingIndex);
    }

    [Fact]
    public void Arranging_children_puts_the_listed_ones_first_and_keeps_the_rest_in_order()
    {
        var stage = Kit.NewStage();
        var p = new Node("P", stage);
        var other = new Node("Q", stage);
        var nodes = "abcdef".Select(ch => new Node(ch.ToString(), p)).ToArray();
        string Order() => string.Concat(p.Children.Select(n => n.Name));

        p.ArrangeChildren([nodes[4], nodes[1], nodes[3]]);
        Assert.Equal("ebdacf", Order());

        var version = stage.TreeVersion;
        // Nodes e and b already lead, so nothing moves and the tree version must stay the same.
        p.ArrangeChildren([nodes[4], nodes[1]]);
        Assert.Equal("ebdacf", Order());
        Assert.Equal(version, stage.TreeVersion);

        p.ArrangeChildren([]);
        Assert.Equal("ebdacf", Order());

        // A node listed twice or belonging to another parent is refused, and the order is
        // untouched afterwards.
        Assert.Throws<ArgumentException>(() => p.ArrangeChildren([nodes[0], nodes[0]]));
        Assert.Throws<ArgumentException>(() => p.ArrangeChildren([new Node("x", other)]));
        Assert.Equal("ebdacf", Order());
    }

    [Fact]
    public void Deferred_destroy_waits_for_the_end_of_the_frame_and_is_safe_from_own_hooks()
    {
        var stage = Kit.NewStage();
        var journal = new List<string>();
        var root = new Node("Root", stage);
        var doomed = new Node("Doomed", root);
        var p = doomed.Add(new Probe(journal, "d"));
        var child = new Node("Kid", doomed);
        child.Add(new Probe(journal, "k"));
        var after = new Node("After", root).Add(new Probe(journal, "a"));
        // Destroy is deferred, so calling it twice from the component's own update must not
        // produce a second set of hooks.
        p.Update = () =>
        {
            doomed.Destroy();
            doomed.Destroy();
        };

        journal.Clear();
        // The doomed subtree still gets its update and late update in this frame. At the end the
        // disabled hooks run over the whole subtree first, then the destroyed hooks, parent before
        // child in both.
        stage.Step(0.016);
        Assert.Equal(
            ["d:update", "k:update", "a:update", "d:late", "k:late", "a:late",
             "d:disabled", "k:disabled", "d:destroyed", "k:destroyed"],
            journal);
        Assert.True(doomed.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(["After"], root.Children.Select(n => n.Name));

        journal.Clear();
        // DestroyNow runs its hooks inside the update call, so the late update of the same frame
        // is skipped and the next step adds nothing.
        after.Update = () => after.Node.DestroyNow();
        stage.Step(0.016);
        Assert.Equal(["a:update", "a:disabled", "a:destroyed"], journal);
        stage.Step(0.016);
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void Persistent_roots_survive_a_scene_unload()
    {
        var stage = Kit.NewStage();
        var app = new Node("GameApp", stage) { Persistent = true };
        var scene = new Node("Scenery", stage);
        var kid = new Node("Kid", app);
        // Persistence can be set on roots only; a child survives or goes with its root.
        Assert.Throws<InvalidOperationException>(() => kid.Persistent = true);

        stage.UnloadScene();
        Assert.Equal(["GameApp"], stage.Roots.Select(r => r.Name));
        Assert.True(scene.IsDestroyed);
        Assert.False(kid.IsDestroyed);
    }

    [Fact]
    public void Components_are_added_and_removed_at_run_time()
    {
        var stage = Kit.NewStage();
        var journal = new List<string>();
        var n = new Node("N", stage);
        var p = n.Add(new Probe(journal, "p"));
        stage.Step(0.01);
        p.Remove();
        stage.Step(0.01);
        Assert.Equal(["p:created", "p:enabled", "p:update", "p:late", "p:disabled", "p:destroyed"], journal);
        Assert.Null(n.Get<Probe>());
        // A removed component cannot be attached again, even to another node.
        Assert.Throws<InvalidOperationException>(() => new Node("M", stage).Add(p));
    }
}
