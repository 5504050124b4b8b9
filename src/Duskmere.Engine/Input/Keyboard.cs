namespace Duskmere.Engine;

/// <summary>Keys the UI cares about; the backend maps its own codes (and passes them in <see cref="KeyEvent.Code"/>).</summary>
public enum Key
{
    Other,
    Backspace,
    Delete,
    Enter,
    Tab,
    Escape,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Insert,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

[Flags]
public enum KeyMods
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Super = 8,
}

/// <summary>A key press (or its auto-repeat). Typed characters come separately as text.</summary>
public readonly record struct KeyEvent(Key Key, KeyMods Mods = KeyMods.None, bool Repeat = false, int Code = 0);

/// <summary>A node that can hold the keyboard focus (an input field). A press on it, or on a node
/// below it, focuses it; a press anywhere else takes the focus away.</summary>
public interface IFocusable
{
    void OnFocusChanged(bool focused);
}

/// <summary>Key presses for the focused node; bubbles up from it like pointer events.</summary>
public interface IKeyHandler
{
    bool OnKey(KeyEvent e);
}

/// <summary>Typed text for the focused node (composed characters, never control keys).</summary>
public interface ITextHandler
{
    bool OnText(string text);
}

/// <summary>
/// Keyboard focus and routing of keys and typed text (<see cref="Stage.Keyboard"/>). The backend
/// calls <see cref="Key"/> and <see cref="Text"/>; they go to the focused node and up its
/// ancestors. Keys nobody took are raised as <see cref="Unhandled"/>, except Tab and Shift+Tab,
/// which move the focus to the next or previous tab stop of the focused node's scope
/// (<see cref="FocusOrder"/>). The backend reports each release with <see cref="KeyUp"/>. The focus
/// drops when the focused node becomes inactive or is destroyed.
/// </summary>
public sealed class Keyboard
{
    private readonly Stage _stage;
    private readonly HashSet<Key> _down = [];
    private Node? _focused;

    internal Keyboard(Stage stage) => _stage = stage;

    public Node? Focused => _focused is { IsDestroyed: false, ActiveInHierarchy: true } ? _focused : null;

    /// <summary>Keys that no focused handler took (shortcuts, Escape to close a window).</summary>
    public event Action<KeyEvent>? Unhandled;

    /// <summary>Every key release the backend reported, focused or not.</summary>
    public event Action<KeyEvent>? Released;

    /// <summary>Whether a key was pressed and not yet released.</summary>
    public bool IsDown(Key key) => _down.Contains(key);

    /// <summary>Moves the focus; the old holder's and the new holder's <see cref="IFocusable"/> are told.</summary>
    public void Focus(Node? node)
    {
        if (node is { IsDestroyed: true } || node is { ActiveInHierarchy: false })
        {
            node = null;
        }

        if (node == _focused)
        {
            return;
        }

        var old = _focused;
        _focused = node;
        if (old != null && !old.IsDestroyed)
        {
            Tell(old, false);
        }

        if (node != null && _focused == node)
        {
            Tell(node, true);
        }
    }

    /// <summary>A key press; true when a handler took it.</summary>
    public bool Key(KeyEvent e)
    {
        if (!e.Repeat)
        {
            _down.Add(e.Key);
        }

        for (var n = Focused; n != null && !n.IsDestroyed; n = n.Parent)
        {
            foreach (var c in n.Components.ToArray())
            {
                if (c is IKeyHandler h && c.IsLive && h.OnKey(e))
                {
                    return true;
                }
            }
        }

        if (e.Key == Engine.Key.Tab && (e.Mods & (KeyMods.Control | KeyMods.Alt | KeyMods.Super)) == 0 && MoveFocus((e.Mods & KeyMods.Shift) != 0))
        {
            return true;
        }

        Unhandled?.Invoke(e);
        return false;
    }

    /// <summary>A key release (the press came before through <see cref="Key"/>).</summary>
    public void KeyUp(KeyEvent e)
    {
        _down.Remove(e.Key);
        try
        {
            Released?.Invoke(e);
        }
        catch (Exception ex)
        {
            Log.Warn("Keyboard: release handler failed: " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    /// <summary>Moves the focus to the next (or previous) tab stop of the focused node's scope; false when nothing is focused or the scope has no stop.</summary>
    public bool MoveFocus(bool backward)
    {
        var from = Focused;
        var to = from == null ? null : FocusOrder.Next(from, backward);
        if (to == null)
        {
            return false;
        }

        Focus(to);
        return true;
    }

    /// <summary>Typed text; true when a handler took it. Control characters are dropped.</summary>
    public bool Text(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (text.Any(char.IsControl))
        {
            text = new string(text.Where(ch => !char.IsControl(ch)).ToArray());
            if (text.Length == 0)
            {
                return false;
            }
        }

        for (var n = Focused; n != null && !n.IsDestroyed; n = n.Parent)
        {
            foreach (var c in n.Components.ToArray())
            {
                if (c is ITextHandler h && c.IsLive && h.OnText(text))
                {
                    return true;
                }
            }
        }

        return false;
    }

    internal void PressedOn(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            if (n.Get<IFocusable>() != null)
            {
                Focus(n);
                return;
            }
        }

        Focus(null);
    }

    internal void Deactivated(Node n)
    {
        if (n == _focused)
        {
            Focus(null);
        }
    }

    private static void Tell(Node n, bool focused)
    {
        foreach (var c in n.Components.ToArray())
        {
            if (c is IFocusable f && !c.IsDestroyed)
            {
                try
                {
                    f.OnFocusChanged(focused);
                }
                catch (Exception e)
                {
                    Log.Warn(c.GetType().Name + " on " + n.Name + ": focus failed: " + e.GetType().Name + ": " + e.Message);
                }
            }
        }
    }
}
