/*
 * Checks how key, text and application events reach components. A pointer press sets the keyboard
 * focus, the focused node's Field then gets keys and text, and what it declines goes to the
 * Unhandled event. Application events go to enabled components through the IApp interfaces, which
 * Watcher records as strings. The two meet in the pointer: losing application focus cancels
 * presses that are still held.
 */
using System.Numerics;
using Duskmere.Engine;

namespace Duskmere.Tests.Engine;

public class KeyboardAndAppTests
{
    private sealed class Field : Component, IHitTarget, IFocusable, IKeyHandler, ITextHandler
    {
        public string Text { get; private set; } = "";

        public List<bool> FocusLog { get; } = [];

        public bool TapTarget => true;

        public void OnFocusChanged(bool focused) => FocusLog.Add(focused);

        public bool OnKey(KeyEvent e)
        {
            // Returning false declines the key, which is how Escape ends up in the Unhandled list
            // of the test below.
            if (e.Key != Key.Backspace)
            {
                return false;
            }

            // Backspace on an empty field removes nothing but still counts as handled.
            if (Text.Length > 0)
            {
                Text = Text[..^1];
            }

            return true;
        }

        public bool OnText(string text)
        {
            Text += text;
            return true;
        }
    }

    private sealed class Watcher : Component, IAppFocus, IAppPause, IAppQuit
    {
        public List<string> Seen { get; } = [];

        public void OnAppFocus(bool focused) => Seen.Add("focus " + focused);

        public void OnAppPause(bool paused) => Seen.Add("pause " + paused);

        public void OnAppQuit(int exitStatus) => Seen.Add("quit " + exitStatus);
    }

    [Fact]
    public void A_press_focuses_a_field_that_then_gets_keys_and_text_until_the_focus_moves()
    {
        var stage = Kit.NewStage();
        var ui = Kit.UiCanvas(stage);
        var fieldNode = Kit.Rect("Input", ui, new(0.5f), new(0.5f), new(-100, -20), new(100, 20));
        var field = fieldNode.Add<Field>();
        // The label fills the field as its child and takes the hit, so the focus has to be found
        // by walking up from the label to the Field.
        Kit.Rect("Label", fieldNode, Vector2.Zero, Vector2.One).Add<HitArea>();
        Kit.Rect("Elsewhere", ui, new(0, 0), new(0, 0), Vector2.Zero, new(100, 100)).Add<HitArea>();
        var unhandled = new List<Key>();
        stage.Keyboard.Unhandled += e => unhandled.Add(e.Key);

        stage.Pointer.Press(0, new Vector2(960, 540));
        stage.Pointer.Release(0, new Vector2(960, 540));
        Assert.Same(fieldNode, stage.Keyboard.Focused);
        stage.Keyboard.Text("ab\u0001c");
        stage.Keyboard.Key(new KeyEvent(Key.Backspace));
        stage.Keyboard.Key(new KeyEvent(Key.Escape));
        Assert.Equal("ab", field.Text);
        Assert.Equal([Key.Escape], unhandled);

        // Pixel (10, 10) lies in the 100 x 100 square at the lower-left corner, which has no
        // focusable component, so the press clears the focus.
        stage.Pointer.Press(0, new Vector2(10, 10));
        stage.Pointer.Release(0, new Vector2(10, 10));
        Assert.Null(stage.Keyboard.Focused);
        Assert.False(stage.Keyboard.Text("z"));
        Assert.Equal([true, false], field.FocusLog);

        stage.Keyboard.Focus(fieldNode);
        // Deactivating the focused node drops the focus, and the field still hears about it
        // through a second false.
        fieldNode.SetActive(false);
        Assert.Null(stage.Keyboard.Focused);
        Assert.Equal([true, false, true, false], field.FocusLog);
    }

    [Fact]
    public void App_events_reach_live_components_and_losing_focus_cancels_presses()
    {
        var stage = Kit.NewStage();
        var ui = Kit.UiCanvas(stage);
        var journal = new List<string>();
        Kit.Rect("Box", ui, Vector2.Zero, Vector2.One).Add(new TapBox(journal));
        var watcher = new Node("Watcher", stage).Add<Watcher>();
        var asleep = new Node("Asleep", stage).Add<Watcher>();
        // Only the component is disabled, its node stays active; that alone keeps application
        // events away from it.
        asleep.Enabled = false;
        var quits = new List<int>();
        stage.App.Quitting += quits.Add;

        stage.Pointer.Press(0, new Vector2(100, 100));
        stage.App.SetFocus(false);
        Assert.Equal(["Box enter", "Box down", "Box up-cancelled"], journal);
        Assert.False(stage.Pointer.IsDown(0));
        stage.App.SetFocus(true);
        stage.App.SetPaused(true);
        // Setting the same pause state twice is announced once, so Seen holds a single "pause
        // True".
        stage.App.SetPaused(true);
        stage.App.SetPaused(false);
        stage.App.Quit(3);
        // The first Quit wins: the second neither notifies again nor replaces exit status 3.
        stage.App.Quit(5);

        Assert.Equal(["focus False", "focus True", "pause True", "pause False", "quit 3"], watcher.Seen);
        Assert.Empty(asleep.Seen);
        Assert.Equal([3], quits);
        Assert.True(stage.App.QuitRequested);
        Assert.Equal(3, stage.App.ExitStatus);
    }
}
