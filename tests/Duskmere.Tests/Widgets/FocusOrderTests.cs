/*
 * Drives keyboard focus through a simulated stage and checks where Tab, Shift+Tab, Enter and typed
 * text end up. Field and Panel build input fields inside panels that carry a FocusScope, and Tab
 * and Tap send key and pointer events to the stage as a user would. A test first gives one field
 * the focus, by a tap or by ActivateInputField, because Tab moves on from the focused field. The
 * checks then read IsFocused, the field values and the keyboard's own events.
 */
using Duskmere.Engine;
using static Duskmere.Tests.Widgets.WidgetKit;

namespace Duskmere.Tests.Widgets;

public class FocusOrderTests
{
    /// <summary>
    /// The x and y place the field within its parent, and focus order is judged by them, not by
    /// creation order. The label fills the box and must be handed over as TextComponent, since that
    /// is where the field shows its text.
    /// </summary>
    private static InputField Field(Node parent, string name, float x, float y)
    {
        var node = Box(parent, name, 200, 50, x, y);
        node.Add<Image>();
        var label = new RectNode("Label", node);
        label.Stretch();
        var field = node.Add<InputField>();
        field.TextComponent = label.Add<Text>();
        return field;
    }

    /// <summary>
    /// The FocusScope makes the panel a boundary for Tab; without it the fields would not form a
    /// group of their own.
    /// </summary>
    private static RectNode Panel(Node parent, string name)
    {
        var panel = Box(parent, name, 900, 700);
        panel.Add<FocusScope>();
        return panel;
    }

    private static void Tab(Stage s, bool shift = false) => s.Keyboard.Key(new KeyEvent(Key.Tab, shift ? KeyMods.Shift : KeyMods.None));

    /// <summary>
    /// Presses and releases at the middle of the field's screen rectangle, so focus arrives through
    /// hit testing and a field covered by another node would not get it.
    /// </summary>
    private static void Tap(Stage s, InputField f)
    {
        var p = ((RectNode)f.Node).ScreenRect.Center;
        s.Pointer.Press(0, p);
        s.Pointer.Release(0, p);
    }

    [Fact]
    public void Tab_and_Shift_Tab_walk_the_fields_in_reading_order_and_wrap()
    {
        var (stage, canvas) = Screen();
        var panel = Panel(canvas, "Panel");

        // Built out of reading order: the bottom field first, then the right one of the top row.
        var bottom = Field(panel, "Bottom", -150, -100);
        // The right field sits 2 units higher than the left one (102 against 100). Sorting
        // strictly by height would put it first, so this checks that nearly level fields count as
        // one row.
        var right = Field(panel, "Right", 150, 102);
        var left = Field(panel, "Left", -150, 100);

        Tap(stage, left);
        Assert.True(left.IsFocused);
        Tab(stage);
        Assert.True(right.IsFocused);
        Tab(stage);
        Assert.True(bottom.IsFocused);
        Tab(stage, shift: true);
        Assert.True(right.IsFocused);
        // Focus is on the right field here, so the first Tab reaches the bottom one and the second
        // has to wrap to the left one.
        Tab(stage);
        Tab(stage);
        Assert.True(left.IsFocused, "Tab on the last field wraps to the first");
        Tab(stage, shift: true);
        Assert.True(bottom.IsFocused, "Shift+Tab on the first field wraps to the last");
    }

    [Fact]
    public void Hidden_disabled_and_faded_fields_are_skipped()
    {
        var (stage, canvas) = Screen();
        var panel = Panel(canvas, "Panel");
        var first = Field(panel, "First", 0, 200);
        var hidden = Field(panel, "Hidden", 0, 100);
        var disabled = Field(panel, "Disabled", 0, 0);
        var faded = Field(panel, "Faded", 0, -100);
        var last = Field(panel, "Last", 0, -200);
        // Three separate reasons to skip a field: its node is inactive, the field is not
        // interactable, or a canvas group fades it to alpha 0. One Tab from the first field must
        // pass over all three.
        hidden.Node.SetActive(false);
        disabled.Interactable = false;
        faded.Node.Add<CanvasGroup>().Alpha = 0;

        first.ActivateInputField();
        Tab(stage);
        Assert.True(last.IsFocused);
        Tab(stage, shift: true);
        Assert.True(first.IsFocused);

        // The order has to follow the current state of the nodes; a list kept from the earlier Tab
        // presses would still miss this field.
        hidden.Node.SetActive(true);
        Tab(stage);
        Assert.True(hidden.IsFocused, "a field shown again takes its place in the order");
    }

    [Fact]
    public void Focus_stays_in_the_panel_that_holds_it()
    {
        var (stage, canvas) = Screen();
        var back = Panel(canvas, "Back");
        var backField = Field(back, "BackField", 0, 300);
        var front = Panel(canvas, "Front");
        var a = Field(front, "A", 0, 100);
        var b = Field(front, "B", 0, 0);

        // A panel nested in the front one keeps its own fields.
        var nested = Panel(front, "Nested");
        nested.Size = new(300, 100);
        nested.AnchoredPosition = new(0, -200);
        var inner = Field(nested, "Inner", 0, 0);

        Tap(stage, b);
        Assert.True(b.IsFocused);
        // Four steps over two fields go round twice, so the wrap at the end is covered as well.
        // Landing on the back panel's field or the nested one fails the assertion.
        for (var i = 0; i < 4; i++)
        {
            Tab(stage);
            Assert.True(a.IsFocused || b.IsFocused, "Tab left the front panel");
        }

        // With a single field in the innermost scope, the next field after wrapping is the same
        // one, so Tab must not fall through to the outer panel.
        inner.ActivateInputField();
        Tab(stage);
        Assert.True(inner.IsFocused, "the nested panel's one field keeps the focus");
        Assert.False(backField.IsFocused);
    }

    [Fact]
    public void Typed_text_goes_only_to_the_field_Tab_moved_to_and_Enter_ends_the_edit()
    {
        var (stage, canvas) = Screen();
        var panel = Panel(canvas, "Panel");
        var account = Field(panel, "Account", 0, 100);
        var password = Field(panel, "Password", 0, 0);
        password.ContentType = ContentType.Password;
        var ended = new List<string>();
        password.OnEndEdit.AddListener(ended.Add);
        var unhandled = new List<Key>();
        stage.Keyboard.Unhandled += e => unhandled.Add(e.Key);

        // Text reports false when no field takes it, and the characters are dropped, not kept for
        // the field that gains focus later.
        Assert.False(stage.Keyboard.Text("typed with no focus"));
        Assert.Equal("", password.Value);

        Tap(stage, account);
        stage.Keyboard.Text("frostwarden");
        Tab(stage);
        stage.Keyboard.Text("abc12345");
        stage.Keyboard.Key(new KeyEvent(Key.Enter));

        Assert.Equal("frostwarden", account.Value);
        Assert.Equal("abc12345", password.Value);
        Assert.Equal("********", password.DisplayText);
        Assert.False(password.IsFocused);
        Assert.Null(stage.Keyboard.Focused);
        Assert.Equal(["abc12345"], ended);
        // The Tab that moved the focus and the Enter that ended the edit were both used up by the
        // field, so neither may reach the Unhandled listeners.
        Assert.Empty(unhandled);

        // Tab with nothing focused, or with Ctrl held, is left to shortcuts.
        Tab(stage);
        account.ActivateInputField();
        stage.Keyboard.Key(new KeyEvent(Key.Tab, KeyMods.Control));
        Assert.True(account.IsFocused);
        Assert.Equal([Key.Tab, Key.Tab], unhandled);
    }

    [Fact]
    public void Releases_are_tracked_per_key()
    {
        var (stage, _) = Screen();
        var released = new List<Key>();
        stage.Keyboard.Released += e => released.Add(e.Key);
        stage.Keyboard.Key(new KeyEvent(Key.Left));
        Assert.True(stage.Keyboard.IsDown(Key.Left));
        // A repeat is a second key-down without a release between. The single KeyUp must still
        // clear the key and raise Released once, so presses may not be counted up.
        stage.Keyboard.Key(new KeyEvent(Key.Left, Repeat: true));
        stage.Keyboard.KeyUp(new KeyEvent(Key.Left));
        Assert.False(stage.Keyboard.IsDown(Key.Left));
        Assert.Equal([Key.Left], released);
    }
}
