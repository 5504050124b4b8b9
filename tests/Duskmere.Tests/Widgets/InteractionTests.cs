/*
 * Plays pointer and keyboard input against buttons, input fields, scroll views and sliders and
 * checks the state, events and layout that follow. Each class builds its widget on a new Screen,
 * then sends events through stage.Pointer and stage.Keyboard, with Px turning an offset from the
 * middle of the canvas into a screen point. Input takes effect at once, while fades need
 * stage.Step to let time pass. Listeners added before the input count or collect the events, so
 * the tests can also tell when one should not be raised.
 */
using System.Numerics;
using Duskmere.Engine;
using static Duskmere.Tests.Widgets.WidgetKit;

namespace Duskmere.Tests.Widgets;

public class ButtonTests
{
    /// <summary>
    /// Highlighted, Pressed and Disabled differ from each other, so a tint read from the image
    /// tells which state it came from.
    /// </summary>
    private static readonly ColorBlock Tints = ColorBlock.Default with
    {
        Highlighted = new Vector4(1, 0.93f, 0.9f, 1),
        Pressed = new Vector4(0.62f, 0.64f, 0.70f, 1),
        Disabled = new Vector4(0.5f, 0.5f, 0.5f, 0.65f),
        FadeDuration = 0.1f,
    };

    [Fact]
    public void Tint_follows_hover_press_disable_and_fades_over_the_duration()
    {
        var (stage, canvas) = Screen();
        var node = Box(canvas, "Button", 200, 60);
        var img = node.Add<Image>();
        var button = node.Add<Button>();
        button.Colors = Tints;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The test never sets TargetGraphic: the button picks up the Image on its own node, which
        // was added before it.
        Assert.Same(img, button.TargetGraphic);
        Assert.Equal(Vector4.One, img.Tint);

        stage.Pointer.Move(0, Px(0, 0));
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        stage.Step(0.05);
        // Half of the 0.1 s fade has passed, so Y is halfway from 1 to 0.93, at 0.965. X would
        // prove nothing, as it is 1 at both ends.
        Assert.Equal(Vector4.Lerp(Vector4.One, Tints.Highlighted, 0.5f).Y, img.Tint.Y, 3);
        // This step runs past the end of the fade; the tint must stop exactly on the target and
        // not overshoot.
        stage.Step(0.1);
        Assert.Equal(Tints.Highlighted, img.Tint);

        stage.Pointer.Press(0, Px(0, 0));
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        stage.Pointer.Release(0, Px(0, 0));
        Assert.Equal(1, clicks);

        // Applying a tint set shows the current state's tint at once.
        button.Colors = Tints with { ColorMultiplier = 2 };
        // The Min against float.MaxValue leaves the product as it is: the multiplier may push a
        // tint above 1 without clamping. The state is read from the button, so the check holds
        // whichever state the release left behind.
        Assert.Equal(Vector4.Min(button.Colors.For(button.CurrentState) * 2, new Vector4(float.MaxValue)), img.Tint);

        button.Interactable = false;
        // Setting the colours again skips the fade to the disabled tint, so no Step is needed
        // before the check.
        button.Colors = Tints;
        Assert.Equal(Tints.Disabled, img.Tint);
        stage.Pointer.Press(0, Px(0, 0));
        stage.Pointer.Release(0, Px(0, 0));
        // Click returns whether the click was carried out. A disabled button refuses both the
        // pointer and code, so the count stays at 1.
        Assert.False(button.Click());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_group_disables_and_click_from_code_runs_listeners_even_if_one_throws()
    {
        var (stage, canvas) = Screen();
        var node = Box(canvas, "Button", 200, 60);
        node.Add<Image>();
        var button = node.Add<Button>();
        var ran = 0;
        // The throwing listener comes first on purpose: its exception must neither stop the second
        // listener nor reach the caller of Click.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran++);
        Assert.True(button.Click());
        Assert.Equal(1, ran);
        // The group sits on the canvas, above the button, so the button must take its ancestors
        // into account. The state is read after one step.
        canvas.Add<CanvasGroup>().Interactable = false;
        stage.Step(0.016);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.False(button.Click());
    }

    [Fact]
    public void Sprite_swap_shows_the_state_sprites()
    {
        var (stage, canvas) = Screen();
        var node = Box(canvas, "Button", 200, 60);
        var img = node.Add<Image>();
        var normal = Sprite.Whole(Tex(4, 4));
        var pressed = Sprite.Whole(Tex(4, 4));
        img.Sprite = normal;
        var button = node.Add<Button>();
        button.Transition = Transition.SpriteSwap;
        // Only the pressed sprite is given; the other states are null.
        button.SpriteState = new SpriteState(null, pressed, null, null);
        stage.Pointer.Press(0, Px(0, 0));
        Assert.Same(pressed, img.Sprite);
        stage.Pointer.Release(0, Px(0, 0));
        // After the release the pointer is still over the button. Moving it away and clearing the
        // focus rules out hover and selection, so the button must show the sprite it had before.
        stage.Pointer.Move(0, Px(400, 300));
        stage.Keyboard.Focus(null);
        Assert.Same(normal, img.Sprite);
    }
}

/// <summary>
/// Clipboard.Current is static, so the tests that paste or copy put in a new MemoryClipboard first
/// and do not depend on what an earlier test or the system left there.
/// </summary>
public class InputFieldTests : OwnContext
{
    /// <summary>
    /// Returns the stage, the field, the text it writes to and the placeholder, in that order. The
    /// box is centred, so a press at Px(0, 0) lands on the field.
    /// </summary>
    private static (Stage, InputField, Text, Text) Field(ContentType type = ContentType.Standard)
    {
        var (stage, canvas) = Screen();
        var node = Box(canvas, "Input", 400, 60);
        node.Add<Image>();
        var textNode = new RectNode("Label", node);
        textNode.Stretch();
        var text = textNode.Add<Text>();
        var phNode = new RectNode("Placeholder", node);
        phNode.Stretch();
        var ph = phNode.Add<Text>();
        ph.Value = "Name";
        var field = node.Add<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.ContentType = type;
        return (stage, field, text, ph);
    }

    /// <summary>
    /// This method's name hides the Key enum inside the class, which is why the enum is written
    /// with its full namespace here.
    /// </summary>
    private static void Key(Stage s, Duskmere.Engine.Key k, KeyMods m = KeyMods.None) => s.Keyboard.Key(new KeyEvent(k, m));

    [Fact]
    public void Typing_and_editing_keys_change_text_and_caret()
    {
        var (stage, field, text, ph) = Field();
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        Assert.True(ph.Enabled);
        // Taking over a text component switches off its rich text, or typed markup would style the
        // field instead of being shown.
        Assert.False(text.RichText);

        stage.Pointer.Press(0, Px(0, 0));
        stage.Pointer.Release(0, Px(0, 0));
        Assert.True(field.IsFocused);
        stage.Keyboard.Text("helo");
        // The caret moves between "hel" and "o", so the next letter makes "hello". Home and Delete
        // then leave "ello", and End and Backspace leave "ell" with the caret at 3.
        Key(stage, Duskmere.Engine.Key.Left);
        stage.Keyboard.Text("l");
        Assert.Equal("hello", field.Value);
        Assert.False(ph.Enabled);
        Key(stage, Duskmere.Engine.Key.Home);
        Key(stage, Duskmere.Engine.Key.Delete);
        Key(stage, Duskmere.Engine.Key.End);
        Key(stage, Duskmere.Engine.Key.Backspace);
        Assert.Equal("ell", field.Value);
        Assert.Equal(3, field.CaretPosition);
        // Two steps with Shift select "ll", and the typed text replaces the selection.
        Key(stage, Duskmere.Engine.Key.Left, KeyMods.Shift);
        Key(stage, Duskmere.Engine.Key.Left, KeyMods.Shift);
        stage.Keyboard.Text("<b>");
        Assert.Equal("e<b>", field.Value);
        Assert.Equal("e<b>", text.Value);
        // One glyph for each of e, <, b and >, so the tag was drawn as plain characters.
        Assert.Equal(4, text.Glyphs.Count);

        Clipboard.Current = new Clipboard.MemoryClipboard();
        Clipboard.Current.SetText("Zoë\nsecond");
        Key(stage, Duskmere.Engine.Key.V, KeyMods.Control);
        // A single-line field takes the pasted text only up to the line break; "second" is
        // dropped.
        Assert.Equal("e<b>Zoë", field.Value);

        Key(stage, Duskmere.Engine.Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["e<b>Zoë"], ends);
        Assert.Equal("e<b>Zoë", changes[^1]);
    }

    [Fact]
    public void Long_text_stays_on_one_line_and_scrolls_to_keep_the_caret_in_view()
    {
        var (stage, field, text, _) = Field();
        field.ActivateInputField();
        stage.Keyboard.Text(new string('w', 80));
        Assert.Equal(1, text.LineCount);
        // The test adds no mask; the field has to provide one, or the scrolled text would be drawn
        // outside the box.
        Assert.NotNull(text.Node.Get<RectMask>());
        var r = text.LocalRect;
        var last = text.Glyphs[^1];
        // The last glyph must end at the right edge or at most 10 units before it. The 0.01 allows
        // for rounding.
        Assert.InRange(last.X + last.Advance, r.XMax - 10, r.XMax + 0.01f);
        Key(stage, Duskmere.Engine.Key.Home);
        Assert.Equal(0, text.ScrollX);
        Assert.Equal(r.X, text.Glyphs[0].X, 3);
    }

    [Fact]
    public void Escape_restores_the_text_of_the_edit_start()
    {
        var (stage, field, _, _) = Field();
        // This value is set before the edit begins, so it is what Escape must bring back, not an
        // empty text.
        field.Value = "keep";
        field.ActivateInputField();
        stage.Keyboard.Text("xx");
        Key(stage, Duskmere.Engine.Key.Escape);
        Assert.Equal("keep", field.Value);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Password_is_masked_per_character_and_not_copied()
    {
        var (stage, field, text, _) = Field(ContentType.Password);
        // Seven characters but eight UTF-16 units, as the emoji is a surrogate pair. Masking per
        // unit would show eight stars.
        field.Value = "sécret😀";
        Assert.Equal("*******", text.Value);
        field.ActivateInputField();
        Key(stage, Duskmere.Engine.Key.A, KeyMods.Control);
        Clipboard.Current = new Clipboard.MemoryClipboard();
        Key(stage, Duskmere.Engine.Key.C, KeyMods.Control);
        // The clipboard is new and empty, so null proves that Ctrl+C wrote nothing, not even the
        // stars.
        Assert.Null(Clipboard.Current.GetText());
        // End drops the selection made by Ctrl+A; otherwise Backspace would delete the whole text.
        // It must remove both halves of the emoji together.
        Key(stage, Duskmere.Engine.Key.End);
        Key(stage, Duskmere.Engine.Key.Backspace);
        Assert.Equal("sécret", field.Value);
    }

    [Fact]
    public void Limit_integer_type_and_set_without_notify()
    {
        var (stage, field, _, _) = Field(ContentType.IntegerNumber);
        var changes = 0;
        field.OnValueChanged.AddListener(_ => changes++);
        field.CharacterLimit = 4;
        field.ActivateInputField();
        // The letter is refused, and so is the second minus because it is not at the start. That
        // leaves -123, which fills the limit of 4 including the sign, so 4 and 5 are dropped.
        stage.Keyboard.Text("-1a2-345");
        Assert.Equal("-123", field.Value);
        Assert.Equal(-123, field.IntegerValue);
        field.SetTextWithoutNotify("77");
        Assert.Equal("77", field.Value);
        var before = changes;
        field.Value = "78";
        Assert.Equal(before + 1, changes);
        // The limit also applies to values set from code, which are cut from the end.
        field.Value = "123456";
        Assert.Equal("1234", field.Value);
    }
}

public class ScrollTests
{
    /// <summary>
    /// Builds a 300 by 200 view. The content can travel contentHeight - 200 units, or not at all if
    /// it is shorter than the view.
    /// </summary>
    private static (Stage, ScrollRect, RectNode, Scrollbar) View(float contentHeight)
    {
        var (stage, canvas) = Screen();
        var box = Box(canvas, "Box", 300, 200);
        box.Add<Image>();
        var viewport = new RectNode("Viewport", box);
        viewport.Stretch();
        viewport.Add<RectMask>();
        // Anchored and pivoted at the top edge, so AnchoredPosition.Y is 0 at the top and grows as
        // the content scrolls up. The width follows the viewport, hence the 0 in its size.
        var content = new RectNode("Content", viewport) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1) };
        content.Size = new Vector2(0, contentHeight);
        var sr = box.Add<ScrollRect>();
        sr.Viewport = viewport;
        sr.Content = content;
        var barNode = new RectNode("Bar", box) { AnchorMin = new Vector2(1, 0), AnchorMax = Vector2.One, Size = new Vector2(10, 0) };
        var handle = new RectNode("Handle", barNode);
        var bar = barNode.Add<Scrollbar>();
        bar.HandleRect = handle;
        sr.VerticalScrollbar = bar;
        return (stage, sr, content, bar);
    }

    [Fact]
    public void Wheel_and_drag_stay_clamped_at_both_ends()
    {
        var (stage, sr, content, bar) = View(800);
        Assert.Equal(1, sr.VerticalNormalizedPosition);
        // The handle shows the visible share of the content, 200 / 800.
        Assert.Equal(0.25f, bar.Size, 3);
        stage.Pointer.Scroll(0, Px(0, 0), new Vector2(0, 3));
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        stage.Pointer.Scroll(0, Px(0, 0), new Vector2(0, -3));
        // Three notches move 120 units, 40 each. A hundred notches would move 4000, but the range
        // ends at 800 - 200 = 600.
        Assert.Equal(120, content.AnchoredPosition.Y, 3);
        stage.Pointer.Scroll(0, Px(0, 0), new Vector2(0, -100));
        Assert.Equal(600, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, sr.VerticalNormalizedPosition, 3);
        Assert.Equal(0, bar.Value, 3);

        stage.Pointer.Press(0, Px(0, 0));
        stage.Pointer.Move(0, Px(0, -50));
        stage.Pointer.Move(0, Px(0, -100));
        stage.Pointer.Release(0, Px(0, -100));
        // The content follows the pointer by the whole distance from the press, 100 units down,
        // with nothing lost at the start of the drag.
        Assert.Equal(500, content.AnchoredPosition.Y, 3);
        stage.Pointer.Press(0, Px(0, -90));
        stage.Pointer.Move(0, Px(0, 60));
        stage.Pointer.Move(0, Px(0, 90));
        stage.Pointer.Release(0, Px(0, 90));
        // This drag is 180 units up, from 500 to 680, and must be held at 600.
        Assert.Equal(600, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Short_content_stays_at_the_top_and_bar_sets_position()
    {
        var (stage, sr, content, bar) = View(100);
        stage.Pointer.Scroll(0, Px(0, 0), new Vector2(0, -5));
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        // Content shorter than the view leaves nothing to scroll, so the handle fills the bar.
        Assert.Equal(1, bar.Size, 3);

        content.Size = new Vector2(0, 600);
        stage.Step(0.016);
        // With 600 units of content the range is now 400, and half of it is 200.
        bar.Value = 0.5f;
        Assert.Equal(200, content.AnchoredPosition.Y, 3);
        var moved = 0;
        sr.OnValueChanged.AddListener(_ => moved++);
        // Normalized position 0 is the bottom. The content and the bar both move, but the listener
        // must not hear of it.
        sr.SetNormalizedPositionWithoutNotify(0);
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, moved);
        Assert.Equal(0, bar.Value, 3);
    }

    [Fact]
    public void Slider_press_on_track_and_set_without_notify()
    {
        var (stage, canvas) = Screen();
        var track = Box(canvas, "Slider", 200, 20);
        var fill = new RectNode("Fill", track);
        var handle = new RectNode("Handle", track) { Size = new Vector2(10, 0) };
        track.Add<Image>();
        var slider = track.Add<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The track runs from -100 to 100, so a press at 50 is (50 + 100) / 200 = 0.75. A press on
        // the track sets the value without any drag.
        stage.Pointer.Press(0, Px(50, 0));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, fill.AnchorMax.X, 3);
        stage.Pointer.Move(0, Px(-100, 0));
        // Past the left end of the track, so the value must stay at 0 and not go negative.
        stage.Pointer.Move(0, Px(-150, 0));
        stage.Pointer.Release(0, Px(-150, 0));
        Assert.Equal(0, slider.Value, 3);
        slider.SetValueWithoutNotify(0.4f);
        Assert.Equal(0.4f, handle.AnchorMin.X, 3);
        // The filter drops other values and Distinct drops repeats, so this checks the order of
        // the two and does not depend on how many events the drag raises.
        Assert.Equal([0.75f, 0f], values.Distinct().Where(v => v is 0.75f or 0f).ToArray());
    }
}
